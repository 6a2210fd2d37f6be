using System.Numerics;
using Tidebolt.Engine;

namespace Tidebolt;

/// <summary>
/// The player's fish: taps set its upward speed, it sinks under constant gravity, stays inside the water column,
/// tilts with its speed, and on death bounces, spins and fades from red while a white flash fades from the screen.
/// </summary>
public sealed class PipController : Component
{
    public const string FINISH_DEATH = "FinishDeath";

    private static readonly HostStatic<Texture?> s_whiteFlashTex = new(static () => null);

    /// <summary>The fish's sprite renderer, used for the death tint; set when the world is built.</summary>
    public SpriteRenderer? spriteRenderer;

    /// <summary>The fish's motion, shared with anything that has to predict it.</summary>
    public const float FLAP_IMPULSE = 6.5f;
    public const float GRAVITY = 30f;
    public const float MAX_FALL_SPEED = 16f;
    public const float TAP_COOLDOWN = 0.1f;

    private readonly float flapImpulse = FLAP_IMPULSE;
    private readonly float gravity = GRAVITY;
    private readonly float maxFallSpeed = MAX_FALL_SPEED;
    private readonly float tiltUpDeg = 25f;
    private readonly float tiltDownDeg = -70f;
    private readonly float tiltLerp = 9f;
    private readonly float fixedX = -2f;
    private readonly float tapCooldownSec = TAP_COOLDOWN;
    private readonly float deathBounceImpulse = 4.5f;
    private readonly float deathSpinDegPerSec = 720f;
    private readonly float deathAnimationDuration = 0.75f;
    private readonly float deathFlashDuration = 0.22f;

    public const float START_TAP_LOCK = 0.3f;
    public const float TOP_MARGIN = 0.4f;
    public const float FLOOR_MARGIN = 0.2f;
    private const float START_GRACE = 0.5f;
    private const float DEATH_FLASH_START = 0.85f;
    private const float DEATH_TINT_FROM = 0.35f;

    /// <summary>
    /// Slack on the tap gates: the float game clock can land a hair short of a due time that is a whole number of
    /// frames away, which would drop a tap made exactly one cooldown after the last.
    /// </summary>
    private const float CLOCK_SLACK = 1e-4f;

    private Vector3 velocity;
    private bool isAlive;
    private float screenTop;
    private float screenBottom;
    private Camera? cam;
    private bool hadFirstTap;
    private float startGraceUntil;
    private float nextTapAllowedAt;
    private bool isDying;
    private float deathStartTime;
    private float deathFlashAlpha;
    private Action? finishDeath;

    public event Action? OnFlap;
    public event Action? OnDeath;

    public bool IsAlive => isAlive;
    public float VelocityY => velocity.Y;
    public bool IsInStartGrace => Time.Now < startGraceUntil;

    /// <summary>Game time until which obstacle contacts are ignored.</summary>
    public float StartGraceUntil => startGraceUntil;

    public bool IsDying => isDying;
    public bool HadFirstTap => hadFirstTap;
    public float DeathFlashAlpha => deathFlashAlpha;

    /// <summary>Prepares the fish for a new run; the run reset has already placed and re-skinned it.</summary>
    public void Initialize()
    {
        isAlive = true;
        hadFirstTap = false;
        velocity = Vector3.Zero;
        nextTapAllowedAt = Time.Now + START_TAP_LOCK;
        isDying = false;
        deathFlashAlpha = 0f;
        startGraceUntil = Time.Now + START_GRACE;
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
        Transform.Position = new Vector3(fixedX, p.Y, p.Z);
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
        velocity = new Vector3(0f, deathBounceImpulse, 0f);
        deathFlashAlpha = DEATH_FLASH_START;
        OnDeath?.Invoke();
        SoundManager.Instance?.PlayDeath();
        GameManager.Instance?.StartFalling();
        finishDeath ??= FinishDeath;
        ScheduleCall(FINISH_DEATH, deathAnimationDuration, finishDeath);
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
        HandleInput();
        ApplyPhysics();
        ApplyBounds();
        ApplyTilt();
    }

    protected override void OnGui()
    {
        if (deathFlashAlpha <= 0f)
        {
            return;
        }
        var tex = s_whiteFlashTex.Value;
        if (tex is null)
        {
            tex = Texture.Create("PipWhiteFlash", 1, 1, Color.White);
            s_whiteFlashTex.Value = tex;
        }
        var previous = Gui.Color;
        Gui.Color = new Color(1f, 1f, 1f, deathFlashAlpha);
        Gui.DrawTexture(new Rect(0f, 0f, Screen.Width, Screen.Height), tex);
        Gui.Color = previous;
    }

    private void HandleInput()
    {
        if (Time.Now < nextTapAllowedAt - CLOCK_SLACK)
        {
            return;
        }
        var pressed = Input.PrimaryPressed;
        var touches = Input.TouchCount;
        if (!pressed && touches == 0)
        {
            return;
        }
        var tapped = pressed || (touches > 0 && Input.GetTouch(0).Phase == TouchPhase.Began);
        if (!tapped || GameManager.Instance is not { CurrentState: GameManager.GameState.Playing })
        {
            return;
        }
        hadFirstTap = true;
        velocity.Y = flapImpulse;
        nextTapAllowedAt = Time.Now + tapCooldownSec;
        OnFlap?.Invoke();
        SoundManager.Instance?.PlayJump();
    }

    private void ApplyPhysics()
    {
        if (!hadFirstTap)
        {
            return;
        }
        velocity.Y = Sink(velocity.Y, Time.Delta);
        Transform.Position += velocity * Time.Delta;
    }

    private void ApplyBounds()
    {
        var p = Transform.Position;
        var y = p.Y;
        if (y > screenTop - TOP_MARGIN)
        {
            y = screenTop - TOP_MARGIN;
            velocity.Y = 0f;
        }
        if (y < screenBottom + FLOOR_MARGIN)
        {
            Transform.Position = new Vector3(fixedX, screenBottom + FLOOR_MARGIN, p.Z);
            Die();
            return;
        }
        Transform.Position = new Vector3(fixedX, y, p.Z);
    }

    private void ApplyTilt()
    {
        var span = flapImpulse + maxFallSpeed;
        var t = span == 0f ? 0f : Math.Clamp((velocity.Y + maxFallSpeed) / span, 0f, 1f);
        var target = Transform.ZRotation(tiltDownDeg + (tiltUpDeg - tiltDownDeg) * t);
        Transform.Rotation = Quaternion.Lerp(Transform.Rotation, target, Math.Clamp(tiltLerp * Time.Delta, 0f, 1f));
    }

    private void UpdateDeath()
    {
        var dt = Time.Delta;
        if (deathFlashAlpha > 0f)
        {
            deathFlashAlpha = MathF.Max(0f, deathFlashAlpha - dt / MathF.Max(deathFlashDuration, 0.01f));
        }
        velocity.Y = Sink(velocity.Y, dt);
        var p = Transform.Position;
        var y = p.Y + velocity.Y * dt;
        if (y < screenBottom + FLOOR_MARGIN)
        {
            y = screenBottom + FLOOR_MARGIN;
            velocity.Y = 0f;
        }
        Transform.Position = new Vector3(fixedX, y, p.Z);
        Transform.Rotate(-deathSpinDegPerSec * dt);
        if (spriteRenderer is not null)
        {
            var progress = Math.Clamp((Time.Now - deathStartTime) / MathF.Max(deathAnimationDuration, 0.01f), 0f, 1f);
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

    /// <summary>Gravity over one step, never below the fall cap.</summary>
    private float Sink(float vy, float dt) => MathF.Max(vy - gravity * dt, -maxFallSpeed);
}
