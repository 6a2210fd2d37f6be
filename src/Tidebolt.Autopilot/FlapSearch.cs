using Tidebolt.Engine.Timing;
using Tidebolt.Rules;

namespace Tidebolt.Autopilot;

/// <summary>
/// Searches the ways to flap through a <see cref="Course"/>, step by step with the fish's own swim step, keeping the
/// most promising fish states; alike states are merged. A way through the columns in sight is worth its least room
/// to a piece, and one that cannot get through less the sooner it fails. Where the next column's window ends the
/// course, each state reached when that column is made is worth the share of its possible gaps the ways on from it
/// get through. Allocates nothing.
/// </summary>
internal sealed class FlapSearch
{
    private const int BEAM_WIDTH = 1400;
    private const int MADE_MAX = BEAM_WIDTH * 2;
    private const int HASH_BITS = 13;
    private const int HASH_SIZE = 1 << HASH_BITS;

    /// <summary>States merge within this much height, with the same speed and the same steps left to wait for a tap.</summary>
    private const float MERGE_Y = 0.08f;

    /// <summary>After the fork the ways only tell how many gaps they fit: coarser merging does as well there, faster.</summary>
    private const float MERGE_Y_AFTER_FORK = 0.12f;

    private const int MAX_WAIT = 7;
    private const float ROOM_CAP = 0.3f;
    private const float FAILED = -2f;
    private const float PREFER_MIDDLE = 0.02f;

    /// <summary>
    /// How a state's share of gaps blends what one way on from it fits with what all its ways fit together. The one
    /// forgets that the fish picks its way once it sees the gap, the other that the ways kept may leave gaps between
    /// them unfitted; the blend ranks states better than either.
    /// </summary>
    private const float ONE_WAY_SHARE = 0.7f;

    /// <summary>Room and survival only break ties between states that get through as large a share of gaps.</summary>
    private const float ROOM_WEIGHT = 0.05f;

    private const float DT = (float)Clock.STEP;

    private static readonly SwimTuning Tuning = SwimTuning.Default;

    /// <summary>Speeds are whole steps of sinking apart; merged states share theirs.</summary>
    private static readonly float MergeV = Tuning.Gravity * DT;
    private static readonly float FallCap = Tuning.MaxFallSpeed;

    private Node[] beamCur = new Node[MADE_MAX];
    private Node[] beamNext = new Node[MADE_MAX];
    private int beamCount;
    private readonly float[] rank = new float[MADE_MAX];
    private readonly float[] pick = new float[MADE_MAX];
    private readonly float[] rootFrom = new float[BEAM_WIDTH];
    private readonly float[] rootTo = new float[BEAM_WIDTH];
    private readonly float[] rootOneWay = new float[BEAM_WIDTH];
    private readonly float[] rootRoom = new float[BEAM_WIDTH];
    private readonly int[] rootLasts = new int[BEAM_WIDTH];
    private readonly int[] parents = new int[(Course.MAX_STEPS + 1) * BEAM_WIDTH];
    private readonly bool[] tapped = new bool[(Course.MAX_STEPS + 1) * BEAM_WIDTH];
    private readonly int[] slotKey = new int[HASH_SIZE];
    private readonly int[] slotNode = new int[HASH_SIZE];
    private readonly int[] slotStamp = new int[HASH_SIZE];
    private int stamp;

    /// <summary>
    /// Finds the best way from <paramref name="start"/> and writes its taps for steps 1 to the returned count into
    /// <paramref name="taps"/>: as many as the course lets a plan commit to, fewer if every way fails sooner.
    /// </summary>
    public int Run(in SwimState start, Course course, bool[] taps)
    {
        beamCount = 1;
        beamCur[0] = new Node(start, ROOM_CAP, 0, 0, false, float.NegativeInfinity, float.PositiveInfinity);
        int reached;
        for (reached = 0; reached < course.Shared; reached++)
        {
            if (!Advance(course, reached + 1, history: true))
            {
                break;
            }
        }
        int best;
        if (reached < course.Shared)
        {
            // Every way fails: take the one that lasts longest, with the most room.
            best = BestByRoom();
        }
        else if (course.HasWindow)
        {
            best = BestRoot(course);
        }
        else
        {
            best = BestAtEnd(course);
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
    /// Carries the beam into step <paramref name="k"/>; false if every way failed. With <paramref name="history"/>
    /// each kept state's parent and tap are stored for the trace.
    /// </summary>
    private bool Advance(Course course, int k, bool history)
    {
        stamp++;
        var made = 0;
        var now = course.TimeOf(k);
        var next = course.TimeOf(k + 1);
        for (var i = 0; i < beamCount; i++)
        {
            ref readonly var n = ref beamCur[i];
            Expand(n, i, false, course, k, now, next, ref made);
            if (SwimModel.TapAllowed(n.Fish, now))
            {
                Expand(n, i, true, course, k, now, next, ref made);
            }
        }
        if (made == 0)
        {
            return false;
        }
        if (made > BEAM_WIDTH)
        {
            var aim = course.Aim(k);
            for (var i = 0; i < made; i++)
            {
                ref readonly var n = ref beamNext[i];
                rank[i] = -(n.Room - PREFER_MIDDLE * MathF.Abs(n.Fish.Y - aim));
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

    private void Expand(in Node n, int index, bool tap, Course course, int k, double now, double next, ref int made)
    {
        var f = SwimModel.Move(tap ? SwimModel.Flap(n.Fish, now, Tuning, out _) : n.Fish, DT, course.Top, course.Bottom, Tuning, out var hitFloor);
        if (hitFloor)
        {
            return;
        }
        var y = f.Y;
        var lo = course.Lo(k);
        var hi = course.Hi(k);
        if (y < lo || y > hi)
        {
            return;
        }
        var room = course.InColumn(k) ? MathF.Min(n.Room, MathF.Min(y - lo, hi - y)) : n.Room;
        var reach = course.Reach(k);
        var up = reach > 0f ? MathF.Max(n.Up, y + reach) : n.Up;
        var down = reach > 0f ? MathF.Min(n.Down, y - reach) : n.Down;
        var child = new Node(f, room, index, n.Root, tap, up, down);
        var wait = Math.Clamp((int)Math.Ceiling((f.NextTapAllowedAt - Clock.EPSILON - next) / Clock.STEP), 0, MAX_WAIT);
        // Counted from the view's bottom and the fall cap, the key's parts stay positive.
        var key = ((int)MathF.Floor((y - course.Bottom) / (k <= course.Shared ? MERGE_Y : MERGE_Y_AFTER_FORK)) << 9)
            | ((int)MathF.Round((f.VelocityY + FallCap) / MergeV) << 1)
            | (f.HadFirstTap ? 1 : 0);
        key = key * (MAX_WAIT + 1) + wait;
        // Fibonacci hashing spreads neighbouring keys over the table.
        var h = (int)((uint)(key * -1640531535) >> (32 - HASH_BITS));
        while (slotStamp[h] == stamp)
        {
            if (slotKey[h] == key)
            {
                ref var there = ref beamNext[slotNode[h]];
                if (child.Better(there))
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

    /// <summary>
    /// The state reached when the next column is made whose ways on through its window get through the largest
    /// share of its possible gaps; their least room to the pieces in sight, or how long they last, breaks ties.
    /// </summary>
    private int BestRoot(Course course)
    {
        var roots = beamCount;
        for (var i = 0; i < roots; i++)
        {
            beamCur[i] = beamCur[i] with { Root = i };
            rootFrom[i] = float.PositiveInfinity;
            rootTo[i] = float.NegativeInfinity;
            rootOneWay[i] = 0f;
            rootRoom[i] = 0f;
            rootLasts[i] = course.Shared;
        }
        for (var k = course.Shared + 1; k <= course.Steps && Advance(course, k, history: false); k++)
        {
            for (var i = 0; i < beamCount; i++)
            {
                rootLasts[beamCur[i].Root] = k;
            }
        }
        for (var i = 0; i < beamCount; i++)
        {
            ref readonly var n = ref beamCur[i];
            var (from, to) = course.GapsFitting(n.Up, n.Down);
            if (rootLasts[n.Root] < course.Steps || from > to)
            {
                continue;
            }
            rootFrom[n.Root] = MathF.Min(rootFrom[n.Root], from);
            rootTo[n.Root] = MathF.Max(rootTo[n.Root], to);
            rootOneWay[n.Root] = MathF.Max(rootOneWay[n.Root], course.ShareOf(from, to));
            rootRoom[n.Root] = MathF.Max(rootRoom[n.Root], n.Room);
        }
        var best = 0;
        var bestWorth = float.NegativeInfinity;
        for (var i = 0; i < roots; i++)
        {
            var worth = rootLasts[i] < course.Steps
                ? ROOM_WEIGHT * (FAILED + (float)rootLasts[i] / course.Steps)
                : ONE_WAY_SHARE * rootOneWay[i] + (1f - ONE_WAY_SHARE) * course.ShareOf(rootFrom[i], rootTo[i]) + ROOM_WEIGHT * rootRoom[i];
            if (worth > bestWorth)
            {
                bestWorth = worth;
                best = i;
            }
        }
        return best;
    }

    private int BestAtEnd(Course course)
    {
        var best = 0;
        var bestValue = float.NegativeInfinity;
        for (var i = 0; i < beamCount; i++)
        {
            var value = EndValue(course, beamCur[i]);
            if (value > bestValue)
            {
                bestValue = value;
                best = i;
            }
        }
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
    private static float EndValue(Course course, in Node n) =>
        n.Room - PREFER_MIDDLE * MathF.Abs(n.Fish.Y - course.Aim(course.Steps));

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

    /// <summary>
    /// A fish state on a way: its least room so far, the state it came from in the step before, the state it came
    /// from when the next column was made, whether this step tapped, and how far up and down its circle reached in
    /// the next column's window so far.
    /// </summary>
    private readonly record struct Node(SwimState Fish, float Room, int Parent, int Root, bool Tap, float Up, float Down)
    {
        /// <summary>Of two ways to one state, the one that fits more gaps, then the one with more room.</summary>
        public bool Better(in Node other)
        {
            var span = Up - Down;
            var otherSpan = other.Up - other.Down;
            return span < otherSpan || (span == otherSpan && Room > other.Room);
        }
    }
}
