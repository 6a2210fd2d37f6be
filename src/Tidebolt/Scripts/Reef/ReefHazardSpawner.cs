using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;

namespace Tidebolt.Scripts.Reef;

/// <summary>
/// Fills the run with kelp columns: while a run is played it makes, at intervals that shrink with the altitude, an
/// upper and a lower piece just beyond the view's right edge with a random gap between them, sometimes with a
/// sand dollar or a pearl in the gap.
/// </summary>
public sealed class ReefHazardSpawner : Component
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

    private const float CORAL_CHANCE = 0.5f;

    public GameObject? hazardTemplate;
    public GameObject? pearlTemplate;
    public GameObject? sandDollarTemplate;
    public Sprite? kelpSprite;
    public Sprite? coralReefSprite;
    public Sprite? pearlSprite;
    public Sprite? sandDollarSprite;

    private static readonly Quaternion QuarterTurn = Transform.ZRotation(90f);

    private double nextSpawnAt;
    private float halfW;
    private float halfH;
    private float topY;
    private float rightX;
    private float camY;
    private bool firstSpawnDone;
    private float lastGapCenterY;

    public double NextSpawnAt => nextSpawnAt;
    public bool FirstSpawnDone => firstSpawnDone;
    public float LastGapCenterY => lastGapCenterY;

    /// <summary>Where new columns start: just beyond the view's right edge.</summary>
    public float SpawnX => rightX + SPAWN_OFFSET_X;

    public void ResetRun()
    {
        firstSpawnDone = false;
        lastGapCenterY = 0f;
        nextSpawnAt = Time.Now + FIRST_SPAWN_DELAY;
    }

    /// <summary>Makes the next column at the run's current speed.</summary>
    public void SpawnNext()
    {
        var altitude = ReefZoneManager.Instance?.Altitude ?? 0f;
        SpawnKelp(ReefZoneManager.SpeedAt(altitude));
    }

    /// <summary>One column whose pieces and pickup move left at <paramref name="speed"/> world units per second.</summary>
    public void SpawnKelp(float speed)
    {
        float gap;
        float centre;
        if (!firstSpawnDone)
        {
            gap = FIRST_GAP;
            centre = camY;
        }
        else
        {
            gap = Rng.Range(GAP_MIN, GAP_MAX);
            centre = DrawGapCentre();
        }
        lastGapCenterY = centre;
        firstSpawnDone = true;

        // Drawn whether or not the coral art loaded, so a run's random draws never depend on the install.
        var coral = Rng.Value < CORAL_CHANCE;
        var art = coral && coralReefSprite is not null ? coralReefSprite : kelpSprite;

        var x = rightX + SPAWN_OFFSET_X;
        var vel = new Vector2(-speed, 0f);
        var gapTop = centre + gap / 2f;
        var gapBottom = centre - gap / 2f;
        var upper = topY - gapTop + PIECE_OVERHANG;
        if (upper > MIN_PIECE_LENGTH
            && SpawnHazardAt(Hazard.Type.Gap, new Vector2(x, gapTop + upper / 2f), vel, PIECE_WIDTH, upper, art) is { } scoring)
        {
            scoring.awardsScore = true;
        }
        var lower = gapBottom - (camY - halfH) + PIECE_OVERHANG;
        if (lower > MIN_PIECE_LENGTH)
        {
            SpawnHazardAt(Hazard.Type.Gap, new Vector2(x, gapBottom - lower / 2f), vel, PIECE_WIDTH, lower, art);
        }

        var r = Rng.Value;
        if (r < SAND_DOLLAR_CHANCE && sandDollarTemplate is not null)
        {
            SpawnPickup<SandDollarPickup>(sandDollarTemplate, sandDollarSprite, new Vector3(x, centre, 0f), speed);
        }
        else if (r < PEARL_CHANCE_BOUND && pearlTemplate is not null)
        {
            SpawnPickup<PearlPickup>(pearlTemplate, pearlSprite, new Vector3(x, centre, 0f), speed);
        }
    }

    /// <summary>
    /// Places one piece whose on-screen size is <paramref name="w"/> wide and <paramref name="h"/> tall. The art lies
    /// along its x axis, so the piece is launched with the two exchanged and then turned a quarter turn.
    /// </summary>
    public Hazard? SpawnHazardAt(Hazard.Type t, Vector2 pos, Vector2 vel, float w, float h, Sprite? sprite)
    {
        if (hazardTemplate is null)
        {
            return null;
        }
        var clone = GameObject.Instantiate(hazardTemplate);
        clone.SetActive(true);
        var hazard = clone.GetComponent<Hazard>() ?? clone.AddComponent<Hazard>();
        hazard.Launch(t, pos, vel, h, w, sprite);
        clone.Transform.Rotation = QuarterTurn;
        return hazard;
    }

    protected override void Awake()
    {
        if (Camera.Main is not { } cam)
        {
            return;
        }
        var c = cam.Transform.Position;
        camY = c.Y;
        halfH = cam.OrthographicSize;
        halfW = halfH * cam.Aspect;
        topY = camY + halfH;
        rightX = c.X + halfW;
    }

    protected override void Update()
    {
        if (GameManager.Instance is not { CurrentState: GameManager.GameState.Playing }
            || ReefZoneManager.Instance is not { } zones
            || !Time.Reached(nextSpawnAt))
        {
            return;
        }
        SpawnNext();
        // Counted from this frame, so a late frame makes one column and the next comes a full interval later.
        nextSpawnAt = Time.Now + ReefZoneManager.SpawnIntervalAt(zones.Altitude);
    }

    private float DrawGapCentre()
    {
        var range = GAP_CENTER_RANGE * halfH;
        var c = Rng.Range(camY - range, camY + range);
        for (var redraw = 0; redraw < GAP_REDRAWS && !FairStep(c - lastGapCenterY); redraw++)
        {
            c = Rng.Range(camY - range, camY + range);
        }
        // The last draw is taken whatever its distance, but never so far that the column cannot be reached.
        return Math.Clamp(c, lastGapCenterY - MAX_GAP_STEP, lastGapCenterY + MAX_GAP_STEP);
    }

    private static bool FairStep(float step) => MathF.Abs(step) >= MIN_GAP_SHIFT && MathF.Abs(step) <= MAX_GAP_STEP;

    private static void SpawnPickup<T>(GameObject template, Sprite? art, Vector3 position, float speed)
        where T : ReefPickup, new()
    {
        var clone = GameObject.Instantiate(template);
        clone.Transform.Position = position;
        clone.Transform.Rotation = Quaternion.Identity;
        clone.SetActive(true);
        var pickup = clone.GetComponent<T>() ?? clone.AddComponent<T>();
        pickup.fallSpeed = 0f;
        pickup.horizontalSpeed = speed;
        if (art is not null && clone.GetComponent<SpriteRenderer>() is { } sr)
        {
            sr.Sprite = art;
        }
    }
}
