using System.Text.Json;
using System.Text.Json.Serialization;
using Tidebolt.Engine;

namespace Tidebolt.Platform;

/// <summary>
/// What the online client keeps for a service between program runs, in <see cref="FILE_NAME"/> in the data folder
/// (readable by this user alone): the run tickets in hand, and every best not posted yet with its replay and ticket,
/// oldest first. Each change is written at once, crash-safe, so no best is lost however the program ends; the
/// entries of other service addresses are kept as they are. Safe to use from any thread.
/// </summary>
public sealed class GamesServicesOutbox(string service, string? dataDirectory)
{
    public const string FILE_NAME = "leaderboard-outbox.json";

    private const UnixFileMode OWNER_ONLY = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly object gate = new();
    private Dictionary<string, KeptForService> file = [];

    public string? FilePath => dataDirectory is null ? null : Path.Combine(dataDirectory, FILE_NAME);

    private KeptForService Mine => file.TryGetValue(service, out var kept) ? kept : file[service] = new KeptForService([], []);

    /// <summary>Reads what was kept; a file that cannot be read is left out with one warning and written afresh at the next change.</summary>
    public void Load()
    {
        lock (gate)
        {
            file = [];
            if (FilePath is not { } path || !File.Exists(path))
            {
                return;
            }
            try
            {
                file = JsonSerializer.Deserialize(File.ReadAllBytes(path), GamesServicesJson.Default.DictionaryStringKeptForService) ?? [];
                foreach (var (address, kept) in file)
                {
                    if (kept is not { Tickets: not null, Reports: not null })
                    {
                        throw new JsonException($"the entry of {address} is incomplete");
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or NotSupportedException)
            {
                file = [];
                Log.Warn($"[Leaderboard] The kept reports and tickets in {path} cannot be read ({e.Message}): they start empty{SetAside(path)}");
            }
        }
    }

    /// <summary>
    /// Moves a file that cannot be read out of the way, as the saved progress is moved, so that the bests it may
    /// still hold are not written over; says where it went.
    /// </summary>
    private static string SetAside(string path)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        try
        {
            File.Move(path, aside, overwrite: false);
            return $", the file is kept as {Path.GetFileName(aside)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $", and the file could not be moved aside ({e.Message})";
        }
    }

    /// <summary>Keeps a report to post; the entry's id names it until it is posted.</summary>
    public KeptReport Add(ScoreReport report, RunTicket ticket)
    {
        var kept = new KeptReport(Guid.NewGuid().ToString("N"), report.LeaderboardId, report.Value, report.FishId, report.Replay, ticket, DateTime.UtcNow);
        lock (gate)
        {
            Mine.Reports.Add(kept);
            Save();
        }
        return kept;
    }

    /// <summary>The oldest report still to post, or null.</summary>
    public KeptReport? Oldest()
    {
        lock (gate)
        {
            return Mine.Reports.Count > 0 ? Mine.Reports[0] : null;
        }
    }

    public int ReportCount
    {
        get
        {
            lock (gate)
            {
                return Mine.Reports.Count;
            }
        }
    }

    /// <summary>Drops a report the service has answered for good.</summary>
    public void Remove(string id)
    {
        lock (gate)
        {
            if (Mine.Reports.RemoveAll(r => r.Id == id) > 0)
            {
                Save();
            }
        }
    }

    public void AddTicket(RunTicket ticket)
    {
        lock (gate)
        {
            Mine.Tickets.Add(ticket);
            Save();
        }
    }

    /// <summary>The oldest ticket in hand for the board that is still good at <paramref name="now"/>, taken out; the ones run out go too.</summary>
    public RunTicket? TakeTicket(string leaderboardId, DateTime now)
    {
        lock (gate)
        {
            var tickets = Mine.Tickets;
            var expired = tickets.RemoveAll(t => t.ExpiresAt <= now);
            var at = tickets.FindIndex(t => t.LeaderboardId == leaderboardId);
            var taken = at >= 0 ? tickets[at] : null;
            if (taken is not null)
            {
                tickets.RemoveAt(at);
            }
            if (taken is not null || expired > 0)
            {
                Save();
            }
            return taken;
        }
    }

    /// <summary>The tickets in hand for the board that are still good.</summary>
    public int TicketCount(string leaderboardId)
    {
        var now = DateTime.UtcNow;
        lock (gate)
        {
            return Mine.Tickets.Count(t => t.LeaderboardId == leaderboardId && t.ExpiresAt > now);
        }
    }

    private void Save()
    {
        if (FilePath is not { } path)
        {
            return;
        }
        var bytes = JsonSerializer.SerializeToUtf8Bytes(file, GamesServicesJson.Default.DictionaryStringKeptForService);
        if (DurableFile.Write(path, bytes, OWNER_ONLY) is { } error)
        {
            Log.Warn($"[Leaderboard] Could not keep the reports and tickets in {path} ({error}): what is not posted in this run is lost");
        }
    }
}

/// <summary>A best not posted yet, with everything its post needs.</summary>
public sealed record KeptReport(string Id, string LeaderboardId, long Value, string FishId, string Replay, RunTicket Ticket, DateTime KeptAt);

/// <summary>What is kept for one service address.</summary>
public sealed record KeptForService(List<RunTicket> Tickets, List<KeptReport> Reports);

/// <summary>The JSON of the outbox, generated at build time.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(Dictionary<string, KeptForService>))]
internal sealed partial class GamesServicesJson : JsonSerializerContext;
