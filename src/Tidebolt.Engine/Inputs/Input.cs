using System.Numerics;
using Tidebolt.Engine.Hosting;

namespace Tidebolt.Engine.Inputs;

public enum PointerEventType
{
    Down,
    Drag,
    Up,

    /// <summary>The wheel turned by <see cref="PointerEvent.Amount"/> notches, positive away from the player.</summary>
    Scroll,

    /// <summary>A key went down (<see cref="PointerEvent.Key"/>).</summary>
    Key,

    /// <summary>The pointer moved with no button held: the mouse hovering over the view.</summary>
    Move,
}

/// <summary>
/// The keys the game hears. Space, Enter, W and Up are tap keys: unless a screen takes one as a key, it acts as the
/// primary pointer, a press and release at the view's top-left corner. The others are only keys. A gamepad's buttons
/// arrive as the keys they stand for; <see cref="BackTab"/> is Tab with Shift held.
/// </summary>
public enum Key
{
    Space,
    Enter,
    W,
    Up,
    Escape,
    P,
    M,
    PageUp,
    PageDown,
    Left,
    Right,
    Down,
    Tab,
    BackTab,
}

/// <summary>
/// An input event: a pointer event in game-view pixels (origin at the top-left corner), a scroll with its notches, or
/// a key.
/// </summary>
public readonly record struct PointerEvent(PointerEventType Type, Vector2 Position, float Amount = 0f, Key Key = Key.Space);

/// <summary>
/// Events waiting for the game steps, filled by the platform and by scripted input. An event may carry the moment
/// it happened on the platform's clock (the one whose frame times <see cref="IPlatform.BeginFrame"/> returns); it
/// then reaches the first step at or after that moment. An event without a moment reaches the next step.
/// </summary>
public sealed class InputQueue
{
    private readonly List<(PointerEvent Event, double At)> pending = [];

    public int Count => pending.Count;

    public void EnqueuePointer(PointerEventType type, Vector2 position) => EnqueuePointer(type, position, double.NaN);

    public void EnqueuePointer(PointerEventType type, Vector2 position, double at) => pending.Add((new PointerEvent(type, position), at));

    /// <summary>A turn of the wheel at a view pixel, <paramref name="notches"/> away from the player when positive.</summary>
    public void EnqueueScroll(Vector2 position, float notches, double at = double.NaN) =>
        pending.Add((new PointerEvent(PointerEventType.Scroll, position, notches), at));

    /// <summary>A key press; a tap key the screens do not take starts a run, flaps and dismisses the result screen.</summary>
    public void EnqueueKey(Key key) => EnqueueKey(key, double.NaN);

    public void EnqueueKey(Key key, double at)
    {
        if (Enum.IsDefined(key))
        {
            pending.Add((new PointerEvent(PointerEventType.Key, Vector2.Zero, 0f, key), at));
        }
    }

    /// <summary>Whether a key not taken as a key acts as a press and release at the view's top-left corner.</summary>
    public static bool IsTapKey(Key key) => key is Key.Space or Key.Enter or Key.W or Key.Up;

    /// <summary>Moves the events due by the step at <paramref name="moment"/>, in order, into <paramref name="events"/>.</summary>
    internal void DrainInto(List<PointerEvent> events, double moment)
    {
        var n = 0;
        while (n < pending.Count && !(pending[n].At > moment))
        {
            events.Add(pending[n].Event);
            n++;
        }
        pending.RemoveRange(0, n);
    }
}

/// <summary>What the pointer and the keys did in the current step.</summary>
public sealed class InputState
{
    private readonly List<PointerEvent> events = [];
    private readonly List<bool> consumed = [];

    public IReadOnlyList<PointerEvent> Events => events;

    /// <summary>
    /// Whether the primary pointer went down in this step and no screen took it: a press on a button (pause, a menu
    /// icon) is the button's, not the game's. A tap key counts as a press unless a screen took it as a key.
    /// </summary>
    /// <summary>Whether a GUI pass consumed the step's event <paramref name="index"/> (a button took the tap).</summary>
    public bool IsConsumed(int index) => consumed[index];
    public bool PrimaryPressedThisFrame { get; private set; }
    public Vector2 PointerPosition { get; private set; }

    internal void MarkConsumed(int index) => consumed[index] = true;

    internal void MarkPressed() => PrimaryPressedThisFrame = true;

    /// <summary>Takes the step's events; whether they press is known once the GUI passes have seen them.</summary>
    internal void BeginStep(InputQueue queue, double moment)
    {
        events.Clear();
        queue.DrainInto(events, moment);
        consumed.Clear();
        for (var i = 0; i < events.Count; i++)
        {
            consumed.Add(false);
        }
        PrimaryPressedThisFrame = false;
        foreach (var e in events)
        {
            if (e.Type != PointerEventType.Key)
            {
                PointerPosition = e.Position;
            }
        }
    }
}

public static class Input
{
    /// <summary>Whether the primary pointer went down in this step, and no screen took the press.</summary>
    public static bool PrimaryPressed => GameHost.Current.Input.PrimaryPressedThisFrame;
    public static Vector2 PointerPosition => GameHost.Current.Input.PointerPosition;
}
