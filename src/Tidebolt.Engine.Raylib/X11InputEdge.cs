namespace Tidebolt.Engine.Raylib;

public enum X11InputSource : byte
{
    /// <summary>A mouse button: 1 left, 2 middle, 3 right, 4 to 7 wheel steps (up, down, left, right).</summary>
    Button,

    /// <summary>A key, named by its keysym.</summary>
    Key,
}

/// <summary>
/// One press or release. <see cref="Code"/> is the button number or the keysym; <see cref="Time"/> is when the reader
/// read it, on the caller's clock. For buttons, <see cref="X"/> and <see cref="Y"/> are where the pointer was then, in
/// pixels from the window's top-left corner; a release can lie outside the window. Keys leave them 0.
/// </summary>
public readonly record struct X11InputEdge(X11InputSource Source, uint Code, bool Pressed, double Time, int X, int Y);

/// <summary>The keysyms of the keys the game listens to (unshifted, as a keyboard map's first level gives them).</summary>
public static class X11Keysyms
{
    public const uint SPACE = 0x0020;
    public const uint W = 0x0077;
    public const uint RETURN = 0xff0d;
    public const uint UP = 0xff52;
}
