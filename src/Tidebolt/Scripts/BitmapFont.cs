using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Loading;
using Tidebolt.Scripts.Screens;

namespace Tidebolt.Scripts;

/// <summary>
/// Draws one line of text from one picture per digit or capital letter, centred in a rectangle and as tall as it.
/// Lower-case letters use the capital pictures and a space leaves a gap of <see cref="GAP"/> times the height. Any
/// other character (a plus sign, a question mark, a slash) is lettered from the game's font in the pictures' style,
/// white inside a navy outline over a soft shadow, so that no character a player reads is lost; only
/// <see cref="DrawGlyphsOnly"/> leaves such a character as a gap, for the one text whose plus sign is a gap by design.
/// A text one of whose letters or digits has lost its picture (a damaged install) is drawn whole in the engine's
/// built-in font instead, so it stays readable.
/// </summary>
public static class BitmapFont
{
    public const string GLYPH_PATH = "Sprites/font/";

    /// <summary>Space between two glyphs, as a fraction of the line height.</summary>
    public const float SPACING = 0.04f;

    /// <summary>Width of a space (and of a character left out), as a fraction of the line height.</summary>
    public const float GAP = 0.35f;

    /// <summary>About how wide a character of the built-in font is, as a fraction of the line height.</summary>
    private const float BUILT_IN_WIDTH = 0.6f;

    public const string GLYPH_SET = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    // Where the glyph pictures' capitals stand, as shares of the line height (their cap height is 0.632 of it, their
    // baseline 0.716 down), and the font's line that puts its capitals there: its size and its top.
    private const float LETTER_SIZE = 1.01f;
    private const float LETTER_TOP = -0.089f;

    // The glyph pictures' navy outline and the offset of their shadow, as shares of the line height.
    private const float OUTLINE = 7f / 128f;
    private const float SHADOW = 5f / 128f;
    private const float SHADOW_ALPHA = 0.6f;
    private static readonly Color Navy = new(0x14 / 255f, 0x1C / 255f, 0x3A / 255f, 1f);

    /// <summary>The outline's ring of offsets, as shares of its width.</summary>
    private static readonly (float X, float Y)[] Ring = [(1f, 0f), (-1f, 0f), (0f, 1f), (0f, -1f), (0.71f, 0.71f), (-0.71f, 0.71f), (0.71f, -0.71f), (-0.71f, -0.71f)];

    /// <summary>The texts of single characters, so that lettering one allocates nothing.</summary>
    private static readonly string[] s_ascii = [.. Enumerable.Range(0, 128).Select(i => ((char)i).ToString())];

    private static readonly HostStatic<Dictionary<char, Texture?>> s_glyphs = new(() => []);
    private static readonly HostStatic<bool> s_loaded = new(() => false);

    /// <summary>Styles for the built-in font, one per size and alignment, and texts in capitals: made once, not in every pass.</summary>
    private static readonly HostStatic<Dictionary<(int Size, TextAnchor Anchor), GuiStyle>> s_fallbackStyles = new(() => []);
    private static readonly HostStatic<Dictionary<int, GuiStyle>> s_letterStyles = new(() => []);
    private static readonly HostStatic<Dictionary<string, string>> s_capitals = new(() => new(StringComparer.Ordinal));
    private static readonly HostStatic<Dictionary<char, string>> s_others = new(() => []);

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
    public static void Draw(Rect rect, string? text, Color tint) => DrawAligned(rect, text, tint, TextAnchor.MiddleCenter, lettered: true);

    /// <summary>Draws the line so that it ends at the right edge of <paramref name="rect"/>.</summary>
    public static void DrawRight(Rect rect, string? text, Color tint) => DrawAligned(rect, text, tint, TextAnchor.MiddleRight, lettered: true);

    /// <summary>Draws the line so that it starts at the left edge of <paramref name="rect"/>.</summary>
    /// <remarks>The line is as tall as the rectangle, so its top-left anchor is its middle-left one.</remarks>
    public static void DrawLeft(Rect rect, string? text, Color tint) => DrawAligned(rect, text, tint, TextAnchor.UpperLeft, lettered: true);

    /// <summary>
    /// Draws the line centred with its pictures alone: every character without one is a gap, as the shop's reward
    /// text ("+100") is drawn, its plus sign a gap by design.
    /// </summary>
    public static void DrawGlyphsOnly(Rect rect, string? text, Color tint) => DrawAligned(rect, text, tint, TextAnchor.MiddleCenter, lettered: false);

    /// <summary>How wide the line is drawn for each pixel of height: for fitting a text of any length into a box.</summary>
    public static float WidthPerHeight(string text)
    {
        EnsureLoaded();
        var glyphs = s_glyphs.Value;
        return LacksAPicture(glyphs, text) ? BUILT_IN_WIDTH * text.Length : Measure(glyphs, text, 1f, lettered: true);
    }

    private static void DrawAligned(Rect rect, string? text, Color tint, TextAnchor anchor, bool lettered)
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
            TextAnchor.MiddleRight => rect.X + rect.Width - Measure(glyphs, text, rect.Height, lettered),
            _ => rect.X + (rect.Width - Measure(glyphs, text, rect.Height, lettered)) * 0.5f,
        };
        DrawLine(glyphs, text, penX, rect, tint, lettered);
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

    /// <summary>Width of the line at height <paramref name="h"/>: glyphs, lettered characters and gaps with the spacing between them.</summary>
    private static float Measure(Dictionary<char, Texture?> glyphs, string text, float h, bool lettered)
    {
        var spacing = SPACING * h;
        var sum = 0f;
        foreach (var c in text)
        {
            if (Glyph(glyphs, c) is { } glyph)
            {
                sum += GlyphWidth(glyph, h) + spacing;
            }
            else if (lettered && c != ' ')
            {
                sum += LetterWidth(c) * h + spacing;
            }
            else
            {
                sum += GAP * h;
            }
        }
        return MathF.Max(0f, sum - spacing);
    }

    /// <summary>
    /// The glyphs first, then the lettered characters in their places, so that a line changes from the pictures'
    /// texture to the font's at most once.
    /// </summary>
    private static void DrawLine(Dictionary<char, Texture?> glyphs, string text, float startX, Rect rect, Color tint, bool lettered)
    {
        var h = rect.Height;
        var spacing = SPACING * h;
        var saved = Gui.Color;
        Gui.Color = tint;
        var penX = startX;
        var letters = false;
        foreach (var c in text)
        {
            if (Glyph(glyphs, c) is { } glyph)
            {
                var gw = GlyphWidth(glyph, h);
                Gui.DrawTexture(new Rect(penX, rect.Y, gw, h), glyph);
                penX += gw + spacing;
            }
            else if (lettered && c != ' ')
            {
                letters = true;
                penX += LetterWidth(c) * h + spacing;
            }
            else
            {
                penX += GAP * h;
            }
        }
        penX = startX;
        foreach (var c in letters ? text : "")
        {
            if (Glyph(glyphs, c) is { } glyph)
            {
                penX += GlyphWidth(glyph, h) + spacing;
            }
            else if (c != ' ')
            {
                var lw = LetterWidth(c) * h;
                DrawLetter(c, new Rect(penX, rect.Y, lw, h), tint);
                penX += lw + spacing;
            }
            else
            {
                penX += GAP * h;
            }
        }
        Gui.Color = saved;
    }

    /// <summary>
    /// One character from the game's font over its box, its capitals where the pictures' capitals stand: the shadow,
    /// the navy outline all round, then the character itself under the tint, as the pictures are drawn.
    /// </summary>
    private static void DrawLetter(char c, Rect box, Color tint)
    {
        var h = box.Height;
        var size = Math.Max(1, (int)MathF.Round(LETTER_SIZE * h));
        var styles = s_letterStyles.Value;
        if (!styles.TryGetValue(size, out var style))
        {
            style = new GuiStyle { FontSize = size, Alignment = TextAnchor.MiddleCenter };
            styles.Add(size, style);
        }
        style.Font = GameUI.GameFont;
        var line = new Rect(box.X, box.Y + LETTER_TOP * h, box.Width, size);
        // In capitals, as the glyphs are.
        var text = TextOf(char.ToUpperInvariant(c));
        var outline = OUTLINE * h;
        var ink = new Color(Navy.R * tint.R, Navy.G * tint.G, Navy.B * tint.B, tint.A);
        Gui.Color = Color.White;
        style.TextColor = ink with { A = SHADOW_ALPHA * tint.A };
        var shadow = line.Offset(SHADOW * h, SHADOW * h);
        for (var i = 0; i < 4; i++)
        {
            Gui.Label(shadow.Offset(Ring[i].X * outline, Ring[i].Y * outline), text, style);
        }
        style.TextColor = ink;
        foreach (var (x, y) in Ring)
        {
            Gui.Label(line.Offset(x * outline, y * outline), text, style);
        }
        style.TextColor = tint;
        Gui.Label(line, text, style);
    }

    /// <summary>
    /// How wide a lettered character's box is, as a share of the line height: its advance in the game's font at
    /// that size and the width of its outline.
    /// </summary>
    private static float LetterWidth(char c) => c switch
    {
        '+' or '=' or '#' or '×' or '<' or '>' => 0.78f,
        '?' => 0.58f,
        '/' or '\\' or ':' or ';' or '.' or ',' or '\'' or '|' => 0.42f,
        '-' or '!' or '(' or ')' or '[' or ']' => 0.46f,
        '%' or '&' or '@' => 0.92f,
        _ => 0.78f,
    };

    private static string TextOf(char c)
    {
        if (c < s_ascii.Length)
        {
            return s_ascii[c];
        }
        var others = s_others.Value;
        if (!others.TryGetValue(c, out var text))
        {
            text = c.ToString();
            others.Add(c, text);
        }
        return text;
    }

    /// <summary>The glyph a character is drawn with: culture-independent upper case, one character at a time.</summary>
    private static Texture? Glyph(Dictionary<char, Texture?> glyphs, char c) =>
        glyphs.TryGetValue(char.ToUpperInvariant(c), out var texture) ? texture : null;

    private static float GlyphWidth(Texture glyph, float h) => h * ((float)glyph.Width / glyph.Height);
}
