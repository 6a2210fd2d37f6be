using System.Text;
using Tidebolt.Engine;

namespace Tidebolt;

/// <summary>
/// Records every run as it is played: its own seed, the equipped fish and seaweed, and the input of each of its
/// steps. A run that sets a new best is kept in the data folder as <see cref="BEST_RUN_FILE"/>, at its game over or,
/// for a run still going when the program ends, then.
/// </summary>
public sealed class RunRecorder : Singleton<RunRecorder>
{
    public const string BEST_RUN_FILE = "best-run.replay";

    /// <summary>Room for the events of a long run, kept from run to run, so recording allocates nothing as it goes.</summary>
    private readonly List<ScriptEvent> events = new(4096);
    private bool recording;
    private double startedAt;
    private int seed;
    private string character = "";
    private string powerbar = "";

    /// <summary>The last run that ended, or null before the first game over.</summary>
    public Replay? LastRun { get; private set; }

    public bool Recording => recording;

    /// <summary>Called by the run reset once the run's own random stream has begun.</summary>
    public void Begin(int runSeed)
    {
        recording = true;
        startedAt = Time.Now;
        seed = runSeed;
        character = ShopManager.Instance?.EquippedCharacterId ?? "";
        powerbar = ShopManager.Instance?.EquippedPowerbarId ?? "";
        events.Clear();
    }

    /// <summary>The run in progress (or the last one) as a replay that ends at this step.</summary>
    public Replay Snapshot() => new()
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
        Events = [.. events],
        EndTime = RunStep * Clock.STEP,
    };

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
        // Input a screen took (a button) is not the run's: the run only ever sees the rest.
        var input = GameHost.Current.Input;
        for (var i = 0; i < input.Events.Count; i++)
        {
            if (!input.IsConsumed(i))
            {
                events.Add(Replay.Recorded(step, input.Events[i]));
            }
        }
    }

    protected override void OnApplicationQuit()
    {
        if (recording && ScoreManager.Instance is { IsNewHighScore: true })
        {
            SaveBest(Snapshot());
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
        LastRun = Snapshot();
        recording = false;
        if (ScoreManager.Instance is { IsNewHighScore: true })
        {
            SaveBest(LastRun);
        }
    }

    private static void SaveBest(Replay run)
    {
        if (Prefs.DataDirectory is not { } dir)
        {
            return;
        }
        var file = Path.Combine(dir, BEST_RUN_FILE);
        if (DurableFile.Write(file, Encoding.UTF8.GetBytes(run.Write())) is { } error)
        {
            Log.Warn($"[Tidebolt] Could not keep the best run's replay in {file}: {error}");
        }
    }
}
