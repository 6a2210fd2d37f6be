using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Loading;
using Tidebolt.Engine.Saving;

namespace Tidebolt.Scripts.Screens;

/// <summary>
/// The settings over the menu or the pause: music volume, effects volume, then the choice rows (sound on or off,
/// the daily dive's ghost, the text size, the motion), then CONTROLS (a page of every control) and DONE. By mouse, a
/// slider follows a press and drag on its bar and its minus and plus step it, and a choice's button moves it on; by
/// keyboard or gamepad, Up and Down (Tab, Shift+Tab) choose a row, Left and Right step a volume or move a choice
/// back or on, Enter or Space acts on the row, Escape goes back. Every change is heard and kept at once; the bars
/// dim while the sound is off.
/// </summary>
public sealed class SettingsOverlay : IOverlay
{
    public const string TITLE = "SETTINGS";
    public const string CONTROLS_TITLE = "CONTROLS";

    /// <summary>The ghost row's captions, by <see cref="GhostChoice"/>.</summary>
    public static readonly string[] GhostCaptions = ["OFF", "MY BEST", "LEADER"];

    public static readonly string[] SoundCaptions = ["ON", "OFF"];
    public static readonly string[] MotionCaptions = ["FULL", "REDUCED"];

    /// <summary>The text size row's captions, by the setting's choices.</summary>
    public static readonly string[] TextSizeCaptions = [.. GameSettings.TextSize.Choices.Select(c => c.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%")];

    /// <summary>What minus, plus and the arrow keys move a volume by, in per cent; a drag sets it in steps of 5.</summary>
    public const int VOLUME_STEP = 10;
    public const int DRAG_STEP = 5;

    /// <summary>The rows, in the order the keys go through them (as they lie, top to bottom); each is one focus stop.</summary>
    public enum Row
    {
        Music,
        Effects,
        Sound,
        Ghost,
        TextSize,
        Motion,
        Controls,
        Done,
    }

    private const int FIRST_CHOICE = (int)Row.Sound;
    private const int CHOICES = (int)Row.Motion - FIRST_CHOICE + 1;

    /// <summary>Every control, as docs/playing.md's Controls list has them: what it does, the keys and mouse, the gamepad.</summary>
    public static readonly (string Action, string Keys, string Gamepad)[] ControlsTable =
    [
        ("SWIM", "CLICK / SPACE / ENTER / W / UP", "PAD A / X / Y"),
        ("PAUSE", "ESC / P / PAUSE BUTTON", "PAD START"),
        ("MOVE THE FOCUS", "ARROWS / TAB / SHIFT+TAB / MOUSE", "D-PAD / STICK"),
        ("CHOOSE", "ENTER / SPACE / CLICK", "PAD A"),
        ("BACK, CLOSE", "ESC", "PAD B"),
        ("MUTE", "M", ""),
        ("SCROLL THE SHOP", "WHEEL / DRAG / PAGE UP / PAGE DOWN", ""),
        ("FULL SCREEN", "F11 / ALT+ENTER", ""),
        ("QUIT", "CTRL+Q / ESC ON THE MENU", "PAD B ON THE MENU"),
    ];

    private static readonly Color LabelColor = UiPalette.PaleText;
    private static readonly Color TrackColor = new(0f, 0f, 0f, 0.45f);
    private static readonly Color HeaderColor = new(0.6f, 0.8f, 1f, 1f);

    /// <summary>How much the bars and their numbers keep of their colour while the sound is off.</summary>
    private const float MUTED_DIM = 0.4f;

    private static readonly string[] Percents = [.. Enumerable.Range(0, SoundManager.FULL_VOLUME + 1).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    private static readonly string[] ChoiceLabels = ["SOUND", "GHOST", "TEXT SIZE", "MOTION"];

    private readonly FocusRing focus = new();
    private readonly Rect[] rows = new Rect[8];
    private readonly Rect[] bars = new Rect[2];
    private readonly Rect[] minus = new Rect[2];
    private readonly Rect[] plus = new Rect[2];
    private readonly Rect[] choiceBtns = new Rect[CHOICES];
    private Rect controlsBtn;
    private Rect doneBtn;
    private Rect backBtn;
    private Rect panel;
    private int dragging = -1;
    private bool lastStepDown;

    public bool IsOpen { get; private set; }

    public bool HidesBeneath => true;

    /// <summary>Whether the controls page is showing in place of the settings.</summary>
    public bool ShowsControls { get; private set; }

    /// <summary>The row the keyboard acts on.</summary>
    public Row Chosen => (Row)focus.Index;

    public FocusRing Focus => focus;

    /// <summary>Where the rows were last laid out, in the order of <see cref="Row"/>.</summary>
    public IReadOnlyList<Rect> Rows => rows;

    public Rect Panel => panel;

    /// <summary>The music and effects bars, minus and plus boxes, as last drawn.</summary>
    public Rect Bar(Row row) => bars[(int)row];

    public Rect Minus(Row row) => minus[(int)row];

    public Rect Plus(Row row) => plus[(int)row];

    /// <summary>Where the button of a choice row (sound, ghost, text size, motion) was last laid out.</summary>
    public Rect ChoiceButton(Row row) => choiceBtns[(int)row - FIRST_CHOICE];

    public Rect SoundButton => ChoiceButton(Row.Sound);

    /// <summary>Where the ghost's switch was last laid out.</summary>
    public Rect GhostButton => ChoiceButton(Row.Ghost);
    public Rect ControlsButton => controlsBtn;
    public Rect DoneButton => doneBtn;

    /// <summary>The controls page's way back to the settings.</summary>
    public Rect BackButton => backBtn;

    public void Open()
    {
        IsOpen = true;
        ShowsControls = false;
        focus.Set((int)Row.Music);
        dragging = -1;
    }

    public void Close()
    {
        IsOpen = false;
        dragging = -1;
    }

    public void OnGuiPass(float w, float h)
    {
        if (SoundManager.Instance is not { } sound)
        {
            Close();
            return;
        }
        Layout(w, h);
        UiDraw.DrawCover(w, h);
        UiDraw.DrawDialog(panel, w);
        if (ShowsControls)
        {
            DrawControls(w, h);
        }
        else
        {
            Draw(sound, w, h);
        }
        var e = Gui.CurrentEvent;
        if (e.Type is GuiEventType.Repaint or GuiEventType.Used)
        {
            return;
        }
        if (ShowsControls)
        {
            HandleControls(sound, e);
        }
        else
        {
            Handle(sound, e);
        }
        // Nothing reaches the screen below while the settings are open.
        e.Use();
    }

    /// <summary>
    /// The page's panel and its rows inside its padding: two volume rows (label and number over minus, bar and plus),
    /// the choice rows (a label and the choice's button), then CONTROLS and DONE; the controls page shares the panel.
    /// </summary>
    private void Layout(float w, float h)
    {
        panel = UiDraw.PagePanel(w, h);
        var pad = UiDraw.Padding(w);
        var cw = panel.Width - 2f * pad;
        var volumeH = 0.078f * h;
        var choiceH = 0.058f * h;
        var gap = 0.013f * h;
        var buttonH = MathF.Min(0.6f * cw / UiDraw.WIDE_SHAPE, 0.056f * h);
        var x = panel.X + pad;
        var y = panel.Y + pad + UiType.TITLE * h + 1.4f * gap;
        for (var i = 0; i <= (int)Row.Motion; i++)
        {
            var rowH = i < FIRST_CHOICE ? volumeH : choiceH;
            rows[i] = new Rect(x, y, cw, rowH);
            y += rowH + gap;
        }
        for (var i = 0; i < bars.Length; i++)
        {
            var r = rows[i];
            var box = 0.52f * r.Height;
            var by = r.YMax - box;
            minus[i] = new Rect(r.X, by, box, box);
            plus[i] = new Rect(r.XMax - box, by, box, box);
            bars[i] = new Rect(r.X + 1.5f * box, by + 0.35f * box, r.Width - 3f * box, 0.3f * box);
        }
        var choiceW = 0.46f * cw;
        var choiceButtonH = MathF.Min(choiceW / UiDraw.WIDE_SHAPE, 0.9f * choiceH);
        for (var i = 0; i < CHOICES; i++)
        {
            var r = rows[FIRST_CHOICE + i];
            choiceBtns[i] = new Rect(r.XMax - choiceW, r.Y + (r.Height - choiceButtonH) / 2f, choiceW, choiceButtonH);
        }
        var bw = 0.6f * cw;
        var below = y + 0.6f * gap;
        controlsBtn = new Rect(x + (cw - bw) / 2f, below, bw, buttonH);
        doneBtn = new Rect(x + (cw - bw) / 2f, below + buttonH + gap, bw, buttonH);
        backBtn = new Rect(doneBtn.X, panel.YMax - pad - buttonH, bw, buttonH);
        rows[(int)Row.Controls] = controlsBtn;
        rows[(int)Row.Done] = doneBtn;
        focus.Clear();
        if (ShowsControls)
        {
            focus.Add(backBtn);
            return;
        }
        foreach (var r in rows)
        {
            focus.Add(r);
        }
    }

    private void Draw(SoundManager sound, float w, float h)
    {
        var inside = UiDraw.Inside(panel, w);
        BitmapFont.Draw(new Rect(inside.X, inside.Y, inside.Width, UiType.TITLE * h), TITLE, Color.White);

        DrawVolume(sound, Row.Music, "MUSIC", sound.MusicVolume, h);
        DrawVolume(sound, Row.Effects, "EFFECTS", sound.EffectsVolume, h);

        for (var row = Row.Sound; row <= Row.Motion; row++)
        {
            var r = rows[(int)row];
            var label = new Rect(r.X, r.Y + (r.Height - UiType.HEADING * h) / 2f, 0.5f * r.Width, UiType.HEADING * h);
            UiDraw.Caption(label, ChoiceLabels[(int)row - FIRST_CHOICE], LabelColor, TextAnchor.UpperLeft);
            var (caption, picture, fill) = ChoiceLook(sound, row);
            UiDraw.DrawCaptioned(ChoiceButton(row), Resources.LoadTexture(picture), fill, caption, PlainLook(row));
        }

        UiDraw.DrawCaptioned(controlsBtn, Resources.LoadTexture(UiPaths.WIDE_BUTTON_BLUE), UiPalette.Blue, CONTROLS_TITLE, PlainLook(Row.Controls));
        UiDraw.DrawCaptioned(doneBtn, Resources.LoadTexture(UiPaths.WIDE_BUTTON), UiPalette.Orange, "DONE", PlainLook(Row.Done));

        // The focus frames the whole row it is on.
        UiDraw.DrawFocus(rows[focus.Index], focus.Index >= (int)Row.Controls ? 0.5f : 0.2f);
    }

    /// <summary>What a choice row's button shows now: its caption (the words tell the choice) and its colour.</summary>
    private static (string Caption, string Picture, Color Fill) ChoiceLook(SoundManager sound, Row row)
    {
        var at = ChoiceAt(sound, row);
        return row switch
        {
            Row.Sound => (SoundCaptions[at], at == 0 ? UiPaths.WIDE_BUTTON_GREEN : UiPaths.WIDE_BUTTON_RED, at == 0 ? UiPalette.Green : UiPalette.Red),
            Row.Ghost => (GhostCaptions[at],
                at == (int)GhostChoice.Off ? UiPaths.WIDE_BUTTON_RED : at == (int)GhostChoice.Leader ? UiPaths.WIDE_BUTTON_BLUE : UiPaths.WIDE_BUTTON_GREEN,
                at == (int)GhostChoice.Off ? UiPalette.Red : at == (int)GhostChoice.Leader ? UiPalette.Blue : UiPalette.Green),
            Row.TextSize => (TextSizeCaptions[at], UiPaths.WIDE_BUTTON_BLUE, UiPalette.Blue),
            _ => (MotionCaptions[at], at == 0 ? UiPaths.WIDE_BUTTON_GREEN : UiPaths.WIDE_BUTTON_BLUE, at == 0 ? UiPalette.Green : UiPalette.Blue),
        };
    }

    /// <summary>Which of its choices a choice row stands at.</summary>
    private static int ChoiceAt(SoundManager sound, Row row) => row switch
    {
        Row.Sound => sound.Muted ? 1 : 0,
        Row.Ghost => (int)DailyDiveManager.Ghost,
        Row.TextSize => TextSizeAt(),
        _ => UiSettings.ReducedMotion ? 1 : 0,
    };

    private static int TextSizeAt()
    {
        var now = Settings.Get(GameSettings.TextSize);
        var choices = GameSettings.TextSize.Choices;
        for (var i = 0; i < choices.Count; i++)
        {
            if (choices[i] == now)
            {
                return i;
            }
        }
        return 0;
    }

    private static int ChoiceCount(Row row) => row switch
    {
        Row.Sound => SoundCaptions.Length,
        Row.Ghost => GhostCaptions.Length,
        Row.TextSize => TextSizeCaptions.Length,
        _ => MotionCaptions.Length,
    };

    /// <summary>Moves a choice row on by <paramref name="by"/> (back when negative), round past either end, heard and kept at once.</summary>
    private void Choose(SoundManager sound, Row row, int by)
    {
        focus.Press((int)row);
        var count = ChoiceCount(row);
        var next = ((ChoiceAt(sound, row) + by) % count + count) % count;
        switch (row)
        {
            case Row.Sound:
                // Muting plays no click: the sound it would make is the one going off.
                if (next == 1 != sound.Muted)
                {
                    sound.ToggleMute();
                }
                return;
            case Row.Ghost:
                DailyDiveManager.Ghost = (GhostChoice)next;
                DailyDiveManager.Instance?.FetchLeader();
                break;
            case Row.TextSize:
                Settings.Set(GameSettings.TextSize, GameSettings.TextSize.Choices[next]);
                break;
            default:
                Settings.Set(GameSettings.ReducedMotion, next == 1);
                break;
        }
        sound.PlayClick();
    }

    /// <summary>A button row's look, its focus drawn by the row frame.</summary>
    private ButtonLook PlainLook(Row row) => focus.IsPressed((int)row) ? ButtonLook.Pressed : ButtonLook.Normal;

    private void DrawVolume(SoundManager sound, Row row, string label, int percent, float h)
    {
        var i = (int)row;
        var r = rows[i];
        var dim = sound.Muted ? MUTED_DIM : 1f;
        var text = new Rect(r.X, r.Y, r.Width, UiType.HEADING * h);
        UiDraw.Caption(text with { Width = 0.7f * r.Width }, label, LabelColor, TextAnchor.UpperLeft);
        UiDraw.Caption(text with { X = r.X + 0.7f * r.Width, Width = 0.3f * r.Width }, Percents[percent], UiPalette.Gold with { A = dim }, TextAnchor.MiddleRight);
        UiDraw.DrawButton(minus[i], Resources.LoadTexture(UiPaths.MINUS_BUTTON), UiPalette.Blue, "", 0f, 0f, StepLook(i, minus: true), UiDraw.SQUARE_ROUNDNESS);
        UiDraw.DrawButton(plus[i], Resources.LoadTexture(UiPaths.PLUS_BUTTON), UiPalette.Blue, "", 0f, 0f, StepLook(i, minus: false), UiDraw.SQUARE_ROUNDNESS);
        if (Resources.LoadTexture(UiPaths.MINUS_BUTTON) is null)
        {
            UiDraw.DrawRect(Centred(minus[i], 0.5f, 0.12f), Color.White);
            UiDraw.DrawRect(Centred(plus[i], 0.5f, 0.12f), Color.White);
            UiDraw.DrawRect(Centred(plus[i], 0.12f, 0.5f), Color.White);
        }
        var bar = bars[i];
        UiDraw.DrawRect(bar, TrackColor);
        var filled = bar.Width * percent / SoundManager.FULL_VOLUME;
        UiDraw.DrawRect(new Rect(bar.X, bar.Y, filled, bar.Height), UiPalette.Gold with { A = dim });
        var knob = 2.6f * bar.Height;
        var knobRect = new Rect(bar.X + filled - knob / 2f, bar.Y + (bar.Height - knob) / 2f, knob, knob);
        if (Resources.LoadTexture(UiPaths.KNOB) is { } picture)
        {
            UiDraw.DrawTinted(knobRect, picture, new Color(1f, 1f, 1f, sound.Muted ? 0.6f : 1f));
        }
        else
        {
            UiDraw.DrawRect(knobRect, Color.White with { A = dim });
        }
    }

    /// <summary>Minus and plus show pressed for a moment after a step; which one the last step was is kept by its sign.</summary>
    private ButtonLook StepLook(int row, bool minus) =>
        focus.IsPressed(row) && lastStepDown == minus ? ButtonLook.Pressed : ButtonLook.Normal;

    /// <summary>
    /// The controls page: each control on two lines, what it does with its gamepad buttons, then its keys and
    /// mouse, each text at the player's text size and fitted to its line; and BACK.
    /// </summary>
    private void DrawControls(float w, float h)
    {
        var inside = UiDraw.Inside(panel, w);
        BitmapFont.Draw(new Rect(inside.X, inside.Y, inside.Width, UiType.TITLE * h), CONTROLS_TITLE, Color.White);
        var top = inside.Y + UiType.TITLE * h + 0.02f * h;
        var entryH = (backBtn.Y - 0.01f * h - top) / ControlsTable.Length;
        var th = MathF.Min(UiType.BODY * h * UiSettings.TextScale, 0.45f * entryH);
        for (var i = 0; i < ControlsTable.Length; i++)
        {
            var (action, keys, pad) = ControlsTable[i];
            var y = top + i * entryH;
            // What a control does on the left, its gamepad buttons, the longer, on the right; alone, the whole line.
            var split = pad.Length == 0 ? inside.Width : 0.45f * inside.Width;
            BitmapFont.DrawLeft(UiDraw.Fitted(new Rect(inside.X, y, split, th), action), action, UiPalette.Gold);
            BitmapFont.DrawRight(UiDraw.Fitted(new Rect(inside.X + split, y, inside.Width - split, th), pad), pad, HeaderColor);
            BitmapFont.DrawLeft(UiDraw.Fitted(new Rect(inside.X, y + 1.1f * th, inside.Width, th), keys), keys, Color.White);
        }
        UiDraw.DrawCaptioned(backBtn, Resources.LoadTexture(UiPaths.WIDE_BUTTON), UiPalette.Orange, "BACK", focus.LookOf(0));
    }

    /// <summary>A bar across the middle of a box, as wide and tall as the given fractions of it: the strokes of minus and plus.</summary>
    private static Rect Centred(Rect box, float width, float height) =>
        new(box.X + (1f - width) / 2f * box.Width, box.Y + (1f - height) / 2f * box.Height, width * box.Width, height * box.Height);

    /// <summary>The controls page: BACK, Enter, Space or Escape goes back to the settings.</summary>
    private void HandleControls(SoundManager sound, GuiEvent e)
    {
        var intent = focus.Handle(e);
        if (intent is FocusIntent.Activate or FocusIntent.Back || (e.Type == GuiEventType.PointerDown && backBtn.Contains(e.Position)))
        {
            ShowsControls = false;
            focus.Set((int)Row.Controls);
            sound.PlayClick();
        }
    }

    private void Handle(SoundManager sound, GuiEvent e)
    {
        switch (e.Type)
        {
            case GuiEventType.KeyDown:
                OnKey(sound, e);
                break;
            case GuiEventType.PointerMove:
                focus.Handle(e);
                break;
            case GuiEventType.PointerDown:
                OnPress(sound, e);
                break;
            case GuiEventType.PointerDrag when dragging >= 0:
                SetFromBar(sound, dragging, e.Position.X);
                break;
            case GuiEventType.PointerUp:
                dragging = -1;
                break;
        }
    }

    private void OnKey(SoundManager sound, GuiEvent e)
    {
        var key = e.Key;
        if (key is Key.Left or Key.Right && Chosen is Row.Music or Row.Effects)
        {
            Step(sound, (int)Chosen, key == Key.Right ? VOLUME_STEP : -VOLUME_STEP);
            return;
        }
        if (key is Key.Left or Key.Right && Chosen is >= Row.Sound and <= Row.Motion)
        {
            Choose(sound, Chosen, key == Key.Right ? 1 : -1);
            return;
        }
        // W is up here, as on the keyboard's left hand.
        var intent = focus.OnKey(key == Key.W ? Key.Up : key);
        switch (intent)
        {
            case FocusIntent.Back:
                Close();
                sound.PlayClick();
                break;
            case FocusIntent.Activate:
                Activate(sound, Chosen);
                break;
        }
    }

    private void OnPress(SoundManager sound, GuiEvent e)
    {
        var p = e.Position;
        for (var i = 0; i < bars.Length; i++)
        {
            if (minus[i].Contains(p) || plus[i].Contains(p))
            {
                focus.Set(i);
                Step(sound, i, plus[i].Contains(p) ? VOLUME_STEP : -VOLUME_STEP);
                return;
            }
            // The bar takes presses a little above and below it, as thin as it is drawn.
            var reach = bars[i];
            if (new Rect(reach.X, reach.Y - reach.Height, reach.Width, 3f * reach.Height).Contains(p))
            {
                focus.Set(i);
                dragging = i;
                SetFromBar(sound, i, p.X);
                return;
            }
        }
        for (var row = Row.Sound; row <= Row.Motion; row++)
        {
            if (ChoiceButton(row).Contains(p))
            {
                focus.Set((int)row);
                Activate(sound, row);
                return;
            }
        }
        if (controlsBtn.Contains(p))
        {
            Activate(sound, Row.Controls);
        }
        else if (doneBtn.Contains(p))
        {
            Activate(sound, Row.Done);
        }
    }

    private void Activate(SoundManager sound, Row row)
    {
        focus.Press((int)row);
        switch (row)
        {
            case >= Row.Sound and <= Row.Motion:
                Choose(sound, row, 1);
                break;
            case Row.Controls:
                ShowsControls = true;
                focus.Set(0);
                sound.PlayClick();
                break;
            case Row.Done:
                Close();
                sound.PlayClick();
                break;
        }
    }

    private void Step(SoundManager sound, int row, int by)
    {
        focus.Press(row);
        lastStepDown = by < 0;
        // A step lands on the next whole step, whatever a drag left the volume at.
        var now = Volume(sound, row);
        var next = by > 0 ? (now / by + 1) * by : (now - 1) / -by * -by;
        SetVolume(sound, row, Math.Clamp(next, 0, SoundManager.FULL_VOLUME));
        sound.PlayClick();
    }

    private void SetFromBar(SoundManager sound, int row, float x)
    {
        var bar = bars[row];
        var t = bar.Width > 0f ? Math.Clamp((x - bar.X) / bar.Width, 0f, 1f) : 0f;
        SetVolume(sound, row, (int)MathF.Round(t * SoundManager.FULL_VOLUME / DRAG_STEP) * DRAG_STEP);
    }

    private static int Volume(SoundManager sound, int row) => row == (int)Row.Music ? sound.MusicVolume : sound.EffectsVolume;

    private static void SetVolume(SoundManager sound, int row, int percent)
    {
        if (row == (int)Row.Music)
        {
            sound.MusicVolume = percent;
        }
        else
        {
            sound.EffectsVolume = percent;
        }
    }
}
