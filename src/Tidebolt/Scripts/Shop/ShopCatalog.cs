using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Loading;
using Tidebolt.Leaderboard.Contracts;

namespace Tidebolt.Scripts.Shop;

public enum ShopCategory
{
    Character = 0,

    /// <summary>The seaweed styles of the kelp columns.</summary>
    Powerbar = 1,
    Trail = 2,
    Background = 3,
    Consumable = 4,
}

/// <summary>One catalogue entry, fixed at construction and shared by every caller.</summary>
public sealed class ShopItem
{
    public ShopItem(string id, string displayName, ShopCategory category, int price, string spritePath, bool isDefault)
    {
        Id = id;
        DisplayName = displayName;
        Category = category;
        Price = price;
        SpritePath = spritePath;
        IsDefault = isDefault;
    }

    /// <summary>Unique within a category; "jelly", "rainbow", "ice" and "gold" appear in two.</summary>
    public string Id { get; }
    public string DisplayName { get; }

    /// <summary>The name as the screens write it, in capitals; made once.</summary>
    public string ShownName => field ??= DisplayName.ToUpperInvariant();
    public ShopCategory Category { get; }
    public int Price { get; }

    /// <summary>Resource path of the picture; empty for the default trail.</summary>
    public string SpritePath { get; }
    public bool IsDefault { get; }
}

/// <summary>
/// Everything the shop can sell or hand out: the fixed fish, seaweed styles and trails, then the backgrounds found in
/// "Sprites/levels" when the list is first needed.
/// </summary>
public static class ShopCatalog
{
    public const string DEFAULT_BACKGROUND_KEY = "tidebolt_default";
    public const int BACKGROUND_PRICE = 150;
    public const string BACKGROUND_FOLDER = "Sprites/levels";

    private const string VERTICAL_PREFIX = "vertical_mobile_game_background_916_portrait_";
    private const string CARTOON_PREFIX = "cartoon_";
    private const int MAX_NAME_LENGTH = 10;

    public static readonly IReadOnlyList<ShopItem> STATIC_ITEMS = BuildStaticItems();

    public static readonly IReadOnlyList<string> EXCLUDED_BG_KEYS =
    [
        "kitchen", "bathroom", "movie_theater", "tiki_bar", "subway", "mad_scientist", "clock_tower", "cruise_ship", "pirate_ship",
    ];

    public static readonly IReadOnlyList<(string Fragment, string DisplayName)> NAME_OVERRIDES =
    [
        ("wideangle", "Classroom"),
        ("cozy_dark_bedroom", "Bedroom"),
        ("bedroom_default", "Bedroom"),
        ("cozy_bedroom", "Bedroom 2"),
        ("whimsical_candy", "Candyland"),
        ("whimsical_toy", "Toy Store"),
        ("retro_80s_pizza", "Diner"),
        ("las_vegas_casino", "Casino"),
        ("greasy_auto", "Garage"),
        ("80s_arcade", "Arcade"),
        ("tall_narrow_office", "Office"),
        ("late_office", "Office"),
        ("airport", "Airport"),
        ("donut", "Donuts"),
        ("concrete_nuclear", "Nuclear"),
        ("24hour_gym", "Gym"),
        ("dark_creepy", "Basement"),
        ("japanese_sushi", "Sushi"),
        ("night_club", "Club"),
        ("data_center", "Servers"),
        ("server_corridor", "Servers 2"),
        ("gothic_vampire", "Castle"),
        ("industrial_power", "Power"),
        ("medieval_stone", "Dungeon"),
        ("overgrown_greenhouse", "Jungle"),
        ("retro_bowling", "Bowling"),
        ("comic_book", "Comics"),
        ("tokyo_anime", "Tokyo"),
        ("towering_ancient", "Ancient"),
    ];

    /// <summary>Words skipped when a background is named after the first telling word of its key.</summary>
    private static readonly HashSet<string> FillerWords = new(StringComparer.Ordinal)
    {
        "a", "an", "the", "tall", "dark", "retro", "cozy", "latenight", "late", "night", "vivid", "rich", "glossy",
        "classic", "bright", "fresh", "cool", "warm", "old", "new", "small", "big", "modern", "ancient", "neon", "lit",
        "style",
    };

    private static readonly HostStatic<List<ShopItem>?> s_cachedAll = new(() => null);
    private static readonly HostStatic<List<ShopItem>?> s_cachedBgs = new(() => null);

    /// <summary>The complete list; built on first use and the same list object until <see cref="InvalidateCache"/>.</summary>
    public static IReadOnlyList<ShopItem> AllItems
    {
        get
        {
            if (s_cachedAll.Value is null)
            {
                Rebuild();
            }
            return s_cachedAll.Value!;
        }
    }

    /// <summary>The first item with exactly this id (case-sensitive), whatever its category.</summary>
    public static ShopItem? GetById(string? id)
    {
        if (id is null)
        {
            return null;
        }
        var all = AllItems;
        for (var i = 0; i < all.Count; i++)
        {
            if (string.Equals(all[i].Id, id, StringComparison.Ordinal))
            {
                return all[i];
            }
        }
        return null;
    }

    /// <summary>The item of that category with exactly this id, or null.</summary>
    public static ShopItem? Find(ShopCategory cat, string? id)
    {
        if (id is null)
        {
            return null;
        }
        var all = AllItems;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].Category == cat && string.Equals(all[i].Id, id, StringComparison.Ordinal))
            {
                return all[i];
            }
        }
        return null;
    }

    /// <summary>A new list of the category's items in catalogue order.</summary>
    public static List<ShopItem> GetByCategory(ShopCategory cat)
    {
        var result = new List<ShopItem>();
        GetByCategory(cat, result);
        return result;
    }

    /// <summary>Refills <paramref name="into"/> with the category's items in catalogue order; for callers that run every frame.</summary>
    public static void GetByCategory(ShopCategory cat, List<ShopItem> into)
    {
        into.Clear();
        var all = AllItems;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].Category == cat)
            {
                into.Add(all[i]);
            }
        }
    }

    /// <summary>The item of the category that every player owns from the start, or null.</summary>
    public static ShopItem? GetDefault(ShopCategory cat)
    {
        var all = AllItems;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].Category == cat && all[i].IsDefault)
            {
                return all[i];
            }
        }
        return null;
    }

    /// <summary>Drops the cached list; the next access scans the background folder again.</summary>
    public static void InvalidateCache()
    {
        s_cachedAll.Value = null;
        s_cachedBgs.Value = null;
    }

    private static void Rebuild()
    {
        var all = new List<ShopItem>(STATIC_ITEMS);
        var backgrounds = BuildBackgroundItems();
        all.AddRange(backgrounds);
        s_cachedBgs.Value = backgrounds;
        s_cachedAll.Value = all;
    }

    /// <summary>
    /// One item per scene key found in the background folder. Names are walked in descending order, so of several
    /// pictures of one scene the one with the latest date suffix provides the picture.
    /// </summary>
    private static List<ShopItem> BuildBackgroundItems()
    {
        var result = new List<ShopItem>();
        var textures = Resources.LoadAllTextures(BACKGROUND_FOLDER);
        if (textures.Count == 0)
        {
            return result;
        }
        var sorted = new List<Texture>(textures);
        sorted.Sort(static (a, b) => string.Compare(b.Name, a.Name, StringComparison.InvariantCulture));
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var texture in sorted)
        {
            var key = ExtractSceneKey(texture.Name);
            if (IsExcluded(key))
            {
                continue;
            }
            if (key.Contains(',', StringComparison.Ordinal))
            {
                // The owned list is comma-separated without escaping: such an id would come back as two after a save.
                Log.Warn($"[Tidebolt] Background '{texture.Name}' skipped: a comma cannot be part of an item id");
                continue;
            }
            if (!used.Add(key))
            {
                continue;
            }
            var isDefault = string.Equals(key, DEFAULT_BACKGROUND_KEY, StringComparison.Ordinal);
            result.Add(new ShopItem(
                "bg_" + key,
                PrettifyKey(key),
                ShopCategory.Background,
                isDefault ? 0 : BACKGROUND_PRICE,
                BACKGROUND_FOLDER + "/" + texture.Name,
                isDefault));
        }
        return result;
    }

    private static bool IsExcluded(string key)
    {
        var lower = key.ToLowerInvariant();
        foreach (var excluded in EXCLUDED_BG_KEYS)
        {
            if (lower.Contains(excluded, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Cuts a date suffix ("-2026…", else "-2025…") from a texture name; one at the very start does not count.</summary>
    public static string ExtractSceneKey(string? texName)
    {
        if (string.IsNullOrEmpty(texName))
        {
            return texName ?? "";
        }
        var i = texName.IndexOf("-2026", StringComparison.Ordinal);
        if (i <= 0)
        {
            i = texName.IndexOf("-2025", StringComparison.Ordinal);
        }
        return i <= 0 ? texName : texName[..i];
    }

    /// <summary>A short display name for a background key.</summary>
    public static string PrettifyKey(string key)
    {
        var lower = key.ToLowerInvariant();
        foreach (var (fragment, name) in NAME_OVERRIDES)
        {
            if (lower.Contains(fragment, StringComparison.Ordinal))
            {
                return name;
            }
        }
        if (lower.StartsWith(CARTOON_PREFIX, StringComparison.Ordinal))
        {
            return "Cartoon " + key[CARTOON_PREFIX.Length..];
        }
        if (key.StartsWith(VERTICAL_PREFIX, StringComparison.Ordinal))
        {
            key = key[VERTICAL_PREFIX.Length..];
        }
        var taken = key;
        foreach (var word in key.Split('_'))
        {
            if (word.Length > 0 && !FillerWords.Contains(word.ToLowerInvariant()))
            {
                taken = word;
                break;
            }
        }
        if (taken.Length == 0)
        {
            return taken;
        }
        var pretty = taken[..1].ToUpperInvariant() + taken[1..].ToLowerInvariant();
        return pretty.Length <= MAX_NAME_LENGTH ? pretty : pretty[..(MAX_NAME_LENGTH - 1)] + ".";
    }

    private static List<ShopItem> BuildStaticItems()
    {
        var items = new List<ShopItem>
        {
            Fish("pip", 0, "pip"),
            Fish("hammer", 150, "hammerhead"),
            Fish("white", 400, "great_white"),
            Fish("puffer", 200, "puffer"),
            Fish("jelly", 200, "jellyfish"),
            Fish("eel", 200, "eel"),
            Fish("octopus", 250, "octopus"),
            Fish("seahorse", 250, "seahorse"),
            Fish("clown", 150, "clownfish"),
            Fish("lion", 350, "lionfish"),
            Fish("bluepuffer", 200, "bluepuffer"),
            Fish("angel", 300, "angelfish"),
            Fish("whale", 500, "whaleshark"),
            Fish("tiger", 500, "tigershark"),
            Fish("dolphin", 450, "bluedolphin"),
            Fish("hammer2", 300, "hammerhead2"),
            Fish("rainbow", 300, "rainbowfish"),
            Fish("mint", 200, "mintfish"),
            Fish("teal", 200, "tealfish"),
            Fish("blue", 200, "bluefish"),
            Fish("tropical", 300, "tropicalfish"),
            Fish("yellow", 200, "yellowfish"),

            new("neon", "Neon", ShopCategory.Powerbar, 0, "Sprites/platform_new", true),
            Seaweed("wood", "Wood", 100),
            Seaweed("bamboo", "Bamboo", 100),
            Seaweed("stone", "Stone", 150),
            Seaweed("cloud", "Cloud", 200),
            Seaweed("ice", "Ice", 200),
            Seaweed("chrome", "Chrome", 250),
            Seaweed("pixel", "Pixel", 300),
            Seaweed("slime", "Slime", 300),
            Seaweed("jelly", "Jelly", 350),
            Seaweed("sushi", "Sushi", 400),
            Seaweed("candy", "Candy", 400),
            Seaweed("hazard", "Hazard", 500),
            Seaweed("lava", "Lava", 500),
            Seaweed("neon_energy", "Energy", 600),
            Seaweed("plasma", "Plasma", 700),
            Seaweed("gold", "Gold", 800),
            Seaweed("hologram", "Hologram", 900),
            Seaweed("galaxy", "Galaxy", 1000),

            new("none", "No Trail", ShopCategory.Trail, 0, "", true),
            Trail("pink", "Pink", 100),
            Trail("smoke", "Smoke", 100),
            Trail("breeze", "Breeze", 150),
            Trail("ice", "Ice", 200),
            Trail("acid", "Acid", 200),
            Trail("rainbow", "Rainbow", 250),
            Trail("digital", "Digital", 300),
            Trail("toxic", "Toxic", 350),
            Trail("rose_gold", "Rose Gold", 400),
            Trail("fire", "Fire", 450),
            Trail("electric", "Electric", 500),
            Trail("laser", "Laser", 600),
            Trail("magic", "Magic", 700),
            Trail("gold", "Gold", 800),
            Trail("cosmic", "Cosmic", 1000),
        };
        return items;

        // The fish's names are the board's too, so they come from the one table both read.
        static ShopItem Fish(string id, int price, string picture) =>
            new(id, CatalogueFish.DisplayName(id), ShopCategory.Character, price, "Sprites/characters/" + picture, price == 0);

        static ShopItem Seaweed(string id, string name, int price) =>
            new(id, name, ShopCategory.Powerbar, price, "Sprites/powerbars/" + id, false);

        static ShopItem Trail(string id, string name, int price) =>
            new(id, name, ShopCategory.Trail, price, "Sprites/trails/" + id, false);
    }
}
