using Tidebolt.Rules;

namespace Tidebolt.Scripts.Reef;

/// <summary>Where the run's objects sit in the world, shared by the parts that place, draw and predict them.</summary>
public static class ReefLayout
{
    /// <summary>The fish's fixed x: the line a column's scoring piece must cross.</summary>
    public const float PIP_X = RunModel.FISH_X;

    /// <summary>Draw order, back to front.</summary>
    public const int BACKGROUND_ORDER = -20;
    public const int BUBBLE_ORDER = -5;
    public const int HAZARD_ORDER = 5;
    public const int PICKUP_ORDER = 6;
    public const int PIP_ORDER = 10;
}
