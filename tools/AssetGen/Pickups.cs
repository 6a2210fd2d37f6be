/*
 * Draws two pickup pictures, each as a callback that paints a canvas S units square around its
 * middle C, and passes them to Art.Save with the logical size and the size Drawn works out from
 * it. Each drawing starts from a shaded disc. Detail that must not cross the disc's edge is
 * painted under a circular clip between Save and Restore, and the outline comes after Restore
 * because the clip would cut away its outer half. Program sets Art.Root before it calls Generate.
 */
using SkiaSharp;

namespace Tidebolt.AssetGen;

/// <summary>The pearl (also tinted into the ambient bubbles) and the spinning sand dollar.</summary>
public static class Pickups
{
    /// <summary>
    /// The radii and offsets below are plain numbers chosen for 1024: the sand dollar's outline
    /// reaches 460 + 8 = 468 of the 512 units from centre to edge. Changing S alone moves the
    /// centre but resizes nothing.
    /// </summary>
    private const int S = 1024;
    private const float C = S / 2f;

    public static void Generate()
    {
        var size = new SKSizeI(S, S);
        Art.Save("Sprites/pearl", size, Drawn.Pearl(size), Pearl);
        Art.Save("Sprites/sand_dollar", size, Drawn.SandDollar(size), SandDollar);
    }

    private static void Pearl(SKCanvas c)
    {
        const float r = 440f;
        // The light comes from the upper left: the gradient is centred near (380, 371), and its
        // radius of 638 puts the darkest stop just past the disc's far lower-right edge, about 633
        // away.
        using var body = Art.Fill(Art.Radial(C - r * 0.3f, C - r * 0.32f, r * 1.45f,
            new[] { Art.White, new SKColor(0xF8, 0xF0, 0xF4), new SKColor(0xE4, 0xDC, 0xEC), new SKColor(0xC4, 0xC0, 0xDC) },
            new[] { 0f, 0.35f, 0.7f, 1f }));
        c.DrawCircle(C, C, r, body);

        // A faint rainbow sheen and a bright rim keep it pearly, and read as a bubble film when tinted.
        c.Save();
        using var clip = Art.Circle(C, C, r);
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        // The first and last colours match, so the sweep closes without a visible seam.
        using var sheen = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateSweepGradient(new SKPoint(C, C), new[]
            {
                Art.Alpha(new SKColor(0xFF, 0xA8, 0xD8), 0.22f), Art.Alpha(new SKColor(0xA8, 0xE8, 0xFF), 0.22f),
                Art.Alpha(new SKColor(0xC8, 0xFF, 0xC8), 0.18f), Art.Alpha(new SKColor(0xFF, 0xE0, 0xA8), 0.2f),
                Art.Alpha(new SKColor(0xFF, 0xA8, 0xD8), 0.22f),
            }),
        };
        c.DrawCircle(C, C, r, sheen);
        // This stroke spans radii 409 to 455 before blurring, so it relies on the clip at 440 to
        // keep its glow inside the pearl.
        using var rim = Art.Stroke(Art.Alpha(Art.White, 0.85f), 46);
        rim.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 22);
        c.DrawCircle(C, C, r - 8, rim);
        c.Restore();

        using var edge = Art.Stroke(new SKColor(0x8C, 0x88, 0xB0), 14);
        c.DrawCircle(C, C, r, edge);

        using var highlight = Art.Fill(Art.Alpha(Art.White, 0.95f));
        highlight.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14);
        c.Save();
        // Turning about the oval's own centre tilts it without moving it.
        c.RotateDegrees(-35, C - 150, C - 170);
        c.DrawOval(new SKRect(C - 150 - 120, C - 170 - 70, C - 150 + 120, C - 170 + 70), highlight);
        c.Restore();
        using var small = Art.Fill(Art.Alpha(Art.White, 0.7f));
        small.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10);
        c.DrawCircle(C + 220, C + 210, 40, small);
    }

    private static void SandDollar(SKCanvas c)
    {
        const float r = 460f;
        var sand = new SKColor(0xEE, 0xD6, 0xA8);
        using var disc = Art.Fill(Art.Radial(C, C, r, new[] { new SKColor(0xFF, 0xF0, 0xD0), sand, new SKColor(0xD4, 0xB0, 0x7C) }, new[] { 0f, 0.7f, 1f }));
        c.DrawCircle(C, C, r, disc);
        c.Save();
        using var clip = Art.Circle(C, C, r);
        c.ClipPath(clip, SKClipOperation.Intersect, true);

        // Fine speckles all over: random but seeded, and evenly spread so any rotation looks alike.
        var rng = Art.Rng(91);
        using var speck = Art.Fill(Art.Alpha(new SKColor(0xB8, 0x92, 0x5C), 0.45f));
        for (var i = 0; i < 900; i++)
        {
            var a = rng.Range(0, MathF.PI * 2);
            // The square root spreads the dots evenly by area: a draw of 0.25 gives half the
            // radius, and the inner half holds a quarter of the disc. Without it they would crowd
            // the centre.
            var d = MathF.Sqrt((float)rng.NextDouble()) * r;
            c.DrawCircle(C + MathF.Cos(a) * d, C + MathF.Sin(a) * d, rng.Range(3, 6), speck);
        }
        using var rimShade = Art.Stroke(Art.Alpha(new SKColor(0xA8, 0x80, 0x50), 0.55f), 40);
        c.DrawCircle(C, C, r - 20, rimShade);
        c.Restore();

        // Five petals: each a pair of pore rows bowing out from the centre.
        using var petal = Art.Fill(Art.Alpha(new SKColor(0xFF, 0xF6, 0xE2), 0.9f));
        using var pore = Art.Fill(new SKColor(0x9A, 0x72, 0x44));
        for (var k = 0; k < 5; k++)
        {
            c.Save();
            // The petal is drawn lying along the x axis; the -90 makes the first one point
            // straight up.
            c.RotateDegrees(k * 72f - 90f, C, C);
            using var shape = new SKPath();
            shape.MoveTo(C + 40, C);
            shape.CubicTo(C + 130, C - 120, C + 300, C - 90, C + 330, C);
            shape.CubicTo(C + 300, C + 90, C + 130, C + 120, C + 40, C);
            shape.Close();
            c.DrawPath(shape, petal);
            foreach (var side in new[] { -1f, 1f })
            {
                for (var i = 0; i <= 12; i++)
                {
                    var t = i / 12f;
                    var x = C + 55 + t * 265;
                    // Each row bows 78 units at its middle, close to the petal's own edge there,
                    // and meets the other row at both ends. Pores shrink from radius 9 in the
                    // middle to 6 at the ends.
                    var y = C + side * MathF.Sin(t * MathF.PI) * 78f;
                    c.DrawCircle(x, y, 9f - MathF.Abs(t - 0.5f) * 6f, pore);
                }
            }
            c.Restore();
        }
        using var centre = Art.Fill(new SKColor(0xB0, 0x88, 0x58));
        c.DrawCircle(C, C, 26, centre);
        for (var k = 0; k < 5; k++)
        {
            // The slots sit halfway between petals: -54 lies between the petals at -90 and -18
            // degrees.
            var a = (k * 72f - 54f) * MathF.PI / 180f;
            using var slot = Art.Stroke(Art.Alpha(new SKColor(0x9A, 0x72, 0x44), 0.8f), 14);
            c.DrawLine(C + MathF.Cos(a) * 330, C + MathF.Sin(a) * 330, C + MathF.Cos(a) * 390, C + MathF.Sin(a) * 390, slot);
        }
        using var edge = Art.Stroke(Art.Navy, 16);
        c.DrawCircle(C, C, r, edge);
    }
}
