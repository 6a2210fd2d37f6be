using Tidebolt.Rules;

namespace Tidebolt.Scripts.Reef;

/// <summary>
/// How far the run has gone (altitude), and from it the run's speed, spawn interval and named zone: the run counts
/// them, this manager shows them and tells of each new zone.
/// </summary>
public sealed class ReefZoneManager : Singleton<ReefZoneManager>
{
    public const float ALT_PER_SECOND = Zones.ALT_PER_SECOND;
    public const float ZONE_DISTANCE = Zones.ZONE_DISTANCE;

    public enum Zone
    {
        Reef = RunZone.Reef,
        Current = RunZone.Current,
        Kelp = RunZone.Kelp,
    }

    private RunModel? run;

    /// <summary>The run whose altitude and zone these are; set when the world is built.</summary>
    internal RunModel? Run
    {
        get => run;
        set => run = value;
    }

    public float Altitude => run?.Altitude ?? 0f;
    public Zone Current { get; private set; } = Zone.Reef;

    public event Action<Zone>? OnZoneChanged;

    public float SpeedFactor => SpeedAt(Altitude);

    /// <summary>
    /// Starts at 4.5 / 6 = 0.75 and shrinks to the 0.45 floor once speed reaches 10, at an altitude
    /// of about 267.
    /// </summary>
    public float SpawnInterval => SpawnIntervalAt(Altitude);

    public string ZoneLabel => Current switch
    {
        Zone.Reef => "REEF ZONE",
        Zone.Current => "CURRENT ZONE",
        Zone.Kelp => "CORAL CANYON",
        _ => "",
    };

    /// <summary>Leftward speed of new columns, world units per second.</summary>
    public static float SpeedAt(float altitude) => Zones.SpeedAt(altitude);

    /// <summary>Game time between two columns.</summary>
    public static float SpawnIntervalAt(float altitude) => Zones.SpawnIntervalAt(altitude);

    /// <summary>The run reset: the run has begun in its first zone; this tells of it.</summary>
    public void ResetRun()
    {
        Current = Zone.Kelp;
        OnZoneChanged?.Invoke(Zone.Kelp);
    }

    /// <summary>A zone the run entered in this step, told once.</summary>
    protected override void Update()
    {
        if (run is not null && (Zone)run.Zone != Current)
        {
            Current = (Zone)run.Zone;
            OnZoneChanged?.Invoke(Current);
        }
    }
}
