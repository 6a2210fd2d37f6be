using System.Diagnostics;
using System.Runtime.InteropServices;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Raylib;
using Tidebolt.Engine.Saving;
using Tidebolt.Engine.Timing;
using Tidebolt.Platform;
using Tidebolt.Rules;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Replays;

namespace Tidebolt.Desktop;

public static class ExitCode
{
    public const int DONE = 0;
    public const int BAD_COMMAND_LINE = 2;
    public const int NO_DISPLAY = 3;
    public const int DATA_FOLDER_UNUSABLE = 4;
    public const int OUTPUT_UNWRITTEN = 5;
}

public static class Program
{
    /// <summary>How long a headless session waits at its end for a post on its way.</summary>
    private static readonly TimeSpan ExitWaitForReports = TimeSpan.FromSeconds(5);

    public static int Main(string[] args)
    {
        ParentConsole.Attach();
        return Run(args, Console.Out, Console.Error);
    }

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
        if (o.Version)
        {
            stdout.WriteLine($"tidebolt {EngineVersion}");
            return ExitCode.DONE;
        }
        var (input, inputError) = ReadInput(o);
        if (input is null)
        {
            stderr.WriteLine($"tidebolt: {inputError}");
            return ExitCode.BAD_COMMAND_LINE;
        }
        // Held until the window is open, so the window does not connect to a display its probe just left.
        using var display = o.Headless ? null : Display.Probe();
        if (display?.Problem is { } noDisplay)
        {
            stderr.WriteLine($"tidebolt: {noDisplay}");
            return ExitCode.NO_DISPLAY;
        }
        ILogSink sink = new StandardErrorLogSink(stderr);
        FileLogSink? fileLog = null;
        if (o.LogFile is not null)
        {
            (fileLog, var logError) = FileLogSink.Open(o.LogFile, new StandardErrorLogSink(stderr, everything: true));
            if (fileLog is null)
            {
                stderr.WriteLine($"tidebolt: {logError}");
                return ExitCode.BAD_COMMAND_LINE;
            }
            sink = fileLog;
        }
        var outputs = new Outputs();
        int code;
        try
        {
            code = o.ClipFile is null
                ? RunWithLog(o, input, sink, stdout, stderr, display, outputs)
                : Clips.ClipCommand.Run(o, input.Replay!, o.Resources ?? DefaultResources, sink, stdout, stderr);
        }
        finally
        {
            fileLog?.Finish(outputs);
        }
        foreach (var failure in outputs.Failures)
        {
            stderr.WriteLine($"tidebolt: {failure}");
        }
        return code == ExitCode.DONE && outputs.Failures.Count > 0 ? ExitCode.OUTPUT_UNWRITTEN : code;
    }

    /// <summary>The program's version as built.</summary>
    public static string EngineVersion => GameVersion.Current;

    /// <summary>The resources shipped beside the program.</summary>
    private static string DefaultResources => Path.Combine(AppContext.BaseDirectory, "resources");

    private static int RunWithLog(DesktopOptions o, Input input, ILogSink sink, TextWriter stdout, TextWriter stderr, DisplayProbe? display, Outputs outputs)
    {
        // Every output is checked before anything is played, so that a session is never played for nothing; each is
        // written whole at its moment, or not at all.
        foreach (var (what, file) in OutputFiles(o))
        {
            if (Outputs.Check(file) is { } problem)
            {
                stderr.WriteLine($"tidebolt: cannot write {what} {file}: {problem}");
                return ExitCode.BAD_COMMAND_LINE;
            }
        }
        // A replay saves nothing, so it needs no data folder and may run beside a game that holds one.
        string? dataDir = null;
        DataFolder? folderLock = null;
        if (input.Replay is null)
        {
            if ((o.DataDir ?? DataFolder.Default()) is not { } folder)
            {
                stderr.WriteLine("tidebolt: there is no home folder to keep the saved progress in (neither HOME nor the account names one); give a folder with --data-dir");
                return ExitCode.DATA_FOLDER_UNUSABLE;
            }
            dataDir = Path.GetFullPath(folder);
            (folderLock, var lockError) = DataFolder.Acquire(dataDir);
            if (folderLock is null)
            {
                stderr.WriteLine($"tidebolt: {lockError}");
                return ExitCode.DATA_FOLDER_UNUSABLE;
            }
        }
        using (folderLock)
        {
            var resources = o.Resources ?? DefaultResources;
            // The settings first: they say where the window goes and how large it is.
            var filesLog = new Logger();
            filesLog.AddSink(sink);
            // Written by a thread of their own, so that no frame waits for the disk; the session's end waits for it.
            using var kept = new KeptFiles(filesLog, folderLock, inBackground: dataDir is not null);
            var settings = new SettingsStore(dataDir, filesLog, kept);
            IPlatform platform;
            try
            {
                platform = OpenPlatform(o, input.Replay, resources, settings, sink);
            }
            catch (DisplayUnavailableException e)
            {
                stderr.WriteLine($"tidebolt: {e.Message}");
                return ExitCode.NO_DISPLAY;
            }
            finally
            {
                display?.Dispose();
            }
            using (platform)
            {
                var (summary, prefsError) = Play(o, input, platform, resources, dataDir, kept, settings, sink, outputs);
                if (summary is null)
                {
                    stderr.WriteLine($"tidebolt: {prefsError}");
                    return ExitCode.DATA_FOLDER_UNUSABLE;
                }
                if (o.SummaryFile is not null)
                {
                    outputs.Write("the summary file", o.SummaryFile, System.Text.Encoding.UTF8.GetBytes(summary + "\n"));
                }
                else if (o.Headless)
                {
                    outputs.Write("the summary to standard output", stdout, summary + "\n");
                }
            }
        }
        return ExitCode.DONE;
    }

    /// <summary>The files the command line asks for, with what each is for a line that says it cannot be written.</summary>
    private static IEnumerable<(string What, string File)> OutputFiles(DesktopOptions o)
    {
        if (o.SummaryFile is { } summary)
        {
            yield return ("the summary file", summary);
        }
        if (o.RecordFile is { } record)
        {
            yield return ("the recording", record);
        }
        if (o.StatsFile is { } stats)
        {
            yield return ("the frame statistics", stats);
        }
        foreach (var shot in o.Screenshots)
        {
            yield return ("the screenshot", shot.File);
        }
    }

    private static IPlatform OpenPlatform(DesktopOptions o, ReplayDriver? replay, string resources, SettingsStore settings, ILogSink sink)
    {
        if (o.Headless)
        {
            // A session is played in the view it was recorded in, so every tap lands where it landed; a run in the
            // shape of the water it swam.
            return replay switch
            {
                { Session.Header: var h } => new HeadlessPlatform(h.ViewWidth, h.ViewHeight) { RecordDraws = false, ViewAspect = h.ViewAspect },
                { Run: { } run } => new HeadlessPlatform(o.Screen.Width, o.Screen.Height) { RecordDraws = false, ViewAspect = run.Aspect },
                _ => new HeadlessPlatform(o.Screen.Width, o.Screen.Height) { RecordDraws = false },
            };
        }
        var place = WindowPlacement.Read(settings);
        // A size on the command line is a fresh window of that size; without one the window comes back as it was left.
        var (width, height) = o.Window ?? place?.Size ?? DesktopOptions.DEFAULT_WINDOW;
        return RaylibPlatform.Open(
            new WindowOptions(width, height, TideboltGame.TITLE, RunView.RANKED_WIDTH, RunView.RANKED_HEIGHT)
            {
                IconFile = Path.Combine(resources, TideboltGame.ICON_FILE),
                FrameRateCap = o.Fps,
                Position = place?.Position,
                Fullscreen = o.Fullscreen || (o.Window is null && place is { Fullscreen: true }),
                MinimumSize = (TideboltGame.MIN_WINDOW_WIDTH, TideboltGame.MIN_WINDOW_HEIGHT),
            },
            sink);
    }

    /// <summary>
    /// Runs the frames on the platform and returns the summary of how the session ended, or, without a frame run,
    /// why the saved progress cannot be read at all (it is then neither moved nor written).
    /// </summary>
    private static (string? Summary, string? Error) Play(
        DesktopOptions o, Input input, IPlatform platform, string resources, string? dataDir, KeptFiles kept, SettingsStore settings, ILogSink sink,
        Outputs outputs)
    {
        var replay = input.Replay;
        var seed = o.Seed ?? (int)(Stopwatch.GetTimestamp() & int.MaxValue);
        var options = new GameHostOptions
        {
            ResourcesDirectory = resources,
            DataDirectory = dataDir,
            Seed = seed,
            Version = EngineVersion,
            LogSinks = [sink],
            KeptFiles = kept,
            Settings = settings,
            // Automation plays on whatever the window's focus does.
            IgnoresFocus = o.Autopilot || replay is not null || o.InputFile is not null || o.Taps.Count > 0,
        };
        using var host = new GameHost(platform, replay?.HostOptions(options) ?? options);
        if (host.Prefs.LoadError is { } unreadable)
        {
            return (null, unreadable);
        }
        seed = replay?.HostOptions(options).Seed ?? seed;
        var window = platform as RaylibPlatform;
        var mode = window is { Placement: var p } ? $"window {p.Width}x{p.Height}" : $"headless {platform.ViewWidth}x{platform.ViewHeight}";
        var saved = dataDir is null ? "nothing saved (a replay)" : $"data in {dataDir}";
        host.Log.Write(LogLevel.Info, $"[Tidebolt] Tidebolt {EngineVersion}, {mode}, seed {seed}, {saved}");
        if (!Directory.Exists(resources))
        {
            host.Log.Write(LogLevel.Info, $"[Tidebolt] No resources folder at {resources}: pictures and sounds fall back to plain ones");
        }
        // The desktop's rewarded video comes from the house reel; a recorded session had its own mode.
        var ads = replay is null ? o.Ads ?? HouseReelMode.House : replay.Session?.Header.Ads ?? HouseReelMode.House;
        // The session's calendar, to the second as a recording writes it: the day's dive follows from it.
        var now = DateTime.UtcNow;
        var started = new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
        DateOnly? daily = o.Daily ? o.DailyDate ?? DailyDive.DayOf(started) : null;
        var recorder = o.RecordFile is null ? null : new SessionRecorder(host, seed, ads, started, daily);
        // The window makes the clips a player shares; a replay is a recording, not a game to share from.
        using var clips = window is not null && replay is null ? new Clips.ClipService(window, host, Clips.PicturesFolder.Default) : null;
        using var online = InstallServices(o, replay, dataDir, host, new HouseReelAds(ads), started, daily, clips);
        host.Start(replay?.LoadHooks ?? TideboltGame.LoadHooks);
        var autopilot = o.Autopilot ? new Tidebolt.Autopilot.AutoPlayer() : null;
        // Scripted input, replays and the autopilot act per game step, whatever the display's rate.
        host.BeforeStep = () =>
        {
            input.Script.Deliver(host.Clock.UnscaledNow + Clock.STEP, host.PendingInput);
            replay?.BeforeStep(host);
            autopilot?.BeforeStep(host);
        };
        var seconds = o.Seconds ?? (o.Headless && replay is null ? DesktopOptions.DEFAULT_HEADLESS_SECONDS : null);
        host.StepLimit = seconds is { } s ? (long)Math.Ceiling(s / Clock.STEP - 1e-6) : null;
        var shots = new List<ScreenshotOption>(o.Screenshots.OrderBy(shot => shot.Time));
        var nextShot = 0;
        using var stop = new StopSignals();
        var stats = o.StatsFile is null ? null : new FrameStats();
        while (!platform.CloseRequested && !host.QuitRequested && !stop.Requested && !(replay?.Finished ?? false)
            && (host.StepLimit is not { } limit || host.Clock.Steps < limit))
        {
            while (nextShot < shots.Count && shots[nextShot].Time <= host.Clock.UnscaledNow + Clock.STEP + 1e-6)
            {
                var file = shots[nextShot++].File;
                window?.RequestScreenshot(png =>
                {
                    if (png is null)
                    {
                        outputs.Failed($"cannot write the screenshot {file}: the window's picture could not be made");
                        return;
                    }
                    outputs.Write("the screenshot", file, png);
                });
            }
            host.RunFrame();
            clips?.Pump(GameManager.Instance is { CurrentState: GameManager.GameState.Playing or GameManager.GameState.Falling });
            stats?.AfterFrame(host.StepsLastFrame, platform.DrawCalls);
        }
        replay?.CheckEnd();
        host.Quit();
        // A best posted at the very end is given a moment to be answered; one that is not stays kept for the next sign-in.
        if (o.Headless && online is not null && !online.WaitForReports(ExitWaitForReports))
        {
            host.Log.Write(LogLevel.Info, $"[Leaderboard] A post to {online.Name} was not answered in {ExitWaitForReports.TotalSeconds:0} s: it is kept for the next sign-in");
        }
        if (window is not null)
        {
            WindowPlacement.Write(settings, window.Placement, window.Fullscreen);
        }
        for (; nextShot < shots.Count; nextShot++)
        {
            host.Log.Write(LogLevel.Warn, $"[Tidebolt] Screenshot {shots[nextShot].File} at {shots[nextShot].Time} s was not taken: the run ended at {host.Clock.UnscaledNow:0.###} s");
        }
        if (recorder is not null)
        {
            outputs.Write("the recording", o.RecordFile!, recorder.Bytes());
        }
        if (stats is not null)
        {
            outputs.Write("the frame statistics", o.StatsFile!, System.Text.Encoding.UTF8.GetBytes(stats.ToJson()));
        }
        // Everything the session kept is on disk, or its failure logged, before the summary says how it ended.
        kept.Finish();
        return (RunSummary.ToJson(host), null);
    }

    /// <summary>
    /// Hands the game its platform's services: the rewarded video's, and where scores go. A replay posts nothing, so
    /// it gets the game's default board, kept in memory without a data folder; the online client is returned so it is
    /// disposed of with the session.
    /// </summary>
    private static OnlineGamesServices? InstallServices(
        DesktopOptions o, ReplayDriver? replay, string? dataDir, GameHost host, IAdvertisingSdk ads, DateTime started, DateOnly? daily, IClipMaker? clips)
    {
        if (replay is not null)
        {
            // A replay's board is kept in memory, and its runs, not the player's hand's, are not posted.
            var board = new LocalGamesServices(null) { PlayedBy = "--replay" };
            PlatformServices.Provide(replay.Services(new PlatformServices { Ads = ads, SessionStart = started, GamesServices = board }));
            return null;
        }
        var choice = o.Leaderboard ?? CommandLine.DefaultLeaderboard ?? LeaderboardChoice.Local;
        // A recorded session must play again from its own seed, so its runs take none from tickets; runs not played
        // by hand are not posted at all.
        var playedBy = o.Autopilot ? "--autopilot" : o.InputFile is not null ? "--input" : o.Taps.Count > 0 ? "--tap" : null;
        var online = choice.Service is { } service
            ? new OnlineGamesServices(service, dataDir) { TakesTickets = o.RecordFile is null, PlayedBy = playedBy }
            : null;
        PlatformServices.Provide(new PlatformServices
        {
            Ads = ads,
            Clips = clips,
            GamesServices = (IGamesServicesClient?)online ?? new LocalGamesServices(dataDir),
            SessionStart = started,
            DailyDay = daily,
        });
        host.Log.Write(LogLevel.Info, $"[Leaderboard] Games services: {choice}");
        if (daily is { } day)
        {
            host.Log.Write(LogLevel.Info, $"[Tidebolt] Every run is the daily dive of {DailyDive.Format(day)}");
        }
        return online;
    }

    /// <summary>The scripted input, or the replay to play, from the command line.</summary>
    private static (Input? Input, string? Error) ReadInput(DesktopOptions o)
    {
        var events = new List<ScriptEvent>();
        if ((o.ReplayFile ?? o.InputFile) is { } file)
        {
            // Read once: a pipe (--input <(...), /dev/stdin) gives its bytes one time only.
            var what = o.ReplayFile is null ? "input file" : "replay";
            string text;
            try
            {
                text = Decode(LimitedFile.ReadOnce(file, SessionReplay.MAX_BYTES));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                return (null, $"cannot read the {what} {file}: {(e is UnauthorizedAccessException ? "permission denied" : e.Message)}");
            }
            if (o.ReplayFile is not null || SessionReplay.LooksLikeReplay(text))
            {
                // An input file that is a recording plays as one: its header gives the seed and the saved progress.
                if (o.ReplayFile is null && (o.Seed is not null || o.Taps.Count > 0 || o.Autopilot || o.Ads is not null || o.Leaderboard is not null || o.Daily))
                {
                    return (null, $"{file} is a recording: it names its own seed, input, ads mode and days and posts nothing, so it cannot be used with --seed, --tap, --autopilot, --ads, --leaderboard or --daily");
                }
                var (session, run, replayError) = SessionReplay.Parse(text, EngineVersion, file);
                if (session?.Header.Started is { } started && DailyDive.DayOf(started) > DailyDive.LastSessionDay)
                {
                    // It may last a day, and each day it reaches may be dived and hold the next day's tickets.
                    return (null, $"{file} is malformed: a session must start by {DailyDive.Format(DailyDive.LastSessionDay)}, and it starts on {DailyDive.Format(DailyDive.DayOf(started))}");
                }
                // A run is looked at on its rules first: one that names a flap its fish could not make is damaged.
                if (run is not null && RunCheck.Play(run, new RunView(run.Aspect)) is { Damaged: true } check)
                {
                    return (null, $"{file} {check.Reason}");
                }
                return session is not null ? (new Input(new InputScript([]), new ReplayDriver(session)), null)
                    : run is not null ? (new Input(new InputScript([]), new ReplayDriver(run)), null)
                    : (null, replayError);
            }
            var (script, error) = InputScript.Parse(text.Split('\n'), file);
            if (script is null)
            {
                return (null, error);
            }
            events.AddRange(script.Events);
        }
        foreach (var tap in o.Taps)
        {
            events.Add(new ScriptEvent(tap.Time, InputEvent.At(InputKind.Down, new System.Numerics.Vector2(tap.X, tap.Y)), ScriptAction.Tap));
        }
        return (new Input(new InputScript(events), null), null);
    }

    /// <summary>A text file's bytes as text: UTF-8, a byte-order mark dropped, any undecodable byte left for the parser to name.</summary>
    private static string Decode(byte[] bytes) =>
        System.Text.Encoding.UTF8.GetString(bytes.AsSpan().StartsWith(System.Text.Encoding.UTF8.Preamble) ? bytes.AsSpan(3) : bytes);

    /// <summary>What drives the session: the scripted input, or the replay that stands for it.</summary>
    private sealed record Input(InputScript Script, ReplayDriver? Replay);

    /// <summary>SIGINT and SIGTERM end the session in order (its best kept, its summary written) instead of killing it.</summary>
    private sealed class StopSignals : IDisposable
    {
        private readonly List<PosixSignalRegistration> registrations = [];
        private volatile bool requested;

        public StopSignals()
        {
            foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            {
                try
                {
                    registrations.Add(PosixSignalRegistration.Create(signal, context =>
                    {
                        context.Cancel = true;
                        requested = true;
                    }));
                }
                catch (PlatformNotSupportedException)
                {
                    // Where the platform has no such signal there is nothing to catch.
                }
            }
        }

        public bool Requested => requested;

        public void Dispose()
        {
            foreach (var r in registrations)
            {
                r.Dispose();
            }
        }
    }
}
