/*
 * Checks two properties of the splash, menu, HUD, result and standings screens: their layout
 * scales with the screen size, and drawing them allocates no memory. Both theories run over the
 * same table of screens, build a game on fixture resources and let Show bring it to the wanted
 * screen. The scale test gathers the draw calls of two games, one with half the other's width and
 * height, and compares them pair by pair. The allocation test repeats the UI's drawing inside one
 * repaint and reads the thread's allocation counter around it.
 */
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;
using Tidebolt.Platform;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Reef;
using Tidebolt.Scripts.Screens;
using Tidebolt.Scripts.Shop;
using Tidebolt.Tests.Leaderboard;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Screens;

/// <summary>
/// xUnit runs the tests of one collection one after another, never in parallel with each other.
/// </summary>
[Collection(AllocationMeasuring.NAME)]
public sealed class ScreenScaleAndCostTests
{
    /// <summary>How thick a flat panel's frame is drawn, whatever the screen's size.</summary>
    private const float FRAME_PIXELS = 3f;

    public enum ScreenKind
    {
        Splash,
        Menu,
        Hud,
        GameOver,
        Standings,
    }

    /// <summary>
    /// The glyphs and the splash logo are there in both cases; without the other pictures the
    /// screens have to draw their flat fallbacks.
    /// </summary>
    private static FixtureResources Resources(bool pictures)
    {
        var res = new FixtureResources().Glyphs(8, 10).Png(UiPaths.SPLASH_LOGO, 64, 64);
        if (pictures)
        {
            res.Png(UiPaths.MENU_PANEL, 100, 100)
                .Png(UiPaths.MENU_LOGO, 300, 100)
                .Png(UiPaths.PLAY_BUTTON, 200, 50)
                .Png(UiPaths.SHOP_BUTTON, 400, 100)
                .Png(UiPaths.CAUGHT_BANNER, 200, 50)
                .Png(UiPaths.NEW_BEST_BANNER, 100, 50)
                .Png(UiPaths.TAP_TO_CONTINUE, 300, 50)
                .Png(UiPaths.TROPHY_BUTTON, 98, 98)
                .Png(UiPaths.CLOSE_BUTTON, 96, 96);
        }
        return res;
    }

    /// <summary>Brings the game to the screen; the next frame draws it.</summary>
    private static void Show(TestGame game, ScreenKind screen)
    {
        // The splash is the one screen reached without SkipSplash, so it returns before the steps
        // that the others share.
        if (screen == ScreenKind.Splash)
        {
            game.Step(30);
            return;
        }
        var client = new ScriptedGamesServices();
        PlatformServices.Provide(new PlatformServices { GamesServices = client });
        game.SkipSplash();
        // Menu has no case here: skipping the splash already leads to it.
        switch (screen)
        {
            case ScreenKind.Hud:
                GameManager.Instance!.StartGame();
                ScoreManager.Instance!.AddScore(27);
                if (ReefZoneManager.Instance is null)
                {
                    new GameObject("ReefZoneManager").AddComponent<ReefZoneManager>();
                }
                game.Step();
                PearlComboTracker.CurrentCombo = 3;
                // The expiry lies 10 s ahead, so the combo is still running in the frames that are
                // compared or measured.
                PearlComboTracker.LastComboExpiresAt = Time.Now + 10f;
                break;
            case ScreenKind.GameOver:
                game.EndRun(score: 8);
                CoinManager.Instance!.AddBonusCoins(6);
                break;
            case ScreenKind.Standings:
                // The overlay is opened before the client answers, so the scripted standings reply
                // to what opening it asked for.
                game.Ui().Overlay<StandingsOverlay>()!.Open();
                client.AnswerTop(StandingsOverlayTests.TopOf(10));
                client.AnswerOwn(StandingsOverlayTests.OwnAt(57));
                game.Step();
                break;
        }
        game.Step();
    }

    /// <summary>
    /// The result is copied to a list because the game and its resources are disposed on return.
    /// </summary>
    private static List<DrawCall> DrawsOf(ScreenKind screen, bool pictures, int width, int height)
    {
        using var res = Resources(pictures);
        using var game = new TestGame(res.Dir, width: width, height: height);
        Show(game, screen);
        game.Step();
        return [.. game.Draws.Where(d => d.Kind is DrawKind.Texture or DrawKind.Text)];
    }

    /// <summary>Each screen, drawn from its pictures or, without them, from its flat fallbacks.</summary>
    public static TheoryData<ScreenKind, bool> Screens => new()
    {
        { ScreenKind.Splash, false },
        { ScreenKind.Menu, false },
        { ScreenKind.Menu, true },
        { ScreenKind.Hud, false },
        { ScreenKind.GameOver, false },
        { ScreenKind.GameOver, true },
        { ScreenKind.Standings, false },
        { ScreenKind.Standings, true },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryScreenScalesWithTheScreenSize(ScreenKind screen, bool pictures)
    {
        // The small screen is exactly half the large one each way, so every scaled rectangle is
        // expected at half its position and size.
        var large = DrawsOf(screen, pictures, 1080, 1920);
        var small = DrawsOf(screen, pictures, 540, 960);

        Assert.NotEmpty(large);
        // Draws are paired by index, which only means something when both screens draw equally
        // many; the check before it keeps an empty list from passing.
        Assert.Equal(large.Count, small.Count);
        for (var i = 0; i < large.Count; i++)
        {
            var (l, s) = (large[i], small[i]);
            Assert.Equal(l.Kind, s.Kind);
            Assert.Equal(l.Texture?.Name, s.Texture?.Name);
            Assert.Equal(l.Tint, s.Tint);
            if (l.Kind == DrawKind.Text)
            {
                // A text in a font (the version label) follows the height to the font's whole sizes.
                Assert.InRange(s.FontSize, l.FontSize / 2 - 1, l.FontSize / 2 + 1);
                // The tolerance is wider here because a font size held to whole steps moves the
                // text's box: size 40 may become 19 to 21.
                ScreenAssert.Near(new Rect(l.Rect.X / 2f, l.Rect.Y / 2f, l.Rect.Width / 2f, l.Rect.Height / 2f), s.Rect, 2.5f);
                continue;
            }
            // Looking at either screen catches a frame that wrongly scales: pieces 6 and 3 pixels
            // thick enter here through the small one and fail the check for 3 on both.
            if (MathF.Min(l.Rect.Width, l.Rect.Height) == FRAME_PIXELS || MathF.Min(s.Rect.Width, s.Rect.Height) == FRAME_PIXELS)
            {
                // A piece of a panel's frame, found by its thickness on either screen: it is as thin on both.
                Assert.Equal((FRAME_PIXELS, FRAME_PIXELS), (MathF.Min(l.Rect.Width, l.Rect.Height), MathF.Min(s.Rect.Width, s.Rect.Height)));
                continue;
            }
            ScreenAssert.Near(new Rect(l.Rect.X / 2f, l.Rect.Y / 2f, l.Rect.Width / 2f, l.Rect.Height / 2f), s.Rect);
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void DrawingAScreenAllocatesNothingFrameAfterFrame(ScreenKind screen, bool pictures)
    {
        using var res = Resources(pictures);
        using var game = new TestGame(res.Dir);
        Show(game, screen);
        // Recording the draw calls would itself use memory and spoil the count.
        game.Platform.RecordDraws = false;
        var ui = game.Ui();
        // Starts at -1 so that the test fails if the probe never repaints.
        long allocated = -1;
        var probe = game.AddProbe();
        probe.OnRepaint = () =>
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            // The bytes of all 50 draws add up, so an allocation in any one of them fails the
            // test.
            for (var i = 0; i < 50; i++)
            {
                ui.DrawReefUI(1080f, 1920f);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - start;
        };
        // A later repaint overwrites the figure of an earlier one, so what is only set up on the
        // first does not count.
        game.Step(2);

        Assert.Equal(0, allocated);
    }
}
