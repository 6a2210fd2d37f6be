using Tidebolt.Engine;

namespace Tidebolt.Autopilot;

/// <summary>
/// Searches the ways to flap through a <see cref="Course"/>, step by step with the fish's own swim step, keeping the
/// most promising fish states (alike states merged): a way is worth its least room to a piece, and one that cannot
/// get through less the sooner it fails. Where the course forks, each state reached by then is worth the weighted
/// sum, over the unseen column's gaps, of the best way on from it. Allocates nothing.
/// </summary>
internal sealed class FlapSearch
{
    private const int BEAM_WIDTH = 700;
    private const int MADE_MAX = BEAM_WIDTH * 2;
    private const float MERGE_Y = 0.06f;
    private const float MERGE_V = 0.6f;
    private const float ROOM_CAP = 0.3f;
    private const float FAILED = -2f;
    private const float PREFER_MIDDLE = 0.02f;
    private const int HASH_BITS = 12;
    private const int HASH_SIZE = 1 << HASH_BITS;
    private const int MAX_WAIT = 7;
    private const float DT = (float)Clock.STEP;

    private static readonly SwimTuning Tuning = SwimTuning.Default;

    private Node[] beamCur = new Node[MADE_MAX];
    private Node[] beamNext = new Node[MADE_MAX];
    private readonly Node[] roots = new Node[MADE_MAX];
    private int beamCount;
    private readonly float[] rank = new float[MADE_MAX];
    private readonly float[] pick = new float[MADE_MAX];
    private readonly float[,] rootValue = new float[Course.MAX_SCENARIOS, MADE_MAX];
    private readonly int[] parents = new int[(Course.MAX_STEPS + 1) * BEAM_WIDTH];
    private readonly bool[] tapped = new bool[(Course.MAX_STEPS + 1) * BEAM_WIDTH];
    private readonly int[] slotKey = new int[HASH_SIZE];
    private readonly int[] slotNode = new int[HASH_SIZE];
    private readonly int[] slotStamp = new int[HASH_SIZE];
    private int stamp;

    /// <summary>What the way last found is worth: at least 0 if it gets through everything in sight, below 0 if it fails.</summary>
    public float Worth { get; private set; }

    /// <summary>
    /// Finds the best way from <paramref name="start"/> and writes its taps for steps 1 to the returned count into
    /// <paramref name="taps"/>: as many as the course lets a plan commit to, fewer if every way fails sooner.
    /// </summary>
    public int Run(in SwimState start, Course course, bool[] taps)
    {
        beamCount = 1;
        beamCur[0] = new Node(start, ROOM_CAP, 0, 0, false);
        int reached;
        for (reached = 0; reached < course.Shared; reached++)
        {
            if (!Advance(course, 0, reached + 1, history: true, byRoot: false))
            {
                break;
            }
        }
        int best;
        if (reached < course.Shared)
        {
            // Every way fails: take the one that lasts longest, with the most room.
            best = BestByRoom();
            Worth = FAILED + (float)reached / course.Steps;
        }
        else if (course.Forks)
        {
            best = BestRoot(course);
        }
        else
        {
            best = BestAtEnd(course, 0);
        }
        return Trace(reached, best, Math.Min(course.Commit, Math.Max(reached, 1)), taps);
    }

    /// <summary>Writes the taps of the way that ends at node <paramref name="index"/> of step <paramref name="steps"/>.</summary>
    private int Trace(int steps, int index, int commit, bool[] taps)
    {
        if (steps == 0)
        {
            taps[1] = false;
            return 1;
        }
        for (var k = steps; k >= 1; k--)
        {
            var at = k * BEAM_WIDTH + index;
            if (k <= commit)
            {
                taps[k] = tapped[at];
            }
            index = parents[at];
        }
        return commit;
    }

    /// <summary>
    /// Carries the beam into step <paramref name="k"/> along gap <paramref name="s"/>; false if every way failed. With
    /// <paramref name="history"/> each kept state's parent and tap are stored for the trace; with
    /// <paramref name="byRoot"/> each state's survival is credited to the state it came from at the fork.
    /// </summary>
    private bool Advance(Course course, int s, int k, bool history, bool byRoot)
    {
        stamp++;
        var made = 0;
        var now = course.TimeOf(k);
        var next = course.TimeOf(k + 1);
        for (var i = 0; i < beamCount; i++)
        {
            ref readonly var n = ref beamCur[i];
            Expand(n, i, false, course, s, k, now, next, ref made);
            if (SwimModel.TapAllowed(n.Fish, now))
            {
                Expand(n, i, true, course, s, k, now, next, ref made);
            }
        }
        if (made == 0)
        {
            return false;
        }
        if (byRoot)
        {
            var survived = FAILED + (float)k / course.Steps;
            for (var i = 0; i < made; i++)
            {
                ref var r = ref rootValue[s, beamNext[i].Root];
                r = MathF.Max(r, survived);
            }
        }
        if (made > BEAM_WIDTH)
        {
            for (var i = 0; i < made; i++)
            {
                ref readonly var n = ref beamNext[i];
                rank[i] = -(n.Room - PREFER_MIDDLE * MathF.Abs(n.Fish.Y - course.Aim(s, k)));
            }
            made = KeepBest(made);
        }
        if (history)
        {
            var row = k * BEAM_WIDTH;
            for (var i = 0; i < made; i++)
            {
                parents[row + i] = beamNext[i].Parent;
                tapped[row + i] = beamNext[i].Tap;
            }
        }
        (beamCur, beamNext) = (beamNext, beamCur);
        beamCount = made;
        return true;
    }

    private void Expand(in Node n, int index, bool tap, Course course, int s, int k, double now, double next, ref int made)
    {
        var step = SwimModel.Step(n.Fish, tap, now, DT, course.Top, course.Bottom, Tuning);
        if (step.HitFloor)
        {
            return;
        }
        var f = step.State;
        var lo = course.Lo(s, k);
        var hi = course.Hi(s, k);
        if (f.Y < lo || f.Y > hi)
        {
            return;
        }
        var room = course.InColumn(s, k) ? MathF.Min(n.Room, MathF.Min(f.Y - lo, hi - f.Y)) : n.Room;
        var child = new Node(f, room, index, n.Root, tap);
        var wait = Math.Clamp((int)Math.Ceiling((f.NextTapAllowedAt - Clock.EPSILON - next) / Clock.STEP), 0, MAX_WAIT);
        var key = ((int)MathF.Floor((f.Y + 8f) / MERGE_Y) << 9)
            | ((int)MathF.Floor((f.VelocityY + Tuning.MaxFallSpeed + 1f) / MERGE_V) << 1)
            | (f.HadFirstTap ? 1 : 0);
        key = key * (MAX_WAIT + 1) + wait;
        var h = (int)((uint)(key * -1640531535) >> (32 - HASH_BITS));
        while (slotStamp[h] == stamp)
        {
            if (slotKey[h] == key)
            {
                ref var there = ref beamNext[slotNode[h]];
                if (child.Room > there.Room)
                {
                    there = child;
                }
                return;
            }
            h = (h + 1) & (HASH_SIZE - 1);
        }
        if (made < MADE_MAX)
        {
            slotStamp[h] = stamp;
            slotKey[h] = key;
            slotNode[h] = made;
            beamNext[made++] = child;
        }
    }

    /// <summary>The state at the fork with the best weighted worth over the unseen column's gaps.</summary>
    private int BestRoot(Course course)
    {
        var count = beamCount;
        Array.Copy(beamCur, roots, count);
        for (var s = 0; s < course.Scenarios; s++)
        {
            for (var i = 0; i < count; i++)
            {
                rootValue[s, i] = FAILED;
                beamCur[i] = roots[i] with { Root = i };
            }
            beamCount = count;
            var through = true;
            for (var k = course.Shared + 1; k <= course.Steps && through; k++)
            {
                through = Advance(course, s, k, history: false, byRoot: true);
            }
            if (through)
            {
                for (var i = 0; i < beamCount; i++)
                {
                    ref readonly var n = ref beamCur[i];
                    ref var r = ref rootValue[s, n.Root];
                    r = MathF.Max(r, EndValue(course, s, n));
                }
            }
        }
        var best = 0;
        var bestWorth = float.NegativeInfinity;
        for (var i = 0; i < count; i++)
        {
            var worth = 0f;
            for (var s = 0; s < course.Scenarios; s++)
            {
                worth += course.Weight(s) * rootValue[s, i];
            }
            if (worth > bestWorth)
            {
                bestWorth = worth;
                best = i;
            }
        }
        var total = 0f;
        for (var s = 0; s < course.Scenarios; s++)
        {
            total += course.Weight(s);
        }
        Worth = bestWorth / total;
        return best;
    }

    private int BestAtEnd(Course course, int s)
    {
        var best = 0;
        var bestValue = float.NegativeInfinity;
        for (var i = 0; i < beamCount; i++)
        {
            var value = EndValue(course, s, beamCur[i]);
            if (value > bestValue)
            {
                bestValue = value;
                best = i;
            }
        }
        Worth = bestValue;
        return best;
    }

    private int BestByRoom()
    {
        var best = 0;
        for (var i = 1; i < beamCount; i++)
        {
            if (beamCur[i].Room > beamCur[best].Room)
            {
                best = i;
            }
        }
        return best;
    }

    /// <summary>What a way that got through is worth: its least room, then how near the aim it ends.</summary>
    private static float EndValue(Course course, int s, in Node n) =>
        n.Room - PREFER_MIDDLE * MathF.Abs(n.Fish.Y - course.Aim(s, course.Steps));

    /// <summary>Keeps the beam's best ranked states (lowest rank first), in their order; a full sort is not needed.</summary>
    private int KeepBest(int made)
    {
        Array.Copy(rank, pick, made);
        var cut = Select(pick, made, BEAM_WIDTH - 1);
        var below = 0;
        for (var i = 0; i < made; i++)
        {
            below += rank[i] < cut ? 1 : 0;
        }
        var ties = BEAM_WIDTH - below;
        var kept = 0;
        for (var i = 0; i < made; i++)
        {
            if (rank[i] < cut || (rank[i] == cut && ties-- > 0))
            {
                beamNext[kept++] = beamNext[i];
            }
        }
        return kept;
    }

    /// <summary>The value that would stand at index nth if the first count values were sorted; reorders them.</summary>
    private static float Select(float[] a, int count, int nth)
    {
        var lo = 0;
        var hi = count - 1;
        while (lo < hi)
        {
            var pivot = a[(lo + hi) >> 1];
            var i = lo;
            var j = hi;
            while (i <= j)
            {
                while (a[i] < pivot)
                {
                    i++;
                }
                while (a[j] > pivot)
                {
                    j--;
                }
                if (i <= j)
                {
                    (a[i], a[j]) = (a[j], a[i]);
                    i++;
                    j--;
                }
            }
            if (nth <= j)
            {
                hi = j;
            }
            else if (nth >= i)
            {
                lo = i;
            }
            else
            {
                return a[nth];
            }
        }
        return a[nth];
    }

    /// <summary>A fish state on a way: its least room so far, the state it came from in the step before, the state it came from at the fork, and whether this step tapped.</summary>
    private readonly record struct Node(SwimState Fish, float Room, int Parent, int Root, bool Tap);
}
