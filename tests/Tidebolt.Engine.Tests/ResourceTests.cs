/*
 * Checks that pictures, sounds and fonts load from a resources folder on the real disk, that
 * damaged files are refused, and that pictures.json sets sizes and atlas parts. Each test writes
 * its files under root, then creates a Harness on that folder, then loads through the static
 * Resources class, so the files are in place before the engine starts. Results are judged by the
 * returned object and the harness's log, where exactly one line, or none, is often part of the
 * check.
 */
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Loading;

namespace Tidebolt.Engine.Tests;

public sealed class ResourceTests : IDisposable
{
    /// <summary>The test's folder; the resources folder is inside it, so that a file can lie just outside that.</summary>
    private readonly string outer = Temp.Dir();
    private readonly string root;

    public ResourceTests() => root = Directory.CreateDirectory(Path.Combine(outer, "resources")).FullName;

    public void Dispose() => TempDir.Delete(outer);

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../secret")]
    [InlineData("Sprites/../../secret")]
    [InlineData("Sprites\\..\\..\\secret")]
    [InlineData("C:/Windows/win")]
    public void PathsThatLeaveTheFolderLoadNothingAndWarn(string path)
    {
        // The file exists where the relative paths lead, for example root/Sprites/../../secret is
        // outer/secret, so for those a null comes from the refusal and not from a missing file.
        Temp.Png(Path.Combine(outer, "secret.png"), 4, 4);
        using var h = new Harness(root);
        Assert.Null(Resources.LoadTexture(path));
        Assert.Contains(h.Log.Lines, l => l.Level == LogLevel.Warn && l.Text.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void TexturesLoadByPathWithoutExtensionCachedAndWithTheirPixelSize()
    {
        Temp.Png(Path.Combine(root, "Sprites", "pearl.png"), 300, 200);
        // b_two is written before a_one, so the sorted order expected below cannot come from the
        // order of creation.
        Temp.Png(Path.Combine(root, "Sprites", "levels", "b_two.png"), 10, 10);
        Temp.Png(Path.Combine(root, "Sprites", "levels", "a_one.png"), 10, 20);
        // WriteAllText creates no folders, so these two writes rely on Temp.Png having made
        // Sprites and Sprites/levels above.
        File.WriteAllText(Path.Combine(root, "Sprites", "levels", "notes.txt"), "not a picture");
        File.WriteAllText(Path.Combine(root, "Sprites", "broken.png"), "not a png");
        using var h = new Harness(root);

        var pearl = Resources.LoadTexture("Sprites/pearl");
        Assert.NotNull(pearl);
        Assert.Equal((300, 200, "pearl"), (pearl.Width, pearl.Height, pearl.Name));
        Assert.Same(pearl, Resources.LoadTexture("Sprites/pearl"));
        Assert.Null(Resources.LoadTexture("Sprites/missing"));
        Assert.Null(Resources.LoadTexture("Sprites/broken"));
        Assert.Contains(h.Log.Lines, l => l.Level == LogLevel.Warn && l.Text.Contains("Sprites/broken", StringComparison.Ordinal));
        Assert.Equal(["a_one", "b_two"], Resources.LoadAllTextures("Sprites/levels").Select(t => t.Name));
        Assert.Empty(Resources.LoadAllTextures("Sprites/none"));
        Assert.Contains("Sprites/missing", h.Host.Resources.RequestedPaths);
    }

    [Fact]
    public void AudioAndFontsLoadFromTheirOwnExtensions()
    {
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        Directory.CreateDirectory(Path.Combine(root, "Fonts"));
        // Three arbitrary bytes are neither a sound nor a font, yet both load: only the search by
        // extension is tested here.
        File.WriteAllBytes(Path.Combine(root, "sounds", "music.ogg"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(root, "Fonts", "Game.otf"), [1, 2, 3]);
        using var h = new Harness(root);
        Assert.Equal("music", Resources.LoadAudio("sounds/music")?.Name);
        Assert.Equal("Game", Resources.LoadFont("Fonts/Game")?.Name);
        Assert.Null(Resources.LoadAudio("Fonts/Game"));
    }

    /// <summary>A damaged picture or sound is refused before any backend sees it, with one warning that names it and why.</summary>
    [Theory]
    [InlineData("huge.png", "100000x100000 is larger than 16384 pixels a side")]
    [InlineData("wide.png", "16385x1 is larger than 16384 pixels a side")]
    [InlineData("empty.png", "a picture of no size")]
    [InlineData("half.wav", "cut short (50 of its 100 sound bytes)")]
    [InlineData("noformat.wav", "without its format")]
    [InlineData("text.wav", "not a WAV sound")]
    [InlineData("cut.png", "cut short (120 bytes; a chunk runs to byte 145)")]
    [InlineData("endless.png", "cut short (45 bytes, without its end chunk)")]
    [InlineData("pipe.png", "it is a named pipe, not a file")]
    [InlineData("zero.wav", "it is a device, not a file")]
    [InlineData("big.png", "it is larger than 64 MiB")]
    public void ADamagedPictureOrSoundIsRefusedWithOneWarning(string file, string why)
    {
        var full = Path.Combine(root, "res", file);
        switch (file)
        {
            case "huge.png":
                Temp.Png(full, 100000, 100000);
                break;
            case "wide.png":
                Temp.Png(full, 16385, 1);
                break;
            case "empty.png":
                Temp.Png(full, 0, 16);
                break;
            case "half.wav":
                Wav(full, declared: 100, present: 50, format: true);
                break;
            case "noformat.wav":
                Wav(full, declared: 10, present: 10, format: false);
                break;
            case "cut.png":
                // A data chunk of 100 bytes of which 75 made it to the disk.
                Temp.Png(full, 16, 16);
                using (var png = new FileStream(full, FileMode.Open))
                {
                    // The first 33 bytes are the PNG signature (8) and the whole IHDR chunk (25),
                    // so the size still reads. The new chunk has 8 bytes of length and type and 79
                    // more, which ends the file at 33 + 8 + 79 = 120, while 100 data bytes and a
                    // 4-byte checksum would end at 145.
                    png.SetLength(33);
                    png.Seek(0, SeekOrigin.End);
                    png.Write([0, 0, 0, 100, (byte)'I', (byte)'D', (byte)'A', (byte)'T', .. new byte[79]]);
                }
                break;
            case "endless.png":
                Temp.Png(full, 16, 16);
                // After the same 33 bytes comes one empty tEXt chunk of 12 bytes: length, type and
                // the checksum's place. The file ends at byte 45, exactly on a chunk boundary, so
                // no chunk is cut and only the missing IEND gives it away.
                File.WriteAllBytes(full, File.ReadAllBytes(full)[..33].Concat(new byte[] { 0, 0, 0, 0, (byte)'t', (byte)'E', (byte)'X', (byte)'t', 0, 0, 0, 0 }).ToArray());
                break;
            case "pipe.png":
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                // An ordinary open for reading waits until a writer opens the pipe, and none does
                // here, so the kind of file must be checked first or the test hangs.
                SpecialFiles.Fifo(full);
                break;
            case "zero.wav":
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                // The link has to be judged by its target: /dev/zero never reaches an end, so
                // reading it whole would never finish.
                File.CreateSymbolicLink(full, "/dev/zero");
                break;
            case "big.png":
                Temp.Png(full, 16, 16);
                using (var png = new FileStream(full, FileMode.Open))
                {
                    // One byte over the limit, behind the intact header of a 16x16 picture, so the
                    // picture's dimensions give no reason to refuse it.
                    png.SetLength(ResourceChecks.MAX_PICTURE_BYTES + 1L);
                }
                break;
            default:
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, "hello");
                break;
        }
        using var h = new Harness(root);
        var path = "res/" + Path.GetFileNameWithoutExtension(file);
        // Every attempt must give null, but the log may hold one line in total, so a repeated
        // warning fails Assert.Single below.
        for (var i = 0; i < 3; i++)
        {
            Assert.Null(file.EndsWith(".png", StringComparison.Ordinal) ? Resources.LoadTexture(path) : (object?)Resources.LoadAudio(path));
        }
        var warning = Assert.Single(h.Log.Lines);
        Assert.Equal(LogLevel.Warn, warning.Level);
        Assert.StartsWith("[Resources] ", warning.Text, StringComparison.Ordinal);
        Assert.Contains(path, warning.Text, StringComparison.Ordinal);
        Assert.Contains(why, warning.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void AWholeSoundAndAPictureAtTheLimitLoad()
    {
        Wav(Path.Combine(root, "res", "whole.wav"), declared: 100, present: 100, format: true);
        // The limit is inclusive: 16384 a side loads without a warning, while the 16385 of
        // wide.png above is refused.
        Temp.Png(Path.Combine(root, "res", "big.png"), 16384, 16384);
        using var h = new Harness(root);
        Assert.NotNull(Resources.LoadAudio("res/whole"));
        Assert.Equal(16384, Resources.LoadTexture("res/big")?.Width);
        Assert.Empty(h.Log.Lines);
    }

    [Fact]
    public void ThePictureManifestGivesPicturesTheirLogicalSizeAndVisibleBox()
    {
        Temp.Png(Path.Combine(root, "Sprites", "fish.png"), 100, 50);
        Temp.Png(Path.Combine(root, "Sprites", "plain.png"), 30, 20);
        // Keys are resource paths without extension. The visible box is x, y, width and height in
        // logical pixels: it reaches to x = 310, inside the logical width of 400 but beyond the
        // file's 100 pixels.
        File.WriteAllText(Path.Combine(root, "pictures.json"),
            """{ "version": 1, "pictures": { "Sprites/fish": { "width": 400, "height": 200, "visible": [10, 20, 300, 150] } } }""");
        using var h = new Harness(root);
        var fish = Resources.LoadTexture("Sprites/fish")!;
        Assert.Equal((400, 200), (fish.Width, fish.Height));
        Assert.Equal(new Rect(10, 20, 300, 150), fish.Visible);
        var plain = Resources.LoadTexture("Sprites/plain")!;
        Assert.Equal((30, 20, (Rect?)null), (plain.Width, plain.Height, plain.Visible));
        Assert.Empty(h.Log.Lines);
    }

    /// <summary>
    /// A picture the manifest packs into an atlas is its part of the atlas: its own logical size, visible box and
    /// opacity, the atlas's pixels and batch. A part that reaches outside its atlas, an atlas that is missing, or one
    /// named as packed into another, gives no picture (the plain stand-in), never another picture's pixels.
    /// </summary>
    [Fact]
    public void APackedPictureIsItsPartOfItsAtlas()
    {
        Temp.Png(Path.Combine(root, "Sprites", "atlas", "ui.png"), 200, 100);
        // Only the atlas has a file; the pictures under Sprites/ui exist as entries alone, with
        // "at" as x, y, width and height in atlas pixels. The part of "outside" would end at (204,
        // 104) in an atlas of 200x100, and "nested" names button, which is itself packed.
        File.WriteAllText(Path.Combine(root, "pictures.json"), """
            { "version": 1, "pictures": {
              "Sprites/atlas/ui": { "width": 200, "height": 100 },
              "Sprites/ui/button": { "width": 400, "height": 100, "visible": [0, 10, 400, 80], "atlas": "Sprites/atlas/ui", "at": [10, 20, 80, 20] },
              "Sprites/ui/white": { "width": 8, "height": 8, "opaque": true, "atlas": "Sprites/atlas/ui", "at": [100, 0, 8, 8] },
              "Sprites/ui/outside": { "width": 8, "height": 8, "atlas": "Sprites/atlas/ui", "at": [196, 96, 8, 8] },
              "Sprites/ui/lost": { "width": 8, "height": 8, "atlas": "Sprites/atlas/gone", "at": [0, 0, 8, 8] },
              "Sprites/ui/nested": { "width": 8, "height": 8, "atlas": "Sprites/ui/button", "at": [0, 0, 8, 8] }
            } }
            """);
        using var h = new Harness(root);
        var page = Resources.LoadTexture("Sprites/atlas/ui")!;
        // The button's 400x100 logical pixels cover 80x20 atlas pixels from (10, 20), a scale of
        // 0.2 both ways. ToPage therefore turns (200, 0, 200, 100) into x = 10 + 200 * 0.2 = 50, y
        // = 20, width 40 and height 20.
        var button = Resources.LoadTexture("Sprites/ui/button")!;
        Assert.Equal(("button", 400, 100, new Rect(0, 10, 400, 80)), (button.Name, button.Width, button.Height, button.Visible!.Value));
        Assert.Same(page, button.Page);
        Assert.Same(page, button.Pixels);
        Assert.Equal(page.PageId, button.PageId);
        Assert.False(button.Opaque);
        // The right half of the button, in its logical pixels, is the right half of its part of the atlas.
        Assert.Equal(new Rect(50, 20, 40, 20), button.ToPage(new Rect(200, 0, 200, 100)));
        var white = Resources.LoadTexture("Sprites/ui/white")!;
        Assert.True(white.Opaque);
        Assert.Equal(new Rect(100, 0, 8, 8), white.PageRect);
        Assert.Null(Resources.LoadTexture("Sprites/ui/outside"));
        Assert.Null(Resources.LoadTexture("Sprites/ui/lost"));
        Assert.Null(Resources.LoadTexture("Sprites/ui/nested"));
        // The three refused parts leave no line in the log, unlike a damaged picture file.
        Assert.Empty(h.Log.Lines);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "version": 1 }""")]
    [InlineData("""{ "pictures": { "Sprites/fish": { "width": "wide" } } }""")]
    public void ADamagedManifestIsIgnoredWithOneWarning(string text)
    {
        Temp.Png(Path.Combine(root, "Sprites", "fish.png"), 100, 50);
        File.WriteAllText(Path.Combine(root, "pictures.json"), text);
        using var h = new Harness(root);
        // Without a usable manifest the picture keeps the pixel width of its own file.
        Assert.Equal(100, Resources.LoadTexture("Sprites/fish")!.Width);
        var warning = Assert.Single(h.Log.Lines);
        Assert.StartsWith("[Resources] The picture manifest", warning.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes a WAV file whose data header claims "declared" bytes while "present" zero bytes
    /// follow, so unequal numbers give a cut file. The C# type of each value sets its width in the
    /// file, 4 bytes for int and 2 for short, and BinaryWriter writes them little-endian as RIFF
    /// requires.
    /// </summary>
    private static void Wav(string file, int declared, int present, bool format)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var w = new BinaryWriter(File.Create(file));
        w.Write("RIFF"u8);
        // The RIFF size counts what comes after it: 4 bytes for WAVE, 24 for the fmt chunk and 8
        // for the data header make 36, then the sound.
        w.Write(36 + declared);
        w.Write("WAVE"u8);
        if (format)
        {
            w.Write("fmt "u8);
            w.Write(16);
            // PCM, one channel, 22050 samples a second at 16 bits: each sample takes 2 bytes,
            // hence 22050 * 2 = 44100 bytes a second.
            w.Write((short)1);
            w.Write((short)1);
            w.Write(22050);
            w.Write(44100);
            w.Write((short)2);
            w.Write((short)16);
        }
        w.Write("data"u8);
        w.Write(declared);
        w.Write(new byte[present]);
    }
}
