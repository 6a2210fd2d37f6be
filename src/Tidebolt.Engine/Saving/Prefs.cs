using Tidebolt.Engine.Hosting;

namespace Tidebolt.Engine.Saving;

/// <summary>The running host's preferences store.</summary>
public static class Prefs
{
    public static bool HasKey(string key) => GameHost.Current.Prefs.HasKey(key);

    public static int GetInt(string key, int defaultValue) => GameHost.Current.Prefs.GetInt(key, defaultValue);

    public static string GetString(string key, string defaultValue) => GameHost.Current.Prefs.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => GameHost.Current.Prefs.SetInt(key, value);

    public static void SetString(string key, string value) => GameHost.Current.Prefs.SetString(key, value);

    public static void Save() => GameHost.Current.Prefs.Save();

    /// <summary>A value its owner cannot use though it is of its type; see <see cref="Preferences.Unusable"/>.</summary>
    public static void Unusable(string key, string why) => GameHost.Current.Prefs.Unusable(key, why);

    /// <summary>
    /// A count or an amount the game never makes negative (a best score, a tally, a balance), 0 when absent. A
    /// negative one is taken as stored, as every saved integer is, with one warning naming its key: it comes of an
    /// edit or of damage, and the player may want to know.
    /// </summary>
    public static int GetCount(string key)
    {
        var value = GetInt(key, 0);
        if (value < 0)
        {
            GameHost.Current.Log.Write(LogLevel.Warn, $"[Prefs] Saved value \"{key}\" is negative ({value}); used as stored");
        }
        return value;
    }

    /// <summary>The data folder of the saved progress, for files kept beside it; null when nothing is kept on disk.</summary>
    public static string? DataDirectory => GameHost.Current.Prefs.DataDirectory;
}
