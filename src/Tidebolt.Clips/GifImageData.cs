namespace Tidebolt.Clips;

/// <summary>
/// Reads a single-picture GIF down to its picture's compressed data: the LZW code size and the data's sub-blocks up
/// to and with their terminator, as they follow an image descriptor.
/// </summary>
public static class GifImageData
{
    private const byte EXTENSION = 0x21;
    private const byte IMAGE = 0x2C;
    private const byte TRAILER = 0x3B;
    private const int HEADER = 6;
    private const int SCREEN_DESCRIPTOR = 7;
    private const int IMAGE_DESCRIPTOR = 9;

    /// <summary>The first picture's data in <paramref name="gif"/>; throws <see cref="InvalidDataException"/> on anything but a well-formed GIF.</summary>
    public static ReadOnlySpan<byte> Of(ReadOnlySpan<byte> gif)
    {
        if (gif.Length < HEADER + SCREEN_DESCRIPTOR || !gif[..3].SequenceEqual("GIF"u8))
        {
            throw new InvalidDataException("not a GIF");
        }
        var at = HEADER + SCREEN_DESCRIPTOR;
        at += TableLength(gif[HEADER + 4]);
        while (at < gif.Length)
        {
            switch (gif[at])
            {
                case EXTENSION:
                    at = SkipSubBlocks(gif, at + 2);
                    break;
                case IMAGE:
                    at += 1 + IMAGE_DESCRIPTOR;
                    if (at > gif.Length)
                    {
                        throw new InvalidDataException("a GIF cut short in its image descriptor");
                    }
                    at += TableLength(gif[at - 1]);
                    var start = at;
                    var end = SkipSubBlocks(gif, at + 1);
                    return gif[start..end];
                case TRAILER:
                    throw new InvalidDataException("a GIF without a picture");
                default:
                    throw new InvalidDataException($"a GIF with an unknown block 0x{gif[at]:X2}");
            }
        }
        throw new InvalidDataException("a GIF cut short");
    }

    /// <summary>The bytes of the colour table a descriptor's packed field announces.</summary>
    private static int TableLength(byte packed) => (packed & 0x80) != 0 ? 3 << ((packed & 0x07) + 1) : 0;

    /// <summary>Where the sub-blocks starting at <paramref name="at"/> end, after their empty terminator.</summary>
    private static int SkipSubBlocks(ReadOnlySpan<byte> gif, int at)
    {
        while (true)
        {
            if (at >= gif.Length)
            {
                throw new InvalidDataException("a GIF cut short in its data");
            }
            var size = gif[at];
            at += 1 + size;
            if (size == 0)
            {
                return at;
            }
        }
    }
}
