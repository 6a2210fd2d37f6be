using static Tidebolt.Engine.Raylib.X11Native;

namespace Tidebolt.Engine.Raylib;

/// <summary>Finds a process's own top-level window on an X display by the _NET_WM_PID its windowing layer sets.</summary>
internal static unsafe class X11WindowSearch
{
    /// <summary>How deep below the root a client window is looked for: window managers nest it in a frame or two.</summary>
    private const int SEARCH_DEPTH = 3;

    /// <summary>The topmost window at most a few levels below the root whose _NET_WM_PID is the process; 0 when none.</summary>
    public static nuint FindProcessWindow(nint display, int processId)
    {
        var atom = XInternAtom(display, "_NET_WM_PID", 1);
        return atom == NONE ? NONE : Search(display, XDefaultRootWindow(display), atom, (nuint)processId, 0);
    }

    private static nuint Search(nint display, nuint parent, nuint atom, nuint processId, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out var children, out var n) == 0)
        {
            return NONE;
        }
        try
        {
            // Children come bottom to top.
            for (var i = (int)n - 1; i >= 0; i--)
            {
                if (ProcessOf(display, children[i], atom) == processId)
                {
                    return children[i];
                }
            }
            for (var i = (int)n - 1; i >= 0 && depth + 1 < SEARCH_DEPTH; i--)
            {
                var found = Search(display, children[i], atom, processId, depth + 1);
                if (found != NONE)
                {
                    return found;
                }
            }
            return NONE;
        }
        finally
        {
            if (children != null)
            {
                _ = XFree(children);
            }
        }
    }

    private static nuint? ProcessOf(nint display, nuint window, nuint atom)
    {
        if (XGetWindowProperty(display, window, atom, 0, 1, 0, XA_CARDINAL, out var type, out var format, out var items, out _, out var data) != 0)
        {
            return null;
        }
        try
        {
            // Xlib hands 32-bit property values over as longs.
            return type == XA_CARDINAL && format == 32 && items == 1 ? *(nuint*)data : null;
        }
        finally
        {
            if (data != null)
            {
                _ = XFree(data);
            }
        }
    }
}
