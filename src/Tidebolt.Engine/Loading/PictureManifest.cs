using System.Text.Json;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Saving;

namespace Tidebolt.Engine.Loading;

/// <summary>
/// The resources' description of their pictures ("pictures.json"): each picture's logical size, which layouts and
/// world sizes use whatever size its pixels are stored at, the box of its visible pixels, whether every pixel is
/// opaque, and for a picture packed into an atlas, the atlas and where in its pixels the picture lies.
/// </summary>
internal sealed class PictureManifest
{
    public const string FILE_NAME = "pictures.json";

    /// <summary>The largest manifest read: a line for each of a few hundred pictures, with room to spare.</summary>
    private const int MAX_FILE_BYTES = 1024 * 1024;

    private readonly Dictionary<string, Entry> pictures = new(StringComparer.Ordinal);

    private PictureManifest()
    {
    }

    public static PictureManifest Empty { get; } = new();

    /// <summary>
    /// Reads the manifest of a resources folder: a missing one is empty, a damaged one is empty with the warning to
    /// log. It touches nothing but the file, so it may run on any thread.
    /// </summary>
    public static (PictureManifest Manifest, string? Warning) Read(string? root)
    {
        if (root is null)
        {
            return (Empty, null);
        }
        var file = Path.Combine(root, FILE_NAME);
        if (LimitedFile.KindOf(file) == FileKind.Missing)
        {
            return (Empty, null);
        }
        var manifest = new PictureManifest();
        try
        {
            using var doc = JsonDocument.Parse(LimitedFile.Read(file, MAX_FILE_BYTES));
            foreach (var p in doc.RootElement.GetProperty("pictures").EnumerateObject())
            {
                var w = p.Value.GetProperty("width").GetInt32();
                var h = p.Value.GetProperty("height").GetInt32();
                Rect? visible = null;
                if (p.Value.TryGetProperty("visible", out var v) && v.GetArrayLength() == 4)
                {
                    visible = new Rect(v[0].GetInt32(), v[1].GetInt32(), v[2].GetInt32(), v[3].GetInt32());
                }
                var opaque = p.Value.TryGetProperty("opaque", out var o) && o.GetBoolean();
                string? atlas = null;
                var at = default(Rect);
                if (p.Value.TryGetProperty("atlas", out var a) && p.Value.TryGetProperty("at", out var r) && r.GetArrayLength() == 4)
                {
                    atlas = a.GetString();
                    at = new Rect(r[0].GetInt32(), r[1].GetInt32(), r[2].GetInt32(), r[3].GetInt32());
                }
                if (w > 0 && h > 0 && (atlas is null || at is { Width: > 0, Height: > 0 }))
                {
                    manifest.pictures[p.Name] = new Entry(w, h, visible, opaque, atlas, at);
                }
            }
            return (manifest, null);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException
            or IOException or UnauthorizedAccessException)
        {
            return (Empty, $"[Resources] The picture manifest {file} is unreadable ({e.Message}); pictures keep the size they are stored at");
        }
    }

    /// <summary>The texture under its logical size, when the manifest names it.</summary>
    public Texture Apply(string path, Texture texture) =>
        pictures.TryGetValue(path, out var p) ? texture.WithLogicalSize(p.Width, p.Height, p.Visible, p.Opaque) : texture;

    /// <summary>The atlas a picture is packed into and where in its pixels; false for a picture of its own file.</summary>
    public bool InAtlas(string path, out string atlas, out Rect at)
    {
        if (pictures.TryGetValue(path, out var p) && p.Atlas is { } packed)
        {
            (atlas, at) = (packed, p.At);
            return true;
        }
        (atlas, at) = ("", default);
        return false;
    }

    /// <summary>A picture packed into an atlas: its own logical size, visible box and opacity, over a part of the atlas.</summary>
    public Texture? Region(string path, Texture page)
    {
        if (!pictures.TryGetValue(path, out var p) || p.Atlas is null)
        {
            return null;
        }
        // The part must lie within the atlas's pixels: a manifest pointing elsewhere draws nothing of another picture.
        var bounds = new Rect(0, 0, page.Width, page.Height);
        if (p.At.X < 0 || p.At.Y < 0 || p.At.XMax > bounds.XMax || p.At.YMax > bounds.YMax)
        {
            return null;
        }
        return Texture.RegionOf(page, p.At, Path.GetFileName(path), p.Width, p.Height, p.Visible, p.Opaque);
    }

    private readonly record struct Entry(int Width, int Height, Rect? Visible, bool Opaque, string? Atlas, Rect At);
}
