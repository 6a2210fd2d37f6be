/*
 * Checks the planner's forecast of the fish against the fish in the running game. Watched hooks
 * the autopilot into a ReefWorld: before each step it keeps the state the planner expects, and
 * after the frame it compares the real fish with it and notes the steps that differ. The tests
 * read those notes along with the planner's own counts of searches and surprises. One test also
 * queues a press of its own through AfterPilot, behind the planner's back, to see the plan broken
 * and made anew.
 */
using System.Numerics;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Timing;
using Tidebolt.Rules;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Reef;
using Xunit.Abstractions;

namespace Tidebolt.Autopilot.Tests;

public sealed class FlapPlannerTests(ITestOutputHelper output)
{
    /// <summary>
    /// The speed at the end of a step in which the fish flapped: the flap's impulse after one step
    /// of sinking. It is compared for exact equality, so it must come from the rules' own Sink.
    /// </summary>
    private static readonly float FlapSpeedAfterOneStep = SwimModel.Sink(SwimTuning.Default.FlapImpulse, (float)Clock.STEP, SwimTuning.Default);

    [Fact]
    public void TheFishItPlansIsTheFishThatSwimsStepForStep()
    {
        using var play = new Watched(seed: 3);
        play.Run(60 * 90);
        output.WriteLine($"{play.Compared} steps compared over {play.Runs} runs, {play.Pilot.Planner.Searches} searches");
        Assert.True(play.Runs >= 2, $"{play.Runs} runs");
        // Of 5400 frames more than 3600 must have been compared, so the empty mismatch list cannot
        // come from a session that hardly played.
        Assert.True(play.Compared > 60 * 60, $"{play.Compared} steps compared");
        Assert.Empty(play.Mismatches);
        Assert.Equal(0, play.Pilot.Planner.Surprises);
    }

    [Fact]
    public void ItSearchesOnlyWhenANewColumnIsMadeOrARunStarts()
    {
        using var play = new Watched(seed: 5);
        play.Run(60 * 90);
        var searches = play.Pilot.Planner.Searches;
        output.WriteLine($"{searches} searches for {play.Columns} columns in {play.Runs} runs, {play.Compared} planned steps");
        Assert.True(play.Columns > 60, $"{play.Columns} columns");
        // Before a run's first column nothing new comes for 1.8 s, and a plan looks only so far ahead: a few more.
        Assert.InRange(searches, play.Columns, play.Columns + 12 * play.Runs);
    }

    public static TheoryData<string, bool, int> ForeignPresses => new()
    {
        { "a press while the gate is open flaps the fish off the plan", true, 1 },
        { "a press while the gate is shut does nothing", false, 0 },
    };

    [Theory]
    [MemberData(nameof(ForeignPresses))]
    public void APressItDidNotPlanIsNoticedAndPlannedAround(string press, bool gateOpen, int surprises)
    {
        using var play = new Watched(seed: 7);
        var pressedAt = -1L;
        play.AfterPilot = (host, view, tapped) =>
        {
            // The hook runs before the step, so a press queued now is taken in step view.Step + 1,
            // and the gate has to be asked about that step's time.
            var next = (view.Step + 1) * Clock.STEP;
            // Presses once, in a step the pilot leaves alone, and only after the first flap, since
            // the fish hovers until then. The last condition picks a moment when the gate is as
            // the case wants it.
            if (pressedAt < 0 && view.ColumnsSeen >= 3 && !tapped && view.Fish.HadFirstTap
                && SwimModel.TapAllowed(view.Fish, next) == gateOpen)
            {
                pressedAt = view.Step + 1;
                host.PendingInput.EnqueuePointer(InputKind.Down, Vector2.Zero);
                host.PendingInput.EnqueuePointer(InputKind.Up, Vector2.Zero);
            }
        };
        play.RunUntil(() => pressedAt >= 0 && play.Step >= pressedAt, 60 * 30);
        // The speed right after the pressed step tells whether the press became a flap: it must
        // with the gate open and must not with it shut.
        Assert.Equal(gateOpen, play.Fish.VelocityY == FlapSpeedAfterOneStep);
        // The planner can notice the stray flap only when it next looks, so the game goes on for a
        // second.
        play.Run(60);
        Assert.Equal(surprises, play.Pilot.Planner.Surprises);
        // Planned from where the fish really was, the plan holds again.
        Assert.True(play.Mismatches.All(step => step == pressedAt), $"{press}: off the plan in steps {string.Join(", ", play.Mismatches)}");
    }

    /// <summary>
    /// A program played by the autopilot, checking after every step it planned that the fish is where the planner
    /// said it would be.
    /// </summary>
    private sealed class Watched : IDisposable
    {
        private readonly ReefWorld world;
        /// <summary>
        /// Set before the step and read after it: whether the last step was planned, and the fish
        /// the planner expected at its end.
        /// </summary>
        private bool planned;
        private SwimState expected;
        private int lastColumnsSeen;

        public Watched(int seed)
        {
            // ReefWorld has already run the frames that build the world, so the hook can rely on
            // the game manager and the fish being there.
            world = new ReefWorld(seed);
            world.Host.BeforeStep = () =>
            {
                // Read before the pilot acts, because its BeforeStep can change both; the
                // differences show a tap and a new run.
                var taps = Pilot.Taps;
                var run = Pilot.Reader.View.Run;
                Pilot.BeforeStep(world.Host);
                var view = Pilot.Reader.View;
                planned = GameManager.Instance!.CurrentState == GameManager.GameState.Playing && view.Alive;
                expected = Pilot.Planner.Expected;
                if (view.Run != run)
                {
                    Runs++;
                }
                // Adds only growth: going from 4 to 6 adds 2. If the count drops back, nothing is
                // subtracted and counting goes on from the lower number.
                if (planned && view.ColumnsSeen > lastColumnsSeen)
                {
                    Columns += view.ColumnsSeen - lastColumnsSeen;
                }
                lastColumnsSeen = view.ColumnsSeen;
                // Comes after the expected state is stored, so a press queued here is not part of
                // the forecast and shows up as a mismatch if it takes effect.
                AfterPilot?.Invoke(world.Host, view, Pilot.Taps != taps);
            };
        }

        public AutoPlayer Pilot { get; } = new();
        public PipController Fish => world.Fish;
        public long Step => world.Step;
        public int Runs { get; private set; }
        public int Columns { get; private set; }
        public int Compared { get; private set; }
        public List<long> Mismatches { get; } = [];

        /// <summary>Called before each step once the autopilot has queued its presses, with whether it pressed.</summary>
        public Action<GameHost, WorldView, bool>? AfterPilot { get; set; }

        public void Run(int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                Frame();
            }
        }

        public void RunUntil(Func<bool> done, int maxSteps)
        {
            for (var i = 0; i < maxSteps && !done(); i++)
            {
                Frame();
            }
            Assert.True(done());
        }

        private void Frame()
        {
            world.Host.RunFrame();
            // A step that ended the run is left out, as the forecast is compared only for a living
            // fish.
            if (!planned || !world.Fish.IsAlive)
            {
                return;
            }
            Compared++;
            // Exact comparison without a tolerance: the planner must do the same float arithmetic
            // as the game, since a small error would grow from step to step.
            if (world.Pip.Transform.Position.Y != expected.Y || world.Fish.VelocityY != expected.VelocityY
                || world.Fish.HadFirstTap != expected.HadFirstTap)
            {
                Mismatches.Add(world.Step);
            }
        }

        public void Dispose() => world.Dispose();
    }
}
