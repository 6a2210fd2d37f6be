using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;
using Tidebolt.Rules;
using Tidebolt.Scripts.Screens;

namespace Tidebolt.Scripts.Reef;

/// <summary>
/// The player's fish. It takes the player's presses to the run, one step of the run a game step, and shows what the
/// run made of them: taps set its upward speed, it sinks under constant gravity, stays inside the water column, tilts
/// with its speed, and on death bounces, spins and fades from red while a white flash fades from the screen.
/// </summary>
public sealed class PipController : Component
{
    public const string FINISH_DEATH = "FinishDeath";

    /// <summary>The fish's sprite renderer, used for the death tint; set when the world is built.</summary>
    public SpriteRenderer? spriteRenderer;

    private const float DEATH_FLASH_START = 0.85f;
    private const float DEATH_TINT_FROM = 0.35f;

    private readonly SwimTuning tuning = SwimTuning.Default;

    private RunModel? run;
    private bool isDying;
    private double deathStartTime;
    private float deathFlashAlpha;
    private Action? finishDeath;

    /// <summary>Whether <see cref="OnFlap"/> is being told of a flap: its listeners see the speed the flap set.</summary>
    private bool flapping;

    public event Action? OnFlap;
    public event Action? OnDeath;

    public bool IsAlive => run is { Alive: true };
    public float VelocityY => flapping ? tuning.FlapImpulse : run?.Fish.VelocityY ?? 0f;
    public bool IsInStartGrace => !Time.Reached(StartGraceUntil);

    /// <summary>Game time until which obstacle contacts are ignored.</summary>
    public double StartGraceUntil => run?.GraceUntil ?? 0;

    public bool IsDying => isDying;
    public bool HadFirstTap => run is { Fish.HadFirstTap: true };

    /// <summary>Game time from which a tap flaps again: the start lock, then the cooldown after each flap.</summary>
    public double NextTapAllowedAt => run?.Fish.NextTapAllowedAt ?? 0;
    public float DeathFlashAlpha => deathFlashAlpha;

    /// <summary>The run this fish swims; set when the world is built.</summary>
    internal RunModel? Run
    {
        get => run;
        set => run = value;
    }

    /// <summary>
    /// The presses of a recorded run being played again, by the run's step, in place of the player's; null while the
    /// player plays.
    /// </summary>
    internal RunReplay? Replayed { get; set; }

    /// <summary>How far the fish rocks either way while it idles on the menu, in degrees, and how fast, in radians a second.</summary>
    private const float IDLE_ROCK = 6f;
    private const float IDLE_PACE = 1.8f;

    /// <summary>Puts away what is left of a death: the fish idles, in its own colours, until the next run.</summary>
    public void Idle()
    {
        isDying = false;
        deathFlashAlpha = 0f;
        CancelCall(FINISH_DEATH);
        if (spriteRenderer is not null)
        {
            spriteRenderer.Color = Color.White;
        }
    }

    /// <summary>Prepares the fish for a new run; the run reset has already begun the run, placed and re-skinned the fish.</summary>
    public void Initialize()
    {
        isDying = false;
        deathFlashAlpha = 0f;
        CancelCall(FINISH_DEATH);
        if (spriteRenderer is not null)
        {
            spriteRenderer.Color = Color.White;
        }
        Transform.Rotation = Quaternion.Identity;
        var p = Transform.Position;
        Transform.Position = new Vector3(ReefLayout.PIP_X, run?.Fish.Y ?? p.Y, p.Z);
    }

    /// <summary>
    /// Starts the death sequence, once: of a fish the run has just killed (a column's touch), or of one still alive,
    /// which the run then kills; a fish whose death has begun, or with no run, ignores it.
    /// </summary>
    public void Die()
    {
        if (isDying || run is null || !(run.Alive || (run.Dying && run.DeathStep == run.LastStep)))
        {
            return;
        }
        run.Kill();
        StartDeath();
    }

    protected override void Update()
    {
        if (run is null)
        {
            return;
        }
        // The run's step is the game's: the steps since the game step the run began in.
        var step = Time.GameStep - run.Origin;
        if (isDying)
        {
            run.Step(false, step);
            ShowDeath();
            return;
        }
        if (run.Dying)
        {
            // Killed by a piece that is not shown (its picture could not be made): the death goes on all the same.
            StartDeath();
            return;
        }
        if (GameManager.Instance is { CurrentState: GameManager.GameState.Menu or GameManager.GameState.Shop })
        {
            // On the menu it swims on the spot, rocking gently: its place, which the summary and the run read, stays.
            var rock = IDLE_ROCK * MathF.Sin(IDLE_PACE * (float)Time.UnscaledNow);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rock * MathF.PI / 180f);
            return;
        }
        if (!run.Alive || GameManager.Instance is not { CurrentState: GameManager.GameState.Playing })
        {
            return;
        }
        run.Step(Replayed is { } replayed ? replayed.FlapsAt(step) : Input.PrimaryPressed, step);
        if (run.Flapped)
        {
            flapping = true;
            OnFlap?.Invoke();
            flapping = false;
            SoundManager.Instance?.PlayJump();
        }
        var p = Transform.Position;
        Transform.Position = new Vector3(ReefLayout.PIP_X, run.Fish.Y, p.Z);
        // The fish turns with the speed its swim gave it, before a column it touched in this step sent it bouncing.
        Transform.Rotation = SwimTilt.Towards(Transform.Rotation, run.SwimVelocityY, Time.Delta, tuning);
        // A column's touch is the piece's to tell; the floor is the fish's own.
        if (run.DiedThisStep && run.Cause == DeathCause.Floor)
        {
            StartDeath();
        }
    }

    protected override void OnGui()
    {
        if (deathFlashAlpha <= 0f)
        {
            return;
        }
        UiDraw.DrawRect(0f, 0f, Screen.Width, Screen.Height, new Color(1f, 1f, 1f, deathFlashAlpha));
    }

    /// <summary>What a death sets going, whoever brought it about: the flash, the sounds, the fall and its end.</summary>
    private void StartDeath()
    {
        isDying = true;
        deathStartTime = Time.Now;
        deathFlashAlpha = DEATH_FLASH_START;
        OnDeath?.Invoke();
        SoundManager.Instance?.PlayDeath();
        GameManager.Instance?.StartFalling();
        finishDeath ??= FinishDeath;
        ScheduleCall(FINISH_DEATH, tuning.DeathAnimationDuration, finishDeath);
    }

    /// <summary>The fall the run moved the fish through, with the spin, the fading red and the fading flash.</summary>
    private void ShowDeath()
    {
        var dt = Time.Delta;
        if (deathFlashAlpha > 0f)
        {
            deathFlashAlpha = MathF.Max(0f, deathFlashAlpha - dt / MathF.Max(tuning.DeathFlashDuration, 0.01f));
        }
        var p = Transform.Position;
        Transform.Position = new Vector3(ReefLayout.PIP_X, run!.Fish.Y, p.Z);
        Transform.Rotate(-tuning.DeathSpinDegPerSec * dt);
        if (spriteRenderer is not null)
        {
            var progress = Math.Clamp((float)(Time.Now - deathStartTime) / MathF.Max(tuning.DeathAnimationDuration, 0.01f), 0f, 1f);
            var gb = DEATH_TINT_FROM + (1f - DEATH_TINT_FROM) * progress;
            spriteRenderer.Color = new Color(1f, gb, gb, 1f);
        }
    }

    private void FinishDeath()
    {
        isDying = false;
        if (spriteRenderer is not null)
        {
            spriteRenderer.Color = Color.White;
        }
        GameManager.Instance?.EndGame();
    }
}
