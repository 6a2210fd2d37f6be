using System.Numerics;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Timing;
using Tidebolt.Leaderboard.Verification;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Replays;

namespace Tidebolt.Leaderboard.Tests;

/// <summary>
/// A reported run is ranked only when its replay, played again with the game's own engine in the game's own shape,
/// reproduces it; a first look refuses what cannot be a ranked run before anything is played.
/// </summary>
public sealed class ReplayVerifierTests
{
    private static readonly Lazy<Replay> AutopilotRun = new(() => PlayARun(seed: 4));

    /// <summary>
    /// A real run: the game played headless by the autopilot, through the taps a player makes, until the fish is
    /// caught; a dive of <paramref name="day"/> when one is given.
    /// </summary>
    private static Replay PlayARun(int seed, int width = 1080, int height = 1920, DateOnly? day = null)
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

    private static RunClaim Claim(Replay run, int? score = null, string? fish = null, int? seed = null, string board = "tidebolt_high_score") =>
        new(board, score ?? run.Header.Score, fish ?? run.Header.Character!, run.Write(), seed ?? run.Header.Seed);

    /// <summary>
    /// A day's dive is verified on that day's board and refused on another day's and on the game's board; a classic
    /// run is refused on a day's board. A dive whose seed was changed does not even read.
    /// </summary>
    [Fact]
    public async Task A_dive_is_ranked_on_its_days_board_only()
    {
        var day = new DateOnly(2026, 12, 24);
        var dive = PlayARun(seed: 5, day: day);
        Assert.Equal((RunMode.Daily, (DateOnly?)day, DailyDive.SeedOf(day)), (dive.Header.Mode, dive.Header.Day, dive.Header.Seed));
        Assert.True(dive.Header.Score > 0);
        var verifier = new ReplayVerifier();

        Assert.Null(verifier.Inspect(Claim(dive, board: "daily-2026-12-24")).Problem);
        var verdict = await verifier.VerifyAsync(Claim(dive, board: "daily-2026-12-24"), CancellationToken.None);
        Assert.True(verdict.Verified, verdict.Reason);
        foreach (var (claim, why) in new[]
        {
            (Claim(dive, board: "daily-2026-12-25"), "the replay is the dive of 2026-12-24, not of 2026-12-25"),
            (Claim(dive), "it is ranked on its day's board only"),
            (Claim(PlayARun(seed: 5), board: "daily-2026-12-24"), "the replay is not a daily dive"),
            (Claim(dive with { Header = dive.Header with { Seed = dive.Header.Seed + 1 } }, board: "daily-2026-12-24"), "a daily dive's seed is its day's"),
        })
        {
            Assert.Contains(why, verifier.Inspect(claim).Problem, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_true_run_is_verified_and_an_edited_one_is_not()
    {
        var run = AutopilotRun.Value;
        Assert.True(run.Header.Score > 5, $"the autopilot passes a few columns, not {run.Header.Score}");
        var verifier = new ReplayVerifier();
        Assert.Equal(new RunInspection(null, ReplayVerifier.RunKey(run), run.EndTime), verifier.Inspect(Claim(run)));
        var verdict = await verifier.VerifyAsync(Claim(run), CancellationToken.None);
        Assert.True(verdict.Verified, verdict.Reason);

        var downs = run.Events.Select((e, i) => (e, i)).Where(x => x.e.Kind == ScriptEventKind.Down).Select(x => x.i).ToList();
        var dropped = downs[downs.Count / 2];
        Replay[] edited =
        [
            run with { Header = run.Header with { Score = run.Header.Score + 5 } },
            run with { Header = run.Header with { Seed = run.Header.Seed + 1 } },
            run with { Events = [.. run.Events.Where((e, i) => i != dropped)] },
        ];
        foreach (var bad in edited)
        {
            var v = await verifier.VerifyAsync(Claim(bad), CancellationToken.None);
            Assert.False(v.Verified);
            Assert.Contains("does not reproduce", v.Reason, StringComparison.Ordinal);
        }
    }

    public static TheoryData<string> Unfit => [.. UnfitCases.Keys];

    private static readonly Dictionary<string, (Func<Replay, RunClaim> Claim, string Why)> UnfitCases = new()
    {
        ["input without a header"] = (r => Claim(r) with { Replay = "3.0 tap 540 960" }, "is not a replay"),
        ["another version"] = (r => Claim(r) with { Replay = "# tidebolt replay 1\n# game 0.0.1\n# kind run\n1 end\n" }, "cannot be played by Tidebolt"),
        ["a session"] = (r => Claim(r with { Header = r.Header with { Kind = ReplayKind.Session, SavedProgress = "{}" } }), "a session, not a run"),
        ["another score"] = (r => Claim(r, score: r.Header.Score + 1), "another run"),
        ["another fish"] = (r => Claim(r, fish: "whale"), "another run"),
        ["another seed than its ticket's"] = (r => Claim(r, seed: r.Header.Seed + 1), "not its ticket's"),
        ["a wide view"] = (r => Claim(r with { Header = r.Header with { ViewWidth = 4000, ViewHeight = 400, ViewAspect = 10f } }), "not the game's 9:16"),
        ["a square view"] = (r => Claim(r with { Header = r.Header with { ViewAspect = 1f } }), "shape 1 (width over height)"),
        ["an end far past what its presses can swim"] = (r => Claim(r with { EndTime = 80_000 }), "more than its"),
    };

    [Theory]
    [MemberData(nameof(Unfit))]
    public void A_replay_that_cannot_be_a_ranked_run_is_refused_at_the_first_look(string name)
    {
        var (claim, why) = UnfitCases[name];
        var look = new ReplayVerifier().Inspect(claim(AutopilotRun.Value));
        Assert.NotNull(look.Problem);
        Assert.Contains(why, look.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Each_press_buys_the_fish_at_most_a_few_seconds_of_swimming()
    {
        // One flap from the top keeps the fish up about a second: a press allows two falls and the death after it.
        Assert.InRange(ReplayVerifier.SecondsPerPress, 2.5, 3.5);
        var run = AutopilotRun.Value;
        var presses = run.Events.Count(e => e.Kind == ScriptEventKind.Down);
        Assert.Null(new ReplayVerifier().Inspect(Claim(run with { EndTime = run.EndTime + 0.5 * presses })).Problem);
    }

    [Fact]
    public async Task A_replay_that_pauses_its_run_is_refused_as_soon_as_the_world_stops()
    {
        var run = AutopilotRun.Value;
        var at = run.Events[run.Events.Count / 2].Time;
        // A pause and an end a day later: the check must not sit out the waiting.
        var paused = run with
        {
            Events = [.. run.Events.Where(e => e.Time < at), new ScriptEvent(at, ScriptEventKind.Key, Vector2.Zero, Key.P, 0)],
            EndTime = 86_400,
        };
        var result = RunReplayer.Play(paused, resourcesDirectory: null);
        Assert.Equal(RunReplayer.PAUSED, result.Reason);
        Assert.True(result.Steps <= Replay.StepOf(at) + 1, $"the check played {result.Steps} steps");
        var verdict = await new ReplayVerifier().VerifyAsync(Claim(paused), CancellationToken.None);
        Assert.Contains(RunReplayer.PAUSED, verdict.Reason, StringComparison.Ordinal);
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
        Assert.True(run.EndTime < host.Clock.UnscaledNow - 3.0 - 2.9, $"the run lasted {run.EndTime} s of {host.Clock.UnscaledNow} s");
        Assert.DoesNotContain(run.Events, e => e.Kind == ScriptEventKind.Key);

        var verifier = new ReplayVerifier();
        Assert.Null(verifier.Inspect(Claim(run)).Problem);
        var verdict = await verifier.VerifyAsync(Claim(run), CancellationToken.None);
        Assert.True(verdict.Verified, verdict.Reason);
    }

    [Fact]
    public void A_headless_view_of_another_shape_records_a_run_the_board_refuses_with_its_reason()
    {
        var run = PlayARun(seed: 5, width: 1080, height: 1080);
        Assert.Equal(1f, run.Header.ViewAspect);
        Assert.Contains("not the game's 9:16", new ReplayVerifier().Inspect(Claim(run)).Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_is_known_by_its_seed_and_its_presses_whatever_its_header_or_positions_say()
    {
        var run = AutopilotRun.Value;
        var key = ReplayVerifier.RunKey(run);
        var moved = run with
        {
            Events = [.. run.Events.Select(e => e with { Position = e.Position + new Vector2(3, 7) })],
            Header = run.Header with { ViewWidth = 540, ViewHeight = 960, Character = "whale" },
        };
        Assert.Equal(key, ReplayVerifier.RunKey(moved));
        Assert.NotEqual(key, ReplayVerifier.RunKey(run with { Header = run.Header with { Seed = run.Header.Seed + 1 } }));
        Assert.NotEqual(key, ReplayVerifier.RunKey(run with { Events = run.Events.Skip(1).ToList() }));
    }
}
