using System.Text;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Saving;
using Tidebolt.Rules;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Replays;

/// <summary>
/// Records every run as it is played: its own seed, the shape of its view, the equipped fish and seaweed, and the
/// steps its flaps took effect in. A run that sets a new best is kept in the data folder as
/// <see cref="BEST_RUN_FILE"/>, at its game over or, for a run still going when the program ends, then.
/// </summary>
public sealed class RunRecorder : Singleton<RunRecorder>
{
    public const string BEST_RUN_FILE = "best-run.replay";

    /// <summary>
    /// Kept from run to run, so recording allocates nothing as it goes once the lists have grown to the longest run's
    /// flaps; they start with room for a few minutes of play.
    /// </summary>
    private const int FLAPS_ROOM = 1024;

    private readonly List<long> flaps = new(FLAPS_ROOM);

    /// <summary>The flaps of the last run that ended, copied there at its end.</summary>
    private readonly List<long> finished = new(FLAPS_ROOM);
    private bool recording;
    private RunModel? run;
    private string character = "";
    private string powerbar = "";
    private DateOnly? day;
    private (RunHeader Header, long EndStep)? finishedRun;
    private RunReplay? lastRun;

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
    public RunReplay? LastRun => lastRun ??= finishedRun is var (header, end) ? header.With([.. finished], end) : null;

    public bool Recording => recording;

    /// <summary>
    /// The run that is ending, for those that hear of its game over: the recorder may hear of it after them, so a
    /// run it is still recording is taken as it stands at this step, which is where it ends.
    /// </summary>
    public static RunReplay? RunOfThisGameOver() => Instance switch
    {
        { Recording: true } recorder => recorder.Snapshot(),
        { } recorder => recorder.LastRun,
        null => null,
    };

    /// <summary>
    /// The replay of the run that is ending, as <see cref="RunOfThisGameOver"/> has it, written into
    /// <paramref name="into"/> without making anything (a builder kept from run to run): false when there is none.
    /// </summary>
    public static bool WriteRunOfThisGameOver(StringBuilder into)
    {
        switch (Instance)
        {
            case { Recording: true } recorder:
                RunReplay.Write(into, recorder.Now(), recorder.flaps, recorder.EndStep);
                return true;
            case { finishedRun: var (header, end) } recorder:
                RunReplay.Write(into, header, recorder.finished, end);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The best run's replay is held as found, so a data folder made again gets it back before the next best.</summary>
    protected override void Initialize()
    {
        if (Prefs.DataDirectory is { } dir)
        {
            Kept.Found(Path.Combine(dir, BEST_RUN_FILE), "[Tidebolt]", "the best run's replay", ReplayText.MAX_BYTES);
        }
    }

    /// <summary>Called by the run reset once the run has begun.</summary>
    public void Begin(RunModel model)
    {
        recording = true;
        run = model;
        character = ShopManager.Instance?.EquippedCharacterId ?? "";
        powerbar = ShopManager.Instance?.EquippedPowerbarId ?? "";
        day = DailyDiveManager.Instance?.RunDay;
        flaps.Clear();
    }

    /// <summary>The run in progress (or the last one) as a replay that ends at this step.</summary>
    public RunReplay Snapshot() => Now().With([.. flaps], EndStep);

    protected override void Start()
    {
        if (GameManager.Instance is { } gm)
        {
            gm.OnGameOver += Finish;
        }
    }

    /// <summary>A flap the run let through in this step is the run's input; nothing else it was given is.</summary>
    protected override void Update()
    {
        if (recording && run is { Flapped: true } && (flaps.Count == 0 || flaps[^1] != run.LastStep))
        {
            flaps.Add(run.LastStep);
        }
    }

    protected override void OnApplicationQuit()
    {
        if (recording && ScoreManager.Instance is { IsNewHighScore: true })
        {
            SaveBest(Now(), flaps, EndStep);
        }
    }

    protected override void OnDestroy()
    {
        if (GameManager.Instance is { } gm)
        {
            gm.OnGameOver -= Finish;
        }
    }

    private void Finish()
    {
        if (!recording)
        {
            return;
        }
        var ended = Now();
        finishedRun = (ended, EndStep);
        finished.Clear();
        finished.AddRange(flaps);
        lastRun = null;
        recording = false;
        if (ScoreManager.Instance is { IsNewHighScore: true })
        {
            SaveBest(ended, finished, EndStep);
        }
    }

    /// <summary>What a replay of the run says besides its flaps, as it stands at this step.</summary>
    private RunHeader Now() => new(
        Application.Version,
        run?.Seed ?? 0,
        run?.View.Aspect ?? GameHost.Current.Platform.ViewAspect,
        character,
        powerbar,
        ScoreManager.Instance?.CurrentScore ?? 0,
        day is null ? RunMode.Classic : RunMode.Daily,
        day);

    /// <summary>The run's step it stands at: where it ends if it ends now.</summary>
    private long EndStep => Math.Max(run?.LastStep ?? 0, 0);

    private void SaveBest(in RunHeader header, List<long> runFlaps, long endStep)
    {
        if (Prefs.DataDirectory is not { } dir)
        {
            return;
        }
        // Kept with the other files of the data folder: a write the disk refused is made again when it takes one.
        bestRunFile ??= Kept.Add(Path.Combine(dir, BEST_RUN_FILE), "[Tidebolt]", "the best run's replay", () => bytes.AsSpan(0, length), held: false);
        text.Clear();
        RunReplay.Write(text, header, runFlaps, endStep);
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
