using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tidebolt.Leaderboard.Api;
using Tidebolt.Leaderboard.Tests.Support;
using Tidebolt.Leaderboard.Verification;

namespace Tidebolt.Leaderboard.Tests;

/// <summary>The calls as a game client makes them: real Kestrel on loopback, a real SQLite file.</summary>
public sealed class ApiTests : IAsyncLifetime
{
    private const string BOARD = ServiceHost.BOARD;
    private const string SCORES = $"/api/v1/leaderboards/{BOARD}/scores";

    private readonly SqliteTarget target = new();
    private readonly ScriptedVerifier verifier = new();
    private readonly List<ServiceHost> hosts = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        verifier.Release();
        foreach (var host in hosts)
        {
            await host.DisposeAsync();
        }
        await target.DisposeAsync();
    }

    private async Task<ServiceHost> StartAsync(TimeProvider? clock = null, params string[] settings)
    {
        var host = await ServiceHost.StartAsync(target, verifier, clock, settings);
        hosts.Add(host);
        return host;
    }

    [Fact]
    public async Task A_player_registers_signs_in_reports_and_finds_itself_ranked()
    {
        var host = await StartAsync();

        using var registered = await host.Http.PostAsync("/api/v1/players", null);
        Assert.Equal(HttpStatusCode.Created, registered.StatusCode);
        var player = await JsonAsync(registered);
        Assert.Equal(["playerId", "secret", "displayName"], Names(player));
        Assert.Matches("^[0-9a-f]{32}$", player.GetProperty("playerId").GetString());
        Assert.Matches("^[A-Za-z0-9_-]{43}$", player.GetProperty("secret").GetString());
        var name = player.GetProperty("displayName").GetString()!;
        Assert.Matches("^[A-Z][a-z]+ [0-9]{4}$", name);
        Assert.Contains(name[..^5], DisplayNames.Fish);

        using var signedIn = await host.Http.PostAsJsonAsync("/api/v1/sessions",
            new { playerId = player.GetProperty("playerId").GetString(), secret = player.GetProperty("secret").GetString() });
        Assert.Equal(HttpStatusCode.OK, signedIn.StatusCode);
        var session = await JsonAsync(signedIn);
        Assert.Equal(["token", "expiresAt", "playerId", "displayName"], Names(session));
        Assert.InRange(session.GetProperty("expiresAt").GetDateTime(), DateTime.UtcNow.AddMinutes(59), DateTime.UtcNow.AddMinutes(61));
        var token = session.GetProperty("token").GetString()!;

        using var first = await host.SendAsync(HttpMethod.Post, SCORES, token, """{"score":42,"fishId":"puffer","replay":"ok"}""");
        var accepted = await JsonAsync(first);
        Assert.Equal(["accepted", "reason", "newBest", "best"], Names(accepted));
        Assert.True(accepted.GetProperty("accepted").GetBoolean());
        Assert.True(accepted.GetProperty("newBest").GetBoolean());
        Assert.Equal(42, accepted.GetProperty("best").GetInt32());

        using var lower = await host.SendAsync(HttpMethod.Post, SCORES, token, """{"score":7,"fishId":"pip","replay":"ok"}""");
        var notBest = await JsonAsync(lower);
        Assert.True(notBest.GetProperty("accepted").GetBoolean());
        Assert.False(notBest.GetProperty("newBest").GetBoolean());
        Assert.Equal(42, notBest.GetProperty("best").GetInt32());

        var others = new List<Session>();
        foreach (var score in new[] { 50, 30, 10 })
        {
            var other = await host.JoinAsync();
            await host.ReportOkAsync(other, score);
            others.Add(other);
        }

        var top = await JsonAsync(await host.Http.GetAsync($"/api/v1/leaderboards/{BOARD}/top?count=3"));
        Assert.Equal(["leaderboardId", "total", "entries"], Names(top));
        Assert.Equal(4, top.GetProperty("total").GetInt32());
        var entries = top.GetProperty("entries").EnumerateArray().ToList();
        Assert.Equal(["rank", "displayName", "score", "fishId", "achievedAt"], Names(entries[0]));
        Assert.Equal([50, 42, 30], entries.Select(e => e.GetProperty("score").GetInt32()));
        Assert.Equal([1, 2, 3], entries.Select(e => e.GetProperty("rank").GetInt32()));
        Assert.Equal((name, "puffer"), (entries[1].GetProperty("displayName").GetString(), entries[1].GetProperty("fishId").GetString()));

        using var own = await host.SendAsync(HttpMethod.Get, $"/api/v1/leaderboards/{BOARD}/me?neighbours=1", token);
        var standing = await JsonAsync(own);
        Assert.Equal(["leaderboardId", "displayName", "total", "rank", "score", "entries"], Names(standing));
        Assert.Equal((2, 42, name), (standing.GetProperty("rank").GetInt32(), standing.GetProperty("score").GetInt32(),
            standing.GetProperty("displayName").GetString()));
        Assert.Equal([50, 42, 30], standing.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("score").GetInt32()));

        var newcomer = await host.JoinAsync();
        using var unranked = await host.SendAsync(HttpMethod.Get, $"/api/v1/leaderboards/{BOARD}/me", newcomer.Token);
        var none = await JsonAsync(unranked);
        Assert.Equal(JsonValueKind.Null, none.GetProperty("rank").ValueKind);
        Assert.Empty(none.GetProperty("entries").EnumerateArray());
    }

    [Fact]
    public async Task Each_known_leaderboard_keeps_its_own_scores_and_others_are_not_found()
    {
        var host = await StartAsync(null, "--Leaderboard:Leaderboards=tidebolt_high_score, tidebolt_daily");
        var listed = await host.Http.GetFromJsonAsync<LeaderboardsAnswer>("/api/v1/leaderboards");
        Assert.Equal(["tidebolt_high_score", "tidebolt_daily"], listed!.Leaderboards);

        var player = await host.JoinAsync();
        await host.ReportOkAsync(player, 9, board: "tidebolt_daily");
        Assert.Equal(0, (await host.Http.GetFromJsonAsync<TopAnswer>($"/api/v1/leaderboards/{BOARD}/top"))!.Total);
        Assert.Equal(9, (await host.Http.GetFromJsonAsync<TopAnswer>("/api/v1/leaderboards/tidebolt_daily/top"))!.Entries.Single().Score);

        using var unknown = await host.ReportAsync(player, 9, board: "tidebolt_weekly");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        Assert.Equal(1, await target.CountAsync("best_scores"));
    }

    [Fact]
    public async Task Secrets_and_tokens_are_kept_only_as_hashes_and_never_logged()
    {
        var host = await StartAsync();
        var player = await host.JoinAsync();
        await host.ReportOkAsync(player, 5);

        Assert.Equal(Sha256(player.Secret), await target.ScalarAsync("SELECT secret_hash FROM players"));
        Assert.Equal(Sha256(player.Token), await target.ScalarAsync("SELECT token_hash FROM tokens"));
        var file = Encoding.Latin1.GetString(await File.ReadAllBytesAsync(target.FilePath))
            + string.Concat(Directory.GetFiles(Path.GetDirectoryName(target.FilePath)!, "*-wal").Select(f => Encoding.Latin1.GetString(File.ReadAllBytes(f))));
        Assert.DoesNotContain(player.Secret, file);
        Assert.DoesNotContain(player.Token, file);

        Assert.NotEmpty(host.Log.Lines);
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains(player.Secret) || l.Contains(player.Token));
    }

    [Fact]
    public async Task A_token_lasts_its_lifetime_and_signing_in_again_gives_a_new_one()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var host = await StartAsync(clock, "--Leaderboard:TokenLifetimeMinutes=60");
        var player = await host.JoinAsync();

        clock.Advance(TimeSpan.FromMinutes(59));
        Assert.True((await host.ReportOkAsync(player, 1)).Accepted);

        clock.Advance(TimeSpan.FromMinutes(1));
        using var expired = await host.ReportAsync(player, 2);
        Assert.Equal(HttpStatusCode.Unauthorized, expired.StatusCode);
        Assert.Equal("Bearer", expired.Headers.WwwAuthenticate.Single().Scheme);

        using var again = await host.Http.PostAsJsonAsync("/api/v1/sessions", new { playerId = player.PlayerId, secret = player.Secret });
        var renewed = player with { Token = (await again.Content.ReadFromJsonAsync<SignInAnswer>())!.Token };
        Assert.Equal(2, (await host.ReportOkAsync(renewed, 2)).Best);
        Assert.Equal(1, await target.CountAsync("tokens"));
    }

    [Fact]
    public async Task A_refused_run_is_kept_apart_with_its_reason_and_leaves_the_best_alone()
    {
        var host = await StartAsync();
        var player = await host.JoinAsync();
        await host.ReportOkAsync(player, 20);

        var refused = await host.ReportOkAsync(player, 999, "forged the fish hits a column at 12.5 s");
        Assert.Equal(new ScoreReportAnswer(false, "the fish hits a column at 12.5 s", false, 20), refused);
        Assert.Equal("the fish hits a column at 12.5 s", await target.ScalarAsync("SELECT reason FROM rejected_reports WHERE score = 999"));
        Assert.Equal(20, (await host.Http.GetFromJsonAsync<TopAnswer>($"/api/v1/leaderboards/{BOARD}/top"))!.Entries.Single().Score);
    }

    public static TheoryData<string, string> VerifierFailures => new()
    {
        { "hang", VerificationQueue.TIMED_OUT },
        { "hang-deaf", VerificationQueue.TIMED_OUT },
        { "throw", VerificationQueue.FAILED },
    };

    [Theory]
    [MemberData(nameof(VerifierFailures))]
    public async Task A_check_that_stalls_or_fails_refuses_the_run(string replay, string reason)
    {
        var host = await StartAsync(null, "--Leaderboard:Verification:TimeoutSeconds=0.3");
        var player = await host.JoinAsync();
        Assert.Equal(new ScoreReportAnswer(false, reason, false, null), await host.ReportOkAsync(player, 10, replay));
        Assert.Equal(reason, await target.ScalarAsync("SELECT reason FROM rejected_reports"));
        Assert.Equal(0, await target.CountAsync("best_scores"));
    }

    [Fact]
    public async Task Checks_run_on_threads_of_their_own_and_never_on_the_request_pool()
    {
        var host = await StartAsync(null, "--Leaderboard:Verification:Concurrency=3");
        var player = await host.JoinAsync();
        await Task.WhenAll(Enumerable.Range(1, 12).Select(i => host.ReportOkAsync(player, i)));
        Assert.Equal(12, verifier.Started);
        Assert.Equal(0, verifier.OnPoolThreads);
    }

    [Fact]
    public async Task With_every_checker_taken_and_the_queue_full_a_report_is_answered_503_and_not_stored()
    {
        var host = await StartAsync(null, "--Leaderboard:Verification:Concurrency=1", "--Leaderboard:Verification:QueueLimit=1");
        var player = await host.JoinAsync();
        var checking = host.ReportOkAsync(player, 1, "hang");
        await WaitUntilAsync(() => verifier.Started == 1);
        var waiting = host.ReportOkAsync(player, 2);
        await Task.Delay(100);

        using var busy = await host.ReportAsync(player, 3);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, busy.StatusCode);
        Assert.Equal(VerificationQueue.BUSY, (await busy.Content.ReadFromJsonAsync<ErrorAnswer>())!.Error);
        Assert.NotNull(busy.Headers.RetryAfter);

        verifier.Release();
        Assert.True((await checking).Accepted);
        Assert.Equal(2, (await waiting).Best);
        Assert.Equal(0, await target.CountAsync("rejected_reports"));
        Assert.Equal(2, verifier.Started);
    }

    [Fact]
    public async Task Concurrent_reports_from_one_player_keep_its_highest_verified_score()
    {
        var host = await StartAsync(null, "--Leaderboard:Verification:Concurrency=4");
        var player = await host.JoinAsync();
        var scores = Enumerable.Range(0, 60).OrderBy(_ => Random.Shared.Next()).ToList();
        // The highest two are forged, so the best must be the highest that verifies.
        var answers = await Task.WhenAll(scores.Select(s => host.ReportOkAsync(player, s, s >= 58 ? "forged too good" : "ok")));
        Assert.Equal(58, answers.Count(a => a.Accepted));
        Assert.Equal(57, await host.Store.BestScoreAsync(BOARD, player.PlayerId, default));
        Assert.Equal(2, await target.CountAsync("rejected_reports"));
    }

    [Fact]
    public async Task Calls_past_a_players_limit_are_answered_429_while_other_players_go_on()
    {
        var host = await StartAsync(null, "--Leaderboard:RateLimits:PerPlayer=3", "--Leaderboard:RateLimits:WindowSeconds=600");
        var greedy = await host.JoinAsync();
        var other = await host.JoinAsync();
        for (var i = 0; i < 3; i++)
        {
            Assert.True((await host.ReportOkAsync(greedy, i)).Accepted);
        }
        using var limited = await host.ReportAsync(greedy, 100);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.Contains("too many requests", (await limited.Content.ReadFromJsonAsync<ErrorAnswer>())!.Error);
        Assert.NotNull(limited.Headers.RetryAfter);
        Assert.Equal(2, await host.Store.BestScoreAsync(BOARD, greedy.PlayerId, default));
        Assert.Equal(3, verifier.Started);
        Assert.True((await host.ReportOkAsync(other, 7)).Accepted);
    }

    [Fact]
    public async Task Requests_past_an_addresss_limit_are_answered_429_whatever_they_ask()
    {
        var host = await StartAsync(null, "--Leaderboard:RateLimits:PerAddress=5", "--Leaderboard:RateLimits:WindowSeconds=600");
        for (var i = 0; i < 5; i++)
        {
            using var allowed = await host.SendAsync(HttpMethod.Get, $"/api/v1/leaderboards/{BOARD}/top");
            Assert.Equal(HttpStatusCode.OK, allowed.StatusCode);
        }
        foreach (var path in new[] { "/api/v1/players", "/api/v1/sessions", "/" })
        {
            using var limited = await host.SendAsync(path == "/" ? HttpMethod.Get : HttpMethod.Post, path, json: path == "/" ? null : "{}");
            Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        }
        Assert.Equal(0, await target.CountAsync("players"));
    }

    [Fact]
    public async Task A_store_that_fails_is_answered_503_and_the_service_goes_on()
    {
        var host = await StartAsync();
        await host.JoinAsync();
        // New connections, which find the file overwritten.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        await File.WriteAllBytesAsync(target.FilePath, RandomNumberGenerator.GetBytes(64 * 1024));
        using var failed = await host.SendAsync(HttpMethod.Get, $"/api/v1/leaderboards/{BOARD}/top");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.StatusCode);
        Assert.Contains("unavailable", (await failed.Content.ReadFromJsonAsync<ErrorAnswer>())!.Error);
        using var listed = await host.SendAsync(HttpMethod.Get, "/api/v1/leaderboards");
        Assert.Equal(HttpStatusCode.OK, listed.StatusCode);
    }

    private static async Task<JsonElement> JsonAsync(HttpResponseMessage response)
    {
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
    }

    private static string[] Names(JsonElement element) => [.. element.EnumerateObject().Select(p => p.Name)];

    private static string Sha256(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        for (var i = 0; i < 500 && !condition(); i++)
        {
            await Task.Delay(10);
        }
        Assert.True(condition());
    }
}
