using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tidebolt.Rules;

/// <summary>
/// What playing a recorded run again on the rules gave: its score, where it ended, the steps its flaps took effect
/// in, and why it is not the run it says it is; <see cref="Damaged"/> when the replay names what no game records (a
/// flap its fish could not make).
/// </summary>
public sealed record RunCheckResult(bool Reproduced, int Score, long Steps, IReadOnlyList<long> Flaps, string? Reason, bool Damaged = false);

/// <summary>
/// Plays a recorded run again on the run's rules alone, from its seed and its presses, as fast as the CPU allows.
/// The run is reproduced when it reaches its recorded end with its recorded score without having ended before it
/// (a run left by the player ends with its fish alive). A flap the rules would not have let through is no flap a
/// game records: a replay of the game's format that names one is refused, with its line.
/// </summary>
public static class RunCheck
{
    /// <summary>
    /// Game time a run may last before its first press: the fish hovers until then, and the columns that come
    /// meanwhile end it soon after.
    /// </summary>
    public const double BEFORE_FIRST_PRESS_SECONDS = 30;

    /// <summary>
    /// Game time each press may buy: one flap keeps the fish up for at most its fall from the top of the view to the
    /// floor; this allows twice that, and the death that follows the last one.
    /// </summary>
    public static readonly double SecondsPerPress = 2 * LongestFall(SwimTuning.Default) + SwimTuning.Default.DeathAnimationDuration;

    /// <summary>Steps between two looks at the cancellation: a few milliseconds of play.</summary>
    private const int CANCEL_EVERY = 4096;

    /// <summary>Plays <paramref name="run"/> in <paramref name="view"/>; gives up when <paramref name="ct"/> fires.</summary>
    public static RunCheckResult Play(RunReplay run, RunView view, CancellationToken ct = default)
    {
        var model = new RunModel(view);
        model.Begin(run.Seed);
        var flaps = new List<long>(run.Flaps.Count);
        var next = 0;
        for (long k = 0; k <= run.EndStep; k++)
        {
            if (k % CANCEL_EVERY == 0)
            {
                ct.ThrowIfCancellationRequested();
            }
            if (model.Over)
            {
                return new RunCheckResult(false, model.Score, k, flaps, $"the run ended at step {model.OverStep}, not at {run.EndStep}");
            }
            var press = next < run.Flaps.Count && run.Flaps[next] == k;
            model.Step(press);
            if (press)
            {
                if (model.Flapped)
                {
                    flaps.Add(k);
                }
                else if (run.Format == RunReplay.STEPS_FORMAT && model.Alive)
                {
                    var line = next < run.FlapLines.Count ? $"line {run.FlapLines[next]}: " : "";
                    return new RunCheckResult(false, model.Score, k, flaps,
                        $"{line}a flap at step {k} cannot take effect: the fish may flap again from step {RunClock.FirstStepAt(model.Fish.NextTapAllowedAt)}", Damaged: true);
                }
                next++;
            }
        }
        return model.Score == run.Score
            ? new RunCheckResult(true, model.Score, run.EndStep, flaps, null)
            : new RunCheckResult(false, model.Score, run.EndStep, flaps, $"the run scored {model.Score}, not {run.Score}");
    }

    /// <summary>Whether a run could last as long as it says with the presses it has: a cheap look before playing it.</summary>
    public static bool Plausible(RunReplay run) => run.EndStep * RunClock.STEP <= LongestRun(run.Flaps.Count);

    /// <summary>The longest a run of <paramref name="presses"/> presses could last, in seconds.</summary>
    public static double LongestRun(int presses) => BEFORE_FIRST_PRESS_SECONDS + presses * SecondsPerPress;

    /// <summary>
    /// Names a run by what decides it: its seed, the shape it was played in, and the steps its flaps took effect in.
    /// A copy sent again, whoever sends it and however its header or its ignored presses were changed, has the same key.
    /// </summary>
    public static string Key(int seed, RunView view, IReadOnlyList<long> flaps)
    {
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"{seed}\n{view.Aspect:R}\n");
        foreach (var f in flaps)
        {
            b.Append(CultureInfo.InvariantCulture, $"{f}\n");
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(b.ToString())));
    }

    /// <summary>Seconds the fish takes to sink from the top of the view, at rest, to the floor, stepped as the run steps it.</summary>
    private static double LongestFall(SwimTuning t)
    {
        var state = new SwimState(RunView.Ranked.Top - t.TopMargin, 0f, true, 0);
        var steps = 0;
        var hitFloor = false;
        while (!hitFloor)
        {
            state = SwimModel.Move(state, RunClock.DT, RunView.Ranked.Top, RunView.Ranked.Bottom, t, out hitFloor);
            steps++;
        }
        return steps * RunClock.STEP;
    }
}
