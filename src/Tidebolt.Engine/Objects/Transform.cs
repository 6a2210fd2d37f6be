using System.Numerics;

namespace Tidebolt.Engine.Objects;

/// <summary>Position, rotation and scale of a scene object, relative to an optional parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public void SetParent(Transform? parent)
    {
        if (parent == Parent)
        {
            return;
        }
        Parent?.RemoveChild(this);
        Parent = parent;
        parent?.children.Add(this);
    }

    /// <summary>By reference: a list's own search makes its equality comparer at its first use, which may come during play.</summary>
    private void RemoveChild(Transform child)
    {
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(children[i], child))
            {
                children.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Room for this many children from now on, so that parenting up to that many allocates nothing.</summary>
    public void MakeRoomForChildren(int count) => children.EnsureCapacity(count);

    /// <summary>World position. Parents are expected to carry uniform scale, which is all the game uses.</summary>
    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? LocalRotation : Quaternion.Normalize(Parent.Rotation * LocalRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    public Vector3 LossyScale => Parent is null ? LocalScale : Parent.LossyScale * LocalScale;

    /// <summary>Rotation about the viewing axis in degrees, counter-clockwise positive.</summary>
    public float RotationZDegrees
    {
        get
        {
            var q = Rotation;
            var angle = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            return angle * (180f / MathF.PI);
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        var unrotated = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Div(unrotated.X, scale.X), Div(unrotated.Y, scale.Y), Div(unrotated.Z, scale.Z));
    }

    public void Rotate(float zDegrees) =>
        LocalRotation = Quaternion.Normalize(LocalRotation * ZRotation(zDegrees));

    public static Quaternion ZRotation(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

    private static float Div(float a, float b) => MathF.Abs(b) > 1e-9f ? a / b : 0f;
}
