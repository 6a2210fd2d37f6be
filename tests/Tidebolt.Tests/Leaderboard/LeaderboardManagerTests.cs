/*
 * Follows a score from the end of a run to a leaderboard, through LeaderboardManager and a
 * ScriptedGamesServices client that answers as each test tells it to. The client is provided
 * through PlatformServices before the game's first step; EndRun then plays a run to a chosen
 * score, and a further Step lets the answer reach the log. The tests compare the client's recorded
 * reports, tickets and held boards with the "[Leaderboard]" lines. Between them they cover when a
 * score is posted, kept or skipped, which ticket and seed a run uses, and how daily dives differ
 * from classic runs.
 */
using Tidebolt.Platform;
using Tidebolt.Rules;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Replays;
using Tidebolt.Tests.Screens;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Leaderboard;

public sealed class LeaderboardManagerTests
{
    private const string BOARD = "tidebolt_high_score";

    /// <summary>A fresh install with a stored best, on the scripted games services, two frames in.</summary>
    private static TestGame Start(ScriptedGamesServices client, int storedBest = 10)
    {
        // The stored best and the client must both be in place before the first step, because the
        // manager picks its client and signs in during the steps that follow.
        var game = new TestGame();
        game.Host.Prefs.SetInt(ScoreManager.HIGH_SCORE_KEY, storedBest);
        PlatformServices.Provide(new PlatformServices { GamesServices = client });
        game.Step(2);
        return game;
    }

    /// <summary>
    /// Passing the log count taken before an action as from leaves out earlier lines, such as the
    /// sign-in result logged during start-up.
    /// </summary>
    private static List<string> LeaderboardLines(TestGame game, int from = 0) =>
        [.. game.Log.Lines.Skip(from).Select(l => l.Text).Where(t => t.StartsWith("[Leaderboard]", StringComparison.Ordinal))];

    /// <summary>
    /// A score must be higher than the stored best to be posted: 12 beats 10, while 10 merely
    /// equals it. A refused post is logged too, ending in False.
    /// </summary>
    public static TheoryData<SignInStatus, bool, int, string?> GameOvers => new()
    {
        // sign-in, the service's answer, the run's score (the stored best is 10), the one line the game over logs
        { SignInStatus.Success, true, 12, "[Leaderboard] Posted 12 to tidebolt_high_score = True" },
        { SignInStatus.Success, false, 12, "[Leaderboard] Posted 12 to tidebolt_high_score = False" },
        { SignInStatus.Success, true, 10, null },
        { SignInStatus.Success, true, 3, null },
        { SignInStatus.NetworkError, true, 12, null },
        { SignInStatus.Unauthorized, true, 12, null },
    };

    [Theory]
    [MemberData(nameof(GameOvers))]
    public void AGameOverPostsANewBestOnlyWhenSignedIn(SignInStatus signIn, bool accepts, int runScore, string? posted)
    {
        // Signed out, the runs find no ticket in hand (one kept from before is the next test's).
        var client = new ScriptedGamesServices
        {
            SignInAnswer = signIn,
            Answers = accepts ? ReportOutcome.Accepted : ReportOutcome.Refused,
            HandsOutTickets = signIn == SignInStatus.Success,
        };
        using var game = Start(client);
        var manager = LeaderboardManager.Instance!;
        // The client is activated once in the two start-up frames, whatever the sign-in answer.
        Assert.Equal(1, client.Activations);
        Assert.Equal(signIn == SignInStatus.Success, manager.IsAuthenticated);
        Assert.Equal([$"[Leaderboard] GPGS auth result: {signIn}"], LeaderboardLines(game));

        // The sign-in line has been checked already; counting from here leaves the lines the run
        // itself causes.
        var before = game.Log.Lines.Count;
        game.EndRun(runScore);
        game.Step();

        Assert.Equal(posted is null ? [] : [posted], LeaderboardLines(game, before));
        if (posted is null)
        {
            // An absent log line alone would not prove that nothing was sent, so the client's own
            // record is checked too.
            Assert.Empty(client.Reports);
            return;
        }
        var report = Assert.Single(client.Reports);
        Assert.Equal((BOARD, 12L, "pip"), (report.LeaderboardId, report.Value, report.FishId));
        // The report carries the run that just ended.
        var (run, error) = RunReplay.Parse(report.Replay, game.Host.Version);
        Assert.Null(error);
        // The replay is parsed back and compared with the score, so a report carrying an earlier
        // run's replay would fail.
        Assert.Equal((12, "pip"), (run!.Score, run.Character));
    }

    /// <summary>
    /// A dive goes to its day's board when it beats the day's best, and never to the game's board, even when it
    /// beats the best score too: its seed is the day's, which that board does not rank.
    /// </summary>
    [Fact]
    public void ADiveIsPostedToItsDaysBoardOnlyWhenItBeatsTheDaysBest()
    {
        var client = new ScriptedGamesServices { IsLocal = true };
        using var game = new TestGame();
        game.Host.Prefs.SetInt(ScoreManager.HIGH_SCORE_KEY, 10);
        // A fixed day makes the runs daily dives and gives the board a known name,
        // daily-2026-12-24.
        PlatformServices.Provide(new PlatformServices { GamesServices = client, DailyDay = new DateOnly(2026, 12, 24) });
        game.Step(2);

        // The day's best starts apart from the stored best of 10, so 4 is posted. Then 3 is below
        // 4, 12 beats both bests but goes to the day's board alone, and the second 12 only equals
        // the best.
        foreach (var (score, posted) in new[] { (4, "4"), (3, null), (12, "12"), (12, null) })
        {
            var before = game.Log.Lines.Count;
            game.EndRun(score);
            game.Step();
            Assert.Equal(posted is null ? [] : [$"[Leaderboard] Posted {posted} to daily-2026-12-24 = True"], LeaderboardLines(game, before));
        }
        // Two reports for four runs, both on the day's board, confirm that the 12 was not sent to
        // the classic board as well.
        Assert.Equal(["daily-2026-12-24", "daily-2026-12-24"], client.Reports.Select(r => r.LeaderboardId));
        var (run, _) = RunReplay.Parse(client.Reports[^1].Replay, game.Host.Version);
        Assert.Equal((RunMode.Daily, (DateOnly?)new DateOnly(2026, 12, 24)), (run!.Mode, run.Day));
    }

    /// <summary>
    /// With a ticket, the 12 scored before sign-in is handed to the client at once and 13 follows,
    /// giving two reports. Without one, the early 12 is not reported at all, even after sign-in,
    /// and 13 is the sole report.
    /// </summary>
    [Theory]
    [InlineData(true, new long[] { 12, 13 })]
    [InlineData(false, new long[] { 13 })]
    public void ABestSetBeforeTheSignInAnswerIsHandedOnToKeepOnlyWhenItsRunHadATicket(bool ticket, long[] reported)
    {
        // A null sign-in answer leaves the sign-in open until AnswerSignIn is called. The case
        // without tickets uses a local client, to which a run without a ticket can still be posted
        // once signed in.
        var client = new ScriptedGamesServices { SignInAnswer = null, HandsOutTickets = ticket, IsLocal = !ticket };
        using var game = Start(client);
        var manager = LeaderboardManager.Instance!;
        Assert.False(manager.IsAuthenticated);

        game.EndRun(12);
        game.Step();
        client.AnswerSignIn(SignInStatus.Success);
        // The answer is given between steps, and the manager is checked for it after the next one.
        game.Step();
        Assert.True(manager.IsAuthenticated);

        // 12 is the best now: equalling it posts nothing, beating it posts the new one.
        game.EndRun(12);
        game.Step();
        game.EndRun(13);
        game.Step();
        // The reported values are compared in order, so a late second post of the 12 would fail as
        // well.
        Assert.Equal(reported, client.Reports.Select(r => r.Value));
    }

    [Fact]
    public void EachRunIsPlayedWithTheSeedOfItsTicketAndItsBestIsPostedWithThatTicket()
    {
        var client = new ScriptedGamesServices();
        using var game = Start(client);
        var today = DailyDiveManager.Today;
        // Tickets are held for the classic board and for two days of dives, today's and
        // tomorrow's, so that a dive begun after midnight has one ready.
        Assert.Equal([BOARD, DailyDive.BoardId(today), DailyDive.BoardId(today.AddDays(1))], client.HeldBoards);
        game.EndRun(3);
        game.EndRun(12);
        game.Step();

        // The run of 3 uses up a ticket although its score is not posted: a ticket is taken for
        // each run, before its score is known. The run of 12 therefore belongs to the second
        // ticket, index 1.
        Assert.Equal(2, client.Taken.Count);
        var report = Assert.Single(client.Reports);
        Assert.Equal(client.Taken[1], report.Ticket);
        var (run, _) = RunReplay.Parse(report.Replay, game.Host.Version);
        // Comparing the replay's seed with the ticket's shows that the run was really played with
        // it, not just posted beside it.
        Assert.Equal(client.Taken[1].Seed, run!.Seed);
    }

    /// <summary>
    /// A dive starts from a ticket of its day's board, which ranks it there, and swims the ticket's seed, the day's
    /// waters at the service; without one in hand it swims the device's own waters of the day and is kept on the
    /// board on this device, as a classic run is.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADiveIsPostedWithItsDaysTicketOrKeptOnThisDeviceWithoutOne(bool ticket)
    {
        var day = new DateOnly(2026, 12, 24);
        var client = new ScriptedGamesServices { HandsOutTickets = ticket };
        using var game = new TestGame();
        PlatformServices.Provide(new PlatformServices { GamesServices = client, DailyDay = day });
        game.Step(2);
        // The boards are asked for whether or not the client has tickets to give.
        Assert.Equal([BOARD, "daily-2026-12-24", "daily-2026-12-25"], client.HeldBoards);
        var before = game.Log.Lines.Count;
        game.EndRun(7);
        game.Step();

        var run = RunRecorder.Instance!.LastRun!;
        // With a ticket the run's seed comes from it; without one it is worked out from the date
        // by DailyDive.SeedOf. The run is a daily dive in both cases.
        Assert.Equal((RunMode.Daily, ticket ? client.Taken.Single().Seed : DailyDive.SeedOf(day)), (run.Mode, run.Seed));
        if (!ticket)
        {
            Assert.Empty(client.Reports);
            Assert.Equal([$"[Leaderboard] Kept 7 on the board on this device: the run had no ticket, so {client.Name} cannot rank it"],
                LeaderboardLines(game, before));
            return;
        }
        var taken = Assert.Single(client.Taken);
        Assert.Equal("daily-2026-12-24", taken.LeaderboardId);
        var report = Assert.Single(client.Reports);
        Assert.Equal(("daily-2026-12-24", 7L, taken), (report.LeaderboardId, report.Value, report.Ticket));
        Assert.Equal(["[Leaderboard] Posted 7 to daily-2026-12-24 = True"], LeaderboardLines(game, before));
    }

    [Fact]
    public void AGameLeftOpenOverMidnightHoldsTheNewDaysTicketsAndLetsGoOfTheDayGone()
    {
        var client = new ScriptedGamesServices();
        using var game = new TestGame();
        // The session starts two seconds before midnight UTC, so the boards held first are those
        // of the 24th and 25th.
        PlatformServices.Provide(new PlatformServices { GamesServices = client, SessionStart = new DateTime(2026, 12, 24, 23, 59, 58, DateTimeKind.Utc) });
        game.Step(2);
        Assert.Equal([BOARD, "daily-2026-12-24", "daily-2026-12-25"], client.HeldBoards);

        // These 180 steps carry the game's clock past midnight. The dive is started after them,
        // because the held boards are checked once the new day's dive is under way.
        game.Step(3 * 60);
        DailyDiveManager.Instance!.StartDive();
        game.Step();
        Assert.Equal([BOARD, "daily-2026-12-25", "daily-2026-12-26"], client.HeldBoards);
        // A single ticket was taken, and it is the new day's: the dive must not use the one held
        // for the day before.
        Assert.Equal("daily-2026-12-25", Assert.Single(client.Taken).LeaderboardId);
    }

    /// <summary>
    /// A best the service cannot or must not rank stays on the board on this device with one line saying why: an
    /// online run begun without a ticket, and one not played by hand (the autopilot, an input file, taps, a replay),
    /// signed in or not yet.
    /// </summary>
    [Theory]
    [InlineData(false, null, SignInStatus.Success, "the run had no ticket, so scripted cannot rank it")]
    [InlineData(true, "--autopilot", SignInStatus.Success, "a run played by --autopilot is not posted")]
    [InlineData(true, "--tap", null, "a run played by --tap is not posted")]
    public void ABestTheServiceCannotRankIsKeptOnTheBoardOnThisDeviceAndSaysWhy(bool tickets, string? playedBy, SignInStatus? signIn, string why)
    {
        var client = new ScriptedGamesServices { HandsOutTickets = tickets, PlayedBy = playedBy, SignInAnswer = signIn };
        using var game = Start(client);
        var before = game.Log.Lines.Count;
        game.EndRun(12);
        game.Step();

        Assert.Empty(client.Reports);
        // Lines about the sign-in are filtered out, leaving the one line that explains why the
        // score stayed on this device.
        Assert.Equal([$"[Leaderboard] Kept 12 on the board on this device: {why}"],
            LeaderboardLines(game, before).Where(l => !l.Contains("GPGS", StringComparison.Ordinal)));
        Standings? top = null;
        // A separate local board opened on the same data folder reads what was stored there, so
        // the score is shown to be kept and not merely logged.
        var board = new LocalGamesServices(game.DataDir);
        board.Activate();
        board.LoadTop(BOARD, 10, s => top = s);
        // The standings arrive through the callback, and top is read only after a step has given
        // it the chance to run.
        game.Step();
        Assert.Equal([12L], top!.Entries.Select(e => e.Score));
    }

    /// <summary>
    /// Kept is neither accepted nor refused: the client holds the report itself, so the line
    /// promises a later post instead of ending in True or False.
    /// </summary>
    [Fact]
    public void ABestTheClientKeepsForLaterSaysSo()
    {
        var client = new ScriptedGamesServices { Answers = ReportOutcome.Kept };
        using var game = Start(client);
        var before = game.Log.Lines.Count;
        game.EndRun(12);
        game.Step();
        Assert.Equal(["[Leaderboard] Kept 12 for tidebolt_high_score: it is posted at the next sign-in"], LeaderboardLines(game, before));
    }

    [Fact]
    public void TheAnswerComesBetweenStepsAndTheGameNeverWaitsForIt()
    {
        // With no answer set, the report stays open until AnswerReports is called, which stands
        // for a slow service.
        var client = new ScriptedGamesServices { Answers = null };
        using var game = Start(client);
        game.EndRun(12);
        Assert.Equal(GameManager.GameState.GameOver, GameManager.Instance!.CurrentState);
        // The report has left by the time EndRun returns, with no further step, and the game has
        // already reached GameOver without an answer.
        Assert.Single(client.Reports);

        game.Step(30);
        Assert.DoesNotContain(LeaderboardLines(game), l => l.Contains("Posted", StringComparison.Ordinal));
        // Answering does not log anything by itself. The line is absent right after the answer and
        // present one step later, so the result is taken up on the game's own step.
        client.AnswerReports(ReportOutcome.Accepted);
        Assert.DoesNotContain(LeaderboardLines(game), l => l.Contains("Posted", StringComparison.Ordinal));
        game.Step();
        Assert.Contains("[Leaderboard] Posted 12 to tidebolt_high_score = True", LeaderboardLines(game));
    }

    /// <summary>
    /// The placeholder test is a case-sensitive match on the start "REPLACE_", underscore included.
    /// So "REPLACE_" alone is skipped, while "REPLACEMENT" and "replace_me" count as real ids and
    /// are posted to.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("REPLACE_WITH_THE_BOARD_ID", true)]
    [InlineData("REPLACE_", true)]
    [InlineData("REPLACEMENT", false)]
    [InlineData("replace_me", false)]
    public void AnIdLeftEmptyOrAPlaceholderSkipsThePost(string id, bool skipped)
    {
        // PostScore is called directly with no run behind it, and so no ticket; a local client
        // accepts a post without one.
        var client = new ScriptedGamesServices { IsLocal = true };
        using var game = Start(client);
        var before = game.Log.Lines.Count;
        LeaderboardManager.Instance!.PostScore(id, 12);
        game.Step();

        Assert.Equal(skipped ? 0 : 1, client.Reports.Count);
        Assert.Equal(
            [skipped ? $"[Leaderboard] Skipped post: leaderboard ID not configured ({id})" : $"[Leaderboard] Posted 12 to {id} = True"],
            LeaderboardLines(game, before));
    }

    [Fact]
    public void WithoutServicesFromTheProgramTheBoardOnThisDeviceIsUsedAndSignsInAtOnce()
    {
        using var game = new TestGame();
        game.Step();
        var manager = LeaderboardManager.Instance!;
        Assert.IsType<LocalGamesServices>(manager.Client);
        // The first step creates the manager with the local board as its client, and the sign-in
        // answer is seen on the second, so code run in the first frame must not expect to be
        // signed in.
        Assert.False(manager.IsAuthenticated);
        game.Step();
        Assert.True(manager.IsAuthenticated);
        Assert.Equal(["[Leaderboard] GPGS auth result: Success"], LeaderboardLines(game));
    }
}
