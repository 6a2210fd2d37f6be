using Tidebolt.Engine.Saving;
using Tidebolt.Scripts;

namespace Tidebolt.Desktop;

/// <summary>Where the window was and how large when the program last ended, kept in the settings.</summary>
public sealed record WindowPlacement((int Width, int Height)? Size, (int X, int Y)? Position, bool Fullscreen)
{
    /// <summary>
    /// The remembered placement, or null when nothing was remembered: a size with one side kept takes the other's
    /// default, a place needs both coordinates.
    /// </summary>
    public static WindowPlacement? Read(SettingsStore settings)
    {
        var (w, h) = (settings.Find(GameSettings.WindowWidth), settings.Find(GameSettings.WindowHeight));
        var (x, y) = (settings.Find(GameSettings.WindowX), settings.Find(GameSettings.WindowY));
        var fullscreen = settings.Get(GameSettings.Fullscreen);
        (int, int)? size = w is null && h is null ? null : (w ?? GameSettings.WindowWidth.Default, h ?? GameSettings.WindowHeight.Default);
        (int, int)? position = x is { } px && y is { } py ? (px, py) : null;
        return size is null && position is null && !fullscreen ? null : new WindowPlacement(size, position, fullscreen);
    }

    /// <summary>Keeps the window's placement as a window (its size before fullscreen) and whether it is fullscreen.</summary>
    public static void Write(SettingsStore settings, (int X, int Y, int Width, int Height) placement, bool fullscreen)
    {
        settings.Set([
            (GameSettings.WindowX, placement.X),
            (GameSettings.WindowY, placement.Y),
            (GameSettings.WindowWidth, placement.Width),
            (GameSettings.WindowHeight, placement.Height),
            (GameSettings.Fullscreen, GameSettings.Fullscreen.ToNumber(fullscreen)),
        ]);
    }
}
