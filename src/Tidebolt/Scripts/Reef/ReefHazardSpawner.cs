using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Objects;
using Tidebolt.Rules;

namespace Tidebolt.Scripts.Reef;

/// <summary>
/// Fills the run with kelp columns: the run makes, at intervals that shrink with the altitude, an upper and a lower
/// piece just beyond the view's right edge with a random gap between them, sometimes with a sand dollar or a pearl in
/// the gap; this spawner shows each as a clone of its template, in the step it is made.
/// </summary>
public sealed class ReefHazardSpawner : Component
{
    public const float FIRST_SPAWN_DELAY = Columns.FIRST_SPAWN_DELAY;
    public const float FIRST_GAP = Columns.FIRST_GAP;
    public const float GAP_MIN = Columns.GAP_MIN;
    public const float GAP_MAX = Columns.GAP_MAX;
    public const float GAP_CENTER_RANGE = Columns.GAP_CENTER_RANGE;
    public const float MIN_GAP_SHIFT = Columns.MIN_GAP_SHIFT;
    public const int GAP_REDRAWS = Columns.GAP_REDRAWS;
    public const float MAX_GAP_STEP = Columns.MAX_GAP_STEP;
    public const float SPAWN_OFFSET_X = Columns.SPAWN_OFFSET_X;
    public const float PIECE_OVERHANG = Columns.PIECE_OVERHANG;
    public const float MIN_PIECE_LENGTH = Columns.MIN_PIECE_LENGTH;
    public const float PIECE_WIDTH = Columns.PIECE_WIDTH;
    public const float SAND_DOLLAR_CHANCE = Columns.SAND_DOLLAR_CHANCE;
    public const float PEARL_CHANCE_BOUND = Columns.PEARL_CHANCE_BOUND;

    public GameObject? hazardTemplate;
    public GameObject? pearlTemplate;
    public GameObject? sandDollarTemplate;
    public Sprite? kelpSprite;
    public Sprite? coralReefSprite;
    public Sprite? pearlSprite;
    public Sprite? sandDollarSprite;

    private static readonly Quaternion QuarterTurn = Transform.ZRotation(90f);

    private RunModel? run;

    /// <summary>Pieces and pickups are numbered in the order the run makes them: every one above this is not shown yet.</summary>
    private int lastShown;

    /// <summary>The run's columns, which this spawner shows; set when the world is built.</summary>
    internal RunModel? Run
    {
        get => run;
        set => run = value;
    }

    /// <summary>Game time the next column is due at.</summary>
    public double NextSpawnAt => run?.NextSpawnAt ?? 0;
    public bool FirstSpawnDone => run?.FirstSpawnDone ?? false;
    public float LastGapCenterY => run?.LastGapCenterY ?? 0f;

    /// <summary>Where new columns start: just beyond the view's right edge.</summary>
    public float SpawnX => run?.SpawnX ?? 0f;

    /// <summary>The run reset: the run itself starts its column clock (the first column 1.8 s away) and numbers its pieces afresh.</summary>
    public void ResetRun() => lastShown = 0;

    /// <summary>Makes the next column at the run's current speed.</summary>
    public void SpawnNext()
    {
        if (run is not null)
        {
            SpawnKelp(Zones.SpeedAt(run.Altitude));
        }
    }

    /// <summary>One column whose pieces and pickup move left at <paramref name="speed"/> world units per second.</summary>
    public void SpawnKelp(float speed)
    {
        if (run is null)
        {
            return;
        }
        run.MakeColumn(speed);
        ShowNew();
    }

    /// <summary>
    /// Places one piece whose on-screen size is <paramref name="w"/> wide and <paramref name="h"/> tall, into the
    /// run as a piece that does not score. The art lies along its x axis, so the piece is launched with the two
    /// exchanged and then turned a quarter turn.
    /// </summary>
    public Hazard? SpawnHazardAt(Hazard.Type t, Vector2 pos, Vector2 vel, float w, float h, Sprite? sprite)
    {
        if (run is null)
        {
            return null;
        }
        var id = run.PlacePiece(pos.X, pos.Y, h, vel.X, vel.Y, scores: false);
        return id == 0 ? null : ShowPiece(t, id, pos, vel, w, h, sprite, scores: false);
    }

    /// <summary>A pickup placed into the run at <paramref name="position"/>, shown from this step; null without its template.</summary>
    internal ReefPickup? PlacePickup(PickupKind kind, Vector3 position, float speed)
    {
        if (run is null)
        {
            return null;
        }
        var id = run.PlacePickup(kind, position.X, position.Y, speed);
        var index = run.IndexOfPickup(id);
        return index < 0 ? null : ShowPickup(run.PickupsInPlay[index]);
    }

    protected override void Update()
    {
        if (run is { ColumnMadeThisStep: true })
        {
            ShowNew();
        }
    }

    /// <summary>Clones for the pieces and the pickups the run has made since the last were shown, in the order it made them.</summary>
    private void ShowNew()
    {
        var shownBefore = lastShown;
        foreach (ref readonly var p in run!.Pieces)
        {
            if (p.Id > shownBefore)
            {
                var art = p.Coral && coralReefSprite is not null ? coralReefSprite : kelpSprite;
                ShowPiece(Hazard.Type.Gap, p.Id, new Vector2(p.X, p.Y), new Vector2(p.VelocityX, p.VelocityY), PIECE_WIDTH, p.Length, art, p.Upper);
            }
        }
        foreach (ref readonly var p in run.PickupsInPlay)
        {
            if (p.Id > shownBefore)
            {
                ShowPickup(p);
            }
        }
    }

    private Hazard? ShowPiece(Hazard.Type t, int id, Vector2 pos, Vector2 vel, float w, float h, Sprite? sprite, bool scores)
    {
        lastShown = Math.Max(lastShown, id);
        if (hazardTemplate is null)
        {
            return null;
        }
        var clone = GameObject.Instantiate(hazardTemplate);
        clone.SetActive(true);
        var hazard = clone.GetComponent<Hazard>() ?? clone.AddComponent<Hazard>();
        hazard.Launch(t, pos, vel, h, w, sprite);
        clone.Transform.Rotation = QuarterTurn;
        hazard.Follow(run!, id, scores);
        return hazard;
    }

    private ReefPickup? ShowPickup(in Pickup p)
    {
        lastShown = Math.Max(lastShown, p.Id);
        var (template, art) = p.Kind == PickupKind.Pearl ? (pearlTemplate, pearlSprite) : (sandDollarTemplate, sandDollarSprite);
        if (template is null)
        {
            return null;
        }
        var clone = GameObject.Instantiate(template);
        clone.Transform.Position = new Vector3(p.X, p.Y, 0f);
        clone.Transform.Rotation = Quaternion.Identity;
        clone.SetActive(true);
        ReefPickup? pickup = p.Kind == PickupKind.Pearl
            ? clone.GetComponent<PearlPickup>() ?? clone.AddComponent<PearlPickup>()
            : clone.GetComponent<SandDollarPickup>() ?? clone.AddComponent<SandDollarPickup>();
        pickup.fallSpeed = 0f;
        pickup.horizontalSpeed = p.Speed;
        if (art is not null && clone.GetComponent<SpriteRenderer>() is { } sr)
        {
            sr.Sprite = art;
        }
        pickup.Follow(run!, p.Id);
        return pickup;
    }
}
