namespace Tidebolt.Platform;

/// <summary>How the house reel service behaves: the real reel for players, and services that fail or end at once for tests.</summary>
public enum HouseReelMode
{
    /// <summary>Starts at once, loads a video in <see cref="HouseReelAds.LOAD_SECONDS"/> and shows the reel (<see cref="HouseReel.LENGTH"/>).</summary>
    House,

    /// <summary>No service: every initialisation fails.</summary>
    Offline,

    /// <summary>Starts, but every load fails.</summary>
    FailLoad,

    /// <summary>Starts and loads, but every show fails.</summary>
    FailShow,

    /// <summary>Every show ends skipped at once.</summary>
    Skip,

    /// <summary>Every show ends completed at once.</summary>
    Complete,
}

/// <summary>The names the modes go by on the command line and in recordings.</summary>
public static class HouseReelModes
{
    /// <summary>Every name, for messages: "house, offline, …, skip or complete".</summary>
    public const string NAMES = "house, offline, fail-load, fail-show, skip or complete";

    private static readonly (HouseReelMode Mode, string Name)[] Table =
    [
        (HouseReelMode.House, "house"),
        (HouseReelMode.Offline, "offline"),
        (HouseReelMode.FailLoad, "fail-load"),
        (HouseReelMode.FailShow, "fail-show"),
        (HouseReelMode.Skip, "skip"),
        (HouseReelMode.Complete, "complete"),
    ];

    public static string Name(this HouseReelMode mode)
    {
        foreach (var (m, name) in Table)
        {
            if (m == mode)
            {
                return name;
            }
        }
        throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
    }

    public static bool TryParse(string? text, out HouseReelMode mode)
    {
        foreach (var (m, name) in Table)
        {
            if (string.Equals(name, text, StringComparison.Ordinal))
            {
                mode = m;
                return true;
            }
        }
        mode = HouseReelMode.House;
        return false;
    }
}
