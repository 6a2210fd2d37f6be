using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Loading;

namespace Tidebolt.Scripts;

/// <summary>
/// Draws one line of text from one picture per digit or capital letter, centred in a rectangle and as tall as it.
/// Lower-case letters use the capital pictures; a character that has no picture by design (a space, a plus sign)
/// leaves a gap of <see cref="GAP"/> times the height. A text one of whose letters or digits has lost its picture
/// (a damaged install) is drawn whole in the engine's built-in font instead, so it stays readable.
/// </summary>
public static class BitmapFont
{
    public const string GLYPH_PATH = "Sprites/font/";

    /// <summary>Space between two glyphs, as a fraction of the line height.</summary>
    public const float SPACING = 0.04f;

    /// <summary>Width of a character without a glyph, as a fraction of the line height.</summary>
    public const float GAP = 0.35f;

    /// <summary>About how wide a character of the built-in font is, as a fraction of the line height.</summary>
    private const float BUILT_IN_WIDTH = 0.6f;

    private const string GLYPH_SET = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    private static readonly HostStatic<Dictionary<char, Texture?>> s_glyphs = new(() => []);
    private static readonly HostStatic<bool> s_loaded = new(() => false);

    /// <summary>Styles for the built-in font, one per size and alignment, and texts in capitals: made once, not in every pass.</summary>
    private static readonly HostStatic<Dictionary<(int Size, TextAnchor Anchor), GuiStyle>> s_fallbackStyles = new(() => []);
    private static readonly HostStatic<Dictionary<string, string>> s_capitals = new(() => new(StringComparer.Ordinal));

    /// <summary>Distinct texts kept in capitals before that table starts over; a score counting up makes new ones slowly.</summary>
    private const int MAX_CAPITALS = 256;

    /// <summary>Fills the glyph table on first use; a picture that is missing then stays missing.</summary>
    public static void EnsureLoaded()
    {
        if (s_loaded.Value)
        {
            return;
        }
        s_loaded.Value = true;
        var glyphs = s_glyphs.Value;
        foreach (var c in GLYPH_SET)
        {
            glyphs[c] = Resources.LoadTexture(GLYPH_PATH + c);
        }
    }

    /// <summary>The picture of <paramref name="c"/> as given, or null when it has none.</summary>
    public static Texture? GetGlyph(char c) => s_glyphs.Value.TryGetValue(c, out var texture) ? texture : null;

    /// <summary>Draws the line centred horizontally in <paramref name="rect"/>, every glyph as tall as it.</summary>
    public static void Draw(Rect rect, string? text, Color tint) => DrawAligned(rect, text, tint, TextAnchor.MiddleCenter);

    /// <summary>Draws the line so that it ends at the right edge of <paramref name="rect"/>.</summary>
    public static void DrawRight(Rect rect, string? text, Color tint) => DrawAligned(rect, text, tint, TextAnchor.MiddleRight);

    /// <summary>Draws the line so that it starts at the left edge of <paramref name="rect"/>.</summary>
    /// <remarks>The line is as tall as the rectangle, so its top-left anchor is its middle-left one.</remarks>
    public static void DrawLeft(Rect rect, string? text, Color tint) => DrawAligned(rect, text, tint, TextAnchor.UpperLeft);

    /// <summary>How wide the line is drawn for each pixel of height: for fitting a text of any length into a box.</summary>
    public static float WidthPerHeight(string text)
    {
        EnsureLoaded();
        var glyphs = s_glyphs.Value;
        return LacksAPicture(glyphs, text) ? BUILT_IN_WIDTH * text.Length : Measure(glyphs, text, 1f);
    }

    private static void DrawAligned(Rect rect, string? text, Color tint, TextAnchor anchor)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        EnsureLoaded();
        var glyphs = s_glyphs.Value;
        if (LacksAPicture(glyphs, text))
        {
            DrawBuiltIn(rect, text, tint, anchor);
            return;
        }
        var penX = anchor switch
        {
            TextAnchor.UpperLeft => rect.X,
            TextAnchor.MiddleRight => rect.X + rect.Width - Measure(glyphs, text, rect.Height),
            _ => rect.X + (rect.Width - Measure(glyphs, text, rect.Height)) * 0.5f,
        };
        DrawLine(glyphs, text, penX, rect, tint);
    }

    private static bool HasLowerCase(string text)
    {
        foreach (var c in text)
        {
            if (char.IsAsciiLetterLower(c))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether a letter or digit of the text has no picture.</summary>
    private static bool LacksAPicture(Dictionary<char, Texture?> glyphs, string text)
    {
        foreach (var c in text)
        {
            if (char.IsAsciiLetterOrDigit(c) && Glyph(glyphs, c) is null)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The text in the engine's built-in font, as tall as the rectangle, in capitals like the glyphs.</summary>
    private static void DrawBuiltIn(Rect rect, string text, Color tint, TextAnchor anchor)
    {
        var size = Math.Max(1, (int)MathF.Round(rect.Height));
        var styles = s_fallbackStyles.Value;
        if (!styles.TryGetValue((size, anchor), out var style))
        {
            style = new GuiStyle { FontSize = size, Alignment = anchor, TextColor = Color.White };
            styles.Add((size, anchor), style);
        }
        var shown = text;
        var capitals = s_capitals.Value;
        if (HasLowerCase(text) && !capitals.TryGetValue(text, out shown))
        {
            if (capitals.Count >= MAX_CAPITALS)
            {
                capitals.Clear();
            }
            shown = text.ToUpperInvariant();
            capitals.Add(text, shown);
        }
        var saved = Gui.Color;
        Gui.Color = tint;
        Gui.Label(rect, shown, style);
        Gui.Color = saved;
    }

    /// <summary>Width of the line at height <paramref name="h"/>: glyphs and gaps with the spacing between them.</summary>
    private static float Measure(Dictionary<char, Texture?> glyphs, string text, float h)
    {
        var spacing = SPACING * h;
        var sum = 0f;
        foreach (var c in text)
        {
            sum += Glyph(glyphs, c) is { } glyph ? GlyphWidth(glyph, h) + spacing : GAP * h;
        }
        return MathF.Max(0f, sum - spacing);
    }

    private static void DrawLine(Dictionary<char, Texture?> glyphs, string text, float penX, Rect rect, Color tint)
    {
        var h = rect.Height;
        var spacing = SPACING * h;
        var saved = Gui.Color;
        Gui.Color = tint;
        foreach (var c in text)
        {
            if (Glyph(glyphs, c) is not { } glyph)
            {
                penX += GAP * h;
                continue;
            }
            var gw = GlyphWidth(glyph, h);
            Gui.DrawTexture(new Rect(penX, rect.Y, gw, h), glyph);
            penX += gw + spacing;
        }
        Gui.Color = saved;
    }

    /// <summary>The glyph a character is drawn with: culture-independent upper case, one character at a time.</summary>
    private static Texture? Glyph(Dictionary<char, Texture?> glyphs, char c) =>
        glyphs.TryGetValue(char.ToUpperInvariant(c), out var texture) ? texture : null;

    private static float GlyphWidth(Texture glyph, float h) => h * ((float)glyph.Width / glyph.Height);
}
