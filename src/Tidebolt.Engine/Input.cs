using System.Numerics;

namespace Tidebolt.Engine;

public enum PointerEventType
{
    Down,
    Drag,
    Up,
}

/// <summary>Keys that act as the primary pointer: a press and release at the view's top-left corner.</summary>
public enum Key
{
    Space,
    Enter,
    W,
    Up,
}

/// <summary>A pointer event in game-view pixels, origin at the top-left corner.</summary>
public readonly record struct PointerEvent(PointerEventType Type, Vector2 Position);

/// <summary>Events waiting for the next frame, filled by the platform and by scripted input.</summary>
public sealed class InputQueue
{
    private readonly List<PointerEvent> pointer = [];

    public void EnqueuePointer(PointerEventType type, Vector2 position) => pointer.Add(new PointerEvent(type, position));

    /// <summary>Every supported key acts the same: it starts a run, flaps and dismisses the result screen.</summary>
    public void EnqueueKey(Key key)
    {
        if (!Enum.IsDefined(key))
        {
            return;
        }
        pointer.Add(new PointerEvent(PointerEventType.Down, Vector2.Zero));
        pointer.Add(new PointerEvent(PointerEventType.Up, Vector2.Zero));
    }

    internal void DrainInto(List<PointerEvent> events)
    {
        events.AddRange(pointer);
        pointer.Clear();
    }
}

/// <summary>What the pointer did in the current frame.</summary>
public sealed class InputState
{
    private readonly List<PointerEvent> events = [];

    public IReadOnlyList<PointerEvent> Events => events;
    public bool PrimaryPressedThisFrame { get; private set; }
    public Vector2 PointerPosition { get; private set; }

    internal void BeginFrame(InputQueue queue)
    {
        events.Clear();
        queue.DrainInto(events);
        PrimaryPressedThisFrame = false;
        foreach (var e in events)
        {
            PointerPosition = e.Position;
            if (e.Type == PointerEventType.Down)
            {
                PrimaryPressedThisFrame = true;
            }
        }
    }
}

public static class Input
{
    /// <summary>Whether the primary pointer went down in this frame.</summary>
    public static bool PrimaryPressed => GameHost.Current.Input.PrimaryPressedThisFrame;
    public static Vector2 PointerPosition => GameHost.Current.Input.PointerPosition;
}
