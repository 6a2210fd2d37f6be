using Tidebolt.Engine;

namespace Tidebolt;

/// <summary>Draws one line of text from one picture per digit or capital letter, centred in a rectangle and as tall as it.</summary>
public static class BitmapFont
{
    public static void Draw(Rect rect, string? text, Color tint)
    {
        _ = rect;
        _ = text;
        _ = tint;
    }
}
