using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Objects;
using Tidebolt.Rules;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Reef;

/// <summary>
/// A see-through fish that swims a recorded dive of the same day beside the player's: its flaps from the replay,
/// stepped with the run step for step through the fish's own swim model. It is only a picture: it has no collider,
/// takes no input, draws no random number and makes no sound, so the run goes exactly as it would without it. Its
/// run ends where the recording's fish died; it then fades away.
/// </summary>
public sealed class GhostFish : Component
{
    /// <summary>How much of the ghost shows, and the pale blue it is tinted with.</summary>
    public const float ALPHA = 0.45f;
    public static readonly Color Tint = new(0.75f, 0.9f, 1f, ALPHA);

    private readonly SwimTuning tuning = SwimTuning.Default;

    private SpriteRenderer? spriteRenderer;
    private int nextPress;
    private long step;
    private long deathStep;
    private RunModel? player;
    private SwimState state;

    /// <summary>The run it swims, or null when there is none this run.</summary>
    public RunReplay? Run { get; private set; }

    /// <summary>The ghost's own step, counted from its run's start.</summary>
    public long Step => step;

    public float Y => state.Y;

    /// <summary>Whether the recorded fish is still alive at this step.</summary>
    public bool Alive => Run is not null && step < deathStep;

    /// <summary>Makes the ghost's picture: the recorded run's fish, drawn just behind the player's.</summary>
    public void Build()
    {
        spriteRenderer = GameObject.AddComponent<SpriteRenderer>();
        spriteRenderer.SortingOrder = ReefLayout.PIP_ORDER - 1;
        spriteRenderer.FlipX = true;
        spriteRenderer.Color = Tint;
        GameObject.SetActive(false);
    }

    /// <summary>
    /// The run reset: the ghost starts with the player's <paramref name="playerRun"/>, from the fish's start,
    /// swimming <paramref name="run"/>; without a run it stays away.
    /// </summary>
    public void Begin(RunReplay? run, RunModel playerRun)
    {
        Run = run;
        nextPress = 0;
        step = 0;
        player = playerRun;
        if (run is null)
        {
            GameObject.SetActive(false);
            return;
        }
        // The recording ends at its game over, the death's length after the fish died.
        deathStep = run.EndStep - (long)Math.Round(tuning.DeathAnimationDuration / RunClock.STEP);
        // As the fish starts: hovering at its start, its first taps held back by the start lock.
        state = new SwimState(ReefGameplayBootstrap.PipStart.Y, 0f, false, tuning.StartTapLock);
        Transform.Position = ReefGameplayBootstrap.PipStart;
        Transform.Rotation = Quaternion.Identity;
        if (spriteRenderer is not null)
        {
            spriteRenderer.Sprite = FishSprite(run.Character);
            spriteRenderer.Color = Tint;
            var s = ReefGameplayBootstrap.PIP_HEIGHT / spriteRenderer.Sprite.Size.Y;
            Transform.LocalScale = new Vector3(s, s, 1f);
        }
        GameObject.SetActive(true);
    }

    /// <summary>
    /// Keeps step with the run: up to the run's step, in the steps the run's world moved in (so a pause or the
    /// player's death holds it where it is).
    /// </summary>
    protected override void Update()
    {
        if (Run is null || player is not { WorldMovedThisStep: true })
        {
            return;
        }
        var target = player.LastStep;
        while (step < target)
        {
            Advance();
        }
        var p = Transform.Position;
        Transform.Position = new Vector3(ReefLayout.PIP_X, state.Y, p.Z);
    }

    private void Advance()
    {
        step++;
        var dt = RunClock.DT;
        if (step >= deathStep)
        {
            // Its run is over: it sinks and fades over the length of a death, then is gone.
            state = state with { VelocityY = SwimModel.Sink(state.VelocityY, dt, tuning) };
            state = state with { Y = MathF.Max(player!.View.Bottom + tuning.FloorMargin, state.Y + state.VelocityY * dt) };
            var fade = 1f - Math.Clamp((step - deathStep) * dt / tuning.DeathAnimationDuration, 0f, 1f);
            if (spriteRenderer is not null)
            {
                spriteRenderer.Color = Tint with { A = ALPHA * fade };
            }
            if (fade <= 0f)
            {
                Run = null;
                GameObject.SetActive(false);
            }
            return;
        }
        var flaps = Run!.Flaps;
        var pressed = false;
        while (nextPress < flaps.Count && flaps[nextPress] <= step)
        {
            pressed |= flaps[nextPress] == step;
            nextPress++;
        }
        state = SwimModel.Step(state, pressed, RunClock.TimeOf(step), dt, player!.View.Top, player.View.Bottom, tuning).State;
        Transform.Rotation = SwimTilt.Towards(Transform.Rotation, state.VelocityY, dt, tuning);
    }

    /// <summary>The recorded run's fish, or the default fish when the catalogue has no such fish or its picture is missing.</summary>
    private static Sprite FishSprite(string? character)
    {
        var path = ShopCatalog.Find(ShopCategory.Character, character)?.SpritePath ?? ReefGameplayBootstrap.DEFAULT_CHARACTER_PATH;
        return ReefGameplayBootstrap.LoadSprite(path)
            ?? ReefGameplayBootstrap.LoadSprite(ReefGameplayBootstrap.DEFAULT_CHARACTER_PATH)
            ?? FallbackArt.Square(FallbackArt.PIP, FallbackArt.PipColor);
    }
}
