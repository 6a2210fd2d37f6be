using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;

namespace Tidebolt.Engine.Tests;

/// <summary>Fixed steps under any display rate: which step an event reaches, exact due times, drawing between steps.</summary>
public sealed class StepTests
{
    private sealed class StepLog : Component
    {
        public List<(long Step, InputKind Type, bool Pressed)> Seen { get; } = [];

        protected override void Update()
        {
            foreach (var e in GameHost.Current.Input.Events)
            {
                Seen.Add((Time.FrameCount, e.Kind, Input.PrimaryPressed));
            }
        }
    }

    /// <summary>
    /// Frames of 50 ms run three steps each. Events stamped with a moment on the platform's clock reach the first step
    /// at or after it, in order, even a press and release that fall between the same two polls.
    /// </summary>
    [Fact]
    public void TimedEventsReachTheFirstStepAtOrAfterTheirMomentInOrder()
    {
        var platform = new HeadlessPlatform { FrameTimes = () => 0.05 };
        using var host = new GameHost(platform, new GameHostOptions());
        var log = new GameObject("log").AddComponent<StepLog>();
        host.RunFrame();
        // The first frame started the clock at 0.05 s with step 1; the next frame's steps are at 0.0667, 0.0833 and 0.1.
        host.PendingInput.EnqueuePointer(InputKind.Down, Vector2.Zero, 0.06);
        host.PendingInput.EnqueuePointer(InputKind.Up, Vector2.Zero, 0.061);
        host.PendingInput.EnqueuePointer(InputKind.Down, Vector2.Zero, 0.09);
        host.PendingInput.EnqueuePointer(InputKind.Up, Vector2.Zero, 0.12);
        host.RunFrame();
        Assert.Equal(
            [(2L, InputKind.Down, true), (2L, InputKind.Up, true), (4L, InputKind.Down, true)],
            log.Seen);
        host.RunFrame();
        Assert.Equal((6L, InputKind.Up, false), log.Seen[^1]);
        Assert.Equal(0, host.PendingInput.Count);
    }

    [Fact]
    public void EventsWithoutAMomentReachTheNextStepAndAFrameWithoutStepsKeepsThem()
    {
        var times = new Queue<double>([1 / 60.0, 0.0, 1 / 60.0]);
        var platform = new HeadlessPlatform { FrameTimes = () => times.Dequeue() };
        using var host = new GameHost(platform, new GameHostOptions()) { PressKeys = new HashSet<Key> { Key.Space } };
        var log = new GameObject("log").AddComponent<StepLog>();
        host.RunFrame();
        host.PendingInput.EnqueueKey(Key.Space);
        host.RunFrame();
        Assert.Empty(log.Seen);
        host.RunFrame();
        Assert.Equal([(2L, InputKind.Key, true)], log.Seen);
    }

    /// <summary>Which keys press as the pointer does is the game's to say: the others are keys only.</summary>
    [Theory]
    [InlineData(new Key[0], Key.Space, false)]
    [InlineData(new[] { Key.Space, Key.Up }, Key.Up, true)]
    [InlineData(new[] { Key.Space }, Key.Enter, false)]
    public void OnlyTheKeysTheGameNamesPress(Key[] pressKeys, Key key, bool presses)
    {
        using var host = new GameHost(new HeadlessPlatform(), new GameHostOptions()) { PressKeys = new HashSet<Key>(pressKeys) };
        var log = new GameObject("log").AddComponent<StepLog>();
        host.RunFrame();
        host.PendingInput.EnqueueKey(key);
        host.RunFrame();
        Assert.Equal([(2L, InputKind.Key, presses)], log.Seen);
    }

    /// <summary>Ten hours of steps later a gate set one cooldown ahead opens after exactly six steps, one set 0.3 s ahead after eighteen.</summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(2048L * 60)]
    [InlineData(10L * 3600 * 60)]
    [InlineData(10L * 3600 * 60 + 7)]
    public void DueTimesOpenOnTheirStepAfterHoursOfPlay(long start)
    {
        foreach (var (delay, steps) in new[] { (0.1f, 6), (0.3f, 18), (1.8f, 108), (0.75f, 45), (0.5f, 30) })
        {
            var c = new Clock();
            c.SkipSteps(start);
            var due = c.Now + delay;
            var waited = 0;
            while (!c.Reached(due))
            {
                c.Advance(worldPaused: false);
                waited++;
            }
            Assert.Equal(steps, waited);
        }
    }

    /// <summary>
    /// Drawn at 120 frames a second, a sprite moving one unit a step is drawn one step behind the simulation: at the
    /// state before the last step, then halfway to the state after it.
    /// </summary>
    [Fact]
    public void TheWorldIsDrawnBetweenItsLastTwoStepsButALeapIsDrawnWhereItLands()
    {
        var platform = new HeadlessPlatform(900, 1600) { FrameTimes = () => 1 / 120.0 };
        using var host = new GameHost(platform, new GameHostOptions());
        new GameObject("cam") { Tag = Camera.MAIN_TAG }.AddComponent<Camera>().OrthographicSize = 8f;
        var mover = new GameObject("mover").AddComponent<Mover>();
        mover.GameObject.AddComponent<SpriteRenderer>().Sprite =
            Sprite.Create(Texture.Create("t", 10, 10, Color.White), new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f), 10);
        var drawnX = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            host.RunFrame();
            // 100 px a unit on a view 16 units tall; x = 0 is the view's centre, 450 px.
            drawnX.Add((platform.Draws.Single(d => d.Kind == DrawKind.Sprite).Centre.X - 450f) / 100f);
        }
        // Steps run at frames 1, 3 and 5 and move the sprite from 0 to 1, 2 and 3; a frame between steps shows it halfway.
        Assert.Equal([0f, 0.5f, 1f, 1.5f, 2f, 2.5f], drawnX.Select(x => MathF.Round(x, 3)));

        // A step that puts it 6 units on is a leap, not a motion: it is drawn where it lands.
        mover.Jump = 5f;
        host.RunFrame();
        Assert.Equal(9f, (platform.Draws.Single(d => d.Kind == DrawKind.Sprite).Centre.X - 450f) / 100f, 3);
    }

    /// <summary>A paused world stands still: no game time, no update but the screens', no delayed call; input and GUI passes go on.</summary>
    [Fact]
    public void APausedWorldStandsStillWhileTheScreensGoOn()
    {
        using var h = new Harness();
        var world = new GameObject("world").AddComponent<Counter>();
        var screen = new GameObject("screen").AddComponent<ScreenCounter>();
        var due = 0;
        world.ScheduleCall("later", 0.05f, () => due++);
        h.Step(2);
        h.Host.WorldPaused = true;
        var (now, unscaled) = (h.Host.Clock.Now, h.Host.Clock.UnscaledNow);
        h.Host.PendingInput.EnqueueKey(Key.Space);
        h.Step(10);
        Assert.Equal(now, h.Host.Clock.Now);
        Assert.Equal(unscaled + 10 * Clock.STEP, h.Host.Clock.UnscaledNow, 9);
        Assert.Equal(0f, h.Host.Clock.Delta);
        Assert.Equal((2, 12, 12), (world.Updates, screen.Updates, screen.Passes));
        Assert.Equal(0, due);

        h.Host.WorldPaused = false;
        h.Step(2);
        Assert.Equal((4, 14, 1), (world.Updates, screen.Updates, due));
    }

    private class Counter : Component
    {
        public int Updates { get; private set; }

        protected override void Update() => Updates++;
    }

    private sealed class ScreenCounter : Counter
    {
        public int Passes { get; private set; }

        protected internal override bool UpdatesWhileWorldPaused => true;

        protected override void OnGui()
        {
            if (Gui.CurrentEvent.Type == GuiEventType.Repaint)
            {
                Passes++;
            }
        }
    }

    private sealed class Mover : Component
    {
        public float Jump { get; set; }

        protected override void Update()
        {
            var p = Transform.Position;
            Transform.Position = p with { X = p.X + 1f + Jump };
            Jump = 0f;
        }
    }
}
