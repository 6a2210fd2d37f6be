using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Loading;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Saving;
using Tidebolt.Engine.Timing;

namespace Tidebolt.Engine.Hosting;

/// <summary>
/// Runs one program: its scene, clocks, input, GUI, resources, preferences, log and random source, one frame at a
/// time. A frame: start-up steps, pointer events to every GUI pass, per-frame updates, trigger contacts, routines,
/// delayed calls, the world drawn in sorting order, then the GUI drawing pass.
/// </summary>
public sealed class GameHost : IDisposable
{
    [ThreadStatic]
    private static GameHost? s_current;
    private static int s_staticSlots;

    private readonly List<Component> walk = new(Scene.ROOM);

    // Made with the host: a lambda's delegate is otherwise made at its first use, such as the first pause.
    private readonly Action<Component> update = static c => c.RunUpdate();
    private readonly Action<Component> quit = static c => c.RunQuit();
    private readonly Action<Component> updateWhilePaused = static c =>
    {
        if (c.UpdatesWhileWorldPaused)
        {
            c.RunUpdate();
        }
    };
    private readonly WorldDrawing world = new();
    private readonly TriggerWorld triggers = new();
    private object?[] statics = new object?[32];
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> posted = new();
    private bool framesStarted;
    private bool quitting;
    private double platformNow;
    private double nextStepAt;

    public GameHost(IPlatform platform, GameHostOptions options)
    {
        // The log first: reading the resources and the saved progress may already have something to say.
        foreach (var sink in options.LogSinks)
        {
            Log.AddSink(sink);
        }
        Platform = platform;
        Version = options.Version;
        Scene = new Scene(this);
        Scheduler = new Scheduler(Clock);
        Routines = new Routines(() => Clock.FrameCount);
        Gui = new GuiState(platform.Renderer);
        IgnoresFocus = options.IgnoresFocus;
        Resources = options.SharedResources ?? new ResourceCache(options.ResourcesDirectory, platform, Log);
        SessionRandom = new Random(options.Seed);
        s_current = this;
        Kept = options.KeptFiles ?? new KeptFiles(Log);
        Prefs = new Preferences(options.DataDirectory, Log, options.SavedProgress, Kept);
        Settings = options.Settings ?? new SettingsStore(options.DataDirectory, Log, Kept);
    }

    /// <summary>The host whose frame is running; game code reaches the engine through it.</summary>
    public static GameHost Current => s_current ?? throw new InvalidOperationException("No game host is running.");

    public IPlatform Platform { get; }
    public string Version { get; }
    public Scene Scene { get; }
    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public InputQueue PendingInput { get; } = new();
    public GuiState Gui { get; }
    public ResourceCache Resources { get; }
    public Logger Log { get; } = new();
    public Preferences Prefs { get; }

    /// <summary>Every file the game keeps in the data folder, which catch up together after a failed write.</summary>
    public KeptFiles Kept { get; }
    public SettingsStore Settings { get; }
    /// <summary>The program run's own random source, seeded once: it draws the seed of each stream.</summary>
    public Random SessionRandom { get; }
    public Scheduler Scheduler { get; }
    public Routines Routines { get; }
    internal bool AudioPaused { get; set; }
    internal float MasterVolume { get; set; } = 1f;

    /// <summary>
    /// The frame rate the game asks for. The game's frames are its steps, which always run every
    /// <see cref="Clock.STEP"/>; the display draws at its own rate.
    /// </summary>
    public int TargetFrameRate { get; set; } = -1;

    public Camera? MainCamera
    {
        get
        {
            foreach (var cam in Scene.Cameras)
            {
                if (cam.IsActive && cam.GameObject.Tag == Camera.MAIN_TAG)
                {
                    return cam;
                }
            }
            return null;
        }
    }

    /// <summary>Runs the load hooks that follow the first scene, in the order given.</summary>
    public void Start(IEnumerable<Action> loadHooks)
    {
        s_current = this;
        foreach (var hook in loadHooks)
        {
            hook();
        }
    }

    /// <summary>
    /// Runs before each step, before the step takes its input: the place where scripted input and automation queue
    /// the events for that step.
    /// </summary>
    public Action? BeforeStep { get; set; }

    /// <summary>Runs with every step's input events as the step takes them: the place to record a session.</summary>
    public Action<long, IReadOnlyList<InputEvent>>? StepInput { get; set; }

    /// <summary>
    /// The keys that also press, as the primary pointer does, when no screen takes them as keys: which keys those
    /// are is the game's to say. None until it says.
    /// </summary>
    public IReadOnlySet<Key> PressKeys { get; set; } = new HashSet<Key>();

    /// <summary>The number of steps after which frames run no more steps; null runs on.</summary>
    public long? StepLimit { get; set; }

    /// <summary>
    /// While set, the game's world stands still: steps still take input and run the GUI passes and the updates of
    /// components that ask for it (the screens), but no other update, contact, routine or delayed call, and the game
    /// clock does not advance. Unscaled time goes on.
    /// </summary>
    public bool WorldPaused { get; set; }

    /// <summary>See <see cref="GameHostOptions.IgnoresFocus"/>.</summary>
    public bool IgnoresFocus { get; }

    /// <summary>
    /// Nothing on the screen needs smooth motion (a paused game, a menu the player is not looking at): the platform
    /// may show frames at a low rate. The steps still keep the game's time.
    /// </summary>
    public bool Idle { get; set; }

    /// <summary>The game asked to end (the player chose to quit): the program's loop ends as when the window closes.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>How many steps the last displayed frame ran.</summary>
    public int StepsLastFrame { get; private set; }

    /// <summary>How far the display is between the last two steps, 0 to 1: the world is drawn that far from the one to the other.</summary>
    public float Interpolation { get; private set; }

    /// <summary>
    /// One displayed frame. The platform tells how much time has passed; the game advances by as many fixed steps
    /// of <see cref="Clock.STEP"/> as are due (at most <see cref="Clock.MAX_STEPS_PER_FRAME"/>; time beyond that is
    /// dropped), then the world is drawn, interpolated between its last two steps, and the GUI drawing pass runs.
    /// </summary>
    public void RunFrame()
    {
        s_current = this;
        Platform.Idle = Idle;
        var elapsed = Platform.BeginFrame(PendingInput);
        if (!framesStarted)
        {
            framesStarted = true;
            platformNow = Math.Max(0.0, elapsed);
            nextStepAt = platformNow;
        }
        else
        {
            platformNow += Math.Max(0.0, elapsed);
        }
        var ran = 0;
        while (nextStepAt <= platformNow + Clock.EPSILON && ran < Clock.MAX_STEPS_PER_FRAME
            && (StepLimit is not { } limit || Clock.Steps < limit))
        {
            RunStep(nextStepAt);
            nextStepAt += Clock.STEP;
            ran++;
        }
        if (nextStepAt <= platformNow + Clock.EPSILON)
        {
            // More was due than a frame may run, or the step limit is reached: the rest is dropped, not caught up.
            nextStepAt = platformNow + Clock.STEP;
        }
        StepsLastFrame = ran;
        Interpolation = (float)Math.Clamp(1.0 - (nextStepAt - platformNow) / Clock.STEP, 0.0, 1.0);
        // A minimised window shows nothing: the steps go on, the drawing is skipped.
        if (!Platform.IsMinimized)
        {
            if (!Platform.DiscardsDrawing)
            {
                world.Draw(Platform.Renderer, MainCamera, Scene, Platform.ViewHeight, Clock.Steps, Interpolation, Gui.ViewShift);
            }
            GuiPass(GuiEventType.Repaint, Input.PointerPosition);
            Scene.Sweep();
        }
        Platform.Audio.Update();
        Kept.Tick();
        Platform.EndFrame();
    }

    /// <summary>
    /// One game step of exactly <see cref="Clock.STEP"/> at <paramref name="moment"/> on the platform's clock:
    /// start-up steps, the step's input events to every GUI pass, per-frame updates, trigger contacts, routines and
    /// delayed calls.
    /// </summary>
    private void RunStep(double moment)
    {
        s_current = this;
        while (posted.TryDequeue(out var action))
        {
            action();
        }
        BeforeStep?.Invoke();
        var paused = WorldPaused;
        Clock.Advance(paused);
        if (!Platform.DiscardsDrawing)
        {
            // Where every sprite stands as the step begins, for a frame drawn between two steps.
            WorldDrawing.Capture(Scene, Clock.Steps);
        }
        Input.BeginStep(PendingInput, moment);
        StepInput?.Invoke(Clock.Steps, Input.Events);
        RunStarts();
        // The order the screens rely on: every pointer event of the step reaches the GUI passes, which may act on
        // it and consume it, before any per-frame update runs. A tap on a menu button has thus already left the menu
        // when the menu's tap-anywhere start looks at the step's press.
        var events = Input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == InputKind.Key)
            {
                GuiPass(GuiEventType.KeyDown, Vector2.Zero, 0f, e.Key);
                if (Gui.CurrentEvent.Type == GuiEventType.Used)
                {
                    Input.MarkConsumed(i);
                    continue;
                }
                if (!PressKeys.Contains(e.Key))
                {
                    continue;
                }
                // A key that presses, which no screen took as a key, is a press and release at the view's top-left corner.
                GuiPass(GuiEventType.PointerDown, Vector2.Zero);
                var taken = Gui.CurrentEvent.Type == GuiEventType.Used;
                GuiPass(GuiEventType.PointerUp, Vector2.Zero);
                Press(i, taken);
                continue;
            }
            GuiPass(ToGuiType(e.Kind), e.Position, e.Amount);
            var used = Gui.CurrentEvent.Type == GuiEventType.Used;
            if (e.Kind == InputKind.Down)
            {
                Press(i, used);
            }
            else if (used)
            {
                Input.MarkConsumed(i);
            }
        }
        Scene.Sweep();
        RunStarts();
        if (paused)
        {
            // A paused world stands still: no per-frame update but the screens', no contacts, no game time passing.
            ForEachActive(updateWhilePaused);
            Scene.Sweep();
            return;
        }
        ForEachActive(update);
        Scene.Sweep();
        triggers.Step(Scene.Colliders);
        Scene.Sweep();
        Routines.Step();
        Scheduler.RunDue();
        Scene.Sweep();
        Scene.MakeSpares();
    }

    /// <summary>
    /// Makes a host that runs inside another's frames (a recorded run watched in the window): it is stepped and
    /// drawn only by <see cref="RunSteps"/> and <see cref="DrawFrame"/>, and the host that makes it stays the current
    /// one.
    /// </summary>
    public static GameHost StartGuest(IPlatform platform, GameHostOptions options, IEnumerable<Action> loadHooks)
    {
        var caller = s_current;
        try
        {
            var guest = new GameHost(platform, options);
            guest.Start(loadHooks);
            return guest;
        }
        finally
        {
            s_current = caller;
        }
    }

    /// <summary>Runs <paramref name="steps"/> of this host's steps now, its input whatever its step hook queues; then the caller's host is current again.</summary>
    public void RunSteps(int steps)
    {
        var caller = s_current;
        try
        {
            for (var i = 0; i < steps; i++)
            {
                RunStep(double.NaN);
            }
        }
        finally
        {
            s_current = caller;
        }
    }

    /// <summary>Draws this host's world and GUI as they stand, into its platform's view; then the caller's host is current again.</summary>
    public void DrawFrame()
    {
        var caller = s_current;
        try
        {
            s_current = this;
            world.Draw(Platform.Renderer, MainCamera, Scene, Platform.ViewHeight, Clock.Steps, 1f, Gui.ViewShift);
            GuiPass(GuiEventType.Repaint, Input.PointerPosition);
            Scene.Sweep();
        }
        finally
        {
            s_current = caller;
        }
    }

    /// <summary>Runs <paramref name="action"/> as this host's code (its managers, its scene); then the caller's host is current again.</summary>
    public void RunAs(Action action)
    {
        var caller = s_current;
        try
        {
            s_current = this;
            action();
        }
        finally
        {
            s_current = caller;
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread at the start of the next step, from any thread: the way an
    /// answer from a service or a worker reaches the game, between frames and never inside the call that asked.
    /// </summary>
    public void Post(Action action) => posted.Enqueue(action);

    /// <summary>Tells every live component that the program ends in order; only the first call does anything.</summary>
    public void Quit()
    {
        if (quitting)
        {
            return;
        }
        quitting = true;
        s_current = this;
        ForEachActive(quit);
    }

    /// <summary>Destroys every object, as this host's: another host on the thread may have run since.</summary>
    public void Dispose()
    {
        var before = s_current;
        s_current = this;
        Scene.DestroyAll();
        Prefs.Dispose();
        s_current = before == this ? null : before;
    }

    /// <summary>A slot for one piece of class-wide state in every host; see <see cref="HostStatic{T}"/>.</summary>
    internal static int AllocateStaticSlot() => Interlocked.Increment(ref s_staticSlots) - 1;

    internal object? GetStatic(int slot) => slot < statics.Length ? statics[slot] : null;

    internal void SetStatic(int slot, object value)
    {
        if (slot >= statics.Length)
        {
            Array.Resize(ref statics, Math.Max(slot + 1, statics.Length * 2));
        }
        statics[slot] = value;
    }

    /// <summary>A press a screen took is the screen's; one nobody took is the game's primary press.</summary>
    private void Press(int index, bool taken)
    {
        if (taken)
        {
            Input.MarkConsumed(index);
        }
        else
        {
            Input.MarkPressed();
        }
    }

    /// <summary>The GUI pass an input event runs: the one place input kinds meet the screens' events.</summary>
    private static GuiEventType ToGuiType(InputKind t) => t switch
    {
        InputKind.Down => GuiEventType.PointerDown,
        InputKind.Drag => GuiEventType.PointerDrag,
        InputKind.Scroll => GuiEventType.Scroll,
        InputKind.Move => GuiEventType.PointerMove,
        _ => GuiEventType.PointerUp,
    };

    private void RunStarts()
    {
        // Start steps may create components whose own start must also come before their first update.
        bool any;
        do
        {
            any = false;
            walk.Clear();
            walk.AddRange(Scene.Unstarted);
            foreach (var c in walk)
            {
                if (!c.Started && c.IsActive)
                {
                    c.Started = true;
                    any = true;
                    c.RunStart();
                }
            }
            walk.Clear();
            if (any)
            {
                Scene.DropStarted();
            }
        }
        while (any);
    }

    private void GuiPass(GuiEventType type, Vector2 position, float delta = 0f, Key key = Key.Space)
    {
        Gui.BeginPass(type, position, delta, key);
        Snapshot();
        foreach (var c in walk)
        {
            if (c.Started && c.IsActive)
            {
                Gui.BeginComponent();
                c.RunGui();
            }
        }
        Gui.BeginComponent();
        walk.Clear();
    }

    private void ForEachActive(Action<Component> step)
    {
        Snapshot();
        foreach (var c in walk)
        {
            if (c.Started && c.IsActive)
            {
                step(c);
            }
        }
        walk.Clear();
    }

    private void Snapshot()
    {
        walk.Clear();
        walk.AddRange(Scene.Components);
    }
}
