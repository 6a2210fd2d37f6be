using Tidebolt.Engine.Inputs;
using Tidebolt.Platform;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Screens;
using Tidebolt.Tests.Screens;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Leaderboard;

public sealed class WatchTests
{
    private static readonly DateOnly Day = new(2026, 12, 24);

    /// <summary>A game on the board kept on this device, with one classic run on it, back on the menu.</summary>
    private static TestGame WithARun(FixtureResources res)
    {
        var game = new TestGame(res.Dir);
        PlatformServices.Provide(new PlatformServices { SessionStart = Day.ToDateTime(new TimeOnly(8, 0), DateTimeKind.Utc) });
        game.SkipSplash();
        game.Step();
        GameManager.Instance!.StartGame();
        // The hovering fish passes the first column, whose gap is at its height, and meets a later one.
        game.StepUntil(() => GameManager.Instance.CurrentState == GameManager.GameState.GameOver, 60 * 60);
        Assert.True(ScoreManager.Instance!.CurrentScore > 0);
        GameManager.Instance.ReturnToMenu();
        game.StepSeconds(0.5f);
        return game;
    }

    private static StandingsOverlay OpenStandings(TestGame game)
    {
        var trophy = game.Ui().Menu.TrophyButton.Centre();
        game.Tap(trophy.X, trophy.Y);
        game.Step(2);
        var standings = game.Ui().Overlay<StandingsOverlay>()!;
        Assert.True(standings.IsOpen);
        return standings;
    }

    /// <summary>
    /// A row of the standings plays its run in the window to the run's own score, faster at 4×, held while paused;
    /// the player's game is left as it was (nothing saved, no attempt, no sound of the run's), and leaving goes back
    /// to the standings.
    /// </summary>
    [Fact]
    public void ARowPlaysItsRunToItsScoreAndChangesNothingThatIsSaved()
    {
        using var res = new FixtureResources().Glyphs().Click();
        using var game = WithARun(res);
        var recorded = ScoreManager.Instance!.CurrentScore;
        var standings = OpenStandings(game);
        var files = Directory.GetFiles(game.DataDir).ToDictionary(f => f, File.ReadAllBytes);
        var attempts = RageCounter.Instance!.TotalAttempts;
        var sounds = game.Platform.HeadlessAudio.Plays.Count;

        var row = Assert.Single(standings.Rows);
        game.Tap(row.Band.Centre().X, row.Band.Centre().Y);
        game.Step(2);
        var overlay = game.Ui().Overlay<WatchOverlay>()!;
        var watch = overlay.Watch;
        Assert.NotNull(watch);
        Assert.Contains(game.Draws.GlyphLines(), l => l.Text == WatchOverlay.BADGE);
        Assert.Contains(game.Draws.GlyphLines(), l => l.Text.StartsWith(StandingsOverlay.YOUR_RUN, StringComparison.Ordinal) && l.Text.EndsWith($" {recorded}", StringComparison.Ordinal));

        Keys(game, Key.P);
        var held = watch.Score;
        var steps = 0;
        game.Step(60);
        Assert.True(watch.Paused);
        Keys(game, Key.P);
        game.Tap(overlay.SpeedRects[^1].Centre().X, overlay.SpeedRects[^1].Centre().Y);
        Assert.Equal(4, watch.Speed);
        for (; !watch.Finished && steps < 60 * 60; steps++)
        {
            game.Step();
        }
        Assert.True(watch.Finished);
        Assert.True(watch.Score >= held);
        Assert.Equal(recorded, watch.Score);
        Assert.Equal(watch.Run.Score, recorded);
        Assert.True(steps * 4 >= watch.Run.EndStep - 4, "it played at four steps a frame");

        Keys(game, Key.Escape);
        Assert.Null(overlay.Watch);
        Assert.True(standings.IsOpen);
        Assert.Equal(GameManager.GameState.Menu, GameManager.Instance!.CurrentState);
        Assert.Equal(attempts, RageCounter.Instance.TotalAttempts);
        Assert.Equal(recorded, ScoreManager.Instance.HighScore);
        Assert.Equal(files.Keys.Order(), Directory.GetFiles(game.DataDir).Order());
        Assert.All(files, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));
        // The clicks of the controls are the game's; the watched run made no sound.
        Assert.All(game.Platform.HeadlessAudio.Plays.Skip(sounds), p => Assert.Equal("sfx_click", p.Clip.Name));
    }

    /// <summary>The TODAY tab shows today's dives and CLASSIC the game's board again, by a tap or by Enter on its focus.</summary>
    [Fact]
    public void TheTabsSwitchBetweenTheGamesBoardAndTodaysDives()
    {
        using var res = new FixtureResources().Glyphs().Click();
        var client = new ScriptedGamesServices();
        using var game = new TestGame(res.Dir);
        PlatformServices.Provide(new PlatformServices { GamesServices = client, SessionStart = Day.ToDateTime(new TimeOnly(23, 0), DateTimeKind.Utc) });
        game.SkipSplash();
        game.Step();
        var standings = OpenStandings(game);
        Assert.False(standings.Today);

        game.Tap(standings.TodayTab.Centre().X, standings.TodayTab.Centre().Y);
        game.Step();
        Assert.True(standings.Today);
        Keys(game, Key.Left, Key.Enter);
        Assert.False(standings.Today);
        Keys(game, Key.Right, Key.Enter);
        Assert.True(standings.Today);

        Assert.Equal(
            [LeaderboardManager.LEADERBOARD_HIGH_SCORE, "daily-2026-12-24", LeaderboardManager.LEADERBOARD_HIGH_SCORE, "daily-2026-12-24"],
            client.TopRequests.Select(r => r.Board));
        // An hour of the game later it is the next day, and so is the dive the tab shows.
        game.StepSeconds(3600f);
        Assert.Equal("daily-2026-12-25", standings.Board);
    }

    /// <summary>A row whose replay cannot be had, or is no run, says so and plays nothing.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not a replay")]
    public void ARowWithoutAReplayToWatchSaysSo(string? handedOut)
    {
        using var res = new FixtureResources().Glyphs().Click();
        var client = new ScriptedGamesServices();
        if (handedOut is not null)
        {
            client.Replays["run-1"] = handedOut;
        }
        using var game = new TestGame(res.Dir);
        PlatformServices.Provide(new PlatformServices { GamesServices = client });
        game.SkipSplash();
        game.Step();
        var standings = OpenStandings(game);
        client.AnswerTop(new Standings { Status = StandingsStatus.Loaded, Total = 1, Entries = [new StandingEntry(1, "Puffer 0001", 12, "pip", DateTime.UtcNow, "run-1")] });
        game.Step(2);

        var row = Assert.Single(standings.Rows);
        game.Tap(row.Band.Centre().X, row.Band.Centre().Y);
        game.Step(2);

        Assert.Null(game.Ui().Overlay<WatchOverlay>()!.Watch);
        Assert.Contains(game.Draws.GlyphLines(), l => l.Text == StandingsOverlay.NO_REPLAY);
    }

    private static void Keys(TestGame game, params Key[] keys)
    {
        foreach (var key in keys)
        {
            game.Host.PendingInput.EnqueueKey(key);
            game.Step();
        }
    }
}
