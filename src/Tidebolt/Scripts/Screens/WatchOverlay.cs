using System.Globalization;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Loading;
using Tidebolt.Rules;
using Tidebolt.Scripts.Replays;

namespace Tidebolt.Scripts.Screens;

/// <summary>
/// A run of the standings watched in the window: the run plays in the game's view with a REPLAY badge, whose run it
/// is and its score, and along the bottom the controls: pause or play, 1×, 2×, 4×, SHARE (where the window can
/// make clips: a clip of the run watched, made beside it) and leave, with the focus on pause or play first (Enter or
/// Space presses the focused one, the arrows and Tab move it); P pauses and plays, Escape leaves. Once the run has played to its end, its own end comes up over it: REPLAY ENDED, whose run and its
/// score, WATCH AGAIN (focused) and LEAVE. Every other tap and key is the overlay's, so nothing reaches the screens
/// below. Leaving goes back to the standings.
/// </summary>
public sealed class WatchOverlay : IOverlay, IDisposable
{
    public const string BADGE = "REPLAY";
    public const string PAUSE = "PAUSE";
    public const string PLAY = "PLAY";
    public const string LEAVE = "LEAVE";
    public const string ENDED = "REPLAY ENDED";
    public const string WATCH_AGAIN = "WATCH AGAIN";

    private static readonly Color BadgeFill = new(0.85f, 0.15f, 0.2f, 0.95f);
    private static readonly Color ControlFill = UiPalette.Panel(0.9f);
    private static readonly Color ShareFill = UiPalette.Blue with { A = 0.95f };
    private static readonly Color ChosenFill = new(0.95f, 0.55f, 0.12f, 1f);
    private static readonly Color CaptionColor = UiPalette.PaleText;

    private readonly FocusRing focus = new();
    private readonly Rect[] speedRects = new Rect[WatchedReplay.Speeds.Length];
    private readonly string[] speedCaptions = [.. WatchedReplay.Speeds.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s}X"))];
    private WatchedReplay? watch;
    private RunReplay? run;
    private string who = "";

    /// <summary>The watched player's name as the end panel shows it.</summary>
    private string whoShown = "";
    private long runScore;
    private string caption = "";
    private string scoreText = "";
    private Rect playRect;
    private Rect shareRect;
    private Rect leaveRect;
    private Rect endPanel;
    private Rect againRect;
    private Rect endLeaveRect;
    private Rect endShareRect;
    private bool ended;

    /// <summary>Once closed its run is gone: nothing is left to show going out.</summary>
    public bool FadesOut => false;

    public bool IsOpen => watch is not null;

    /// <summary>The run being watched, null when none is.</summary>
    public WatchedReplay? Watch => watch;

    /// <summary>Where the pause or play control, the speeds and the leave control were last laid out.</summary>
    public Rect PlayRect => playRect;
    public IReadOnlyList<Rect> SpeedRects => speedRects;
    public Rect LeaveRect => leaveRect;

    /// <summary>Where SHARE was last laid out on the bar; empty where clips cannot be made.</summary>
    public Rect ShareRect => shareRect;

    /// <summary>Whether the run's own end shows: it has played to its last step.</summary>
    public bool ShowsEnd => ended;

    /// <summary>Where WATCH AGAIN and LEAVE were last laid out.</summary>
    public Rect AgainRect => againRect;
    public Rect EndLeaveRect => endLeaveRect;

    /// <summary>Where SHARE was last laid out at the run's end; empty where clips cannot be made.</summary>
    public Rect EndShareRect => endShareRect;

    public FocusRing Focus => focus;

    /// <summary>Starts watching <paramref name="run"/>, the run of <paramref name="who"/> that scored <paramref name="score"/>.</summary>
    public void Open(RunReplay run, string who, long score)
    {
        Close();
        this.run = run;
        this.who = who;
        runScore = score;
        watch = new WatchedReplay(run);
        ended = false;
        focus.Set(0);
        whoShown = who.ToUpperInvariant();
        caption = string.Create(CultureInfo.InvariantCulture, $"{whoShown}  {score}");
        scoreText = score.ToString(CultureInfo.InvariantCulture);
    }

    public void Close()
    {
        watch?.Dispose();
        watch = null;
        ended = false;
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
        if (watch.Finished != ended)
        {
            // Its end comes up with WATCH AGAIN focused.
            ended = watch.Finished;
            focus.Set(0);
        }
        Layout(w, h);
        if (Gui.CurrentEvent.Type == GuiEventType.Repaint)
        {
            watch.Draw();
            if (ended)
            {
                DrawEnd(w, h);
            }
            else
            {
                DrawControls(w, h, watch);
            }
            return;
        }
        if (ended)
        {
            HandleEnd();
        }
        else
        {
            HandleInput(watch);
        }
    }

    private void Layout(float w, float h)
    {
        var sharing = ClipNotice.CanShare;
        var y = 0.905f * h;
        var side = 0.065f * h;
        var gap = 0.025f * w;
        // The words' controls narrow, down to what the view's width leaves them, to make room for SHARE.
        var words = sharing ? 3 : 2;
        var gaps = speedRects.Length + words;
        var wide = MathF.Min(0.22f * w, (BAR_WIDTH * w - speedRects.Length * side - gaps * gap) / words);
        var total = words * wide + speedRects.Length * side + gaps * gap;
        var x = (w - total) / 2f;
        playRect = new Rect(x, y, wide, side);
        x += wide + gap;
        for (var i = 0; i < speedRects.Length; i++)
        {
            speedRects[i] = new Rect(x, y, side, side);
            x += side + gap;
        }
        // A gap more sets the speeds apart from what follows them.
        x += gap;
        shareRect = sharing ? new Rect(x, y, wide, side) : default;
        leaveRect = new Rect(sharing ? x + wide + gap : x, y, wide, side);

        var pad = UiDraw.Padding(w);
        var pw = 0.84f * w;
        var bw = pw - 2f * pad;
        var bh = MathF.Min(bw / UiDraw.WIDE_SHAPE, 0.064f * h);
        var head = (UiType.TITLE + 0.012f + UiType.HEADING + 0.012f + 0.07f + 0.02f) * h;
        // Room under the buttons for one more of them.
        var ph = 2f * pad + head + 3f * bh + 2f * 0.35f * bh;
        endPanel = new Rect((w - pw) / 2f, (h - ph) / 2f, pw, ph);
        againRect = new Rect(endPanel.X + pad, endPanel.Y + pad + head, bw, bh);
        // SHARE, where the window can make clips, between the two: the room under them is its.
        endShareRect = sharing ? againRect.Offset(0f, 1.35f * bh) : default;
        endLeaveRect = againRect.Offset(0f, (sharing ? 2.7f : 1.35f) * bh);
        focus.Clear();
        if (ended)
        {
            focus.Add(againRect);
            if (sharing)
            {
                focus.Add(endShareRect);
            }
            focus.Add(endLeaveRect);
            return;
        }
        focus.Add(playRect);
        foreach (var r in speedRects)
        {
            focus.Add(r);
        }
        if (sharing)
        {
            focus.Add(shareRect);
        }
        focus.Add(leaveRect);
    }

    /// <summary>The share of the view's width the bar may take, its margins aside.</summary>
    private const float BAR_WIDTH = 0.96f;

    /// <summary>The focus stop of the bar's SHARE, -1 where there is none: after the speeds.</summary>
    private int BarShareStop => shareRect.Width > 0f ? speedRects.Length + 1 : -1;

    private void DrawControls(float w, float h, WatchedReplay playing)
    {
        var badge = new Rect(0.03f * w, 0.025f * h, 0.24f * w, 0.042f * h);
        UiDraw.DrawRect(badge, BadgeFill);
        BitmapFont.Draw(new Rect(badge.X, badge.Y + 0.2f * badge.Height, badge.Width, 0.6f * badge.Height), BADGE, Color.White);
        BitmapFont.Draw(new Rect(0f, 0.125f * h, w, 0.028f * h), caption, CaptionColor);
        Control(playRect, playing.Paused ? PLAY : PAUSE, false);
        for (var i = 0; i < speedRects.Length; i++)
        {
            Control(speedRects[i], speedCaptions[i], WatchedReplay.Speeds[i] == playing.Speed);
        }
        if (BarShareStop >= 0)
        {
            Control(shareRect, ClipNotice.SHARE_CAPTION, false, focus.IsPressed(BarShareStop) ? UiPalette.Pressed * ShareFill : ShareFill);
        }
        Control(leaveRect, LEAVE, false);
        UiDraw.DrawFocus(focus.Focused, 0f);
    }

    /// <summary>A control of the bar; the chosen speed differs in its shape as well as its colour: a bar runs under it.</summary>
    private static void Control(Rect r, string text, bool chosen, Color? fill = null)
    {
        UiDraw.DrawRect(r, chosen ? ChosenFill : fill ?? ControlFill);
        UiDraw.DrawFrame(r, 0.05f * r.Height, UiPalette.PanelFrame, outside: false);
        if (chosen)
        {
            UiDraw.DrawRect(new Rect(r.X, r.YMax + 0.06f * r.Height, r.Width, 0.1f * r.Height), UiPalette.Gold);
        }
        UiDraw.Caption(new Rect(r.X + 0.06f * r.Width, r.Y + 0.28f * r.Height, 0.88f * r.Width, 0.44f * r.Height), text, Color.White, most: 0.56f * r.Height);
    }

    /// <summary>The run's own end over its last step: REPLAY ENDED, whose run and its score, WATCH AGAIN and LEAVE.</summary>
    private void DrawEnd(float w, float h)
    {
        UiDraw.DrawBackdrop(w, h);
        UiDraw.DrawDialog(endPanel, w);
        var inside = UiDraw.Inside(endPanel, w);
        var y = inside.Y;
        BitmapFont.Draw(new Rect(inside.X, y, inside.Width, UiType.TITLE * h), ENDED, UiPalette.Gold);
        y += (UiType.TITLE + 0.012f) * h;
        UiDraw.Caption(new Rect(inside.X, y, inside.Width, UiType.HEADING * h), whoShown, CaptionColor);
        y += (UiType.HEADING + 0.012f) * h;
        BitmapFont.Draw(new Rect(inside.X, y, inside.Width, 0.07f * h), scoreText, Color.White);
        UiDraw.DrawCaptioned(againRect, Resources.LoadTexture(UiPaths.WIDE_BUTTON_GREEN), UiPalette.Green, WATCH_AGAIN, focus.LookOf(0));
        if (focus.Count > 2)
        {
            UiDraw.DrawCaptioned(endShareRect, Resources.LoadTexture(UiPaths.WIDE_BUTTON_BLUE), UiPalette.Blue, ClipNotice.SHARE_CAPTION, focus.LookOf(1));
        }
        UiDraw.DrawCaptioned(endLeaveRect, Resources.LoadTexture(UiPaths.WIDE_BUTTON_RED), UiPalette.Red, LEAVE, focus.LookOf(focus.Count - 1));
    }

    /// <summary>At the end: WATCH AGAIN plays the run from its start, LEAVE or Escape goes back to the standings.</summary>
    private void HandleEnd()
    {
        var e = Gui.CurrentEvent;
        if (e.Type == GuiEventType.Used)
        {
            return;
        }
        var intent = focus.Handle(e);
        var at = intent == FocusIntent.Activate ? focus.Index : e.Type == GuiEventType.PointerDown ? focus.StopAt(e.Position) : -1;
        e.Use();
        if (intent == FocusIntent.Back || (at > 0 && at == focus.Count - 1))
        {
            Leave();
        }
        else if (at == 0 && run is { } again)
        {
            Open(again, who, runScore);
            SoundManager.Instance?.PlayClick();
        }
        else if (at == 1)
        {
            ClipNotice.Share(run);
            focus.Press(1);
        }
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
        else if (at >= 0 && at == BarShareStop)
        {
            // The run goes on while its clip is made beside it; while another is being made, its plate says so.
            ClipNotice.Share(run);
            focus.Press(at);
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
