using System.Diagnostics;

namespace Tidebolt.Desktop.Tests.Support;

/// <summary>The built program run as its own process, the way a player or a script starts it.</summary>
public static class ProgramRun
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "tidebolt.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Process Start(IEnumerable<string> args, IDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }
        return Process.Start(info)!;
    }

    /// <summary>The line the game logs when it has built its world, in the frame after the first one.</summary>
    public const string WORLD_BUILT = "INFO [ReefGameplay] Sprites";

    /// <summary>Waits until the log file of the running <paramref name="program"/> has a line starting so.</summary>
    public static void WaitForLine(Process program, string log, string start, int timeoutSeconds = 60)
    {
        var wait = Stopwatch.StartNew();
        while (!Lines(log).Any(l => l.StartsWith(start, StringComparison.Ordinal)))
        {
            Assert.False(program.HasExited, $"tidebolt ended (exit {(program.HasExited ? program.ExitCode : 0)}) before logging \"{start}\"");
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(timeoutSeconds), $"tidebolt did not log \"{start}\" within {timeoutSeconds} s");
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits up to <paramref name="seconds"/> for what a running program should bring about; whether it came.</summary>
    public static bool WaitFor(Func<bool> condition, int seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            Thread.Sleep(20);
        }
        return true;
    }

    /// <summary>What the log holds so far; the program writes on while it is read.</summary>
    private static string[] Lines(string log)
    {
        try
        {
            using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            return reader.ReadToEnd().Split('\n');
        }
        catch (FileNotFoundException)
        {
            return [];
        }
    }

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 60)
    {
        using var p = Start(args, environment);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"tidebolt did not finish within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
