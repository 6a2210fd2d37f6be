using System.Text;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Saving;
using Tidebolt.Engine.Timing;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Replays;

/// <summary>
/// Records every run as it is played: its own seed, the equipped fish and seaweed, and the input of each of its
/// steps. A run that sets a new best is kept in the data folder as <see cref="BEST_RUN_FILE"/>, at its game over or,
/// for a run still going when the program ends, then.
/// </summary>
public sealed class RunRecorder : Singleton<RunRecorder>
{
    public const string BEST_RUN_FILE = "best-run.replay";

    /// <summary>
    /// Kept from run to run, so recording allocates nothing as it goes once the lists have grown to the longest run's
    /// events; they start with room for a few minutes of play.
    /// </summary>
    private const int EVENTS_ROOM = 512;

    private readonly List<ScriptEvent> events = new(EVENTS_ROOM);

    /// <summary>The events of the last run that ended, copied there at its end.</summary>
    private readonly List<ScriptEvent> finished = new(EVENTS_ROOM);
    private bool recording;
    private double startedAt;
    private int seed;
    private string character = "";
    private string powerbar = "";
    private DateOnly? day;
    private Run? finishedRun;
    private Replay? lastRun;

    // Kept from one best run to the next: writing its replay makes no garbage once they have grown to its size.
    private readonly StringBuilder text = new();
    private char[] chars = [];
    private byte[] bytes = [];
    private int length;
    private KeptFile? bestRunFile;

    /// <summary>
    /// The last run that ended, or null before the first game over; made when first asked for, so a run that nobody
    /// looks at again costs nothing at its end.
    /// </summary>
    public Replay? LastRun => lastRun ??= finishedRun?.ToReplay(finished);

    public bool Recording => recording;

    /// <summary>
    /// The run that is ending, for those that hear of its game over: the recorder may hear of it after them, so a
    /// run it is still recording is taken as it stands at this step, which is where it ends.
    /// </summary>
    public static Replay? RunOfThisGameOver() => Instance switch
    {
        { Recording: true } recorder => recorder.Snapshot(),
        { } recorder => recorder.LastRun,
        null => null,
    };

    /// <summary>The best run's replay is held as found, so a data folder made again gets it back before the next best.</summary>
    protected override void Initialize()
    {
        if (Prefs.DataDirectory is { } dir)
        {
            Kept.Found(Path.Combine(dir, BEST_RUN_FILE), "[Tidebolt]", "the best run's replay", Replay.MAX_BYTES);
        }
    }

    /// <summary>Called by the run reset once the run's own random stream has begun.</summary>
    public void Begin(int runSeed)
    {
        recording = true;
        startedAt = Time.Now;
        seed = runSeed;
        character = ShopManager.Instance?.EquippedCharacterId ?? "";
        powerbar = ShopManager.Instance?.EquippedPowerbarId ?? "";
        day = DailyDiveManager.Instance?.RunDay;
        events.Clear();
    }

    /// <summary>The run in progress (or the last one) as a replay that ends at this step.</summary>
    public Replay Snapshot() => Now().ToReplay(events);

    protected override void Start()
    {
        if (GameManager.Instance is { } gm)
        {
            gm.OnGameOver += Finish;
        }
    }

    protected override void Update()
    {
        if (!recording)
        {
            return;
        }
        // The step that started the run is the run's step 0: its input started it and is not the run's own.
        var step = RunStep;
        if (step < 1)
        {
            return;
        }
        // Input a screen took (a button) is not the run's, and neither is the mouse hovering: the run only ever
        // sees the rest.
        var input = GameHost.Current.Input;
        for (var i = 0; i < input.Events.Count; i++)
        {
            if (!input.IsConsumed(i) && input.Events[i].Type != PointerEventType.Move)
            {
                events.Add(Replay.Recorded(step, input.Events[i]));
            }
        }
    }

    protected override void OnApplicationQuit()
    {
        if (recording && ScoreManager.Instance is { IsNewHighScore: true })
        {
            SaveBest(Now(), events);
        }
    }

    protected override void OnDestroy()
    {
        if (GameManager.Instance is { } gm)
        {
            gm.OnGameOver -= Finish;
        }
    }

    private long RunStep => Replay.StepOf(Time.Now - startedAt);

    private void Finish()
    {
        if (!recording)
        {
            return;
        }
        var run = Now();
        finishedRun = run;
        finished.Clear();
        finished.AddRange(events);
        lastRun = null;
        recording = false;
        if (ScoreManager.Instance is { IsNewHighScore: true })
        {
            SaveBest(run, finished);
        }
    }

    /// <summary>What a replay of the run says besides its events, as it stands at this step.</summary>
    private Run Now() => new(
        new ReplayHeader
        {
            Kind = ReplayKind.Run,
            GameVersion = Application.Version,
            Seed = seed,
            ViewWidth = Screen.Width,
            ViewHeight = Screen.Height,
            ViewAspect = GameHost.Current.Platform.ViewAspect,
            Character = character,
            Powerbar = powerbar,
            Score = ScoreManager.Instance?.CurrentScore ?? 0,
            Mode = day is null ? RunMode.Classic : RunMode.Daily,
            Day = day,
        },
        RunStep * Clock.STEP);

    /// <summary>A run's header and the time it ended at (or stands at), without its events.</summary>
    private readonly record struct Run(ReplayHeader Header, double EndTime)
    {
        public Replay ToReplay(List<ScriptEvent> events) => new() { Header = Header, Events = [.. events], EndTime = EndTime };
    }

    private void SaveBest(Run run, List<ScriptEvent> runEvents)
    {
        if (Prefs.DataDirectory is not { } dir)
        {
            return;
        }
        // Kept with the other files of the data folder: a write the disk refused is made again when it takes one.
        bestRunFile ??= Kept.Add(Path.Combine(dir, BEST_RUN_FILE), "[Tidebolt]", "the best run's replay", () => bytes.AsSpan(0, length), held: false);
        text.Clear();
        Replay.Write(text, run.Header, runEvents, Replay.StepOf(run.EndTime));
        if (chars.Length < text.Length)
        {
            chars = new char[text.Length * 2];
        }
        text.CopyTo(0, chars, 0, text.Length);
        length = Encoding.UTF8.GetByteCount(chars.AsSpan(0, text.Length));
        if (bytes.Length < length)
        {
            bytes = new byte[length * 2];
        }
        Encoding.UTF8.GetBytes(chars.AsSpan(0, text.Length), bytes);
        bestRunFile.Write();
    }
}
