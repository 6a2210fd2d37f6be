using Tidebolt.Engine;

namespace Tidebolt;

/// <summary>Two lifetime counters: runs started and runs ended since installation.</summary>
public sealed class RageCounter : Singleton<RageCounter>
{
    public const string ATTEMPTS_KEY = "Zapfret_TotalAttempts";
    public const string DEATHS_KEY = "Zapfret_TotalDeaths";

    public int TotalAttempts { get; private set; }
    public int TotalDeaths { get; private set; }

    protected override void Initialize()
    {
        TotalDeaths = Prefs.GetInt(DEATHS_KEY, 0);
        TotalAttempts = Prefs.GetInt(ATTEMPTS_KEY, 0);
    }

    public void IncrementAttempts()
    {
        TotalAttempts++;
        Prefs.SetInt(ATTEMPTS_KEY, TotalAttempts);
        Prefs.Save();
    }

    public void IncrementDeaths()
    {
        TotalDeaths++;
        Prefs.SetInt(DEATHS_KEY, TotalDeaths);
        Prefs.Save();
    }
}
