using System.Data.Common;
using System.Globalization;

namespace Tidebolt.Leaderboard.Storage;

/// <summary>
/// The store's SQL, shared by both databases. What differs between them (opening a connection, the lock that
/// migrations take, a read snapshot) is left to the two subclasses, and nowhere else.
/// </summary>
public abstract class SqlLeaderboardStore : ILeaderboardStore
{
    private const string CREATE_VERSION_TABLE = """
        CREATE TABLE IF NOT EXISTS schema_version (
            version BIGINT PRIMARY KEY,
            description TEXT NOT NULL,
            applied_at BIGINT NOT NULL
        )
        """;

    private const string STANDING_COLUMNS = "b.player_id, p.display_name, b.score, b.fish_id, b.achieved_at";

    private const string STANDING_SOURCE = "best_scores b JOIN players p ON p.player_id = b.player_id";

    /// <summary>Entries ranked above the one given by @score, @at and @player: ties go to the earlier, then to the lower id.</summary>
    private const string RANKS_ABOVE =
        "(b.score > @score OR (b.score = @score AND (b.achieved_at < @at OR (b.achieved_at = @at AND b.player_id < @player))))";

    private const string RANK_ORDER = "b.score DESC, b.achieved_at ASC, b.player_id ASC";

    private const string REVERSE_RANK_ORDER = "b.score ASC, b.achieved_at DESC, b.player_id DESC";

    private readonly IReadOnlyList<Migration> migrations;
    private readonly TimeProvider clock;

    protected SqlLeaderboardStore(IReadOnlyList<Migration> migrations, TimeProvider clock)
    {
        for (var i = 0; i < migrations.Count; i++)
        {
            if (migrations[i].Version != i + 1)
            {
                throw new ArgumentException($"migration {i + 1} is numbered {migrations[i].Version}", nameof(migrations));
            }
        }
        this.migrations = migrations;
        this.clock = clock;
    }

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Held around each write; by default nothing, since the database orders concurrent writers itself.</summary>
    protected virtual ValueTask<IDisposable?> WriterTurnAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>Whatever must happen outside a transaction before migrating.</summary>
    protected virtual Task PrepareForMigrationAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>A transaction holding a lock that every other instance's migration waits for until it ends.</summary>
    protected abstract Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken ct);

    /// <summary>A read transaction that sees one snapshot of the data and blocks no writer.</summary>
    protected abstract Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken ct);

    public async Task<SchemaUpgrade> MigrateAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await PrepareForMigrationAsync(connection, ct);
        await using var tx = await BeginMigrationAsync(connection, ct);
        await ExecuteAsync(connection, tx, CREATE_VERSION_TABLE, ct);
        var current = Convert.ToInt64(await ScalarAsync(connection, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct), CultureInfo.InvariantCulture);
        var newest = migrations.Count;
        if (current > newest)
        {
            throw new InvalidOperationException(
                $"the database's schema is at version {current}, newer than the {newest} this service knows");
        }
        foreach (var migration in migrations.Skip((int)current))
        {
            foreach (var statement in migration.Statements)
            {
                await ExecuteAsync(connection, tx, statement, ct);
            }
            await ExecuteAsync(connection, tx,
                "INSERT INTO schema_version (version, description, applied_at) VALUES (@version, @description, @at)", ct,
                ("version", migration.Version), ("description", migration.Description), ("at", Millis(clock.GetUtcNow())));
        }
        await tx.CommitAsync(ct);
        return new SchemaUpgrade(current, newest);
    }

    public async Task AddPlayerAsync(NewPlayer player, CancellationToken ct)
    {
        using var turn = await WriterTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await ExecuteAsync(connection, null,
            "INSERT INTO players (player_id, secret_hash, display_name, created_at) VALUES (@player, @hash, @name, @at)", ct,
            ("player", player.PlayerId), ("hash", player.SecretHash), ("name", player.DisplayName), ("at", Millis(player.CreatedAt)));
    }

    public async Task<StoredPlayer?> FindPlayerAsync(string playerId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection, null,
            "SELECT player_id, secret_hash, display_name FROM players WHERE player_id = @player", ("player", playerId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new StoredPlayer(reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
    }

    public async Task AddTokenAsync(string tokenHash, string playerId, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken ct)
    {
        using var turn = await WriterTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await ExecuteAsync(connection, null, "DELETE FROM tokens WHERE player_id = @player AND expires_at <= @now", ct,
            ("player", playerId), ("now", Millis(now)));
        await ExecuteAsync(connection, null,
            "INSERT INTO tokens (token_hash, player_id, expires_at) VALUES (@hash, @player, @expires)", ct,
            ("hash", tokenHash), ("player", playerId), ("expires", Millis(expiresAt)));
    }

    public async Task<Player?> FindTokenOwnerAsync(string tokenHash, DateTimeOffset now, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection, null,
            """
            SELECT p.player_id, p.display_name FROM tokens t JOIN players p ON p.player_id = t.player_id
            WHERE t.token_hash = @hash AND t.expires_at > @now
            """,
            ("hash", tokenHash), ("now", Millis(now)));
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new Player(reader.GetString(0), reader.GetString(1)) : null;
    }

    public async Task<bool> OfferBestAsync(VerifiedScore score, CancellationToken ct)
    {
        using var turn = await WriterTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        var changed = await ExecuteAsync(connection, null,
            """
            INSERT INTO best_scores (leaderboard_id, player_id, score, fish_id, achieved_at, replay)
            VALUES (@leaderboard, @player, @score, @fish, @at, @replay)
            ON CONFLICT (leaderboard_id, player_id) DO UPDATE
            SET score = excluded.score, fish_id = excluded.fish_id, achieved_at = excluded.achieved_at, replay = excluded.replay
            WHERE excluded.score > best_scores.score
            """, ct,
            ("leaderboard", score.LeaderboardId), ("player", score.PlayerId), ("score", (long)score.Score),
            ("fish", score.FishId), ("at", Millis(score.AchievedAt)), ("replay", score.Replay));
        return changed > 0;
    }

    public async Task<int?> BestScoreAsync(string leaderboardId, string playerId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var best = await ScalarAsync(connection, null,
            "SELECT score FROM best_scores WHERE leaderboard_id = @leaderboard AND player_id = @player", ct,
            ("leaderboard", leaderboardId), ("player", playerId));
        return best is null ? null : Convert.ToInt32(best, CultureInfo.InvariantCulture);
    }

    public async Task AddRejectedAsync(RejectedReport report, CancellationToken ct)
    {
        using var turn = await WriterTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await ExecuteAsync(connection, null,
            """
            INSERT INTO rejected_reports (report_id, leaderboard_id, player_id, score, fish_id, reported_at, reason, replay)
            VALUES (@report, @leaderboard, @player, @score, @fish, @at, @reason, @replay)
            """, ct,
            ("report", report.ReportId), ("leaderboard", report.LeaderboardId), ("player", report.PlayerId),
            ("score", (long)report.Score), ("fish", report.FishId), ("at", Millis(report.ReportedAt)),
            ("reason", report.Reason), ("replay", report.Replay));
    }

    public async Task<int> CountAsync(string leaderboardId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return Convert.ToInt32(await ScalarAsync(connection, null,
            "SELECT COUNT(*) FROM best_scores WHERE leaderboard_id = @leaderboard", ct, ("leaderboard", leaderboardId)), CultureInfo.InvariantCulture);
    }

    public async Task<IReadOnlyList<Standing>> TopAsync(string leaderboardId, int count, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await StandingsAsync(connection, null,
            $"SELECT {STANDING_COLUMNS} FROM {STANDING_SOURCE} WHERE b.leaderboard_id = @leaderboard ORDER BY {RANK_ORDER} LIMIT @count",
            firstRank: 1, rankStep: 1, ct, ("leaderboard", leaderboardId), ("count", count));
    }

    public async Task<Neighbourhood?> AroundAsync(string leaderboardId, string playerId, int neighbours, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginSnapshotAsync(connection, ct);
        long score, at;
        await using (var own = Command(connection, tx,
            "SELECT score, achieved_at FROM best_scores WHERE leaderboard_id = @leaderboard AND player_id = @player",
            ("leaderboard", leaderboardId), ("player", playerId)))
        await using (var reader = await own.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct))
            {
                return null;
            }
            score = reader.GetInt64(0);
            at = reader.GetInt64(1);
        }
        (string, object)[] args = [("leaderboard", leaderboardId), ("player", playerId), ("score", score), ("at", at)];
        var rank = 1 + Convert.ToInt64(await ScalarAsync(connection, tx,
            $"SELECT COUNT(*) FROM best_scores b WHERE b.leaderboard_id = @leaderboard AND {RANKS_ABOVE}", ct, args), CultureInfo.InvariantCulture);
        var above = await StandingsAsync(connection, tx,
            $"SELECT {STANDING_COLUMNS} FROM {STANDING_SOURCE} WHERE b.leaderboard_id = @leaderboard AND {RANKS_ABOVE} ORDER BY {REVERSE_RANK_ORDER} LIMIT @count",
            firstRank: rank - 1, rankStep: -1, ct, [.. args, ("count", neighbours)]);
        var ownAndBelow = await StandingsAsync(connection, tx,
            $"SELECT {STANDING_COLUMNS} FROM {STANDING_SOURCE} WHERE b.leaderboard_id = @leaderboard AND NOT {RANKS_ABOVE} ORDER BY {RANK_ORDER} LIMIT @count",
            firstRank: rank, rankStep: 1, ct, [.. args, ("count", neighbours + 1)]);
        await tx.CommitAsync(ct);
        return new Neighbourhood(ownAndBelow[0], [.. above.Reverse(), .. ownAndBelow]);
    }

    private static async Task<IReadOnlyList<Standing>> StandingsAsync(
        DbConnection connection, DbTransaction? tx, string sql, long firstRank, int rankStep, CancellationToken ct,
        params (string Name, object Value)[] args)
    {
        await using var command = Command(connection, tx, sql, args);
        await using var reader = await command.ExecuteReaderAsync(ct);
        var standings = new List<Standing>();
        var rank = firstRank;
        while (await reader.ReadAsync(ct))
        {
            standings.Add(new Standing(rank, reader.GetString(0), reader.GetString(1), Convert.ToInt32(reader.GetInt64(2)),
                reader.GetString(3), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4))));
            rank += rankStep;
        }
        return standings;
    }

    private static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@" + name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    private static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct,
        params (string Name, object Value)[] args)
    {
        await using var command = Command(connection, tx, sql, args);
        return await command.ExecuteNonQueryAsync(ct);
    }

    private static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct,
        params (string Name, object Value)[] args)
    {
        await using var command = Command(connection, tx, sql, args);
        var value = await command.ExecuteScalarAsync(ct);
        return value is DBNull ? null : value;
    }

    private static long Millis(DateTimeOffset time) => time.ToUnixTimeMilliseconds();
}
