using Tidebolt.Engine.Saving;

namespace Tidebolt.Scripts.Shop;

/// <summary>The sand-dollar wallet: the balance, the welcome bonus, credits, payments and the pickups' tally.</summary>
public sealed class CoinManager : Singleton<CoinManager>
{
    public const string COINS_KEY = "Zapfret_Coins";
    public const string WELCOME_KEY = "Zapfret_WelcomeBonusClaimed";
    public const int WELCOME_BONUS = 50;

    public int Coins { get; private set; }

    /// <summary>Sand dollars paid by pickups since the program started.</summary>
    public int CoinsThisRun { get; private set; }

    public event Action<int>? OnCoinsChanged;
    public event Action<int>? OnCoinsEarned;
    public event Action? OnCoinPickup;

    protected override void Initialize()
    {
        // A negative balance is taken as stored: it can still receive credits, and buys nothing until it covers a price.
        Coins = Prefs.GetCount(COINS_KEY);
        if (Prefs.GetInt(WELCOME_KEY, 0) == 0)
        {
            WelcomeBonusPaidAtStart = true;
            Coins = SaturatingAdd(Coins, WELCOME_BONUS);
            Prefs.SetInt(WELCOME_KEY, 1);
            Save();
        }
    }

    /// <summary>Whether this start paid the welcome bonus: the first start of a fresh install.</summary>
    public bool WelcomeBonusPaidAtStart { get; private set; }

    /// <summary>Credits a reward that is not a pickup.</summary>
    public void AddCoins(int amount)
    {
        if (amount <= 0)
        {
            return;
        }
        var before = Coins;
        Coins = SaturatingAdd(Coins, amount);
        Save();
        OnCoinsEarned?.Invoke(Coins - before);
        OnCoinsChanged?.Invoke(Coins);
    }

    /// <summary>Credits a pickup's payment and counts it in <see cref="CoinsThisRun"/>.</summary>
    public void AddBonusCoins(int amount)
    {
        if (amount < 1)
        {
            return;
        }
        var before = Coins;
        Coins = SaturatingAdd(Coins, amount);
        CoinsThisRun = SaturatingAdd(CoinsThisRun, amount);
        Save();
        OnCoinPickup?.Invoke();
        OnCoinsEarned?.Invoke(Coins - before);
        OnCoinsChanged?.Invoke(Coins);
    }

    public bool TrySpend(int amount)
    {
        if (amount < 0 || Coins < amount)
        {
            return false;
        }
        Coins -= amount;
        Save();
        OnCoinsChanged?.Invoke(Coins);
        return true;
    }

    public bool CanAfford(int amount) => Coins >= amount;

    public void Save()
    {
        Prefs.SetInt(COINS_KEY, Coins);
        Prefs.Save();
    }

    /// <summary>A credit that would pass the largest 32-bit value stops at it instead of turning the balance negative.</summary>
    internal static int SaturatingAdd(int value, int amount) => (int)Math.Min((long)value + amount, int.MaxValue);
}
