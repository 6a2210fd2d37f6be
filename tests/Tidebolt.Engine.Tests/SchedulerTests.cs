/*
 * Checks that calls scheduled on a component run as the harness steps the game clock, ordered by
 * due time and then by scheduling, and that a cancelled call or one whose owner was destroyed does
 * not run.
 */
using Tidebolt.Engine.Objects;

namespace Tidebolt.Engine.Tests;

public sealed class SchedulerTests
{
    private sealed class Owner : Component
    {
    }

    [Fact]
    public void DelayedCallsRunOnTheGameClockInDueThenSchedulingOrderAndCanBeCancelled()
    {
        using var h = new Harness();
        var owner = new GameObject("o").AddComponent<Owner>();
        var other = new GameObject("p").AddComponent<Owner>();
        var trace = new List<string>();
        owner.ScheduleCall("b", 0.1f, () => trace.Add("b1"));
        owner.ScheduleCall("a", 0.05f, () => trace.Add("a"));
        // A second call under the same key is added beside the first and does not replace it.
        owner.ScheduleCall("b", 0.1f, () => trace.Add("b2"));
        other.ScheduleCall("c", 0.1f, () => trace.Add("c"));
        owner.ScheduleCall("gone", 0.05f, () => trace.Add("gone"));
        owner.CancelCall("gone");
        Assert.True(owner.IsCallPending("b"));
        Assert.False(owner.IsCallPending("gone"));

        // The 0.05 s call runs on the third step and the 0.1 s calls by the sixth, which fits
        // steps of a sixtieth of a second.
        h.Step(2);
        Assert.Empty(trace);
        h.Step(1);
        Assert.Equal(["a"], trace);
        h.Step(3);
        Assert.Equal(["a", "b1", "b2", "c"], trace);
        Assert.False(owner.IsCallPending("b"));
    }

    [Fact]
    public void CallsOfADestroyedOwnerNeverRun()
    {
        using var h = new Harness();
        var owner = new GameObject("o").AddComponent<Owner>();
        var ran = false;
        owner.ScheduleCall("x", 0.01f, () => ran = true);
        GameObject.Destroy(owner.GameObject);
        h.Step(5);
        Assert.False(ran);
    }
}
