using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tidebolt.Engine.Loading;

namespace Tidebolt.Engine.Raylib;

/// <summary>
/// Decodes an 8-bit RGB or RGBA PNG row by row straight into 8-bit RGBA pixels at the size asked for, averaging the
/// area each pixel covers (alpha-weighted, so transparent pixels lend no colour). A whole picture is never held
/// twice: a background decoded for a small window needs its small pixels and two rows, not the full picture and its
/// inflated rows as well. Anything else (palettes, 16 bits, interlacing, damage) is left to raylib's own decoder.
/// </summary>
internal sealed unsafe class PngReader
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The file's bytes, kept from one picture to the next: a reader serves one thread.</summary>
    private byte[] buffer = [];

    /// <summary>The picture with at most <paramref name="side"/> pixels on its longer side, or null to leave it to raylib.</summary>
    public Image? Read(string file, int side)
    {
        int count;
        try
        {
            using var handle = File.OpenHandle(file);
            var length = RandomAccess.GetLength(handle);
            if (length > ResourceChecks.MAX_PICTURE_BYTES)
            {
                return null;
            }
            if (buffer.Length < length)
            {
                buffer = new byte[length];
            }
            count = 0;
            while (count < length && RandomAccess.Read(handle, buffer.AsSpan(count, (int)length - count), count) is var n and > 0)
            {
                count += n;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var bytes = new ArraySegment<byte>(buffer, 0, count);
        if (!Header(bytes, out var width, out var height, out var channels))
        {
            return null;
        }
        var longer = Math.Max(width, height);
        var (outWidth, outHeight) = side < longer
            ? (Math.Max(1, width * side / longer), Math.Max(1, height * side / longer))
            : (width, height);
        var pixels = (byte*)NativeMemory.Alloc((nuint)(outWidth * outHeight * 4));
        try
        {
            using var data = new ZLibStream(new ChunkStream(bytes, "IDAT"u8), CompressionMode.Decompress);
            Decode(data, width, height, channels, pixels, outWidth, outHeight);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            NativeMemory.Free(pixels);
            return null;
        }
        return new Image { Data = pixels, Width = outWidth, Height = outHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private static bool Header(ArraySegment<byte> bytes, out int width, out int height, out int channels)
    {
        width = height = channels = 0;
        if (bytes.Count < 33 || !bytes.AsSpan(0, 8).SequenceEqual(Signature) || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            return false;
        }
        width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16));
        height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
        var (depth, colour, compression, filter, interlace) = (bytes[24], bytes[25], bytes[26], bytes[27], bytes[28]);
        channels = colour switch
        {
            2 => 3,
            6 => 4,
            _ => 0,
        };
        return width > 0 && height > 0 && width <= 16384 && height <= 16384 && depth == 8 && channels > 0
            && compression == 0 && filter == 0 && interlace == 0;
    }

    private static void Decode(Stream data, int width, int height, int channels, byte* pixels, int outWidth, int outHeight)
    {
        var stride = width * channels;
        var row = ArrayPool<byte>.Shared.Rent(stride + 1);
        var prior = ArrayPool<byte>.Shared.Rent(stride);
        // Two output rows gather weighted sums at once: an input row may straddle the line between them.
        var sums = ArrayPool<float>.Shared.Rent(outWidth * 4 * 2);
        var across = ArrayPool<float>.Shared.Rent(outWidth * 4);
        try
        {
            Array.Clear(prior, 0, stride);
            Array.Clear(sums, 0, outWidth * 8);
            var scaleX = width / (double)outWidth;
            var scaleY = height / (double)outHeight;
            var area = (float)(scaleX * scaleY);
            var done = 0;
            for (var y = 0; y < height; y++)
            {
                data.ReadExactly(row, 0, stride + 1);
                Unfilter(row[0], row.AsSpan(1, stride), prior.AsSpan(0, stride), channels);
                Across(row.AsSpan(1, stride), channels, width, outWidth, scaleX, across);
                // The input row [y, y + 1) in output rows: its part in the row it starts in and in the next one.
                var first = (int)(y / scaleY);
                var split = Math.Clamp((first + 1) * scaleY - y, 0.0, 1.0);
                // Rounding may have closed the row a hair early: what is left of it goes to the next.
                var slot = Math.Clamp(first - done, 0, 1);
                Add(sums, slot, across, outWidth, (float)split);
                if (split < 1.0 && first + 1 < outHeight)
                {
                    Add(sums, Math.Min(slot + 1, 1), across, outWidth, (float)(1.0 - split));
                }
                // An output row is whole once the input reaches its bottom edge.
                while (done < outHeight && (y + 1) >= (done + 1) * scaleY - 1e-9)
                {
                    Emit(sums, pixels + (long)done * outWidth * 4, outWidth, area);
                    sums.AsSpan(outWidth * 4, outWidth * 4).CopyTo(sums);
                    Array.Clear(sums, outWidth * 4, outWidth * 4);
                    done++;
                }
                row.AsSpan(1, stride).CopyTo(prior);
            }
            while (done < outHeight)
            {
                Emit(sums, pixels + (long)done * outWidth * 4, outWidth, area);
                sums.AsSpan(outWidth * 4, outWidth * 4).CopyTo(sums);
                Array.Clear(sums, outWidth * 4, outWidth * 4);
                done++;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(row);
            ArrayPool<byte>.Shared.Return(prior);
            ArrayPool<float>.Shared.Return(sums);
            ArrayPool<float>.Shared.Return(across);
        }
    }

    /// <summary>Undoes the row's filter in place, against the row above it.</summary>
    private static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> prior, int bpp)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (var i = bpp; i < row.Length; i++)
                {
                    row[i] += row[i - bpp];
                }
                break;
            case 2:
                for (var i = 0; i < row.Length; i++)
                {
                    row[i] += prior[i];
                }
                break;
            case 3:
                for (var i = 0; i < row.Length; i++)
                {
                    var left = i >= bpp ? row[i - bpp] : 0;
                    row[i] += (byte)((left + prior[i]) >> 1);
                }
                break;
            case 4:
                for (var i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = prior[i], c = i >= bpp ? prior[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default:
                throw new InvalidDataException($"unknown PNG row filter {filter}");
        }
    }

    /// <summary>One input row averaged across into output columns: alpha-weighted colour and alpha, per column.</summary>
    private static void Across(ReadOnlySpan<byte> row, int channels, int width, int outWidth, double scaleX, float[] across)
    {
        Array.Clear(across, 0, outWidth * 4);
        for (var x = 0; x < width; x++)
        {
            var p = x * channels;
            float a = channels == 4 ? row[p + 3] : 255f;
            float r = row[p] * a, g = row[p + 1] * a, b = row[p + 2] * a;
            var first = (int)(x / scaleX);
            var split = Math.Min(1.0, (first + 1) * scaleX - x);
            Put(across, first, r, g, b, a, (float)split);
            if (split < 1.0 && first + 1 < outWidth)
            {
                Put(across, first + 1, r, g, b, a, (float)(1.0 - split));
            }
        }
    }

    private static void Put(float[] across, int column, float r, float g, float b, float a, float weight)
    {
        var o = column * 4;
        across[o] += r * weight;
        across[o + 1] += g * weight;
        across[o + 2] += b * weight;
        across[o + 3] += a * weight;
    }

    private static void Add(float[] sums, int slot, float[] across, int outWidth, float weight)
    {
        var o = slot * outWidth * 4;
        for (var i = 0; i < outWidth * 4; i++)
        {
            sums[o + i] += across[i] * weight;
        }
    }

    private static void Emit(float[] sums, byte* output, int outWidth, float area)
    {
        for (var x = 0; x < outWidth; x++)
        {
            var o = x * 4;
            var a = sums[o + 3];
            if (a <= 0f)
            {
                output[o] = output[o + 1] = output[o + 2] = output[o + 3] = 0;
                continue;
            }
            output[o] = ToByte(sums[o] / a);
            output[o + 1] = ToByte(sums[o + 1] / a);
            output[o + 2] = ToByte(sums[o + 2] / a);
            output[o + 3] = ToByte(a / area);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    /// <summary>The data of every chunk of one type, in order, read as one stream without copying it out.</summary>
    private sealed class ChunkStream(ArraySegment<byte> bytes, ReadOnlySpan<byte> type) : Stream
    {
        private readonly uint kind = BinaryPrimitives.ReadUInt32BigEndian(type);
        private int next = 8;
        private int at;
        private int end;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (at >= end)
            {
                if (next + 12 > bytes.Count)
                {
                    return 0;
                }
                var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(next));
                var chunk = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(next + 4));
                if (length < 0 || next + 12L + length > bytes.Count)
                {
                    throw new InvalidDataException("a PNG chunk runs past the end of the file");
                }
                (at, end) = chunk == kind ? (next + 8, next + 8 + length) : (0, 0);
                next += 12 + length;
            }
            var n = Math.Min(buffer.Length, end - at);
            bytes.AsSpan(at, n).CopyTo(buffer);
            at += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
