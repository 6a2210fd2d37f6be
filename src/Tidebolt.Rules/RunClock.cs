namespace Tidebolt.Rules;

/// <summary>
/// A run's time. The run advances in fixed steps of 1/60 s, the game's own steps; a time is a whole number of steps
/// from the program's first, in double precision, exactly as the game's clock counts them, so a run played beside
/// the game (its checker, its ghost, the autopilot's look-ahead) reaches every due time in the same step.
/// </summary>
public static class RunClock
{
    /// <summary>The length of one step, seconds: the game's own step.</summary>
    public const double STEP = 1.0 / 60.0;

    /// <summary>A step's length as the run's motion takes it.</summary>
    public const float DT = (float)STEP;

    /// <summary>
    /// Times are sums of whole steps; a due time counts as reached this close before it, which absorbs the rounding
    /// of those sums (a millionth of a second, far less than a step).
    /// </summary>
    public const double EPSILON = 1e-6;

    /// <summary>The time of step <paramref name="step"/>, counted as the game's clock counts it.</summary>
    public static double TimeOf(long step) => step * STEP;

    /// <summary>Whether <paramref name="now"/> has reached <paramref name="dueAt"/>.</summary>
    public static bool Reached(double now, double dueAt) => now >= dueAt - EPSILON;

    /// <summary>The whole steps a time on a step boundary names.</summary>
    public static long StepOf(double time) => (long)Math.Round(time / STEP);

    /// <summary>The first step whose time reaches <paramref name="due"/>, counted from a run that starts at 0.</summary>
    public static long FirstStepAt(double due)
    {
        var step = (long)Math.Floor(due / STEP);
        while (!Reached(TimeOf(step), due))
        {
            step++;
        }
        return step;
    }
}
