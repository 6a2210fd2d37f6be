using SkiaSharp;

namespace Tidebolt.AssetGen;

/// <summary>
/// The score and label font: white letters (tinted in game) with a navy outline and a soft drop shadow, so a text
/// reads over kelp, coral, sand or a fish; all the same height and sharing one baseline, each as wide as its ink.
/// </summary>
public static class Glyphs
{
    private const int Height = 128;
    private const float Outline = 7f;
    private const float Shadow = 5f;
    private const float Pad = 2f;

    public static void Generate()
    {
        var chars = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";
        const float size = 100f;
        var paths = chars.ToDictionary(ch => ch, ch => Text.Path(ch.ToString(), size));

        var top = paths.Values.Min(p => p.TightBounds.Top);
        var bottom = paths.Values.Max(p => p.TightBounds.Bottom);
        var scale = (Height - 2f * (Outline + Pad) - Shadow) / (bottom - top);

        foreach (var (ch, path) in paths)
        {
            var b = path.TightBounds;
            var width = (int)MathF.Ceiling(b.Width * scale + 2f * (Outline + Pad) + Shadow);
            var logical = new SKSizeI(width, Height);
            Art.Save($"Sprites/font/{ch}", logical, Drawn.Glyph(logical), c =>
            {
                c.Translate(Outline + Pad, Outline + Pad);
                c.Scale(scale);
                c.Translate(-b.Left, -top);
                using var shadow = new SKPath(path);
                shadow.Offset(Shadow / scale, Shadow / scale);
                using var shadowInk = Art.Stroke(Art.Alpha(Art.Navy, 0.6f), Outline * 2f / scale);
                c.DrawPath(shadow, shadowInk);
                using var stroke = Art.Stroke(Art.Navy, Outline * 2f / scale);
                c.DrawPath(path, stroke);
                using var fill = Art.Fill(Art.White);
                c.DrawPath(path, fill);
            });
            path.Dispose();
        }
    }
}
