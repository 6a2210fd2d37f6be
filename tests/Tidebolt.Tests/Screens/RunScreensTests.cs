/*
 * Plays short scenes of the game headless and checks what the heads-up display and the game-over
 * screen draw, how a tap leaves game over, and when the not-saved notice appears. Each test builds
 * a resources folder if it needs pictures or sounds, starts a TestGame on it, skips the splash,
 * sets the state through the static manager instances, and steps frames before reading the draws.
 * Text is read back from the one-character glyph textures, which GlyphLines joins into lines, so a
 * test that checks such text must call Glyphs() first. Expected positions are pixels of a 1080 ×
 * 1920 view.
 */
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Reef;
using Tidebolt.Scripts.Screens;
using Tidebolt.Scripts.Shop;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Screens;

public sealed class RunScreensTests
{
    /// <summary>
    /// These tints are compared exactly, without the tolerance used for positions, so a change of
    /// colour on the screen has to be repeated here.
    /// </summary>
    private static readonly Color Gold = new(1f, 0.9f, 0.45f, 1f);
    private static readonly Color ComboColor = new(1f, 0.85f, 0.2f, 1f);
    private static readonly Color FrameColor = new(0.45f, 0.7f, 1f, 1f);

    [Theory]
    [InlineData(GameManager.GameState.Playing, 0, "0")]
    [InlineData(GameManager.GameState.Playing, 12, "12")]
    [InlineData(GameManager.GameState.Falling, 305, "305")]
    public void HudShowsTheScoreInPlayingAndFalling(GameManager.GameState state, int score, string text)
    {
        using var res = new FixtureResources().Glyphs().Png(UiPaths.PAUSE_BUTTON, 200, 200);
        using var game = new TestGame(res.Dir);
        game.SkipSplash();
        var gm = GameManager.Instance!;
        gm.StartGame();
        ScoreManager.Instance!.AddScore(score);
        if (state == GameManager.GameState.Falling)
        {
            gm.StartFalling();
        }
        game.Step();

        // The score is the line at the top of the view, in white.
        var line = game.Draws.GlyphLines().Single(l => l.Box.Y < 0.05f * 1920f);
        Assert.Equal(text, line.Text);
        Assert.Equal(Color.White, line.Tint);
        // Top and height are fractions of the view height: 0.025 × 1920 = 48 and 0.055 × 1920 =
        // 105.6. The centre, 540, is half of the 1080 width.
        ScreenAssert.Near(48f, line.Box.Y);
        ScreenAssert.Near(105.6f, line.Box.Height);
        ScreenAssert.Near(540f, line.Box.X + line.Box.Width / 2f);
    }

    [Fact]
    public void HudShowsTheZoneLabelWhenThereIsAZoneManager()
    {
        using var res = new FixtureResources().Glyphs();
        using var game = new TestGame(res.Dir);
        game.SkipSplash();
        GameManager.Instance!.StartGame();
        // Without a manager the frame is checked first with the score alone, then a manager is
        // added. Either way the step after this block draws the label that is checked.
        if (ReefZoneManager.Instance is null)
        {
            game.Step();
            // The score alone: no zone label under it.
            Assert.Single(game.Draws.GlyphLines());
            new GameObject("ReefZoneManager").AddComponent<ReefZoneManager>();
        }
        game.Step();

        // Line demands exactly one line with this text, so a label drawn twice fails as well as a
        // missing one.
        var zone = game.Draws.Line(ReefZoneManager.Instance!.ZoneLabel);
        ScreenAssert.Near(172.8f, zone.Box.Y);
        ScreenAssert.Near(42.24f, zone.Box.Height);
        Assert.Equal(Gold, zone.Tint);
    }

    /// <summary>
    /// The columns are the combo, the seconds it has left when set, the seconds stepped before
    /// looking, and whether the line is expected. With 0.7 s left, looking after 0.65 s still finds
    /// it, while after 0.75 s it has expired. A window of 0 hides even a combo of 3.
    /// </summary>
    [Theory]
    // A first pearl: combo 1, no line.
    [InlineData(1, 0.7f, 0.1f, false)]
    [InlineData(2, 0.7f, 0.1f, true)]
    [InlineData(2, 0.7f, 0.65f, true)]
    [InlineData(2, 0.7f, 0.75f, false)]
    [InlineData(4, 0.7f, 0.5f, true)]
    [InlineData(3, 0f, 0.1f, false)]
    public void ComboLineShowsWhileTheComboIsAboveOneAndNotExpired(int combo, float window, float after, bool shown)
    {
        using var res = new FixtureResources().Glyphs();
        using var game = new TestGame(res.Dir);
        game.SkipSplash();
        GameManager.Instance!.StartGame();
        game.Step();
        PearlComboTracker.CurrentCombo = combo;
        // The expiry is an absolute game time, so it must be computed from Time.Now just before
        // the stepping that uses it up.
        PearlComboTracker.LastComboExpiresAt = Time.Now + window;
        game.StepSeconds(after);

        var lines = game.Draws.GlyphLines().Where(l => l.Text.EndsWith("X COMBO", StringComparison.Ordinal)).ToList();
        if (!shown)
        {
            Assert.Empty(lines);
            return;
        }
        var line = Assert.Single(lines);
        Assert.Equal($"{combo}X COMBO", line.Text);
        ScreenAssert.Near(288f, line.Box.Y);
        ScreenAssert.Near(96f, line.Box.Height);
        Assert.Equal(ComboColor, line.Tint);
    }

    [Fact]
    public void GameOverWithoutPicturesUsesTheFlatFallbacks()
    {
        using var res = new FixtureResources().Glyphs();
        using var game = new TestGame(res.Dir);
        game.SkipSplash();
        // The lower second score keeps the two figures apart: SCORE must read 4 while BEST stays
        // 9.
        game.EndRun(score: 9);
        game.EndRun(score: 4);
        // Paid after the run has ended, so it raises the total to 3 but leaves the run's own count
        // at 0.
        CoinManager.Instance!.AddBonusCoins(3);
        game.Step();

        var fills = game.Draws.Fills().ToList();
        // One dimmer over the whole view, one panel and four frame edges. They are checked by
        // index, so their drawing order matters too.
        Assert.Equal(6, fills.Count);
        ScreenAssert.Near(new Rect(0f, 0f, 1080f, 1920f), fills[0].Rect);
        Assert.Equal(new Color(0f, 0f, 0f, 0.7f), fills[0].Tint);
        ScreenAssert.Near(new Rect(86.4f, 403.2f, 907.2f, 1113.6f), fills[1].Rect);
        Assert.Equal(new Color(0.04f, 0.15f, 0.3f, 0.95f), fills[1].Tint);
        // Top, bottom, left and right edges, 3 pixels thick and lying just outside the panel: 86.4
        // − 3 = 83.4 on the left, 86.4 + 907.2 = 993.6 on the right, 403.2 + 1113.6 = 1516.8 at
        // the bottom. The horizontal edges are 6 wider than the panel, which fills the corners.
        Rect[] frame =
        [
            new(83.4f, 400.2f, 913.2f, 3f),
            new(83.4f, 1516.8f, 913.2f, 3f),
            new(83.4f, 403.2f, 3f, 1113.6f),
            new(993.6f, 403.2f, 3f, 1113.6f),
        ];
        for (var i = 0; i < frame.Length; i++)
        {
            ScreenAssert.Near(frame[i], fills[2 + i].Rect);
            Assert.Equal(FrameColor, fills[2 + i].Tint);
        }

        // Text, top, height, centre of its column, tint.
        (string Text, float Y, float H, float X, Color Tint)[] texts =
        [
            ("CAUGHT", 458.88f, 155.904f, 540f, new Color(1f, 0.25f, 0.25f, 1f)),
            ("SCORE", 759.552f, 61.248f, 540f, new Color(0.9f, 0.9f, 1f, 1f)),
            ("4", 826.368f, 200.448f, 540f, Color.White),
            ("BEST", 1088.064f, 53.4528f, 313.2f, Gold),
            ("9", 1171.584f, 94.656f, 313.2f, new Color(1f, 0.95f, 0.55f, 1f)),
            ("SAND", 1088.064f, 40.0896f, 766.8f, new Color(0.65f, 1f, 0.85f, 1f)),
            ("DOLLARS", 1129.2672f, 40.0896f, 766.8f, new Color(0.65f, 1f, 0.85f, 1f)),
            ("3", 1171.584f, 94.656f, 766.8f, new Color(0.75f, 1f, 0.9f, 1f)),
            // Under the figure since the program started, this run's pickups: none, the 3 came after it.
            ("THIS RUN 0", 1277.3760f, 37.8624f, 766.8f, new Color(0.65f, 1f, 0.85f, 1f)),
            ("TAP TO CONTINUE", 1338.624f, 61.248f, 540f, new Color(0.65f, 1f, 0.75f, 1f)),
        ];
        var lines = game.Draws.GlyphLines();
        // Comparing the whole sequence first fixes the drawing order and the number of lines, so
        // the loop below can index both lists together.
        Assert.Equal(texts.Select(t => t.Text), lines.Select(l => l.Text));
        for (var i = 0; i < texts.Length; i++)
        {
            ScreenAssert.Near(texts[i].Y, lines[i].Box.Y);
            ScreenAssert.Near(texts[i].H, lines[i].Box.Height);
            ScreenAssert.Near(texts[i].X, lines[i].Box.X + lines[i].Box.Width / 2f);
            Assert.Equal(texts[i].Tint, lines[i].Tint);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GameOverWithPicturesSizesThemByTheirProportions(bool newBest)
    {
        // The expected heights come from these proportions, not from the pixel sizes. The 200 × 50
        // banner is 4:1, so a width of 861.84 (0.95 of the panel's 907.2) gives 215.46; the 300 ×
        // 50 picture is 6:1, so 680.4 gives 113.4; the 100 × 50 one is 2:1, so 498.96 gives
        // 249.48.
        using var res = new FixtureResources().Glyphs()
            .Png(UiPaths.MENU_PANEL, 100, 100)
            .Png(UiPaths.CAUGHT_BANNER, 200, 50)
            .Png(UiPaths.NEW_BEST_BANNER, 100, 50)
            .Png(UiPaths.TAP_TO_CONTINUE, 300, 50);
        using var game = new TestGame(res.Dir);
        game.SkipSplash();
        game.EndRun(score: 5);
        if (!newBest)
        {
            // A second run of 2 stays below the best of 5, so the result shown is no longer a new
            // best.
            game.EndRun(score: 2);
        }
        // The new best's banner has landed in its place.
        game.StepSeconds(GameOverScreen.BANNER_LANDING + 0.1f);

        var draws = game.Draws;
        ScreenAssert.Near(new Rect(86.4f, 403.2f, 907.2f, 1113.6f), Assert.Single(draws.Textures("menu_panel")).Rect);
        ScreenAssert.Near(new Rect(109.08f, 458.88f, 861.84f, 215.46f), Assert.Single(draws.Textures("caught_banner")).Rect);
        ScreenAssert.Near(new Rect(199.8f, 1347.72f, 680.4f, 113.4f), Assert.Single(draws.Textures("tap_to_continue")).Rect);
        var banner = draws.Textures("new_best_banner").ToList();
        if (newBest)
        {
            ScreenAssert.Near(new Rect(290.52f, 559.104f, 498.96f, 249.48f), Assert.Single(banner).Rect);
        }
        else
        {
            Assert.Empty(banner);
        }
        // The dimmer is the one flat fill left, as the panel picture replaces both the flat panel
        // and its frame.
        Assert.Single(draws.Fills());
        Assert.DoesNotContain(draws.GlyphLines(), l => l.Text is "CAUGHT" or "TAP TO CONTINUE");
    }

    [Fact]
    public void ANewBestWithoutItsPictureLooksLikeAnyOtherResult()
    {
        using var res = new FixtureResources().Glyphs();
        // Plays one run of score 3 in a game of its own and returns its last frame as plain
        // values. Textures are reduced to their names because each game loads its own objects, and
        // the list is copied out before the game is disposed.
        List<(DrawKind, string?, Rect, Color, string?)> Result(string dataDir, bool expectNewBest)
        {
            using var game = new TestGame(res.Dir, dataDir);
            game.SkipSplash();
            game.EndRun(score: 3);
            game.Step();
            // Proves that the two results really differ in being a new best; otherwise the equal
            // draws would show nothing.
            Assert.Equal(expectNewBest, ScoreManager.Instance!.IsNewHighScore);
            return [.. game.Draws.Select(d => (d.Kind, d.Texture?.Name, d.Rect, d.Tint, d.Text))];
        }

        // Both games share this folder, which is how the second one knows the first one's best. It
        // therefore has to outlive both and is deleted in the finally block.
        var data = TempDir.Create("tidebolt-data");
        try
        {
            // The first install sets a best of 3; the second start equals it without beating it.
            var withNewBest = Result(data, expectNewBest: true);
            var without = Result(data, expectNewBest: false);
            Assert.Equal(without, withNewBest);
        }
        finally
        {
            TempDir.Delete(data);
        }
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(3, "3")]
    [InlineData(14, "14")]
    public void SandDollarFigureIsWhatPickupsHavePaid(int paid, string text)
    {
        using var res = new FixtureResources().Glyphs();
        using var game = new TestGame(res.Dir);
        game.SkipSplash();
        // A reward that is not a pickup does not count.
        CoinManager.Instance!.AddCoins(100);
        if (paid > 0)
        {
            CoinManager.Instance.AddBonusCoins(paid);
        }
        game.EndRun(score: 1);
        game.Step();

        // The figure under "SAND DOLLARS", in the right half of the panel.
        var line = game.Draws.GlyphLines().Single(l => MathF.Abs(l.Box.Y - 1171.584f) < 1f && l.Box.X > 540f);
        Assert.Equal(text, line.Text);
        Assert.Equal(new Color(0.75f, 1f, 0.9f, 1f), line.Tint);
    }

    /// <summary>
    /// The first pixel, the centre and the last pixel of the view.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(540f, 960f)]
    [InlineData(1079f, 1919f)]
    public void TheFirstTapAnywhereOnGameOverReturnsToTheMenu(float x, float y)
    {
        using var res = new FixtureResources().Click();
        using var game = new TestGame(res.Dir);
        game.SkipSplash();
        game.EndRun();
        var probe = game.AddProbe();
        game.Step();
        // Drops what the probe has recorded so far, so that index 0 below is the first pointer
        // pass of the tap.
        probe.PointerEvents.Clear();

        game.Tap(x, y);
        game.Step(3);

        Assert.Equal(GameManager.GameState.Menu, GameManager.Instance!.CurrentState);
        Assert.Equal(1, RageCounter.Instance!.TotalAttempts);
        Assert.Equal(1, game.Clicks());
        // The probe sees the event already used, which shows that the screen consumed the tap
        // before it got there.
        Assert.Equal(GuiEventType.Used, probe.PointerEvents[0]);
        // Three frames of 1/60 s have run since the tap, so taking them off gives the tap's time,
        // from which the menu's lockout is counted.
        Assert.Equal(game.Host.Clock.UnscaledNow - 3f / 60f + GameOverScreen.GAME_OVER_LOCKOUT, game.Ui().MenuTapLockoutUntil, 3);
    }

    [Fact]
    public void ATapInTheVeryFirstFrameOfGameOverIsAccepted()
    {
        using var res = new FixtureResources().Click();
        using var game = new TestGame(res.Dir);
        game.SkipSplash();
        game.EndRun();

        // No step comes between the end of the run and this tap, so its first frame is also the
        // first of the game-over screen.
        game.Tap(300f, 300f);

        Assert.Equal(GameManager.GameState.Menu, GameManager.Instance!.CurrentState);
        Assert.Equal(1, RageCounter.Instance!.TotalAttempts);
        Assert.Equal(1, game.Clicks());
    }

    /// <summary>While saving fails the player sees a notice in a corner no screen uses; the next good save takes it away.</summary>
    [Fact]
    public void ANoticeShowsWhileProgressIsNotSaved()
    {
        using var game = new TestGame();
        game.SkipSplash();
        // Reads the draws afresh on each call, so it answers for the latest step. The notice is a
        // text draw, not glyph pictures, so no resources folder is needed.
        bool Shown() => game.Draws.Any(d => d.Kind == DrawKind.Text && d.Text == GameUI.NOT_SAVED_NOTICE);
        game.Step();
        Assert.False(Shown());

        // A folder where the temporary file of a save goes makes every save fail.
        var blocker = Directory.CreateDirectory(game.PrefsFile + ".tmp").FullName;
        CoinManager.Instance!.AddCoins(5);
        // The menu as it stands, then the shop, then a run: the notice has to survive each change
        // of screen.
        foreach (var state in new Action[] { () => { }, () => GameManager.Instance!.OpenShop(), () => GameManager.Instance!.StartGame() })
        {
            state();
            game.Step();
            Assert.True(Shown());
            var notice = game.Draws.Single(d => d.Text == GameUI.NOT_SAVED_NOTICE).Rect;
            // The notice must lie wholly between 1766.4 (0.92 × 1920) and 1890, 30 pixels above
            // the bottom edge.
            Assert.True(notice.Y > 0.92f * 1920f && notice.YMax < 1920f - 30f, $"{notice}");
        }

        Directory.Delete(blocker);
        // The notice goes only after a save succeeds, so removing the folder is not enough:
        // another change of coins is needed to cause one.
        CoinManager.Instance.AddCoins(5);
        game.Step();
        Assert.False(Shown());
    }
}
