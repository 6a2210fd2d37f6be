using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Timing;
using Tidebolt.Platform;
using Tidebolt.Rules;

namespace Tidebolt.Scripts.Screens;

/// <summary>
/// The SHARE buttons' one action and what they show afterwards: a plate near the top of the view with a bar that
/// fills while the clip is made, then for a few seconds the name it was saved under (or why it was not).
/// </summary>
public static class ClipNotice
{
    public const string SHARE_CAPTION = "SHARE";
    public const string MAKING = "MAKING CLIP";
    public const string SAVED = "CLIP SAVED";
    public const string FAILED = "NO CLIP";

    /// <summary>How long the notice of a clip made shows.</summary>
    public const float NOTICE_SECONDS = 4f;

    private static readonly Color BarFill = new(0.95f, 0.55f, 0.12f, 1f);

    /// <summary>When the clip's making ended, for how long its notice has shown.</summary>
    private static readonly HostStatic<double?> s_endedAt = new(static () => null);

    /// <summary>The file's name as it is, in the game's font: the glyphs would write it in capitals.</summary>
    /// <summary>The making line's texts, one per percent, made once each.</summary>
    private static readonly HostStatic<NumberText> s_making = new(static () => new NumberText(MAKING + " ", ""));

    private static readonly HostStatic<GuiStyle> s_nameStyle = new(static () => new GuiStyle { Alignment = TextAnchor.MiddleCenter });

    /// <summary>Whether this game can share clips at all (a window to draw them with).</summary>
    public static bool CanShare => PlatformServices.Current.Clips is not null;

    /// <summary>Whether a clip is being made: another SHARE starts nothing, and the plate says why.</summary>
    public static bool Busy => PlatformServices.Current.Clips?.Status is { Making: true };

    /// <summary>Starts a clip of <paramref name="run"/>; false while another is being made (or without a clip maker).</summary>
    public static bool Share(RunReplay? run)
    {
        if (run is null || PlatformServices.Current.Clips is not { } clips || !clips.Share(run))
        {
            return false;
        }
        s_endedAt.Value = null;
        SoundManager.Instance?.PlayClick();
        return true;
    }

    /// <summary>
    /// The SHARE of a standings row, too small for the word: a small button of the family in SHARE's blue, framed,
    /// with the mark of sending a picture out (an arrow rising out of a tray) in white.
    /// </summary>
    public static void DrawRowShare(Rect r, ButtonLook look)
    {
        var tint = look == ButtonLook.Pressed ? UiPalette.Pressed : Color.White;
        var face = look == ButtonLook.Pressed ? r.Offset(0f, UiDraw.PRESS_DEPTH * r.Height) : r;
        UiDraw.DrawRect(face, UiPalette.Blue * tint);
        UiDraw.DrawFrame(face, 0.06f * face.Height, UiPalette.PanelFrame * tint, outside: false);
        // The mark is drawn in a square of the face's height at its middle, in strokes of a tenth of it.
        var s = 0.8f * face.Height;
        var (x, y) = (face.X + (face.Width - s) / 2f, face.Y + 0.1f * face.Height);
        var stroke = 0.1f * s;
        var ink = Color.White * tint;
        UiDraw.DrawRect(x + 0.15f * s, y + 0.85f * s, 0.7f * s, stroke, ink);
        UiDraw.DrawRect(x + 0.15f * s, y + 0.55f * s, stroke, 0.3f * s, ink);
        UiDraw.DrawRect(x + 0.75f * s, y + 0.55f * s, stroke, 0.3f * s, ink);
        UiDraw.DrawRect(x + 0.45f * s, y + 0.3f * s, stroke, 0.45f * s, ink);
        // The arrow's head, a step wider for each stroke down.
        for (var step = 0; step < 3; step++)
        {
            var half = (step + 0.5f) * stroke;
            UiDraw.DrawRect(x + 0.5f * s - half, y + (0.05f + 0.08f * step) * s, 2f * half, 0.08f * s, ink);
        }
    }

    /// <summary>Draws the plate while a clip is made and its notice after, on every screen, over everything.</summary>
    public static void Draw(float w, float h)
    {
        if (PlatformServices.Current.Clips is not { Status: { } status } clips)
        {
            return;
        }
        if (!status.Making)
        {
            s_endedAt.Value ??= Time.UnscaledNow;
            if (Time.UnscaledNow - s_endedAt.Value.Value >= NOTICE_SECONDS)
            {
                s_endedAt.Value = null;
                clips.Dismiss();
                return;
            }
        }
        // Under the balance line and the run's score, over the top of every panel.
        var plate = new Rect(0.1f * w, 0.085f * h, 0.8f * w, 0.075f * h);
        UiDraw.DrawPlate(plate, UiPalette.Panel(0.92f));
        var line = new Rect(plate.X, plate.Y + 0.12f * plate.Height, plate.Width, 0.36f * plate.Height);
        if (status.Making)
        {
            UiDraw.Caption(line, s_making.Value.For((int)(status.Progress * 100)), Color.White);
            var bar = new Rect(plate.X + 0.08f * plate.Width, plate.Y + 0.62f * plate.Height, 0.84f * plate.Width, 0.18f * plate.Height);
            UiDraw.DrawRect(bar, UiPalette.Panel(1f));
            UiDraw.DrawRect(bar with { Width = bar.Width * (float)Math.Clamp(status.Progress, 0, 1) }, BarFill);
            return;
        }
        UiDraw.Caption(line, status.Saved is null ? FAILED : SAVED, status.Saved is null ? UiPalette.Red : UiPalette.Gold);
        var name = new Rect(plate.X, plate.Y + 0.56f * plate.Height, plate.Width, 0.3f * plate.Height);
        var style = s_nameStyle.Value;
        style.Font = Gui.Skin.Label.Font;
        style.FontSize = (int)MathF.Round(name.Height);
        style.WordWrap = false;
        style.TextColor = UiPalette.PaleText;
        Gui.Label(name, status.Saved ?? status.Failed ?? "", style);
    }
}
