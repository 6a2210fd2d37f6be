namespace Tidebolt.Rules;

/// <summary>How a run's fish died.</summary>
public enum DeathCause
{
    None,

    /// <summary>It sank to the floor.</summary>
    Floor,

    /// <summary>It touched a column after the start grace.</summary>
    Column,

    /// <summary>Something outside the rules ended it (the game's own call).</summary>
    Ended,
}

/// <summary>
/// One run's rules and state: the fish, the columns and the pickups in its view, the score, the sand dollars paid,
/// the pearl combo, the zone and altitude, the clock and the run's own random stream. <see cref="Step(bool)"/> runs one
/// step of 1/60 s given whether the player pressed in it and says what happened. Nothing here knows of pictures,
/// sounds, screens or the engine: the game shows this state, a service checks a run by stepping it, and the autopilot
/// looks ahead on a copy.
/// </summary>
/// <remarks>
/// A step goes as the game has always gone: the fish swims (and may sink to the floor); while it lives the altitude
/// grows, a column is made when one is due, pieces and pickups drift left, a piece whose centre passes the fish
/// scores; then contacts are checked (a column touched after the start grace kills, a pickup touched pays); a dying
/// fish bounces and sinks instead, still collecting what it falls through, and the run is over the death's length
/// after it died.
/// </remarks>
public sealed class RunModel
{
    /// <summary>The fish's fixed x: the line a scoring piece must cross.</summary>
    public const float FISH_X = -2f;

    /// <summary>The fish's trigger radius in world units.</summary>
    public const float FISH_RADIUS = 0.22f;

    public const float FISH_START_Y = 0f;

    /// <summary>
    /// Consecutive columns are at least this far apart: the speed times the spawn interval is 4.5 units until the
    /// interval reaches its floor, and more from then on.
    /// </summary>
    private const float LEAST_COLUMN_SPACING = 4.5f;

    /// <summary>The least room for pieces and for pickups, whatever the view: pieces placed by hand may stand still.</summary>
    private const int MIN_ROOM = 16;

    private readonly Piece[] pieces;
    private readonly Pickup[] pickups;
    private readonly SeededRandom random = new(0);
    private int pieceCount;
    private int pickupCount;
    private int lastStretch;
    private int nextId;

    public RunModel(RunView view, SwimTuning? tuning = null, PearlCombo? combo = null)
    {
        View = view;
        Tuning = tuning ?? SwimTuning.Default;
        Combo = combo ?? new PearlCombo();
        // Room for every column the view can hold at once, with some to spare: a run never makes more room.
        var span = 2f * view.HalfWidth + Columns.SPAWN_OFFSET_X + Columns.REMOVE_BEYOND_LEFT;
        var columns = (int)MathF.Ceiling(span / LEAST_COLUMN_SPACING) + 2;
        pieces = new Piece[Math.Max(MIN_ROOM, 2 * columns)];
        pickups = new Pickup[Math.Max(MIN_ROOM, columns)];
    }

    public RunView View { get; }
    public SwimTuning Tuning { get; }

    /// <summary>The pearl combo; the game shares it with its display.</summary>
    public PearlCombo Combo { get; }

    public int Seed { get; private set; }

    /// <summary>The game step the run started in: its step 0. A run checked on its own starts at 0.</summary>
    public long Origin { get; private set; }

    /// <summary>Steps run since the run began; the next is the run's step <see cref="Steps"/>.</summary>
    public long Steps { get; private set; }

    /// <summary>The run's step that ran last (−1 before the first).</summary>
    public long LastStep => Steps - 1;

    /// <summary>Game time of the step that ran last (of the start, before the first).</summary>
    public double Now => RunClock.TimeOf(Origin + Math.Max(LastStep, 0));

    /// <summary>Game time the run started at.</summary>
    public double StartedAt => RunClock.TimeOf(Origin);

    public SwimState Fish { get; private set; }

    /// <summary>Whether the fish is in play: neither dying nor dead.</summary>
    public bool Alive { get; private set; }

    public bool Dying { get; private set; }

    /// <summary>Whether the run has ended: its death has played out (or the game ended it).</summary>
    public bool Over { get; private set; }

    public DeathCause Cause { get; private set; }

    /// <summary>The piece whose touch killed the fish (0 when no piece did).</summary>
    public int KilledBy { get; private set; }

    /// <summary>The run's step the fish died in (−1 while it lives).</summary>
    public long DeathStep { get; private set; } = -1;

    /// <summary>The run's step it was over in (−1 until then).</summary>
    public long OverStep { get; private set; } = -1;

    /// <summary>Game time until which column contacts are ignored.</summary>
    public double GraceUntil { get; private set; }

    public float Altitude { get; internal set; }
    public RunZone Zone { get; private set; } = RunZone.Reef;

    /// <summary>Game time the next column is due at.</summary>
    public double NextSpawnAt { get; private set; }
    public bool FirstSpawnDone { get; private set; }
    public float LastGapCenterY { get; private set; }
    public int ColumnsMade { get; private set; }

    public int Score { get; private set; }

    /// <summary>Sand dollars the run's pickups have paid.</summary>
    public int CoinsPaid { get; private set; }

    /// <summary>The x new columns are made at.</summary>
    public float SpawnX => View.Right + Columns.SPAWN_OFFSET_X;

    public ReadOnlySpan<Piece> Pieces => pieces.AsSpan(0, pieceCount);
    public ReadOnlySpan<Pickup> PickupsInPlay => pickups.AsSpan(0, pickupCount);

    /// <summary>What the step that ran last did.</summary>
    public bool Flapped { get; private set; }
    public bool ZoneChanged { get; private set; }
    public bool DiedThisStep { get; private set; }
    public bool ColumnMadeThisStep { get; private set; }
    public int ScoredThisStep { get; private set; }
    public int CollectedThisStep { get; private set; }

    /// <summary>Sand dollars the pickups collected in the step that ran last paid.</summary>
    public int PaidThisStep { get; private set; }

    /// <summary>
    /// The fish's speed after its swim in the step that ran last (a bounce if it hit the floor), before a column it
    /// touched in that step sent it bouncing: the speed its tilt follows.
    /// </summary>
    public float SwimVelocityY { get; private set; }

    /// <summary>Whether the world (altitude, columns, pickups) moved in the step that ran last.</summary>
    public bool WorldMovedThisStep { get; private set; }

    /// <summary>For tests that watch a run go on: the fish touches nothing, neither a column nor a pickup.</summary>
    internal bool Untouchable { get; set; }

    /// <summary>For tests that place their own pieces: the run makes no column of its own.</summary>
    internal bool HoldsColumns { get; set; }

    /// <summary>
    /// Starts a run from <paramref name="seed"/>; its step 0 is game step <paramref name="originStep"/> (0 for a run
    /// played on its own). The fish hovers at its start, its first taps held back by the start lock.
    /// </summary>
    public void Begin(int seed, long originStep = 0)
    {
        Seed = seed;
        Origin = originStep;
        Steps = 0;
        random.Reseed(seed);
        var start = RunClock.TimeOf(originStep);
        Fish = new SwimState(FISH_START_Y, 0f, false, start + Tuning.StartTapLock);
        Alive = true;
        Dying = false;
        Over = false;
        Cause = DeathCause.None;
        KilledBy = 0;
        DeathStep = -1;
        OverStep = -1;
        GraceUntil = start + Tuning.StartGrace;
        Altitude = 0f;
        Zone = RunZone.Kelp;
        lastStretch = 0;
        NextSpawnAt = start + Columns.FIRST_SPAWN_DELAY;
        FirstSpawnDone = false;
        LastGapCenterY = 0f;
        ColumnsMade = 0;
        Score = 0;
        CoinsPaid = 0;
        pieceCount = 0;
        pickupCount = 0;
        nextId = 1;
        Combo.Reset();
        ClearStepReport();
    }

    /// <summary>
    /// One step, the run's next: <paramref name="press"/> is whether the player pressed in it (the fish's tap gate
    /// decides whether that flaps). A run that is over takes no more steps.
    /// </summary>
    public void Step(bool press) => Step(press, Steps);

    /// <summary>
    /// The run's step <paramref name="step"/>, counted from its start (the steps before it that the run did not take
    /// went by without it: a run begun between two game steps first moves in the next).
    /// </summary>
    public void Step(bool press, long step)
    {
        ClearStepReport();
        if (Over || step < Steps)
        {
            return;
        }
        var k = step;
        Steps = step + 1;
        var now = RunClock.TimeOf(Origin + k);
        var dt = RunClock.DT;
        if (Dying)
        {
            FallDying(dt);
        }
        else if (Alive)
        {
            var swim = SwimModel.Step(Fish, press, now, dt, View.Top, View.Bottom, Tuning);
            (Fish, Flapped) = (swim.State, swim.Flapped);
            if (swim.HitFloor)
            {
                StartDying(DeathCause.Floor, k);
            }
            else
            {
                MoveWorld(k, now, dt);
            }
            SwimVelocityY = Fish.VelocityY;
        }
        else
        {
            return;
        }
        Contacts(k, now);
        if (Dying && DeathStep >= 0 && RunClock.Reached(now, RunClock.TimeOf(Origin + DeathStep) + Tuning.DeathAnimationDuration))
        {
            Dying = false;
            Over = true;
            OverStep = k;
        }
    }

    /// <summary>
    /// The fish dies now, between steps, by the game's own call (a death the rules did not bring about); it dies in
    /// the step that ran last. A fish not alive ignores it.
    /// </summary>
    public void Kill()
    {
        if (Alive)
        {
            StartDying(DeathCause.Ended, Math.Max(LastStep, 0));
        }
    }

    /// <summary>The index of the piece numbered <paramref name="id"/>, or −1 when it is gone.</summary>
    public int IndexOfPiece(int id)
    {
        for (var i = 0; i < pieceCount; i++)
        {
            if (pieces[i].Id == id)
            {
                return i;
            }
        }
        return -1;
    }

    public int IndexOfPickup(int id)
    {
        for (var i = 0; i < pickupCount; i++)
        {
            if (pickups[i].Id == id)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Becomes a copy of <paramref name="other"/>, its random stream included: both play on alike.</summary>
    public void CopyFrom(RunModel other)
    {
        Seed = other.Seed;
        Origin = other.Origin;
        Steps = other.Steps;
        random.CopyFrom(other.random);
        Fish = other.Fish;
        Alive = other.Alive;
        Dying = other.Dying;
        Over = other.Over;
        Cause = other.Cause;
        KilledBy = other.KilledBy;
        DeathStep = other.DeathStep;
        OverStep = other.OverStep;
        GraceUntil = other.GraceUntil;
        Altitude = other.Altitude;
        Zone = other.Zone;
        lastStretch = other.lastStretch;
        NextSpawnAt = other.NextSpawnAt;
        FirstSpawnDone = other.FirstSpawnDone;
        LastGapCenterY = other.LastGapCenterY;
        ColumnsMade = other.ColumnsMade;
        Score = other.Score;
        CoinsPaid = other.CoinsPaid;
        Array.Copy(other.pieces, pieces, other.pieceCount);
        pieceCount = other.pieceCount;
        Array.Copy(other.pickups, pickups, other.pickupCount);
        pickupCount = other.pickupCount;
        nextId = other.nextId;
        Combo.CopyFrom(other.Combo);
        Flapped = other.Flapped;
        ZoneChanged = other.ZoneChanged;
        DiedThisStep = other.DiedThisStep;
        ColumnMadeThisStep = other.ColumnMadeThisStep;
        ScoredThisStep = other.ScoredThisStep;
        CollectedThisStep = other.CollectedThisStep;
        PaidThisStep = other.PaidThisStep;
        WorldMovedThisStep = other.WorldMovedThisStep;
        SwimVelocityY = other.SwimVelocityY;
    }

    private void ClearStepReport()
    {
        Flapped = false;
        ZoneChanged = false;
        DiedThisStep = false;
        ColumnMadeThisStep = false;
        ScoredThisStep = 0;
        CollectedThisStep = 0;
        PaidThisStep = 0;
        WorldMovedThisStep = false;
    }

    private void StartDying(DeathCause cause, long step)
    {
        Alive = false;
        Dying = true;
        Cause = cause;
        DeathStep = step;
        DiedThisStep = true;
        Fish = Fish with { VelocityY = Tuning.DeathBounceImpulse };
    }

    /// <summary>A dying fish bounces up, then sinks to the floor and lies there.</summary>
    private void FallDying(float dt)
    {
        var v = SwimModel.Sink(Fish.VelocityY, dt, Tuning);
        var y = Fish.Y + v * dt;
        if (y < View.Bottom + Tuning.FloorMargin)
        {
            y = View.Bottom + Tuning.FloorMargin;
            v = 0f;
        }
        Fish = Fish with { Y = y, VelocityY = v };
    }

    /// <summary>The world's part of a step while the fish lives: altitude and zone, a column if one is due, then the drift.</summary>
    private void MoveWorld(long k, double now, float dt)
    {
        WorldMovedThisStep = true;
        Altitude += dt * Zones.ALT_PER_SECOND;
        var stretch = Zones.StretchOf(Altitude);
        if (stretch != lastStretch)
        {
            lastStretch = stretch;
            Zone = Zones.Next(Zone);
            ZoneChanged = true;
        }
        // Made before the drift, a new column does not move in the step it is made in.
        var made = pieceCount;
        var madePickups = pickupCount;
        if (!HoldsColumns && RunClock.Reached(now, NextSpawnAt))
        {
            MakeColumn(Zones.SpeedAt(Altitude));
            // Counted from this step, so a late step makes one column and the next comes a full interval later.
            NextSpawnAt = now + Zones.SpawnIntervalAt(Altitude);
        }
        DriftPieces(k, made, dt);
        DriftPickups(madePickups, dt);
    }

    /// <summary>
    /// One column, now, whose pieces and pickup move left at <paramref name="speed"/> world units per second: its
    /// gap and its pickup are drawn from the run's stream.
    /// </summary>
    public void MakeColumn(float speed)
    {
        float gap;
        float centre;
        if (!FirstSpawnDone)
        {
            gap = Columns.FIRST_GAP;
            centre = 0f;
        }
        else
        {
            gap = random.Range(Columns.GAP_MIN, Columns.GAP_MAX);
            centre = DrawGapCentre();
        }
        LastGapCenterY = centre;
        FirstSpawnDone = true;
        ColumnsMade++;
        ColumnMadeThisStep = true;
        var coral = random.Value < Columns.CORAL_CHANCE;
        var x = SpawnX;
        var gapTop = centre + gap / 2f;
        var gapBottom = centre - gap / 2f;
        var upper = View.Top - gapTop + Columns.PIECE_OVERHANG;
        if (upper > Columns.MIN_PIECE_LENGTH)
        {
            AddPiece(x, gapTop + upper / 2f, upper, -speed, 0f, true, coral);
        }
        var lower = gapBottom - View.Bottom + Columns.PIECE_OVERHANG;
        if (lower > Columns.MIN_PIECE_LENGTH)
        {
            AddPiece(x, gapBottom - lower / 2f, lower, -speed, 0f, false, coral);
        }
        var r = random.Value;
        if (r < Columns.SAND_DOLLAR_CHANCE)
        {
            AddPickup(PickupKind.SandDollar, x, centre, speed);
        }
        else if (r < Columns.PEARL_CHANCE_BOUND)
        {
            AddPickup(PickupKind.Pearl, x, centre, speed);
        }
    }

    private float DrawGapCentre()
    {
        var range = Columns.GAP_CENTER_RANGE * View.HalfHeight;
        var c = random.Range(0f - range, 0f + range);
        for (var redraw = 0; redraw < Columns.GAP_REDRAWS && !Columns.FairStep(c - LastGapCenterY); redraw++)
        {
            c = random.Range(0f - range, 0f + range);
        }
        // The last draw is taken whatever its distance, but never so far that the column cannot be reached.
        return Math.Clamp(c, LastGapCenterY - Columns.MAX_GAP_STEP, LastGapCenterY + Columns.MAX_GAP_STEP);
    }

    /// <summary>Whether the piece numbered <paramref name="id"/> scores when its centre passes the fish.</summary>
    public void SetScores(int id, bool scores)
    {
        if (IndexOfPiece(id) is var i and >= 0)
        {
            pieces[i].Upper = scores;
        }
    }

    /// <summary>
    /// A piece of <paramref name="length"/> centred at (<paramref name="x"/>, <paramref name="y"/>), drifting at the
    /// given velocity, placed now; only a scoring piece scores. Its id, or 0 when the run has no room for it.
    /// </summary>
    public int PlacePiece(float x, float y, float length, float velocityX, float velocityY, bool scores) =>
        AddPiece(x, y, length, velocityX, velocityY, scores, coral: false);

    /// <summary>A pickup at (<paramref name="x"/>, <paramref name="y"/>) drifting left at <paramref name="speed"/>, placed now; its id, or 0 without room.</summary>
    public int PlacePickup(PickupKind kind, float x, float y, float speed) => AddPickup(kind, x, y, speed);

    private int AddPiece(float x, float y, float length, float velocityX, float velocityY, bool upper, bool coral)
    {
        if (pieceCount == pieces.Length)
        {
            return 0;
        }
        pieces[pieceCount++] = new Piece
        {
            Id = nextId,
            X = x,
            Y = y,
            Length = length,
            VelocityX = velocityX,
            VelocityY = velocityY,
            Upper = upper,
            Coral = coral,
            ScoredAt = -1,
            HitAt = -1,
        };
        return nextId++;
    }

    private int AddPickup(PickupKind kind, float x, float y, float speed)
    {
        if (pickupCount == pickups.Length)
        {
            return 0;
        }
        pickups[pickupCount++] = new Pickup { Id = nextId, Kind = kind, X = x, Y = y, Speed = speed, CollectedAt = -1 };
        return nextId++;
    }

    /// <summary>The pieces made before this step drift; an upper one whose centre passes the fish scores, one far past the left edge goes.</summary>
    private void DriftPieces(long k, int count, float dt)
    {
        var left = View.Left;
        var kept = 0;
        for (var i = 0; i < pieceCount; i++)
        {
            var p = pieces[i];
            if (i < count)
            {
                p.X += p.VelocityX * dt;
                p.Y += p.VelocityY * dt;
                if (!p.Scored && p.Upper && p.X < FISH_X)
                {
                    p.Scored = true;
                    p.ScoredAt = k;
                    Score++;
                    ScoredThisStep++;
                }
                if (p.X < left - Columns.REMOVE_BEYOND_LEFT)
                {
                    continue;
                }
            }
            pieces[kept++] = p;
        }
        pieceCount = kept;
    }

    private void DriftPickups(int count, float dt)
    {
        var left = View.Left;
        var bottom = View.Bottom;
        var kept = 0;
        for (var i = 0; i < pickupCount; i++)
        {
            var p = pickups[i];
            if (i < count)
            {
                p.X -= p.Speed * dt;
                if (p.X < left - Pickups.REMOVE_MARGIN || p.Y < bottom - Pickups.REMOVE_MARGIN)
                {
                    continue;
                }
            }
            pickups[kept++] = p;
        }
        pickupCount = kept;
    }

    /// <summary>
    /// The fish against every piece and pickup: a piece counts when the overlap begins (one that begins in the start
    /// grace is ignored until the fish has left it), a pickup pays the first time it is touched.
    /// </summary>
    private void Contacts(long k, double now)
    {
        if (Untouchable)
        {
            return;
        }
        var fx = FISH_X;
        var fy = Fish.Y;
        var r = FISH_RADIUS;
        for (var i = 0; i < pieceCount; i++)
        {
            ref var p = ref pieces[i];
            var hx = Columns.HALF_TRIGGER_WIDTH;
            var hy = p.HalfLength;
            var cx = p.X + Math.Clamp(fx - p.X, -hx, hx);
            var cy = p.Y + Math.Clamp(fy - p.Y, -hy, hy);
            var dx = cx - fx;
            var dy = cy - fy;
            var overlapping = dx * dx + dy * dy < r * r;
            var began = overlapping && !p.Touching;
            p.Touching = overlapping;
            if (!began || !RunClock.Reached(now, GraceUntil))
            {
                continue;
            }
            // A touch while dying changes nothing but is a hit all the same (it sounds).
            p.HitAt = k;
            if (Alive)
            {
                StartDying(DeathCause.Column, k);
                KilledBy = p.Id;
            }
        }
        for (var i = 0; i < pickupCount; i++)
        {
            ref var p = ref pickups[i];
            if (p.Collected)
            {
                continue;
            }
            var reach = r + Pickups.WorldRadius(p.Kind);
            var dx = p.X - fx;
            var dy = p.Y - fy;
            if (dx * dx + dy * dy >= reach * reach)
            {
                continue;
            }
            p.Collected = true;
            p.CollectedAt = k;
            p.Paid = p.Kind == PickupKind.Pearl ? Combo.Collect(now) : Pickups.SAND_DOLLAR_VALUE;
            CoinsPaid += p.Paid;
            PaidThisStep += p.Paid;
            CollectedThisStep++;
        }
    }
}
