using System.Globalization;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Inputs;
using Tidebolt.Rules;
using Tidebolt.Scripts.Replays;

namespace Tidebolt.Scripts.Screens;

/// <summary>
/// A run of the standings watched in the window: the run plays in the game's view with a REPLAY badge, whose run it
/// is and its score, and along the bottom the controls: pause or play, 1×, 2×, 4× and leave, with the focus on
/// pause or play first (Enter or Space presses the focused one, the arrows and Tab move it); P pauses and plays,
/// Escape leaves. Every other tap and key is the overlay's, so nothing reaches the screens below. Leaving goes back
/// to the standings.
/// </summary>
public sealed class WatchOverlay : IOverlay, IDisposable
{
    public const string BADGE = "REPLAY";
    public const string PAUSE = "PAUSE";
    public const string PLAY = "PLAY";
    public const string LEAVE = "LEAVE";
    public const string ENDED = "REPLAY ENDED";

    private static readonly Color BadgeFill = new(0.85f, 0.15f, 0.2f, 0.95f);
    private static readonly Color ControlFill = UiPalette.Panel(0.9f);
    private static readonly Color ChosenFill = new(0.95f, 0.55f, 0.12f, 1f);
    private static readonly Color CaptionColor = UiPalette.PaleText;

    private readonly FocusRing focus = new();
    private readonly Rect[] speedRects = new Rect[WatchedReplay.Speeds.Length];
    private readonly string[] speedCaptions = [.. WatchedReplay.Speeds.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s}X"))];
    private WatchedReplay? watch;
    private string caption = "";
    private Rect playRect;
    private Rect leaveRect;

    public bool IsOpen => watch is not null;

    /// <summary>The run being watched, null when none is.</summary>
    public WatchedReplay? Watch => watch;

    /// <summary>Where the pause or play control, the speeds and the leave control were last laid out.</summary>
    public Rect PlayRect => playRect;
    public IReadOnlyList<Rect> SpeedRects => speedRects;
    public Rect LeaveRect => leaveRect;

    public FocusRing Focus => focus;

    /// <summary>Starts watching <paramref name="run"/>, the run of <paramref name="who"/> that scored <paramref name="score"/>.</summary>
    public void Open(RunReplay run, string who, long score)
    {
        Close();
        watch = new WatchedReplay(run);
        focus.Set(0);
        caption = string.Create(CultureInfo.InvariantCulture, $"{who.ToUpperInvariant()}  {score}");
    }

    public void Close()
    {
        watch?.Dispose();
        watch = null;
    }

    public void Dispose() => Close();

    /// <summary>The watched run moves on with the game's steps, at its speed.</summary>
    public void OnFrame() => watch?.Advance();

    public void OnGuiPass(float w, float h)
    {
        if (watch is null)
        {
            return;
        }
        Layout(w, h);
        if (Gui.CurrentEvent.Type == GuiEventType.Repaint)
        {
            watch.Draw();
            DrawControls(w, h, watch);
            return;
        }
        HandleInput(watch);
    }

    private void Layout(float w, float h)
    {
        var y = 0.905f * h;
        var side = 0.065f * h;
        var gap = 0.025f * w;
        var wide = 0.22f * w;
        var total = wide + speedRects.Length * (side + gap) + gap + wide;
        var x = (w - total) / 2f;
        playRect = new Rect(x, y, wide, side);
        x += wide + gap;
        for (var i = 0; i < speedRects.Length; i++)
        {
            speedRects[i] = new Rect(x, y, side, side);
            x += side + gap;
        }
        leaveRect = new Rect(x + gap, y, wide, side);
        focus.Clear();
        focus.Add(playRect);
        foreach (var r in speedRects)
        {
            focus.Add(r);
        }
        focus.Add(leaveRect);
    }

    private void DrawControls(float w, float h, WatchedReplay playing)
    {
        var badge = new Rect(0.03f * w, 0.025f * h, 0.24f * w, 0.042f * h);
        UiDraw.DrawRect(badge, BadgeFill);
        BitmapFont.Draw(new Rect(badge.X, badge.Y + 0.2f * badge.Height, badge.Width, 0.6f * badge.Height), BADGE, Color.White);
        BitmapFont.Draw(new Rect(0f, 0.125f * h, w, 0.028f * h), caption, CaptionColor);
        if (playing.Finished)
        {
            BitmapFont.Draw(new Rect(0f, 0.86f * h, w, 0.03f * h), ENDED, UiPalette.Gold);
        }
        Control(playRect, playing.Paused ? PLAY : PAUSE, false);
        for (var i = 0; i < speedRects.Length; i++)
        {
            Control(speedRects[i], speedCaptions[i], WatchedReplay.Speeds[i] == playing.Speed);
        }
        Control(leaveRect, LEAVE, false);
        UiDraw.DrawFocus(focus.Focused, 0f);
    }

    private static void Control(Rect r, string text, bool chosen)
    {
        UiDraw.DrawRect(r, chosen ? ChosenFill : ControlFill);
        UiDraw.DrawFrame(r, 0.05f * r.Height, UiPalette.PanelFrame, outside: false);
        BitmapFont.Draw(new Rect(r.X, r.Y + 0.28f * r.Height, r.Width, 0.44f * r.Height), text, Color.White);
    }

    private void HandleInput(WatchedReplay playing)
    {
        var e = Gui.CurrentEvent;
        if (e.Type == GuiEventType.Used)
        {
            return;
        }
        var intent = focus.Handle(e);
        var at = intent == FocusIntent.Activate ? focus.Index : e.Type == GuiEventType.PointerDown ? focus.StopAt(e.Position) : -1;
        if (intent == FocusIntent.Back || at == focus.Count - 1)
        {
            Leave();
        }
        else if (at == 0 || (e.Type == GuiEventType.KeyDown && e.Key == Key.P))
        {
            playing.Paused = !playing.Paused;
            SoundManager.Instance?.PlayClick();
        }
        else if (at > 0)
        {
            playing.Speed = WatchedReplay.Speeds[at - 1];
            SoundManager.Instance?.PlayClick();
        }
        e.Use();
    }

    private void Leave()
    {
        Close();
        SoundManager.Instance?.PlayClick();
    }
}
