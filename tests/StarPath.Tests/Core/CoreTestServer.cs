using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using StarPath.Server;
using StarPath.Server.Storage;

namespace StarPath.Tests.Core;

/// <summary>The real web service on loopback with its own SQLite database, for the service tests.</summary>
public sealed class CoreTestServer : IAsyncLifetime
{
    public RunningServer server = null!;
    public string folder = "";
    static int nextService = Random.Shared.Next(1000, 100_000) * 10;

    public string baseUrl => server.BaseUrl;

    public async Task InitializeAsync()
    {
        folder = Directory.CreateTempSubdirectory("starpath-core-server-").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "content"));
        Directory.CreateDirectory(Path.Combine(folder, "Manuel"));
        File.WriteAllText(Path.Combine(folder, "content", "version.json"),
            "{\"newest_version\":\"1.0.0\",\"force_update_version\":\"1.0.0\",\"keys\":{}}");
        server = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DatabasePath = Path.Combine(folder, "server.db"),
            ContentDir = Path.Combine(folder, "content"),
            ManualDir = Path.Combine(folder, "Manuel"),
            ConfigureLogging = b => b.SetMinimumLevel(LogLevel.Warning),
        });
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>A new account in a care service of its own, signed in, and a patient of that service:
    /// the sign-in credential (what the application sends as userUuid) and the patient's uuid.</summary>
    public (string accountUuid, string patientUuid) NewAccountAndPatient(string firstText = "00")
    {
        int service = Interlocked.Increment(ref nextService);
        var account = server.CreateAccountAsync($"t{Guid.NewGuid():N}@care{service}.example", "Secret123x", "A", "B", service)
            .GetAwaiter().GetResult();
        var patient = new Patient(Guid.NewGuid().ToString(), service, "AB" + service % 1_000_000, firstText);
        if (!server.Store.AddPatientAsync(patient, account.Uuid).GetAwaiter().GetResult())
            throw new InvalidOperationException("patient not added");
        return (server.SignInAsync(account.Uuid).GetAwaiter().GetResult(), patient.Uuid);
    }

    /// <summary>The account a sign-in credential belongs to.</summary>
    public Account AccountOf(string credential) =>
        server.Store.FindAccountBySignInAsync(StarPath.Server.Api.Passwords.HashSignInCredential(credential), 0)
            .GetAwaiter().GetResult() ?? throw new InvalidOperationException("not a sign-in credential");

    public string? ProgressionOf(string patientUuid) =>
        server.Store.FindPatientByUuidAsync(patientUuid).GetAwaiter().GetResult()?.Progression;

    /// <summary>An address where nothing listens: requests to it fail with a connection error.</summary>
    public static string UnreachableUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return "http://127.0.0.1:" + port;
    }
}
