using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;
using Tidebolt.Scripts.Reef;

namespace Tidebolt.Autopilot;

/// <summary>
/// Reads the fish, its tap gate, the column pieces and when the spawner makes the next column from the run's world
/// into a <see cref="WorldView"/> before every step of a run, allocating nothing.
/// </summary>
public sealed class WorldReader
{
    private const float FISH_X = ReefLayout.PIP_X;

    /// <summary>Pieces of one column share their x; different columns are whole spawn intervals apart.</summary>
    private const float SAME_COLUMN = 0.05f;

    /// <summary>A column made this step lies to the right of every older one, which all moved left.</summary>
    private const float NEW_COLUMN_JUMP = 0.01f;

    private double runGraceUntil = double.NaN;
    private float newestX = float.NaN;
    private double nextSpawnAt = double.NaN;

    public WorldView View { get; } = new();

    /// <summary>Reads the world after the step that ran last.</summary>
    public void Read(GameHost host)
    {
        var view = View;
        view.Step = (long)Math.Round(host.Clock.Now / Clock.STEP);
        if (ReefGameplayBootstrap.Current is not { Pip: { } pip, PipController: { } fish } world)
        {
            view.Alive = false;
            return;
        }
        if (fish.StartGraceUntil != runGraceUntil)
        {
            BeginRun(host, pip, fish);
        }
        view.Alive = fish.IsAlive;
        view.Fish = new SwimState(pip.Transform.Position.Y, fish.VelocityY, fish.HadFirstTap, fish.NextTapAllowedAt);
        ReadPieces(host.Scene.Objects, view);
        Foresee(view, world.Spawner);
    }

    /// <summary>A new run: the view's bounds and the fish's size.</summary>
    private void BeginRun(GameHost host, GameObject pipObject, PipController pipController)
    {
        var view = View;
        runGraceUntil = pipController.StartGraceUntil;
        view.Run++;
        view.ColumnsSeen = 0;
        view.LastGapCentre = float.NaN;
        newestX = float.NaN;
        if (host.MainCamera is { } cam)
        {
            var c = cam.Transform.Position;
            var halfH = cam.OrthographicSize;
            view.Top = c.Y + halfH;
            view.Bottom = c.Y - halfH;
            view.Middle = c.Y;
            view.SpawnX = c.X + halfH * cam.Aspect + ReefHazardSpawner.SPAWN_OFFSET_X;
        }
        if (pipObject.GetComponent<CircleCollider>() is { } circle)
        {
            var s = pipObject.Transform.LossyScale;
            view.FishRadius = circle.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    /// <summary>The live pieces that can still touch the fish, nearest first, and the columns they make.</summary>
    private static void ReadPieces(IReadOnlyList<GameObject> objects, WorldView view)
    {
        var behind = FISH_X - view.FishRadius;
        var pieces = view.PieceStore;
        var count = 0;
        for (var i = 0; i < objects.Count && count < WorldView.MAX_PIECES; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || o.GetComponent<Hazard>() is not { } hazard || o.GetComponent<BoxCollider>() is not { } box
                || !o.ActiveInHierarchy)
            {
                continue;
            }
            var piece = PieceOf(o.Transform, box, hazard, view.Middle);
            if (piece.MaxX < behind)
            {
                continue;
            }
            var j = count++;
            while (j > 0 && pieces[j - 1].MinX > piece.MinX)
            {
                pieces[j] = pieces[j - 1];
                j--;
            }
            pieces[j] = piece;
        }
        view.PieceCount = count;
        PairColumns(view);
    }

    /// <summary>
    /// A piece's trigger as an upright box in world units, whether it hangs above the gap, and where its drawn end
    /// facing the gap is.
    /// </summary>
    private static Piece PieceOf(Transform t, BoxCollider box, Hazard hazard, float middle)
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
        return new Piece(p.X, hx, p.Y - hy, p.Y + hy, hazard.Velocity.X, upper, upper ? p.Y - drawn : p.Y + drawn);
    }

    /// <summary>Pairs pieces whose left edges lie together into columns; the gap runs between their drawn ends.</summary>
    private static void PairColumns(WorldView view)
    {
        var pieces = view.PieceStore;
        var columns = view.ColumnStore;
        var count = 0;
        for (var i = 0; i < view.PieceCount; i++)
        {
            ref readonly var p = ref pieces[i];
            if (count == 0 || MathF.Abs(columns[count - 1].X - columns[count - 1].HalfWidth - p.MinX) > SAME_COLUMN)
            {
                columns[count++] = new Column(p.X, p.HalfWidth, p.Vx, view.Bottom, view.Top);
            }
            ref var c = ref columns[count - 1];
            c = p.Upper ? c with { GapHi = MathF.Min(c.GapHi, p.Edge) } : c with { GapLo = MathF.Max(c.GapLo, p.Edge) };
        }
        view.ColumnCount = count;
    }

    /// <summary>
    /// When the next column will be made (the first step that reaches the spawner's next spawn time) and how fast it
    /// will move; a column seen for the first time was made in the step that ran last.
    /// </summary>
    private void Foresee(WorldView view, ReefHazardSpawner? spawner)
    {
        var newest = view.PieceCount > 0 ? view.PieceStore[view.PieceCount - 1].MinX : float.NaN;
        var fresh = !float.IsNaN(newest) && (float.IsNaN(newestX) || newest > newestX + NEW_COLUMN_JUMP);
        newestX = newest;
        if (fresh)
        {
            view.ColumnsSeen++;
            view.LastGapCentre = view.ColumnStore[view.ColumnCount - 1].GapCentre;
        }
        // Without the zones, or stopped, the spawner makes no columns.
        if (ReefZoneManager.Instance is not { } zones || spawner is not { IsActive: true })
        {
            view.NextColumnStep = long.MaxValue;
            return;
        }
        if (spawner.NextSpawnAt != nextSpawnAt || view.NextColumnStep == long.MaxValue)
        {
            nextSpawnAt = spawner.NextSpawnAt;
            view.NextColumnStep = FirstStepReaching(view.Step, nextSpawnAt);
        }
        var comingIn = Math.Max(0L, view.NextColumnStep - view.Step);
        view.NextColumnSpeed = ReefZoneManager.SpeedAt(zones.Altitude + (float)(comingIn * Clock.STEP) * ReefZoneManager.ALT_PER_SECOND);
    }

    /// <summary>The first step after <paramref name="from"/> whose time reaches <paramref name="due"/>, as the game's clock tells it.</summary>
    private static long FirstStepReaching(long from, double due)
    {
        var step = from + 1;
        while (step * Clock.STEP < due - Clock.EPSILON)
        {
            step++;
        }
        return step;
    }
}
