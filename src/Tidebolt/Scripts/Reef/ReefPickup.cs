using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Objects;
using Tidebolt.Rules;

namespace Tidebolt.Scripts.Reef;

/// <summary>
/// A pickup riding in a column's gap, as the run has it: it drifts with the column while the run is played and
/// leaves when it is more than its margin past the view's left or bottom edge; when the run says the fish touched
/// it, it pays out, fades to <see cref="CollectedTint"/> and goes.
/// </summary>
public abstract class ReefPickup : Component
{
    public const float COLLECTED_FADE_SECONDS = 0.05f;
    public static readonly Color CollectedTint = new(1f, 1f, 1f, 0.4f);

    /// <summary>World units per second downward; the spawner sets 0.</summary>
    public float fallSpeed;

    /// <summary>World units per second leftward; the spawner sets the column's speed.</summary>
    public float horizontalSpeed;

    private RunModel? run;
    private int pickupId;
    private long shownStep;
    private bool collected;

    /// <summary>Degrees per second the pickup turns counter-clockwise while it moves.</summary>
    protected virtual float SpinDegPerSec => 0f;

    /// <summary>Shows the run's pickup numbered <paramref name="id"/> from now on.</summary>
    internal void Follow(RunModel model, int id)
    {
        run = model;
        pickupId = id;
        shownStep = model.LastStep;
    }

    /// <summary>Where the run moved the pickup, and its collection in this step; gone once the run has let it go.</summary>
    protected override void Update()
    {
        if (run is null || run.LastStep == shownStep)
        {
            return;
        }
        shownStep = run.LastStep;
        var i = run.IndexOfPickup(pickupId);
        if (i < 0)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        ref readonly var p = ref run.PickupsInPlay[i];
        var at = Transform.Position;
        if (run.WorldMovedThisStep)
        {
            var spin = SpinDegPerSec;
            if (spin != 0f)
            {
                Transform.Rotate(spin * RunClock.DT);
            }
        }
        Transform.Position = new(p.X, p.Y, at.Z);
        // A pickup pays once, and only in the step it was touched in.
        if (!collected && p.CollectedAt == shownStep)
        {
            collected = true;
            Collect(p.Paid);
            ReefGameplayBootstrap.Current?.TellPaid(Transform.Position, p.Paid);
            if (GetComponent<SpriteRenderer>() is { } sr)
            {
                sr.Color = CollectedTint;
            }
            GameObject.Destroy(GameObject, COLLECTED_FADE_SECONDS);
        }
    }

    /// <summary>Pays out the <paramref name="value"/> the run counted, and plays the pickup's sound.</summary>
    protected abstract void Collect(int value);
}
