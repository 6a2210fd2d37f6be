
/*
 * Checks how ClipPalette.Fit turns counted pixels into a colour table. Each test fills a
 * ColorCounts, mostly from RGBA bytes made by Pixels, fits a palette and looks colours up through
 * IndexOf. The palette holds one entry more than its colours, kept for transparency, which is why
 * expected counts are one higher and colour entries start at 1.
 */
namespace Tidebolt.Clips.Tests;

public class PaletteTests
{
    /// <summary>RGBA pixels of the given colours, each <paramref name="times"/> over.</summary>
    private static byte[] Pixels(IEnumerable<(byte R, byte G, byte B)> colours, int times = 1)
    {
        var list = new List<byte>();
        foreach (var (r, g, b) in colours)
        {
            for (var i = 0; i < times; i++)
            {
                list.AddRange([r, g, b, 255]);
            }
        }
        return [.. list];
    }

    [Fact]
    public void A_few_colours_each_get_an_entry_of_their_own_that_is_exactly_them()
    {
        (byte, byte, byte)[] colours = [(8, 97, 140), (255, 255, 255), (250, 128, 114), (0, 0, 0), (30, 200, 60)];
        var counts = new ColorCounts();
        counts.Add(Pixels(colours, times: 3));
        var palette = ClipPalette.Fit(counts);
        Assert.Equal(colours.Length + 1, palette.Count);
        // Add returns false for an index already seen, which catches two colours folded into one
        // entry.
        var seen = new HashSet<byte>();
        foreach (var (r, g, b) in colours)
        {
            var index = palette.IndexOf(r, g, b);
            Assert.NotEqual(ClipPalette.TRANSPARENT, index);
            Assert.Equal((r, g, b), palette[index]);
            Assert.True(seen.Add(index), $"two colours share entry {index}");
        }
    }

    /// <summary>
    /// The sea's gradients: thousands of colours, fewer than 256 entries. Every entry sits in a cell of its own (an
    /// encoder that looks colours up by cell must not mistake one for another), and every colour comes out near
    /// itself: no channel further off than a narrow gradient's step.
    /// </summary>
    [Fact]
    public void Many_colours_are_fitted_into_entries_of_distinct_cells_and_each_stays_near_itself()
    {
        // The blues repeat only after 7,800 steps and the reds after 1,320, so 3,000 steps give
        // 4,320 distinct colours, far more than the palette can hold. No sum passes 254, so the
        // byte casts do not wrap.
        var colours = new List<(byte, byte, byte)>();
        for (var i = 0; i < 3000; i++)
        {
            // Deep blue to pale cyan, and a coral red, in fine steps.
            colours.Add(((byte)(i % 40), (byte)(60 + i % 150), (byte)(120 + i % 130)));
            colours.Add(((byte)(200 + i % 55), (byte)(90 + i % 60), (byte)(80 + i % 40)));
        }
        var counts = new ColorCounts();
        counts.Add(Pixels(colours));
        var palette = ClipPalette.Fit(counts);
        Assert.Equal(ClipPalette.MAX_COLOURS + 1, palette.Count);
        var cells = new HashSet<int>();
        for (var i = 1; i < palette.Count; i++)
        {
            var (r, g, b) = palette[i];
            Assert.True(cells.Add(ColorCounts.CellOf(r, g, b)), $"entry {i} shares its cell");
        }
        var worst = 0;
        foreach (var (r, g, b) in colours)
        {
            var (pr, pg, pb) = palette[palette.IndexOf(r, g, b)];
            // Keeps the largest difference in any single channel over all colours, not an average,
            // so one badly placed colour is enough to fail.
            worst = Math.Max(worst, Math.Max(Math.Abs(pr - r), Math.Max(Math.Abs(pg - g), Math.Abs(pb - b))));
        }
        Assert.True(worst <= 24, $"a colour came out {worst} off in a channel");
    }

    [Fact]
    public void A_colour_no_sample_showed_takes_the_nearest_entry()
    {
        var counts = new ColorCounts();
        counts.Add(Pixels([(0, 0, 0), (255, 255, 255), (255, 0, 0)]));
        var palette = ClipPalette.Fit(counts);
        // None of the three looked-up colours was counted. By squared channel differences this one
        // is 1,925 from red and 54,200 from black, so the expected entry is not a close call.
        Assert.Equal((255, 0, 0), palette[palette.IndexOf(230, 30, 20)]);
        Assert.Equal((255, 255, 255), palette[palette.IndexOf(200, 210, 220)]);
        Assert.Equal((0, 0, 0), palette[palette.IndexOf(20, 10, 40)]);
    }

    [Fact]
    public void Nothing_counted_gives_a_black_palette()
    {
        var palette = ClipPalette.Fit(new ColorCounts());
        Assert.Equal(2, palette.Count);
        Assert.Equal(1, palette.IndexOf(90, 90, 90));
        Assert.Equal((0, 0, 0), palette[1]);
        // Two entries of three bytes each.
        Assert.Equal(6, palette.ToTable().Length);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(5, 3)]
    [InlineData(17, 5)]
    [InlineData(256, 8)]
    public void The_table_is_a_power_of_two_that_holds_every_entry(int entries, int bits)
    {
        var counts = new ColorCounts();
        // One colour fewer than the entries, leaving room for the transparent one. Red climbs in
        // steps of 8 and carries into green: i = 31 gives (248, 0, 0) and i = 32 gives (0, 8, 0),
        // so the colours stay distinct.
        counts.Add(Pixels(Enumerable.Range(0, entries - 1).Select(i => ((byte)(i * 8 % 256), (byte)(i * 8 / 256 * 8), (byte)0))));
        var palette = ClipPalette.Fit(counts);
        Assert.Equal(entries, palette.Count);
        Assert.Equal(bits, palette.TableBits);
        // Three bytes for each of 2^bits slots: 5 entries need 8 slots, so 3 bits and 24 bytes.
        Assert.Equal(3 << bits, palette.ToTable().Length);
    }
}
