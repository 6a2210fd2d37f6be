using System.Numerics;
using Tidebolt.Engine.Objects;
using Tidebolt.Rules;

namespace Tidebolt.Scripts.Reef;

/// <summary>How a swimming fish is turned: nose up when it rises, down as it falls, eased towards the angle of its speed.</summary>
public static class SwimTilt
{
    /// <summary>The fish's turn after <paramref name="dt"/> seconds at vertical speed <paramref name="vy"/>.</summary>
    public static Quaternion Towards(Quaternion current, float vy, float dt, SwimTuning t)
    {
        var span = t.FlapImpulse + t.MaxFallSpeed;
        var share = span == 0f ? 0f : Math.Clamp((vy + t.MaxFallSpeed) / span, 0f, 1f);
        var target = Transform.ZRotation(t.TiltDownDeg + (t.TiltUpDeg - t.TiltDownDeg) * share);
        return Quaternion.Lerp(current, target, Math.Clamp(t.TiltLerp * dt, 0f, 1f));
    }
}
