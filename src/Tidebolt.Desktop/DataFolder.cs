using System.Runtime.InteropServices;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Saving;

namespace Tidebolt.Desktop;

/// <summary>Where saved progress lives, and the lock that lets one running Tidebolt use a folder at a time.</summary>
public sealed class DataFolder : IDataFolderKeeper, IDisposable
{
    public const string LOCK_FILE = "tidebolt.lock";

    private readonly string lockPath;
    private FileStream held;

    /// <summary>Why the folder made again could not be locked again; null while the lock is held.</summary>
    private string? lost;

    private DataFolder(string path, FileStream held)
    {
        Location = path;
        lockPath = Path.Combine(path, LOCK_FILE);
        this.held = held;
    }

    /// <summary>The folder, as a full path.</summary>
    public string Location { get; }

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
    /// Creates the folder if needed, makes sure every entry in it is a plain file or a folder, and takes its lock,
    /// held until disposed. The lock is the operating system's on an open file, so it goes with the process however
    /// that ends.
    /// </summary>
    public static (DataFolder? Folder, string? Error) Acquire(string dir)
    {
        if (Prepare(dir) is { } problem)
        {
            return (null, problem);
        }
        var (stream, error) = Lock(dir);
        return stream is null ? (null, error) : (new DataFolder(dir, stream), null);
    }

    /// <summary>
    /// Whether the folder at the path is still the one whose lock is held. A folder removed (and perhaps made again
    /// by someone else) is made again and locked again, so that a second program started on it finds it held, with
    /// one warning; when another program holds the new folder first, nothing may be written until it lets go.
    /// </summary>
    public FolderStatus Check(Logger log)
    {
        if (lost is null)
        {
            // Where the system does not tell (Windows, which cannot remove a folder with an open file), it is the same.
            var mine = LimitedFile.IdentityOf(held.SafeFileHandle);
            if (mine is null || LimitedFile.IdentityOf(lockPath) == mine)
            {
                return FolderStatus.Same;
            }
        }
        var (stream, error) = Prepare(Location) is { } problem ? (null, problem) : Lock(Location);
        if (stream is null)
        {
            if (lost is null)
            {
                log.Write(LogLevel.Error, $"[Tidebolt] The data folder {Location} was removed while the game ran and cannot be taken again ({error}); progress stays in memory until it can");
            }
            lost = error;
            return new FolderStatus(false, $"the data folder cannot be taken again: {error}");
        }
        held.Dispose();
        held = stream;
        lost = null;
        log.Write(LogLevel.Warn, $"[Tidebolt] The data folder {Location} was removed while the game ran: it is made again and everything the game keeps is written anew");
        return new FolderStatus(true, null);
    }

    public void Dispose() => held.Dispose();


    /// <summary>Makes the folder; why it cannot be used, or null.</summary>
    private static string? Prepare(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            // A pipe, a device or a socket among the game's files would hang a read or never end one: none is opened.
            foreach (var entry in Directory.EnumerateFileSystemEntries(dir))
            {
                if (LimitedFile.KindOf(entry) is var kind and (FileKind.Pipe or FileKind.Device or FileKind.Socket))
                {
                    return $"the data folder {dir} holds {Path.GetFileName(entry)}, which is {LimitedFile.Describe(kind)}, not a file: Tidebolt keeps only files there";
                }
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the data folder {dir} cannot be created: {e.Message}";
        }
    }

    private static (FileStream? Lock, string? Error) Lock(string dir)
    {
        var file = Path.Combine(dir, LOCK_FILE);
        FileStream stream;
        try
        {
            // Unbuffered: a write that fails (a full disk) fails at once and leaves nothing for the stream's disposal to write again.
            stream = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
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
