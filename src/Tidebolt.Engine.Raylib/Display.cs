using System.Runtime.InteropServices;

namespace Tidebolt.Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all. The windowing layer takes the process down when it finds no display, so
/// this is asked first.
/// </summary>
public static partial class Display
{
    /// <summary>Why no window can be opened, or null when a display is there.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), CanOpenX);

    /// <summary>The same with the environment, the platform and the X server probe given, for tests.</summary>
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

    /// <summary>Connects to the X server once; the reason it cannot be reached, or null.</summary>
    private static string? CanOpenX(string display)
    {
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == 0)
            {
                return $"no display: the X server of DISPLAY={display} cannot be reached";
            }
            _ = XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no display: the X11 client library (libX11) is not installed";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
