using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;

namespace Tidebolt.Engine.Tests;

/// <summary>A bare host on the headless backend with an in-memory log.</summary>
public sealed class Harness : IDisposable
{
    public Harness(string? resources = null, string? data = null, int width = 1080, int height = 1920)
    {
        Platform = new HeadlessPlatform(width, height);
        Host = new GameHost(Platform, new GameHostOptions { ResourcesDirectory = resources, DataDirectory = data, Seed = 7, LogSinks = [Log] });
    }

    public HeadlessPlatform Platform { get; }
    public GameHost Host { get; }
    public MemoryLogSink Log { get; } = new();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrame();
        }
    }

    public void Dispose() => Host.Dispose();
}

public static class Temp
{
    public static string Dir() => TempDir.Create("tidebolt-engine");

    /// <summary>A PNG whose header says the given size; the headless backend reads nothing else.</summary>
    public static void Png(string path, int width, int height)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The header chunk, then the end chunk: a picture with nothing cut off.
        var bytes = new byte[45];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        bytes[24] = 8;
        bytes[25] = 6;
        "IEND"u8.CopyTo(bytes.AsSpan(37));
        File.WriteAllBytes(path, bytes);
    }
}
