/*
 * Runs whole frames on the headless backend and checks what they leave behind: the order of
 * component callbacks, the draws the platform recorded and the steps the clock counted. The tests
 * on a Harness build their objects and queue input first, then call Step and read the results. The
 * timing test makes its own GameHost instead, because it has to script how long each frame took.
 * Components nested here serve as probes that record or count the callbacks they receive.
 */
using System.Collections;
using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;

namespace Tidebolt.Engine.Tests;

public sealed class FrameLoopTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so both recorders append to one list and their relative order shows. It outlives
        /// a single frame and a single test, hence the Clear before each sequence that is compared.
        /// </summary>
        public static List<string> Trace { get; } = [];

        public bool ConsumeDown { get; set; }

        protected override void Awake() => Trace.Add($"{GameObject.Name}.awake");

        protected override void Start()
        {
            Trace.Add($"{GameObject.Name}.start");
            // The routine runs up to its first yield inside this call, which is why a.routine0 is
            // expected before b.start.
            StartRoutine(Waiter());
        }

        protected override void Update() => Trace.Add($"{GameObject.Name}.update");

        protected override void OnGui()
        {
            var e = Gui.CurrentEvent;
            Trace.Add($"{GameObject.Name}.gui.{e.Type}");
            if (ConsumeDown && e.Type == GuiEventType.PointerDown)
            {
                // Using the event does not stop its delivery: the next component still gets OnGui,
                // but sees the type Used, as b does below.
                e.Use();
            }
        }

        protected internal override bool HearsContacts => true;

        protected override void OnTriggerEnter(Collider other) => Trace.Add($"{GameObject.Name}.trigger");

        private IEnumerator Waiter()
        {
            Trace.Add($"{GameObject.Name}.routine0");
            yield return null;
            Trace.Add($"{GameObject.Name}.routine1");
        }
    }

    [Fact]
    public void OneFrameRunsItsPhasesInOrder()
    {
        Recorder.Trace.Clear();
        using var h = new Harness();
        new GameObject("cam") { Tag = Camera.MAIN_TAG }.AddComponent<Camera>();
        var a = new GameObject("a").AddComponent<Recorder>();
        a.ConsumeDown = true;
        // Both objects stay at the default position, so circle and box overlap. Only this one has
        // a Rigidbody, yet both are expected to hear the trigger.
        a.GameObject.AddComponent<CircleCollider>().IsTrigger = true;
        a.GameObject.AddComponent<Rigidbody>();
        var b = new GameObject("b").AddComponent<Recorder>();
        b.GameObject.AddComponent<BoxCollider>().IsTrigger = true;
        var sprite = Sprite.Create(Texture.Create("t", 4, 4, Color.White), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);
        b.GameObject.AddComponent<SpriteRenderer>().Sprite = sprite;
        // Even with a delay of zero the call is not made here; it is expected after the updates
        // and triggers of the coming frame.
        a.ScheduleCall("later", 0f, () => Recorder.Trace.Add("delayed"));

        h.Host.PendingInput.EnqueuePointer(InputKind.Down, new Vector2(5, 5));
        h.Step();

        Assert.Equal(
            [
                "a.awake", "b.awake", "a.start", "a.routine0", "b.start", "b.routine0",
                "a.gui.PointerDown", "b.gui.Used",
                "a.update", "b.update",
                "a.trigger", "b.trigger",
                "delayed",
                "a.gui.Repaint", "b.gui.Repaint",
            ],
            Recorder.Trace);
        // The camera's clear has to come before the sprite, or it would wipe it out.
        Assert.Equal(DrawKind.Clear, h.Platform.Draws[0].Kind);
        Assert.Equal(DrawKind.Sprite, h.Platform.Draws[1].Kind);

        Recorder.Trace.Clear();
        h.Step();
        // Awake, Start and the trigger's entry happen once, so none returns although the colliders
        // still overlap. The routines resume only after both updates, and without input the
        // Repaint pass is the only GUI pass.
        Assert.Equal(["a.update", "b.update", "a.routine1", "b.routine1", "a.gui.Repaint", "b.gui.Repaint"], Recorder.Trace);
    }

    [Fact]
    public void DrawingCallsDrawNothingOutsideTheDrawingPass()
    {
        using var h = new Harness();
        var tex = Texture.Create("white", 1, 1, Color.White);
        var drawer = new GameObject("ui").AddComponent<GuiDrawer>();
        drawer.Texture = tex;
        h.Host.PendingInput.EnqueuePointer(InputKind.Down, Vector2.Zero);
        h.Step();
        // One pass is for the pointer event and one for the repaint. Both issue the same two
        // calls, so a single texture and a single text prove that the pointer pass drew nothing.
        Assert.Equal(2, drawer.Passes);
        Assert.Single(h.Platform.Draws, d => d.Kind == DrawKind.Texture);
        Assert.Single(h.Platform.Draws, d => d.Kind == DrawKind.Text);
    }

    private sealed class GuiDrawer : Component
    {
        public Texture? Texture { get; set; }
        public int Passes { get; private set; }

        protected override void OnGui()
        {
            Passes++;
            Gui.DrawTexture(new Rect(0, 0, 10, 10), Texture);
            Gui.Label(new Rect(0, 0, 10, 10), "hi", Gui.Skin.Label);
        }
    }

    /// <summary>The first frame starts the clock with one step; each later frame runs the steps its time made due.</summary>
    [Theory]
    [InlineData(new[] { 1 / 60.0, 1 / 60.0 }, new[] { 1, 1 })]
    [InlineData(new[] { 1 / 60.0, 3.0, 1 / 60.0 }, new[] { 1, 6, 1 })]
    [InlineData(new[] { 1 / 60.0, 0.05, 0.05 }, new[] { 1, 3, 3 })]
    [InlineData(new[] { 1 / 60.0, 1 / 120.0, 1 / 120.0, 1 / 120.0, 1 / 120.0 }, new[] { 1, 0, 1, 0, 1 })]
    [InlineData(new[] { 1 / 60.0, 1.0, 1 / 60.0, 1 / 30.0 }, new[] { 1, 6, 1, 2 })]
    [InlineData(new[] { 1 / 60.0, 0.0, 0.0 }, new[] { 1, 0, 0 })]
    public void AFrameRunsTheStepsThatAreDueAtMostSixAndDropsTheRest(double[] frames, int[] steps)
    {
        var times = new Queue<double>(frames);
        // Each frame must ask for its time exactly once: a second request would take the next
        // frame's entry and finally throw on the empty queue.
        var platform = new HeadlessPlatform { FrameTimes = () => times.Dequeue() };
        using var host = new GameHost(platform, new GameHostOptions());
        var ran = new List<int>();
        foreach (var _ in frames)
        {
            var before = host.Clock.Steps;
            host.RunFrame();
            ran.Add((int)(host.Clock.Steps - before));
            // Delta stays one step however many steps the frame ran, be it none or six.
            Assert.Equal(Clock.STEP, host.Clock.Delta, 6);
        }
        Assert.Equal(steps, ran);
        // Dropped time never reaches the clock: frames of 1/60, 3.0 and 1/60 s run 1 + 6 + 1
        // steps, so Now is 8 steps and not over three seconds.
        Assert.Equal(steps.Sum() * Clock.STEP, host.Clock.Now, 9);
    }

    [Fact]
    public void WorldDrawsBySortingOrderStableAmongEqualOrdersMirroredAndRotated()
    {
        using var h = new Harness(width: 900, height: 1600);
        new GameObject("cam") { Tag = Camera.MAIN_TAG }.AddComponent<Camera>().OrthographicSize = 8f;
        var tex = Texture.Create("t", 100, 50, Color.White);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 100, 50), new Vector2(0.5f, 0.5f), 100);
        (string Name, int Order)[] setup = [("front", 10), ("back1", -5), ("mid", 3), ("back2", -5)];
        foreach (var (name, order) in setup)
        {
            var sr = new GameObject(name).AddComponent<SpriteRenderer>();
            // Each texture carries its object's name, so the recorded draws can be told apart. The
            // shared sprite only lends its rectangle and pivot.
            sr.Sprite = Sprite.Create(Texture.Create(name, 100, 50, Color.White), sprite.Rect, sprite.Pivot, 100);
            sr.SortingOrder = order;
        }
        var turned = h.Host.Scene.Find("front")!;
        turned.Transform.Position = new Vector3(1f, 2f, 0f);
        turned.Transform.Rotation = Transform.ZRotation(90f);
        turned.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        turned.GetComponent<SpriteRenderer>()!.FlipX = true;
        h.Step();

        var sprites = h.Platform.Draws.Where(d => d.Kind == DrawKind.Sprite).ToList();
        // back1 and back2 tie at -5, so their order of creation decides.
        Assert.Equal(["back1", "back2", "mid", "front"], sprites.Select(d => d.Texture!.Name));
        var front = sprites[^1];
        // 100 px per unit on a 16-unit-tall view of 1600 px: (1, 2) lands at (450 + 100, 800 - 200).
        Assert.Equal(new Vector2(550f, 600f), front.Centre);
        // The sprite is 100 x 50 px at 100 px per unit, so 1 x 0.5 units. Scaled by 2 and 3 and
        // shown at 100 px per unit, that gives 200 x 150, measured before the rotation.
        Assert.Equal(200f, front.Rect.Width, 3);
        Assert.Equal(150f, front.Rect.Height, 3);
        // World y points up and screen y down, so a turn of +90 degrees is drawn as -90.
        Assert.Equal(-90f, front.Rotation, 3);
        Assert.True(front.FlipX);
    }
}
