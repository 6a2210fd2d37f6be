/*
 * Drives the whole game headlessly with the autopilot and checks how well it plays, when it taps
 * and what its frames allocate. Each test makes a Session, which hooks the pilot in before each
 * step and counts the pointer events the steps then take. Session.Frame compares the game state
 * before and after one displayed frame to count run starts, returns and finished runs, and the
 * tests compare those counts with the presses. PlayFor and PlayUntil are loops over Frame; only
 * the allocation test also calls the host directly, so that the session's own bookkeeping stays
 * out of its figures.
 */
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Reef;
using Tidebolt.Scripts.Shop;
using Xunit.Abstractions;

namespace Tidebolt.Autopilot.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not overlap with
/// others under the same name.
/// </summary>
[Collection(AllocationMeasuring.NAME)]
public sealed class AutopilotTests(ITestOutputHelper output)
{
    private const int FPS = 60;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ItPlaysTwoMinutesOfRunsUsingOnlyTaps(int seed)
    {
        using var play = new Session(seed);
        // Two minutes are 120 × 60 = 7200 frames.
        var scores = play.PlayFor(120);
        output.WriteLine($"seed {seed}: runs {string.Join(", ", scores)}; best {play.Best}; taps {play.Pilot.Taps}");
        Assert.True(play.Best > 30, $"best {play.Best} after runs {string.Join(", ", scores)}");
        // Not one lucky run: most runs get past 30 columns.
        Assert.True(2 * scores.Count(s => s > 30) > scores.Count, $"runs {string.Join(", ", scores)}");
        Assert.True(scores.Count >= 2, $"only {scores.Count} runs ended");
        // One start more than finished runs means that the session ends in the middle of a run. A
        // session that stopped on the result screen or in the menu would break this count or the
        // next one.
        Assert.Equal(scores.Count + 1, play.RunStarts);
        Assert.Equal(scores.Count, play.Returns);
        Assert.Equal(0, play.ActsWithoutATap);
        Assert.True(play.Flaps > 0);
        // Each tap the pilot counts must arrive in a step as exactly one press, so none is lost or
        // doubled on its way through the input queue.
        Assert.Equal(play.Pilot.Taps, play.Downs);
    }

    [Theory]
    [InlineData(1, 0.3)]
    [InlineData(2, 0.3)]
    public void ItStillPlaysWellWhenTheFrameTimesJitter(int seed, double jitter)
    {
        using var play = new Session(seed, jitter);
        var scores = play.PlayFor(120);
        output.WriteLine($"seed {seed}, frames 1/60 s +-{jitter:P0}: runs {string.Join(", ", scores)}; best {play.Best}");
        Assert.True(play.Best > 25, $"best {play.Best} after runs {string.Join(", ", scores)}");
        Assert.Equal(0, play.ActsWithoutATap);
    }

    [Fact]
    public void ItWaitsOutTheSplashAndTheResultScreenLockBeforeTappingTheMenu()
    {
        using var play = new Session(4);
        var firstDown = -1.0;
        // NaN stands for "not back in the menu yet", as -1 above stands for "no tap yet".
        var returnedAt = double.NaN;
        var tapsAfterReturn = new List<double>();
        for (var i = 0; i < FPS * 60 && tapsAfterReturn.Count == 0; i++)
        {
            var before = play.State;
            var down = play.Frame();
            var now = play.Host.Clock.UnscaledNow;
            if (down && firstDown < 0f)
            {
                firstDown = now;
            }
            // The way back to the menu itself takes a tap. Testing for the return first keeps that
            // press out of the list, so the first entry is the next tap, the one made in the menu.
            if (before == GameManager.GameState.GameOver && play.State == GameManager.GameState.Menu)
            {
                returnedAt = now;
            }
            else if (down && !double.IsNaN(returnedAt) && play.State != GameManager.GameState.GameOver)
            {
                tapsAfterReturn.Add(now - returnedAt);
            }
        }
        Assert.True(firstDown >= 2.5f, $"first tap at {firstDown}");
        Assert.Single(tapsAfterReturn);
        Assert.True(tapsAfterReturn[0] > 0.3f, $"menu tapped {tapsAfterReturn[0]} s after the result screen");
        // The loop stops in the frame of the menu tap, so a second start here shows that this one
        // tap began the next run at once.
        Assert.Equal(2, play.RunStarts);
    }

    [Fact]
    public void ARunAllocatesNothingInFramesThatMakeNoObjectAndPayNothing()
    {
        using var play = new Session(5);
        play.Platform.RecordDraws = false;
        // A first minute fills what fills once (the text of each score reached, lists at their high-water marks).
        play.PlayFor(60);
        play.PlayUntil(() => play.State == GameManager.GameState.Playing && ScoreManager.Instance!.CurrentScore >= 3, FPS * 60);
        var quiet = new List<long>();
        var busy = new List<long>();
        // Wants 30 s of play, 1800 frames, and gives up after 12000. Frames outside play go
        // through Frame, which keeps the session's counts right, and are not measured.
        for (var i = 0; i < FPS * 200 && quiet.Count + busy.Count < FPS * 30; i++)
        {
            if (play.State != GameManager.GameState.Playing)
            {
                play.Frame();
                continue;
            }
            var objects = play.Host.Scene.Objects.Count;
            var coins = CoinManager.Instance!.Coins;
            var score = ScoreManager.Instance!.CurrentScore;
            var events = play.Events;
            // Read last before the frame and again straight after it, so that the look-ups above
            // and the comparisons and list growth below are not counted. The counter covers this
            // thread only.
            var before = GC.GetAllocatedBytesForCurrentThread();
            play.Host.RunFrame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Making or removing objects, saving a pickup's pay, writing a new score and recording the run's input
            // allocate by nature; nothing else may.
            var quietFrame = play.Host.Scene.Objects.Count == objects && CoinManager.Instance!.Coins == coins
                && ScoreManager.Instance!.CurrentScore == score && play.Events == events;
            (quietFrame ? quiet : busy).Add(bytes);
        }
        // Max and Average throw on an empty list, so the report below needs at least one frame of
        // each kind.
        var total = quiet.Sum() + busy.Sum();
        var frames = quiet.Count + busy.Count;
        output.WriteLine(string.Join(" ", quiet.GroupBy(b => b).OrderBy(g => g.Key).Select(g => $"{g.Key}B x{g.Count()}")));
        output.WriteLine($"{frames} frames: {total / (double)frames:F1} B/frame; {quiet.Count} quiet frames max {quiet.Max()} B; "
            + $"{busy.Count} frames that made or removed objects, paid, scored or took input avg {busy.Average():F0} B");
        Assert.Equal(FPS * 30, frames);
        // A list or set that grows to a new high-water mark may allocate once.
        Assert.True(quiet.Count(b => b > 0) <= 3, string.Join(" ", quiet.Where(b => b > 0)));
    }

    /// <summary>A whole program on the headless platform, driven by the autopilot, watching what every frame did.</summary>
    private sealed class Session : IDisposable
    {
        private readonly List<int> scores = [];
        /// <summary>
        /// Cleared by Frame and set by the step hook, so it stays true if any step of the frame had
        /// a press.
        /// </summary>
        private bool downThisFrame;

        public Session(int seed, double jitter = 0)
        {
            Platform = new HeadlessPlatform { RecordDraws = false };
            if (jitter > 0)
            {
                // Frames that last 1/60 s give or take a seeded random share, as in a window.
                var random = new Random(seed);
                // NextDouble lies in [0, 1), so the bracket runs from -1 to just under 1. With a
                // jitter of 0.3 a frame lasts 0.7 to 1.3 times the normal step.
                Platform.FrameTimes = () => HeadlessPlatform.FRAME_STEP * (1.0 + jitter * (2.0 * random.NextDouble() - 1.0));
            }
            Host = new GameHost(Platform, new GameHostOptions { Seed = seed });
            // Both hooks are in place before Start, so no step can run without the pilot or go
            // uncounted.
            Host.BeforeStep = () => Pilot.BeforeStep(Host);
            Host.StepInput = (_, events) =>
            {
                Events += events.Count;
                for (var i = 0; i < events.Count; i++)
                {
                    if (events[i].Kind == InputKind.Down)
                    {
                        Downs++;
                        downThisFrame = true;
                    }
                }
            };
            Host.Start(TideboltGame.LoadHooks);
        }

        public GameHost Host { get; }
        public HeadlessPlatform Platform { get; }
        public AutoPlayer Pilot { get; } = new();
        /// <summary>
        /// Reads as Menu while there is no manager, which lets Frame compare states from the very
        /// first frame.
        /// </summary>
        public GameManager.GameState State => GameManager.Instance?.CurrentState ?? GameManager.GameState.Menu;
        public int Best => ScoreManager.Instance?.HighScore ?? 0;
        public int Flaps { get; private set; }
        public int RunStarts { get; private set; }
        public int Returns { get; private set; }
        public int Downs { get; private set; }

        /// <summary>Pointer events the steps took so far.</summary>
        public int Events { get; private set; }

        /// <summary>Flaps, run starts and returns to the menu in frames that had no pointer press.</summary>
        public int ActsWithoutATap { get; private set; }

        private PipController? Fish { get; set; }

        /// <summary>One displayed frame, in whose steps the autopilot looks and taps. True if the frame had a press.</summary>
        public bool Frame()
        {
            var before = State;
            var flapsBefore = Flaps;
            downThisFrame = false;
            Host.RunFrame();
            var down = downThisFrame;
            var after = State;
            var started = before != GameManager.GameState.Playing && after == GameManager.GameState.Playing;
            var returned = before == GameManager.GameState.GameOver && after == GameManager.GameState.Menu;
            if (started)
            {
                RunStarts++;
            }
            if (returned)
            {
                Returns++;
            }
            // The score is taken as the result screen comes up, before a next run can change it.
            // Only the change from Falling to GameOver is noticed, so a run that passed through
            // Falling within a single frame would be missed.
            if (before == GameManager.GameState.Falling && after == GameManager.GameState.GameOver)
            {
                scores.Add(ScoreManager.Instance!.CurrentScore);
            }
            // Counts frames, not acts: a start and a flap in the same frame without a press add
            // one.
            if (!down && (started || returned || Flaps > flapsBefore))
            {
                ActsWithoutATap++;
            }
            // Subscribes once, after the first frame in which the fish exists. Without the null
            // check each frame would add another handler and Flaps would count every flap many
            // times.
            if (Fish is null && Host.Scene.Find("Pip")?.GetComponent<PipController>() is { } fish)
            {
                Fish = fish;
                fish.OnFlap += () => Flaps++;
            }
            return down;
        }

        public List<int> PlayFor(float seconds)
        {
            for (var i = 0; i < (int)(seconds * FPS); i++)
            {
                Frame();
            }
            // A copy of all scores since the session began, not only those of this call.
            return [.. scores];
        }

        public void PlayUntil(Func<bool> condition, int maxFrames)
        {
            // The condition is asked before each frame and once more by the assertion, so it must
            // not change anything.
            for (var i = 0; i < maxFrames && !condition(); i++)
            {
                Frame();
            }
            Assert.True(condition());
        }

        public void Dispose() => Host.Dispose();
    }
}
