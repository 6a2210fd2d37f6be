using Raylib_cs;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;
using static Raylib_cs.Raylib;

namespace Tidebolt.Engine.Raylib;

/// <summary>
/// A window that never shows, for its OpenGL context alone: views drawn off the screen on a display, without a
/// window for the player, a sound device or input (a clip made from the command line).
/// </summary>
public sealed class HiddenWindow : IDisposable
{
    private readonly GpuResources gpu;
    private readonly HeadlessAudio silence = new() { RecordPlays = false };
    private bool disposed;

    private HiddenWindow(ILogSink log) => gpu = new GpuResources(log);

    /// <summary>Opens the context; throws <see cref="DisplayUnavailableException"/> when there is no display to open it on.</summary>
    public static HiddenWindow Open(string title, ILogSink log)
    {
        using (var probe = Display.Probe())
        {
            if (probe.Problem is { } problem)
            {
                throw new DisplayUnavailableException(problem);
            }
            RaylibLog.Quiet();
            SetConfigFlags(ConfigFlags.HiddenWindow);
            InitWindow(1, 1, title);
        }
        if (!IsWindowReady())
        {
            throw new DisplayUnavailableException("no OpenGL context could be made (no usable display or OpenGL driver)");
        }
        return new HiddenWindow(log);
    }

    /// <summary>A view drawn off the screen; see <see cref="RaylibPlatform.OpenOffscreen"/>. It plays no sound.</summary>
    public IOffscreenView OpenOffscreen(int width, int height, float viewAspect) => new OffscreenView(gpu, silence, width, height, viewAspect);

    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            gpu.Dispose();
            CloseWindow();
        }
    }
}
