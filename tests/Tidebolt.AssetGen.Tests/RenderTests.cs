using SkiaSharp;

namespace Tidebolt.AssetGen.Tests;

public sealed class RenderTests
{
    public static TheoryData<SKSizeI, SKSize, SKSizeI> StoredSizes => new()
    {
        // logical size, largest drawn size, stored size
        { new(700, 200), new(684.288f, 194.688f), new(685, 195) },
        { new(512, 512), new(195.00002f, 195f), new(195, 195) },
        { new(1024, 192), new(1438.2f, 150f), new(1024, 150) },
        { new(640, 960), new(993.6f, 1612.8f), new(640, 960) },
        { new(1024, 1024), new(0.3f, 0.3f), new(1, 1) },
    };

    /// <summary>Rounded up per axis, float noise forgiven, never above the logical size nor below one pixel.</summary>
    [Theory]
    [MemberData(nameof(StoredSizes))]
    public void StoredSizeCoversTheDrawnSize(SKSizeI logical, SKSize drawn, SKSizeI stored)
    {
        Assert.Equal(stored, Art.StoredSize(logical, drawn));
    }

    [Fact]
    public void DrawingCodeKeepsLogicalCoordinatesOnTheSmallerCanvas()
    {
        // Logical 100 × 40 stored at 50 × 10: the left half and top half, in logical units, fill exactly a quarter.
        using var bmp = Art.RenderScaled(new SKSizeI(100, 40), new SKSizeI(50, 10), c =>
        {
            using var paint = new SKPaint { Color = SKColors.Red };
            c.DrawRect(0, 0, 50, 20, paint);
        });
        Assert.Equal((50, 10), (bmp.Width, bmp.Height));
        Assert.Equal(255, bmp.GetPixel(24, 4).Alpha);
        Assert.Equal(0, bmp.GetPixel(25, 4).Alpha);
        Assert.Equal(0, bmp.GetPixel(24, 5).Alpha);
    }
}
