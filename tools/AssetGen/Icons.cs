using SkiaSharp;

namespace Tidebolt.AssetGen;

/// <summary>
/// The symbols on the square buttons, as single shapes centred on a button face, so they take the captions'
/// white fill, navy outline and drop shadow in one go.
/// </summary>
public static class Icons
{
    /// <summary>The symbol's height as a share of the face: leaves room for the outline and shadow.</summary>
    private const float Share = 0.56f;

    public static SKPath Cross(SKRect face)
    {
        var (cx, cy, s) = Frame(face);
        using var bar = Art.RoundRect(cx - 0.5f * s, cy - 0.13f * s, s, 0.26f * s, 0.13f * s);
        using var a = new SKPath(bar);
        a.Transform(SKMatrix.CreateRotationDegrees(45, cx, cy));
        using var b = new SKPath(bar);
        b.Transform(SKMatrix.CreateRotationDegrees(-45, cx, cy));
        return Union(a, b);
    }

    public static SKPath Pause(SKRect face)
    {
        var (cx, cy, s) = Frame(face);
        using var left = Art.RoundRect(cx - 0.36f * s, cy - 0.45f * s, 0.26f * s, 0.9f * s, 0.08f * s);
        using var right = Art.RoundRect(cx + 0.1f * s, cy - 0.45f * s, 0.26f * s, 0.9f * s, 0.08f * s);
        return Union(left, right);
    }

    /// <summary>A cog of eight square-ish teeth round a hub with a hole.</summary>
    public static SKPath Gear(SKRect face)
    {
        var (cx, cy, s) = Frame(face);
        var outer = 0.5f * s;
        var root = 0.36f * s;
        var gear = Art.Circle(cx, cy, root + 0.02f * s);
        for (var k = 0; k < 8; k++)
        {
            // Each tooth narrows a little towards its tip.
            using var tooth = Art.Polygon(
                (cx - 0.1f * s, cy - root + 0.04f * s), (cx - 0.075f * s, cy - outer),
                (cx + 0.075f * s, cy - outer), (cx + 0.1f * s, cy - root + 0.04f * s));
            tooth.Transform(SKMatrix.CreateRotationDegrees(k * 45f, cx, cy));
            var next = Union(gear, tooth);
            gear.Dispose();
            gear = next;
        }
        using var hole = Art.Circle(cx, cy, 0.15f * s);
        using (gear)
        {
            return gear.Op(hole, SKPathOp.Difference) ?? throw new InvalidOperationException("gear hole");
        }
    }

    /// <summary>A cup with two handles on a short stem and a plinth.</summary>
    public static SKPath Trophy(SKRect face)
    {
        var (cx, cy, s) = Frame(face);
        var top = cy - 0.46f * s;
        using var cup = new SKPath();
        cup.MoveTo(cx - 0.34f * s, top);
        cup.LineTo(cx + 0.34f * s, top);
        cup.CubicTo(cx + 0.34f * s, cy + 0.02f * s, cx + 0.2f * s, cy + 0.16f * s, cx, cy + 0.16f * s);
        cup.CubicTo(cx - 0.2f * s, cy + 0.16f * s, cx - 0.34f * s, cy + 0.02f * s, cx - 0.34f * s, top);
        cup.Close();
        var shape = new SKPath(cup);
        foreach (var side in new[] { -1f, 1f })
        {
            // A handle: a ring round the cup's shoulder, of which the cup hides the inner half.
            using var ring = new SKPath();
            ring.AddOval(SKRect.Create(cx + side * 0.3f * s - 0.16f * s, top + 0.05f * s, 0.32f * s, 0.34f * s));
            using var pen = Art.Stroke(Art.White, 0.09f * s);
            using var handle = pen.GetFillPath(ring);
            var next = Union(shape, handle);
            shape.Dispose();
            shape = next;
        }
        using var stem = Art.Polygon((cx - 0.07f * s, cy + 0.14f * s), (cx + 0.07f * s, cy + 0.14f * s),
            (cx + 0.11f * s, cy + 0.34f * s), (cx - 0.11f * s, cy + 0.34f * s));
        using var plinth = Art.RoundRect(cx - 0.27f * s, cy + 0.32f * s, 0.54f * s, 0.16f * s, 0.05f * s);
        using (shape)
        using (var withStem = Union(shape, stem))
        {
            return Union(withStem, plinth);
        }
    }

    public static SKPath Minus(SKRect face)
    {
        var (cx, cy, s) = Frame(face);
        return Art.RoundRect(cx - 0.42f * s, cy - 0.12f * s, 0.84f * s, 0.24f * s, 0.1f * s);
    }

    public static SKPath Plus(SKRect face)
    {
        var (cx, cy, s) = Frame(face);
        using var across = Art.RoundRect(cx - 0.42f * s, cy - 0.12f * s, 0.84f * s, 0.24f * s, 0.1f * s);
        using var down = Art.RoundRect(cx - 0.12f * s, cy - 0.42f * s, 0.24f * s, 0.84f * s, 0.1f * s);
        return Union(across, down);
    }

    /// <summary>A speaker: a box and a flaring cone.</summary>
    public static SKPath Speaker(SKRect face)
    {
        var (cx, cy, s) = Frame(face);
        var x = cx - 0.2f * s;
        using var box = Art.RoundRect(x - 0.28f * s, cy - 0.15f * s, 0.3f * s, 0.3f * s, 0.05f * s);
        using var cone = Art.Polygon((x - 0.02f * s, cy - 0.15f * s), (x + 0.26f * s, cy - 0.42f * s), (x + 0.26f * s, cy + 0.42f * s), (x - 0.02f * s, cy + 0.15f * s));
        return Union(box, cone);
    }

    /// <summary>Two sound waves in front of the speaker.</summary>
    public static SKPath Waves(SKRect face)
    {
        var (cx, cy, s) = Frame(face);
        var waves = new SKPath();
        foreach (var r in new[] { 0.22f, 0.38f })
        {
            using var arc = new SKPath();
            arc.AddArc(new SKRect(cx + 0.06f * s - r * s, cy - r * s, cx + 0.06f * s + r * s, cy + r * s), -45f, 90f);
            using var stroke = Art.Stroke(Art.White, 0.09f * s);
            stroke.StrokeCap = SKStrokeCap.Round;
            using var band = stroke.GetFillPath(arc);
            using var joined = waves.Op(band, SKPathOp.Union);
            waves.Dispose();
            waves = new SKPath(joined);
        }
        return waves;
    }

    /// <summary>A padlock, shut: a rounded body with a keyhole under its hoop.</summary>
    public static SKPath Padlock(SKRect face)
    {
        var (cx, cy, s) = Frame(face);
        using var body = Art.RoundRect(cx - 0.36f * s, cy - 0.06f * s, 0.72f * s, 0.56f * s, 0.1f * s);
        using var outer = Art.RoundRect(cx - 0.26f * s, cy - 0.5f * s, 0.52f * s, 0.7f * s, 0.26f * s);
        using var inner = Art.RoundRect(cx - 0.13f * s, cy - 0.37f * s, 0.26f * s, 0.6f * s, 0.13f * s);
        using var hoop = outer.Op(inner, SKPathOp.Difference) ?? throw new InvalidOperationException("padlock hoop");
        using var whole = Union(body, hoop);
        using var keyhole = Art.RoundRect(cx - 0.05f * s, cy + 0.08f * s, 0.1f * s, 0.24f * s, 0.05f * s);
        return whole.Op(keyhole, SKPathOp.Difference) ?? throw new InvalidOperationException("padlock keyhole");
    }

    /// <summary>The face's centre and the symbol's size; the centre sits a touch high, as captions do.</summary>
    private static (float Cx, float Cy, float Size) Frame(SKRect face) =>
        (face.MidX, face.MidY - 0.02f * face.Height, Share * face.Height);

    private static SKPath Union(SKPath a, SKPath b) => a.Op(b, SKPathOp.Union) ?? throw new InvalidOperationException("shapes would not join");
}
