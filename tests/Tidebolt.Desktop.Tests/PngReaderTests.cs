/*
 * Compares PngReader's output with known pixels, using PNG files that raylib writes into a
 * temporary folder. One test sets a full-size read against raylib's own decoding, one checks the
 * averages of a halved picture by hand-worked values, and one expects null for content the reader
 * can't decode. Images hold unmanaged memory, so each test unloads what it loads, even when an
 * assertion throws.
 */
using Raylib_cs;
using Tidebolt.Engine.Raylib;
using static Raylib_cs.Raylib;

namespace Tidebolt.Desktop.Tests;

/// <summary>The window's own PNG reader against raylib's decoder: the same pixels at full size, area averages when smaller.</summary>
public sealed unsafe class PngReaderTests : IDisposable
{
    private readonly string dir = TempDir.Create("tidebolt-png");

    public void Dispose() => TempDir.Delete(dir);

    /// <summary>A picture with every kind of row (raylib's writer picks each row's filter) and alpha that varies.</summary>
    private string Pattern(int width, int height, bool alpha)
    {
        var image = GenImageColor(width, height, Color.Blank);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // The casts wrap at 256, so colours and alpha keep changing across the picture,
                // and some pixels come out fully transparent.
                var a = alpha ? (byte)((x * 37 + y * 11) % 256) : (byte)255;
                ImageDrawPixel(ref image, x, y, new Color((byte)(x * 5), (byte)(y * 3), (byte)((x ^ y) * 7), a));
            }
        }
        if (!alpha)
        {
            // Dropping the alpha channel before export makes the file store three bytes a pixel,
            // so the reader must supply the fourth itself.
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        }
        var file = Path.Combine(dir, $"p{width}x{height}{(alpha ? "a" : "")}.png");
        Assert.True(ExportImage(image, file));
        UnloadImage(image);
        return file;
    }

    [Theory]
    [InlineData(37, 23, true)]
    [InlineData(64, 64, false)]
    public void At_full_size_the_pixels_are_those_raylib_decodes(int width, int height, bool alpha)
    {
        var file = Pattern(width, height, alpha);
        // The second argument limits the longer side; passing the picture's own longer side means
        // no shrinking.
        var mine = new PngReader().Read(file, Math.Max(width, height))!.Value;
        var theirs = LoadImage(file);
        // raylib may decode to three bytes a pixel, so its image is brought to four before the
        // buffers are compared byte for byte.
        ImageFormat(ref theirs, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            Assert.Equal((theirs.Width, theirs.Height), (mine.Width, mine.Height));
            var a = new ReadOnlySpan<byte>(mine.Data, width * height * 4);
            var b = new ReadOnlySpan<byte>(theirs.Data, width * height * 4);
            for (var i = 0; i < a.Length; i += 4)
            {
                // Colour under full transparency carries nothing; everything else is exact.
                Assert.Equal(b[i + 3], a[i + 3]);
                if (b[i + 3] > 0)
                {
                    Assert.True(a.Slice(i, 3).SequenceEqual(b.Slice(i, 3)), $"pixel {i / 4}");
                }
            }
        }
        finally
        {
            UnloadImage(theirs);
            UnloadImage(mine);
        }
    }

    [Fact]
    public void Smaller_pixels_average_their_area_and_transparent_pixels_lend_no_colour()
    {
        // 4 × 2: a red opaque pixel beside three clear ones, and a fully opaque grey block.
        var image = GenImageColor(4, 2, Color.Blank);
        ImageDrawPixel(ref image, 0, 0, new Color(255, 0, 0, 255));
        foreach (var (x, y) in new[] { (2, 0), (3, 0), (2, 1), (3, 1) })
        {
            ImageDrawPixel(ref image, x, y, new Color((byte)(x == 2 ? 100 : 200), (byte)100, (byte)100, (byte)255));
        }
        var file = Path.Combine(dir, "blocks.png");
        Assert.True(ExportImage(image, file));
        UnloadImage(image);

        // A limit of 2 halves 4 × 2 to 2 × 1, so each result pixel covers a 2 × 2 block. On the
        // left, alpha is 255 / 4 = 63.75, rounded to 64, while red stays 255 because clear pixels
        // have no weight. On the right, red is (100 + 200 + 100 + 200) / 4 = 150.
        var half = new PngReader().Read(file, 2)!.Value;
        try
        {
            Assert.Equal((2, 1), (half.Width, half.Height));
            var p = new ReadOnlySpan<byte>(half.Data, 8);
            Assert.Equal([255, 0, 0, 64], p[..4].ToArray());
            Assert.Equal([150, 100, 100, 255], p[4..].ToArray());
        }
        finally
        {
            UnloadImage(half);
        }
    }

    [Theory]
    [InlineData("not a picture at all")]
    [InlineData("\u0089PNG\r\n\u001a\n but cut short")]
    public void What_it_cannot_read_is_left_to_raylib(string content)
    {
        var file = Path.Combine(dir, "odd.png");
        // Latin-1 writes U+0089 as the single byte that opens a PNG signature. UTF-8 would make it
        // two, and the second row would fail at the signature instead of at the missing data.
        File.WriteAllText(file, content, System.Text.Encoding.Latin1);
        Assert.Null(new PngReader().Read(file, 100));
    }
}
