namespace Tidebolt.Engine;

/// <summary>The running host's preferences store.</summary>
public static class Prefs
{
    public static bool HasKey(string key) => GameHost.Current.Prefs.HasKey(key);

    public static int GetInt(string key, int defaultValue) => GameHost.Current.Prefs.GetInt(key, defaultValue);

    public static string GetString(string key, string defaultValue) => GameHost.Current.Prefs.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => GameHost.Current.Prefs.SetInt(key, value);

    public static void SetString(string key, string value) => GameHost.Current.Prefs.SetString(key, value);

    public static void Save() => GameHost.Current.Prefs.Save();

    /// <summary>The data folder of the saved progress, for files kept beside it; null when nothing is kept on disk.</summary>
    public static string? DataDirectory => GameHost.Current.Prefs.DataDirectory;

    /// <summary>True while progress is not reaching the disk, for a notice on screen.</summary>
    public static bool LastSaveFailed => GameHost.Current.Prefs.LastSaveFailed;
}
