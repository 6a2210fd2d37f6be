using SkiaSharp;

namespace Tidebolt.AssetGen;

/// <summary>Shared palette, paints and file output used by every picture.</summary>
public static class Art
{
    public static readonly SKColor Navy = new(0x14, 0x1C, 0x3A);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);

    public static string Root { get; set; } = "resources";

    /// <summary>Every picture written in this run, for the picture manifest.</summary>
    public static Manifest Pictures { get; } = new();

    public static SKBitmap Render(int width, int height, Action<SKCanvas> draw)
    {
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        return bmp;
    }

    /// <summary>
    /// The pixel size a picture is stored at: on each axis the largest size the game draws it at, rounded up,
    /// and never more than its logical size (the size it is designed at, which the game's layouts use).
    /// </summary>
    public static SKSizeI StoredSize(SKSizeI logical, SKSize drawn)
    {
        // The tolerance keeps float noise in a layout figure (195.00002) from adding a whole pixel.
        static int Axis(int logicalPixels, float drawnPixels) =>
            Math.Clamp((int)MathF.Ceiling(drawnPixels - 0.01f), 1, logicalPixels);
        return new SKSizeI(Axis(logical.Width, drawn.Width), Axis(logical.Height, drawn.Height));
    }

    /// <summary>
    /// Draws a picture straight onto a canvas of its stored size, scaled so the drawing code keeps its
    /// logical coordinates, then writes it and enters it in the manifest.
    /// </summary>
    public static void Save(string relativePath, SKSizeI logical, SKSize drawn, Action<SKCanvas> draw)
    {
        using var bmp = RenderScaled(logical, StoredSize(logical, drawn), draw);
        SaveBitmap(relativePath, bmp, logical);
    }

    /// <summary>Writes a picture at its logical size, for pictures that none of the game's own screens draws.</summary>
    public static void SaveAtLogicalSize(string relativePath, int width, int height, Action<SKCanvas> draw)
    {
        var size = new SKSizeI(width, height);
        Save(relativePath, size, size, draw);
    }

    public static SKBitmap RenderScaled(SKSizeI logical, SKSizeI stored, Action<SKCanvas> draw) =>
        Render(stored.Width, stored.Height, c =>
        {
            c.Scale(stored.Width / (float)logical.Width, stored.Height / (float)logical.Height);
            draw(c);
        });

    /// <summary>A picture an atlas packs waits for it (<see cref="Atlases"/>); any other is written as a file of its own.</summary>
    private static void SaveBitmap(string relativePath, SKBitmap bmp, SKSizeI logical)
    {
        if (Atlases.Take(relativePath, bmp, logical))
        {
            return;
        }
        WritePng(relativePath, bmp);
        Pictures.Add(relativePath, logical, Manifest.VisibleBox(bmp, logical), Manifest.IsOpaque(bmp));
    }

    /// <summary>Writes a PNG; the encoder un-premultiplies, so files hold straight alpha.</summary>
    public static void WritePng(string relativePath, SKBitmap bmp)
    {
        var path = Path.Combine(Root, relativePath + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    public static SKPaint Fill(SKShader shader) => new() { IsAntialias = true, Shader = shader, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true,
        Color = color,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round,
        StrokeCap = SKStrokeCap.Round,
    };

    public static SKShader Linear(float x0, float y0, float x1, float y1, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, null, SKShaderTileMode.Clamp);

    public static SKShader Linear(float x0, float y0, float x1, float y1, SKColor[] colors, float[] stops) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, stops, SKShaderTileMode.Clamp);

    public static SKShader Radial(float cx, float cy, float r, params SKColor[] colors) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, colors, null, SKShaderTileMode.Clamp);

    public static SKShader Radial(float cx, float cy, float r, SKColor[] colors, float[] stops) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, colors, stops, SKShaderTileMode.Clamp);

    /// <summary>Fills a shape, then strokes it with the navy outline that every sprite shares.</summary>
    public static void Outlined(SKCanvas c, SKPath path, SKPaint fill, float outline, SKColor? outlineColor = null)
    {
        c.DrawPath(path, fill);
        if (outline > 0)
        {
            using var s = Stroke(outlineColor ?? Navy, outline);
            c.DrawPath(path, s);
        }
    }

    public static void Outlined(SKCanvas c, SKPath path, SKColor fill, float outline, SKColor? outlineColor = null)
    {
        using var p = Fill(fill);
        Outlined(c, path, p, outline, outlineColor);
    }

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)(a.Red + (b.Red - a.Red) * t),
            (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t),
            (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    public static SKColor Lighter(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);

    public static SKColor Darker(SKColor c, float t) => Mix(c, new SKColor(0, 0, 0, c.Alpha), t);

    public static SKColor Alpha(SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(a * 255f, 0f, 255f));

    public static SKColor Hsv(float h, float s, float v) => SKColor.FromHsv(((h % 360f) + 360f) % 360f, s * 100f, v * 100f);

    public static SKPath Ellipse(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static SKPath Circle(float cx, float cy, float r) => Ellipse(cx, cy, r, r);

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    public static SKPath Polygon(params (float X, float Y)[] pts)
    {
        var p = new SKPath();
        p.MoveTo(pts[0].X, pts[0].Y);
        for (var i = 1; i < pts.Length; i++)
        {
            p.LineTo(pts[i].X, pts[i].Y);
        }
        p.Close();
        return p;
    }

    /// <summary>A closed shape through the points with smooth Catmull-Rom curves.</summary>
    public static SKPath Smooth(params (float X, float Y)[] pts)
    {
        var p = new SKPath();
        var n = pts.Length;
        p.MoveTo(pts[0].X, pts[0].Y);
        for (var i = 0; i < n; i++)
        {
            var p0 = pts[(i - 1 + n) % n];
            var p1 = pts[i];
            var p2 = pts[(i + 1) % n];
            var p3 = pts[(i + 2) % n];
            p.CubicTo(
                p1.X + (p2.X - p0.X) / 6f, p1.Y + (p2.Y - p0.Y) / 6f,
                p2.X - (p3.X - p1.X) / 6f, p2.Y - (p3.Y - p1.Y) / 6f,
                p2.X, p2.Y);
        }
        p.Close();
        return p;
    }

    /// <summary>An open smooth curve through the points, for stroked tentacles, tails and whiskers.</summary>
    public static SKPath SmoothOpen(params (float X, float Y)[] pts)
    {
        var p = new SKPath();
        var n = pts.Length;
        p.MoveTo(pts[0].X, pts[0].Y);
        for (var i = 0; i < n - 1; i++)
        {
            var p0 = pts[Math.Max(i - 1, 0)];
            var p1 = pts[i];
            var p2 = pts[i + 1];
            var p3 = pts[Math.Min(i + 2, n - 1)];
            p.CubicTo(
                p1.X + (p2.X - p0.X) / 6f, p1.Y + (p2.Y - p0.Y) / 6f,
                p2.X - (p3.X - p1.X) / 6f, p2.Y - (p3.Y - p1.Y) / 6f,
                p2.X, p2.Y);
        }
        return p;
    }

    /// <summary>A filled ribbon of varying width along a centre line, with rounded ends.</summary>
    public static SKPath Ribbon(IReadOnlyList<(float X, float Y)> centre, Func<float, float> halfWidth)
    {
        var n = centre.Count;
        var left = new List<(float X, float Y)>(n);
        var right = new List<(float X, float Y)>(n);
        for (var i = 0; i < n; i++)
        {
            var a = centre[Math.Max(i - 1, 0)];
            var b = centre[Math.Min(i + 1, n - 1)];
            var dx = b.X - a.X;
            var dy = b.Y - a.Y;
            var len = MathF.Max(MathF.Sqrt(dx * dx + dy * dy), 1e-4f);
            var nx = -dy / len;
            var ny = dx / len;
            var w = halfWidth(i / (float)(n - 1));
            left.Add((centre[i].X + nx * w, centre[i].Y + ny * w));
            right.Add((centre[i].X - nx * w, centre[i].Y - ny * w));
        }
        var p = new SKPath();
        p.MoveTo(left[0].X, left[0].Y);
        for (var i = 1; i < n; i++)
        {
            p.LineTo(left[i].X, left[i].Y);
        }
        for (var i = n - 1; i >= 0; i--)
        {
            p.LineTo(right[i].X, right[i].Y);
        }
        p.Close();
        return p;
    }

    /// <summary>Deterministic random numbers: every generator seeds its own.</summary>
    public static Random Rng(int seed) => new(seed);

    public static float Range(this Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);
}
