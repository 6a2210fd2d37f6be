using Tidebolt.Engine.Hosting;

namespace Tidebolt.Engine.Timing;

/// <summary>
/// The host's clocks. The game advances in fixed steps of 1/60 s, whatever the display's rate; both clocks count
/// whole steps in double precision, so no due time drifts after hours of play. The time scale is always 1: game and
/// unscaled time advance alike, except while the world is paused, when only unscaled time goes on.
/// </summary>
public sealed class Clock
{
    /// <summary>The length of one game step, seconds.</summary>
    public const double STEP = 1.0 / 60.0;

    /// <summary>
    /// A displayed frame runs at most this many steps (0.1 s); time beyond that is dropped, so a stalled window
    /// never makes the world leap.
    /// </summary>
    public const int MAX_STEPS_PER_FRAME = 6;

    /// <summary>
    /// Times are sums of whole steps; a due time counts as reached this close before it, which absorbs the rounding
    /// of those sums (a millionth of a second, far less than a step).
    /// </summary>
    public const double EPSILON = 1e-6;

    private long steps;
    private long gameSteps;
    private bool gameFrozen;

    /// <summary>Game time: the steps in which the game's world ran.</summary>
    public double Now => gameSteps * STEP;

    /// <summary>Time of every step, also those in which the world was paused.</summary>
    public double UnscaledNow => steps * STEP;

    /// <summary>The game time the current step adds: 1/60 s, or 0 while the world is paused.</summary>
    public float Delta => gameFrozen ? 0f : (float)STEP;
    public float UnscaledDelta { get; } = (float)STEP;

    /// <summary>Steps run so far; a step is one frame of the game.</summary>
    public int FrameCount => (int)steps;

    public long Steps => steps;

    /// <summary>The steps in which the game's world ran: game time is this many steps.</summary>
    public long GameSteps => gameSteps;

    /// <summary>Whether the game clock has reached <paramref name="dueAt"/>.</summary>
    public bool Reached(double dueAt) => Now >= dueAt - EPSILON;

    public bool UnscaledReached(double dueAt) => UnscaledNow >= dueAt - EPSILON;

    /// <summary>Lets a test begin hours into a program run.</summary>
    internal void SkipSteps(long count)
    {
        steps += count;
        gameSteps += count;
    }

    /// <summary>Starts the next step; a step of a paused world adds no game time.</summary>
    internal void Advance(bool worldPaused)
    {
        steps++;
        gameFrozen = worldPaused;
        if (!worldPaused)
        {
            gameSteps++;
        }
    }
}

public static class Time
{
    /// <summary>Game clock, seconds.</summary>
    public static double Now => GameHost.Current.Clock.Now;
    public static double UnscaledNow => GameHost.Current.Clock.UnscaledNow;

    /// <summary>The length of the current step, seconds: always 1/60.</summary>
    public static float Delta => GameHost.Current.Clock.Delta;
    public static float UnscaledDelta => GameHost.Current.Clock.UnscaledDelta;
    public static int FrameCount => GameHost.Current.Clock.FrameCount;

    /// <summary>The game steps run so far: <see cref="Now"/> is this many steps.</summary>
    public static long GameStep => GameHost.Current.Clock.GameSteps;

    /// <summary>Whether the game clock has reached a due time (see <see cref="Clock.EPSILON"/>).</summary>
    public static bool Reached(double dueAt) => GameHost.Current.Clock.Reached(dueAt);

    public static bool UnscaledReached(double dueAt) => GameHost.Current.Clock.UnscaledReached(dueAt);
}
