using Tidebolt.Engine.Hosting;
using Tidebolt.Rules;
using Tidebolt.Scripts.Reef;

namespace Tidebolt.Autopilot;

/// <summary>
/// Reads the fish, its tap gate, the column pieces and when the next column is made from the run's rules into a
/// <see cref="WorldView"/> before every step of a run, allocating nothing: the run's own state, not its pictures.
/// </summary>
public sealed class WorldReader
{
    private const float FISH_X = RunModel.FISH_X;

    /// <summary>Pieces of one column share their x; different columns are whole spawn intervals apart.</summary>
    private const float SAME_COLUMN = 0.05f;

    private double runStartedAt = double.NaN;
    private int columnsMade;

    public WorldView View { get; } = new();

    /// <summary>Reads the game's world after the step that ran last.</summary>
    public void Read(GameHost host) => Read(ReefGameplayBootstrap.Current?.Run, host.Clock.GameSteps);

    /// <summary>Reads <paramref name="run"/> (none when no run is on) after <paramref name="lastStep"/>, the game step that ran last.</summary>
    public void Read(RunModel? run, long lastStep)
    {
        var view = View;
        view.Step = lastStep;
        if (run is null)
        {
            view.Alive = false;
            return;
        }
        if (run.StartedAt != runStartedAt || run.ColumnsMade < columnsMade)
        {
            BeginRun(run);
        }
        view.Alive = run.Alive;
        view.Fish = run.Fish;
        ReadPieces(run, view);
        Foresee(run, view);
    }

    /// <summary>A new run: the view's bounds and the fish's size.</summary>
    private void BeginRun(RunModel run)
    {
        var view = View;
        runStartedAt = run.StartedAt;
        columnsMade = 0;
        view.Run++;
        view.ColumnsSeen = 0;
        view.LastGapCentre = float.NaN;
        view.Top = run.View.Top;
        view.Bottom = run.View.Bottom;
        view.Middle = 0f;
        view.SpawnX = run.SpawnX;
        view.FishRadius = RunModel.FISH_RADIUS;
    }

    /// <summary>The pieces that can still touch the fish, nearest first, and the columns they make.</summary>
    private static void ReadPieces(RunModel run, WorldView view)
    {
        var behind = FISH_X - view.FishRadius;
        var pieces = view.PieceStore;
        var count = 0;
        foreach (ref readonly var p in run.Pieces)
        {
            if (count == WorldView.MAX_PIECES)
            {
                break;
            }
            var piece = PieceOf(p, view.Middle);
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

    /// <summary>A piece's trigger as an upright box in world units, whether it hangs above the gap, and where its drawn end facing the gap is.</summary>
    private static Piece PieceOf(in Rules.Piece p, float middle)
    {
        var hy = p.HalfLength;
        var upper = p.Y > middle;
        var drawn = p.Length / 2f;
        return new Piece(p.X, Columns.HALF_TRIGGER_WIDTH, p.Y - hy, p.Y + hy, p.VelocityX, upper, upper ? p.Y - drawn : p.Y + drawn);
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
    /// When the next column will be made (the first step that reaches the run's next spawn time) and how fast it will
    /// move; a column the run made in the step that ran last is seen now.
    /// </summary>
    private void Foresee(RunModel run, WorldView view)
    {
        if (run.ColumnsMade != columnsMade)
        {
            columnsMade = run.ColumnsMade;
            view.ColumnsSeen = columnsMade;
            view.LastGapCentre = run.LastGapCenterY;
        }
        if (!run.Alive)
        {
            view.NextColumnStep = long.MaxValue;
            return;
        }
        view.NextColumnStep = Math.Max(view.Step + 1, RunClock.FirstStepAt(run.NextSpawnAt));
        var comingIn = Math.Max(0L, view.NextColumnStep - view.Step);
        view.NextColumnSpeed = Zones.SpeedAt(run.Altitude + (float)(comingIn * RunClock.STEP) * Zones.ALT_PER_SECOND);
    }
}
