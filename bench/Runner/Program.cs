/*
 * Drives the benchmark from the command line: it measures the game against the baseline and writes
 * the results as a Markdown report. Main turns the options into a Plan, asks Programs.Find for the
 * built executables, and hands both to a Bench, once for the build beside the runner and once for
 * the unpacked package. With --clips it goes through Clips instead, which needs neither the
 * package nor the sound server. Both ways collect their text in a StringWriter through
 * WriteFigures and end in Save, so nothing reaches report.md or standard output until the
 * measuring is done. The two exception types carry failures up to Main, which turns them into exit
 * codes.
 */
using System.Globalization;

namespace Tidebolt.Bench.Runner;

/// <summary>How much to measure: a full run, or a smoke run that only shows that everything still works.</summary>
public sealed record Plan(double WindowSeconds, int WindowPairs, int StartPairs, double HeadlessSeconds, int HeadlessRuns)
{
    public static readonly Plan FULL = new(12, 5, 20, 600, 3);
    public static readonly Plan QUICK = new(8, 2, 5, 120, 1);
}

public static class Program
{
    /// <summary>
    /// The defaults named for --pairs repeat the WindowPairs of Plan.FULL and Plan.QUICK by hand,
    /// so a change to either plan must be made here too.
    /// </summary>
    private const string USAGE = """
        dotnet run -c Release --project bench/Runner -- [--quick] [--clips] [--pairs N] [--display :N] [--out DIR]
          measures the Release build and the Linux package (built with tools/package.sh) against the baseline,
          with the game's sound through a PulseAudio server of the benchmark's own
          --quick        a smoke run: fewer and shorter runs
          --clips        the clip's figures alone, of the Release build: no package, no window runs, no sound server
          --pairs N      window runs of the game and of the baseline, N of each, interleaved (default 5, quick 2)
          --display :N   the X display for the window runs (default: $DISPLAY)
          --out DIR      where each run's statistics, log and saved progress go (default: a new temporary folder)
        """;

    /// <summary>
    /// Returns 0 once a report is saved or the help is printed, 1 when a run failed, and 2 when the
    /// options, the display, the built programs or a needed tool are missing. A figure that misses
    /// its goal shows in the report only and does not change the exit code.
    /// </summary>
    public static int Main(string[] args)
    {
        var plan = Plan.FULL;
        var clipsOnly = false;
        // Kept apart from the plan until all options are read, so that --pairs wins over --quick
        // in either order: "--pairs 3 --quick" gives the quick plan with 3 window pairs instead of
        // 2.
        int? pairs = null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        string? outDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Null after the last argument; the guards below then fail, and an option lacking its
            // value falls through to the default case.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--quick":
                    plan = Plan.QUICK;
                    // An option without a value skips the extra step at the loop's end, which
                    // would otherwise swallow the next option.
                    continue;
                case "--clips":
                    clipsOnly = true;
                    continue;
                // NumberStyles.None takes digits only, so "-3", "+3" and " 3" are refused, and n >
                // 0 refuses "0"; each ends as a usage error.
                case "--pairs" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    pairs = n;
                    break;
                case "--display" when !string.IsNullOrEmpty(value):
                    display = value;
                    break;
                case "--out" when !string.IsNullOrEmpty(value):
                    outDir = value;
                    break;
                case "--help":
                    Console.WriteLine(USAGE);
                    return 0;
                default:
                    Console.Error.WriteLine($"bench: unknown option or missing value at '{args[i]}' (see --help)");
                    return 2;
            }
            // Reached only by options that took a value: steps over that value so it is not read
            // as an option.
            i++;
        }
        if (string.IsNullOrEmpty(display))
        {
            Console.Error.WriteLine("bench: no X display for the window runs: set DISPLAY or pass --display :N");
            return 2;
        }
        if (pairs is { } p)
        {
            plan = plan with { WindowPairs = p };
        }
        if (Programs.Find() is not { } programs)
        {
            Console.Error.WriteLine("bench: the game and the baseline are not built beside the runner; run it with 'dotnet run -c Release --project bench/Runner'");
            return 2;
        }
        outDir = Path.GetFullPath(outDir ?? Path.Combine(Path.GetTempPath(), $"tidebolt-bench-{DateTime.UtcNow:yyyyMMdd-HHmmss}"));
        Directory.CreateDirectory(outDir);
        try
        {
            if (clipsOnly)
            {
                return Clips(plan, programs, display, outDir);
            }
            Console.Error.WriteLine("bench: building the Linux package with tools/package.sh");
            // Built before the sound server starts, so a failed build leaves no server to stop.
            // Both stay alive for the whole loop and are disposed in reverse order on the way out,
            // also when a run throws, which removes the package's temporary folder.
            using var package = Package.Build(programs.Checkout);
            using var sound = PulseServer.Start();
            var launcher = new Launcher(display, new Dictionary<string, string> { ["PULSE_SERVER"] = sound.Address });
            using var report = new StringWriter(CultureInfo.InvariantCulture);
            report.WriteLine($"Tidebolt benchmark {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, DISPLAY={display}, "
                + "the game's sound to a PulseAudio server of the benchmark's own with a null sink");
            // Both rounds share the plan, baseline and launcher, so only the game program differs;
            // separate folders keep the second round's files from mixing with the first's.
            foreach (var (title, game, folder) in new[]
            {
                ($"The build `dotnet run` makes ({programs.Configuration})", programs.Game, "build"),
                ("The package (tools/package.sh, unpacked outside the checkout)", package.Program, "package"),
            })
            {
                Console.Error.WriteLine($"bench: {title}");
                var runs = Path.Combine(outDir, folder);
                Directory.CreateDirectory(runs);
                var bench = new Bench(plan, game, programs.Baseline, launcher, runs);
                var figures = bench.Measure();
                report.WriteLine();
                report.WriteLine($"## {title}");
                WriteFigures(report, figures, bench.Notes);
            }
            return Save(report, outDir);
        }
        catch (ToolMissingException e)
        {
            Console.Error.WriteLine($"bench: {e.Message}");
            return 2;
        }
        catch (RunFailedException e)
        {
            Console.Error.WriteLine($"bench: {e.Message}");
            return 1;
        }
    }

    /// <summary>The clip's figures alone, of the build <c>dotnet run</c> makes, reported as the whole benchmark reports.</summary>
    private static int Clips(Plan plan, Programs programs, string display, string outDir)
    {
        var runs = Path.Combine(outDir, "build");
        Directory.CreateDirectory(runs);
        // With no extra variables the launcher sets only DISPLAY, and PULSE_SERVER stays as the
        // runner inherited it.
        var bench = new Bench(plan, programs.Game, programs.Baseline, new Launcher(display, new Dictionary<string, string>()), runs);
        var figures = bench.MeasureClips();
        using var report = new StringWriter(CultureInfo.InvariantCulture);
        report.WriteLine($"Tidebolt clip figures {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, DISPLAY={display}, "
            + $"the build `dotnet run` makes ({programs.Configuration})");
        WriteFigures(report, figures, bench.Notes);
        return Save(report, outDir);
    }

    private static void WriteFigures(StringWriter report, IReadOnlyList<Figure> figures, IEnumerable<string> notes)
    {
        report.WriteLine();
        report.Write(Figure.Table(figures));
        report.WriteLine();
        foreach (var note in notes)
        {
            report.WriteLine(note);
        }
    }

    /// <summary>Keeps the report beside the runs' files and prints it.</summary>
    private static int Save(StringWriter report, string outDir)
    {
        File.WriteAllText(Path.Combine(outDir, "report.md"), report.ToString());
        Console.Write(report);
        Console.WriteLine($"Each run's statistics, log and summary, and this report: {outDir}");
        return 0;
    }
}

/// <summary>Where the game and the baseline were built, in the runner's own configuration, and the checkout they are built from.</summary>
public sealed record Programs(string Game, string Baseline, string Configuration, string Checkout)
{
    /// <summary>
    /// Climbs from the runner's own output folder to the nearest folder holding Tidebolt.sln.
    /// Returns null when there is none, or when either program is not built in the same
    /// configuration and framework as the runner.
    /// </summary>
    public static Programs? Find()
    {
        var here = AppContext.BaseDirectory;
        var root = new DirectoryInfo(here);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Tidebolt.sln")))
        {
            root = root.Parent;
        }
        if (root is null)
        {
            return null;
        }
        // The runner's output folder below its project (bin/Release/net10.0) is the same below the other two.
        var output = Path.GetRelativePath(Path.Combine(root.FullName, "bench", "Runner"), here);
        var exe = OperatingSystem.IsWindows() ? ".exe" : "";
        var game = Path.Combine(root.FullName, "src", "Tidebolt.Desktop", output, "tidebolt" + exe);
        var baseline = Path.Combine(root.FullName, "bench", "Baseline", output, "Baseline" + exe);
        // Takes the second part of the path: "bin/Release/net10.0/" splits into bin, Release and
        // net10.0, giving "Release". A path with fewer than two parts is used whole.
        var configuration = output.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries) is [_, var c, ..] ? c : output;
        return File.Exists(game) && File.Exists(baseline) ? new Programs(game, baseline, configuration, root.FullName) : null;
    }
}

/// <summary>
/// A step that was able to start but went wrong; Main answers it with exit code 1, where a missing
/// tool gives 2.
/// </summary>
public sealed class RunFailedException(string message) : Exception(message);

/// <summary>Something the benchmark needs is not on this machine.</summary>
public sealed class ToolMissingException(string message) : Exception(message);
