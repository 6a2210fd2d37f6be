using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;
using Tidebolt.Scripts.Replays;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Reef;

/// <summary>
/// A see-through fish that swims a recorded dive of the same day beside the player's: its presses from the replay,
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

    /// <summary>The steps of the recorded run at which it pressed, in order.</summary>
    private readonly List<long> presses = [];
    private SpriteRenderer? spriteRenderer;
    private int nextPress;
    private long step;
    private long deathStep;
    private double startedAt;
    private float top;
    private float bottom;
    private SwimState state;

    /// <summary>The run it swims, or null when there is none this run.</summary>
    public Replay? Run { get; private set; }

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
    /// The run reset: the ghost starts with the run, from the fish's start, swimming <paramref name="run"/>; without
    /// a run it stays away.
    /// </summary>
    public void Begin(Replay? run)
    {
        Run = run;
        presses.Clear();
        nextPress = 0;
        step = 0;
        if (run is null)
        {
            GameObject.SetActive(false);
            return;
        }
        foreach (var e in run.Events)
        {
            if (e.Kind == ScriptEventKind.Down || (e.Kind == ScriptEventKind.Key && InputQueue.IsTapKey(e.Key)))
            {
                presses.Add(Replay.StepOf(e.Time));
            }
        }
        // The recording ends at its game over, the death's length after the fish died.
        deathStep = run.EndStep - (long)Math.Round(tuning.DeathAnimationDuration / Clock.STEP);
        startedAt = Time.Now;
        // As the fish starts: hovering at its start, its first taps held back by the start lock.
        state = new SwimState(ReefGameplayBootstrap.PipStart.Y, 0f, false, tuning.StartTapLock);
        if (Camera.Main is { } cam)
        {
            var camY = cam.Transform.Position.Y;
            top = camY + cam.OrthographicSize;
            bottom = camY - cam.OrthographicSize;
        }
        Transform.Position = ReefGameplayBootstrap.PipStart;
        Transform.Rotation = Quaternion.Identity;
        if (spriteRenderer is not null)
        {
            spriteRenderer.Sprite = FishSprite(run.Header.Character);
            spriteRenderer.Color = Tint;
            var s = ReefGameplayBootstrap.PIP_HEIGHT / spriteRenderer.Sprite.Size.Y;
            Transform.LocalScale = new Vector3(s, s, 1f);
        }
        GameObject.SetActive(true);
    }

    /// <summary>
    /// Keeps step with the run: as many of its own steps as the run has taken since it began, only while the run's
    /// world moves (so a pause or the player's death holds it where it is).
    /// </summary>
    protected override void Update()
    {
        if (Run is null || GameManager.Instance is not { CurrentState: GameManager.GameState.Playing })
        {
            return;
        }
        var target = Replay.StepOf(Time.Now - startedAt);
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
        var dt = (float)Clock.STEP;
        if (step >= deathStep)
        {
            // Its run is over: it sinks and fades over the length of a death, then is gone.
            state = state with { VelocityY = SwimModel.Sink(state.VelocityY, dt, tuning) };
            state = state with { Y = MathF.Max(bottom + tuning.FloorMargin, state.Y + state.VelocityY * dt) };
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
        var pressed = false;
        while (nextPress < presses.Count && presses[nextPress] <= step)
        {
            pressed |= presses[nextPress] == step;
            nextPress++;
        }
        state = SwimModel.Step(state, pressed, step * Clock.STEP, dt, top, bottom, tuning).State;
        Transform.Rotation = SwimModel.Tilt(Transform.Rotation, state.VelocityY, dt, tuning);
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
