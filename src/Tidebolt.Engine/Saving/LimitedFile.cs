using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tidebolt.Engine.Saving;

/// <summary>What a path names, links followed.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    Pipe,
    Device,
    Socket,
}

/// <summary>
/// A file or a folder was refused before or while it was read: it is not a plain file, or it holds more than its
/// reader takes. The message says which, in words for a log line.
/// </summary>
public sealed class FileRefusedException(string message) : IOException(message);

/// <summary>
/// Reads files whole, with a limit to their size, and tells what a path names without opening it. A named pipe, a
/// device or a socket in place of a file is never read as one: opening a pipe waits for a writer that may never
/// come, and a device such as /dev/zero never ends.
/// </summary>
public static partial class LimitedFile
{
    /// <summary>The kind of <paramref name="path"/>, links followed; a link to nothing is missing.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            return Stat(path, out var mode, out _, out _) ? KindOfMode(mode) : FileKind.Missing;
        }
        return Directory.Exists(path) ? FileKind.Folder : File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>The kind in words, for a log line: "a named pipe".</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Folder => "a folder",
        FileKind.Pipe => "a named pipe",
        FileKind.Device => "a device",
        _ => "a socket",
    };

    /// <summary>A size in words, for a log line: "64 KiB".</summary>
    public static string DescribeSize(long bytes) =>
        bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MiB"
        : bytes >= 1024 && bytes % 1024 == 0 ? $"{bytes / 1024} KiB"
        : $"{bytes} bytes";

    /// <summary>
    /// The bytes of the plain file at <paramref name="path"/>, at most <paramref name="limit"/> of them. Anything
    /// else throws: <see cref="FileRefusedException"/> for what is not a plain file (it is opened without waiting and
    /// not read) or is larger, <see cref="FileNotFoundException"/> for nothing there, other I/O errors as .NET's own.
    /// </summary>
    public static byte[] Read(string path, int limit)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            if (Directory.Exists(path))
            {
                throw new FileRefusedException("it is a folder, not a file");
            }
            using var handle = File.OpenHandle(path);
            return ReadHandle(handle, limit, RandomAccess.GetLength(handle));
        }
        // Opened without waiting, so that a pipe with no writer is seen for what it is instead of hanging the read.
        var fd = Posix.Open(path, Posix.READ_ONLY | Posix.NonBlocking | Posix.NoControllingTerminal | Posix.CloseOnExec);
        if (fd < 0)
        {
            // A socket cannot be opened at all: it is refused for what it is, not for the error.
            var failure = Posix.Failure(path);
            throw KindOf(path) is FileKind.Socket ? new FileRefusedException($"it is {Describe(FileKind.Socket)}, not a file") : failure;
        }
        using var owned = new SafeFileHandle(fd, ownsHandle: true);
        if (!StatHandle(fd, out var mode, out var size))
        {
            throw Posix.Failure(path);
        }
        var kind = KindOfMode(mode);
        if (kind != FileKind.Regular)
        {
            throw new FileRefusedException($"it is {Describe(kind)}, not a file");
        }
        return ReadHandle(owned, limit, size);
    }

    /// <summary>
    /// The bytes of a file or a stream (a pipe, /dev/stdin), read once from start to end, at most
    /// <paramref name="limit"/> of them. A pipe is waited on as any reader of one waits; a device that never ends is
    /// refused once the limit is passed.
    /// </summary>
    public static byte[] ReadOnce(string path, int limit)
    {
        if (KindOf(path) == FileKind.Folder)
        {
            throw new FileRefusedException("it is a folder, not a file");
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        var buffer = new byte[Math.Min(limit + 1L, 64 * 1024)];
        var count = 0;
        while (true)
        {
            if (count == buffer.Length)
            {
                if (count > limit)
                {
                    throw TooLarge(limit);
                }
                Array.Resize(ref buffer, (int)Math.Min(limit + 1L, buffer.Length * 2L));
            }
            var n = stream.Read(buffer, count, buffer.Length - count);
            if (n == 0)
            {
                break;
            }
            count += n;
        }
        if (count > limit)
        {
            throw TooLarge(limit);
        }
        Array.Resize(ref buffer, count);
        return buffer;
    }

    /// <summary>
    /// The device and inode of the file at the path, links followed, or of an open file: two paths or handles name
    /// the same file when these are equal. Null where the system does not tell, or when nothing is there.
    /// </summary>
    public static (ulong Device, ulong Inode)? IdentityOf(string path) =>
        (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) && Identity(path, -1, out var id) ? id : null;

    /// <inheritdoc cref="IdentityOf(string)"/>
    public static (ulong Device, ulong Inode)? IdentityOf(SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return null;
        }
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return Identity(null, (int)handle.DangerousGetHandle(), out var id) ? id : null;
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    private static FileRefusedException TooLarge(int limit) => new($"it is larger than {DescribeSize(limit)}");

    private static byte[] ReadHandle(SafeFileHandle handle, int limit, long size)
    {
        if (size > limit)
        {
            throw TooLarge(limit);
        }
        // One byte more than the size it had: a file that grows while it is read still stops at the limit.
        var buffer = new byte[Math.Min(size + 1, limit + 1L)];
        var count = 0;
        while (count < buffer.Length && RandomAccess.Read(handle, buffer.AsSpan(count), count) is var n and > 0)
        {
            count += n;
        }
        if (count > limit)
        {
            throw TooLarge(limit);
        }
        Array.Resize(ref buffer, count);
        return buffer;
    }

    private static FileKind KindOfMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Folder,
        0x1000 => FileKind.Pipe,
        0xC000 => FileKind.Socket,
        _ => FileKind.Device,
    };

    // Linux's statx has one layout on every architecture; macOS's stat has one on both of its own.
    private const int AT_FDCWD = -100;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_BASIC = 0x7FF;
    private const int STATX_SIZE = 256;
    private const int MAC_STAT_SIZE = 144;

    private static bool Stat(string path, out int mode, out long size, out (ulong, ulong) id) => StatAny(path, -1, out mode, out size, out id);

    private static bool StatHandle(int fd, out int mode, out long size) => StatAny(null, fd, out mode, out size, out _);

    private static bool Identity(string? path, int fd, out (ulong, ulong) id) => StatAny(path, fd, out _, out _, out id);

    private static unsafe bool StatAny(string? path, int fd, out int mode, out long size, out (ulong, ulong) id)
    {
        mode = 0;
        size = 0;
        id = default;
        var buffer = stackalloc byte[Math.Max(STATX_SIZE, MAC_STAT_SIZE)];
        try
        {
            if (OperatingSystem.IsMacOS())
            {
                var failed = path is null ? MacFstat(fd, buffer) : MacStat(path, buffer);
                if (failed != 0)
                {
                    return false;
                }
                mode = *(ushort*)(buffer + 4);
                size = *(long*)(buffer + 96);
                id = ((ulong)*(int*)buffer, *(ulong*)(buffer + 8));
                return true;
            }
            var result = path is null ? Statx(fd, "", AT_EMPTY_PATH, STATX_BASIC, buffer) : Statx(AT_FDCWD, path, 0, STATX_BASIC, buffer);
            if (result != 0)
            {
                return false;
            }
            mode = *(ushort*)(buffer + 28);
            size = *(long*)(buffer + 40);
            id = (((ulong)*(uint*)(buffer + 136) << 32) | *(uint*)(buffer + 140), *(ulong*)(buffer + 32));
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without the call (a very old one) tells nothing: the path is taken for a plain file.
            mode = 0x8000;
            return path is null || File.Exists(path) || Directory.Exists(path);
        }
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    private static unsafe int MacStat(string path, byte* buffer) =>
        RuntimeInformation.ProcessArchitecture == Architecture.X64 ? MacStatIntel(path, buffer) : MacStatArm(path, buffer);

    private static unsafe int MacFstat(int fd, byte* buffer) =>
        RuntimeInformation.ProcessArchitecture == Architecture.X64 ? MacFstatIntel(fd, buffer) : MacFstatArm(fd, buffer);

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int MacStatArm(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "stat$INODE64", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int MacStatIntel(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static unsafe partial int MacFstatArm(int fd, byte* buffer);

    [LibraryImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
    private static unsafe partial int MacFstatIntel(int fd, byte* buffer);
}
