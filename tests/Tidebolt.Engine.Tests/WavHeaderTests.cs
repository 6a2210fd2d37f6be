using System.Buffers.Binary;
using Tidebolt.Engine.Audio;
using Tidebolt.Engine.Loading;

namespace Tidebolt.Engine.Tests;

/// <summary>
/// One reader of WAV headers serves the resource check and the backends: a sound's length comes from its format
/// chunk wherever that chunk lies, and the check refuses what the length cannot be told from.
/// </summary>
public sealed class WavHeaderTests : IDisposable
{
    private const int BYTE_RATE = 1000;
    private const int SOUND_BYTES = 500;

    private readonly string root = Temp.Dir();

    public void Dispose() => TempDir.Delete(root);

    /// <summary>
    /// Layouts as chunk names in file order: "fmt" a 16-byte format, "fmt18" one with two extra bytes, "fmt8" one too
    /// short to tell anything, "LIST" ten bytes of notes, "odd" three bytes (padded to four), "data" the whole sound,
    /// "half" a sound that declares all its bytes and holds a fifth of them.
    /// </summary>
    [Theory]
    [InlineData("fmt data", 0.5f, null)]
    [InlineData("LIST fmt data", 0.5f, null)]
    [InlineData("odd fmt data", 0.5f, null)]
    [InlineData("fmt18 LIST data", 0.5f, null)]
    [InlineData("fmt8 data", 0f, null)]
    [InlineData("data fmt", null, "a WAV sound without its format")]
    [InlineData("fmt LIST", null, "a WAV sound without sound data")]
    [InlineData("fmt half", null, "cut short (100 of its 500 sound bytes)")]
    public void TheLengthComesFromTheFormatChunkWhereverItLies(string layout, float? seconds, string? problem)
    {
        var file = Path.Combine(root, "sounds", "tune.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Wav(layout.Split(' ')));

        Assert.Equal(problem, ResourceChecks.Problem(file));
        using var h = new Harness(root);
        Assert.Equal(seconds, Resources.LoadAudio("sounds/tune")?.Length);
    }

    [Fact]
    public void AFileThatIsNoWaveHasNoHeader()
    {
        using var text = new MemoryStream("RIFF\0\0\0\0AVI LIST"u8.ToArray());
        Assert.Null(WavHeader.Read(text));
        Assert.Null(WavHeader.TryRead(Path.Combine(root, "missing.wav")));
    }

    private static byte[] Wav(string[] chunks)
    {
        var body = new List<byte>("WAVE"u8.ToArray());
        foreach (var chunk in chunks)
        {
            switch (chunk)
            {
                case "fmt" or "fmt18" or "fmt8":
                    var format = new byte[chunk == "fmt18" ? 18 : chunk == "fmt8" ? 8 : 16];
                    BinaryPrimitives.WriteInt16LittleEndian(format, 1);
                    BinaryPrimitives.WriteInt16LittleEndian(format.AsSpan(2), 1);
                    if (format.Length >= 16)
                    {
                        BinaryPrimitives.WriteInt32LittleEndian(format.AsSpan(4), BYTE_RATE);
                        BinaryPrimitives.WriteInt32LittleEndian(format.AsSpan(8), BYTE_RATE);
                        BinaryPrimitives.WriteInt16LittleEndian(format.AsSpan(12), 1);
                        BinaryPrimitives.WriteInt16LittleEndian(format.AsSpan(14), 8);
                    }
                    Chunk(body, "fmt ", format, format.Length);
                    break;
                case "LIST":
                    // Bytes that read as a huge byte rate where a fixed-offset reader looks for one.
                    Chunk(body, "LIST", Enumerable.Repeat((byte)0x7F, 10).ToArray(), 10);
                    break;
                case "odd":
                    Chunk(body, "junk", [1, 2, 3, 0], 3);
                    break;
                case "data":
                    Chunk(body, "data", new byte[SOUND_BYTES], SOUND_BYTES);
                    break;
                case "half":
                    Chunk(body, "data", new byte[SOUND_BYTES / 5], SOUND_BYTES);
                    break;
            }
        }
        var size = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(size, body.Count);
        return [.. "RIFF"u8, .. size, .. body];
    }

    /// <summary>A chunk header declaring <paramref name="declared"/> bytes, then <paramref name="bytes"/> as they are.</summary>
    private static void Chunk(List<byte> body, string id, byte[] bytes, int declared)
    {
        var size = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(size, declared);
        body.AddRange(System.Text.Encoding.ASCII.GetBytes(id));
        body.AddRange(size);
        body.AddRange(bytes);
    }
}
