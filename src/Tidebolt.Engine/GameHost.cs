using System.Numerics;

namespace Tidebolt.Engine;

public sealed record GameHostOptions
{
    /// <summary>The resources folder; null loads nothing.</summary>
    public string? ResourcesDirectory { get; init; }

    /// <summary>Folder of the preferences store; null keeps it in memory.</summary>
    public string? DataDirectory { get; init; }

    public int Seed { get; init; }

    /// <summary>Where log lines go from the first one on, including those of loading the saved progress.</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];
    public string Version { get; init; } = "0.0.0";
}

/// <summary>
/// Runs one program: its scene, clocks, input, GUI, resources, preferences, log and random source, one frame at a
/// time. A frame: start-up steps, pointer events to every GUI pass, per-frame updates, trigger contacts, routines,
/// delayed calls, the world drawn in sorting order, then the GUI drawing pass.
/// </summary>
public sealed class GameHost : IDisposable
{
    private static GameHost? s_current;
    private static int s_staticSlots;

    private readonly List<Component> walk = [];
    private readonly List<SpriteRenderer> renderers = [];
    private readonly TriggerWorld triggers = new();
    private int targetFrameRate = -1;
    private object?[] statics = new object?[32];

    public GameHost(IPlatform platform, GameHostOptions options)
    {
        Platform = platform;
        Version = options.Version;
        Scene = new Scene(this);
        Scheduler = new Scheduler(() => Clock.Now);
        Routines = new Routines(() => Clock.FrameCount);
        Gui = new GuiState(platform.Renderer);
        Resources = new ResourceCache(options.ResourcesDirectory, platform, Log);
        Random = new Random(options.Seed);
        foreach (var sink in options.LogSinks)
        {
            Log.AddSink(sink);
        }
        s_current = this;
        Prefs = new Preferences(options.DataDirectory, Log);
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
    public Random Random { get; }
    public Scheduler Scheduler { get; }
    public Routines Routines { get; }
    internal bool AudioPaused { get; set; }
    internal float MasterVolume { get; set; } = 1f;

    public int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            targetFrameRate = value;
            Platform.SetTargetFrameRate(value);
        }
    }

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Scene.Components)
            {
                if (c is Camera cam && cam.IsActive && cam.GameObject.Tag == Camera.MAIN_TAG)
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

    public void RunFrame()
    {
        s_current = this;
        Clock.Advance(Platform.BeginFrame(PendingInput));
        Input.BeginFrame(PendingInput);
        RunStarts();
        // The order the screens rely on: every pointer event of the frame reaches the GUI passes, which may act on
        // it and consume it, before any per-frame update runs. A tap on a menu button has thus already left the menu
        // when the menu's tap-anywhere start looks at the frame's press.
        var events = Input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            GuiPass(ToGuiType(events[i].Type), events[i].Position);
        }
        Scene.Sweep();
        RunStarts();
        ForEachActive(static c => c.RunUpdate());
        Scene.Sweep();
        triggers.Step(Scene.Components);
        Scene.Sweep();
        Routines.Step();
        Scheduler.RunDue();
        Scene.Sweep();
        DrawWorld();
        GuiPass(GuiEventType.Repaint, Input.PointerPosition);
        Scene.Sweep();
        Platform.Audio.Update();
        Platform.EndFrame();
    }

    public void Dispose()
    {
        Scene.DestroyAll();
        if (s_current == this)
        {
            s_current = null;
        }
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

    private static GuiEventType ToGuiType(PointerEventType t) => t switch
    {
        PointerEventType.Down => GuiEventType.PointerDown,
        PointerEventType.Drag => GuiEventType.PointerDrag,
        _ => GuiEventType.PointerUp,
    };

    private void RunStarts()
    {
        // Start steps may create components whose own start must also come before their first update.
        bool any;
        do
        {
            any = false;
            Snapshot();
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
        }
        while (any);
    }

    private void GuiPass(GuiEventType type, Vector2 position)
    {
        Gui.BeginPass(type, position);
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

    private void DrawWorld()
    {
        var camera = MainCamera;
        var renderer = Platform.Renderer;
        renderer.Clear(camera?.BackgroundColor ?? Color.Black);
        if (camera is null)
        {
            return;
        }
        renderers.Clear();
        foreach (var c in Scene.Components)
        {
            if (c is SpriteRenderer sr && sr.Sprite is not null && sr.IsActive)
            {
                renderers.Add(sr);
            }
        }
        SortByOrder(renderers);
        var pixelsPerUnit = Platform.ViewHeight / (2f * camera.OrthographicSize);
        foreach (var sr in renderers)
        {
            var sprite = sr.Sprite!;
            var t = sr.Transform;
            var scale = t.LossyScale;
            var size = sprite.Size * new Vector2(scale.X, scale.Y);
            var angle = t.RotationZDegrees;
            var pivotShift = (new Vector2(0.5f, 0.5f) - sprite.Pivot) * size;
            var rad = angle * (MathF.PI / 180f);
            var shift = new Vector2(
                pivotShift.X * MathF.Cos(rad) - pivotShift.Y * MathF.Sin(rad),
                pivotShift.X * MathF.Sin(rad) + pivotShift.Y * MathF.Cos(rad));
            var p = t.Position;
            var centre = camera.WorldToScreen(new Vector3(p.X + shift.X, p.Y + shift.Y, p.Z));
            var sizePx = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) * pixelsPerUnit;
            // The world turns counter-clockwise with y up; on the y-down screen that is a clockwise angle of -angle.
            renderer.DrawSprite(sprite.Texture, sprite.Rect, centre, sizePx, -angle, sr.FlipX ^ (size.X < 0), sr.Color);
        }
        renderers.Clear();
    }

    /// <summary>Stable insertion sort by sorting order; the list is nearly sorted from frame to frame.</summary>
    private static void SortByOrder(List<SpriteRenderer> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].SortingOrder > item.SortingOrder)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
