using System.Runtime.InteropServices;
using static Tidebolt.Engine.Raylib.X11Native;

namespace Tidebolt.Engine.Raylib;

/// <summary>
/// Every button and key press on one X window and its release, each with the moment it arrived. A frame-polled
/// mouse loses a click whose press and release fall within one frame, as a touchpad tap does; the X Input
/// extension's raw events do not. They come on a second connection to the X server, read by a thread of its own, and
/// wait in a queue for <see cref="TryDequeue"/> on the game's thread.
/// <para>
/// Raw events are global to the display, so a press counts only when the pointer is inside the window and the
/// window's top-level (its window-manager frame) is the one under the pointer, and a key only while the window or a
/// descendant has the keyboard focus. The release of a counted press is always reported, that of a dropped one never.
/// </para>
/// <para>
/// An X error on this connection never reaches the process-wide error handler. A broken connection would normally end
/// the process inside Xlib; here the reader stops instead, queues the releases of whatever is still held, and sets
/// <see cref="Failure"/> (the handlers are in <see cref="X11ReaderGuard"/>).
/// </para>
/// </summary>
public sealed unsafe class X11RawInput : IDisposable
{
    /// <summary>Edges kept until dequeued; with this many waiting, new presses are dropped along with their releases.</summary>
    public const int CAPACITY = 1024;

    /// <summary>X Input 2.1: before it, raw events stop while another client holds a grab, as the game's own client does from a press to its release.</summary>
    private const int XI_MINOR = 1;

    private const byte UP = 0;
    private const byte COUNTED = 1;
    private const byte DROPPED = 2;

    private const string BROKEN = "the connection to the X server broke";


    private readonly nint display;
    private readonly nuint window;
    private readonly nuint root;
    private readonly int xiOpcode;
    private readonly Func<double> clock;
    /// <summary>Set by Xlib, through the connection's exit hook, when the connection breaks.</summary>
    private readonly int* broken;
    private readonly int wakeRead;
    private readonly int wakeWrite;
    private readonly Thread thread;

    private readonly Lock gate = new();
    private readonly X11InputEdge[] queue = new X11InputEdge[CAPACITY];
    private int head;
    private int count;
    /// <summary>Presses queued whose release is still to come; room is kept for their releases.</summary>
    private int held;

    private readonly byte[] buttons = new byte[256];
    private readonly byte[] keys = new byte[256];
    private readonly uint[] keysyms = new uint[256];
    private int lastX;
    private int lastY;
    private double lastTime;

    private volatile string? failure;
    private int disposed;

    private X11RawInput(nint display, nuint window, nuint root, int xiOpcode, Func<double> clock, int* broken, int wakeRead, int wakeWrite)
    {
        this.display = display;
        this.window = window;
        this.root = root;
        this.xiOpcode = xiOpcode;
        this.clock = clock;
        this.broken = broken;
        this.wakeRead = wakeRead;
        this.wakeWrite = wakeWrite;
        thread = new Thread(Run) { IsBackground = true, Name = "X11 raw input" };
    }

    /// <summary>The X window whose input is read.</summary>
    public ulong Window => window;

    /// <summary>Null while the reader works; once it has stopped on its own, why. The edges queued before stay dequeueable.</summary>
    public string? Failure => failure;

    /// <summary>
    /// Starts reading the input of <paramref name="window"/> (an X window id) on the X display named
    /// <paramref name="displayName"/>, stamping edges with <paramref name="clock"/> (seconds, monotonic, called on the
    /// reader's thread). Null, with the reason, when there is no X display, no X Input 2.1, no such window or a
    /// library is missing; never throws.
    /// </summary>
    public static X11RawInput? TryOpen(ulong window, string? displayName, Func<double> clock, out string? problem) =>
        Open(displayName, clock, (nuint)window, null, out problem);

    /// <summary>
    /// The same for the top-level window that process <paramref name="processId"/> named as its own (_NET_WM_PID).
    /// raylib's window handle is not an X window id, but its windowing layer sets that property.
    /// </summary>
    public static X11RawInput? TryOpenForProcess(int processId, string? displayName, Func<double> clock, out string? problem) =>
        Open(displayName, clock, NONE, processId, out problem);

    /// <summary>The oldest edge not yet taken; false when there is none. Safe from any thread.</summary>
    public bool TryDequeue(out X11InputEdge edge)
    {
        lock (gate)
        {
            if (count == 0)
            {
                edge = default;
                return false;
            }
            edge = queue[head];
            head = (head + 1) % CAPACITY;
            count--;
            return true;
        }
    }

    /// <summary>Stops the reader's thread and closes its connection.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }
        byte wake = 1;
        _ = Write(wakeWrite, &wake, 1);
        thread.Join();
        _ = Close(wakeRead);
        _ = Close(wakeWrite);
    }

    private static X11RawInput? Open(string? displayName, Func<double> clock, nuint window, int? processId, out string? problem)
    {
        if (!OperatingSystem.IsLinux())
        {
            problem = "raw X input is read on Linux only";
            return null;
        }
        if (string.IsNullOrEmpty(displayName))
        {
            problem = "no X display: DISPLAY is not set";
            return null;
        }
        nint display = 0;
        int* broken = null;
        try
        {
            display = XOpenDisplay(displayName);
            if (display == 0)
            {
                problem = $"the X server of DISPLAY={displayName} cannot be reached";
                return null;
            }
            broken = (int*)NativeMemory.AllocZeroed(sizeof(int));
            X11ReaderGuard.Guard(display, broken);
            problem = Prepare(display, ref window, processId, out var root, out var xiOpcode, out var wake);
            if (problem is not null)
            {
                X11ReaderGuard.Release(display, broken);
                return null;
            }
            var reader = new X11RawInput(display, window, root, xiOpcode, clock, broken, wake.Read, wake.Write);
            reader.thread.Start();
            return reader;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = $"an X11 library is missing or too old: {e.Message}";
            if (display != 0)
            {
                X11ReaderGuard.Release(display, broken);
            }
            return null;
        }
    }

    private static string? Prepare(nint display, ref nuint window, int? processId, out nuint root, out int xiOpcode, out (int Read, int Write) wake)
    {
        root = NONE;
        xiOpcode = 0;
        wake = default;
        if (processId is { } id)
        {
            window = X11WindowSearch.FindProcessWindow(display, id);
            if (window == NONE)
            {
                return $"no window of process {id} on the X display";
            }
        }
        if (XGetGeometry(display, window, out root, out _, out _, out _, out _, out _, out _) == 0)
        {
            return $"there is no X window 0x{window:x}";
        }
        if (XQueryExtension(display, "XInputExtension", out xiOpcode, out _, out _) == 0)
        {
            return "the X server has no X Input extension";
        }
        int major = 2, minor = XI_MINOR;
        if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < XI_MINOR))
        {
            return $"the X server offers X Input {major}.{minor}, not 2.{XI_MINOR}";
        }
        var bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        foreach (var type in (ReadOnlySpan<int>)[XI_RAW_KEY_PRESS, XI_RAW_KEY_RELEASE, XI_RAW_BUTTON_PRESS, XI_RAW_BUTTON_RELEASE])
        {
            bits[type >> 3] |= (byte)(1 << (type & 7));
        }
        var mask = new XIEventMask { DeviceId = XI_ALL_MASTER_DEVICES, MaskLen = 4, Mask = bits };
        _ = XISelectEvents(display, root, &mask, 1);
        _ = XSync(display, 0);
        var fds = stackalloc int[2];
        if (Pipe2(fds, O_CLOEXEC | O_NONBLOCK) != 0)
        {
            return $"no pipe to stop the reader with (errno {Marshal.GetLastPInvokeError()})";
        }
        wake = (fds[0], fds[1]);
        return null;
    }

    private void Run()
    {
        try
        {
            Read();
        }
        catch (Exception e)
        {
            // Nothing from this thread may end the process; the caller's clock is the one foreign call here.
            Fail($"the reader stopped: {e.GetType().Name}: {e.Message}", lastTime);
        }
        finally
        {
            X11ReaderGuard.Release(display, broken);
        }
    }

    private void Read()
    {
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { Fd = XConnectionNumber(display), Events = POLLIN };
        fds[1] = new PollFd { Fd = wakeRead, Events = POLLIN };
        while (true)
        {
            Drain();
            if (Volatile.Read(ref *broken) != 0)
            {
                Fail(BROKEN, clock());
                return;
            }
            if (Poll(fds, 2, -1) < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno == EINTR)
                {
                    continue;
                }
                Fail($"waiting for X events failed (errno {errno})", clock());
                return;
            }
            if (fds[1].Revents != 0)
            {
                return;
            }
            if ((fds[0].Revents & (POLLERR | POLLHUP | POLLNVAL)) != 0)
            {
                Drain();
                Fail(BROKEN, clock());
                return;
            }
        }
    }

    /// <summary>Handles every event Xlib has or can read without waiting; round trips made meanwhile may queue more.</summary>
    private void Drain()
    {
        XEvent ev;
        while (Volatile.Read(ref *broken) == 0 && XPending(display) > 0)
        {
            _ = XNextEvent(display, &ev);
            Handle(&ev);
        }
    }

    private void Handle(XEvent* ev)
    {
        var cookie = (XGenericEventCookie*)ev;
        if (cookie->Type == MAPPING_NOTIFY)
        {
            _ = XRefreshKeyboardMapping(ev);
            return;
        }
        if (cookie->Type != GENERIC_EVENT || cookie->Extension != xiOpcode || XGetEventData(display, cookie) == 0)
        {
            return;
        }
        try
        {
            var now = clock();
            lastTime = now;
            var code = ((XIRawEvent*)cookie->Data)->Detail;
            switch (cookie->EvType)
            {
                case XI_RAW_BUTTON_PRESS:
                case XI_RAW_BUTTON_RELEASE:
                    OnButton(code, cookie->EvType == XI_RAW_BUTTON_PRESS, now);
                    break;
                case XI_RAW_KEY_PRESS:
                case XI_RAW_KEY_RELEASE:
                    OnKey(code, cookie->EvType == XI_RAW_KEY_PRESS, now);
                    break;
            }
        }
        finally
        {
            XFreeEventData(display, cookie);
        }
    }

    private void OnButton(int button, bool pressed, double now)
    {
        if ((uint)button >= buttons.Length)
        {
            return;
        }
        if (pressed)
        {
            // A second press without a release between (a second master pointer) adds nothing.
            if (buttons[button] == UP)
            {
                var counted = PointerOnWindow(out var x, out var y)
                    && TryEnqueuePress(new X11InputEdge(X11InputSource.Button, (uint)button, true, now, x, y));
                buttons[button] = counted ? COUNTED : DROPPED;
            }
            return;
        }
        if (buttons[button] == COUNTED)
        {
            QueryPointer(out var x, out var y, out _);
            EnqueueRelease(new X11InputEdge(X11InputSource.Button, (uint)button, false, now, x, y));
        }
        buttons[button] = UP;
    }

    private void OnKey(int keycode, bool pressed, double now)
    {
        if ((uint)keycode >= keys.Length)
        {
            return;
        }
        if (pressed)
        {
            if (keys[keycode] == UP)
            {
                var keysym = (uint)XkbKeycodeToKeysym(display, (byte)keycode, 0, 0);
                var counted = keysym != 0 && FocusOnWindow()
                    && TryEnqueuePress(new X11InputEdge(X11InputSource.Key, keysym, true, now, 0, 0));
                keys[keycode] = counted ? COUNTED : DROPPED;
                keysyms[keycode] = keysym;
            }
            return;
        }
        if (keys[keycode] == COUNTED)
        {
            // The press's keysym, even if the keyboard map changed while the key was down.
            EnqueueRelease(new X11InputEdge(X11InputSource.Key, keysyms[keycode], false, now, 0, 0));
        }
        keys[keycode] = UP;
    }

    private bool PointerOnWindow(out int x, out int y) =>
        QueryPointer(out x, out y, out var under) && under != NONE && under == TopLevel() && Inside(x, y);

    /// <summary>Where the pointer is in the window, and the top-level window under it; the last known place if it cannot be told.</summary>
    private bool QueryPointer(out int x, out int y, out nuint under)
    {
        x = lastX;
        y = lastY;
        // False when the pointer is on another screen.
        if (XQueryPointer(display, root, out _, out under, out var rootX, out var rootY, out _, out _, out _) == 0
            || XTranslateCoordinates(display, root, window, rootX, rootY, out var windowX, out var windowY, out _) == 0)
        {
            return false;
        }
        x = lastX = windowX;
        y = lastY = windowY;
        return true;
    }

    /// <summary>The window itself or the ancestor that is a child of the root (a window manager's frame); 0 if the window is gone.</summary>
    private nuint TopLevel()
    {
        var w = window;
        while (true)
        {
            if (XQueryTree(display, w, out _, out var parent, out var children, out _) == 0)
            {
                return NONE;
            }
            if (children != null)
            {
                _ = XFree(children);
            }
            if (parent == root || parent == NONE)
            {
                return w;
            }
            w = parent;
        }
    }

    private bool Inside(int x, int y) =>
        XGetGeometry(display, window, out _, out _, out _, out var width, out var height, out _, out _) != 0
        && x >= 0 && y >= 0 && x < width && y < height;

    private bool FocusOnWindow()
    {
        _ = XGetInputFocus(display, out var focus, out _);
        if (focus == POINTER_ROOT)
        {
            // Keys go to whatever the pointer is over.
            return QueryPointer(out _, out _, out var under) && under != NONE && under == TopLevel();
        }
        for (var w = focus; w != NONE && w != root;)
        {
            if (w == window)
            {
                return true;
            }
            if (XQueryTree(display, w, out _, out var parent, out var children, out _) == 0)
            {
                return false;
            }
            if (children != null)
            {
                _ = XFree(children);
            }
            w = parent;
        }
        return false;
    }

    /// <summary>Queues a press only if its release will fit too, whatever else is held down meanwhile.</summary>
    private bool TryEnqueuePress(in X11InputEdge edge)
    {
        lock (gate)
        {
            if (count + held + 2 > CAPACITY)
            {
                return false;
            }
            Put(edge);
            held++;
            return true;
        }
    }

    private void EnqueueRelease(in X11InputEdge edge)
    {
        lock (gate)
        {
            Put(edge);
            held--;
        }
    }

    private void Put(in X11InputEdge edge)
    {
        queue[(head + count) % CAPACITY] = edge;
        count++;
    }

    /// <summary>Stops for good: what is still held is released, so the game never keeps a press without its release.</summary>
    private void Fail(string reason, double now)
    {
        for (var b = 0; b < buttons.Length; b++)
        {
            if (buttons[b] == COUNTED)
            {
                EnqueueRelease(new X11InputEdge(X11InputSource.Button, (uint)b, false, now, lastX, lastY));
            }
            buttons[b] = UP;
        }
        for (var k = 0; k < keys.Length; k++)
        {
            if (keys[k] == COUNTED)
            {
                EnqueueRelease(new X11InputEdge(X11InputSource.Key, keysyms[k], false, now, 0, 0));
            }
            keys[k] = UP;
        }
        failure = reason;
    }

}
