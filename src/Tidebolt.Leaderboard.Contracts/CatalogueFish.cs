namespace Tidebolt.Leaderboard.Contracts;

/// <summary>
/// The fish of the game's shop catalogue, by their ids and the names the shop shows: the only fish a run can be
/// swum with, the ones a report may name and the page shows. The game's catalogue lists the same fish.
/// </summary>
public static class CatalogueFish
{
    /// <summary>Every fish, in the catalogue's order.</summary>
    public static IReadOnlyList<(string Id, string Name)> All { get; } =
    [
        ("pip", "Pip"), ("hammer", "Hammer"), ("white", "White"), ("puffer", "Puffer"), ("jelly", "Jelly"),
        ("eel", "Eel"), ("octopus", "Octo"), ("seahorse", "Seahorse"), ("clown", "Clown"), ("lion", "Lion"),
        ("bluepuffer", "Blue Puff"), ("angel", "Angel"), ("whale", "Whale"), ("tiger", "Tiger"),
        ("dolphin", "Dolphin"), ("hammer2", "Baby Ham"), ("rainbow", "Rainbow"), ("mint", "Mint"), ("teal", "Teal"),
        ("blue", "Blue"), ("tropical", "Tropic"), ("yellow", "Yellow"),
    ];

    private static readonly Dictionary<string, string> Names = All.ToDictionary(f => f.Id, f => f.Name, StringComparer.Ordinal);

    public static bool IsFish(string? id) => id is not null && Names.ContainsKey(id);

    /// <summary>The shop's name of the fish; the id itself for one the catalogue no longer has.</summary>
    public static string DisplayName(string id) => Names.TryGetValue(id, out var name) ? name : id;
}
