using System.Globalization;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Saving;
using Tidebolt.Scripts;

namespace Tidebolt.Platform;

/// <summary>
/// The games services of a device on its own: the player is always signed in, and each leaderboard is the player's
/// best runs (score, when, the fish, and the run's replay), kept in <see cref="FILE_NAME"/> in the data folder and
/// written crash-safe like the saved progress. Beside the game's boards it keeps a board for each day's dives, of
/// the last <see cref="DailyDive.KEPT_DAYS"/> days; older days go. Without a data folder (a replay) the board lives
/// in memory.
/// </summary>
public sealed class LocalGamesServices(string? dataDirectory) : IGamesServicesClient
{
    public const string FILE_NAME = "local-leaderboard.json";

    /// <summary>The runs each leaderboard keeps; a run below them is not kept.</summary>
    public const int KEPT_RUNS = 10;

    /// <summary>The name of this board, in the log, the summary and the command line.</summary>
    public const string PROVIDER_NAME = "local";

    private readonly Dictionary<string, List<LocalRun>> boards = new(StringComparer.Ordinal);
    private EntryFile? file;

    /// <summary>The boards as last written, or as read: what the file is to hold.</summary>
    private byte[] written = [];

    public string Name => PROVIDER_NAME;

    public bool IsLocal => true;

    /// <summary>For a board of a replay's, which never posts: the option that plays the runs.</summary>
    public string? PlayedBy { get; init; }

    public string? FilePath => file?.Path ?? (dataDirectory is null ? null : Path.Combine(dataDirectory, FILE_NAME));

    /// <summary>
    /// Reads the kept runs, each on its own: a run that cannot be used is left out, and the file is kept aside first
    /// with one warning (<see cref="GamesServicesFiles"/>).
    /// </summary>
    public void Activate()
    {
        boards.Clear();
        if (dataDirectory is null)
        {
            return;
        }
        file ??= new EntryFile(dataDirectory, FILE_NAME, "[Leaderboard]", "the local board", GamesServicesFiles.MAX_BOARD_BYTES, () => written, GameHost.Current.Log, GameHost.Current.Kept);
        var json = file.Read();
        if (!file.Readable)
        {
            return;
        }
        var read = 0;
        var broken = GamesServicesFiles.ReadBoards(json, file, (id, run) =>
        {
            Board(id).Add(run);
            read++;
        });
        DropPastDays();
        foreach (var runs in boards.Values)
        {
            runs.Sort(static (a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.AchievedAt.CompareTo(b.AchievedAt));
            if (runs.Count > KEPT_RUNS)
            {
                runs.RemoveRange(KEPT_RUNS, runs.Count - KEPT_RUNS);
            }
        }
        written = GamesServicesFiles.WriteBoards(boards);
        file.Finish(broken, read);
    }

    public void SignInSilently(Action<SignInStatus> done) => GameHost.Current.Post(() => done(SignInStatus.Success));

    /// <summary>
    /// Keeps the run if it is among the board's best; it is refused only when the board could not be written. A
    /// day's board comes into being with its first dive, and days past those kept go at that moment; a dive of a day
    /// already gone is not kept.
    /// </summary>
    public void ReportScore(ScoreReport report, Action<ReportOutcome> done)
    {
        DropPastDays();
        if (DailyDive.TryParseBoardId(report.LeaderboardId, out var day) && !DailyDive.IsKept(day, DailyDive.DayOf(DateTime.UtcNow)))
        {
            GameHost.Current.Post(() => done(ReportOutcome.Refused));
            return;
        }
        var runs = Board(report.LeaderboardId);
        var run = new LocalRun(report.Value, DateTime.UtcNow, report.FishId, report.Replay);
        // Of equal scores the earlier run stands, as on the service.
        var at = runs.FindIndex(r => r.Score < run.Score);
        at = at < 0 ? runs.Count : at;
        var accepted = true;
        if (at < KEPT_RUNS)
        {
            runs.Insert(at, run);
            if (runs.Count > KEPT_RUNS)
            {
                runs.RemoveAt(KEPT_RUNS);
            }
            accepted = Save();
        }
        GameHost.Current.Post(() => done(accepted ? ReportOutcome.Accepted : ReportOutcome.Refused));
    }

    /// <summary>Every run of this board is its own: there are no tickets.</summary>
    public void HoldTickets(string leaderboardId)
    {
    }

    public void ReleaseTickets(string leaderboardId)
    {
    }

    public RunTicket? TakeTicket(string leaderboardId) => null;

    public void LoadTop(string leaderboardId, int count, Action<Standings> done)
    {
        var runs = Board(leaderboardId);
        var standings = new Standings
        {
            Status = StandingsStatus.Loaded,
            Total = runs.Count,
            Entries = [.. runs.Take(count).Select(Entry)],
        };
        GameHost.Current.Post(() => done(standings));
    }

    /// <summary>The player's rank on their own board is that of their best run.</summary>
    public void LoadOwnStanding(string leaderboardId, int neighbours, Action<Standings> done)
    {
        var runs = Board(leaderboardId);
        var standings = new Standings
        {
            Status = StandingsStatus.Loaded,
            Total = runs.Count,
            Entries = [.. runs.Take(neighbours + 1).Select(Entry)],
            PlayerRank = runs.Count > 0 ? 1 : null,
        };
        GameHost.Current.Post(() => done(standings));
    }

    /// <summary>The boards of days before the last <see cref="DailyDive.KEPT_DAYS"/> go.</summary>
    private void DropPastDays()
    {
        var today = DailyDive.DayOf(DateTime.UtcNow);
        foreach (var old in boards.Keys.Where(id => DailyDive.TryParseBoardId(id, out var day) && !DailyDive.IsKept(day, today)).ToList())
        {
            boards.Remove(old);
        }
    }

    private List<LocalRun> Board(string leaderboardId)
    {
        if (!boards.TryGetValue(leaderboardId, out var runs))
        {
            runs = [];
            boards.Add(leaderboardId, runs);
        }
        return runs;
    }

    public void LoadReplay(string leaderboardId, string runId, Action<string?> done)
    {
        var replay = Board(leaderboardId).Find(r => RunId(r) == runId)?.Replay;
        GameHost.Current.Post(() => done(string.IsNullOrEmpty(replay) ? null : replay));
    }

    /// <summary>A kept run is named by when it was played and what it scored: no two runs of one board share both.</summary>
    private static string RunId(LocalRun run) => string.Create(CultureInfo.InvariantCulture, $"{run.AchievedAt.Ticks}-{run.Score}");

    private StandingEntry Entry(LocalRun run, int index) => new(index + 1, "", run.Score, run.FishId, run.AchievedAt, RunId(run));

    /// <summary>Writes the boards; false when the disk refused them (they are written again at its next chance).</summary>
    private bool Save()
    {
        if (file is null)
        {
            return true;
        }
        written = GamesServicesFiles.WriteBoards(boards);
        return file.Write();
    }
}
