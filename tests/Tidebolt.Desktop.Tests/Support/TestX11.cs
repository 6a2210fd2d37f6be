using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tidebolt.Desktop.Tests.Support;

/// <summary>A connection of the test's own to an X display, to put up plain windows and move the keyboard focus.</summary>
internal sealed unsafe partial class TestX11 : IDisposable
{
    public const ulong POINTER_ROOT = 1;

    private const string X11 = "libX11.so.6";
    /// <summary>Keys, buttons and mapping, as an application selects them: a press then grabs the pointer for this client.</summary>
    private const long EVENT_MASK = 1 << 0 | 1 << 1 | 1 << 2 | 1 << 3 | 1 << 17;
    private const int MAP_NOTIFY = 19;
    private const nuint CW_OVERRIDE_REDIRECT = 1 << 9;
    private const int REVERT_TO_POINTER_ROOT = 1;
    private const ulong XA_CARDINAL = 6;

    private readonly nint display;
    private readonly ulong root;

    public TestX11(string displayName)
    {
        // An X server resets when its last client leaves and turns connections away meanwhile.
        var wait = Stopwatch.StartNew();
        while ((display = XOpenDisplay(displayName)) == 0)
        {
            if (wait.Elapsed > TimeSpan.FromSeconds(5))
            {
                throw new InvalidOperationException($"cannot open the X display {displayName}");
            }
            Thread.Sleep(10);
        }
        root = XDefaultRootWindow(display);
    }

    /// <summary>
    /// A mapped window on top of the others, at (x, y) in its parent (the root when none is given). A window manager
    /// leaves it alone: it neither moves it, nor wraps it in a frame, nor gives it the focus on a click, so the tests
    /// build the frames they need themselves and see the same windows with a window manager as without one.
    /// </summary>
    public ulong CreateWindow(int x, int y, int width, int height, ulong parent = 0)
    {
        var window = XCreateSimpleWindow(display, parent == 0 ? root : parent, x, y, (uint)width, (uint)height, 0, 0, 0x808080);
        if (parent == 0)
        {
            var attributes = new XSetWindowAttributes { OverrideRedirect = 1 };
            _ = XChangeWindowAttributes(display, window, CW_OVERRIDE_REDIRECT, &attributes);
        }
        _ = XSelectInput(display, window, (nint)EVENT_MASK);
        _ = XMapRaised(display, window);
        _ = XFlush(display);
        XEvent ev;
        var wait = Stopwatch.StartNew();
        while (XCheckTypedWindowEvent(display, window, MAP_NOTIFY, &ev) == 0)
        {
            if (wait.Elapsed > TimeSpan.FromSeconds(5))
            {
                throw new TimeoutException($"window 0x{window:x} was not mapped");
            }
            Thread.Sleep(1);
        }
        return window;
    }

    /// <summary>Gives the keyboard focus to a window, or with <see cref="POINTER_ROOT"/> to whatever the pointer is over.</summary>
    public void Focus(ulong window)
    {
        _ = XSetInputFocus(display, window, REVERT_TO_POINTER_ROOT, 0);
        _ = XSync(display, 0);
    }

    /// <summary>Names a process as the window's owner, as a windowing library does.</summary>
    public void SetProcess(ulong window, int processId)
    {
        nint value = processId;
        _ = XChangeProperty(display, window, XInternAtom(display, "_NET_WM_PID", 0), XA_CARDINAL, 32, 0, (byte*)&value, 1);
        _ = XSync(display, 0);
    }

    public void Destroy(ulong window)
    {
        _ = XDestroyWindow(display, window);
        _ = XSync(display, 0);
    }

    public void Dispose() => _ = XCloseDisplay(display);

    /// <summary>Asks a process to end (SIGTERM), as a shutdown does; an X server then removes its socket and lock file.</summary>
    public static void Terminate(Process process)
    {
        _ = Kill(process.Id, 15);
        if (!process.WaitForExit(10_000))
        {
            process.Kill();
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    [StructLayout(LayoutKind.Sequential)]
    private struct XEvent
    {
        public fixed long Pad[24];
    }

    /// <summary>Xlib's XSetWindowAttributes on a 64-bit system: 112 bytes, only override_redirect (at 88) is set.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 112)]
    private struct XSetWindowAttributes
    {
        [FieldOffset(88)]
        public int OverrideRedirect;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial ulong XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial ulong XCreateSimpleWindow(nint display, ulong parent, int x, int y, uint width, uint height,
        uint borderWidth, nuint border, nuint background);

    [LibraryImport(X11)]
    private static partial int XChangeWindowAttributes(nint display, ulong window, nuint mask, XSetWindowAttributes* attributes);

    [LibraryImport(X11)]
    private static partial int XSelectInput(nint display, ulong window, nint mask);

    [LibraryImport(X11)]
    private static partial int XMapRaised(nint display, ulong window);

    [LibraryImport(X11)]
    private static partial int XCheckTypedWindowEvent(nint display, ulong window, int type, XEvent* ev);

    [LibraryImport(X11)]
    private static partial int XSetInputFocus(nint display, ulong window, int revertTo, nuint time);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XChangeProperty(nint display, ulong window, ulong property, ulong type, int format,
        int mode, byte* data, int count);

    [LibraryImport(X11)]
    private static partial int XDestroyWindow(nint display, ulong window);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);
}

/// <summary>An X server of the test's own (Xvfb), with no window manager on it, on a display number nothing else holds.</summary>
internal sealed class PrivateXServer : IDisposable
{
    /// <summary>Display numbers are tried from here on, above the ones people and CI use.</summary>
    private const int FIRST_DISPLAY = 180;

    private readonly Process server;

    public PrivateXServer()
    {
        var number = FIRST_DISPLAY;
        for (var attempt = 0; ; attempt++)
        {
            number = FreeDisplayNumber(number);
            server = Process.Start(new ProcessStartInfo("Xvfb", [$":{number}", "-screen", "0", "640x480x24", "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
            })!;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var wait = Stopwatch.StartNew();
            while (!File.Exists(Socket(number)) && !server.HasExited && wait.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(5);
            }
            if (File.Exists(Socket(number)))
            {
                Display = $":{number}";
                return;
            }
            // Another server took the number in the meantime: the next one.
            Terminate();
            server.Dispose();
            if (attempt == 10)
            {
                throw new InvalidOperationException("Xvfb did not start");
            }
            number++;
        }
    }

    public string Display { get; }

    /// <summary>The first display number from <paramref name="from"/> on that no X server holds.</summary>
    public static int FreeDisplayNumber(int from = FIRST_DISPLAY)
    {
        var n = from;
        while (File.Exists(Socket(n)) || File.Exists($"/tmp/.X{n}-lock"))
        {
            n++;
        }
        return n;
    }

    /// <summary>Asks the server to end, as a shutdown does; it then removes its socket and lock file.</summary>
    public void Terminate()
    {
        if (!server.HasExited)
        {
            TestX11.Terminate(server);
        }
        server.WaitForExit();
    }

    public void Dispose()
    {
        Terminate();
        server.Dispose();
    }

    private static string Socket(int number) => $"/tmp/.X11-unix/X{number}";
}

/// <summary>Runs xdotool, which makes the X server believe a mouse and a keyboard were used.</summary>
internal static class Xdotool
{
    public static bool Installed => OnPath("xdotool");

    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    public static void Run(string display, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(10_000))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({process.ExitCode}): {stderr.Result}");
        }
    }
}
