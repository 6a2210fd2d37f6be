using System.Globalization;
using System.Text.Json;
using Tidebolt.Engine;

namespace Tidebolt.Platform;

/// <summary>
/// The games services of a device on its own: the player is always signed in, and each leaderboard is the player's
/// best runs (score, when, the fish, and the run's replay), kept in <see cref="FILE_NAME"/> in the data folder and
/// written crash-safe like the saved progress. Without a data folder (a replay) the board lives in memory.
/// </summary>
public sealed class LocalGamesServices(string? dataDirectory) : IGamesServicesClient
{
    public const string FILE_NAME = "local-leaderboard.json";

    /// <summary>The runs each leaderboard keeps; a run below them is not kept.</summary>
    public const int KEPT_RUNS = 10;

    /// <summary>The name of this board, in the log, the summary and the command line.</summary>
    public const string PROVIDER_NAME = "local";

    private readonly Dictionary<string, List<LocalRun>> boards = new(StringComparer.Ordinal);

    public string Name => PROVIDER_NAME;

    public bool IsLocal => true;

    public string? FilePath => dataDirectory is null ? null : Path.Combine(dataDirectory, FILE_NAME);

    /// <summary>Reads the kept runs; a file that cannot be read or understood is left out with one warning.</summary>
    public void Activate()
    {
        boards.Clear();
        if (FilePath is not { } file || !File.Exists(file))
        {
            return;
        }
        try
        {
            Read(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            boards.Clear();
            Log.Warn($"[Leaderboard] The local board {file} cannot be read ({e.Message}): it starts empty and is written again at the next best");
        }
    }

    public void SignInSilently(Action<SignInStatus> done) => GameHost.Current.Post(() => done(SignInStatus.Success));

    /// <summary>Keeps the run if it is among the board's best; it is refused only when the board could not be written.</summary>
    public void ReportScore(ScoreReport report, Action<ReportOutcome> done)
    {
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

    private List<LocalRun> Board(string leaderboardId)
    {
        if (!boards.TryGetValue(leaderboardId, out var runs))
        {
            runs = [];
            boards.Add(leaderboardId, runs);
        }
        return runs;
    }

    private StandingEntry Entry(LocalRun run, int index) => new(index + 1, "", run.Score, run.FishId, run.AchievedAt);

    private bool Save()
    {
        if (FilePath is not { } file)
        {
            return true;
        }
        if (DurableFile.Write(file, Write()) is { } error)
        {
            Log.Warn($"[Leaderboard] Could not write the local board {file}: {error}");
            return false;
        }
        return true;
    }

    private byte[] Write()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("boards");
            foreach (var (id, runs) in boards)
            {
                if (runs.Count == 0)
                {
                    continue;
                }
                w.WriteStartArray(id);
                foreach (var run in runs)
                {
                    w.WriteStartObject();
                    w.WriteNumber("score", run.Score);
                    w.WriteString("achievedAt", run.AchievedAt.ToString("O", CultureInfo.InvariantCulture));
                    w.WriteString("fishId", run.FishId);
                    w.WriteString("replay", run.Replay);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads the file's boards; anything not in the shape <see cref="Write"/> gives throws.</summary>
    private void Read(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        foreach (var board in doc.RootElement.GetProperty("boards").EnumerateObject())
        {
            var runs = new List<LocalRun>();
            foreach (var r in board.Value.EnumerateArray())
            {
                var score = r.GetProperty("score").GetInt64();
                if (score < 0)
                {
                    throw new FormatException($"a run on {board.Name} has the score {score}");
                }
                var achievedAt = DateTime.Parse(Text(r, "achievedAt"), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
                runs.Add(new LocalRun(score, achievedAt, Text(r, "fishId"), Text(r, "replay")));
            }
            runs.Sort(static (a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.AchievedAt.CompareTo(b.AchievedAt));
            if (runs.Count > KEPT_RUNS)
            {
                runs.RemoveRange(KEPT_RUNS, runs.Count - KEPT_RUNS);
            }
            boards[board.Name] = runs;
        }
    }

    private static string Text(JsonElement run, string name) =>
        run.GetProperty(name).GetString() ?? throw new FormatException($"a run has no {name}");

    private sealed record LocalRun(long Score, DateTime AchievedAt, string FishId, string Replay);
}
