/*
 * Keeps players, tokens, run tickets, scores and refused reports in a SQL database, with
 * connections, transactions and locks supplied by subclasses. A write waits for its writer turn,
 * opens a connection and, unless it is a single statement, works in a transaction committed at the
 * end, so an exception on the way undoes it. JudgeAsync is the central path: it uses up the
 * ticket, claims the run's key, then offers the score as a best or files a refusal. The private
 * OfferBestAsync changes score_counts and score_day_counts together with best_scores, because
 * ranks and totals are read from those counts. MigrateAsync has to run before the other calls,
 * since it creates their tables.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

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

    /// <summary>
    /// RowsAsync reads these columns by position, so their order here and there must change
    /// together.
    /// </summary>
    private const string STANDING_COLUMNS = "b.player_id, p.display_name, b.score, b.fish_id, b.achieved_at";

    /// <summary>
    /// The aliases b and p are shared with the column list, the filters and the rank order.
    /// </summary>
    private const string STANDING_SOURCE = "best_scores b JOIN players p ON p.player_id = b.player_id";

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

    /// <summary>
    /// The same order is written again in Row.RankOrder and in the index best_scores_by_rank; if
    /// they disagreed, a player's rank would differ between the top list and the neighbourhood.
    /// </summary>
    private const string RANK_ORDER = "b.score DESC, b.achieved_at ASC, b.player_id ASC";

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

    /// <summary>
    /// Gives an open connection that the calling method owns and disposes.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Held around each write; by default nothing, since the database orders concurrent writers itself.</summary>
    protected virtual ValueTask<IDisposable?> WriterTurnAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>Whatever must happen outside a transaction before migrating.</summary>
    protected virtual Task PrepareForMigrationAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>A transaction holding a lock that every other instance's migration waits for until it ends.</summary>
    protected abstract Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken ct);

    /// <summary>A read transaction that sees one snapshot of the data and blocks no writer.</summary>
    protected abstract Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken ct);

    /// <summary>A transaction for a write that reads first: it must not lose its turn to another writer in between.</summary>
    protected abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct);

    /// <summary>What a read inside a write adds to lock the rows it reads until the write ends; empty where the write holds the whole database.</summary>
    protected abstract string ForUpdate { get; }

    /// <summary>
    /// Runs the missing steps in one transaction and returns the versions before and after.
    /// </summary>
    public async Task<SchemaUpgrade> MigrateAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await PrepareForMigrationAsync(connection, ct);
        // The lock is taken before the version is read. A second instance starting at the same
        // time waits here, then reads the version the first one committed and finds nothing left
        // to do.
        await using var tx = await BeginMigrationAsync(connection, ct);
        await ExecuteAsync(connection, tx, CREATE_VERSION_TABLE, ct);
        // An empty version table gives 0, so a new database gets all the steps.
        var current = Convert.ToInt64(await ScalarAsync(connection, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct), CultureInfo.InvariantCulture);
        var newest = migrations.Count;
        // Tables from a newer schema may not fit the SQL here, so the service refuses to go on;
        // nothing has been committed at this point.
        if (current > newest)
        {
            throw new InvalidOperationException(
                $"the database's schema is at version {current}, newer than the {newest} this service knows");
        }
        // Version 1 of 2 skips one entry and runs step 2; at version 2 the loop has nothing to
        // run.
        foreach (var migration in migrations.Skip((int)current))
        {
            foreach (var statement in migration.Statements)
            {
                await ExecuteAsync(connection, tx, statement, ct);
            }
            // Recorded in the same transaction as the step's statements, so the version cannot run
            // ahead of the tables or lag behind them.
            await ExecuteAsync(connection, tx,
                "INSERT INTO schema_version (version, description, applied_at) VALUES (@version, @description, @at)", ct,
                ("version", migration.Version), ("description", migration.Description), ("at", Millis(clock.GetUtcNow())));
        }
        await tx.CommitAsync(ct);
        return new SchemaUpgrade(current, newest);
    }

    public async Task<long> CountRegistrationAsync(string address, DateTimeOffset now, CancellationToken ct)
    {
        // Whole hours since the Unix epoch: 9,000,000 ms, two and a half hours, divides down to
        // hour 2. The count therefore starts afresh on the clock's hour, not an hour after the
        // first registration.
        var hour = Millis(now) / (long)RegistrationCount.Window.TotalMilliseconds;
        using var turn = await WriterTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        // Past hours are no longer asked for, so dropping them for all addresses keeps the table
        // small.
        await ExecuteAsync(connection, tx, "DELETE FROM registrations WHERE hour < @hour", ct, ("hour", hour));
        // The first registration of an hour inserts 1, and later ones hit the key and add 1. The
        // new count comes back from the same statement, so two registrations at once cannot both
        // be given the same number.
        var made = Convert.ToInt64(await ScalarAsync(connection, tx,
            """
            INSERT INTO registrations (address, hour, made) VALUES (@address, @hour, 1)
            ON CONFLICT (address, hour) DO UPDATE SET made = registrations.made + 1
            RETURNING made
            """, ct, ("address", address), ("hour", hour)), CultureInfo.InvariantCulture);
        await tx.CommitAsync(ct);
        return made;
    }

    public async Task AddPlayerAsync(NewPlayer player, CancellationToken ct)
    {
        using var turn = await WriterTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        // A single statement is atomic by itself, so no transaction is opened; a player id already
        // present breaks the primary key and throws.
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

    /// <summary>
    /// Works in the order lock, drop expired, trim, insert, so that the limit holds for live tokens
    /// when the transaction commits.
    /// </summary>
    public async Task AddTokenAsync(string tokenHash, string playerId, DateTimeOffset expiresAt, DateTimeOffset now, int maxLive, CancellationToken ct)
    {
        using var turn = await WriterTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        // Without this lock, two sign-ins of one player could each trim without seeing the other's
        // new token and together go over the limit.
        await LockPlayerAsync(connection, tx, playerId, ct);
        await ExecuteAsync(connection, tx, "DELETE FROM tokens WHERE player_id = @player AND expires_at <= @now", ct,
            ("player", playerId), ("now", Millis(now)));
        // Keeps one fewer than the limit to make room for the token inserted next: with maxLive 5,
        // the four that expire last stay and the new one is the fifth. It needs maxLive to be at
        // least 1, and the hash settles equal expiry times.
        await ExecuteAsync(connection, tx,
            """
            DELETE FROM tokens WHERE player_id = @player AND token_hash NOT IN (
                SELECT token_hash FROM tokens WHERE player_id = @player ORDER BY expires_at DESC, token_hash LIMIT @keep)
            """, ct, ("player", playerId), ("keep", maxLive - 1));
        await ExecuteAsync(connection, tx,
            "INSERT INTO tokens (token_hash, player_id, expires_at) VALUES (@hash, @player, @expires)", ct,
            ("hash", tokenHash), ("player", playerId), ("expires", Millis(expiresAt)));
        await tx.CommitAsync(ct);
    }

    public async Task<Player?> FindTokenOwnerAsync(string tokenHash, DateTimeOffset now, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        // A token is good strictly before its expiry: at that exact millisecond this finds
        // nothing, matching the <= of the clean-up in AddTokenAsync.
        await using var command = Command(connection, null,
            """
            SELECT p.player_id, p.display_name FROM tokens t JOIN players p ON p.player_id = t.player_id
            WHERE t.token_hash = @hash AND t.expires_at > @now
            """,
            ("hash", tokenHash), ("now", Millis(now)));
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new Player(reader.GetString(0), reader.GetString(1)) : null;
    }

    public async Task IssueTicketAsync(RunTicket ticket, int maxOpen, CancellationToken ct)
    {
        using var turn = await WriterTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        // Makes ticket requests of one player take turns, so that the trimming below sees the
        // tickets issued before.
        await LockPlayerAsync(connection, tx, ticket.PlayerId, ct);
        // The new ticket's issue time serves as the present, and expired tickets of all players
        // go, not just this player's.
        await ExecuteAsync(connection, tx, "DELETE FROM run_tickets WHERE expires_at <= @now", ct, ("now", Millis(ticket.IssuedAt)));
        // Leaves room for the new ticket: with maxOpen 100, the 99 latest stay. It runs after the
        // expired ones are gone, so those take up no places.
        await ExecuteAsync(connection, tx,
            """
            DELETE FROM run_tickets WHERE player_id = @player AND ticket_id NOT IN (
                SELECT ticket_id FROM run_tickets WHERE player_id = @player ORDER BY issued_at DESC, ticket_id LIMIT @keep)
            """, ct, ("player", ticket.PlayerId), ("keep", maxOpen - 1));
        await ExecuteAsync(connection, tx,
            """
            INSERT INTO run_tickets (ticket_id, player_id, leaderboard_id, kind, seed, issued_at, expires_at)
            VALUES (@ticket, @player, @leaderboard, @kind, @seed, @issued, @expires)
            """, ct,
            ("ticket", ticket.TicketId), ("player", ticket.PlayerId), ("leaderboard", ticket.LeaderboardId), ("kind", ticket.Kind),
            ("seed", (long)ticket.Seed), ("issued", Millis(ticket.IssuedAt)), ("expires", Millis(ticket.ExpiresAt)));
        await tx.CommitAsync(ct);
    }

    public async Task<RunTicket?> FindTicketAsync(string ticketId, CancellationToken ct)
    {
        // Expiry is not tested here, so a ticket that has run out but is still stored is returned;
        // JudgeAsync tests it when the ticket is used.
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection, null,
            "SELECT ticket_id, player_id, leaderboard_id, kind, seed, issued_at, expires_at FROM run_tickets WHERE ticket_id = @ticket",
            ("ticket", ticketId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        // The seed is stored as BIGINT but was an int when issued; checked throws on a value
        // outside that range instead of cutting it short.
        return await reader.ReadAsync(ct)
            ? new RunTicket(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                checked((int)reader.GetInt64(4)), Time(reader.GetInt64(5)), Time(reader.GetInt64(6)))
            : null;
    }

    public async Task<bool> IsPostedAsync(string runKey, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        // A missing row gives a null scalar. The answer can be out of date by the time a verdict
        // arrives, so the insert into posted_runs in JudgeAsync is what decides.
        return await ScalarAsync(connection, null, "SELECT 1 FROM posted_runs WHERE run_key = @key", ct, ("key", runKey)) is not null;
    }

    /// <summary>
    /// Ticket, run key, score and refusal are settled in one transaction: they are all stored, or
    /// none is.
    /// </summary>
    public async Task<JudgementResult> JudgeAsync(Judgement judgement, RejectedRetention retention, CancellationToken ct)
    {
        var ticket = judgement.Ticket;
        using var turn = await WriterTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        // Deleting the ticket is how a report claims it, and the row count tells who won: of two
        // reports on one ticket, one deletes 1 row and the other 0. Player and leaderboard have to
        // match as well, so a ticket cannot be spent for someone else or on another board.
        var used = await ExecuteAsync(connection, tx,
            "DELETE FROM run_tickets WHERE ticket_id = @ticket AND player_id = @player AND leaderboard_id = @leaderboard AND expires_at > @now", ct,
            ("ticket", ticket.TicketId), ("player", ticket.PlayerId), ("leaderboard", ticket.LeaderboardId), ("now", Millis(judgement.ReportedAt)));
        if (used == 0)
        {
            // Ends before the run key or a refusal is written, so a repeated report leaves no
            // trace.
            await tx.RollbackAsync(ct);
            return new JudgementResult(JudgementOutcome.TicketSpent, false, "");
        }
        var verified = judgement.Verified;
        var reason = judgement.Reason;
        // Unverified runs skip this step and so never take a run key, which leaves the key free
        // for a later verified report of the same run.
        if (verified)
        {
            // The primary key decides between equal runs, even ones arriving together. DO NOTHING
            // turns a duplicate into a count of 0; an error instead would abort the transaction in
            // PostgreSQL and lose the refusal that has to be stored.
            var fresh = await ExecuteAsync(connection, tx,
                """
                INSERT INTO posted_runs (run_key, leaderboard_id, player_id, posted_at) VALUES (@key, @leaderboard, @player, @at)
                ON CONFLICT (run_key) DO NOTHING
                """, ct,
                ("key", judgement.RunKey), ("leaderboard", ticket.LeaderboardId), ("player", ticket.PlayerId), ("at", Millis(judgement.ReportedAt)));
            if (fresh == 0)
            {
                (verified, reason) = (false, JudgementResult.ALREADY_POSTED);
            }
        }
        var newBest = false;
        if (verified)
        {
            // A verified run below the player's best still counts as ranked, with newBest false,
            // and its key stays taken.
            newBest = await OfferBestAsync(connection, tx, new VerifiedScore(ticket.LeaderboardId, ticket.PlayerId, judgement.Score,
                judgement.FishId, judgement.ReportedAt, judgement.Replay), ct);
        }
        else
        {
            // Takes the local reason, which for a copy has replaced the one the check gave.
            await AddRejectedAsync(connection, tx, judgement, reason, retention, ct);
        }
        // Until this commit a failure undoes the ticket's deletion too, so the player can report
        // the run again.
        await tx.CommitAsync(ct);
        return new JudgementResult(verified ? JudgementOutcome.Ranked : JudgementOutcome.Refused, newBest, reason);
    }

    /// <summary>
    /// Wraps the private overload in a transaction of its own; JudgeAsync calls that overload
    /// directly to keep the score in the same transaction as the ticket.
    /// </summary>
    public async Task<bool> OfferBestAsync(VerifiedScore score, CancellationToken ct)
    {
        using var turn = await WriterTurnAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        var newBest = await OfferBestAsync(connection, tx, score, ct);
        await tx.CommitAsync(ct);
        return newBest;
    }

    public async Task<int?> BestScoreAsync(string leaderboardId, string playerId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var best = await ScalarAsync(connection, null,
            "SELECT score FROM best_scores WHERE leaderboard_id = @leaderboard AND player_id = @player", ct,
            ("leaderboard", leaderboardId), ("player", playerId));
        // Null means no score on this board, which differs from a score of 0. The column comes
        // back as a 64-bit number, and the conversion throws if it does not fit an int.
        return best is null ? null : Convert.ToInt32(best, CultureInfo.InvariantCulture);
    }

    public async Task<int> CountAsync(string leaderboardId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await TotalAsync(connection, null, leaderboardId, ct);
    }

    public async Task<IReadOnlyList<Standing>> TopAsync(string leaderboardId, int count, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var rows = await RowsAsync(connection, null,
            $"SELECT {STANDING_COLUMNS} FROM {STANDING_SOURCE} WHERE b.leaderboard_id = @leaderboard ORDER BY {RANK_ORDER} LIMIT @count",
            ct, ("leaderboard", leaderboardId), ("count", count));
        // The rows arrive in rank order from the very top, so position 0 is rank 1 and no rank has
        // to be queried.
        return [.. rows.Select((r, i) => r.At(i + 1))];
    }

    /// <summary>
    /// Finds the player's own score and time first, then uses them as the fixed point for the rank,
    /// the entries above and the entries below.
    /// </summary>
    public async Task<Neighbourhood?> AroundAsync(string leaderboardId, string playerId, int neighbours, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        // The own row is read in one command and the rest in another; the snapshot keeps a score
        // posted in between from making rank, total and neighbours contradict each other.
        await using var tx = await BeginSnapshotAsync(connection, ct);
        long score, at;
        await using (var own = Command(connection, tx,
            "SELECT score, achieved_at FROM best_scores WHERE leaderboard_id = @leaderboard AND player_id = @player",
            ("leaderboard", leaderboardId), ("player", playerId)))
        await using (var owned = await own.ExecuteReaderAsync(ct))
        {
            if (!await owned.ReadAsync(ct))
            {
                // Leaving here disposes the transaction uncommitted, which loses nothing as it has
                // only read.
                return null;
            }
            score = owned.GetInt64(0);
            at = owned.GetInt64(1);
        }
        // Three statements sent at once. The rank is the players at higher scores and those at this score on
        // earlier days, both from the counts kept, and the ones ahead among this score's entries of the same day;
        // each side is the nearest entries at this score, then the nearest at the scores beyond it: four short
        // walks of the rank index.
        await using var command = Command(connection, tx,
            $"""
            SELECT (SELECT COALESCE(SUM(players), 0) FROM score_counts WHERE leaderboard_id = @leaderboard AND score > @score)
                 + (SELECT COALESCE(SUM(players), 0) FROM score_day_counts WHERE leaderboard_id = @leaderboard AND score = @score AND day < @day)
                 + (SELECT COUNT(*) FROM best_scores b WHERE {SAME_SCORE_AHEAD} AND b.achieved_at >= @dayStart),
                   (SELECT COALESCE(SUM(players), 0) FROM score_counts WHERE leaderboard_id = @leaderboard);
            SELECT * FROM (SELECT {STANDING_COLUMNS} FROM {STANDING_SOURCE} WHERE {SAME_SCORE_AHEAD}
                ORDER BY b.achieved_at DESC, b.player_id DESC LIMIT @above) same
            UNION ALL
            SELECT * FROM (SELECT {STANDING_COLUMNS} FROM {STANDING_SOURCE} WHERE b.leaderboard_id = @leaderboard AND b.score > @score
                ORDER BY b.score ASC, b.achieved_at DESC, b.player_id DESC LIMIT @above) higher;
            SELECT * FROM (SELECT {STANDING_COLUMNS} FROM {STANDING_SOURCE} WHERE {SAME_SCORE_FROM_OWN}
                ORDER BY b.achieved_at ASC, b.player_id ASC LIMIT @below) same
            UNION ALL
            SELECT * FROM (SELECT {STANDING_COLUMNS} FROM {STANDING_SOURCE} WHERE b.leaderboard_id = @leaderboard AND b.score < @score
                ORDER BY {RANK_ORDER} LIMIT @below) lower
            """,
            ("leaderboard", leaderboardId), ("player", playerId), ("score", score), ("at", at), ("day", DayOf(at)),
            ("dayStart", DayOf(at) * DAY_MILLIS), ("above", neighbours), ("below", neighbours + 1));
        // The three results have to be read in the order of the statements: rank and total,
        // entries above, then own entry and those below.
        await using var reader = await command.ExecuteReaderAsync(ct);
        await reader.ReadAsync(ct);
        // With 3 players at higher scores, 1 at this score on earlier days and none ahead on the
        // same day, the rank is 1 + 4 = 5.
        var rank = 1 + reader.GetInt64(0);
        var total = reader.GetInt64(1);
        await reader.NextResultAsync(ct);
        // Holds up to twice the neighbours asked for, since each half of the union has its own
        // limit.
        var above = await RowsAsync(reader, ct);
        await reader.NextResultAsync(ct);
        // The limit is one higher on this side because the player's own row is among these.
        var ownAndBelow = await RowsAsync(reader, ct);
        // The reader has to be closed before the commit, since it keeps the connection busy.
        await reader.DisposeAsync();
        await tx.CommitAsync(ct);
        // UNION ALL promises no order, and the upper half was picked nearest first, so both lists
        // are put into rank order here.
        above.Sort(Row.RankOrder);
        ownAndBelow.Sort(Row.RankOrder);
        // After sorting, the nearest entries above stand at the end: with 2 neighbours and 4 rows,
        // the first 2 are skipped. Near the top of the board there are fewer rows, and Max keeps
        // the skip at 0.
        var nearestAbove = above.Skip(Math.Max(0, above.Count - neighbours)).ToList();
        // Ranks count away from the player's own: at rank 5 with two entries above, those get 3
        // and 4, the player 5 and the next ones 6 and 7.
        var entries = nearestAbove.Select((r, i) => r.At(rank - nearestAbove.Count + i))
            .Concat(ownAndBelow.Take(neighbours + 1).Select((r, i) => r.At(rank + i)))
            .ToList();
        // The own row sorts first in the lower list, so it stands right after the entries above,
        // whose number is its index.
        return new Neighbourhood(entries[nearestAbove.Count], entries, checked((int)total));
    }

    /// <summary>
    /// Display names carry no unique constraint, so one name can give several ids, the best ranked
    /// first; a name with no score on the board gives an empty list.
    /// </summary>
    public async Task<IReadOnlyList<string>> RankedByNameAsync(string leaderboardId, string displayName, int limit, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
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
    }

    /// <summary>
    /// The best-score step inside a write: the player's row is locked while it is compared, and the count of
    /// players per score follows every change in the same transaction, lower score first, so concurrent posts
    /// always take the counts' locks in one order.
    /// </summary>
    private async Task<bool> OfferBestAsync(DbConnection connection, DbTransaction tx, VerifiedScore s, CancellationToken ct)
    {
        (string, object)[] key = [("leaderboard", s.LeaderboardId), ("player", s.PlayerId)];
        // The same millisecond value goes into the score's row and into its day count, so a later
        // removal finds the day it was counted under.
        var at = Millis(s.AchievedAt);
        (string, object)[] values = [.. key, ("score", (long)s.Score), ("fish", s.FishId), ("at", at), ("replay", s.Replay)];
        // A second pass happens only when the insert below loses to another writer; the other
        // branches return.
        while (true)
        {
            long? oldScore = null, oldAt = null;
            // The lock keeps the old score and time true until the counts are corrected from them.
            // The inner block closes the reader before the next command uses the connection.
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
                // A row that does not exist cannot be locked, so two first scores can both get
                // here; the primary key lets one in and the other sees 0 rows.
                var inserted = await ExecuteAsync(connection, tx,
                    """
                    INSERT INTO best_scores (leaderboard_id, player_id, score, fish_id, achieved_at, replay)
                    VALUES (@leaderboard, @player, @score, @fish, @at, @replay)
                    ON CONFLICT (leaderboard_id, player_id) DO NOTHING
                    """, ct, values);
                if (inserted == 0)
                {
                    // Another instance ranked this player's first score meanwhile: compare with that one.
                    continue;
                }
                // A first score adds a player to the board, so there is no old count to lower.
                await CountPlayerAsync(connection, tx, s.LeaderboardId, s.Score, at, 1, ct);
                return true;
            }
            // An equal score loses: 1200 against a best of 1200 changes nothing, and the earlier
            // time keeps its better place.
            if (s.Score <= oldScore)
            {
                return false;
            }
            await ExecuteAsync(connection, tx,
                """
                UPDATE best_scores SET score = @score, fish_id = @fish, achieved_at = @at, replay = @replay
                WHERE leaderboard_id = @leaderboard AND player_id = @player
                """, ct, values);
            // Takes the player out under the old score and the old day, the pair that was counted
            // before. As the new score is higher here, the lower score's count is changed first. A
            // move from 900 to 1200 lowers 900 by one and raises 1200 by one, so the board's total
            // stays the same.
            await CountPlayerAsync(connection, tx, s.LeaderboardId, oldScore.Value, oldAt!.Value, -1, ct);
            await CountPlayerAsync(connection, tx, s.LeaderboardId, s.Score, at, 1, ct);
            return true;
        }
    }

    /// <summary>One player more or less at a score, in the count per score and in the count per score and day, in that order.</summary>
    private static async Task CountPlayerAsync(DbConnection connection, DbTransaction tx, string leaderboardId, long score, long at, int change, CancellationToken ct)
    {
        (string, object)[] args = [("leaderboard", leaderboardId), ("score", score), ("day", DayOf(at)), ("change", (long)change)];
        // Inserts the change as a first count or adds it to the one there: 3 players and a change
        // of -1 leave 2. A count that falls to 0 stays as a row, which does not affect the sums.
        await ExecuteAsync(connection, tx,
            """
            INSERT INTO score_counts (leaderboard_id, score, players) VALUES (@leaderboard, @score, @change)
            ON CONFLICT (leaderboard_id, score) DO UPDATE SET players = score_counts.players + excluded.players
            """, ct, args);
        // Must get the same change as the count above, because AroundAsync adds up both tables for
        // one rank.
        await ExecuteAsync(connection, tx,
            """
            INSERT INTO score_day_counts (leaderboard_id, score, day, players) VALUES (@leaderboard, @score, @day, @change)
            ON CONFLICT (leaderboard_id, score, day) DO UPDATE SET players = score_day_counts.players + excluded.players
            """, ct, args);
    }

    /// <summary>The day (of the Unix epoch, UTC) of a time in milliseconds: the unit the counts per score and day are kept in.</summary>
    private static long DayOf(long millis) => millis / DAY_MILLIS;

    /// <summary>
    /// Adds up the counts per score instead of counting entries; a board without scores gives 0,
    /// and a total too large for an int throws.
    /// </summary>
    private static async Task<int> TotalAsync(DbConnection connection, DbTransaction? tx, string leaderboardId, CancellationToken ct) =>
        Convert.ToInt32(await ScalarAsync(connection, tx,
            "SELECT COALESCE(SUM(players), 0) FROM score_counts WHERE leaderboard_id = @leaderboard", ct, ("leaderboard", leaderboardId)),
            CultureInfo.InvariantCulture);

    /// <summary>A refused report as its reason and its replay's hash; the oldest go first, past the retention's age and count.</summary>
    private static async Task AddRejectedAsync(DbConnection connection, DbTransaction tx, Judgement j, string reason, RejectedRetention retention, CancellationToken ct)
    {
        var ticket = j.Ticket;
        // Clears old refusals of all players, with the cut-off measured back from this report's
        // time: kept for 30 days, a report from day 100 removes those from before day 70.
        await ExecuteAsync(connection, tx, "DELETE FROM rejected_reports WHERE reported_at < @since", ct,
            ("since", Millis(j.ReportedAt - retention.KeptFor)));
        // Keeps one fewer than the player's limit, as the new refusal is added next: with a limit
        // of 100, the 99 latest stay. This needs a limit of at least 1; the report id settles
        // equal times.
        await ExecuteAsync(connection, tx,
            """
            DELETE FROM rejected_reports WHERE player_id = @player AND report_id NOT IN (
                SELECT report_id FROM rejected_reports WHERE player_id = @player ORDER BY reported_at DESC, report_id DESC LIMIT @keep)
            """, ct, ("player", ticket.PlayerId), ("keep", retention.PerPlayer - 1));
        // The verdict's reason is passed separately from the judgement, since a verified run
        // refused as a copy has a different one.
        await ExecuteAsync(connection, tx,
            """
            INSERT INTO rejected_reports (report_id, leaderboard_id, player_id, score, fish_id, reported_at, reason, replay_hash)
            VALUES (@report, @leaderboard, @player, @score, @fish, @at, @reason, @hash)
            """, ct,
            ("report", Guid.NewGuid().ToString("N")), ("leaderboard", ticket.LeaderboardId), ("player", ticket.PlayerId),
            ("score", (long)j.Score), ("fish", j.FishId), ("at", Millis(j.ReportedAt)), ("reason", reason), ("hash", ReplayHash(j.Replay)));
    }

    /// <summary>What a refused report keeps of its replay: enough to know it again, nothing to store it.</summary>
    public static string ReplayHash(string replay) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(replay)));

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
