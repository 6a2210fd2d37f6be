using System.Buffers.Binary;

namespace Tidebolt.Engine;

/// <summary>
/// What a resource file must be before a backend is given it: a picture no larger than any renderer takes, a sound
/// whose data is all there. The same answer on every backend, so a damaged file is refused in the window as
/// headless, with one line that names it.
/// </summary>
public static class ResourceChecks
{
    /// <summary>The largest picture side taken; renderers commonly take no more.</summary>
    public const int MAX_PICTURE_SIDE = 16384;

    /// <summary>Why the file cannot be used, or null. Only PNG pictures and WAV sounds are looked into.</summary>
    public static string? Problem(string file)
    {
        try
        {
            return Path.GetExtension(file).ToLowerInvariant() switch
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
        return w > MAX_PICTURE_SIDE || h > MAX_PICTURE_SIDE
            ? $"{w}x{h} is larger than {MAX_PICTURE_SIDE} pixels a side"
            : null;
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
