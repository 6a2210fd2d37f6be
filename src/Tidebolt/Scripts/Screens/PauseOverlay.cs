using System.Globalization;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Loading;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;

namespace Tidebolt.Scripts.Screens;

/// <summary>
/// The pause menu over the still run: RESUME (a 3-2-1 count, then the run moves), SETTINGS (the sound settings over
/// the pause) and QUIT TO MENU (the run ends as a death ends it). Its panel keeps clear of the fish, above or below
/// it, so the player sees where the fish will be when the run moves again. Escape, P, a gamepad's Start or B, and
/// Enter on RESUME go on. It takes every event while open, so the one that resumes is never a flap.
/// </summary>
public sealed class PauseOverlay(GameUI router) : IOverlay
{
    public const string TITLE = "PAUSED";
    public const string HINT = "ESC OR P TO RESUME";

    /// <summary>The focus stops, in the order Tab goes through them.</summary>
    public enum Stop
    {
        Resume,
        Settings,
        Quit,
    }

    /// <summary>How far the fish reaches above and below its centre, in world units, tilted or not.</summary>
    private const float FISH_REACH = 0.8f;

    /// <summary>The part of the view below the score and zone lines, where the panel may go.</summary>
    private const float TOP_LIMIT = 0.12f;
    private const float BOTTOM_LIMIT = 0.985f;

    private static readonly string[] CountTexts = [.. Enumerable.Range(0, PauseManager.RESUME_COUNT + 1).Select(n => n.ToString(CultureInfo.InvariantCulture))];

    private readonly FocusRing focus = new();
    private readonly Rect[] buttons = new Rect[3];
    private Rect panel;
    private GameObject? fish;
    private int pauseSeen;

    /// <summary>It closes as its count ends, which leaves nothing to show going out.</summary>
    public bool FadesOut => false;

    public bool IsOpen => PauseManager.Instance is { IsPaused: true };

    public FocusRing Focus => focus;

    /// <summary>Where the panel was last laid out.</summary>
    public Rect Panel => panel;

    /// <summary>Where RESUME was last drawn.</summary>
    public Rect ResumeButton => buttons[(int)Stop.Resume];

    public Rect SettingsButton => buttons[(int)Stop.Settings];
    public Rect QuitButton => buttons[(int)Stop.Quit];

    /// <summary>Where the fish is on the view, top and bottom, or null without one.</summary>
    public (float Top, float Bottom)? FishBand(float h)
    {
        fish ??= GameHost.Current.Scene.Find(RunHud.FISH_OBJECT);
        if (fish is null || Camera.Main is not { } camera)
        {
            return null;
        }
        var centre = camera.WorldToScreen(fish.Transform.Position).Y;
        var reach = FISH_REACH * h / (2f * camera.OrthographicSize);
        return (centre - reach, centre + reach);
    }

    public void OnGuiPass(float w, float h)
    {
        var pause = PauseManager.Instance;
        if (pause is null)
        {
            return;
        }
        if (pause.Pauses != pauseSeen)
        {
            pauseSeen = pause.Pauses;
            focus.Set((int)Stop.Resume);
        }
        UiDraw.DrawBackdrop(w, h);
        if (pause.Counting)
        {
            DrawCount(pause, w, h);
            HandleCount(pause, Gui.CurrentEvent);
            return;
        }
        Layout(w, h);
        UiDraw.DrawDialog(panel, w);
        var inside = UiDraw.Inside(panel, w);
        BitmapFont.Draw(new Rect(inside.X, inside.Y, inside.Width, UiType.TITLE * h), TITLE, Color.White);
        UiDraw.Caption(new Rect(inside.X, inside.Y + (UiType.TITLE + 0.012f) * h, inside.Width, UiType.BODY * h), HINT, UiPalette.PaleText);
        UiDraw.DrawCaptioned(ResumeButton, Resources.LoadTexture(UiPaths.WIDE_BUTTON_GREEN), UiPalette.Green, "RESUME", focus.LookOf((int)Stop.Resume));
        UiDraw.DrawCaptioned(SettingsButton, Resources.LoadTexture(UiPaths.WIDE_BUTTON_BLUE), UiPalette.Blue, "SETTINGS", focus.LookOf((int)Stop.Settings));
        UiDraw.DrawCaptioned(QuitButton, Resources.LoadTexture(UiPaths.WIDE_BUTTON_RED), UiPalette.Red, "QUIT TO MENU", focus.LookOf((int)Stop.Quit));
        Handle(pause, Gui.CurrentEvent);
    }

    /// <summary>
    /// The panel: title, hint and three buttons, on the side of the fish with the more room, centred there; the
    /// buttons fill what the panel's width leaves after its padding.
    /// </summary>
    private void Layout(float w, float h)
    {
        var pad = UiDraw.Padding(w);
        var pw = 0.84f * w;
        var bw = pw - 2f * pad;
        var bh = MathF.Min(bw / UiDraw.WIDE_SHAPE, 0.064f * h);
        var gap = 0.35f * bh;
        var head = (UiType.TITLE + 0.012f + UiType.BODY + 0.02f) * h;
        var ph = 2f * pad + head + 3f * bh + 2f * gap;

        var (top, bottom) = Room(h);
        var py = Math.Clamp(top + (bottom - top - ph) / 2f, TOP_LIMIT * h, BOTTOM_LIMIT * h - ph);
        panel = new Rect((w - pw) / 2f, py, pw, ph);
        focus.Clear();
        for (var i = 0; i < buttons.Length; i++)
        {
            buttons[i] = new Rect(panel.X + pad, panel.Y + pad + head + i * (bh + gap), bw, bh);
            focus.Add(buttons[i]);
        }
    }

    /// <summary>The stretch of the view below the score lines and clear of the fish, on its side with the more room.</summary>
    private (float Top, float Bottom) Room(float h)
    {
        var top = TOP_LIMIT * h;
        var bottom = BOTTOM_LIMIT * h;
        if (FishBand(h) is not var (fishTop, fishBottom))
        {
            return (top, bottom);
        }
        return fishTop - top >= bottom - fishBottom ? (top, fishTop) : (fishBottom, bottom);
    }

    private void Handle(PauseManager pause, GuiEvent e)
    {
        if (e.Type is GuiEventType.Repaint or GuiEventType.Used)
        {
            return;
        }
        var intent = focus.Handle(e);
        var chosen = intent switch
        {
            FocusIntent.Activate => focus.Index,
            _ when intent == FocusIntent.Back || (e.Type == GuiEventType.KeyDown && e.Key == Key.P) => (int)Stop.Resume,
            _ => e.Type == GuiEventType.PointerDown ? focus.StopAt(e.Position) : -1,
        };
        e.Use();
        if (chosen < 0)
        {
            return;
        }
        focus.Press(chosen);
        SoundManager.Instance?.PlayClick();
        switch ((Stop)chosen)
        {
            case Stop.Resume:
                pause.Resume();
                break;
            case Stop.Settings:
                router.Overlay<SettingsOverlay>()?.Open();
                break;
            case Stop.Quit:
                pause.QuitToMenu();
                router.LockMenu(PauseManager.QUIT_LOCKOUT);
                break;
        }
    }

    /// <summary>The count: its number, big, over the dimmed run and clear of the fish, popping in at each step.</summary>
    private void DrawCount(PauseManager pause, float w, float h)
    {
        var intoStep = PauseManager.COUNT_STEP - (float)((pause.CountEndsAt - Time.UnscaledNow) % PauseManager.COUNT_STEP);
        var size = 0.14f * h * (1f + 0.35f * MathF.Max(0f, 1f - intoStep / 0.15f));
        var (top, bottom) = Room(h);
        BitmapFont.Draw(new Rect(0f, (top + bottom - size) / 2f, w, size), CountTexts[pause.CountShown], UiPalette.Gold);
    }

    /// <summary>During the count every event is the pause's; Escape, P or a gamepad's Start stops it, back on the menu.</summary>
    private static void HandleCount(PauseManager pause, GuiEvent e)
    {
        if (e.Type is GuiEventType.Repaint or GuiEventType.Used)
        {
            return;
        }
        if (e.Type == GuiEventType.KeyDown && e.Key is Key.Escape or Key.P)
        {
            pause.Pause();
        }
        e.Use();
    }
}
