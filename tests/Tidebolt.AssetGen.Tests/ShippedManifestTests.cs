using System.Buffers.Binary;
using System.Text.Json;

namespace Tidebolt.AssetGen.Tests;

/// <summary>The committed manifest and the committed pictures describe each other.</summary>
public sealed class ShippedManifestTests
{
    private static string Resources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tidebolt.sln")))
            {
                return Path.Combine(dir.FullName, "resources");
            }
        }
        throw new DirectoryNotFoundException("no Tidebolt.sln above " + AppContext.BaseDirectory);
    }

    private static (int Width, int Height) PngSize(string file)
    {
        Span<byte> head = stackalloc byte[24];
        using (var s = File.OpenRead(file))
        {
            s.ReadExactly(head);
        }
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    private static bool IsColumn(string key) =>
        key is "Sprites/seaweed" or "Sprites/platform_new" or "Sprites/coral_reef" || key.StartsWith("Sprites/powerbars/", StringComparison.Ordinal);

    [Fact]
    public void EveryShippedPictureHasAnEntryThatFitsIt()
    {
        var root = Resources();
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(root, Manifest.FileName)));
        Assert.Equal(Manifest.Version, doc.RootElement.GetProperty("version").GetInt32());
        var entries = doc.RootElement.GetProperty("pictures").EnumerateObject().ToDictionary(p => p.Name, p => p.Value);
        var files = Directory.GetFiles(root, "*.png", SearchOption.AllDirectories)
            .ToDictionary(f => Path.ChangeExtension(Path.GetRelativePath(root, f), null).Replace('\\', '/'));

        // A picture packed into an atlas has no file of its own: it is its part of its atlas's file.
        var packed = entries.Where(e => e.Value.TryGetProperty("atlas", out _)).ToDictionary(e => e.Key, e => e.Value);
        var problems = new List<string>();
        problems.AddRange(entries.Keys.Except(files.Keys).Except(packed.Keys).Select(k => $"{k}: in the manifest, no picture"));
        problems.AddRange(files.Keys.Except(entries.Keys).Select(k => $"{k}: picture missing from the manifest"));
        problems.AddRange(files.Keys.Intersect(packed.Keys).Select(k => $"{k}: packed into an atlas and a file of its own too"));
        problems.AddRange(AtlasProblems(packed, entries, files));
        foreach (var key in entries.Keys.Where(k => files.ContainsKey(k) || packed.ContainsKey(k)))
        {
            var entry = entries[key];
            var (lw, lh) = (entry.GetProperty("width").GetInt32(), entry.GetProperty("height").GetInt32());
            var (sw, sh) = packed.TryGetValue(key, out var inAtlas) ? AtSize(inAtlas) : PngSize(files[key]);
            if (sw > lw || sh > lh)
            {
                problems.Add($"{key}: stored {sw}×{sh} above its logical {lw}×{lh}");
            }
            // Each axis is rounded up on its own, so the stored shape may be one pixel off the logical one; column
            // art alone is stored in a shape of its own, since the game stretches it to every piece on both axes.
            if (!IsColumn(key) && MathF.Abs(sw - lw * (float)sh / lh) > 1f && MathF.Abs(sh - lh * (float)sw / lw) > 1f)
            {
                problems.Add($"{key}: stored {sw}×{sh} is not the shape of its logical {lw}×{lh}");
            }
            if (entry.TryGetProperty("visible", out var visible))
            {
                var v = visible.EnumerateArray().Select(e => e.GetInt32()).ToArray();
                if (v.Length != 4 || v[0] < 0 || v[1] < 0 || v[2] <= 0 || v[3] <= 0 || v[0] + v[2] > lw || v[1] + v[3] > lh)
                {
                    problems.Add($"{key}: visible [{string.Join(", ", v)}] is not a box inside {lw}×{lh}");
                }
            }
            else if (key.StartsWith("Sprites/characters/", StringComparison.Ordinal))
            {
                problems.Add($"{key}: a fish needs its visible box");
            }
        }
        Assert.Empty(problems);
    }

    /// <summary>A shipped picture's stored pixels: its file, or its part of the atlas it is packed into.</summary>
    private static SkiaSharp.SKBitmap Decode(string picture)
    {
        var root = Resources();
        var file = Path.Combine(root, picture + ".png");
        if (File.Exists(file))
        {
            return SkiaSharp.SKBitmap.Decode(file);
        }
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(root, Manifest.FileName)));
        var entry = doc.RootElement.GetProperty("pictures").GetProperty(picture);
        using var atlas = SkiaSharp.SKBitmap.Decode(Path.Combine(root, entry.GetProperty("atlas").GetString()! + ".png"));
        var at = At(entry);
        var part = new SkiaSharp.SKBitmap();
        Assert.True(atlas.ExtractSubset(part, SkiaSharp.SKRectI.Create(at[0], at[1], at[2], at[3])), $"{picture} lies outside its atlas");
        return part;
    }

    private static int[] At(JsonElement entry) => [.. entry.GetProperty("at").EnumerateArray().Select(e => e.GetInt32())];

    private static (int Width, int Height) AtSize(JsonElement entry) => At(entry) is [_, _, var w, var h] ? (w, h) : (0, 0);

    /// <summary>Each packed picture lies inside its atlas, which is a picture of its own, and no two of them overlap.</summary>
    private static IEnumerable<string> AtlasProblems(
        Dictionary<string, JsonElement> packed, Dictionary<string, JsonElement> entries, Dictionary<string, string> files)
    {
        foreach (var group in packed.GroupBy(p => p.Value.GetProperty("atlas").GetString()!))
        {
            if (!files.TryGetValue(group.Key, out var atlasFile) || !entries.ContainsKey(group.Key))
            {
                yield return $"{group.Key}: an atlas without its file or its entry";
                continue;
            }
            var (aw, ah) = PngSize(atlasFile);
            var places = group.Select(p => (p.Key, At: At(p.Value))).ToList();
            foreach (var (key, at) in places)
            {
                if (at.Length != 4 || at[0] < 0 || at[1] < 0 || at[2] <= 0 || at[3] <= 0 || at[0] + at[2] > aw || at[1] + at[3] > ah)
                {
                    yield return $"{key}: at [{string.Join(", ", at)}] is not inside its atlas's {aw}×{ah}";
                }
            }
            for (var i = 0; i < places.Count; i++)
            {
                for (var j = i + 1; j < places.Count; j++)
                {
                    var (a, b) = (places[i].At, places[j].At);
                    if (a[0] < b[0] + b[2] && b[0] < a[0] + a[2] && a[1] < b[1] + b[3] && b[1] < a[1] + a[3])
                    {
                        yield return $"{places[i].Key} and {places[j].Key} overlap in {group.Key}";
                    }
                }
            }
        }
    }

    /// <summary>
    /// The panel picture every panel and overlay is drawn from is opaque inside its frame, and the cards' too, so no
    /// screen beneath shows through them whatever it draws.
    /// </summary>
    [Theory]
    [InlineData("Sprites/ui/menu_panel", 0.06f)]
    [InlineData("Sprites/ui/card", 0.08f)]
    [InlineData("Sprites/ui/card_equipped", 0.08f)]
    public void PanelsAndCardsAreOpaqueInsideTheirFrame(string picture, float frame)
    {
        using var bitmap = Decode(picture);
        var (x0, y0) = ((int)(frame * bitmap.Width), (int)(frame * bitmap.Height));
        var see = new List<string>();
        for (var y = y0; y < bitmap.Height - y0; y++)
        {
            for (var x = x0; x < bitmap.Width - x0; x++)
            {
                // Rounded corners leave the extreme corners of the inner box to the frame.
                var corner = (x < 2 * x0 || x >= bitmap.Width - 2 * x0) && (y < 2 * y0 || y >= bitmap.Height - 2 * y0);
                if (!corner && bitmap.GetPixel(x, y).Alpha != 255)
                {
                    see.Add($"({x}, {y})");
                }
            }
        }
        Assert.True(see.Count == 0, $"{see.Count} see-through pixels, first {string.Join(" ", see.Take(5))}");
    }
}
