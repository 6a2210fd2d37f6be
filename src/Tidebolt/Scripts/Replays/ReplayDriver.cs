using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;
using Tidebolt.Platform;
using Tidebolt.Rules;
using Tidebolt.Scripts.Reef;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Replays;

/// <summary>
/// Plays a replay on a host, headless or in a window: the program starts as the recording did (a session's seed and
/// saved progress, every recorded event reaching the step it reached then; for a run, a fresh install with the
/// equipped items, the run started at once from its seed, and its fish flapping at the run's own steps). Nothing is
/// saved: the store keeps its values in memory.
/// </summary>
public sealed class ReplayDriver
{
    private readonly SessionReplay? session;
    private readonly RunReplay? run;
    private int next;
    private bool started;
    private long startStep;
    private GameHost? host;

    public ReplayDriver(SessionReplay session)
    {
        this.session = session;
        started = true;
    }

    public ReplayDriver(RunReplay run) => this.run = run;

    public SessionReplay? Session => session;
    public RunReplay? Run => run;

    /// <summary>A driver of the same replay, to play it again from its start.</summary>
    public ReplayDriver Anew() => session is not null ? new ReplayDriver(session) : new ReplayDriver(run!);

    /// <summary>Whether a run replay's run has begun; a session's begins with the program.</summary>
    public bool Started => started;

    /// <summary>The steps of the replay played so far.</summary>
    public long Steps => host is null || !started ? 0 : host.Clock.Steps - startStep;

    /// <summary>Whether the replay has played to its last step.</summary>
    public bool Finished => started && Steps >= EndStep;

    /// <summary>The step the replay ends at, counted from its start.</summary>
    public long EndStep => run?.EndStep ?? session!.EndStep;

    /// <summary>
    /// Once the replay has played to its end: a run that ended with a score other than the one its header names did
    /// not play as it was recorded (another build, an edited file), which is said with one warning.
    /// </summary>
    public void CheckEnd()
    {
        if (run is not null && Finished && ScoreManager.Instance is { } score && score.CurrentScore != run.Score)
        {
            Log.Warn($"[Tidebolt] The run replay ended with the score {score.CurrentScore}, not the {run.Score} its header names: it does not play as it was recorded");
        }
    }

    /// <summary>The host settings the replay needs, on top of <paramref name="options"/> (resources, log).</summary>
    public GameHostOptions HostOptions(GameHostOptions options) => options with
    {
        DataDirectory = null,
        Seed = session?.Header.Seed ?? options.Seed,
        SavedProgress = session?.Header.SavedProgress ?? EquippedInstall(run!),
    };

    /// <summary>
    /// The platform's services as the recording had them: a session's calendar (its start and the day it dived), so
    /// that its day's dives are the same dives.
    /// </summary>
    public PlatformServices Services(PlatformServices services) => session is { } s
        ? services with
        {
            SessionStart = s.Header.Started ?? services.SessionStart,
            DailyDay = s.Header.Mode == RunMode.Daily ? s.Header.Day : null,
        }
        : services;

    /// <summary>The load hooks of the game, and for a run the step that starts it.</summary>
    public IEnumerable<Action> LoadHooks => session is not null
        ? TideboltGame.LoadHooks
        : [.. TideboltGame.LoadHooks, () => new GameObject("_ReplayRunStarter").AddComponent<RunStarter>().Driver = this];

    /// <summary>Queues a session's events of the step about to run; call it from the host's step hook.</summary>
    public void BeforeStep(GameHost on)
    {
        host = on;
        if (session is null || !started)
        {
            return;
        }
        var coming = on.Clock.Steps + 1 - startStep;
        // Positions were recorded in the recording's view; a view of another size gets them scaled to it.
        var scale = new Vector2(on.Platform.ViewWidth / (float)session.Header.ViewWidth, on.Platform.ViewHeight / (float)session.Header.ViewHeight);
        while (next < session.Events.Count && SessionReplay.StepOf(session.Events[next].Time) <= coming)
        {
            on.PendingInput.Enqueue(session.Events[next++].Input.Scaled(scale));
        }
    }

    /// <summary>A fresh install's saved progress, with the run's fish and seaweed owned and equipped.</summary>
    private static string EquippedInstall(RunReplay run)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber(CoinManager.WELCOME_KEY, 1);
            w.WriteString(ShopManager.OWNED_KEY, $"{run.Character},{run.Powerbar}");
            w.WriteString(ShopManager.EQ_CHAR_KEY, run.Character);
            w.WriteString(ShopManager.EQ_BAR_KEY, run.Powerbar);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Starts a recorded run in the first step after the world is built, before any part of the world updates in
    /// that step, as a tap on the menu does, with the run's own seed and its flaps in place of the player's.
    /// </summary>
    private sealed class RunStarter : Component
    {
        public ReplayDriver? Driver { get; set; }

        protected override void Update()
        {
            if (Driver is not { started: false, run: { } run } d
                || GameManager.Instance is not { } gm
                || ReefGameplayBootstrap.Current is not { WorldBuilt: true } boot)
            {
                return;
            }
            boot.NextRunSeed = run.Seed;
            boot.Replayed = run;
            if (run.Day is { } day && DailyDiveManager.Instance is { } daily)
            {
                daily.StartDive(day);
            }
            else
            {
                gm.StartGame();
            }
            d.started = true;
            d.startStep = Time.FrameCount;
            d.host = GameHost.Current;
        }
    }
}
