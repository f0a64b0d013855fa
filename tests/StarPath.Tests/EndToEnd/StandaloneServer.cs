using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Npgsql;
using StarPath.Server;

namespace StarPath.Tests.EndToEnd;

/// <summary>
/// A web service of its own for one road, on SQLite or on a fresh database of the PostgreSQL server
/// named by STARPATH_TEST_PG, with the repository's content and the demo account. It can be stopped
/// and started again on the same port and the same storage, as a server that goes down and comes back.
/// </summary>
public sealed class StandaloneServer : IAsyncDisposable
{
    public const string PostgresVariable = "STARPATH_TEST_PG";

    readonly string folder = Directory.CreateTempSubdirectory("starpath-road-server-").FullName;
    readonly int port;
    readonly string? postgres;
    RunningServer? running;

    public string baseUrl => "http://127.0.0.1:" + port;
    public bool onPostgres => postgres != null;

    StandaloneServer(int port, string? postgres)
    {
        this.port = port;
        this.postgres = postgres;
    }

    /// <summary>The PostgreSQL server of the test run, or null; required under scripts/test.sh and in CI.</summary>
    public static string? PostgresAdmin
    {
        get
        {
            var pg = Environment.GetEnvironmentVariable(PostgresVariable);
            if (!string.IsNullOrEmpty(pg)) return pg;
            bool required = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
                || Environment.GetEnvironmentVariable("STARPATH_REQUIRE_WINDOW_TESTS") == "1";
            if (required) throw new InvalidOperationException(PostgresVariable + " is not set: start a server with `eval \"$(scripts/postgres.sh start)\"`");
            return null;
        }
    }

    public static async Task<StandaloneServer> StartAsync(bool onPostgres)
    {
        string? connection = null;
        if (onPostgres && PostgresAdmin is { } admin)
        {
            string name = "starpath_road_" + Guid.NewGuid().ToString("N")[..12];
            await using (var c = new NpgsqlConnection(admin))
            {
                await c.OpenAsync();
                await using var cmd = c.CreateCommand();
                cmd.CommandText = $"CREATE DATABASE {name}"; // a generated name: letters, digits and _ only
                await cmd.ExecuteNonQueryAsync();
            }
            connection = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
        }
        var server = new StandaloneServer(FreePort(), connection);
        await server.StartAgainAsync();
        return server;
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    /// <summary>Starts (again) on the same port and storage.</summary>
    public async Task StartAgainAsync()
    {
        if (running != null) return;
        running = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = [baseUrl],
            DatabasePath = Path.Combine(folder, "server.db"),
            PostgresConnectionString = postgres,
            SeedDemo = true,
            ConfigureLogging = b => b.SetMinimumLevel(LogLevel.Warning),
        });
    }

    /// <summary>Stops listening; requests are refused until it starts again.</summary>
    public async Task StopAsync()
    {
        if (running == null) return;
        await running.DisposeAsync();
        running = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (postgres != null)
        {
            var name = new NpgsqlConnectionStringBuilder(postgres).Database!;
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(PostgresAdmin);
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = $"DROP DATABASE IF EXISTS {name} WITH (FORCE)";
            await cmd.ExecuteNonQueryAsync();
        }
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
