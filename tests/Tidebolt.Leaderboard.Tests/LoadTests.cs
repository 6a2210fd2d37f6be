using System.Collections.Concurrent;
using System.Diagnostics;
using Tidebolt.Leaderboard.Tests.Support;
using Xunit.Abstractions;

namespace Tidebolt.Leaderboard.Tests;

/// <summary>Load runs alone, so that its latencies are its own.</summary>
[CollectionDefinition(nameof(LoadTests), DisableParallelization = true)]
public sealed class LoadCollection;

/// <summary>
/// Many game clients posting at once over loopback: no best score may be lost to a race, and every refused run is
/// kept. The latencies go to the test output (dotnet test --logger "console;verbosity=detailed" shows them).
/// </summary>
[Collection(nameof(LoadTests))]
public abstract class LoadTests(ITestOutputHelper output)
{
    private const int CLIENTS = 200;
    private const int POSTS = 50;

    protected abstract Task<StoreTarget> CreateTargetAsync();

    [SkippableFact]
    public async Task Two_hundred_clients_posting_fifty_scores_each_lose_no_best_score()
    {
        await using var target = await CreateTargetAsync();
        var verifier = new ScriptedVerifier();
        // Each client waits for its answer before it posts again, so at most 200 reports are under
        // way, and a queue of 400 has room for them with only 8 checks running.
        await using var host = await ServiceHost.StartAsync(target, verifier, null,
            "--Leaderboard:Verification:Concurrency=8", $"--Leaderboard:Verification:QueueLimit={CLIENTS * 2}");
        var players = await Task.WhenAll(Enumerable.Range(0, CLIENTS).Select(_ => host.JoinAsync()));

        // Each task writes only its own slot, so no lock is needed. A slot stays null if its
        // player never had an honest run.
        var expected = new int?[CLIENTS];
        var forged = 0;
        var latencies = new ConcurrentQueue<double>();
        // Without asynchronous continuations, SetResult would run the waiting clients in turn on
        // the calling thread, each up to its first real wait.
        var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var clients = players.Select((player, i) => Task.Run(async () =>
        {
            // Seeding by client number gives the same scores and the same forgeries in each run of
            // the test. About one run in five is forged.
            var random = new Random(i);
            await go.Task;
            for (var post = 0; post < POSTS; post++)
            {
                var score = random.Next(0, 1_000_000);
                var honest = random.Next(5) > 0;
                var clock = Stopwatch.StartNew();
                // Each run its own: two tickets may share a seed, and the same seed and input is a copy.
                var answer = await host.ReportOkAsync(player, score, honest ? $"ok {i} {post}" : "forged too good to be true");
                latencies.Enqueue(clock.Elapsed.TotalMilliseconds);
                Assert.True(honest == answer.Accepted, $"an {(honest ? "honest" : "forged")} run was answered: {answer.Reason}");
                if (honest)
                {
                    expected[i] = Math.Max(expected[i] ?? 0, score);
                }
                else
                {
                    Interlocked.Increment(ref forged);
                }
            }
        })).ToList();
        var run = Stopwatch.StartNew();
        go.SetResult();
        await Task.WhenAll(clients);
        run.Stop();

        for (var i = 0; i < CLIENTS; i++)
        {
            Assert.Equal(expected[i], await host.Store.BestScoreAsync(ServiceHost.BOARD, players[i].PlayerId, default));
        }
        Assert.Equal(forged, await target.CountAsync("rejected_reports"));
        // 200 x 50 = 10,000 checks: the forged runs reach the verifier too, and none is checked
        // twice.
        Assert.Equal(CLIENTS * POSTS, verifier.Started);
        var top = await host.Store.TopAsync(ServiceHost.BOARD, 100, default);
        // Players without an honest run drop out through OfType. Only the scores are compared,
        // since the order of equal scores says nothing about a lost one.
        Assert.Equal(expected.OfType<int>().OrderDescending().Take(100), top.Select(s => s.Score));

        var sorted = latencies.Order().ToList();
        output.WriteLine($"{target.Kind}: {CLIENTS} clients x {POSTS} reports in {run.Elapsed.TotalSeconds:F2} s "
            + $"({CLIENTS * POSTS / run.Elapsed.TotalSeconds:F0} reports/s); latency p50 {Percentile(sorted, 0.50):F1} ms, "
            + $"p99 {Percentile(sorted, 0.99):F1} ms, max {sorted[^1]:F1} ms");
    }

    /// <summary>
    /// Nearest rank on an ascending list: with 10,000 values and p = 0.50 the rank is 5,000, which
    /// is index 4,999. The list must not be empty, as the index would be -1.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted[(int)Math.Ceiling(p * sorted.Count) - 1];
}

public sealed class SqliteLoadTests(ITestOutputHelper output) : LoadTests(output)
{
    protected override Task<StoreTarget> CreateTargetAsync() => Task.FromResult<StoreTarget>(new SqliteTarget());
}

public sealed class PostgresLoadTests(ITestOutputHelper output) : LoadTests(output)
{
    // The pool a service has: load is what these tests measure, and the load tests run alone.
    protected override async Task<StoreTarget> CreateTargetAsync() => await PostgresTarget.CreateAsync(Storage.PostgresLeaderboardStore.DEFAULT_POOL_SIZE);
}
