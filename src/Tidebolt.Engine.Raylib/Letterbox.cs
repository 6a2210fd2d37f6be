using System.Numerics;

namespace Tidebolt.Engine.Raylib;

/// <summary>Fits the portrait game view into a window of any shape: centred, 9:16, black bars around it.</summary>
public static class Letterbox
{
    public const int ASPECT_WIDTH = 9;
    public const int ASPECT_HEIGHT = 16;

    /// <summary>The view's rectangle in window pixels: the largest 9:16 one that fits, centred.</summary>
    public static (int X, int Y, int Width, int Height) Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return (0, 0, 0, 0);
        }
        var height = Math.Min(windowHeight, (int)((long)windowWidth * ASPECT_HEIGHT / ASPECT_WIDTH));
        var width = Math.Min(windowWidth, (int)Math.Round(height * (double)ASPECT_WIDTH / ASPECT_HEIGHT, MidpointRounding.AwayFromZero));
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        return ((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>A window pixel as a view pixel; false when it lies on the bars.</summary>
    public static bool ToView((int X, int Y, int Width, int Height) view, Vector2 window, out Vector2 position)
    {
        position = new Vector2(window.X - view.X, window.Y - view.Y);
        return position.X >= 0 && position.Y >= 0 && position.X < view.Width && position.Y < view.Height;
    }
}
