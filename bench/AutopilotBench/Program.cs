/*
 * Runs the game without a window under the autopilot and turns the timings into printed figures.
 * Main reads the options, then has Play hold one session per seed, one after another; each builds
 * its own platform, host and autopilot and hands back a Session of raw samples. Main prints a row
 * from each Session and pools the samples for the closing lines. Check comes last and replays the
 * collected runs without a host, timing CPU rather than wall time. Play reads the game's state
 * through the static Instance members of GameManager, ScoreManager and RunRecorder, so sessions
 * must not overlap.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;
using Tidebolt.Rules;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Replays;

namespace Tidebolt.Bench;

/// <summary>
/// Plays minutes of headless game per seed with the autopilot and prints what its planning costs per step (mean and
/// 99th percentile, over every step and over the steps of runs) and the scores of the runs it ended; then what
/// checking those runs on the run's rules alone costs, as the leaderboard service checks a reported run.
/// </summary>
public static class Program
{
    private const string USAGE = "usage: AutopilotBench [--minutes M] [--seeds A,B,...|--seeds FIRST-LAST]";
    /// <summary>
    /// Turns minutes into turns of Play's loop. The 36000 in Check is this same rate written out
    /// (10 × 60 × 60), so the two change together.
    /// </summary>
    private const int STEPS_PER_SECOND = 60;
    /// <summary>
    /// The comparison is strict: a score of 30 does not count as past it. The table's "&gt;30"
    /// heading is plain text and does not follow this value.
    /// </summary>
    private const int PAST = 30;

    /// <summary>
    /// Returns 2 for options it cannot read and 0 otherwise; neither slow figures nor a run that
    /// fails to reproduce change the exit code.
    /// </summary>
    public static int Main(string[] args)
    {
        if (!TryParse(args, out var minutes, out var seeds, out var error))
        {
            Console.Error.WriteLine($"AutopilotBench: {error}");
            Console.Error.WriteLine(USAGE);
            return 2;
        }
        // Timings of unoptimised code say little, so the heading tells which was measured. An
        // assembly without the attribute counts as optimised, since null is not true.
        var gameOptimised = typeof(GameManager).Assembly.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled != true;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{minutes} min of play per seed, seeds {string.Join(",", seeds)}; game code optimised: {(gameOptimised ? "yes" : "no (build with -c Release)")}"));
        Console.WriteLine("seed  runs  best  median  >30   step mean µs   p99 µs   playing mean µs   p99 µs   searches  surprises");
        var all = new List<double>();
        var playing = new List<double>();
        var scores = new List<int>();
        var bests = new List<int>();
        var runs = new List<RunReplay>();
        foreach (var seed in seeds)
        {
            var session = Play(seed, minutes);
            runs.AddRange(session.Runs);
            all.AddRange(session.Steps);
            playing.AddRange(session.PlayingSteps);
            scores.AddRange(session.Scores);
            // A seed that ended no run still adds a 0, which keeps one entry per seed and lets
            // bests.Min() below work on a list that is not empty.
            bests.Add(session.Scores.Count > 0 ? session.Scores.Max() : 0);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{seed,4}  {session.Scores.Count,4}  {Best(session.Scores),4}  {Median(session.Scores),6:0.#}  {session.Scores.Count(s => s > PAST),3}   "
                + $"{session.Steps.Average(),12:0.0}   {Percentile(session.Steps, 0.99),6:0.0}   {Mean(session.PlayingSteps),15:0.0}   {Percentile(session.PlayingSteps, 0.99),6:0.0}   {session.Searches,8}  {session.Surprises,9}"));
        }
        // These figures are taken over the pooled samples, not averaged from the rows. The playing
        // samples go through Mean, which gives 0 if no session ever reached play.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"planning per step: mean {all.Average():0.0} µs, median {Percentile(all, 0.5):0.0} µs, p99 {Percentile(all, 0.99):0.0} µs, max {all.Max():0} µs; "
            + $"in runs: mean {Mean(playing):0.0} µs, p99 {Percentile(playing, 0.99):0.0} µs"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scores of {scores.Count} runs: best {Best(scores)}, median {Median(scores):0.#}, past {PAST}: {scores.Count(s => s > PAST)}; "
            + $"best per seed: median {Median(bests):0.#}, lowest {bests.Min()}"));
        Check(runs);
        return 0;
    }

    /// <summary>Checks every run as the service does, a few times over, and prints the CPU it takes per step of a run.</summary>
    private static void Check(List<RunReplay> runs)
    {
        const int ROUNDS = 20;
        // This pass stands outside the timed part, so its cost and any printing stay out of the
        // figure. A run that does not reproduce is reported but still timed below.
        foreach (var run in runs)
        {
            if (!RunCheck.Play(run, RunView.Ranked).Reproduced)
            {
                Console.WriteLine($"a run of seed {run.Seed} does not reproduce");
            }
        }
        using var process = Process.GetCurrentProcess();
        var before = process.TotalProcessorTime;
        long steps = 0;
        for (var round = 0; round < ROUNDS; round++)
        {
            foreach (var run in runs)
            {
                // The result is dropped because the pass above has already judged it; here just
                // the work counts. Steps are numbered from 0, hence EndStep + 1 of them.
                RunCheck.Play(run, RunView.Ranked);
                steps += run.EndStep + 1;
            }
        }
        // Drops what the Process object has cached, so that the second reading is current.
        process.Refresh();
        // Milliseconds times 1000 are microseconds: 90 ms over 300,000 steps give 0.3 µs a step,
        // and so 10.8 ms for the 36,000 steps of ten minutes. The Max keeps an empty list of runs
        // from dividing by zero.
        var perStep = (process.TotalProcessorTime - before).TotalMilliseconds * 1000 / Math.Max(1, steps);
        var longest = runs.Count > 0 ? runs.Max(r => r.EndStep) : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"checking {runs.Count} runs on the rules: {perStep:0.000} µs of CPU a step; the longest ({longest} steps) {perStep * longest / 1000:0.00} ms; "
            + $"a 10-minute run at that rate {perStep * 36000 / 1000:0.0} ms"));
    }

    /// <summary>
    /// Steps and PlayingSteps are in microseconds, and each value of the second is also in the
    /// first. Runs can be shorter than Scores, so the two must not be matched by index.
    /// </summary>
    private sealed record Session(List<double> Steps, List<double> PlayingSteps, List<int> Scores, List<RunReplay> Runs, int Searches, int Surprises);

    /// <summary>One program on the headless platform for <paramref name="minutes"/>, timing every call of the autopilot.</summary>
    private static Session Play(int seed, double minutes)
    {
        // Game time, not wall time: 5 minutes are 18,000 frames, run as fast as the machine
        // allows.
        var steps = (int)(minutes * 60 * STEPS_PER_SECOND);
        var all = new List<double>(steps);
        var playing = new List<double>(steps);
        var scores = new List<int>();
        var runs = new List<RunReplay>();
        var platform = new HeadlessPlatform { RecordDraws = false };
        using var host = new GameHost(platform, new GameHostOptions { Seed = seed });
        var pilot = new Autopilot.AutoPlayer();
        var toMicroseconds = 1e6 / Stopwatch.Frequency;
        host.BeforeStep = () =>
        {
            // Read before the clock starts, so the lookup is not timed and the step is filed under
            // the state the autopilot found, not one its own input brings about.
            var inRun = GameManager.Instance?.CurrentState == GameManager.GameState.Playing;
            var started = Stopwatch.GetTimestamp();
            pilot.BeforeStep(host);
            var spent = (Stopwatch.GetTimestamp() - started) * toMicroseconds;
            all.Add(spent);
            if (inRun)
            {
                playing.Add(spent);
            }
        };
        host.Start(TideboltGame.LoadHooks);
        var before = GameManager.GameState.Menu;
        for (var i = 0; i < steps; i++)
        {
            host.RunFrame();
            var state = GameManager.Instance?.CurrentState ?? GameManager.GameState.Menu;
            // Looks for the change of state, so a game over screen that lasts many frames adds one
            // score. A run still going when the frames run out is not counted.
            if (before == GameManager.GameState.Falling && state == GameManager.GameState.GameOver)
            {
                scores.Add(ScoreManager.Instance?.CurrentScore ?? 0);
                // The score is kept even when no recording is at hand; such a run is missing from
                // the check alone.
                if (RunRecorder.Instance?.LastRun is { } run)
                {
                    runs.Add(run);
                }
            }
            before = state;
        }
        return new Session(all, playing, scores, runs, pilot.Planner.Searches, pilot.Planner.Surprises);
    }

    /// <summary>
    /// Later options override earlier ones. On false, error holds the message and the other two may
    /// already carry values from options read before the bad one.
    /// </summary>
    private static bool TryParse(string[] args, out double minutes, out List<int> seeds, out string error)
    {
        minutes = 5;
        seeds = [1, 2, 3, 4, 5, 6, 7, 8];
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--minutes" when value is not null
                    && double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var m) && m > 0:
                    minutes = m;
                    // Steps over the value, which would otherwise be read as an option on the next
                    // turn.
                    i++;
                    break;
                case "--seeds" when value is not null && ParseSeeds(value) is { Count: > 0 } list:
                    seeds = list;
                    i++;
                    break;
                default:
                    // An option at the end of the line has no value and gets the first message, as
                    // does a word without the leading dashes.
                    error = value is null || !args[i].StartsWith("--", StringComparison.Ordinal)
                        ? $"unknown or incomplete option {args[i]}"
                        : $"bad value {value} for {args[i]}";
                    return false;
            }
        }
        return true;
    }

    private static List<int>? ParseSeeds(string text)
    {
        // The search starts at the second character so that a leading minus stays with the first
        // number: "-3-5" splits into -3 and 5. With a comma present the text is read as a list,
        // where "1,-2" is valid.
        var dash = text.IndexOf('-', 1);
        if (dash > 0 && !text.Contains(',', StringComparison.Ordinal))
        {
            // Both ends are included, so "3-6" gives four seeds. A range that runs backwards gives
            // null, which TryParse reports as a bad value.
            return int.TryParse(text[..dash], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var first)
                && int.TryParse(text[(dash + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var last)
                && last >= first
                ? [.. Enumerable.Range(first, last - first + 1)]
                : null;
        }
        var seeds = new List<int>();
        foreach (var part in text.Split(','))
        {
            // One unreadable part, such as the gap in "1,,2", refuses the whole list. Repeated
            // seeds are kept and played again.
            if (!int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
            {
                return null;
            }
            seeds.Add(seed);
        }
        return seeds;
    }

    private static int Best(List<int> scores) => scores.Count > 0 ? scores.Max() : 0;

    private static double Mean(List<double> values) => values.Count > 0 ? values.Average() : 0;

    private static double Median(List<int> values)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        var sorted = values.Order().ToList();
        var mid = sorted.Count / 2;
        // An even count takes the mean of the middle two: 1, 2, 3, 4 give 2.5. Dividing by 2.0
        // keeps the half.
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2.0;
    }

    /// <summary>
    /// Takes the nearest rank, so the result is a measured value and not an interpolated one. The
    /// share must be above 0, or the index falls to -1.
    /// </summary>
    private static double Percentile(List<double> values, double share)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        var sorted = values.Order().ToList();
        // With 200 values and a share of 0.99 the rank is 198, index 197. A share of 0.5 over four
        // values gives the lower middle one, where Median would average.
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(share * sorted.Count) - 1)];
    }
}
