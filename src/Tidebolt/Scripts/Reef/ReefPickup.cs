using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;

namespace Tidebolt.Scripts.Reef;

/// <summary>
/// A pickup riding in a column's gap: it drifts with the column while the run is played, leaves when it is more
/// than its margin past the view's left or bottom edge, and on the fish's touch pays out, fades to
/// <see cref="CollectedTint"/> and goes.
/// </summary>
public abstract class ReefPickup : Component
{
    public const float COLLECTED_FADE_SECONDS = 0.05f;
    public static readonly Color CollectedTint = new(1f, 1f, 1f, 0.4f);

    private const float REMOVE_MARGIN = 0.8f;

    /// <summary>World units per second downward; the spawner sets 0.</summary>
    public float fallSpeed;

    /// <summary>World units per second leftward; the spawner sets the column's speed.</summary>
    public float horizontalSpeed;

    private float screenBottom;
    private float screenLeft;
    private bool collected;

    /// <summary>Degrees per second the pickup turns counter-clockwise while it moves.</summary>
    protected virtual float SpinDegPerSec => 0f;

    protected override void Awake()
    {
        if (Camera.Main is { } cam)
        {
            var c = cam.Transform.Position;
            screenBottom = c.Y - cam.OrthographicSize;
            screenLeft = c.X - cam.OrthographicSize * cam.Aspect;
        }
    }

    protected override void Update()
    {
        if (GameManager.Instance is not { CurrentState: GameManager.GameState.Playing })
        {
            return;
        }
        var dt = Time.Delta;
        var p = Transform.Position;
        p.X -= horizontalSpeed * dt;
        p.Y -= fallSpeed * dt;
        Transform.Position = p;
        var spin = SpinDegPerSec;
        if (spin != 0f)
        {
            Transform.Rotate(spin * dt);
        }
        if (p.X < screenLeft - REMOVE_MARGIN || p.Y < screenBottom - REMOVE_MARGIN)
        {
            GameObject.Destroy(GameObject);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // A pickup pays once, even if the fish should leave and touch it again before it has gone.
        if (collected || other.GameObject.GetComponent<PipController>() is null)
        {
            return;
        }
        collected = true;
        Collect();
        if (GetComponent<SpriteRenderer>() is { } sr)
        {
            sr.Color = CollectedTint;
        }
        GameObject.Destroy(GameObject, COLLECTED_FADE_SECONDS);
    }

    /// <summary>Pays out and plays the pickup's sound.</summary>
    protected abstract void Collect();
}
