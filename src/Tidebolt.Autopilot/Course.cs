using Tidebolt.Engine;

namespace Tidebolt.Autopilot;

/// <summary>
/// Where the fish's centre may be in each coming step without touching a piece: through the columns in sight, each
/// moving at its own speed, and after them through each gap the next, unseen column may have. Until that column is
/// made every gap is still possible, so the steps up to then are shared by all of them; each gap weighs as much as
/// it is likely and hard. Steps are counted from 1, the coming one.
/// </summary>
internal sealed class Course
{
    public const int MAX_STEPS = 120;
    public const int MAX_SCENARIOS = 4;

    /// <summary>The least look-ahead: with nothing in sight the course still runs this far.</summary>
    private const int MIN_STEPS = 24;

    /// <summary>A plan without a coming column to wait for is kept until this many of its steps are left.</summary>
    private const int MIN_LOOKAHEAD = 12;

    private const float FISH_X = ReefLayout.PIP_X;
    private const float DT = (float)Clock.STEP;

    // A gap below is weighed more: after a flap the fish rises for a fifth of a second and takes as long again to
    // sink back, so the gap a late sight most often puts out of reach is a low one.
    private const float BELOW_WEIGHT = 3f;
    private const float SIDE_WEIGHT_FLOOR = 0.2f;

    private static readonly SwimTuning Tuning = SwimTuning.Default;

    private readonly float[,] lo = new float[MAX_SCENARIOS, MAX_STEPS + 1];
    private readonly float[,] hi = new float[MAX_SCENARIOS, MAX_STEPS + 1];
    private readonly bool[,] inColumn = new bool[MAX_SCENARIOS, MAX_STEPS + 1];
    private readonly float[] aim = new float[MAX_STEPS + 1];
    private readonly float[] gaps = new float[MAX_SCENARIOS];
    private readonly float[] gapHeights = new float[MAX_SCENARIOS];
    private readonly float[] weights = new float[MAX_SCENARIOS];
    private readonly float[] pieceX = new float[WorldView.MAX_PIECES];
    private float fishRadius;
    private float comingX;
    private float comingStep;
    private int comingMade;
    private int lastPassed;

    /// <summary>The game step before step 1.</summary>
    public long Origin { get; private set; }

    /// <summary>The view's top and bottom, the bounds the swim step keeps the fish in.</summary>
    public float Top { get; private set; }
    public float Bottom { get; private set; }

    /// <summary>How many steps the course covers.</summary>
    public int Steps { get; private set; }

    /// <summary>Steps decided before the next column is made and seen; <see cref="Steps"/> when it comes later than that.</summary>
    public int Shared { get; private set; }

    /// <summary>How many of a plan's steps can be taken before anything new can be learnt or the look-ahead runs short.</summary>
    public int Commit { get; private set; }

    /// <summary>Gaps the unseen column may have, each a way on after <see cref="Shared"/>; 1 when there is none.</summary>
    public int Scenarios { get; private set; }

    public bool Forks => Shared < Steps;

    /// <summary>Game time of step <paramref name="k"/>, as the game's clock counts it.</summary>
    public double TimeOf(int k) => (Origin + k) * Clock.STEP;

    public float Lo(int s, int k) => lo[s, k];
    public float Hi(int s, int k) => hi[s, k];

    /// <summary>Whether a piece is beside the fish in step <paramref name="k"/>, so that its room there counts.</summary>
    public bool InColumn(int s, int k) => inColumn[s, k];

    public float Weight(int s) => weights[s];

    /// <summary>Where the fish had best be in step <paramref name="k"/>: the middle of the gap it makes for.</summary>
    public float Aim(int s, int k) => k > lastPassed && !float.IsNaN(gaps[s]) ? gaps[s] : aim[k];

    public void Build(WorldView view)
    {
        Origin = view.Step;
        Top = view.Top;
        Bottom = view.Bottom;
        fishRadius = view.FishRadius;
        var columns = view.Columns;
        var known = MIN_STEPS;
        lastPassed = 0;
        for (var i = 0; i < columns.Length; i++)
        {
            lastPassed = Math.Max(lastPassed, PassedAt(columns[i].MaxX, columns[i].Vx));
        }
        known = Math.Min(MAX_STEPS, Math.Max(known, lastPassed));
        Steps = known;
        Shared = known;
        Scenarios = 1;
        gaps[0] = float.NaN;
        weights[0] = 1f;
        var made = view.NextColumnStep == long.MaxValue ? int.MaxValue : (int)Math.Clamp(view.NextColumnStep - view.Step, 1, int.MaxValue);
        if (made < MAX_STEPS && view.NextColumnSpeed > 0f)
        {
            Foresee(view, made);
        }
        Commit = Forks ? Math.Min(Shared, Math.Max(1, Steps - MIN_LOOKAHEAD)) : Math.Max(1, Steps - MIN_LOOKAHEAD);
        for (var k = 1; k <= Steps; k++)
        {
            aim[k] = AimAt(columns, k, view.Middle);
        }
        BuildBands(view.Pieces);
    }

    /// <summary>The step by which a column's right edge has passed the fish.</summary>
    private int PassedAt(float maxX, float vx) => (int)MathF.Ceiling((FISH_X - fishRadius - maxX) / (vx * DT)) + 1;

    /// <summary>
    /// The next column, made in step <paramref name="made"/>: the run's first has a wide gap in the middle; any later
    /// one a gap anywhere in the gap range at least the least step and at most the longest step from the last gap,
    /// stood for by its nearest and farthest places above and below it.
    /// </summary>
    private void Foresee(WorldView view, int made)
    {
        var speed = view.NextColumnSpeed;
        var halfWidth = ReefHazardSpawner.PIECE_WIDTH * Hazard.TRIGGER_FRACTION / 2f;
        var passes = made + (int)MathF.Ceiling((view.SpawnX + halfWidth - (FISH_X - fishRadius)) / (speed * DT)) + 1;
        Steps = Math.Min(MAX_STEPS, Math.Max(Steps, passes));
        Shared = Math.Min(made, Steps);
        comingMade = made;
        comingX = view.SpawnX;
        comingStep = -speed * DT;
        Scenarios = 0;
        var c = view.LastGapCentre;
        if (float.IsNaN(c))
        {
            AddScenario(view.Middle, ReefHazardSpawner.FIRST_GAP, 1f);
            return;
        }
        var range = ReefHazardSpawner.GAP_CENTER_RANGE * (view.Top - view.Middle);
        var highest = MathF.Min(view.Middle + range, c + ReefHazardSpawner.MAX_GAP_STEP);
        var lowest = MathF.Max(view.Middle - range, c - ReefHazardSpawner.MAX_GAP_STEP);
        var nearAbove = c + ReefHazardSpawner.MIN_GAP_SHIFT;
        var nearBelow = c - ReefHazardSpawner.MIN_GAP_SHIFT;
        var above = highest - nearAbove;
        var below = nearBelow - lowest;
        if (above >= 0f)
        {
            AddScenario(nearAbove, ReefHazardSpawner.GAP_MIN, above + SIDE_WEIGHT_FLOOR);
            AddScenario(highest, ReefHazardSpawner.GAP_MIN, above + SIDE_WEIGHT_FLOOR);
        }
        if (below >= 0f)
        {
            AddScenario(nearBelow, ReefHazardSpawner.GAP_MIN, BELOW_WEIGHT * (below + SIDE_WEIGHT_FLOOR));
            AddScenario(lowest, ReefHazardSpawner.GAP_MIN, BELOW_WEIGHT * (below + SIDE_WEIGHT_FLOOR));
        }
        if (Scenarios == 0)
        {
            AddScenario(highest - c > c - lowest ? highest : lowest, ReefHazardSpawner.GAP_MIN, 1f);
        }
    }

    private void AddScenario(float gap, float height, float weight)
    {
        gaps[Scenarios] = gap;
        gapHeights[Scenarios] = height;
        weights[Scenarios] = weight;
        Scenarios++;
    }

    private float AimAt(ReadOnlySpan<Column> columns, int k, float middle)
    {
        for (var i = 0; i < columns.Length; i++)
        {
            if (columns[i].MaxX + columns[i].Vx * DT * k > FISH_X - fishRadius)
            {
                return columns[i].GapCentre;
            }
        }
        return columns.Length > 0 ? columns[^1].GapCentre : middle;
    }

    /// <summary>
    /// The band for each step and gap. Pieces move as the game moves them, one step's velocity added at a time; the
    /// unseen column starts at the spawn x in the step it is made and moves from the next.
    /// </summary>
    private void BuildBands(ReadOnlySpan<Piece> pieces)
    {
        for (var i = 0; i < pieces.Length; i++)
        {
            pieceX[i] = pieces[i].X;
        }
        var x = comingX;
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
                Narrow(pieceX[i] - p.HalfWidth, pieceX[i] + p.HalfWidth, p.MinY, p.MaxY, p.Upper, ref bandLo, ref bandHi, ref touching);
            }
            if (Forks && k > comingMade)
            {
                x += comingStep;
            }
            for (var s = 0; s < Scenarios; s++)
            {
                var sLo = bandLo;
                var sHi = bandHi;
                var sTouching = touching;
                if (Forks && k >= comingMade)
                {
                    NarrowByComing(s, x, ref sLo, ref sHi, ref sTouching);
                }
                lo[s, k] = sLo;
                hi[s, k] = sHi;
                inColumn[s, k] = sTouching;
            }
        }
    }

    /// <summary>The unseen column with gap <paramref name="s"/>, its pieces' triggers as the spawner would make them.</summary>
    private void NarrowByComing(int s, float x, ref float bandLo, ref float bandHi, ref bool touching)
    {
        var half = ReefHazardSpawner.PIECE_WIDTH * Hazard.TRIGGER_FRACTION / 2f;
        var c = gaps[s];
        var gapTop = c + gapHeights[s] / 2f;
        var gapBottom = c - gapHeights[s] / 2f;
        var shrink = (1f - Hazard.TRIGGER_FRACTION) / 2f;
        var upperEnd = gapTop + shrink * (Top - gapTop + ReefHazardSpawner.PIECE_OVERHANG);
        var lowerEnd = gapBottom - shrink * (gapBottom - Bottom + ReefHazardSpawner.PIECE_OVERHANG);
        Narrow(x - half, x + half, upperEnd, float.PositiveInfinity, true, ref bandLo, ref bandHi, ref touching);
        Narrow(x - half, x + half, float.NegativeInfinity, lowerEnd, false, ref bandLo, ref bandHi, ref touching);
    }

    /// <summary>Narrows the band by one box beside the fish: the fish's circle must stay clear of it.</summary>
    private void Narrow(float minX, float maxX, float minY, float maxY, bool upper, ref float bandLo, ref float bandHi, ref bool touching)
    {
        var dx = MathF.Max(0f, MathF.Max(minX - FISH_X, FISH_X - maxX));
        if (dx >= fishRadius)
        {
            return;
        }
        touching = true;
        var reach = MathF.Sqrt(fishRadius * fishRadius - dx * dx);
        if (upper)
        {
            bandHi = MathF.Min(bandHi, minY - reach);
        }
        else
        {
            bandLo = MathF.Max(bandLo, maxY + reach);
        }
    }
}
