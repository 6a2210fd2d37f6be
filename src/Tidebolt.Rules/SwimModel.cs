namespace Tidebolt.Rules;

/// <summary>How the fish swims and dies; fixed where the fish is built.</summary>
public sealed record SwimTuning
{
    public static SwimTuning Default { get; } = new();

    /// <summary>Upward speed every flap sets, units per second.</summary>
    public float FlapImpulse { get; init; } = 6.5f;
    public float Gravity { get; init; } = 30f;
    public float MaxFallSpeed { get; init; } = 16f;

    /// <summary>Least time between two flaps.</summary>
    public float TapCooldown { get; init; } = 0.1f;

    /// <summary>Taps are ignored this long after a run starts, so the tap that started it never flaps.</summary>
    public float StartTapLock { get; init; } = 0.3f;

    /// <summary>Column contacts are ignored this long after a run starts.</summary>
    public float StartGrace { get; init; } = 0.5f;

    /// <summary>The fish stays this far below the view's top edge.</summary>
    public float TopMargin { get; init; } = 0.4f;

    /// <summary>The fish dies this close above the view's bottom edge.</summary>
    public float FloorMargin { get; init; } = 0.2f;

    public float TiltUpDeg { get; init; } = 25f;
    public float TiltDownDeg { get; init; } = -70f;
    public float TiltLerp { get; init; } = 9f;
    public float DeathBounceImpulse { get; init; } = 4.5f;
    public float DeathSpinDegPerSec { get; init; } = 720f;
    public float DeathAnimationDuration { get; init; } = 0.75f;
    public float DeathFlashDuration { get; init; } = 0.22f;
}

/// <summary>The part of the fish that the swim step moves: height, vertical speed, whether it has flapped yet, and when it may flap next.</summary>
public readonly record struct SwimState(float Y, float VelocityY, bool HadFirstTap, double NextTapAllowedAt);

/// <summary>What one swim step did besides moving the fish.</summary>
public readonly record struct SwimStep(SwimState State, bool Flapped, bool HitFloor);

/// <summary>
/// The fish's motion as one pure step: a tap that the gate lets through sets the upward speed; once the fish has
/// flapped, gravity pulls it down to the fall cap; the view's top edge stops it and its floor kills it. The run and
/// anything that has to predict the fish (the autopilot, a ghost) step with this same code.
/// </summary>
public static class SwimModel
{
    /// <summary>Whether a tap at <paramref name="now"/> may flap: the gate's time is reached (see <see cref="RunClock.EPSILON"/>).</summary>
    public static bool TapAllowed(in SwimState s, double now) => RunClock.Reached(now, s.NextTapAllowedAt);

    /// <summary>A tap at <paramref name="now"/>: if the gate lets it through, the upward speed is set (not added to) and the gate closes for the cooldown.</summary>
    public static SwimState Flap(in SwimState s, double now, SwimTuning t, out bool flapped)
    {
        flapped = TapAllowed(s, now);
        return flapped ? new SwimState(s.Y, t.FlapImpulse, true, now + t.TapCooldown) : s;
    }

    /// <summary>
    /// Motion over <paramref name="dt"/> seconds: gravity once the fish has flapped, the stop below the view's
    /// <paramref name="top"/> edge, and the floor line above its <paramref name="bottom"/> edge, where a sinking
    /// fish is put and <paramref name="hitFloor"/> is set.
    /// </summary>
    public static SwimState Move(in SwimState s, float dt, float top, float bottom, SwimTuning t, out bool hitFloor)
    {
        var y = s.Y;
        var v = s.VelocityY;
        if (s.HadFirstTap)
        {
            v = Sink(v, dt, t);
            y += v * dt;
        }
        if (y > top - t.TopMargin)
        {
            y = top - t.TopMargin;
            v = 0f;
        }
        var floor = bottom + t.FloorMargin;
        hitFloor = y < floor;
        return new SwimState(hitFloor ? floor : y, v, s.HadFirstTap, s.NextTapAllowedAt);
    }

    /// <summary>One whole step: the tap, if any, then the motion.</summary>
    public static SwimStep Step(in SwimState s, bool tap, double now, float dt, float top, float bottom, SwimTuning t)
    {
        var flapped = false;
        var state = tap ? Flap(s, now, t, out flapped) : s;
        state = Move(state, dt, top, bottom, t, out var hitFloor);
        return new SwimStep(state, flapped, hitFloor);
    }

    /// <summary>Gravity over one step, never below the fall cap.</summary>
    public static float Sink(float vy, float dt, SwimTuning t) => MathF.Max(vy - t.Gravity * dt, -t.MaxFallSpeed);
}
