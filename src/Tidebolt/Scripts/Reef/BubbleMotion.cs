using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;

namespace Tidebolt.Scripts.Reef;

/// <summary>One ambient bubble: rises and sways in every game state until it passes above the view.</summary>
public sealed class BubbleMotion : Component
{
    /// <summary>Rise speed, world units per second.</summary>
    public float speed = 2f;

    /// <summary>Sway amplitude factor.</summary>
    public float wobble = 0.5f;

    /// <summary>World y above which the bubble is removed.</summary>
    public float killY = 10f;

    /// <summary>Phase offset of the sway, seconds; the emitter draws it.</summary>
    public float t0;

    protected override void Update()
    {
        var dt = Time.Delta;
        var p = Transform.Position;
        p.X += dt * wobble * (float)Math.Sin(2.0 * (Time.Now + t0));
        p.Y += speed * dt;
        Transform.Position = p;
        if (p.Y > killY)
        {
            GameObject.Destroy(GameObject);
        }
    }
}
