using System.Text.Json;

namespace Tidebolt.Engine;

/// <summary>
/// The resources' description of their pictures ("pictures.json"): each picture's logical size, which layouts and
/// world sizes use whatever size its pixels are stored at, and the box of its visible pixels.
/// </summary>
internal sealed class PictureManifest
{
    public const string FILE_NAME = "pictures.json";

    /// <summary>The largest manifest read: a line for each of a few hundred pictures, with room to spare.</summary>
    private const int MAX_FILE_BYTES = 1024 * 1024;

    private readonly Dictionary<string, (int Width, int Height, Rect? Visible)> pictures = new(StringComparer.Ordinal);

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
                if (w > 0 && h > 0)
                {
                    manifest.pictures[p.Name] = (w, h, visible);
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
        pictures.TryGetValue(path, out var p) ? texture.WithLogicalSize(p.Width, p.Height, p.Visible) : texture;
}
