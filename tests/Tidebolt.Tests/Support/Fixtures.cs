/*
 * Builds the picture and sound files that tests load as resources. Png and PngBytes assemble an
 * image chunk by chunk, with checksums from PngCheck.Crc, while Sounds fills a new temporary
 * folder with a WAV for each SoundManager path not excluded. Whoever calls Sounds must delete that
 * folder, or hand it to a TestGame with deletesResources set.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tidebolt.Scripts;

namespace Tidebolt.Tests.Support;

/// <summary>Small resource files: the headless backend reads only a PNG's header and a WAV's length.</summary>
public static class Fixtures
{
    public static void Png(string resources, string path, int width, int height) =>
        Write(Path.Combine(resources, path + ".png"), PngBytes(width, height));

    /// <summary>A short WAV of the given length.</summary>
    public static void Wav(string resources, string path, float seconds = 0.2f) =>
        WavFile.Write(Path.Combine(resources, path + ".wav"), seconds);

    /// <summary>A whole, valid PNG of the given size: header, zlib-compressed blank grey rows, end.</summary>
    public static byte[] PngBytes(int width, int height)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits per sample; the bytes left at zero mean greyscale, standard compression and
        // filtering, and no interlacing.
        ihdr[8] = 8;
        WriteChunk(png, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // Must be disposed before raw is read, because closing it writes the end of the
            // compressed stream.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                // One filter byte and one byte per pixel, so a width of 3 takes 4 bytes.
                var row = new byte[width + 1];
                for (var y = 0; y < height; y++)
                {
                    z.Write(row);
                }
            }
            WriteChunk(png, "IDAT", raw.ToArray());
        }
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    public static void Write(string file, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        // The checksum covers type and data together but not the length, hence the joined array.
        // For IEND it holds just the four type bytes.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, PngCheck.Crc(typed));
        output.Write(word);
    }

    /// <summary>A resources folder with every clip, less the ones named.</summary>
    public static string Sounds(params string[] without)
    {
        var dir = TempDir.Create("tidebolt-sounds");
        // Except compares whole strings, so an excluded path must be spelled as in SOUND_PATHS,
        // without the extension.
        foreach (var path in SoundManager.SOUND_PATHS.Except(without))
        {
            Wav(dir, path, path.Contains("ambient") || path.Contains("music") ? 2f : 0.2f);
        }
        return dir;
    }
}
