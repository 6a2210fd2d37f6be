using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tidebolt.Leaderboard.Contracts;
using Tidebolt.Leaderboard.Security;
using Tidebolt.Leaderboard.Tests.Support;
using Xunit.Abstractions;

namespace Tidebolt.Leaderboard.Tests;

/// <summary>
/// The calls on a board of many players: rows generated in the service's schema with SQL in batches (not played
/// runs), then each call timed over loopback, p50 and p99 of 200 requests after a warm-up, and 16 clients asking for
/// their own standing at once. The table goes to the test output. The board has <see cref="SIZE_VARIABLE"/> players
/// (10,000 unless it says; docs/leaderboard.md gives the figures at 1,000,000).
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
    private static readonly TimeSpan ConcurrentFor = TimeSpan.FromSeconds(3);
    private static readonly DateTimeOffset T0 = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    protected abstract Task<StoreTarget> CreateTargetAsync();

    protected abstract DbConnection Connect(StoreTarget target);

    /// <summary>What the database needs after a bulk load to plan and scan as it would in service.</summary>
    protected abstract string[] AfterLoad { get; }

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
        await FillAsync(target, scores, tokens);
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

        var me = Routes.Own(ServiceHost.BOARD, Api.ApiEndpoints.DEFAULT_NEIGHBOURS);
        await TimeAsync("own standing with neighbours, median player", i => host.SendAsync(HttpMethod.Get, "/" + me, tokens[measured[i % REQUESTS]]));
        await TimeAsync("top 100", _ => host.SendAsync(HttpMethod.Get, "/" + Routes.Top(ServiceHost.BOARD, 100)));
        await TimeAsync("the page", _ => host.SendAsync(HttpMethod.Get, "/"));
        await TimeAsync("the page finding a median player", i => host.SendAsync(HttpMethod.Get,
            $"/?player={Uri.EscapeDataString(DisplayName(measured[i % REQUESTS]))}"));
        var sessions = measured.Take(REQUESTS).Select(i => new Session(Id(i), "", DisplayName(i), tokens[i])).ToList();
        await TimeAsync("report with a (scripted) check, ticket included", async i =>
            await host.ReportAsync(sessions[i % REQUESTS], 5000 + i, replay: $"ok {i}"));

        var answered = 0;
        var concurrent = Stopwatch.StartNew();
        await Task.WhenAll(measured.Skip(REQUESTS).Select(i => Task.Run(async () =>
        {
            while (concurrent.Elapsed < ConcurrentFor)
            {
                using var response = await host.SendAsync(HttpMethod.Get, "/" + me, tokens[i]);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                Interlocked.Increment(ref answered);
            }
        })));
        var perSecond = answered / concurrent.Elapsed.TotalSeconds;

        output.WriteLine($"{target.Kind}, {players:N0} players ({median} the median score, {measured.Count} measured players), filled in {fill.Elapsed.TotalSeconds:F1} s");
        output.WriteLine("| call | p50 | p99 |");
        output.WriteLine("|---|---|---|");
        rows.ForEach(output.WriteLine);
        output.WriteLine($"| {CLIENTS} concurrent own-standing clients | {perSecond:N0} requests/s | |");

        // The counts per score make the ranks: they must add up to the board.
        using var top = await host.SendAsync(HttpMethod.Get, "/" + Routes.Top(ServiceHost.BOARD, 1));
        Assert.Contains($"\"total\":{players}", await top.Content.ReadAsStringAsync());
    }

    private static readonly string[] FishNames = [.. DisplayNames.Fish];

    private static string DisplayName(int i) => $"{FishNames[i % FishNames.Length]} {i / FishNames.Length % 10_000:D4}";

    private async Task FillAsync(StoreTarget target, int[] scores, Dictionary<int, string> tokens)
    {
        await using var connection = Connect(target);
        await connection.OpenAsync();
        await using (var tx = await connection.BeginTransactionAsync())
        {
            for (var from = 0; from < scores.Length; from += BATCH)
            {
                var to = Math.Min(scores.Length, from + BATCH);
                await InsertAsync(connection, tx, "players (player_id, secret_hash, display_name, created_at)", from, to,
                    i => [Id(i), "generated", DisplayName(i), T0.ToUnixTimeMilliseconds()]);
                // Achievements spread over a year, in no order of the ids.
                await InsertAsync(connection, tx, "best_scores (leaderboard_id, player_id, score, fish_id, achieved_at, replay)", from, to,
                    i => [ServiceHost.BOARD, Id(i), (long)scores[i], "pip", T0.ToUnixTimeMilliseconds() + (i * 7_919L % scores.Length) * 31_000, "generated"]);
            }
            await ExecuteAsync(connection, tx,
                "INSERT INTO score_counts (leaderboard_id, score, players) SELECT leaderboard_id, score, COUNT(*) FROM best_scores GROUP BY leaderboard_id, score");
            await ExecuteAsync(connection, tx,
                """
                INSERT INTO score_day_counts (leaderboard_id, score, day, players)
                SELECT leaderboard_id, score, achieved_at / 86400000, COUNT(*) FROM best_scores GROUP BY leaderboard_id, score, achieved_at / 86400000
                """);
            var ids = tokens.Keys.ToList();
            await InsertAsync(connection, tx, "tokens (token_hash, player_id, expires_at)", 0, ids.Count,
                k => [Credentials.Hash(tokens[ids[k]]), Id(ids[k]), DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeMilliseconds()]);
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

    protected override DbConnection Connect(StoreTarget target) => new SqliteConnection($"Data Source={((SqliteTarget)target).FilePath};Pooling=False");

    protected override string[] AfterLoad => ["ANALYZE"];
}

public sealed class PostgresMillionPlayersTests(ITestOutputHelper output) : MillionPlayersTests(output)
{
    protected override async Task<StoreTarget> CreateTargetAsync() => await PostgresTarget.CreateAsync();

    protected override DbConnection Connect(StoreTarget target) => new NpgsqlConnection(((PostgresTarget)target).ConnectionString);

    protected override string[] AfterLoad => ["VACUUM ANALYZE"];
}
