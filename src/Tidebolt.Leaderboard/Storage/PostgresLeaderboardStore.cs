using System.Data;
using System.Data.Common;
using Npgsql;

namespace Tidebolt.Leaderboard.Storage;

/// <summary>Scores in PostgreSQL, which several instances of the service can share.</summary>
public sealed class PostgresLeaderboardStore : SqlLeaderboardStore, IAsyncDisposable
{
    /// <summary>The advisory lock that migrations hold; any number unlikely to be used by another program on the server.</summary>
    private const long MIGRATION_LOCK = 0x7469_6465_626f_6c74;

    private readonly NpgsqlDataSource dataSource;

    public PostgresLeaderboardStore(string connectionString, TimeProvider clock, IReadOnlyList<Migration>? migrations = null)
        : base(migrations ?? Schema.Migrations, clock)
    {
        dataSource = NpgsqlDataSource.Create(connectionString);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct);

    protected override async Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken ct)
    {
        var tx = await connection.BeginTransactionAsync(ct);
        await using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = "SELECT pg_advisory_xact_lock(@lock)";
        command.Parameters.Add(new NpgsqlParameter("lock", MIGRATION_LOCK));
        await command.ExecuteNonQueryAsync(ct);
        return tx;
    }

    protected override async Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken ct) =>
        await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);

    /// <summary>Read committed: each statement sees what has been committed, and rows read for update are locked until the end.</summary>
    protected override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);

    protected override string ForUpdate => " FOR UPDATE";

    public ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
