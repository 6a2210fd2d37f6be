using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;
using Tidebolt.Platform;
using Tidebolt.Scripts.Reef;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Replays;

/// <summary>
/// Plays a replay on a host, headless or in a window: the program starts as the recording did (its seed and saved
/// progress for a session; a fresh install with the equipped items and the run started at once for a run) and every
/// recorded event reaches the step it reached then. Nothing is saved: the store keeps its values in memory.
/// </summary>
public sealed class ReplayDriver
{
    private readonly Replay replay;
    private int next;
    private bool started;
    private long startStep;
    private GameHost? host;

    public ReplayDriver(Replay replay)
    {
        this.replay = replay;
        started = replay.Header.Kind == ReplayKind.Session;
    }

    public Replay Replay => replay;

    /// <summary>Whether a run replay's run has begun; a session's begins with the program.</summary>
    public bool Started => started;

    /// <summary>The steps of the replay played so far.</summary>
    public long Steps => host is null || !started ? 0 : host.Clock.Steps - startStep;

    /// <summary>Whether the replay has played to its last step.</summary>
    public bool Finished => started && Steps >= replay.EndStep;

    /// <summary>
    /// Once the replay has played to its end: a run that ended with a score other than the one its header names did
    /// not play as it was recorded (another build, an edited file), which is said with one warning.
    /// </summary>
    public void CheckEnd()
    {
        if (replay.Header.Kind == ReplayKind.Run && Finished && ScoreManager.Instance is { } score && score.CurrentScore != replay.Header.Score)
        {
            Log.Warn($"[Tidebolt] The run replay ended with the score {score.CurrentScore}, not the {replay.Header.Score} its header names: it does not play as it was recorded");
        }
    }

    /// <summary>The host settings the replay needs, on top of <paramref name="options"/> (resources, log).</summary>
    public GameHostOptions HostOptions(GameHostOptions options) => options with
    {
        DataDirectory = null,
        Seed = replay.Header.Kind == ReplayKind.Session ? replay.Header.Seed : options.Seed,
        SavedProgress = replay.Header.Kind == ReplayKind.Session ? replay.Header.SavedProgress : EquippedInstall(replay),
    };

    /// <summary>
    /// The platform's services as the recording had them: a session's calendar (its start and the day it dived), so
    /// that its day's dives are the same dives.
    /// </summary>
    public PlatformServices Services(PlatformServices services) => replay.Header.Kind == ReplayKind.Session
        ? services with
        {
            SessionStart = replay.Header.Started ?? services.SessionStart,
            DailyDay = replay.Header.Mode == RunMode.Daily ? replay.Header.Day : null,
        }
        : services;

    /// <summary>The load hooks of the game, and for a run the step that starts it.</summary>
    public IEnumerable<Action> LoadHooks => replay.Header.Kind == ReplayKind.Session
        ? TideboltGame.LoadHooks
        : [.. TideboltGame.LoadHooks, () => new GameObject("_ReplayRunStarter").AddComponent<RunStarter>().Driver = this];

    /// <summary>Queues the events of the step about to run; call it from the host's step hook.</summary>
    public void BeforeStep(GameHost on)
    {
        host = on;
        if (!started)
        {
            return;
        }
        var coming = on.Clock.Steps + 1 - startStep;
        // Positions were recorded in the recording's view; a view of another size gets them scaled to it.
        var scale = new Vector2(on.Platform.ViewWidth / (float)replay.Header.ViewWidth, on.Platform.ViewHeight / (float)replay.Header.ViewHeight);
        while (next < replay.Events.Count && Replay.StepOf(replay.Events[next].Time) <= coming)
        {
            var e = replay.Events[next++];
            switch (e.Kind)
            {
                case ScriptEventKind.Scroll:
                    on.PendingInput.EnqueueScroll(e.Position * scale, e.Amount);
                    break;
                case ScriptEventKind.Key:
                    on.PendingInput.EnqueueKey(e.Key);
                    break;
                case ScriptEventKind.Down:
                    on.PendingInput.EnqueuePointer(PointerEventType.Down, e.Position * scale);
                    break;
                case ScriptEventKind.Drag:
                    on.PendingInput.EnqueuePointer(PointerEventType.Drag, e.Position * scale);
                    break;
                case ScriptEventKind.Move:
                    on.PendingInput.EnqueuePointer(PointerEventType.Move, e.Position * scale);
                    break;
                default:
                    on.PendingInput.EnqueuePointer(PointerEventType.Up, e.Position * scale);
                    break;
            }
        }
    }

    /// <summary>A fresh install's saved progress, with the run's fish and seaweed owned and equipped.</summary>
    private static string EquippedInstall(Replay replay)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber(CoinManager.WELCOME_KEY, 1);
            w.WriteString(ShopManager.OWNED_KEY, $"{replay.Header.Character},{replay.Header.Powerbar}");
            w.WriteString(ShopManager.EQ_CHAR_KEY, replay.Header.Character ?? "");
            w.WriteString(ShopManager.EQ_BAR_KEY, replay.Header.Powerbar ?? "");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Starts a recorded run in the first step after the world is built, before any part of the world updates in
    /// that step, as a tap on the menu does, with the run's own seed.
    /// </summary>
    private sealed class RunStarter : Component
    {
        public ReplayDriver? Driver { get; set; }

        protected override void Update()
        {
            if (Driver is not { started: false } d
                || GameManager.Instance is not { } gm
                || ReefGameplayBootstrap.Current is not { WorldBuilt: true } boot)
            {
                return;
            }
            boot.NextRunSeed = d.replay.Header.Seed;
            if (d.replay.Header.Day is { } day && DailyDiveManager.Instance is { } daily)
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
