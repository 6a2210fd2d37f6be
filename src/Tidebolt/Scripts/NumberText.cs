using System.Globalization;

namespace Tidebolt;

/// <summary>A screen text made of a number between a fixed prefix and suffix, built again only when the number changes.</summary>
public sealed class NumberText(string prefix, string suffix)
{
    private int value;
    private string? text;

    public string For(int number)
    {
        if (text is null || number != value)
        {
            value = number;
            text = prefix + number.ToString(CultureInfo.InvariantCulture) + suffix;
        }
        return text;
    }
}
