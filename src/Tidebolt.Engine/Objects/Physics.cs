/*
 * Finds which colliders overlap and tells the components on both objects when a contact begins.
 * Each step gathers the active colliders, tests the pairs that qualify, and compares the
 * overlapping ones with the set kept from the step before; a pair missing from that set is a new
 * contact. Shapes are turned into world-space circles and boxes before testing, using only x, y
 * and the rotation about z. Handlers run after the pair search is over, so what they change cannot
 * disturb it.
 */
using System.Numerics;

namespace Tidebolt.Engine.Objects;

public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>A circle around the object's position; its radius grows with the larger of the x and y scales.</summary>
public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A box in the object's own units, following its position, rotation and scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }
}

/// <summary>Marks an object whose trigger overlaps are reported; the game moves kinematic bodies itself.</summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; }
    public float GravityScale { get; set; } = 1f;
    public bool Interpolate { get; set; }
}

/// <summary>
/// Trigger overlaps: a pair in which at least one side has a body, and at least one side has a component that hears
/// contacts, reports its begin once, and again only after it separated. Pairs nobody hears are not looked at.
/// </summary>
internal sealed class TriggerWorld
{
    /// <summary>Colliders, and pairs touching, there is room for from the start, so that play makes the sets no larger.</summary>
    private const int ROOM = 256;

    /// <summary>
    /// Refilled each step; an index here and in the hearing flags means the same collider, so both
    /// lists must be added to together.
    /// </summary>
    private readonly List<Collider> colliders = new(ROOM);

    /// <summary>Whether each of <see cref="colliders"/>' objects hears its contacts, found once a step.</summary>
    private readonly List<bool> hears = new(ROOM);
    /// <summary>
    /// Pairs overlapping in the last step, by key. It trades places with the set being filled, so
    /// both are reused and neither is copied.
    /// </summary>
    private HashSet<long> touching = new(ROOM);
    private HashSet<long> nextTouching = new(ROOM);
    private readonly List<(Collider A, Collider B)> began = new(ROOM);

    public void Step(List<Collider> all)
    {
        colliders.Clear();
        hears.Clear();
        var heard = false;
        foreach (var col in all)
        {
            // An inactive collider drops out of the pairs, so a contact that still overlaps when
            // it is active again counts as new.
            if (col.IsActive)
            {
                var hearing = HearsContacts(col.GameObject);
                colliders.Add(col);
                hears.Add(hearing);
                heard |= hearing;
            }
        }
        if (!heard)
        {
            // With no listener, past contacts are forgotten: a pair still overlapping when
            // listening resumes is reported as a beginning.
            touching.Clear();
            return;
        }
        nextTouching.Clear();
        began.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            var aBody = a.GameObject.GetComponent<Rigidbody>() is not null;
            for (var j = i + 1; j < colliders.Count; j++)
            {
                var b = colliders[j];
                // Cheap rejections come before the geometry. Keys are per collider, not per
                // object, so an object with two colliders can report two beginnings against the
                // same other.
                if (a.GameObject == b.GameObject || (!aBody && b.GameObject.GetComponent<Rigidbody>() is null)
                    || !(hears[i] || hears[j]))
                {
                    continue;
                }
                if (!Overlaps(a, b))
                {
                    continue;
                }
                var key = PairKey(a.Id, b.Id);
                nextTouching.Add(key);
                if (!touching.Contains(key))
                {
                    began.Add((a, b));
                }
            }
        }
        (touching, nextTouching) = (nextTouching, touching);
        foreach (var (a, b) in began)
        {
            Notify(a.GameObject, b);
            Notify(b.GameObject, a);
        }
    }

    /// <summary>
    /// The mixed cases pass the circle first, so argument order does not change the answer; any
    /// other collider type overlaps nothing.
    /// </summary>
    public static bool Overlaps(Collider a, Collider b) => (a, b) switch
    {
        (CircleCollider ca, CircleCollider cb) => CircleCircle(Circle(ca), Circle(cb)),
        (CircleCollider ca, BoxCollider bb) => CircleBox(Circle(ca), Box(bb)),
        (BoxCollider ba, CircleCollider cb) => CircleBox(Circle(cb), Box(ba)),
        (BoxCollider ba, BoxCollider bb) => BoxBox(Box(ba), Box(bb)),
        _ => false,
    };

    private static bool HearsContacts(GameObject o)
    {
        var list = o.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].HearsContacts)
            {
                return true;
            }
        }
        return false;
    }

    private static void Notify(GameObject target, Collider other)
    {
        var list = target.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            // Checked again before each component, since the previous handler may have destroyed
            // or deactivated either side. Walking by index lets a handler add components.
            if (!target.ActiveInHierarchy || other.IsDestroyed)
            {
                return;
            }
            if (!list[i].IsDestroyed)
            {
                list[i].RunTriggerEnter(other);
            }
        }
    }

    /// <summary>
    /// The smaller id takes the high half, so both orders give one key: ids 7 and 3 give 3 above, 7
    /// below.
    /// </summary>
    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private readonly record struct WorldCircle(Vector2 Centre, float Radius);

    private readonly record struct WorldBox(Vector2 Centre, Vector2 Half, Vector2 AxisX, Vector2 AxisY);

    private static WorldCircle Circle(CircleCollider c)
    {
        var t = c.Transform;
        var s = t.LossyScale;
        var p = t.Position;
        // Absolute values keep a mirrored object's radius positive: radius 0.5 at scale (2, -3)
        // gives 1.5.
        return new WorldCircle(new Vector2(p.X, p.Y), c.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)));
    }

    private static WorldBox Box(BoxCollider b)
    {
        var t = b.Transform;
        var s = t.LossyScale;
        var angle = t.RotationZDegrees * (MathF.PI / 180f);
        var axisX = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var axisY = new Vector2(-axisX.Y, axisX.X);
        // Scaled with its sign before being turned, so a negative scale mirrors the offset.
        var offset = b.Offset * new Vector2(s.X, s.Y);
        var p = t.Position;
        var centre = new Vector2(p.X, p.Y) + axisX * offset.X + axisY * offset.Y;
        // Must not be negative, or the clamp in the circle test would throw for a minimum above
        // its maximum.
        var half = new Vector2(MathF.Abs(b.Size.X * s.X), MathF.Abs(b.Size.Y * s.Y)) * 0.5f;
        return new WorldBox(centre, half, axisX, axisY);
    }

    private static bool CircleCircle(WorldCircle a, WorldCircle b)
    {
        var r = a.Radius + b.Radius;
        // Strictly less, so shapes that only touch do not overlap; squaring avoids a root.
        return Vector2.DistanceSquared(a.Centre, b.Centre) < r * r;
    }

    private static bool CircleBox(WorldCircle c, WorldBox b)
    {
        var d = c.Centre - b.Centre;
        // Clamping the centre in the box's own axes gives the box's nearest point. With half size
        // (1, 1) at the origin, a circle at (3, 0) has nearest point (1, 0), so radius 2 only
        // touches.
        var lx = Math.Clamp(Vector2.Dot(d, b.AxisX), -b.Half.X, b.Half.X);
        var ly = Math.Clamp(Vector2.Dot(d, b.AxisY), -b.Half.Y, b.Half.Y);
        var closest = b.Centre + b.AxisX * lx + b.AxisY * ly;
        return Vector2.DistanceSquared(closest, c.Centre) < c.Radius * c.Radius;
    }

    /// <summary>
    /// Two rectangles are apart exactly when their projections are apart on one of their four edge
    /// directions.
    /// </summary>
    private static bool BoxBox(WorldBox a, WorldBox b) =>
        !Separated(a, b, a.AxisX) && !Separated(a, b, a.AxisY) && !Separated(a, b, b.AxisX) && !Separated(a, b, b.AxisY);

    private static bool Separated(WorldBox a, WorldBox b, Vector2 axis)
    {
        var ra = a.Half.X * MathF.Abs(Vector2.Dot(a.AxisX, axis)) + a.Half.Y * MathF.Abs(Vector2.Dot(a.AxisY, axis));
        var rb = b.Half.X * MathF.Abs(Vector2.Dot(b.AxisX, axis)) + b.Half.Y * MathF.Abs(Vector2.Dot(b.AxisY, axis));
        // Two unit boxes side by side with centres 1 apart give 1 >= 0.5 + 0.5, hence separated.
        return MathF.Abs(Vector2.Dot(b.Centre - a.Centre, axis)) >= ra + rb;
    }
}
