using System.Globalization;

namespace Tidebolt.Scripts;

/// <summary>
/// A screen text made of a number between a fixed prefix and suffix. Each number's text is made once and kept (up
/// to <see cref="KEPT"/> of them), so a score counting up run after run makes no new text; a bare number's text comes
/// from one table made at start, so even a first run's score counting up makes none.
/// </summary>
public sealed class NumberText(string prefix, string suffix)
{
    private const int KEPT = 1024;

    /// <summary>The texts of 0 to <see cref="KEPT"/> − 1, shared by every bare number shown.</summary>
    private static readonly string[] s_bare = MakeBare();

    private readonly Dictionary<int, string> made = [];
    private readonly bool bare = prefix.Length == 0 && suffix.Length == 0;
    private int value;
    private string? text;

    public string For(int number)
    {
        if (text is not null && number == value)
        {
            return text;
        }
        value = number;
        if (bare && (uint)number < KEPT)
        {
            text = s_bare[number];
        }
        else if (!made.TryGetValue(number, out text))
        {
            text = prefix + number.ToString(CultureInfo.InvariantCulture) + suffix;
            if (made.Count < KEPT)
            {
                made[number] = text;
            }
        }
        return text;
    }

    private static string[] MakeBare()
    {
        var texts = new string[KEPT];
        for (var i = 0; i < KEPT; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        }
        return texts;
    }
}
