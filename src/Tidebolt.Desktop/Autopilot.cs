using System.Numerics;
using Tidebolt.Engine;

namespace Tidebolt.Desktop;

/// <summary>
/// Plays like a person would, only through the input events a player makes: it waits out the splash, taps the menu,
/// flaps through the columns and taps the result screen away. Each flap is planned by searching the ways to flap over
/// the next 0.8 s with the fish's known motion against the column pieces it can see, keeping the way with the most
/// room to the pieces and ending high in the gap it makes for.
/// </summary>
public sealed class Autopilot
{
    // The fish's motion, as the game moves it.
    private const float FLAP_SPEED = 6.5f;
    private const float GRAVITY = 30f;
    private const float MAX_FALL = 16f;
    private const float FISH_X = -2f;
    private const float TOP_MARGIN = 0.4f;
    private const float FLOOR_MARGIN = 0.2f;
    private const float RUN_TAP_LOCK = 0.3f;
    private const float TAP_COOLDOWN = 0.1f;
    private const float CLOCK_SLACK = 5e-5f;

    // How it plays.
    private const float SPLASH_WAIT = 2.7f;
    private const float MENU_RETRY = 0.8f;
    private const float MENU_PAUSE = 0.6f;
    private const float RESULT_PAUSE = 0.8f;
    private const int HORIZON_FRAMES = 50;
    private const float ROOM_CAP = 0.1f;
    private const float FALLBACK_BAND = 0.9f;
    private const float SAFETY = 0.06f;
    private const float RISE_AFTER_FLAP = 0.7f;
    private const float OPEN_WATER_LO = 0.2f;
    private const float OPEN_WATER_HI = 2.6f;
    private const float SAME_COLUMN = 0.05f;
    private const int MAX_PIECES = 32;
    private const int BEAM_WIDTH = 160;
    private const float MERGE_Y = 0.04f;
    private const float MERGE_V = 0.5f;
    private const float PREFER_MIDDLE = 0.02f;
    private const float HIGH_MARGIN = 0.3f;


    private readonly Node[] beamA = new Node[BEAM_WIDTH * 2 + 2];
    private readonly Node[] beamB = new Node[BEAM_WIDTH * 2 + 2];
    private readonly float[] rank = new float[BEAM_WIDTH * 2 + 2];
    private readonly Dictionary<int, int> merged = new(BEAM_WIDTH * 4);
    private readonly Piece[] pieces = new Piece[MAX_PIECES];
    private readonly Column[] columns = new Column[MAX_PIECES];
    private int pieceCount;
    private int columnCount;

    private GameManager.GameState lastState = GameManager.GameState.Menu;
    private float stateSince;
    private float lastMenuTap = float.NegativeInfinity;
    private bool resultTapped;
    private bool upPending;
    private Vector2 upAt;

    private GameObject? pip;
    private PipController? fish;
    private float fishRadius = 0.22f;
    private float top;
    private float floor;

    private float runStartedAt;
    private bool flapped;
    private float lastFlapAt;
    private bool checkingTap;
    private float tapFrameAt;

    /// <summary>Pointer presses queued so far.</summary>
    public int Taps { get; private set; }

    /// <summary>Looks at the world and queues this frame's taps, if any.</summary>
    public void BeforeFrame(GameHost host)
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
                    Tap(host, Vector2.Zero);
                }
                break;
            case GameManager.GameState.Playing:
                Swim(host);
                break;
            case GameManager.GameState.GameOver:
                if (!resultTapped && clock.UnscaledNow - stateSince >= RESULT_PAUSE)
                {
                    resultTapped = true;
                    Tap(host, Vector2.Zero);
                }
                break;
        }
    }

    private void Tap(GameHost host, Vector2 at)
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
            var y = cam.Transform.Position.Y;
            top = y + cam.OrthographicSize - TOP_MARGIN;
            floor = y - cam.OrthographicSize + FLOOR_MARGIN;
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
        var earliest = MathF.Max(runStartedAt + RUN_TAP_LOCK, lastFlapAt + TAP_COOLDOWN) - CLOCK_SLACK;
        var wait = (int)MathF.Ceiling((earliest - next) / dt - 1e-3f);
        ReadColumns(host);

        // While a tap could not take there is nothing to decide.
        var bestTap = wait <= 0 && Plan(new Fish(y, v, flapped, 0), dt);
        if (bestTap)
        {
            checkingTap = true;
            tapFrameAt = next;
            Tap(host, new Vector2(host.Platform.ViewWidth * 0.5f, host.Platform.ViewHeight * 0.6f));
        }
    }

    /// <summary>
    /// Searches the ways to flap over the horizon, frame by frame, keeping the most promising fish states (alike
    /// states merged), and answers whether the best way found flaps in the coming frame.
    /// </summary>
    private bool Plan(Fish start, float dt)
    {
        var cur = beamA;
        var nxt = beamB;
        var count = 1;
        cur[0] = new Node(start, false, ROOM_CAP);
        var fallback = Decide(start, dt);
        for (var k = 0; k < HORIZON_FRAMES; k++)
        {
            merged.Clear();
            var made = 0;
            for (var i = 0; i < count; i++)
            {
                ref readonly var n = ref cur[i];
                Expand(n, false, k, dt, nxt, ref made);
                if (n.Fish.Wait == 0)
                {
                    Expand(n, true, k, dt, nxt, ref made);
                }
            }
            if (made == 0)
            {
                return count > 0 && k > 0 ? BestOf(cur, count, k, dt) : fallback;
            }
            if (made > BEAM_WIDTH)
            {
                var want = Preferred(k + 1, dt);
                for (var i = 0; i < made; i++)
                {
                    rank[i] = -Value(nxt[i], want);
                }
                Array.Sort(rank, nxt, 0, made);
                made = BEAM_WIDTH;
            }
            (cur, nxt) = (nxt, cur);
            count = made;
        }
        return BestOf(cur, count, HORIZON_FRAMES, dt);
    }

    private void Expand(in Node n, bool tap, int k, float dt, Node[] into, ref int made)
    {
        var f = Step(n.Fish, tap, dt);
        if (f.Y < floor)
        {
            return;
        }
        var room = MathF.Min(n.Room, RoomAt(f.Y, k + 1, dt));
        if (room < 0f)
        {
            return;
        }
        var child = new Node(f, k == 0 ? tap : n.FirstTap, room);
        var key = ((int)MathF.Floor((f.Y + 8f) / MERGE_Y) << 8) | ((int)MathF.Floor((f.V + MAX_FALL) / MERGE_V) << 1) | (f.Flapped ? 1 : 0);
        if (merged.TryGetValue(key, out var at))
        {
            if (child.Room > into[at].Room)
            {
                into[at] = child;
            }
            return;
        }
        if (made < into.Length)
        {
            merged[key] = made;
            into[made++] = child;
        }
    }

    /// <summary>The first move of the best state: most room, then nearest the middle of the gap it makes for.</summary>
    private bool BestOf(Node[] nodes, int count, int k, float dt)
    {
        var want = Preferred(k, dt);
        var best = 0;
        for (var i = 1; i < count; i++)
        {
            if (Value(nodes[i], want) > Value(nodes[best], want))
            {
                best = i;
            }
        }
        return nodes[best].FirstTap;
    }

    private static float Value(in Node n, float want) => MathF.Min(n.Room, ROOM_CAP) - PREFER_MIDDLE * MathF.Abs(n.Fish.Y - want);

    /// <summary>
    /// Where the fish would best be k frames from now: high in the gap it makes for, since it can sink far faster than
    /// it can climb to whatever gap comes next.
    /// </summary>
    private float Preferred(int k, float dt)
    {
        var (lo, hi) = NextColumn(k, dt) is { } c ? (c.GapLo, c.GapHi) : (OPEN_WATER_LO, OPEN_WATER_HI);
        return MathF.Max((lo + hi) / 2f, hi - fishRadius - HIGH_MARGIN);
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

    /// <summary>The plain way to swim, for when no way through is found: flap when about to sink below the line.</summary>
    private bool Decide(Fish f, float dt)
    {
        if (f.Wait > 0)
        {
            return false;
        }
        var line = FlapLine(NextColumn(0, dt), FALLBACK_BAND);
        var sinking = f.Flapped ? MathF.Max(f.V - GRAVITY * dt, -MAX_FALL) : 0f;
        return f.Y + sinking * dt < line;
    }

    private float FlapLine(Column? c, float band)
    {
        var (lo, hi) = c is { } col ? (col.GapLo, col.GapHi) : (OPEN_WATER_LO, OPEN_WATER_HI);
        var safeLo = lo + fishRadius + SAFETY;
        var safeHi = hi - fishRadius - SAFETY;
        var spare = safeHi - safeLo - RISE_AFTER_FLAP;
        return spare > 0f ? safeLo + band * spare : (safeLo + safeHi - RISE_AFTER_FLAP) / 2f;
    }

    /// <summary>The first column the fish has not yet cleared k frames from now.</summary>
    private Column? NextColumn(int k, float dt)
    {
        for (var i = 0; i < columnCount; i++)
        {
            ref readonly var c = ref columns[i];
            if (c.MaxX + c.Vx * dt * k > FISH_X - fishRadius)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Distance from the fish's edge to the nearest piece k frames from now, capped.</summary>
    private float RoomAt(float y, int k, float dt)
    {
        var room = ROOM_CAP;
        for (var i = 0; i < pieceCount; i++)
        {
            ref readonly var p = ref pieces[i];
            var shift = p.Vx * dt * k;
            var dx = MathF.Max(0f, MathF.Max(p.MinX + shift - FISH_X, FISH_X - (p.MaxX + shift)));
            if (dx >= fishRadius + ROOM_CAP)
            {
                continue;
            }
            var dy = MathF.Max(0f, MathF.Max(p.MinY - y, y - p.MaxY));
            room = MathF.Min(room, MathF.Sqrt(dx * dx + dy * dy) - fishRadius);
        }
        return room;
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
            var piece = Piece.Of(o.Transform, box, hazard.Velocity.X);
            if (piece.MaxX + 1f < FISH_X - fishRadius)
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
            var centre = (p.MinY + p.MaxY) / 2f;
            if (columnCount == 0 || MathF.Abs(columns[columnCount - 1].MinX - p.MinX) > SAME_COLUMN)
            {
                columns[columnCount++] = new Column(p.MinX, p.MaxX, p.Vx, floor - fishRadius, top + fishRadius);
            }
            ref var c = ref columns[columnCount - 1];
            if (centre < 0f)
            {
                c.GapLo = MathF.Max(c.GapLo, p.MaxY);
            }
            else
            {
                c.GapHi = MathF.Min(c.GapHi, p.MinY);
            }
        }
    }

    private readonly record struct Fish(float Y, float V, bool Flapped, int Wait);

    private readonly record struct Node(Fish Fish, bool FirstTap, float Room);

    private struct Column(float minX, float maxX, float vx, float gapLo, float gapHi)
    {
        public float MinX = minX;
        public float MaxX = maxX;
        public float Vx = vx;
        public float GapLo = gapLo;
        public float GapHi = gapHi;
    }

    /// <summary>A piece's trigger as an upright box in world units.</summary>
    private readonly record struct Piece(float MinX, float MaxX, float MinY, float MaxY, float Vx)
    {
        public static Piece Of(Transform t, BoxCollider box, float vx)
        {
            var s = t.LossyScale;
            var hx0 = MathF.Abs(box.Size.X * s.X) / 2f;
            var hy0 = MathF.Abs(box.Size.Y * s.Y) / 2f;
            var a = t.RotationZDegrees * (MathF.PI / 180f);
            var cos = MathF.Abs(MathF.Cos(a));
            var sin = MathF.Abs(MathF.Sin(a));
            var hx = cos * hx0 + sin * hy0;
            var hy = sin * hx0 + cos * hy0;
            var p = t.Position;
            return new Piece(p.X - hx, p.X + hx, p.Y - hy, p.Y + hy, vx);
        }
    }
}
