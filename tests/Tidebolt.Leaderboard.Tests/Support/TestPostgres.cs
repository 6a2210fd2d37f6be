using Npgsql;

namespace Tidebolt.Leaderboard.Tests.Support;

/// <summary>
/// The PostgreSQL server the tests may use: the connection string in TIDEBOLT_TEST_POSTGRES, else the local server
/// over its Unix socket. Without the variable and without a server, PostgreSQL tests are skipped and say why; with
/// the variable set, a server that cannot be reached fails them instead.
/// </summary>
public static class TestPostgres
{
    public const string VARIABLE = "TIDEBOLT_TEST_POSTGRES";

    private static readonly Lazy<string?> Unreachable = new(Probe);

    private static string? Configured => Environment.GetEnvironmentVariable(VARIABLE) is { Length: > 0 } s ? s : null;

    private static string ConnectionString =>
        Configured ?? $"Host=/var/run/postgresql;Database=tidebolt_test;Username={Environment.UserName}";

    /// <summary>Skips the calling test when no server is there to test against.</summary>
    public static void Require()
    {
        if (Unreachable.Value is { } why)
        {
            if (Configured is not null)
            {
                throw new InvalidOperationException($"{VARIABLE} is set but its server cannot be reached: {why}");
            }
            Skip.If(true, $"no PostgreSQL server ({why}); set {VARIABLE} to an Npgsql connection string to run this");
        }
    }

    /// <summary>
    /// A schema of its own for one test, so that tests can run side by side on one database, with a small pool
    /// unless the test measures what a service's would do.
    /// </summary>
    public static async Task<TestSchema> CreateSchemaAsync(int poolSize = 10)
    {
        Require();
        var name = $"t_{Guid.NewGuid():N}";
        await using (var connection = new NpgsqlConnection(ConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        // Small pools: tests run side by side, and the server takes only so many connections.
        var scoped = new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = name, MaxPoolSize = poolSize }.ConnectionString;
        return new TestSchema(ConnectionString, name, scoped);
    }

    private static string? Probe()
    {
        try
        {
            using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(ConnectionString) { Timeout = 15 }.ConnectionString);
            connection.Open();
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException or InvalidOperationException)
        {
            return e.Message;
        }
    }
}

public sealed class TestSchema(string serverConnectionString, string name, string connectionString) : IAsyncDisposable
{
    /// <summary>Connects with this schema as the search path, where the service creates its tables.</summary>
    public string ConnectionString { get; } = connectionString;

    public async ValueTask DisposeAsync()
    {
        await using var connection = new NpgsqlConnection(serverConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {name} CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }
}
