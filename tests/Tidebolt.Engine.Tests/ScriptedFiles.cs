using System.Diagnostics;
using Tidebolt.Engine.Saving;

namespace Tidebolt.Engine.Tests;

/// <summary>The store's disk operations on the real disk, except where a test scripts them to fail.</summary>
internal sealed class ScriptedFiles : PrefsFiles
{
    /// <summary>Thrown by the next reads, one each, before reads reach the disk again.</summary>
    public Queue<Exception> PassingReadErrors { get; } = new();

    /// <summary>Thrown by every read.</summary>
    public Exception? LastingReadError { get; set; }

    /// <summary>
    /// Paths that behave like immutable files: they cannot be written, removed or renamed, and a refused move leaves
    /// a copy under the new name, as a move that links or copies before its last step does.
    /// </summary>
    public HashSet<string> Immutable { get; } = [];

    /// <summary>Every write stops halfway with "no space left".</summary>
    public bool DiskFull { get; set; }

    public int Reads { get; private set; }

    public List<int> Pauses { get; } = [];

    public override byte[] ReadAll(string path, int limit)
    {
        Reads++;
        if (LastingReadError is { } lasting)
        {
            throw lasting;
        }
        if (PassingReadErrors.TryDequeue(out var passing))
        {
            throw passing;
        }
        return base.ReadAll(path, limit);
    }

    public override void Pause(int milliseconds) => Pauses.Add(milliseconds);

    public override void WriteDurably(string path, ReadOnlySpan<byte> bytes, FileMode mode)
    {
        if (Immutable.Contains(path))
        {
            throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        }
        if (DiskFull)
        {
            base.WriteDurably(path, bytes[..(bytes.Length / 2)], mode);
            throw new IOException("No space left on device");
        }
        base.WriteDurably(path, bytes, mode);
    }

    public override void Rename(string from, string to)
    {
        if (Immutable.Contains(from))
        {
            File.Copy(from, to, overwrite: true);
            throw new IOException("Operation not permitted");
        }
        if (Immutable.Contains(to))
        {
            throw new IOException("Operation not permitted");
        }
        base.Rename(from, to);
    }

    public override void Delete(string path)
    {
        if (Immutable.Contains(path))
        {
            throw new IOException("Operation not permitted");
        }
        base.Delete(path);
    }
}

/// <summary>Runs only where this process can make a file immutable (chattr +i needs that right, often root's).</summary>
public sealed class ImmutableFilesFactAttribute : FactAttribute
{
    public ImmutableFilesFactAttribute()
    {
        if (!ImmutableFiles.Supported)
        {
            Skip = "needs chattr and the right to make files immutable";
        }
    }
}

public static class ImmutableFiles
{
    public static bool Supported { get; } = Probe();

    public static bool Set(string path, bool immutable)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("chattr", [immutable ? "+i" : "-i", path])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        var dir = TempDir.Create("tidebolt-chattr");
        var file = Path.Combine(dir, "probe");
        File.WriteAllText(file, "x");
        var supported = Set(file, immutable: true);
        Set(file, immutable: false);
        TempDir.Delete(dir);
        return supported;
    }
}
