using System.Runtime.InteropServices;

namespace Tidebolt.Desktop;

/// <summary>Where saved progress lives, and the lock that lets one running Tidebolt use a folder at a time.</summary>
public static class DataFolder
{
    public const string LOCK_FILE = "tidebolt.lock";

    /// <summary>The default folder for this machine's user; null when the user has no home folder to put it in.</summary>
    public static string? Default() => Default(
        Environment.GetEnvironmentVariable,
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? OSPlatform.Windows
            : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? OSPlatform.OSX : OSPlatform.Linux,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The default folder from the environment, the platform and the home folder given. Without a home folder (an
    /// empty or relative one) and without a variable that names the place, there is none: a folder relative to
    /// wherever the program was started would lose the player's progress the next time it starts elsewhere.
    /// </summary>
    public static string? Default(Func<string, string?> environment, OSPlatform platform, string home)
    {
        var noHome = !Path.IsPathRooted(home);
        if (platform == OSPlatform.Windows)
        {
            var appData = environment("APPDATA");
            if (!string.IsNullOrEmpty(appData) && Path.IsPathRooted(appData))
            {
                return Path.Join(appData, "Tidebolt");
            }
            return noHome ? null : Path.Join(home, "AppData", "Roaming", "Tidebolt");
        }
        if (platform == OSPlatform.OSX)
        {
            return noHome ? null : Path.Join(home, "Library", "Application Support", "Tidebolt");
        }
        // A relative XDG_DATA_HOME is invalid and ignored, as the base-directory rules ask.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Join(xdg, "tidebolt");
        }
        return noHome ? null : Path.Join(home, ".local", "share", "tidebolt");
    }

    /// <summary>
    /// Creates the folder if needed and takes its lock, held until disposed. The lock is the operating system's on
    /// an open file, so it goes with the process however that ends.
    /// </summary>
    public static (FileStream? Lock, string? Error) Acquire(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, $"the data folder {dir} cannot be created: {e.Message}");
        }
        var file = Path.Combine(dir, LOCK_FILE);
        FileStream stream;
        try
        {
            stream = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            return (null, $"the data folder {dir} cannot be written: {e.Message}");
        }
        catch (IOException e) when (File.Exists(file) && IsHeldElsewhere(e))
        {
            return (null, $"the data folder {dir} is in use by another running Tidebolt");
        }
        catch (IOException e)
        {
            return (null, $"the data folder {dir} cannot be written: {e.Message}");
        }
        try
        {
            // Writing the process id proves the folder takes writes, and tells a person who holds it.
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
            stream.Flush(flushToDisk: true);
        }
        catch (IOException e)
        {
            stream.Dispose();
            return (null, $"the data folder {dir} cannot be written: {e.Message}");
        }
        return (stream, null);
    }

    /// <summary>The error of a file that another process has locked, as opposed to one that cannot be opened.</summary>
    private static bool IsHeldElsewhere(IOException e)
    {
        // Windows reports a sharing or lock violation; elsewhere the lock call's "would block" errno comes through.
        const int sharingViolation = unchecked((int)0x80070020);
        const int lockViolation = unchecked((int)0x80070021);
        const int wouldBlockLinux = 11;
        const int wouldBlockBsd = 35;
        return e.HResult is sharingViolation or lockViolation or wouldBlockLinux or wouldBlockBsd;
    }
}
