namespace Tidebolt.Clips;

/// <summary>
/// How often each colour shows in sampled frames, counted in cells of 5 bits a channel (32 768 cells), with the sum
/// of the exact colours in each cell so the palette can take their mean.
/// </summary>
public sealed class ColorCounts
{
    /// <summary>Bits a channel keeps in a cell's key.</summary>
    public const int CELL_BITS = 5;
    public const int CELLS = 1 << (3 * CELL_BITS);

    private const int SHIFT = 8 - CELL_BITS;

    private readonly long[] counts = new long[CELLS];
    private readonly long[] sumR = new long[CELLS];
    private readonly long[] sumG = new long[CELLS];
    private readonly long[] sumB = new long[CELLS];

    /// <summary>The cell of a colour: its 5 high bits of red, green and blue.</summary>
    public static int CellOf(byte r, byte g, byte b) => ((r >> SHIFT) << (2 * CELL_BITS)) | ((g >> SHIFT) << CELL_BITS) | (b >> SHIFT);

    /// <summary>The middle of a cell, in 8-bit channels.</summary>
    public static (int R, int G, int B) CentreOf(int cell)
    {
        const int mask = (1 << CELL_BITS) - 1;
        const int half = 1 << (SHIFT - 1);
        return ((((cell >> (2 * CELL_BITS)) & mask) << SHIFT) + half, (((cell >> CELL_BITS) & mask) << SHIFT) + half, ((cell & mask) << SHIFT) + half);
    }

    /// <summary>Counts every pixel of a frame (RGBA, 4 bytes a pixel; the alpha is not looked at).</summary>
    public void Add(ReadOnlySpan<byte> rgba)
    {
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            var (r, g, b) = (rgba[i], rgba[i + 1], rgba[i + 2]);
            var cell = CellOf(r, g, b);
            counts[cell]++;
            sumR[cell] += r;
            sumG[cell] += g;
            sumB[cell] += b;
        }
    }

    public long CountOf(int cell) => counts[cell];

    /// <summary>The mean of the colours counted in a cell; the cell must have some.</summary>
    public (byte R, byte G, byte B) MeanOf(int cell)
    {
        var n = counts[cell];
        return ((byte)((sumR[cell] + n / 2) / n), (byte)((sumG[cell] + n / 2) / n), (byte)((sumB[cell] + n / 2) / n));
    }

    /// <summary>The cells that hold any colour, with their sums, for fitting a palette.</summary>
    internal List<Cell> Used()
    {
        var used = new List<Cell>();
        for (var cell = 0; cell < CELLS; cell++)
        {
            if (counts[cell] > 0)
            {
                used.Add(new Cell(cell, counts[cell], sumR[cell], sumG[cell], sumB[cell]));
            }
        }
        return used;
    }

    internal readonly record struct Cell(int Key, long Count, long R, long G, long B)
    {
        private const int MASK = (1 << CELL_BITS) - 1;

        /// <summary>The cell's coordinate on a channel, 0 red, 1 green, 2 blue.</summary>
        public int At(int channel) => (Key >> ((2 - channel) * CELL_BITS)) & MASK;
    }
}
