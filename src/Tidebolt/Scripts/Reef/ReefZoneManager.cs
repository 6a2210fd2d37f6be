using Tidebolt.Engine.Timing;

namespace Tidebolt.Scripts.Reef;

/// <summary>How far the run has gone (altitude), and from it the run's speed, spawn interval and named zone.</summary>
public sealed class ReefZoneManager : Singleton<ReefZoneManager>
{
    public const float ALT_PER_SECOND = 30f;
    public const float ZONE_DISTANCE = 300f;

    public enum Zone
    {
        Reef = 0,
        Current = 1,
        Kelp = 2,
    }

    private int lastZoneCheck;

    public float Altitude { get; internal set; }
    public Zone Current { get; private set; } = Zone.Reef;

    public event Action<Zone>? OnZoneChanged;

    public float SpeedFactor => SpeedAt(Altitude);

    public float SpawnInterval => SpawnIntervalAt(Altitude);

    public string ZoneLabel => Current switch
    {
        Zone.Reef => "REEF ZONE",
        Zone.Current => "CURRENT ZONE",
        Zone.Kelp => "CORAL CANYON",
        _ => "",
    };

    /// <summary>Leftward speed of new columns, world units per second.</summary>
    public static float SpeedAt(float altitude) => altitude * 0.015f + 6f;

    /// <summary>Game time between two columns.</summary>
    public static float SpawnIntervalAt(float altitude) => Math.Clamp(4.5f / SpeedAt(altitude), 0.45f, 2.0f);

    public void ResetRun()
    {
        lastZoneCheck = 0;
        Altitude = 0f;
        Current = Zone.Kelp;
        OnZoneChanged?.Invoke(Zone.Kelp);
    }

    protected override void Update()
    {
        if (GameManager.Instance is not { CurrentState: GameManager.GameState.Playing })
        {
            return;
        }
        Altitude += Time.Delta * ALT_PER_SECOND;
        var stretch = (int)MathF.Floor(Altitude / ZONE_DISTANCE);
        if (stretch == lastZoneCheck)
        {
            return;
        }
        lastZoneCheck = stretch;
        Current = Current == Zone.Kelp ? Zone.Reef : Zone.Kelp;
        OnZoneChanged?.Invoke(Current);
    }
}
