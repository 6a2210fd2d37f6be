using Raylib_cs;

namespace Tidebolt.Engine.Raylib;

internal static class RaylibLog
{
    /// <summary>
    /// Raylib narrates every start-up step on standard output; only its errors are let through. Failures that matter
    /// to the game (a picture or sound that does not load, no sound device) are reported in the game's own log.
    /// </summary>
    public static void Quiet() => Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
}
