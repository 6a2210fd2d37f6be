/*
 * Reads the bytes of the generated ICO and ICNS files back by hand, following each format's own
 * layout, and decodes each embedded picture with Skia. Both tests walk the entries in file order
 * and finish by checking that nothing is missing or left over compared with the lists in AppIcons.
 */
using System.Buffers.Binary;
using System.Text;
using SkiaSharp;

namespace Tidebolt.AssetGen.Tests;

/// <summary>The program icons are files Windows and macOS read: every entry where its directory says, a PNG of its size.</summary>
public sealed class AppIconsTests
{
    /// <summary>
    /// The centre pixel is returned so that callers can tell a drawn icon from a blank picture of
    /// the right size.
    /// </summary>
    private static (int Width, int Height, SKColor Centre) Decode(ReadOnlySpan<byte> png)
    {
        using var bmp = SKBitmap.Decode(png.ToArray());
        Assert.NotNull(bmp);
        return (bmp.Width, bmp.Height, bmp.GetPixel(bmp.Width / 2, bmp.Height / 2));
    }

    [Fact]
    public void TheIcoDirectoryPointsAtAPngOfEachSizeItNames()
    {
        var ico = AppIcons.Ico();
        var span = ico.AsSpan();
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(span));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(span[2..]));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        Assert.Equal(AppIcons.IcoSizes.Length, count);
        // The pictures start after the 6-byte header and 16 bytes for each entry, so three entries
        // would put the first at 54. From then on, end is where the next picture must begin.
        var end = 6 + (16 * count);
        for (var i = 0; i < count; i++)
        {
            var entry = span[(6 + (16 * i))..];
            // A size is one byte here, too small for 256, so the format writes that as 0.
            var size = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(AppIcons.IcoSizes[i], size);
            Assert.Equal(entry[0], entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            var offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            // Stricter than the format, which allows gaps: each picture must follow directly on
            // the one before, and the last must end the file.
            Assert.Equal(end, offset);
            var (width, height, centre) = Decode(span.Slice(offset, length));
            Assert.Equal((size, size), (width, height));
            Assert.Equal(255, centre.Alpha);
            end = offset + length;
        }
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void TheIcnsChunksAddUpToTheFileAndEachHoldsAPngOfItsKindsSize()
    {
        var icns = AppIcons.Icns();
        var span = icns.AsSpan();
        Assert.Equal("icns", Encoding.ASCII.GetString(span[..4]));
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(span[4..]));
        var kinds = new List<string>();
        for (var offset = 8; offset < icns.Length;)
        {
            var kind = Encoding.ASCII.GetString(span.Slice(offset, 4));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(offset + 4)..]);
            // A chunk's length counts its own 8-byte header, so 9 is the least that holds any
            // picture data. The lower bound also keeps the loop moving forward, the upper one
            // keeps the slice inside the file.
            Assert.InRange(length, 9, icns.Length - offset);
            var size = AppIcons.IcnsKinds.Single(k => k.Kind == kind).Size;
            var (width, height, centre) = Decode(span.Slice(offset + 8, length - 8));
            Assert.Equal((size, size), (width, height));
            Assert.Equal(255, centre.Alpha);
            kinds.Add(kind);
            offset += length;
        }
        Assert.Equal(AppIcons.IcnsKinds.Select(k => k.Kind), kinds);
    }
}
