using System.Globalization;

namespace Tidebolt.Scripts;

/// <summary>
/// A screen text made of a number between a fixed prefix and suffix. Each number's text is made once and kept (up
/// to <see cref="KEPT"/> of them), so a score counting up run after run makes no new text.
/// </summary>
public sealed class NumberText(string prefix, string suffix)
{
    private const int KEPT = 1024;

    private readonly Dictionary<int, string> made = [];
    private int value;
    private string? text;

    public string For(int number)
    {
        if (text is not null && number == value)
        {
            return text;
        }
        value = number;
        if (!made.TryGetValue(number, out text))
        {
            text = prefix + number.ToString(CultureInfo.InvariantCulture) + suffix;
            if (made.Count < KEPT)
            {
                made[number] = text;
            }
        }
        return text;
    }
}
