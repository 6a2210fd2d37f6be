using System.Runtime.InteropServices;

namespace Tidebolt.Engine;

/// <summary>
/// The disk operations of the saved files (progress, replays) in one place, so that tests can make each of them
/// fail the way a real disk does: now and then, for good, or halfway through.
/// </summary>
internal partial class PrefsFiles
{
    public virtual byte[] ReadAll(string path) => File.ReadAllBytes(path);

    public virtual void Pause(int milliseconds) => Thread.Sleep(milliseconds);

    /// <summary>Writes the whole file and forces it to disk before returning.</summary>
    public virtual void WriteDurably(string path, byte[] bytes, FileMode mode)
    {
        using var stream = new FileStream(path, mode, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// The system's rename alone. Without overwrite, .NET's move on Unix links or copies the file first when the
    /// rename is refused and then fails to remove the original, leaving a copy behind each time.
    /// </summary>
    public virtual void Rename(string from, string to) => File.Move(from, to, overwrite: true);

    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>Makes a rename in the folder durable; .NET has no directory flush of its own.</summary>
    public virtual void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }
        try
        {
            var fd = Open(dir, 0);
            if (fd >= 0)
            {
                _ = Fsync(fd);
                _ = CloseFd(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The file itself is already on disk; only the rename's durability is best effort here.
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int CloseFd(int fd);
}
