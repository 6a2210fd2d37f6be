namespace Tidebolt.Rules;

/// <summary>
/// How columns are made: at intervals that shrink with the altitude, an upper and a lower piece just beyond the
/// view's right edge with a random gap between them, sometimes with a sand dollar or a pearl in the gap.
/// </summary>
public static class Columns
{
    public const float FIRST_SPAWN_DELAY = 1.8f;
    public const float FIRST_GAP = 2.2f;
    public const float GAP_MIN = 1.4f;
    public const float GAP_MAX = 1.7f;

    /// <summary>Gap centres lie within this fraction of the view's half-height around its centre.</summary>
    public const float GAP_CENTER_RANGE = 0.42f;

    /// <summary>Consecutive gap centres are redrawn while closer than this.</summary>
    public const float MIN_GAP_SHIFT = 1.0f;

    public const int GAP_REDRAWS = 5;

    /// <summary>
    /// Largest step between consecutive gap centres. At the run's top speeds the fish has about a third of a second
    /// between two columns and climbs no faster than a flap sends it (<see cref="SwimTuning.FlapImpulse"/>, less what
    /// it sinks meanwhile), so a longer step would be a column no tap can pass.
    /// </summary>
    public const float MAX_GAP_STEP = 3.0f;

    /// <summary>How far beyond the view's right edge a column starts.</summary>
    public const float SPAWN_OFFSET_X = 0.6f;

    /// <summary>How far a piece reaches past the view's top or bottom edge.</summary>
    public const float PIECE_OVERHANG = 1.2f;

    public const float MIN_PIECE_LENGTH = 0.5f;
    public const float PIECE_WIDTH = 1f;
    public const float SAND_DOLLAR_CHANCE = 0.4f;

    /// <summary>Upper bound of the pickup draw that gives a pearl (after the sand-dollar test).</summary>
    public const float PEARL_CHANCE_BOUND = 0.55f;

    /// <summary>A column is coral rather than kelp when its draw falls below this.</summary>
    public const float CORAL_CHANCE = 0.5f;

    /// <summary>The trigger covers this much of the piece in both axes.</summary>
    public const float TRIGGER_FRACTION = 0.92f;

    /// <summary>Half a piece's trigger across the column.</summary>
    public const float HALF_TRIGGER_WIDTH = TRIGGER_FRACTION * PIECE_WIDTH * 0.5f;

    /// <summary>A piece goes once it is this far past the view's left edge.</summary>
    public const float REMOVE_BEYOND_LEFT = 2f;

    /// <summary>Whether a step between consecutive gap centres is one the spawner keeps.</summary>
    public static bool FairStep(float step) => MathF.Abs(step) >= MIN_GAP_SHIFT && MathF.Abs(step) <= MAX_GAP_STEP;
}

/// <summary>
/// One piece of a column: its centre, its length along the column (its width across is
/// <see cref="Columns.PIECE_WIDTH"/>), its leftward speed, and what the run has done with it. The upper piece scores
/// a point when its centre passes the fish.
/// </summary>
public struct Piece
{
    /// <summary>Numbers the run's pieces in the order they were made, from 1.</summary>
    public int Id;
    public float X;
    public float Y;
    public float Length;

    /// <summary>Velocity, world units per second (x negative: leftward; a column's pieces do not move along y).</summary>
    public float VelocityX;
    public float VelocityY;

    /// <summary>The upper piece, the one that scores.</summary>
    public bool Upper;

    /// <summary>Drawn as coral rather than kelp (the column's draw; art only).</summary>
    public bool Coral;
    public bool Scored;

    /// <summary>Whether the fish overlapped it at the last contact check: a contact counts only when it begins.</summary>
    public bool Touching;

    /// <summary>The step it was made in, scored in, and last begun touching the fish in (−1: never).</summary>
    public long MadeAt;
    public long ScoredAt;
    public long HitAt;

    /// <summary>Half the trigger's extent along the column (y); across it is <see cref="Columns.HALF_TRIGGER_WIDTH"/>.</summary>
    public readonly float HalfLength => Columns.TRIGGER_FRACTION * Length * 0.5f;
}
