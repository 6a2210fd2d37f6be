using Tidebolt.Engine;

namespace Tidebolt;

/// <summary>
/// Which catalogue items the player owns and which one of each category is equipped. Ownership goes by id alone, so
/// owning the fish "jelly" also owns the seaweed style "jelly"; equipping is per category.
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

    private readonly HashSet<string> ownedItems = new(StringComparer.Ordinal);
    private string equippedCharacter = "";
    private string equippedPowerbar = "";
    private string equippedTrail = "";
    private string equippedBackground = "";

    public event Action? OnEquippedChanged;
    public event Action<ShopItem>? OnPurchased;
    public event Action<ShopItem>? OnPurchaseFailed;

    public string EquippedCharacterId => equippedCharacter;
    public string EquippedPowerbarId => equippedPowerbar;
    public string EquippedTrailId => equippedTrail;
    public string EquippedBackgroundId => equippedBackground;

    /// <summary>The owned ids, in no meaningful order.</summary>
    public IReadOnlyCollection<string> OwnedIds => ownedItems;

    protected override void Initialize() => Load();

    /// <summary>
    /// Reads the owned list and the equipped ids, then makes sure every default item is owned and every equipped id
    /// is an owned one. Corrections stay in memory; the store learns them with the next purchase or equip.
    /// </summary>
    public void Load()
    {
        ownedItems.Clear();
        var owned = Prefs.GetString(OWNED_KEY, "");
        if (owned.Length > 0)
        {
            foreach (var piece in owned.Split(OWNED_SEPARATOR))
            {
                if (piece.Length > 0)
                {
                    ownedItems.Add(piece);
                }
            }
        }
        foreach (var item in ShopCatalog.AllItems)
        {
            if (item.IsDefault)
            {
                ownedItems.Add(item.Id);
            }
        }

        var defaultCharacter = DefaultId(ShopCategory.Character);
        var defaultPowerbar = DefaultId(ShopCategory.Powerbar);
        var defaultTrail = DefaultId(ShopCategory.Trail);
        var defaultBackground = ShopCatalog.GetDefault(ShopCategory.Background)?.Id ?? FALLBACK_BACKGROUND_ID;
        equippedCharacter = Prefs.GetString(EQ_CHAR_KEY, defaultCharacter);
        equippedPowerbar = Prefs.GetString(EQ_BAR_KEY, defaultPowerbar);
        equippedTrail = Prefs.GetString(EQ_TRAIL_KEY, defaultTrail);
        equippedBackground = Prefs.GetString(EQ_BG_KEY, defaultBackground);

        if (!IsOwned(equippedCharacter))
        {
            equippedCharacter = defaultCharacter;
        }
        if (!IsOwned(equippedPowerbar))
        {
            equippedPowerbar = defaultPowerbar;
        }
        if (!IsOwned(equippedTrail))
        {
            equippedTrail = defaultTrail;
        }
        if (!IsOwned(equippedBackground))
        {
            equippedBackground = defaultBackground;
        }
    }

    /// <summary>Writes the whole owned set, defaults included, and flushes.</summary>
    public void SaveOwned()
    {
        Prefs.SetString(OWNED_KEY, string.Join(OWNED_SEPARATOR, ownedItems));
        Prefs.Save();
    }

    public bool IsOwned(string? id) => !string.IsNullOrEmpty(id) && ownedItems.Contains(id);

    /// <summary>Pays for the item and owns it; does not equip it. False for a missing or already owned item.</summary>
    public bool TryPurchase(ShopItem? item)
    {
        if (item is null || IsOwned(item.Id))
        {
            return false;
        }
        if (CoinManager.Instance is not { } wallet || !wallet.TrySpend(item.Price))
        {
            OnPurchaseFailed?.Invoke(item);
            return false;
        }
        ownedItems.Add(item.Id);
        SaveOwned();
        OnPurchased?.Invoke(item);
        return true;
    }

    /// <summary>Equips an owned item in its own category; a missing or unowned item changes nothing.</summary>
    public void Equip(ShopItem? item)
    {
        if (item is null || !IsOwned(item.Id))
        {
            return;
        }
        EquipById(item.Category, item.Id);
    }

    /// <summary>Sets and stores the category's equipped id without asking whether it is owned.</summary>
    public void EquipById(ShopCategory cat, string id)
    {
        switch (cat)
        {
            case ShopCategory.Character:
                equippedCharacter = id;
                Prefs.SetString(EQ_CHAR_KEY, id);
                break;
            case ShopCategory.Powerbar:
                equippedPowerbar = id;
                Prefs.SetString(EQ_BAR_KEY, id);
                break;
            case ShopCategory.Trail:
                equippedTrail = id;
                Prefs.SetString(EQ_TRAIL_KEY, id);
                break;
            case ShopCategory.Background:
                equippedBackground = id;
                Prefs.SetString(EQ_BG_KEY, id);
                break;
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
        var equipped = item.Category switch
        {
            ShopCategory.Character => equippedCharacter,
            ShopCategory.Powerbar => equippedPowerbar,
            ShopCategory.Trail => equippedTrail,
            ShopCategory.Background => equippedBackground,
            _ => null,
        };
        return equipped is not null && string.Equals(item.Id, equipped, StringComparison.Ordinal);
    }

    /// <summary>Picture of the equipped fish, or null when the catalogue does not know its id.</summary>
    public string? GetEquippedCharacterSpritePath() => ShopCatalog.GetById(equippedCharacter)?.SpritePath;

    /// <summary>
    /// Picture of the equipped seaweed style. The lookup goes by id over the whole catalogue, so the style "jelly"
    /// finds the fish of that id first and the kelp shows the jellyfish picture.
    /// </summary>
    public string? GetEquippedPowerbarSpritePath() => ShopCatalog.GetById(equippedPowerbar)?.SpritePath;

    private static string DefaultId(ShopCategory cat) => ShopCatalog.GetDefault(cat)?.Id ?? "";
}
