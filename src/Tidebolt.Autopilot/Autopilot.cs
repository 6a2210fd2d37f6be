using Tidebolt.Engine;

namespace Tidebolt.Autopilot;

/// <summary>
/// Plays like a person would, only through the input events a player makes: it waits out the splash, taps the menu,
/// flaps through the columns and taps the result screen away. Each frame it plans the swim frame by frame with the
/// fish's own motion, through every column piece it can see, keeping the way with the most room to the pieces; after
/// the last column in sight it favours a fish that can still reach both the highest and the lowest gap the next,
/// unseen column may have.
/// </summary>
public sealed class Autopilot
{
    // The fish's motion, as the game moves it.
    private static readonly float FLAP_SPEED = SwimTuning.Default.FlapImpulse;
    private static readonly float GRAVITY = SwimTuning.Default.Gravity;
    private static readonly float MAX_FALL = SwimTuning.Default.MaxFallSpeed;
    private const float FISH_X = ReefLayout.PIP_X;
    private static readonly float TOP_MARGIN = SwimTuning.Default.TopMargin;
    private static readonly float FLOOR_MARGIN = SwimTuning.Default.FloorMargin;
    private static readonly float RUN_TAP_LOCK = SwimTuning.Default.StartTapLock;
    private static readonly float TAP_COOLDOWN = SwimTuning.Default.TapCooldown;
    private const float CLOCK_SLACK = (float)Clock.EPSILON;
    private const float TRIGGER_FRACTION = Hazard.TRIGGER_FRACTION;

    // How it plays.
    private const float SPLASH_WAIT = 2.7f;
    private const float MENU_RETRY = 0.8f;
    private const float MENU_PAUSE = 0.6f;
    private const float RESULT_PAUSE = 0.8f;
    private const int MIN_HORIZON = 24;
    private const int MAX_HORIZON = 120;
    private const int BEAM_WIDTH = 700;
    private const float MERGE_Y = 0.06f;
    private const float MERGE_V = 0.6f;
    private const float ROOM_CAP = 0.3f;
    private const float FAILED = -2f;
    private const int MAX_SCENARIOS = 4;
    private const float BELOW_WEIGHT = 3f;
    private const float SIDE_WEIGHT_FLOOR = 0.2f;
    private const int HASH_BITS = 12;
    private const int HASH_SIZE = 1 << HASH_BITS;
    private const float PREFER_MIDDLE = 0.02f;
    private const float SAME_COLUMN = 0.05f;
    private const int MAX_PIECES = 32;

    private readonly Node[] forkBeam = new Node[BEAM_WIDTH * 2];
    private Node[] beamCur = new Node[BEAM_WIDTH * 2];
    private Node[] beamNext = new Node[BEAM_WIDTH * 2];
    private int beamCount;
    private int forkAt;
    private int aimKnown;
    private int lastPassed;
    private readonly float[] rank = new float[BEAM_WIDTH * 2];
    private readonly float[] pick = new float[BEAM_WIDTH * 2];
    private readonly float[,] rootValue = new float[MAX_SCENARIOS, BEAM_WIDTH * 2];
    private readonly int[] slotKey = new int[HASH_SIZE];
    private readonly int[] slotNode = new int[HASH_SIZE];
    private readonly int[] slotStamp = new int[HASH_SIZE];
    private int stamp;
    private readonly Piece[] pieces = new Piece[MAX_PIECES];
    private readonly Column[] columns = new Column[MAX_PIECES];
    private readonly float[,] allowLo = new float[MAX_SCENARIOS, MAX_HORIZON + 1];
    private readonly float[,] allowHi = new float[MAX_SCENARIOS, MAX_HORIZON + 1];
    private readonly bool[,] inColumn = new bool[MAX_SCENARIOS, MAX_HORIZON + 1];
    private readonly float[] aim = new float[MAX_HORIZON + 1];
    private readonly float[] gaps = new float[MAX_SCENARIOS];
    private readonly int[] horizons = new int[MAX_SCENARIOS];
    private readonly float[] weights = new float[MAX_SCENARIOS];
    private int scenarioCount;
    private int pieceCount;
    private int columnCount;

    private GameManager.GameState lastState = GameManager.GameState.Menu;
    private double stateSince;
    private double lastMenuTap = float.NegativeInfinity;
    private bool resultTapped;
    private bool upPending;
    private System.Numerics.Vector2 upAt;

    private GameObject? pip;
    private PipController? fish;
    private float fishRadius = ReefGameplayBootstrap.PIP_RADIUS;
    private float top;
    private float floor;
    private float viewTop;
    private float viewMiddle;
    private float spawnX;

    private double runStartedAt;
    private bool flapped;
    private double lastFlapAt;
    private bool checkingTap;
    private double tapFrameAt;

    // The next column, before it comes into view.
    private float comingIn;
    private float comingSpeed;
    private float comingHalfWidth;

    /// <summary>Pointer presses queued so far.</summary>
    public int Taps { get; private set; }

    /// <summary>Looks at the world and queues the coming step's taps, if any.</summary>
    public void BeforeStep(GameHost host)
    {
        if (upPending)
        {
            host.PendingInput.EnqueuePointer(PointerEventType.Up, upAt);
            upPending = false;
        }
        if (GameManager.Instance is not { } game)
        {
            return;
        }
        var state = game.CurrentState;
        var clock = host.Clock;
        if (state != lastState)
        {
            if (state == GameManager.GameState.Playing)
            {
                BeginRun(host);
            }
            lastState = state;
            stateSince = clock.UnscaledNow;
            resultTapped = false;
        }
        switch (state)
        {
            case GameManager.GameState.Menu:
                if (clock.UnscaledNow >= SPLASH_WAIT
                    && clock.UnscaledNow - stateSince >= MENU_PAUSE
                    && clock.UnscaledNow - lastMenuTap >= MENU_RETRY)
                {
                    lastMenuTap = clock.UnscaledNow;
                    Tap(host, System.Numerics.Vector2.Zero);
                }
                break;
            case GameManager.GameState.Playing:
                Swim(host);
                break;
            case GameManager.GameState.GameOver:
                if (!resultTapped && clock.UnscaledNow - stateSince >= RESULT_PAUSE)
                {
                    resultTapped = true;
                    Tap(host, System.Numerics.Vector2.Zero);
                }
                break;
        }
    }

    private void Tap(GameHost host, System.Numerics.Vector2 at)
    {
        host.PendingInput.EnqueuePointer(PointerEventType.Down, at);
        upPending = true;
        upAt = at;
        Taps++;
    }

    private void BeginRun(GameHost host)
    {
        runStartedAt = host.Clock.Now;
        flapped = false;
        checkingTap = false;
        lastFlapAt = float.NegativeInfinity;
        if (pip is null || pip.IsDestroyed)
        {
            pip = host.Scene.Find("Pip");
            fish = pip?.GetComponent<PipController>();
        }
        if (pip?.GetComponent<CircleCollider>() is { } circle)
        {
            var s = pip.Transform.LossyScale;
            fishRadius = circle.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
        if (host.MainCamera is { } cam)
        {
            var p = cam.Transform.Position;
            viewMiddle = p.Y;
            viewTop = p.Y + cam.OrthographicSize;
            top = viewTop - TOP_MARGIN;
            floor = p.Y - cam.OrthographicSize + FLOOR_MARGIN;
            spawnX = p.X + cam.OrthographicSize * cam.Aspect + ReefHazardSpawner.SPAWN_OFFSET_X;
        }
    }

    private void Swim(GameHost host)
    {
        if (pip is null || fish is null || !fish.IsAlive)
        {
            return;
        }
        var dt = host.Clock.Delta > 0f ? host.Clock.Delta : 1f / 60f;
        var y = pip.Transform.Position.Y;
        var v = fish.VelocityY;
        if (checkingTap)
        {
            // A tap that took sets the rising speed, less one frame of sinking.
            checkingTap = false;
            if (v > FLAP_SPEED - GRAVITY * dt - 0.01f)
            {
                flapped = true;
                lastFlapAt = tapFrameAt;
            }
            return;
        }
        var next = host.Clock.Now + dt;
        var earliest = Math.Max(runStartedAt + RUN_TAP_LOCK, lastFlapAt + TAP_COOLDOWN) - CLOCK_SLACK;

        // While a tap could not take there is nothing to decide.
        if (earliest - next > 1e-3f * dt)
        {
            return;
        }
        ReadColumns(host);
        PlanCourse(dt);
        Plan(new Fish(y, v, flapped, 0), dt, out var tapValue, out var waitValue);
        if (tapValue > waitValue)
        {
            checkingTap = true;
            tapFrameAt = next;
            Tap(host, new System.Numerics.Vector2(host.Platform.ViewWidth * 0.5f, host.Platform.ViewHeight * 0.6f));
        }
    }

    /// <summary>
    /// Works out, for each coming frame, the band the fish's centre must stay in to touch no piece, for the columns
    /// in sight and, after them, for each gap the next column may have: its nearest and farthest places above and
    /// below the last gap.
    /// </summary>
    private void PlanCourse(float dt)
    {
        var known = MIN_HORIZON;
        for (var i = 0; i < columnCount; i++)
        {
            known = Math.Max(known, PassedAt(columns[i].MaxX, columns[i].Vx, dt));
        }
        known = Math.Min(known, MAX_HORIZON);
        for (var k = 1; k <= known; k++)
        {
            aim[k] = Aim(k, dt);
        }
        aimKnown = known;
        lastPassed = columnCount > 0 ? PassedAt(columns[columnCount - 1].MaxX, columns[columnCount - 1].Vx, dt) : 0;
        scenarioCount = 0;
        if (columnCount > 0 && ReefZoneManager.Instance is { } zones)
        {
            ref readonly var last = ref columns[columnCount - 1];
            if (PassedAt(last.MaxX, last.Vx, dt) <= known)
            {
                Foresee(last, zones.Altitude, known, dt);
            }
        }
        if (scenarioCount == 0)
        {
            horizons[0] = known;
            gaps[0] = float.NaN;
            weights[0] = 1f;
            scenarioCount = 1;
        }
        for (var s = 0; s < scenarioCount; s++)
        {
            for (var k = 1; k <= horizons[s]; k++)
            {
                Band(s, k, dt);
            }
        }
    }

    private int PassedAt(float maxX, float vx, float dt) => (int)MathF.Ceiling((FISH_X - fishRadius - maxX) / (vx * dt)) + 1;

    /// <summary>The band for the fish's centre k frames from now in scenario s.</summary>
    private void Band(int s, int k, float dt)
    {
        var lo = floor;
        var hi = top + fishRadius;
        var touching = false;
        for (var i = 0; i < pieceCount; i++)
        {
            ref readonly var p = ref pieces[i];
            var shift = p.Vx * dt * k;
            Narrow(p.MinX + shift, p.MaxX + shift, p.MinY, p.MaxY, p.Upper, ref lo, ref hi, ref touching);
        }
        if (!float.IsNaN(gaps[s]) && k * dt >= comingIn)
        {
            var x = spawnX - comingSpeed * (k * dt - comingIn);
            var c = gaps[s];
            var half = ReefHazardSpawner.GAP_MIN / 2f;
            var shrink = (1f - TRIGGER_FRACTION) / 2f;
            var upperEnd = c + half + shrink * (viewTop - (c + half) + ReefHazardSpawner.PIECE_OVERHANG);
            var lowerEnd = c - half - shrink * (c - half - (2f * viewMiddle - viewTop) + ReefHazardSpawner.PIECE_OVERHANG);
            Narrow(x - comingHalfWidth, x + comingHalfWidth, upperEnd, viewTop, true, ref lo, ref hi, ref touching);
            Narrow(x - comingHalfWidth, x + comingHalfWidth, -viewTop, lowerEnd, false, ref lo, ref hi, ref touching);
        }
        allowLo[s, k] = lo;
        allowHi[s, k] = hi;
        inColumn[s, k] = touching;
    }

    private void Narrow(float minX, float maxX, float minY, float maxY, bool upper, ref float lo, ref float hi, ref bool touching)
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
            hi = MathF.Min(hi, minY - reach);
        }
        else
        {
            lo = MathF.Max(lo, maxY + reach);
        }
    }

    /// <summary>
    /// When the next, unseen column will come into view and how fast, and the gaps it may have: uniformly anywhere
    /// in the gap range within the longest step of the last gap, and rarely nearer than the shortest step to it.
    /// </summary>
    private void Foresee(in Column last, float altitude, int known, float dt)
    {
        var speed = -last.Vx;
        var madeAgo = (spawnX - (last.MinX + last.MaxX) / 2f) / speed;
        var altitudeThen = altitude - ReefZoneManager.ALT_PER_SECOND * madeAgo;
        comingIn = MathF.Max(0f, ReefZoneManager.SpawnIntervalAt(altitudeThen) - madeAgo);
        comingSpeed = ReefZoneManager.SpeedAt(altitude + ReefZoneManager.ALT_PER_SECOND * comingIn);
        comingHalfWidth = (last.MaxX - last.MinX) / 2f;
        forkAt = (int)MathF.Floor((comingIn + (spawnX - comingHalfWidth - (FISH_X + fishRadius)) / comingSpeed) / dt) - 1;
        var passes = (int)MathF.Ceiling((comingIn + (spawnX + comingHalfWidth - (FISH_X - fishRadius)) / comingSpeed) / dt) + 1;
        var horizon = Math.Min(MAX_HORIZON, Math.Max(known, passes));

        var range = ReefHazardSpawner.GAP_CENTER_RANGE * (viewTop - viewMiddle);
        var c = last.GapCentre;
        var highest = MathF.Min(viewMiddle + range, c + ReefHazardSpawner.MAX_GAP_STEP);
        var lowest = MathF.Max(viewMiddle - range, c - ReefHazardSpawner.MAX_GAP_STEP);
        var nearAbove = c + ReefHazardSpawner.MIN_GAP_SHIFT;
        var nearBelow = c - ReefHazardSpawner.MIN_GAP_SHIFT;
        // Each side of the last gap is as likely as it is wide. A gap below is weighed more: after a flap the fish
        // rises for a fifth of a second and takes as long again to sink back, so the gap a late sight most often
        // puts out of reach is a low one.
        var above = highest - nearAbove;
        var below = nearBelow - lowest;
        if (above >= 0f)
        {
            AddScenario(nearAbove, horizon, above + SIDE_WEIGHT_FLOOR);
            AddScenario(highest, horizon, above + SIDE_WEIGHT_FLOOR);
        }
        if (below >= 0f)
        {
            AddScenario(nearBelow, horizon, BELOW_WEIGHT * (below + SIDE_WEIGHT_FLOOR));
            AddScenario(lowest, horizon, BELOW_WEIGHT * (below + SIDE_WEIGHT_FLOOR));
        }
        if (scenarioCount == 0)
        {
            AddScenario(highest - c > c - lowest ? highest : lowest, horizon, 1f);
        }
    }

    private void AddScenario(float gap, int horizon, float weight)
    {
        weights[scenarioCount] = weight;
        gaps[scenarioCount] = gap;
        horizons[scenarioCount] = horizon;
        scenarioCount++;
    }

    /// <summary>Where the fish would best be k frames from now: the middle of the gap it makes for.</summary>
    private float Aim(int k, float dt)
    {
        for (var i = 0; i < columnCount; i++)
        {
            ref readonly var c = ref columns[i];
            if (c.MaxX + c.Vx * dt * k > FISH_X - fishRadius)
            {
                return c.GapCentre;
            }
        }
        return columnCount > 0 ? columns[columnCount - 1].GapCentre : viewMiddle;
    }

    /// <summary>
    /// Searches the ways to flap, frame by frame, keeping the most promising fish states (alike states merged), and
    /// weighs the coming frame's tap against its wait by the best way's worth: its least room to a piece, or for a
    /// way that cannot get through, less the sooner it fails. Until the unseen column comes into view the fish cannot
    /// tell its gap, so the ways up to then are shared by every gap it may have; each fish state reached by then is
    /// worth the weighted sum, over the gaps, of the best way on from it.
    /// </summary>
    private void Plan(Fish start, float dt, out float tapValue, out float waitValue)
    {
        beamCount = 1;
        beamCur[0] = new Node(start, false, ROOM_CAP, 0);
        var commonTap = FAILED;
        var commonWait = FAILED;
        var shared = horizons[0];
        if (scenarioCount > 1)
        {
            var seen = (int)MathF.Ceiling(comingIn / dt - 1e-3f) + 1;
            shared = Math.Clamp(seen, 1, Math.Max(1, Math.Min(forkAt, horizons[0])));
        }
        var through = Advance(0, 1, shared, dt, ref commonTap, ref commonWait, false);
        if (scenarioCount == 1)
        {
            if (through)
            {
                Finish(0, ref commonTap, ref commonWait, false);
            }
            tapValue = commonTap;
            waitValue = commonWait;
            return;
        }
        var total = 0f;
        for (var s = 0; s < scenarioCount; s++)
        {
            total += weights[s];
        }
        tapValue = commonTap * total;
        waitValue = commonWait * total;
        if (!through)
        {
            return;
        }
        var roots = beamCount;
        for (var i = 0; i < roots; i++)
        {
            forkBeam[i] = beamCur[i] with { Root = i };
            for (var s = 0; s < scenarioCount; s++)
            {
                rootValue[s, i] = FAILED;
            }
        }
        for (var s = 0; s < scenarioCount; s++)
        {
            Array.Copy(forkBeam, beamCur, roots);
            beamCount = roots;
            var byRootOnly = FAILED;
            if (Advance(s, shared + 1, horizons[s], dt, ref byRootOnly, ref byRootOnly, true))
            {
                Finish(s, ref byRootOnly, ref byRootOnly, true);
            }
        }
        for (var i = 0; i < roots; i++)
        {
            var worth = 0f;
            for (var s = 0; s < scenarioCount; s++)
            {
                worth += weights[s] * rootValue[s, i];
            }
            if (forkBeam[i].FirstTap)
            {
                tapValue = MathF.Max(tapValue, worth);
            }
            else
            {
                waitValue = MathF.Max(waitValue, worth);
            }
        }
    }

    /// <summary>Carries the beam over frames from..to of scenario s; false if every way failed.</summary>
    private bool Advance(int s, int from, int to, float dt, ref float ifTap, ref float ifWait, bool byRoot)
    {
        var horizon = horizons[s];
        for (var k = from; k <= to; k++)
        {
            stamp++;
            var made = 0;
            for (var i = 0; i < beamCount; i++)
            {
                ref readonly var n = ref beamCur[i];
                Expand(n, false, s, k, dt, beamNext, ref made);
                if (n.Fish.Wait == 0)
                {
                    Expand(n, true, s, k, dt, beamNext, ref made);
                }
            }
            var survived = FAILED + (float)k / horizon;
            for (var i = 0; i < made; i++)
            {
                Credit(s, beamNext[i], survived, byRoot, ref ifTap, ref ifWait);
            }
            if (made == 0)
            {
                return false;
            }
            if (made > BEAM_WIDTH)
            {
                var aimAt = k > lastPassed && !float.IsNaN(gaps[s]) ? gaps[s] : aim[Math.Min(k, aimKnown)];
                for (var i = 0; i < made; i++)
                {
                    rank[i] = -(beamNext[i].Room - PREFER_MIDDLE * MathF.Abs(beamNext[i].Fish.Y - aimAt));
                }
                made = KeepBest(made);
            }
            (beamCur, beamNext) = (beamNext, beamCur);
            beamCount = made;
        }
        return true;
    }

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

    /// <summary>The worth of the ways that got through scenario s: their least room, then how near the aim they end.</summary>
    private void Finish(int s, ref float ifTap, ref float ifWait, bool byRoot)
    {
        var aimEnd = float.IsNaN(gaps[s]) ? aim[horizons[s]] : gaps[s];
        for (var i = 0; i < beamCount; i++)
        {
            ref readonly var n = ref beamCur[i];
            Credit(s, n, n.Room - PREFER_MIDDLE * MathF.Abs(n.Fish.Y - aimEnd), byRoot, ref ifTap, ref ifWait);
        }
    }

    /// <summary>
    /// Raises the worth a way gives its start: to the state it came from when the unseen column showed (byRoot), else
    /// to the coming frame's tap or wait.
    /// </summary>
    private void Credit(int s, in Node n, float value, bool byRoot, ref float ifTap, ref float ifWait)
    {
        if (byRoot)
        {
            ref var r = ref rootValue[s, n.Root];
            r = MathF.Max(r, value);
        }
        else if (n.FirstTap)
        {
            ifTap = MathF.Max(ifTap, value);
        }
        else
        {
            ifWait = MathF.Max(ifWait, value);
        }
    }

    private void Expand(in Node n, bool tap, int s, int k, float dt, Node[] into, ref int made)
    {
        var f = Step(n.Fish, tap, dt);
        var lo = allowLo[s, k];
        var hi = allowHi[s, k];
        if (f.Y < lo || f.Y > hi)
        {
            return;
        }
        var room = inColumn[s, k] ? MathF.Min(n.Room, MathF.Min(f.Y - lo, hi - f.Y)) : n.Room;
        var child = new Node(f, k == 1 ? tap : n.FirstTap, room, n.Root);
        var key = ((int)MathF.Floor((f.Y + 8f) / MERGE_Y) << 9) | ((int)MathF.Floor((f.V + MAX_FALL + 1f) / MERGE_V) << 1)
            | (f.Flapped ? 1 : 0);
        key = key * 8 + f.Wait;
        var h = (int)((uint)(key * -1640531535) >> (32 - HASH_BITS));
        while (slotStamp[h] == stamp)
        {
            if (slotKey[h] == key)
            {
                ref var there = ref into[slotNode[h]];
                if (child.Room > there.Room)
                {
                    there = child;
                }
                return;
            }
            h = (h + 1) & (HASH_SIZE - 1);
        }
        if (made < into.Length)
        {
            slotStamp[h] = stamp;
            slotKey[h] = key;
            slotNode[h] = made;
            into[made++] = child;
        }
    }

    private Fish Step(Fish f, bool tap, float dt)
    {
        var y = f.Y;
        var v = f.V;
        var flappedNow = f.Flapped;
        var wait = Math.Max(0, f.Wait - 1);
        if (tap)
        {
            v = FLAP_SPEED;
            flappedNow = true;
            wait = (int)MathF.Ceiling((TAP_COOLDOWN - CLOCK_SLACK) / dt - 1e-3f) - 1;
        }
        if (flappedNow)
        {
            v = MathF.Max(v - GRAVITY * dt, -MAX_FALL);
            y += v * dt;
        }
        if (y > top)
        {
            y = top;
            v = 0f;
        }
        return new Fish(y, v, flappedNow, wait);
    }

    /// <summary>Reads the live column pieces and pairs them into columns, nearest first.</summary>
    private void ReadColumns(GameHost host)
    {
        pieceCount = 0;
        var objects = host.Scene.Objects;
        for (var i = 0; i < objects.Count && pieceCount < MAX_PIECES; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy || o.GetComponent<Hazard>() is not { } hazard
                || o.GetComponent<BoxCollider>() is not { } box)
            {
                continue;
            }
            var piece = Piece.Of(o.Transform, box, hazard, viewMiddle);
            if (piece.MaxX < FISH_X - fishRadius)
            {
                continue;
            }
            var j = pieceCount++;
            while (j > 0 && pieces[j - 1].MinX > piece.MinX)
            {
                pieces[j] = pieces[j - 1];
                j--;
            }
            pieces[j] = piece;
        }
        columnCount = 0;
        for (var i = 0; i < pieceCount; i++)
        {
            ref readonly var p = ref pieces[i];
            if (columnCount == 0 || MathF.Abs(columns[columnCount - 1].MinX - p.MinX) > SAME_COLUMN)
            {
                columns[columnCount++] = new Column(p.MinX, p.MaxX, p.Vx, floor - FLOOR_MARGIN, viewTop);
            }
            ref var c = ref columns[columnCount - 1];
            if (p.Upper)
            {
                c.GapHi = MathF.Min(c.GapHi, p.Edge);
            }
            else
            {
                c.GapLo = MathF.Max(c.GapLo, p.Edge);
            }
        }
    }

    private readonly record struct Fish(float Y, float V, bool Flapped, int Wait);

    private readonly record struct Node(Fish Fish, bool FirstTap, float Room, int Root);

    private struct Column(float minX, float maxX, float vx, float gapLo, float gapHi)
    {
        public float MinX = minX;
        public float MaxX = maxX;
        public float Vx = vx;

        /// <summary>The gap as the art shows it, between the pieces' drawn ends.</summary>
        public float GapLo = gapLo;
        public float GapHi = gapHi;

        public readonly float GapCentre => (GapLo + GapHi) / 2f;
    }

    /// <summary>
    /// A piece's trigger as an upright box in world units, whether it hangs above the gap, and where its drawn end
    /// facing the gap is.
    /// </summary>
    private readonly record struct Piece(float MinX, float MaxX, float MinY, float MaxY, float Vx, bool Upper, float Edge)
    {
        public static Piece Of(Transform t, BoxCollider box, Hazard hazard, float middle)
        {
            var s = t.LossyScale;
            var hx0 = MathF.Abs(box.Size.X * s.X) / 2f;
            var hy0 = MathF.Abs(box.Size.Y * s.Y) / 2f;
            var a = t.RotationZDegrees * (MathF.PI / 180f);
            var cos = MathF.Abs(MathF.Cos(a));
            var sin = MathF.Abs(MathF.Sin(a));
            var hx = cos * hx0 + sin * hy0;
            var hy = sin * hx0 + cos * hy0;
            var drawn = (sin * hazard.Width + cos * hazard.Height) / 2f;
            var p = t.Position;
            var upper = p.Y > middle;
            return new Piece(p.X - hx, p.X + hx, p.Y - hy, p.Y + hy, hazard.Velocity.X, upper, upper ? p.Y - drawn : p.Y + drawn);
        }
    }
}
