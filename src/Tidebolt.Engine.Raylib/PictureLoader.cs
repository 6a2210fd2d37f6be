using System.Collections.Concurrent;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tidebolt.Engine.Raylib;

/// <summary>
/// One picture of the window: its file, and once decoded and uploaded, its GPU texture. Until then it draws as
/// nothing; its size is known from the file's header from the start. Its pixels are kept at the size it is drawn,
/// never above the file's: a picture drawn larger later is decoded again at that size.
/// </summary>
internal sealed class PictureSlot(string file, int width, int height)
{
    public string File { get; } = file;

    /// <summary>The longer side of the file's pixels.</summary>
    public int StoredSide { get; } = Math.Max(width, height);
    public Texture2D Texture { get; set; }
    public bool Ready { get; set; }

    /// <summary>Its file could not be decoded: it will never be ready, and draws as nothing for good.</summary>
    public bool Failed => failed;
    private volatile bool failed;

    public void Fail() => failed = true;

    /// <summary>
    /// Its pixels are on their way: the first ones, or larger ones than it shows now (each decode has the longer side
    /// asked for). A picture that failed is on its way no more.
    /// </summary>
    public bool Arriving => !failed && (!Ready || Math.Max(Texture.Width, Texture.Height) < RequestedSide);

    /// <summary>The longest side asked for so far, in pixels; 0 before the first request.</summary>
    public int RequestedSide { get; set; }
    public bool Requested => RequestedSide > 0;
}

/// <summary>
/// Decodes pictures on a worker thread and uploads them to the GPU on the main thread within a small budget each
/// frame, so that no frame waits for a picture: the first frame shows at once and a screen's pictures arrive while
/// the screens before it show.
/// </summary>
internal sealed class PictureLoader : IDisposable
{
    /// <summary>Upload time a frame may spend, in milliseconds; one picture always goes, however long it takes.</summary>
    private const double UPLOAD_BUDGET_MS = 4.0;

    /// <summary>A picture drawn this much larger than its pixels is decoded again at its new size.</summary>
    private const float REDECODE_ABOVE = 1.1f;

    private readonly BlockingCollection<(PictureSlot Slot, int Side)> wanted = [];
    private readonly ConcurrentQueue<(PictureSlot Slot, Image Image)> decoded = new();
    private readonly List<PictureSlot> uploaded = [];
    private readonly Thread worker;
    private readonly System.Diagnostics.Stopwatch budget = new();
    private readonly PngReader png = new();

    public PictureLoader()
    {
        worker = new Thread(Decode) { IsBackground = true, Name = "picture decoder", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    /// <summary>
    /// Asks for a picture's pixels with <paramref name="side"/> pixels on its longer side (never more than the file
    /// has); they are drawn from the frame after they are uploaded. A picture already asked for is decoded again only
    /// when it is now needed clearly larger than it was asked for.
    /// </summary>
    public void Request(PictureSlot slot, int side)
    {
        side = Math.Clamp(side, 1, slot.StoredSide);
        if (slot.Requested && (side <= slot.RequestedSide * REDECODE_ABOVE || slot.RequestedSide == slot.StoredSide))
        {
            return;
        }
        slot.RequestedSide = side;
        wanted.Add((slot, side));
    }

    /// <summary>On the main thread, each frame: uploads what has been decoded, within the frame's budget.</summary>
    public void Upload()
    {
        budget.Restart();
        while (decoded.TryDequeue(out var item))
        {
            var tex = LoadTextureFromImage(item.Image);
            UnloadImage(item.Image);
            SetTextureFilter(tex, TextureFilter.Bilinear);
            SetTextureWrap(tex, TextureWrap.Clamp);
            if (item.Slot.Ready)
            {
                // A larger decode of a picture that already shows: the smaller one goes.
                UnloadTexture(item.Slot.Texture);
            }
            else
            {
                uploaded.Add(item.Slot);
            }
            item.Slot.Texture = tex;
            item.Slot.Ready = true;
            if (budget.Elapsed.TotalMilliseconds >= UPLOAD_BUDGET_MS)
            {
                break;
            }
        }
    }

    public void Dispose()
    {
        wanted.CompleteAdding();
        worker.Join();
        while (decoded.TryDequeue(out var item))
        {
            UnloadImage(item.Image);
        }
        foreach (var slot in uploaded)
        {
            UnloadTexture(slot.Texture);
        }
        uploaded.Clear();
        wanted.Dispose();
    }

    private unsafe void Decode()
    {
        foreach (var (slot, side) in wanted.GetConsumingEnumerable())
        {
            // Decoding touches no GPU state: only the upload must be on the main thread.
            if (png.Read(slot.File, side) is { } read)
            {
                decoded.Enqueue((slot, read));
                continue;
            }
            var image = LoadImage(slot.File);
            if (image.Data == null)
            {
                slot.Fail();
                continue;
            }
            var longer = Math.Max(image.Width, image.Height);
            if (side < longer)
            {
                ImageResize(ref image, Math.Max(1, image.Width * side / longer), Math.Max(1, image.Height * side / longer));
            }
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }
            decoded.Enqueue((slot, image));
        }
    }
}
