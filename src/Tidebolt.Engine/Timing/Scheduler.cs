using System.Collections;
using Tidebolt.Engine.Objects;

namespace Tidebolt.Engine.Timing;

/// <summary>
/// Delayed calls by name on the game clock. Calls due at the same time run in the order they were scheduled.
/// Scheduling, cancelling and running allocate nothing once the lists have grown to their size.
/// </summary>
public sealed class Scheduler
{
    /// <summary>Calls waiting at once there is room for from the start: a pickup's fade-out each, and the game's few timers.</summary>
    private const int ROOM = 256;

    private readonly List<Entry> entries = new(ROOM);
    private readonly List<Entry> due = new(ROOM);

    // Made with the scheduler: a lambda's delegate is otherwise made at its first use, which may come during play.
    private readonly Comparison<Entry> byDueTime = static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Seq.CompareTo(b.Seq);
    private readonly Clock clock;
    private long nextSeq;

    internal Scheduler(Clock clock) => this.clock = clock;

    internal void Schedule(Component? owner, string name, float delay, Action action) =>
        entries.Add(new Entry(DueIn(delay), nextSeq++, owner, name, action, null, 0));

    /// <summary>Destroys <paramref name="target"/> after the delay, unless it is destroyed (and maybe made again) first.</summary>
    internal void ScheduleDestroy(GameObject target, float delay) =>
        entries.Add(new Entry(DueIn(delay), nextSeq++, null, "Destroy", null, target, target.Incarnation));

    internal void Cancel(Component owner, string name)
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(entries[i].Owner, owner) && entries[i].Name == name)
            {
                entries.RemoveAt(i);
            }
        }
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (var e in entries)
        {
            if (ReferenceEquals(e.Owner, owner) && e.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Drops the calls of every component of <paramref name="o"/>.</summary>
    internal void CancelAll(GameObject o)
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].Owner is { } owner && owner.GameObject == o)
            {
                entries.RemoveAt(i);
            }
        }
    }

    /// <summary>Runs every call due by now. Calls scheduled while running wait for the next frame.</summary>
    internal void RunDue()
    {
        if (entries.Count == 0)
        {
            return;
        }
        due.Clear();
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (clock.Reached(entries[i].DueAt))
            {
                due.Add(entries[i]);
                entries.RemoveAt(i);
            }
        }
        if (due.Count == 0)
        {
            return;
        }
        due.Sort(byDueTime);
        foreach (var e in due)
        {
            if (e.Target is { } target)
            {
                // A clone made again from the pool since is another object to everyone: it is not this call's.
                if (target.Incarnation == e.Incarnation)
                {
                    GameObject.Destroy(target);
                }
            }
            else if (e.Owner is null || !e.Owner.IsDestroyed)
            {
                e.Action!();
            }
        }
        due.Clear();
    }

    private double DueIn(float delay) => clock.Now + Math.Max(0.0, delay);

    private readonly record struct Entry(
        double DueAt, long Seq, Component? Owner, string Name, Action? Action, GameObject? Target, int Incarnation);
}

/// <summary>Routines that advance once per frame; <c>yield return null</c> waits until the next frame.</summary>
public sealed class Routines
{
    private readonly List<Running> running = [];
    private readonly List<Running> stepping = [];
    private readonly Func<int> frame;

    internal Routines(Func<int> frame) => this.frame = frame;

    internal void Start(Component owner, IEnumerator routine)
    {
        if (routine.MoveNext())
        {
            running.Add(new Running(owner, routine, frame(), owner.Incarnation));
        }
    }

    internal void Step()
    {
        if (running.Count == 0)
        {
            return;
        }
        var now = frame();
        stepping.AddRange(running);
        running.Clear();
        foreach (var r in stepping)
        {
            if (r.Owner.IsDestroyed || r.Owner.Incarnation != r.Incarnation)
            {
                continue;
            }
            if (r.LastFrame == now)
            {
                running.Add(r);
            }
            else if (r.Routine.MoveNext())
            {
                running.Add(r with { LastFrame = now });
            }
        }
        stepping.Clear();
    }

    private readonly record struct Running(Component Owner, IEnumerator Routine, int LastFrame, int Incarnation);
}
