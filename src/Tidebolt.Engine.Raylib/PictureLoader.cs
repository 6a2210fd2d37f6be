using System.Collections.Concurrent;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tidebolt.Engine.Raylib;

/// <summary>
/// One picture of the window: its file, and once decoded and uploaded, its GPU texture. Until then it draws as
/// nothing; its size is known from the file's header from the start.
/// </summary>
internal sealed class PictureSlot(string file)
{
    public string File { get; } = file;
    public Texture2D Texture { get; set; }
    public bool Ready { get; set; }
    public bool Requested { get; set; }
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

    private readonly BlockingCollection<PictureSlot> wanted = [];
    private readonly ConcurrentQueue<(PictureSlot Slot, Image Image)> decoded = new();
    private readonly List<PictureSlot> uploaded = [];
    private readonly Thread worker;
    private readonly System.Diagnostics.Stopwatch budget = new();

    public PictureLoader()
    {
        worker = new Thread(Decode) { IsBackground = true, Name = "picture decoder", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    /// <summary>Asks for a picture's pixels, once; they are drawn from the frame after they are uploaded.</summary>
    public void Request(PictureSlot slot)
    {
        if (slot.Requested)
        {
            return;
        }
        slot.Requested = true;
        wanted.Add(slot);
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
            item.Slot.Texture = tex;
            item.Slot.Ready = true;
            uploaded.Add(item.Slot);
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
        foreach (var slot in wanted.GetConsumingEnumerable())
        {
            // Decoding touches no GPU state: only the upload must be on the main thread.
            var image = LoadImage(slot.File);
            if (image.Data == null)
            {
                continue;
            }
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }
            decoded.Enqueue((slot, image));
        }
    }
}
