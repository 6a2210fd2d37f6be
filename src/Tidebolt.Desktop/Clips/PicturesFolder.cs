using System.Globalization;
using System.Runtime.InteropServices;
using Tidebolt.Rules;

namespace Tidebolt.Desktop.Clips;

/// <summary>Where the clips a player shares go: a folder Tidebolt in the player's pictures folder.</summary>
public static class PicturesFolder
{
    public const string FOLDER = "Tidebolt";

    private const string VARIABLE = "XDG_PICTURES_DIR";

    /// <summary>This machine's user's folder for clips; null when the user has no pictures folder to put one in.</summary>
    public static string? Default() => Default(
        Environment.GetEnvironmentVariable,
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? OSPlatform.Windows
            : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? OSPlatform.OSX : OSPlatform.Linux,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.MyPictures),
        ReadSmallFile);

    /// <summary>
    /// The folder from the environment, the platform, the home folder, the system's pictures folder and a reader of
    /// the desktop's settings, each given. On Linux: <c>XDG_PICTURES_DIR</c>, else the pictures folder the desktop's
    /// <c>user-dirs.dirs</c> names (a translated name such as ~/Bilder), else ~/Pictures; on Windows and macOS the
    /// system's Pictures folder. A relative folder is none: it would depend on where the program was started.
    /// </summary>
    public static string? Default(Func<string, string?> environment, OSPlatform platform, string home, string systemPictures, Func<string, string?> readFile)
    {
        string? pictures;
        if (platform == OSPlatform.Linux)
        {
            var homeOk = Path.IsPathFullyQualified(home);
            pictures = Absolute(environment(VARIABLE))
                ?? (homeOk ? FromUserDirs(readFile(UserDirsFile(environment, home)), home) : null)
                ?? (homeOk ? Path.Combine(home, "Pictures") : null);
        }
        else
        {
            pictures = Absolute(systemPictures);
        }
        return pictures is null ? null : Path.Combine(pictures, FOLDER);
    }

    /// <summary>
    /// A clip's file name: the game, the run's mode, its day (a dive's own, a classic run's the day it is shared) and
    /// its score, such as tidebolt-daily-2026-01-04-37.gif; a number follows where a clip of that name is already
    /// in <paramref name="folder"/>.
    /// </summary>
    public static string NameFor(string folder, RunMode mode, DateOnly day, int score)
    {
        var stem = string.Create(CultureInfo.InvariantCulture, $"tidebolt-{mode.Name()}-{RunModes.Format(day)}-{score}");
        var name = stem + ClipRequest.GIF;
        for (var n = 2; File.Exists(Path.Combine(folder, name)); n++)
        {
            name = string.Create(CultureInfo.InvariantCulture, $"{stem}-{n}{ClipRequest.GIF}");
        }
        return name;
    }

    private static string UserDirsFile(Func<string, string?> environment, string home) =>
        Path.Combine(Absolute(environment("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config"), "user-dirs.dirs");

    /// <summary>
    /// The pictures folder a <c>user-dirs.dirs</c> names: its XDG_PICTURES_DIR line, whose quoted value is an absolute
    /// folder or one under $HOME (the file's only two forms; nothing else in it is expanded).
    /// </summary>
    private static string? FromUserDirs(string? text, string home)
    {
        foreach (var raw in (text ?? "").Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith(VARIABLE + "=\"", StringComparison.Ordinal) || !line.EndsWith('"') || line.Length < VARIABLE.Length + 3)
            {
                continue;
            }
            var value = line[(VARIABLE.Length + 2)..^1];
            // "$HOME" alone is the desktop's way of saying pictures go in the home folder itself.
            if (value == "$HOME" || value.StartsWith("$HOME/", StringComparison.Ordinal))
            {
                return Path.Combine(home, value["$HOME".Length..].TrimStart('/'));
            }
            return Absolute(value);
        }
        return null;
    }

    private static string? Absolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path) ? path : null;

    /// <summary>A settings file's text; null when it cannot be read (most desktops without one).</summary>
    private static string? ReadSmallFile(string path)
    {
        try
        {
            var file = new FileInfo(path);
            return file.Exists && file.Length < 64 * 1024 ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
