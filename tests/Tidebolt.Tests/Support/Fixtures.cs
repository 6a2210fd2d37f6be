using System.Buffers.Binary;

namespace Tidebolt.Tests.Support;

/// <summary>Small resource files: the headless backend reads only a PNG's header and a WAV's length.</summary>
public static class Fixtures
{
    public static void Png(string resources, string path, int width, int height)
    {
        var file = Path.Combine(resources, path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        bytes[24] = 8;
        bytes[25] = 6;
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>A silent 16-bit mono WAV of the given length.</summary>
    public static void Wav(string resources, string path, float seconds = 0.2f)
    {
        var file = Path.Combine(resources, path + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        const int rate = 8000;
        var dataBytes = (int)(seconds * rate) * 2;
        var bytes = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), dataBytes);
        File.WriteAllBytes(file, bytes);
    }

    public static readonly string[] SoundPaths =
    [
        "sounds/sfx_jump", "sounds/sfx_pickup", "sounds/sfx_death", "sounds/sfx_hazard", "sounds/sfx_highscore",
        "sounds/sfx_click", "sounds/ambient_ocean", "sounds/ambient_bubbles", "sounds/sfx_splash",
        "sounds/sfx_sand_dollar", "sounds/sfx_pearl", "sounds/sfx_pipe_pass", "sounds/music_reef",
    ];

    /// <summary>A resources folder with every clip, less the ones named.</summary>
    public static string Sounds(params string[] without)
    {
        var dir = TempDir.Create("tidebolt-sounds");
        foreach (var path in SoundPaths.Except(without))
        {
            Wav(dir, path, path.Contains("ambient") || path.Contains("music") ? 2f : 0.2f);
        }
        return dir;
    }
}
