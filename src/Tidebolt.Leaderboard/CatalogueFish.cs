using Tidebolt.Scripts.Shop;

namespace Tidebolt.Leaderboard;

/// <summary>The fish of the game's shop catalogue: the only ones a run can be swum with, by the names the shop shows.</summary>
public static class CatalogueFish
{
    private static readonly Dictionary<string, string> Names = ShopCatalog.STATIC_ITEMS
        .Where(item => item.Category == ShopCategory.Character)
        .ToDictionary(item => item.Id, item => item.DisplayName, StringComparer.Ordinal);

    public static bool IsFish(string? id) => id is not null && Names.ContainsKey(id);

    /// <summary>The shop's name of the fish; the id itself for one the catalogue no longer has.</summary>
    public static string DisplayName(string id) => Names.TryGetValue(id, out var name) ? name : id;
}
