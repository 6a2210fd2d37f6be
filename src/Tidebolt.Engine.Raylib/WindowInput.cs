using System.Numerics;
using Raylib_cs;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using static Raylib_cs.Raylib;

namespace Tidebolt.Engine.Raylib;

/// <summary>
/// The window's pointer and keys as the game's input events, each stamped with the moment it happened. raylib polls
/// the buttons once a frame, which loses a press and release that fall between two polls (a quick click, a touchpad
/// tap); where the X Input extension is there, every press and release is read from it as it arrives, and raylib's
/// polling gives only the pointer's moves. On Windows the presses and releases are read from the window's own
/// messages. Elsewhere polling stands in, each event stamped with the poll before it.
/// </summary>
internal sealed class WindowInput : IDisposable
{
    private static readonly (KeyboardKey Raylib, uint Keysym, Key Game)[] Keys =
    [
        (KeyboardKey.Space, X11Keysyms.SPACE, Key.Space),
        (KeyboardKey.Enter, X11Keysyms.RETURN, Key.Enter),
        (KeyboardKey.KpEnter, 0xff8d, Key.Enter),
        (KeyboardKey.W, X11Keysyms.W, Key.W),
        (KeyboardKey.Up, X11Keysyms.UP, Key.Up),
        (KeyboardKey.Escape, 0xff1b, Key.Escape),
        (KeyboardKey.P, 0x0070, Key.P),
        (KeyboardKey.M, 0x006d, Key.M),
        (KeyboardKey.PageUp, 0xff55, Key.PageUp),
        (KeyboardKey.PageDown, 0xff56, Key.PageDown),
        (KeyboardKey.Left, 0xff51, Key.Left),
        (KeyboardKey.Right, 0xff53, Key.Right),
        (KeyboardKey.Down, 0xff54, Key.Down),
        (KeyboardKey.Tab, 0xff09, Key.Tab),
    ];

    /// <summary>What X calls Tab with Shift held on some keyboard maps (ISO_Left_Tab).</summary>
    private const uint KEYSYM_LEFT_TAB = 0xfe20;

    /// <summary>Shift_L and Shift_R.</summary>
    private const uint KEYSYM_SHIFT_L = 0xffe1;
    private const uint KEYSYM_SHIFT_R = 0xffe2;

    private const uint KEYSYM_F11 = 0xffc8;
    private const uint KEYSYM_Q = 0x0071;

    /// <summary>Control_L and Control_R, Alt_L and Alt_R, Super_L and Super_R.</summary>
    private const uint KEYSYM_CONTROL_L = 0xffe3;
    private const uint KEYSYM_CONTROL_R = 0xffe4;
    private const uint KEYSYM_ALT_L = 0xffe9;
    private const uint KEYSYM_ALT_R = 0xffea;
    private const uint KEYSYM_SUPER_L = 0xffeb;
    private const uint KEYSYM_SUPER_R = 0xffec;

    /// <summary>Gamepads raylib can tell apart; one plugged in while the game runs is polled from the next frame.</summary>
    private const int GAMEPADS = 4;

    /// <summary>
    /// A gamepad's buttons as the keys they stand for: A (and X and Y) is Space, the tap that confirms and swims; B
    /// is Escape, back; Start is P, pause; the D-pad is the arrow keys that move the focus.
    /// </summary>
    internal static readonly (GamepadButton Button, Key Key)[] GamepadKeys =
    [
        (GamepadButton.RightFaceDown, Key.Space),
        (GamepadButton.RightFaceRight, Key.Escape),
        (GamepadButton.RightFaceLeft, Key.Space),
        (GamepadButton.RightFaceUp, Key.Space),
        (GamepadButton.MiddleRight, Key.P),
        (GamepadButton.LeftFaceUp, Key.Up),
        (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left),
        (GamepadButton.LeftFaceRight, Key.Right),
    ];

    /// <summary>The left stick pushed past this far is an arrow key; it must come back under the lower mark first to push again.</summary>
    internal const float STICK_PUSH = 0.6f;
    internal const float STICK_REST = 0.3f;

    private readonly StickArrows[] sticks = new StickArrows[GAMEPADS];
    private Vector2 lastHover = new(float.NaN, float.NaN);

    private readonly ILogSink log;
    private readonly Func<double> clock;
    private X11RawInput? raw;
    private Win32InputHook? messages;
    private bool messagesTried;
    private bool pressInsideView;
    private Vector2 lastPointer;
    private double lastPoll;

    /// <summary>Modifiers held, as the X reader saw them: a quick Ctrl+Q comes in before raylib's next poll knows of the Ctrl.</summary>
    private bool rawControl;
    private bool rawAlt;
    private bool rawSuper;
    private bool rawShift;

    public WindowInput(ILogSink log, Func<double> clock)
    {
        this.log = log;
        this.clock = clock;
        if (OperatingSystem.IsLinux())
        {
            raw = X11RawInput.TryOpenForProcess(Environment.ProcessId, Environment.GetEnvironmentVariable("DISPLAY"), clock, out var problem);
            if (raw is null)
            {
                log.Write(LogLevel.Info, $"[Input] Every click is read by polling once a frame: {problem}");
            }
            X11Errors.Install(raw?.Window ?? 0);
        }
    }

    /// <summary>Whether presses and releases come from the X Input extension or the window's messages rather than from polling.</summary>
    public bool ReadsEveryClick => raw is not null || messages is not null;

    /// <summary>F11 or Alt+Enter since the last frame: the window's own keys, which never reach the game.</summary>
    public bool FullscreenToggled { get; private set; }

    /// <summary>Ctrl+Q (Cmd+Q on macOS): quit, as closing the window does.</summary>
    public bool QuitAsked { get; private set; }

    /// <summary>
    /// Queues the input since the last frame; <paramref name="now"/> is this frame's moment, and
    /// <paramref name="scale"/> turns the pointer's window coordinates into framebuffer pixels.
    /// </summary>
    public void Collect(InputQueue input, (int X, int Y, int Width, int Height) view, double now, float scale)
    {
        FullscreenToggled = false;
        if (raw?.Failure is { } failure)
        {
            DrainRaw(input, view);
            raw.Dispose();
            raw = null;
            log.Write(LogLevel.Warn, $"[Input] The X input reader stopped ({failure}); clicks are read by polling from now on");
        }
        if (OperatingSystem.IsWindows() && !messagesTried)
        {
            // Wrapped here, on the window's own thread, where its messages are dispatched.
            messagesTried = true;
            messages = Win32InputHook.TryInstall(WindowHandle(), clock, out var problem);
            if (messages is null)
            {
                log.Write(LogLevel.Info, $"[Input] Every click is read by polling once a frame: {problem}");
            }
        }
        var onView = Letterbox.ToView(view, GetMousePosition() * scale, out var position);
        if (raw is not null)
        {
            DrainRaw(input, view);
            DrainKeyQueue(null, 0);
        }
        else if (messages is not null)
        {
            while (messages.TryDequeue(out var edge))
            {
                Button(input, view, edge.Pressed, new Vector2(edge.X, edge.Y), edge.Time);
            }
            DrainKeyQueue(input, lastPoll);
        }
        else
        {
            PollButtons(input, onView, position);
            DrainKeyQueue(input, lastPoll);
        }
        CollectGamepads(input, lastPoll);
        // The wheel and moves come from polling in both cases, stamped now: after every press and release read above.
        var wheel = GetMouseWheelMove();
        if (wheel != 0f && onView)
        {
            input.EnqueueScroll(position, wheel, now);
        }
        if (pressInsideView && position != lastPointer && (ReadsEveryClick || IsMouseButtonDown(MouseButton.Left)))
        {
            input.EnqueuePointer(InputKind.Drag, Clamp(view, position), now);
            lastPointer = position;
        }
        else if (!pressInsideView && onView && position != lastHover)
        {
            // The mouse hovering: the screens move their focus to what it is over.
            input.EnqueuePointer(InputKind.Move, position, now);
        }
        lastHover = position;
        lastPoll = now;
    }

    public void Dispose()
    {
        raw?.Dispose();
        messages?.Dispose();
    }

    private void DrainRaw(InputQueue input, (int X, int Y, int Width, int Height) view)
    {
        while (raw!.TryDequeue(out var edge))
        {
            if (edge.Source == X11InputSource.Key)
            {
                TrackModifier(edge.Code, edge.Pressed);
                if (edge.Pressed && !WindowKey(edge.Code) && GameKey(edge.Code) is { } key)
                {
                    input.EnqueueKey(key == Key.Tab && rawShift ? Key.BackTab : key, edge.Time);
                }
                continue;
            }
            if (edge.Code == 1)
            {
                Button(input, view, edge.Pressed, new Vector2(edge.X, edge.Y), edge.Time);
            }
        }
    }

    /// <summary>A press or release of the left button at <paramref name="pixel"/> in the window, at its moment.</summary>
    private void Button(InputQueue input, (int X, int Y, int Width, int Height) view, bool pressed, Vector2 pixel, double time)
    {
        var onView = Letterbox.ToView(view, pixel, out var position);
        if (pressed)
        {
            // A press on the bars belongs to nothing in the game, and neither do its drag and release.
            pressInsideView = onView;
            if (onView)
            {
                input.EnqueuePointer(InputKind.Down, position, time);
                lastPointer = position;
            }
        }
        else if (pressInsideView)
        {
            pressInsideView = false;
            input.EnqueuePointer(InputKind.Up, Clamp(view, position), time);
        }
    }

    private void PollButtons(InputQueue input, bool onView, Vector2 position)
    {
        if (IsMouseButtonPressed(MouseButton.Left))
        {
            pressInsideView = onView;
            if (onView)
            {
                input.EnqueuePointer(InputKind.Down, position, lastPoll);
                lastPointer = position;
            }
        }
        if (IsMouseButtonReleased(MouseButton.Left) && pressInsideView)
        {
            pressInsideView = false;
            input.EnqueuePointer(InputKind.Up, position, lastPoll);
        }
    }

    /// <summary>raylib's queue of key presses, which keeps a press released within the frame; emptied unread while keys come from X.</summary>
    private void DrainKeyQueue(InputQueue? input, double at)
    {
        for (var pressed = GetKeyPressed(); pressed != 0; pressed = GetKeyPressed())
        {
            if (input is null)
            {
                continue;
            }
            // On Windows the window's messages tell whether Alt or Ctrl was down at the key's own press.
            var enter = pressed is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter;
            if (pressed == (int)KeyboardKey.F11 || (enter && ((messages?.TakeAltEnter() ?? false) || AltDown())))
            {
                FullscreenToggled = true;
                continue;
            }
            if (pressed == (int)KeyboardKey.Q && ((messages?.TakeControlQ() ?? false) || QuitModifierDown()))
            {
                QuitAsked = true;
                continue;
            }
            foreach (var (rlKey, _, key) in Keys)
            {
                if ((int)rlKey == pressed)
                {
                    input.EnqueueKey(key == Key.Tab && ShiftDown() ? Key.BackTab : key, at);
                }
            }
        }
        messages?.ForgetChords();
    }

    /// <summary>The window's own keys read from X: F11 and Alt+Enter toggle fullscreen, Ctrl+Q quits.</summary>
    private bool WindowKey(uint keysym)
    {
        if (keysym == KEYSYM_F11 || (AltDown() && keysym is X11Keysyms.RETURN or 0xff8d))
        {
            FullscreenToggled = true;
            return true;
        }
        if (keysym == KEYSYM_Q && QuitModifierDown())
        {
            QuitAsked = true;
            return true;
        }
        return false;
    }

    private void TrackModifier(uint keysym, bool pressed)
    {
        switch (keysym)
        {
            case KEYSYM_CONTROL_L or KEYSYM_CONTROL_R:
                rawControl = pressed;
                break;
            case KEYSYM_ALT_L or KEYSYM_ALT_R:
                rawAlt = pressed;
                break;
            case KEYSYM_SUPER_L or KEYSYM_SUPER_R:
                rawSuper = pressed;
                break;
            case KEYSYM_SHIFT_L or KEYSYM_SHIFT_R:
                rawShift = pressed;
                break;
        }
    }

    private static bool ShiftDown() => IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);

    private bool AltDown() => rawAlt || IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);

    private bool QuitModifierDown() => OperatingSystem.IsMacOS()
        ? rawSuper || IsKeyDown(KeyboardKey.LeftSuper) || IsKeyDown(KeyboardKey.RightSuper)
        : rawControl || IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);

    /// <summary>Every gamepad's buttons as their keys, and its left stick as the arrow keys.</summary>
    private void CollectGamepads(InputQueue input, double at)
    {
        for (var pad = 0; pad < GAMEPADS; pad++)
        {
            if (!IsGamepadAvailable(pad))
            {
                sticks[pad] = default;
                continue;
            }
            foreach (var (button, key) in GamepadKeys)
            {
                if (IsGamepadButtonPressed(pad, button))
                {
                    input.EnqueueKey(key, at);
                }
            }
            var stick = new Vector2(GetGamepadAxisMovement(pad, GamepadAxis.LeftX), GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            if (sticks[pad].Push(stick) is { } arrow)
            {
                input.EnqueueKey(arrow, at);
            }
        }
    }

    private static Key? GameKey(uint keysym)
    {
        if (keysym == KEYSYM_LEFT_TAB)
        {
            return Key.BackTab;
        }
        foreach (var (_, sym, key) in Keys)
        {
            if (sym == keysym)
            {
                return key;
            }
        }
        return null;
    }

    private static unsafe nint WindowHandle() => (nint)GetWindowHandle();

    private static Vector2 Clamp((int X, int Y, int Width, int Height) view, Vector2 p) =>
        new(Math.Clamp(p.X, 0, Math.Max(0, view.Width - 1)), Math.Clamp(p.Y, 0, Math.Max(0, view.Height - 1)));
}
