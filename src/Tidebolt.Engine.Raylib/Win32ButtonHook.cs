using System.Runtime.InteropServices;

namespace Tidebolt.Engine.Raylib;

/// <summary>One press or release of the left button: where, in window pixels, and the moment it happened.</summary>
internal readonly record struct ButtonEdge(bool Pressed, int X, int Y, double Time);

/// <summary>
/// Every press and release of the left mouse button on Windows, read in the window's own procedure as the window
/// system hands the messages over. raylib compares the button's state once a frame, so a click whose press and release
/// both come within one frame (a touchpad tap) never reaches it; here the window's procedure is wrapped, each button
/// message is noted, and the procedure before it handles the message as before. The messages are dispatched on the
/// window's thread while raylib polls, so the notes are made and read on that one thread.
/// </summary>
internal sealed unsafe partial class Win32ButtonHook : IDisposable
{
    private const int GWLP_WNDPROC = -4;
    private const uint WM_LBUTTONDOWN = 0x0201;
    private const uint WM_LBUTTONUP = 0x0202;
    private const uint WM_LBUTTONDBLCLK = 0x0203;

    /// <summary>Notes kept between two frames at most; beyond that the window is not being read and more are dropped.</summary>
    private const int CAPACITY = 1024;

    /// <summary>A message older than this by its own stamp is taken as stamped now: the stamp is not to be trusted.</summary>
    private const double MAX_AGE_SECONDS = 1.0;

    /// <summary>The one game window's hook: the window procedure is a static function and finds its notes here.</summary>
    private static Win32ButtonHook? s_current;

    private readonly Queue<ButtonEdge> edges = new();
    private readonly Func<double> clock;
    private readonly nint window;
    private nint previous;

    private Win32ButtonHook(nint window, nint previous, Func<double> clock)
    {
        this.window = window;
        this.previous = previous;
        this.clock = clock;
    }

    /// <summary>Wraps the procedure of <paramref name="window"/>; null, with the reason, where that cannot be done.</summary>
    public static Win32ButtonHook? TryInstall(nint window, Func<double> clock, out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsWindows())
        {
            problem = "not a Windows window";
            return null;
        }
        if (window == 0 || s_current is not null)
        {
            problem = window == 0 ? "the window has no handle" : "the window's procedure is wrapped already";
            return null;
        }
        var before = GetWindowLongPtrW(window, GWLP_WNDPROC);
        if (before == 0)
        {
            problem = $"its window procedure cannot be read (error {Marshal.GetLastPInvokeError()})";
            return null;
        }
        var hook = new Win32ButtonHook(window, before, clock);
        s_current = hook;
        if (SetWindowLongPtrW(window, GWLP_WNDPROC, (nint)(delegate* unmanaged<nint, uint, nint, nint, nint>)&WindowProcedure) == 0)
        {
            s_current = null;
            problem = $"its window procedure cannot be wrapped (error {Marshal.GetLastPInvokeError()})";
            return null;
        }
        return hook;
    }

    /// <summary>The next press or release noted since the last call, oldest first.</summary>
    public bool TryDequeue(out ButtonEdge edge) => edges.TryDequeue(out edge);

    /// <summary>Gives the window its own procedure back; the window must still be open.</summary>
    public void Dispose()
    {
        if (previous == 0)
        {
            return;
        }
        _ = SetWindowLongPtrW(window, GWLP_WNDPROC, previous);
        previous = 0;
        s_current = null;
    }

    /// <summary>A button message's position: the low and high words of its lParam, signed (left of or above the window is negative).</summary>
    internal static (int X, int Y) Position(nint lParam) => ((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));

    /// <summary>
    /// How long ago, in seconds, a message stamped <paramref name="messageTime"/> (the system's millisecond tick, which
    /// wraps after 49.7 days) happened at tick <paramref name="now"/>; 0 for a stamp from the future or too old to be true.
    /// </summary>
    internal static double Age(int messageTime, int now)
    {
        var milliseconds = unchecked((uint)(now - messageTime));
        var seconds = milliseconds / 1000.0;
        return seconds <= MAX_AGE_SECONDS ? seconds : 0.0;
    }

    [UnmanagedCallersOnly]
    private static nint WindowProcedure(nint window, uint message, nint wParam, nint lParam)
    {
        var hook = s_current;
        if (hook is null || hook.previous == 0)
        {
            return DefWindowProcW(window, message, wParam, lParam);
        }
        if ((message is WM_LBUTTONDOWN or WM_LBUTTONUP or WM_LBUTTONDBLCLK) && hook.edges.Count < CAPACITY)
        {
            var (x, y) = Position(lParam);
            var time = hook.clock() - Age(GetMessageTime(), Environment.TickCount);
            hook.edges.Enqueue(new ButtonEdge(message != WM_LBUTTONUP, x, y, time));
        }
        return CallWindowProcW(hook.previous, window, message, wParam, lParam);
    }

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial nint GetWindowLongPtrW(nint window, int index);

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial nint SetWindowLongPtrW(nint window, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint previous, nint window, uint message, nint wParam, nint lParam);

    [LibraryImport("user32.dll")]
    private static partial nint DefWindowProcW(nint window, uint message, nint wParam, nint lParam);

    [LibraryImport("user32.dll")]
    private static partial int GetMessageTime();
}
