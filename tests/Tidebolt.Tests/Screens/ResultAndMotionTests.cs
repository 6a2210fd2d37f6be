using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Inputs;
using Tidebolt.Platform;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Replays;
using Tidebolt.Scripts.Screens;
using Tidebolt.Scripts.Shop;
using Tidebolt.Tests.Leaderboard;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Screens;

/// <summary>
/// What a run's screens tell and how they move: this run's pickups beside the figure since the start, the new best's
/// landing, a dive's own result and badge, the HUD's cue and pop, a watched run's end, overlays coming and going
/// while the input stays live, and the focus ring.
/// </summary>
public sealed class ResultAndMotionTests
{
    private static GlyphLine? LineStarting(TestGame game, string start) =>
        game.Draws.GlyphLines().Cast<GlyphLine?>().FirstOrDefault(l => l!.Value.Text.StartsWith(start, StringComparison.Ordinal));

    /// <summary>
    /// The figure under SAND DOLLARS is every pickup since the program started; under it THIS RUN counts up from 0
    /// to what this run's pickups paid.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(9, 7)]
    [InlineData(0, 12)]
    public void ThisRunsPickupsCountUpBesideTheFigureSinceTheStart(int before, int inThisRun)
    {
        using var res = new FixtureResources().Glyphs();
        using var game = new TestGame(res.Dir);
        game.SkipSplash();
        CoinManager.Instance!.AddBonusCoins(before);
        GameManager.Instance!.StartGame();
        CoinManager.Instance.AddBonusCoins(inThisRun);
        game.Step();
        GameManager.Instance.EndGame();
        game.Step();

        Assert.Equal("THIS RUN 0", LineStarting(game, "THIS RUN")?.Text);
        game.StepSeconds(GameOverScreen.COUNT_UP_SECONDS);
        Assert.Equal($"THIS RUN {inThisRun}", LineStarting(game, "THIS RUN")?.Text);
        Assert.Equal(game.Ui().RunPickups, inThisRun);
        Assert.Contains(game.Draws.GlyphLines(), l => l.Text == (before + inThisRun).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A new best lands: large at first, then in its place, where its sound plays, once; the screen takes a tap from
    /// its first frame all the same, and with reduced motion the banner stands in its place from the start.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANewBestLandsWithItsSound(bool reducedMotion)
    {
        using var res = new FixtureResources().Glyphs().Png(UiPaths.NEW_BEST_BANNER, 200, 50).File("sounds/sfx_new_best.wav", WavFile.Bytes(0.05f));
        using var game = new TestGame(res.Dir);
        game.SkipSplash();
        game.Host.Settings.Set(GameSettings.ReducedMotion, reducedMotion);
        int Heard() => game.Platform.HeadlessAudio.Plays.Count(p => p.Clip.Name == "sfx_new_best" && p.Level > 0f);
        game.EndRun(score: 4);
        game.Step();

        var first = Assert.Single(game.Draws.Textures("new_best_banner")).Rect;
        Assert.Equal(0, Heard());
        game.StepSeconds(GameOverScreen.BANNER_LANDING + 0.1f);
        var landed = Assert.Single(game.Draws.Textures("new_best_banner")).Rect;
        Assert.Equal(1, Heard());
        game.StepSeconds(1f);
        Assert.Equal(1, Heard());
        var place = 0.55f * 0.84f * 1080f;
        Assert.Equal(place, landed.Width, 0.5f);
        if (reducedMotion)
        {
            Assert.Equal(landed, first);
        }
        else
        {
            Assert.True(first.Width > 2f * landed.Width, $"it starts large: {first.Width} and lands at {landed.Width}");
        }

        game.EndRun(score: 9);
        game.Step();
        game.Tap(540f, 960f);
        Assert.Equal(GameManager.GameState.Menu, GameManager.Instance!.CurrentState);
    }

    /// <summary>
    /// A dive's result tells its day and the day's best beside its score, with NEW TODAY BEST when it beat it, and
    /// leaves the best score alone; online, its rank on the day's board comes once the board has its post.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADiveEndsWithItsOwnResult(bool online)
    {
        using var res = new FixtureResources().Glyphs().Png(UiPaths.NEW_TODAY_BEST_BANNER, 200, 50).Png(UiPaths.NEW_BEST_BANNER, 200, 50);
        var client = new ScriptedGamesServices { IsLocal = !online, Answers = null };
        using var game = new TestGame(res.Dir, services: new PlatformServices { GamesServices = client });
        game.SkipSplash();
        game.Step();
        DailyDiveManager.Instance!.StartDive();
        game.Step();
        Assert.NotNull(LineStarting(game, RunHud.DAILY_BADGE));
        ScoreManager.Instance!.AddScore(6);
        game.Step();
        GameManager.Instance!.EndGame();
        game.StepSeconds(GameOverScreen.BANNER_LANDING + 0.1f);

        var day = DailyDiveManager.DiveDay;
        var lines = game.Draws.GlyphLines().Select(l => l.Text).ToList();
        Assert.Contains(GameOverScreen.DIVE_PREFIX + day.ToString("d MMM", System.Globalization.CultureInfo.InvariantCulture).ToUpperInvariant(), lines);
        Assert.Contains(GameOverScreen.TODAY_BEST, lines);
        Assert.DoesNotContain("BEST", lines);
        Assert.Single(game.Draws.Textures("new_today_best_banner"));
        Assert.Empty(game.Draws.Textures("new_best_banner"));
        Assert.Equal(0, ScoreManager.Instance.HighScore);
        // Every line it adds keeps within the panel (these square glyphs are wider than the game's own).
        var panel = UiDraw.CentredPanel(1080f, 1920f, GameOverScreen.PANEL_WIDTH_SHARE, GameOverScreen.PANEL_HEIGHT_SHARE);
        var added = game.Draws.GlyphLines().Where(l => l.Text is GameOverScreen.TODAY_BEST || l.Text.StartsWith(GameOverScreen.DIVE_PREFIX, StringComparison.Ordinal) || l.Text.StartsWith("THIS RUN", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, added.Count);
        Assert.All(added, l => Assert.True(l.Box.X >= panel.X && l.Box.XMax <= panel.XMax, $"{l.Text} at {l.Box}"));
        var result = game.Ui().GameOver;
        Assert.Equal("", result.RankLine);
        Assert.Equal(0, client.PendingOwn);
        if (!online)
        {
            return;
        }
        // The rank is asked for once the post has its answer, so that it is the new one.
        client.AnswerReports(ReportOutcome.Accepted);
        game.Step(2);
        Assert.Equal(1, client.PendingOwn);
        client.AnswerOwn(new Standings { Status = StandingsStatus.Loaded, Total = 40, PlayerRank = 3 });
        game.Step(2);
        Assert.Equal("RANK 3 OF 40 TODAY", result.RankLine);
        Assert.Contains("RANK 3 OF 40 TODAY", game.Draws.GlyphLines().Select(l => l.Text));
    }

    /// <summary>
    /// While the fish hovers before the first flap the HUD says TAP TO SWIM; the first flap ends it. The score pops
    /// at each point and settles back to its size. A classic run has no dive's badge.
    /// </summary>
    [Fact]
    public void TheHudCuesTheFirstTapAndPopsTheScore()
    {
        using var res = new FixtureResources().Glyphs();
        using var game = new TestGame(res.Dir);
        game.SkipSplash();
        GameManager.Instance!.StartGame();
        game.Step(2);
        Assert.NotNull(LineStarting(game, RunHud.TAP_TO_SWIM));
        Assert.Null(LineStarting(game, RunHud.DAILY_BADGE));
        var rest = game.Draws.GlyphLines().Single(l => l.Text == "0").Box;

        ScoreManager.Instance!.AddScore(1);
        game.Step();
        var popped = game.Draws.GlyphLines().Single(l => l.Text == "1").Box;
        Assert.True(popped.Height > 1.15f * rest.Height, $"{popped.Height} against {rest.Height}");
        Assert.Equal(rest.Y + rest.Height / 2f, popped.Y + popped.Height / 2f, 0.5f);
        game.StepSeconds(RunHud.POP_SECONDS);
        Assert.Equal(rest.Height, game.Draws.GlyphLines().Single(l => l.Text == "1").Box.Height, 0.01f);

        game.StepSeconds(0.6f);
        game.Keys(Key.Space);
        game.Step();
        Assert.Null(LineStarting(game, RunHud.TAP_TO_SWIM));
    }

    /// <summary>
    /// A run watched from the standings shows the run alone (no pause button, no result with its prompt) and ends
    /// with its own end: REPLAY ENDED, WATCH AGAIN focused, which plays it from its start, and LEAVE.
    /// </summary>
    [Fact]
    public void AWatchedRunEndsWithItsOwnEnd()
    {
        using var game = new TestGame(TestGame.ShippedResources);
        game.SkipSplash();
        GameManager.Instance!.StartGame();
        ScoreManager.Instance!.AddScore(2);
        game.StepSeconds(1f);
        GameManager.Instance.EndGame();
        game.Step();
        var run = RunRecorder.Instance!.LastRun!;
        game.Tap();
        game.StepSeconds(0.5f);

        var watch = game.Ui().Overlay<WatchOverlay>()!;
        watch.Open(run, StandingsOverlay.YOUR_RUN, run.Score);
        game.Step(30);
        Assert.Empty(game.Draws.Textures("pause_button"));
        game.StepUntil(() => watch.ShowsEnd, 60 * 30);
        game.Settle();
        var lines = game.Draws.GlyphLines().Select(l => l.Text).ToList();
        Assert.Contains(WatchOverlay.ENDED, lines);
        Assert.Contains(WatchOverlay.WATCH_AGAIN, lines);
        Assert.Contains(WatchOverlay.LEAVE, lines);
        Assert.Empty(game.Draws.Textures("tap_to_continue"));
        Assert.Empty(game.Draws.Textures("caught_banner"));
        Assert.Equal(0, watch.Focus.Index);
        Assert.Equal(watch.AgainRect, watch.Focus.Focused);

        game.Keys(Key.Enter);
        Assert.True(watch.IsOpen);
        Assert.False(watch.ShowsEnd);
        Assert.False(watch.Watch!.Finished);
        game.StepUntil(() => watch.ShowsEnd, 60 * 30);
        var leave = watch.EndLeaveRect.Centre();
        game.Tap(leave.X, leave.Y);
        Assert.False(watch.IsOpen);
        Assert.Equal(GameManager.GameState.Menu, GameManager.Instance.CurrentState);
    }

    /// <summary>
    /// An overlay comes in faded and lower, and goes out the same way, over <see cref="GameUI.TRANSITION_SECONDS"/>;
    /// reduced motion keeps it in its place. Its input is live from its first frame, and gone at once when it closes.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OverlaysFadeAndSlideWhileTheirInputIsLive(bool reducedMotion)
    {
        using var res = new FixtureResources().Glyphs();
        using var game = new TestGame(res.Dir);
        game.SkipSplash();
        game.Host.Settings.Set(GameSettings.ReducedMotion, reducedMotion);
        game.Step();
        var settings = game.Ui().Overlay<SettingsOverlay>()!;
        settings.Open();
        game.Step();
        var coming = game.Draws.GlyphLines().Single(l => l.Text == SettingsOverlay.TITLE);
        game.Settle();
        var standing = game.Draws.GlyphLines().Single(l => l.Text == SettingsOverlay.TITLE);
        Assert.True(coming.Tint.A < standing.Tint.A, "it fades in");
        Assert.Equal(reducedMotion, coming.Box.Y == standing.Box.Y);
        if (!reducedMotion)
        {
            Assert.True(coming.Box.Y > standing.Box.Y, "it slides up into place");
        }

        // Closed by its DONE on the frame it opened again, before any of it has come in.
        settings.Open();
        var done = settings.DoneButton.Centre();
        game.Tap(done.X, done.Y);
        Assert.False(settings.IsOpen);
        game.Step(2);
        var going = game.Draws.GlyphLines().Where(l => l.Text == SettingsOverlay.TITLE).ToList();
        Assert.Single(going);
        Assert.True(going[0].Tint.A < 1f);
        // Going out it takes nothing: a tap reaches the menu at once.
        game.Tap(540f, 1300f);
        Assert.Equal(GameManager.GameState.Playing, GameManager.Instance!.CurrentState);
    }

    /// <summary>
    /// The focus ring's gold band is at least 3 pixels wide at 540 × 960 between its dark edges, round a pill-shaped
    /// button, a square one, a tab and a row alike.
    /// </summary>
    [Fact]
    public void TheFocusRingIsBroadRoundEveryKindOfStop()
    {
        using var game = new TestGame(TestGame.ShippedResources, width: 540, height: 960);
        game.SkipSplash();
        game.Step();
        var widths = new List<(string Where, float Ring)>();
        void Measure(string where)
        {
            game.Settle();
            foreach (var (name, slice, ring) in new[] { ("focus_frame", UiSlices.FOCUS_FRAME, UiSlices.FOCUS_RING), ("focus_pill", UiSlices.FOCUS_PILL, UiSlices.FOCUS_PILL_RING) })
            {
                // The first of the nine parts is a corner: its side is the picture's slice as drawn.
                if (game.Draws.FirstOrDefault(d => d.Kind == DrawKind.Sprite && d.Texture?.Name == name) is { Texture: not null } corner)
                {
                    widths.Add((where, corner.Rect.Width * ring / slice));
                }
            }
        }
        Measure("PLAY");
        game.Keys(Key.Tab, Key.Tab);
        Measure("the gear");
        game.Ui().Overlay<StandingsOverlay>()!.Open();
        Measure("a tab");
        game.Keys(Key.Escape);
        game.Ui().Overlay<SettingsOverlay>()!.Open();
        Measure("a settings row");

        Assert.Equal(4, widths.Count);
        Assert.All(widths, w => Assert.True(w.Ring >= 3f, $"{w.Where}: {w.Ring} px"));
    }

    /// <summary>Back from a dive's result the menu's focus is on DAILY DIVE, which started it; after a run, on PLAY.</summary>
    [Theory]
    [InlineData(true, MenuScreen.Stop.Daily)]
    [InlineData(false, MenuScreen.Stop.Play)]
    public void TheFocusComesBackToWhatStartedTheRun(bool dive, MenuScreen.Stop expected)
    {
        using var game = new TestGame();
        game.SkipSplash();
        game.Step();
        if (dive)
        {
            DailyDiveManager.Instance!.StartDive();
        }
        else
        {
            GameManager.Instance!.StartGame();
        }
        game.Step();
        GameManager.Instance!.EndGame();
        game.Step();
        game.Keys(Key.Escape);
        game.Step();
        Assert.Equal(expected, (MenuScreen.Stop)game.Ui().Menu.Focus.Index);
    }
}
