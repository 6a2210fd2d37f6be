using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tidebolt.Engine.Raylib.X11Native;

namespace Tidebolt.Engine.Raylib;

/// <summary>
/// The error handlers of the input reader's own X connections: an X error on one never reaches the process-wide
/// error handler, and its breaking marks it broken instead of ending the process inside Xlib. The process-wide I/O
/// error handler is installed on first use and passes every other connection's failure on to the handler it replaced.
/// A handler installed later by someone else replaces it.
/// </summary>
internal static unsafe class X11ReaderGuard
{
    private static readonly Lock handlerGate = new();
    private static readonly HashSet<nint> readerDisplays = [];
    private static delegate* unmanaged[Cdecl]<nint, int> previousIOErrorHandler;

    /// <summary>Keeps the connection's errors and its breaking from reaching the process-wide handlers.</summary>
    public static void Guard(nint display, int* broken)
    {
        XSetIOErrorExitHandler(display, &OnConnectionBroken, broken);
        for (var code = 1; code < 256; code++)
        {
            _ = XESetWireToError(display, code, &SwallowError);
        }
        lock (handlerGate)
        {
            if (previousIOErrorHandler == null)
            {
                previousIOErrorHandler = XSetIOErrorHandler(&OnIOError);
            }
            readerDisplays.Add(display);
        }
    }

    /// <summary>Closes a reader's connection, forgets it and frees its broken flag.</summary>
    public static void Release(nint display, int* broken)
    {
        _ = XCloseDisplay(display);
        lock (handlerGate)
        {
            readerDisplays.Remove(display);
        }
        NativeMemory.Free(broken);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SwallowError(nint display, void* errorEvent, void* wireError) => 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnConnectionBroken(nint display, void* broken) => Volatile.Write(ref *(int*)broken, 1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIOError(nint display)
    {
        bool ours;
        lock (handlerGate)
        {
            ours = readerDisplays.Contains(display);
        }
        // Xlib calls the connection's exit hook next, which for a reader only marks it broken.
        return ours ? 0 : previousIOErrorHandler(display);
    }
}
