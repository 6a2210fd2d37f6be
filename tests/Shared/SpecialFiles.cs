using System.Diagnostics;
using System.Net.Sockets;

namespace Tidebolt.Testing;

/// <summary>Entries that are not plain files, made where a file is expected: what a damaged or hostile folder holds.</summary>
public static class SpecialFiles
{
    /// <summary>Each kind, by the name the tables use.</summary>
    public static readonly string[] Kinds = ["named pipe", "link to a named pipe", "link to /dev/zero", "link to /dev/urandom", "socket"];

    public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>
    /// Makes <paramref name="kind"/> at <paramref name="path"/>; a link's target lies beside it. Disposing of the
    /// result closes a socket, whose entry goes with it.
    /// </summary>
    public static IDisposable Make(string path, string kind)
    {
        switch (kind)
        {
            case "named pipe":
                Fifo(path);
                break;
            case "link to a named pipe":
                Fifo(path + ".target");
                File.CreateSymbolicLink(path, path + ".target");
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link to /dev/urandom":
                File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            case "socket":
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                return socket;
            default:
                throw new ArgumentException($"no such kind: {kind}", nameof(kind));
        }
        return new MemoryStream();
    }

    /// <summary>A named pipe, made by the system's own tool.</summary>
    public static void Fifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new IOException($"mkfifo {path} failed");
        }
    }
}

/// <summary>Runs only where named pipes, devices and sockets can stand in a folder (Linux, macOS).</summary>
public sealed class SpecialFilesFactAttribute : FactAttribute
{
    public SpecialFilesFactAttribute()
    {
        if (!SpecialFiles.Supported)
        {
            Skip = "no named pipes or devices here";
        }
    }
}

/// <inheritdoc cref="SpecialFilesFactAttribute"/>
public sealed class SpecialFilesTheoryAttribute : TheoryAttribute
{
    public SpecialFilesTheoryAttribute()
    {
        if (!SpecialFiles.Supported)
        {
            Skip = "no named pipes or devices here";
        }
    }
}
