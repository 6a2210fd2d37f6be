using Tidebolt.Engine.Timing;
using Tidebolt.Rules;
using Tidebolt.Scripts.Reef;

namespace Tidebolt.Autopilot;

/// <summary>
/// One column piece as the planner sees it: its trigger as an upright box around its centre x, its speed, whether it
/// hangs above the gap, and where its drawn end facing the gap is.
/// </summary>
public readonly record struct Piece(float X, float HalfWidth, float MinY, float MaxY, float Vx, bool Upper, float Edge)
{
    public float MinX => X - HalfWidth;
    public float MaxX => X + HalfWidth;
}

/// <summary>The pieces at one x that move together, and the gap between their drawn ends.</summary>
public readonly record struct Column(float X, float HalfWidth, float Vx, float GapLo, float GapHi)
{
    public float MaxX => X + HalfWidth;
    public float GapCentre => (GapLo + GapHi) / 2f;
}

/// <summary>
/// What the planner knows of the world before a step, as plain values: the fish, the view, the column pieces still
/// ahead of the fish (nearest first), and when and how fast the next column will be made. Filled in place by
/// <see cref="WorldReader"/>; nothing in it refers back to the scene.
/// </summary>
public sealed class WorldView
{
    /// <summary>More pieces than the view can hold at the run's top pace.</summary>
    public const int MAX_PIECES = 32;

    private readonly Piece[] pieces = new Piece[MAX_PIECES];
    private readonly Column[] columns = new Column[MAX_PIECES];

    /// <summary>The game step that ran last; the coming one is <c>Step + 1</c>. Step n runs at game time n × <see cref="Clock.STEP"/>.</summary>
    public long Step { get; internal set; }

    /// <summary>Counts the runs seen, so a plan made in one run is never carried into the next.</summary>
    public int Run { get; internal set; }

    public bool Alive { get; internal set; }

    /// <summary>The fish after the last step, with the time its tap gate opens again.</summary>
    public SwimState Fish { get; internal set; }

    public float FishRadius { get; internal set; } = ReefGameplayBootstrap.PIP_RADIUS;

    /// <summary>World y of the view's top, bottom and centre, and the x new columns are made at.</summary>
    public float Top { get; internal set; }
    public float Bottom { get; internal set; }
    public float Middle { get; internal set; }
    public float SpawnX { get; internal set; }

    /// <summary>Columns made so far in this run; it grows in the step after each new column is made.</summary>
    public int ColumnsSeen { get; internal set; }

    /// <summary>The game step in which the next column will be made, or <see cref="long.MaxValue"/> if that cannot be told.</summary>
    public long NextColumnStep { get; internal set; } = long.MaxValue;

    /// <summary>How fast the next column will move left, world units per second.</summary>
    public float NextColumnSpeed { get; internal set; }

    /// <summary>The gap centre of the newest column; NaN before the run's first column.</summary>
    public float LastGapCentre { get; internal set; } = float.NaN;

    public ReadOnlySpan<Piece> Pieces => pieces.AsSpan(0, PieceCount);
    public ReadOnlySpan<Column> Columns => columns.AsSpan(0, ColumnCount);

    internal Piece[] PieceStore => pieces;
    internal Column[] ColumnStore => columns;
    internal int PieceCount { get; set; }
    internal int ColumnCount { get; set; }
}
