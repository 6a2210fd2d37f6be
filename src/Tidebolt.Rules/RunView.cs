namespace Tidebolt.Rules;

/// <summary>
/// The water a run is played in, as the camera frames it: 12.8 units tall (the game's camera), centred on the
/// origin, as wide as its shape makes it. Columns come in at its right edge and leave past its left, the fish stays
/// below its top and dies at its floor; ranked runs are played in the game's own 9:16.
/// </summary>
public readonly record struct RunView
{
    /// <summary>Half the view's height in world units: the camera's orthographic size.</summary>
    public const float HALF_HEIGHT = 6.4f;

    /// <summary>The game's own view, 9 wide for 16 high: the shape every ranked run is played in.</summary>
    public const int RANKED_WIDTH = 9;
    public const int RANKED_HEIGHT = 16;
    public const float RANKED_ASPECT = RANKED_WIDTH / (float)RANKED_HEIGHT;

    /// <summary>How far a recorded shape may be from the game's: a view's pixels round its size.</summary>
    public const float ASPECT_TOLERANCE = 0.001f;

    public RunView(float aspect, float halfHeight = HALF_HEIGHT)
    {
        Aspect = aspect;
        HalfHeight = halfHeight;
        HalfWidth = halfHeight * aspect;
    }

    public static RunView Ranked { get; } = new(RANKED_ASPECT);

    /// <summary>Width over height.</summary>
    public float Aspect { get; }

    public float HalfHeight { get; }
    public float HalfWidth { get; }

    public float Top => 0f + HalfHeight;
    public float Bottom => 0f - HalfHeight;
    public float Left => 0f - HalfWidth;
    public float Right => 0f + HalfWidth;

    /// <summary>Whether a view of this shape is the game's own, within a pixel's rounding.</summary>
    public static bool IsRankedShape(float aspect) => MathF.Abs(aspect - RANKED_ASPECT) <= ASPECT_TOLERANCE;
}
