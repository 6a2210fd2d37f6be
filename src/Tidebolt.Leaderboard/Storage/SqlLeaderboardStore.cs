using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tidebolt.Leaderboard.Contracts;
using Tidebolt.Leaderboard.Verification;

namespace Tidebolt.Leaderboard.Storage;

/// <summary>
/// The store's SQL, shared by both databases. What differs between them (opening a connection, the lock that
/// migrations take, a read snapshot, which failures mean a broken connection) is left to the two subclasses, and
/// nowhere else. Every call runs on one connection; one that finds its pooled connection broken (the server was
/// restarted) lets the pool go and runs once more on a fresh one.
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

    /// <summary>
    /// RowsAsync reads these columns by position, so their order here and there must change
    /// together.
    /// </summary>
    private const string STANDING_COLUMNS = "b.player_id, p.display_name, b.score, b.fish_id, b.achieved_at";

    /// <summary>
    /// The aliases b and p are shared with the column list, the filters and the rank order.
    /// </summary>
    private const string STANDING_SOURCE = "best_scores b JOIN players p ON p.player_id = b.player_id";

    private const string ENTRY_COLUMNS = "leaderboard_id, player_id, score, fish_id, achieved_at, replay";

    /// <summary>The entries at the player's score ranked above the player: the earlier ones, then the lower ids.</summary>
    private const string SAME_SCORE_AHEAD = "b.leaderboard_id = @leaderboard AND b.score = @score AND (b.achieved_at, b.player_id) < (@at, @player)";

    /// <summary>
    /// The exact complement of SAME_SCORE_AHEAD within one score: the pair compares time first,
    /// then id, and &gt;= lets the player's own row in. For a player "b" at time 500, (500, "a") is
    /// ahead while (500, "b") and (500, "c") fall here.
    /// </summary>
    private const string SAME_SCORE_FROM_OWN = "b.leaderboard_id = @leaderboard AND b.score = @score AND (b.achieved_at, b.player_id) >= (@at, @player)";

    /// <summary>
    /// Must equal the divisor in the migration that fills score_day_counts, or old and new rows
    /// would use different day numbers.
    /// </summary>
    private const long DAY_MILLIS = 86_400_000;

    private const long HOUR_MILLIS = 3_600_000;

    private const long MINUTE_MILLIS = 60_000;

    /// <summary>
    /// The same order is written again in Row.RankOrder and in the index best_scores_by_rank; if
    /// they disagreed, a player's rank would differ between the top list and the neighbourhood.
    /// </summary>
    private const string RANK_ORDER = "b.score DESC, b.achieved_at ASC, b.player_id ASC";

    private const string TICKET_COLUMNS = "ticket_id, player_id, leaderboard_id, kind, seed, issued_at, expires_at, used_at, report_hash, accepted, new_best, best, reason_code, reason";

    /// <summary>
    /// Stretches of one ranked run kept at most: a run hands out about one for every 22 of its flaps, so this keeps
    /// all of any run up to an hour or so, and an evenly spread share of a longer one.
    /// </summary>
    public const int MAX_STRETCHES = 256;

    /// <summary>Stretches of one report looked up at most; spread evenly over the run as those kept are.</summary>
    public const int MAX_STRETCHES_LOOKED_UP = 1024;

    private readonly IReadOnlyList<Migration> migrations;
    /// <summary>
    /// Stamps applied migrations; the other calls take their time from their arguments.
    /// </summary>
    private readonly TimeProvider clock;

    protected SqlLeaderboardStore(IReadOnlyList<Migration> migrations, TimeProvider clock)
    {
        // MigrateAsync treats a version as the number of steps to skip, which holds only if
        // versions run 1, 2, 3 without gaps. A list numbered 1, 3 throws here with "migration 2 is
        // numbered 3".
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

    /// <summary>Called when a connection broke: the store's connections once failed, so they may all have.</summary>
    public event Action? ConnectionBroke;

    /// <summary>
    /// Gives an open connection that the calling method owns and disposes.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Whether a failure means the connection itself was lost (its server restarted), so that the same work may be done again on a fresh one.</summary>
    protected abstract bool IsBrokenConnection(Exception e);

    /// <summary>Lets go of every pooled connection, which may all be as broken as the one found so.</summary>
    protected virtual void ForgetPooledConnections()
    {
    }

    /// <summary>Held around each write; by default nothing, since the database orders concurrent writers itself.</summary>
    protected virtual ValueTask<IDisposable?> WriterTurnAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>Whatever must happen outside a transaction before migrating.</summary>
    protected virtual Task PrepareForMigrationAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Settings of the database's own, made again after every migration (they are not schema and may change with the service).</summary>
    protected virtual IReadOnlyList<string> TuningStatements => [];

    /// <summary>A transaction holding a lock that every other instance's migration waits for until it ends.</summary>
    protected abstract Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken ct);

    /// <summary>A read transaction that sees one snapshot of the data and blocks no writer.</summary>
    protected abstract Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken ct);

    /// <summary>A transaction for a write that reads first: it must not lose its turn to another writer in between.</summary>
    protected abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct);

    /// <summary>What a read inside a write adds to lock the rows it reads until the write ends; empty where the write holds the whole database.</summary>
    protected abstract string ForUpdate { get; }

    /// <summary>
    /// Runs <paramref name="work"/> on a connection of its own, and once more on a fresh one when the first was
    /// found broken. Work that writes is safe to run again: it runs in one transaction, and a commit that may have
    /// landed before its connection broke is found out by what it wrote (a used ticket keeps its answer).
    /// </summary>
    private async Task<T> WithConnectionAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var connection = await OpenAsync(ct);
                return await work(connection);
            }
            catch (Exception e) when (attempt == 1 && !ct.IsCancellationRequested && IsBrokenConnection(e))
            {
                ForgetPooledConnections();
                ConnectionBroke?.Invoke();
            }
        }
    }

    private Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct) => WithConnectionAsync(work, ct);

    /// <summary>Work that reads several statements as one consistent picture.</summary>
    private Task<T> SnapshotAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) =>
        WithConnectionAsync(async connection =>
        {
            await using var tx = await BeginSnapshotAsync(connection, ct);
            var result = await work(connection, tx);
            await tx.CommitAsync(ct);
            return result;
        }, ct);

    /// <summary>A write in one transaction, committed when <paramref name="work"/> returns.</summary>
    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        using var turn = await WriterTurnAsync(ct);
        return await WithConnectionAsync(async connection =>
        {
            await using var tx = await BeginWriteAsync(connection, ct);
            var result = await work(connection, tx);
            await tx.CommitAsync(ct);
            return result;
        }, ct);
    }

    private Task<bool> WriteAsync(Func<DbConnection, DbTransaction, Task> work, CancellationToken ct) =>
        WriteAsync(async (connection, tx) =>
        {
            await work(connection, tx);
            return true;
        }, ct);

    public async Task<SchemaUpgrade> MigrateAsync(CancellationToken ct)
    {
        var upgrade = await WithConnectionAsync(async connection =>
        {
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
            if (newest >= Schema.Migrations.Count)
            {
                foreach (var statement in TuningStatements)
                {
                    await ExecuteAsync(connection, tx, statement, ct);
                }
            }
            await tx.CommitAsync(ct);
            return new SchemaUpgrade(current, newest);
        }, ct);
        return upgrade;
    }

    public Task PingAsync(CancellationToken ct) => ReadAsync(connection => ScalarAsync(connection, null, "SELECT 1", ct), ct);

    public async Task<string> SecretAsync(string name, Func<string> create, DateTimeOffset now, CancellationToken ct)
    {
        var candidate = create();
        return await WriteAsync(async (connection, tx) =>
        {
            await ExecuteAsync(connection, tx,
                "INSERT INTO service_secrets (name, value, created_at) VALUES (@name, @value, @at) ON CONFLICT (name) DO NOTHING", ct,
                ("name", name), ("value", candidate), ("at", Millis(now)));
            return (string)(await ScalarAsync(connection, tx, "SELECT value FROM service_secrets WHERE name = @name", ct, ("name", name)))!;
        }, ct);
    }

    public Task<long> CountRegistrationAsync(string address, DateTimeOffset now, CancellationToken ct)
    {
        var hour = HourlyCount.HourOf(now);
        return WriteAsync(async (connection, tx) =>
        {
            await ExecuteAsync(connection, tx, "DELETE FROM registrations WHERE hour < @hour", ct, ("hour", hour));
            return Convert.ToInt64(await ScalarAsync(connection, tx,
                """
                INSERT INTO registrations (address, hour, made) VALUES (@address, @hour, 1)
                ON CONFLICT (address, hour) DO UPDATE SET made = registrations.made + 1
                RETURNING made
                """, ct, ("address", address), ("hour", hour)), CultureInfo.InvariantCulture);
        }, ct);
    }

    public Task AddPlayerAsync(NewPlayer player, CancellationToken ct) =>
        WriteAsync(async (connection, tx) => await ExecuteAsync(connection, tx,
            """
            INSERT INTO players (player_id, secret_hash, display_name, created_at) VALUES (@player, @hash, @name, @at)
            ON CONFLICT (player_id) DO NOTHING
            """, ct,
            ("player", player.PlayerId), ("hash", player.SecretHash), ("name", player.DisplayName), ("at", Millis(player.CreatedAt))), ct);

    public Task<StoredPlayer?> FindPlayerAsync(string playerId, CancellationToken ct) => ReadAsync(async connection =>
    {
        await using var command = Command(connection, null,
            "SELECT player_id, secret_hash, display_name FROM players WHERE player_id = @player", ("player", playerId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new StoredPlayer(reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
    }, ct);

    public Task AddTokenAsync(string tokenHash, string playerId, DateTimeOffset expiresAt, DateTimeOffset now, int maxLive, CancellationToken ct) =>
        WriteAsync(async (connection, tx) =>
        {
            await LockPlayerAsync(connection, tx, playerId, ct);
            await ExecuteAsync(connection, tx, "DELETE FROM tokens WHERE player_id = @player AND expires_at <= @now", ct,
                ("player", playerId), ("now", Millis(now)));
            await ExecuteAsync(connection, tx,
                """
                DELETE FROM tokens WHERE player_id = @player AND token_hash NOT IN (
                    SELECT token_hash FROM tokens WHERE player_id = @player ORDER BY expires_at DESC, token_hash LIMIT @keep)
                """, ct, ("player", playerId), ("keep", maxLive - 1));
            await ExecuteAsync(connection, tx,
                "INSERT INTO tokens (token_hash, player_id, expires_at) VALUES (@hash, @player, @expires) ON CONFLICT (token_hash) DO NOTHING", ct,
                ("hash", tokenHash), ("player", playerId), ("expires", Millis(expiresAt)));
        }, ct);

    public Task<Player?> FindTokenOwnerAsync(string tokenHash, DateTimeOffset now, CancellationToken ct) => ReadAsync(async connection =>
    {
        await using var command = Command(connection, null,
            """
            SELECT p.player_id, p.display_name, p.banned_at FROM tokens t JOIN players p ON p.player_id = t.player_id
            WHERE t.token_hash = @hash AND t.expires_at > @now
            """,
            ("hash", tokenHash), ("now", Millis(now)));
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new Player(reader.GetString(0), reader.GetString(1), !reader.IsDBNull(2)) : null;
    }, ct);

    /// <summary>
    /// A used ticket keeps its answer until <see cref="RejectedRetention.AnswerKept"/> after its use: its expiry moves
    /// to then, so that one sweep of the expiry index drops run-out tickets and old answers alike.
    /// </summary>
    public Task IssueTicketAsync(RunTicket ticket, int openPerBoard, CancellationToken ct) => WriteAsync(async (connection, tx) =>
    {
        await LockPlayerAsync(connection, tx, ticket.PlayerId, ct);
        await ExecuteAsync(connection, tx, "DELETE FROM run_tickets WHERE expires_at <= @now", ct, ("now", Millis(ticket.IssuedAt)));
        await ExecuteAsync(connection, tx,
            """
            DELETE FROM run_tickets WHERE player_id = @player AND leaderboard_id = @leaderboard AND used_at IS NULL AND ticket_id NOT IN (
                SELECT ticket_id FROM run_tickets WHERE player_id = @player AND leaderboard_id = @leaderboard AND used_at IS NULL
                ORDER BY issued_at DESC, ticket_id LIMIT @keep)
            """, ct, ("player", ticket.PlayerId), ("leaderboard", ticket.LeaderboardId), ("keep", openPerBoard - 1));
        await ExecuteAsync(connection, tx,
            """
            INSERT INTO run_tickets (ticket_id, player_id, leaderboard_id, kind, seed, issued_at, expires_at)
            VALUES (@ticket, @player, @leaderboard, @kind, @seed, @issued, @expires)
            """, ct,
            ("ticket", ticket.TicketId), ("player", ticket.PlayerId), ("leaderboard", ticket.LeaderboardId), ("kind", ticket.Kind),
            ("seed", (long)ticket.Seed), ("issued", Millis(ticket.IssuedAt)), ("expires", Millis(ticket.ExpiresAt)));
    }, ct);

    public Task<StoredTicket?> FindTicketAsync(string ticketId, CancellationToken ct) =>
        ReadAsync(connection => FindTicketAsync(connection, null, ticketId, ct), ct);

    private static async Task<StoredTicket?> FindTicketAsync(DbConnection connection, DbTransaction? tx, string ticketId, CancellationToken ct)
    {
        await using var command = Command(connection, tx, $"SELECT {TICKET_COLUMNS} FROM run_tickets WHERE ticket_id = @ticket", ("ticket", ticketId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return null;
        }
        var ticket = new RunTicket(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
            checked((int)reader.GetInt64(4)), Time(reader.GetInt64(5)), Time(reader.GetInt64(6)));
        if (reader.IsDBNull(7))
        {
            return new StoredTicket(ticket);
        }
        var answer = new JudgementResult(JudgementOutcome.Repeated, reader.GetInt64(10) != 0, reader.GetString(12), reader.GetString(13),
            reader.IsDBNull(11) ? null : checked((int)reader.GetInt64(11)));
        return new StoredTicket(ticket, reader.GetString(8), answer);
    }

    public Task<Admission> AdmitCheckAsync(string playerId, double seconds, DateTimeOffset now, CheckRules rules, CancellationToken ct)
    {
        var hour = HourlyCount.HourOf(now);
        return WriteAsync(async (connection, tx) =>
        {
            await ExecuteAsync(connection, tx, "DELETE FROM checks_in_progress WHERE player_id = @player AND until_at <= @now", ct,
                ("player", playerId), ("now", Millis(now)));
            await ExecuteAsync(connection, tx, "DELETE FROM check_budgets WHERE hour < @hour", ct, ("hour", hour));
            var spent = await ScalarAsync(connection, tx,
                $"SELECT spent_ms FROM check_budgets WHERE player_id = @player AND hour = @hour{ForUpdate}", ct, ("player", playerId), ("hour", hour));
            // A claim is let in while the budget is not spent, so one run longer than the whole budget can still be ranked.
            if (spent is not null && Convert.ToInt64(spent, CultureInfo.InvariantCulture) >= (long)(rules.SecondsPerHour * 1000))
            {
                return new Admission(AdmissionStatus.OverBudget, HourlyCount.UntilNextHour(now));
            }
            var placed = await ExecuteAsync(connection, tx,
                "INSERT INTO checks_in_progress (player_id, until_at) VALUES (@player, @until) ON CONFLICT (player_id) DO NOTHING", ct,
                ("player", playerId), ("until", Millis(now + rules.Lease)));
            if (placed == 0)
            {
                return new Admission(AdmissionStatus.InCheck, VerificationRetry);
            }
            await ExecuteAsync(connection, tx,
                """
                INSERT INTO check_budgets (player_id, hour, spent_ms) VALUES (@player, @hour, @spent)
                ON CONFLICT (player_id, hour) DO UPDATE SET spent_ms = check_budgets.spent_ms + excluded.spent_ms
                """, ct, ("player", playerId), ("hour", hour), ("spent", (long)Math.Ceiling(seconds * 1000)));
            return new Admission(AdmissionStatus.Admitted);
        }, ct);
    }

    /// <summary>How soon a player whose report is in checking is told to try again.</summary>
    public static readonly TimeSpan VerificationRetry = TimeSpan.FromSeconds(5);

    public Task EndCheckAsync(string playerId, double refund, DateTimeOffset now, CancellationToken ct) => WriteAsync(async (connection, tx) =>
    {
        await ExecuteAsync(connection, tx, "DELETE FROM checks_in_progress WHERE player_id = @player", ct, ("player", playerId));
        if (refund > 0)
        {
            await ExecuteAsync(connection, tx,
                """
                UPDATE check_budgets SET spent_ms = CASE WHEN spent_ms > @refund THEN spent_ms - @refund ELSE 0 END
                WHERE player_id = @player AND hour = @hour
                """, ct, ("player", playerId), ("hour", HourlyCount.HourOf(now)), ("refund", (long)Math.Ceiling(refund * 1000)));
        }
    }, ct);

    public Task<string?> CopyReasonAsync(string leaderboardId, string runKey, RunStretches stretches, CancellationToken ct) =>
        ReadAsync<string?>(async connection =>
            await ScalarAsync(connection, null, "SELECT 1 FROM posted_runs WHERE run_key = @key", ct, ("key", runKey)) is not null ? ALREADY_POSTED
            : await RepeatsAStretchAsync(connection, null, leaderboardId, stretches, ct) ? REPEATS_A_STRETCH
            : null, ct);

    /// <summary>
    /// Whether a ranked run on the board repeats the run's flaps over a long stretch: the runs that share a stretch's
    /// name with it are found by the names, and their replays say whether they share the stretch in truth.
    /// </summary>
    private static async Task<bool> RepeatsAStretchAsync(
        DbConnection connection, DbTransaction? tx, string leaderboardId, RunStretches stretches, CancellationToken ct)
    {
        var kept = Spread(stretches.Names, MAX_STRETCHES_LOOKED_UP);
        if (kept.Count == 0)
        {
            return false;
        }
        var names = kept.Select((_, i) => $"@s{i}").ToList();
        (string, object)[] args = [("leaderboard", leaderboardId), .. kept.Select((s, i) => ($"s{i}", (object)s))];
        var owners = new List<string>();
        await using (var command = Command(connection, tx,
            $"""
            SELECT DISTINCT player_id FROM run_stretches WHERE leaderboard_id = @leaderboard AND stretch IN ({string.Join(", ", names)})
            ORDER BY player_id LIMIT {MAX_RUNS_COMPARED}
            """, args))
        {
            await using var reader = await command.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                owners.Add(reader.GetString(0));
            }
        }
        foreach (var owner in owners)
        {
            foreach (var table in EntryTables)
            {
                if (await ScalarAsync(connection, tx, $"SELECT replay FROM {table} WHERE leaderboard_id = @leaderboard AND player_id = @player", ct,
                    ("leaderboard", leaderboardId), ("player", owner)) is string replay && stretches.RepeatedIn(replay))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Ranked runs whose replays are compared with a report at most: those sharing the most names come first in no order, a few are plenty.</summary>
    private const int MAX_RUNS_COMPARED = 16;

    /// <summary>The distinct stretches, at most <paramref name="most"/> of them taken evenly from first to last.</summary>
    private static List<string> Spread(IReadOnlyList<string> stretches, int most)
    {
        var distinct = stretches.Distinct(StringComparer.Ordinal).ToList();
        if (distinct.Count <= most)
        {
            return distinct;
        }
        var spread = new List<string>(most);
        for (var i = 0; i < most; i++)
        {
            spread.Add(distinct[(int)((long)i * distinct.Count / most)]);
        }
        return spread;
    }

    public Task<JudgementResult> JudgeAsync(Judgement judgement, RejectedRetention retention, CancellationToken ct) =>
        WriteAsync(async (connection, tx) =>
        {
            var ticket = judgement.Ticket;
            var at = Millis(judgement.ReportedAt);
            var hash = ReportHash(judgement.Score, judgement.FishId, judgement.Replay);
            await ExecuteAsync(connection, tx, "DELETE FROM checks_in_progress WHERE player_id = @player", ct, ("player", ticket.PlayerId));
            var banned = await ScalarAsync(connection, tx, $"SELECT banned_at FROM players WHERE player_id = @player{ForUpdate}", ct,
                ("player", ticket.PlayerId)) is not null;
            var used = await ExecuteAsync(connection, tx,
                """
                UPDATE run_tickets SET used_at = @now, expires_at = @kept, report_hash = @hash
                WHERE ticket_id = @ticket AND player_id = @player AND leaderboard_id = @leaderboard AND used_at IS NULL AND expires_at > @now
                """, ct,
                ("ticket", ticket.TicketId), ("player", ticket.PlayerId), ("leaderboard", ticket.LeaderboardId), ("now", at),
                ("kept", Millis(judgement.ReportedAt + retention.AnswerKept)), ("hash", hash));
            if (used == 0)
            {
                var stored = await FindTicketAsync(connection, tx, ticket.TicketId, ct);
                return stored is { Used: true, Answer: { } answer } && stored.ReportHash == hash
                    && stored.Ticket.PlayerId == ticket.PlayerId && stored.Ticket.LeaderboardId == ticket.LeaderboardId
                    ? answer
                    : new JudgementResult(JudgementOutcome.TicketSpent, false, ReasonCodes.TICKET, "", null);
            }
            var (verified, code, reason) = (judgement.Verified, judgement.ReasonCode, judgement.Reason);
            if (banned)
            {
                (verified, code, reason) = (false, ReasonCodes.BANNED, BANNED_REASON);
            }
            else if (verified)
            {
                var fresh = await ExecuteAsync(connection, tx,
                    """
                    INSERT INTO posted_runs (run_key, leaderboard_id, player_id, posted_at) VALUES (@key, @leaderboard, @player, @at)
                    ON CONFLICT (run_key) DO NOTHING
                    """, ct, ("key", judgement.RunKey), ("leaderboard", ticket.LeaderboardId), ("player", ticket.PlayerId), ("at", at));
                if (fresh == 0)
                {
                    (verified, code, reason) = (false, ReasonCodes.COPY, ALREADY_POSTED);
                }
                else if (await RepeatsAStretchAsync(connection, tx, ticket.LeaderboardId, judgement.Stretches, ct))
                {
                    (verified, code, reason) = (false, ReasonCodes.COPY, REPEATS_A_STRETCH);
                }
            }
            var newBest = false;
            if (verified)
            {
                newBest = await OfferBestAsync(connection, tx, new VerifiedScore(ticket.LeaderboardId, ticket.PlayerId, judgement.Score,
                    judgement.FishId, judgement.ReportedAt, judgement.Replay), ct);
                if (newBest)
                {
                    await KeepStretchesAsync(connection, tx, ticket, Spread(judgement.Stretches.Names, MAX_STRETCHES), at, ct);
                }
            }
            else
            {
                await AddRejectedAsync(connection, tx, new Refusal(ticket.LeaderboardId, ticket.PlayerId, judgement.ReportedAt, code, reason,
                    judgement.Score, judgement.FishId, ticket.TicketId, judgement.Replay), retention, ct);
            }
            var best = newBest ? judgement.Score : await BestScoreAsync(connection, tx, ticket.LeaderboardId, ticket.PlayerId, ct);
            await ExecuteAsync(connection, tx,
                """
                UPDATE run_tickets SET accepted = @accepted, new_best = @newBest, best = @best, reason_code = @code, reason = @reason
                WHERE ticket_id = @ticket
                """, ct,
                ("ticket", ticket.TicketId), ("accepted", verified ? 1L : 0L), ("newBest", newBest ? 1L : 0L), ("best", (object?)best ?? DBNull.Value),
                ("code", verified ? ReasonCodes.ACCEPTED : code), ("reason", reason));
            return new JudgementResult(verified ? JudgementOutcome.Ranked : JudgementOutcome.Refused, newBest, verified ? ReasonCodes.ACCEPTED : code,
                reason, best);
        }, ct);

    /// <summary>The reason a run is refused when the same seed and input were ranked before.</summary>
    public const string ALREADY_POSTED = "this run was ranked before: the same seed and input";

    /// <summary>The reason a run is refused when it repeats a long stretch of the flaps of a ranked run on its board.</summary>
    public const string REPEATS_A_STRETCH = "this run repeats a ranked run's flaps over a long stretch";

    public const string BANNED_REASON = "this player is banned from the boards";

    /// <summary>The names of the player's new best in place of its last best's: each name leads to the replay that is kept.</summary>
    private static async Task KeepStretchesAsync(DbConnection connection, DbTransaction tx, RunTicket ticket, List<string> stretches, long at, CancellationToken ct)
    {
        await ExecuteAsync(connection, tx, "DELETE FROM run_stretches WHERE leaderboard_id = @leaderboard AND player_id = @player", ct,
            ("leaderboard", ticket.LeaderboardId), ("player", ticket.PlayerId));
        if (stretches.Count == 0)
        {
            return;
        }
        // One statement for all of them: a long best keeps a few hundred, and each round trip is paid inside the judging.
        var rows = string.Join(", ", stretches.Select((_, i) => $"(@leaderboard, @s{i}, @player, @at)"));
        await ExecuteAsync(connection, tx,
            $"INSERT INTO run_stretches (leaderboard_id, stretch, player_id, posted_at) VALUES {rows} ON CONFLICT (leaderboard_id, stretch, player_id) DO NOTHING",
            ct, [("leaderboard", ticket.LeaderboardId), ("player", ticket.PlayerId), ("at", at), .. stretches.Select((s, i) => ($"s{i}", (object)s))]);
    }

    public Task AddRefusalAsync(Refusal refusal, RejectedRetention retention, CancellationToken ct) =>
        WriteAsync((connection, tx) => AddRejectedAsync(connection, tx, refusal, retention, ct), ct);

    public Task<IReadOnlyList<StoredRefusal>> RefusalsAsync(string? playerId, string? leaderboardId, int limit, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<StoredRefusal>>(async connection =>
        {
            await using var command = Command(connection, null,
                """
                SELECT leaderboard_id, player_id, reported_at, reason_code, reason, score, fish_id, ticket_id, replay_hash FROM rejected_reports
                WHERE (@player = '' OR player_id = @player) AND (@leaderboard = '' OR leaderboard_id = @leaderboard)
                ORDER BY reported_at DESC, report_id DESC LIMIT @limit
                """, ("player", playerId ?? ""), ("leaderboard", leaderboardId ?? ""), ("limit", limit));
            await using var reader = await command.ExecuteReaderAsync(ct);
            var refusals = new List<StoredRefusal>();
            while (await reader.ReadAsync(ct))
            {
                refusals.Add(new StoredRefusal(reader.GetString(0), reader.GetString(1), Time(reader.GetInt64(2)), reader.GetString(3), reader.GetString(4),
                    reader.IsDBNull(5) ? null : checked((int)reader.GetInt64(5)), NullableText(reader, 6), NullableText(reader, 7), NullableText(reader, 8)));
            }
            return refusals;
        }, ct);

    public Task<bool> OfferBestAsync(VerifiedScore score, CancellationToken ct) =>
        WriteAsync((connection, tx) => OfferBestAsync(connection, tx, score, ct), ct);

    public Task<int?> BestScoreAsync(string leaderboardId, string playerId, CancellationToken ct) =>
        ReadAsync(connection => BestScoreAsync(connection, null, leaderboardId, playerId, ct), ct);

    private static async Task<int?> BestScoreAsync(DbConnection connection, DbTransaction? tx, string leaderboardId, string playerId, CancellationToken ct)
    {
        var best = await ScalarAsync(connection, tx,
            "SELECT score FROM best_scores WHERE leaderboard_id = @leaderboard AND player_id = @player", ct,
            ("leaderboard", leaderboardId), ("player", playerId));
        return best is null ? null : Convert.ToInt32(best, CultureInfo.InvariantCulture);
    }

    public Task<int?> SetBannedAsync(string playerId, bool banned, DateTimeOffset now, CancellationToken ct) => WriteAsync(async (connection, tx) =>
    {
        await using (var read = Command(connection, tx, $"SELECT banned_at FROM players WHERE player_id = @player{ForUpdate}", ("player", playerId)))
        await using (var reader = await read.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct))
            {
                return (int?)null;
            }
            if (!reader.IsDBNull(0) == banned)
            {
                return 0;
            }
        }
        var (from, to) = banned ? ("best_scores", "hidden_scores") : ("hidden_scores", "best_scores");
        var entries = await EntriesAsync(connection, tx, from, playerId, null, ct);
        await ExecuteAsync(connection, tx, $"INSERT INTO {to} ({ENTRY_COLUMNS}) SELECT {ENTRY_COLUMNS} FROM {from} WHERE player_id = @player", ct,
            ("player", playerId));
        await ExecuteAsync(connection, tx, $"DELETE FROM {from} WHERE player_id = @player", ct, ("player", playerId));
        foreach (var (board, score, at) in entries)
        {
            await CountPlayerAsync(connection, tx, board, score, at, banned ? -1 : 1, ct);
        }
        await ExecuteAsync(connection, tx, "UPDATE players SET banned_at = @at WHERE player_id = @player", ct,
            ("player", playerId), ("at", banned ? (object)Millis(now) : DBNull.Value));
        return (int?)entries.Count;
    }, ct);

    public Task<int> RemoveEntriesAsync(string playerId, string? leaderboardId, CancellationToken ct) => WriteAsync(async (connection, tx) =>
    {
        await LockPlayerAsync(connection, tx, playerId, ct);
        var ranked = await EntriesAsync(connection, tx, "best_scores", playerId, leaderboardId, ct);
        var hidden = await EntriesAsync(connection, tx, "hidden_scores", playerId, leaderboardId, ct);
        foreach (var table in EntryTables)
        {
            await ExecuteAsync(connection, tx, $"DELETE FROM {table} WHERE player_id = @player AND (@leaderboard = '' OR leaderboard_id = @leaderboard)", ct,
                ("player", playerId), ("leaderboard", leaderboardId ?? ""));
        }
        foreach (var (board, score, at) in ranked)
        {
            await CountPlayerAsync(connection, tx, board, score, at, -1, ct);
        }
        return ranked.Count + hidden.Count;
    }, ct);

    /// <summary>Where entries are: on the boards, or hidden while their player is banned.</summary>
    private static readonly string[] EntryTables = ["best_scores", "hidden_scores"];

    /// <summary>A player's entries in one of the two entry tables, lower scores first, the order every write takes the counts' locks in.</summary>
    private static async Task<List<(string Board, long Score, long At)>> EntriesAsync(
        DbConnection connection, DbTransaction tx, string table, string playerId, string? leaderboardId, CancellationToken ct)
    {
        await using var command = Command(connection, tx,
            $"""
            SELECT leaderboard_id, score, achieved_at FROM {table} WHERE player_id = @player AND (@leaderboard = '' OR leaderboard_id = @leaderboard)
            ORDER BY leaderboard_id, score
            """, ("player", playerId), ("leaderboard", leaderboardId ?? ""));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var entries = new List<(string, long, long)>();
        while (await reader.ReadAsync(ct))
        {
            entries.Add((reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2)));
        }
        return entries;
    }

    public Task<IReadOnlyList<PlayerRecord>> PlayersNamedAsync(string displayName, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<PlayerRecord>>(async connection =>
        {
            var players = new List<(string Id, string Name, long? BannedAt)>();
            await using (var command = Command(connection, null,
                "SELECT player_id, display_name, banned_at FROM players WHERE display_name = @name ORDER BY player_id", ("name", displayName)))
            await using (var reader = await command.ExecuteReaderAsync(ct))
            {
                while (await reader.ReadAsync(ct))
                {
                    players.Add((reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetInt64(2)));
                }
            }
            var records = new List<PlayerRecord>();
            foreach (var (id, name, bannedAt) in players)
            {
                await using var command = Command(connection, null,
                    """
                    SELECT leaderboard_id, score FROM best_scores WHERE player_id = @player
                    UNION ALL SELECT leaderboard_id, score FROM hidden_scores WHERE player_id = @player
                    ORDER BY leaderboard_id
                    """, ("player", id));
                await using var reader = await command.ExecuteReaderAsync(ct);
                var entries = new List<(string, int)>();
                while (await reader.ReadAsync(ct))
                {
                    entries.Add((reader.GetString(0), checked((int)reader.GetInt64(1))));
                }
                records.Add(new PlayerRecord(id, name, bannedAt is { } b ? Time(b) : null, entries));
            }
            return records;
        }, ct);

    public Task<int> CountAsync(string leaderboardId, CancellationToken ct) => ReadAsync(connection => TotalAsync(connection, null, leaderboardId, ct), ct);

    public Task<IReadOnlyList<Standing>> TopAsync(string leaderboardId, int count, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<Standing>>(async connection =>
        {
            var rows = await RowsAsync(connection, null,
                $"SELECT {STANDING_COLUMNS} FROM {STANDING_SOURCE} WHERE b.leaderboard_id = @leaderboard ORDER BY {RANK_ORDER} LIMIT @count",
                ct, ("leaderboard", leaderboardId), ("count", count));
            return [.. rows.Select((r, i) => r.At(i + 1))];
        }, ct);

    public Task<Neighbourhood?> AroundAsync(string leaderboardId, string playerId, int neighbours, CancellationToken ct) =>
        SnapshotAsync<Neighbourhood?>(async (connection, tx) =>
        {
            long score, at;
            await using (var own = Command(connection, tx,
                "SELECT score, achieved_at FROM best_scores WHERE leaderboard_id = @leaderboard AND player_id = @player",
                ("leaderboard", leaderboardId), ("player", playerId)))
            await using (var owned = await own.ExecuteReaderAsync(ct))
            {
                if (!await owned.ReadAsync(ct))
                {
                    return null;
                }
                score = owned.GetInt64(0);
                at = owned.GetInt64(1);
            }
            // Three statements sent at once. The rank is the players at higher scores, those at this score on
            // earlier days, in earlier hours of its day and in earlier minutes of its hour, all from the counts kept
            // (a few dozen rows however full the day), and the ones ahead among this score's entries of the same
            // minute; each side is the nearest entries at this score, then the nearest at the scores beyond it: four
            // short walks of the rank index. The walks' lengths are written into the statement (one of eleven each):
            // as parameters, the server finds no plan good for every length and plans the walks anew at each call,
            // which costs more than walking them.
            var (walkUp, walkDown) = (neighbours.ToString(CultureInfo.InvariantCulture), (neighbours + 1).ToString(CultureInfo.InvariantCulture));
            await using var command = Command(connection, tx,
                $"""
                SELECT (SELECT COALESCE(SUM(players), 0) FROM score_counts WHERE leaderboard_id = @leaderboard AND score > @score)
                     + (SELECT COALESCE(SUM(players), 0) FROM score_day_counts WHERE leaderboard_id = @leaderboard AND score = @score AND day < @day)
                     + (SELECT COALESCE(SUM(players), 0) FROM score_hour_counts
                        WHERE leaderboard_id = @leaderboard AND score = @score AND hour >= @dayFirstHour AND hour < @hour)
                     + (SELECT COALESCE(SUM(players), 0) FROM score_minute_counts
                        WHERE leaderboard_id = @leaderboard AND score = @score AND minute >= @hourFirstMinute AND minute < @minute)
                     + (SELECT COUNT(*) FROM best_scores b WHERE {SAME_SCORE_AHEAD} AND b.achieved_at >= @minuteStart),
                       (SELECT COALESCE(SUM(players), 0) FROM score_counts WHERE leaderboard_id = @leaderboard);
                SELECT * FROM (SELECT {STANDING_COLUMNS} FROM {STANDING_SOURCE} WHERE {SAME_SCORE_AHEAD}
                    ORDER BY b.achieved_at DESC, b.player_id DESC LIMIT {walkUp}) same
                UNION ALL
                SELECT * FROM (SELECT {STANDING_COLUMNS} FROM {STANDING_SOURCE} WHERE b.leaderboard_id = @leaderboard AND b.score > @score
                    ORDER BY b.score ASC, b.achieved_at DESC, b.player_id DESC LIMIT {walkUp}) higher;
                SELECT * FROM (SELECT {STANDING_COLUMNS} FROM {STANDING_SOURCE} WHERE {SAME_SCORE_FROM_OWN}
                    ORDER BY b.achieved_at ASC, b.player_id ASC LIMIT {walkDown}) same
                UNION ALL
                SELECT * FROM (SELECT {STANDING_COLUMNS} FROM {STANDING_SOURCE} WHERE b.leaderboard_id = @leaderboard AND b.score < @score
                    ORDER BY {RANK_ORDER} LIMIT {walkDown}) lower
                """,
                ("leaderboard", leaderboardId), ("player", playerId), ("score", score), ("at", at), ("day", DayOf(at)),
                ("dayFirstHour", DayOf(at) * DAY_MILLIS / HOUR_MILLIS), ("hour", HourOf(at)), ("hourFirstMinute", HourOf(at) * HOUR_MILLIS / MINUTE_MILLIS),
                ("minute", MinuteOf(at)), ("minuteStart", MinuteOf(at) * MINUTE_MILLIS));
            await using var reader = await command.ExecuteReaderAsync(ct);
            await reader.ReadAsync(ct);
            var rank = 1 + reader.GetInt64(0);
            var total = reader.GetInt64(1);
            await reader.NextResultAsync(ct);
            var above = await RowsAsync(reader, ct);
            await reader.NextResultAsync(ct);
            var ownAndBelow = await RowsAsync(reader, ct);
            above.Sort(Row.RankOrder);
            ownAndBelow.Sort(Row.RankOrder);
            var nearestAbove = above.Skip(Math.Max(0, above.Count - neighbours)).ToList();
            var entries = nearestAbove.Select((r, i) => r.At(rank - nearestAbove.Count + i))
                .Concat(ownAndBelow.Take(neighbours + 1).Select((r, i) => r.At(rank + i)))
                .ToList();
            return new Neighbourhood(entries[nearestAbove.Count], entries, checked((int)total));
        }, ct);

    public Task<string?> ReplayAtAsync(string leaderboardId, long rank, CancellationToken ct) => SnapshotAsync(async (connection, tx) =>
    {
        // The score that holds the rank and the players above it, then the day of that score and the players of the
        // score before it, then the hour of that day and the minute of that hour likewise, from the counts; the rest
        // is a short walk of the rank index within one score and minute.
        var score = await FirstAsync(connection, tx,
            """
            SELECT score, through - players FROM (
                SELECT score, players, SUM(players) OVER (ORDER BY score DESC ROWS BETWEEN UNBOUNDED PRECEDING AND CURRENT ROW) AS through
                FROM score_counts WHERE leaderboard_id = @leaderboard AND players > 0) c
            WHERE through >= @rank ORDER BY score DESC LIMIT 1
            """, ct, ("leaderboard", leaderboardId), ("rank", rank));
        if (score is not var (s, above))
        {
            return null;
        }
        var day = await CountedUnitAsync(connection, tx, "day", "score_day_counts", leaderboardId, s, 0, long.MaxValue, rank - above, ct);
        if (day is not var (d, earlier))
        {
            return null;
        }
        var hour = await CountedUnitAsync(connection, tx, "hour", "score_hour_counts", leaderboardId, s,
            d * DAY_MILLIS / HOUR_MILLIS, (d + 1) * DAY_MILLIS / HOUR_MILLIS, rank - above - earlier, ct);
        if (hour is not var (h, earlierInDay))
        {
            return null;
        }
        var minute = await CountedUnitAsync(connection, tx, "minute", "score_minute_counts", leaderboardId, s,
            h * HOUR_MILLIS / MINUTE_MILLIS, (h + 1) * HOUR_MILLIS / MINUTE_MILLIS, rank - above - earlier - earlierInDay, ct);
        if (minute is not var (m, earlierInHour))
        {
            return null;
        }
        return await ScalarAsync(connection, tx,
            """
            SELECT b.replay FROM best_scores b
            WHERE b.leaderboard_id = @leaderboard AND b.score = @score AND b.achieved_at >= @minuteStart AND b.achieved_at < @minuteEnd
            ORDER BY b.achieved_at ASC, b.player_id ASC LIMIT 1 OFFSET @skip
            """, ct, ("leaderboard", leaderboardId), ("score", s), ("minuteStart", m * MINUTE_MILLIS), ("minuteEnd", (m + 1) * MINUTE_MILLIS),
            ("skip", rank - above - earlier - earlierInDay - earlierInHour - 1)) as string;
    }, ct);

    /// <summary>
    /// The day, hour or minute (<paramref name="unit"/>, from <paramref name="from"/> up to <paramref name="to"/>)
    /// that holds the <paramref name="within"/>th player at a score, by the counts in <paramref name="table"/>, and
    /// the players at that score in the units before it.
    /// </summary>
    private static Task<(long, long)?> CountedUnitAsync(DbConnection connection, DbTransaction tx, string unit, string table,
        string leaderboardId, long score, long from, long to, long within, CancellationToken ct) =>
        FirstAsync(connection, tx,
            $"""
            SELECT {unit}, through - players FROM (
                SELECT {unit}, players, SUM(players) OVER (ORDER BY {unit} ROWS BETWEEN UNBOUNDED PRECEDING AND CURRENT ROW) AS through
                FROM {table} WHERE leaderboard_id = @leaderboard AND score = @score AND {unit} >= @from AND {unit} < @to AND players > 0) c
            WHERE through >= @within ORDER BY {unit} LIMIT 1
            """, ct, ("leaderboard", leaderboardId), ("score", score), ("from", from), ("to", to), ("within", within));

    public Task<IReadOnlyList<string>> RankedByNameAsync(string leaderboardId, string displayName, int limit, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<string>>(async connection =>
        {
            await using var command = Command(connection, null,
                """
                SELECT p.player_id FROM players p JOIN best_scores b ON b.player_id = p.player_id AND b.leaderboard_id = @leaderboard
                WHERE p.display_name = @name ORDER BY b.score DESC, b.achieved_at ASC, b.player_id ASC LIMIT @limit
                """, ("leaderboard", leaderboardId), ("name", displayName), ("limit", limit));
            await using var reader = await command.ExecuteReaderAsync(ct);
            var ids = new List<string>();
            while (await reader.ReadAsync(ct))
            {
                ids.Add(reader.GetString(0));
            }
            return ids;
        }, ct);

    /// <summary>
    /// The best-score step inside a write: the player's row is locked while it is compared, and the count of
    /// players per score follows every change in the same transaction, lower score first, so concurrent posts
    /// always take the counts' locks in one order.
    /// </summary>
    private async Task<bool> OfferBestAsync(DbConnection connection, DbTransaction tx, VerifiedScore s, CancellationToken ct)
    {
        (string, object)[] key = [("leaderboard", s.LeaderboardId), ("player", s.PlayerId)];
        var at = Millis(s.AchievedAt);
        (string, object)[] values = [.. key, ("score", (long)s.Score), ("fish", s.FishId), ("at", at), ("replay", s.Replay)];
        while (true)
        {
            long? oldScore = null, oldAt = null;
            await using (var read = Command(connection, tx,
                $"SELECT score, achieved_at FROM best_scores WHERE leaderboard_id = @leaderboard AND player_id = @player{ForUpdate}", key))
            await using (var reader = await read.ExecuteReaderAsync(ct))
            {
                if (await reader.ReadAsync(ct))
                {
                    (oldScore, oldAt) = (reader.GetInt64(0), reader.GetInt64(1));
                }
            }
            if (oldScore is null)
            {
                var inserted = await ExecuteAsync(connection, tx,
                    $"""
                    INSERT INTO best_scores ({ENTRY_COLUMNS})
                    VALUES (@leaderboard, @player, @score, @fish, @at, @replay)
                    ON CONFLICT (leaderboard_id, player_id) DO NOTHING
                    """, ct, values);
                if (inserted == 0)
                {
                    // Another instance ranked this player's first score meanwhile: compare with that one.
                    continue;
                }
                await CountPlayerAsync(connection, tx, s.LeaderboardId, s.Score, at, 1, ct);
                return true;
            }
            if (s.Score <= oldScore)
            {
                return false;
            }
            await ExecuteAsync(connection, tx,
                """
                UPDATE best_scores SET score = @score, fish_id = @fish, achieved_at = @at, replay = @replay
                WHERE leaderboard_id = @leaderboard AND player_id = @player
                """, ct, values);
            await CountPlayerAsync(connection, tx, s.LeaderboardId, oldScore.Value, oldAt!.Value, -1, ct);
            await CountPlayerAsync(connection, tx, s.LeaderboardId, s.Score, at, 1, ct);
            return true;
        }
    }

    /// <summary>
    /// One player more or less at a score, in the count per score, per score and day, per score and hour, and per
    /// score and minute, in that order.
    /// </summary>
    private static async Task CountPlayerAsync(DbConnection connection, DbTransaction tx, string leaderboardId, long score, long at, int change, CancellationToken ct)
    {
        (string, object)[] args =
            [("leaderboard", leaderboardId), ("score", score), ("day", DayOf(at)), ("hour", HourOf(at)), ("minute", MinuteOf(at)), ("change", (long)change)];
        await ExecuteAsync(connection, tx, COUNT_PLAYER, ct, args);
    }

    /// <summary>The four counts' changes, sent together: one round trip inside the judging instead of four.</summary>
    private static readonly string COUNT_PLAYER = string.Join(";\n", new[] { ("score_counts", ""), ("score_day_counts", "day"),
        ("score_hour_counts", "hour"), ("score_minute_counts", "minute") }.Select(count =>
        {
            var (columns, values) = count.Item2.Length == 0 ? ("", "") : ($", {count.Item2}", $", @{count.Item2}");
            return $"""
                INSERT INTO {count.Item1} (leaderboard_id, score{columns}, players) VALUES (@leaderboard, @score{values}, @change)
                ON CONFLICT (leaderboard_id, score{columns}) DO UPDATE SET players = {count.Item1}.players + excluded.players
                """;
        }));

    /// <summary>The day (of the Unix epoch, UTC) of a time in milliseconds: the unit the counts per score and day are kept in.</summary>
    private static long DayOf(long millis) => millis / DAY_MILLIS;

    /// <summary>The hour (of the Unix epoch) of a time in milliseconds, for the counts per score and hour.</summary>
    private static long HourOf(long millis) => millis / HOUR_MILLIS;

    /// <summary>The minute (of the Unix epoch) of a time in milliseconds, for the counts per score and minute.</summary>
    private static long MinuteOf(long millis) => millis / MINUTE_MILLIS;

    /// <summary>
    /// Adds up the counts per score instead of counting entries; a board without scores gives 0,
    /// and a total too large for an int throws.
    /// </summary>
    private static async Task<int> TotalAsync(DbConnection connection, DbTransaction? tx, string leaderboardId, CancellationToken ct) =>
        Convert.ToInt32(await ScalarAsync(connection, tx,
            "SELECT COALESCE(SUM(players), 0) FROM score_counts WHERE leaderboard_id = @leaderboard", ct, ("leaderboard", leaderboardId)),
            CultureInfo.InvariantCulture);

    /// <summary>A refused report as its reason and its replay's hash; the oldest go first, past the retention's age and count.</summary>
    private static async Task AddRejectedAsync(DbConnection connection, DbTransaction tx, Refusal r, RejectedRetention retention, CancellationToken ct)
    {
        await ExecuteAsync(connection, tx, "DELETE FROM rejected_reports WHERE reported_at < @since", ct,
            ("since", Millis(r.ReportedAt - retention.KeptFor)));
        await ExecuteAsync(connection, tx,
            """
            DELETE FROM rejected_reports WHERE player_id = @player AND report_id NOT IN (
                SELECT report_id FROM rejected_reports WHERE player_id = @player ORDER BY reported_at DESC, report_id DESC LIMIT @keep)
            """, ct, ("player", r.PlayerId), ("keep", retention.PerPlayer - 1));
        await ExecuteAsync(connection, tx,
            """
            INSERT INTO rejected_reports (report_id, leaderboard_id, player_id, score, fish_id, reported_at, reason_code, reason, ticket_id, replay_hash)
            VALUES (@report, @leaderboard, @player, @score, @fish, @at, @code, @reason, @ticket, @hash)
            """, ct,
            ("report", Guid.NewGuid().ToString("N")), ("leaderboard", r.LeaderboardId), ("player", r.PlayerId),
            ("score", r.Score is { } score ? (object)(long)score : DBNull.Value), ("fish", (object?)r.FishId ?? DBNull.Value), ("at", Millis(r.ReportedAt)),
            ("code", r.ReasonCode), ("reason", r.Reason), ("ticket", (object?)r.TicketId ?? DBNull.Value),
            ("hash", r.Replay is { } replay ? (object)ReplayHash(replay) : DBNull.Value));
    }

    /// <summary>What a refused report keeps of its replay: enough to know it again, nothing to store it.</summary>
    public static string ReplayHash(string replay) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(replay)));

    /// <summary>What a used ticket keeps of its report, to know the same report sent again: its score, fish and replay.</summary>
    public static string ReportHash(int score, string fishId, string replay) =>
        ReplayHash(string.Create(CultureInfo.InvariantCulture, $"{score}\n{fishId}\n{replay}"));

    /// <summary>Makes other writers about the same player wait until this transaction ends.</summary>
    private async Task LockPlayerAsync(DbConnection connection, DbTransaction tx, string playerId, CancellationToken ct) =>
        await ScalarAsync(connection, tx, $"SELECT player_id FROM players WHERE player_id = @player{ForUpdate}", ct, ("player", playerId));

    /// <summary>
    /// The SQL has to select STANDING_COLUMNS in their order, as the rows are read by position.
    /// </summary>
    private static async Task<List<Row>> RowsAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct,
        params (string Name, object Value)[] args)
    {
        await using var command = Command(connection, tx, sql, args);
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await RowsAsync(reader, ct);
    }

    /// <summary>
    /// Reads the current result set to its end and leaves moving on to the next one to the caller,
    /// which is how AroundAsync reads several from one reader.
    /// </summary>
    private static async Task<List<Row>> RowsAsync(DbDataReader reader, CancellationToken ct)
    {
        var rows = new List<Row>();
        while (await reader.ReadAsync(ct))
        {
            rows.Add(new Row(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3), reader.GetInt64(4)));
        }
        return rows;
    }

    /// <summary>An entry as read, before its rank is known.</summary>
    private sealed record Row(string PlayerId, string DisplayName, long Score, string FishId, long AchievedAt)
    {
        /// <summary>
        /// The score comparison has its sides swapped to put higher scores first; time and id then
        /// run upwards. Score 900 at time 10 comes after 1200 at time 50, but before 900 at time
        /// 20.
        /// </summary>
        public static int RankOrder(Row a, Row b) =>
            a.Score != b.Score ? b.Score.CompareTo(a.Score)
            : a.AchievedAt != b.AchievedAt ? a.AchievedAt.CompareTo(b.AchievedAt)
            : string.CompareOrdinal(a.PlayerId, b.PlayerId);

        /// <summary>
        /// The rank comes from the caller, since a row does not know its place; a score outside the
        /// int range throws instead of wrapping.
        /// </summary>
        public Standing At(long rank) => new(rank, PlayerId, DisplayName, checked((int)Score), FishId, Time(AchievedAt));
    }

    private static string? NullableText(DbDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetString(column);

    /// <summary>
    /// Builds a command that the caller has to dispose. Values travel as parameters and never as
    /// part of the SQL text, which is put together from constants and ForUpdate.
    /// </summary>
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
        // The number of rows affected is a result in its own right: JudgeAsync and OfferBestAsync
        // read 0 as a ticket already gone or a key already taken.
        return await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>The two whole numbers of a statement's first row, or null when it has none.</summary>
    private static async Task<(long, long)?> FirstAsync(DbConnection connection, DbTransaction tx, string sql, CancellationToken ct,
        params (string Name, object Value)[] args)
    {
        await using var command = Command(connection, tx, sql, args);
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct)
            ? (Convert.ToInt64(reader.GetValue(0), CultureInfo.InvariantCulture), Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture))
            : null;
    }

    private static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct,
        params (string Name, object Value)[] args)
    {
        await using var command = Command(connection, tx, sql, args);
        var value = await command.ExecuteScalarAsync(ct);
        // No row gives null and a SQL NULL gives DBNull; folding them together lets callers test
        // for null alone.
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// Drops anything finer than a millisecond, so two scores within the same millisecond count as
    /// equally early and the player id orders them.
    /// </summary>
    private static long Millis(DateTimeOffset time) => time.ToUnixTimeMilliseconds();

    private static DateTimeOffset Time(long millis) => DateTimeOffset.FromUnixTimeMilliseconds(millis);
}
