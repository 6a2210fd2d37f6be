using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;
using Tidebolt.Scripts.Screens;

namespace Tidebolt.Scripts.Reef;

/// <summary>
/// The player's fish: taps set its upward speed, it sinks under constant gravity, stays inside the water column,
/// tilts with its speed, and on death bounces, spins and fades from red while a white flash fades from the screen.
/// </summary>
public sealed class PipController : Component
{
    public const string FINISH_DEATH = "FinishDeath";

    /// <summary>The fish's sprite renderer, used for the death tint; set when the world is built.</summary>
    public SpriteRenderer? spriteRenderer;

    private const float DEATH_FLASH_START = 0.85f;
    private const float DEATH_TINT_FROM = 0.35f;

    private readonly SwimTuning tuning = SwimTuning.Default;

    private Vector3 velocity;
    private bool isAlive;
    private float screenTop;
    private float screenBottom;
    private Camera? cam;
    private bool hadFirstTap;
    private double startGraceUntil;
    private double nextTapAllowedAt;
    private bool isDying;
    private double deathStartTime;
    private float deathFlashAlpha;
    private Action? finishDeath;

    public event Action? OnFlap;
    public event Action? OnDeath;

    public bool IsAlive => isAlive;
    public float VelocityY => velocity.Y;
    public bool IsInStartGrace => !Time.Reached(startGraceUntil);

    /// <summary>Game time until which obstacle contacts are ignored.</summary>
    public double StartGraceUntil => startGraceUntil;

    public bool IsDying => isDying;
    public bool HadFirstTap => hadFirstTap;

    /// <summary>Game time from which a tap flaps again: the start lock, then the cooldown after each flap.</summary>
    public double NextTapAllowedAt => nextTapAllowedAt;
    public float DeathFlashAlpha => deathFlashAlpha;

    /// <summary>Prepares the fish for a new run; the run reset has already placed and re-skinned it.</summary>
    public void Initialize()
    {
        isAlive = true;
        hadFirstTap = false;
        velocity = Vector3.Zero;
        nextTapAllowedAt = Time.Now + tuning.StartTapLock;
        isDying = false;
        deathFlashAlpha = 0f;
        startGraceUntil = Time.Now + tuning.StartGrace;
        CancelCall(FINISH_DEATH);
        if (spriteRenderer is not null)
        {
            spriteRenderer.Color = Color.White;
        }
        Transform.Rotation = Quaternion.Identity;
        cam = Camera.Main;
        if (cam is not null)
        {
            var camY = cam.Transform.Position.Y;
            screenBottom = camY - cam.OrthographicSize;
            screenTop = camY + cam.OrthographicSize;
        }
        var p = Transform.Position;
        Transform.Position = new Vector3(ReefLayout.PIP_X, p.Y, p.Z);
    }

    /// <summary>Starts the death sequence; a fish that is not alive ignores it.</summary>
    public void Die()
    {
        if (!isAlive)
        {
            return;
        }
        isAlive = false;
        isDying = true;
        deathStartTime = Time.Now;
        velocity = new Vector3(0f, tuning.DeathBounceImpulse, 0f);
        deathFlashAlpha = DEATH_FLASH_START;
        OnDeath?.Invoke();
        SoundManager.Instance?.PlayDeath();
        GameManager.Instance?.StartFalling();
        finishDeath ??= FinishDeath;
        ScheduleCall(FINISH_DEATH, tuning.DeathAnimationDuration, finishDeath);
    }

    protected override void Update()
    {
        if (isDying)
        {
            UpdateDeath();
            return;
        }
        if (!isAlive || GameManager.Instance is not { CurrentState: GameManager.GameState.Playing })
        {
            return;
        }
        Swim();
        ApplyTilt();
    }

    protected override void OnGui()
    {
        if (deathFlashAlpha <= 0f)
        {
            return;
        }
        UiDraw.DrawRect(0f, 0f, Screen.Width, Screen.Height, new Color(1f, 1f, 1f, deathFlashAlpha));
    }

    /// <summary>Input, motion and bounds through the swim model; a flap is announced before the fish moves.</summary>
    private void Swim()
    {
        var p = Transform.Position;
        var state = new SwimState(p.Y, velocity.Y, hadFirstTap, nextTapAllowedAt);
        if (Input.PrimaryPressed)
        {
            state = SwimModel.Flap(state, Time.Now, tuning, out var flapped);
            if (flapped)
            {
                Adopt(state, p);
                OnFlap?.Invoke();
                SoundManager.Instance?.PlayJump();
            }
        }
        state = SwimModel.Move(state, Time.Delta, screenTop, screenBottom, tuning, out var hitFloor);
        Adopt(state, p);
        if (hitFloor)
        {
            Die();
        }
    }

    private void Adopt(in SwimState s, Vector3 p)
    {
        hadFirstTap = s.HadFirstTap;
        nextTapAllowedAt = s.NextTapAllowedAt;
        velocity.Y = s.VelocityY;
        Transform.Position = new Vector3(ReefLayout.PIP_X, s.Y, p.Z);
    }

    private void ApplyTilt() => Transform.Rotation = SwimModel.Tilt(Transform.Rotation, velocity.Y, Time.Delta, tuning);

    private void UpdateDeath()
    {
        var dt = Time.Delta;
        if (deathFlashAlpha > 0f)
        {
            deathFlashAlpha = MathF.Max(0f, deathFlashAlpha - dt / MathF.Max(tuning.DeathFlashDuration, 0.01f));
        }
        velocity.Y = SwimModel.Sink(velocity.Y, dt, tuning);
        var p = Transform.Position;
        var y = p.Y + velocity.Y * dt;
        if (y < screenBottom + tuning.FloorMargin)
        {
            y = screenBottom + tuning.FloorMargin;
            velocity.Y = 0f;
        }
        Transform.Position = new Vector3(ReefLayout.PIP_X, y, p.Z);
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
