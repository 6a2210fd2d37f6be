using System.Globalization;
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Tidebolt.AssetGen;

/// <summary>
/// The picture manifest, <c>pictures.json</c>: for every picture, keyed by the path the game loads it by, its
/// logical size and, when it has transparent margins, the box its visible pixels fill, in logical pixels; whether
/// every pixel is opaque; and for a picture packed into an atlas, the atlas's path and where in its pixels the
/// picture lies. Pictures are stored smaller than their logical size, so the game takes sizes from here, not from
/// the files.
/// </summary>
public sealed class Manifest
{
    public const string FileName = "pictures.json";

    public const int Version = 1;

    /// <summary>Pixels whose alpha is at or below this count as margin.</summary>
    public const byte MarginAlpha = 8;

    private readonly SortedDictionary<string, (SKSizeI Logical, SKRectI? Visible, bool Opaque, string? Atlas, SKRectI At)> pictures = new(StringComparer.Ordinal);

    /// <param name="visible">Left, top, right and bottom of the visible pixels; null when they reach every edge.</param>
    /// <param name="atlas">The atlas the picture is packed into, with <paramref name="at"/> its place in the atlas's pixels.</param>
    public void Add(string path, SKSizeI logical, SKRectI? visible, bool opaque = false, string? atlas = null, SKRectI at = default)
    {
        if (!pictures.TryAdd(path, (logical, visible, opaque, atlas, at)))
        {
            throw new InvalidOperationException($"{path} is drawn twice");
        }
    }

    public void Write(string root) => File.WriteAllText(Path.Combine(root, FileName), ToJson());

    /// <summary>One picture a line, sorted by path, so a rerun gives the same bytes and a diff shows what changed.</summary>
    public string ToJson()
    {
        var json = new StringBuilder();
        json.Append("{\n  \"version\": ").Append(Version).Append(",\n  \"pictures\": {\n");
        var i = 0;
        foreach (var (path, (logical, visible, opaque, atlas, at)) in pictures)
        {
            json.Append("    \"").Append(JsonEncodedText.Encode(path)).Append("\": { ")
                .Append(CultureInfo.InvariantCulture, $"\"width\": {logical.Width}, \"height\": {logical.Height}");
            if (visible is { } v)
            {
                json.Append(CultureInfo.InvariantCulture, $", \"visible\": [{v.Left}, {v.Top}, {v.Width}, {v.Height}]");
            }
            if (opaque)
            {
                json.Append(", \"opaque\": true");
            }
            if (atlas is not null)
            {
                json.Append(", \"atlas\": \"").Append(JsonEncodedText.Encode(atlas)).Append('"')
                    .Append(CultureInfo.InvariantCulture, $", \"at\": [{at.Left}, {at.Top}, {at.Width}, {at.Height}]");
            }
            json.Append(" }").Append(++i < pictures.Count ? ",\n" : "\n");
        }
        json.Append("  }\n}\n");
        return json.ToString();
    }

    /// <summary>Whether every pixel of the picture is fully opaque, so it hides whatever it is drawn over.</summary>
    public static bool IsOpaque(SKBitmap bmp)
    {
        var pixels = bmp.GetPixelSpan();
        for (var y = 0; y < bmp.Height; y++)
        {
            var row = pixels.Slice(y * bmp.RowBytes, bmp.Width * 4);
            for (var x = 3; x < row.Length; x += 4)
            {
                if (row[x] != 255)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// The bounding box of the pixels above <see cref="MarginAlpha"/>, widened to whole logical pixels so it
    /// never cuts into the picture; null when it is the whole picture.
    /// </summary>
    public static SKRectI? VisibleBox(SKBitmap bmp, SKSizeI logical)
    {
        if (bmp.ColorType != SKColorType.Rgba8888)
        {
            throw new NotSupportedException($"pictures are drawn as RGBA, not {bmp.ColorType}");
        }
        var (left, top, right, bottom) = (bmp.Width, bmp.Height, 0, 0);
        var pixels = bmp.GetPixelSpan();
        for (var y = 0; y < bmp.Height; y++)
        {
            var row = pixels.Slice(y * bmp.RowBytes, bmp.Width * 4);
            for (var x = 0; x < bmp.Width; x++)
            {
                if (row[x * 4 + 3] > MarginAlpha)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x + 1);
                    top = Math.Min(top, y);
                    bottom = y + 1;
                }
            }
        }
        if (right == 0)
        {
            return SKRectI.Empty;
        }
        var sx = logical.Width / (double)bmp.Width;
        var sy = logical.Height / (double)bmp.Height;
        var box = new SKRectI(
            (int)Math.Floor(left * sx), (int)Math.Floor(top * sy),
            Math.Min(logical.Width, (int)Math.Ceiling(right * sx)), Math.Min(logical.Height, (int)Math.Ceiling(bottom * sy)));
        return box == new SKRectI(0, 0, logical.Width, logical.Height) ? null : box;
    }
}
