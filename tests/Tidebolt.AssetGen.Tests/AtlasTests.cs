/*
 * Checks the atlas packer by geometry alone: the tests pass sizes to Atlases.Pack and look at the
 * rectangles and atlas size that come back, without drawing a picture.
 */
using SkiaSharp;

namespace Tidebolt.AssetGen.Tests;

public sealed class AtlasTests
{
    /// <summary>
    /// The last set meets the width limit exactly: its first picture plus a border on either side
    /// is MaxWidth, so it must still be accepted.
    /// </summary>
    public static TheoryData<string, SKSizeI[]> Sets => new()
    {
        { "one picture", [new(10, 10)] },
        { "a tall panel beside many glyphs", [new(640, 960), .. Enumerable.Repeat(new SKSizeI(90, 128), 36), new(685, 195), new(8, 8)] },
        { "as wide as an atlas may be", [new(Atlases.MaxWidth - 2 * Atlases.Border, 20), new(30, 30)] },
    };

    /// <summary>Every picture gets a place of its size inside the atlas, its border clear of every other picture's.</summary>
    [Theory]
    [MemberData(nameof(Sets))]
    public void PicturesArePackedApartWithTheirBordersInsideTheAtlas(string what, SKSizeI[] sizes)
    {
        var places = Atlases.Pack(sizes, out var atlas);
        Assert.True(atlas.Width <= Atlases.MaxWidth, what);
        const int b = Atlases.Border;
        for (var i = 0; i < places.Count; i++)
        {
            var p = places[i];
            // Places come back in the order of the sizes given, whatever order the packer works
            // in, and no picture is turned or scaled.
            Assert.Equal(sizes[i], p.Size);
            Assert.True(p.Left >= b && p.Top >= b && p.Right + b <= atlas.Width && p.Bottom + b <= atlas.Height, $"{what}: {p} in {atlas}");
            for (var j = i + 1; j < places.Count; j++)
            {
                var q = places[j];
                // Both rectangles are grown by the border before the overlap test. The comparisons
                // are strict, so grown rectangles may touch, which leaves at least two borders
                // between neighbouring pictures.
                Assert.False(
                    p.Left - b < q.Right + b && q.Left - b < p.Right + b && p.Top - b < q.Bottom + b && q.Top - b < p.Bottom + b,
                    $"{what}: {p} and {q} share border pixels");
            }
        }
    }

    [Fact]
    public void APictureTooWideForAnyAtlasIsRefused() =>
        Assert.Throws<InvalidOperationException>(() => Atlases.Pack([new SKSizeI(Atlases.MaxWidth, 4)], out _));
}
