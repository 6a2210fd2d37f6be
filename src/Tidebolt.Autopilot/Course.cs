using Tidebolt.Engine.Timing;
using Tidebolt.Rules;
using Tidebolt.Scripts.Reef;

namespace Tidebolt.Autopilot;

/// <summary>
/// What the fish has to get through in the coming steps, counted from 1, the coming one. The columns in sight, each
/// moving at its own speed, narrow the band the fish's centre may be in. The next column is not in sight yet: it is
/// known when it will be made and how fast it will move, so the steps in which it will pass the fish (its window)
/// are known, but not its gap, which is anywhere the spawner may put it. Decisions up to the step it is made in are
/// taken without knowing the gap; a way is then worth the share of the possible gaps it can still get through.
/// </summary>
internal sealed class Course
{
    public const int MAX_STEPS = 120;

    /// <summary>The least look-ahead: with nothing in sight the course still runs this far.</summary>
    private const int MIN_STEPS = 24;

    /// <summary>A plan without a coming column to wait for is kept until this many of its steps are left.</summary>
    private const int MIN_LOOKAHEAD = 12;

    private const float FISH_X = ReefLayout.PIP_X;
    private const float DT = (float)Clock.STEP;

    /// <summary>The share of a piece's length its trigger leaves out at each end.</summary>
    private const float SHRINK = (1f - Hazard.TRIGGER_FRACTION) / 2f;

    private static readonly SwimTuning Tuning = SwimTuning.Default;

    private readonly float[] lo = new float[MAX_STEPS + 1];
    private readonly float[] hi = new float[MAX_STEPS + 1];
    private readonly bool[] inColumn = new bool[MAX_STEPS + 1];
    private readonly float[] aim = new float[MAX_STEPS + 1];
    private readonly float[] reach = new float[MAX_STEPS + 1];
    private readonly float[] pieceX = new float[WorldView.MAX_PIECES];
    private float fishRadius;
    private int lastPassed;
    private float gapHeight;
    private float belowFrom;
    private float belowTo;
    private float aboveFrom;
    private float aboveTo;
    private float onlyGap;

    /// <summary>The game step before step 1.</summary>
    public long Origin { get; private set; }

    /// <summary>The view's top and bottom, the bounds the swim step keeps the fish in.</summary>
    public float Top { get; private set; }
    public float Bottom { get; private set; }

    /// <summary>How many steps the course covers.</summary>
    public int Steps { get; private set; }

    /// <summary>Steps decided before the next column is seen, up to the one it is made in; all of them without a window.</summary>
    public int Shared { get; private set; }

    /// <summary>How many of a plan's steps can be taken before anything new can be learnt or the look-ahead runs short.</summary>
    public int Commit { get; private set; }

    /// <summary>Whether the next column passes the fish within the course: then its window ends the course.</summary>
    public bool HasWindow { get; private set; }

    /// <summary>Game time of step <paramref name="k"/>, as the game's clock counts it.</summary>
    public double TimeOf(int k) => (Origin + k) * Clock.STEP;

    public float Lo(int k) => lo[k];
    public float Hi(int k) => hi[k];

    /// <summary>Whether a piece in sight is beside the fish in step <paramref name="k"/>, so that its room there counts.</summary>
    public bool InColumn(int k) => inColumn[k];

    /// <summary>How far above and below its centre the fish reaches toward the next column's pieces in window step <paramref name="k"/>.</summary>
    public float Reach(int k) => reach[k];

    /// <summary>Where the fish had best be in step <paramref name="k"/>: the middle of the gap it makes for.</summary>
    public float Aim(int k) => aim[k];

    public void Build(WorldView view)
    {
        Origin = view.Step;
        Top = view.Top;
        Bottom = view.Bottom;
        fishRadius = view.FishRadius;
        var columns = view.Columns;
        lastPassed = 0;
        for (var i = 0; i < columns.Length; i++)
        {
            lastPassed = Math.Max(lastPassed, PassedAt(columns[i].MaxX, columns[i].Vx));
        }
        Steps = Math.Min(MAX_STEPS, Math.Max(MIN_STEPS, lastPassed));
        Shared = Steps;
        HasWindow = false;
        Array.Clear(reach);
        var made = view.NextColumnStep == long.MaxValue ? long.MaxValue : Math.Max(1, view.NextColumnStep - view.Step);
        var middle = view.Middle;
        if (made < MAX_STEPS && view.NextColumnSpeed > 0f)
        {
            middle = Foresee(view, (int)made);
        }
        Commit = Math.Min(Shared, Math.Max(1, Steps - MIN_LOOKAHEAD));
        for (var k = 1; k <= Steps; k++)
        {
            aim[k] = k > lastPassed ? middle : AimAt(columns, k);
        }
        BuildBands(view.Pieces);
    }

    /// <summary>
    /// The gap centres of the next column that a way through its window fits, when the way's circle reaches up to
    /// <paramref name="up"/> and down to <paramref name="down"/> there: a gap fits when its upper piece's trigger
    /// starts above the one and its lower piece's below the other. The gap's height is taken at its mean. Empty
    /// when <c>from &gt; to</c>.
    /// </summary>
    public (float From, float To) GapsFitting(float up, float down)
    {
        var half = gapHeight / 2f;
        var from = (up - SHRINK * (Top + ReefHazardSpawner.PIECE_OVERHANG)) / (1f - SHRINK) - half;
        var to = (down - SHRINK * (Bottom - ReefHazardSpawner.PIECE_OVERHANG)) / (1f - SHRINK) + half;
        return (from, to);
    }

    /// <summary>The share of the next column's possible gap centres between <paramref name="from"/> and <paramref name="to"/>; they are as likely anywhere in their range.</summary>
    public float ShareOf(float from, float to)
    {
        if (!float.IsNaN(onlyGap))
        {
            return from <= onlyGap && onlyGap <= to ? 1f : 0f;
        }
        var total = MathF.Max(0f, belowTo - belowFrom) + MathF.Max(0f, aboveTo - aboveFrom);
        if (total <= 0f)
        {
            return 0f;
        }
        var through = MathF.Max(0f, MathF.Min(to, belowTo) - MathF.Max(from, belowFrom))
            + MathF.Max(0f, MathF.Min(to, aboveTo) - MathF.Max(from, aboveFrom));
        return through / total;
    }

    /// <summary>The step by which a column's right edge has passed the fish.</summary>
    private int PassedAt(float maxX, float vx) => (int)MathF.Ceiling((FISH_X - fishRadius - maxX) / (vx * DT)) + 1;

    /// <summary>
    /// The next column, made in step <paramref name="made"/>: its window, and the gaps it may have. The run's first
    /// has a wide gap in the middle; any later one a gap in the gap range at least the least step and at most the
    /// longest step above or below the last gap. Returns the middle of those gaps.
    /// </summary>
    private float Foresee(WorldView view, int made)
    {
        var half = ReefHazardSpawner.PIECE_WIDTH * Hazard.TRIGGER_FRACTION / 2f;
        var x = view.SpawnX;
        var move = -view.NextColumnSpeed * DT;
        var start = 0;
        var end = 0;
        for (var k = made; k <= MAX_STEPS; k++)
        {
            if (k > made)
            {
                x += move;
            }
            var dx = MathF.Max(0f, MathF.Max(x - half - FISH_X, FISH_X - (x + half)));
            if (dx < fishRadius)
            {
                start = start == 0 ? k : start;
                end = k;
                reach[k] = MathF.Sqrt(fishRadius * fishRadius - dx * dx);
            }
            else if (start > 0)
            {
                break;
            }
        }
        if (start > 0)
        {
            HasWindow = true;
            Shared = made;
            Steps = end;
        }
        var c = view.LastGapCentre;
        onlyGap = float.NaN;
        if (float.IsNaN(c))
        {
            onlyGap = view.Middle;
            gapHeight = ReefHazardSpawner.FIRST_GAP;
            return onlyGap;
        }
        gapHeight = (ReefHazardSpawner.GAP_MIN + ReefHazardSpawner.GAP_MAX) / 2f;
        var range = ReefHazardSpawner.GAP_CENTER_RANGE * (view.Top - view.Middle);
        belowFrom = MathF.Max(view.Middle - range, c - ReefHazardSpawner.MAX_GAP_STEP);
        belowTo = c - ReefHazardSpawner.MIN_GAP_SHIFT;
        aboveFrom = c + ReefHazardSpawner.MIN_GAP_SHIFT;
        aboveTo = MathF.Min(view.Middle + range, c + ReefHazardSpawner.MAX_GAP_STEP);
        var below = MathF.Max(0f, belowTo - belowFrom);
        var above = MathF.Max(0f, aboveTo - aboveFrom);
        return below + above > 0f ? (below * (belowFrom + belowTo) + above * (aboveFrom + aboveTo)) / (2f * (below + above)) : c;
    }

    /// <summary>The gap of the first column in sight that has not passed the fish by step <paramref name="k"/>.</summary>
    private float AimAt(ReadOnlySpan<Column> columns, int k)
    {
        for (var i = 0; i < columns.Length - 1; i++)
        {
            if (columns[i].MaxX + columns[i].Vx * DT * k > FISH_X - fishRadius)
            {
                return columns[i].GapCentre;
            }
        }
        return columns[^1].GapCentre;
    }

    /// <summary>The band for each step. Pieces move as the game moves them, one step's velocity added at a time.</summary>
    private void BuildBands(ReadOnlySpan<Piece> pieces)
    {
        for (var i = 0; i < pieces.Length; i++)
        {
            pieceX[i] = pieces[i].X;
        }
        var floor = Bottom + Tuning.FloorMargin;
        var ceiling = Top - Tuning.TopMargin + fishRadius;
        for (var k = 1; k <= Steps; k++)
        {
            var bandLo = floor;
            var bandHi = ceiling;
            var touching = false;
            for (var i = 0; i < pieces.Length; i++)
            {
                ref readonly var p = ref pieces[i];
                pieceX[i] += p.Vx * DT;
                var dx = MathF.Max(0f, MathF.Max(pieceX[i] - p.HalfWidth - FISH_X, FISH_X - (pieceX[i] + p.HalfWidth)));
                if (dx >= fishRadius)
                {
                    continue;
                }
                touching = true;
                var r = MathF.Sqrt(fishRadius * fishRadius - dx * dx);
                if (p.Upper)
                {
                    bandHi = MathF.Min(bandHi, p.MinY - r);
                }
                else
                {
                    bandLo = MathF.Max(bandLo, p.MaxY + r);
                }
            }
            lo[k] = bandLo;
            hi[k] = bandHi;
            inColumn[k] = touching;
        }
    }
}
