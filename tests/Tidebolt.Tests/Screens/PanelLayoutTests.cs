using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Headless;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Screens;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Screens;

/// <summary>
/// The game's own panels with the shipped art, on a phone-sized, a large and the smallest view: every text and
/// button inside its panel's padding, the panel opaque over a dimmed screen, no piece of a panel beneath showing
/// round a page, and the pause panel clear of the fish.
/// </summary>
public sealed class PanelLayoutTests
{
    /// <summary>
    /// Slack in pixels on each side, so that rounding in the layout does not fail a test.
    /// </summary>
    private const float TOLERANCE = 1f;

    /// <summary>
    /// Settings and Controls are two pages of one overlay, and share its rectangle and focus. A new
    /// member is picked up by Views by itself, but Show and the focus switches would treat it as
    /// their default case until it gets its own.
    /// </summary>
    public enum Panel
    {
        Pause,
        Settings,
        Controls,
        Quit,
        Standings,
    }

    public static TheoryData<Panel, int, int> Views()
    {
        var data = new TheoryData<Panel, int, int>();
        foreach (var panel in Enum.GetValues<Panel>())
        {
            foreach (var (w, h) in new[] { (540, 960), (1080, 1920), (TideboltGame.MIN_WINDOW_WIDTH, TideboltGame.MIN_WINDOW_HEIGHT) })
            {
                data.Add(panel, w, h);
            }
        }
        return data;
    }

    /// <summary>Opens the panel on a game with the shipped art; returns its rectangle and the draws from its backdrop on.</summary>
    private static (Rect Panel, List<DrawCall> Draws) Show(TestGame game, Panel which)
    {
        game.SkipSplash();
        var ui = game.Ui();
        Func<Rect> rect;
        switch (which)
        {
            case Panel.Pause:
                GameManager.Instance!.StartGame();
                game.Step();
                PauseManager.Instance!.Pause();
                rect = () => ui.Overlay<PauseOverlay>()!.Panel;
                break;
            case Panel.Settings or Panel.Controls:
                ui.Overlay<SettingsOverlay>()!.Open();
                if (which == Panel.Controls)
                {
                    game.Step();
                    var controls = ui.Overlay<SettingsOverlay>()!.ControlsButton.Centre();
                    game.Tap(controls.X, controls.Y);
                    Assert.True(ui.Overlay<SettingsOverlay>()!.ShowsControls);
                }
                rect = () => ui.Overlay<SettingsOverlay>()!.Panel;
                break;
            case Panel.Quit:
                ui.Overlay<QuitOverlay>()!.Open();
                rect = () => ui.Overlay<QuitOverlay>()!.Panel;
                break;
            default:
                ui.Overlay<StandingsOverlay>()!.Open();
                game.Step(3);
                rect = () => ui.Overlay<StandingsOverlay>()!.Panel;
                break;
        }
        // Past its coming in: it stands where it stays.
        game.StepSeconds(GameUI.TRANSITION_SECONDS + 0.1f);
        var draws = game.Draws.ToList();
        var dim = which == Panel.Pause ? UiPalette.Backdrop : UiPalette.Cover;
        var backdrop = draws.FindLastIndex(d => d.Texture?.Name == UiDraw.WHITE_TEXTURE && d.Tint == dim);
        Assert.True(backdrop >= 0, "the panel dims what is beneath it");
        ScreenAssert.Near(new Rect(0f, 0f, game.Platform.ViewWidth, game.Platform.ViewHeight), draws[backdrop].Rect);
        return (rect(), draws.Skip(backdrop + 1).ToList());
    }

    /// <summary>
    /// An edge may stick out by TOLERANCE: with an outer left edge at 10, an inner one at 9 passes
    /// and one at 8.5 does not.
    /// </summary>
    private static bool Within(Rect inner, Rect outer) =>
        inner.X >= outer.X - TOLERANCE && inner.Y >= outer.Y - TOLERANCE && inner.XMax <= outer.XMax + TOLERANCE && inner.YMax <= outer.YMax + TOLERANCE;

    [Theory]
    [MemberData(nameof(Views))]
    public void EveryTextAndButtonKeepsToThePanelsPadding(Panel which, int width, int height)
    {
        using var game = new TestGame(TestGame.ShippedResources, width: width, height: height);
        var (panel, draws) = Show(game, which);
        var inside = UiDraw.Inside(panel, width);
        Assert.True(inside.Width > 0f && inside.Height > 0f);

        // A glyph picture is named by its single character, such as "U", so the length of the name
        // tells text from panel and button art.
        var glyphs = draws.Where(d => d.Kind == DrawKind.Texture && d.Texture?.Name.Length == 1).ToList();
        // Assert.All passes on an empty list, so without this a panel that drew no text would
        // pass.
        Assert.NotEmpty(glyphs);
        Assert.All(glyphs, g => Assert.True(Within(g.Rect, inside), $"glyph {g.Texture!.Name} at {g.Rect} outside {inside}"));
        var focus = which switch
        {
            Panel.Pause => game.Ui().Overlay<PauseOverlay>()!.Focus,
            Panel.Settings or Panel.Controls => game.Ui().Overlay<SettingsOverlay>()!.Focus,
            Panel.Quit => game.Ui().Overlay<QuitOverlay>()!.Focus,
            _ => game.Ui().Overlay<StandingsOverlay>()!.Focus,
        };
        Assert.All(focus.Stops, b => Assert.True(Within(b, inside), $"button at {b} outside {inside}"));
    }

    /// <summary>A caption stays on its button: every glyph drawn over a focus stop lies within it.</summary>
    [Theory]
    [InlineData(Panel.Pause)]
    [InlineData(Panel.Settings)]
    [InlineData(Panel.Quit)]
    public void NoCaptionLeavesItsButton(Panel which)
    {
        using var game = new TestGame(TestGame.ShippedResources, width: TideboltGame.MIN_WINDOW_WIDTH, height: TideboltGame.MIN_WINDOW_HEIGHT);
        var (_, draws) = Show(game, which);
        var focus = which switch
        {
            Panel.Pause => game.Ui().Overlay<PauseOverlay>()!.Focus,
            Panel.Quit => game.Ui().Overlay<QuitOverlay>()!.Focus,
            _ => game.Ui().Overlay<SettingsOverlay>()!.Focus,
        };
        foreach (var button in focus.Stops)
        {
            var over = draws.Where(d => d.Kind == DrawKind.Texture && d.Texture?.Name.Length == 1 && button.Contains(d.Rect.Centre())).ToList();
            Assert.All(over, g => Assert.True(Within(g.Rect, button), $"glyph {g.Texture!.Name} at {g.Rect} off its button {button}"));
        }
    }

    /// <summary>
    /// Nothing beneath reaches a panel's inside: with the shipped art its opaque picture's nine parts tile it, and
    /// without any picture an opaque fill covers it.
    /// </summary>
    [Theory]
    [InlineData(Panel.Pause, true)]
    [InlineData(Panel.Pause, false)]
    [InlineData(Panel.Settings, true)]
    [InlineData(Panel.Settings, false)]
    [InlineData(Panel.Quit, true)]
    [InlineData(Panel.Quit, false)]
    [InlineData(Panel.Standings, true)]
    [InlineData(Panel.Standings, false)]
    public void APanelHidesWhatIsBeneathIt(Panel which, bool art)
    {
        using var game = new TestGame(art ? TestGame.ShippedResources : null);
        var (panel, draws) = Show(game, which);
        if (!art)
        {
            // The arguments are turned round here: the panel has to lie within the fill, not the
            // fill within the panel.
            Assert.Contains(draws, d => d.Texture?.Name == UiDraw.WHITE_TEXTURE && d.Tint.A == 1f && Within(panel, d.Rect));
            return;
        }
        var pieces = draws.Where(d => d.Kind == DrawKind.Sprite && d.Texture?.Name == "menu_panel").ToList();
        // The nine parts together have the panel's area and, by the next check, none leaves it, so
        // a gap could only go unnoticed if other parts overlapped by as much.
        Assert.Equal(panel.Width * panel.Height, pieces.Sum(p => p.Rect.Width * p.Rect.Height), 0.5f);
        Assert.All(pieces, p => Assert.True(Within(p.Rect, panel)));
        // A white tint leaves the picture's own colours and opacity as they are.
        Assert.All(pieces, p => Assert.Equal(Color.White, p.Tint));
    }

    /// <summary>
    /// A page over a panel leaves no piece of it showing: the settings and the standings lie over the whole of the
    /// menu's panel, and the settings opened from the pause hide the pause's panel, which is then not drawn at all.
    /// </summary>
    [Theory]
    [InlineData(Panel.Settings, false)]
    [InlineData(Panel.Standings, false)]
    [InlineData(Panel.Settings, true)]
    public void APageLeavesNoPieceOfThePanelBeneathIt(Panel page, bool overThePause)
    {
        using var game = new TestGame(TestGame.ShippedResources, width: 540, height: 960);
        if (overThePause)
        {
            var (pausePanel, _) = Show(game, Panel.Pause);
            var ui = game.Ui();
            ui.Overlay<SettingsOverlay>()!.Open();
            game.StepSeconds(GameUI.TRANSITION_SECONDS + 0.1f);
            Assert.True(ui.Overlay<PauseOverlay>()!.IsOpen);
            var lines = game.Draws.GlyphLines().Select(l => l.Text).ToList();
            Assert.Contains(SettingsOverlay.TITLE, lines);
            Assert.DoesNotContain(PauseOverlay.TITLE, lines);
            Assert.DoesNotContain("QUIT TO MENU", lines);
            Assert.True(pausePanel.Height > 0f);
            return;
        }
        var (panel, _) = Show(game, page);
        var menu = MenuScreen.PanelRect(540f, 960f);
        Assert.True(Within(menu, panel), $"the menu's panel {menu} reaches out of the page {panel}");
        // Clear of the corner buttons above it, so neither is cut by its edge.
        var corners = game.Ui().Menu;
        Assert.True(panel.Y >= corners.GearButton.YMax && panel.Y >= corners.TrophyButton.YMax && panel.Y >= corners.TrophyButton.YMax, $"page {panel}");
    }

    /// <summary>Wherever the fish is when the run pauses, the pause panel and its count keep above or below it.</summary>
    [Theory]
    [InlineData(-5.5f)]
    [InlineData(-3f)]
    [InlineData(0f)]
    [InlineData(1.5f)]
    [InlineData(4f)]
    [InlineData(6f)]
    public void ThePausePanelKeepsClearOfTheFish(float fishY)
    {
        using var game = new TestGame(TestGame.ShippedResources, width: 540, height: 960);
        game.SkipSplash();
        GameManager.Instance!.StartGame();
        game.Step();
        var fish = game.Host.Scene.Find("Pip")!;
        // The fish is moved and the run paused with no step between, so the world has no frame in
        // which to carry it off from fishY.
        fish.Transform.Position = new Vector3(fish.Transform.Position.X, fishY, 0f);
        PauseManager.Instance!.Pause();
        game.Step();
        var overlay = game.Ui().Overlay<PauseOverlay>()!;
        // The band is in screen pixels for a view 960 high. Value throws if there is no band,
        // which fails the test.
        var (top, bottom) = overlay.FishBand(960f)!.Value;
        var panel = overlay.Panel;

        // Screen y grows downwards, so the panel is above the fish when its YMax is at most top,
        // and below it when its Y is at least bottom.
        Assert.True(panel.YMax <= top + TOLERANCE || panel.Y >= bottom - TOLERANCE, $"panel {panel} over the fish from {top} to {bottom}");
        Assert.True(panel.Y >= 0f && panel.YMax <= 960f);
    }
}
