/*
 * Exercises the leaderboard service over HTTP, from registration through tickets and score reports
 * to rankings, and then looks behind the answers. A test starts one or more hosts with StartAsync,
 * passing settings as command-line arguments and, where time matters, a ManualClock that it moves
 * itself; hosts of one test share the database that Target reads. Players come from JoinAsync, and
 * a report uses the ticket it is given or has one fetched for it. The shared Verifier stands in
 * for the replay check: the replay text steers its verdict, and its counters tell whether a check
 * was started at all.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tidebolt.Leaderboard.Api;
using Tidebolt.Leaderboard.Contracts;
using Tidebolt.Leaderboard.Tests.Support;
using Tidebolt.Leaderboard.Verification;
using Tidebolt.Scripts;

namespace Tidebolt.Leaderboard.Tests;

/// <summary>The calls as a game client makes them: real Kestrel on loopback, a real SQLite file.</summary>
public sealed class ApiTests : SqliteServices
{
    private const string BOARD = ServiceHost.BOARD;
    /// <summary>
    /// Spelled out rather than built with Routes, so the calls made with this and TICKETS pin the
    /// address itself.
    /// </summary>
    private const string SCORES = $"/api/v1/leaderboards/{BOARD}/scores";
    private const string TICKETS = $"/api/v1/leaderboards/{BOARD}/tickets";

    /// <summary>
    /// Walks the whole path with raw requests, where the other tests lean on the host's helpers.
    /// The lists of property names make this the test that fails when a field of an answer is
    /// added, renamed, dropped or moved.
    /// </summary>
    [Fact]
    public async Task A_player_registers_signs_in_reports_and_finds_itself_ranked()
    {
        var host = await StartAsync();

        using var registered = await host.Http.PostAsync("/api/v1/players", null);
        Assert.Equal(HttpStatusCode.Created, registered.StatusCode);
        var player = await JsonAsync(registered);
        Assert.Equal(["playerId", "secret", "displayName"], Names(player));
        Assert.Matches("^[0-9a-f]{32}$", player.GetProperty("playerId").GetString());
        // 32 bytes are 256 bits, which at 6 bits a character take 43 characters of URL-safe base64
        // without padding.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", player.GetProperty("secret").GetString());
        var name = player.GetProperty("displayName").GetString()!;
        Assert.Matches("^[A-Z][a-z]+ [0-9]{4}$", name);
        // The last five characters are the space and the four digits; what is left must be one of
        // the listed fish.
        Assert.Contains(name[..^5], DisplayNames.Fish);

        using var signedIn = await host.Http.PostAsJsonAsync("/api/v1/sessions",
            new { playerId = player.GetProperty("playerId").GetString(), secret = player.GetProperty("secret").GetString() });
        Assert.Equal(HttpStatusCode.OK, signedIn.StatusCode);
        var session = await JsonAsync(signedIn);
        Assert.Equal(["token", "expiresAt", "playerId", "displayName"], Names(session));
        // This host was given no clock to control, so the hour's lifetime is checked with a minute
        // of slack on either side.
        Assert.InRange(session.GetProperty("expiresAt").GetDateTime(), DateTime.UtcNow.AddMinutes(59), DateTime.UtcNow.AddMinutes(61));
        var token = session.GetProperty("token").GetString()!;

        using var issued = await host.SendAsync(HttpMethod.Post, TICKETS, token);
        Assert.Equal(HttpStatusCode.Created, issued.StatusCode);
        var ticket = await JsonAsync(issued);
        Assert.Equal(["ticketId", "leaderboardId", "kind", "seed", "expiresAt", "day", "seedFrom"], Names(ticket));
        // A classic ticket still carries the day property, with a JSON null, so clients can read
        // it without first testing that it is there.
        Assert.Equal((BOARD, "classic", JsonValueKind.Null),
            (ticket.GetProperty("leaderboardId").GetString(), ticket.GetProperty("kind").GetString(), ticket.GetProperty("day").ValueKind));
        Assert.InRange(ticket.GetProperty("expiresAt").GetDateTime(), DateTime.UtcNow.AddMinutes(119), DateTime.UtcNow.AddMinutes(121));
        var ticketId = ticket.GetProperty("ticketId").GetString();

        // In a raw string opened with two dollar signs, single braces are plain JSON and the
        // doubled ones insert the ticket's id.
        using var first = await host.SendAsync(HttpMethod.Post, SCORES + "?seconds=1", token, $$"""{"score":42,"fishId":"puffer","replay":"ok","ticketId":"{{ticketId}}"}""");
        var accepted = await JsonAsync(first);
        Assert.Equal(["accepted", "reason", "newBest", "best", "code"], Names(accepted));
        Assert.True(accepted.GetProperty("accepted").GetBoolean());
        Assert.True(accepted.GetProperty("newBest").GetBoolean());
        Assert.Equal(42, accepted.GetProperty("best").GetInt32());
        // The body sent above holds no seed: the service takes it from the ticket it issued, so a
        // client cannot choose its own.
        Assert.Equal(ticket.GetProperty("seed").GetInt32(), Verifier.LastClaim!.Seed);

        // Registration went through raw calls here, so the Session is put together by hand around
        // the token. A score of 7 is accepted as a valid run but leaves the best at 42, hence true
        // followed by false.
        var lower = await host.ReportOkAsync(new Session("", "", name, token), 7);
        Assert.Equal(new ScoreReportAnswer(true, "replay reproduced the score", false, 42, ReasonCodes.ACCEPTED), lower);

        var others = new List<Session>();
        // With the first player's 42 the board reads 50, 42, 30, 10. Asking for the top three then
        // shows that total counts all four players and not just the entries returned.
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

        // One neighbour on each side of rank 2 gives ranks 1 to 3, so 50 and 30 surround the
        // player's own 42.
        using var own = await host.SendAsync(HttpMethod.Get, $"/api/v1/leaderboards/{BOARD}/me?neighbours=1", token);
        var standing = await JsonAsync(own);
        Assert.Equal(["leaderboardId", "displayName", "total", "rank", "score", "entries"], Names(standing));
        Assert.Equal((2, 42, name), (standing.GetProperty("rank").GetInt32(), standing.GetProperty("score").GetInt32(),
            standing.GetProperty("displayName").GetString()));
        Assert.Equal([50, 42, 30], standing.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("score").GetInt32()));

        var newcomer = await host.JoinAsync();
        using var unranked = await host.SendAsync(HttpMethod.Get, $"/api/v1/leaderboards/{BOARD}/me", newcomer.Token);
        var none = await JsonAsync(unranked);
        // A player without a score gets a null rank and an empty list, not rank 0 or a 404.
        Assert.Equal(JsonValueKind.Null, none.GetProperty("rank").ValueKind);
        Assert.Empty(none.GetProperty("entries").EnumerateArray());
    }

    /// <summary>
    /// Boards exist by being named in the settings. A score lands on the board of its address
    /// alone, and an unknown board is a 404 for tickets and reports alike.
    /// </summary>
    [Fact]
    public async Task Each_known_leaderboard_keeps_its_own_scores_and_others_are_not_found()
    {
        // The blank after the comma is deliberate input: names are trimmed, and they are listed in
        // the order of the setting.
        var host = await StartAsync(null, "--Leaderboard:Leaderboards=tidebolt_high_score, tidebolt_daily");
        var listed = await host.Http.GetFromJsonAsync<LeaderboardsAnswer>("/api/v1/leaderboards");
        Assert.Equal(["tidebolt_high_score", "tidebolt_daily"], listed!.Leaderboards);

        var player = await host.JoinAsync();
        await host.ReportOkAsync(player, 9, board: "tidebolt_daily");
        Assert.Equal(0, (await host.Http.GetFromJsonAsync<TopAnswer>($"/api/v1/leaderboards/{BOARD}/top"))!.Total);
        Assert.Equal(9, (await host.Http.GetFromJsonAsync<TopAnswer>("/api/v1/leaderboards/tidebolt_daily/top"))!.Entries.Single().Score);

        // No ticket can be had for an unknown board, so this one belongs to the default board. The
        // answer is 404 and not the 409 of a mismatched ticket, so the board is judged before the
        // ticket.
        using var unknown = await host.ReportAsync(player, 9, board: "tidebolt_weekly", ticket: (await host.TicketAsync(player)).TicketId);
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        using var noTicket = await host.SendAsync(HttpMethod.Post, "/api/v1/leaderboards/tidebolt_weekly/tickets", player.Token);
        Assert.Equal(HttpStatusCode.NotFound, noTicket.StatusCode);
        // The one row is the 9 on the daily board; the report to the unknown board left nothing
        // behind.
        Assert.Equal(1, await Target.CountAsync("best_scores"));
    }

    [Fact]
    public async Task Secrets_and_tokens_are_kept_only_as_hashes_and_never_logged()
    {
        var host = await StartAsync();
        var player = await host.JoinAsync();
        await host.ReportOkAsync(player, 5);

        // The database holds a single player and a single token, so an unfiltered SELECT finds the
        // right row.
        Assert.Equal(Sha256(player.Secret), await Target.ScalarAsync("SELECT secret_hash FROM players"));
        Assert.Equal(Sha256(player.Token), await Target.ScalarAsync("SELECT token_hash FROM tokens"));
        // Latin-1 maps each byte to one character, so an ASCII secret anywhere in the binary file
        // would show up in a plain string search. The write-ahead log is searched too, since
        // SQLite may keep fresh pages there before they reach the main file.
        var file = Encoding.Latin1.GetString(await File.ReadAllBytesAsync(Target.FilePath))
            + string.Concat(Directory.GetFiles(Path.GetDirectoryName(Target.FilePath)!, "*-wal").Select(f => Encoding.Latin1.GetString(File.ReadAllBytes(f))));
        Assert.DoesNotContain(player.Secret, file);
        Assert.DoesNotContain(player.Token, file);

        // Without this an empty log would satisfy the next check and prove nothing.
        Assert.NotEmpty(host.Log.Lines);
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains(player.Secret) || l.Contains(player.Token));
    }

    /// <summary>
    /// Follows one token through its lifetime on a clock moved by hand. The end is exclusive: at 59
    /// minutes the token still works, at exactly 60 it does not.
    /// </summary>
    [Fact]
    public async Task A_token_lasts_its_lifetime_and_signing_in_again_gives_a_new_one()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var host = await StartAsync(clock, "--Leaderboard:TokenLifetimeMinutes=60");
        var player = await host.JoinAsync();

        clock.Advance(TimeSpan.FromMinutes(59));
        Assert.True((await host.ReportOkAsync(player, 1)).Accepted);
        // Issued in the token's last minute, the ticket outlives it and can be used with the next
        // token.
        var ticket = await host.TicketAsync(player);

        clock.Advance(TimeSpan.FromMinutes(1));
        using var expired = await host.ReportAsync(player, 2, ticket: ticket.TicketId);
        Assert.Equal(HttpStatusCode.Unauthorized, expired.StatusCode);
        Assert.Equal("Bearer", expired.Headers.WwwAuthenticate.Single().Scheme);

        using var again = await host.Http.PostAsJsonAsync("/api/v1/sessions", new { playerId = player.PlayerId, secret = player.Secret });
        var renewed = player with { Token = (await again.Content.ReadFromJsonAsync<SignInAnswer>())!.Token };
        // The 401 did not spend the ticket, which belongs to the player and not to the token it
        // was issued under.
        Assert.Equal(2, (await host.ReportOkAsync(renewed, 2, ticket: ticket.TicketId)).Best);
        // Two tokens were issued but one row remains: the expired one is gone after the new
        // sign-in.
        Assert.Equal(1, await Target.CountAsync("tokens"));
    }

    [Fact]
    public async Task A_refused_run_is_kept_apart_with_its_reason_and_leaves_the_best_alone()
    {
        var host = await StartAsync();
        var player = await host.JoinAsync();
        await host.ReportOkAsync(player, 20);

        // The verifier refuses a replay that starts with "forged" and gives the rest of the text
        // as its reason. The answer still reports the standing best, 20, and the refused 999 goes
        // to rejected_reports, away from the ranking.
        var refused = await host.ReportOkAsync(player, 999, "forged the fish hits a column at 12.5 s");
        Assert.Equal(new ScoreReportAnswer(false, "the fish hits a column at 12.5 s", false, 20, ReasonCodes.NOT_REPRODUCED), refused);
        Assert.Equal("the fish hits a column at 12.5 s", await Target.ScalarAsync("SELECT reason FROM rejected_reports WHERE score = 999"));
        Assert.Equal(20, (await host.Http.GetFromJsonAsync<TopAnswer>($"/api/v1/leaderboards/{BOARD}/top"))!.Entries.Single().Score);
    }

    /// <summary>
    /// Replay texts that make the verifier stall or throw, with the reason and the code expected
    /// for each. A stall ends in the time-out answer, an exception in the answer for a failed
    /// check.
    /// </summary>
    public static TheoryData<string, string, string> VerifierFailures => new()
    {
        { "hang", VerificationQueue.TIMED_OUT, ReasonCodes.TIMED_OUT },
        { "hang-deaf", VerificationQueue.TIMED_OUT, ReasonCodes.TIMED_OUT },
        { "throw", VerificationQueue.FAILED, ReasonCodes.CHECK_FAILED },
    };

    /// <summary>
    /// A check without a verdict counts against the run: the player gets an ordinary refusal
    /// instead of a server error, the reason is stored, and the board stays empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(VerifierFailures))]
    public async Task A_check_that_stalls_or_fails_refuses_the_run(string replay, string reason, string code)
    {
        // The short limit lets the stalling replays run into the time-out within a fraction of a
        // second.
        var host = await StartAsync(null, "--Leaderboard:Verification:TimeoutSeconds=0.3");
        var player = await host.JoinAsync();
        // Best is null, not 0, because this player has no accepted run yet.
        Assert.Equal(new ScoreReportAnswer(false, reason, false, null, code), await host.ReportOkAsync(player, 10, replay));
        Assert.Equal(reason, await Target.ScalarAsync("SELECT reason FROM rejected_reports"));
        Assert.Equal(0, await Target.CountAsync("best_scores"));
    }

    [Fact]
    public async Task Checks_run_on_threads_of_their_own_and_never_on_the_request_pool()
    {
        var host = await StartAsync(null, "--Leaderboard:Verification:Concurrency=3");
        // Twelve players rather than one with twelve runs, because a player may have a single
        // report in checking at a time and the rest would be answered 429.
        var players = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => host.JoinAsync()));
        await Task.WhenAll(players.Select((p, i) => host.ReportOkAsync(p, i)));
        // The count of started checks comes first: zero checks on pool threads would mean nothing
        // if no check had run.
        Assert.Equal(12, Verifier.Started);
        Assert.Equal(0, Verifier.OnPoolThreads);
    }

    /// <summary>
    /// Fills the service step by step: one report holds the only checker, a second takes the only
    /// place in the queue, and the third finds no room. The order matters, so each report must have
    /// reached its place before the next is sent.
    /// </summary>
    [Fact]
    public async Task With_every_checker_taken_and_the_queue_full_a_report_is_answered_503_and_not_stored()
    {
        var host = await StartAsync(null, "--Leaderboard:Verification:Concurrency=1", "--Leaderboard:Verification:QueueLimit=1");
        var players = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => host.JoinAsync()));
        // Kept as a task and not awaited, since it cannot finish until Release is called below.
        var checking = host.ReportOkAsync(players[0], 1, "hang");
        await WaitUntilAsync(() => Verifier.Started == 1);
        var waiting = host.ReportOkAsync(players[1], 2);
        // Nothing visible tells that a report is queued, so the second one gets a moment to
        // arrive. If the third overtook it, the wrong player would be turned away.
        await Task.Delay(100);

        var ticket = await host.TicketAsync(players[2]);
        using var busy = await host.ReportAsync(players[2], 3, ticket: ticket.TicketId);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, busy.StatusCode);
        Assert.Equal(VerificationQueue.BUSY, (await busy.Content.ReadFromJsonAsync<ErrorAnswer>())!.Error);
        Assert.NotNull(busy.Headers.RetryAfter);

        // From here the held check ends with an accepted run, and the queued report gets its turn.
        Verifier.Release();
        Assert.True((await checking).Accepted);
        Assert.Equal(2, (await waiting).Best);
        Assert.Equal(0, await Target.CountAsync("rejected_reports"));
        // The two checks are the held one and the queued one; the report answered 503 did not
        // reach the verifier.
        Assert.Equal(2, Verifier.Started);
        // The ticket of a report that was not judged still counts.
        Assert.Equal(3, (await host.ReportOkAsync(players[2], 3, ticket: ticket.TicketId)).Best);
    }

    /// <summary>
    /// The limit is per player: while one report hangs in checking, the same player's next is put
    /// off with a Retry-After, yet another player's is checked at once.
    /// </summary>
    [Fact]
    public async Task A_player_has_one_report_in_checking_at_a_time_and_the_next_is_answered_429_with_its_ticket_kept()
    {
        var host = await StartAsync();
        var player = await host.JoinAsync();
        var other = await host.JoinAsync();
        var checking = host.ReportOkAsync(player, 1, "hang");
        await WaitUntilAsync(() => Verifier.Started == 1);

        var ticket = await host.TicketAsync(player);
        using var second = await host.ReportAsync(player, 2, ticket: ticket.TicketId);
        Assert.Equal(HttpStatusCode.TooManyRequests, second.StatusCode);
        Assert.Equal(ReasonCodes.IN_CHECK, (await second.Content.ReadFromJsonAsync<ErrorAnswer>())!.Code);
        Assert.NotNull(second.Headers.RetryAfter);
        Assert.True((await host.ReportOkAsync(other, 5)).Accepted);

        Verifier.Release();
        Assert.True((await checking).Accepted);
        Assert.Equal(2, (await host.ReportOkAsync(player, 2, ticket: ticket.TicketId)).Best);
        // Three checks: the held run, the other player's, and the second run once it was sent
        // again. The attempt answered 429 started none.
        Assert.Equal(3, Verifier.Started);
    }

    /// <summary>
    /// The budget is tested against what was already spent, before the new run is added. With 2500
    /// s allowed, the third run of 1000 s is let in at 2000 and brings the total to 3000, and the
    /// fourth is turned away.
    /// </summary>
    [Fact]
    public async Task A_players_reports_may_claim_so_much_game_time_an_hour_and_the_next_hour_starts_afresh()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        // The token must outlast the 60 minutes the clock is moved, or the last report would fail
        // as signed out instead of showing the new hour.
        var host = await StartAsync(clock, "--Leaderboard:Verification:RunSecondsPerHour=2500", "--Leaderboard:TokenLifetimeMinutes=180");
        Verifier.Seconds = 1000;
        var player = await host.JoinAsync();
        for (var i = 1; i <= 3; i++)
        {
            Assert.True((await host.ReportOkAsync(player, i, seconds: 1000)).Accepted);
        }
        clock.Advance(TimeSpan.FromMinutes(10));
        var ticket = await host.TicketAsync(player);
        using var over = await host.ReportAsync(player, 4, ticket: ticket.TicketId, seconds: 1000);
        Assert.Equal(HttpStatusCode.TooManyRequests, over.StatusCode);
        Assert.Equal(ReasonCodes.OVER_BUDGET, (await over.Content.ReadFromJsonAsync<ErrorAnswer>())!.Code);
        // Ten minutes of the hour have passed, so 3600 - 600 = 3000 seconds remain until the
        // budget starts over.
        Assert.Equal(3000, over.Headers.RetryAfter!.Delta!.Value.TotalSeconds);
        Assert.True((await host.ReportOkAsync(await host.JoinAsync(), 9, seconds: 1000)).Accepted);
        // Three runs of the first player and one of the newcomer, whose budget is its own. The
        // report over budget cost no check.
        Assert.Equal(4, Verifier.Started);

        clock.Advance(TimeSpan.FromMinutes(50));
        // The ticket put off fifty minutes earlier is still unspent and within its two hours.
        Assert.Equal(4, (await host.ReportOkAsync(player, 4, ticket: ticket.TicketId, seconds: 1000)).Best);
    }

    /// <summary>
    /// A replay starting with "unfit" is turned down before it is queued for playing. Unlike a 429
    /// or 503 this is a verdict: it is stored with its reason and spends the ticket.
    /// </summary>
    [Fact]
    public async Task A_run_refused_at_the_first_look_is_never_played_and_uses_its_ticket()
    {
        var host = await StartAsync();
        var player = await host.JoinAsync();
        var ticket = await host.TicketAsync(player);
        var refused = await host.ReportOkAsync(player, 99, "unfit the run claims 1e9 s of play", ticket: ticket.TicketId);
        Assert.Equal(new ScoreReportAnswer(false, "the run claims 1e9 s of play", false, null, ReasonCodes.UNFIT), refused);
        Assert.Equal(0, Verifier.Started);
        Assert.Equal("the run claims 1e9 s of play", await Target.ScalarAsync("SELECT reason FROM rejected_reports"));

        // A different report on the spent ticket is a conflict; the same report sent again would
        // have been given its earlier answer.
        using var again = await host.ReportAsync(player, 1, ticket: ticket.TicketId);
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        Assert.Equal(ApiEndpoints.TICKET_TAKEN, (await again.Content.ReadFromJsonAsync<ErrorAnswer>())!.Error);
    }

    [Fact]
    public async Task A_ticket_is_good_for_its_own_player_and_board_once()
    {
        var host = await StartAsync(null, "--Leaderboard:Leaderboards=tidebolt_high_score,tidebolt_daily");
        var player = await host.JoinAsync();
        var thief = await host.JoinAsync();
        var ticket = await host.TicketAsync(player);

        // One wrong player on the right board, then the right player on the wrong board. Neither
        // refusal spends the ticket, as the accepted report after the loop shows.
        foreach (var (who, board) in new[] { (thief, BOARD), (player, "tidebolt_daily") })
        {
            using var refused = await host.ReportAsync(who, 50, board: board, ticket: ticket.TicketId);
            Assert.Equal(HttpStatusCode.Conflict, refused.StatusCode);
        }
        Assert.True((await host.ReportOkAsync(player, 50, ticket: ticket.TicketId)).Accepted);
        using var twice = await host.ReportAsync(player, 60, ticket: ticket.TicketId);
        Assert.Equal(HttpStatusCode.Conflict, twice.StatusCode);
        // The 60 sent on the spent ticket changed nothing, and only the accepted run was checked.
        Assert.Equal(50, await host.Store.BestScoreAsync(BOARD, player.PlayerId, default));
        Assert.Equal(1, Verifier.Started);
    }

    /// <summary>
    /// The replay must come back exactly as it was sent, line breaks included, and the requests
    /// carry no token. The board and rank in the address also make up the file name.
    /// </summary>
    [Fact]
    public async Task A_ranked_runs_replay_is_handed_out_to_anyone_as_a_text_file_named_for_its_board_and_rank()
    {
        var host = await StartAsync();
        var (first, second) = (await host.JoinAsync(), await host.JoinAsync());
        await host.ReportOkAsync(first, 20, replay: "# the leader's run\n1 down 0 0\n");
        await host.ReportOkAsync(second, 9, replay: "# the second run");
        var dive = await host.JoinAsync();
        // A day's ticket is issued while that day lasts, so the dive has to be on today's board by
        // UTC.
        var day = DailyDive.Format(DailyDive.DayOf(DateTime.UtcNow));
        await host.ReportOkAsync(dive, 4, replay: "# a dive", board: $"daily-{day}");

        foreach (var (board, rank, replay) in new[] { (BOARD, 1, "# the leader's run\n1 down 0 0\n"), (BOARD, 2, "# the second run"), ($"daily-{day}", 1, "# a dive") })
        {
            using var response = await host.Http.GetAsync(Routes.Replay(board, rank));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(replay, await response.Content.ReadAsStringAsync());
            Assert.Equal(("text/plain", "utf-8"), (response.Content.Headers.ContentType!.MediaType, response.Content.Headers.ContentType.CharSet));
            Assert.Equal(("attachment", $"{board}-rank-{rank}.replay"),
                (response.Content.Headers.ContentDisposition!.DispositionType, response.Content.Headers.ContentDisposition.FileName));
        }
        // Two kinds of refusal, both answered in JSON and not as a text file. A well-formed rank
        // or board that does not exist is 404. A rank that is zero, negative, not a number, or too
        // large for an integer, as the twenty digits are, is 400.
        foreach (var (path, code) in new[]
        {
            (Routes.Replay(BOARD, 3), HttpStatusCode.NotFound),
            ($"/api/v1/leaderboards/{BOARD}/entries/0/replay", HttpStatusCode.BadRequest),
            ($"/api/v1/leaderboards/{BOARD}/entries/-1/replay", HttpStatusCode.BadRequest),
            ($"/api/v1/leaderboards/{BOARD}/entries/first/replay", HttpStatusCode.BadRequest),
            ($"/api/v1/leaderboards/{BOARD}/entries/99999999999999999999/replay", HttpStatusCode.BadRequest),
            (Routes.Replay("tidebolt_nothing", 1), HttpStatusCode.NotFound),
        })
        {
            using var refused = await host.Http.GetAsync(path);
            Assert.Equal((code, "application/json"), (refused.StatusCode, refused.Content.Headers.ContentType?.MediaType));
        }
    }

    /// <summary>
    /// A day's ticket is of its own kind: it names its day and carries the day's waters at the service (the same
    /// seed for every player, made from the service's secret and not the date's), is issued while the day lasts
    /// and counts on that day's board only, once, until an hour after the day ends. The next day's ticket, for
    /// clocks a little ahead, has no seed until its day begins; asked for again then, it has.
    /// </summary>
    [Fact]
    public async Task A_days_ticket_carries_the_services_seed_of_its_day_from_the_day_on_and_counts_once_on_its_board()
    {
        // Half an hour before midnight, so that two moves of one hour cross into the next day and
        // then reach the end of the second ticket's life. The long token lifetime keeps sign-in
        // out of the picture.
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 24, 23, 30, 0, TimeSpan.Zero));
        var host = await StartAsync(clock, "--Leaderboard:TokenLifetimeMinutes=10000");
        var (player, other) = (await host.JoinAsync(), await host.JoinAsync());
        var day = new DateOnly(2026, 12, 24);

        var ticket = await host.TicketAsync(player, "daily-2026-12-24");
        // A ticket ends two hours after its issue or one hour after its day, whichever comes
        // first. Issued at 23:30, this one would last until 01:30, but its day's extra hour ends
        // at 01:00.
        Assert.Equal((RunTicketKinds.DAILY, "2026-12-24", new DateTime(2026, 12, 25, 1, 0, 0, DateTimeKind.Utc), (DateTime?)null),
            (ticket.Kind, ticket.Day, ticket.ExpiresAt, ticket.SeedFrom));
        Assert.NotNull(ticket.Seed);
        // A seed worked out from the date alone could be known in advance; the ticket's must
        // differ from it.
        Assert.NotEqual(DailyDive.SeedOf(day), ticket.Seed);
        Assert.Equal(ticket.Seed, (await host.TicketAsync(other, "daily-2026-12-24")).Seed);
        var next = await host.TicketAsync(player, "daily-2026-12-25");
        Assert.Equal(("2026-12-25", (int?)null, (DateTime?)new DateTime(2026, 12, 25, 0, 0, 0, DateTimeKind.Utc)), (next.Day, next.Seed, next.SeedFrom));
        // For the next day's ticket the two hours from issue are the nearer end, so it stops at
        // 01:30, long before its day is over.
        Assert.Equal(new DateTime(2026, 12, 25, 1, 30, 0, DateTimeKind.Utc), next.ExpiresAt);
        // Reading the ticket again does not reveal the seed early: it stays null until the day
        // begins.
        using (var early = await host.SendAsync(HttpMethod.Get, Routes.Ticket("daily-2026-12-25", next.TicketId), player.Token))
        {
            Assert.Null((await early.Content.ReadFromJsonAsync<TicketAnswer>())!.Seed);
        }
        using (var notBegun = await host.ReportAsync(player, 5, board: "daily-2026-12-25", ticket: next.TicketId))
        {
            // The refusal does not spend the ticket, which is read again after midnight and then
            // has its seed.
            Assert.Equal(HttpStatusCode.Conflict, notBegun.StatusCode);
            Assert.Equal(DayTickets.NotBegunMessage(day.AddDays(1)), (await notBegun.Content.ReadFromJsonAsync<ErrorAnswer>())!.Error);
        }
        var classic = await host.TicketAsync(player);
        Assert.Equal((RunTicketKinds.CLASSIC, null), (classic.Kind, classic.Day));
        // No ticket is issued for a day that has ended.
        using (var over = await host.SendAsync(HttpMethod.Post, Routes.Tickets("daily-2026-12-23"), player.Token))
        {
            Assert.Equal(HttpStatusCode.Conflict, over.StatusCode);
            Assert.Equal(DayTickets.OverMessage(day.AddDays(-1)), (await over.Content.ReadFromJsonAsync<ErrorAnswer>())!.Error);
        }

        // Another day's board, or the game's, takes neither this ticket nor a classic one.
        foreach (var (board, id) in new[] { ("daily-2026-12-25", ticket.TicketId), (BOARD, ticket.TicketId), ("daily-2026-12-24", classic.TicketId) })
        {
            // The player owns all three tickets and none is spent, so it is the board that does
            // not fit.
            using var refused = await host.ReportAsync(player, 5, board: board, ticket: id);
            Assert.Equal(HttpStatusCode.Conflict, refused.StatusCode);
        }
        // Past midnight, within the hour, a dive of the day still counts there; once. The next day's ticket now has its seed.
        clock.Advance(TimeSpan.FromHours(1));
        Assert.True((await host.ReportOkAsync(player, 5, board: "daily-2026-12-24", ticket: ticket.TicketId)).Accepted);
        // The check must use the seed of the day the ticket names, although the clock already
        // shows the next day.
        Assert.Equal(ticket.Seed, Verifier.LastClaim!.Seed);
        using (var twice = await host.ReportAsync(player, 6, board: "daily-2026-12-24", ticket: ticket.TicketId))
        {
            Assert.Equal(HttpStatusCode.Conflict, twice.StatusCode);
        }
        using (var begun = await host.SendAsync(HttpMethod.Get, Routes.Ticket("daily-2026-12-25", next.TicketId), player.Token))
        {
            var seeded = (await begun.Content.ReadFromJsonAsync<TicketAnswer>())!;
            // The same ticket is filled in when its day begins; SeedFrom turns null because there
            // is nothing left to wait for.
            Assert.Equal((next.TicketId, (DateTime?)null), (seeded.TicketId, seeded.SeedFrom));
            Assert.Equal(seeded.Seed, (await host.TicketAsync(other, "daily-2026-12-25")).Seed);
            Assert.NotEqual(ticket.Seed, seeded.Seed);
        }
        using (var othersTicket = await host.SendAsync(HttpMethod.Get, Routes.Ticket("daily-2026-12-25", next.TicketId), other.Token))
        {
            // Another player's ticket is answered like one that does not exist.
            Assert.Equal(HttpStatusCode.NotFound, othersTicket.StatusCode);
        }
        // At 00:30 reports for the ended day are still taken, but new tickets for it are not: the
        // extra hour is for finishing dives, not starting them.
        using (var late = await host.SendAsync(HttpMethod.Post, Routes.Tickets("daily-2026-12-24"), player.Token))
        {
            Assert.Equal(HttpStatusCode.Conflict, late.StatusCode);
        }

        // Two hours after its issue, a ticket is spent.
        clock.Advance(TimeSpan.FromHours(1));
        // The clock now stands at 01:30, exactly the ticket's end, which is exclusive. Its day is
        // open and its seed known, so age is the ground left for refusing it.
        using var expired = await host.ReportAsync(player, 7, board: "daily-2026-12-25", ticket: next.TicketId);
        Assert.Equal(HttpStatusCode.Conflict, expired.StatusCode);
        Assert.Equal(5, await host.Store.BestScoreAsync("daily-2026-12-24", player.PlayerId, default));
    }

    /// <summary>The day's seeds come from the service's secret: the setting's when given, else one kept in the store for every instance.</summary>
    [Fact]
    public async Task The_days_seeds_come_from_the_services_secret_kept_in_the_store_or_set()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));
        // Both hosts use the same database and have no secret set, so they must agree on the one
        // kept there.
        var (a, b) = (await StartAsync(clock), await StartAsync(clock));
        var secret = new string('k', 40);
        var set = await StartAsync(clock, $"--Leaderboard:DaySeedSecret={secret}");
        var seeds = new List<int?>();
        foreach (var host in new[] { a, b, set })
        {
            seeds.Add((await host.TicketAsync(await host.JoinAsync(), "daily-2026-12-24")).Seed);
        }
        Assert.Equal(seeds[0], seeds[1]);
        Assert.NotEqual(seeds[0], seeds[2]);
        // Works out the seed independently of any host, which shows that the setting itself was
        // used and not merely that some other secret was.
        var known = new DaySeeds();
        known.Use(secret);
        Assert.Equal(known.SeedOf(new DateOnly(2026, 12, 24)), seeds[2]);
        Assert.DoesNotContain(set.Log.Lines, l => l.Contains(secret, StringComparison.Ordinal));
        var kept = (string)(await Target.ScalarAsync("SELECT value FROM service_secrets"))!;
        Assert.DoesNotContain(a.Log.Lines, l => l.Contains(kept, StringComparison.Ordinal));
    }

    /// <summary>
    /// At most three unused tickets per player and board, the oldest dropped; the same report sent again gets the
    /// answer it got, whether it was accepted or refused, and another report with its ticket is refused.
    /// </summary>
    [Fact]
    public async Task Tickets_are_three_open_per_board_and_a_report_sent_again_gets_its_answer_again()
    {
        var host = await StartAsync();
        var player = await host.JoinAsync();
        var tickets = new List<TicketAnswer>();
        for (var i = 0; i < 4; i++)
        {
            tickets.Add(await host.TicketAsync(player));
        }
        // A daily ticket counts towards its own board's limit, so it pushes out none of the three
        // on the classic board.
        await host.TicketAsync(player, "daily-" + DailyDive.Format(DailyDive.DayOf(DateTime.UtcNow)));
        using (var dropped = await host.ReportAsync(player, 5, ticket: tickets[0].TicketId))
        {
            Assert.Equal(HttpStatusCode.Conflict, dropped.StatusCode);
        }
        // Of the four classic tickets the oldest was dropped, leaving three, and the daily one
        // makes four rows.
        Assert.Equal(4, await Target.CountAsync("run_tickets"));

        var accepted = await host.ReportOkAsync(player, 10, "ok a", ticket: tickets[1].TicketId);
        var refused = await host.ReportOkAsync(player, 90, "forged too many", ticket: tickets[2].TicketId);
        // The same score, replay and ticket sent again, as after a lost answer, must give an equal
        // answer, for the accepted run and for the refused one.
        Assert.Equal(accepted, await host.ReportOkAsync(player, 10, "ok a", ticket: tickets[1].TicketId));
        Assert.Equal(refused, await host.ReportOkAsync(player, 90, "forged too many", ticket: tickets[2].TicketId));
        Assert.Equal((true, false), (accepted.Accepted, refused.Accepted));
        // Four reports, two checks: the repeats were answered from what was stored.
        Assert.Equal(2, Verifier.Started);
        using var other = await host.ReportAsync(player, 11, "ok b", ticket: tickets[1].TicketId);
        Assert.Equal(HttpStatusCode.Conflict, other.StatusCode);
        Assert.Equal(ApiEndpoints.TICKET_TAKEN, (await other.Content.ReadFromJsonAsync<ErrorAnswer>())!.Error);
    }

    /// <summary>
    /// The two hosts share a database, and the count of registrations lives there: three spread
    /// over both use up the limit, and the fourth is refused whichever host it asks.
    /// </summary>
    [Fact]
    public async Task Registrations_from_one_address_are_limited_per_hour_across_instances()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        var a = await StartAsync(clock, "--Leaderboard:RateLimits:RegistrationsPerHour=3");
        var b = await StartAsync(clock, "--Leaderboard:RateLimits:RegistrationsPerHour=3");
        await a.RegisterAsync();
        await b.RegisterAsync();
        await a.RegisterAsync();
        using var limited = await b.Http.PostAsync("/api/v1/players", null);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.StartsWith("too many players registered from this address", (await limited.Content.ReadFromJsonAsync<ErrorAnswer>())!.Error);
        // The clock has not moved since the first registration, so the full hour is left to wait.
        Assert.Equal(3600, limited.Headers.RetryAfter!.Delta!.Value.TotalSeconds);
        Assert.Equal(3, await Target.CountAsync("players"));

        clock.Advance(TimeSpan.FromHours(1));
        await b.RegisterAsync();
    }

    /// <summary>
    /// A player keeps at most five tokens. JoinAsync gives the first and the loop five more, so the
    /// sixth pushes out the oldest.
    /// </summary>
    [Fact]
    public async Task Signing_in_a_sixth_time_revokes_the_oldest_token()
    {
        var host = await StartAsync();
        var player = await host.JoinAsync();
        var tokens = new List<string> { player.Token };
        for (var i = 0; i < 5; i++)
        {
            using var signedIn = await host.Http.PostAsJsonAsync("/api/v1/sessions", new { playerId = player.PlayerId, secret = player.Secret });
            tokens.Add((await signedIn.Content.ReadFromJsonAsync<SignInAnswer>())!.Token);
        }
        // Tokens are tried after the last sign-in, in the order they were issued, so the list
        // shows the final state: one 401, then five 200s.
        var statuses = new List<HttpStatusCode>();
        foreach (var token in tokens)
        {
            using var own = await host.SendAsync(HttpMethod.Get, $"/api/v1/leaderboards/{BOARD}/me", token);
            statuses.Add(own.StatusCode);
        }
        Assert.Equal([HttpStatusCode.Unauthorized, .. Enumerable.Repeat(HttpStatusCode.OK, 5)], statuses);
    }

    [Fact]
    public async Task Calls_past_a_players_limit_are_answered_429_while_other_players_go_on()
    {
        // Each report takes two signed-in calls: its ticket, then the report.
        var host = await StartAsync(null, "--Leaderboard:RateLimits:PerPlayer=7", "--Leaderboard:RateLimits:WindowSeconds=600");
        var greedy = await host.JoinAsync();
        var other = await host.JoinAsync();
        // Three reports at two calls each make six, the ticket after them is the seventh and last
        // call allowed, and the report that follows is the eighth. The window of 600 seconds keeps
        // the count from starting over while the test runs.
        for (var i = 0; i < 3; i++)
        {
            Assert.True((await host.ReportOkAsync(greedy, i)).Accepted);
        }
        var ticket = await host.TicketAsync(greedy);
        using var limited = await host.ReportAsync(greedy, 100, ticket: ticket.TicketId);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.Contains("too many requests", (await limited.Content.ReadFromJsonAsync<ErrorAnswer>())!.Error);
        Assert.NotNull(limited.Headers.RetryAfter);
        // Scores 0, 1 and 2 were accepted before the limit; the 100 was turned away before it
        // could be checked or stored.
        Assert.Equal(2, await host.Store.BestScoreAsync(BOARD, greedy.PlayerId, default));
        Assert.Equal(3, Verifier.Started);
        Assert.True((await host.ReportOkAsync(other, 7)).Accepted);
    }

    /// <summary>
    /// The limit by address comes before anything the request asks for: once five calls are used
    /// up, registering, signing in and even an unrelated path get the same 429.
    /// </summary>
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
        // The refused registration did not create a player.
        Assert.Equal(0, await Target.CountAsync("players"));
    }

    [Fact]
    public async Task A_store_that_fails_is_answered_503_and_the_service_goes_on()
    {
        var host = await StartAsync();
        await host.JoinAsync();
        // New connections, which find the file overwritten.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Random bytes do not form a SQLite database, so the next connection fails as soon as it
        // reads the file.
        await File.WriteAllBytesAsync(Target.FilePath, RandomNumberGenerator.GetBytes(64 * 1024));
        using var failed = await host.SendAsync(HttpMethod.Get, $"/api/v1/leaderboards/{BOARD}/top");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.StatusCode);
        Assert.Contains("unavailable", (await failed.Content.ReadFromJsonAsync<ErrorAnswer>())!.Error);
        // The list of boards comes from the settings, so it can still be answered and shows that
        // the process survived the failure.
        using var listed = await host.SendAsync(HttpMethod.Get, "/api/v1/leaderboards");
        Assert.Equal(HttpStatusCode.OK, listed.StatusCode);
    }

    /// <summary>
    /// Checks the content type before parsing, so an answer that is not JSON fails with a clear
    /// message. The document is left undisposed because its RootElement, which callers keep
    /// reading, becomes unusable once it is disposed.
    /// </summary>
    private static async Task<JsonElement> JsonAsync(HttpResponseMessage response)
    {
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
    }

    /// <summary>
    /// Keeps the order of the JSON text, so comparisons with a list check the order of properties
    /// as well as their names.
    /// </summary>
    private static string[] Names(JsonElement element) => [.. element.EnumerateObject().Select(p => p.Name)];

    /// <summary>
    /// Has to give the very form the service stores, lowercase hex over the UTF-8 bytes, for the
    /// comparison with the hash columns to hold.
    /// </summary>
    private static string Sha256(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Polls for something that happens on another thread, up to 500 times at 10 ms, so about five
    /// seconds. The final check fails the test if the condition still does not hold, instead of
    /// letting it go on from a wrong state.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        for (var i = 0; i < 500 && !condition(); i++)
        {
            await Task.Delay(10);
        }
        Assert.True(condition());
    }
}
