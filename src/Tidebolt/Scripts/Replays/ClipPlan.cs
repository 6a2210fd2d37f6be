using Tidebolt.Engine.Timing;

namespace Tidebolt.Scripts.Replays;

/// <summary>
/// Which steps of a replay a clip shows, one frame every <see cref="STEPS_PER_FRAME"/> steps, and how long each
/// frame is shown. A replay of up to <see cref="WHOLE_UP_TO"/> seconds is shown whole; of a longer one the last
/// <see cref="LAST_SECONDS"/> (the approach to its end), or the last number of seconds asked for. The frames are
/// counted back from the last step before the end, so the clip ends on the run's last moment; an end card follows.
/// </summary>
public readonly record struct ClipPlan
{
    /// <summary>A frame every 5 steps: 12 frames a second.</summary>
    public const int STEPS_PER_FRAME = 5;

    public static int FramesPerSecond { get; } = (int)Math.Round(1.0 / (STEPS_PER_FRAME * Clock.STEP));
    public const double WHOLE_UP_TO = 20;
    public const double LAST_SECONDS = 15;

    /// <summary>How long the end card shows, in hundredths of a second (the unit of a GIF's frame delays).</summary>
    public const int END_CARD_HUNDREDTHS = 250;

    private ClipPlan(long firstStep, int frames)
    {
        FirstStep = firstStep;
        Frames = frames;
    }

    /// <summary>The step of the run the first frame shows: 0 is the run's start.</summary>
    public long FirstStep { get; }

    /// <summary>The frames of play, the end card not counted; at least one.</summary>
    public int Frames { get; }

    /// <summary>The seconds of play the clip shows.</summary>
    public double Seconds => (Frames - 1) * STEPS_PER_FRAME * Clock.STEP;

    /// <summary>
    /// The plan for a replay of <paramref name="endStep"/> steps (its end line's step); <paramref name="seconds"/>
    /// is how much of a longer one to show (default: <see cref="LAST_SECONDS"/> past <see cref="WHOLE_UP_TO"/>).
    /// </summary>
    public static ClipPlan For(long endStep, double? seconds = null)
    {
        // The run's last moment is the step before its end: the end's step shows the result already.
        var last = Math.Max(0, endStep - 1);
        var whole = seconds ?? WHOLE_UP_TO;
        var shown = last * Clock.STEP <= whole + 1e-9 ? last : (long)Math.Round((seconds ?? LAST_SECONDS) / Clock.STEP);
        var frames = (int)(shown / STEPS_PER_FRAME) + 1;
        return new ClipPlan(last - (long)(frames - 1) * STEPS_PER_FRAME, frames);
    }

    /// <summary>The step of the run frame <paramref name="frame"/> shows.</summary>
    public long StepOf(int frame) => FirstStep + (long)frame * STEPS_PER_FRAME;

    /// <summary>
    /// How long frame <paramref name="frame"/> is shown: its share of the frames' time rounded so that the frames
    /// before it add up to their time exactly (8, 9, 8, 8, 9, 8 ... hundredths at 12 a second).
    /// </summary>
    public static int HundredthsOf(int frame) => EndOf(frame + 1) - EndOf(frame);

    private static int EndOf(int frames) => (int)Math.Round(frames * STEPS_PER_FRAME * Clock.STEP * 100.0, MidpointRounding.AwayFromZero);
}
