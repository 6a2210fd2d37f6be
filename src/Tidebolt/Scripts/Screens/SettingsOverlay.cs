using Tidebolt.Engine;

namespace Tidebolt.Scripts.Screens;

/// <summary>
/// The sound settings over the menu: music volume, effects volume and sound on or off, then DONE. By mouse, a slider
/// follows a press and drag on its bar and its minus and plus step it; by keyboard, Up and Down choose a row, Left
/// and Right step a volume, Enter or Space acts on the row, Escape closes. Every change is heard and kept at once.
/// </summary>
public sealed class SettingsOverlay : IOverlay
{
    public const string TITLE = "SETTINGS";

    /// <summary>What minus, plus and the arrow keys move a volume by, in per cent; a drag sets it in steps of 5.</summary>
    public const int VOLUME_STEP = 10;
    public const int DRAG_STEP = 5;

    public enum Row
    {
        Music,
        Effects,
        Sound,
        Done,
    }

    private static readonly Color DimColor = new(0f, 0f, 0f, 0.6f);
    private static readonly Color PanelColor = UiPalette.Panel(0.96f);
    private static readonly Color LabelColor = UiPalette.PaleText;
    private static readonly Color TrackColor = new(1f, 1f, 1f, 0.18f);
    private static readonly Color StepColor = new(0.1f, 0.35f, 0.55f, 1f);
    private static readonly Color OnColor = new(0.15f, 0.6f, 0.35f, 1f);
    private static readonly Color OffColor = new(0.6f, 0.2f, 0.2f, 1f);
    private static readonly Color DoneColor = new(0.95f, 0.55f, 0.12f, 1f);
    private static readonly Color ChosenColor = new(1f, 0.9f, 0.45f, 0.9f);

    private static readonly string[] Percents = [.. Enumerable.Range(0, SoundManager.FULL_VOLUME + 1).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    private readonly Rect[] rows = new Rect[4];
    private readonly Rect[] bars = new Rect[2];
    private readonly Rect[] minus = new Rect[2];
    private readonly Rect[] plus = new Rect[2];
    private Rect soundBtn;
    private Rect doneBtn;
    private Rect panel;
    private int dragging = -1;

    public bool IsOpen { get; private set; }

    /// <summary>The row the keyboard acts on.</summary>
    public Row Chosen { get; private set; }

    /// <summary>Where the rows were last drawn, in the order of <see cref="Row"/>.</summary>
    public IReadOnlyList<Rect> Rows => rows;

    /// <summary>The music and effects bars, minus and plus boxes, as last drawn.</summary>
    public Rect Bar(Row row) => bars[(int)row];

    public Rect Minus(Row row) => minus[(int)row];

    public Rect Plus(Row row) => plus[(int)row];

    public Rect SoundButton => soundBtn;
    public Rect DoneButton => doneBtn;

    public void Open()
    {
        IsOpen = true;
        Chosen = Row.Music;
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
        Draw(sound, w, h);
        var e = Gui.CurrentEvent;
        if (e.Type == GuiEventType.Repaint)
        {
            return;
        }
        Handle(sound, e);
        // Nothing reaches the menu below while the settings are open.
        e.Use();
    }

    private void Layout(float w, float h)
    {
        panel = UiDraw.CentredPanel(w, h, 0.86f, 0.5f);
        var (px, py, pw, ph) = panel;
        var rowH = 0.15f * ph;
        var m = 0.06f * pw;
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = new Rect(px + m, py + 0.2f * ph + i * (rowH + 0.03f * ph), pw - 2f * m, rowH);
        }
        for (var i = 0; i < bars.Length; i++)
        {
            var r = rows[i];
            var box = 0.5f * r.Height;
            var y = r.Y + 0.45f * r.Height;
            minus[i] = new Rect(r.X, y, box, box);
            plus[i] = new Rect(r.X + r.Width - box, y, box, box);
            bars[i] = new Rect(r.X + 1.4f * box, y + 0.3f * box, r.Width - 2.8f * box, 0.4f * box);
        }
        var sr = rows[(int)Row.Sound];
        soundBtn = new Rect(sr.X + 0.55f * sr.Width, sr.Y + 0.15f * sr.Height, 0.45f * sr.Width, 0.7f * sr.Height);
        var dr = rows[(int)Row.Done];
        doneBtn = new Rect(dr.X + 0.2f * dr.Width, dr.Y, 0.6f * dr.Width, dr.Height);
    }

    private void Draw(SoundManager sound, float w, float h)
    {
        UiDraw.DrawRect(0f, 0f, w, h, DimColor);
        UiDraw.DrawSolidPanel(panel, PanelColor);
        BitmapFont.Draw(new Rect(panel.X, panel.Y + 0.06f * panel.Height, panel.Width, 0.08f * panel.Height), TITLE, Color.White);

        DrawVolume(Row.Music, "MUSIC", sound.MusicVolume);
        DrawVolume(Row.Effects, "EFFECTS", sound.EffectsVolume);

        var sr = rows[(int)Row.Sound];
        BitmapFont.DrawLeft(new Rect(sr.X, sr.Y + 0.34f * sr.Height, 0.5f * sr.Width, 0.32f * sr.Height), "SOUND", LabelColor);
        UiDraw.DrawCaptioned(soundBtn, null, sound.Muted ? OffColor : OnColor, sound.Muted ? "OFF" : "ON");

        UiDraw.DrawCaptioned(doneBtn, Resources.LoadTexture(UiPaths.WIDE_BUTTON), DoneColor, "DONE");

        var chosen = Chosen == Row.Done ? doneBtn : rows[(int)Chosen];
        UiDraw.DrawFrame(chosen, MathF.Max(2f, 0.04f * chosen.Height), ChosenColor, outside: true);
    }

    private void DrawVolume(Row row, string label, int percent)
    {
        var i = (int)row;
        var r = rows[i];
        BitmapFont.DrawLeft(new Rect(r.X, r.Y, 0.6f * r.Width, 0.32f * r.Height), label, LabelColor);
        BitmapFont.DrawRight(new Rect(r.X, r.Y, r.Width, 0.32f * r.Height), Percents[percent], UiPalette.Gold);
        UiDraw.DrawCaptioned(minus[i], null, StepColor, "");
        UiDraw.DrawRect(Centred(minus[i], 0.5f, 0.12f), Color.White);
        UiDraw.DrawCaptioned(plus[i], null, StepColor, "");
        UiDraw.DrawRect(Centred(plus[i], 0.5f, 0.12f), Color.White);
        UiDraw.DrawRect(Centred(plus[i], 0.12f, 0.5f), Color.White);
        var bar = bars[i];
        UiDraw.DrawRect(bar, TrackColor);
        UiDraw.DrawRect(new Rect(bar.X, bar.Y, bar.Width * percent / SoundManager.FULL_VOLUME, bar.Height), UiPalette.Gold);
    }

    /// <summary>A bar across the middle of a box, as wide and tall as the given fractions of it: the strokes of minus and plus.</summary>
    private static Rect Centred(Rect box, float width, float height) =>
        new(box.X + (1f - width) / 2f * box.Width, box.Y + (1f - height) / 2f * box.Height, width * box.Width, height * box.Height);

    private void Handle(SoundManager sound, GuiEvent e)
    {
        switch (e.Type)
        {
            case GuiEventType.KeyDown:
                OnKey(sound, e.Key);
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

    private void OnKey(SoundManager sound, Key key)
    {
        switch (key)
        {
            case Key.Escape:
                Close();
                break;
            case Key.Up or Key.W:
                Chosen = (Row)Math.Max(0, (int)Chosen - 1);
                break;
            case Key.Down:
                Chosen = (Row)Math.Min((int)Row.Done, (int)Chosen + 1);
                break;
            case Key.Left or Key.Right when Chosen is Row.Music or Row.Effects:
                Step(sound, (int)Chosen, key == Key.Right ? VOLUME_STEP : -VOLUME_STEP);
                break;
            case Key.Enter or Key.Space:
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
                Chosen = (Row)i;
                Step(sound, i, plus[i].Contains(p) ? VOLUME_STEP : -VOLUME_STEP);
                return;
            }
            // The bar takes presses a little above and below it, as thin as it is drawn.
            var reach = bars[i];
            if (new Rect(reach.X, reach.Y - reach.Height, reach.Width, 3f * reach.Height).Contains(p))
            {
                Chosen = (Row)i;
                dragging = i;
                SetFromBar(sound, i, p.X);
                return;
            }
        }
        if (soundBtn.Contains(p))
        {
            Chosen = Row.Sound;
            Activate(sound, Row.Sound);
        }
        else if (doneBtn.Contains(p))
        {
            Activate(sound, Row.Done);
        }
    }

    private void Activate(SoundManager sound, Row row)
    {
        switch (row)
        {
            case Row.Sound:
                sound.ToggleMute();
                break;
            case Row.Done:
                Close();
                sound.PlayClick();
                break;
        }
    }

    private static void Step(SoundManager sound, int row, int by)
    {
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
