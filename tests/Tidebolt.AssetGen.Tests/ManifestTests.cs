/*
 * Covers the two halves of the picture manifest: finding the box of visible pixels in a stored
 * bitmap, scaled to logical pixels, and writing the collected entries as JSON. The JSON is
 * compared as exact text, so a change of order, spacing or line ending fails the test.
 */
using System.Text.Json;
using SkiaSharp;

namespace Tidebolt.AssetGen.Tests;

public sealed class ManifestTests
{
    /// <summary>
    /// Only the pixels listed are visible; the colour is black throughout because the box depends
    /// on alpha alone.
    /// </summary>
    private static SKBitmap Picture(int width, int height, params (int X, int Y, byte Alpha)[] pixels)
    {
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(SKColors.Transparent);
        foreach (var (x, y, a) in pixels)
        {
            bmp.SetPixel(x, y, new SKColor(0, 0, 0, a));
        }
        return bmp;
    }

    /// <summary>
    /// Right and bottom edges are exclusive. In the first row the scale is 2, so columns 10 to 19
    /// become 20 to 40 and rows 5 to 14 become 10 to 30. Alpha 8 is still margin and 9 is ink. In
    /// the 195-pixel row, stored row 97 covers logical 254.7 to 257.3, widened to 254 and 258.
    /// </summary>
    public static TheoryData<string, SKBitmap, SKSizeI, SKRectI?> Boxes => new()
    {
        // what, stored picture, logical size, visible box (left, top, right, bottom) in logical pixels
        { "ink scaled up to logical pixels", Picture(50, 20, (10, 5, 255), (19, 14, 255)), new(100, 40), new SKRectI(20, 10, 40, 30) },
        { "faint pixels are margin", Picture(50, 20, (10, 5, 255), (0, 0, 8)), new(100, 40), new SKRectI(20, 10, 22, 12) },
        { "a pixel just above the threshold counts", Picture(50, 20, (10, 5, 255), (0, 0, 9)), new(100, 40), new SKRectI(0, 0, 22, 12) },
        // 512 / 195 = 2.626: stored columns 1 to 193 cover logical 2.6 to 509.4, widened to 2 and 510.
        { "widened to whole logical pixels", Picture(195, 195, (1, 97, 255), (193, 97, 255)), new(512, 512), new SKRectI(2, 254, 510, 258) },
        { "ink on every edge needs no box", Picture(4, 4, (0, 0, 255), (3, 3, 255)), new(8, 8), null },
        { "nothing visible", Picture(4, 4), new(8, 8), SKRectI.Empty },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void VisibleBoxEnclosesThePixelsAboveTheThreshold(string what, SKBitmap bmp, SKSizeI logical, SKRectI? expected)
    {
        using (bmp)
        {
            // Null equals only null here, so a picture filled to its edges (null) and one with
            // nothing visible (an empty box) cannot pass for each other.
            Assert.True(expected == Manifest.VisibleBox(bmp, logical), what);
        }
    }

    [Fact]
    public void WritesSortedPathsWithLogicalSizesAndBoxesAsXYWidthHeight()
    {
        var manifest = new Manifest();
        manifest.Add("Sprites/ui/play_button", new SKSizeI(700, 200), null);
        manifest.Add("Sprites/characters/pip", new SKSizeI(512, 512), new SKRectI(23, 76, 489, 407));
        // Added last but expected first: paths sort by character code, where a capital Z comes
        // before a small c.
        manifest.Add("Sprites/Zebra", new SKSizeI(8, 4), new SKRectI(0, 1, 8, 3));
        var json = manifest.ToJson();

        Assert.Equal(
            """
            {
              "version": 1,
              "pictures": {
                "Sprites/Zebra": { "width": 8, "height": 4, "visible": [0, 1, 8, 2] },
                "Sprites/characters/pip": { "width": 512, "height": 512, "visible": [23, 76, 466, 331] },
                "Sprites/ui/play_button": { "width": 700, "height": 200 }
              }
            }

            """.ReplaceLineEndings("\n"), json);

        using var doc = JsonDocument.Parse(json);
        var pip = doc.RootElement.GetProperty("pictures").GetProperty("Sprites/characters/pip");
        // The box went in as edges and comes out as a corner and a size: 489 - 23 = 466 wide, 407
        // - 76 = 331 high.
        Assert.Equal([23, 76, 466, 331], pip.GetProperty("visible").EnumerateArray().Select(v => v.GetInt32()));
    }

    [Fact]
    public void APathDrawnTwiceIsAnError()
    {
        var manifest = new Manifest();
        manifest.Add("Sprites/pearl", new SKSizeI(1024, 1024), null);
        // The second size differs, which shows that the path alone decides what counts as a
        // repeat.
        Assert.Throws<InvalidOperationException>(() => manifest.Add("Sprites/pearl", new SKSizeI(68, 68), null));
    }
}
