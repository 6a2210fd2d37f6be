using System.Runtime.InteropServices;

namespace Tidebolt.Desktop;

/// <summary>
/// The Windows program is a windowed one, so no console opens with it, and none is given to it either: started from
/// a command prompt it takes that prompt's console for what it prints (the help, the version, a bad option, the log
/// without --log). Output its parent sent elsewhere (a file, a pipe) stays there. Started from Explorer there is no
/// console to take, and what it prints goes nowhere but the --log file.
/// </summary>
internal static partial class ParentConsole
{
    private const int STD_OUTPUT_HANDLE = -11;
    private const int STD_ERROR_HANDLE = -12;
    private const uint ATTACH_PARENT_PROCESS = uint.MaxValue;
    private const uint GENERIC_READ_WRITE = 0x80000000 | 0x40000000;
    private const uint FILE_SHARE_READ_WRITE = 0x1 | 0x2;
    private const uint OPEN_EXISTING = 3;

    /// <summary>Takes the parent's console for whichever of standard output and error the parent left unset; before anything is printed.</summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }
        var output = IsSet(GetStdHandle(STD_OUTPUT_HANDLE));
        var error = IsSet(GetStdHandle(STD_ERROR_HANDLE));
        if ((output && error) || !AttachConsole(ATTACH_PARENT_PROCESS))
        {
            return;
        }
        var console = CreateFileW("CONOUT$", GENERIC_READ_WRITE, FILE_SHARE_READ_WRITE, 0, OPEN_EXISTING, 0, 0);
        if (!IsSet(console))
        {
            return;
        }
        if (!output)
        {
            SetStdHandle(STD_OUTPUT_HANDLE, console);
        }
        if (!error)
        {
            SetStdHandle(STD_ERROR_HANDLE, console);
        }
    }

    private static bool IsSet(nint handle) => handle != 0 && handle != -1;

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, nint handle);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint process);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint disposition, uint flags, nint template);
}
