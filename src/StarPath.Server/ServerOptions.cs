using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;

namespace StarPath.Server;

/// <summary>Everything the web service needs to start, standalone or embedded.</summary>
public sealed class ServerOptions
{
    /// <summary>Default demo login, used when no setting gives another.</summary>
    public const string DefaultDemoLogin = "demo@starpath.local";
    /// <summary>Default demo password, used when no setting gives another.</summary>
    public const string DefaultDemoPassword = "Demo1234";
    /// <summary>Care service id of the seeded demo account.</summary>
    public const int DemoServiceId = 1;

    /// <summary>Addresses to listen on; port 0 picks a free port.</summary>
    public List<string> Urls { get; set; } = ["http://127.0.0.1:5080"];

    /// <summary>SQLite database file, used when <see cref="PostgresConnectionString"/> is empty.</summary>
    public string DatabasePath { get; set; } = "starpath-server.db";

    /// <summary>PostgreSQL connection string; when set, PostgreSQL is the storage engine.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Folder of the content sources; null finds the repository's content/ folder.</summary>
    public string? ContentDir { get; set; }

    /// <summary>Version record file; null means version.json in the content folder.</summary>
    public string? VersionFile { get; set; }

    /// <summary>Manual documents folder; null means assets/Manuel/ beside the content folder.</summary>
    public string? ManualDir { get; set; }

    /// <summary>Seeds the demo care service and account at start-up when they are missing.</summary>
    public bool SeedDemo { get; set; }

    public string DemoLogin { get; set; } =
        Environment.GetEnvironmentVariable("STARPATH_DEMO_LOGIN") is { Length: > 0 } l ? l : DefaultDemoLogin;

    public string DemoPassword { get; set; } =
        Environment.GetEnvironmentVariable("STARPATH_DEMO_PASSWORD") is { Length: > 0 } p ? p : DefaultDemoPassword;

    /// <summary>Logs the demo credentials once at start-up (the embedded mode only).</summary>
    public bool LogDemoCredentials { get; set; }

    /// <summary>Largest request body accepted by the record and export requests, in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 32L * 1024 * 1024;

    /// <summary>Largest body of the statistics batch, in bytes.</summary>
    public long MaxLogBodyBytes { get; set; } = 8L * 1024 * 1024;

    /// <summary>Largest body of every other request (sign-in, account changes, searches), in bytes.</summary>
    public long MaxSmallBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Sign-in and reset attempts allowed per client address and login within one window.</summary>
    public int AttemptsPerWindow { get; set; } = 10;

    /// <summary>Length of the sign-in and reset rate-limit window.</summary>
    public TimeSpan AttemptWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Addresses of the proxies (load balancers) whose X-Forwarded-For and X-Forwarded-Proto headers
    /// are trusted. Empty: no forwarded header is trusted, and the client address is the connection's.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = [];

    /// <summary>A sign-in credential unused for this long expires (the therapist signs in again).</summary>
    public TimeSpan SignInIdleLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Lifetime of a password reset code.</summary>
    public TimeSpan ResetLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Server certificate for HTTPS addresses.</summary>
    public X509Certificate2? Certificate { get; set; }

    /// <summary>PBKDF2 iterations for new password hashes.</summary>
    public int PasswordIterations { get; set; } = 100_000;

    /// <summary>
    /// Whether the server, once it listens, sends itself the requests a client sends first (reading
    /// ones only), so that the first client's requests find that code ready. For a server whose client
    /// starts at the same time, in the same process.
    /// </summary>
    public bool WarmUpRequests { get; set; }

    /// <summary>
    /// Whether the server stops on Ctrl+C and SIGTERM and holds the process's end until it has stopped,
    /// as the standalone program does. Off for a server run inside an application, which handles its
    /// own signals and end, and stops the server by disposing it.
    /// </summary>
    public bool OwnsProcessLifetime { get; set; } = true;

    /// <summary>Logging set-up; null logs to the console at information level.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>
    /// Options of the server that the desktop application runs in-process: loopback, a free port,
    /// a SQLite file in the data folder, the demo account seeded and its credentials logged, the
    /// request path run once as soon as it listens.
    /// </summary>
    /// <param name="dataFolder">The application's data folder; the database file goes there.</param>
    /// <param name="port">0 lets the server pick a free port (known once started); a caller that
    /// needs the address before the server is up passes <see cref="ServerHost.FreeLoopbackPort"/>.</param>
    public static ServerOptions Embedded(string dataFolder, int port = 0) => new()
    {
        Urls = [$"http://127.0.0.1:{port}"],
        DatabasePath = Path.Combine(dataFolder, "server.db"),
        SeedDemo = true,
        LogDemoCredentials = true,
        WarmUpRequests = true,
        OwnsProcessLifetime = false,
    };
}
