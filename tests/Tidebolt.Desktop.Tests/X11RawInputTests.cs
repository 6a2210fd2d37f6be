using System.Diagnostics;
using Tidebolt.Desktop.Tests.Support;
using Tidebolt.Engine.Raylib;

namespace Tidebolt.Desktop.Tests;

/// <summary>Runs where a display is there and xdotool can drive it; skipped elsewhere.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute() => Skip = XdotoolTheoryAttribute.Missing();
}

public sealed class XdotoolTheoryAttribute : TheoryAttribute
{
    public XdotoolTheoryAttribute() => Skip = Missing();

    internal static string? Missing() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "needs a display (DISPLAY is not set)"
        : !Xdotool.Installed ? "needs xdotool"
        : null;
}

/// <summary>Runs where the test can start an X server of its own and drive it.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute() => Skip = XvfbTheoryAttribute.Missing();
}

public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute() => Skip = Missing();

    internal static string? Missing() => !Xdotool.OnPath("Xvfb") ? "needs Xvfb" : !Xdotool.Installed ? "needs xdotool" : null;
}

[Trait("Category", "Window")]
public sealed class X11RawInputTests
{
    private const uint ESCAPE = 0xff1b;

    /// <summary>A process id no process can have: Linux stops below 2^22.</summary>
    private const int NO_PROCESS = 1 << 30;

    private static readonly Dictionary<uint, string> KeyNames = new()
    {
        [X11Keysyms.SPACE] = "space",
        [X11Keysyms.W] = "w",
        [X11Keysyms.RETURN] = "Return",
        [X11Keysyms.UP] = "Up",
        [ESCAPE] = "Escape",
    };

    private static string DisplayName => Environment.GetEnvironmentVariable("DISPLAY")!;

    private static string Clicks5 => string.Join("; ", Enumerable.Repeat("press 1 at 100,80; release 1 at 100,80", 5));

    /// <summary>
    /// Pointer positions are in the game window, 320 × 240, inside a frame as a window manager puts it: (-5, -10) is
    /// on the frame, (260, 170) under another window that covers the game window's lower right, (-150, -100) on the
    /// bare desktop. Steps are split at " | ": the reader is waited for after each one.
    /// </summary>
    public static TheoryData<string, string, string> PointerCases => new()
    {
        { "a click sent as one press and release", "mousemove --window {game} 40 30 click 1", "press 1 at 40,30; release 1 at 40,30" },
        { "five clicks a millisecond apart", "mousemove --window {game} 100 80 click --repeat 5 --delay 1 1", Clicks5 },
        {
            "the right and middle buttons and a wheel step", "mousemove --window {game} 7 9 click 3 click 2 click 4",
            "press 3 at 7,9; release 3 at 7,9; press 2 at 7,9; release 2 at 7,9; press 4 at 7,9; release 4 at 7,9"
        },
        {
            "a press held while the pointer leaves the window", "mousemove --window {game} 10 20 mousedown 1 | mousemove --window {game} -- -150 -100 mouseup 1",
            "press 1 at 10,20; release 1 at -150,-100"
        },
        { "a press outside released inside", "mousemove --window {game} -- -150 -100 mousedown 1 | mousemove --window {game} 50 50 mouseup 1", "" },
        { "a click on the desktop", "mousemove --window {game} -- -150 -100 click 1", "" },
        { "a click on the frame around the window", "mousemove --window {game} -- -5 -10 click 1", "" },
        { "a click where another window covers the game window", "mousemove --window {game} 260 170 click 1", "" },
        {
            "the window's corner pixels", "mousemove --window {game} 0 239 click 1 | mousemove --window {game} 319 0 click 1",
            "press 1 at 0,239; release 1 at 0,239; press 1 at 319,0; release 1 at 319,0"
        },
        { "the frame just past the window's edges", "mousemove --window {game} 320 0 click 1 | mousemove --window {game} 0 240 click 1", "" },
    };

    /// <summary>
    /// Where the keyboard focus is ("game", "cover" or "pointer" for the pointer's window), where the pointer is, what
    /// is typed. The reader is waited for with a click between steps, so a case of several steps keeps the pointer on
    /// the game window.
    /// </summary>
    public static TheoryData<string, string, string, string, string> KeyCases => new()
    {
        { "focus on the game window", "game", "50 50", "key space", "press space; release space" },
        { "each key by its unshifted keysym", "game", "50 50", "key w Return Up", "press w; release w; press Return; release Return; press Up; release Up" },
        { "focus on another window", "cover", "50 50", "key space", "" },
        { "a key held while the focus moves away", "game", "50 50", "keydown space | windowfocus {cover} keyup space", "press space; release space" },
        { "a key pressed elsewhere released on the game window", "cover", "50 50", "keydown space | windowfocus {game} keyup space", "" },
    };

    /// <summary>
    /// The keyboard focus that follows the pointer (X's PointerRoot): a window manager takes the focus back from it at
    /// once, so these cases run on an X server of their own, without one.
    /// </summary>
    public static TheoryData<string, string, string> PointerFocusCases => new()
    {
        { "the pointer on the game window", "50 50", "press space; release space" },
        { "the pointer on the desktop", "-150 -100", "" },
    };

    [XdotoolTheory]
    [MemberData(nameof(PointerCases))]
    public void Every_press_on_the_window_arrives_with_its_release_in_order(string why, string steps, string expected)
    {
        using var desk = new Desk(DisplayName);
        var start = desk.Clock.Elapsed.TotalSeconds;
        // A key leaves the pointer where it is; the game window is given the keyboard for it, which a window manager
        // takes away on a click on the desktop.
        var edges = desk.Run(steps, "key Escape", "key Escape", e => e is { Source: X11InputSource.Key, Code: ESCAPE }, focusGame: true);
        var end = desk.Clock.Elapsed.TotalSeconds;

        Assert.True(Describe(edges) == expected, $"{why}: got {Describe(edges)}");
        AssertTimes(edges, start, end);
    }

    [XdotoolTheory]
    [MemberData(nameof(KeyCases))]
    public void Keys_count_while_the_game_window_has_the_keyboard(string why, string focus, string pointerAt, string steps, string expected)
    {
        using var desk = new Desk(DisplayName);
        TypeWithFocus(desk, why, focus, pointerAt, steps, expected);
    }

    [XvfbTheory]
    [MemberData(nameof(PointerFocusCases))]
    public void Keys_count_with_the_focus_on_the_pointer_only_while_the_pointer_is_on_the_game_window(string why, string pointerAt, string expected)
    {
        using var server = new PrivateXServer();
        using var desk = new Desk(server.Display);
        TypeWithFocus(desk, why, "pointer", pointerAt, "key space", expected);
    }

    private static void TypeWithFocus(Desk desk, string why, string focus, string pointerAt, string steps, string expected)
    {
        // A button held from the game window is released into the reader wherever the pointerAt and the focus are then.
        desk.Xdotool("mousemove --window {game} 50 50 mousedown 10");
        desk.CollectUntil(e => e is { Source: X11InputSource.Button, Code: 10, Pressed: true });
        desk.Xdotool($"mousemove --window {{game}} -- {pointerAt}");
        desk.X.Focus(focus switch
        {
            "game" => desk.Game,
            "cover" => desk.Cover,
            _ => TestX11.POINTER_ROOT,
        });
        var start = desk.Clock.Elapsed.TotalSeconds;
        var edges = desk.Run(steps, "click 9", "mouseup 10", e => e is { Source: X11InputSource.Button, Code: 9 or 10 });
        var end = desk.Clock.Elapsed.TotalSeconds;

        Assert.True(Describe(edges) == expected, $"{why}: got {Describe(edges)}");
        AssertTimes(edges, start, end);
    }

    /// <summary>
    /// Clicks that find the queue full are dropped whole; room stays for the release of what is held, here a button
    /// pressed before them.
    /// </summary>
    [XdotoolFact]
    public void A_full_queue_drops_whole_clicks_and_keeps_room_for_releases()
    {
        const int clicks = 600;
        using var desk = new Desk(DisplayName);
        desk.Xdotool("mousemove --window {game} 50 50 mousedown 10");
        desk.CollectUntil(e => e is { Code: 10, Pressed: true });
        desk.Xdotool($"click --repeat {clicks} --delay 1 1 mouseup 10");
        var edges = desk.CollectUntil(e => e is { Code: 10, Pressed: false });

        var kept = edges.Count / 2;
        Assert.InRange(kept, X11RawInput.CAPACITY / 2 - 1, clicks - 1);
        Assert.True(Describe(edges) == string.Join("; ", Enumerable.Repeat("press 1 at 50,50; release 1 at 50,50", kept).Append("release 10 at 50,50")),
            $"got {Describe(edges)}");
        desk.Xdotool("click 1");
        Assert.Equal(2, desk.CollectUntil(e => e is { Code: 1, Pressed: false }).Count);
    }

    /// <summary>Asking about a window that is gone is an X error, which by default ends the process.</summary>
    [XdotoolFact]
    public void Input_after_the_window_is_gone_is_dropped_and_the_reader_carries_on()
    {
        using var desk = new Desk(DisplayName);
        desk.Xdotool("mousemove --window {game} 50 50 mousedown 10");
        desk.CollectUntil(e => e is { Code: 10, Pressed: true });
        desk.X.Destroy(desk.Game);
        desk.Xdotool("click 1 key space mouseup 10");

        Assert.Equal("release 10 at 50,50", Describe(desk.CollectUntil(e => e is { Code: 10, Pressed: false })));
        Assert.Null(desk.Reader.Failure);
    }

    [DisplayFact]
    public void The_window_a_process_names_as_its_own_is_found_below_its_frame()
    {
        using var x = new TestX11(DisplayName);
        var frame = x.CreateWindow(100, 100, 200, 200);
        var window = x.CreateWindow(5, 20, 190, 175, frame);
        var other = x.CreateWindow(150, 150, 100, 100);
        x.SetProcess(window, NO_PROCESS - 1);
        x.SetProcess(other, NO_PROCESS - 2);

        using var reader = X11RawInput.TryOpenForProcess(NO_PROCESS - 1, DisplayName, () => 0, out var problem);

        Assert.True(reader is not null, problem);
        Assert.Equal(window, reader.Window);
    }

    public static TheoryData<string?> MissingDisplays => new() { null, "", "free" };

    [Theory]
    [MemberData(nameof(MissingDisplays))]
    public void Without_an_X_server_there_is_no_reader(string? displayName)
    {
        var name = displayName == "free" ? $":{PrivateXServer.FreeDisplayNumber()}" : displayName;

        var reader = X11RawInput.TryOpen(1, name, () => 0, out var problem);

        Assert.Null(reader);
        Assert.False(string.IsNullOrEmpty(problem));
    }

    [DisplayFact]
    public void A_window_that_is_not_there_gives_no_reader()
    {
        using var x = new TestX11(DisplayName);
        var gone = x.CreateWindow(0, 0, 10, 10);
        x.Destroy(gone);

        Assert.Null(X11RawInput.TryOpen(gone, DisplayName, () => 0, out var byId));
        Assert.Contains($"{gone:x}", byId);
        Assert.Null(X11RawInput.TryOpenForProcess(NO_PROCESS, DisplayName, () => 0, out var byProcess));
        Assert.Contains($"{NO_PROCESS}", byProcess);
    }

    /// <summary>Xlib ends the process when a connection breaks; the reader must stop instead, releasing what is held.</summary>
    [XvfbFact]
    public void A_lost_X_server_stops_the_reader_and_releases_the_held_button()
    {
        using var server = new PrivateXServer();
        X11RawInput? reader;
        using (var x = new TestX11(server.Display))
        {
            var window = x.CreateWindow(10, 10, 200, 200);
            reader = X11RawInput.TryOpen(window, server.Display, () => 1, out var problem);
            Assert.True(reader is not null, problem);
            Support.Xdotool.Run(server.Display, ["mousemove", "--window", $"{window}", "30", "40", "mousedown", "1"]);
            WaitFor(() => reader.TryDequeue(out var press) && press is { Code: 1, Pressed: true, X: 30, Y: 40 }, "the press");
        }
        using (reader)
        {
            server.Terminate();
            WaitFor(() => reader.Failure is not null, "the reader to notice");
            Assert.True(reader.TryDequeue(out var release), "the held button is released");
            Assert.Equal(new X11InputEdge(X11InputSource.Button, 1, false, 1, 30, 40), release);
            Assert.False(reader.TryDequeue(out _));
        }
    }

    private static void WaitFor(Func<bool> condition, string what)
    {
        var wait = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(10), $"waited in vain for {what}");
            Thread.Sleep(5);
        }
    }

    private static void AssertTimes(List<X11InputEdge> edges, double start, double end)
    {
        for (var i = 0; i < edges.Count; i++)
        {
            Assert.InRange(edges[i].Time, i == 0 ? start : edges[i - 1].Time, end);
        }
    }

    private static string Describe(List<X11InputEdge> edges) => string.Join("; ", edges.Select(e =>
        (e.Pressed ? "press " : "release ") + (e.Source == X11InputSource.Button
            ? $"{e.Code} at {e.X},{e.Y}"
            : KeyNames.GetValueOrDefault(e.Code, $"0x{e.Code:x}"))));

    /// <summary>
    /// The game window in a frame at (200, 150) of 340 × 280, offset (10, 20) in it; another window at (450, 300) of
    /// 200 × 200 over its lower right; a reader on the game window with the keyboard focus there.
    /// </summary>
    private sealed class Desk : IDisposable
    {
        private static readonly TimeSpan CLOSING_WAIT = TimeSpan.FromSeconds(10);

        /// <summary>How long a fence on the focused game window may take before the focus is given back and it is sent again.</summary>
        private static readonly TimeSpan FOCUSED_FENCE_WAIT = TimeSpan.FromSeconds(1);

        public readonly TestX11 X;
        public readonly Stopwatch Clock = Stopwatch.StartNew();
        public readonly ulong Game;
        public readonly ulong Cover;
        public readonly X11RawInput Reader;
        private readonly string display;

        public Desk(string display)
        {
            this.display = display;
            X = new TestX11(display);
            var frame = X.CreateWindow(200, 150, 340, 280);
            Game = X.CreateWindow(10, 20, 320, 240, frame);
            Cover = X.CreateWindow(450, 300, 200, 200);
            X.Focus(Game);
            Reader = X11RawInput.TryOpen(Game, display, () => Clock.Elapsed.TotalSeconds, out var problem)
                ?? throw new InvalidOperationException(problem);
        }

        /// <summary>
        /// Runs each step, then a fence (the middle one between steps, the last one after them) and waits for the
        /// fence's release. The reader looks at the pointer and the focus when it reads an edge, so nothing may move
        /// them before it has read the step. The fence's own edges are left out. With <paramref name="focusGame"/>
        /// the game window is given the keyboard before each fence, and again with a new fence while a window manager
        /// moves it away after the step, until a fence is read.
        /// </summary>
        public List<X11InputEdge> Run(string steps, string middleFence, string lastFence, Func<X11InputEdge, bool> isFence, bool focusGame = false)
        {
            var edges = new List<X11InputEdge>();
            var parts = steps.Split(" | ");
            for (var i = 0; i < parts.Length; i++)
            {
                Xdotool(parts[i]);
                var wait = Stopwatch.StartNew();
                var fenced = false;
                while (!fenced && wait.Elapsed < CLOSING_WAIT)
                {
                    if (focusGame)
                    {
                        X.Focus(Game);
                    }
                    Xdotool(i < parts.Length - 1 ? middleFence : lastFence);
                    fenced = Collect(e => isFence(e) && !e.Pressed, edges, focusGame ? FOCUSED_FENCE_WAIT : CLOSING_WAIT);
                }
                Assert.True(fenced, $"the fence did not come; got {Describe(edges)}");
            }
            return edges.Where(e => !isFence(e)).ToList();
        }

        public void Xdotool(string commands) =>
            Support.Xdotool.Run(display, commands.Replace("{game}", $"{Game}").Replace("{cover}", $"{Cover}").Split(' '));

        public List<X11InputEdge> CollectUntil(Func<X11InputEdge, bool> closing)
        {
            var edges = new List<X11InputEdge>();
            Assert.True(Collect(closing, edges, CLOSING_WAIT), $"the closing edge did not come; got {Describe(edges)}");
            return edges;
        }

        /// <summary>Adds what the reader reads to <paramref name="edges"/> until the closing edge; false when it did not come in time.</summary>
        private bool Collect(Func<X11InputEdge, bool> closing, List<X11InputEdge> edges, TimeSpan limit)
        {
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < limit)
            {
                while (Reader.TryDequeue(out var edge))
                {
                    edges.Add(edge);
                    if (closing(edge))
                    {
                        return true;
                    }
                }
                Thread.Sleep(2);
            }
            return false;
        }

        public void Dispose()
        {
            Reader.Dispose();
            X.Dispose();
        }
    }
}
