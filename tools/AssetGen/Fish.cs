/*
 * Draws the game's fish as vector pictures and saves each one as a character sprite. Generate
 * pairs every sprite name with a drawing method, and Save runs that method twice: first on a wide
 * scratch canvas to find how far the ink reaches, then on a canvas sized and shifted to suit. The
 * drawing methods share one design grid, 640 wide and 512 tall with y growing downwards, and paint
 * back to front: tail and fins, then the body over their roots, then the near fin and the face. No
 * state is kept between fish, and a drawing method must paint the same thing on each call, or the
 * measured width would not match the picture that is saved.
 */
using SkiaSharp;
using static Tidebolt.AssetGen.FishKit;

namespace Tidebolt.AssetGen;

/// <summary>
/// Pip and the shop cast. Every fish faces left (the game mirrors it) and sits centred, body in
/// the middle of a canvas 512 logical pixels tall, so the hit circle at the centre covers the body.
/// </summary>
public static class Fish
{
    /// <summary>
    /// Height of the scratch canvas, of the saved logical canvas and of the design grid alike. Save
    /// shifts drawings sideways only and measures columns only, so a drawing has to keep itself
    /// between y 0 and 512; ink beyond that is cut off without an error.
    /// </summary>
    private const int H = 512;

    /// <summary>
    /// Saves the whole cast in order. An exception from one fish ends the run, so the fish listed
    /// after it are not written. The number given to some entries is the x on the design grid that
    /// becomes the picture's centre; entries without one are centred on the middle of their ink.
    /// </summary>
    public static void Generate()
    {
        Save("pip", DrawPip);
        // The adult is pinned at x 320 because its tail would pull the ink's middle away from the
        // body. The baby below shares the drawing method but passes no x, so it is centred on its
        // ink.
        Save("hammerhead", c => Hammerhead(c, false), 320);
        Save("hammerhead2", c => Hammerhead(c, true));
        // The body runs from x 70 to 520, with its middle at 295, and the tail carries on behind
        // it; 290 keeps the centre on the body. If the body's X0 or X1 moves, this number has to
        // move with it.
        Save("great_white", GreatWhite, 290);
        Save("tigershark", TigerShark, 300);
        Save("whaleshark", WhaleShark, 290);
        Save("puffer", c => Puffer(c, new SKColor(0xF2, 0xC1, 0x4E), new SKColor(0xFF, 0xF1, 0xC8), new SKColor(0x9A, 0x6A, 0x2C)));
        Save("bluepuffer", c => Puffer(c, new SKColor(0x4F, 0xA3, 0xE0), new SKColor(0xE6, 0xF6, 0xFF), new SKColor(0x1E, 0x4F, 0x8C)));
        Save("jellyfish", Jellyfish);
        Save("eel", Eel);
        Save("octopus", Octopus);
        Save("seahorse", Seahorse);
        Save("clownfish", Clownfish);
        Save("lionfish", Lionfish);
        Save("angelfish", Angelfish);
        Save("bluedolphin", Dolphin, 290);
        Save("rainbowfish", Rainbowfish);
        Save("mintfish", c => Slender(c, new SKColor(0x3F, 0xC9, 0x9B), new SKColor(0xD8, 0xFF, 0xEE), new SKColor(0x2E, 0xA8, 0x88), 11));
        Save("tealfish", c => Deep(c, new SKColor(0x13, 0x8F, 0x9C), new SKColor(0xB8, 0xF0, 0xEA), new SKColor(0x0E, 0x6E, 0x80), false));
        Save("bluefish", Bluefish);
        Save("tropicalfish", Tropical);
        Save("yellowfish", c => Deep(c, new SKColor(0xFF, 0xC9, 0x1F), new SKColor(0xFF, 0xF0, 0x9A), new SKColor(0xF2, 0xA3, 0x12), true));
    }

    /// <summary>
    /// Measures a fish on a roomy scratch canvas and takes its own width for the picture, so the picture stays
    /// between square and 1.6:1, then draws it again straight at its stored size. Long fish name the x of their
    /// body's middle (on the 640 design grid) so the hit circle lands on the body rather than between body and tail.
    /// </summary>
    private static void Save(string name, Action<SKCanvas> draw, float? bodyX = null)
    {
        // The scratch canvas leaves (1000 - 640) / 2 = 180 pixels on either side of the design
        // grid, so tails and spines that pass the grid's edge are still measured. Ink beyond even
        // that would be lost here and the width would come out too small.
        const int scratch = 1000;
        const float offset = (scratch - 640) / 2f;
        using var full = Art.Render(scratch, H, c =>
        {
            c.Translate(offset, 0);
            draw(c);
        });
        // Both values are in scratch pixels, 180 to the right of the design grid, which is why
        // bodyX has the offset added before it is compared with them.
        var (left, right) = InkColumns(full);
        var centre = bodyX.HasValue ? bodyX.Value + offset : (left + right) / 2f;
        // The longer side decides, so a body that is off the ink's middle still has its tail
        // inside the picture. With ink from 200 to 860 and bodyX 290, the centre is 470, the sides
        // are 270 and 390, and half is 390 + 16 = 406, for a picture 812 wide.
        var half = MathF.Max(centre - left, right - centre) + Margin;
        // The limit is 512 * 1.6 = 819.2, margins included, so ink may reach at most 393.6 from
        // the centre. A wider drawing stops the run instead of being squeezed or cropped; the cure
        // is a shorter fish or a bodyX nearer the ink's middle.
        if (half * 2f > H * 1.6f)
        {
            throw new InvalidOperationException($"{name} is too wide for its 1.6:1 canvas");
        }
        // Rounding up keeps the margin whole, and the lower bound of H makes narrow fish square: a
        // half of 230 asks for 460 and gets 512. A drawing without ink also ends up as a 512
        // square, since its half is negative.
        var logical = new SKSizeI((int)MathF.Ceiling(MathF.Max(half * 2f, H)), H);
        Art.Save($"Sprites/characters/{name}", logical, Drawn.Fish(logical), c =>
        {
            // Moves the measured centre to the middle of the new canvas. The centre includes the
            // scratch offset while the drawing does not, so the offset is added back. With a
            // centre of 500 and a width of 700 the shift is 350 - 500 + 180 = 30, which puts
            // design x 320 at 350.
            c.Translate(logical.Width / 2f - centre + offset, 0);
            draw(c);
        });
    }

    /// <summary>
    /// Clear space, in logical pixels, between the ink's furthest column and the picture's side
    /// edge. It is counted before the width limit is checked, so raising it can make a long fish
    /// fail.
    /// </summary>
    private const int Margin = 16;

    /// <summary>
    /// Scans the whole bitmap for the first and last columns that hold ink. Left is inclusive and
    /// Right exclusive, so Right - Left is the ink's width: a single column at 300 gives (300,
    /// 301). A blank bitmap gives (Width, 0), with Left greater than Right.
    /// </summary>
    private static (int Left, int Right) InkColumns(SKBitmap bmp)
    {
        var left = bmp.Width;
        var right = 0;
        for (var y = 0; y < bmp.Height; y++)
        {
            for (var x = 0; x < bmp.Width; x++)
            {
                // Pixels at or below the threshold count as empty, so the faintest edge pixels do
                // not widen the picture.
                if (bmp.GetPixel(x, y).Alpha > Manifest.MarginAlpha)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x + 1);
                }
            }
        }
        return (left, right);
    }

    /// <summary>Pip on the 640×512 design grid, facing left, centred near (360, 262).</summary>
    public static void DrawPip(SKCanvas c)
    {
        // The colours, and below them the body's shape. The fins take their height from the shape
        // through TopAt and BottomAt, so the Body has to exist before any fin is built, even
        // though the body itself is painted after them.
        var orange = new SKColor(0xFF, 0x8C, 0x1A);
        var gold = new SKColor(0xFF, 0xD8, 0x5E);
        var fin = new SKColor(0xFF, 0x6A, 0x2A);
        // Top and Bottom are distances from Cy: the back peaks at 262 - 150 = 112 and the belly at
        // 262 + 138 = 400. Those two results are typed again as the shading range passed to
        // ShadedBody below, so change them together.
        var b = new Body { X0 = 130, X1 = 440, Cy = 262, Top = 150, Bottom = 138, Widest = 0.4f, Nose = 0.5f, Stalk = 0.3f };
        using var tail = FanTail(440, 262, 120, 128, 44);
        Part(c, tail, fin, detail: Rays(420, 262, -48, 48, 6, 180, Art.Darker(fin, 0.3f)));
        // The fin's root sits 30 units below the back line, inside the body. The body is painted
        // later and covers it, so no gap opens where the two meet. The anal fin does the same from
        // below with minus 30.
        using var dorsal = Fin(250, b.TopAt(250) + 30, 400, b.TopAt(400) + 30, 370, b.TopAt(330) - 62, -0.35f);
        Part(c, dorsal, fin, detail: Rays(330, b.TopAt(330) + 40, -120, -40, 4, 140, Art.Darker(fin, 0.3f)));
        using var anal = Fin(320, b.BottomAt(320) - 30, 410, b.BottomAt(410) - 30, 400, b.BottomAt(370) + 48, 0.35f);
        Part(c, anal, fin);
        using var body = b.Path();
        ShadedBody(c, body, orange, gold, 112, 400, p =>
        {
            using var scale = Art.Stroke(Art.Alpha(new SKColor(0xFF, 0xF3, 0xB0), 0.55f), 5f);
            for (var row = 0; row < 3; row++)
            {
                for (var col = 0; col < 3; col++)
                {
                    // Odd rows shift by 19, half the column spacing of 38, so the scales
                    // interlock: row 0 sits at x 320, 358 and 396, row 1 at 339, 377 and 415.
                    var x = 320 + col * 38 + (row % 2) * 19;
                    var y = 215 + row * 42;
                    using var arc = new SKPath();
                    // Skia measures angles clockwise from the right, so 100 degrees plus a sweep
                    // of 160 ends at 260. That is the left side of the circle, and each scale
                    // bulges towards the head and opens towards the tail.
                    arc.AddArc(new SKRect(x - 20, y - 20, x + 20, y + 20), 100, 160);
                    p.DrawPath(arc, scale);
                }
            }
        });
        // The near pectoral fin is painted after the body because it lies on top of it; the face
        // comes last so that nothing covers it.
        using var pec = Paddle(300, 300, 96, 58, 28);
        Part(c, pec, Art.Lighter(fin, 0.1f), Ow * 0.8f);
        Eye(c, 222, 228, 64);
        Blush(c, 228, 318, 32);
        Smile(c, 168, 310, 46, 8);
    }

    /// <summary>
    /// Draws both hammerheads from one set of steps, with the baby flag choosing proportions,
    /// colours, tail and face. The baby's body is shorter and deeper, 300 long by 204 high against
    /// 350 by 150. The hammer is a separate path that is merged with the body before shading.
    /// </summary>
    private static void Hammerhead(SKCanvas c, bool baby)
    {
        var top = baby ? new SKColor(0x9A, 0xAE, 0xD6) : new SKColor(0x6F, 0x86, 0xA2);
        var belly = baby ? new SKColor(0xF2, 0xF0, 0xFF) : new SKColor(0xE4, 0xEC, 0xF2);
        var fin = Art.Darker(top, 0.08f);
        var cy = 270f;
        var b = baby
            ? new Body { X0 = 170, X1 = 470, Cy = cy, Top = 108, Bottom = 96, Widest = 0.3f, Nose = 0.55f, Stalk = 0.2f }
            : new Body { X0 = 170, X1 = 520, Cy = cy, Top = 80, Bottom = 70, Widest = 0.3f, Nose = 0.7f, Stalk = 0.14f };
        var tx = b.X1;
        using var tail = baby ? FanTail(tx, cy - 6, 110, 90, 24) : CrescentTail(tx, cy - 8, 130, 150, 80, 16);
        Part(c, tail, fin);
        using var dorsal = baby
            ? Fin(260, b.TopAt(260) + 25, 360, b.TopAt(360) + 25, 320, b.TopAt(300) - 80, -0.3f)
            : Fin(270, b.TopAt(270) + 20, 370, b.TopAt(370) + 20, 340, b.TopAt(290) - 125, -0.18f);
        Part(c, dorsal, fin);
        using var pelvic = Fin(400, b.BottomAt(400) - 12, 450, b.BottomAt(450) - 12, 455, b.BottomAt(420) + 40, 0.2f);
        Part(c, pelvic, fin);

        // The hammer: a broad blade crossing the front of the head, eyes at both tips.
        var hx = baby ? 172f : 150f;
        // Half the hammer's length, measured up and down from cy. The adult's blade runs from 270
        // - 178 = 92 to 448, the baby's from 120 to 420. The eyes are placed from the same value,
        // so they follow the tips when it changes.
        var reach = baby ? 150f : 178f;
        var thick = baby ? 60f : 46f;
        using var hammer = new SKPath();
        // Starts at the upper tip, goes down the front edge, round the lower tip and back up the
        // rear. Each point above cy has a twin below it at the same distance, so an edit to one
        // half needs the same edit with the opposite sign in the other.
        hammer.MoveTo(hx + thick * 0.3f, cy - reach);
        hammer.CubicTo(hx - thick * 0.9f, cy - reach + 10, hx - thick * 0.7f, cy - 40, hx - thick * 0.55f, cy);
        hammer.CubicTo(hx - thick * 0.7f, cy + 40, hx - thick * 0.9f, cy + reach - 10, hx + thick * 0.3f, cy + reach);
        hammer.CubicTo(hx + thick * 1.5f, cy + reach + 6, hx + thick * 1.3f, cy + reach * 0.55f, hx + thick * 1.6f, cy + 30);
        hammer.LineTo(hx + thick * 1.6f, cy - 30);
        hammer.CubicTo(hx + thick * 1.3f, cy - reach * 0.55f, hx + thick * 1.5f, cy - reach - 6, hx + thick * 0.3f, cy - reach);
        hammer.Close();

        using var body = b.Path();
        // The blade's rear edge lies at hx + thick * 1.6, about 224 for the adult, while the body
        // starts at 170, so the two overlap. Merging them gives one outline round both; painted
        // separately, an outline would cross the neck.
        using var whole = body.Op(hammer, SKPathOp.Union);
        // The shading starts at the blade's upper tip rather than the body's back, because the
        // merged shape is that much taller than the body alone.
        ShadedBody(c, whole, top, belly, cy - reach, cy + reach * 0.6f, p =>
        {
            using var bellyPaint = Art.Fill(Art.Alpha(belly, 0.8f));
            using var patch = Art.Ellipse(b.X0 + (b.X1 - b.X0) * 0.42f, cy + b.Bottom * 0.75f, (b.X1 - b.X0) * 0.42f, b.Bottom * 0.5f);
            p.DrawPath(patch, bellyPaint);
        });
        Gills(c, baby ? 255 : 250, cy + 5, baby ? 60 : 55, 3, 16, 5);
        using var pec = Paddle(300, cy + (baby ? 55 : 45), baby ? 80 : 105, baby ? 44 : 40, 45);
        Part(c, pec, fin, Ow * 0.8f);
        if (baby)
        {
            Eye(c, hx - 2, cy - reach + 28, 30, 0.6f);
            Eye(c, hx - 2, cy + reach - 28, 30, 0.6f);
            Blush(c, hx + 60, cy + 40, 24);
            Smile(c, hx + 30, cy + 62, 34, 7);
        }
        else
        {
            SharkEye(c, hx - 6, cy - reach + 24, 13);
            SharkEye(c, hx - 6, cy + reach - 24, 13);
            using var mouth = Art.Stroke(Art.Navy, 6);
            c.DrawLine(hx + 30, cy + 52, hx + 70, cy + 60, mouth);
        }
    }

    /// <summary>
    /// Paints the parts the three plain sharks have in common, leaving the face to the caller, who
    /// must draw it afterwards. The pattern may be null. It is run separately for the tail, the
    /// dorsal fin and the body in the same grid coordinates, so stripes or spots line up where
    /// those parts meet; the small lower fin stays plain.
    /// </summary>
    private static void SharkBody(SKCanvas c, Body b, SKColor top, SKColor belly, Action<SKCanvas>? pattern, float dorsalHeight)
    {
        var fin = Art.Darker(top, 0.1f);
        using var tail = CrescentTail(b.X1, b.Cy - 10, 140, 160, 90, 18);
        Part(c, tail, fin, detail: pattern);
        using var dorsal = Fin(250, b.TopAt(250) + 20, 360, b.TopAt(360) + 20, 335, b.TopAt(290) - dorsalHeight, -0.18f);
        Part(c, dorsal, fin, detail: pattern);
        using var second = Fin(450, b.BottomAt(450) - 10, 490, b.BottomAt(490) - 10, 495, b.BottomAt(470) + 34, 0.2f);
        Part(c, second, fin);
        using var body = b.Path();
        ShadedBody(c, body, top, belly, b.Cy - b.Top, b.Cy + b.Bottom, p =>
        {
            // The pattern goes down before the pale belly, so whatever reaches below the belly
            // line is covered. In the other order the markings would run across the underside.
            pattern?.Invoke(p);
            // Countershading: a pale belly under a wavy line, the way real sharks are coloured.
            using var under = new SKPath();
            under.MoveTo(b.X0 - 20, b.Cy + 8);
            for (var x = b.X0; x <= b.X1 + 20; x += 20)
            {
                // The line waves 6 units either way and sinks by 0.03 per unit of length, which is
                // 13.5 lower after 450 units.
                under.LineTo(x, b.Cy + 22 + MathF.Sin(x * 0.07f) * 6f + (x - b.X0) * 0.03f);
            }
            // Carries the area down to y 520, below the canvas, so that everything under the wavy
            // line is filled. This relies on ShadedBody keeping what the callback paints within
            // the body's outline.
            under.LineTo(b.X1 + 20, 520);
            under.LineTo(b.X0 - 20, 520);
            under.Close();
            using var bp = Art.Fill(belly);
            p.DrawPath(under, bp);
        });
    }

    /// <summary>
    /// Adds the eye, gills, near fin and mouth to a finished shark body. They hang off eyeX, so
    /// moving the eye also moves the gills 95 behind it, the fin 140 behind it and the rear corner
    /// of the mouth; only the front of the mouth is tied to the nose.
    /// </summary>
    private static void SharkFace(SKCanvas c, Body b, float eyeX, bool teeth)
    {
        var eyeY = b.TopAt(eyeX) + 34;
        SharkEye(c, eyeX, eyeY, 12);
        Gills(c, eyeX + 95, b.Cy + 8, 62, 4, 17);
        using var pec = Paddle(eyeX + 140, b.Cy + 40, 120, 44, 42);
        Part(c, pec, Art.Darker(new SKColor(0x6E, 0x8A, 0xA8), 0.1f), Ow * 0.8f);
        using var mouth = new SKPath();
        mouth.MoveTo(b.X0 + 40, b.Cy + 30);
        mouth.QuadTo(b.X0 + 90, b.Cy + 58, eyeX + 40, b.Cy + 34);
        if (teeth)
        {
            using var toothFill = Art.Fill(Art.White);
            using var toothEdge = Art.Stroke(Art.Navy, 3);
            for (var i = 0; i < 5; i++)
            {
                // Spaces five teeth from 0.15 to 0.83 of the mouth's length, clear of both
                // corners. For the great white the mouth spans x 110 to 205, so the middle tooth,
                // t 0.49, stands at about 157. The sine term stands in for the sag of the mouth's
                // curve: change the curve and the teeth must be adjusted by hand.
                var t = 0.15f + i * 0.17f;
                var x = b.X0 + 40 + (eyeX + 40 - b.X0 - 40) * t;
                var y = b.Cy + 30 + MathF.Sin(t * MathF.PI) * 22f + t * 4f;
                using var tooth = Art.Polygon((x - 7, y - 2), (x + 7, y - 2), (x, y + 13));
                c.DrawPath(tooth, toothFill);
                c.DrawPath(tooth, toothEdge);
            }
        }
        using var m = Art.Stroke(Art.Navy, 7);
        c.DrawPath(mouth, m);
    }

    private static void GreatWhite(SKCanvas c)
    {
        var b = new Body { X0 = 70, X1 = 520, Cy = 270, Top = 98, Bottom = 88, Widest = 0.32f, Nose = 0.95f, Stalk = 0.14f, NoseDrop = -0.15f };
        SharkBody(c, b, new SKColor(0x6E, 0x8A, 0xA8), new SKColor(0xF4, 0xF7, 0xFA), null, 135);
        SharkFace(c, b, 165, true);
    }

    private static void TigerShark(SKCanvas c)
    {
        var top = new SKColor(0x8C, 0x86, 0x6A);
        var stripe = new SKColor(0x4A, 0x44, 0x36);
        var b = new Body { X0 = 80, X1 = 520, Cy = 270, Top = 92, Bottom = 84, Widest = 0.3f, Nose = 0.6f, Stalk = 0.14f };
        SharkBody(c, b, top, new SKColor(0xF0, 0xEC, 0xDC), p =>
        {
            using var s = Art.Fill(Art.Alpha(stripe, 0.85f));
            // Nine stripes, 42 apart, start at x 250 to leave the face clear. The last two, at 544
            // and 586, lie past the body's end at 520 and so belong to the tail, which gets the
            // same pattern. They stop at y 275, above most of the belly line.
            for (var i = 0; i < 9; i++)
            {
                var x = 250 + i * 42f;
                using var band = new SKPath();
                band.MoveTo(x, 120);
                band.QuadTo(x + 16, 200, x - 4, 275);
                band.LineTo(x + 14, 275);
                band.QuadTo(x + 34, 200, x + 18, 120);
                band.Close();
                p.DrawPath(band, s);
            }
        }, 120);
        SharkFace(c, b, 160, true);
    }

    /// <summary>
    /// Uses the shared shark body but sets its own face, with the eye low near the snout and a
    /// straight mouth across the front, in fixed coordinates. Those do not follow the Body values,
    /// so reshaping the body means moving them too.
    /// </summary>
    private static void WhaleShark(SKCanvas c)
    {
        var top = new SKColor(0x3E, 0x5C, 0x86);
        var b = new Body { X0 = 60, X1 = 520, Cy = 268, Top = 104, Bottom = 92, Widest = 0.22f, Nose = 0.35f, Stalk = 0.15f };
        SharkBody(c, b, top, new SKColor(0xE8, 0xEE, 0xF6), p =>
        {
            using var spot = Art.Fill(Art.Alpha(Art.White, 0.9f));
            // The generator is created inside the pattern, so each run starts again from seed 7.
            // The pattern runs for several parts and again when the fish is redrawn; a generator
            // shared between runs would go on with new numbers, and spots would no longer match
            // from one part to the next.
            var rng = Art.Rng(7);
            for (var col = 0; col < 14; col++)
            {
                for (var row = 0; row < 6; row++)
                {
                    // A loose grid: columns 34 apart, odd rows shifted by half that, and up to 4
                    // units of jitter each way, so the spots look natural without leaving large
                    // gaps.
                    var x = 110 + col * 34 + (row % 2) * 17 + rng.Range(-4, 4);
                    var y = 160 + row * 28 + rng.Range(-4, 4);
                    p.DrawCircle(x, y, rng.Range(5.5f, 8.5f), spot);
                }
            }
            using var ridge = Art.Stroke(Art.Alpha(Art.Navy, 0.35f), 4);
            for (var i = 0; i < 3; i++)
            {
                using var line = new SKPath();
                line.MoveTo(140, 190 + i * 24);
                line.QuadTo(330, 175 + i * 26, 560, 240 + i * 10);
                p.DrawPath(line, ridge);
            }
        }, 110);
        SharkEye(c, 128, 248, 11);
        Gills(c, 200, 282, 70, 5, 15);
        using var mouth = Art.Stroke(Art.Navy, 8);
        c.DrawLine(64, 292, 140, 298, mouth);
        using var pec = Paddle(260, 320, 120, 46, 40);
        Part(c, pec, Art.Darker(top, 0.1f), Ow * 0.8f);
    }

    /// <summary>
    /// One drawing for both puffers, with only the colours passed in. The body is a plain circle of
    /// radius r round (cx, cy), and nearly everything else is placed from those three constants, so
    /// the fish can be moved or resized there; the spikes' lengths and the face's offsets are fixed
    /// numbers.
    /// </summary>
    private static void Puffer(SKCanvas c, SKColor top, SKColor belly, SKColor spot)
    {
        const float cx = 315, cy = 262, r = 150;
        var fin = Art.Darker(top, 0.15f);
        using var tail = FanTail(cx + r - 20, cy, 95, 70, 30);
        Part(c, tail, fin, detail: Rays(cx + r - 30, cy, -40, 40, 5, 140, Art.Darker(fin, 0.3f)));
        using var spikes = new SKPath();
        // Each spike is a triangle pointing out from the centre, its base 28 wide along the
        // perpendicular (px, py). Bases sit at radius 140, inside the body's 150, so the circle
        // painted later hides them. Spike 0 has its base at x 455, y 248 to 276, and its tip at
        // (505, 262). All 26 go into one path and are painted as a single part.
        for (var i = 0; i < 26; i++)
        {
            var a = i * MathF.PI * 2f / 26f;
            var ax = MathF.Cos(a);
            var ay = MathF.Sin(a);
            var px = -ay;
            var py = ax;
            spikes.MoveTo(cx + ax * (r - 10) + px * 14, cy + ay * (r - 10) + py * 14);
            spikes.LineTo(cx + ax * (r + 40), cy + ay * (r + 40));
            spikes.LineTo(cx + ax * (r - 10) - px * 14, cy + ay * (r - 10) - py * 14);
            spikes.Close();
        }
        Part(c, spikes, Art.Lighter(belly, 0.1f), Ow * 0.7f);
        using var body = Art.Circle(cx, cy, r);
        ShadedBody(c, body, top, belly, cy - r, cy + r, p =>
        {
            using var bp = Art.Fill(belly);
            // The oval starts at cy + 22.5 and reaches far below the circle, so only its curved
            // upper edge shows as the belly line. It relies on the callback's painting being held
            // within the body.
            p.DrawOval(new SKRect(cx - r * 1.1f, cy + r * 0.15f, cx + r * 1.1f, cy + r * 1.9f), bp);
            using var dots = Art.Fill(Art.Alpha(spot, 0.75f));
            var rng = Art.Rng(11);
            for (var i = 0; i < 26; i++)
            {
                // With y growing downwards, negative angles point up, so these dots fall on the
                // back, between about -171 and -9 degrees.
                var a = rng.Range(-MathF.PI * 0.95f, -MathF.PI * 0.05f);
                var d = rng.Range(0.35f, 0.95f) * r;
                var x = cx + 30 + MathF.Cos(a) * d;
                var y = cy + 10 + MathF.Sin(a) * d;
                // Drops dots left of x 285 to keep the face clear, so fewer than 26 may appear.
                // The radius is drawn from the generator only for dots that are kept, so moving
                // this limit also changes the dots that follow.
                if (x > cx - r * 0.2f)
                {
                    p.DrawCircle(x, y, rng.Range(6, 11), dots);
                }
            }
        });
        using var pec = Paddle(cx + 30, cy + 20, 70, 44, 20);
        Part(c, pec, fin, Ow * 0.8f);
        Eye(c, cx - 70, cy - 50, 50);
        Blush(c, cx - 60, cy + 35, 26);
        using var mouth = Art.Ellipse(cx - r + 18, cy + 30, 14, 11);
        Art.Outlined(c, mouth, new SKColor(0xE0, 0x5A, 0x6A), 6);
    }

    /// <summary>
    /// Builds its own shape without a Body: thin tentacles first, then four thicker arms, then the
    /// bell over the roots of both, then the face.
    /// </summary>
    private static void Jellyfish(SKCanvas c)
    {
        const float cx = 320, cy = 200;
        var bell = new SKColor(0xF0, 0x8C, 0xD8);
        var deep = new SKColor(0xA8, 0x5C, 0xE8);
        using (var thin = Art.Stroke(Art.Alpha(new SKColor(0xE6, 0x9C, 0xF0), 0.9f), 7))
        {
            for (var i = 0; i < 7; i++)
            {
                var x = cx - 110 + i * 36;
                using var t = Art.SmoothOpen((x, cy + 60), (x + 18, cy + 130), (x - 8, cy + 200), (x + 20, cy + 260), (x + 4, cy + 300));
                // Each tentacle is stroked twice along the same path, navy at 13 and then pink at
                // 7, which leaves a 3 unit outline on each side.
                using var edge = Art.Stroke(Art.Navy, 13);
                c.DrawPath(t, edge);
                c.DrawPath(t, thin);
            }
        }
        for (var i = 0; i < 4; i++)
        {
            var x = cx - 60 + i * 40;
            var centre = new List<(float, float)>();
            for (var k = 0; k <= 24; k++)
            {
                var t = k / 24f;
                // The sine bends the arm as it hangs from y 250 to 470. Adding i shifts the wave
                // for each arm, so the four do not sway in step.
                centre.Add((x + MathF.Sin(t * 9f + i) * 12f, cy + 50 + t * 220));
            }
            using var arm = Art.Ribbon(centre, t => 16f * (1f - t * 0.75f));
            Part(c, arm, Art.Mix(bell, deep, 0.3f), Ow * 0.8f);
        }
        using var dome = new SKPath();
        dome.MoveTo(cx - 170, cy + 60);
        dome.CubicTo(cx - 180, cy - 170, cx + 180, cy - 170, cx + 170, cy + 60);
        // Closes the bell's lower edge with six scallops from right to left, each 340 / 6, about
        // 56.7 wide. The control point is 32 below the rim, and a quadratic curve reaches half of
        // that, so each scallop hangs 16.
        for (var i = 0; i < 6; i++)
        {
            var x0 = cx + 170 - i * (340f / 6f);
            var x1 = x0 - 340f / 6f;
            dome.QuadTo((x0 + x1) / 2f, cy + 92, x1, cy + 60);
        }
        dome.Close();
        using var fill = Art.Fill(Art.Linear(0, cy - 130, 0, cy + 80, Art.Lighter(bell, 0.3f), bell, deep));
        c.DrawPath(dome, fill);
        // The clip holds the ribs and the gloss inside the bell. It has to be restored before the
        // outline is stroked, since half of that stroke's width lies outside the path and would be
        // cut away.
        c.Save();
        c.ClipPath(dome, SKClipOperation.Intersect, true);
        using (var rib = Art.Stroke(Art.Alpha(Art.White, 0.35f), 6))
        {
            for (var i = -2; i <= 2; i++)
            {
                using var line = new SKPath();
                line.MoveTo(cx + i * 20, cy - 120);
                line.QuadTo(cx + i * 70, cy - 20, cx + i * 62, cy + 80);
                c.DrawPath(line, rib);
            }
        }
        Gloss(c, dome.Bounds);
        c.Restore();
        using var o = Art.Stroke(Art.Navy, Ow);
        c.DrawPath(dome, o);
        Eye(c, cx - 80, cy - 5, 34);
        Eye(c, cx + 5, cy - 5, 34);
        Blush(c, cx - 120, cy + 35, 20);
        Smile(c, cx - 40, cy + 40, 34, 7);
    }

    /// <summary>
    /// Builds the eel from a list of points along its spine, which the body, the fin, the head and
    /// the mottling all read. Moving the curve therefore moves everything, and the face follows
    /// because it is placed from the first point.
    /// </summary>
    private static void Eel(SKCanvas c)
    {
        var green = new SKColor(0x4E, 0x9A, 0x34);
        var pale = new SKColor(0xE0, 0xEC, 0x7A);
        var centre = new List<(float X, float Y)>();
        const int n = 140;
        for (var i = 0; i <= n; i++)
        {
            var t = i / (float)n;
            var x = 140 + t * 440;
            // The swing grows from 0.6 of 105, which is 63, at the head to the full 105 from t 0.4
            // onwards. The head therefore stays near the middle height while the tail waves
            // widely.
            var y = 256 - MathF.Sin(t * MathF.PI * 2.8f + 0.45f) * 105f * MathF.Min(1f, 0.6f + t);
            centre.Add((x, y));
        }
        // Thickness along the body: 55 at the head, about 37 halfway and 5 at the tail's tip. The
        // power of 1.5 keeps the front thick for longer than a straight taper would.
        Func<float, float> girth = t => 50f * (1f - MathF.Pow(t, 1.5f)) + 5f;
        // The fin starts at point 16 of 140, about 0.11 of the way along, but its own t starts at
        // 0. Mapping t to 0.11 + 0.89t looks up the body's thickness at the same place, so the fin
        // stands out by an even 15. If the skipped count changes, both factors must change too.
        using var finRibbon = Art.Ribbon(centre.Skip(16).ToList(), t => girth(0.11f + t * 0.89f) + 15f);
        Part(c, finRibbon, new SKColor(0x9C, 0xC4, 0x3A), Ow * 0.8f);
        var head = centre[0];
        using var ribbon = Art.Ribbon(centre, girth);
        using var skull = Art.Smooth((head.X - 62, head.Y + 6), (head.X - 40, head.Y - 40), (head.X + 20, head.Y - 54),
            (head.X + 60, head.Y - 30), (head.X + 60, head.Y + 34), (head.X - 10, head.Y + 50), (head.X - 55, head.Y + 30));
        // The head shape is merged into the ribbon so that one outline goes round both, with no
        // line where the head joins the neck.
        using var body = ribbon.Op(skull, SKPathOp.Union);
        ShadedBody(c, body, green, pale, 110, 400, p =>
        {
            using var mottle = Art.Fill(Art.Alpha(new SKColor(0xF0, 0xE8, 0x70), 0.6f));
            var rng = Art.Rng(21);
            for (var i = 0; i < 80; i++)
            {
                // Picks spots along the spine but starts at point 14, which leaves most of the
                // face unmarked.
                var k = rng.Next(14, n - 8);
                var (x, y) = centre[k];
                p.DrawCircle(x + rng.Range(-24, 24), y + rng.Range(-24, 24), rng.Range(4, 8), mottle);
            }
        });
        // A long grinning jaw line with a row of little teeth: the moray look.
        using var jaw = new SKPath();
        jaw.MoveTo(head.X - 58, head.Y + 12);
        jaw.QuadTo(head.X - 10, head.Y + 30, head.X + 34, head.Y + 14);
        using var toothFill = Art.Fill(Art.White);
        using var toothEdge = Art.Stroke(Art.Navy, 3);
        for (var i = 0; i < 4; i++)
        {
            var x = head.X - 44 + i * 20;
            var y = head.Y + 14 + MathF.Sin((i + 0.5f) / 4f * MathF.PI) * 12f;
            using var tooth = Art.Polygon((x - 6, y - 2), (x + 6, y - 2), (x, y + 10));
            c.DrawPath(tooth, toothFill);
            c.DrawPath(tooth, toothEdge);
        }
        using var mouth = Art.Stroke(Art.Navy, 7);
        c.DrawPath(jaw, mouth);
        Eye(c, head.X - 6, head.Y - 18, 24, 0.55f);
    }

    private static void Octopus(SKCanvas c)
    {
        var red = new SKColor(0xEE, 0x5B, 0x46);
        var pale = new SKColor(0xFF, 0xB8, 0x96);
        const float cx = 310, cy = 190;
        // Each arm is a sideways reach and a direction of curl. The sign alternates so that
        // neighbouring tips bend opposite ways instead of lying along each other.
        var arms = new[]
        {
            (-150f, 1.0f), (-95f, -1f), (-40f, 1f), (10f, -1f), (60f, 1f), (110f, -1f), (155f, 1f), (195f, -1f),
        };
        // Paints from the rearmost arm to the foremost, so the arms on the face's side overlap
        // those behind.
        for (var i = arms.Length - 1; i >= 0; i--)
        {
            var (dx, curl) = arms[i];
            var centre = new List<(float X, float Y)>();
            for (var k = 0; k <= 40; k++)
            {
                var t = k / 40f;
                // The arm starts at 0.45 of its reach and spreads by a further 0.9, with a drift
                // of 30 towards the rear. For a reach of -150 it runs from x 242.5 at the root to
                // 137.5 at the tip.
                var x = cx + dx * 0.45f + dx * 0.9f * t + 30f * t;
                var y = cy + 90 + t * 190f;
                if (t > 0.7f)
                {
                    // Over the last 30 percent, u runs from 0 to 1. The sideways bend peaks at 34
                    // halfway and returns to zero, while the lift grows to 40, so the tip hooks
                    // upwards. Both start at zero, which keeps the arm free of a kink at t 0.7.
                    var u = (t - 0.7f) / 0.3f;
                    x += curl * MathF.Sin(u * MathF.PI) * 34f;
                    y -= u * u * 40f;
                }
                centre.Add((x, y));
            }
            using var arm = Art.Ribbon(centre, t => 30f * (1f - t * 0.78f));
            var shade = i % 2 == 0 ? red : Art.Darker(red, 0.12f);
            Part(c, arm, shade, Ow * 0.8f, p =>
            {
                using var sucker = Art.Fill(pale);
                // Five suckers, at points 6 to 30, shrink from about 5.3 to 2.4 as the arm
                // narrows.
                for (var k = 6; k < 36; k += 6)
                {
                    var (x, y) = centre[k];
                    p.DrawCircle(x + 10, y + 6, 6f * (1f - k / 50f), sucker);
                }
            });
        }
        // Painted after the arms, and reaching below y 280 where they start, so it covers their
        // roots.
        using var mantle = Art.Smooth((cx - 130, cy + 60), (cx - 140, cy - 40), (cx - 60, cy - 130), (cx + 70, cy - 140),
            (cx + 150, cy - 70), (cx + 140, cy + 50), (cx + 40, cy + 115), (cx - 60, cy + 110));
        ShadedBody(c, mantle, red, pale, cy - 140, cy + 130, p =>
        {
            using var dot = Art.Fill(Art.Alpha(Art.Lighter(red, 0.35f), 0.7f));
            var rng = Art.Rng(31);
            for (var i = 0; i < 18; i++)
            {
                p.DrawCircle(cx + rng.Range(-40, 130), cy + rng.Range(-120, -20), rng.Range(5, 10), dot);
            }
        });
        Eye(c, cx - 70, cy + 10, 42);
        Eye(c, cx + 20, cy + 5, 36);
        Blush(c, cx - 100, cy + 70, 22);
        Smile(c, cx - 35, cy + 75, 36, 7);
    }

    /// <summary>
    /// Threads a tapering ribbon along a hand-placed spine that ends in a curled tail, then merges
    /// the head and snout into it before shading.
    /// </summary>
    private static void Seahorse(SKCanvas c)
    {
        var gold = new SKColor(0xF7, 0xB5, 0x3A);
        var pale = new SKColor(0xFF, 0xE6, 0x9A);
        var centre = new List<(float X, float Y)>
        {
            (322, 112), (340, 150), (350, 200), (358, 250), (352, 300), (330, 345), (300, 380), (292, 415),
            (302, 448), (330, 460), (352, 446), (352, 424), (336, 414),
        };
        var smooth = new List<(float X, float Y)>();
        using (var curve = Art.SmoothOpen(centre.ToArray()))
        {
            // Resamples the spine into 101 points evenly spaced by length. The hand-placed points
            // crowd together in the tail's curl, so using them directly would tie the thickness to
            // point count rather than to distance along the body.
            using var measure = new SKPathMeasure(curve);
            var len = measure.Length;
            for (var i = 0; i <= 100; i++)
            {
                measure.GetPosition(len * i / 100f, out var pt);
                smooth.Add((pt.X, pt.Y));
            }
        }
        // The body swells from 36 to 60 at t 0.175, the belly, and from t 0.35 narrows steadily to
        // 6 at the tail's tip.
        Func<float, float> girth = t => t < 0.35f ? 36f + MathF.Sin(t / 0.35f * MathF.PI) * 24f : 38f * (1f - (t - 0.35f) / 0.65f) + 6f;
        using var dorsal = FishKit.Fin(380, 210, 385, 300, 440, 250, -0.1f);
        Part(c, dorsal, Art.Lighter(gold, 0.3f), Ow * 0.8f, Rays(380, 255, -40, 40, 5, 80, Art.Darker(gold, 0.3f)));
        using var body = Art.Ribbon(smooth, girth);
        using var head = Art.Smooth((285, 95), (330, 75), (362, 100), (362, 140), (330, 162), (280, 150));
        using var snout = Art.Smooth((290, 118), (230, 126), (206, 132), (206, 150), (230, 152), (292, 150));
        using var headAll = head.Op(snout, SKPathOp.Union);
        using var all = body.Op(headAll, SKPathOp.Union);
        ShadedBody(c, all, gold, pale, 80, 470, p =>
        {
            using var ring = Art.Stroke(Art.Alpha(Art.Darker(gold, 0.3f), 0.55f), 5);
            for (var i = 20; i < 95; i += 7)
            {
                // Takes the direction from this point to the next, turns it by a right angle and
                // scales it to 60 each way, the body's greatest girth value. The line thus crosses
                // the whole body wherever it lies, and the body's outline is relied on to trim it.
                var (x, y) = smooth[i];
                var (x2, y2) = smooth[Math.Min(i + 1, 100)];
                var dx = x2 - x;
                var dy = y2 - y;
                var l = MathF.Sqrt(dx * dx + dy * dy);
                var nx = -dy / l * 60f;
                var ny = dx / l * 60f;
                p.DrawLine(x - nx, y - ny, x + nx, y + ny, ring);
            }
        });
        using var crown = Art.Polygon((318, 82), (326, 52), (338, 78), (350, 58), (354, 90));
        Part(c, crown, Art.Darker(gold, 0.05f), Ow * 0.7f);
        Eye(c, 316, 118, 26, 0.58f);
        Blush(c, 320, 156, 16);
    }

    private static void Clownfish(SKCanvas c)
    {
        var orange = new SKColor(0xFF, 0x7A, 0x1C);
        var b = new Body { X0 = 100, X1 = 470, Cy = 262, Top = 118, Bottom = 108, Widest = 0.38f, Nose = 0.55f, Stalk = 0.3f };
        var edge = new SKColor(0x22, 0x1E, 0x2A);
        using var tail = FanTail(470, 262, 105, 100, 34);
        Part(c, tail, orange, detail: p =>
        {
            using var s = Art.Stroke(edge, 24);
            using var arc = new SKPath();
            arc.MoveTo(560, 150);
            arc.QuadTo(620, 262, 560, 374);
            p.DrawPath(arc, s);
        });
        using var dorsal = Fin(200, b.TopAt(200) + 25, 420, b.TopAt(420) + 25, 330, b.TopAt(300) - 60, -0.32f);
        // Strokes the fin's own outline in dark ink. Half of the 18 lies inside the path, so the
        // fin gets a dark rim of about 9 inside its edge; the pectoral fin below is rimmed the
        // same way.
        Part(c, dorsal, orange, detail: p =>
        {
            using var s = Art.Stroke(edge, 18);
            p.DrawPath(dorsal, s);
        });
        using var anal = Fin(330, b.BottomAt(330) - 25, 430, b.BottomAt(430) - 25, 420, b.BottomAt(380) + 50, 0.35f);
        Part(c, anal, orange);
        using var body = b.Path();
        ShadedBody(c, body, orange, new SKColor(0xFF, 0xA8, 0x4A), 140, 380,
            Bands(Art.White, 9, (190, 46), (320, 58), (452, 34)));
        using var pec = Paddle(235, 300, 80, 50, 30);
        Part(c, pec, orange, Ow * 0.8f, p =>
        {
            using var s = Art.Stroke(edge, 16);
            p.DrawPath(pec, s);
        });
        Eye(c, 150, 232, 40);
        Smile(c, 118, 298, 34, 7);
    }

    /// <summary>
    /// Paints the spine fan first, so the body hides its base, then the tail, the striped body and
    /// the large side fin over it.
    /// </summary>
    private static void Lionfish(SKCanvas c)
    {
        var red = new SKColor(0xC8, 0x3E, 0x32);
        var cream = new SKColor(0xFF, 0xE8, 0xD0);
        var b = new Body { X0 = 110, X1 = 470, Cy = 270, Top = 98, Bottom = 86, Widest = 0.35f, Nose = 0.6f, Stalk = 0.3f };
        // Long venomous spines with a membrane between them, fanning up from the back.
        using (var membrane = new SKPath())
        {
            membrane.MoveTo(190, b.TopAt(190) + 30);
            // Zigzags between spine tips and low points 30 above the back, midway to the next
            // spine. The nine spines turn from -120 to -40 degrees and shorten from 190 to 118.
            // The first starts at x 190 and ends at 190 - 95 = 95, about 165 above the back.
            for (var i = 0; i < 9; i++)
            {
                var bx = 190 + i * 30f;
                var a = (-120f + i * 10f) * MathF.PI / 180f;
                var len = 190f - i * 9f;
                membrane.LineTo(bx + MathF.Cos(a) * len, b.TopAt(bx) + MathF.Sin(a) * len);
                membrane.LineTo(bx + 15, b.TopAt(bx + 15) - 30);
            }
            membrane.LineTo(460, b.TopAt(460) + 30);
            membrane.Close();
            Part(c, membrane, Art.Alpha(new SKColor(0xF4, 0x9A, 0x80), 0.85f), Ow * 0.6f);
        }
        using (var spine = Art.Stroke(Art.Navy, 9))
        using (var spineIn = Art.Stroke(cream, 4))
        {
            for (var i = 0; i < 9; i++)
            {
                // These three formulas repeat those of the membrane loop. They must stay equal, or
                // the spines will no longer end at the membrane's points.
                var bx = 190 + i * 30f;
                var a = (-120f + i * 10f) * MathF.PI / 180f;
                var len = 190f - i * 9f;
                c.DrawLine(bx, b.TopAt(bx) + 20, bx + MathF.Cos(a) * len, b.TopAt(bx) + MathF.Sin(a) * len, spine);
                c.DrawLine(bx, b.TopAt(bx) + 20, bx + MathF.Cos(a) * len, b.TopAt(bx) + MathF.Sin(a) * len, spineIn);
            }
        }
        using var tail = FanTail(470, 270, 100, 80, 30);
        Part(c, tail, Art.Alpha(new SKColor(0xF4, 0x9A, 0x80), 0.9f), detail: Rays(460, 270, -40, 40, 6, 140, red));
        using var anal = Fin(350, b.BottomAt(350) - 25, 440, b.BottomAt(440) - 25, 440, b.BottomAt(390) + 55, 0.35f);
        Part(c, anal, new SKColor(0xF4, 0x9A, 0x80));
        using var body = b.Path();
        var bands = Enumerable.Range(0, 9).Select(i => (130f + i * 42f, 18f)).ToArray();
        ShadedBody(c, body, cream, new SKColor(0xFF, 0xF4, 0xE8), 170, 360, p =>
        {
            using var bg = Art.Fill(red);
            // Covers the entire design grid in red and lets the cream bands on top leave the red
            // stripes between them. It relies on the callback being held within the body.
            p.DrawRect(new SKRect(0, 0, 640, 512), bg);
            Bands(cream, 0, bands)(p);
        });
        // Big feathery pectoral fins, striped like the body.
        using var pec = new SKPath();
        pec.MoveTo(230, 300);
        // Nine rays fan out from (230, 300), 20 to 132 degrees, which is downwards here. The
        // middle one is longest at 170 and the outer two are 130. After each ray comes a point 7
        // degrees further on at three quarters of its length, which makes the feathered edge.
        for (var i = 0; i <= 8; i++)
        {
            var a = (20f + i * 14f) * MathF.PI / 180f;
            var len = 170f - MathF.Abs(i - 4) * 10f;
            pec.LineTo(230 + MathF.Cos(a) * len, 300 + MathF.Sin(a) * len);
            var a2 = (27f + i * 14f) * MathF.PI / 180f;
            pec.LineTo(230 + MathF.Cos(a2) * len * 0.75f, 300 + MathF.Sin(a2) * len * 0.75f);
        }
        pec.Close();
        Part(c, pec, new SKColor(0xF4, 0x9A, 0x80), Ow * 0.7f, p =>
        {
            using var ring = Art.Stroke(Art.Alpha(red, 0.8f), 10);
            // Rings at radius 50, 86, 122 and 158 share the fin's root as their centre, so the
            // stripes cross the rays evenly.
            for (var r = 50; r < 180; r += 36)
            {
                p.DrawCircle(230, 300, r, ring);
            }
        });
        Eye(c, 165, 245, 30, 0.6f);
        using var mouth = Art.Stroke(Art.Navy, 6);
        c.DrawLine(112, 290, 140, 296, mouth);
    }

    private static void Angelfish(SKCanvas c)
    {
        var yellow = new SKColor(0xFF, 0xD0, 0x2A);
        var blue = new SKColor(0x2C, 0x6C, 0xD8);
        // The dorsal and anal fins use the same offsets from this line with opposite signs, so the
        // fish is symmetrical above and below. They reach 230 from it, to y 26 and 486, which
        // leaves little room for taller fins on the 512 canvas.
        const float cy = 256;
        using var dorsal = new SKPath();
        dorsal.MoveTo(260, cy - 80);
        dorsal.CubicTo(320, cy - 190, 420, cy - 220, 520, cy - 230);
        dorsal.QuadTo(460, cy - 130, 430, cy - 40);
        dorsal.Close();
        Part(c, dorsal, blue);
        using var anal = new SKPath();
        anal.MoveTo(260, cy + 80);
        anal.CubicTo(320, cy + 190, 420, cy + 220, 520, cy + 230);
        anal.QuadTo(460, cy + 130, 430, cy + 40);
        anal.Close();
        Part(c, anal, blue);
        using var tail = FanTail(450, cy, 70, 70, 36);
        Part(c, tail, yellow);
        using var body = Art.Smooth((160, cy), (210, cy - 80), (300, cy - 140), (400, cy - 110), (460, cy - 30),
            (460, cy + 30), (400, cy + 110), (300, cy + 140), (210, cy + 80));
        ShadedBody(c, body, Art.Lighter(blue, 0.2f), yellow, cy - 140, cy + 140, p =>
        {
            using var y = Art.Fill(Art.Linear(0, cy - 120, 0, cy + 120, new SKColor(0xFF, 0xE0, 0x50), yellow));
            p.DrawOval(new SKRect(200, cy - 118, 470, cy + 118), y);
            Bands(Art.Alpha(blue, 0.75f), 0, (300, 16), (360, 16), (420, 14))(p);
        });
        using var filament = Art.Stroke(Art.Navy, 12);
        using var filamentIn = Art.Stroke(blue, 6);
        using var fil = Art.SmoothOpen((270, cy + 60), (300, cy + 150), (330, cy + 210), (370, cy + 240));
        c.DrawPath(fil, filament);
        c.DrawPath(fil, filamentIn);
        Eye(c, 215, cy - 22, 30);
        Smile(c, 172, cy + 24, 24, 6);
    }

    /// <summary>
    /// A bottlenose dolphin in side view: the round melon of its forehead over a short beak, a smiling mouth line,
    /// a smooth arched back with a fin swept backwards, a slim tail stock ending in broad rounded flukes, a flipper
    /// under the chest and a pale belly.
    /// </summary>
    private static void Dolphin(SKCanvas c)
    {
        var blue = new SKColor(0x4E, 0x8E, 0xD4);
        var belly = new SKColor(0xE2, 0xF1, 0xFF);
        const float cy = 262;
        // Two lobes with a notch between them at x 582. The roots start at 500 and 505, inside the
        // body's end at about 520, so the body painted later covers the join.
        using var flukes = new SKPath();
        flukes.MoveTo(500, cy - 46);
        flukes.CubicTo(535, cy - 66, 580, cy - 92, 628, cy - 84);
        flukes.CubicTo(620, cy - 62, 600, cy - 46, 582, cy - 34);
        flukes.CubicTo(602, cy - 22, 625, cy - 6, 630, cy + 14);
        flukes.CubicTo(585, cy + 16, 538, cy - 2, 505, cy - 14);
        flukes.Close();
        Part(c, flukes, Art.Darker(blue, 0.06f));
        using var dorsal = new SKPath();
        dorsal.MoveTo(290, cy - 96);
        dorsal.CubicTo(320, cy - 130, 350, cy - 170, 395, cy - 178);
        dorsal.CubicTo(372, cy - 150, 370, cy - 112, 384, cy - 82);
        dorsal.Close();
        Part(c, dorsal, blue);
        using var body = new SKPath();
        // The beak's tip, its top up to the melon, the back, the slim stock, then the belly back to the chin.
        body.MoveTo(40, cy + 2);
        body.CubicTo(40, cy - 14, 62, cy - 18, 100, cy - 22);
        body.CubicTo(112, cy - 70, 150, cy - 98, 215, cy - 102);
        body.CubicTo(300, cy - 108, 400, cy - 92, 470, cy - 62);
        body.CubicTo(492, cy - 52, 505, cy - 46, 520, cy - 40);
        body.LineTo(522, cy - 18);
        body.CubicTo(490, cy - 4, 440, cy + 34, 360, cy + 62);
        body.CubicTo(280, cy + 90, 190, cy + 84, 140, cy + 50);
        body.CubicTo(118, cy + 36, 100, cy + 26, 80, cy + 22);
        body.CubicTo(52, cy + 20, 40, cy + 14, 40, cy + 2);
        body.Close();
        ShadedBody(c, body, blue, belly, cy - 100, cy + 84, p =>
        {
            using var bp = Art.Fill(belly);
            using var under = new SKPath();
            // The belly line begins at the beak, dips under the chest and rises to the tail stock.
            // The shape then drops to cy + 120, below the lowest part of the body, so no blue is
            // left under it.
            under.MoveTo(30, cy + 6);
            under.CubicTo(120, cy + 4, 200, cy + 6, 260, cy + 20);
            under.CubicTo(340, cy + 34, 420, cy + 12, 500, cy - 20);
            under.LineTo(520, cy + 120);
            under.LineTo(30, cy + 120);
            under.Close();
            p.DrawPath(under, bp);
        });
        using var flipper = Paddle(205, cy + 46, 92, 40, 62);
        Part(c, flipper, Art.Darker(blue, 0.1f), Ow * 0.8f);
        Eye(c, 150, cy - 34, 23, 0.62f);
        using var mouth = Art.Stroke(Art.Navy, 6);
        using var m = new SKPath();
        m.MoveTo(44, cy + 4);
        m.CubicTo(70, cy + 12, 100, cy + 14, 122, cy + 2);
        c.DrawPath(m, mouth);
        using var blowhole = Art.Stroke(Art.Alpha(Art.Navy, 0.75f), 5);
        c.DrawLine(226, cy - 86, 240, cy - 87, blowhole);
        Blush(c, 140, cy + 14, 18);
    }

    private static void Rainbowfish(SKCanvas c)
    {
        var b = new Body { X0 = 90, X1 = 480, Cy = 262, Top = 110, Bottom = 96, Widest = 0.38f, Nose = 0.7f, Stalk = 0.24f };
        // One list of hues serves both the tail's gradient and the body's bands, so the colours
        // run in the same order from top to bottom.
        var hues = new[] { 0f, 30f, 55f, 120f, 200f, 270f };
        using var tail = ForkTail(480, 262, 120, 110, 28);
        // The tail needs a gradient, so it is filled and outlined by hand here, using the shared
        // outline width Ow to match the other parts.
        using (var tp = Art.Fill(Art.Linear(480, 150, 480, 370, hues.Select(h => Art.Hsv(h, 0.6f, 1f)).ToArray())))
        {
            c.DrawPath(tail, tp);
            using var o = Art.Stroke(Art.Navy, Ow);
            c.DrawPath(tail, o);
        }
        using var dorsal = Fin(200, b.TopAt(200) + 25, 410, b.TopAt(410) + 25, 400, b.TopAt(330) - 60, -0.2f);
        Part(c, dorsal, Art.Hsv(270, 0.45f, 1f));
        using var anal = Fin(260, b.BottomAt(260) - 25, 430, b.BottomAt(430) - 25, 430, b.BottomAt(370) + 50, 0.25f);
        Part(c, anal, Art.Hsv(200, 0.5f, 1f));
        using var body = b.Path();
        ShadedBody(c, body, Art.Hsv(220, 0.6f, 0.95f), Art.Hsv(50, 0.5f, 1f), 150, 360, p =>
        {
            for (var i = 0; i < hues.Length; i++)
            {
                using var band = Art.Fill(Art.Alpha(Art.Hsv(hues[i], 0.65f, 1f), 0.9f));
                // Each band is 36 thick at the left, middle and right, the same as the step
                // between bands, so they stack without gaps: the first covers 160 to 196 at the
                // left and the second begins at 196. The six end at 376, past the belly's 358, so
                // a different number of hues needs a new step.
                var y = 160f + i * 36f;
                using var path = new SKPath();
                path.MoveTo(60, y);
                path.QuadTo(300, y - 26, 520, y + 4);
                path.LineTo(520, y + 40);
                path.QuadTo(300, y + 10, 60, y + 36);
                path.Close();
                p.DrawPath(path, band);
            }
        });
        using var pec = Paddle(230, 290, 80, 46, 28);
        Part(c, pec, Art.Alpha(Art.White, 0.8f), Ow * 0.7f);
        Eye(c, 160, 240, 36);
        Smile(c, 115, 286, 28, 6);
    }

    private static void Slender(SKCanvas c, SKColor top, SKColor belly, SKColor fin, int seed)
    {
        var b = new Body { X0 = 80, X1 = 470, Cy = 262, Top = 92, Bottom = 84, Widest = 0.35f, Nose = 0.65f, Stalk = 0.25f };
        using var tail = FanTail(470, 262, 115, 105, 26);
        Part(c, tail, fin, detail: Rays(460, 262, -45, 45, 7, 160, Art.Darker(fin, 0.35f)));
        using var dorsal = Fin(210, b.TopAt(210) + 22, 400, b.TopAt(400) + 22, 330, b.TopAt(290) - 70, -0.3f);
        Part(c, dorsal, fin, detail: Rays(300, b.TopAt(300) + 30, -150, -30, 6, 120, Art.Darker(fin, 0.35f)));
        using var anal = Fin(330, b.BottomAt(330) - 22, 430, b.BottomAt(430) - 22, 430, b.BottomAt(380) + 45, 0.3f);
        Part(c, anal, fin);
        using var body = b.Path();
        // The spots' rectangle ends at y 260, just above the body's centre line of 262, so they
        // stay on the back.
        ShadedBody(c, body, top, belly, 170, 350,
            Spots(seed, new SKRect(180, 180, 460, 260), 14, 6, 10, Art.Alpha(Art.Lighter(belly, 0.4f), 0.8f)));
        using var pec = Paddle(210, 285, 75, 42, 30);
        Part(c, pec, Art.Lighter(fin, 0.2f), Ow * 0.7f);
        Eye(c, 150, 242, 36);
        Smile(c, 106, 282, 26, 6);
    }

    /// <summary>
    /// Draws a tall, disc-shaped fish. The snout flag changes the front of the outline, the
    /// markings and the places of the eye and mouth together, since the face has to fit the outline
    /// chosen.
    /// </summary>
    private static void Deep(SKCanvas c, SKColor top, SKColor belly, SKColor fin, bool snout)
    {
        const float cy = 262;
        using var tail = ForkTail(450, cy, 110, 110, 28, 0.5f);
        Part(c, tail, fin);
        using var dorsal = new SKPath();
        dorsal.MoveTo(220, cy - 120);
        dorsal.CubicTo(300, cy - 200, 400, cy - 170, 450, cy - 40);
        dorsal.LineTo(300, cy - 60);
        dorsal.Close();
        Part(c, dorsal, fin);
        using var anal = new SKPath();
        anal.MoveTo(250, cy + 110);
        anal.CubicTo(320, cy + 190, 410, cy + 160, 450, cy + 40);
        anal.LineTo(300, cy + 60);
        anal.Close();
        Part(c, anal, fin);
        // With a snout the outline is only 70 above and below the centre at x 180, against 95
        // without, which pinches the front into a point. The two outlines end alike at x 460, so
        // the same tail fits both.
        using var body = snout
            ? Art.Smooth((120, cy - 6), (180, cy - 70), (270, cy - 135), (380, cy - 95), (460, cy - 20), (460, cy + 20),
                (380, cy + 95), (270, cy + 130), (180, cy + 70), (128, cy + 14))
            : Art.Smooth((130, cy), (180, cy - 95), (290, cy - 135), (400, cy - 90), (460, cy - 20), (460, cy + 20),
                (400, cy + 90), (290, cy + 130), (180, cy + 95));
        ShadedBody(c, body, top, belly, cy - 130, cy + 130, snout
            ? p =>
            {
                // A white spine near the tail, the way tangs carry one.
                using var mark = Art.Ellipse(425, cy + 5, 18, 8);
                Art.Outlined(p, mark, Art.White, 4);
            }
            : Bands(Art.Alpha(Art.Darker(top, 0.35f), 0.7f), 0, (260, 22), (330, 22), (400, 20)));
        using var pec = Paddle(240, cy + 20, 80, 46, 25);
        Part(c, pec, Art.Lighter(fin, 0.25f), Ow * 0.7f);
        Eye(c, snout ? 200 : 205, cy - 35, 36);
        Smile(c, snout ? 134 : 158, cy + 12, 24, 6);
    }

    private static void Bluefish(SKCanvas c)
    {
        var blue = new SKColor(0x1E, 0x5C, 0xD0);
        var light = new SKColor(0x8C, 0xD4, 0xFF);
        var yellow = new SKColor(0xFF, 0xCC, 0x30);
        var b = new Body { X0 = 80, X1 = 480, Cy = 262, Top = 108, Bottom = 96, Widest = 0.4f, Nose = 0.75f, Stalk = 0.22f };
        using var tail = ForkTail(480, 262, 120, 118, 26);
        Part(c, tail, yellow);
        using var dorsal = Fin(190, b.TopAt(190) + 25, 420, b.TopAt(420) + 25, 300, b.TopAt(260) - 50, -0.4f);
        Part(c, dorsal, Art.Darker(blue, 0.1f));
        using var anal = Fin(260, b.BottomAt(260) - 25, 430, b.BottomAt(430) - 25, 360, b.BottomAt(320) + 45, 0.4f);
        Part(c, anal, Art.Darker(blue, 0.1f));
        using var body = b.Path();
        ShadedBody(c, body, blue, light, 150, 360, p =>
        {
            using var stripe = Art.Fill(Art.Alpha(Art.Navy, 0.6f));
            using var path = new SKPath();
            // The stripe follows an arch to a point at the tail and returns along a flatter one.
            // It is 25 high at the front and about 21 at the middle.
            path.MoveTo(200, 220);
            path.QuadTo(320, 170, 470, 250);
            path.QuadTo(320, 200, 210, 245);
            path.Close();
            p.DrawPath(path, stripe);
        });
        using var pec = Paddle(220, 290, 80, 44, 30);
        Part(c, pec, yellow, Ow * 0.7f);
        Eye(c, 150, 240, 34);
        Smile(c, 106, 282, 26, 6);
    }

    private static void Tropical(SKCanvas c)
    {
        var yellow = new SKColor(0xFF, 0xD6, 0x2E);
        var blue = new SKColor(0x1F, 0x78, 0xE0);
        var pink = new SKColor(0xFF, 0x5F, 0x9E);
        const float cy = 262;
        using var tail = FanTail(450, cy, 90, 90, 30);
        Part(c, tail, pink, detail: Rays(440, cy, -45, 45, 6, 130, Art.Darker(pink, 0.3f)));
        using var dorsal = new SKPath();
        dorsal.MoveTo(200, cy - 110);
        dorsal.CubicTo(260, cy - 190, 420, cy - 190, 450, cy - 40);
        dorsal.LineTo(260, cy - 70);
        dorsal.Close();
        Part(c, dorsal, blue);
        using var anal = new SKPath();
        anal.MoveTo(240, cy + 110);
        anal.CubicTo(300, cy + 180, 420, cy + 170, 450, cy + 40);
        anal.LineTo(280, cy + 60);
        anal.Close();
        Part(c, anal, blue);
        using var body = Art.Smooth((120, cy + 4), (170, cy - 80), (280, cy - 130), (400, cy - 90), (462, cy - 18), (462, cy + 18),
            (400, cy + 90), (280, cy + 125), (170, cy + 80));
        ShadedBody(c, body, yellow, new SKColor(0xFF, 0xF0, 0xA0), cy - 130, cy + 130, p =>
        {
            using var band = Art.Fill(blue);
            using var s = Art.Stroke(Art.Navy, 6);
            using var path = new SKPath();
            // Two curves with the same bend, 50 apart, form a band of even width that bulges 25 to
            // the right at its middle. The ends lie at cy plus and minus 160, outside the body, so
            // the band's outline does not draw a line across it at the top or bottom.
            path.MoveTo(250, cy - 160);
            path.QuadTo(300, cy, 250, cy + 160);
            path.LineTo(300, cy + 160);
            path.QuadTo(350, cy, 300, cy - 160);
            path.Close();
            p.DrawPath(path, band);
            p.DrawPath(path, s);
            using var dot = Art.Ellipse(400, cy - 10, 26, 26);
            Art.Outlined(p, dot, Art.Navy, 0);
            using var ring = Art.Stroke(Art.White, 6);
            p.DrawCircle(400, cy - 10, 30, ring);
        });
        using var pec = Paddle(220, cy + 20, 70, 40, 30);
        Part(c, pec, pink, Ow * 0.7f);
        Eye(c, 190, cy - 30, 34);
        Smile(c, 132, cy + 16, 24, 6);
    }
}
