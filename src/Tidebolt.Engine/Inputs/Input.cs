using System.Numerics;
using Tidebolt.Engine.Hosting;

namespace Tidebolt.Engine.Inputs;

/// <summary>
/// The kinds of input event, the one vocabulary of input: the window's, the headless input files', the recorded
/// sessions', the screens' and the automation's.
/// </summary>
public enum InputKind
{
    /// <summary>The primary pointer went down.</summary>
    Down,
    Drag,
    Up,

    /// <summary>The wheel turned by <see cref="InputEvent.Amount"/> notches, positive away from the player.</summary>
    Scroll,

    /// <summary>A key went down (<see cref="InputEvent.Key"/>).</summary>
    Key,

    /// <summary>The pointer moved with no button held: the mouse hovering over the view.</summary>
    Move,
}

/// <summary>
/// The keys the game hears. Which of them also press (as the primary pointer would, unless a screen takes them as
/// keys) is the game's to say (<see cref="GameHost.PressKeys"/>). A gamepad's buttons arrive as the keys they stand
/// for; <see cref="BackTab"/> is Tab with Shift held.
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
public readonly record struct InputEvent(InputKind Kind, Vector2 Position, float Amount = 0f, Key Key = Key.Space)
{
    /// <summary>A pointer event at a view pixel.</summary>
    public static InputEvent At(InputKind kind, Vector2 position) => new(kind, position);

    public static InputEvent Scroll(Vector2 position, float notches) => new(InputKind.Scroll, position, notches);

    public static InputEvent KeyDown(Key key) => new(InputKind.Key, Vector2.Zero, 0f, key);

    /// <summary>The same event with its position scaled, as from a view of another size.</summary>
    public InputEvent Scaled(Vector2 scale) => this with { Position = Position * scale };
}

/// <summary>
/// Events waiting for the game steps, filled by the platform and by scripted input. An event may carry the moment
/// it happened on the platform's clock (the one whose frame times <see cref="IPlatform.BeginFrame"/> returns); it
/// then reaches the first step at or after that moment. An event without a moment reaches the next step.
/// </summary>
public sealed class InputQueue
{
    private readonly List<(InputEvent Event, double At)> pending = [];

    public int Count => pending.Count;

    /// <summary>An event for the next step, or for the first step at or after <paramref name="at"/>; a key the game does not know is dropped.</summary>
    public void Enqueue(InputEvent e, double at = double.NaN)
    {
        if (e.Kind != InputKind.Key || Enum.IsDefined(e.Key))
        {
            pending.Add((e, at));
        }
    }

    public void EnqueuePointer(InputKind kind, Vector2 position, double at = double.NaN) => Enqueue(InputEvent.At(kind, position), at);

    /// <summary>A turn of the wheel at a view pixel, <paramref name="notches"/> away from the player when positive.</summary>
    public void EnqueueScroll(Vector2 position, float notches, double at = double.NaN) => Enqueue(InputEvent.Scroll(position, notches), at);

    public void EnqueueKey(Key key, double at = double.NaN) => Enqueue(InputEvent.KeyDown(key), at);

    /// <summary>Moves the events due by the step at <paramref name="moment"/>, in order, into <paramref name="events"/>.</summary>
    internal void DrainInto(List<InputEvent> events, double moment)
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
    private readonly List<InputEvent> events = [];
    private readonly List<bool> consumed = [];

    public IReadOnlyList<InputEvent> Events => events;

    /// <summary>Whether a GUI pass consumed the step's event <paramref name="index"/> (a button took the tap).</summary>
    public bool IsConsumed(int index) => consumed[index];

    /// <summary>
    /// Whether the primary pointer went down in this step and no screen took it: a press on a button (pause, a menu
    /// icon) is the button's, not the game's. A key that presses counts as a press unless a screen took it as a key.
    /// </summary>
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
            if (e.Kind != InputKind.Key)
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
