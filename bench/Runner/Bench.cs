/*
 * Starts the game and the baseline as separate processes and turns what they report into the
 * figures and notes of a comparison. Measure goes through window pairs, start pairs, headless
 * sessions and clips in that order, while MeasureClips does one headless session and the clips
 * alone. Each launch follows one path: NewRun names its files where it needs any, the launcher
 * runs the program, Check stops on a bad exit code, and the results come from the outcome or from
 * files the program wrote. The list of notes and the run counter are shared by all these steps and
 * are never reset.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tidebolt.Bench.Runner;

/// <summary>Runs one build of the game and the baseline in turn and gathers the figures of the table.</summary>
public sealed class Bench(Plan plan, string gameProgram, string baselineProgram, Launcher launcher, string outDir)
{
    /// <summary>
    /// Given to both programs, since frame times and CPU compare fairly only over the same pixel
    /// area.
    /// </summary>
    private const string VIEW = "540x960";
    /// <summary>
    /// One seed for the window and headless sessions, so repeated runs play the same waters and
    /// differ by the machine's noise.
    /// </summary>
    private const string SEED = "1";

    /// <summary>A clip's size and how much of the run it shows, the figures' own.</summary>
    private const string CLIP_SIZE = "360x640";
    /// <summary>
    /// Goes to the game as an option and into the figures' names and the note, so a change here
    /// carries through to all of them.
    /// </summary>
    private const int CLIP_SECONDS = 15;

    /// <summary>The splash is over and play has begun by then, in both programs' windows alike.</summary>
    private const double STEADY_FROM = 4;

    /// <summary>The taps of the scripted session begin once the splash is over and come at this rhythm.</summary>
    private const double FIRST_TAP = 3.0;
    /// <summary>
    /// Also part of the name of the play CPU figure, since the rhythm decides what play is being
    /// measured.
    /// </summary>
    private const double TAP_EVERY = 0.4;

    /// <summary>
    /// Filled in the order the measuring goes. A second call on the same object adds to the notes
    /// already there.
    /// </summary>
    private readonly List<string> notes = [];
    /// <summary>
    /// Raised before use, so the first run is 001. It counts across both programs and all kinds of
    /// run, which keeps file names in one folder apart.
    /// </summary>
    private int runNumber;

    /// <summary>What the table alone does not say: where the window's CPU goes by thread, how the headless sessions went.</summary>
    public IReadOnlyList<string> Notes => notes;

    /// <summary>
    /// The figures are made up front and filled as the runs come in. One that gets no sample is
    /// still returned, so the table keeps its rows. Samples with two values hold the game first and
    /// the baseline second.
    /// </summary>
    public IReadOnlyList<Figure> Measure()
    {
        var firstFrame = new Figure("start to first window frame", "ms", 0, new Goal.RatioAtMost(1.1));
        var headlessStart = new Figure("headless start (whole process)", "ms", 1, new Goal.RatioAtMost(1.0));
        var peak = new Figure("peak memory in the window", "MB", 1, new Goal.RatioAtMost(1.1));
        var cpu = new Figure("window CPU per second, whole run", "s/s", 3, new Goal.RatioAtMost(1.1));
        var cpuSteady = new Figure($"window CPU per second, from {STEADY_FROM:0} s", "s/s", 3, new Goal.RatioAtMost(1.1));
        var p50 = new Figure("window frame time p50", "ms", 3, new Goal.None());
        var p99 = new Figure("window frame time p99", "ms", 3, new Goal.RatioAtMost(1.05));
        var max = new Figure("window frame time max (after the first)", "ms", 3, new Goal.RatioAtMost(1.5));
        var windowAlloc = new Figure("managed allocation per frame, window", "B", 1, new Goal.ValueAtMost(0), showRatio: false);
        var alloc = new Figure($"managed allocation per frame, {plan.HeadlessSeconds:0} s autopilot", "B", 1, new Goal.ValueAtMost(0));
        var allocSteady = new Figure("managed allocation per frame, its last 5 minutes", "B", 2, new Goal.None());
        var fps = new Figure("headless frames per second, autopilot", "fps", 0, new Goal.None());
        var playCpu = new Figure($"headless frame of play, taps every {TAP_EVERY} s, whole-process CPU", "µs", 1, new Goal.ValueAtMost(10));
        var playMean = new Figure("headless frame of play, mean", "µs", 1, new Goal.None());
        var playP50 = new Figure("headless frame of play, p50", "µs", 1, new Goal.None());
        var playP99 = new Figure("headless frame of play, p99", "µs", 1, new Goal.None());
        var gameThreads = new List<IReadOnlyDictionary<string, double>>();
        var baselineThreads = new List<IReadOnlyDictionary<string, double>>();
        for (var i = 0; i < plan.WindowPairs; i++)
        {
            Progress($"window pair {i + 1}/{plan.WindowPairs}");
            // Alternating which goes first keeps a drift of the machine from favouring either side.
            WindowRun game, bare;
            if (i % 2 == 0)
            {
                game = GameWindow();
                bare = BaselineWindow();
            }
            else
            {
                bare = BaselineWindow();
                game = GameWindow();
            }
            firstFrame.Add(game.Stats.FirstFrameMs, bare.Stats.FirstFrameMs);
            peak.Add(game.Stats.PeakWorkingSetMb, bare.Stats.PeakWorkingSetMb);
            cpu.Add(game.Stats.CpuPerSecond, bare.Stats.CpuPerSecond);
            // Taken only if both sides have a sample, so the ratio rests on whole pairs and the
            // two thread lists stay equally long.
            if (game.SteadyCpu is { } g && bare.SteadyCpu is { } b)
            {
                cpuSteady.Add(g[ThreadCpu.TOTAL], b[ThreadCpu.TOTAL]);
                gameThreads.Add(g);
                baselineThreads.Add(b);
            }
            p50.Add(game.Stats.P50Ms, bare.Stats.P50Ms);
            p99.Add(game.Stats.P99Ms, bare.Stats.P99Ms);
            max.Add(game.Stats.MaxMs, bare.Stats.MaxMs);
            windowAlloc.Add(game.Stats.AllocatedBytesPerFrame, bare.Stats.AllocatedBytesPerFrame);
        }

        if (gameThreads.Count == 0)
        {
            // SteadyCpu is absent when SteadyWindow finds no room for a sample, and then the
            // steady figure stays empty; the note tells the reader why.
            notes.Add($"no steady CPU figure: the window runs are too short to sample from {STEADY_FROM:0} s to a second before their end");
        }
        else
        {
            notes.Add($"window CPU per second from {STEADY_FROM:0} s by thread, game: {ByThread(gameThreads)}");
            notes.Add($"window CPU per second from {STEADY_FROM:0} s by thread, baseline: {ByThread(baselineThreads)}");
        }

        Progress($"headless start, {plan.StartPairs} pairs");
        // The order alternates here too, for the same reason as with the windows.
        for (var i = 0; i < plan.StartPairs; i++)
        {
            double game, bare;
            if (i % 2 == 0)
            {
                game = GameStart();
                bare = Start(baselineProgram, ["hello"]);
            }
            else
            {
                bare = Start(baselineProgram, ["hello"]);
                game = GameStart();
            }
            // The launcher's wall time is in seconds, the figure in milliseconds.
            headlessStart.Add(game * 1000, bare * 1000);
        }

        // One script serves all the tap sessions, so each gets the same input.
        var taps = WriteTapScript();
        string? bestRun = null;
        var autoEndings = new List<string>();
        var tapEndings = new List<string>();
        for (var i = 0; i < plan.HeadlessRuns; i++)
        {
            Progress($"headless autopilot {i + 1}/{plan.HeadlessRuns}, {plan.HeadlessSeconds:0} s of game time");
            var auto = Headless("game-autopilot", ["--autopilot"]);
            // Keeps the first session's best run that exists; later sessions do not replace it,
            // even with a better score.
            bestRun ??= auto.BestRun;
            alloc.Add(auto.Stats.AllocatedBytesPerFrame);
            // The statistic can be missing, and such a session adds nothing rather than a zero
            // that would flatter the figure.
            if (auto.Stats.AllocatedBytesPerFrameLastFiveMinutes is { } steady)
            {
                allocSteady.Add(steady);
            }
            // Mean milliseconds per frame turned over: 0.02 ms gives 50,000 frames a second.
            fps.Add(1000 / auto.Stats.MeanMs);
            autoEndings.Add(Describe(auto.Summary));

            Progress($"headless taps {i + 1}/{plan.HeadlessRuns}");
            var play = Headless("game-taps", ["--input", taps]);
            // The CPU of the whole process is spread over its frames, so startup is included and
            // weighs more in a short session: 1.8 s over 360,000 frames are 5 µs. The three
            // figures below come from the frame times alone.
            playCpu.Add(play.Stats.CpuSeconds * 1e6 / play.Stats.Frames);
            playMean.Add(play.Stats.MeanMs * 1000);
            playP50.Add(play.Stats.P50Ms * 1000);
            playP99.Add(play.Stats.P99Ms * 1000);
            tapEndings.Add(Describe(play.Summary));
        }
        notes.Add($"autopilot sessions: {Endings(autoEndings)}");
        notes.Add($"tap sessions: {Endings(tapEndings)}");
        // The clips are made while this list is being built, so their notes come after those of
        // the sessions.
        return [firstFrame, headlessStart, peak, cpu, cpuSteady, p50, p99, max, windowAlloc, alloc, allocSteady, fps, playCpu, playMean, playP50, playP99,
            .. ClipFigures(bestRun)];
    }

    /// <summary>The clip's figures alone: one headless autopilot session for its best run, then its clips.</summary>
    public IReadOnlyList<Figure> MeasureClips()
    {
        Progress($"headless autopilot, {plan.HeadlessSeconds:0} s of game time, for its best run");
        // A single session is enough, as just its recorded run is needed; the clip itself is then
        // made several times.
        var auto = Headless("game-autopilot", ["--autopilot"]);
        notes.Add($"autopilot session: {Describe(auto.Summary)}");
        return ClipFigures(auto.BestRun);
    }

    /// <summary>The autopilot's best run made a clip <see cref="Plan.HeadlessRuns"/> times: how long, how large, how smooth.</summary>
    private Figure[] ClipFigures(string? bestRun)
    {
        var clipTime = new Figure($"clip of {CLIP_SECONDS} s at {CLIP_SIZE}, made in (whole process)", "s", 2, new Goal.ValueAtMost(5));
        var clipSize = new Figure($"clip of {CLIP_SECONDS} s at {CLIP_SIZE}, GIF size", "MB", 2, new Goal.ValueAtMost(8));
        var clipRate = new Figure($"clip of {CLIP_SECONDS} s at {CLIP_SIZE}, frames a second", "fps", 1, new Goal.ValueAtLeast(12));
        // The empty figures are returned all the same, so the rows for clips stay in the table and
        // the note explains them.
        if (bestRun is null)
        {
            notes.Add("no clip figures: the autopilot sessions kept no best run");
            return [clipTime, clipSize, clipRate];
        }
        for (var i = 0; i < plan.HeadlessRuns; i++)
        {
            Progress($"clip {i + 1}/{plan.HeadlessRuns} of the autopilot's best run");
            var clip = Clip(bestRun);
            clipTime.Add(clip.Seconds);
            // Decimal megabytes, 1,000,000 bytes each.
            clipSize.Add(clip.Bytes / 1e6);
            clipRate.Add(clip.FramesPerSecond);
            // The same recording is clipped on each turn, so one note describes them all.
            if (i == 0)
            {
                notes.Add($"clip: the last {CLIP_SECONDS} s of the autopilot's best run, {clip.Frames} frames and the end card");
            }
        }
        return [clipTime, clipSize, clipRate];
    }

    /// <summary>
    /// The run made a clip from the command line, its last <see cref="CLIP_SECONDS"/> seconds: how long the whole
    /// process took, how large the GIF is and how many frames a second it shows (its frames of play over their time;
    /// the end card, the last frame, not counted).
    /// </summary>
    private ClipRun Clip(string run)
    {
        var files = NewRun("game-clip");
        // Shares the numbered stem of the run's other files; no statistics are asked for, so the
        // .json name itself stays unused.
        var gif = files.Stats.Replace(".json", ".gif", StringComparison.Ordinal);
        // Check throws on a failed run, so the GIF is read only after the game has ended with exit
        // code 0.
        var outcome = Check(gameProgram, launcher.Run(gameProgram,
            ["--replay", run, "--clip", gif, "--clip-seconds", CLIP_SECONDS.ToString(CultureInfo.InvariantCulture), "--clip-size", CLIP_SIZE, "--log", files.Log],
            CLIP_SECONDS));
        var bytes = File.ReadAllBytes(gif);
        var delays = GifDelays(bytes);
        // The last delay belongs to the end card and is left out. With 181 delays, the first 180
        // of them 8 hundredths, play lasts 14.4 s and the rate is 12.5. Delays that add up to zero
        // give a rate of 0 instead of a division by zero.
        var played = delays.Take(delays.Count - 1).Sum() / 100.0;
        return new ClipRun(outcome.WallSeconds, bytes.Length, delays.Count - 1, played > 0 ? (delays.Count - 1) / played : 0);
    }

    /// <summary>Each frame's delay, in hundredths, from a GIF's graphic control extensions.</summary>
    private static List<int> GifDelays(byte[] gif)
    {
        var delays = new List<int>();
        // Skips the 13 bytes of header and screen descriptor and the global colour table, if the
        // top bit of byte 10 announces one. The low three bits give its size: 7 means 3 << 8, or
        // 768 bytes, so the blocks begin at 781.
        var at = 13 + ((gif[10] & 0x80) != 0 ? 3 << ((gif[10] & 7) + 1) : 0);
        // 0x3B is the trailer that closes a GIF. The walk relies on a complete file, as it trusts
        // the lengths it reads.
        while (at < gif.Length && gif[at] != 0x3B)
        {
            // 0x21 opens an extension, and the byte after it tells which kind.
            if (gif[at] == 0x21)
            {
                if (gif[at + 1] == 0xF9)
                {
                    // The delay is stored low byte first: 8 and 0 make 8 hundredths of a second.
                    // The shift binds tighter than the OR, so no brackets are needed.
                    delays.Add(gif[at + 4] | gif[at + 5] << 8);
                }
                // Past the introducer and the label, onto the length byte of the first sub-block.
                at += 2;
            }
            else
            {
                // Whatever is neither extension nor trailer is taken for an image: a 10-byte
                // descriptor, a local colour table if byte 9 announces one, and the one byte of
                // code size before the pixel data.
                at += 10 + ((gif[at + 9] & 0x80) != 0 ? 3 << ((gif[at + 9] & 7) + 1) : 0) + 1;
            }
            // Both kinds of block end in sub-blocks, each a length byte followed by that many
            // bytes. A length of zero ends the chain, and the step after the loop passes over it.
            while (gif[at] != 0)
            {
                at += gif[at] + 1;
            }
            at++;
        }
        return delays;
    }

    /// <summary>
    /// Plays by autopilot, so the window shows real play with nobody at the keys. The new data
    /// folder keeps saves of earlier runs from changing the session.
    /// </summary>
    private WindowRun GameWindow()
    {
        var files = NewRun("game-window");
        var outcome = Check(gameProgram, launcher.Run(gameProgram,
            [
                "--window", VIEW, "--seconds", Seconds(plan.WindowSeconds), "--autopilot", "--seed", SEED,
                "--data-dir", files.DataDir, "--log", files.Log, "--stats", files.Stats,
            ],
            plan.WindowSeconds, SteadyWindow()));
        return new WindowRun(ReadStats(files.Stats), outcome.SteadyCpu);
    }

    /// <summary>
    /// Must keep the same size, length and sampling span as GameWindow, or the ratios compare
    /// unlike things.
    /// </summary>
    private WindowRun BaselineWindow()
    {
        var files = NewRun("baseline-window");
        var outcome = Check(baselineProgram, launcher.Run(baselineProgram,
            ["window", "--window", VIEW, "--seconds", Seconds(plan.WindowSeconds), "--stats", files.Stats],
            plan.WindowSeconds, SteadyWindow()));
        return new WindowRun(ReadStats(files.Stats), outcome.SteadyCpu);
    }

    /// <summary>
    /// The span stops a second before the end, which keeps the closing of the window out of the
    /// sample. A 12 s run is sampled from 4 to 11 s; a 5 s run leaves no span and gives null.
    /// </summary>
    private (double From, double To)? SteadyWindow() =>
        plan.WindowSeconds - 1 > STEADY_FROM ? (STEADY_FROM, plan.WindowSeconds - 1) : null;

    /// <summary>
    /// Zero seconds of play leave little but starting and exiting, the counterpart of the
    /// baseline's "hello".
    /// </summary>
    private double GameStart() => Start(gameProgram, ["--headless", "--seconds", "0", "--data-dir", NewRun("game-start").DataDir]);

    private double Start(string program, string[] args) => Check(program, launcher.Run(program, args, 0)).WallSeconds;

    /// <summary>
    /// The extra options choose who plays, the autopilot or a tap script; the rest is common to
    /// both kinds of session.
    /// </summary>
    private HeadlessRun Headless(string what, string[] extra)
    {
        var files = NewRun(what);
        Check(gameProgram, launcher.Run(gameProgram,
            [
                "--headless", "--seconds", Seconds(plan.HeadlessSeconds), "--seed", SEED, .. extra,
                "--data-dir", files.DataDir, "--log", files.Log, "--stats", files.Stats, "--summary", files.Summary,
            ],
            plan.HeadlessSeconds));
        // The game leaves this file in its data folder. It may be missing, and null then tells
        // ClipFigures that there is nothing to clip.
        var best = Path.Combine(files.DataDir, "best-run.replay");
        return new HeadlessRun(ReadStats(files.Stats), File.ReadAllText(files.Summary), File.Exists(best) ? best : null);
    }

    /// <summary>Taps at the view's corner: away from the menu's buttons, as the autopilot taps.</summary>
    private string WriteTapScript()
    {
        var file = Path.Combine(outDir, "taps.txt");
        var text = new StringBuilder($"# a tap every {TAP_EVERY} s once the splash is over\n");
        // The first lines are "3.000 tap 0 0" and "3.400 tap 0 0". Adding 0.4 again and again
        // gathers tiny rounding errors, which the three decimals hide. A session of 3 s or less
        // gets no taps.
        for (var t = FIRST_TAP; t < plan.HeadlessSeconds; t += TAP_EVERY)
        {
            text.Append(CultureInfo.InvariantCulture, $"{t:0.000} tap 0 0\n");
        }
        File.WriteAllText(file, text.ToString());
        return file;
    }

    /// <summary>
    /// Hands the outcome back so that calls can be chained. The exception is not caught in this
    /// class, so one failed run ends the whole measurement instead of leaving a gap in the figures.
    /// </summary>
    private static Outcome Check(string program, Outcome outcome)
    {
        if (outcome.ExitCode != 0)
        {
            throw new RunFailedException($"{Path.GetFileName(program)} ended with exit code {outcome.ExitCode}: {outcome.StandardError.Trim()}");
        }
        return outcome;
    }

    private static Stats ReadStats(string file)
    {
        try
        {
            // A missing file, broken JSON, an absent key or a value of the wrong kind all become
            // the one exception that Check also throws, so a caller has a single failure to
            // handle.
            return Stats.Read(file);
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new RunFailedException($"the statistics {file} cannot be read: {e.Message}");
        }
    }

    /// <summary>How a headless session ended, from its summary: runs started, best score, the state it ended in.</summary>
    private static string Describe(string summary)
    {
        using var doc = JsonDocument.Parse(summary);
        var root = doc.RootElement;
        // All four properties must be present, as GetProperty throws on a missing one.
        return $"{root.GetProperty("attempts")} runs, best score {root.GetProperty("highScore")}, "
            + $"{root.GetProperty("deaths")} deaths, ended {root.GetProperty("state")}";
    }

    /// <summary>How the sessions ended, each different ending once with how many ended so: with one seed, all alike.</summary>
    private static string Endings(List<string> endings) =>
        string.Join("; ", endings.GroupBy(e => e).Select(g => g.Count() == 1 ? g.Key : $"{g.Count()} × {g.Key}"));

    /// <summary>The files of the next run, numbered in the order the runs are made; its data folder is new.</summary>
    private RunFiles NewRun(string what)
    {
        // Gives stems such as "007-game-window". This only makes up the paths and creates nothing
        // on disk.
        var stem = Path.Combine(outDir, $"{++runNumber:000}-{what}");
        return new RunFiles(stem + "-data", stem + ".json", stem + ".log", stem + "-summary.json");
    }

    /// <summary>
    /// Writes 12.5 with a point whatever the machine's culture, as the baseline's option parser
    /// expects.
    /// </summary>
    private static string Seconds(double s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Goes to standard error, which leaves standard output free of progress lines.
    /// </summary>
    private static void Progress(string what) => Console.Error.WriteLine($"bench: {what}");

    /// <summary>Each group of threads' median CPU per second, largest first.</summary>
    private static string ByThread(List<IReadOnlyDictionary<string, double>> runs)
    {
        // Takes the groups of all runs together, as a thread group may appear in some runs and not
        // in others. The total is dropped because it has its own figure.
        var groups = runs.SelectMany(r => r.Keys).Distinct().Where(k => k != ThreadCpu.TOTAL);
        // A group missing from a run counts as 0 there: 0.012, 0 and 0 have a median of 0, and the
        // group falls out below. The limit of 0.0005 removes what would print as 0.000.
        var medians = groups
            .Select(g => (Group: g, Median: Figure.Median(runs.Select(r => r.GetValueOrDefault(g)).ToArray()) ?? 0))
            .Where(m => m.Median >= 0.0005)
            .OrderByDescending(m => m.Median);
        return string.Join(", ", medians.Select(m => string.Create(CultureInfo.InvariantCulture, $"{m.Group} {m.Median:0.000}")));
    }

    /// <summary>
    /// SteadyCpu maps thread groups to CPU per second, with the sum under ThreadCpu.TOTAL; it is
    /// null if nothing was sampled.
    /// </summary>
    private sealed record WindowRun(Stats Stats, IReadOnlyDictionary<string, double>? SteadyCpu);

    /// <summary>
    /// Summary is the JSON text itself, while BestRun is a path, or null if the session kept no
    /// run.
    /// </summary>
    private sealed record HeadlessRun(Stats Stats, string Summary, string? BestRun);

    /// <summary>
    /// Frames and FramesPerSecond leave out the end card; Bytes and Seconds include it.
    /// </summary>
    private sealed record ClipRun(double Seconds, long Bytes, int Frames, double FramesPerSecond);

    /// <summary>
    /// Paths only, and not each kind of run uses all four: a start uses the data folder alone.
    /// </summary>
    private sealed record RunFiles(string DataDir, string Stats, string Log, string Summary);
}
