using System.Diagnostics;
using System.Reflection;
using Tidebolt.Engine;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Raylib;

namespace Tidebolt.Desktop;

public static class ExitCode
{
    public const int DONE = 0;
    public const int BAD_COMMAND_LINE = 2;
    public const int NO_DISPLAY = 3;
    public const int DATA_FOLDER_UNUSABLE = 4;
}

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole program: reads the command line, runs the frames, writes the summary; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Options is not { } o)
        {
            stderr.WriteLine($"tidebolt: {parsed.Error}");
            return ExitCode.BAD_COMMAND_LINE;
        }
        if (o.Help)
        {
            stdout.WriteLine(CommandLine.USAGE);
            return ExitCode.DONE;
        }
        var (script, scriptError) = BuildScript(o);
        if (script is null)
        {
            stderr.WriteLine($"tidebolt: {scriptError}");
            return ExitCode.BAD_COMMAND_LINE;
        }
        if (!o.Headless && Display.Problem() is { } noDisplay)
        {
            stderr.WriteLine($"tidebolt: {noDisplay}");
            return ExitCode.NO_DISPLAY;
        }
        ILogSink sink = new StandardErrorLogSink(stderr);
        FileLogSink? fileLog = null;
        if (o.LogFile is not null)
        {
            (fileLog, var logError) = FileLogSink.Open(o.LogFile);
            if (fileLog is null)
            {
                stderr.WriteLine($"tidebolt: {logError}");
                return ExitCode.BAD_COMMAND_LINE;
            }
            sink = fileLog;
        }
        try
        {
            return RunWithLog(o, script, sink, stdout, stderr);
        }
        finally
        {
            fileLog?.Dispose();
        }
    }

    private static int RunWithLog(DesktopOptions o, InputScript script, ILogSink sink, TextWriter stdout, TextWriter stderr)
    {
        TextWriter? summaryOut = null;
        if (o.SummaryFile is not null)
        {
            try
            {
                summaryOut = new StreamWriter(o.SummaryFile, append: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine($"tidebolt: cannot write the summary file {o.SummaryFile}: {e.Message}");
                return ExitCode.BAD_COMMAND_LINE;
            }
        }
        else if (o.Headless)
        {
            summaryOut = stdout;
        }
        try
        {
            var dataDir = Path.GetFullPath(o.DataDir ?? DataFolder.Default());
            var (folderLock, lockError) = DataFolder.Acquire(dataDir);
            if (folderLock is null)
            {
                stderr.WriteLine($"tidebolt: {lockError}");
                return ExitCode.DATA_FOLDER_UNUSABLE;
            }
            using (folderLock)
            {
                var resources = o.Resources ?? Path.Combine(AppContext.BaseDirectory, "resources");
                IPlatform platform;
                try
                {
                    platform = o.Headless
                        ? new HeadlessPlatform(o.Screen.Width, o.Screen.Height) { RecordDraws = false }
                        : RaylibPlatform.Open(o.Window.Width, o.Window.Height, resources, sink);
                }
                catch (DisplayUnavailableException e)
                {
                    stderr.WriteLine($"tidebolt: {e.Message}");
                    return ExitCode.NO_DISPLAY;
                }
                using (platform)
                {
                    var (summary, prefsError) = Play(o, script, platform, resources, dataDir, sink);
                    if (summary is null)
                    {
                        stderr.WriteLine($"tidebolt: {prefsError}");
                        return ExitCode.DATA_FOLDER_UNUSABLE;
                    }
                    summaryOut?.WriteLine(summary);
                    summaryOut?.Flush();
                }
            }
            return ExitCode.DONE;
        }
        finally
        {
            if (!ReferenceEquals(summaryOut, stdout))
            {
                summaryOut?.Dispose();
            }
        }
    }

    /// <summary>
    /// Runs the frames on the platform and returns the summary of how the run ended, or, without a frame run, why the
    /// saved progress cannot be read.
    /// </summary>
    private static (string? Summary, string? PrefsError) Play(DesktopOptions o, InputScript script, IPlatform platform, string resources, string dataDir, ILogSink sink)
    {
        var seed = o.Seed ?? (int)(Stopwatch.GetTimestamp() & int.MaxValue);
        using var host = new GameHost(platform, new GameHostOptions
        {
            ResourcesDirectory = resources,
            DataDirectory = dataDir,
            Seed = seed,
            Version = EngineVersion,
            LogSinks = [sink],
        });
        if (host.Prefs.LoadError is { } unreadable)
        {
            return (null, unreadable);
        }
        var mode = o.Headless ? $"headless {platform.ViewWidth}x{platform.ViewHeight}" : $"window {o.Window.Width}x{o.Window.Height}";
        host.Log.Write(LogLevel.Info, $"[Tidebolt] Tidebolt {EngineVersion}, {mode}, seed {seed}, data in {dataDir}");
        if (!Directory.Exists(resources))
        {
            host.Log.Write(LogLevel.Info, $"[Tidebolt] No resources folder at {resources}: pictures and sounds fall back to plain ones");
        }
        host.Start(TideboltGame.LoadHooks);
        var autopilot = o.Autopilot ? new Autopilot() : null;
        var shots = new List<ScreenshotOption>(o.Screenshots.OrderBy(s => s.Time));
        var nextShot = 0;
        var window = platform as RaylibPlatform;
        if (o.Headless)
        {
            var seconds = o.Seconds ?? DesktopOptions.DEFAULT_HEADLESS_SECONDS;
            var frames = (long)Math.Ceiling(seconds / HeadlessPlatform.FRAME_STEP - 1e-6);
            for (long i = 1; i <= frames; i++)
            {
                script.Deliver(i * HeadlessPlatform.FRAME_STEP, host.PendingInput);
                autopilot?.BeforeFrame(host);
                host.RunFrame();
            }
        }
        else
        {
            while (!platform.CloseRequested && (o.Seconds is not { } limit || host.Clock.Now < limit - 1e-6))
            {
                // The next frame's length is not known before it starts; the last one is the best guess.
                var frameTime = host.Clock.Now + (host.Clock.FrameCount == 0 ? HeadlessPlatform.FRAME_STEP : host.Clock.Delta);
                script.Deliver(frameTime, host.PendingInput);
                while (nextShot < shots.Count && shots[nextShot].Time <= frameTime + 1e-6)
                {
                    window?.RequestScreenshot(shots[nextShot++].File);
                }
                autopilot?.BeforeFrame(host);
                host.RunFrame();
            }
        }
        for (; nextShot < shots.Count; nextShot++)
        {
            host.Log.Write(LogLevel.Warn, $"[Tidebolt] Screenshot {shots[nextShot].File} at {shots[nextShot].Time} s was not taken: the run ended at {host.Clock.Now:0.###} s");
        }
        return (RunSummary.ToJson(host), null);
    }

    /// <summary>The program's version as built, without the source revision the build may append.</summary>
    public static string EngineVersion
    {
        get
        {
            var info = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? typeof(Program).Assembly.GetName().Version?.ToString(3)
                ?? "0.0.0";
            var plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
    }

    private static (InputScript? Script, string? Error) BuildScript(DesktopOptions o)
    {
        var events = new List<ScriptEvent>();
        if (o.InputFile is not null)
        {
            var (fromFile, error) = InputScript.Load(o.InputFile);
            if (fromFile is null)
            {
                return (null, error);
            }
            events.AddRange(fromFile.Events);
        }
        foreach (var tap in o.Taps)
        {
            events.Add(new ScriptEvent(tap.Time, ScriptEventKind.Tap, new System.Numerics.Vector2(tap.X, tap.Y)));
        }
        return (new InputScript(events), null);
    }
}
