using System.Diagnostics;

namespace Tidebolt.Bench.Runner;

/// <summary>
/// The Linux package as a player gets it: built by tools/package.sh and unpacked in a temporary folder outside the
/// checkout, where its program runs as it would from /opt/tidebolt. The folder goes when this is disposed.
/// </summary>
public sealed class Package : IDisposable
{
    private const string PLATFORM = "linux-x64";

    private readonly string folder;

    private Package(string folder, string program)
    {
        this.folder = folder;
        Program = program;
    }

    /// <summary>The package's tidebolt program.</summary>
    public string Program { get; }

    public static Package Build(string checkout)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"tidebolt-bench-package-{Guid.NewGuid():N}");
        var dist = Path.Combine(folder, "dist");
        var unpacked = Path.Combine(folder, "unpacked");
        Directory.CreateDirectory(unpacked);
        var package = new Package(folder, Path.Combine(unpacked, "tidebolt", "tidebolt"));
        try
        {
            var (code, said) = Run(checkout, "bash", Path.Combine(checkout, "tools", "package.sh"), "--out", dist, PLATFORM);
            if (code == 2)
            {
                throw new ToolMissingException($"tools/package.sh cannot build the package here: {said}");
            }
            if (code != 0)
            {
                throw new RunFailedException($"tools/package.sh failed with exit code {code}: {said}");
            }
            var archive = Directory.GetFiles(dist, $"tidebolt-*-{PLATFORM}.tar.gz").SingleOrDefault()
                ?? throw new RunFailedException($"tools/package.sh made no {PLATFORM} archive in {dist}");
            (code, said) = Run(unpacked, "tar", "-xzf", archive, "-C", unpacked);
            if (code != 0 || !File.Exists(package.Program))
            {
                throw new RunFailedException($"the package {archive} does not unpack to tidebolt/tidebolt: {said}");
            }
            return package;
        }
        catch
        {
            package.Dispose();
            throw;
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Runs a tool to its end; its exit code and the last of what it said on standard error.</summary>
    private static (int Code, string Said) Run(string workingDirectory, string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = workingDirectory };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var process = Process.Start(info) ?? throw new RunFailedException($"{tool} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        _ = output.Result;
        var lines = error.Result.Trim().Split('\n');
        return (process.ExitCode, string.Join('\n', lines.TakeLast(5)));
    }
}
