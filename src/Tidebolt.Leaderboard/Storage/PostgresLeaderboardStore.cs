using System.Data;
using System.Data.Common;
using System.Net.Sockets;
using Npgsql;

namespace Tidebolt.Leaderboard.Storage;

/// <summary>Scores in PostgreSQL, which several instances of the service can share.</summary>
public sealed class PostgresLeaderboardStore : SqlLeaderboardStore, IAsyncDisposable
{
    /// <summary>The advisory lock that migrations hold; any number unlikely to be used by another program on the server.</summary>
    private const long MIGRATION_LOCK = 0x7469_6465_626f_6c74;

    /// <summary>
    /// Connections one instance holds at most unless its connection string says: four instances stay within the 100
    /// of PostgreSQL's default max_connections, with room for the server's own and an operator's. Calls are short, so
    /// a few connections serve many requests; past them a call waits for one instead of failing.
    /// </summary>
    public const int DEFAULT_POOL_SIZE = 20;

    /// <summary>Statements each connection keeps prepared: every statement the store sends, with room.</summary>
    private const int AUTO_PREPARED = 100;

    private readonly NpgsqlDataSource dataSource;

    public PostgresLeaderboardStore(string connectionString, TimeProvider clock, IReadOnlyList<Migration>? migrations = null)
        : base(migrations ?? Schema.Migrations, clock)
    {
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        if (!NamesPoolSize(connectionString))
        {
            settings.MaxPoolSize = DEFAULT_POOL_SIZE;
        }
        // The same few statements run all day: prepared once on each connection, they are not planned again at every
        // call (planning a rank's statement costs more than running it).
        if (!Names(connectionString, "maxautoprepare"))
        {
            settings.MaxAutoPrepare = AUTO_PREPARED;
        }
        // The store changes nothing of a session's state (its only lock is a transaction's), so a connection handed
        // back to the pool needs no reset: without this, each next use of it first sends six statements to undo
        // what was never done.
        if (!Names(connectionString, "noresetonclose"))
        {
            settings.NoResetOnClose = true;
        }
        PoolSize = settings.MaxPoolSize;
        dataSource = NpgsqlDataSource.Create(settings.ConnectionString);
    }

    /// <summary>The most connections this instance opens.</summary>
    public int PoolSize { get; }

    /// <summary>Whether a connection string sets the pool's size itself, under any of the names Npgsql reads it by.</summary>
    public static bool NamesPoolSize(string connectionString) => Names(connectionString, "maximumpoolsize", "maxpoolsize");

    /// <summary>Whether a connection string sets a key, written in any case and with or without its spaces.</summary>
    private static bool Names(string connectionString, params string[] keys) =>
        new DbConnectionStringBuilder { ConnectionString = connectionString }.Keys.Cast<string>()
            .Any(k => keys.Contains(k.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant()));

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct);

    /// <summary>
    /// A connection the server ended (a restart: "terminating connection due to administrator command"), or whose
    /// socket closed under it, or a server that is starting.
    /// </summary>
    protected override bool IsBrokenConnection(Exception e) => e switch
    {
        PostgresException p => p.SqlState is "57P01" or "57P02" or "57P03" || p.SqlState.StartsWith("08", StringComparison.Ordinal),
        NpgsqlException n => n.InnerException is IOException or SocketException or EndOfStreamException,
        _ => false,
    };

    protected override void ForgetPooledConnections() => dataSource.Clear();

    /// <summary>
    /// The tables written all day (a day's board takes every dive of the day) are vacuumed by the number of rows
    /// changed, not by a share of the table, so that their visibility map stays current and the rank's index-only
    /// walks stay short while the board is written; the counts, rewritten with every new best, leave room on each
    /// page for their next version.
    /// </summary>
    protected override IReadOnlyList<string> TuningStatements =>
    [
        "ALTER TABLE best_scores SET (autovacuum_vacuum_scale_factor = 0, autovacuum_vacuum_threshold = 10000, autovacuum_vacuum_insert_scale_factor = 0, autovacuum_vacuum_insert_threshold = 10000, autovacuum_analyze_scale_factor = 0.02)",
        "ALTER TABLE score_counts SET (fillfactor = 70, autovacuum_vacuum_scale_factor = 0, autovacuum_vacuum_threshold = 2000)",
        "ALTER TABLE score_day_counts SET (fillfactor = 70, autovacuum_vacuum_scale_factor = 0, autovacuum_vacuum_threshold = 2000)",
        "ALTER TABLE score_hour_counts SET (fillfactor = 70, autovacuum_vacuum_scale_factor = 0, autovacuum_vacuum_threshold = 2000)",
        "ALTER TABLE score_minute_counts SET (fillfactor = 70, autovacuum_vacuum_scale_factor = 0, autovacuum_vacuum_threshold = 2000)",
        "ALTER TABLE run_tickets SET (autovacuum_vacuum_scale_factor = 0, autovacuum_vacuum_threshold = 10000)",
    ];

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
