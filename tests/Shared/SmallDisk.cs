using System.Diagnostics;

namespace Tidebolt.Testing;

/// <summary>A small disk of its own (a tmpfs of 64 KiB) mounted in a test's folder, to be filled or made read-only.</summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    /// <summary>Whether this process may mount one: root on Linux, with the mount tool at hand.</summary>
    public static bool Supported { get; } = OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess && Probe();

    public static SmallDisk Mount(string parent)
    {
        var path = System.IO.Path.Combine(parent, "disk");
        Directory.CreateDirectory(path);
        Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", path);
        return new SmallDisk(path);
    }

    /// <summary>Fills what is left of the disk with one file.</summary>
    public void Fill()
    {
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
                filler.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    /// <summary>Mounts the disk again read-only: every write to it fails.</summary>
    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", Path);

    /// <summary>Gives the room of <see cref="Fill"/> back.</summary>
    public void Free() => File.Delete(System.IO.Path.Combine(Path, "filler"));

    public void Dispose() => Run("umount", "-l", Path);

    private static bool Probe()
    {
        var parent = TempDir.Create("tidebolt-disk-probe");
        try
        {
            Mount(parent).Dispose();
            return true;
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
        finally
        {
            TempDir.Delete(parent);
        }
    }

    private static void Run(string tool, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { UseShellExecute = false, RedirectStandardError = true })!;
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new IOException($"{tool} {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        }
    }
}

/// <summary>Runs only where a small disk of its own can be mounted (root on Linux).</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (!SmallDisk.Supported)
        {
            Skip = "mounting a small disk needs root on Linux";
        }
    }
}

/// <inheritdoc cref="SmallDiskFactAttribute"/>
public sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute()
    {
        if (!SmallDisk.Supported)
        {
            Skip = "mounting a small disk needs root on Linux";
        }
    }
}
