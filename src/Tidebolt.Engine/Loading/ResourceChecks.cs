using System.Buffers.Binary;
using Tidebolt.Engine.Audio;
using Tidebolt.Engine.Saving;

namespace Tidebolt.Engine.Loading;

/// <summary>
/// What a resource file must be before a backend is given it: a picture no larger than any renderer takes, a sound
/// whose data is all there. The same answer on every backend, so a damaged file is refused in the window as
/// headless, with one line that names it.
/// </summary>
public static class ResourceChecks
{
    /// <summary>The largest picture side taken; renderers commonly take no more.</summary>
    public const int MAX_PICTURE_SIDE = 16384;

    /// <summary>The largest picture file taken: its compressed pixels are read whole.</summary>
    public const int MAX_PICTURE_BYTES = 64 * 1024 * 1024;

    /// <summary>The largest sound file taken: minutes of music, streamed as it plays.</summary>
    public const long MAX_SOUND_BYTES = 256L * 1024 * 1024;

    /// <summary>The largest font file taken: it is read whole to draw its glyphs.</summary>
    public const int MAX_FONT_BYTES = 32 * 1024 * 1024;

    /// <summary>
    /// Why the file cannot be used, or null. Whatever it is, it must be a plain file of a size its kind can have (a
    /// pipe would hang the loader, a device would never end); PNG pictures and WAV sounds are looked into further.
    /// </summary>
    public static string? Problem(string file)
    {
        try
        {
            if (LimitedFile.KindOf(file) is not (FileKind.Regular or FileKind.Missing) and var kind)
            {
                return $"it is {LimitedFile.Describe(kind)}, not a file";
            }
            var extension = Path.GetExtension(file).ToLowerInvariant();
            long limit = extension switch
            {
                ".png" => MAX_PICTURE_BYTES,
                ".ttf" or ".otf" => MAX_FONT_BYTES,
                _ => MAX_SOUND_BYTES,
            };
            if (new FileInfo(file).Length > limit)
            {
                return $"it is larger than {LimitedFile.DescribeSize(limit)}";
            }
            return extension switch
            {
                ".png" => PictureProblem(file),
                ".wav" => SoundProblem(file),
                _ => null,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>A PNG's size from its header, or null when the header is not a PNG's.</summary>
    private static (int Width, int Height)? PngSize(ReadOnlySpan<byte> header)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (header.Length < 24 || !header[..8].SequenceEqual(signature) || !header[12..16].SequenceEqual("IHDR"u8))
        {
            return null;
        }
        return (BinaryPrimitives.ReadInt32BigEndian(header[16..20]), BinaryPrimitives.ReadInt32BigEndian(header[20..24]));
    }

    /// <summary>A PNG file's size from its header, or null when it cannot be read or is no PNG of some size.</summary>
    public static (int Width, int Height)? PngFileSize(string file)
    {
        try
        {
            return ReadPngSize(file) is var (w, h) && w > 0 && h > 0 ? (w, h) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The size its header gives, or null when the file is too short for one or is not a PNG; read errors are thrown.</summary>
    private static (int Width, int Height)? ReadPngSize(string file)
    {
        Span<byte> header = stackalloc byte[24];
        using var stream = File.OpenRead(file);
        return stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length ? null : PngSize(header);
    }

    private static string? PictureProblem(string file)
    {
        if (ReadPngSize(file) is not var (w, h))
        {
            return "not a PNG picture";
        }
        if (w <= 0 || h <= 0)
        {
            return "a picture of no size";
        }
        if (w > MAX_PICTURE_SIDE || h > MAX_PICTURE_SIDE)
        {
            return $"{w}x{h} is larger than {MAX_PICTURE_SIDE} pixels a side";
        }
        return PngCutShort(file);
    }

    /// <summary>
    /// Walks the chunk headers alone, seeking over their contents, to the end chunk: a picture whose last chunk runs
    /// past the end of the file, or that ends before its end chunk, is cut short.
    /// </summary>
    private static string? PngCutShort(string file)
    {
        using var stream = File.OpenRead(file);
        var length = stream.Length;
        Span<byte> chunk = stackalloc byte[8];
        long pos = 8;
        while (pos + 12 <= length)
        {
            stream.Position = pos;
            if (stream.ReadAtLeast(chunk, chunk.Length, throwOnEndOfStream: false) < chunk.Length)
            {
                break;
            }
            var size = BinaryPrimitives.ReadUInt32BigEndian(chunk);
            var next = pos + 12L + size;
            if (next > length)
            {
                return $"cut short ({length} bytes; a chunk runs to byte {next})";
            }
            if (chunk[4..].SequenceEqual("IEND"u8))
            {
                return null;
            }
            pos = next;
        }
        return $"cut short ({length} bytes, without its end chunk)";
    }

    private static string? SoundProblem(string file) => WavHeader.Read(file) switch
    {
        null => "not a WAV sound",
        { HasData: false } => "a WAV sound without sound data",
        { HasFormat: false } => "a WAV sound without its format",
        { CutShort: true } h => $"cut short ({h.FileLength - h.DataStart} of its {h.DataSize} sound bytes)",
        _ => null,
    };
}
