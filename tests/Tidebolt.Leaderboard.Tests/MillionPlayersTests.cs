using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tidebolt.Autopilot;
using Tidebolt.Leaderboard.Contracts;
using Tidebolt.Leaderboard.Security;
using Tidebolt.Leaderboard.Tests.Support;
using Tidebolt.Leaderboard.Verification;
using Tidebolt.Rules;
using Xunit.Abstractions;

namespace Tidebolt.Leaderboard.Tests;

/// <summary>
/// The calls on a board of many players: rows generated in the service's schema with SQL in batches (not played
/// runs), then each call timed over loopback, p50 and p99 of 200 requests after a warm-up, and 16 clients asking for
/// their own standing at once while 4 more report runs to the same board. The table goes to the test output. The
/// board has <see cref="SIZE_VARIABLE"/> players (10,000 unless it says; docs/leaderboard.md gives the figures at
/// 1,000,000): the classic board's achievements spread over a year, a day's board's all in its day and read
/// straight after they were written, before any vacuum.
/// </summary>
[Collection(nameof(LoadTests))]
public abstract class MillionPlayersTests(ITestOutputHelper output)
{
    public const string SIZE_VARIABLE = "TIDEBOLT_LOAD_PLAYERS";

    private const int DEFAULT_PLAYERS = 10_000;
    private const int BATCH = 500;
    private const int REQUESTS = 200;
    private const int WARM_UP = 50;
    private const int CLIENTS = 16;
    private const int WRITERS = 4;
    private static readonly TimeSpan ConcurrentFor = TimeSpan.FromSeconds(3);
    private static readonly DateTimeOffset T0 = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    protected abstract Task<StoreTarget> CreateTargetAsync();

    protected abstract DbConnection Connect(StoreTarget target);

    /// <summary>What the database needs after a bulk load to plan and scan as it would in service.</summary>
    protected abstract string[] AfterLoad { get; }

    /// <summary>Whether the board is a day's (today's): every achievement within the day, up to now.</summary>
    protected virtual bool DayBoard => false;

    private string Board => DayBoard ? DayBoards.BoardId(DayBoards.DayOf(DateTime.UtcNow)) : ServiceHost.BOARD;

    /// <summary>When the board's achievements begin, and how far apart two neighbouring ids' are.</summary>
    private (DateTimeOffset Start, long Step) Spread(int players)
    {
        if (!DayBoard)
        {
            return (T0, 31_000);
        }
        var start = DayBoards.StartOf(DayBoards.DayOf(DateTime.UtcNow));
        return (start, Math.Max(1, (long)(DateTimeOffset.UtcNow - start).TotalMilliseconds / players));
    }

    private static int Players => Environment.GetEnvironmentVariable(SIZE_VARIABLE) is { Length: > 0 } size
        ? int.Parse(size, NumberStyles.None, CultureInfo.InvariantCulture)
        : DEFAULT_PLAYERS;

    /// <summary>Scores fall off as the game's do: many low, few high (median 14, mean 20), from a fixed random stream.</summary>
    private static int[] Scores(int players)
    {
        var random = new Random(23);
        return [.. Enumerable.Range(0, players).Select(_ => Math.Min(600, (int)(-20 * Math.Log(1 - random.NextDouble()))))];
    }

    private static string Id(int i) => i.ToString("x32", CultureInfo.InvariantCulture);

    [SkippableFact]
    public async Task The_calls_answer_in_milliseconds_on_a_board_of_many_players()
    {
        var players = Players;
        await using var target = await CreateTargetAsync();
        var store = await target.OpenMigratedAsync();
        var scores = Scores(players);
        var fill = Stopwatch.StartNew();
        // The players measured: tokens for those at the median score, spread along it.
        var median = scores.Order().ElementAt(players / 2);
        var measured = Enumerable.Range(0, players).Where(i => scores[i] == median).ToList();
        measured = [.. Enumerable.Range(0, REQUESTS + CLIENTS).Select(k => measured[k * measured.Count / (REQUESTS + CLIENTS)])];
        var tokens = measured.ToDictionary(i => i, _ => Credentials.NewSecret());
        var writers = Enumerable.Range(players, WRITERS).ToDictionary(i => i, _ => Credentials.NewSecret());
        await FillAsync(target, scores, tokens, writers);
        fill.Stop();
        await using var host = await ServiceHost.StartAsync(target, new ScriptedVerifier());

        var rows = new List<string>();
        async Task TimeAsync(string call, Func<int, Task<HttpResponseMessage>> send, HttpStatusCode expected = HttpStatusCode.OK)
        {
            for (var i = 0; i < WARM_UP; i++)
            {
                using var warm = await send(i);
                Assert.Equal(expected, warm.StatusCode);
            }
            var times = new List<double>();
            for (var i = 0; i < REQUESTS; i++)
            {
                var clock = Stopwatch.StartNew();
                using var response = await send(i);
                await response.Content.ReadAsByteArrayAsync();
                times.Add(clock.Elapsed.TotalMilliseconds);
                Assert.Equal(expected, response.StatusCode);
            }
            times.Sort();
            rows.Add($"| {call} | {Percentile(times, 0.50):F2} ms | {Percentile(times, 0.99):F2} ms |");
        }

        var board = Board;
        var me = Routes.Own(board, Api.ApiEndpoints.DEFAULT_NEIGHBOURS);
        await TimeAsync("own standing with neighbours, median player", i => host.SendAsync(HttpMethod.Get, "/" + me, tokens[measured[i % REQUESTS]]));
        await TimeAsync("top 100", _ => host.SendAsync(HttpMethod.Get, "/" + Routes.Top(board, 100)));
        var page = DayBoard ? $"/leaderboards/{board}" : "/";
        await TimeAsync("the page", _ => host.SendAsync(HttpMethod.Get, page));
        await TimeAsync("the page finding a median player", i => host.SendAsync(HttpMethod.Get,
            $"{page}?player={Uri.EscapeDataString(DisplayName(measured[i % REQUESTS]))}"));
        await TimeAsync("a median player's replay", i => host.SendAsync(HttpMethod.Get, "/" + Routes.Replay(board, players / 2 + i)));
        var sessions = measured.Take(REQUESTS).Select(i => new Session(Id(i), "", DisplayName(i), tokens[i])).ToList();
        await TimeAsync("report with a (scripted) check, ticket included", async i =>
            await host.ReportAsync(sessions[i % REQUESTS], 5000 + i, replay: $"ok {i}", board: board));
        await TimeChecksAsync(target, sessions, board, rows);

        // The own standing of 16 players at once, while 4 others report runs to the same board all the while.
        var (answered, posted) = (0, 0);
        var readTimes = new System.Collections.Concurrent.ConcurrentBag<double>();
        var concurrent = Stopwatch.StartNew();
        var reading = measured.Skip(REQUESTS).Select(i => Task.Run(async () =>
        {
            while (concurrent.Elapsed < ConcurrentFor)
            {
                var clock = Stopwatch.StartNew();
                using var response = await host.SendAsync(HttpMethod.Get, "/" + me, tokens[i]);
                await response.Content.ReadAsByteArrayAsync();
                readTimes.Add(clock.Elapsed.TotalMilliseconds);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                Interlocked.Increment(ref answered);
            }
        }));
        var writing = writers.Select(w => Task.Run(async () =>
        {
            var writer = new Session(Id(w.Key), "", DisplayName(w.Key), w.Value);
            for (var n = 0; concurrent.Elapsed < ConcurrentFor; n++)
            {
                Assert.True((await host.ReportOkAsync(writer, n, replay: $"writer {w.Key} {n}", board: board)).Accepted);
                Interlocked.Increment(ref posted);
            }
        }));
        await Task.WhenAll([.. reading, .. writing]);
        var perSecond = answered / concurrent.Elapsed.TotalSeconds;
        var sortedReads = readTimes.Order().ToList();

        output.WriteLine($"{target.Kind}, {(DayBoard ? "a day's board" : "the classic board")}, {players:N0} players ({median} the median score, "
            + $"{measured.Count} measured players), filled in {fill.Elapsed.TotalSeconds:F1} s");
        output.WriteLine("| call | p50 | p99 |");
        output.WriteLine("|---|---|---|");
        rows.ForEach(output.WriteLine);
        output.WriteLine($"| {CLIENTS} concurrent own-standing clients, {WRITERS} reporting beside them | {perSecond:N0} requests/s "
            + $"({posted / concurrent.Elapsed.TotalSeconds:N0} reports/s) | {Percentile(sortedReads, 0.50):F2} / {Percentile(sortedReads, 0.99):F2} ms |");

        // The counts per score make the ranks: they must add up to the board.
        using var top = await host.SendAsync(HttpMethod.Get, "/" + Routes.Top(board, 1));
        Assert.Contains($"\"total\":{players + WRITERS}", await top.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Reports of true runs checked on the run's rules, by a second instance on the same store: the tickets first,
    /// then a run played on each one's seed by the autopilot (not timed: a player's minute of play, played side by
    /// side), then their reports. On a day's board every run is of one seed, so each is played with a share of its
    /// flaps a step or two late, as players' are.
    /// </summary>
    private async Task TimeChecksAsync(StoreTarget target, List<Session> sessions, string board, List<string> rows)
    {
        await using var checking = await ServiceHost.StartAsync(target, new ReplayVerifier());
        var players = Enumerable.Range(0, WARM_UP + REQUESTS).Select(i => sessions[i % REQUESTS]).ToList();
        var tickets = new List<TicketAnswer>();
        var ticketTimes = new List<double>();
        foreach (var player in players)
        {
            var clock = Stopwatch.StartNew();
            tickets.Add(await checking.TicketAsync(player, board));
            ticketTimes.Add(clock.Elapsed.TotalMilliseconds);
        }
        var runs = Runs([.. tickets.Select(t => t.Seed!.Value)], DayBoard ? DayBoards.DayOf(DateTime.UtcNow) : null);
        var reportTimes = new List<double>();
        for (var i = 0; i < players.Count; i++)
        {
            var run = runs[i];
            var clock = Stopwatch.StartNew();
            using var response = await checking.ReportAsync(players[i], run.Score, run.Write(), board: board, ticket: tickets[i].TicketId,
                seconds: run.EndStep * RunClock.STEP);
            var answer = await response.Content.ReadAsStringAsync();
            reportTimes.Add(clock.Elapsed.TotalMilliseconds);
            Assert.True(response.StatusCode == HttpStatusCode.OK, $"{(int)response.StatusCode}: {answer}");
            Assert.True(System.Text.Json.JsonSerializer.Deserialize(answer, LeaderboardJson.Default.ScoreReportAnswer)!.Accepted, answer);
        }
        var printed = runs.Count(r => CopyPrints.Of(r.Seed, r.Flaps).Count > 0);
        foreach (var (call, times) in new[] { ("a run ticket", ticketTimes), ($"report with the run's check ({printed} of {runs.Count} runs long enough for prints)", reportTimes) })
        {
            var measured = times.Skip(WARM_UP).Order().ToList();
            rows.Add($"| {call} | {Percentile(measured, 0.50):F2} ms | {Percentile(measured, 0.99):F2} ms |");
        }
    }

    /// <summary>
    /// A run of each seed, all unlike each other: a classic run is the autopilot's own, and a dive (or a classic seed
    /// given twice) takes a player's lateness, drawn again for the rare two dives caught at the same early flap,
    /// which are the same run and which the board refuses the second time.
    /// </summary>
    private static List<RunReplay> Runs(int[] seeds, DateOnly? day)
    {
        RunReplay Play(int i, int attempt) =>
            ModelPilot.Play(seeds[i], RunView.Ranked, (long)(60 / RunClock.STEP), GameVersion.Current,
                day is null && attempt == 0 ? null : new Lateness(new Random(i * 31 + attempt), 0.3))
            with { Mode = day is null ? RunMode.Classic : RunMode.Daily, Day = day };
        var runs = new RunReplay[seeds.Length];
        Parallel.For(0, seeds.Length, i => runs[i] = Play(i, 0));
        var played = new HashSet<string>();
        for (var i = 0; i < runs.Length; i++)
        {
            for (var attempt = 1; !played.Add($"{runs[i].Seed} {string.Join(' ', runs[i].Flaps)}"); attempt++)
            {
                runs[i] = Play(i, attempt);
            }
        }
        return [.. runs];
    }

    private static readonly string[] FishNames = [.. DisplayNames.Fish];

    private static string DisplayName(int i) => $"{FishNames[i % FishNames.Length]} {i / FishNames.Length % 10_000:D4}";

    private async Task FillAsync(StoreTarget target, int[] scores, Dictionary<int, string> tokens, Dictionary<int, string> writers)
    {
        var (start, step) = Spread(scores.Length);
        await using var connection = Connect(target);
        await connection.OpenAsync();
        await using (var tx = await connection.BeginTransactionAsync())
        {
            for (var from = 0; from < scores.Length; from += BATCH)
            {
                var to = Math.Min(scores.Length, from + BATCH);
                await InsertAsync(connection, tx, "players (player_id, secret_hash, display_name, created_at)", from, to,
                    i => [Id(i), "generated", DisplayName(i), T0.ToUnixTimeMilliseconds()]);
                // Achievements spread over a year, or a day, in no order of the ids.
                await InsertAsync(connection, tx, "best_scores (leaderboard_id, player_id, score, fish_id, achieved_at, replay)", from, to,
                    i => [Board, Id(i), (long)scores[i], "pip", start.ToUnixTimeMilliseconds() + (i * 7_919L % scores.Length) * step, "generated"]);
            }
            await InsertAsync(connection, tx, "players (player_id, secret_hash, display_name, created_at)", scores.Length, scores.Length + writers.Count,
                i => [Id(i), "generated", DisplayName(i), T0.ToUnixTimeMilliseconds()]);
            await ExecuteAsync(connection, tx,
                "INSERT INTO score_counts (leaderboard_id, score, players) SELECT leaderboard_id, score, COUNT(*) FROM best_scores GROUP BY leaderboard_id, score");
            await ExecuteAsync(connection, tx,
                """
                INSERT INTO score_day_counts (leaderboard_id, score, day, players)
                SELECT leaderboard_id, score, achieved_at / 86400000, COUNT(*) FROM best_scores GROUP BY leaderboard_id, score, achieved_at / 86400000
                """);
            await ExecuteAsync(connection, tx,
                """
                INSERT INTO score_hour_counts (leaderboard_id, score, hour, players)
                SELECT leaderboard_id, score, achieved_at / 3600000, COUNT(*) FROM best_scores GROUP BY leaderboard_id, score, achieved_at / 3600000
                """);
            await ExecuteAsync(connection, tx,
                """
                INSERT INTO score_minute_counts (leaderboard_id, score, minute, players)
                SELECT leaderboard_id, score, achieved_at / 60000, COUNT(*) FROM best_scores GROUP BY leaderboard_id, score, achieved_at / 60000
                """);
            var ids = tokens.Keys.Concat(writers.Keys).ToList();
            var secrets = tokens.Concat(writers).ToDictionary();
            await InsertAsync(connection, tx, "tokens (token_hash, player_id, expires_at)", 0, ids.Count,
                k => [Credentials.Hash(secrets[ids[k]]), Id(ids[k]), DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeMilliseconds()]);
            await tx.CommitAsync();
        }
        foreach (var statement in AfterLoad)
        {
            await ExecuteAsync(connection, null, statement);
        }
    }

    /// <summary>One multi-row INSERT of the rows <paramref name="from"/> to <paramref name="to"/>, every value a parameter.</summary>
    private static async Task InsertAsync(DbConnection connection, DbTransaction tx, string into, int from, int to, Func<int, object[]> row)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = tx;
        var values = new List<string>();
        var n = 0;
        for (var i = from; i < to; i++)
        {
            var names = new List<string>();
            foreach (var value in row(i))
            {
                var p = command.CreateParameter();
                p.ParameterName = $"@p{n++}";
                p.Value = value;
                command.Parameters.Add(p);
                names.Add(p.ParameterName);
            }
            values.Add($"({string.Join(", ", names)})");
        }
        command.CommandText = $"INSERT INTO {into} VALUES {string.Join(", ", values)}";
        await command.ExecuteNonQueryAsync();
    }

    private static async Task ExecuteAsync(DbConnection connection, DbTransaction? tx, string sql)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        command.CommandTimeout = 600;
        await command.ExecuteNonQueryAsync();
    }

    private static double Percentile(List<double> sorted, double p) => sorted[(int)Math.Ceiling(p * sorted.Count) - 1];
}

public sealed class SqliteMillionPlayersTests(ITestOutputHelper output) : MillionPlayersTests(output)
{
    protected override Task<StoreTarget> CreateTargetAsync() => Task.FromResult<StoreTarget>(new SqliteTarget());

    /// <summary>
    /// Opens the same file that the target uses. Without pooling, disposing the connection really
    /// closes the file, so no idle handle outlives the fill.
    /// </summary>
    protected override DbConnection Connect(StoreTarget target) => new SqliteConnection($"Data Source={((SqliteTarget)target).FilePath};Pooling=False");

    /// <summary>
    /// Gathers the statistics SQLite's planner uses to choose between indexes.
    /// </summary>
    protected override string[] AfterLoad => ["ANALYZE"];
}

public sealed class PostgresMillionPlayersTests(ITestOutputHelper output) : MillionPlayersTests(output)
{
    // The pool a service has: load is what these tests measure, and the load tests run alone.
    protected override async Task<StoreTarget> CreateTargetAsync() => await PostgresTarget.CreateAsync(Storage.PostgresLeaderboardStore.DEFAULT_POOL_SIZE);

    protected override DbConnection Connect(StoreTarget target) => new NpgsqlConnection(((PostgresTarget)target).ConnectionString);

    protected override string[] AfterLoad => ["VACUUM ANALYZE"];
}

/// <summary>A day's board read straight after its dives were written: its tables planned (ANALYZE) but never vacuumed.</summary>
public sealed class PostgresDayBoardMillionDivesTests(ITestOutputHelper output) : MillionPlayersTests(output)
{
    // The pool a service has: load is what these tests measure, and the load tests run alone.
    protected override async Task<StoreTarget> CreateTargetAsync() => await PostgresTarget.CreateAsync(Storage.PostgresLeaderboardStore.DEFAULT_POOL_SIZE);

    protected override DbConnection Connect(StoreTarget target) => new NpgsqlConnection(((PostgresTarget)target).ConnectionString);

    protected override string[] AfterLoad => ["ANALYZE"];

    protected override bool DayBoard => true;
}

public sealed class SqliteDayBoardMillionDivesTests(ITestOutputHelper output) : MillionPlayersTests(output)
{
    protected override Task<StoreTarget> CreateTargetAsync() => Task.FromResult<StoreTarget>(new SqliteTarget());

    protected override DbConnection Connect(StoreTarget target) => new SqliteConnection($"Data Source={((SqliteTarget)target).FilePath};Pooling=False");

    protected override string[] AfterLoad => ["ANALYZE"];

    protected override bool DayBoard => true;
}
