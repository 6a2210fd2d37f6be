/*
 * Checks the GIF writer from both ends: the search for the changed rectangle, whole clips encoded
 * and decoded again, and the reader's refusal of broken data. Frame draws small test pictures and
 * Encode turns a list of them into GIF bytes. ImageSharp decodes those bytes independently, which
 * shows the finished pictures and delays. It does not show how little was stored, so StoredAreas
 * walks the raw blocks for the rectangles.
 */
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Tidebolt.Clips.Tests;

public class GifClipTests
{
    private const int W = 12;
    private const int H = 8;

    private static readonly (byte R, byte G, byte B) Sea = (8, 97, 140);
    private static readonly (byte R, byte G, byte B) Fish = (250, 140, 30);
    private static readonly (byte R, byte G, byte B) Kelp = (60, 170, 70);

    /// <summary>
    /// The arrays are 3 × 2 pictures with one byte per pixel, row by row, so index 4 is the pixel
    /// at (1, 1). Changes at index 0 and 5 lie in opposite corners, and their rectangle is the
    /// whole picture. No change gives the default, empty rectangle.
    /// </summary>
    public static TheoryData<string, byte[], byte[], PixelRect> Changes => new()
    {
        { "nothing", [1, 2, 3, 4, 5, 6], [1, 2, 3, 4, 5, 6], default },
        { "one pixel", [1, 2, 3, 4, 5, 6], [1, 2, 3, 4, 9, 6], new PixelRect(1, 1, 1, 1) },
        { "two corners", [1, 2, 3, 4, 5, 6], [9, 2, 3, 4, 5, 9], new PixelRect(0, 0, 3, 2) },
        { "a column", [1, 2, 3, 4, 5, 6], [1, 9, 3, 4, 9, 6], new PixelRect(1, 0, 1, 2) },
        { "everything", [1, 2, 3, 4, 5, 6], [6, 5, 4, 3, 2, 1], new PixelRect(0, 0, 3, 2) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_changed_area_is_the_smallest_rectangle_holding_every_change(string what, byte[] before, byte[] after, PixelRect expected)
    {
        Assert.True(expected == ChangedArea.Find(before, after, 3, 2), what);
    }

    /// <summary>
    /// A fish swims right over still sea and kelp, then stays still for two frames. Decoded again, every frame is
    /// what was drawn; the still frames lengthen the one before instead of adding any; only the rectangle the fish
    /// crossed is stored after the first frame, and the animation loops for ever.
    /// </summary>
    [Fact]
    public void A_clip_decodes_to_its_frames_storing_only_what_moved()
    {
        var frames = new List<byte[]>();
        for (var x = 0; x < 4; x++)
        {
            frames.Add(Frame(fishX: 2 + x));
        }
        frames.Add(Frame(fishX: 5));
        frames.Add(Frame(fishX: 5));
        // The last two frames equal the fourth, so their delays join its own: 8 + 9 + 250 = 267.
        // Six frames in, four out.
        int[] delays = [8, 9, 8, 8, 9, 250];
        var gif = Encode(frames, delays);

        using var image = Image.Load<Rgba32>(gif);
        Assert.Equal((W, H), (image.Width, image.Height));
        Assert.Equal(0, image.Metadata.GetGifMetadata().RepeatCount);
        Assert.Equal(4, image.Frames.Count);
        Assert.Equal([8, 9, 8, 8 + 9 + 250], Delays(image));
        for (var i = 0; i < 4; i++)
        {
            var expected = frames[i];
            var frame = image.Frames[i];
            for (var y = 0; y < H; y++)
            {
                for (var x = 0; x < W; x++)
                {
                    var p = frame[x, y];
                    // Four bytes per pixel, row by row: pixel (3, 2) starts at (2 × 12 + 3) × 4 =
                    // 108.
                    var at = (y * W + x) * 4;
                    Assert.True((p.R, p.G, p.B, p.A) == (expected[at], expected[at + 1], expected[at + 2], (byte)255), $"frame {i} at ({x}, {y}): {p}");
                }
            }
        }
        // The fish is 2 × 2 from row 3: a step right changes the column it leaves and the one it enters.
        Assert.Equal([new PixelRect(0, 0, W, H), new PixelRect(2, 3, 3, 2), new PixelRect(3, 3, 3, 2), new PixelRect(4, 3, 3, 2)], StoredAreas(gif));
    }

    [Fact]
    public void A_still_frame_longer_than_a_gif_delay_allows_starts_a_frame_of_its_own()
    {
        // A GIF delay is a 16-bit number, at most 65535, and two of these add up to 120000. Each
        // frame therefore stays on its own, and since nothing changed it stores a single pixel.
        var still = Frame(fishX: 1);
        var gif = Encode([still, still, still], [60000, 60000, 60000]);
        using var image = Image.Load<Rgba32>(gif);
        Assert.Equal([60000, 60000, 60000], Delays(image));
        Assert.Equal([new PixelRect(0, 0, W, H), new PixelRect(0, 0, 1, 1), new PixelRect(0, 0, 1, 1)], StoredAreas(gif));
    }

    [Fact]
    public void Frames_compressed_side_by_side_come_out_in_their_order()
    {
        // The fish is two wide, so x goes from 0 to 10 and then starts again at 0.
        var frames = Enumerable.Range(0, 20).Select(i => Frame(fishX: i % (W - 1))).ToList();
        var one = Encode(frames, [.. Enumerable.Repeat(8, 20)], parallelism: 1);
        var many = Encode(frames, [.. Enumerable.Repeat(8, 20)], parallelism: 6);
        Assert.Equal(one, many);
    }

    [Fact]
    public void A_frame_of_the_wrong_size_is_refused()
    {
        using var output = new MemoryStream();
        using var clip = new GifClip(output, W, H, PaletteOf(Frame(0)));
        // One pixel short: 380 bytes instead of 384.
        Assert.Throws<ArgumentException>(() => clip.Add(new byte[W * H * 4 - 4], 8));
    }

    public static TheoryData<string, byte[]> NotGifs => new()
    {
        { "empty", [] },
        { "a PNG", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, 1, 2] },
        { "a header alone", [.. "GIF89a"u8, 1, 0, 1, 0, 0, 0, 0] },
        { "an unknown block", [.. "GIF89a"u8, 1, 0, 1, 0, 0, 0, 0, 0x99] },
        { "a picture cut short", [.. "GIF89a"u8, 1, 0, 1, 0, 0, 0, 0, 0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0, 2, 5, 1, 2] },
        { "only the end", [.. "GIF89a"u8, 1, 0, 1, 0, 0, 0, 0, 0x3B] },
    };

    [Theory]
    [MemberData(nameof(NotGifs))]
    public void Reading_a_picture_out_of_anything_but_a_whole_gif_fails_plainly(string what, byte[] bytes)
    {
        // Assert.Throws accepts the exact type only, so an IndexOutOfRangeException from reading
        // past the end would fail the case.
        Assert.True(Assert.Throws<InvalidDataException>(() => GifImageData.Of(bytes)) is not null, what);
    }

    /// <summary>Sea with a kelp column at the left edge and a 2 × 2 fish from row 3 at <paramref name="fishX"/>.</summary>
    private static byte[] Frame(int fishX)
    {
        var rgba = new byte[W * H * 4];
        for (var y = 0; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                // Kelp is asked first and so covers the fish where they meet: at fishX 0 only the
                // fish's right half shows. The pattern "is 3 or 4" binds as one test of y.
                var (r, g, b) = x == 0 ? Kelp : x >= fishX && x < fishX + 2 && y is 3 or 4 ? Fish : Sea;
                var at = (y * W + x) * 4;
                (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]) = (r, g, b, 255);
            }
        }
        return rgba;
    }

    private static ClipPalette PaletteOf(byte[] frame)
    {
        var counts = new ColorCounts();
        counts.Add(frame);
        return ClipPalette.Fit(counts);
    }

    private static byte[] Encode(List<byte[]> frames, int[] delays, int parallelism = 1)
    {
        using var output = new MemoryStream();
        // The palette is fitted to the first frame alone. That is enough here because every frame
        // drawn by Frame has the same three colours; a frame with a new colour would not decode to
        // exactly what was drawn.
        using (var clip = new GifClip(output, W, H, PaletteOf(frames[0]), parallelism))
        {
            for (var i = 0; i < frames.Count; i++)
            {
                clip.Add(frames[i], delays[i]);
            }
            // Finish and the end of the inner block both come before the bytes are taken, so the
            // clip has written all it has to write.
            clip.Finish();
        }
        return output.ToArray();
    }

    private static int[] Delays(Image<Rgba32> image) =>
        [.. Enumerable.Range(0, image.Frames.Count).Select(i => image.Frames[i].Metadata.GetGifMetadata().FrameDelay)];

    /// <summary>The rectangle each picture of a GIF covers, from its image descriptors.</summary>
    private static List<PixelRect> StoredAreas(byte[] gif)
    {
        var areas = new List<PixelRect>();
        // Skips the 13 header bytes and, if the top flag bit is set, the shared colour table. Its
        // low three bits give the size: 7 means 3 << 8 = 768 bytes, 256 colours of three bytes.
        var at = 13 + ((gif[10] & 0x80) != 0 ? 3 << ((gif[10] & 7) + 1) : 0);
        while (gif[at] != 0x3B)
        {
            // An extension has two leading bytes before its data blocks; nothing in it is needed
            // here.
            if (gif[at] == 0x21)
            {
                at += 2;
            }
            else
            {
                // Low byte first: 44 and 1 make 44 + 256 = 300.
                int U16(int i) => gif[i] | gif[i + 1] << 8;
                areas.Add(new PixelRect(U16(at + 1), U16(at + 3), U16(at + 5), U16(at + 7)));
                // Passes the 10-byte descriptor, the picture's own colour table if it has one, and
                // the one byte that gives the starting code size.
                at += 10 + ((gif[at + 9] & 0x80) != 0 ? 3 << ((gif[at + 9] & 7) + 1) : 0) + 1;
            }
            // Data comes in blocks led by their length, and a zero length ends them; the step
            // after the loop passes that zero. The walk has no bounds checks, so it needs a
            // complete GIF.
            while (gif[at] != 0)
            {
                at += gif[at] + 1;
            }
            at++;
        }
        return areas;
    }
}
