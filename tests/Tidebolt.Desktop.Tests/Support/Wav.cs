/*
 * Builds a mono 16-bit PCM file in memory, a 44-byte header followed by a 440 Hz sine, then writes
 * it in one call and returns the path it was given.
 */
using System.Buffers.Binary;

namespace Tidebolt.Desktop.Tests.Support;

/// <summary>Writes small PCM WAV files: a quiet tone of a given length.</summary>
public static class Wav
{
    public static string Write(string file, float seconds, int sampleRate = 22050)
    {
        // The cast drops a fractional sample: 0.5 s at 22050 Hz gives 11025. Zero seconds leaves a
        // header with no data.
        var samples = (int)(seconds * sampleRate);
        var bytes = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the tag and this field, 8 bytes together.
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
            // The peak of 1000 stays far below the 32767 a short holds.
            var v = (short)(1000 * Math.Sin(i * 2 * Math.PI * 440 / sampleRate));
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + i * 2), v);
        }
        File.WriteAllBytes(file, bytes);
        return file;
    }
}
