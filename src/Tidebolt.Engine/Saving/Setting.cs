using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tidebolt.Engine.Saving;

/// <summary>What a setting reads when its file holds a number it may not: the nearest one it may, or its default.</summary>
public enum OutOfRange
{
    Nearest,
    Default,
}

/// <summary>
/// One setting of the settings file, declared once: its key, its default and the whole numbers it may hold. The file
/// keeps numbers; a number the setting may not hold reads as the nearest it may or as its default, with one warning
/// (<see cref="SettingsStore.Get{T}"/>), and stays in the file as it was until the setting is changed.
/// </summary>
public abstract class Setting
{
    private protected Setting(string key, int defaultNumber, OutOfRange outOfRange)
    {
        Key = key;
        DefaultNumber = defaultNumber;
        OutOfRange = outOfRange;
        if (!Allows(defaultNumber))
        {
            throw new ArgumentOutOfRangeException(nameof(defaultNumber), defaultNumber, $"the default of \"{key}\" is not one of its values ({Range})");
        }
    }

    public string Key { get; }

    public int DefaultNumber { get; }

    public OutOfRange OutOfRange { get; }

    /// <summary>What the setting may hold, for a log line: "0 to 100", "100, 125 or 150".</summary>
    public abstract string Range { get; }

    public abstract bool Allows(int number);

    /// <summary>The number a stored one reads as: itself when allowed, else the nearest allowed or the default.</summary>
    public int Take(int number) => Allows(number) ? number : OutOfRange == OutOfRange.Nearest ? Nearest(number) : DefaultNumber;

    /// <summary>The allowed number nearest to <paramref name="number"/>, the lower of two as near.</summary>
    protected virtual int Nearest(int number) => DefaultNumber;

    private protected static string Text(int number) => number.ToString(CultureInfo.InvariantCulture);

    /// <summary>"1", "1 or 2", "0, 1 or 2".</summary>
    private protected static string Listed(int[] numbers) => numbers.Length == 1
        ? Text(numbers[0])
        : $"{string.Join(", ", numbers[..^1].Select(Text))} or {Text(numbers[^1])}";
}

/// <summary>A setting read as a <typeparamref name="T"/>: a number, a switch, one of a list of choices.</summary>
public abstract class Setting<T> : Setting
    where T : struct
{
    private protected Setting(string key, int defaultNumber, OutOfRange outOfRange)
        : base(key, defaultNumber, outOfRange)
    {
    }

    public T Default => FromNumber(DefaultNumber);

    /// <summary>The value of an allowed number.</summary>
    public abstract T FromNumber(int number);

    /// <summary>The number that keeps <paramref name="value"/>.</summary>
    public abstract int ToNumber(T value);
}

/// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, such as a volume in per cent.</summary>
public sealed class NumberSetting(string key, int defaultValue, int min, int max, OutOfRange outOfRange = OutOfRange.Nearest)
    : Setting<int>(key, defaultValue, outOfRange)
{
    public int Min => min;

    public int Max => max;

    public override string Range => $"{Text(min)} to {Text(max)}";

    public override bool Allows(int number) => number >= min && number <= max;

    public override int FromNumber(int number) => number;

    public override int ToNumber(int value) => value;

    protected override int Nearest(int number) => Math.Clamp(number, min, max);
}

/// <summary>One of a few whole numbers, such as a size in per cent: 100, 125 or 150.</summary>
public sealed class ChoiceSetting(string key, int defaultValue, params int[] choices)
    : Setting<int>(key, defaultValue, OutOfRange.Nearest)
{
    public IReadOnlyList<int> Choices => choices;

    public override string Range => Listed(choices);

    public override bool Allows(int number) => Array.IndexOf(choices, number) >= 0;

    public override int FromNumber(int number) => number;

    public override int ToNumber(int value) => value;

    protected override int Nearest(int number)
    {
        var nearest = choices[0];
        foreach (var c in choices)
        {
            var (d, best) = (Math.Abs((long)c - number), Math.Abs((long)nearest - number));
            if (d < best || (d == best && c < nearest))
            {
                nearest = c;
            }
        }
        return nearest;
    }
}

/// <summary>On or off, kept as 1 or 0; any other number reads as the default.</summary>
public sealed class SwitchSetting(string key, bool defaultValue)
    : Setting<bool>(key, defaultValue ? 1 : 0, OutOfRange.Default)
{
    public override string Range => "0 or 1";

    public override bool Allows(int number) => number is 0 or 1;

    public override bool FromNumber(int number) => number == 1;

    public override int ToNumber(bool value) => value ? 1 : 0;
}

/// <summary>One of an enumeration's named values, kept as its number; any other number reads as the default.</summary>
public sealed class EnumSetting<TEnum>(string key, TEnum defaultValue)
    : Setting<TEnum>(key, Unsafe.BitCast<TEnum, int>(defaultValue), OutOfRange.Default)
    where TEnum : struct, Enum
{
    private static readonly int[] s_numbers = [.. Enum.GetValues<TEnum>().Select(v => Unsafe.BitCast<TEnum, int>(v)).Order()];

    public override string Range => Listed(s_numbers);

    public override bool Allows(int number) => Array.BinarySearch(s_numbers, number) >= 0;

    public override TEnum FromNumber(int number) => Unsafe.BitCast<int, TEnum>(number);

    public override int ToNumber(TEnum value) => Unsafe.BitCast<TEnum, int>(value);
}
