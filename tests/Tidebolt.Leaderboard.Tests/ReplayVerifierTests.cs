using System.Globalization;
using System.Text;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Timing;
using Tidebolt.Leaderboard.Verification;
using Tidebolt.Rules;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Replays;

namespace Tidebolt.Leaderboard.Tests;

/// <summary>
/// A reported run is ranked only when its replay, played again on the run's rules in the game's own shape,
/// reproduces it; a first look refuses what cannot be a ranked run before anything is played.
/// </summary>
public sealed class ReplayVerifierTests
{
    private static readonly Lazy<RunReplay> AutopilotRun = new(() => PlayARun(seed: 4));

    /// <summary>
    /// A real run: the game played headless by the autopilot, through the taps a player makes, until the fish is
    /// caught; a dive of <paramref name="day"/> when one is given.
    /// </summary>
    private static RunReplay PlayARun(int seed, int width = 1080, int height = 1920, DateOnly? day = null)
    {
        var platform = new HeadlessPlatform(width, height) { RecordDraws = false };
        using var host = new GameHost(platform, new GameHostOptions { Seed = seed, Version = TideboltGame.Version });
        var pilot = new Tidebolt.Autopilot.AutoPlayer();
        host.BeforeStep = () => pilot.BeforeStep(host);
        Tidebolt.Platform.PlatformServices.Provide(new Tidebolt.Platform.PlatformServices { DailyDay = day });
        host.Start(TideboltGame.LoadHooks);
        for (var frame = 0; RunRecorder.Instance?.LastRun is null && frame < 60 * 120; frame++)
        {
            host.RunFrame();
        }
        return RunRecorder.Instance!.LastRun!;
    }

    private static RunClaim Claim(RunReplay run, int? score = null, string? fish = null, int? seed = null, string board = "tidebolt_high_score") =>
        Claim(run, run.Write(), score, fish, seed, board);

    private static RunClaim Claim(RunReplay run, string text, int? score = null, string? fish = null, int? seed = null, string board = "tidebolt_high_score") =>
        new(board, score ?? run.Score, fish ?? run.Character, text, seed ?? run.Seed);

    /// <summary>
    /// The run as the game recorded runs before they were recorded as flaps: a press and a release at each flap,
    /// moved about the view, and <paramref name="extra"/> presses that cannot flap, each two steps after a flap.
    /// </summary>
    private static string AsEvents(RunReplay run, bool extra = false, long? end = null)
    {
        var c = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.Append(c, $"# tidebolt replay 1\n# game {run.GameVersion}\n# kind run\n# seed {run.Seed}\n# view 540x960\n# aspect {run.Aspect:R}\n");
        b.Append(c, $"# equipped {run.Character} {run.Powerbar}\n# score {run.Score}\n# mode {run.Mode.Name()}\n");
        if (run.Day is { } day)
        {
            b.Append(c, $"# date {RunModes.Format(day)}\n");
        }
        var i = 0;
        foreach (var f in run.Flaps)
        {
            b.Append(c, $"{Time(f)} down {100 + (i % 7)} {500 + (i % 11)}\n{Time(f + 1)} up 3 4\n");
            if (extra)
            {
                b.Append(c, $"{Time(f + 2)} key space\n{Time(f + 2)} key escape\n");
            }
            i++;
        }
        b.Append(c, $"{Time(end ?? run.EndStep)} end\n");
        return b.ToString();
    }

    private static string Time(long step) => (step * Clock.STEP).ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>
    /// A day's dive is verified on that day's board and refused on another day's and on the game's board; a classic
    /// run is refused on a day's board, and a dive from other waters than its ticket's on its own.
    /// </summary>
    [Fact]
    public async Task A_dive_is_ranked_on_its_days_board_only()
    {
        var day = new DateOnly(2026, 12, 24);
        var dive = PlayARun(seed: 5, day: day);
        Assert.Equal((RunMode.Daily, (DateOnly?)day, DailyDive.SeedOf(day)), (dive.Mode, dive.Day, dive.Seed));
        Assert.True(dive.Score > 0);
        var verifier = new ReplayVerifier();

        Assert.Null(verifier.Inspect(Claim(dive, board: "daily-2026-12-24")).Problem);
        var verdict = await verifier.VerifyAsync(Claim(dive, board: "daily-2026-12-24"), CancellationToken.None);
        Assert.True(verdict.Verified, verdict.Reason);
        foreach (var (claim, why) in new[]
        {
            (Claim(dive, board: "daily-2026-12-25"), "the replay is the dive of 2026-12-24, not of 2026-12-25"),
            (Claim(dive), "it is ranked on its day's board only"),
            (Claim(PlayARun(seed: 5), board: "daily-2026-12-24"), "the replay is not a daily dive"),
            (Claim(dive, seed: dive.Seed + 1, board: "daily-2026-12-24"), "the replay's seed is not its ticket's"),
        })
        {
            Assert.Contains(why, verifier.Inspect(claim).Problem, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_true_run_is_verified_in_either_format_and_an_edited_one_is_not()
    {
        var run = AutopilotRun.Value;
        Assert.True(run.Score > 5, $"the autopilot passes a few columns, not {run.Score}");
        var verifier = new ReplayVerifier();
        Assert.Null(verifier.Inspect(Claim(run)).Problem);
        var verdict = await verifier.VerifyAsync(Claim(run), CancellationToken.None);
        Assert.True(verdict.Verified, verdict.Reason);
        var old = await verifier.VerifyAsync(Claim(run, AsEvents(run, extra: true)), CancellationToken.None);
        Assert.True(old.Verified, old.Reason);

        var dropped = run.Flaps[run.Flaps.Count / 2];
        RunReplay[] edited =
        [
            run with { Score = run.Score + 5 },
            run with { Seed = run.Seed + 1 },
            run with { Flaps = [.. run.Flaps.Where(f => f != dropped)] },
        ];
        foreach (var bad in edited)
        {
            var v = await verifier.VerifyAsync(Claim(bad, seed: bad.Seed), CancellationToken.None);
            Assert.False(v.Verified);
            Assert.Contains("does not reproduce", v.Reason, StringComparison.Ordinal);
        }
    }

    /// <summary>The game records only flaps that took effect: one its fish could not have made is no recording of the game's, named by its line.</summary>
    [Fact]
    public async Task A_flap_the_fish_could_not_make_is_refused_with_its_line()
    {
        var run = AutopilotRun.Value;
        var early = run with { Flaps = [.. run.Flaps.Append(run.Flaps[0] + 1).Order()] };
        var verdict = await new ReplayVerifier().VerifyAsync(Claim(early), CancellationToken.None);
        Assert.False(verdict.Verified);
        Assert.Contains($"line 10: a flap at step {run.Flaps[0] + 1} cannot take effect: the fish may flap again from step {run.Flaps[0] + 6}", verdict.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// Hands xUnit only the names, plain strings it can list as separate cases. The test looks up
    /// the builder by name.
    /// </summary>
    public static TheoryData<string> Unfit => [.. UnfitCases.Keys];

    private static readonly Dictionary<string, (Func<RunReplay, RunClaim> Claim, string Why)> UnfitCases = new()
    {
        ["input without a header"] = (r => Claim(r, "3.0 tap 540 960"), "is not a replay"),
        ["another version"] = (r => Claim(r, "# tidebolt replay 2\n# game 0.0.1\n# kind run\nend 1\n"), "cannot be played by Tidebolt"),
        ["a session"] = (r => Claim(r, "# tidebolt replay 1\n# game 1.0.0\n# kind session\n# seed 3\n# view 1080x1920\n# aspect 0.5625\n# prefs {}\n8 end\n"), "a session, not a run"),
        ["another score"] = (r => Claim(r, score: r.Score + 1), "another run"),
        ["another fish"] = (r => Claim(r, fish: "whale"), "another run"),
        ["another seed than its ticket's"] = (r => Claim(r, seed: r.Seed + 1), "not its ticket's"),
        ["a wide view"] = (r => Claim(r with { Aspect = 10f }), "not the game's 9:16"),
        ["a square view"] = (r => Claim(r with { Aspect = 1f }), "shape 1 (width over height)"),
        ["an end far past what its presses can swim"] = (r => Claim(r with { EndStep = 80_000 * 60 }), "more than its"),
    };

    [Theory]
    [MemberData(nameof(Unfit))]
    public void A_replay_that_cannot_be_a_ranked_run_is_refused_at_the_first_look(string name)
    {
        var (claim, why) = UnfitCases[name];
        // Calls Inspect alone, so the refusal has to come without the run being played.
        var look = new ReplayVerifier().Inspect(claim(AutopilotRun.Value));
        Assert.NotNull(look.Problem);
        Assert.Contains(why, look.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Each_press_buys_the_fish_at_most_a_few_seconds_of_swimming()
    {
        // One flap from the top keeps the fish up about a second: a press allows two falls and the death after it.
        Assert.InRange(RunCheck.SecondsPerPress, 2.5, 3.5);
        var run = AutopilotRun.Value;
        Assert.Null(new ReplayVerifier().Inspect(Claim(run with { EndStep = run.EndStep + 30 * run.Flaps.Count })).Problem);
    }

    /// <summary>
    /// A run of the old format whose pause key waits a day for its end: the rules know no pause, so the check stops
    /// where the fish's run ended, long before.
    /// </summary>
    [Fact]
    public async Task A_replay_that_claims_to_wait_past_its_death_is_refused_where_the_run_ended()
    {
        var run = AutopilotRun.Value;
        var waiting = AsEvents(run, end: run.EndStep + 60 * 60 * 24);
        var verdict = await new ReplayVerifier().VerifyAsync(Claim(run, waiting), CancellationToken.None);
        Assert.False(verdict.Verified);
        Assert.Contains($"the run ended at step {run.EndStep}, not at {run.EndStep + 60 * 60 * 24}", verdict.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_run_the_player_paused_and_resumed_holds_only_its_playing_steps_and_is_verified()
    {
        // Start a run, flap a few times, pause for three seconds, resume and sink.
        var platform = new HeadlessPlatform { RecordDraws = false };
        using var host = new GameHost(platform, new GameHostOptions { Seed = 11, Version = TideboltGame.Version });
        var script = InputScript.Parse(["3.0 tap 540 960", "3.5 tap 540 960", "3.8 tap 540 960", "4.0 key p", "7.0 key p", "7.2 tap 540 960"], "input").Script!;
        host.BeforeStep = () => script.Deliver(host.Clock.UnscaledNow + Clock.STEP, host.PendingInput);
        host.Start(TideboltGame.LoadHooks);
        for (var frame = 0; RunRecorder.Instance?.LastRun is null && frame < 60 * 30; frame++)
        {
            host.RunFrame();
        }
        var run = RunRecorder.Instance!.LastRun!;
        Assert.True(run.EndStep * Clock.STEP < host.Clock.UnscaledNow - 3.0 - 2.9, $"the run lasted {run.EndStep} steps of {host.Clock.UnscaledNow} s");
        // Two flaps: the tap while the count runs is no flap.
        Assert.Equal(2, run.Flaps.Count);

        var verifier = new ReplayVerifier();
        Assert.Null(verifier.Inspect(Claim(run)).Problem);
        var verdict = await verifier.VerifyAsync(Claim(run), CancellationToken.None);
        Assert.True(verdict.Verified, verdict.Reason);
    }

    [Fact]
    public void A_headless_view_of_another_shape_records_a_run_the_board_refuses_with_its_reason()
    {
        var run = PlayARun(seed: 5, width: 1080, height: 1080);
        Assert.Equal(1f, run.Aspect);
        Assert.Contains("not the game's 9:16", new ReplayVerifier().Inspect(Claim(run)).Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Once played, a run is known by its seed and the steps its flaps took effect in, whatever its header, its
    /// positions, its releases or the presses and keys that changed nothing say: a copy sent again has its key.
    /// </summary>
    [Fact]
    public async Task A_run_is_known_by_its_seed_and_its_flaps_whatever_else_its_replay_says()
    {
        var run = AutopilotRun.Value;
        var verifier = new ReplayVerifier();
        var key = (await verifier.VerifyAsync(Claim(run), CancellationToken.None)).RunKey;
        Assert.NotNull(key);
        Assert.Equal(key, verifier.Inspect(Claim(run)).RunKey);
        var copy = await verifier.VerifyAsync(Claim(run, AsEvents(run, extra: true)), CancellationToken.None);
        Assert.Equal(key, copy.RunKey);
        Assert.NotEqual(key, RunCheck.Key(run.Seed + 1, RunView.Ranked, run.Flaps));
        Assert.NotEqual(key, RunCheck.Key(run.Seed, RunView.Ranked, [.. run.Flaps.Skip(1)]));
    }
}
