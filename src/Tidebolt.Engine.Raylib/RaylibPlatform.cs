using System.Diagnostics;
using Raylib_cs;
using Tidebolt.Engine.Audio;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using static Raylib_cs.Raylib;
using Color = Tidebolt.Engine.Drawing.Color;

namespace Tidebolt.Engine.Raylib;

/// <summary>A desktop window through raylib: the game view letterboxed inside it, mouse and keys, pictures and sound.</summary>
public sealed unsafe class RaylibPlatform : IPlatform
{
    /// <summary>The pace when the display does not tell its refresh rate.</summary>
    private const int DEFAULT_FRAME_RATE = 60;

    /// <summary>Frames per second while the game is idle (paused, or a menu the player is not looking at).</summary>
    private const int IDLE_FRAME_RATE = 10;

    private readonly GpuResources gpu;
    private readonly RaylibRenderer renderer;
    private readonly RaylibAudio audio;
    private readonly ILogSink log;
    private readonly WindowOptions options;
    private readonly List<Action<byte[]?>> screenshots = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private (int X, int Y, int Width, int Height) view;
    private double lastFrameStart;
    private readonly Task<WindowInput> windowInputOpening;
    private WindowInput? reader;
    private readonly DeferredLog readerLog = new();
    private (int X, int Y, int Width, int Height) windowed;
    private bool disposed;
    private readonly int frameRate;
    private bool idle;
    private bool drawing;

    private RaylibPlatform(WindowOptions options, ILogSink log)
    {
        this.log = log;
        this.options = options;
        gpu = new GpuResources(log);
        renderer = new RaylibRenderer(gpu.Pictures);
        RaylibLog.Quiet();
        // The sound device and the icon's pixels are made ready on workers while the window opens: none waits for another.
        // The device opens on a thread of its own name, which the sound library's threads then carry.
        RaylibAudio? opened = null;
        var openingLog = new DeferredLog();
        var opening = new Thread(() => opened = new RaylibAudio(openingLog)) { IsBackground = true, Name = "sound device" };
        opening.Start();
        var icon = Task.Run(() => DecodeIcon(options.IconFile));
        try
        {
            frameRate = OpenWindow(options);
        }
        catch
        {
            opening.Join();
            openingLog.PassOn(log);
            opened?.Dispose();
            UnloadImage(icon.Result);
            throw;
        }
        var iconImage = icon.Result;
        if (iconImage.Width > 0)
        {
            SetWindowIcon(iconImage);
        }
        UnloadImage(iconImage);
        windowed = CurrentPlacement();
        if (options.Fullscreen)
        {
            ToggleFullscreen();
        }
        Layout();
        opening.Join();
        openingLog.PassOn(log);
        audio = opened!;
        // The input reader connects to the display on its own; it finds the window meanwhile the game starts.
        windowInputOpening = Task.Run(() => new WindowInput(readerLog, () => clock.Elapsed.TotalSeconds));
    }

    public int ViewWidth => view.Width;
    public int ViewHeight => view.Height;
    public float ViewAspect => options.AspectWidth / (float)options.AspectHeight;
    /// <summary>The close box, Ctrl+Q, or the window destroyed by the window system: each ends the program in order.</summary>
    public bool CloseRequested => WindowShouldClose() || Reader.QuitAsked || X11Errors.WindowGone;

    /// <summary>The input reader, waited for at its first use; what it logged while it opened is passed on then.</summary>
    private WindowInput Reader
    {
        get
        {
            if (reader is null)
            {
                reader = windowInputOpening.Result;
                readerLog.PassOn(log);
            }
            return reader;
        }
    }

    public bool IsFocused => !disposed && IsWindowFocused();

    public bool IsMinimized => !disposed && IsWindowMinimized();

    public bool Idle
    {
        get => idle;
        set
        {
            if (idle != value)
            {
                idle = value;
                SetTargetFPS(value ? IDLE_FRAME_RATE : frameRate);
            }
        }
    }

    /// <summary>The time of one frame at the pace the window keeps now (idle or not), in seconds.</summary>
    public double FramePeriod => 1.0 / (idle ? IDLE_FRAME_RATE : frameRate > 0 ? frameRate : DEFAULT_FRAME_RATE);

    /// <summary>A borderless window over the whole monitor.</summary>
    public bool Fullscreen { get; private set; }

    /// <summary>Where the window is and how large, as a window (the size it comes back to from fullscreen).</summary>
    public (int X, int Y, int Width, int Height) Placement => Fullscreen ? windowed : CurrentPlacement();
    public IRenderer Renderer => renderer;

    public int DrawCalls => renderer.Counter.Calls;
    public IAudioDevice Audio => audio;

    /// <summary>Opens the window; throws <see cref="DisplayUnavailableException"/> when there is nothing to show it on.</summary>
    public static RaylibPlatform Open(WindowOptions options, ILogSink log)
    {
        using var probe = Display.Probe();
        if (probe.Problem is { } problem)
        {
            throw new DisplayUnavailableException(problem);
        }
        return new RaylibPlatform(options, log);
    }

    /// <summary>
    /// A view of <paramref name="width"/> × <paramref name="height"/> pixels drawn off the screen with the window's
    /// pictures and fonts, the game view in it of the shape <paramref name="viewAspect"/> (width over height). Draw
    /// into it between the window's frames, on the window's thread.
    /// </summary>
    public IOffscreenView OpenOffscreen(int width, int height, float viewAspect) => new OffscreenView(gpu, audio, width, height, viewAspect);

    /// <summary>
    /// Hands what the window shows at the end of the current frame, bars included, to <paramref name="take"/> as the
    /// bytes of a PNG file (null when it could not be made): where it goes is the program's.
    /// </summary>
    public void RequestScreenshot(Action<byte[]?> take) => screenshots.Add(take);

    public double BeginFrame(InputQueue input)
    {
        var now = clock.Elapsed.TotalSeconds;
        var elapsed = now - lastFrameStart;
        lastFrameStart = now;
        Layout();
        // Nothing is drawn larger than the view: pictures not drawn yet are asked for at its size.
        gpu.BeginFrame(Math.Max(view.Width, view.Height));
        Reader.Collect(input, view, now, PointerScale());
        if (Reader.FullscreenToggled)
        {
            ToggleFullscreen();
            Layout();
        }
        // A minimised window is not drawn into: its frames only gather input and keep the pace.
        drawing = !IsWindowMinimized();
        if (drawing)
        {
            BeginDrawing();
            renderer.BeginFrame(view);
        }
        return elapsed;
    }

    public void EndFrame()
    {
        if (!drawing)
        {
            PollInputEvents();
            WaitForNextFrame();
            return;
        }
        renderer.EndFrame();
        if (screenshots.Count > 0)
        {
            SaveScreenshots();
        }
        EndDrawing();
    }

    public Texture? LoadTexture(string file, string name, bool pixelsNeeded = true) => gpu.LoadTexture(file, name, pixelsNeeded);

    public Texture CreateTexture(string name, int width, int height, Color fill) => gpu.CreateTexture(name, width, height, fill);

    public Drawing.Font? LoadFont(string file, string name) => gpu.LoadFont(file, name);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Reader.Dispose();
        audio.Dispose();
        gpu.Dispose();
        CloseWindow();
    }

    /// <summary>Sleeps out the rest of the frame's time, as drawing a frame would have waited for it.</summary>
    private void WaitForNextFrame()
    {
        var rate = idle ? IDLE_FRAME_RATE : frameRate;
        if (rate <= 0)
        {
            return;
        }
        var left = lastFrameStart + 1.0 / rate - clock.Elapsed.TotalSeconds;
        if (left > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(left));
        }
    }

    /// <summary>The view in framebuffer pixels: on a high-density display more of them than the window's size says.</summary>
    private void Layout() => view = Letterbox.Fit(GetRenderWidth(), GetRenderHeight(), options.AspectWidth, options.AspectHeight);

    /// <summary>How many framebuffer pixels a window coordinate of the pointer is.</summary>
    private static float PointerScale() => GetScreenWidth() > 0 ? GetRenderWidth() / (float)GetScreenWidth() : 1f;

    /// <summary>A borderless window over the monitor the window is on, and back to the window it was.</summary>
    private void ToggleFullscreen()
    {
        if (!Fullscreen)
        {
            windowed = CurrentPlacement();
        }
        ToggleBorderlessWindowed();
        Fullscreen = IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    private static (int X, int Y, int Width, int Height) CurrentPlacement()
    {
        var p = GetWindowPosition();
        return ((int)p.X, (int)p.Y, GetScreenWidth(), GetScreenHeight());
    }

    /// <summary>Whether a remembered window would show on a monitor there is now (a monitor taken away leaves it off every one).</summary>
    private static bool OnAMonitor(int x, int y, int width)
    {
        for (var m = 0; m < GetMonitorCount(); m++)
        {
            var at = GetMonitorPosition(m);
            var (mx, my, mw, mh) = ((int)at.X, (int)at.Y, GetMonitorWidth(m), GetMonitorHeight(m));
            // Enough of the title bar on the monitor to grab the window by.
            if (x + width > mx + 40 && x < mx + mw - 40 && y >= my && y < my + mh - 40)
            {
                return true;
            }
        }
        return false;
    }

    private void SaveScreenshots()
    {
        var image = LoadImageFromScreen();
        byte[]? png = null;
        var size = 0;
        fixed (byte* type = ".png\0"u8)
        {
            var data = ExportImageToMemory(image, (sbyte*)type, &size);
            if (data is not null)
            {
                png = new ReadOnlySpan<byte>(data, size).ToArray();
                MemFree(data);
            }
        }
        UnloadImage(image);
        foreach (var take in screenshots)
        {
            take(png);
        }
        screenshots.Clear();
    }

    /// <summary>Opens the window and returns the frame rate it is paced at.</summary>
    private static int OpenWindow(WindowOptions options)
    {
        // Following the display means its vertical sync where the driver offers it; a cap paces frames itself.
        // A high-density display gets framebuffer pixels, not a scaled-up picture. Minimised, the loop runs on
        // undrawn (see BeginFrame), so a game driven by a script keeps its time.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow;
        SetConfigFlags(options.FrameRateCap is null ? flags | ConfigFlags.VSyncHint : flags);
        // A window is never smaller than the game's smallest, however it is asked for.
        var (minWidth, minHeight) = options.MinimumSize;
        InitWindow(Math.Max(options.Width, minWidth), Math.Max(options.Height, minHeight), options.Title);
        if (!IsWindowReady())
        {
            throw new DisplayUnavailableException("the window could not be opened (no usable display or OpenGL driver)");
        }
        SetExitKey(KeyboardKey.Null);
        // Without vertical sync the display's refresh rate paces the frames, so they never outrun what it shows.
        var refresh = GetMonitorRefreshRate(GetCurrentMonitor());
        var rate = options.FrameRateCap ?? (refresh > 0 ? refresh : DEFAULT_FRAME_RATE);
        SetTargetFPS(rate);
        SetWindowMinSize(minWidth, minHeight);
        if (options.Position is { } at && OnAMonitor(at.X, at.Y, options.Width))
        {
            SetWindowPosition(at.X, at.Y);
        }
        return rate;
    }

    /// <summary>The icon's pixels as the window system wants them (8-bit RGBA); an empty image without one.</summary>
    private static Image DecodeIcon(string? file)
    {
        if (file is null || !File.Exists(file))
        {
            return default;
        }
        var image = LoadImage(file);
        if (image.Width > 0)
        {
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        }
        return image;
    }
}

/// <summary>What the program asks of its window: size, title, icon and the shape of the game view inside it.</summary>
public sealed record WindowOptions(int Width, int Height, string Title, int AspectWidth, int AspectHeight)
{
    /// <summary>A PNG for the window's icon; null or a missing file leaves the system's default.</summary>
    public string? IconFile { get; init; }

    /// <summary>Frames per second at most; null follows the display (vertical sync, else its refresh rate), 0 is uncapped.</summary>
    public int? FrameRateCap { get; init; }

    /// <summary>Where to put the window, if it would show on a monitor there; null leaves it to the window system.</summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>Start as a borderless window over the whole monitor.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>The smallest the window may be, in pixels: a size asked for below it opens at it, and resizing stops there.</summary>
    public (int Width, int Height) MinimumSize { get; init; } = (1, 1);
}

/// <summary>No screen to open a window on; the message names the cause.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
