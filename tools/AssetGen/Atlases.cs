using SkiaSharp;

namespace Tidebolt.AssetGen;

/// <summary>
/// Pictures drawn together are packed into one atlas each, so that a screen or the run's world goes out in a few
/// draw calls instead of one a picture. A picture joins the first atlas whose rule takes its path: a new picture of
/// those folders is packed with no more than its drawing; another atlas is one line here. The atlas is written as a
/// PNG of its own, and each packed picture's manifest entry names it and its place in its pixels (see the resources'
/// README). The window's icon is read by the window system from its file, so it stays one.
/// </summary>
public static class Atlases
{
    private static readonly (string Path, Func<string, bool> Takes)[] Rules =
    [
        // The screens: glyphs, buttons, panels, banners and the flat white that fills are tinted from.
        ("Sprites/atlas/ui", p => p.StartsWith("Sprites/font/", StringComparison.Ordinal)
            || (p.StartsWith("Sprites/ui/", StringComparison.Ordinal) && p != "Sprites/ui/icon")),
        // The run's world beside the backdrop, the fish and the equipped column art: pickups (and bubbles) and coral.
        ("Sprites/atlas/world", p => p is "Sprites/pearl" or "Sprites/sand_dollar" or "Sprites/coral_reef"),
    ];

    /// <summary>The widest an atlas is made; pictures go in rows across it.</summary>
    public const int MaxWidth = 2048;

    /// <summary>
    /// Pixels of border around each picture, its edge pixels repeated: the picture drawn smaller than it is stored
    /// (its atlas decoded at the size it is drawn) never takes colour from its neighbour.
    /// </summary>
    public const int Border = 4;

    private static readonly Dictionary<string, List<(string Path, SKBitmap Bitmap, SKSizeI Logical)>> s_waiting = new(StringComparer.Ordinal);

    /// <summary>Keeps a copy of the picture for its atlas; false when no atlas packs it.</summary>
    public static bool Take(string path, SKBitmap bmp, SKSizeI logical)
    {
        foreach (var (atlas, takes) in Rules)
        {
            if (takes(path))
            {
                if (!s_waiting.TryGetValue(atlas, out var list))
                {
                    list = [];
                    s_waiting.Add(atlas, list);
                }
                list.Add((path, bmp.Copy(), logical));
                return true;
            }
        }
        return false;
    }

    /// <summary>Packs and writes every atlas and enters it and its pictures in the manifest.</summary>
    public static void Write()
    {
        foreach (var (atlas, pictures) in s_waiting.OrderBy(a => a.Key, StringComparer.Ordinal))
        {
            var places = Pack(pictures.Select(p => new SKSizeI(p.Bitmap.Width, p.Bitmap.Height)).ToList(), out var size);
            using (var page = Art.Render(size.Width, size.Height, c =>
            {
                for (var i = 0; i < pictures.Count; i++)
                {
                    Place(c, pictures[i].Bitmap, places[i]);
                }
            }))
            {
                Art.WritePng(atlas, page);
            }
            Art.Pictures.Add(atlas, size, null);
            for (var i = 0; i < pictures.Count; i++)
            {
                var (path, bmp, logical) = pictures[i];
                Art.Pictures.Add(path, logical, Manifest.VisibleBox(bmp, logical), Manifest.IsOpaque(bmp), atlas, places[i]);
                bmp.Dispose();
            }
        }
        s_waiting.Clear();
    }

    /// <summary>
    /// Places the pictures, tallest first (then in the order given), each with its border, as low as they go on the
    /// skyline of those placed before (the leftmost of equal heights), trying widths up to <see cref="MaxWidth"/> and
    /// keeping the one of least area. Returns each picture's place, its border left out.
    /// </summary>
    public static List<SKRectI> Pack(IReadOnlyList<SKSizeI> sizes, out SKSizeI atlas)
    {
        List<SKRectI>? best = null;
        atlas = new SKSizeI(1, 1);
        var widest = sizes.Count == 0 ? 1 : sizes.Max(s => s.Width) + 2 * Border;
        if (widest > MaxWidth)
        {
            throw new InvalidOperationException($"a picture {widest - 2 * Border} wide does not fit an atlas {MaxWidth} wide");
        }
        for (var width = MaxWidth; width >= widest; width -= 64)
        {
            var places = PackInto(sizes, width, out var size);
            if (best is null || (long)size.Width * size.Height < (long)atlas.Width * atlas.Height)
            {
                (best, atlas) = (places, size);
            }
        }
        return best ?? PackInto(sizes, widest, out atlas);
    }

    private static List<SKRectI> PackInto(IReadOnlyList<SKSizeI> sizes, int width, out SKSizeI atlas)
    {
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenBy(i => i).ToList();
        var places = new SKRectI[sizes.Count];
        // The skyline: the height filled so far over each column of the atlas.
        var top = new int[width];
        var used = new SKSizeI(1, 1);
        foreach (var i in order)
        {
            var (w, h) = (sizes[i].Width + 2 * Border, sizes[i].Height + 2 * Border);
            var (bestX, bestY) = (0, int.MaxValue);
            for (var x = 0; x + w <= width; x++)
            {
                var y = 0;
                for (var k = x; k < x + w; k++)
                {
                    y = Math.Max(y, top[k]);
                }
                if (y < bestY)
                {
                    (bestX, bestY) = (x, y);
                }
            }
            for (var k = bestX; k < bestX + w; k++)
            {
                top[k] = bestY + h;
            }
            places[i] = SKRectI.Create(bestX + Border, bestY + Border, sizes[i].Width, sizes[i].Height);
            used = new SKSizeI(Math.Max(used.Width, bestX + w), Math.Max(used.Height, bestY + h));
        }
        atlas = used;
        return [.. places];
    }

    /// <summary>The picture at its place, its edge rows and columns repeated out over its border.</summary>
    private static void Place(SKCanvas c, SKBitmap bmp, SKRectI at)
    {
        using var image = SKImage.FromBitmap(bmp);
        var (w, h) = (bmp.Width, bmp.Height);
        void Part(int sx, int sy, int sw, int sh, int dx, int dy, int dw, int dh) =>
            c.DrawImage(image, SKRect.Create(sx, sy, sw, sh), SKRect.Create(at.Left + dx, at.Top + dy, dw, dh));
        using (new SKAutoCanvasRestore(c))
        {
            // Pixels are copied as they are: no blending with the empty atlas, no smoothing between them.
            c.ClipRect(SKRect.Create(at.Left - Border, at.Top - Border, w + 2 * Border, h + 2 * Border));
            Part(0, 0, w, h, 0, 0, w, h);
            Part(0, 0, w, 1, 0, -Border, w, Border);
            Part(0, h - 1, w, 1, 0, h, w, Border);
            Part(0, 0, 1, h, -Border, 0, Border, h);
            Part(w - 1, 0, 1, h, w, 0, Border, h);
            Part(0, 0, 1, 1, -Border, -Border, Border, Border);
            Part(w - 1, 0, 1, 1, w, -Border, Border, Border);
            Part(0, h - 1, 1, 1, -Border, h, Border, Border);
            Part(w - 1, h - 1, 1, 1, w, h, Border, Border);
        }
    }
}
