/*
 * Checks a PNG by walking its chunks, verifying each checksum and gathering the image data, then
 * inflating that data and comparing its length with what the header implies. Problem returns the
 * first fault it meets as text. Pixel values and row filters aren't examined. Crc also serves
 * Fixtures, which writes its test images with it.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tidebolt.Tests.Support;

/// <summary>Decodes a PNG far enough to prove it is whole: chunk checksums, and image data that inflates to its size.</summary>
public static class PngCheck
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <returns>Null when the file decodes, otherwise what is wrong.</returns>
    public static string? Problem(string file, out int width, out int height)
    {
        // Set before any return, so both stay 0 when the check fails ahead of the header.
        width = height = 0;
        var bytes = File.ReadAllBytes(file);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature))
        {
            return "no PNG signature";
        }
        // Image data may be split over several IDAT chunks that form one compressed stream, so it
        // is joined before inflating.
        var idat = new MemoryStream();
        int bitDepth = 0, colourType = 0, interlace = 0;
        var pos = 8;
        var sawEnd = false;
        // Twelve bytes is the smallest chunk: length, type and checksum, four each, with no data.
        while (pos + 12 <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            if (length < 0 || pos + 12 + length > bytes.Length)
            {
                return "truncated chunk";
            }
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos + 8 + length));
            if (Crc(bytes.AsSpan(pos + 4, 4 + length)) != crc)
            {
                return $"bad checksum in {type}";
            }
            var data = bytes.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    bitDepth = data[8];
                    colourType = data[9];
                    interlace = data[12];
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }
            pos += 12 + length;
        }
        if (!sawEnd || width <= 0 || height <= 0)
        {
            return "missing IHDR or IEND";
        }
        // Samples per pixel for each colour type; a palette image (3) stores one index. Zero marks
        // an unknown type.
        var channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || interlace != 0)
        {
            return $"unexpected colour type {colourType} or interlacing";
        }
        // Each row is a filter byte plus its pixels rounded up to whole bytes: 10 pixels of one
        // 1-bit channel take 1 + 17 / 8 = 3.
        var expected = (long)height * (1 + (width * channels * bitDepth + 7) / 8);
        // Writing left the position at the end, where the inflater would find nothing to read.
        idat.Position = 0;
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        var buffer = new byte[65536];
        long total = 0;
        int read;
        while ((read = inflate.Read(buffer)) > 0)
        {
            total += read;
        }
        return total == expected ? null : $"image data inflates to {total} bytes, {expected} expected";
    }

    /// <summary>
    /// Standard CRC-32, one table lookup per byte: the register starts as all ones and is inverted
    /// at the end, so empty input gives 0.
    /// </summary>
    public static uint Crc(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // Shifts out one bit and applies the reversed polynomial when it was 1. Entry 128
                // reaches 1 after seven shifts, so the eighth makes it 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
