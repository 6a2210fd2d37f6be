using Tidebolt.Engine.Saving;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts;

/// <summary>Two lifetime counters: runs started and runs ended since installation.</summary>
public sealed class RageCounter : Singleton<RageCounter>
{
    public const string ATTEMPTS_KEY = "Zapfret_TotalAttempts";
    public const string DEATHS_KEY = "Zapfret_TotalDeaths";

    public int TotalAttempts { get; private set; }
    public int TotalDeaths { get; private set; }

    protected override void Initialize()
    {
        TotalDeaths = Prefs.GetCount(DEATHS_KEY);
        TotalAttempts = Prefs.GetCount(ATTEMPTS_KEY);
    }

    /// <summary>Counts a run start; the count stops at the largest 32-bit value rather than turn negative.</summary>
    public void IncrementAttempts()
    {
        TotalAttempts = CoinManager.SaturatingAdd(TotalAttempts, 1);
        Prefs.SetInt(ATTEMPTS_KEY, TotalAttempts);
        Prefs.Save();
    }

    /// <summary>Counts a run end, stopping at the largest 32-bit value as the run starts do.</summary>
    public void IncrementDeaths()
    {
        TotalDeaths = CoinManager.SaturatingAdd(TotalDeaths, 1);
        Prefs.SetInt(DEATHS_KEY, TotalDeaths);
        Prefs.Save();
    }
}
