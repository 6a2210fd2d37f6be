using System.Text;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Saving;
using Tidebolt.Engine.Timing;
using Tidebolt.Platform;
using Tidebolt.Rules;
using Tidebolt.Scripts.Replays;

namespace Tidebolt.Scripts;

/// <summary>Which fish a dive's ghost swims, a setting of the player's.</summary>
public enum GhostChoice
{
    Off,

    /// <summary>The player's own best dive of the day.</summary>
    OwnBest,

    /// <summary>The day's leader on the leaderboard service, when its run could be had; else the player's own best.</summary>
    Leader,
}

/// <summary>
/// The daily dive: which day a dive is of, the day's best and the replay of the run that set it (the ghost the next
/// dive of that day races). A dive plays under every rule of a run; only its seed is the day's. The day's best is
/// kept as two saved values beside the best score, so the saved progress carries it like every other best, and
/// only the latest day's: earlier days live on the boards. The best run's replay goes to <see cref="BEST_FILE"/>.
/// </summary>
public sealed class DailyDiveManager : Singleton<DailyDiveManager>
{
    public const string DAY_KEY = "Tidebolt_DailyDay";
    public const string BEST_KEY = "Tidebolt_DailyBest";
    public const string BEST_FILE = "daily-best.replay";

    private DateOnly? bestDay;
    private int best;
    private DateOnly? pending;
    private RunReplay? bestRun;
    private byte[] bestRunBytes = [];
    private KeptFile? bestRunFile;

    /// <summary>The day of the run in progress or of the last run when it was a dive; null for a classic run.</summary>
    public DateOnly? RunDay { get; private set; }

    public RunMode RunMode => RunDay is null ? RunMode.Classic : RunMode.Daily;

    /// <summary>True once the dive in progress has beaten the day's best that stood when it began.</summary>
    public bool IsNewDailyBest { get; private set; }

    /// <summary>
    /// The game's today (UTC): the session's start plus the time the game has run, so that a session left open over
    /// midnight dives the new day, and a recorded session plays again on the day it was played.
    /// </summary>
    public static DateOnly Today => DailyDive.DayOf(PlatformServices.Current.SessionStart, Time.UnscaledNow);

    /// <summary>The day the session dives in every run (<c>--daily</c>), or null: only DAILY dives.</summary>
    public static DateOnly? SessionDay => PlatformServices.Current.DailyDay;

    /// <summary>The day the next dive is of: the session's, else today.</summary>
    public static DateOnly DiveDay => SessionDay ?? Today;

    /// <summary>Which ghost a dive swims with; the player's own best until the player chooses.</summary>
    public static GhostChoice Ghost
    {
        get => Settings.Get(GameSettings.Ghost);
        set => Settings.Set(GameSettings.Ghost, value);
    }

    /// <summary>The day's leading dive as the leaderboard service handed it out, to race instead of one's own.</summary>
    public RunReplay? LeaderRun { get; set; }

    /// <summary>
    /// The run a dive of <paramref name="day"/> in the waters of <paramref name="seed"/> races: the leader's when
    /// chosen and at hand, else the player's own best of that day; only a run in the same waters (the service's for
    /// a dive from a day's ticket, the device's own for one without), and none when the ghost is off.
    /// </summary>
    public RunReplay? GhostFor(DateOnly day, int seed) => Ghost switch
    {
        GhostChoice.Off => null,
        GhostChoice.Leader when LeaderRun is { Day: { } d } leader && d == day && leader.Seed == seed => leader,
        _ => BestRunOf(day) is { } own && own.Seed == seed ? own : null,
    };

    /// <summary>The best score of a day's dives on this device, 0 before the first.</summary>
    public int BestOf(DateOnly day) => bestDay == day ? best : 0;

    /// <summary>The replay of the best dive of a day, or null when there is none (another day's, none kept).</summary>
    public RunReplay? BestRunOf(DateOnly day) => bestRun is { Day: { } d } && d == day ? bestRun : null;

    protected override void Initialize()
    {
        var dayText = Prefs.GetString(DAY_KEY, "");
        if (DailyDive.TryParseDate(dayText, out var day))
        {
            bestDay = day;
            best = Prefs.GetCount(BEST_KEY);
        }
        else if (Prefs.HasKey(DAY_KEY))
        {
            // Its best goes with it: both are kept in the copy of the file made before the next day's best replaces them.
            Prefs.Unusable(DAY_KEY, $"the text \"{dayText}\", which is not {DailyDive.DayRange}");
        }
        // Read, and so held, either way; without the day's best it is nobody's ghost.
        var run = ReadBestRun();
        bestRun = bestDay is null ? null : run;
    }

    protected override void Start()
    {
        if (GameManager.Instance is { } gm)
        {
            gm.OnGameStart += OnGameStart;
            gm.OnGameOver += OnGameOver;
        }
        if (ScoreManager.Instance is { } score)
        {
            score.OnScoreChanged += OnScoreChanged;
        }
        FetchLeader();
    }

    /// <summary>
    /// Asks the leaderboard service for the day's leading dive, to race when the player chose the leader; nothing
    /// waits for it, and a dive that starts before it is in races the player's own best.
    /// </summary>
    public void FetchLeader()
    {
        if (Ghost == GhostChoice.Leader && LeaderboardManager.Instance?.Client is { IsLocal: false } client)
        {
            AskForLeader(client, DiveDay);
        }
    }

    /// <summary>Apart from <see cref="FetchLeader"/>, so that a game over that races no leader makes nothing for these answers.</summary>
    private void AskForLeader(IGamesServicesClient client, DateOnly day)
    {
        var board = DailyDive.BoardId(day);
        client.LoadTop(board, 1, top =>
        {
            if (top.Entries is not [{ RunId: { } runId }, ..])
            {
                return;
            }
            client.LoadReplay(board, runId, text =>
            {
                var (run, _) = text is null ? (null, null) : RunReplay.Parse(text, Application.Version, "the day's leading dive");
                if (run is { Day: { } d } && d == day)
                {
                    LeaderRun = run;
                }
            });
        });
    }

    protected override void OnDestroy()
    {
        if (GameManager.Instance is { } gm)
        {
            gm.OnGameStart -= OnGameStart;
            gm.OnGameOver -= OnGameOver;
        }
        if (ScoreManager.Instance is { } score)
        {
            score.OnScoreChanged -= OnScoreChanged;
        }
    }

    /// <summary>Starts the dive of <paramref name="day"/> (the next dive's day when null), as a tap on the menu starts a run.</summary>
    public void StartDive(DateOnly? day = null)
    {
        pending = day ?? DiveDay;
        GameManager.Instance?.StartGame();
    }

    /// <summary>
    /// A dive that ends above the day's best keeps it, as the best score is kept; a run still going when the program
    /// ends keeps a best it had set, as the best score does.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (IsNewDailyBest && GameManager.Instance is { CurrentState: GameManager.GameState.Playing or GameManager.GameState.Falling })
        {
            SaveBest();
        }
    }

    /// <summary>
    /// Subscribed before the world's reset, so the world finds the run's kind (and so its seed) already decided: a
    /// dive when DAILY asked for one or the session dives every run.
    /// </summary>
    private void OnGameStart()
    {
        RunDay = pending ?? SessionDay;
        pending = null;
        IsNewDailyBest = false;
    }

    private void OnScoreChanged(int score)
    {
        if (RunDay is not { } day || score <= BestOf(day))
        {
            return;
        }
        bestDay = day;
        best = score;
        IsNewDailyBest = true;
    }

    private void OnGameOver()
    {
        if (IsNewDailyBest)
        {
            SaveBest();
        }
        FetchLeader();
    }

    private void SaveBest()
    {
        if (bestDay is not { } day)
        {
            return;
        }
        Prefs.SetString(DAY_KEY, DailyDive.Format(day));
        Prefs.SetInt(BEST_KEY, best);
        Prefs.Save();
        if (RunRecorder.RunOfThisGameOver() is { Mode: RunMode.Daily } run)
        {
            bestRun = run;
            WriteBestRun(run);
        }
    }

    private void WriteBestRun(RunReplay run)
    {
        if (Prefs.DataDirectory is not { } dir)
        {
            return;
        }
        bestRunBytes = Encoding.UTF8.GetBytes(run.Write());
        bestRunFile ??= Kept.Add(Path.Combine(dir, BEST_FILE), "[Tidebolt]", "the day's best dive", () => bestRunBytes, held: false);
        bestRunFile.Write();
    }

    /// <summary>
    /// The kept replay of the day's best dive, held as found so that a data folder made again gets it back; one that
    /// cannot be used is no ghost, and is moved aside with one warning before a new best takes its place.
    /// </summary>
    private static RunReplay? ReadBestRun()
    {
        if (Prefs.DataDirectory is not { } dir)
        {
            return null;
        }
        var path = Path.Combine(dir, BEST_FILE);
        if (Kept.Found(path, "[Tidebolt]", "the day's best dive", ReplayText.MAX_BYTES) is not { } bytes)
        {
            return null;
        }
        var (replay, error) = RunReplay.Parse(Encoding.UTF8.GetString(bytes), Application.Version, path);
        if (replay is not { Mode: RunMode.Daily })
        {
            Log.Warn($"[Tidebolt] The day's best dive is not a dive's replay ({error ?? "it is another kind"}): the dive swims without its ghost; {Kept.SetAside(path, bytes)}");
            return null;
        }
        return replay;
    }
}
