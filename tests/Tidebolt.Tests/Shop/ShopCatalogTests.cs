/*
 * Pins down the shop catalogue: the fixed fish, seaweed and trail tables, the backgrounds found in
 * the Sprites/levels folder, and the two text helpers that turn a picture's name into a key and a
 * display name. Catalogue calls are static but depend on the current host, so those tests hold a
 * TestGame, unstarted, for as long as they query. Tests of backgrounds first fill a temporary
 * ResourceFolder and then create the game on it. The catalogue is cached after the first read
 * until InvalidateCache is called or another host takes over.
 */
using Tidebolt.Leaderboard.Contracts;
using Tidebolt.Scripts.Shop;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Shop;

public sealed class ShopCatalogTests
{
    /// <summary>
    /// The order matters, because the tests compare whole sequences. Ids are unique only within a
    /// category: "jelly" and "rainbow" here return in the seaweed and trail lists.
    /// </summary>
    private static readonly string[] FishIds =
    [
        "pip", "hammer", "white", "puffer", "jelly", "eel", "octopus", "seahorse", "clown", "lion", "bluepuffer", "angel",
        "whale", "tiger", "dolphin", "hammer2", "rainbow", "mint", "teal", "blue", "tropical", "yellow",
    ];

    private static readonly string[] SeaweedIds =
    [
        "neon", "wood", "bamboo", "stone", "cloud", "ice", "chrome", "pixel", "slime", "jelly", "sushi", "candy", "hazard",
        "lava", "neon_energy", "plasma", "gold", "hologram", "galaxy",
    ];

    private static readonly string[] TrailIds =
    [
        "none", "pink", "smoke", "breeze", "ice", "acid", "rainbow", "digital", "toxic", "rose_gold", "fire", "electric",
        "laser", "magic", "gold", "cosmic",
    ];

    /// <summary>
    /// Consumable has no fixed items, and Background is empty because the test's host is given no
    /// levels folder.
    /// </summary>
    public static TheoryData<ShopCategory, string[]> CategoryOrder => new()
    {
        { ShopCategory.Character, FishIds },
        { ShopCategory.Powerbar, SeaweedIds },
        { ShopCategory.Trail, TrailIds },
        { ShopCategory.Consumable, [] },
        { ShopCategory.Background, [] },
    };

    [Theory]
    [MemberData(nameof(CategoryOrder))]
    public void CategoriesListTheirItemsInTableOrder(ShopCategory category, string[] ids)
    {
        // The variable is not used again, but the host it creates must stay alive while the
        // catalogue is read.
        using var game = new TestGame(start: false);
        var items = ShopCatalog.GetByCategory(category);
        Assert.Equal(ids, items.Select(i => i.Id));
        Assert.All(items, i => Assert.Equal(category, i.Category));
        // GetByCategory builds a new list on each call, unlike AllItems, which hands out the
        // cached one.
        Assert.NotSame(items, ShopCatalog.GetByCategory(category));
    }

    [Fact]
    public void ShopSellsExactlyTheFishTheBoardAccepts()
    {
        using var game = new TestGame(start: false);
        // Ids and display names are compared pairwise and in order, so adding, renaming or moving
        // a fish in the shop needs the same change in the leaderboard's list.
        var shop = ShopCatalog.GetByCategory(ShopCategory.Character).Select(i => (i.Id, i.DisplayName));
        Assert.Equal(CatalogueFish.All, shop);
    }

    [Fact]
    public void CompleteListIsFishThenSeaweedThenTrails()
    {
        using var game = new TestGame(start: false);
        // Without background pictures the list is just the three tables joined: 22 fish, 19
        // seaweed styles and 16 trails, 57 items.
        Assert.Equal([.. FishIds, .. SeaweedIds, .. TrailIds], ShopCatalog.AllItems.Select(i => i.Id));
        Assert.Same(ShopCatalog.AllItems, ShopCatalog.AllItems);
    }

    [Theory]
    [InlineData("pip", ShopCategory.Character, "Pip", 0, "Sprites/characters/pip", true)]
    [InlineData("white", ShopCategory.Character, "White", 400, "Sprites/characters/great_white", false)]
    [InlineData("octopus", ShopCategory.Character, "Octo", 250, "Sprites/characters/octopus", false)]
    [InlineData("bluepuffer", ShopCategory.Character, "Blue Puff", 200, "Sprites/characters/bluepuffer", false)]
    [InlineData("hammer2", ShopCategory.Character, "Baby Ham", 300, "Sprites/characters/hammerhead2", false)]
    [InlineData("tropical", ShopCategory.Character, "Tropic", 300, "Sprites/characters/tropicalfish", false)]
    [InlineData("neon", ShopCategory.Powerbar, "Neon", 0, "Sprites/platform_new", true)]
    [InlineData("neon_energy", ShopCategory.Powerbar, "Energy", 600, "Sprites/powerbars/neon_energy", false)]
    [InlineData("galaxy", ShopCategory.Powerbar, "Galaxy", 1000, "Sprites/powerbars/galaxy", false)]
    [InlineData("none", ShopCategory.Trail, "No Trail", 0, "", true)]
    [InlineData("rose_gold", ShopCategory.Trail, "Rose Gold", 400, "Sprites/trails/rose_gold", false)]
    [InlineData("cosmic", ShopCategory.Trail, "Cosmic", 1000, "Sprites/trails/cosmic", false)]
    public void FixedItemsCarryTheirTableValues(string id, ShopCategory category, string name, int price, string path, bool isDefault)
    {
        using var game = new TestGame(start: false);
        // The search stays within the category because ids repeat between categories; Single also
        // fails if one category holds an id twice.
        var item = ShopCatalog.GetByCategory(category).Single(i => i.Id == id);
        Assert.Equal((name, price, path, isDefault), (item.DisplayName, item.Price, item.SpritePath, item.IsDefault));
    }

    [Fact]
    public void OnlyTheFirstItemOfEachCategoryIsFreeAndDefault()
    {
        using var game = new TestGame(start: false);
        // Background is left out because its default depends on the pictures in the folder. The
        // zero price of the three first items is checked by FixedItemsCarryTheirTableValues.
        foreach (var category in new[] { ShopCategory.Character, ShopCategory.Powerbar, ShopCategory.Trail })
        {
            var items = ShopCatalog.GetByCategory(category);
            Assert.True(items[0].IsDefault);
            Assert.All(items.Skip(1), i => Assert.False(i.IsDefault));
            Assert.All(items.Skip(1), i => Assert.True(i.Price > 0));
        }
    }

    [Theory]
    [InlineData("jelly", ShopCategory.Character, "Sprites/characters/jellyfish")]
    [InlineData("rainbow", ShopCategory.Character, "Sprites/characters/rainbowfish")]
    [InlineData("ice", ShopCategory.Powerbar, "Sprites/powerbars/ice")]
    [InlineData("gold", ShopCategory.Powerbar, "Sprites/powerbars/gold")]
    [InlineData("fire", ShopCategory.Trail, "Sprites/trails/fire")]
    [InlineData("Pip", null, null)]
    [InlineData("pip ", null, null)]
    [InlineData("", null, null)]
    public void GetByIdFindsTheFirstItemWithExactlyThatId(string id, ShopCategory? category, string? path)
    {
        using var game = new TestGame(start: false);
        // When several categories share an id, catalogue order decides: "jelly" gives the fish and
        // "ice" the seaweed, not the trail. Matching is by exact text, so "Pip" and "pip " find
        // nothing and both comparisons below are against null.
        var item = ShopCatalog.GetById(id);
        Assert.Equal(category, item?.Category);
        Assert.Equal(path, item?.SpritePath);
    }

    [Theory]
    [InlineData(ShopCategory.Character, "pip")]
    [InlineData(ShopCategory.Powerbar, "neon")]
    [InlineData(ShopCategory.Trail, "none")]
    [InlineData(ShopCategory.Background, null)]
    [InlineData(ShopCategory.Consumable, null)]
    public void GetDefaultWithoutBackgroundPictures(ShopCategory category, string? id)
    {
        using var game = new TestGame(start: false);
        // A category without a default item gives null rather than an exception.
        Assert.Equal(id, ShopCatalog.GetDefault(category)?.Id);
    }

    /// <summary>
    /// Holds the compared values of a background item; being a record, it compares by value, which
    /// lets Assert.Equal match whole lists.
    /// </summary>
    public sealed record Background(string Id, string Name, int Price, string Path, bool IsDefault);

    /// <summary>
    /// Each case pairs file names with the items they should give. A default picture comes first
    /// and costs 0. Two dated pictures of one scene give one item with the later date's path, so
    /// lagoon-2026-02-01 wins over lagoon-2025-10-01. The kitchen, pirate ship deck and bathroom
    /// pictures give no item, whatever their letter case, and neither does a name with a comma.
    /// </summary>
    public static TheoryData<string[], Background[]> BackgroundFolders => new()
    {
        {
            ["tidebolt_default", "kitchen_morning-2026-01-05", "anchor_bay-2025-11-02"],
            [
                new("bg_tidebolt_default", "Tidebolt", 0, "Sprites/levels/tidebolt_default", true),
                new("bg_anchor_bay", "Anchor", 150, "Sprites/levels/anchor_bay-2025-11-02", false),
            ]
        },
        {
            ["lagoon-2025-10-01", "lagoon-2026-02-01"],
            [new("bg_lagoon", "Lagoon", 150, "Sprites/levels/lagoon-2026-02-01", false)]
        },
        {
            ["Old_Pirate_Ship_Deck", "sunken_BATHROOM", "the_whimsical_toy_shop-2025-03-03", "coral_caves"],
            [
                new("bg_the_whimsical_toy_shop", "Toy Store", 150, "Sprites/levels/the_whimsical_toy_shop-2025-03-03", false),
                new("bg_coral_caves", "Coral", 150, "Sprites/levels/coral_caves", false),
            ]
        },
        {
            ["harbour,night", "harbour"],
            [new("bg_harbour", "Harbour", 150, "Sprites/levels/harbour", false)]
        },
        { [], [] },
    };

    [Theory]
    [MemberData(nameof(BackgroundFolders))]
    public void BackgroundsComeFromTheLevelsFolderAfterTheFixedItems(string[] textures, Background[] expected)
    {
        using var res = new ResourceFolder();
        foreach (var name in textures)
        {
            // The pictures must exist before the first catalogue query below, because that query
            // scans the folder and caches the result.
            res.Png("Sprites/levels/" + name, 90, 160);
        }
        using var game = new TestGame(res.Root, start: false);

        var found = ShopCatalog.GetByCategory(ShopCategory.Background);
        Assert.Equal(expected, found.Select(b => new Background(b.Id, b.DisplayName, b.Price, b.SpritePath, b.IsDefault)));
        // Backgrounds follow the fixed items in the complete list, so skipping the fixed count
        // must leave the same items in the same order.
        Assert.Equal(found, ShopCatalog.AllItems.Skip(ShopCatalog.STATIC_ITEMS.Count));
        // Where no default picture exists, both sides are null: an ordinary background is not
        // promoted to default.
        Assert.Equal(expected.FirstOrDefault(b => b.IsDefault)?.Id, ShopCatalog.GetDefault(ShopCategory.Background)?.Id);
    }

    [Fact]
    public void FolderIsScannedOnceUntilTheCacheIsDropped()
    {
        using var res = new ResourceFolder().Png("Sprites/levels/reef_garden");
        using var game = new TestGame(res.Root, start: false);
        // This first read scans the folder, which is why the picture written two lines further
        // down stays unseen.
        var first = ShopCatalog.AllItems;
        var garden = ShopCatalog.GetById("bg_reef_garden");
        res.Png("Sprites/levels/kelp_forest");

        Assert.Null(ShopCatalog.GetById("bg_kelp_forest"));
        Assert.Same(first, ShopCatalog.AllItems);

        ShopCatalog.InvalidateCache();
        Assert.NotSame(first, ShopCatalog.AllItems);
        Assert.NotNull(ShopCatalog.GetById("bg_kelp_forest"));
        // Dropping the cache creates new background objects even for unchanged pictures, while the
        // fixed items keep their identity. Code that holds a background item across
        // InvalidateCache holds an old object.
        Assert.NotSame(garden, ShopCatalog.GetById("bg_reef_garden"));
        Assert.Same(first[0], ShopCatalog.AllItems[0]);
    }

    [Fact]
    public void EveryHostBuildsItsOwnCatalogue()
    {
        // The first game is disposed before the second is created; a catalogue kept from it would
        // still contain bg_reef_garden.
        using (var res = new ResourceFolder().Png("Sprites/levels/reef_garden"))
        using (var game = new TestGame(res.Root, start: false))
        {
            Assert.NotNull(ShopCatalog.GetById("bg_reef_garden"));
        }
        using var empty = new TestGame(start: false);
        Assert.Null(ShopCatalog.GetById("bg_reef_garden"));
    }

    [Fact]
    public void BackgroundWithACommaIsLeftOutWithAWarning()
    {
        using var res = new ResourceFolder().Png("Sprites/levels/harbour,night");
        using var game = new TestGame(res.Root, start: false);
        // The saved list of owned ids is split at commas, so an id containing one could not be
        // read back as a single item.
        Assert.Empty(ShopCatalog.GetByCategory(ShopCategory.Background));
        Assert.True(game.Logged("[Tidebolt] Background 'harbour,night' skipped"));
    }

    [Theory]
    [InlineData("anchor_bay-2025-11-02", "anchor_bay")]
    [InlineData("lagoon-2026-02-01", "lagoon")]
    [InlineData("reef-2025-01-01-2026-02-02", "reef-2025-01-01")]
    [InlineData("-2026-01-01", "-2026-01-01")]
    [InlineData("-2025-01-01", "-2025-01-01")]
    [InlineData("-2026x-2025y", "-2026x")]
    [InlineData("plain_reef", "plain_reef")]
    [InlineData("reef-2024-01-01", "reef-2024-01-01")]
    [InlineData("", "")]
    public void ExtractSceneKeyCutsTheDateSuffix(string name, string key)
    {
        // The cut is made at "-2025" or "-2026", provided some text stands before it. With two
        // dates only the last goes: "reef-2025-01-01-2026-02-02" keeps "reef-2025-01-01". In
        // "-2026x-2025y" the first marker is at position 0 and stays, so the cut falls at the
        // second. The year 2024 is no marker.
        Assert.Equal(key, ShopCatalog.ExtractSceneKey(name));
    }

    [Theory]
    [InlineData("big_whimsical_toy_store", "Toy Store")]
    [InlineData("cozy_dark_bedroom_blue", "Bedroom")]
    [InlineData("cozy_bedroom_blue", "Bedroom 2")]
    [InlineData("LATE_OFFICE", "Office")]
    [InlineData("cartoon_beach_day", "Cartoon beach_day")]
    [InlineData("Cartoon_Beach_Day_with_a_very_long_tail", "Cartoon Beach_Day_with_a_very_long_tail")]
    [InlineData("the_big_old_lighthouse", "Lighthouse")]
    [InlineData("shipwrecked_galleon", "Shipwreck.")]
    [InlineData("neon_style", "Neon_style")]
    [InlineData("vertical_mobile_game_background_916_portrait_cozy_coral_garden", "Coral")]
    [InlineData("VERTICAL_mobile_game_background_916_portrait_cozy_coral_garden", "Vertical")]
    [InlineData("__kelp__", "Kelp")]
    [InlineData("SUNKEN_city", "Sunken")]
    [InlineData("", "")]
    public void PrettifyKeyMakesShortNames(string key, string name)
    {
        // Known scenes get fixed names in any letter case, as "LATE_OFFICE" does, and the more
        // specific match wins: a dark bedroom is "Bedroom", another one "Bedroom 2". Leading
        // filler is dropped, so "the_big_old_lighthouse" gives "Lighthouse". The long
        // "vertical_..." prefix is recognised only in lower case; in capitals its first word
        // becomes the name. Underscores can survive, as in "Cartoon beach_day".
        Assert.Equal(name, ShopCatalog.PrettifyKey(key));
    }
}
