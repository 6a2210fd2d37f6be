using Raylib_cs;
using Tidebolt.Engine.Audio;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using static Raylib_cs.Raylib;
using Color = Tidebolt.Engine.Drawing.Color;

namespace Tidebolt.Engine.Raylib;

/// <summary>
/// A view drawn into a texture of its own instead of the window, and read back as pixels: the game view letterboxed
/// into the texture as the window does it, with the window's pictures and fonts.
/// </summary>
internal sealed unsafe class OffscreenView : IOffscreenView
{
    /// <summary>How long <see cref="Settle"/> gives the decoders before it takes in what they have done.</summary>
    private static readonly TimeSpan SettleWait = TimeSpan.FromMilliseconds(2);

    /// <summary>A view's shape as whole numbers for the letterbox: the shape to a millionth.</summary>
    private const int SHAPE_SCALE = 1_000_000;

    private readonly GpuResources gpu;
    private readonly RaylibRenderer renderer;
    private readonly RenderTexture2D target;
    private readonly (int X, int Y, int Width, int Height) view;
    private bool disposed;

    public OffscreenView(GpuResources gpu, IAudioDevice audio, int width, int height, float viewAspect)
    {
        this.gpu = gpu;
        Audio = audio;
        Width = width;
        Height = height;
        ViewAspect = viewAspect;
        renderer = new RaylibRenderer(gpu.Pictures);
        target = LoadRenderTexture(width, height);
        if (target.Id == 0)
        {
            throw new DisplayUnavailableException($"the OpenGL driver could not make a {width}x{height} picture to draw into");
        }
        view = Letterbox.Fit(width, height, (int)MathF.Round(viewAspect * SHAPE_SCALE), SHAPE_SCALE);
    }

    public int Width { get; }
    public int Height { get; }
    public int ViewWidth => view.Width;
    public int ViewHeight => view.Height;
    public float ViewAspect { get; }
    public bool CloseRequested => false;
    public bool IsFocused => true;
    public bool IsMinimized => false;

    public bool Idle
    {
        get => false;
        set { }
    }

    public IRenderer Renderer => renderer;
    public IAudioDevice Audio { get; }
    public int DrawCalls => renderer.Counter.Calls;

    public double BeginFrame(InputQueue input) => 0.0;

    public void EndFrame()
    {
    }

    public void Begin()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        BeginTextureMode(target);
        renderer.BeginFrame(view);
    }

    public bool End(Span<byte> rgba)
    {
        var length = Width * Height * 4;
        ArgumentOutOfRangeException.ThrowIfLessThan(rgba.Length, length);
        renderer.EndFrame();
        // Read from the texture while it is the one drawn into; the reading turns it the right way up.
        var pixels = Rlgl.ReadScreenPixels(Width, Height);
        new ReadOnlySpan<byte>(pixels, length).CopyTo(rgba);
        MemFree(pixels);
        EndTextureMode();
        return renderer.Unready == 0;
    }

    public void Settle()
    {
        Thread.Sleep(SettleWait);
        gpu.BeginFrame(Math.Max(view.Width, view.Height));
    }

    public Texture? LoadTexture(string file, string name, bool pixelsNeeded = true) => gpu.LoadTexture(file, name, pixelsNeeded);

    public Texture CreateTexture(string name, int width, int height, Color fill) => gpu.CreateTexture(name, width, height, fill);

    public Drawing.Font? LoadFont(string file, string name) => gpu.LoadFont(file, name);

    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            UnloadRenderTexture(target);
        }
    }
}
