using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace StarPath.Server.Tests;

/// <summary>Starting the server: embedded defaults, HTTPS, the account command, several instances.</summary>
[Collection(ServerCollection.Name)]
public sealed class HostTests
{
    [Fact]
    public async Task Embedded_server_binds_a_free_loopback_port_and_seeds_the_demo_account_once()
    {
        string data = TestServer.NewFolder();
        var logs = new LogSink();
        ServerOptions Options()
        {
            var o = ServerOptions.Embedded(data);
            o.DemoLogin = ServerOptions.DefaultDemoLogin;
            o.DemoPassword = ServerOptions.DefaultDemoPassword;
            o.ContentDir = Path.Combine(data, "content");
            o.ConfigureLogging = b => b.AddProvider(logs);
            return o;
        }

        for (int run = 0; run < 2; run++)
        {
            await using var server = await ServerHost.StartAsync(Options());
            var uri = new Uri(server.BaseUrl);
            Assert.Equal("127.0.0.1", uri.Host);
            Assert.NotEqual(0, uri.Port);
            Assert.Equal(server.BaseUrl.TrimEnd('/'), server.BaseUrl);
            Assert.True(File.Exists(Path.Combine(data, "server.db")));
            // no settings file is watched: the watch covered every folder of the application
            Assert.DoesNotContain(server.Configuration.Providers.OfType<Microsoft.Extensions.Configuration.FileConfigurationProvider>(), p => p.Source.ReloadOnChange);

            using var client = new HttpClient();
            using var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["login"] = ServerOptions.DefaultDemoLogin,
                ["password"] = ServerOptions.DefaultDemoPassword,
            });
            using var response = await client.PostAsync(server.BaseUrl + "/service/login", form);
            string body = await response.Content.ReadAsStringAsync();
            Assert.Contains("\"success\":true", body);
            Assert.Contains($"\"serviceId\":{ServerOptions.DemoServiceId}", body);
        }
        // one credentials line per start, and the account was created only by the first start
        Assert.Equal(2, logs.Lines.Count(l => l.Contains("Demo account: login " + ServerOptions.DefaultDemoLogin)));
        Assert.Equal(1, logs.Lines.Count(l => l.StartsWith("Demo account created")));
    }

    [Fact]
    public async Task Embedded_server_can_start_on_a_port_chosen_before_it_starts()
    {
        // The port is known before the server exists, so a caller can hand out the address first;
        // BaseUrl must then match it exactly.
        int port = ServerHost.FreeLoopbackPort();
        var o = ServerOptions.Embedded(TestServer.NewFolder(), port);
        o.ConfigureLogging = b => b.AddProvider(new LogSink());
        await using var server = await ServerHost.StartAsync(o);
        Assert.Equal($"http://127.0.0.1:{port}", server.BaseUrl);
        using var client = new HttpClient();
        // Compares the whole body, so even a change in spacing or an added field of the health
        // answer fails here.
        Assert.Equal("{\"success\":true,\"data\":{}}", await client.GetStringAsync($"http://127.0.0.1:{port}/health"));
    }

    [Fact]
    public async Task Without_paths_the_server_serves_the_repository_content_version_record_and_manuals()
    {
        string root = ResolvedPaths.FindRepositoryRoot() ?? throw new InvalidOperationException("repository not found");
        // With the three paths set to null the server has to find them itself. The expected values
        // are worked out separately from the repository root.
        await using var s = await TestServer.StartAsync("sqlite", o => { o.ContentDir = null; o.VersionFile = null; o.ManualDir = null; });
        Assert.Equal(Path.Combine(root, "content"), s.Server.Paths.ContentDir);
        Assert.Equal(Path.Combine(root, "assets", "Manuel"), s.Server.Paths.ManualDir);

        var version = await s.GetAsync("/service/getVersion");
        // The expected version is read from the file and not written here, so raising the version
        // needs no change to this test.
        string expected = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "content", "version.json")))
            .RootElement.GetProperty("newest_version").GetString()!;
        Assert.Equal(expected, version.Data.GetProperty("newest_version").GetString());

        var data = await s.GetAsync("/service/getData");
        Assert.Equal(4, data.Data.GetProperty("data").GetArrayLength());
        Assert.True(data.Data.GetProperty("data")[0].GetProperty("chapters").GetArrayLength() > 0, "the demo content has chapters");

        // The order in which a folder is listed is not guaranteed, so sorting makes the choice
        // repeatable. First throws when the folder holds no PDF.
        string manual = Directory.GetFiles(s.Server.Paths.ManualDir, "*.pdf").Order().First();
        // Escaping keeps a file name with spaces or accents valid as one segment of the address.
        using var response = await s.Client.GetAsync("data/Manuel/" + Uri.EscapeDataString(Path.GetFileName(manual)));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(await File.ReadAllBytesAsync(manual), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Standalone_server_never_logs_the_demo_credentials()
    {
        await using var s = await TestServer.StartAsync("sqlite", o => { o.SeedDemo = true; o.DemoPassword = "Hidden123x"; });
        // Signing in first proves that this password was really in use; otherwise its absence from
        // the log would show nothing.
        Assert.True((await s.LoginAsync(o_login, "Hidden123x")).Success);
        Assert.DoesNotContain(s.Logs.Lines, l => l.Contains("Hidden123x"));
    }

    private const string o_login = ServerOptions.DefaultDemoLogin;

    [Fact]
    public async Task Serves_https_with_the_given_certificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // Clients compare an IP address with the subject alternative names, so the loopback
        // address is listed there and not only in the subject.
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        // The validity starts a day back and ends a day ahead, which leaves room for clock
        // differences.
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting to PKCS#12 and loading it again gives a certificate with an imported private
        // key. TLS on Windows cannot use the ephemeral key of a certificate created in memory.
        using var cert = X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);

        await using var s = await TestServer.StartAsync("sqlite", o => { o.Urls = ["https://127.0.0.1:0"]; o.Certificate = cert; });
        Assert.StartsWith("https://", s.Server.BaseUrl);
        var t = await s.NewTherapistAsync();
        // A self-signed certificate fails the normal chain check, so the callback replaces that
        // check with a comparison of thumbprints. A server presenting another certificate is still
        // refused, which shows that the given one is served.
        using var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, c, _, _) => c is not null && c.Thumbprint == cert.Thumbprint,
        };
        using var client = new HttpClient(handler);
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["login"] = t.Email, ["password"] = t.Password });
        using var response = await client.PostAsync(s.Server.BaseUrl + "/service/login", form);
        Assert.Contains("\"success\":true", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Standalone_program_serves_with_its_command_line_options()
    {
        string folder = TestServer.NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, "manuals"));
        File.WriteAllBytes(Path.Combine(folder, "manuals", "m.pdf"), TestServer.ManualBytes);
        File.WriteAllText(Path.Combine(folder, "v.json"), TestServer.VersionJson);
        int port = ServerHost.FreeLoopbackPort();
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        // Arguments are added one by one, so a folder path with spaces needs no quoting.
        foreach (string a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "StarPath.Server.dll"), "--urls", $"http://127.0.0.1:{port}",
            "--db", Path.Combine(folder, "s.db"), "--content", folder, "--version-file", Path.Combine(folder, "v.json"),
            "--manuals", Path.Combine(folder, "manuals"), "--seed-demo", "--demo-password", "Standalone123x",
        })
            start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Reading starts at once, because the child would block on a full pipe if nobody emptied
        // it. The task completes only when the stream closes, so it is awaited after the process
        // has ended.
        var output = process.StandardOutput.ReadToEndAsync();
        try
        {
            using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // Until the server listens, the request throws HttpRequestException and is tried again
            // after 100 ms. Once 60 seconds have passed or the process has exited, the filter no
            // longer matches and the exception fails the test.
            while (true)
            {
                try { if ((await client.GetAsync("health")).IsSuccessStatusCode) break; }
                catch (HttpRequestException) when (DateTime.UtcNow < deadline && !process.HasExited) { await Task.Delay(100); }
            }
            using var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["login"] = ServerOptions.DefaultDemoLogin, ["password"] = "Standalone123x",
            });
            Assert.Contains("\"success\":true", await (await client.PostAsync("service/login", form)).Content.ReadAsStringAsync());
            // Version and manual must be the ones written into the folder above, which shows that
            // --version-file and --manuals took effect.
            Assert.Contains("\"newest_version\":\"1.5.0\"", await client.GetStringAsync("service/getVersion"));
            Assert.Equal(TestServer.ManualBytes, await client.GetByteArrayAsync("data/Manuel/m.pdf"));
        }
        finally
        {
            // Kill comes first because the server would run on forever. Standing in finally, it
            // also ends the child when an assertion fails, and its end closes the stream that
            // output is reading.
            process.Kill();
            await process.WaitForExitAsync();
        }
        string log = await output;
        Assert.Contains($"listening on http://127.0.0.1:{port}", log);
        Assert.DoesNotContain("Standalone123x", log);
    }

    [Fact]
    public async Task Create_account_command_adds_an_account_that_can_sign_in()
    {
        string folder = TestServer.NewFolder();
        string db = Path.Combine(folder, "cmd.db");
        // Main runs inside the test process and returns the exit code: 0 for success and 1 for a
        // refusal. No server is needed, since the command works on the database file.
        int rc = await Program.Main(["create-account", "--db", db, "--email", "new.therapist@example.org", "--password", "Start123x",
            "--firstname", "Nora", "--lastname", "Petit", "--service-id", "42", "--service-name", "Hôpital test"]);
        Assert.Equal(0, rc);
        // a second account with the same address is refused, and so is a weak password
        Assert.Equal(1, await Program.Main(["create-account", "--db", db, "--email", "NEW.therapist@example.org", "--password", "Start123x",
            "--firstname", "N", "--lastname", "P", "--service-id", "42"]));
        // The address is new and the other values are the same as in the call before, so the
        // password is what causes the refusal.
        Assert.Equal(1, await Program.Main(["create-account", "--db", db, "--email", "weak@example.org", "--password", "weak",
            "--firstname", "N", "--lastname", "P", "--service-id", "42"]));

        // The server opens the file that the command wrote, so signing in shows that both agree on
        // the schema and on how passwords are stored.
        await using var s = await TestServer.StartAsync("sqlite", o => o.DatabasePath = db);
        var login = await s.LoginAsync("new.therapist@example.org", "Start123x");
        Assert.True(login.Success, login.Text);
        Assert.Equal(42, login.Data.GetProperty("serviceId").GetInt32());
        Assert.Equal("Nora", login.Data.GetProperty("firstname").GetString());
    }

    [Fact]
    public async Task Outbox_command_prints_the_reset_mail_whose_code_sets_a_new_password()
    {
        string folder = TestServer.NewFolder();
        string db = Path.Combine(folder, "mail.db");
        Assert.Equal(0, await Program.Main(["create-account", "--db", db, "--email", "Mia.Roux@example.org", "--password", "Start123x",
            "--firstname", "Mia", "--lastname", "Roux", "--service-id", "7"]));
        var (rc, printed) = await PrintedAsync(["outbox", "--db", db, "--email", "mia.roux@example.org"]);
        Assert.Equal(0, rc);
        Assert.Contains("No mail for mia.roux@example.org", printed);

        await using (var s = await TestServer.StartAsync("sqlite", o => o.DatabasePath = db))
            Assert.True((await s.PostAsync("/service/resetPassword", ("login", "mia.roux@example.org"))).Success);
        // the address as typed, whatever its capitals
        (rc, printed) = await PrintedAsync(["outbox", "--db", db, "--email", "MIA.ROUX@example.org"]);
        Assert.Equal(0, rc);
        Assert.Contains("to Mia.Roux@example.org: StarPath password reset", printed);
        Assert.Contains("J'ai reçu un code", printed);
        string code = System.Text.RegularExpressions.Regex.Match(printed, "reset code is: ([A-Za-z0-9_-]+)").Groups[1].Value;
        Assert.NotEqual("", code);

        await using (var s = await TestServer.StartAsync("sqlite", o => o.DatabasePath = db))
        {
            Assert.True((await s.PostAsync("/service/confirmPasswordReset", ("code", code), ("newPassword", "Reset789z"))).Success);
            Assert.True((await s.LoginAsync("mia.roux@example.org", "Reset789z")).Success);
        }
        // a database that is not there is not created
        (rc, _) = await PrintedAsync(["outbox", "--db", Path.Combine(folder, "none.db"), "--email", "mia.roux@example.org"]);
        Assert.Equal(1, rc);
        Assert.False(File.Exists(Path.Combine(folder, "none.db")));
    }

    static readonly SemaphoreSlim consoleGate = new(1, 1);

    /// <summary>Runs a command of the server's and returns what it printed.</summary>
    static async Task<(int rc, string printed)> PrintedAsync(string[] args)
    {
        await consoleGate.WaitAsync();
        var before = Console.Out;
        var output = new StringWriter();
        try
        {
            Console.SetOut(output);
            int rc = await Program.Main(args);
            return (rc, output.ToString());
        }
        finally
        {
            Console.SetOut(before);
            consoleGate.Release();
        }
    }

    [Theory]
    [MemberData(nameof(TestEnvironment.Engines), MemberType = typeof(TestEnvironment))]
    public async Task Two_instances_on_one_database_serve_the_same_data(string engine)
    {
        // PostgreSQL gets a new database for this test. For the other engine pg stays null and the
        // shared file path links the two servers.
        string? pg = engine == "postgres" ? await TestEnvironment.CreatePostgresDatabaseAsync() : null;
        string db = Path.Combine(TestServer.NewFolder(), "shared.db");
        try
        {
            await using var a = await TestServer.StartAsync(engine, o => o.DatabasePath = db, pg);
            // The second server starts while the first is running, so its start must cope with a
            // database that is already set up and in use.
            await using var b = await TestServer.StartAsync(engine, o => o.DatabasePath = db, pg);
            var t = await a.NewTherapistAsync();
            var login = await b.LoginAsync(t.Email, t.Password);
            Assert.True(login.Success);
            Assert.True((await a.PostAsync("/service/addPatient", ("userUuid", t.Uuid), ("patientNum", "LB000001"), ("progression", "a1"))).Success);
            // What was written through a is read through b, so the record must come from the
            // database and not from the memory of one instance.
            var found = await b.PostAsync("/service/searchPatient", ("userUuid", t.Uuid), ("patientNum", "LB000001"));
            Assert.Equal("a1", found.Data.GetProperty("progression").GetString());
            // The number is sent again with another progression. The second instance must refuse
            // it as a duplicate and not overwrite the first record.
            var dup = await b.PostAsync("/service/addPatient", ("userUuid", t.Uuid), ("patientNum", "LB000001"), ("progression", "b2"));
            Assert.Equal("#ui.newpatient.error.duplicate#", dup.ErrorMessage);
        }
        finally
        {
            // Both servers are declared inside the try block and so are disposed before finally
            // runs. The database is dropped only after they have let go of it.
            if (pg is not null) await TestEnvironment.DropPostgresDatabaseAsync(pg);
        }
    }

    [PostgresFact]
    public async Task Postgres_test_server_is_configured_and_reachable()
    {
        string? connection = TestEnvironment.PostgresConnection;
        // Checked before connecting, so a missing setting ends with an explanatory message and not
        // with an error from the driver.
        Assert.True(connection is not null, TestEnvironment.MissingPostgresMessage);
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT 1";
        Assert.Equal(1, Convert.ToInt32(await cmd.ExecuteScalarAsync()));
    }
}
