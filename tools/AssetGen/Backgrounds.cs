/*
 * Paints the level backdrops as square pictures whose left and right edges match. Generate
 * describes each one as a Scene of colours, switches and a seed; Save passes Draw to Art.Save, and
 * Draw paints from back to front, so later layers cover earlier ones. Ridge and Skyline make the
 * wave-shaped layers, and Wrapped repeats separate shapes across the edges. All random values in a
 * picture come from one sequence, so the order of the drawing steps is part of how it looks.
 */
using SkiaSharp;

namespace Tidebolt.AssetGen;

/// <summary>
/// Underwater backdrops. They tile horizontally: every feature is either a periodic function of x
/// (with whole cycles across the width) or drawn three times, shifted by one width either way,
/// so the left and right edges meet without a seam. The middle stays calm for the columns.
/// </summary>
public static class Backgrounds
{
    /// <summary>
    /// Width and height in pixels, and also the distance after which the picture repeats.
    /// </summary>
    private const int S = 1536;

    /// <summary>
    /// Rays scales the opacity of the light beams. SandLevel is a fraction of the height measured
    /// from the top, so a larger value means a lower floor; both ridges, the kelp, the ripples and
    /// the pebbles are placed relative to it.
    /// </summary>
    private sealed record Scene(
        SKColor Surface,
        SKColor Mid,
        SKColor Deep,
        float Rays,
        SKColor Far,
        SKColor Near,
        SKColor Sand,
        SKColor SandShadow,
        int Seed,
        float SandLevel = 0.86f,
        bool Kelp = false,
        bool Moon = false,
        bool Glow = false);

    public static void Generate()
    {
        var reef = new Scene(new SKColor(0x5C, 0xC8, 0xF0), new SKColor(0x2A, 0x86, 0xC8), new SKColor(0x18, 0x50, 0x98), 0.22f,
            new SKColor(0x2C, 0x6C, 0xA8), new SKColor(0x2A, 0x58, 0x90), new SKColor(0xF0, 0xD8, 0xA0), new SKColor(0xC8, 0xA8, 0x78), 201);
        Save("scrolling_bg", reef);
        // Copies the reef's colours. The new seed moves the random features, and Kelp adds the
        // stalks.
        Save("tidebolt_default", reef with { Seed = 202, Kelp = true });
        Save("lagoon_shallows", new Scene(new SKColor(0x8C, 0xF0, 0xF0), new SKColor(0x3C, 0xCC, 0xD8), new SKColor(0x20, 0x98, 0xB8), 0.3f,
            new SKColor(0x48, 0xB0, 0xC0), new SKColor(0x3C, 0x98, 0xA8), new SKColor(0xFF, 0xEC, 0xC0), new SKColor(0xE0, 0xC4, 0x90), 203, 0.82f));
        Save("abyss_trench", new Scene(new SKColor(0x1C, 0x4C, 0x8C), new SKColor(0x10, 0x28, 0x5C), new SKColor(0x08, 0x10, 0x2C), 0.08f,
            new SKColor(0x14, 0x2A, 0x5A), new SKColor(0x0C, 0x1A, 0x3C), new SKColor(0x3A, 0x40, 0x5C), new SKColor(0x24, 0x28, 0x40), 204, 0.9f, Glow: true));
        Save("kelp_forest", new Scene(new SKColor(0x6C, 0xD0, 0xB0), new SKColor(0x2C, 0x90, 0x88), new SKColor(0x18, 0x5C, 0x64), 0.2f,
            new SKColor(0x2C, 0x70, 0x60), new SKColor(0x20, 0x58, 0x48), new SKColor(0xD8, 0xC8, 0x90), new SKColor(0xB0, 0x9C, 0x6C), 205, Kelp: true));
        Save("moonlit_reef", new Scene(new SKColor(0x5C, 0x7C, 0xD0), new SKColor(0x2C, 0x44, 0x9C), new SKColor(0x16, 0x1C, 0x5C), 0.14f,
            new SKColor(0x34, 0x3C, 0x8C), new SKColor(0x24, 0x2A, 0x6C), new SKColor(0xB8, 0xB8, 0xD8), new SKColor(0x88, 0x88, 0xB0), 206, Moon: true));
    }

    private static readonly SKSizeI Size = new(S, S);

    private static void Save(string name, Scene s) => Art.Save($"Sprites/levels/{name}", Size, Drawn.Background(Size), c => Draw(c, s));

    /// <summary>Draws a shape at x, and one width to either side, so anything crossing an edge wraps.</summary>
    private static void Wrapped(SKCanvas c, Action<SKCanvas> draw)
    {
        // For example, a circle at x = 1530 with radius 14 reaches 1544, and its copy one width to
        // the left fills in the first 8 pixels. The callback runs three times, so random values
        // must be drawn before it; otherwise the copies would differ and the edges would not meet.
        for (var k = -1; k <= 1; k++)
        {
            c.Save();
            c.Translate(k * S, 0);
            draw(c);
            c.Restore();
        }
    }

    /// <summary>A skyline height that repeats exactly every width: whole sine cycles only.</summary>
    private static Func<float, float> Ridge(Random rng, float baseY, float amplitude, params int[] cycles)
    {
        // ToArray draws the phases once, here. The returned function then gives the same height
        // for the same x, which the spires rely on when they ask for the ridge again.
        var phases = cycles.Select(_ => rng.Range(0, MathF.PI * 2)).ToArray();
        // Faster waves get smaller swings: with amplitude 70, two cycles move 49 pixels and
        // fourteen only 19. A cycle count must be above zero, or this divides by zero.
        var amps = cycles.Select(k => amplitude / MathF.Sqrt(k)).ToArray();
        return x =>
        {
            var y = baseY;
            for (var i = 0; i < cycles.Length; i++)
            {
                y += MathF.Sin(x / S * MathF.PI * 2f * cycles[i] + phases[i]) * amps[i];
            }
            return y;
        };
    }

    /// <summary>
    /// Turns a height function into a closed shape filled down past the bottom edge; the extra 10
    /// pixels keep its base out of view.
    /// </summary>
    private static SKPath Skyline(Func<float, float> top)
    {
        var p = new SKPath();
        p.MoveTo(0, S + 10);
        for (var x = 0f; x <= S; x += 6)
        {
            p.LineTo(x, top(x));
        }
        // Ends the outline exactly at the right edge even if S stops being a multiple of the step
        // of 6.
        p.LineTo(S, top(S));
        p.LineTo(S, S + 10);
        p.Close();
        return p;
    }

    private static void Draw(SKCanvas c, Scene s)
    {
        // Every layer draws from this generator in turn. An extra draw, or switching Kelp on,
        // shifts everything random that follows, while the layers before it stay as they were.
        var rng = Art.Rng(s.Seed);
        using (var water = Art.Fill(Art.Linear(0, 0, 0, S, new[] { s.Surface, s.Mid, s.Deep, Art.Darker(s.Deep, 0.2f) }, new[] { 0f, 0.35f, 0.75f, 1f })))
        {
            c.DrawRect(0, 0, S, S, water);
        }

        if (s.Moon)
        {
            // The centre lies above the picture, so only the lower part of the glow shows. It
            // reaches x = 1075 + 691 = 1766, past the right edge, and so needs wrapping.
            using var moon = Art.Fill(Art.Radial(S * 0.7f, -S * 0.05f, S * 0.45f, Art.Alpha(new SKColor(0xE8, 0xF0, 0xFF), 0.55f), Art.Alpha(new SKColor(0xE8, 0xF0, 0xFF), 0f)));
            Wrapped(c, w => w.DrawCircle(S * 0.7f, -S * 0.05f, S * 0.45f, moon));
        }

        // Light rays fanning down from the surface, fading before the middle of the screen.
        for (var i = 0; i < 9; i++)
        {
            // Nine beams about 171 pixels apart, each moved by up to 40, so they look irregular
            // without bunching up.
            var x = i * S / 9f + rng.Range(-40, 40);
            var w = rng.Range(50, 130);
            var lean = rng.Range(120, 220);
            var len = rng.Range(0.45f, 0.7f) * S;
            var a = s.Rays * rng.Range(0.6f, 1.2f);
            // The gradient reaches zero at len, the same depth as the beam's lower edge, so the
            // beam has no visible end.
            using var ray = Art.Fill(Art.Linear(0, 0, 0, len, Art.Alpha(Art.White, a), Art.Alpha(Art.White, 0)));
            using var path = Art.Polygon((x, -5), (x + w, -5), (x + w * 2.2f + lean, len), (x + lean, len));
            Wrapped(c, cc => cc.DrawPath(path, ray));
        }

        // A shimmering surface band at the very top.
        using (var shimmer = Art.Stroke(Art.Alpha(Art.White, 0.25f), 6))
        {
            for (var band = 0; band < 3; band++)
            {
                using var line = new SKPath();
                var y0 = 26f + band * 26f;
                line.MoveTo(0, y0);
                for (var x = 0f; x <= S; x += 8)
                {
                    // The bands have 12, 16 and 20 cycles. Whole numbers make both ends meet, so
                    // these lines need no wrapping, and adding band to the angle keeps the crests
                    // from lining up.
                    line.LineTo(x, y0 + MathF.Sin(x / S * MathF.PI * 2f * (12 + band * 4) + band) * 7f);
                }
                c.DrawPath(line, shimmer);
            }
        }

        // Distant reef silhouettes, then nearer ones, built from whole-cycle ridges.
        var farTop = Ridge(rng, S * (s.SandLevel - 0.16f), 70, 2, 3, 5, 9, 14);
        using (var far = Skyline(farTop))
        using (var farPaint = Art.Fill(Art.Alpha(s.Far, 0.85f)))
        {
            c.DrawPath(far, farPaint);
        }
        using (var spire = Art.Fill(Art.Alpha(s.Far, 0.85f)))
        {
            for (var i = 0; i < 7; i++)
            {
                var x = rng.Range(0, S);
                var h = rng.Range(90, 220);
                var w = rng.Range(26, 50);
                // Sunk 20 pixels below the ridge line so that no gap opens under the foot where
                // the ridge slopes.
                var y = farTop(x) + 20;
                using var path = new SKPath();
                path.MoveTo(x - w, y);
                path.QuadTo(x - w * 0.6f, y - h * 0.8f, x, y - h);
                path.QuadTo(x + w * 0.6f, y - h * 0.8f, x + w, y);
                path.Close();
                // A knob and its stem to the left of the spire. They join the same path so that
                // the translucent paint covers overlaps once instead of darkening them.
                path.AddCircle(x - w * 1.2f, y - h * 0.55f, w * 0.5f);
                path.AddRect(new SKRect(x - w * 1.3f, y - h * 0.55f, x - w * 1.1f, y));
                Wrapped(c, cc => cc.DrawPath(path, spire));
            }
        }

        if (s.Kelp)
        {
            for (var i = 0; i < 14; i++)
            {
                var x = i * S / 14f + rng.Range(-30, 30);
                var h = rng.Range(0.25f, 0.5f) * S;
                // The foot sits just below the sand level, and the near ridge and sand are painted
                // over that area later.
                var baseY = S * s.SandLevel + 10;
                var centre = new List<(float X, float Y)>();
                var phase = rng.Range(0, 6.28f);
                for (var k = 0; k <= 30; k++)
                {
                    var t = k / 30f;
                    // The sway is multiplied by t, so the stalk is fixed at its foot and swings up
                    // to 24 pixels at the tip.
                    centre.Add((x + MathF.Sin(t * 5f + phase) * 24f * t, baseY - t * h));
                }
                using var stalk = Art.Ribbon(centre, t => 16f * (1f - t * 0.6f));
                using var kelp = Art.Fill(Art.Alpha(Art.Mix(s.Near, new SKColor(0x3C, 0x8C, 0x4C), 0.55f), 0.8f));
                Wrapped(c, cc => cc.DrawPath(stalk, kelp));
            }
        }

        // Its average height is 0.11 of the picture below the far ridge's, and its different cycle
        // counts keep the two outlines from running parallel.
        var nearTop = Ridge(rng, S * (s.SandLevel - 0.05f), 46, 3, 4, 7, 11, 17);
        using (var near = Skyline(nearTop))
        using (var nearPaint = Art.Fill(Art.Linear(0, S * 0.75f, 0, S, s.Near, Art.Darker(s.Near, 0.25f))))
        {
            c.DrawPath(near, nearPaint);
        }

        // Sand with gentle ripples; ripple rows are whole-cycle waves.
        var sandTop = Ridge(rng, S * s.SandLevel, 16, 2, 5, 8);
        using (var sand = Skyline(sandTop))
        using (var sandPaint = Art.Fill(Art.Linear(0, S * s.SandLevel - 20, 0, S, s.Sand, s.SandShadow)))
        {
            c.DrawPath(sand, sandPaint);
        }
        using (var ripple = Art.Stroke(Art.Alpha(s.SandShadow, 0.7f), 5))
        {
            for (var row = 0; row < 4; row++)
            {
                using var line = new SKPath();
                var y0 = S * s.SandLevel + 40 + row * 46;
                // Whole cycle counts again, 10, 13, 16 and 19, so each row meets itself at the
                // edges while neighbouring rows differ.
                var cycles = 10 + row * 3;
                line.MoveTo(0, y0);
                for (var x = 0f; x <= S; x += 6)
                {
                    line.LineTo(x, y0 + MathF.Sin(x / S * MathF.PI * 2f * cycles + row) * 6f);
                }
                c.DrawPath(line, ripple);
            }
        }
        using (var pebble = Art.Fill(Art.Alpha(s.SandShadow, 0.9f)))
        {
            for (var i = 0; i < 26; i++)
            {
                var x = rng.Range(0, S);
                // The range starts 30 pixels below the sand level and stops 20 above the bottom,
                // so SandLevel has to stay under about 0.96 for it to remain in order.
                var y = rng.Range(S * s.SandLevel + 30, S - 20);
                var r = rng.Range(5, 14);
                Wrapped(c, cc => cc.DrawOval(new SKRect(x - r * 1.5f, y - r, x + r * 1.5f, y + r), pebble));
            }
        }

        // Drifting specks, sparse in the calm middle.
        using (var speck = Art.Fill(Art.Alpha(s.Glow ? new SKColor(0x8C, 0xFF, 0xE8) : Art.White, s.Glow ? 0.6f : 0.28f)))
        {
            if (s.Glow)
            {
                // Only glowing scenes blur their specks, which softens each dot into a small halo.
                speck.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            }
            for (var i = 0; i < 90; i++)
            {
                var x = rng.Range(0, S);
                // Heights run from the surface down to the sand level, so specks can also land in
                // front of the ridges and kelp.
                var y = rng.Range(0, S * s.SandLevel);
                var r = rng.Range(1.5f, s.Glow ? 5f : 3.5f);
                Wrapped(c, cc => cc.DrawCircle(x, y, r, speck));
            }
        }

        // Soft vignette toward the bottom keeps the sand from shouting over the play area.
        using var fade = Art.Fill(Art.Linear(0, S * 0.55f, 0, S, Art.Alpha(s.Deep, 0), Art.Alpha(s.Deep, 0.22f)));
        // Painted last, so it tints every layer beneath it. The rectangle begins where the
        // gradient is still fully transparent, which hides its upper edge.
        c.DrawRect(0, S * 0.55f, S, S * 0.45f, fade);
    }
}
