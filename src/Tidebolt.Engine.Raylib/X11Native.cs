/*
 * Binds the native calls and memory layouts with which raw mouse and key events are read on a
 * separate X connection. X11RawInput opens the display, checks the window and the X Input version,
 * selects raw events on the root window and makes a pipe. Its thread then sleeps in Poll on the
 * connection and the pipe, and empties Xlib's queue with XPending and XNextEvent. Event payloads
 * are claimed with XGetEventData and given back with XFreeEventData. Nothing here checks results,
 * so each caller must test the return value.
 */
using System.Runtime.InteropServices;

namespace Tidebolt.Engine.Raylib;

/// <summary>
/// The parts of Xlib, the X Input extension library and libc that <see cref="X11RawInput"/> uses. Xlib's long and
/// XID are pointer-sized on Linux, hence nint and nuint.
/// </summary>
internal static unsafe partial class X11Native
{
    private const string X11 = "libX11.so.6";
    private const string XI = "libXi.so.6";
    private const string LIBC = "libc.so.6";

    public const int GENERIC_EVENT = 35;
    public const int MAPPING_NOTIFY = 34;

    /// <summary>
    /// Event types double as bit positions in the selection mask: 13 sets bit 5 of byte 1, 16 sets
    /// bit 0 of byte 2, so a four-byte mask holds them.
    /// </summary>
    public const int XI_RAW_KEY_PRESS = 13;
    public const int XI_RAW_KEY_RELEASE = 14;
    public const int XI_RAW_BUTTON_PRESS = 15;
    public const int XI_RAW_BUTTON_RELEASE = 16;
    public const int XI_ALL_MASTER_DEVICES = 1;

    public const nuint NONE = 0;
    public const nuint POINTER_ROOT = 1;
    public const nuint XA_CARDINAL = 6;

    public const short POLLIN = 0x001;
    /// <summary>
    /// Poll reports this and the next two in Revents without their being requested, which is why
    /// the reader asks for POLLIN alone.
    /// </summary>
    public const short POLLERR = 0x008;
    public const short POLLHUP = 0x010;
    public const short POLLNVAL = 0x020;
    public const int EINTR = 4;
    public const int O_NONBLOCK = 0x800;
    public const int O_CLOEXEC = 0x80000;

    /// <summary>Xlib's XEvent union: 24 longs.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XEvent
    {
        /// <summary>
        /// XNextEvent fills the whole union, 192 bytes on 64-bit Linux; a smaller buffer would let
        /// it write past the caller's stack variable.
        /// </summary>
        public fixed long Pad[24];
    }

    /// <summary>
    /// Laid over the start of an XEvent by a pointer cast. Type can be read for any event, the
    /// later fields only for a GENERIC_EVENT, and Data only after XGetEventData succeeds.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>The head of XIRawEvent, up to the button or key code; the valuators that follow are not read.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        /// <summary>
        /// Button number or hardware keycode, not a keysym. It lies at offset 56 on 64-bit Linux,
        /// so the fields before it must keep their order and sizes even where unread.
        /// </summary>
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XOpenDisplay(string name);

    [LibraryImport(X11)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    public static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    public static partial int XConnectionNumber(nint display);

    /// <summary>
    /// Counts events already queued as well as those readable now. Round trips can queue events
    /// inside Xlib where Poll cannot see them, so the reader drains before it sleeps.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XPending(nint display);

    [LibraryImport(X11)]
    public static partial int XNextEvent(nint display, XEvent* ev);

    /// <summary>
    /// Waits until the server has handled earlier requests; a discard of 0 keeps the events already
    /// queued.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    public static partial int XFree(void* data);

    [LibraryImport(X11)]
    public static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    public static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    public static partial int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport(X11)]
    public static partial int XQueryPointer(nint display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [LibraryImport(X11)]
    public static partial int XTranslateCoordinates(nint display, nuint from, nuint to, int x, int y,
        out int toX, out int toY, out nuint child);

    /// <summary>
    /// The children array belongs to the caller and needs XFree, but may be null when the window
    /// has none.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent,
        out nuint* children, out uint count);

    [LibraryImport(X11)]
    public static partial int XGetInputFocus(nint display, out nuint focus, out int revertTo);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    public static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length,
        int delete, nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter,
        out byte* data);

    [LibraryImport(X11)]
    public static partial nuint XkbKeycodeToKeysym(nint display, byte keycode, int group, int level);

    /// <summary>
    /// Drops Xlib's cached keyboard map; without it, later keysym lookups could use the old layout.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XRefreshKeyboardMapping(XEvent* mapping);

    /// <summary>Replaces, for one display and one error code, the step that turns a protocol error into a call of the error handler.</summary>
    [LibraryImport(X11)]
    public static partial nint XESetWireToError(nint display, int errorCode, delegate* unmanaged[Cdecl]<nint, void*, void*, int> convert);

    [LibraryImport(X11)]
    public static partial delegate* unmanaged[Cdecl]<nint, int> XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    [LibraryImport(X11)]
    public static partial void XSetIOErrorExitHandler(nint display, delegate* unmanaged[Cdecl]<nint, void*, void> handler, void* data);

    [LibraryImport(XI)]
    public static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(XI)]
    public static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);

    [LibraryImport(LIBC, EntryPoint = "pipe2", SetLastError = true)]
    public static partial int Pipe2(int* fds, int flags);

    /// <summary>
    /// A timeout of -1 waits without limit. The saved errno lets the reader retry after EINTR and
    /// stop on other errors.
    /// </summary>
    [LibraryImport(LIBC, EntryPoint = "poll", SetLastError = true)]
    public static partial int Poll(PollFd* fds, nuint count, int timeoutMs);

    [LibraryImport(LIBC, EntryPoint = "write")]
    public static partial nint Write(int fd, byte* data, nuint count);

    [LibraryImport(LIBC, EntryPoint = "close")]
    public static partial int Close(int fd);
}
