namespace Tidebolt.Clips;

/// <summary>
/// The colours of a clip: up to 255 fitted to the colours its frames show, and one left see-through for what a frame
/// leaves as it was. Every colour sits in a cell of its own (<see cref="ColorCounts.CellOf"/>), so no two can be
/// taken for each other by an encoder that looks colours up by cell.
/// </summary>
public sealed class ClipPalette
{
    /// <summary>The see-through entry: a pixel of this index keeps what the frame before showed.</summary>
    public const byte TRANSPARENT = 0;

    public const int MAX_COLOURS = 255;

    private readonly byte[] rgb;

    /// <summary>Each cell's entry, found when first needed; -1 before.</summary>
    private readonly short[] lookup = new short[ColorCounts.CELLS];

    private ClipPalette(byte[] rgb)
    {
        this.rgb = rgb;
        Array.Fill(lookup, (short)-1);
    }

    /// <summary>Entries, the see-through one included.</summary>
    public int Count => rgb.Length / 3;

    /// <summary>An entry's colour; the see-through one is black.</summary>
    public (byte R, byte G, byte B) this[int index] => (rgb[index * 3], rgb[index * 3 + 1], rgb[index * 3 + 2]);

    /// <summary>
    /// Fits at most <paramref name="colours"/> colours to what <paramref name="counts"/> saw, by median cut over its
    /// cells: the set of cells split again and again, the box that most colour and widest spread at once first, at
    /// the middle of its widest channel, until there are as many boxes as colours; each box's colour is the mean of
    /// what it holds. Boxes never share a cell, so their colours never do. With nothing counted, the palette is black.
    /// </summary>
    public static ClipPalette Fit(ColorCounts counts, int colours = MAX_COLOURS)
    {
        colours = Math.Clamp(colours, 1, MAX_COLOURS);
        var cells = counts.Used();
        var boxes = new List<Box>();
        if (cells.Count > 0)
        {
            boxes.Add(new Box(cells));
        }
        while (boxes.Count < colours)
        {
            var widest = -1;
            for (var i = 0; i < boxes.Count; i++)
            {
                if (boxes[i].Spread > 0 && (widest < 0 || boxes[i].Priority > boxes[widest].Priority))
                {
                    widest = i;
                }
            }
            if (widest < 0)
            {
                break;
            }
            var (low, high) = boxes[widest].Split();
            boxes[widest] = low;
            boxes.Add(high);
        }
        var rgb = new byte[(boxes.Count + 1) * 3];
        for (var i = 0; i < boxes.Count; i++)
        {
            var (r, g, b) = boxes[i].Mean;
            rgb[(i + 1) * 3] = r;
            rgb[(i + 1) * 3 + 1] = g;
            rgb[(i + 1) * 3 + 2] = b;
        }
        if (boxes.Count == 0)
        {
            rgb = new byte[6];
        }
        var palette = new ClipPalette(rgb);
        // A counted cell is matched by the mean of what it held, which is closer to its colours than its middle.
        foreach (var cell in cells)
        {
            var n = cell.Count;
            palette.lookup[cell.Key] = palette.Nearest((int)((cell.R + n / 2) / n), (int)((cell.G + n / 2) / n), (int)((cell.B + n / 2) / n));
        }
        return palette;
    }

    /// <summary>The opaque entry nearest a colour, by way of its cell.</summary>
    public byte IndexOf(byte r, byte g, byte b)
    {
        var cell = ColorCounts.CellOf(r, g, b);
        var found = lookup[cell];
        if (found < 0)
        {
            var (cr, cg, cb) = ColorCounts.CentreOf(cell);
            found = lookup[cell] = Nearest(cr, cg, cb);
        }
        return (byte)found;
    }

    /// <summary>The palette as the GIF format stores it: red, green and blue of each entry, padded with black to a power of two.</summary>
    public byte[] ToTable()
    {
        var table = new byte[3 << TableBits];
        rgb.CopyTo(table, 0);
        return table;
    }

    /// <summary>Bits an index takes: the table has 2 to the power of this many entries (at least 2).</summary>
    public int TableBits
    {
        get
        {
            var bits = 1;
            while (1 << bits < Count)
            {
                bits++;
            }
            return bits;
        }
    }

    private short Nearest(int r, int g, int b)
    {
        var best = (short)1;
        var bestDistance = int.MaxValue;
        for (var i = 1; i < Count; i++)
        {
            var dr = rgb[i * 3] - r;
            var dg = rgb[i * 3 + 1] - g;
            var db = rgb[i * 3 + 2] - b;
            var d = dr * dr + dg * dg + db * db;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = (short)i;
            }
        }
        return Count > 1 ? best : TRANSPARENT;
    }

    /// <summary>Cells of the colour space that one entry stands for.</summary>
    private sealed class Box
    {
        private readonly List<ColorCounts.Cell> cells;
        private readonly int[] min = new int[3];
        private readonly int[] max = new int[3];
        private readonly long count;

        public Box(List<ColorCounts.Cell> cells)
        {
            this.cells = cells;
            Array.Fill(min, int.MaxValue);
            Array.Fill(max, int.MinValue);
            foreach (var cell in cells)
            {
                count += cell.Count;
                for (var c = 0; c < 3; c++)
                {
                    min[c] = Math.Min(min[c], cell.At(c));
                    max[c] = Math.Max(max[c], cell.At(c));
                }
            }
        }

        /// <summary>The channel it spreads furthest along, and how far (in cells).</summary>
        private int Channel => max[0] - min[0] >= max[1] - min[1] && max[0] - min[0] >= max[2] - min[2] ? 0 : max[1] - min[1] >= max[2] - min[2] ? 1 : 2;

        public int Spread => max[Channel] - min[Channel];

        /// <summary>Which box to split first: many pixels spread wide are what a single colour shows worst.</summary>
        public double Priority => (double)count * Spread * Spread;

        public (byte R, byte G, byte B) Mean
        {
            get
            {
                long r = 0, g = 0, b = 0;
                foreach (var cell in cells)
                {
                    r += cell.R;
                    g += cell.G;
                    b += cell.B;
                }
                return ((byte)((r + count / 2) / count), (byte)((g + count / 2) / count), (byte)((b + count / 2) / count));
            }
        }

        /// <summary>
        /// Two boxes either side of the place along its widest channel where half its pixels lie: every cell up to
        /// that place in one, the rest in the other, so each keeps cells the other has none of.
        /// </summary>
        public (Box Low, Box High) Split()
        {
            var channel = Channel;
            cells.Sort((a, b) => a.At(channel).CompareTo(b.At(channel)));
            var half = count / 2;
            long seen = 0;
            var cut = min[channel];
            foreach (var cell in cells)
            {
                seen += cell.Count;
                cut = cell.At(channel);
                if (seen >= half)
                {
                    break;
                }
            }
            // The high box must have some: a cut at the far end moves back one place (the low box still has the
            // cells at the near end, as the box spreads).
            if (cut >= max[channel])
            {
                cut = max[channel] - 1;
            }
            var low = new List<ColorCounts.Cell>();
            var high = new List<ColorCounts.Cell>();
            foreach (var cell in cells)
            {
                (cell.At(channel) <= cut ? low : high).Add(cell);
            }
            return (new Box(low), new Box(high));
        }
    }
}
