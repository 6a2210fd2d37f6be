using System.Globalization;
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
    private static readonly HostStatic<GuiStyle> s_nameStyle = new(static () => new GuiStyle { Alignment = TextAnchor.MiddleCenter });

    /// <summary>Whether this game can share clips at all (a window to draw them with).</summary>
    public static bool CanShare => PlatformServices.Current.Clips is not null;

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
            UiDraw.Caption(line, string.Create(CultureInfo.InvariantCulture, $"{MAKING} {(int)(status.Progress * 100)}"), Color.White);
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
