/*
 * Builds the outlines of side-view cartoon fish and paints them on a Skia canvas, where y grows
 * downwards. Body turns a few measurements into a closed silhouette and also gives its edge at a
 * chosen x, so that added parts can meet the skin. In FishKit, the tail and fin methods return a
 * new path that the caller must dispose, while the drawing methods paint at once, so call order
 * decides what covers what. Rays, Bands and Spots return delegates that paint later, suited to
 * ShadedBody's pattern or Part's detail, which clip them to the shape before stroking its outline.
 */
using SkiaSharp;

namespace Tidebolt.AssetGen;

/// <summary>
/// A fish body described by its profile from nose (x0) to tail stalk (x1); fins and patterns
/// are placed with <see cref="TopAt"/> and <see cref="BottomAt"/>.
/// </summary>
public sealed class Body
{
    /// <summary>
    /// X0 and X1 must differ, because T divides by their distance.
    /// </summary>
    public float X0 { get; init; }
    public float X1 { get; init; }
    public float Cy { get; init; }
    /// <summary>
    /// Top and Bottom are both positive distances from the centre line to the deepest point, so
    /// back and belly can differ.
    /// </summary>
    public float Top { get; init; }
    public float Bottom { get; init; }
    /// <summary>Where along the length the body is deepest (0 nose, 1 stalk).</summary>
    public float Widest { get; init; } = 0.35f;
    /// <summary>0.5 gives a round nose, 1 a pointed one.</summary>
    public float Nose { get; init; } = 0.6f;
    /// <summary>Stalk height as a share of the deepest height.</summary>
    public float Stalk { get; init; } = 0.2f;
    /// <summary>How far the nose sits below (positive) the centre line, as a share of Top.</summary>
    public float NoseDrop { get; init; }

    /// <summary>
    /// Returns the share of full depth at t: 0 at the nose, 1 at Widest, Stalk at the tail. Widest
    /// must stay below 1, since the rear part divides by 1 - Widest. With the defaults, t = 0.175
    /// gives u = 0.5 and 0.75^0.6, about 0.84; t = 0.675 gives v = 0.5 and about 0.64.
    /// </summary>
    public float Profile(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (t < Widest)
        {
            var u = (Widest - t) / Widest;
            return MathF.Pow(MathF.Max(1f - u * u, 0f), Nose);
        }
        var v = (t - Widest) / (1f - Widest);
        // The cosine falls from 1 to -1, so the power term runs from 1 to 0 and the slope is level
        // at the widest point, leaving no kink there.
        return Stalk + (1f - Stalk) * MathF.Pow(0.5f + 0.5f * MathF.Cos(MathF.PI * v), 0.85f);
    }

    private float T(float x) => (x - X0) / (X1 - X0);

    /// <summary>
    /// The nose offset fades with the cube of the distance left: halfway along only an eighth
    /// remains, so the tail stays on Cy.
    /// </summary>
    private float Centre(float t) => Cy + NoseDrop * Top * MathF.Pow(1f - Math.Clamp(t, 0f, 1f), 3f);

    /// <summary>
    /// T may leave 0 to 1, but Profile and Centre both clamp it, so an x beyond either end gets
    /// that end's height.
    /// </summary>
    public float TopAt(float x) => Centre(T(x)) - Top * Profile(T(x));

    public float BottomAt(float x) => Centre(T(x)) + Bottom * Profile(T(x));

    /// <summary>
    /// Traces the back from nose to stalk, then the belly in reverse, which keeps the outline from
    /// crossing itself. The caller owns the path.
    /// </summary>
    public SKPath Path()
    {
        const int n = 120;
        var p = new SKPath();
        p.MoveTo(X0, Centre(0));
        for (var i = 1; i <= n; i++)
        {
            var x = X0 + (X1 - X0) * i / n;
            p.LineTo(x, TopAt(x));
        }
        // Stops at 1 because both edges meet in the nose point already set by MoveTo; Close draws
        // the last segment.
        for (var i = n; i >= 1; i--)
        {
            var x = X0 + (X1 - X0) * i / n;
            p.LineTo(x, BottomAt(x));
        }
        p.Close();
        return p;
    }
}

/// <summary>Fins, tails, eyes and shading shared by all the fish so they read as one cast.</summary>
public static class FishKit
{
    public const float Ow = 10f;

    public static void ShadedBody(SKCanvas c, SKPath body, SKColor top, SKColor belly, float y0, float y1,
        Action<SKCanvas>? pattern = null)
    {
        using var fill = Art.Fill(Art.Linear(0, y0, 0, y1, top, Art.Mix(top, belly, 0.5f), belly));
        c.DrawPath(body, fill);
        // The clip holds pattern and gloss inside the body. It must be lifted before the outline,
        // which straddles the edge and would lose its outer half.
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        pattern?.Invoke(c);
        Gloss(c, body.Bounds);
        c.Restore();
        using var s = Art.Stroke(Art.Navy, Ow);
        c.DrawPath(body, s);
    }

    /// <summary>A soft highlight on the upper front and a gentle shadow along the belly.</summary>
    public static void Gloss(SKCanvas c, SKRect b)
    {
        var hx = b.Left + b.Width * 0.38f;
        var hy = b.Top + b.Height * 0.28f;
        using var hi = Art.Fill(Art.Radial(hx, hy, b.Width * 0.42f, Art.Alpha(Art.White, 0.42f), Art.Alpha(Art.White, 0f)));
        c.DrawOval(new SKRect(hx - b.Width * 0.45f, hy - b.Height * 0.32f, hx + b.Width * 0.45f, hy + b.Height * 0.32f), hi);
        using var sh = Art.Fill(Art.Linear(0, b.Top + b.Height * 0.65f, 0, b.Bottom, Art.Alpha(Art.Navy, 0f), Art.Alpha(Art.Navy, 0.22f)));
        // Fills the whole bounding box, so the caller must have clipped to the body first.
        c.DrawRect(b, sh);
    }

    /// <summary>
    /// Fills, then draws the clipped detail, then strokes, so the outline covers the detail's cut
    /// ends. An outline of 0 or less leaves the edge bare.
    /// </summary>
    public static void Part(SKCanvas c, SKPath path, SKColor color, float outline = Ow, Action<SKCanvas>? detail = null)
    {
        var b = path.Bounds;
        using var fill = Art.Fill(Art.Linear(b.Left, b.Top, b.Right, b.Bottom, Art.Lighter(color, 0.18f), Art.Darker(color, 0.12f)));
        c.DrawPath(path, fill);
        if (detail != null)
        {
            c.Save();
            c.ClipPath(path, SKClipOperation.Intersect, true);
            detail(c);
            c.Restore();
        }
        if (outline > 0)
        {
            using var s = Art.Stroke(Art.Navy, outline);
            c.DrawPath(path, s);
        }
    }

    /// <summary>Thin fin rays fanning from a root point, drawn inside a clipped fin.</summary>
    public static Action<SKCanvas> Rays(float rx, float ry, float fromDeg, float toDeg, int count, float length, SKColor color)
    {
        return c =>
        {
            using var s = Art.Stroke(Art.Alpha(color, 0.55f), 4f);
            // Both end angles get a ray, so count is the number of gaps and must be at least 1:
            // -20 to 40 degrees with count 3 gives -20, 0, 20 and 40.
            for (var i = 0; i <= count; i++)
            {
                var a = (fromDeg + (toDeg - fromDeg) * i / count) * MathF.PI / 180f;
                c.DrawLine(rx, ry, rx + MathF.Cos(a) * length, ry + MathF.Sin(a) * length, s);
            }
        };
    }

    /// <summary>
    /// The root starts 30 units ahead of tx, so it can overlap the body. Here stalk is half the
    /// root's height in canvas units, unlike Body.Stalk. A smaller notch cuts deeper: len 100 and
    /// 0.45 put the fork at tx + 45.
    /// </summary>
    public static SKPath ForkTail(float tx, float cy, float len, float spread, float stalk, float notch = 0.45f)
    {
        var p = new SKPath();
        p.MoveTo(tx - 30, cy - stalk);
        p.QuadTo(tx + len * 0.45f, cy - spread * 0.35f, tx + len, cy - spread);
        p.QuadTo(tx + len * 0.7f, cy - spread * 0.35f, tx + len * notch, cy);
        p.QuadTo(tx + len * 0.7f, cy + spread * 0.35f, tx + len, cy + spread);
        p.QuadTo(tx + len * 0.45f, cy + spread * 0.35f, tx - 30, cy + stalk);
        p.Close();
        return p;
    }

    public static SKPath FanTail(float tx, float cy, float len, float spread, float stalk)
    {
        var p = new SKPath();
        p.MoveTo(tx - 30, cy - stalk);
        p.QuadTo(tx + len * 0.5f, cy - spread * 0.6f, tx + len * 0.95f, cy - spread);
        // The rear edge bulges past len: its middle lies at 1.175 times len, or tx + 117.5 for len
        // 100.
        p.CubicTo(tx + len * 1.25f, cy - spread * 0.45f, tx + len * 1.25f, cy + spread * 0.45f, tx + len * 0.95f, cy + spread);
        p.QuadTo(tx + len * 0.5f, cy + spread * 0.6f, tx - 30, cy + stalk);
        p.Close();
        return p;
    }

    /// <summary>A shark's tail: a tall upper lobe and a shorter lower one.</summary>
    public static SKPath CrescentTail(float tx, float cy, float len, float up, float down, float stalk)
    {
        var p = new SKPath();
        p.MoveTo(tx - 30, cy - stalk);
        p.QuadTo(tx + len * 0.55f, cy - up * 0.45f, tx + len, cy - up);
        // The inner corner sits at 0.42 of len and slightly below cy, giving the upper lobe the
        // larger share.
        p.QuadTo(tx + len * 0.6f, cy - up * 0.25f, tx + len * 0.42f, cy + down * 0.05f);
        p.QuadTo(tx + len * 0.62f, cy + down * 0.4f, tx + len * 0.78f, cy + down);
        p.QuadTo(tx + len * 0.3f, cy + down * 0.45f, tx - 30, cy + stalk);
        p.Close();
        return p;
    }

    /// <summary>A fin rising from a base on the body to a tip, with a curved leading edge.</summary>
    public static SKPath Fin(float ax, float ay, float bx, float by, float tipX, float tipY, float bulge = 0.25f)
    {
        var p = new SKPath();
        p.MoveTo(ax, ay);
        var mx = (ax + tipX) / 2f;
        var my = (ay + tipY) / 2f;
        // The leading edge turned by a quarter turn, at equal length, so bulge is a share of that
        // length and a negative one bends the other way. From (0, 0) to (0, -100), 0.25 moves the
        // control point 25 right and the curve's middle 12.5.
        var nx = -(tipY - ay);
        var ny = tipX - ax;
        p.QuadTo(mx + nx * bulge, my + ny * bulge, tipX, tipY);
        // The control point is the midpoint, so this trailing edge is straight.
        p.QuadTo((tipX + bx) / 2f, (tipY + by) / 2f, bx, by);
        p.Close();
        return p;
    }

    /// <summary>A rounded teardrop fin hanging from a root, pointing at an angle (degrees, 0 = right).</summary>
    public static SKPath Paddle(float x, float y, float len, float width, float angleDeg)
    {
        var p = new SKPath();
        p.MoveTo(0, -width * 0.5f);
        p.CubicTo(len * 0.6f, -width * 0.9f, len * 1.05f, -width * 0.4f, len, 0);
        p.CubicTo(len * 1.05f, width * 0.4f, len * 0.6f, width * 0.9f, 0, width * 0.5f);
        p.Close();
        // Rotation must come before the move, while the root is still at the origin; otherwise the
        // fin would swing away from (x, y).
        p.Transform(SKMatrix.CreateRotationDegrees(angleDeg).PostConcat(SKMatrix.CreateTranslation(x, y)));
        return p;
    }

    /// <summary>A friendly cartoon eye looking forward (left).</summary>
    public static void Eye(SKCanvas c, float x, float y, float r, float iris = 0.62f, float outline = Ow * 0.8f)
    {
        using var white = Art.Circle(x, y, r);
        Art.Outlined(c, white, Art.White, outline);
        // Shifts the iris by part of the spare white, leaving a rim in front: r 10 and iris 0.62
        // move it 2.66, so its edge reaches 8.86.
        var ix = x - r * (1f - iris) * 0.7f;
        using var irisPaint = Art.Fill(Art.Radial(ix, y, r * iris, new SKColor(0x2A, 0x3C, 0x6E), Art.Navy));
        c.DrawCircle(ix, y, r * iris, irisPaint);
        using var hi = Art.Fill(Art.White);
        c.DrawCircle(ix - r * iris * 0.35f, y - r * iris * 0.38f, r * iris * 0.34f, hi);
        c.DrawCircle(ix + r * iris * 0.38f, y + r * iris * 0.35f, r * iris * 0.14f, hi);
    }

    /// <summary>A small dark eye for sharks and the bigger, less cuddly cast.</summary>
    public static void SharkEye(SKCanvas c, float x, float y, float r)
    {
        using var e = Art.Fill(Art.Navy);
        c.DrawCircle(x, y, r, e);
        using var hi = Art.Fill(Art.White);
        c.DrawCircle(x - r * 0.3f, y - r * 0.35f, r * 0.32f, hi);
    }

    public static void Blush(SKCanvas c, float x, float y, float r)
    {
        using var p = Art.Fill(Art.Radial(x, y, r, Art.Alpha(new SKColor(0xFF, 0x6F, 0x8A), 0.55f), Art.Alpha(new SKColor(0xFF, 0x6F, 0x8A), 0f)));
        c.DrawOval(new SKRect(x - r, y - r * 0.7f, x + r, y + r * 0.7f), p);
    }

    public static void Smile(SKCanvas c, float x, float y, float w, float width = 7f)
    {
        using var p = Art.Stroke(Art.Navy, width);
        using var path = new SKPath();
        path.MoveTo(x - w * 0.5f, y - w * 0.15f);
        // The curve passes halfway to its control point: for w 40 the corners lie 6 above y and
        // the lowest point 4 below.
        path.QuadTo(x, y + w * 0.35f, x + w * 0.5f, y - w * 0.15f);
        c.DrawPath(path, p);
    }

    public static void Gills(SKCanvas c, float x, float y, float h, int count, float gap, float width = 5f)
    {
        using var p = Art.Stroke(Art.Alpha(Art.Navy, 0.7f), width);
        for (var i = 0; i < count; i++)
        {
            using var path = new SKPath();
            var gx = x + i * gap;
            path.MoveTo(gx, y - h * 0.5f);
            // Bows each slit towards the nose by 0.09 of h, half the control point's offset.
            path.QuadTo(gx - h * 0.18f, y, gx, y + h * 0.5f);
            c.DrawPath(path, p);
        }
    }

    /// <summary>Vertical bands across a body (drawn clipped to it).</summary>
    public static Action<SKCanvas> Bands(SKColor color, float edge, params (float X, float Width)[] bands)
    {
        return c =>
        {
            foreach (var (x, w) in bands)
            {
                using var path = new SKPath();
                // Bands span fixed canvas heights, -10 to 522, whatever the body's size. Both
                // sides bow left by 11 at mid-height, so the width holds.
                path.MoveTo(x - w / 2f, -10);
                path.QuadTo(x - w / 2f - 22f, 256, x - w / 2f, 522);
                path.LineTo(x + w / 2f, 522);
                path.QuadTo(x + w / 2f - 22f, 256, x + w / 2f, -10);
                path.Close();
                using var fill = Art.Fill(color);
                c.DrawPath(path, fill);
                if (edge > 0)
                {
                    using var s = Art.Stroke(Art.Navy, edge);
                    c.DrawPath(path, s);
                }
            }
        };
    }

    public static Action<SKCanvas> Spots(int seed, SKRect area, int count, float rMin, float rMax, SKColor color)
    {
        return c =>
        {
            // Seeding inside the delegate restarts the sequence on each call. Each spot draws x,
            // y, then radius, so changing that order alters the layout.
            var rng = Art.Rng(seed);
            using var p = Art.Fill(color);
            for (var i = 0; i < count; i++)
            {
                // Only centres are kept within area; a spot can reach past its edge by up to its
                // radius.
                c.DrawCircle(rng.Range(area.Left, area.Right), rng.Range(area.Top, area.Bottom), rng.Range(rMin, rMax), p);
            }
        };
    }
}
