using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing.Processors.Quantization;

namespace Tidebolt.Clips;

/// <summary>
/// Writes a looping animated GIF frame by frame, in one palette: each frame stores only the rectangle that changed
/// since the one before, and inside it leaves see-through what stayed the same, so a frame costs what moved. A frame
/// the same as the one before lengthens it instead. The pictures are compressed by ImageSharp, several at once when
/// <c>parallelism</c> allows; the file's blocks around them are written here.
/// </summary>
public sealed class GifClip : IClipWriter
{
    /// <summary>The longest a frame may be shown: the format's delay is 16 bits of hundredths.</summary>
    private const int MAX_DELAY = ushort.MaxValue;

    private readonly Stream output;
    private readonly ClipPalette palette;
    private readonly int parallelism;
    private readonly GifEncoder encoder;
    private readonly Configuration configuration;
    private readonly Rgba32[] colours;
    private readonly byte[] shown;
    private readonly byte[] next;
    private readonly List<Pending> pending = [];
    private bool first = true;
    private bool finished;

    public GifClip(Stream output, int width, int height, ClipPalette palette, int parallelism = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, ushort.MaxValue);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, ushort.MaxValue);
        this.output = output;
        this.palette = palette;
        this.parallelism = Math.Max(1, parallelism);
        // ImageSharp's own threads are as many as the clip's: one, beside a game, is all it takes of the machine.
        configuration = Configuration.Default.Clone();
        configuration.MaxDegreeOfParallelism = this.parallelism;
        Width = width;
        Height = height;
        shown = new byte[width * height];
        next = new byte[width * height];
        colours = new Rgba32[palette.Count];
        var table = new Color[palette.Count];
        for (var i = 0; i < palette.Count; i++)
        {
            var (r, g, b) = palette[i];
            colours[i] = i == ClipPalette.TRANSPARENT ? default : new Rgba32(r, g, b, 255);
            table[i] = Color.FromRgba(colours[i].R, colours[i].G, colours[i].B, colours[i].A);
        }
        // Every colour handed over is one of the palette's exactly, so the encoder only looks it up: no dithering.
        encoder = new GifEncoder
        {
            ColorTableMode = GifColorTableMode.Global,
            Quantizer = new PaletteQuantizer(table, new QuantizerOptions { Dither = null, MaxColors = palette.Count }),
        };
        WriteHead();
    }

    public int Width { get; }
    public int Height { get; }

    public void Add(ReadOnlySpan<byte> rgba, int hundredths)
    {
        ObjectDisposedException.ThrowIf(finished, this);
        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException($"a frame of {Width}x{Height} has {Width * Height * 4} bytes, not {rgba.Length}", nameof(rgba));
        }
        for (int i = 0, p = 0; i < next.Length; i++, p += 4)
        {
            next[i] = palette.IndexOf(rgba[p], rgba[p + 1], rgba[p + 2]);
        }
        var area = first ? new PixelRect(0, 0, Width, Height) : ChangedArea.Find(shown, next, Width, Height);
        if (area.IsEmpty)
        {
            // Nothing moved: the frame before is shown for longer, up to what one frame may be.
            if (pending.Count > 0 && pending[^1].Delay + hundredths <= MAX_DELAY)
            {
                pending[^1] = pending[^1] with { Delay = pending[^1].Delay + hundredths };
                return;
            }
            area = new PixelRect(0, 0, 1, 1);
        }
        var pixels = new Rgba32[area.Width * area.Height];
        for (var y = 0; y < area.Height; y++)
        {
            var row = (area.Y + y) * Width + area.X;
            for (var x = 0; x < area.Width; x++)
            {
                var index = next[row + x];
                pixels[y * area.Width + x] = !first && index == shown[row + x] ? default : colours[index];
            }
        }
        first = false;
        next.CopyTo(shown, 0);
        Enqueue(area, pixels, Math.Clamp(hundredths, 0, MAX_DELAY));
    }

    /// <summary>Writes what is still being compressed and the file's end; the stream is then complete.</summary>
    public void Finish()
    {
        ObjectDisposedException.ThrowIf(finished, this);
        foreach (var frame in pending)
        {
            WriteFrame(frame);
        }
        pending.Clear();
        output.WriteByte(0x3B);
        output.Flush();
        finished = true;
    }

    /// <summary>Waits for what is being compressed; the stream is its owner's to close.</summary>
    public void Dispose()
    {
        finished = true;
        foreach (var frame in pending)
        {
            frame.Data.Wait();
        }
        pending.Clear();
    }

    private void Enqueue(PixelRect area, Rgba32[] pixels, int delay)
    {
        var data = parallelism > 1
            ? Task.Run(() => Compress(area, pixels))
            : Task.FromResult(Compress(area, pixels));
        pending.Add(new Pending(area, data, delay));
        // The last frame stays queued, for a frame after it that changes nothing to lengthen it.
        while (pending.Count > parallelism)
        {
            WriteFrame(pending[0]);
            pending.RemoveAt(0);
        }
    }

    /// <summary>The rectangle's picture compressed: a one-picture GIF from ImageSharp, of which the picture's data is kept.</summary>
    private byte[] Compress(PixelRect area, Rgba32[] pixels)
    {
        using var image = Image.LoadPixelData<Rgba32>(configuration, pixels, area.Width, area.Height);
        using var gif = new MemoryStream();
        image.SaveAsGif(gif, encoder);
        return GifImageData.Of(gif.GetBuffer().AsSpan(0, (int)gif.Length)).ToArray();
    }

    private void WriteHead()
    {
        var bits = palette.TableBits;
        Span<byte> head =
        [
            (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a',
            (byte)Width, (byte)(Width >> 8), (byte)Height, (byte)(Height >> 8),
            // A global table, 8 bits a channel, not sorted, of 2^bits entries; the see-through entry behind it all.
            (byte)(0x80 | 0x70 | (bits - 1)), ClipPalette.TRANSPARENT, 0,
        ];
        output.Write(head);
        output.Write(palette.ToTable());
        // Loops for ever.
        output.Write([0x21, 0xFF, 0x0B, .. "NETSCAPE2.0"u8, 0x03, 0x01, 0x00, 0x00, 0x00]);
    }

    private void WriteFrame(Pending frame)
    {
        var data = frame.Data.Result;
        var (x, y, w, h) = frame.Area;
        Span<byte> control =
        [
            // Each frame stays when the next is drawn over it, and shows through where the next is see-through.
            0x21, 0xF9, 0x04, (1 << 2) | 0x01, (byte)frame.Delay, (byte)(frame.Delay >> 8), ClipPalette.TRANSPARENT, 0x00,
            0x2C, (byte)x, (byte)(x >> 8), (byte)y, (byte)(y >> 8), (byte)w, (byte)(w >> 8), (byte)h, (byte)(h >> 8), 0x00,
        ];
        output.Write(control);
        output.Write(data);
    }

    private sealed record Pending(PixelRect Area, Task<byte[]> Data, int Delay);
}
