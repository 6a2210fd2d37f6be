using System.Globalization;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Saving;
using Tidebolt.Platform;
using Tidebolt.Scripts.Replays;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts;

/// <summary>
/// Signs the player in to the games services without a prompt when it is created, and at every game over posts the
/// best score if the run that just ended set a new one. A run ranked online starts from a run ticket of the
/// service's, whose seed it is played with; a best whose post cannot be made now is kept by the client and posted at
/// the next sign-in, and a run begun without a ticket, or not played by hand, is kept on the board on this device
/// instead. Nothing waits for it: every answer comes later, between steps, and is only logged.
/// </summary>
public sealed class LeaderboardManager : Singleton<LeaderboardManager>
{
    public const string SKIP_PREFIX = "REPLACE_";

    /// <summary>The best-score leaderboard's id at the games service, as the build set it.</summary>
    public static readonly string LEADERBOARD_HIGH_SCORE = BuildSettings.Get(typeof(LeaderboardManager).Assembly, "LeaderboardHighScore");

    private IGamesServicesClient? client;
    private LocalGamesServices? deviceBoard;

    /// <summary>The ticket the run in play started from, until its best is posted; null for a run begun without one.</summary>
    private RunTicket? runTicket;

    /// <summary>The day whose dives (and the next day's, for a game left open over midnight) have tickets held.</summary>
    private DateOnly? heldDay;

    /// <summary>What waits for the answer to the next post to a board: the result's rank on it.</summary>
    private readonly List<(string Board, Action Then)> afterPosts = [];

    /// <summary>The boards a post is on its way to, whose answer is still to come.</summary>
    private readonly HashSet<string> posting = [];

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
        if (IsConfigured(LEADERBOARD_HIGH_SCORE))
        {
            client.HoldTickets(LEADERBOARD_HIGH_SCORE);
        }
        HoldDayTickets();
        client.SignInSilently(OnSignInResult);
    }

    /// <summary>
    /// Called by the run reset: the seed of the run about to start, from the ticket in hand for its board (the
    /// game's, or the day's for a dive of <paramref name="day"/>), or null when there is none (a classic run then
    /// draws its own; either is then kept on this device and not ranked online).
    /// </summary>
    public int? TakeRunSeed(DateOnly? day = null)
    {
        HoldDayTickets();
        var board = day is { } d ? DailyDive.BoardId(d) : LEADERBOARD_HIGH_SCORE;
        runTicket = IsConfigured(board) ? client?.TakeTicket(board) : null;
        return runTicket?.Seed;
    }

    /// <summary>
    /// Keeps tickets in hand for the day the next dive dives and the day after, so that the first dive after
    /// midnight finds one too; the boards of days gone by are let go.
    /// </summary>
    private void HoldDayTickets()
    {
        var day = DailyDiveManager.DiveDay;
        if (client is null || heldDay == day)
        {
            return;
        }
        // Of the two days held before, those not held now are let go. A dive's day is never the calendar's last, so
        // its next day is one.
        if (heldDay is { } old)
        {
            ReleaseUnlessHeld(client, old, day);
            ReleaseUnlessHeld(client, old.AddDays(1), day);
        }
        heldDay = day;
        client.HoldTickets(DailyDive.BoardId(day));
        client.HoldTickets(DailyDive.BoardId(day.AddDays(1)));
    }

    private static void ReleaseUnlessHeld(IGamesServicesClient client, DateOnly gone, DateOnly day)
    {
        if (gone != day && gone != day.AddDays(1))
        {
            client.ReleaseTickets(DailyDive.BoardId(gone));
        }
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
    /// Runs during the game over, after the best score is stored: a new best is posted when signed in, or, signed
    /// out, handed to the client to keep when its run had a ticket; one not played by hand is kept on this device
    /// either way. A day's dive goes to its day's board when it beat that day's best, and only there: its seed is
    /// the day's, which the game's board does not rank.
    /// </summary>
    public void OnGameOverPostScore()
    {
        // A run not played by hand goes to the board on this device whether or not the sign-in has answered yet.
        if (!IsAuthenticated && runTicket is null && client?.PlayedBy is null)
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
    /// Reports one score with the run that made it and the ticket it started from. An id left empty or still a
    /// placeholder skips the post. A run begun without a ticket cannot be ranked by a service: it goes to the board on
    /// this device. A refused post is logged and dropped; one that could not be made is kept by the client.
    /// </summary>
    public void PostScore(string leaderboardId, long value)
    {
        if (!IsConfigured(leaderboardId))
        {
            Log.Info($"[Leaderboard] Skipped post: leaderboard ID not configured ({leaderboardId})");
            return;
        }
        if (client is null)
        {
            return;
        }
        var run = RunRecorder.RunOfThisGameOver();
        var ticket = runTicket?.LeaderboardId == leaderboardId ? runTicket : null;
        runTicket = null;
        var report = new ScoreReport(leaderboardId, value, run?.Character ?? ShopManager.Instance?.EquippedCharacterId ?? "", run?.Write() ?? "", ticket);
        var shown = value.ToString(CultureInfo.InvariantCulture);
        if (client.PlayedBy is { } playedBy)
        {
            // Only hand-played runs are posted; the others are the device's own.
            var board = client.IsLocal ? client : deviceBoard ??= ActivatedDeviceBoard();
            board.ReportScore(report, outcome => Log.Info(outcome == ReportOutcome.Accepted
                ? $"[Leaderboard] Kept {shown} on the board on this device: a run played by {playedBy} is not posted"
                : $"[Leaderboard] Could not keep {shown} on the board on this device"));
            return;
        }
        if (!client.IsLocal && ticket is null)
        {
            deviceBoard ??= ActivatedDeviceBoard();
            deviceBoard.ReportScore(report, outcome => Log.Info(outcome == ReportOutcome.Accepted
                ? $"[Leaderboard] Kept {shown} on the board on this device: the run had no ticket, so {client.Name} cannot rank it"
                : $"[Leaderboard] Could not keep {shown} on the board on this device"));
            return;
        }
        posting.Add(leaderboardId);
        client.ReportScore(report, outcome =>
        {
            posting.Remove(leaderboardId);
            Log.Info(outcome == ReportOutcome.Kept
                ? $"[Leaderboard] Kept {shown} for {leaderboardId}: it is posted at the next sign-in"
                : $"[Leaderboard] Posted {shown} to {leaderboardId} = {(outcome == ReportOutcome.Accepted ? "True" : "False")}");
            Answered(leaderboardId);
        });
    }

    /// <summary>
    /// Runs <paramref name="then"/> once the post being made to <paramref name="leaderboardId"/> has its answer; with
    /// no post on its way there (a run kept on this device), never.
    /// </summary>
    public void AfterPost(string leaderboardId, Action then)
    {
        if (posting.Contains(leaderboardId))
        {
            afterPosts.Add((leaderboardId, then));
        }
    }

    private void Answered(string leaderboardId)
    {
        for (var i = afterPosts.Count - 1; i >= 0; i--)
        {
            if (afterPosts[i].Board == leaderboardId)
            {
                var then = afterPosts[i].Then;
                afterPosts.RemoveAt(i);
                then();
            }
        }
    }

    private static bool IsConfigured(string leaderboardId) =>
        !string.IsNullOrEmpty(leaderboardId) && !leaderboardId.StartsWith(SKIP_PREFIX, StringComparison.Ordinal);

    private static LocalGamesServices ActivatedDeviceBoard()
    {
        var board = new LocalGamesServices(Prefs.DataDirectory);
        board.Activate();
        return board;
    }
}
