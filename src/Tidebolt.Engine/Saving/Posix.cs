using System.Runtime.InteropServices;

namespace Tidebolt.Engine.Saving;

/// <summary>
/// The C library's open on Linux and macOS, with the flags the saved files use (their values differ between the
/// two), and its errors as .NET's own file calls would throw them.
/// </summary>
internal static partial class Posix
{
    public const int READ_ONLY = 0;
    public const int WRITE_ONLY = 1;

    /// <summary>A named pipe is opened without waiting for its other end, so it is seen for what it is; a plain file is unaffected.</summary>
    public static int NonBlocking => OperatingSystem.IsMacOS() ? 0x4 : 0x800;

    public static int NoControllingTerminal => OperatingSystem.IsMacOS() ? 0x20000 : 0x100;

    public static int CloseOnExec => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

    public static int Create => OperatingSystem.IsMacOS() ? 0x200 : 0x40;

    public static int Truncate => OperatingSystem.IsMacOS() ? 0x400 : 0x200;

    public static int Exclusive => OperatingSystem.IsMacOS() ? 0x800 : 0x80;

    /// <summary>The error of the last system call on <paramref name="path"/>, as .NET's own file calls would throw it.</summary>
    public static Exception Failure(string path)
    {
        var errno = Marshal.GetLastPInvokeError();
        var message = $"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'";
        // EPERM and EACCES are refusals, ENOENT and ENOTDIR a path to nothing; the rest (no space, I/O) are I/O errors.
        return errno switch
        {
            1 or 13 => new UnauthorizedAccessException(message),
            2 => new FileNotFoundException(message, path),
            20 => new DirectoryNotFoundException(message),
            _ => new IOException(message, errno),
        };
    }

    /// <summary>
    /// Whether a new file's mode given to <see cref="Open"/> may not arrive: open takes it as a variadic argument, which
    /// macOS on Apple silicon passes on the stack where a plain call puts it in a register.
    /// </summary>
    public static bool ModeMayNotArrive => OperatingSystem.IsMacOS() && RuntimeInformation.ProcessArchitecture == Architecture.Arm64;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    public static partial int Open(string path, int flags, int mode = 0);

    /// <summary>Sets an open file's mode, through a plain call.</summary>
    [LibraryImport("libc", EntryPoint = "fchmod", SetLastError = true)]
    public static partial int SetMode(int fd, uint mode);
}
