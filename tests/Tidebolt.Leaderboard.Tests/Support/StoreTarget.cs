using Microsoft.Data.Sqlite;
using Npgsql;
using Tidebolt.Leaderboard.Storage;

namespace Tidebolt.Leaderboard.Tests.Support;

/// <summary>An empty database of one kind, with a way to open stores on it and to read its tables directly.</summary>
public abstract class StoreTarget : IAsyncDisposable
{
    private readonly List<ILeaderboardStore> opened = [];

    public abstract string Kind { get; }

    /// <summary>The service's settings that point it at this database.</summary>
    public abstract string[] Settings { get; }

    /// <summary>A new store instance on the same database, as another instance of the service would open it.</summary>
    public ILeaderboardStore Open(TimeProvider? clock = null, IReadOnlyList<Migration>? migrations = null)
    {
        var store = Create(clock ?? TimeProvider.System, migrations);
        lock (opened)
        {
            opened.Add(store);
        }
        return store;
    }

    public async Task<ILeaderboardStore> OpenMigratedAsync(TimeProvider? clock = null)
    {
        var store = Open(clock);
        await store.MigrateAsync(CancellationToken.None);
        return store;
    }

    /// <summary>The first column of the first row of <paramref name="sql"/>, read past the store.</summary>
    public abstract Task<object?> ScalarAsync(string sql);

    public async Task<long> CountAsync(string table) =>
        Convert.ToInt64(await ScalarAsync($"SELECT COUNT(*) FROM {table}"), System.Globalization.CultureInfo.InvariantCulture);

    protected abstract ILeaderboardStore Create(TimeProvider clock, IReadOnlyList<Migration>? migrations);

    public virtual async ValueTask DisposeAsync()
    {
        foreach (var store in opened)
        {
            if (store is IAsyncDisposable later)
            {
                await later.DisposeAsync();
            }
            else if (store is IDisposable now)
            {
                now.Dispose();
            }
        }
        GC.SuppressFinalize(this);
    }
}

/// <summary>A SQLite file in a folder of its own; <paramref name="file"/> is relative to that folder.</summary>
public sealed class SqliteTarget(string file = "scores.db") : StoreTarget
{
    public string Dir { get; } = TempDir.Create("tidebolt-leaderboard");

    public string FilePath => Path.Combine(Dir, file);

    public override string Kind => "SQLite";

    public override string[] Settings => [$"--Leaderboard:SqlitePath={FilePath}"];

    public override async Task<object?> ScalarAsync(string sql)
    {
        await using var connection = new SqliteConnection($"Data Source={FilePath};Pooling=False");
        await connection.OpenAsync();
        await using var command = new SqliteCommand(sql, connection);
        return await command.ExecuteScalarAsync();
    }

    protected override ILeaderboardStore Create(TimeProvider clock, IReadOnlyList<Migration>? migrations) =>
        new SqliteLeaderboardStore(FilePath, clock, migrations);

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        TempDir.Delete(Dir);
    }
}

public sealed class PostgresTarget(TestSchema schema) : StoreTarget
{
    public static async Task<PostgresTarget> CreateAsync(int poolSize = 10) => new(await TestPostgres.CreateSchemaAsync(poolSize));

    public override string Kind => "PostgreSQL";

    public string ConnectionString => schema.ConnectionString;

    public override string[] Settings => [$"--Leaderboard:PostgresConnectionString={schema.ConnectionString}"];

    public override async Task<object?> ScalarAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(schema.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return await command.ExecuteScalarAsync();
    }

    protected override ILeaderboardStore Create(TimeProvider clock, IReadOnlyList<Migration>? migrations) =>
        new PostgresLeaderboardStore(schema.ConnectionString, clock, migrations);

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        await schema.DisposeAsync();
    }
}
