namespace Tidebolt.Rules;

/// <summary>The named stretches of a run; the run starts in <see cref="Kelp"/> and alternates with <see cref="Reef"/>.</summary>
public enum RunZone
{
    Reef = 0,
    Current = 1,
    Kelp = 2,
}

/// <summary>How far the run has gone (its altitude), and from it the run's speed, its spawn interval and its zone.</summary>
public static class Zones
{
    public const float ALT_PER_SECOND = 30f;
    public const float ZONE_DISTANCE = 300f;

    /// <summary>Leftward speed of new columns, world units per second.</summary>
    public static float SpeedAt(float altitude) => altitude * 0.015f + 6f;

    /// <summary>Game time between two columns.</summary>
    public static float SpawnIntervalAt(float altitude) => Math.Clamp(4.5f / SpeedAt(altitude), 0.45f, 2.0f);

    /// <summary>The zone after <paramref name="current"/> at a crossing.</summary>
    public static RunZone Next(RunZone current) => current == RunZone.Kelp ? RunZone.Reef : RunZone.Kelp;

    /// <summary>The stretch of <see cref="ZONE_DISTANCE"/> an altitude lies in.</summary>
    public static int StretchOf(float altitude) => (int)MathF.Floor(altitude / ZONE_DISTANCE);
}
