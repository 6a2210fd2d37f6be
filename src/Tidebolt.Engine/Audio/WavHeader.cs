using System.Buffers.Binary;

namespace Tidebolt.Engine.Audio;

/// <summary>
/// What a WAV file's chunk headers say: its format (when a "fmt " chunk comes before the sound data) and where its
/// sound data lies. Only the chunk headers and the format's first 16 bytes are read, seeking over everything else, so
/// a long music file is not read to learn its length. The resource check and both backends read sounds through it.
/// </summary>
public readonly record struct WavHeader(bool HasFormat, int FormatTag, int ByteRate, bool HasData, long DataStart, long DataSize, long FileLength)
{
    private const int FORMAT_PCM = 1;
    private const int FORMAT_FLOAT = 3;

    /// <summary>Uncompressed samples, integer or floating point.</summary>
    public bool IsPcm => FormatTag is FORMAT_PCM or FORMAT_FLOAT;

    /// <summary>Seconds of sound the header announces; 0 without a format or a byte rate.</summary>
    public float Seconds => ByteRate > 0 ? DataSize / (float)ByteRate : 0f;

    /// <summary>Sound bytes announced but missing from the file's end.</summary>
    public bool CutShort => DataStart + DataSize > FileLength;

    /// <summary>The header of a file; null when it is not a RIFF WAVE file. Read errors are thrown.</summary>
    public static WavHeader? Read(string file)
    {
        using var stream = File.OpenRead(file);
        return Read(stream);
    }

    /// <summary>The header of a file, or null when it is no WAV or cannot be read.</summary>
    public static WavHeader? TryRead(string file)
    {
        try
        {
            return Read(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Walks the chunks from the stream's start up to the first "data" chunk. A format chunk shorter than its 16
    /// bytes counts as present but tells no format (tag and byte rate 0).
    /// </summary>
    public static WavHeader? Read(Stream stream)
    {
        var length = stream.Length;
        Span<byte> head = stackalloc byte[12];
        if (length < head.Length || stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length
            || !head[..4].SequenceEqual("RIFF"u8) || !head[8..].SequenceEqual("WAVE"u8))
        {
            return null;
        }
        long pos = head.Length;
        var hasFormat = false;
        var tag = 0;
        var byteRate = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> format = stackalloc byte[16];
        while (pos + chunk.Length <= length)
        {
            stream.Position = pos;
            if (stream.ReadAtLeast(chunk, chunk.Length, throwOnEndOfStream: false) < chunk.Length)
            {
                break;
            }
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("data"u8))
            {
                return new WavHeader(hasFormat, tag, byteRate, true, pos + chunk.Length, size, length);
            }
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                hasFormat = true;
                if (size >= format.Length && stream.ReadAtLeast(format, format.Length, throwOnEndOfStream: false) == format.Length)
                {
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(format);
                    byteRate = BinaryPrimitives.ReadInt32LittleEndian(format[8..]);
                }
            }
            // Chunks are padded to an even length.
            pos += chunk.Length + size + (size & 1);
        }
        return new WavHeader(hasFormat, tag, byteRate, false, 0, 0, length);
    }
}
