using System.Net;
using System.Net.Sockets;
using System.Text;

namespace StarPath.Server.Tests;

/// <summary>What the server refuses, and that a refusal changes nothing, on each storage engine.</summary>
[Collection(ServerCollection.Name)]
public sealed class RefusalTests(SharedServers servers)
{
    [Theory]
    [MemberData(nameof(TestEnvironment.Engines), MemberType = typeof(TestEnvironment))]
    public async Task Sign_in_refusals_carry_a_wording_key(string engine)
    {
        var s = await servers.GetAsync(engine);
        var t = await s.NewTherapistAsync();
        var cases = new (string Login, string Password, string Key)[]
        {
            (t.Email, "Wrong123x", "#ui.connexion.error.credentials#"),
            ("nobody@nowhere.example", t.Password, "#ui.connexion.error.credentials#"),
            (t.Email, "", "#ui.error.missingField#"),
        };
        foreach (var (login, password, key) in cases)
        {
            var r = await s.LoginAsync(login, password);
            Assert.Equal(HttpStatusCode.OK, r.Status);
            Assert.False(r.Success);
            Assert.Equal(key, r.ErrorMessage);
        }
        // nothing of the password reaches the log
        Assert.DoesNotContain(s.Logs.Lines, l => l.Contains("Wrong123x") || l.Contains(t.Password));
    }

    [Theory]
    [MemberData(nameof(TestEnvironment.Engines), MemberType = typeof(TestEnvironment))]
    public async Task Duplicate_patient_number_is_refused_within_a_care_service_only(string engine)
    {
        var s = await servers.GetAsync(engine);
        var t = await s.NewTherapistAsync();
        var colleague = await s.NewTherapistAsync(t.ServiceId);
        var other = await s.NewTherapistAsync();
        Assert.True((await s.PostAsync("/service/addPatient", ("userUuid", t.Uuid), ("patientNum", "XY654321"), ("progression", "aa"))).Success);

        var dup = await s.PostAsync("/service/addPatient", ("userUuid", colleague.Uuid), ("patientNum", "XY654321"), ("progression", "bb"));
        Assert.False(dup.Success);
        Assert.Equal("#ui.newpatient.error.duplicate#", dup.ErrorMessage);
        var kept = await s.PostAsync("/service/searchPatient", ("userUuid", t.Uuid), ("patientNum", "XY654321"));
        Assert.Equal("aa", kept.Data.GetProperty("progression").GetString());

        // another care service has its own numbers
        Assert.True((await s.PostAsync("/service/addPatient", ("userUuid", other.Uuid), ("patientNum", "XY654321"), ("progression", "cc"))).Success);
    }

    [Theory]
    [MemberData(nameof(TestEnvironment.Engines), MemberType = typeof(TestEnvironment))]
    public async Task Another_care_service_can_neither_read_nor_write_a_patient(string engine)
    {
        var s = await servers.GetAsync(engine);
        var owner = await s.NewTherapistAsync();
        var stranger = await s.NewTherapistAsync();
        var added = await s.PostAsync("/service/addPatient", ("userUuid", owner.Uuid), ("patientNum", "QQ111222"), ("progression", "0a0b"));
        string patient = added.Data.GetProperty("uuid").GetString()!;

        var search = await s.PostAsync("/service/searchPatient", ("userUuid", stranger.Uuid), ("patientNum", "QQ111222"));
        Assert.False(search.Success);
        Assert.Null(search.ErrorMessage); // not found: the search screen shows no error
        Assert.False(search.Data.TryGetProperty("progression", out _));

        var write = await s.PostAsync("/service/savePatientProgression",
            ("userUuid", stranger.Uuid), ("patientUuid", patient), ("progression", "ffff"));
        Assert.Equal(HttpStatusCode.NotFound, write.Status);
        Assert.Equal("#ui.patient.error.unknown#", write.ErrorMessage);

        var history = await s.Server.Store.GetProgressionHistoryAsync(patient);
        Assert.Equal(["0a0b"], history.Select(h => h.Progression));
    }

    [Theory]
    [MemberData(nameof(TestEnvironment.Engines), MemberType = typeof(TestEnvironment))]
    public async Task Unknown_account_or_patient_uuids_are_refused(string engine)
    {
        var s = await servers.GetAsync(engine);
        var t = await s.NewTherapistAsync();
        string unknown = Guid.NewGuid().ToString();
        var added = await s.PostAsync("/service/addPatient", ("userUuid", t.Uuid), ("patientNum", "UU000001"), ("progression", "aa"));
        string patient = added.Data.GetProperty("uuid").GetString()!;

        var cases = new (string Path, (string, string)[] Fields, HttpStatusCode Status, string Key)[]
        {
            ("/service/addPatient", [("userUuid", unknown), ("patientNum", "UU000002"), ("progression", "aa")], HttpStatusCode.OK, "#ui.error.unknownAccount#"),
            ("/service/searchPatient", [("userUuid", unknown), ("patientNum", "UU000001")], HttpStatusCode.OK, "#ui.error.unknownAccount#"),
            ("/service/updateEmail", [("userUuid", unknown), ("email", "x@y.example")], HttpStatusCode.OK, "#ui.error.unknownAccount#"),
            ("/service/updatePassword", [("userUuid", unknown), ("oldPassword", "Aa1"), ("newPassword", "Bb2")], HttpStatusCode.OK, "#ui.error.unknownAccount#"),
            ("/service/exportSession", [("userUuid", unknown), ("sessionData", Sheets.Valid().ToJsonString())], HttpStatusCode.OK, "#ui.error.unknownAccount#"),
            ("/service/savePatientProgression", [("userUuid", unknown), ("patientUuid", patient), ("progression", "bb")], HttpStatusCode.Unauthorized, "#ui.error.unknownAccount#"),
            ("/service/savePatientProgression", [("userUuid", t.Uuid), ("patientUuid", unknown), ("progression", "bb")], HttpStatusCode.NotFound, "#ui.patient.error.unknown#"),
            ("/service/savePatientProgression", [("userUuid", t.Uuid), ("patientUuid", patient)], HttpStatusCode.BadRequest, "#ui.error.missingField#"),
        };
        foreach (var (path, fields, status, key) in cases)
        {
            var r = await s.PostAsync(path, fields);
            Assert.True(status == r.Status, $"{path}: {r.Status} {r.Text}");
            Assert.False(r.Success);
            Assert.Equal(key, r.ErrorMessage);
        }
        Assert.Equal(["aa"], (await s.Server.Store.GetProgressionHistoryAsync(patient)).Select(h => h.Progression));
        Assert.Empty(await s.Server.Store.GetSessionExportsAsync(t.ServiceId));
    }

    [Theory]
    [MemberData(nameof(TestEnvironment.Engines), MemberType = typeof(TestEnvironment))]
    public async Task Oversized_bodies_are_refused_with_413_and_change_nothing(string engine)
    {
        var s = await servers.GetAsync(engine);
        var t = await s.NewTherapistAsync();
        var added = await s.PostAsync("/service/addPatient", ("userUuid", t.Uuid), ("patientNum", "OV000001"), ("progression", "aa"));
        string patient = added.Data.GetProperty("uuid").GetString()!;

        // the test server accepts 4 MB for records and 64 KB for the small requests
        var big = await s.PostAsync("/service/savePatientProgression",
            ("userUuid", t.Uuid), ("patientUuid", patient), ("progression", new string('f', 5 * 1024 * 1024)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.Status);
        Assert.Equal("#ui.error.tooLarge#", big.ErrorMessage);
        var login = await s.LoginAsync(t.Email, new string('x', 100_000));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, login.Status);

        // a body without a length (chunked) is cut at the limit too. The server answers and closes the
        // connection at the limit, so a client still sending the rest may see the connection cut before
        // it reads the answer; nothing is stored either way (counted below)
        using var chunked = new StreamContent(new MemoryStream(Encoding.ASCII.GetBytes(
            $"userUuid={t.Uuid}&patientUuid={patient}&progression=" + new string('e', 5 * 1024 * 1024))));
        chunked.Headers.ContentType = new("application/x-www-form-urlencoded");
        using var request = new HttpRequestMessage(HttpMethod.Post, "service/savePatientProgression") { Content = chunked };
        request.Headers.TransferEncodingChunked = true;
        try
        {
            using var response = await s.Client.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        }
        catch (HttpRequestException e) when (e.InnerException is IOException)
        {
            // cut while sending
        }

        // just under the limit is stored
        var fits = await s.PostAsync("/service/savePatientProgression",
            ("userUuid", t.Uuid), ("patientUuid", patient), ("progression", new string('d', 3 * 1024 * 1024)));
        Assert.Equal(HttpStatusCode.OK, fits.Status);
        Assert.Equal(2, (await s.Server.Store.GetProgressionHistoryAsync(patient)).Count);
    }

    [Theory]
    [MemberData(nameof(TestEnvironment.Engines), MemberType = typeof(TestEnvironment))]
    public async Task Malformed_export_sheets_and_statistics_batches_are_refused(string engine)
    {
        var s = await servers.GetAsync(engine);
        var t = await s.NewTherapistAsync();
        var tooFew = Sheets.Valid(items: 31);
        var badScore = Sheets.Valid();
        badScore["items"]![3]!["score"] = 7;
        var noZep = Sheets.Valid();
        noZep.Remove("zep20");
        foreach (string sheet in new[] { "not json", "[]", tooFew.ToJsonString(), badScore.ToJsonString(), noZep.ToJsonString() })
        {
            var r = await s.PostAsync("/service/exportSession", ("userUuid", t.Uuid), ("sessionData", sheet));
            Assert.False(r.Success);
            Assert.Equal("#ui.export.error.invalid#", r.ErrorMessage);
        }
        Assert.Empty(await s.Server.Store.GetSessionExportsAsync(t.ServiceId));

        foreach (string logs in new[] { "[{\"eventType\":", "{\"eventType\":\"x\"}" })
        {
            var r = await s.PostAsync("/service/logEvent", ("logs", logs));
            Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        }

        // entries without a type are skipped; an entry whose data has no service id keeps the outer one
        string mixed = $$"""[{"customData":"{}","serviceId":0}, {"eventType":"open_manual","customData":"not json","serviceId":{{t.ServiceId}}}]""";
        var stored = await s.PostAsync("/service/logEvent", ("logs", mixed));
        Assert.Equal(HttpStatusCode.OK, stored.Status);
        Assert.Equal(1, stored.Data.GetProperty("stored").GetInt32());
        Assert.Equal(1, stored.Data.GetProperty("skipped").GetInt32());
        var e = Assert.Single(await s.Server.Store.GetStatsEventsAsync(t.ServiceId));
        Assert.Equal(("open_manual", "not json"), (e.EventType, e.CustomData));

        // a body that is not a form, and a path that does not exist
        using var json = new StringContent("{\"login\":\"a\"}", Encoding.UTF8, "application/json");
        using var notForm = await s.Client.PostAsync("service/login", json);
        Assert.Equal(HttpStatusCode.BadRequest, notForm.StatusCode);
        Assert.Contains("#ui.error.badRequest#", await notForm.Content.ReadAsStringAsync());
        var unknownPath = await s.GetAsync("/service/nothingHere");
        Assert.Equal(HttpStatusCode.NotFound, unknownPath.Status);
        Assert.Equal("#ui.error.notFound#", unknownPath.ErrorMessage);
    }

    [Theory]
    [InlineData("multipart/form-data", "--x\r\nContent-Disposition: form-data; name=\"login\"\r\n\r\na\r\n--x--\r\n")]
    [InlineData("multipart/form-data; boundary=x", "--x\r\nContent-Disposition: form-data; name=\"login\"\r\n\r\na\r\n--x")]
    [InlineData("multipart/form-data; boundary=x", "--x\r\nContent-Disposition: form-data; name=\"login\"\r\n\r\nabc")]
    [InlineData("multipart/form-data; boundary=x", "--x\r\nnot a header\r\n\r\na\r\n--x--\r\n")]
    [InlineData("multipart/form-data; boundary=x", "garbage")]
    [InlineData("multipart/form-data; boundary=x", "--x\r\nContent-Disposition: form-data; name=\"login\"\0\r\n\r\na\r\n--x--\r\n")]
    [InlineData("multipart/form-data; boundary=x", "\0")]
    public async Task Bodies_that_are_not_a_readable_form_answer_400(string contentType, string body)
    {
        var s = await servers.GetAsync("sqlite");
        foreach (string path in new[] { "service/login", "service/savePatientProgression" })
        {
            using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            using var response = await s.Client.PostAsync(path, content);
            string text = await response.Content.ReadAsStringAsync();
            Assert.True(response.StatusCode is HttpStatusCode.BadRequest, $"{path}: {(int)response.StatusCode} {text}");
            Assert.Contains("#ui.error.badRequest#", text);
        }
    }

    [Theory]
    [InlineData("login=a\0b&password=c")]
    [InlineData("login=%ZZ&password=%")]
    [InlineData("lo\0gin=a&password=c")]
    [InlineData("--x\r\nContent-Disposition: form-data; name=\"lo\0gin\"\r\n\r\na\r\n--x--\r\n", "multipart/form-data; boundary=x")]
    [InlineData("--x\r\nContent-Disposition: form-data; name=\"login\"\r\nContent-Type: text/plain\0\r\n\r\na\r\n--x--\r\n", "multipart/form-data; boundary=x")]
    public async Task Odd_but_readable_forms_are_answered_as_forms(string body, string contentType = "application/x-www-form-urlencoded")
    {
        var s = await servers.GetAsync("sqlite");
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var response = await s.Client.PostAsync("service/login", content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("\"success\":false", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("/nothing-here.json")]
    [InlineData("/service/nothing.pdf")]
    [InlineData("/a/b/c.txt")]
    [InlineData("/nothing")]
    public async Task Unknown_paths_answer_404_with_the_envelope(string path)
    {
        var s = await servers.GetAsync("sqlite");
        var r = await s.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, r.Status);
        Assert.Equal("#ui.error.notFound#", r.ErrorMessage);
    }

    [Fact]
    public async Task A_missing_version_record_is_refused_not_invented()
    {
        await using var s = await TestServer.StartAsync("sqlite", o => o.VersionFile = Path.Combine(o.ContentDir!, "absent.json"));
        var r = await s.GetAsync("/service/getVersion");
        Assert.Equal(HttpStatusCode.NotFound, r.Status);
        Assert.False(r.Success);
        Assert.Equal("#ui.version.error.missing#", r.ErrorMessage);
        File.WriteAllText(Path.Combine(s.Folder, "content", "absent.json"), "{\"newest_version\":\"2.0.0\"}");
        Assert.Equal(HttpStatusCode.NotFound, (await s.GetAsync("/service/getVersion")).Status);
    }

    [Theory]
    [MemberData(nameof(TestEnvironment.Engines), MemberType = typeof(TestEnvironment))]
    public async Task Manual_requests_never_leave_the_manual_folder(string engine)
    {
        var s = await servers.GetAsync(engine);
        string[] paths =
        [
            "/data/Manuel/../secret.txt",
            "/data/Manuel/..%2fsecret.txt",
            "/data/Manuel/%2e%2e%2fsecret.txt",
            "/data/Manuel/%2e%2e/secret.txt",
            "/data/Manuel/..%5csecret.txt",
            "/data/Manuel/%2fetc%2fpasswd",
            "/data/Manuel/../content/secret.txt",
            "/data/Manuel/..%2f..%2fcontent%2fsecret.txt",
            "/data/Manuel/",
            "/data/Manuel/missing.pdf",
        ];
        var uri = new Uri(s.Server.BaseUrl);
        foreach (string path in paths)
        {
            // raw request: an HTTP client would tidy the dot segments away before sending
            string reply = await RawGetAsync(uri.Host, uri.Port, path);
            string status = reply.Split(' ', 3)[1];
            Assert.True(status is "404" or "400", $"{path}: {reply.Split('\n')[0]}");
            Assert.DoesNotContain(TestServer.SecretText, reply);
        }
        Assert.Contains("200", (await RawGetAsync(uri.Host, uri.Port, "/data/Manuel/" + TestServer.ManualName)).Split('\n')[0]);
    }

    private static async Task<string> RawGetAsync(string host, int port, string path)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(host, port);
        await using var stream = tcp.GetStream();
        byte[] request = Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: {host}:{port}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return await reader.ReadToEndAsync();
    }

    [Theory]
    [InlineData("manual.pdf", true)]
    [InlineData("Manuel ZEP 18.pdf", true)]
    [InlineData("..", false)]
    [InlineData("../secret.txt", false)]
    [InlineData("..\\secret.txt", false)]
    [InlineData("sub/manual.pdf", false)]
    [InlineData(".hidden", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a\0b.pdf", false)]
    [InlineData("", false)]
    public void Manual_names_are_single_file_names_inside_the_folder(string name, bool accepted)
    {
        string folder = TestServer.NewFolder();
        string? path = Api.ServiceEndpoints.ManualPath(folder, name);
        Assert.Equal(accepted, path is not null);
        if (path is not null) Assert.Equal(Path.Combine(Path.GetFullPath(folder), name), path);
    }
}
