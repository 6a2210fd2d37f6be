using Tidebolt.Engine.Hosting;
using Tidebolt.Rules;
using Tidebolt.Scripts.Screens;

namespace Tidebolt.Scripts.Replays;

/// <summary>
/// A recorded run played inside the running game, for the player to watch: a game of its own (a fresh install with
/// the run's fish, in memory, without sound and without a data folder) stepped by the watching screen at 1×, 2× or
/// 4× and drawn in its place. Nothing it does reaches the player's game: not its saved progress, its boards, its
/// sounds or its random source.
/// </summary>
public sealed class WatchedReplay : IDisposable
{
    /// <summary>The speeds it plays at, in steps of the run per step of the game.</summary>
    public static readonly int[] Speeds = [1, 2, 4];

    private readonly GameHost guest;
    private readonly ReplayDriver driver;

    public WatchedReplay(RunReplay run)
        : this(new ReplayDriver(run), GameHost.Current.Platform, new GameHostOptions
        {
            Version = GameHost.Current.Version,
            SharedResources = GameHost.Current.Resources,
            LogSinks = [new Warnings(GameHost.Current.Log)],
        })
    {
    }

    /// <summary>
    /// A replay, a run's or a session's, played into a view of its own (a clip's pictures, drawn off the screen), with
    /// the version, pictures and log of <paramref name="options"/>. A session plays from its program's start, its
    /// studio logo included.
    /// </summary>
    public WatchedReplay(ReplayDriver driver, IPlatform view, GameHostOptions options)
    {
        this.driver = driver;
        guest = GameHost.StartGuest(new GuestPlatform(view), driver.HostOptions(options with { IgnoresFocus = true }), driver.LoadHooks);
        guest.BeforeStep = () => driver.BeforeStep(guest);
        // The first step builds its screens; the studio's logo is not shown again before a run.
        guest.RunSteps(1);
        if (driver.Run is not null)
        {
            guest.RunAs(() => GameUI.Running?.Splash.Skip());
        }
    }

    public RunReplay Run => driver.Run!;

    public int Speed { get; set; } = 1;

    public bool Paused { get; set; }

    /// <summary>Whether the run has played to its end; it then stays on its last step.</summary>
    public bool Finished => driver.Finished;

    /// <summary>Whether the run has begun (a run replay's begins a few steps in, once its world is built).</summary>
    public bool Started => driver.Started;

    /// <summary>The steps of the run played so far.</summary>
    public long Steps => driver.Steps;

    /// <summary>The watched run's score at the step it stands at.</summary>
    public int Score
    {
        get
        {
            var score = 0;
            guest.RunAs(() => score = ScoreManager.Instance?.CurrentScore ?? 0);
            return score;
        }
    }

    /// <summary>One step of the player's game: <see cref="Speed"/> steps of the run, none while paused or once it has ended.</summary>
    public void Advance() => Advance(Speed);

    /// <summary><paramref name="steps"/> steps of the run, none while paused or once it has ended.</summary>
    public void Advance(int steps)
    {
        for (var i = 0; i < steps && !Paused && !driver.Finished; i++)
        {
            guest.RunSteps(1);
        }
    }

    /// <summary>Draws the run where the game's view is; the caller draws its controls over it.</summary>
    public void Draw() => guest.DrawFrame();

    /// <summary>Runs <paramref name="action"/> as the watched game's code: its managers, its screens, its view.</summary>
    public void RunAs(Action action) => guest.RunAs(action);

    public void Dispose() => guest.Dispose();

    /// <summary>The watched game's warnings and errors reach the player's log; its ordinary lines would only repeat the game's own.</summary>
    public sealed class Warnings(Logger log) : ILogSink
    {
        public void Write(LogLevel level, string text)
        {
            if (level != LogLevel.Info)
            {
                log.Write(level, text);
            }
        }
    }
}
