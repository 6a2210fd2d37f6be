using System.Runtime.InteropServices;

namespace Tidebolt.Engine;

/// <summary>
/// Writes a file so that a crash or a kill at any moment leaves the old file or the new one, never a torn one: a
/// temporary file beside it, forced to disk, renamed over the old one, and the folder's entry forced to disk too.
/// </summary>
public static partial class DurableFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; the error of a failed write, or null.</summary>
    public static string? Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } dir)
            {
                SyncDirectory(dir);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Makes a rename durable; .NET has no directory flush of its own.</summary>
    private static void SyncDirectory(string dir)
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
