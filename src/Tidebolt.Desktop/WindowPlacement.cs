using Tidebolt.Engine.Saving;

namespace Tidebolt.Desktop;

/// <summary>Where the window was and how large when the program last ended, kept in the settings.</summary>
public sealed record WindowPlacement((int Width, int Height)? Size, (int X, int Y)? Position, bool Fullscreen)
{
    public const string X_KEY = "windowX";
    public const string Y_KEY = "windowY";
    public const string WIDTH_KEY = "windowWidth";
    public const string HEIGHT_KEY = "windowHeight";
    public const string FULLSCREEN_KEY = "fullscreen";

    /// <summary>The remembered placement, or null when nothing was remembered; a size outside the accepted range is not one.</summary>
    public static WindowPlacement? Read(SettingsStore settings)
    {
        var (w, h) = (settings.GetInt(WIDTH_KEY), settings.GetInt(HEIGHT_KEY));
        var (x, y) = (settings.GetInt(X_KEY), settings.GetInt(Y_KEY));
        var fullscreen = settings.GetInt(FULLSCREEN_KEY) == 1;
        (int, int)? size = w is >= 1 and <= CommandLine.MAX_SIDE && h is >= 1 and <= CommandLine.MAX_SIDE ? (w.Value, h.Value) : null;
        (int, int)? position = x is { } px && y is { } py ? (px, py) : null;
        return size is null && position is null && !fullscreen ? null : new WindowPlacement(size, position, fullscreen);
    }

    /// <summary>Keeps the window's placement as a window (its size before fullscreen) and whether it is fullscreen.</summary>
    public static void Write(SettingsStore settings, (int X, int Y, int Width, int Height) placement, bool fullscreen)
    {
        settings.SetInts([
            (X_KEY, placement.X),
            (Y_KEY, placement.Y),
            (WIDTH_KEY, placement.Width),
            (HEIGHT_KEY, placement.Height),
            (FULLSCREEN_KEY, fullscreen ? 1 : 0),
        ]);
    }
}
