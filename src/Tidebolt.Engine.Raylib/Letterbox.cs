using System.Numerics;

namespace Tidebolt.Engine.Raylib;

/// <summary>Fits the game view into a window of any shape: centred, in the view's own shape, black bars around it.</summary>
public static class Letterbox
{
    /// <summary>The view's rectangle in window pixels: the largest one of the view's shape that fits, centred.</summary>
    public static (int X, int Y, int Width, int Height) Fit(int windowWidth, int windowHeight, int aspectWidth, int aspectHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return (0, 0, 0, 0);
        }
        var height = Math.Min(windowHeight, (int)((long)windowWidth * aspectHeight / aspectWidth));
        var width = Math.Min(windowWidth, (int)Math.Round(height * (double)aspectWidth / aspectHeight, MidpointRounding.AwayFromZero));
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
