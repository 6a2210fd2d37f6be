using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Timing;

namespace Tidebolt.Scripts.Screens;

/// <summary>What a key, a gamepad button or the mouse asked of a screen's focus.</summary>
public enum FocusIntent
{
    None,

    /// <summary>The focus moved (or stayed at an edge); the event is the focus's.</summary>
    Moved,

    /// <summary>Enter, Space or a gamepad's A on the focused stop.</summary>
    Activate,

    /// <summary>Escape or a gamepad's B: close the overlay, leave the screen.</summary>
    Back,
}

/// <summary>
/// The focus of one screen: its stops in the order Tab goes through them, laid out again in every pass. Tab and
/// Shift+Tab step through that order and wrap; the arrow keys (a gamepad's D-pad and left stick) go to the nearest
/// stop that way; the mouse hovering over a stop, or pressing on it, focuses it.
/// </summary>
public sealed class FocusRing
{
    /// <summary>How long a stop shows its pressed look after it acted.</summary>
    public const float PRESSED_SECONDS = 0.14f;

    /// <summary>How much a stop off to the side counts against it, next to how far it is the way asked.</summary>
    private const float SIDEWAYS_WEIGHT = 2f;

    /// <summary>Pixels within which two stops count as equally near.</summary>
    private const float TIE = 0.5f;

    private readonly List<Rect> stops = [];
    private int pressed = -1;
    private double pressedUntil;

    /// <summary>The focused stop's index; it stays within the stops laid out.</summary>
    public int Index { get; private set; }

    public int Count => stops.Count;

    /// <summary>Where the focused stop was laid out; empty while there are none.</summary>
    public Rect Focused => Index < stops.Count ? stops[Index] : default;

    public IReadOnlyList<Rect> Stops => stops;

    /// <summary>Starts a pass's layout: the stops are added again in their order.</summary>
    public void Clear() => stops.Clear();

    public int Add(Rect stop)
    {
        stops.Add(stop);
        return stops.Count - 1;
    }

    /// <summary>Puts the focus on stop <paramref name="index"/> (clamped to the stops there are).</summary>
    public void Set(int index) => Index = stops.Count == 0 ? Math.Max(0, index) : Math.Clamp(index, 0, stops.Count - 1);

    public bool IsFocused(int index) => Index == index;

    /// <summary>Marks a stop as just used: it shows its pressed look for a moment.</summary>
    public void Press(int index)
    {
        pressed = index;
        pressedUntil = Time.UnscaledNow + PRESSED_SECONDS;
    }

    public bool IsPressed(int index) => index == pressed && !Time.UnscaledReached(pressedUntil);

    /// <summary>The look a stop is drawn with: disabled, pressed, focused or normal.</summary>
    public ButtonLook LookOf(int index, bool enabled = true) =>
        !enabled ? ButtonLook.Disabled : IsPressed(index) ? ButtonLook.Pressed : IsFocused(index) ? ButtonLook.Focused : ButtonLook.Normal;

    /// <summary>
    /// Reads the pass's event: the keys that move the focus are consumed; Enter, Space and Escape are left for the
    /// screen to act on (and consume) or to let through; the pointer focuses what it is over and is left for the
    /// screen too. Returns what was asked.
    /// </summary>
    public FocusIntent Handle(GuiEvent e)
    {
        switch (e.Type)
        {
            case GuiEventType.PointerMove or GuiEventType.PointerDown:
                var over = StopAt(e.Position);
                if (over >= 0)
                {
                    Index = over;
                }
                return FocusIntent.None;
            case GuiEventType.KeyDown:
                var intent = OnKey(e.Key);
                if (intent == FocusIntent.Moved)
                {
                    e.Use();
                }
                return intent;
            default:
                return FocusIntent.None;
        }
    }

    /// <summary>The stop under a point, or -1.</summary>
    public int StopAt(Vector2 p)
    {
        for (var i = 0; i < stops.Count; i++)
        {
            if (stops[i].Contains(p))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>What a key asks of the focus, moving it for the keys that move it; the caller owns the event.</summary>
    public FocusIntent OnKey(Key key)
    {
        switch (key)
        {
            case Key.Enter or Key.Space:
                return stops.Count > 0 ? FocusIntent.Activate : FocusIntent.None;
            case Key.Escape:
                return FocusIntent.Back;
            case Key.Tab:
                Step(1);
                return FocusIntent.Moved;
            case Key.BackTab:
                Step(-1);
                return FocusIntent.Moved;
            case Key.Up:
                Toward(new Vector2(0f, -1f));
                return FocusIntent.Moved;
            case Key.Down:
                Toward(new Vector2(0f, 1f));
                return FocusIntent.Moved;
            case Key.Left:
                Toward(new Vector2(-1f, 0f));
                return FocusIntent.Moved;
            case Key.Right:
                Toward(new Vector2(1f, 0f));
                return FocusIntent.Moved;
            default:
                return FocusIntent.None;
        }
    }

    private void Step(int by)
    {
        if (stops.Count > 0)
        {
            Index = ((Index + by) % stops.Count + stops.Count) % stops.Count;
        }
    }

    /// <summary>
    /// The nearest stop whose centre lies the way asked, within 45 degrees of it; of two as near, the earlier in the
    /// order. At an edge the focus stays.
    /// </summary>
    private void Toward(Vector2 way)
    {
        if (Index >= stops.Count)
        {
            return;
        }
        var from = Centre(stops[Index]);
        var best = -1;
        var bestScore = float.MaxValue;
        for (var i = 0; i < stops.Count; i++)
        {
            if (i == Index)
            {
                continue;
            }
            var d = Centre(stops[i]) - from;
            var along = Vector2.Dot(d, way);
            if (along <= 0.5f)
            {
                continue;
            }
            var sideways = MathF.Abs(d.X * way.Y - d.Y * way.X);
            if (sideways > along)
            {
                continue;
            }
            var score = along + SIDEWAYS_WEIGHT * sideways;
            if (score < bestScore - TIE)
            {
                best = i;
                bestScore = score;
            }
        }
        if (best >= 0)
        {
            Index = best;
        }
    }

    private static Vector2 Centre(Rect r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);
}
