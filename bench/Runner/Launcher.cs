using System.Diagnostics;

namespace Tidebolt.Bench.Runner;

/// <summary>How one program run went, seen from outside it.</summary>
/// <param name="WallSeconds">From just before the start to the exit.</param>
/// <param name="SteadyCpu">
/// CPU seconds per second between the two sampling moments, in all and by groups of threads, if it lived that long.
/// </param>
public sealed record Outcome(int ExitCode, double WallSeconds, IReadOnlyDictionary<string, double>? SteadyCpu, string StandardError);

/// <summary>Starts the programs under test on the given display, with the given variables besides, and times them.</summary>
public sealed class Launcher(string? display, IReadOnlyDictionary<string, string> environment)
{
    /// <summary>Longer than any run is allowed to take beyond what it was asked for.</summary>
    private static readonly TimeSpan GRACE = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Runs a program to its end. With a sampling window (seconds after the start), its CPU time is read at both ends
    /// of that window from outside, so start-up does not weigh on the steady figure.
    /// </summary>
    public Outcome Run(string program, IEnumerable<string> args, double expectedSeconds, (double From, double To)? cpuWindow = null)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        if (display is not null)
        {
            info.Environment["DISPLAY"] = display;
        }
        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start");
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Dictionary<string, double>? steady = null;
        if (cpuWindow is { } window)
        {
            steady = SampleCpu(process, clock, window);
        }
        if (!process.WaitForExit(TimeSpan.FromSeconds(expectedSeconds) + GRACE))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new Outcome(-1, clock.Elapsed.TotalSeconds, steady, $"killed after {clock.Elapsed.TotalSeconds:0} s\n{stderr.Result}");
        }
        var wall = clock.Elapsed.TotalSeconds;
        _ = stdout.Result;
        return new Outcome(process.ExitCode, wall, steady, stderr.Result);
    }

    private static Dictionary<string, double>? SampleCpu(Process process, Stopwatch clock, (double From, double To) window)
    {
        SleepUntil(clock, window.From);
        var before = ThreadCpu.Read(process.Id);
        var t0 = clock.Elapsed;
        SleepUntil(clock, window.To);
        var after = ThreadCpu.Read(process.Id);
        var t1 = clock.Elapsed;
        // A run that ended before the window closed has no steady figure.
        return before is null || after is null || process.HasExited ? null : ThreadCpu.PerSecond(before, after, (t1 - t0).TotalSeconds);
    }

    private static void SleepUntil(Stopwatch clock, double seconds)
    {
        var left = TimeSpan.FromSeconds(seconds) - clock.Elapsed;
        if (left > TimeSpan.Zero)
        {
            Thread.Sleep(left);
        }
    }
}
