using System.Runtime.InteropServices;

namespace Tidebolt.Engine.Saving;

/// <summary>
/// The disk operations of the saved files (progress, replays) in one place, so that tests can make each of them
/// fail the way a real disk does: now and then, for good, or halfway through.
/// </summary>
internal partial class PrefsFiles
{
    /// <summary>The plain file's bytes, at most <paramref name="limit"/>; see <see cref="LimitedFile.Read"/>.</summary>
    public virtual byte[] ReadAll(string path, int limit) => LimitedFile.Read(path, limit);

    public virtual void Pause(int milliseconds) => Thread.Sleep(milliseconds);

    /// <summary>rw-r--r--: the owner reads and writes a saved file, others may read it.</summary>
    private const int NEW_FILE_MODE = 0x1A4;

    /// <summary>Writes the whole file and forces it to disk before returning; on Linux and macOS without allocating.</summary>
    public virtual void WriteDurably(string path, ReadOnlySpan<byte> bytes, FileMode mode)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            using var stream = new FileStream(path, mode, FileAccess.Write, FileShare.None);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
            return;
        }
        var fd = Posix.Open(path, Posix.WRITE_ONLY | Posix.NonBlocking | Posix.CloseOnExec | (mode == FileMode.CreateNew ? Posix.Create | Posix.Exclusive : Posix.Create | Posix.Truncate), NEW_FILE_MODE);
        if (fd < 0)
        {
            throw Posix.Failure(path);
        }
        try
        {
            if (Posix.ModeMayNotArrive && Posix.SetMode(fd, NEW_FILE_MODE) != 0)
            {
                throw Posix.Failure(path);
            }
            while (!bytes.IsEmpty)
            {
                var written = Write(fd, bytes);
                if (written < 0)
                {
                    throw Posix.Failure(path);
                }
                bytes = bytes[(int)written..];
            }
            if (Fsync(fd) != 0)
            {
                throw Posix.Failure(path);
            }
        }
        finally
        {
            _ = CloseFd(fd);
        }
    }

    /// <summary>
    /// The system's rename alone. Without overwrite, .NET's move on Unix links or copies the file first when the
    /// rename is refused and then fails to remove the original, leaving a copy behind each time.
    /// </summary>
    public virtual void Rename(string from, string to)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            File.Move(from, to, overwrite: true);
            return;
        }
        if (RenameFile(from, to) != 0)
        {
            throw Posix.Failure(from);
        }
    }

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
            var fd = Posix.Open(dir, Posix.READ_ONLY);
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

    private static unsafe nint Write(int fd, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            return WriteFd(fd, p, (nuint)bytes.Length);
        }
    }

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint WriteFd(int fd, byte* bytes, nuint count);

    [LibraryImport("libc", EntryPoint = "rename", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int RenameFile(string from, string to);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int CloseFd(int fd);
}
