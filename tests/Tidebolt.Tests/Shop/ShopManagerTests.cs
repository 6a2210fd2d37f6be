/*
 * Tests how the shop manager loads, buys, equips and saves, by running the whole game on a
 * prepared preferences store. A test creates SavedData, starts a game on it through Started, acts
 * on the manager through Shop, and then compares three things: the state in memory, the events
 * raised and the values on disk. Loading repairs bad values in memory only; the stored text
 * changes when something is bought or equipped. Restart tests dispose the first game and start a
 * second on the same data folder.
 */
using Tidebolt.Scripts.Screens;
using Tidebolt.Scripts.Shop;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Shop;

public sealed class ShopManagerTests
{
    /// <summary>
    /// The preference keys the shop writes, used to show that loading alone stores none of them.
    /// </summary>
    private static readonly string[] ShopKeys =
    [
        ShopManager.OWNED_KEY, ShopManager.EQ_CHAR_KEY, ShopManager.EQ_BAR_KEY, ShopManager.EQ_TRAIL_KEY, ShopManager.EQ_BG_KEY,
    ];

    /// <summary>
    /// Read anew on each use, so after a restart within a test it means the second game's manager.
    /// It is usable only once a game has been started.
    /// </summary>
    private static ShopManager Shop => ShopManager.Instance!;

    /// <summary>
    /// The category is needed to pick the right item, since "jelly" and "ice" exist in more than
    /// one.
    /// </summary>
    private static ShopItem Item(ShopCategory category, string id) => ShopCatalog.GetByCategory(category).Single(i => i.Id == id);

    /// <summary>
    /// Steps one frame before returning, so the tests look at the shop after start-up has run. The
    /// caller owns the game and must dispose it before starting another on the same data.
    /// </summary>
    private static TestGame Started(SavedData data, ResourceFolder? res = null)
    {
        var game = ShopGame.Start(res?.Root, data.Dir);
        game.Step();
        return game;
    }

    /// <summary>
    /// Sorted because the stored order is not part of what is tested. Ordinal order puts capitals
    /// first, so "Powerbar:jelly" comes before "jelly". A missing key gives one empty string, not
    /// an empty array.
    /// </summary>
    private static string[] OwnedList(SavedData data) =>
        [.. (data.StoredText(ShopManager.OWNED_KEY) ?? "").Split(',').Order(StringComparer.Ordinal)];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EmptyStoreOwnsAndEquipsTheDefaultsWithoutWriting(bool defaultBackgroundPicture)
    {
        using var res = new ResourceFolder();
        if (defaultBackgroundPicture)
        {
            res.Png("Sprites/levels/tidebolt_default");
        }
        using var data = new SavedData();
        using var game = Started(data, res);

        // The default background is owned only when its picture exists, yet its id is reported as
        // equipped in both cases.
        string[] owned = defaultBackgroundPicture ? ["bg_tidebolt_default", "neon", "none", "pip"] : ["neon", "none", "pip"];
        Assert.Equal(owned, Shop.OwnedIds.Order(StringComparer.Ordinal));
        Assert.Equal(
            ("pip", "neon", "none", "bg_tidebolt_default"),
            (Shop.EquippedCharacterId, Shop.EquippedPowerbarId, Shop.EquippedTrailId, Shop.EquippedBackgroundId));
        Assert.Equal("Sprites/characters/pip", Shop.GetEquippedCharacterSpritePath());
        Assert.Equal("Sprites/platform_new", Shop.GetEquippedPowerbarSpritePath());
        // The defaults are granted in memory at each load. Only the shop's own keys must be
        // absent, as other parts of the game may write theirs.
        Assert.DoesNotContain(data.Stored().Keys, ShopKeys.Contains);
    }

    [Fact]
    public void OwnedListToleratesEmptyPiecesRepeatsAndUnknownIdsAndIsWrittenBackWhole()
    {
        // Empty pieces and the repeated "hammer" vanish on load, while "kraken", which no
        // catalogue item has, is kept as owned.
        using var data = SavedData.WithCoins(500, (ShopManager.OWNED_KEY, ",pip,,hammer,hammer,kraken,"));
        using var game = Started(data);

        Assert.Equal(["hammer", "kraken", "neon", "none", "pip"], Shop.OwnedIds.Order(StringComparer.Ordinal));
        Assert.True(Shop.IsOwned("kraken"));
        Assert.False(Shop.IsOwned("Hammer"));
        Assert.False(Shop.IsOwned(""));
        // The cast selects the overload that takes an id; a bare null would also fit the one that
        // takes an item.
        Assert.False(Shop.IsOwned((string?)null));

        Assert.True(Shop.TryPurchase(Item(ShopCategory.Character, "eel")));
        // A purchase writes the whole set in memory, so the defaults join the list and "kraken"
        // survives, though neither was part of the purchase.
        Assert.Equal(["eel", "hammer", "kraken", "neon", "none", "pip"], OwnedList(data));
    }

    [Theory]
    [InlineData(ShopManager.EQ_CHAR_KEY, "white", "pip")]
    [InlineData(ShopManager.EQ_BAR_KEY, "gold", "neon")]
    [InlineData(ShopManager.EQ_TRAIL_KEY, "fire", "none")]
    [InlineData(ShopManager.EQ_BG_KEY, "bg_sunken_city", "bg_tidebolt_default")]
    [InlineData(ShopManager.EQ_CHAR_KEY, "", "pip")]
    public void EquippedIdThatIsNotOwnedFallsBackInMemoryOnly(string key, string stored, string loaded)
    {
        // No owned list is stored, so only the defaults are owned and each stored id here, the
        // empty one included, fails the ownership check.
        using var data = SavedData.WithCoins(0, (key, stored));
        using var game = Started(data);

        var equipped = key switch
        {
            ShopManager.EQ_CHAR_KEY => Shop.EquippedCharacterId,
            ShopManager.EQ_BAR_KEY => Shop.EquippedPowerbarId,
            ShopManager.EQ_TRAIL_KEY => Shop.EquippedTrailId,
            _ => Shop.EquippedBackgroundId,
        };
        Assert.Equal(loaded, equipped);
        // The fallback is not written back: "white" stays in the store although the game shows
        // "pip".
        Assert.Equal(stored, data.StoredText(key));
    }

    [Fact]
    public void OwnedEquippedIdsAreKept()
    {
        // A bare "ice" means the first catalogue item with that id, the seaweed; the trail needs
        // its category in front, as "Trail:ice". With both entries present, the two slots can each
        // hold "ice".
        using var data = SavedData.WithCoins(
            0,
            (ShopManager.OWNED_KEY, "hammer,ice,Trail:ice,kraken"),
            (ShopManager.EQ_CHAR_KEY, "hammer"),
            (ShopManager.EQ_BAR_KEY, "ice"),
            (ShopManager.EQ_TRAIL_KEY, "ice"),
            (ShopManager.EQ_BG_KEY, "bg_tidebolt_default"));
        using var game = Started(data);

        Assert.Equal(
            ("hammer", "ice", "ice", "bg_tidebolt_default"),
            (Shop.EquippedCharacterId, Shop.EquippedPowerbarId, Shop.EquippedTrailId, Shop.EquippedBackgroundId));
        Assert.Equal("Sprites/characters/hammerhead", Shop.GetEquippedCharacterSpritePath());
        Assert.Equal("Sprites/powerbars/ice", Shop.GetEquippedPowerbarSpritePath());
        // An unknown id that is merely owned, like "kraken", causes no warning; one that is
        // equipped does.
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == Tidebolt.Engine.Hosting.LogLevel.Warn);
    }

    [Fact]
    public void BuyingPaysStoresTheOwnedListAndDoesNotEquip()
    {
        using var data = SavedData.WithCoins(200);
        using var game = Started(data);
        var bought = new List<ShopItem>();
        var failed = 0;
        Shop.OnPurchased += bought.Add;
        Shop.OnPurchaseFailed += _ => failed++;
        var hammer = Item(ShopCategory.Character, "hammer");

        Assert.True(Shop.TryPurchase(hammer));

        // The hammer costs 150, so 200 leaves 50. The balance and the owned list must both be on
        // disk as soon as TryPurchase returns.
        Assert.Equal(50, CoinManager.Instance!.Coins);
        Assert.Equal(50, data.StoredInt(CoinManager.COINS_KEY));
        Assert.Equal(["hammer", "neon", "none", "pip"], OwnedList(data));
        Assert.Equal([hammer], bought);
        Assert.Equal(0, failed);
        Assert.Equal("pip", Shop.EquippedCharacterId);
        // Buying leaves the slot alone, so not even the current "pip" is written under the
        // equipped key.
        Assert.Null(data.StoredText(ShopManager.EQ_CHAR_KEY));
    }

    [Fact]
    public void TooDearPurchaseFailsLoudlyAndChangesNothing()
    {
        using var data = SavedData.WithCoins(200);
        using var game = Started(data);
        var failed = new List<ShopItem>();
        var bought = 0;
        Shop.OnPurchaseFailed += failed.Add;
        Shop.OnPurchased += _ => bought++;
        var white = Item(ShopCategory.Character, "white");

        // The price of 400 is above the balance of 200. The refusal raises OnPurchaseFailed with
        // the item, and neither coins nor the owned list are touched.
        Assert.False(Shop.TryPurchase(white));

        Assert.Equal([white], failed);
        Assert.Equal(0, bought);
        Assert.False(Shop.IsOwned("white"));
        Assert.Equal(200, CoinManager.Instance!.Coins);
        Assert.Null(data.StoredText(ShopManager.OWNED_KEY));
    }

    [Fact]
    public void BuyingWhatIsOwnedOrNothingFailsQuietly()
    {
        using var data = SavedData.WithCoins(1000, (ShopManager.OWNED_KEY, "hammer"));
        using var game = Started(data);
        // One counter serves both events, because none of the calls below may raise either of
        // them.
        var events = 0;
        Shop.OnPurchaseFailed += _ => events++;
        Shop.OnPurchased += _ => events++;

        Assert.False(Shop.TryPurchase(Item(ShopCategory.Character, "hammer")));
        // A default counts as owned even though the stored list names only "hammer".
        Assert.False(Shop.TryPurchase(Item(ShopCategory.Character, "pip")));
        Assert.False(Shop.TryPurchase(null));

        Assert.Equal(0, events);
        Assert.Equal(1000, CoinManager.Instance!.Coins);
        // The text is exactly as it was, without the defaults added, which shows that a refused
        // purchase writes nothing.
        Assert.Equal("hammer", data.StoredText(ShopManager.OWNED_KEY));
    }

    /// <summary>
    /// The fish "jelly" and the seaweed style "jelly" are two items. A saved list of before, where a bare "jelly" was
    /// written, still means the fish; the seaweed is written with its category.
    /// </summary>
    [Fact]
    public void TheFishAndTheSeaweedOfOneIdAreTwoItems()
    {
        using var data = SavedData.WithCoins(550, (ShopManager.OWNED_KEY, "jelly"));
        using (var game = Started(data))
        {
            var fish = Item(ShopCategory.Character, "jelly");
            var seaweed = Item(ShopCategory.Powerbar, "jelly");
            Assert.True(Shop.IsOwned(fish));
            Assert.False(Shop.IsOwned(seaweed));
            // Refused because the bare "jelly" already covers the fish; the purchase of the
            // seaweed with the same id must still go through.
            Assert.False(Shop.TryPurchase(fish));

            Assert.True(Shop.TryPurchase(seaweed));
            // The seaweed costs 350, so 550 leaves 200.
            Assert.Equal(200, CoinManager.Instance!.Coins);
            Assert.Equal(["Powerbar:jelly", "jelly", "neon", "none", "pip"], OwnedList(data));
            Shop.Equip(seaweed);
            // The equipped id is stored without its category, since the key already tells which
            // slot it belongs to.
            Assert.Equal("jelly", data.StoredText(ShopManager.EQ_BAR_KEY));
            Assert.Equal("Sprites/powerbars/jelly", Shop.GetEquippedPowerbarSpritePath());
            Assert.Equal("pip", Shop.EquippedCharacterId);
        }
        // The first game has been disposed by now, so what follows comes from the store:
        // "Powerbar:jelly" must be read back as the seaweed.
        using var again = Started(data);
        Assert.True(Shop.IsOwned(Item(ShopCategory.Powerbar, "jelly")));
        Assert.True(Shop.IsEquipped(Item(ShopCategory.Powerbar, "jelly")));
        Assert.False(Shop.IsEquipped(Item(ShopCategory.Character, "jelly")));
    }

    [Fact]
    public void EquippingIsPerCategory()
    {
        using var data = SavedData.WithCoins(0, (ShopManager.OWNED_KEY, "jelly,Trail:ice"));
        using var game = Started(data);
        var fish = Item(ShopCategory.Character, "jelly");
        var seaweed = Item(ShopCategory.Powerbar, "jelly");
        Shop.Equip(fish);
        Shop.Equip(Item(ShopCategory.Trail, "ice"));

        Assert.True(Shop.IsEquipped(fish));
        Assert.False(Shop.IsEquipped(seaweed));
        // Equipping the fish "jelly" leaves the seaweed slot at its default, because each slot is
        // compared only with items of its own category.
        Assert.True(Shop.IsEquipped(Item(ShopCategory.Powerbar, "neon")));
        Assert.True(Shop.IsEquipped(Item(ShopCategory.Trail, "ice")));
        Assert.False(Shop.IsEquipped(Item(ShopCategory.Powerbar, "ice")));
        Assert.False(Shop.IsEquipped(Item(ShopCategory.Character, "pip")));
        // Consumable has no equipped slot, so the answer is false even though the id equals the
        // equipped fish's.
        Assert.False(Shop.IsEquipped(new ShopItem("jelly", "Jelly", ShopCategory.Consumable, 0, "", false)));
        Assert.False(Shop.IsEquipped(null));
        Assert.Equal("jelly", data.StoredText(ShopManager.EQ_CHAR_KEY));
        Assert.Equal("ice", data.StoredText(ShopManager.EQ_TRAIL_KEY));
    }

    [Fact]
    public void EquippingAnUnownedItemDoesNothing()
    {
        using var data = SavedData.WithCoins(1000);
        using var game = Started(data);
        var changes = 0;
        Shop.OnEquippedChanged += () => changes++;

        // The balance would cover the price, but Equip does not buy: an unowned item, like null,
        // is ignored without an event or a write.
        Shop.Equip(Item(ShopCategory.Character, "white"));
        Shop.Equip(null);

        Assert.Equal(0, changes);
        Assert.Equal("pip", Shop.EquippedCharacterId);
        Assert.Null(data.StoredText(ShopManager.EQ_CHAR_KEY));
    }

    [Fact]
    public void EveryEquipWritesAndRaisesEvenWhenNothingChanges()
    {
        using var data = SavedData.WithCoins(0);
        using var game = Started(data);
        var changes = 0;
        Shop.OnEquippedChanged += () => changes++;

        // "pip" is already equipped as the default; the call still raises the event and puts the
        // id into the store for the first time.
        Shop.Equip(Item(ShopCategory.Character, "pip"));
        Assert.Equal(1, changes);
        Assert.Equal("pip", data.StoredText(ShopManager.EQ_CHAR_KEY));

        // No slot exists for this category, so the three slots checked below stay as they were,
        // but the event is raised all the same.
        Shop.EquipById(ShopCategory.Consumable, "pip");
        Assert.Equal(2, changes);
        Assert.Equal(("pip", "neon", "none"), (Shop.EquippedCharacterId, Shop.EquippedPowerbarId, Shop.EquippedTrailId));

        // EquipById accepts an id that is neither owned nor in the catalogue, unlike Equip, which
        // checks ownership first. Callers must pass a valid id themselves.
        Shop.EquipById(ShopCategory.Background, "bg_anywhere");
        Assert.Equal("bg_anywhere", Shop.EquippedBackgroundId);
        Assert.Equal("bg_anywhere", data.StoredText(ShopManager.EQ_BG_KEY));
    }

    [Theory]
    [InlineData(ShopManager.EQ_CHAR_KEY, "neon", "pip", "Sprites/characters/pip")]
    [InlineData(ShopManager.EQ_BAR_KEY, "pip", "neon", "Sprites/platform_new")]
    [InlineData(ShopManager.EQ_CHAR_KEY, "kraken", "pip", "Sprites/characters/pip")]
    [InlineData(ShopManager.EQ_BAR_KEY, "fire", "neon", "Sprites/platform_new")]
    public void AnEquippedIdThatIsNoItemOfItsCategoryFallsBackWithOneWarning(string key, string stored, string loaded, string picture)
    {
        // The stored id is put into the owned list so that it passes the ownership check and fails
        // only as an item of the slot's category: "neon" is owned but is no fish, "fire" is a
        // trail, "kraken" is unknown.
        using var data = SavedData.WithCoins(0, (ShopManager.OWNED_KEY, $"{stored},kraken"), (key, stored));
        using var game = Started(data);

        var (equipped, path) = key == ShopManager.EQ_CHAR_KEY
            ? (Shop.EquippedCharacterId, Shop.GetEquippedCharacterSpritePath())
            : (Shop.EquippedPowerbarId, Shop.GetEquippedPowerbarSpritePath());
        Assert.Equal((loaded, picture), (equipped, path));
        // The warning must quote the rejected id and appear exactly once, even though the sprite
        // path has also been asked for by now.
        Assert.Single(game.Log.Lines, l => l.Level == Tidebolt.Engine.Hosting.LogLevel.Warn && l.Text.Contains($"'{stored}'", StringComparison.Ordinal));
        Assert.Equal(stored, data.StoredText(key));
    }

    [Fact]
    public void PurchasesAndEquipmentSurviveARestart()
    {
        using var data = SavedData.WithCoins(500);
        // The block disposes the first game before the second opens the same data folder.
        using (var game = Started(data))
        {
            var lion = Item(ShopCategory.Character, "lion");
            Assert.True(Shop.TryPurchase(lion));
            Shop.Equip(lion);
        }
        using var again = Started(data);
        Assert.True(Shop.IsOwned("lion"));
        Assert.Equal("lion", Shop.EquippedCharacterId);
        // The lion costs 350, so 500 leaves 150; the balance survives the restart together with
        // the item.
        Assert.Equal(150, CoinManager.Instance!.Coins);
    }

    [Fact]
    public void StartUpMakesOneShopManagerAfterTheWallet()
    {
        using var data = new SavedData();
        using var game = Started(data);
        Assert.Equal(1, game.Host.Scene.Count("ShopManager"));
        var names = game.Host.Scene.Objects.Select(o => o.Name).ToList();
        // The shop pays through the coin manager, so the wallet has to be created first. Positions
        // in the scene's object list stand for the order of creation.
        Assert.True(names.IndexOf("CoinManager") < names.IndexOf("ShopManager"));
        // Start-up also has to attach the shop screen to the GameUI object, not just create the
        // manager.
        Assert.NotNull(game.Host.Scene.Find("GameUI")!.GetComponent<ReefShopUI>());
    }
}
