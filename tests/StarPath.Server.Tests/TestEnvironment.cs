using Npgsql;

namespace StarPath.Server.Tests;

/// <summary>Which storage engines the tests run on, from the environment.</summary>
public static class TestEnvironment
{
    public const string PostgresVariable = "STARPATH_TEST_PG";

    public static string? PostgresConnection =>
        Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    /// <summary>In CI and under scripts/test.sh the PostgreSQL tests must run, never skip.</summary>
    public static bool PostgresRequired =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
        || Environment.GetEnvironmentVariable("STARPATH_REQUIRE_WINDOW_TESTS") == "1";

    public static string MissingPostgresMessage =>
        $"{PostgresVariable} is not set: start a server with `eval \"$(scripts/postgres.sh start)\"` " +
        "(scripts/test.sh does this) to run the PostgreSQL tests";

    /// <summary>The engines of the storage theories: SQLite always, PostgreSQL when configured or required.</summary>
    public static TheoryData<string> Engines
    {
        get
        {
            var d = new TheoryData<string> { "sqlite" };
            if (PostgresConnection is not null || PostgresRequired) d.Add("postgres");
            return d;
        }
    }

    /// <summary>Creates an empty database for one server and returns its connection string.</summary>
    public static async Task<string> CreatePostgresDatabaseAsync()
    {
        string admin = PostgresConnection ?? throw new InvalidOperationException(MissingPostgresMessage);
        string name = "starpath_t_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name}"; // generated name: letters, digits and _ only
            await cmd.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
    }

    public static async Task DropPostgresDatabaseAsync(string connection)
    {
        var b = new NpgsqlConnectionStringBuilder(connection);
        string name = b.Database!;
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(PostgresConnection);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = $"DROP DATABASE IF EXISTS {name} WITH (FORCE)";
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>A fact that needs PostgreSQL: skipped with a message when it is absent and not required.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestEnvironment.PostgresConnection is null && !TestEnvironment.PostgresRequired)
            Skip = TestEnvironment.MissingPostgresMessage;
    }
}
