namespace Tidebolt.Rules;

public enum PickupKind
{
    SandDollar,
    Pearl,
}

/// <summary>What the pickups riding in the gaps are worth and how big they are.</summary>
public static class Pickups
{
    /// <summary>Sand dollars a sand dollar pays.</summary>
    public const int SAND_DOLLAR_VALUE = 3;

    /// <summary>A pickup's trigger radius in its own units, and the scales it is drawn at.</summary>
    public const float RADIUS = 0.25f;
    public const float PEARL_SCALE = 0.45f;
    public const float SAND_DOLLAR_SCALE = 0.5f;

    /// <summary>A pickup goes once it is this far past the view's left or bottom edge.</summary>
    public const float REMOVE_MARGIN = 0.8f;

    /// <summary>A pickup's trigger radius in world units.</summary>
    public static float WorldRadius(PickupKind kind) => RADIUS * (kind == PickupKind.Pearl ? PEARL_SCALE : SAND_DOLLAR_SCALE);
}

/// <summary>A pickup in a gap: where it is, how fast it drifts left, and whether (and in which step) the fish collected it and for how much.</summary>
public struct Pickup
{
    /// <summary>Numbers the run's pickups in the order they were made, from 1.</summary>
    public int Id;
    public PickupKind Kind;
    public float X;
    public float Y;

    /// <summary>Leftward speed, world units per second.</summary>
    public float Speed;

    public bool Collected;
    public long MadeAt;
    public long CollectedAt;

    /// <summary>Sand dollars it paid when collected.</summary>
    public int Paid;
}
