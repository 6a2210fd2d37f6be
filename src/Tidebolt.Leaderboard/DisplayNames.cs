using System.Security.Cryptography;

namespace Tidebolt.Leaderboard;

/// <summary>
/// The names players are shown by: a fish from a fixed list and four digits, such as "Puffer 4821". Players never
/// type a name, so there is nothing to moderate.
/// </summary>
public static class DisplayNames
{
    public static readonly IReadOnlyList<string> Fish =
    [
        "Anchovy", "Angelfish", "Barracuda", "Betta", "Blenny", "Boxfish", "Bream", "Butterflyfish", "Cardinal",
        "Catfish", "Clownfish", "Cod", "Cowfish", "Damsel", "Dory", "Flounder", "Goby", "Grouper", "Grunt", "Guppy",
        "Haddock", "Halibut", "Herring", "Hogfish", "Jack", "Koi", "Lionfish", "Mackerel", "Mahi", "Manta", "Marlin",
        "Minnow", "Moray", "Mullet", "Parrotfish", "Perch", "Pike", "Pipefish", "Pollock", "Pompano", "Puffer",
        "Rainbowfish", "Sailfish", "Salmon", "Sardine", "Seahorse", "Snapper", "Sole", "Sunfish", "Surgeon",
        "Swordfish", "Tang", "Tarpon", "Tetra", "Triggerfish", "Trout", "Tuna", "Turbot", "Wahoo", "Wrasse",
    ];

    /// <summary>
    /// A name as a player may type it (any case, spaces around it or doubled) in the form the service gives it, or
    /// null when it is not a fish and four digits.
    /// </summary>
    public static string? Canonical(string typed)
    {
        var parts = typed.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts is not [var fish, var digits] || digits.Length != 4 || !digits.All(char.IsAsciiDigit))
        {
            return null;
        }
        var known = Fish.FirstOrDefault(f => string.Equals(f, fish, StringComparison.OrdinalIgnoreCase));
        return known is null ? null : $"{known} {digits}";
    }

    public static string Next() => $"{Fish[RandomNumberGenerator.GetInt32(Fish.Count)]} {RandomNumberGenerator.GetInt32(10_000):D4}";
}
