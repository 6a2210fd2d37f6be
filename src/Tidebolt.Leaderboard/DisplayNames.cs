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

    public static string Next() => $"{Fish[RandomNumberGenerator.GetInt32(Fish.Count)]} {RandomNumberGenerator.GetInt32(10_000):D4}";
}
