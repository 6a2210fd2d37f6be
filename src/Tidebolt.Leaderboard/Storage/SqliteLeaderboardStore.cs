using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tidebolt.Leaderboard.Storage;

/// <summary>Scores in one SQLite file, for a single instance of the service.</summary>
public sealed class SqliteLeaderboardStore : SqlLeaderboardStore, IDisposable
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writer = new(1, 1);

    public SqliteLeaderboardStore(string path, TimeProvider clock, IReadOnlyList<Migration>? migrations = null)
        : base(migrations ?? Schema.Migrations, clock)
    {
        var full = Path.GetFullPath(path);
        CreatePrivately(full);
        FilePath = full;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            // Writers take turns in SQLite; a busy one is retried for this many seconds before it fails.
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }

    /// <summary>
    /// The file holds secret hashes and replays: a folder or file made here is for the service's user alone (SQLite
    /// gives its log files the file's mode). Ones that exist already keep the mode they were given.
    /// </summary>
    private static void CreatePrivately(string file)
    {
        var folder = Path.GetDirectoryName(file)!;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var opened = new FileStream(file, new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            Access = FileAccess.Write,
            UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
        });
    }

    public void Dispose() => writer.Dispose();

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        // With the write-ahead log, NORMAL stays consistent through a crash and skips a disk flush per commit.
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA synchronous = NORMAL";
        await command.ExecuteNonQueryAsync(ct);
        return connection;
    }

    /// <summary>
    /// SQLite lets one writer in at a time and makes the others retry after a sleep; queueing this instance's
    /// writers here instead hands the lock on at once.
    /// </summary>
    protected override async ValueTask<IDisposable?> WriterTurnAsync(CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        return new Turn(writer);
    }

    /// <summary>The write-ahead log lets readers go on while one writer commits; the setting stays with the file.</summary>
    protected override async Task PrepareForMigrationAsync(DbConnection connection, CancellationToken ct)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL";
        await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>BEGIN IMMEDIATE: the file's write lock from the first statement, so a second migration waits for it.</summary>
    protected override Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    /// <summary>A deferred transaction takes no write lock; under the write-ahead log it reads one snapshot.</summary>
    protected override Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    /// <summary>BEGIN IMMEDIATE: the file's write lock from the first statement, so what the write reads stays true until it commits.</summary>
    protected override Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    /// <summary>The write lock covers the whole file.</summary>
    protected override string ForUpdate => "";

    /// <summary>A file's connection does not break under it.</summary>
    protected override bool IsBrokenConnection(Exception e) => false;

    /// <summary>
    /// A consistent copy of the whole store in <paramref name="file"/> (which must not exist), made with SQLite's
    /// online backup while the service goes on reading and writing; private to the service's user, as the store is.
    /// </summary>
    public async Task BackupAsync(string file, CancellationToken ct)
    {
        var full = Path.GetFullPath(file);
        if (File.Exists(full))
        {
            throw new IOException($"{full} exists already");
        }
        CreatePrivately(full);
        try
        {
            await using var source = (SqliteConnection)await OpenAsync(ct);
            await using var target = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = full, Pooling = false }.ToString());
            await target.OpenAsync(ct);
            source.BackupDatabase(target);
        }
        catch
        {
            // No half-written copy is left to be taken for a backup.
            File.Delete(full);
            throw;
        }
    }

    private sealed class Turn(SemaphoreSlim writer) : IDisposable
    {
        public void Dispose() => writer.Release();
    }
}
