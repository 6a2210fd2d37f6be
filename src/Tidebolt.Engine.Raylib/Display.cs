using System.Runtime.InteropServices;

namespace Tidebolt.Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all. The windowing layer takes the process down when it finds no display, so
/// this is asked first.
/// </summary>
public static partial class Display
{
    /// <summary>
    /// Whether a window can be opened, with the connection that found out kept open until the probe is disposed of.
    /// Hold it until the window has its own connection: an X server that resets itself when its last client leaves
    /// (Xvfb does by default) would otherwise make the window wait out that reset, about 20 ms.
    /// </summary>
    public static DisplayProbe Probe()
    {
        nint connection = 0;
        var problem = Problem(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), display =>
        {
            var reason = OpenX(display, out var opened);
            connection = opened;
            return reason;
        });
        return new DisplayProbe(problem, connection);
    }

    /// <summary>
    /// Why no window can be opened, or null, from the environment, the platform and an X server probe, each given (tests
    /// give their own).
    /// </summary>
    public static string? Problem(Func<string, string?> environment, bool usesX11OrWayland, Func<string, string?> probeX)
    {
        if (!usesX11OrWayland)
        {
            return null;
        }
        var wayland = environment("WAYLAND_DISPLAY");
        var x = environment("DISPLAY");
        if (string.IsNullOrEmpty(wayland) && string.IsNullOrEmpty(x))
        {
            return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set";
        }
        if (!string.IsNullOrEmpty(wayland))
        {
            return null;
        }
        return probeX(x!);
    }

    /// <summary>Connects to the X server; the reason it cannot be reached, or null with the connection open.</summary>
    private static string? OpenX(string display, out nint connection)
    {
        connection = 0;
        try
        {
            connection = XOpenDisplay(display);
            return connection == 0 ? $"no display: the X server of DISPLAY={display} cannot be reached" : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no display: the X11 client library (libX11) is not installed";
        }
    }

    internal static void Close(nint connection) => _ = XCloseDisplay(connection);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}

/// <summary>What <see cref="Display.Probe"/> found: why no window can be opened (or null), and the connection it holds.</summary>
public sealed class DisplayProbe : IDisposable
{
    private nint connection;

    internal DisplayProbe(string? problem, nint connection)
    {
        Problem = problem;
        this.connection = connection;
    }

    public string? Problem { get; }

    public void Dispose()
    {
        if (connection != 0)
        {
            Display.Close(connection);
            connection = 0;
        }
    }
}
