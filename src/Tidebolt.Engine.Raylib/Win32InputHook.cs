using System.Runtime.InteropServices;

namespace Tidebolt.Engine.Raylib;

/// <summary>One press or release of the left button: where, in window pixels, and the moment it happened.</summary>
internal readonly record struct ButtonEdge(bool Pressed, int X, int Y, double Time);

/// <summary>
/// What raylib's once-a-frame polling misses on Windows, read in the window's own procedure as the window system hands
/// the messages over: every press and release of the left mouse button (a click whose press and release both come
/// within one frame, as a touchpad tap's do, never reaches raylib), and the window's key chords with the modifier as it
/// was at the key's press (Alt+Enter, Ctrl+Q), where raylib only knows whether the modifier is down at the next poll.
/// The window's procedure is wrapped: each such message is noted and the procedure before it handles the message as
/// before. The messages are dispatched on the window's thread while raylib polls, so the notes are made and read on
/// that one thread.
/// </summary>
internal sealed unsafe partial class Win32InputHook : IDisposable
{
    private const int GWLP_WNDPROC = -4;
    private const uint WM_LBUTTONDOWN = 0x0201;
    private const uint WM_LBUTTONUP = 0x0202;
    private const uint WM_LBUTTONDBLCLK = 0x0203;
    private const uint WM_KEYDOWN = 0x0100;
    private const uint WM_SYSKEYDOWN = 0x0104;
    private const int VK_RETURN = 0x0D;
    private const int VK_CONTROL = 0x11;
    private const int VK_Q = 0x51;

    /// <summary>In a key message's lParam: the Alt key was down, and the key was already down (a repeat).</summary>
    private const long ALT_DOWN = 1L << 29;
    private const long REPEAT = 1L << 30;

    /// <summary>Notes kept between two frames at most; beyond that the window is not being read and more are dropped.</summary>
    private const int CAPACITY = 1024;

    /// <summary>A message older than this by its own stamp is taken as stamped now: the stamp is not to be trusted.</summary>
    private const double MAX_AGE_SECONDS = 1.0;

    /// <summary>The one game window's hook: the window procedure is a static function and finds its notes here.</summary>
    private static Win32InputHook? s_current;

    private readonly Queue<ButtonEdge> edges = new();
    private readonly Func<double> clock;
    private readonly nint window;
    private nint previous;
    private int altEnters;
    private int controlQs;

    private Win32InputHook(nint window, nint previous, Func<double> clock)
    {
        this.window = window;
        this.previous = previous;
        this.clock = clock;
    }

    /// <summary>Wraps the procedure of <paramref name="window"/>; null, with the reason, where that cannot be done.</summary>
    public static Win32InputHook? TryInstall(nint window, Func<double> clock, out string? problem)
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
        var hook = new Win32InputHook(window, before, clock);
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

    /// <summary>Whether an Enter press came with Alt down; each such press answers true once.</summary>
    public bool TakeAltEnter() => Take(ref altEnters);

    /// <summary>Whether a Q press came with Ctrl down; each such press answers true once.</summary>
    public bool TakeControlQ() => Take(ref controlQs);

    /// <summary>Forgets the chords not asked about: each belongs to a key press of the frame it came in.</summary>
    public void ForgetChords() => (altEnters, controlQs) = (0, 0);

    private static bool Take(ref int count)
    {
        if (count == 0)
        {
            return false;
        }
        count--;
        return true;
    }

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

    /// <summary>Which window key a key message is, if any: Alt+Enter or Ctrl+Q at their first press, not their repeats.</summary>
    internal static (bool AltEnter, bool ControlQ) Chord(uint message, nint wParam, nint lParam, bool controlDown)
    {
        if ((lParam & REPEAT) != 0)
        {
            return (false, false);
        }
        var altEnter = message == WM_SYSKEYDOWN && wParam == VK_RETURN && (lParam & ALT_DOWN) != 0;
        var controlQ = message == WM_KEYDOWN && wParam == VK_Q && controlDown;
        return (altEnter, controlQ);
    }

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
        else if (message is WM_KEYDOWN or WM_SYSKEYDOWN)
        {
            var (altEnter, controlQ) = Chord(message, wParam, lParam, wParam == VK_Q && GetKeyState(VK_CONTROL) < 0);
            hook.altEnters += altEnter ? 1 : 0;
            hook.controlQs += controlQ ? 1 : 0;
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

    [LibraryImport("user32.dll")]
    private static partial short GetKeyState(int key);
}
