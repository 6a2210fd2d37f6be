using System.Globalization;
using Tidebolt.Engine;
using Tidebolt.Platform;
using Tidebolt.Scripts.Replays;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts;

/// <summary>
/// Signs the player in to the games services without a prompt when it is created, and at every game over posts the
/// best score if the run that just ended set a new one. Nothing waits for it: every answer comes later, between
/// steps, and is only logged.
/// </summary>
public sealed class LeaderboardManager : Singleton<LeaderboardManager>
{
    public const string SKIP_PREFIX = "REPLACE_";

    /// <summary>The best-score leaderboard's id at the games service, as the build set it.</summary>
    public static readonly string LEADERBOARD_HIGH_SCORE = BuildSettings.Get(typeof(LeaderboardManager).Assembly, "LeaderboardHighScore");

    private IGamesServicesClient? client;

    /// <summary>True once the games services have reported a successful sign-in; there is no signing out.</summary>
    public bool IsAuthenticated { get; private set; }

    /// <summary>The games-services client in use: the program's, or the board kept in the data folder.</summary>
    public IGamesServicesClient? Client => client;

    protected override void Initialize() => InitPlatform();

    /// <summary>Makes the games-services client the active provider and asks it to sign the player in silently.</summary>
    public void InitPlatform()
    {
        client = PlatformServices.Current.GamesServices ?? new LocalGamesServices(Prefs.DataDirectory);
        client.Activate();
        client.SignInSilently(OnSignInResult);
    }

    protected override void Start()
    {
        if (GameManager.Instance is { } gm)
        {
            gm.OnGameOver += OnGameOverPostScore;
        }
    }

    protected override void OnDestroy()
    {
        if (GameManager.Instance is { } gm)
        {
            gm.OnGameOver -= OnGameOverPostScore;
        }
    }

    /// <summary>No retry: a failed sign-in leaves the player signed out until the program starts again.</summary>
    private void OnSignInResult(SignInStatus status)
    {
        IsAuthenticated = status == SignInStatus.Success;
        Log.Info($"[Leaderboard] GPGS auth result: {status}");
    }

    /// <summary>
    /// Runs during the game over, after the best score is stored: a new best is posted when signed in. A day's dive
    /// goes to its day's board when it beat that day's best, and only there: its seed is the day's, which the game's
    /// board does not rank.
    /// </summary>
    public void OnGameOverPostScore()
    {
        if (!IsAuthenticated)
        {
            return;
        }
        if (DailyDiveManager.Instance is { RunDay: { } day } daily)
        {
            if (daily.IsNewDailyBest)
            {
                PostScore(DailyDive.BoardId(day), daily.BestOf(day));
            }
            return;
        }
        if (ScoreManager.Instance is not { } score)
        {
            return;
        }
        if (!score.IsNewHighScore)
        {
            return;
        }
        PostHighScore(score.HighScore);
    }

    public void PostHighScore(int score) => PostScore(LEADERBOARD_HIGH_SCORE, score);

    /// <summary>
    /// Reports one score with the run that made it. An id left empty or still a placeholder skips the post; a
    /// refused one is logged and dropped, neither retried nor queued.
    /// </summary>
    public void PostScore(string leaderboardId, long value)
    {
        if (string.IsNullOrEmpty(leaderboardId) || leaderboardId.StartsWith(SKIP_PREFIX, StringComparison.Ordinal))
        {
            Log.Info($"[Leaderboard] Skipped post: leaderboard ID not configured ({leaderboardId})");
            return;
        }
        if (client is null)
        {
            return;
        }
        var run = RunRecorder.RunOfThisGameOver();
        var report = new ScoreReport(leaderboardId, value, run?.Header.Character ?? ShopManager.Instance?.EquippedCharacterId ?? "", run?.Write() ?? "");
        client.ReportScore(report, accepted =>
            Log.Info($"[Leaderboard] Posted {value.ToString(CultureInfo.InvariantCulture)} to {leaderboardId} = {(accepted ? "True" : "False")}"));
    }
}
