/*
 * Supplies the running servers that the tests talk to. TestServer.StartAsync builds a temporary
 * folder, picks or creates a database, starts the server and wraps it with an HTTP client and a
 * LogSink; disposing it undoes this. SharedServers starts one such server per engine on first
 * request and hands it to the classes in ServerCollection. Since those servers outlive a single
 * test, NewTherapistAsync gives each caller a new care service id unless one is passed in.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace StarPath.Server.Tests;

/// <summary>
/// A started server on loopback with its own database (SQLite file or fresh PostgreSQL database),
/// content folder, version record and manual folder, and a client to talk to it.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string ManualName = "Manuel_general.pdf";
    public static readonly byte[] ManualBytes = Encoding.ASCII.GetBytes("%PDF-1.4\n% test manual\n%%EOF\n");
    public const string SecretText = "outside the manual folder";
    public const string VersionJson =
        """{"newest_version":"1.5.0","force_update_version":"1.4.0","keys":{"forceUpdateMessage":{"fr":"Mise à jour"},"continueButtonLabel":{"fr":"Continuer"},"downloadButtonLabel":{"fr":"Télécharger"},"downloadButtonLink":{"android":"https://example.org/app"}}}""";

    /// <summary>
    /// Starts at a random value between 100,000 and 99,999,900, which leaves plenty of room below
    /// the int limit for counting up.
    /// </summary>
    private static int _nextService = Random.Shared.Next(1000, 1_000_000) * 100;

    public RunningServer Server { get; }
    public HttpClient Client { get; }
    public string Folder { get; }
    public string Engine { get; }
    public LogSink Logs { get; }
    /// <summary>
    /// Set only when StartAsync created the database itself; DisposeAsync drops the database it
    /// names. Null means there is nothing to drop.
    /// </summary>
    private readonly string? _pgConnection;

    private TestServer(RunningServer server, string folder, string engine, string? pg, LogSink logs)
    {
        Server = server;
        Folder = folder;
        Engine = engine;
        _pgConnection = pg;
        Logs = logs;
        // The base address ends in a slash and the helpers trim the leading one from their paths,
        // so "/service/login" resolves below the base.
        Client = new HttpClient { BaseAddress = new Uri(server.BaseUrl + "/"), Timeout = TimeSpan.FromSeconds(60) };
    }

    public static string NewFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "starpath-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Starts a server on the engine; <paramref name="configure"/> adjusts the options.</summary>
    public static async Task<TestServer> StartAsync(string engine, Action<ServerOptions>? configure = null, string? pgConnection = null)
    {
        string folder = NewFolder();
        Directory.CreateDirectory(Path.Combine(folder, "content"));
        Directory.CreateDirectory(Path.Combine(folder, "Manuel"));
        File.WriteAllText(Path.Combine(folder, "content", "version.json"), VersionJson);
        File.WriteAllBytes(Path.Combine(folder, "Manuel", ManualName), ManualBytes);
        File.WriteAllText(Path.Combine(folder, "secret.txt"), SecretText);
        File.WriteAllText(Path.Combine(folder, "content", "secret.txt"), SecretText);

        // A connection passed in by the caller remains the caller's: it is used but not dropped on
        // disposal.
        bool ownDatabase = false;
        if (engine == "postgres" && pgConnection is null)
        {
            if (TestEnvironment.PostgresConnection is null) throw new InvalidOperationException(TestEnvironment.MissingPostgresMessage);
            pgConnection = await TestEnvironment.CreatePostgresDatabaseAsync();
            ownDatabase = true;
        }
        var logs = new LogSink();
        // Port 0 lets the system choose a free port, so several servers can run at once; the real
        // address comes from Server.BaseUrl. The PostgreSQL string stays null for any engine other
        // than "postgres".
        var o = new ServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DatabasePath = Path.Combine(folder, "server.db"),
            PostgresConnectionString = engine == "postgres" ? pgConnection : null,
            ContentDir = Path.Combine(folder, "content"),
            ManualDir = Path.Combine(folder, "Manuel"),
            AttemptsPerWindow = 1000,
            MaxBodyBytes = 4 * 1024 * 1024,
            ConfigureLogging = b => { b.AddProvider(logs); b.SetMinimumLevel(LogLevel.Information); },
        };
        // Runs after the defaults and before the start, so a test can read the folders chosen here
        // and override any option.
        configure?.Invoke(o);
        var server = await ServerHost.StartAsync(o);
        return new TestServer(server, folder, engine, ownDatabase ? pgConnection : null, logs);
    }

    /// <summary>
    /// The order matters: the server must stop before its database is dropped and before the folder
    /// holding the SQLite file is deleted. A folder that cannot be deleted is left behind and does
    /// not fail the tests.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        if (_pgConnection is not null) await TestEnvironment.DropPostgresDatabaseAsync(_pgConnection);
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A fresh care service id, so that tests sharing a server never see each other's data.</summary>
    public static int NewServiceId() => Interlocked.Increment(ref _nextService);

    /// <summary>A signed-in therapist: <c>Uuid</c> is the sign-in credential sent as userUuid, <c>AccountUuid</c> the account's own id.</summary>
    public sealed record Therapist(string Email, string Password, string Uuid, int ServiceId, string AccountUuid);

    /// <summary>
    /// The Guid in the address keeps accounts distinct even within one service. The account is
    /// signed in at once, because requests need the value returned by SignInAsync and not the
    /// account's own id.
    /// </summary>
    public async Task<Therapist> NewTherapistAsync(int? serviceId = null, string password = "Secret123x")
    {
        int service = serviceId ?? NewServiceId();
        string email = $"t{Guid.NewGuid():N}@care{service}.example";
        var a = await Server.CreateAccountAsync(email, password, "Alice", "Martin", service);
        return new Therapist(email, password, await Server.SignInAsync(a.Uuid), service, a.Uuid);
    }

    /// <summary>
    /// Success and Data throw when the property is absent, so a reply without the envelope fails
    /// the test. ErrorMessage returns null instead, which lets tests assert that no error was
    /// given.
    /// </summary>
    public sealed record Reply(HttpStatusCode Status, JsonElement Body, string Text)
    {
        public bool Success => Body.GetProperty("success").GetBoolean();
        public JsonElement Data => Body.GetProperty("data");
        public string? ErrorMessage => Data.ValueKind == JsonValueKind.Object && Data.TryGetProperty("errorMessage", out var e) ? e.GetString() : null;
    }

    /// <summary>Sends a URL-encoded form post and reads the envelope.</summary>
    public async Task<Reply> PostAsync(string path, params (string Key, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var response = await Client.PostAsync(path.TrimStart('/'), content);
        return await ReadAsync(response);
    }

    public async Task<Reply> GetAsync(string path)
    {
        using var response = await Client.GetAsync(path.TrimStart('/'));
        return await ReadAsync(response);
    }

    /// <summary>
    /// Throws if the body is not JSON, whatever the status. Clone detaches the element from the
    /// parsed document, so the reply can be kept on its own.
    /// </summary>
    private static async Task<Reply> ReadAsync(HttpResponseMessage response)
    {
        string text = await response.Content.ReadAsStringAsync();
        return new Reply(response.StatusCode, JsonDocument.Parse(text).RootElement.Clone(), text);
    }

    public Task<Reply> LoginAsync(string login, string password) =>
        PostAsync("/service/login", ("login", login), ("password", password));
}

/// <summary>Keeps every log line of a server, to check what is and is not logged.</summary>
public sealed class LogSink : ILoggerProvider
{
    private readonly List<string> _lines = [];

    /// <summary>
    /// Returns a copy made under the lock, because the server may add lines from other threads
    /// while a test goes through them.
    /// </summary>
    public IReadOnlyList<string> Lines { get { lock (_lines) return [.. _lines]; } }

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose() { }

    private sealed class Logger(LogSink sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// Appends the whole exception, so text that appears only in an exception message or stack
        /// trace is also seen by checks on the log.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            string line = formatter(state, exception) + (exception is null ? "" : " " + exception);
            lock (sink._lines) sink._lines.Add(line);
        }
    }
}

/// <summary>One server per engine, shared by the tests of the collection.</summary>
public sealed class SharedServers : IAsyncLifetime
{
    private readonly Dictionary<string, Task<TestServer>> _servers = [];
    private readonly object _lock = new();

    /// <summary>
    /// Keeps the task and not the server, so callers that arrive during a start wait for the same
    /// one. A failed start stays in the dictionary and fails each later test on that engine without
    /// a new attempt.
    /// </summary>
    public Task<TestServer> GetAsync(string engine)
    {
        lock (_lock)
        {
            if (!_servers.TryGetValue(engine, out var t)) _servers[engine] = t = TestServer.StartAsync(engine);
            return t;
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var t in _servers.Values)
        {
            // A start that failed has no server to dispose, and reading its Result would throw and
            // stop the loop before the remaining servers.
            if (t.IsCompletedSuccessfully) await t.Result.DisposeAsync();
        }
    }
}

/// <summary>
/// xUnit creates one SharedServers for all classes that carry this collection name and does not run
/// those classes in parallel with each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<SharedServers>
{
    public const string Name = "servers";
}
