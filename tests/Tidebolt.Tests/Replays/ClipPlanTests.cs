using Tidebolt.Scripts.Replays;

namespace Tidebolt.Tests.Replays;

public class ClipPlanTests
{
    /// <summary>
    /// A replay's end step and the seconds asked for → the first step shown and the frames of play. The last frame
    /// is always the step before the end (the end's step shows the result); frames come every 5 steps back from it.
    /// </summary>
    public static TheoryData<string, long, double?, long, int> Plans => new()
    {
        { "a blink: the one frame of the start", 1, null, 0, 1 },
        { "a short run whole, from the start's first steps", 601, null, 0, 121 },
        { "the frames count back from the last moment", 603, null, 2, 121 },
        { "20 s is whole", 1201, null, 0, 241 },
        { "just past 20 s: the last 15", 1202, null, 1201 - 900, 181 },
        { "a long run's last 15 s", 36001, null, 36000 - 900, 181 },
        { "more seconds asked for", 36001, 40.0, 36000 - 2400, 481 },
        { "more than the run has: the whole run", 3001, 60.0, 0, 601 },
        { "fewer seconds than a short run has", 1001, 5.0, 1000 - 300, 61 },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void A_clip_shows_a_short_replay_whole_and_a_long_ones_last_seconds(string what, long endStep, double? seconds, long first, int frames)
    {
        var plan = ClipPlan.For(endStep, seconds);
        Assert.True((first, frames) == (plan.FirstStep, plan.Frames), $"{what}: {plan.FirstStep}, {plan.Frames}");
        Assert.Equal(Math.Max(0, endStep - 1), plan.StepOf(plan.Frames - 1));
    }

    [Fact]
    public void Frames_are_shown_for_their_time_to_the_hundredth_however_many_there_are()
    {
        Assert.Equal(12, ClipPlan.FramesPerSecond);
        Assert.Equal([8, 9, 8, 8, 9, 8], Enumerable.Range(0, 6).Select(ClipPlan.HundredthsOf));
        // 15 minutes of frames add up to 15 minutes, not a hundredth more or less.
        Assert.Equal(90_000, Enumerable.Range(0, 15 * 60 * 12).Sum(ClipPlan.HundredthsOf));
    }
}
