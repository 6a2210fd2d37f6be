/*
 * Paints fifteen trail pictures, each by a callback that Save wraps in a layer and then masks, so
 * the painters need not fade their own ends. Six of them go through Streak, which lays a blurred
 * band and a bright core and then calls a decorator such as Sparkle or Shards; the other nine have
 * painters of their own. Random detail comes from generators with fixed seeds, so the order and
 * number of draws are part of each picture: adding or moving one changes everything drawn after
 * it.
 */
using SkiaSharp;

namespace Tidebolt.AssetGen;

/// <summary>
/// Swim trails: streaks that are strongest at the right end (where the fish is) and fade to
/// nothing at the left end and at the top and bottom edges.
/// </summary>
public static class Trails
{
    /// <summary>
    /// The painters place things at fixed distances from Mid, up to 46 units in Digital, so a
    /// smaller H would crop them rather than shrink them.
    /// </summary>
    private const int W = 512;
    private const int H = 128;
    private const float Mid = H / 2f;

    public static void Generate()
    {
        // Sparkle decorates three trails, pink, rose gold and gold; their different seeds give
        // each its own scatter.
        Save("pink", c => Streak(c, new SKColor(0xFF, 0x8C, 0xC8), Art.White, 30, 101, Sparkle));
        Save("smoke", Smoke);
        Save("breeze", Breeze);
        Save("ice", c => Streak(c, new SKColor(0x9C, 0xE4, 0xFF), Art.White, 26, 102, Shards));
        Save("acid", c => Streak(c, new SKColor(0x9C, 0xFF, 0x2C), new SKColor(0xF0, 0xFF, 0xB0), 28, 103, Bubbles));
        Save("rainbow", Rainbow);
        Save("digital", Digital);
        Save("toxic", Toxic);
        Save("rose_gold", c => Streak(c, new SKColor(0xE0, 0x8C, 0x78), new SKColor(0xFF, 0xD4, 0xB8), 26, 104, Sparkle));
        Save("fire", Fire);
        Save("electric", Electric);
        Save("laser", Laser);
        Save("magic", c => Streak(c, new SKColor(0xA8, 0x5C, 0xFF), new SKColor(0xF0, 0xD8, 0xFF), 28, 105, Stars));
        Save("gold", c => Streak(c, new SKColor(0xFF, 0xC8, 0x2C), new SKColor(0xFF, 0xF4, 0xB8), 26, 106, Sparkle));
        Save("cosmic", Cosmic);
    }

    /// <summary>No screen shows a trail yet, so trails keep their logical size until one does.</summary>
    private static void Save(string name, Action<SKCanvas> draw) =>
        Art.SaveAtLogicalSize($"Sprites/trails/{name}", W, H, c =>
        {
            // The masks below multiply whatever is already on their surface, so the trail gets a
            // layer of its own, which Restore then lays on the canvas.
            c.SaveLayer();
            draw(c);
            // Fade out towards the tail end and soften the top and bottom.
            using var fade = new SKPaint
            {
                BlendMode = SKBlendMode.DstIn,
                Shader = Art.Linear(0, 0, W, 0, new[] { Art.Alpha(Art.White, 0), Art.Alpha(Art.White, 0.55f), Art.White }, new[] { 0f, 0.55f, 1f }),
            };
            // DstIn keeps the trail's colours and multiplies its alpha by the mask's, so only the
            // gradient's alpha matters. The two masks compound: at x = 282 the first leaves 0.55,
            // and where the second is at half strength about 0.28 remains.
            c.DrawRect(0, 0, W, H, fade);
            using var edges = new SKPaint
            {
                BlendMode = SKBlendMode.DstIn,
                Shader = Art.Linear(0, 0, 0, H, new[] { Art.Alpha(Art.White, 0), Art.White, Art.White, Art.Alpha(Art.White, 0) }, new[] { 0f, 0.18f, 0.82f, 1f }),
            };
            // Rows from about 23 to 105 pass unchanged; outside them alpha falls to zero at the
            // edge.
            c.DrawRect(0, 0, W, H, edges);
            c.Restore();
        });

    /// <summary>A tapering band: widest at the fish, thinning towards the tail.</summary>
    private static SKPath Taper(float halfWidth, float wobble = 0f, float phase = 0f)
    {
        var centre = new List<(float X, float Y)>();
        for (var x = 0f; x <= W; x += 8)
        {
            // The wobble dies away towards x = W, so every band meets the right edge at mid-height
            // whatever its phase. W is a multiple of 8, so the last point lands exactly on it.
            centre.Add((x, Mid + MathF.Sin(x / 70f + phase) * wobble * (1f - x / W)));
        }
        // A half width of 30 starts at 7.5 on the left and reaches 30 on the right.
        return Art.Ribbon(centre, t => halfWidth * (0.25f + 0.75f * t));
    }

    private static void Streak(SKCanvas c, SKColor color, SKColor core, float width, int seed, Action<SKCanvas, Random, SKColor> extra)
    {
        using var outer = Taper(width);
        // The gradient spans the band's full width at its right end. Further left the narrower
        // band covers only the strong middle of it, so the thin part does not turn pale.
        using var glow = Art.Fill(Art.Linear(0, Mid - width, 0, Mid + width, Art.Alpha(color, 0.2f), Art.Alpha(color, 0.95f), Art.Alpha(color, 0.2f)));
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
        c.DrawPath(outer, glow);
        using var inner = Taper(width * 0.35f);
        using var corePaint = Art.Fill(Art.Alpha(core, 0.9f));
        corePaint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
        c.DrawPath(inner, corePaint);
        // The decorator runs last, on top of the core, and takes the core's colour.
        extra(c, Art.Rng(seed), core);
    }

    private static void Sparkle(SKCanvas c, Random rng, SKColor color)
    {
        using var p = Art.Stroke(color, 3);
        for (var i = 0; i < 18; i++)
        {
            // Arms are at most 10 long, so a cross at the right limit, W - 10, just touches the
            // edge.
            var x = rng.Range(20, W - 10);
            var y = Mid + rng.Range(-38, 38);
            var s = rng.Range(4, 10);
            c.DrawLine(x - s, y, x + s, y, p);
            c.DrawLine(x, y - s, x, y + s, p);
        }
    }

    private static void Stars(SKCanvas c, Random rng, SKColor color)
    {
        using var p = Art.Fill(color);
        for (var i = 0; i < 14; i++)
        {
            var x = rng.Range(20, W - 10);
            var y = Mid + rng.Range(-40, 40);
            var s = rng.Range(6, 12);
            using var star = new SKPath();
            for (var k = 0; k < 10; k++)
            {
                var a = k * MathF.PI / 5f - MathF.PI / 2f;
                // Ten points, 36 degrees apart from straight up, alternate between the tip radius
                // and 0.4 of it, which makes five tips.
                var rr = k % 2 == 0 ? s : s * 0.4f;
                if (k == 0)
                {
                    star.MoveTo(x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr);
                }
                else
                {
                    star.LineTo(x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr);
                }
            }
            star.Close();
            c.DrawPath(star, p);
        }
    }

    private static void Shards(SKCanvas c, Random rng, SKColor color)
    {
        using var p = Art.Fill(Art.Alpha(color, 0.9f));
        using var e = Art.Stroke(new SKColor(0x4A, 0x9C, 0xD8), 2);
        for (var i = 0; i < 16; i++)
        {
            var x = rng.Range(20, W - 10);
            var y = Mid + rng.Range(-36, 36);
            var s = rng.Range(5, 11);
            // A tall diamond: s = 10 gives one 32 high and 12 wide.
            using var d = Art.Polygon((x, y - s * 1.6f), (x + s * 0.6f, y), (x, y + s * 1.6f), (x - s * 0.6f, y));
            c.DrawPath(d, p);
            c.DrawPath(d, e);
        }
    }

    private static void Bubbles(SKCanvas c, Random rng, SKColor color)
    {
        using var p = Art.Stroke(Art.Alpha(color, 0.9f), 3);
        for (var i = 0; i < 16; i++)
        {
            // Arguments are evaluated left to right, so each bubble draws its x, its y and then
            // its radius; swapping them would change the picture.
            c.DrawCircle(rng.Range(20, W - 10), Mid + rng.Range(-36, 36), rng.Range(3, 8), p);
        }
    }

    private static void Smoke(SKCanvas c)
    {
        var rng = Art.Rng(111);
        for (var i = 0; i < 34; i++)
        {
            var x = rng.Range(0, W);
            var t = x / W;
            // Puffs swell as they trail behind: a radius of about 40 at the left against 14 at the
            // right, give or take 4. The vertical scatter widens the same way, from 5 to 15.
            var r = 14 + (1f - t) * 26f + rng.Range(-4, 4);
            // Grey stops at 220, so adding 10 for the bluish tint cannot overflow the byte.
            var grey = (byte)rng.Range(150, 220);
            using var p = Art.Fill(Art.Alpha(new SKColor(grey, grey, (byte)(grey + 10)), 0.55f));
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            c.DrawCircle(x, Mid + rng.Range(-10, 10) * (1.5f - t), r, p);
        }
    }

    private static void Breeze(SKCanvas c)
    {
        var color = new SKColor(0xC8, 0xF4, 0xFF);
        for (var k = 0; k < 4; k++)
        {
            using var p = Art.Stroke(Art.Alpha(color, 0.85f), 6 - k);
            using var path = new SKPath();
            var y0 = Mid - 30 + k * 20;
            path.MoveTo(0, y0);
            for (var x = 0f; x <= W; x += 8)
            {
                // The phase shift of 1.3 per line keeps the four waves from running in step.
                path.LineTo(x, y0 + MathF.Sin(x / 60f + k * 1.3f) * 8f);
            }
            c.DrawPath(path, p);
        }
        using var curl = Art.Stroke(Art.Alpha(Art.White, 0.9f), 5);
        foreach (var x in new[] { 180f, 330f })
        {
            using var arc = new SKPath();
            // The arc starts at the bottom and runs clockwise over the left and top to the right,
            // leaving the lower-right quarter open as a curl.
            arc.AddArc(new SKRect(x - 18, Mid - 46, x + 18, Mid - 10), 90, 270);
            c.DrawPath(arc, curl);
        }
    }

    private static void Rainbow(SKCanvas c)
    {
        var hues = new[] { 0f, 30f, 55f, 120f, 200f, 265f };
        for (var i = 0; i < hues.Length; i++)
        {
            // The 2.5 is the middle index of six hues, giving offsets from -25 to 25; a different
            // number of hues needs a different middle.
            var offset = (i - 2.5f) * 10f;
            var centre = new List<(float X, float Y)>();
            for (var x = 0f; x <= W; x += 8)
            {
                centre.Add((x, Mid + offset * (0.35f + 0.65f * x / W)));
            }
            // Bands are 11 wide where their centres lie 10 apart, and both shrink by the same
            // factor towards the left, so neighbours overlap slightly all along and no gap shows.
            using var band = Art.Ribbon(centre, t => 5.5f * (0.35f + 0.65f * t));
            using var p = Art.Fill(Art.Hsv(hues[i], 0.75f, 1f));
            c.DrawPath(band, p);
        }
    }

    private static void Digital(SKCanvas c)
    {
        var rng = Art.Rng(121);
        for (var i = 0; i < 160; i++)
        {
            // Snapping to a grid of 12 with squares of 10 leaves gaps of 2 between cells: x = 100
            // becomes 96. Two squares either share a cell, where the later one wins, or do not
            // touch.
            var x = MathF.Floor(rng.Range(0, W) / 12f) * 12f;
            var t = x / W;
            // The scatter widens from 12 either side of the middle at the left to 46 at the right.
            var spread = 12 + t * 34;
            var y = MathF.Floor((Mid + rng.Range(-spread, spread)) / 12f) * 12f;
            using var p = new SKPaint { Color = rng.NextDouble() < 0.7 ? new SKColor(0x3C, 0xFF, 0x9C) : new SKColor(0x4C, 0xD8, 0xFF) };
            c.DrawRect(x, y, 10, 10, p);
        }
    }

    private static void Toxic(SKCanvas c)
    {
        var rng = Art.Rng(131);
        for (var i = 0; i < 30; i++)
        {
            var x = rng.Range(0, W);
            var r = rng.Range(10, 26);
            using var p = Art.Fill(Art.Alpha(rng.NextDouble() < 0.5 ? new SKColor(0x8C, 0x3C, 0xD8) : new SKColor(0x7C, 0xE8, 0x2C), 0.6f));
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5);
            c.DrawCircle(x, Mid + rng.Range(-18, 18), r, p);
        }
        // The rings go on with the blobs' generator, so a change in the number of blobs moves them
        // too.
        using var ring = Art.Stroke(Art.Alpha(new SKColor(0xD8, 0xFF, 0x8C), 0.9f), 3);
        for (var i = 0; i < 12; i++)
        {
            c.DrawCircle(rng.Range(30, W - 10), Mid + rng.Range(-34, 34), rng.Range(4, 9), ring);
        }
    }

    private static void Fire(SKCanvas c)
    {
        var rng = Art.Rng(141);
        var colors = new[] { new SKColor(0xFF, 0x3C, 0x10), new SKColor(0xFF, 0x8C, 0x1C), new SKColor(0xFF, 0xD8, 0x3C), new SKColor(0xFF, 0xF8, 0xC8) };
        for (var layer = 0; layer < colors.Length; layer++)
        {
            // Layers go from large and red to small and pale, at scales 1, 0.78, 0.56 and 0.34, so
            // each hotter colour leaves the one beneath showing round it.
            var scale = 1f - layer * 0.22f;
            for (var i = 0; i < 14; i++)
            {
                // The fourteenth tongue still starts at x = 24 or more; further ones could start
                // left of the canvas.
                var x = W - i * 36f - rng.Range(0, 20);
                var len = rng.Range(90, 160) * scale;
                var hw = 26 * scale * (0.3f + 0.7f * x / W);
                using var tongue = new SKPath();
                tongue.MoveTo(x, Mid - hw);
                // Each tongue runs from its upper root to a tip len further left and back to the
                // lower root; Close draws the straight right side.
                tongue.QuadTo(x - len * 0.5f, Mid - hw * 1.3f + rng.Range(-8, 8), x - len, Mid + rng.Range(-12, 12));
                tongue.QuadTo(x - len * 0.5f, Mid + hw * 1.3f + rng.Range(-8, 8), x, Mid + hw);
                tongue.Close();
                using var p = Art.Fill(Art.Alpha(colors[layer], 0.85f));
                p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
                c.DrawPath(tongue, p);
            }
        }
    }

    private static void Electric(SKCanvas c)
    {
        var rng = Art.Rng(151);
        for (var k = 0; k < 3; k++)
        {
            using var path = new SKPath();
            path.MoveTo(W, Mid);
            for (var x = W - 20f; x >= 0; x -= 22)
            {
                // The bolts share their starting point at the right edge, then stray up to about
                // 25 units near it and only about 11 at the far left.
                path.LineTo(x, Mid + rng.Range(-26, 26) * (0.4f + 0.6f * x / W));
            }
            // Each bolt is thinner than the last: glows of 12, 9 and 6, cores of 4, 3 and 2. Both
            // widths would reach zero at k = 4.
            using var glow = Art.Stroke(Art.Alpha(new SKColor(0xFF, 0xE8, 0x3C), 0.8f), 12 - k * 3);
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            glow.StrokeJoin = SKStrokeJoin.Miter;
            c.DrawPath(path, glow);
            using var core = Art.Stroke(k == 0 ? Art.White : new SKColor(0xFF, 0xF4, 0x9C), 4 - k);
            core.StrokeJoin = SKStrokeJoin.Miter;
            c.DrawPath(path, core);
        }
    }

    private static void Laser(SKCanvas c)
    {
        // The glow is transparent exactly at the top and bottom of its rectangle, so no hard edge
        // shows. The beam does not taper; its fading tail comes from Save alone.
        using var glow = Art.Fill(Art.Linear(0, Mid - 26, 0, Mid + 26, Art.Alpha(new SKColor(0xFF, 0x20, 0x40), 0f), Art.Alpha(new SKColor(0xFF, 0x20, 0x40), 0.9f), Art.Alpha(new SKColor(0xFF, 0x20, 0x40), 0f)));
        c.DrawRect(0, Mid - 26, W, 52, glow);
        using var beam = Art.Fill(new SKColor(0xFF, 0x5C, 0x6C));
        c.DrawRect(0, Mid - 8, W, 16, beam);
        using var core = Art.Fill(Art.White);
        c.DrawRect(0, Mid - 3, W, 6, core);
    }

    private static void Cosmic(SKCanvas c)
    {
        using var band = Taper(34, 6);
        using var nebula = Art.Fill(Art.Linear(0, Mid - 34, 0, Mid + 34, Art.Alpha(new SKColor(0x3C, 0x1C, 0x9C), 0.4f), new SKColor(0x6C, 0x2C, 0xC8), new SKColor(0x2C, 0x7C, 0xE8), Art.Alpha(new SKColor(0x1C, 0x1C, 0x6C), 0.4f)));
        nebula.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
        c.DrawPath(band, nebula);
        using var pink = Art.Fill(Art.Alpha(new SKColor(0xFF, 0x6C, 0xC8), 0.5f));
        pink.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10);
        // A different phase and a larger wobble make the pink strand weave across the band instead
        // of following its middle.
        using var inner = Taper(12, 10, 1.5f);
        c.DrawPath(inner, pink);
        var rng = Art.Rng(161);
        using var star = Art.Fill(Art.White);
        for (var i = 0; i < 60; i++)
        {
            c.DrawCircle(rng.Range(0, W), Mid + rng.Range(-30, 30), rng.Range(1, 3), star);
        }
        // Stars continues the generator the dots used, so the number of dots also decides where
        // the stars fall.
        Stars(c, rng, new SKColor(0xFF, 0xF4, 0xC8));
    }
}
