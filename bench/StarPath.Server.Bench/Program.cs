/*
 * Runs the engines one after another, each against a server of its own that keeps its data in a
 * new temporary folder, or for PostgreSQL in a new database. One patient per client is created
 * first, because the search and save requests need those patients. Each workload then goes through
 * RunAsync, which sends requests from parallel workers and returns a Result; Report prints it
 * relative to the /health result of the same engine. The finally block removes the database and
 * folder, even when a workload throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.Logging;
using Npgsql;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using StarPath.Server;

// Load benchmark of the web service over loopback HTTP. For each storage engine it measures
// requests per second and latency of savePatientProgression with a 2 MB progression text and of
// searchPatient (answering that text), beside the trivial /health request of the same server,
// and reports each as a ratio to /health measured in the same run. searchPatient is also given
// as a ratio to a bare endpoint (a minimal server in this process) that reads the form, reads the
// same column's bytes from the same database and writes them as the body.
// Options: --seconds N (per workload, default 5), --concurrency N (default 8).
// PostgreSQL is measured when STARPATH_TEST_PG is set (scripts/postgres.sh start prints it).

int seconds = 5, concurrency = 8;
// Arguments are read as name and value pairs: an unknown name is skipped along with its value, and
// a last name without a value is ignored. With "--seconds 10 --concurrency", only the seconds are
// set.
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--seconds") seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--concurrency") concurrency = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
}

var engines = new List<string> { "sqlite" };
string? pgAdmin = Environment.GetEnvironmentVariable("STARPATH_TEST_PG");
// An empty variable counts as unset. The "postgres" entry exists only when pgAdmin has text, which
// is why the later pgAdmin! uses hold.
if (!string.IsNullOrEmpty(pgAdmin)) engines.Add("postgres");
else Console.WriteLine("STARPATH_TEST_PG not set: PostgreSQL is not measured");

Console.WriteLine($"{seconds} s per workload, {concurrency} concurrent clients, {Environment.ProcessorCount} cores");
Console.WriteLine();
Console.WriteLine($"{"engine",-9} {"workload",-26} {"requests",9} {"req/s",9} {"p50 ms",8} {"p95 ms",8} {"p99 ms",8} {"MB/s",8} {"req/s ÷ health",15}");

foreach (string engine in engines)
{
    string folder = Path.Combine(Path.GetTempPath(), "starpath-bench-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(Path.Combine(folder, "content"));
    // Holds a connection string, not a bare name. It stays null for SQLite, and the cleanup uses
    // that to tell whether there is a database to drop.
    string? pgDb = null;
    if (engine == "postgres") pgDb = await CreatePgDatabaseAsync(pgAdmin!);
    try
    {
        // Port 0 lets the system pick a free port, so the client must take its address from
        // server.BaseUrl.
        var options = new ServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DatabasePath = Path.Combine(folder, "bench.db"),
            PostgresConnectionString = pgDb,
            ContentDir = Path.Combine(folder, "content"),
            ManualDir = folder,
            ConfigureLogging = b => b.SetMinimumLevel(LogLevel.Warning).AddSimpleConsole(),
        };
        await using var server = await ServerHost.StartAsync(options);
        var account = await server.CreateAccountAsync("bench@example.org", "Bench123x", "Bench", "Mark", 7);
        // requests carry a sign-in credential as userUuid, not the account's id
        string signIn = await server.SignInAsync(account.Uuid);

        // Each worker has one request in flight at a time, so this many connections means none
        // waits for a free one. Without the proxy setting, a system proxy could get between client
        // and server.
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, UseProxy = false })
        {
            BaseAddress = new Uri(server.BaseUrl + "/"),
            Timeout = TimeSpan.FromSeconds(120),
        };
        // one patient per client, as one tablet uploads one patient's record at a time
        string progression = HexText(2 * 1024 * 1024);
        // Bodies are encoded once, before any timing, and indexed by worker: worker w uses only
        // patient w.
        var saveBodies = new byte[concurrency][];
        var searchBodies = new byte[concurrency][];
        for (int w = 0; w < concurrency; w++)
        {
            string num = "BM" + w.ToString("D6", CultureInfo.InvariantCulture);
            var add = await client.PostAsync("service/addPatient", Form(("userUuid", signIn), ("patientNum", num), ("progression", progression)));
            string addBody = await add.Content.ReadAsStringAsync();
            string patientUuid = System.Text.Json.JsonDocument.Parse(addBody).RootElement.GetProperty("data").GetProperty("uuid").GetString()!;
            // The fields are joined without URL encoding. Hex digits need none, but a progression
            // text containing & or + would have to be escaped here.
            saveBodies[w] = Encoding.ASCII.GetBytes($"userUuid={signIn}&patientUuid={patientUuid}&progression={progression}");
            searchBodies[w] = Encoding.ASCII.GetBytes($"userUuid={signIn}&patientNum={num}");
        }

        // warm-up of the server and the client code paths, not measured
        await RunAsync(client, concurrency, 1, 100_000, _ => new HttpRequestMessage(HttpMethod.Get, "health"));
        var health = await RunAsync(client, concurrency, seconds, 500_000, _ => new HttpRequestMessage(HttpMethod.Get, "health"));
        // Reads the database that the server above has just filled, so it can start only after the
        // patients are added.
        await using var bare = await BareColumnServer.StartAsync(engine == "postgres" ? pgDb! : null, options.DatabasePath);
        using var bareClient = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, UseProxy = false })
        {
            BaseAddress = new Uri(bare.BaseUrl + "/"),
            Timeout = TimeSpan.FromSeconds(120),
        };
        // The body is the same as for searchPatient; the bare endpoint reads only patientNum from
        // it, so both searches receive equal uploads.
        var bareSearch = await RunAsync(bareClient, concurrency, seconds, 5_000, w => Post("column", searchBodies[w]));
        // Both searches run before the saves, so they are measured before the saves enlarge the
        // history table.
        var search = await RunAsync(client, concurrency, seconds, 5_000, w => Post("service/searchPatient", searchBodies[w]));
        // every save keeps its 2 MB in the history table: the count is bounded to keep the disk use small
        var save = await RunAsync(client, concurrency, seconds, 300, w => Post("service/savePatientProgression", saveBodies[w]));

        Report(engine, "health (trivial)", health, health);
        Report(engine, "bare column endpoint", bareSearch, health);
        Report(engine, "searchPatient (2 MB answer)", search, health);
        // Report divides only by /health, so the ratio to the bare endpoint is worked out
        // separately.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{engine,-9} searchPatient req/s ÷ bare column endpoint req/s: {search.Rps / bareSearch.Rps:F3}"));
        Report(engine, "savePatientProgression 2 MB", save, health);
    }
    finally
    {
        // The servers and clients declared inside the try block are already disposed when this
        // runs, so the database and files are no longer being served.
        if (pgDb is not null) await DropPgDatabaseAsync(pgAdmin!, pgDb);
        // A file that is still held open leaves the temporary folder behind instead of failing the
        // benchmark.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
return 0;

static void Report(string engine, string name, Result r, Result baseline)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{engine,-9} {name,-26} {r.Count,9} {r.Rps,9:F1} {r.P(0.50),8:F2} {r.P(0.95),8:F2} {r.P(0.99),8:F2} {r.MegabytesPerSecond,8:F1} {r.Rps / baseline.Rps,15:F4}"));
}

static HttpRequestMessage Post(string path, byte[] body)
{
    // A request message cannot be sent twice, so each call wraps the shared bytes in a new one.
    // The form content type is needed for ReadFormAsync to parse the body.
    var content = new ByteArrayContent(body);
    content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
    return new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
}

static FormUrlEncodedContent Form(params (string, string)[] fields) =>
    new(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));

// Each random byte gives two hex digits: 2,097,152 characters come from 1,048,576 bytes, and an
// odd length comes out one short. The fixed seed gives the same text on each run.
static string HexText(int length)
{
    var bytes = new byte[length / 2];
    new Random(1).NextBytes(bytes);
    return Convert.ToHexStringLower(bytes);
}

static async Task<Result> RunAsync(HttpClient client, int concurrency, int seconds, int maxRequests, Func<int, HttpRequestMessage> make)
{
    // warm-up: a few requests on every connection
    await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async w =>
    {
        // These requests are neither timed nor counted towards maxRequests, but they do reach the
        // server: with 8 workers, the save workload stores 24 more texts than its limit of 300.
        for (int i = 0; i < 3; i++) { using var m = make(w); using var r = await client.SendAsync(m); await r.Content.ReadAsByteArrayAsync(); }
    }));
    // One list per worker, so samples are added without a lock; they are merged once all workers
    // are done.
    var latencies = new List<double>[concurrency];
    long bytes = 0;
    int started = 0, failures = 0;
    var total = Stopwatch.StartNew();
    var deadline = TimeSpan.FromSeconds(seconds);
    await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async w =>
    {
        var mine = latencies[w] = [];
        // Whichever limit comes first ends the loop. A refused worker has still raised the
        // counter, so started can end at 308 for a limit of 300 and 8 workers; the count is
        // therefore taken from the latencies.
        while (total.Elapsed < deadline && Interlocked.Increment(ref started) <= maxRequests)
        {
            long t0 = Stopwatch.GetTimestamp();
            using var m = make(w);
            using var r = await client.SendAsync(m);
            byte[] body = await r.Content.ReadAsByteArrayAsync();
            // A failed status is still timed and counted among the results, hence the warning
            // below. An exception from SendAsync ends the whole run instead.
            if (!r.IsSuccessStatusCode) Interlocked.Increment(ref failures);
            mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            // Counts body bytes in both directions, without headers; a GET has no content and adds
            // only its answer.
            Interlocked.Add(ref bytes, body.Length + (m.Content?.Headers.ContentLength ?? 0));
        }
    }));
    // Requests begun before the deadline may finish after it, so rates use the time really elapsed
    // rather than the seconds asked for.
    total.Stop();
    if (failures > 0) Console.WriteLine($"warning: {failures} requests failed");
    var all = latencies.SelectMany(l => l).Order().ToArray();
    return new Result(all, total.Elapsed.TotalSeconds, bytes);
}

static async Task<string> CreatePgDatabaseAsync(string admin)
{
    // A database name cannot be passed as a parameter, so it goes into the SQL text. Lower-case
    // letters, digits and underscores need no quoting.
    string name = "starpath_bench_" + Guid.NewGuid().ToString("N")[..12];
    await using var c = new NpgsqlConnection(admin);
    await c.OpenAsync();
    await using var cmd = c.CreateCommand();
    cmd.CommandText = $"CREATE DATABASE {name}";
    await cmd.ExecuteNonQueryAsync();
    return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
}

static async Task DropPgDatabaseAsync(string admin, string db)
{
    string name = new NpgsqlConnectionStringBuilder(db).Database!;
    // Pooled connections would count as users of the database. The drop runs over the admin
    // connection, since PostgreSQL refuses to drop the database one is connected to, and FORCE
    // ends any sessions left.
    NpgsqlConnection.ClearAllPools();
    await using var c = new NpgsqlConnection(admin);
    await c.OpenAsync();
    await using var cmd = c.CreateCommand();
    cmd.CommandText = $"DROP DATABASE IF EXISTS {name} WITH (FORCE)";
    await cmd.ExecuteNonQueryAsync();
}

/// <summary>
/// SortedMs must be in ascending order, because P picks by position.
/// </summary>
sealed record Result(double[] SortedMs, double Seconds, long Bytes)
{
    public int Count => SortedMs.Length;
    public double Rps => Count / Seconds;
    public double MegabytesPerSecond => Bytes / Seconds / (1024 * 1024);
    /// <summary>
    /// Takes a measured sample without interpolating: for 10 samples, P(0.95) gives index 9, the
    /// slowest. The Min keeps q = 1 inside the array, and a run without samples gives NaN.
    /// </summary>
    public double P(double q) => Count == 0 ? double.NaN : SortedMs[Math.Min(Count - 1, (int)(q * Count))];
}

/// <summary>The baseline of the search: the form read, the column's bytes read and written as the body, nothing else.</summary>
sealed class BareColumnServer : IAsyncDisposable
{
    readonly Microsoft.AspNetCore.Builder.WebApplication app;
    public string BaseUrl { get; }

    BareColumnServer(Microsoft.AspNetCore.Builder.WebApplication app, string url)
    {
        this.app = app;
        BaseUrl = url;
    }

    /// <summary>
    /// The largest history id of a patient marks the latest text. The inner join returns no row for
    /// a patient without history.
    /// </summary>
    const string Query = "FROM patients p JOIN progression_history h ON h.id = (SELECT MAX(x.id) FROM progression_history x WHERE x.patient_uuid = p.uuid) WHERE p.patient_num = @n";

    public static async Task<BareColumnServer> StartAsync(string? pg, string sqlitePath)
    {
        var builder = Microsoft.AspNetCore.Builder.WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // A null source means SQLite; the handler tests it for both the connection and the SQL
        // dialect.
        var pgSource = pg is null ? null : NpgsqlDataSource.Create(pg);
        string sqlite = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = sqlitePath, Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly, Pooling = true }.ToString();
        app.MapPost("/column", async (Microsoft.AspNetCore.Http.HttpContext ctx) =>
        {
            var form = await ctx.Request.ReadFormAsync();
            string num = form["patientNum"].ToString();
            System.Data.Common.DbConnection c = pgSource is not null ? pgSource.CreateConnection() : new Microsoft.Data.Sqlite.SqliteConnection(sqlite);
            await using (c)
            {
                await c.OpenAsync();
                await using var cmd = c.CreateCommand();
                // Both forms return the text as bytes, so the endpoint never builds a 2 MB string
                // from it.
                cmd.CommandText = (pgSource is not null ? "SELECT convert_to(h.progression, 'UTF8') " : "SELECT CAST(h.progression AS BLOB) ") + Query;
                var p = cmd.CreateParameter();
                p.ParameterName = "@n";
                p.Value = num;
                cmd.Parameters.Add(p);
                await using var r = await cmd.ExecuteReaderAsync();
                await r.ReadAsync();
                byte[] bytes = r.GetFieldValue<byte[]>(0);
                ctx.Response.ContentType = "application/json; charset=utf-8";
                ctx.Response.ContentLength = bytes.Length;
                await ctx.Response.Body.WriteAsync(bytes);
            }
        });
        await app.StartAsync();
        // The port chosen by the system appears in Urls only after StartAsync.
        var address = app.Urls.First();
        return new BareColumnServer(app, address);
    }

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
}
