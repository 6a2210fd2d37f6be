/*
 * Checks the splash and the main menu by running a headless game frame by frame and reading back
 * what it drew and what state it is in. The tests make a TestGame, usually over a folder of
 * fixture pictures, step or skip past the splash, then compare fills, textures and texts with
 * expected places on a 1080 by 1920 view. Tap tests go on to read the singleton managers for the
 * state, the attempts and the clicks. A frame has to be stepped before its draws can be read, and
 * a tap runs one frame itself, so frame counts in these tests include it.
 */
using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Objects;
using Tidebolt.Rules;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Screens;
using Tidebolt.Scripts.Shop;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Screens;

public sealed class SplashAndMenuTests
{
    /// <summary>
    /// The fallback colours the tests expect. Apart from the logo's opacity, tints are mostly
    /// compared exactly, so a changed component in a screen's colour has to be changed here too.
    /// </summary>
    private static readonly Color SplashColor = new(0.02f, 0.1f, 0.22f, 1f);
    private static readonly Color MenuPanelColor = new(0.04f, 0.15f, 0.3f, 0.92f);
    private static readonly Color FrameColor = new(0.45f, 0.7f, 1f, 1f);
    private static readonly Color PlayColor = new(1f, 0.55f, 0.12f, 1f);
    private static readonly Color ShopColor = new(0.95f, 0.55f, 0.12f, 1f);
    private static readonly Color DailyColor = new(0.1f, 0.55f, 0.65f, 1f);
    private static readonly Color GearColor = new(0.1f, 0.35f, 0.55f, 0.9f);
    private static readonly Color TrophyColor = new(0.95f, 0.6f, 0.1f, 1f);

    /// <summary>
    /// Frames are 1/60 s, so the rows trace half a second of fading in, a steady logo, and half a
    /// second of fading out before 2.5 s. Frame 15 is 0.25 s and gives 0.25 / 0.5 = 0.5; frame 135
    /// is 2.25 s, leaving 0.25 s and again 0.5; frame 144 leaves 0.1 s and gives 0.2.
    /// </summary>
    [Theory]
    [InlineData(6, 0.2f)]
    [InlineData(15, 0.5f)]
    [InlineData(30, 1f)]
    [InlineData(90, 1f)]
    [InlineData(120, 1f)]
    [InlineData(135, 0.5f)]
    [InlineData(144, 0.2f)]
    public void SplashLogoFadesInStaysAndFadesOut(int frames, float opacity)
    {
        // A square picture gives a square logo: 918 is 85% of the view's width, and the margins of
        // 81 at the sides and 501 above and below centre it.
        using var res = new FixtureResources().Png(UiPaths.SPLASH_LOGO, 64, 64);
        using var game = new TestGame(res.Dir);
        game.Step(frames);

        // A single fill also shows that no part of the menu is drawn behind the splash, since its
        // fallback panel would be a second one.
        var fill = Assert.Single(game.Draws.Fills());
        ScreenAssert.Near(new Rect(0f, 0f, 1080f, 1920f), fill.Rect);
        Assert.Equal(SplashColor, fill.Tint);
        var logo = Assert.Single(game.Draws.Textures("mirelux_logo"));
        ScreenAssert.Near(new Rect(81f, 501f, 918f, 918f), logo.Rect);
        // Only the logo fades; the fill behind it keeps its full colour. The tolerance takes up
        // the rounding of a clock summed in floats.
        ScreenAssert.Near(new Color(1f, 1f, 1f, opacity), logo.Tint, 0.001f);
    }

    [Fact]
    public void SplashLastsTwoAndAHalfSecondsThenTheMenuIsDrawn()
    {
        using var game = new TestGame();
        var splashFrames = 0;
        // The bound keeps a splash that never ends from hanging the test: the loop then stops with
        // a count far over 150 and the range check fails.
        while (game.Host.Clock.FrameCount < 200)
        {
            game.Step();
            // The splash is one fill over the whole screen; the menu's panel is the first fill after it.
            var fills = game.Draws.Fills().ToList();
            if (fills.Count == 1 && fills[0].Rect == new Rect(0f, 0f, 1080f, 1920f))
            {
                Assert.Equal(SplashColor, fills[0].Tint);
                splashFrames++;
                continue;
            }
            // The first frame that is not the splash must already be the whole menu, with no empty
            // frame between them; the break ends the count there.
            ScreenAssert.Near(new Rect(64.8f, 249.6f, 950.4f, 1497.6f), fills[0].Rect);
            Assert.Equal(MenuPanelColor, fills[0].Tint);
            break;
        }

        // 2.5 s of 1/60 s frames; the float clock may land the last step either side of the line.
        Assert.InRange(splashFrames, 149, 150);
        Assert.True(game.Ui().Splash.Done);
    }

    [Fact]
    public void TapsDuringTheSplashDoNothingAndTheFirstOneAfterStartsARun()
    {
        using var res = new FixtureResources().Click();
        using var game = new TestGame(res.Dir);
        var play = new Vector2(540f, 1170f);
        var shop = new Vector2(540f, 1620f);
        // A tap runs one frame and the step two more, so a turn takes three frames and the count
        // changes between even and odd, which alternates the two buttons. The last turn starts at
        // 145 at the latest and ends by 148, just inside the splash's 149 or 150 frames.
        while (game.Host.Clock.FrameCount < 146)
        {
            var at = game.Host.Clock.FrameCount % 2 == 0 ? play : shop;
            game.Tap(at.X, at.Y);
            game.Step(2);
        }

        // Without this check the ones below could pass or fail for the wrong reason, with the menu
        // already up.
        Assert.False(game.Ui().Splash.Done);
        Assert.Equal(GameManager.GameState.Menu, GameManager.Instance!.CurrentState);
        Assert.Equal(0, RageCounter.Instance!.TotalAttempts);
        Assert.Equal(0, game.Clicks());

        game.SkipSplash();
        // This point is on no button, yet it starts a run, because a tap on the menu's empty space
        // does so too. One attempt in total shows that the taps during the splash were not kept
        // and played back.
        game.Tap(10f, 10f);
        Assert.Equal(GameManager.GameState.Playing, GameManager.Instance.CurrentState);
        Assert.Equal(1, RageCounter.Instance.TotalAttempts);
    }

    [Fact]
    public void MenuWithoutPicturesUsesTheFlatFallbacks()
    {
        using var game = new TestGame();
        game.SkipSplash();
        game.Step();

        var fills = game.Draws.Fills().ToList();
        // The fills are compared by index, so this pins the drawing order as well as the places.
        // The frame is four strips 3 wide lying just outside the panel: its left is 64.8 - 3 =
        // 61.8, its width 950.4 + 6 = 956.4, and its lower strip starts at 249.6 + 1497.6 =
        // 1747.2.
        Assert.Equal(10, fills.Count);
        (Rect Rect, Color Tint)[] expected =
        [
            (new Rect(64.8f, 249.6f, 950.4f, 1497.6f), MenuPanelColor),
            (new Rect(61.8f, 246.6f, 956.4f, 3f), FrameColor),
            (new Rect(61.8f, 1747.2f, 956.4f, 3f), FrameColor),
            (new Rect(61.8f, 249.6f, 3f, 1497.6f), FrameColor),
            (new Rect(1015.2f, 249.6f, 3f, 1497.6f), FrameColor),
            // DAILY DIVE, between the prompt and PLAY.
            (new Rect(302.4f, 796.224f, 475.2f, 127.296f), DailyColor),
            (new Rect(197.856f, 1073.28f, 684.288f, 194.688f), PlayColor),
            (new Rect(302.4f, 1560f, 475.2f, 127.296f), ShopColor),
            // The settings' gear, in the corner between the balance line and the panel.
            (new Rect(32.4f, 142.08f, 92.16f, 92.16f), GearColor),
            (new Rect(955.44f, 142.08f, 92.16f, 92.16f), TrophyColor),
        ];
        for (var i = 0; i < expected.Length; i++)
        {
            ScreenAssert.Near(expected[i].Rect, fills[i].Rect);
            Assert.Equal(expected[i].Tint, fills[i].Tint);
        }
        // The rectangles that take taps must be the ones drawn, or a button would answer beside
        // its picture.
        ScreenAssert.Near(new Rect(197.856f, 1073.28f, 684.288f, 194.688f), game.Ui().Menu.PlayButton);
        ScreenAssert.Near(new Rect(302.4f, 1560f, 475.2f, 127.296f), game.Ui().Menu.ShopButton);

        // Without glyph pictures every glyph text is drawn in the built-in font, readable still.
        var texts = game.Draws.Where(d => d.Kind == DrawKind.Text).ToList();
        // The list is whole and in drawing order, so a text added to the menu has to be added here
        // in its place. The version comes last, which the lookup from the end below relies on.
        Assert.Equal(["50 SAND DOLLARS", "TIDEBOLT", "TAP TO SWIM", "DAILY DIVE", "TODAY BEST 0", "PLAY", "BEST 0", "SHOP", "SET", "TOP", "v1.0.0"], texts.Select(t => t.Text));
        ScreenAssert.Near(new Rect(0f, 76.8f, 1080f, 57.6f), texts[0].Rect);
        // Font sizes are whole numbers: the balance line's height of 57.6 becomes 58.
        Assert.Equal(58, texts[0].FontSize);
        var label = texts[^1];
        Assert.Equal(35, label.FontSize);
        // Its box holds its text at its size, in the bottom-left corner: taller than the font, about as wide as its
        // six characters, and nowhere near across the view.
        Assert.True(label.Rect.Height > label.FontSize && label.Rect.YMax < 1920f && label.Rect.X > 0f, $"{label.Rect}");
        // At size 35 this allows a width from 122.5 to 175.
        Assert.InRange(label.Rect.Width, 3.5f * label.FontSize, 5f * label.FontSize);
        ScreenAssert.Near(new Color(1f, 1f, 1f, 0.4f), label.Tint);
    }

    /// <summary>
    /// With glyph pictures the measured box is that of the drawn glyphs, and its centre must lie at
    /// 540, the middle of the view. PLAY is 60% of its button's height, 0.6 × 194.688 = 116.8128,
    /// and is centred in it: 1073.28 + (194.688 - 116.8128) / 2 = 1112.2176.
    /// </summary>
    [Theory]
    // The fresh install's welcome bonus is the balance.
    [InlineData("50 SAND DOLLARS", 76.8f, 57.6f, 1f, 0.9f, 0.45f)]
    [InlineData("TIDEBOLT", 339.456f, 149.76f, 1f, 1f, 1f)]
    [InlineData("TAP TO SWIM", 579.072f, 52.416f, 0.8f, 0.95f, 1f)]
    [InlineData("TODAY BEST 0", 945.984f, 41.9328f, 0.8f, 0.95f, 1f)]
    [InlineData("PLAY", 1112.2176f, 116.8128f, 1f, 1f, 1f)]
    [InlineData("BEST 0", 1357.824f, 59.904f, 1f, 0.9f, 0.45f)]
    [InlineData("SHOP", 1588.00512f, 70.0128f, 1f, 1f, 1f)]
    public void MenuTextsWithoutPictures(string text, float y, float height, float r, float g, float b)
    {
        using var res = new FixtureResources().Glyphs();
        using var game = new TestGame(res.Dir);
        game.SkipSplash();
        game.Step();

        var line = game.Draws.Line(text);
        ScreenAssert.Near(y, line.Box.Y);
        ScreenAssert.Near(height, line.Box.Height);
        ScreenAssert.Near(540f, line.Box.X + line.Box.Width / 2f);
        Assert.Equal(new Color(r, g, b, 1f), line.Tint);
    }

    [Fact]
    public void MenuWithPicturesSizesThemByTheirProportions()
    {
        // The picture sizes are chosen for their shapes. The 3:1 logo becomes 712.8 by 237.6, the
        // 4:1 shop button 475.2 by 118.8 and the 3.5:1 wide button 475.2 by 135.771. The panel and
        // PLAY do not follow their pictures' shapes: they fill the same rectangles as the flat
        // fallbacks.
        using var res = new FixtureResources().Glyphs()
            .Png(UiPaths.MENU_PANEL, 100, 100)
            .Png(UiPaths.MENU_LOGO, 300, 100)
            .Png(UiPaths.PLAY_BUTTON, 200, 50)
            .Png(UiPaths.SHOP_BUTTON, 400, 100)
            .Png(UiPaths.WIDE_BUTTON, 350, 100)
            .Png(UiPaths.GEAR_BUTTON, 200, 200)
            .Png(UiPaths.TROPHY_BUTTON, 98, 98);
        using var game = new TestGame(res.Dir);
        game.SkipSplash();
        game.Step();

        var draws = game.Draws;
        // Pictures replace the fallbacks entirely, the panel's frame strips included.
        Assert.Empty(draws.Fills());
        ScreenAssert.Near(new Rect(32.4f, 142.08f, 92.16f, 92.16f), Assert.Single(draws.Textures("gear_button")).Rect);
        ScreenAssert.Near(new Rect(955.44f, 142.08f, 92.16f, 92.16f), Assert.Single(draws.Textures("trophy_button")).Rect);
        ScreenAssert.Near(new Rect(64.8f, 249.6f, 950.4f, 1497.6f), Assert.Single(draws.Textures("menu_panel")).Rect);
        ScreenAssert.Near(new Rect(183.6f, 309.504f, 712.8f, 237.6f), Assert.Single(draws.Textures("logo")).Rect);
        ScreenAssert.Near(new Rect(197.856f, 1073.28f, 684.288f, 194.688f), Assert.Single(draws.Textures("play_button")).Rect);
        // The shop button keeps its lower edge: 1568.496 + 118.8 is 1687.296, the same as 1560 +
        // 127.296 without a picture. DAILY DIVE keeps its top at 796.224 instead and grows
        // downwards.
        ScreenAssert.Near(new Rect(302.4f, 1568.496f, 475.2f, 118.8f), Assert.Single(draws.Textures("shop_button")).Rect);
        ScreenAssert.Near(new Rect(302.4f, 1568.496f, 475.2f, 118.8f), game.Ui().Menu.ShopButton);
        // DAILY DIVE on the wide button, as tall as its picture's shape makes it.
        ScreenAssert.Near(new Rect(302.4f, 796.224f, 475.2f, 135.771f), game.Ui().Menu.DailyButton);
        // The prompt follows the logo: it sits 59.904 below the logo's lower edge at 547.104,
        // where without the picture it is at 579.072.
        ScreenAssert.Near(607.008f, draws.Line("TAP TO SWIM").Box.Y);
        // These words are left to the pictures, so drawing them as glyphs as well would show them
        // twice.
        Assert.DoesNotContain(draws.GlyphLines(), l => l.Text is "TIDEBOLT" or "PLAY" or "SHOP");
    }

    /// <summary>
    /// Places to tap, the edges among them because a button's rectangle is half open: its top-left
    /// corner belongs to it, its right and bottom edges do not.
    /// </summary>
    public enum Spot
    {
        DailyCentre,
        ShopCentre,
        PlayCentre,
        PlayTopLeftCorner,
        Elsewhere,
        PlayRightEdge,
        PlayBottomEdge,
        ShopRightEdge,
        ShopBottomEdge,
    }

    /// <summary>
    /// A tap off the buttons still starts a run, so the click count is what tells a hit on PLAY
    /// from a miss: 1 at its corner, 0 on its right edge. Only DAILY DIVE and SHOP use up the
    /// pointer event; a tap on PLAY leaves it as a plain pointer-down.
    /// </summary>
    [Theory]
    [InlineData(Spot.DailyCentre, GameManager.GameState.Playing, 1, 1, true)]
    [InlineData(Spot.ShopCentre, GameManager.GameState.Shop, 0, 1, true)]
    [InlineData(Spot.PlayCentre, GameManager.GameState.Playing, 1, 1, false)]
    [InlineData(Spot.PlayTopLeftCorner, GameManager.GameState.Playing, 1, 1, false)]
    [InlineData(Spot.Elsewhere, GameManager.GameState.Playing, 1, 0, false)]
    [InlineData(Spot.PlayRightEdge, GameManager.GameState.Playing, 1, 0, false)]
    [InlineData(Spot.PlayBottomEdge, GameManager.GameState.Playing, 1, 0, false)]
    [InlineData(Spot.ShopRightEdge, GameManager.GameState.Playing, 1, 0, false)]
    [InlineData(Spot.ShopBottomEdge, GameManager.GameState.Playing, 1, 0, false)]
    public void MenuTaps(Spot spot, GameManager.GameState state, int attempts, int clicks, bool consumed)
    {
        using var res = new FixtureResources().Click();
        using var game = new TestGame(res.Dir);
        game.SkipSplash();
        game.Step();
        var starts = 0;
        GameManager.Instance!.OnGameStart += () => starts++;
        // The probe records pointer events as they stand once the menu has had them, which is how
        // a used event shows up. The step after it gives it a frame before the tap.
        var probe = game.AddProbe();
        game.Step();
        var play = game.Ui().Menu.PlayButton;
        var shop = game.Ui().Menu.ShopButton;
        var at = spot switch
        {
            Spot.DailyCentre => game.Ui().Menu.DailyButton.Centre(),
            Spot.ShopCentre => shop.Centre(),
            Spot.PlayCentre => play.Centre(),
            Spot.PlayTopLeftCorner => new Vector2(play.X, play.Y),
            Spot.Elsewhere => new Vector2(540f, 150f),
            Spot.PlayRightEdge => new Vector2(play.X + play.Width, play.Centre().Y),
            Spot.PlayBottomEdge => new Vector2(play.Centre().X, play.Y + play.Height),
            Spot.ShopRightEdge => new Vector2(shop.X + shop.Width, shop.Centre().Y),
            _ => new Vector2(shop.Centre().X, shop.Y + shop.Height),
        };

        game.Tap(at.X, at.Y);
        // The extra frames give a second start or a repeated click time to show up in the counts.
        game.Step(5);

        Assert.Equal(state, GameManager.Instance.CurrentState);
        Assert.Equal(attempts, RageCounter.Instance!.TotalAttempts);
        // One start event per attempt: a tap handled twice would raise this above the expected
        // number.
        Assert.Equal(attempts, starts);
        Assert.Equal(clicks, game.Clicks());
        Assert.Equal(consumed ? GuiEventType.Used : GuiEventType.PointerDown, probe.PointerEvents[0]);
        Assert.Equal(spot == Spot.DailyCentre ? RunMode.Daily : RunMode.Classic, DailyDiveManager.Instance!.RunMode);
    }

    /// <summary>
    /// PLAY acts before the updates of the tap's frame, so even the earliest object sees Playing. A
    /// tap elsewhere acts later in that same frame: the early object still sees Menu, though the
    /// state is Playing when the frame ends.
    /// </summary>
    [Theory]
    [InlineData(Spot.PlayCentre, GameManager.GameState.Playing)]
    [InlineData(Spot.Elsewhere, GameManager.GameState.Menu)]
    public void APlayTapHasStartedTheRunBeforeTheFramesUpdates(Spot spot, GameManager.GameState seenByUpdate)
    {
        // An object made before the screens updates before them in every frame.
        StateProbe? probe = null;
        using var game = new TestGame(hooks: [() => probe = new GameObject("early").AddComponent<StateProbe>(), .. TideboltGame.LoadHooks]);
        game.SkipSplash();
        game.Step();
        var at = spot == Spot.PlayCentre ? game.Ui().Menu.PlayButton.Centre() : new Vector2(540f, 150f);
        // Clearing leaves only what the tap's own frame records, so the single expected entry also
        // proves that a tap runs exactly one update.
        probe!.Seen.Clear();

        game.Tap(at.X, at.Y);

        Assert.Equal([seenByUpdate], probe.Seen);
        Assert.Equal(GameManager.GameState.Playing, GameManager.Instance!.CurrentState);
        Assert.Equal(1, RageCounter.Instance!.TotalAttempts);
    }

    public enum Lockout
    {
        GameOver,
        ShopExit,
    }

    /// <summary>
    /// The rows bracket two different lock-outs at 60 frames a second. After a game over a tap is
    /// lost at 0.2 s and works at 0.4 s; after the shop it is still lost at 0.4 s and works at 0.6
    /// s.
    /// </summary>
    [Theory]
    [InlineData(Lockout.GameOver, 12, false)]
    [InlineData(Lockout.GameOver, 24, true)]
    [InlineData(Lockout.ShopExit, 24, false)]
    [InlineData(Lockout.ShopExit, 36, true)]
    public void MenuIgnoresTapsForAMomentAfterGameOverAndShop(Lockout source, int framesLater, bool starts)
    {
        using var res = new FixtureResources().Click();
        using var game = new TestGame(res.Dir);
        game.SkipSplash();
        var gm = GameManager.Instance!;
        if (source == Lockout.GameOver)
        {
            game.EndRun();
            // This tap leaves the game-over screen for the menu, and the lock-out is timed from
            // that return.
            game.Tap(540f, 960f);
        }
        else
        {
            // A close box on the shop screen, acting on the pointer-down as the shop does.
            gm.OpenShop();
            game.Step();
            var shopScreen = game.AddProbe();
            shopScreen.OnPointer = e =>
            {
                // The state check limits the box to the closing tap. The later tap on PLAY also
                // passes through this probe and must be left for the menu.
                if (e.Type == GuiEventType.PointerDown && gm.CurrentState == GameManager.GameState.Shop)
                {
                    game.Ui().OnShopExit();
                    gm.ReturnToMenu();
                    e.Use();
                }
            };
            game.Step();
            game.Tap(1000f, 100f);
        }
        Assert.Equal(GameManager.GameState.Menu, gm.CurrentState);
        // The counts are taken here as a base, because the game-over case has already played a
        // run; what follows is measured as a difference.
        var attempts = RageCounter.Instance!.TotalAttempts;
        var clicks = game.Clicks();

        // The tap runs the last frame itself: for 12 frames later, 11 are stepped here and the
        // twelfth is the tap's.
        game.Step(framesLater - 1);
        var play = game.Ui().Menu.PlayButton.Centre();
        game.Tap(play.X, play.Y);

        Assert.Equal(starts ? GameManager.GameState.Playing : GameManager.GameState.Menu, gm.CurrentState);
        Assert.Equal(attempts + (starts ? 1 : 0), RageCounter.Instance.TotalAttempts);
        Assert.Equal(clicks + (starts ? 1 : 0), game.Clicks());
        if (!starts)
        {
            // Taps in the lock-out are lost, not kept for later.
            game.Step(60);
            Assert.Equal(GameManager.GameState.Menu, gm.CurrentState);
        }
    }

    /// <summary>
    /// The menu has to draw with only some managers made. A missing wallet reads 0, while a present
    /// one holds the 50 of the welcome bonus, so the first and second rows tell the two apart. The
    /// best score is 0 with or without its manager.
    /// </summary>
    [Theory]
    [InlineData(false, true, "0 SAND DOLLARS", "BEST 0")]
    [InlineData(true, false, "50 SAND DOLLARS", "BEST 0")]
    [InlineData(false, false, "0 SAND DOLLARS", "BEST 0")]
    public void MenuShowsZeroForAMissingWalletOrScoreManager(bool wallet, bool scores, string balance, string best)
    {
        using var res = new FixtureResources().Glyphs();
        using var game = new TestGame(res.Dir, hooks:
        [
            () =>
            {
                GameBootstrap.MakeManager<GameManager>();
                if (scores)
                {
                    GameBootstrap.MakeManager<ScoreManager>();
                }
                if (wallet)
                {
                    GameBootstrap.MakeManager<CoinManager>();
                }
                new GameObject("GameUI").AddComponent<GameUI>();
            },
        ]);
        game.SkipSplash();
        game.Step();

        // The lines keep the places they have on the full menu, so a missing manager does not
        // shift the layout.
        Assert.Equal(76.8f, game.Draws.Line(balance).Box.Y, 3);
        Assert.Equal(1357.824f, game.Draws.Line(best).Box.Y, 3);
    }

    [Fact]
    public void WithoutAGameManagerNothingIsDrawnAfterTheSplashAndTapsDoNothing()
    {
        using var res = new FixtureResources().Glyphs();
        using var game = new TestGame(res.Dir, hooks: [() => new GameObject("GameUI").AddComponent<GameUI>()]);
        // The splash runs out by itself here, which shows that it does not depend on a game
        // manager.
        game.StepUntil(() => game.Ui().Splash.Done);
        game.Tap(540f, 1170f);
        game.Step();

        // Clearing the view is the only drawing allowed, and the tap where PLAY would be must not
        // throw.
        Assert.All(game.Draws, d => Assert.Equal(DrawKind.Clear, d.Kind));
    }

    [Fact]
    public void TheUiFontGoesToTheSkinWhenItExists()
    {
        // Only the font's name and identity are checked, never its letters, so a file of four
        // bytes is enough.
        using var res = new FixtureResources().File(UiPaths.FONT + ".ttf", [0, 1, 0, 0]);
        using var game = new TestGame(res.Dir);
        game.Step();

        var skin = game.Host.Gui.Skin;
        Assert.All(new[] { skin.Label, skin.Button, skin.Box, skin.TextField }, s => Assert.Equal("RussoOne", s.Font?.Name));
        // One font object is shared by the skin, the static field and the styles made from it; an
        // equal copy would fail here.
        Assert.Same(skin.Label.Font, GameUI.GameFont);
        Assert.Same(skin.Label.Font, GameUI.MakeStyle(20f, Color.White, FontStyle.Bold).Font);
    }

    /// <summary>
    /// Exact halves go to the even neighbour: 22.5 becomes 22 but 23.5 becomes 24, and 0.5 becomes
    /// 0. Rounding halves up would break the rows for 22.5, 4.5 and 0.5.
    /// </summary>
    [Theory]
    [InlineData(34.56f, 35)]
    [InlineData(17.28f, 17)]
    [InlineData(22.5f, 22)]
    [InlineData(23.5f, 24)]
    [InlineData(4.5f, 4)]
    [InlineData(0.5f, 0)]
    public void MakeStyleRoundsTheSizeHalvesToEven(float size, int expected)
    {
        // With no hooks no game objects are made, so no screen has put a font in the skin and the
        // style's font stays null.
        using var game = new TestGame(hooks: []);
        var colour = new Color(0.3f, 0.2f, 0.1f, 0.5f);

        var style = GameUI.MakeStyle(size, colour, FontStyle.Bold);

        Assert.Equal(expected, style.FontSize);
        Assert.Equal(TextAnchor.MiddleCenter, style.Alignment);
        Assert.Equal(FontStyle.Bold, style.FontStyle);
        Assert.True(style.WordWrap);
        Assert.Equal(colour, style.TextColor);
        Assert.Null(style.Font);
        // The style must be an object of its own, or setting its size and colour would change the
        // skin's label for everything drawn with it.
        Assert.NotSame(game.Host.Gui.Skin.Label, style);
    }
}
