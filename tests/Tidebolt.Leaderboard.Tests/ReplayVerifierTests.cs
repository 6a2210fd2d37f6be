using Tidebolt.Engine;
using Tidebolt.Engine.Headless;
using Tidebolt.Leaderboard.Verification;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Replays;

namespace Tidebolt.Leaderboard.Tests;

/// <summary>A reported run is ranked only when its replay, played again with the game's own engine, reproduces it.</summary>
public sealed class ReplayVerifierTests
{
    /// <summary>
    /// A real run: the game played headless by the autopilot, through the taps a player makes, until the fish is
    /// caught; a dive of <paramref name="day"/> when one is given.
    /// </summary>
    private static Replay PlayARun(int seed, DateOnly? day = null)
    {
        var platform = new HeadlessPlatform { RecordDraws = false };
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

    private static Task<RunVerdict> Verify(Replay run, int? score = null, string? fish = null, string board = "tidebolt_high_score") =>
        new ReplayVerifier().VerifyAsync(new RunClaim(board, score ?? run.Header.Score, fish ?? run.Header.Character!, run.Write()), CancellationToken.None);

    /// <summary>
    /// A day's dive is verified on that day's board and refused on another day's and on the game's board; a classic
    /// run is refused on a day's board. A dive whose seed was changed does not even read.
    /// </summary>
    [Fact]
    public async Task ADiveIsRankedOnItsDaysBoardOnly()
    {
        var day = new DateOnly(2026, 12, 24);
        var dive = PlayARun(seed: 5, day);
        Assert.Equal((RunMode.Daily, (DateOnly?)day, DailyDive.SeedOf(day)), (dive.Header.Mode, dive.Header.Day, dive.Header.Seed));
        Assert.True(dive.Header.Score > 0);

        var verdict = await Verify(dive, board: "daily-2026-12-24");
        Assert.True(verdict.Verified, verdict.Reason);
        foreach (var (board, why) in new[]
        {
            ("daily-2026-12-25", "the replay is the dive of 2026-12-24, not of 2026-12-25"),
            ("tidebolt_high_score", "it is ranked on its day's board only"),
        })
        {
            var refused = await Verify(dive, board: board);
            Assert.False(refused.Verified);
            Assert.Contains(why, refused.Reason, StringComparison.Ordinal);
        }
        var classic = await Verify(PlayARun(seed: 5), board: "daily-2026-12-24");
        Assert.False(classic.Verified);
        Assert.Contains("the replay is not a daily dive", classic.Reason, StringComparison.Ordinal);
        var reseeded = await Verify(dive with { Header = dive.Header with { Seed = dive.Header.Seed + 1 } }, board: "daily-2026-12-24");
        Assert.False(reseeded.Verified);
        Assert.Contains("a daily dive's seed is its day's", reseeded.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ATrueRunIsVerifiedAndAnEditedOneIsNot()
    {
        var run = PlayARun(seed: 4);
        Assert.True(run.Header.Score > 5, $"the autopilot passes a few columns, not {run.Header.Score}");
        var verdict = await Verify(run);
        Assert.True(verdict.Verified, verdict.Reason);

        var downs = run.Events.Select((e, i) => (e, i)).Where(x => x.e.Kind == ScriptEventKind.Down).Select(x => x.i).ToList();
        var dropped = downs[downs.Count / 2];
        (Replay Run, string Why)[] edited =
        [
            (run with { Header = run.Header with { Score = run.Header.Score + 5 } }, "does not reproduce"),
            (run with { Header = run.Header with { Seed = run.Header.Seed + 1 } }, "does not reproduce"),
            (run with { Events = [.. run.Events.Where((e, i) => i != dropped)] }, "does not reproduce"),
        ];
        foreach (var (bad, why) in edited)
        {
            var v = await Verify(bad);
            Assert.False(v.Verified);
            Assert.Contains(why, v.Reason, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("3.0 tap 540 960", "is not a replay")]
    [InlineData("# tidebolt replay 1\n# game 0.0.1\n# kind run\n1 end\n", "cannot be played by Tidebolt")]
    public async Task AReplayThatIsNoneOrOfAnotherVersionIsRefused(string replay, string why)
    {
        var verdict = await new ReplayVerifier().VerifyAsync(new RunClaim("tidebolt_high_score", 3, "pip", replay), CancellationToken.None);
        Assert.False(verdict.Verified);
        Assert.Contains(why, verdict.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AClaimThatIsNotTheReplaysRunIsRefused()
    {
        var run = PlayARun(seed: 6);
        Assert.Contains("another run", (await Verify(run, score: run.Header.Score + 1)).Reason, StringComparison.Ordinal);
        Assert.Contains("another run", (await Verify(run, fish: "whale")).Reason, StringComparison.Ordinal);
    }
}
