/*
 * Draws the column sprites as 1024 by 192 images with SkiaSharp. Generate pairs an output path
 * with a drawing method, and Save hands both to Art.Save with the common size and the Drawn.Column
 * setting. A typical drawing method builds a closed path with Capsule or from its own points, then
 * calls Body, which fills it, runs a detail callback clipped to it and strokes the outline; Pixel
 * paints squares directly instead. Within a drawing, order is layering: later calls cover earlier
 * ones, so halos go down before Body and shines come near the end. Drawings share only constants,
 * helpers and the two fixed KelpLook values, so none depends on another having run.
 */
using SkiaSharp;

namespace Tidebolt.AssetGen;

/// <summary>
/// Column pieces: the art runs along the texture's x axis and is stretched 3 to 9 units long in
/// game, so details are bands, stripes and gradients across the width, and both ends are caps
/// (the upper piece shows its left end to the gap, the lower piece its right end).
/// </summary>
public static class Columns
{
    /// <summary>
    /// Many coordinates below are plain pixel numbers chosen for this 1024 by 192 size (Pixel also
    /// needs both sides to divide by 16), so changing W or H means revisiting the drawings, not
    /// just these constants.
    /// </summary>
    private const int W = 1024;
    private const int H = 192;
    /// <summary>
    /// The float divisor keeps this a float: 96, the line about which ribs, beams and tips are
    /// placed.
    /// </summary>
    private const float Mid = H / 2f;
    private const float Ow = 6f;

    /// <summary>
    /// Kelp is registered twice with different looks; the other entries each have their own method.
    /// The strings are the output paths passed on to Art.Save, so renaming one moves the sprite
    /// without touching its drawing.
    /// </summary>
    public static void Generate()
    {
        Save("Sprites/seaweed", c => Kelp(c, PlainKelp));
        Save("Sprites/platform_new", c => Kelp(c, NeonKelp));
        Save("Sprites/coral_reef", Coral);
        Save("Sprites/powerbars/wood", Wood);
        Save("Sprites/powerbars/bamboo", Bamboo);
        Save("Sprites/powerbars/stone", Stone);
        Save("Sprites/powerbars/cloud", Cloud);
        Save("Sprites/powerbars/ice", Ice);
        Save("Sprites/powerbars/chrome", Chrome);
        Save("Sprites/powerbars/pixel", Pixel);
        Save("Sprites/powerbars/slime", Slime);
        Save("Sprites/powerbars/jelly", Jelly);
        Save("Sprites/powerbars/sushi", Sushi);
        Save("Sprites/powerbars/candy", Candy);
        Save("Sprites/powerbars/hazard", Hazard);
        Save("Sprites/powerbars/lava", Lava);
        Save("Sprites/powerbars/neon_energy", NeonEnergy);
        Save("Sprites/powerbars/plasma", Plasma);
        Save("Sprites/powerbars/gold", Gold);
        Save("Sprites/powerbars/hologram", Hologram);
        Save("Sprites/powerbars/galaxy", Galaxy);
    }

    private static void Save(string path, Action<SKCanvas> draw) => Art.Save(path, new SKSizeI(W, H), Drawn.Column, draw);

    /// <summary>
    /// The gradient runs from y = 0 to y = H of the texture, not of the shape being filled. A
    /// narrow rectangle therefore shows only its slice: one covering y 74 to 100 gets the colours
    /// from about 39% to 52% of the way down. The first colour is the top one.
    /// </summary>
    private static SKShader Across(params SKColor[] colors) => Art.Linear(0, 0, 0, H, colors);

    /// <summary>A bar with rounded caps at both ends, inset from the texture edges.</summary>
    private static SKPath Capsule(float inset = 10f, float radius = 70f) =>
        Art.RoundRect(inset, inset, W - 2 * inset, H - 2 * inset, radius);

    /// <summary>
    /// Paints in three layers: fill, detail, outline. The caller keeps ownership of the path, and
    /// the detail callback runs before this returns, so it can use paints, paths and generators
    /// that the caller still holds. A null outlineColor means navy, and an outline of 0 or less
    /// draws no stroke.
    /// </summary>
    private static void Body(SKCanvas c, SKPath path, SKShader fill, Action<SKCanvas>? detail = null, float outline = Ow,
        SKColor? outlineColor = null)
    {
        using var p = Art.Fill(fill);
        c.DrawPath(path, p);
        if (detail != null)
        {
            // Save and Restore bracket the clip so that it applies to the detail alone. Details
            // rely on it: they draw full-width rectangles and lines that overrun the shape and are
            // trimmed here.
            c.Save();
            c.ClipPath(path, SKClipOperation.Intersect, true);
            detail(c);
            c.Restore();
        }
        // Stroked after Restore because a stroke is centred on its path: under the clip its outer
        // half would be lost. Coming last, it also covers the cut edges of the detail. With the
        // default width of 6, a capsule inset by 10 reaches to 7 pixels from the texture edge.
        if (outline > 0)
        {
            using var s = Art.Stroke(outlineColor ?? Art.Navy, outline);
            c.DrawPath(path, s);
        }
    }

    /// <summary>A soft light streak along the length, the shine that makes a bar look round.</summary>
    private static void Shine(SKCanvas c, float y, float width, float alpha)
    {
        // The width is a half-height: y = 66 with width 18 covers 48 to 84, clear at both edges
        // and strongest at 66. The gradient and the rectangle must keep the same bounds, or the
        // streak would end in a hard edge.
        using var p = Art.Fill(Art.Linear(0, y - width, 0, y + width, Art.Alpha(Art.White, 0), Art.Alpha(Art.White, alpha), Art.Alpha(Art.White, 0)));
        c.DrawRect(0, y - width, W, width * 2, p);
    }

    /// <summary>Bands across the width every <paramref name="step"/> pixels, clear of the caps.</summary>
    private static IEnumerable<float> Every(float step, float from = 90f)
    {
        // The + 1 lets a position exactly at W - from through: Every(56, 64) ends on 960. When the
        // step doesn't divide the span, the right margin is wider than the left, as with
        // Every(200, 120), which gives 120, 320, 520 and 720. The step must be positive for the
        // loop to end.
        for (var x = from; x < W - from + 1; x += step)
        {
            yield return x;
        }
    }

    /// <summary>
    /// Makes a stroke whose edges are blurred by a mask filter, so the colour spreads beyond its
    /// width. Each call returns a new paint that the caller disposes, which is why callers hold it
    /// in a using.
    /// </summary>
    private static SKPaint Glow(SKColor color, float width, float blur)
    {
        var p = Art.Stroke(color, width);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        return p;
    }

    /// <summary>
    /// Kelp drawn as the coral's sibling: the same navy outline, three-stop shading across the width with a
    /// soft shine, translucent grooves and light knobs, in warm olive greens that sit beside the coral's pinks.
    /// </summary>
    private static void Kelp(SKCanvas c, KelpLook look)
    {
        // The seed belongs to the look, so the two kelps get different ruffles. The generator is
        // used only for the edge, one top and one bottom value per step; an extra draw in that
        // loop would change the ruffles after it.
        var rng = Art.Rng(look.Seed);
        // A ruffled edge: bumps of uneven height along the length, rounded off at both caps.
        var pts = new List<(float X, float Y)>();
        const int n = 30;
        var top = new float[n + 1];
        var bottom = new float[n + 1];
        for (var i = 0; i <= n; i++)
        {
            // Top and bottom alternate on opposite parities, so a bump on one side faces a dip on
            // the other and the blade seems to sway. At even i the top lies about 16 to 20 and the
            // bottom about 158 to 165; at odd i the top dips to about 27 to 34 while the bottom
            // reaches 172 to 176.
            top[i] = 16 + (i % 2 == 0 ? rng.Range(0, 4) : rng.Range(11, 18));
            bottom[i] = H - 16 - (i % 2 == 1 ? rng.Range(0, 4) : rng.Range(11, 18));
        }
        // The points go once round the blade: top edge left to right, right tip, bottom edge right
        // to left, left tip. Reversing the second loop's direction would make the outline cross
        // itself. The ruffles span x 44 to 980, leaving 36 pixels at each end to taper to the tips
        // at 8 and 1016.
        for (var i = 0; i <= n; i++)
        {
            pts.Add((44 + (W - 88f) * i / n, top[i]));
        }
        pts.Add((W - 8, Mid));
        for (var i = n; i >= 0; i--)
        {
            pts.Add((44 + (W - 88f) * i / n, bottom[i]));
        }
        pts.Add((8, Mid));
        using var blade = Art.Smooth(pts.ToArray());
        Body(c, blade, Across(look.Top, look.Middle, look.Bottom), p =>
        {
            // Veins run from the midrib out to the ruffles, all slanting the same way like a leaf's.
            using var vein = Art.Stroke(Art.Alpha(look.Groove, 0.38f), 4);
            foreach (var x in Every(56, 64))
            {
                foreach (var side in new[] { -1f, 1f })
                {
                    using var path = new SKPath();
                    // The side value mirrors the vein about the midrib while x grows on both
                    // sides, which gives the common slant. Veins end 70 pixels from Mid, at y 26
                    // or 166, which can lie past a dip in the ruffles; the clip in Body cuts them
                    // there.
                    path.MoveTo(x, Mid + side * 14);
                    path.QuadTo(x + 18, Mid + side * 40, x + 40, Mid + side * 70);
                    p.DrawPath(path, vein);
                }
            }
            using var ribEdge = Art.Stroke(Art.Alpha(look.Groove, 0.5f), 5);
            foreach (var edge in new[] { -12f, 12f })
            {
                using var line = Midrib(edge);
                p.DrawPath(line, ribEdge);
            }
            // The look's own rib goes over the two groove lines and under the bladders and the
            // shine. Its canvas is already clipped to the blade, so it can draw the full width.
            look.Rib(p);
            // Gas bladders along both edges, the kelp's answer to the coral's polyps.
            using var bladder = Art.Fill(Art.Alpha(look.Bladder, 0.9f));
            using var bladderRim = Art.Stroke(Art.Alpha(look.Groove, 0.55f), 3);
            using var bladderShine = Art.Fill(Art.Alpha(Art.White, 0.75f));
            foreach (var x in Every(112, 100))
            {
                // Each step places an upper bladder at x and a lower one at x + 56, half the step
                // of 112, so the two rows are staggered rather than facing each other.
                foreach (var (fx, fy) in new[] { (x, 44f), (x + 56, H - 44f) })
                {
                    p.DrawOval(new SKRect(fx - 13, fy - 10, fx + 13, fy + 10), bladder);
                    p.DrawOval(new SKRect(fx - 13, fy - 10, fx + 13, fy + 10), bladderRim);
                    p.DrawCircle(fx - 4, fy - 4, 3.5f, bladderShine);
                }
            }
            Shine(p, 66, 18, 0.25f);
        });
    }

    /// <summary>A line along the kelp's gently waving midrib, <paramref name="offset"/> off its centre.</summary>
    private static SKPath Midrib(float offset)
    {
        var line = new SKPath();
        line.MoveTo(0, Mid + offset);
        // The wave is 192 pixels long and 4 high, sampled every 32 pixels: at x = 32 it adds
        // sin(60°) × 4, about 3.5. It depends on x alone, so lines with different offsets stay
        // parallel. It is zero at x = 0, matching the MoveTo. The caller disposes the path.
        for (var x = 32f; x <= W; x += 32)
        {
            line.LineTo(x, Mid + offset + MathF.Sin(x / 96f * MathF.PI) * 4f);
        }
        return line;
    }

    /// <summary>
    /// Holds what differs between kelps; the shared geometry stays in Kelp. Top, Middle and Bottom
    /// are the gradient stops down the width, Groove colours the veins, rib edges and bladder rims,
    /// and Rib is a callback that draws the centre on the clipped canvas.
    /// </summary>
    private sealed record KelpLook(int Seed, SKColor Top, SKColor Middle, SKColor Bottom, SKColor Groove, SKColor Bladder, Action<SKCanvas> Rib);

    /// <summary>The fallback seaweed: plain kelp with a pale midrib.</summary>
    private static readonly KelpLook PlainKelp = new(31,
        new SKColor(0x8E, 0xB8, 0x3E), new SKColor(0xC8, 0xD8, 0x62), new SKColor(0x62, 0x92, 0x30),
        new SKColor(0x3A, 0x5A, 0x16), new SKColor(0xF0, 0xE2, 0x8A), p =>
        {
            using var rib = Art.Fill(Art.Alpha(new SKColor(0xF4, 0xF0, 0xA8), 0.55f));
            p.DrawRect(0, Mid - 9, W, 18, rib);
        });

    /// <summary>The default "Neon" style: the same kelp, a shade deeper, with a softly glowing vein down its middle.</summary>
    private static readonly KelpLook NeonKelp = new(32,
        new SKColor(0x6E, 0xAE, 0x42), new SKColor(0xAE, 0xD4, 0x5C), new SKColor(0x4A, 0x86, 0x2E),
        new SKColor(0x2A, 0x4E, 0x14), new SKColor(0xE6, 0xFF, 0xB8), p =>
        {
            using var glow = Glow(Art.Alpha(new SKColor(0x9C, 0xFF, 0xD0), 0.75f), 16, 7);
            using var core = Art.Stroke(new SKColor(0xEC, 0xFF, 0xE4), 5);
            using var vein = Midrib(0);
            p.DrawPath(vein, glow);
            p.DrawPath(vein, core);
        });

    /// <summary>
    /// Unlike the kelp, both edges dip on the same odd steps, so the piece swells and narrows
    /// evenly: y 18 to 174 at even i, 34 to 158 at odd i. Points are 14.75 pixels apart and, as in
    /// Kelp, run round the shape in one direction.
    /// </summary>
    private static void Coral(SKCanvas c)
    {
        // A knobbly edge made of bumps along the length, rounded off at both caps.
        var pts = new List<(float X, float Y)>();
        const int n = 64;
        for (var i = 0; i <= n; i++)
        {
            var x = 40 + (W - 80f) * i / n;
            pts.Add((x, 18 + (i % 2 == 0 ? 0 : 16)));
        }
        pts.Add((W - 8, Mid));
        for (var i = n; i >= 0; i--)
        {
            var x = 40 + (W - 80f) * i / n;
            pts.Add((x, H - 18 - (i % 2 == 0 ? 0 : 16)));
        }
        pts.Add((8, Mid));
        using var shape = Art.Smooth(pts.ToArray());
        Body(c, shape, Across(new SKColor(0xFF, 0x7A, 0x8C), new SKColor(0xFF, 0xA0, 0x6A), new SKColor(0xE8, 0x5A, 0x70)), p =>
        {
            using var groove = Art.Stroke(Art.Alpha(new SKColor(0xB0, 0x30, 0x50), 0.5f), 5);
            foreach (var y in new[] { 60f, 96f, 132f })
            {
                using var line = new SKPath();
                line.MoveTo(0, y);
                for (var x = 0f; x <= W; x += 32)
                {
                    // A step of 32 is a quarter of this 128-pixel wave, so the offsets go 0, 6, 0,
                    // -6 and the groove is a chain of straight segments. A smaller step would make
                    // it a smooth curve.
                    line.LineTo(x, y + MathF.Sin(x / 64f * MathF.PI) * 6f);
                }
                p.DrawPath(line, groove);
            }
            using var polyp = Art.Stroke(Art.Alpha(new SKColor(0xFF, 0xE6, 0xC8), 0.85f), 6);
            foreach (var x in Every(48, 60))
            {
                p.DrawLine(x, 42, x + 10, 42, polyp);
                // The lower row is shifted by 24, half the step of 48, so its dashes fall between
                // those of the upper row.
                p.DrawLine(x + 24, 150, x + 34, 150, polyp);
            }
            Shine(p, 70, 18, 0.25f);
        });
    }

    private static void Wood(SKCanvas c)
    {
        using var plank = Capsule(10, 40);
        Body(c, plank, Across(new SKColor(0x8A, 0x55, 0x2C), new SKColor(0xC0, 0x82, 0x48), new SKColor(0x7A, 0x48, 0x24)), p =>
        {
            using var grain = Art.Stroke(Art.Alpha(new SKColor(0x5A, 0x34, 0x18), 0.55f), 3);
            for (var i = 0; i < 9; i++)
            {
                // Nine lines from y 30 to 166. The i * 1.7 phase shifts each wave against its
                // neighbour so the grain doesn't look like copies. It also makes the first segment
                // a small vertical jump at x = 0, which is hidden because the plank starts at x =
                // 10.
                var y = 30 + i * 17f;
                using var line = new SKPath();
                line.MoveTo(0, y);
                for (var x = 0f; x <= W; x += 16)
                {
                    line.LineTo(x, y + MathF.Sin(x / 180f + i * 1.7f) * 5f);
                }
                p.DrawPath(line, grain);
            }
            using var band = Art.Fill(Across(new SKColor(0x55, 0x5E, 0x6A), new SKColor(0xB8, 0xC0, 0xC8), new SKColor(0x55, 0x5E, 0x6A)));
            using var edge = Art.Stroke(Art.Navy, 4);
            // The bands are 24 wide, so W - 84 mirrors 60: they cover 60 to 84 and 940 to 964,
            // each 60 pixels from its end.
            foreach (var x in new[] { 60f, W - 84f })
            {
                p.DrawRect(x, 0, 24, H, band);
                p.DrawRect(x, 0, 24, H, edge);
            }
            Shine(p, 60, 14, 0.2f);
        });
    }

    private static void Bamboo(SKCanvas c)
    {
        using var stem = Capsule(12, 36);
        Body(c, stem, Across(new SKColor(0x5E, 0x8E, 0x22), new SKColor(0xB8, 0xD8, 0x5A), new SKColor(0x4E, 0x7A, 0x1C)), p =>
        {
            using var node = Art.Fill(Across(new SKColor(0x4A, 0x6E, 0x18), new SKColor(0x9A, 0xBE, 0x3E), new SKColor(0x3C, 0x5E, 0x14)));
            using var nodeEdge = Art.Stroke(Art.Alpha(Art.Navy, 0.7f), 3);
            foreach (var x in Every(168, 100))
            {
                p.DrawRect(x - 6, 0, 12, H, node);
                p.DrawLine(x - 6, 0, x - 6, H, nodeEdge);
                p.DrawLine(x + 6, 0, x + 6, H, nodeEdge);
            }
            Shine(p, 66, 14, 0.35f);
            using var cut = Art.Fill(new SKColor(0xE8, 0xE0, 0x9A));
            using var cutEdge = Art.Stroke(Art.Alpha(new SKColor(0x8A, 0x7A, 0x3A), 0.8f), 4);
            // The cut faces come after the shine so the streak doesn't run across them. Centred 32
            // pixels from each texture end, they show on whichever end faces the gap.
            foreach (var x in new[] { 32f, W - 32f })
            {
                p.DrawOval(new SKRect(x - 14, 26, x + 14, H - 26), cut);
                p.DrawOval(new SKRect(x - 14, 26, x + 14, H - 26), cutEdge);
            }
        });
    }

    private static void Stone(SKCanvas c)
    {
        using var pillar = Capsule(10, 50);
        // One generator feeds joints, cracks and moss in turn, so changing the number of draws in
        // one step also moves everything drawn after it.
        var rng = Art.Rng(41);
        Body(c, pillar, Across(new SKColor(0x6C, 0x72, 0x80), new SKColor(0xA8, 0xAE, 0xB8), new SKColor(0x5C, 0x62, 0x70)), p =>
        {
            using var joint = Art.Stroke(Art.Alpha(new SKColor(0x2E, 0x32, 0x40), 0.8f), 5);
            var x = 70f;
            var row = 0;
            // Each pass draws a slightly tilted upright joint and a horizontal one reaching to the
            // next upright, then moves on by a random block length of 110 to 170. That lower bound
            // is what guarantees the loop ends. Alternate blocks split at y 96 and 76.8 so the
            // horizontal joints don't line up, and Min stops the last one at W - 60.
            while (x < W - 60)
            {
                var next = x + rng.Range(110, 170);
                p.DrawLine(x, 0, x + rng.Range(-8, 8), H, joint);
                var split = row % 2 == 0 ? H * 0.5f : H * 0.4f;
                p.DrawLine(x, split, MathF.Min(next, W - 60), split + rng.Range(-6, 6), joint);
                x = next;
                row++;
            }
            using var crack = Art.Stroke(Art.Alpha(new SKColor(0x3A, 0x3E, 0x4A), 0.6f), 3);
            for (var i = 0; i < 10; i++)
            {
                var cx = rng.Range(100, W - 100);
                var cy = rng.Range(30, H - 30);
                using var path = Art.SmoothOpen((cx, cy), (cx + rng.Range(10, 30), cy + rng.Range(-14, 14)), (cx + rng.Range(30, 60), cy + rng.Range(-20, 20)));
                p.DrawPath(path, crack);
            }
            using var moss = Art.Fill(Art.Alpha(new SKColor(0x5A, 0x9A, 0x4A), 0.7f));
            for (var i = 0; i < 14; i++)
            {
                var mx = rng.Range(60, W - 60);
                // Moss covers y 154 to 184, just past the pillar's lower edge at 182, so the clip
                // makes it sit flush with the bottom.
                p.DrawRect(mx, H - 38, rng.Range(20, 60), 30, moss);
            }
            Shine(p, 58, 16, 0.18f);
        });
    }

    private static void Cloud(SKCanvas c)
    {
        using var puff = new SKPath();
        puff.AddRoundRect(new SKRect(12, 34, W - 12, H - 34), 60, 60);
        // Upper puffs are centred on x and lower ones on x + 28, half the step, so the two edges
        // billow out of step. Being 80 wide at a spacing of 56, neighbours overlap and leave no
        // gaps.
        for (var x = 50f; x <= W - 50; x += 56)
        {
            puff.AddOval(new SKRect(x - 40, 14, x + 40, 84));
            puff.AddOval(new SKRect(x - 12, H - 84, x + 68, H - 14));
        }
        // Merges the overlapping ovals and the core into one outline; without it Body's stroke
        // would trace each oval inside the cloud too. Simplify gives null if it fails, and then a
        // copy of the unmerged path is used, so that each using disposes its own object.
        using var simple = puff.Simplify() ?? new SKPath(puff);
        Body(c, simple, Across(Art.White, new SKColor(0xEE, 0xF4, 0xFF), new SKColor(0xB8, 0xCC, 0xEE)), p =>
        {
            using var shade = Art.Fill(Art.Alpha(new SKColor(0x9C, 0xB4, 0xE0), 0.35f));
            p.DrawRect(0, H * 0.62f, W, H, shade);
        }, 6, new SKColor(0x4A, 0x62, 0x9A));
    }

    private static void Ice(SKCanvas c)
    {
        // Jagged icicle tips at both ends, translucent body with frosty streaks.
        using var shape = new SKPath();
        // The corners run clockwise from the left tip. At each end the edge goes tip, small spike,
        // notch, shoulder: (4, 96), (40, 50), (60, 70), (80, 14). The right end uses the same
        // distances from W, so a change to one end needs its mirror.
        shape.MoveTo(4, Mid);
        shape.LineTo(40, 50);
        shape.LineTo(60, 70);
        shape.LineTo(80, 14);
        shape.LineTo(W - 80, 14);
        shape.LineTo(W - 60, 70);
        shape.LineTo(W - 40, 50);
        shape.LineTo(W - 4, Mid);
        shape.LineTo(W - 40, H - 46);
        shape.LineTo(W - 62, H - 70);
        shape.LineTo(W - 80, H - 14);
        shape.LineTo(80, H - 14);
        shape.LineTo(62, H - 70);
        shape.LineTo(40, H - 46);
        shape.Close();
        // The fill colours are partly transparent, so whatever lies behind the sprite shows
        // through the ice; the outline colour is opaque and keeps the silhouette readable.
        Body(c, shape, Across(Art.Alpha(new SKColor(0xC8, 0xF4, 0xFF), 0.95f), Art.Alpha(new SKColor(0x7C, 0xD4, 0xF4), 0.8f), Art.Alpha(new SKColor(0x4A, 0xA8, 0xE0), 0.9f)), p =>
        {
            using var streak = Art.Stroke(Art.Alpha(Art.White, 0.75f), 6);
            using var thin = Art.Stroke(Art.Alpha(Art.White, 0.5f), 3);
            foreach (var x in Every(120, 110))
            {
                p.DrawLine(x, 30, x + 70, H - 40, thin);
                p.DrawLine(x + 30, 24, x + 60, 80, streak);
            }
            Shine(p, 44, 12, 0.7f);
        }, 6, new SKColor(0x1C, 0x4A, 0x88));
    }

    private static void Chrome(SKCanvas c)
    {
        using var bar = Capsule(10, 60);
        // Five stops rather than three: the dark fourth stop between two lighter ones reads as a
        // reflected horizon, which makes the bar look metallic. Gold uses the same pattern.
        var metal = Across(new SKColor(0x6A, 0x74, 0x84), new SKColor(0xF4, 0xF8, 0xFF), new SKColor(0x9A, 0xA4, 0xB4),
            new SKColor(0x44, 0x4C, 0x5C), new SKColor(0xC8, 0xD0, 0xDC));
        Body(c, bar, metal, p =>
        {
            using var ring = Art.Fill(Across(new SKColor(0x3A, 0x42, 0x50), new SKColor(0xD8, 0xE0, 0xEA), new SKColor(0x30, 0x38, 0x46)));
            using var edge = Art.Stroke(Art.Navy, 3);
            foreach (var x in Every(200, 120))
            {
                p.DrawRect(x, 0, 18, H, ring);
                p.DrawRect(x, 0, 18, H, edge);
            }
            Shine(p, 44, 8, 0.9f);
        });
    }

    /// <summary>
    /// Works on a grid of 64 columns by 12 rows of 16-pixel cells and skips Body, because a smooth
    /// outline and clip would spoil the blocky look; the border is made of cells too.
    /// </summary>
    private static void Pixel(SKCanvas c)
    {
        const int px = 16;
        var light = new SKColor(0x7C, 0xE0, 0x48);
        var mid = new SKColor(0x3C, 0xA8, 0x30);
        var dark = new SKColor(0x1E, 0x6A, 0x22);
        var edge = new SKColor(0x10, 0x1C, 0x2E);
        var cols = W / px;
        var rows = H / px;
        for (var i = 0; i < cols; i++)
        {
            // Stepped ends so both caps read as chunky pixel tips.
            var fromEnd = Math.Min(i, cols - 1 - i);
            // Rows cut from top and bottom by distance to the nearer end: the outermost column
            // keeps rows 4 to 7, the next 2 to 9, the third 1 to 10, and the rest keep all 12.
            var inset = fromEnd switch { 0 => 4, 1 => 2, 2 => 1, _ => 0 };
            for (var j = inset; j < rows - inset; j++)
            {
                // The last condition makes the border two cells thick in the stepped columns.
                // Column 1 starts at row 2 but column 0 only at row 4, so column 1 needs rows 2
                // and 3 dark to join the outline without a gap.
                var border = j == inset || j == rows - 1 - inset || fromEnd == 0 || (fromEnd < 3 && (j == inset + 1 || j == rows - 2 - inset) && inset > 0);
                var color = border ? edge : j <= 3 ? light : j >= rows - 4 ? dark : mid;
                // Adds a dark seam every eighth column, 8 to 56, away from the tips. The pale
                // highlight below uses remainders 2 to 4 in row 2, so it doesn't collide with a
                // seam, and neither overrides the border.
                if (!border && (i % 8 == 0) && fromEnd > 3)
                {
                    color = dark;
                }
                if (!border && j == 2 && i % 8 > 1 && i % 8 < 5)
                {
                    color = new SKColor(0xD8, 0xFF, 0xA8);
                }
                using var p = new SKPaint { Color = color };
                c.DrawRect(i * px, j * px, px, px, p);
            }
        }
    }

    private static void Slime(SKCanvas c)
    {
        var pts = new List<(float X, float Y)>();
        var rng = Art.Rng(51);
        pts.Add((8, Mid));
        for (var x = 60f; x <= W - 60; x += 48)
        {
            pts.Add((x, 22 + rng.Range(-6, 6)));
        }
        pts.Add((W - 8, Mid));
        for (var x = W - 60f; x >= 60; x -= 48)
        {
            // About three in ten lower points hang 12 pixels further down as drips. The lowest
            // possible is about 170 + 4 + 12 = 186, still inside the 192-pixel texture. The same
            // generator goes on to place the bubbles, so changing this edge moves them as well.
            var drip = rng.NextDouble() < 0.3 ? 12f : 0f;
            pts.Add((x, H - 22 + rng.Range(-4, 4) + drip));
        }
        using var goo = Art.Smooth(pts.ToArray());
        Body(c, goo, Across(Art.Alpha(new SKColor(0xA8, 0xF0, 0x3C), 0.95f), Art.Alpha(new SKColor(0x6C, 0xD0, 0x2A), 0.88f), Art.Alpha(new SKColor(0x3A, 0x9A, 0x1E), 0.95f)), p =>
        {
            using var bubble = Art.Stroke(Art.Alpha(new SKColor(0xE8, 0xFF, 0xC0), 0.7f), 3);
            for (var i = 0; i < 24; i++)
            {
                var bx = rng.Range(80, W - 80);
                var by = rng.Range(60, H - 50);
                var r = rng.Range(4, 8);
                p.DrawOval(new SKRect(bx - r * 1.4f, by - r, bx + r * 1.4f, by + r), bubble);
            }
            Shine(p, 50, 12, 0.55f);
        }, 6, new SKColor(0x1E, 0x4A, 0x18));
    }

    private static void Jelly(SKCanvas c)
    {
        using var block = Capsule(12, 56);
        Body(c, block, Across(Art.Alpha(new SKColor(0xFF, 0x8A, 0xC8), 0.8f), Art.Alpha(new SKColor(0xF0, 0x4A, 0x9A), 0.72f), Art.Alpha(new SKColor(0xC0, 0x2A, 0x7A), 0.85f)), p =>
        {
            // A pale ring inset by 34, or 22 inside the block's own edge, suggests thickness. The
            // strong upper shine and the faint one at y 150 add to that, and the translucent fill
            // lets the background through.
            using var inner = Art.Stroke(Art.Alpha(new SKColor(0xFF, 0xD0, 0xEC), 0.5f), 8);
            using var innerPath = Art.RoundRect(34, 34, W - 68, H - 68, 36);
            p.DrawPath(innerPath, inner);
            Shine(p, 46, 12, 0.85f);
            Shine(p, 150, 6, 0.3f);
        }, 6, new SKColor(0x6A, 0x12, 0x48));
    }

    private static void Sushi(SKCanvas c)
    {
        using var roll = Capsule(10, 44);
        Body(c, roll, Across(new SKColor(0x14, 0x2A, 0x1E), new SKColor(0x24, 0x44, 0x2E), new SKColor(0x10, 0x22, 0x18)), p =>
        {
            using var rice = Art.Fill(new SKColor(0xFA, 0xF6, 0xEC));
            // The body fill is the dark wrapper; the rice covers y 34 to 158 and leaves 24 pixels
            // of it showing along each side. The fillings then go on top at 74 to 100, 102 to 116
            // and 118 to 130, with 2 pixels of rice between them.
            p.DrawRect(0, 34, W, H - 68, rice);
            using var grain = Art.Stroke(Art.Alpha(new SKColor(0xC8, 0xC0, 0xAE), 0.7f), 3);
            var rng = Art.Rng(61);
            for (var i = 0; i < 160; i++)
            {
                var gx = rng.Range(20, W - 20);
                var gy = rng.Range(40, H - 40);
                p.DrawLine(gx, gy, gx + 10, gy + rng.Range(-2, 2), grain);
            }
            using var salmon = Art.Fill(Across(new SKColor(0xFF, 0x9A, 0x6A), new SKColor(0xFF, 0x7A, 0x4A)));
            p.DrawRect(0, 74, W, 26, salmon);
            using var stripe = Art.Stroke(Art.Alpha(Art.White, 0.6f), 3);
            foreach (var x in Every(36, 30))
            {
                p.DrawLine(x, 74, x + 18, 100, stripe);
            }
            using var cucumber = Art.Fill(new SKColor(0x7C, 0xC8, 0x4A));
            p.DrawRect(0, 102, W, 14, cucumber);
            using var egg = Art.Fill(new SKColor(0xFF, 0xD8, 0x4A));
            p.DrawRect(0, 118, W, 12, egg);
        });
    }

    private static void Candy(SKCanvas c)
    {
        // The radius of 84 is half the capsule's height of 168, so the ends are full half circles.
        using var cane = Capsule(12, 84);
        Body(c, cane, Across(new SKColor(0xFF, 0xF4, 0xF6), Art.White, new SKColor(0xE8, 0xD8, 0xE0)), p =>
        {
            using var red = Art.Fill(new SKColor(0xE8, 0x24, 0x48));
            for (var x = -200f; x < W + 200; x += 110)
            {
                // Each stripe is 48 wide and leans by 110, the same as the spacing, so its foot
                // lies under the head of the next. Starting at -200 and running past W keeps the
                // slanted stripes reaching both rounded ends.
                using var band = Art.Polygon((x, 0), (x + 48, 0), (x + 48 + 110, H), (x + 110, H));
                p.DrawPath(band, red);
            }
            // Shading goes over the stripes as well as the base so that red and white darken
            // together toward the bottom; the fill's own gradient is hidden wherever a stripe
            // lies.
            using var shade = Art.Fill(Art.Linear(0, 0, 0, H, Art.Alpha(Art.Navy, 0f), Art.Alpha(Art.Navy, 0f), Art.Alpha(Art.Navy, 0.25f)));
            p.DrawRect(0, 0, W, H, shade);
            Shine(p, 54, 14, 0.7f);
        });
    }

    private static void Hazard(SKCanvas c)
    {
        using var beam = Capsule(10, 30);
        Body(c, beam, Across(new SKColor(0xFF, 0xD0, 0x1A), new SKColor(0xFF, 0xE4, 0x4A), new SKColor(0xE8, 0xB0, 0x10)), p =>
        {
            using var black = Art.Fill(new SKColor(0x1C, 0x1C, 0x24));
            for (var x = -200f; x < W + 200; x += 96)
            {
                // Same construction as the candy stripes, with 46 of every 96 pixels black. The
                // end plates are drawn afterwards and cover the stripes at both ends.
                using var band = Art.Polygon((x, 0), (x + 46, 0), (x + 46 + 96, H), (x + 96, H));
                p.DrawPath(band, black);
            }
            using var plate = Art.Fill(Across(new SKColor(0x6A, 0x72, 0x7E), new SKColor(0xC4, 0xCA, 0xD2), new SKColor(0x5A, 0x62, 0x6E)));
            using var edge = Art.Stroke(Art.Navy, 5);
            using var bolt = Art.Fill(new SKColor(0x3A, 0x40, 0x4A));
            foreach (var x in new[] { 0f, W - 70f })
            {
                p.DrawRect(x, 0, 70, H, plate);
                p.DrawRect(x, 0, 70, H, edge);
                p.DrawRect(x + 28, 40, 14, 14, bolt);
                p.DrawRect(x + 28, H - 54, 14, 14, bolt);
            }
            Shine(p, 50, 12, 0.3f);
        });
    }

    private static void Lava(SKCanvas c)
    {
        using var rock = Capsule(10, 60);
        using var glow = Glow(new SKColor(0xFF, 0x6A, 0x10), 22, 12);
        // The halo must come before Body: the opaque rock then hides its inner half, leaving only
        // the glow around the edge.
        c.DrawPath(rock, glow);
        Body(c, rock, Across(new SKColor(0x3A, 0x22, 0x22), new SKColor(0x5A, 0x30, 0x28), new SKColor(0x2A, 0x18, 0x18)), p =>
        {
            using var core = Art.Fill(Across(Art.Alpha(new SKColor(0xFF, 0x4A, 0x10), 0f), new SKColor(0xFF, 0x7A, 0x18), new SKColor(0xFF, 0xE0, 0x60), new SKColor(0xFF, 0x7A, 0x18), Art.Alpha(new SKColor(0xFF, 0x4A, 0x10), 0f)));
            // The gradient spans the whole height, so this rectangle, centred on Mid from y 60 to
            // 132, shows its middle part: orange, yellow at y 96, orange again.
            p.DrawRect(0, 60, W, 72, core);
            var rng = Art.Rng(71);
            using var crackGlow = Glow(new SKColor(0xFF, 0x9A, 0x20), 9, 4);
            using var crack = Art.Stroke(new SKColor(0xFF, 0xE8, 0x80), 3);
            for (var i = 0; i < 18; i++)
            {
                // Cracks sit about 50 pixels apart with up to 10 of jitter, so they look irregular
                // without bunching. A coin toss picks the edge, and each runs inward to y 66 or
                // 126, just inside the glowing core. The blurred stroke goes under the sharp one.
                var x = 70 + i * 50f + rng.Range(-10, 10);
                var top = rng.NextDouble() < 0.5;
                var y0 = top ? 16f : H - 16f;
                using var path = Art.SmoothOpen((x, y0), (x + rng.Range(-20, 20), top ? 40 : H - 40), (x + rng.Range(-20, 20), top ? 66 : H - 66));
                p.DrawPath(path, crackGlow);
                p.DrawPath(path, crack);
            }
        });
    }

    private static void NeonEnergy(SKCanvas c)
    {
        // An inset of 16 rather than the usual 10 leaves more room for the halo. The tube's fill
        // is slightly transparent, so a little of the halo's inner half also shows through.
        using var tube = Capsule(16, 60);
        using var outer = Glow(new SKColor(0x1C, 0xE8, 0xFF), 30, 16);
        c.DrawPath(tube, outer);
        Body(c, tube, Across(Art.Alpha(new SKColor(0x06, 0x40, 0x6A), 0.85f), Art.Alpha(new SKColor(0x0A, 0x1E, 0x3A), 0.9f), Art.Alpha(new SKColor(0x06, 0x40, 0x6A), 0.85f)), p =>
        {
            using var beam = Art.Fill(Across(Art.Alpha(new SKColor(0x2C, 0xE0, 0xFF), 0f), new SKColor(0x60, 0xF0, 0xFF), Art.White, new SKColor(0x60, 0xF0, 0xFF), Art.Alpha(new SKColor(0x2C, 0xE0, 0xFF), 0f)));
            p.DrawRect(0, 64, W, 64, beam);
            using var zig = Glow(new SKColor(0xA8, 0xFF, 0xFF), 5, 2);
            using var path = new SKPath();
            path.MoveTo(40, Mid);
            var up = true;
            // Flipping up at each 30-pixel step sends the line between y 44 and 148, from a start
            // on the centre line at x = 40.
            for (var x = 70f; x <= W - 40; x += 30)
            {
                path.LineTo(x, up ? 44 : H - 44);
                up = !up;
            }
            p.DrawPath(path, zig);
        }, 6, new SKColor(0xB8, 0xFF, 0xFF));
    }

    private static void Plasma(SKCanvas c)
    {
        using var tube = Capsule(16, 60);
        using var outer = Glow(new SKColor(0xD0, 0x3C, 0xFF), 30, 16);
        c.DrawPath(tube, outer);
        Body(c, tube, Across(new SKColor(0x4A, 0x10, 0x7A), new SKColor(0xC0, 0x3C, 0xE8), new SKColor(0x3A, 0x0C, 0x6A)), p =>
        {
            for (var k = 0; k < 3; k++)
            {
                using var swirl = Glow(k == 1 ? new SKColor(0xFF, 0xB8, 0xF8) : new SKColor(0xFF, 0x5C, 0xC8), k == 1 ? 5 : 9, 4);
                using var path = new SKPath();
                path.MoveTo(0, Mid);
                for (var x = 0f; x <= W; x += 8)
                {
                    // Three waves of 128 pixels, shifted by 2.1 radians each, about a third of a
                    // turn, so they weave around each other. Heights are 40, 48 and 56, so the
                    // widest spans y 40 to 152 and stays inside the tube. The k == 1 strand is
                    // thinner and paler than the other two.
                    path.LineTo(x, Mid + MathF.Sin(x / 128f * MathF.PI * 2f + k * 2.1f) * (40 + k * 8));
                }
                p.DrawPath(path, swirl);
            }
            Shine(p, 50, 12, 0.35f);
        }, 6, new SKColor(0xFF, 0xC8, 0xFF));
    }

    private static void Gold(SKCanvas c)
    {
        using var bar = Capsule(10, 30);
        var gold = Across(new SKColor(0x9A, 0x62, 0x0C), new SKColor(0xFF, 0xE8, 0x7A), new SKColor(0xE8, 0xAE, 0x24),
            new SKColor(0x8A, 0x54, 0x08), new SKColor(0xD8, 0x98, 0x1C));
        Body(c, bar, gold, p =>
        {
            using var groove = Art.Stroke(Art.Alpha(new SKColor(0x6A, 0x3C, 0x04), 0.7f), 4);
            using var bevel = Art.Stroke(Art.Alpha(new SKColor(0xFF, 0xF4, 0xB8), 0.7f), 3);
            foreach (var x in Every(128, 100))
            {
                p.DrawLine(x, 0, x, H, groove);
                p.DrawLine(x + 4, 0, x + 4, H, bevel);
            }
            using var sparkle = Art.Stroke(Art.Alpha(Art.White, 0.9f), 4);
            foreach (var x in Every(256, 160))
            {
                p.DrawLine(x - 12, 48, x + 12, 48, sparkle);
                p.DrawLine(x, 40, x, 56, sparkle);
            }
            Shine(p, 42, 10, 0.8f);
        }, 6, new SKColor(0x4A, 0x2A, 0x04));
    }

    private static void Hologram(SKCanvas c)
    {
        using var panel = Capsule(12, 40);
        using var outer = Glow(new SKColor(0x4C, 0xF0, 0xFF), 16, 10);
        // The panel's fill is only 32 to 55% opaque, so the inner half of this halo stays visible
        // and adds to the panel's own light.
        c.DrawPath(panel, outer);
        Body(c, panel, Across(Art.Alpha(new SKColor(0x40, 0xE8, 0xFF), 0.55f), Art.Alpha(new SKColor(0x7C, 0x9C, 0xFF), 0.32f), Art.Alpha(new SKColor(0x40, 0xE8, 0xFF), 0.55f)), p =>
        {
            using var scan = Art.Stroke(Art.Alpha(new SKColor(0xC8, 0xFF, 0xFF), 0.55f), 2);
            for (var y = 20f; y < H; y += 10)
            {
                p.DrawLine(0, y, W, y, scan);
            }
            using var grid = Art.Stroke(Art.Alpha(new SKColor(0xFF, 0x8C, 0xF0), 0.5f), 3);
            foreach (var x in Every(64, 60))
            {
                p.DrawLine(x, 0, x, H, grid);
            }
        }, 5, new SKColor(0xB8, 0xFF, 0xFF));
    }

    private static void Galaxy(SKCanvas c)
    {
        using var band = Capsule(10, 70);
        Body(c, band, Across(new SKColor(0x1A, 0x0C, 0x3A), new SKColor(0x3C, 0x1C, 0x7A), new SKColor(0x10, 0x08, 0x2A)), p =>
        {
            using var nebula = Art.Fill(Across(Art.Alpha(new SKColor(0xFF, 0x4C, 0xB8), 0f), Art.Alpha(new SKColor(0xFF, 0x6C, 0xC8), 0.45f), Art.Alpha(new SKColor(0x4C, 0x8C, 0xFF), 0.4f), Art.Alpha(new SKColor(0x4C, 0x8C, 0xFF), 0f)));
            using var cloud = new SKPath();
            cloud.MoveTo(0, 70);
            // The upper edge is walked left to right and the lower one back, so closing the path
            // gives a ribbon. Their ranges, y 38 to 82 and 110 to 150, don't overlap, so the edges
            // can't cross.
            for (var x = 0f; x <= W; x += 16)
            {
                cloud.LineTo(x, 60 + MathF.Sin(x / 150f) * 22f);
            }
            for (var x = W; x >= 0; x -= 16)
            {
                cloud.LineTo(x, 130 + MathF.Sin(x / 110f + 1f) * 20f);
            }
            cloud.Close();
            p.DrawPath(cloud, nebula);
            var rng = Art.Rng(81);
            using var star = Art.Fill(Art.White);
            for (var i = 0; i < 140; i++)
            {
                // One paint is recoloured for each star, varying its opacity from half to full.
                // Opacity, position and radius are drawn from the generator in that order, so
                // reordering them gives a different sky.
                star.Color = Art.Alpha(Art.White, rng.Range(0.5f, 1f));
                p.DrawCircle(rng.Range(10, W - 10), rng.Range(14, H - 14), rng.Range(1.2f, 3.2f), star);
            }
            Shine(p, 40, 10, 0.18f);
        }, 6, new SKColor(0x9C, 0x8C, 0xFF));
    }
}
