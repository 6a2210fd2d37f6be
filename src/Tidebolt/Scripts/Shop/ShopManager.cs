using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Saving;

namespace Tidebolt.Scripts.Shop;

/// <summary>What a tap on a fish's card in the shop did.</summary>
public enum ShopTapResult
{
    Equipped,
    Bought,
    Refused,
}

/// <summary>
/// Which catalogue items the player owns and which one of each category is equipped. An item is its category and
/// its id together: the fish "jelly" and the seaweed style "jelly" are two items, owned and equipped apart.
/// </summary>
public sealed class ShopManager : Singleton<ShopManager>
{
    public const string OWNED_KEY = "Zapfret_OwnedItems";
    public const string EQ_CHAR_KEY = "Zapfret_EquippedChar";
    public const string EQ_BAR_KEY = "Zapfret_EquippedBar";
    public const string EQ_TRAIL_KEY = "Zapfret_EquippedTrail";
    public const string EQ_BG_KEY = "Zapfret_EquippedBg";

    /// <summary>The background equipped when the folder holds no default background picture.</summary>
    public const string FALLBACK_BACKGROUND_ID = "bg_tidebolt_default";

    private const char OWNED_SEPARATOR = ',';

    /// <summary>
    /// Parts an owned item's category from its id in the owned list. Only an item whose id an earlier category
    /// also has is written with it ("Powerbar:jelly"); every other one as its bare id, as the list always was, so a
    /// bare id means the first item of the catalogue with that id.
    /// </summary>
    private const char CATEGORY_SEPARATOR = ':';

    private readonly HashSet<ShopItem> ownedItems = [];

    /// <summary>Owned pieces the catalogue does not know, kept as they were written.</summary>
    private readonly HashSet<string> unknownOwned = new(StringComparer.Ordinal);
    private readonly List<string> ownedPieces = [];

    /// <summary>The equipped id of each category with its saved key, in the order <see cref="Load"/> reads them.</summary>
    private readonly EquipSlot[] equipped =
    [
        new(ShopCategory.Character, EQ_CHAR_KEY, "fish"),
        new(ShopCategory.Powerbar, EQ_BAR_KEY, "seaweed style"),
        new(ShopCategory.Trail, EQ_TRAIL_KEY, "trail"),
        new(ShopCategory.Background, EQ_BG_KEY, "background"),
    ];

    public event Action? OnEquippedChanged;
    public event Action<ShopItem>? OnPurchased;
    public event Action<ShopItem>? OnPurchaseFailed;

    public string EquippedCharacterId => Slot(ShopCategory.Character)!.Id;
    public string EquippedPowerbarId => Slot(ShopCategory.Powerbar)!.Id;
    public string EquippedTrailId => Slot(ShopCategory.Trail)!.Id;
    public string EquippedBackgroundId => Slot(ShopCategory.Background)!.Id;

    /// <summary>The owned list's pieces as they are written, in no meaningful order.</summary>
    public IReadOnlyCollection<string> OwnedIds
    {
        get
        {
            ownedPieces.Clear();
            foreach (var item in ownedItems)
            {
                ownedPieces.Add(Piece(item));
            }
            ownedPieces.AddRange(unknownOwned);
            return ownedPieces;
        }
    }

    protected override void Initialize() => Load();

    /// <summary>
    /// Reads the owned list and the equipped ids, then makes sure every default item is owned and every equipped id
    /// is an owned item of its category. Corrections stay in memory; the store learns them with the next purchase or
    /// equip.
    /// </summary>
    public void Load()
    {
        ownedItems.Clear();
        unknownOwned.Clear();
        var owned = Prefs.GetString(OWNED_KEY, "");
        if (owned.Length > 0)
        {
            foreach (var piece in owned.Split(OWNED_SEPARATOR))
            {
                if (piece.Length == 0)
                {
                    continue;
                }
                if (Parse(piece) is { } item)
                {
                    ownedItems.Add(item);
                }
                else
                {
                    unknownOwned.Add(piece);
                }
            }
        }
        foreach (var item in ShopCatalog.AllItems)
        {
            if (item.IsDefault)
            {
                ownedItems.Add(item);
            }
        }
        foreach (var slot in equipped)
        {
            slot.Id = LoadEquipped(slot);
        }
    }

    /// <summary>Writes the whole owned set, defaults included, and flushes.</summary>
    public void SaveOwned()
    {
        Prefs.SetString(OWNED_KEY, string.Join(OWNED_SEPARATOR, OwnedIds));
        Prefs.Save();
    }

    /// <summary>Whether the first catalogue item with this id is owned, or, for an id the catalogue does not know, whether it is listed.</summary>
    public bool IsOwned(string? id) =>
        !string.IsNullOrEmpty(id) && (ShopCatalog.GetById(id) is { } item ? ownedItems.Contains(item) : unknownOwned.Contains(id));

    public bool IsOwned(ShopItem? item) => item is not null && ownedItems.Contains(item);

    /// <summary>Pays for the item and owns it; does not equip it. False for a missing or already owned item.</summary>
    public bool TryPurchase(ShopItem? item)
    {
        if (item is null || IsOwned(item))
        {
            return false;
        }
        if (CoinManager.Instance is not { } wallet || !wallet.TrySpend(item.Price))
        {
            OnPurchaseFailed?.Invoke(item);
            return false;
        }
        ownedItems.Add(item);
        SaveOwned();
        OnPurchased?.Invoke(item);
        return true;
    }

    /// <summary>
    /// The shop's one-tap rule: an owned item is equipped; one the wallet can pay for is bought and equipped; for any
    /// other nothing is bought or written.
    /// </summary>
    public ShopTapResult BuyOrEquip(ShopItem item)
    {
        if (IsOwned(item))
        {
            Equip(item);
            return ShopTapResult.Equipped;
        }
        if (CoinManager.Instance is { } wallet && wallet.CanAfford(item.Price) && TryPurchase(item))
        {
            Equip(item);
            return ShopTapResult.Bought;
        }
        return ShopTapResult.Refused;
    }

    /// <summary>Equips an owned item in its own category; a missing or unowned item changes nothing.</summary>
    public void Equip(ShopItem? item)
    {
        if (item is null || !IsOwned(item))
        {
            return;
        }
        EquipById(item.Category, item.Id);
    }

    /// <summary>Sets and stores the category's equipped id without asking whether it is owned.</summary>
    public void EquipById(ShopCategory cat, string id)
    {
        if (Slot(cat) is { } slot)
        {
            slot.Id = id;
            Prefs.SetString(slot.Key, id);
        }
        Prefs.Save();
        OnEquippedChanged?.Invoke();
    }

    public bool IsEquipped(ShopItem? item)
    {
        if (item is null)
        {
            return false;
        }
        return Slot(item.Category) is { } slot && string.Equals(item.Id, slot.Id, StringComparison.Ordinal);
    }

    /// <summary>Picture of the equipped fish, or null when the catalogue has no fish of its id.</summary>
    public string? GetEquippedCharacterSpritePath() => ShopCatalog.Find(ShopCategory.Character, EquippedCharacterId)?.SpritePath;

    /// <summary>Picture of the equipped seaweed style, or null when the catalogue has no style of its id.</summary>
    public string? GetEquippedPowerbarSpritePath() => ShopCatalog.Find(ShopCategory.Powerbar, EquippedPowerbarId)?.SpritePath;

    /// <summary>
    /// The category's stored equipped id when it is an owned item of that category; an id that is no item of the
    /// category is replaced by the default with one warning, an item not owned by the default without one.
    /// </summary>
    private string LoadEquipped(EquipSlot slot)
    {
        var (cat, key, what) = (slot.Category, slot.Key, slot.What);
        var fallback = cat == ShopCategory.Background ? FALLBACK_BACKGROUND_ID : "";
        var defaultId = ShopCatalog.GetDefault(cat)?.Id ?? fallback;
        var id = Prefs.GetString(key, defaultId);
        if (ShopCatalog.Find(cat, id) is not { } item)
        {
            if (id != defaultId)
            {
                Log.Warn($"[Tidebolt] The equipped {what} '{id}' is no {what} of the shop; {defaultId} is equipped instead");
            }
            return defaultId;
        }
        return IsOwned(item) ? id : defaultId;
    }

    /// <summary>The equipped slot of a category; null for a category nothing is equipped in.</summary>
    private EquipSlot? Slot(ShopCategory cat)
    {
        foreach (var slot in equipped)
        {
            if (slot.Category == cat)
            {
                return slot;
            }
        }
        return null;
    }

    /// <summary>The item an owned-list piece names: a bare id, or a category and an id.</summary>
    private static ShopItem? Parse(string piece)
    {
        var colon = piece.IndexOf(CATEGORY_SEPARATOR, StringComparison.Ordinal);
        if (colon < 0)
        {
            return ShopCatalog.GetById(piece);
        }
        return Enum.TryParse<ShopCategory>(piece.AsSpan(0, colon), ignoreCase: false, out var cat) && Enum.IsDefined(cat)
            ? ShopCatalog.Find(cat, piece[(colon + 1)..])
            : null;
    }

    /// <summary>How the owned list writes an item: its bare id when that id names it, else its category too.</summary>
    private static string Piece(ShopItem item) =>
        ReferenceEquals(ShopCatalog.GetById(item.Id), item) ? item.Id : $"{item.Category}{CATEGORY_SEPARATOR}{item.Id}";

    /// <summary>One category's equipped id, the key it is saved under, and what the log calls its items.</summary>
    private sealed class EquipSlot(ShopCategory category, string key, string what)
    {
        public ShopCategory Category { get; } = category;
        public string Key { get; } = key;
        public string What { get; } = what;
        public string Id { get; set; } = "";
    }
}
