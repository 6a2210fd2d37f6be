using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tidebolt.Engine.Raylib;

/// <summary>
/// Xlib's default answer to a protocol error is to end the process. A window the window system destroys (a close by
/// force, as `xdotool windowclose` does) makes every later call on it such an error, so the program would die with
/// exit 1 and its last progress unsaved. Here the errors are noted instead: one about the game's window means the
/// window is gone, and the program ends in order.
/// </summary>
internal static unsafe partial class X11Errors
{
    /// <summary>Xlib's error codes for a window or drawable that is not there.</summary>
    private const byte BAD_WINDOW = 3;
    private const byte BAD_DRAWABLE = 9;

    private static volatile bool s_windowGone;
    private static ulong s_window;
    private static bool s_installed;

    /// <summary>Whether an error said that the game's window is no more.</summary>
    public static bool WindowGone => s_windowGone;

    /// <summary>Takes over the process's X error handler; <paramref name="window"/> is the game's window, 0 when not known.</summary>
    public static void Install(ulong window)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        s_window = window;
        if (s_installed)
        {
            return;
        }
        try
        {
            _ = XSetErrorHandler(&OnError);
            s_installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without Xlib there is no X error to catch.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, ErrorEvent* error)
    {
        if (error->ErrorCode is BAD_WINDOW or BAD_DRAWABLE && (s_window == 0 || error->ResourceId == s_window))
        {
            s_windowGone = true;
        }
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ErrorEvent
    {
        public int Type;
        public nint Display;
        public ulong ResourceId;
        public ulong Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, ErrorEvent*, int> handler);
}
