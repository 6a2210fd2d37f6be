/*
 * Builds a complete WAV file in memory, a 44-byte header followed by the samples, and can store it
 * on disk for tests that need a path.
 */
using System.Buffers.Binary;

namespace Tidebolt.Testing;

/// <summary>Small WAV files for the tests: 16-bit mono PCM, a quiet 440 Hz tone of a given length.</summary>
public static class WavFile
{
    public const int SAMPLE_RATE = 8000;

    public static byte[] Bytes(float seconds, int sampleRate = SAMPLE_RATE)
    {
        // The cast drops a part sample, and a length of zero leaves a header alone. Half a second
        // at 8000 Hz gives 4000 samples: 8044 bytes in all, 8036 in the RIFF size, which leaves
        // out its own first 8 bytes, and 8000 in the data size.
        var samples = (int)(seconds * sampleRate);
        var bytes = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), samples * 2);
        for (var i = 0; i < samples; i++)
        {
            var v = (short)(1000 * Math.Sin(i * 2 * Math.PI * 440 / sampleRate));
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + i * 2), v);
        }
        return bytes;
    }

    /// <summary>Writes the file, and the folders it goes in; returns its path.</summary>
    public static string Write(string file, float seconds, int sampleRate = SAMPLE_RATE)
    {
        // The full path is taken first because a bare file name has an empty folder part, which
        // CreateDirectory refuses.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File.WriteAllBytes(file, Bytes(seconds, sampleRate));
        return file;
    }
}
