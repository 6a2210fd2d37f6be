using SkiaSharp;

namespace Tidebolt.AssetGen;

/// <summary>Lettering from Debian's DejaVu Sans Bold, filled and outlined like the rest of the art.</summary>
public static class Text
{
    public const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private static readonly Lazy<SKTypeface> Face = new(() =>
        SKTypeface.FromFile(FontPath) ?? throw new FileNotFoundException("DejaVu Sans Bold is needed (Debian package fonts-dejavu-core)", FontPath));

    public static SKTypeface Typeface => Face.Value;

    public static SKFont Font(float size) => new(Typeface, size) { Edging = SKFontEdging.Antialias, Subpixel = true };

    /// <summary>The outline of a string with its baseline at y=0 and its left edge at x=0.</summary>
    public static SKPath Path(string text, float size, float tracking = 0f)
    {
        using var font = Font(size);
        var result = new SKPath();
        var x = 0f;
        foreach (var ch in text)
        {
            var s = ch.ToString();
            using var glyph = font.GetTextPath(s, new SKPoint(x, 0));
            result.AddPath(glyph);
            x += font.MeasureText(s) + tracking;
        }
        return result;
    }

    /// <summary>
    /// Draws text centred in a box, scaled down to fit its width, with a navy outline and optional
    /// fill shader; the cap height takes the given share of the box height.
    /// </summary>
    public static void Centered(SKCanvas c, string text, SKRect box, float capShare, SKPaint fill, float outline,
        SKColor? outlineColor = null, float tracking = 0.02f, float shadow = 0f)
    {
        using var font = Font(100);
        var capHeight = -font.Metrics.CapHeight;
        if (capHeight <= 0)
        {
            capHeight = 73f;
        }
        var size = 100f * box.Height * capShare / capHeight;
        using var path = Path(text, size, size * tracking);
        var bounds = path.TightBounds;
        var maxWidth = box.Width - outline * 2f;
        var scale = bounds.Width > maxWidth ? maxWidth / bounds.Width : 1f;
        // Move the outline itself into place (not the canvas) so gradient fills use box coordinates.
        var place = SKMatrix.CreateTranslation(-bounds.MidX, -bounds.MidY)
            .PostConcat(SKMatrix.CreateScale(scale, scale))
            .PostConcat(SKMatrix.CreateTranslation(box.MidX, box.MidY));
        path.Transform(place);
        Inked(c, path, fill, outline, outlineColor, shadow);
    }

    /// <summary>A shape drawn like lettering: a soft navy drop shadow, then the outline, then the fill on top.</summary>
    public static void Inked(SKCanvas c, SKPath path, SKPaint fill, float outline, SKColor? outlineColor = null, float shadow = 0f)
    {
        if (shadow > 0)
        {
            using var shadowPath = new SKPath(path);
            shadowPath.Offset(0, shadow);
            using var sh = Art.Stroke(Art.Alpha(Art.Navy, 0.55f), outline * 2f);
            c.DrawPath(shadowPath, sh);
            using var shf = Art.Fill(Art.Alpha(Art.Navy, 0.55f));
            c.DrawPath(shadowPath, shf);
        }
        if (outline > 0)
        {
            using var stroke = Art.Stroke(outlineColor ?? Art.Navy, outline * 2f);
            c.DrawPath(path, stroke);
        }
        c.DrawPath(path, fill);
    }
}
