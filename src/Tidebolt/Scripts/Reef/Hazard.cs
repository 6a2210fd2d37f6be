using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Objects;
using Tidebolt.Rules;

namespace Tidebolt.Scripts.Reef;

/// <summary>
/// One piece of a kelp column, as the run has it: a stretched sprite with a box trigger that travels left at a
/// constant velocity. The upper piece scores a point when its centre passes the fish, and a touch after the start
/// grace kills: the run decides both, and this piece shows them, scores the point and sounds the hit.
/// </summary>
public sealed class Hazard : Component
{
    public enum Type
    {
        Block = 0,
        Zig = 1,
        Warn = 2,
        Laser = 3,
        Gap = 4,
    }

    /// <summary>The fish's fixed x: the line a scoring piece must cross.</summary>
    public const float PIP_X = ReefLayout.PIP_X;

    public const string FALLBACK_NAME = "HazardFallback";
    public static readonly Color FallbackGreen = new(0.18f, 0.65f, 0.32f, 1f);

    /// <summary>The trigger covers this much of the piece in both axes.</summary>
    public const float TRIGGER_FRACTION = Columns.TRIGGER_FRACTION;

    private static readonly HostStatic<bool> s_warnedFallback = new(static () => false);

    private bool scores;

    private Type type;
    private Vector2 velocity;
    private float width = 1f;
    private float height = 1f;
    private bool hasBeenScored;
    private SpriteRenderer? sr;
    private BoxCollider? col;
    private RunModel? run;
    private int pieceId;

    /// <summary>The run's step last shown: what a step did is shown once, however many frames follow it.</summary>
    private long shownStep;

    /// <summary>Set by the spawner on the upper piece of each column, right after launch: the run's piece scores.</summary>
    public bool awardsScore
    {
        get => scores;
        set
        {
            scores = value;
            run?.SetScores(pieceId, value && type == Type.Gap);
        }
    }

    public Type Kind => type;
    public Vector2 Velocity => velocity;

    /// <summary>Size the sprite is stretched to before the spawner turns the piece.</summary>
    public float Width => width;
    public float Height => height;
    public bool HasBeenScored => hasBeenScored;

    /// <summary>The shared green picture for launches without art, made on first use.</summary>
    public static Sprite GetFallbackSprite() => FallbackArt.Square(FALLBACK_NAME, FallbackGreen);

    public void Launch(Type t, Vector2 initialPos, Vector2 initialVelocity, float w, float h, Sprite? sprite)
    {
        type = t;
        scores = false;
        velocity = initialVelocity;
        width = w;
        height = h;
        hasBeenScored = false;
        Transform.Position = new Vector3(initialPos.X, initialPos.Y, 0f);
        Transform.Rotation = Quaternion.Identity;
        sr ??= GetComponent<SpriteRenderer>();
        col ??= GetComponent<BoxCollider>();
        var fallback = sprite is null;
        if (sprite is null)
        {
            sprite = GetFallbackSprite();
            // Once a program run: every piece of every column would repeat it otherwise.
            if (!s_warnedFallback.Value)
            {
                s_warnedFallback.Value = true;
                Log.Warn($"[Hazard] Null sprite for type={t} — using procedural fallback. Check ReefGameplayBootstrap sprite load paths.");
            }
        }
        if (sr is not null)
        {
            sr.Sprite = sprite;
            sr.Color = fallback ? FallbackGreen : Color.White;
            sr.SortingOrder = ReefLayout.HAZARD_ORDER;
        }
        var size = sprite.Size;
        var sx = size.X > 0.001f ? size.X : 1f;
        var sy = size.Y > 0.001f ? size.Y : 1f;
        Transform.LocalScale = new Vector3(w / sx, h / sy, 1f);
        if (col is not null)
        {
            col.Size = size * TRIGGER_FRACTION;
            col.Offset = Vector2.Zero;
        }
    }

    /// <summary>Shows the run's piece numbered <paramref name="id"/> from now on, a piece that scores or not.</summary>
    internal void Follow(RunModel model, int id, bool scoring)
    {
        run = model;
        pieceId = id;
        shownStep = model.LastStep;
        awardsScore = scoring;
    }

    protected override void Awake()
    {
        // A clone copies the template's references; take this object's own.
        sr = GetComponent<SpriteRenderer>();
        col = GetComponent<BoxCollider>();
    }

    /// <summary>
    /// Where the run moved the piece; the point it scored and the hit it took in this step; gone once the run has let
    /// it go, past the view's left edge or with the run before.
    /// </summary>
    protected override void Update()
    {
        if (run is null || run.LastStep == shownStep)
        {
            return;
        }
        shownStep = run.LastStep;
        var i = run.IndexOfPiece(pieceId);
        if (i < 0)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        ref readonly var piece = ref run.Pieces[i];
        var p = Transform.Position;
        Transform.Position = new Vector3(piece.X, piece.Y, p.Z);
        var step = shownStep;
        if (piece.ScoredAt == step && !hasBeenScored)
        {
            hasBeenScored = true;
            ScoreManager.Instance?.AddScore(1);
            SoundManager.Instance?.PlayPipePass();
            SoundManager.Instance?.PlayPickup();
        }
        if (piece.HitAt == step)
        {
            SoundManager.Instance?.PlayHazard();
            // The touch that killed the fish was this piece's: the fish dies of it, once; a touch while it dies only sounds.
            if (run.KilledBy == pieceId && run.DeathStep == step)
            {
                ReefGameplayBootstrap.Current?.PipController?.Die();
            }
        }
    }
}
