using Tidebolt.Engine.Timing;
using Tidebolt.Rules;

namespace Tidebolt.Autopilot;

/// <summary>
/// Decides, before each step of a run, whether the fish flaps in it. The game runs in fixed steps and is the same
/// every time, so a plan made for the coming steps holds until something new can be known: a new column is made,
/// a new run starts, or the fish is not where the plan said. Only then does it search again; the rest of the time
/// it takes the plan's next step.
/// </summary>
public sealed class FlapPlanner
{
    private const float DT = (float)Clock.STEP;

    /// <summary>How far the planned gate time may differ from the one read; both are sums of whole steps and the cooldown.</summary>
    private const double GATE_SLACK = 1e-9;

    private static readonly SwimTuning Tuning = SwimTuning.Default;

    private readonly Course course = new();
    private readonly FlapSearch search = new();
    private readonly bool[] taps = new bool[Course.MAX_STEPS + 1];
    private readonly SwimState[] expected = new SwimState[Course.MAX_STEPS + 1];
    private long planOrigin;
    private int planLength;
    private int planRun = -1;
    private int planColumns;

    /// <summary>Searches made so far.</summary>
    public int Searches { get; private set; }

    /// <summary>Times the fish was not where the plan said it would be.</summary>
    public int Surprises { get; private set; }

    /// <summary>The fish as the plan expects it after the step last decided.</summary>
    public SwimState Expected { get; private set; }

    /// <summary>Whether to tap in the coming step, step <c>view.Step + 1</c>.</summary>
    public bool FlapNext(WorldView view)
    {
        var k = (int)Math.Clamp(view.Step - planOrigin + 1, 0, int.MaxValue);
        var current = view.Run == planRun && view.ColumnsSeen == planColumns && k >= 1 && k <= planLength;
        if (current && !AsPlanned(view.Fish, expected[k - 1]))
        {
            Surprises++;
            current = false;
        }
        if (!current)
        {
            Plan(view);
            k = 1;
        }
        Expected = expected[k];
        return taps[k];
    }

    private void Plan(WorldView view)
    {
        Searches++;
        course.Build(view);
        planLength = search.Run(view.Fish, course, taps);
        planOrigin = view.Step;
        planRun = view.Run;
        planColumns = view.ColumnsSeen;
        expected[0] = view.Fish;
        for (var k = 1; k <= planLength; k++)
        {
            expected[k] = SwimModel.Step(expected[k - 1], taps[k], course.TimeOf(k), DT, course.Top, course.Bottom, Tuning).State;
        }
    }

    private static bool AsPlanned(in SwimState actual, in SwimState planned) =>
        actual.Y == planned.Y && actual.VelocityY == planned.VelocityY && actual.HadFirstTap == planned.HadFirstTap
        && Math.Abs(actual.NextTapAllowedAt - planned.NextTapAllowedAt) <= GATE_SLACK;
}
