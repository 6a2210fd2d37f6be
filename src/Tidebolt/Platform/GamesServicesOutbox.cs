using System.Buffers;
using System.Globalization;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Saving;

namespace Tidebolt.Platform;

/// <summary>
/// What the online client keeps for a service between program runs, in <see cref="FILE_NAME"/> in the data folder
/// (readable by this user alone): the run tickets in hand, and every best not posted yet with its replay and ticket,
/// oldest first. It is one of the kept files: read entry by entry within a size limit (what cannot be used is left
/// out and the file kept aside first), written crash-safe at every change and again after a write the disk refused,
/// so no best is lost however the program ends; the entries of other service addresses are kept as they are.
/// </summary>
/// <remarks>
/// The entries may be changed from any thread (a post's worker drops the report it posted at once); the file is
/// written on the game's thread, at the change when it is made there, else at the next <see cref="Keep"/>.
/// </remarks>
public sealed class GamesServicesOutbox(string service, string? dataDirectory)
{
    public const string FILE_NAME = "leaderboard-outbox.json";

    /// <summary>
    /// The largest outbox read, and so written. A player holds at most a few tickets a board, and every kept best
    /// took one, so a few dozen bests is already much: this holds sixteen at the largest replay a service takes by
    /// default (512 KiB), hundreds of usual ones, and keeps what the game holds of it in memory within tens of MB. A
    /// best that would take it past this makes room by dropping the oldest kept bests, so that the file always reads
    /// again.
    /// </summary>
    public const int MAX_BYTES = 8 * 1024 * 1024;

    private const UnixFileMode OWNER_ONLY = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly object gate = new();
    private readonly Dictionary<string, KeptForService> file = new(StringComparer.Ordinal);
    private EntryFile? entryFile;

    /// <summary>The entries as last written, or as read: what the file is to hold.</summary>
    private readonly ArrayBufferWriter<byte> written = new();

    /// <summary>Whether the entries changed since they were last written.</summary>
    private bool changed;

    private bool loaded;

    public string? FilePath => dataDirectory is null ? null : Path.Combine(dataDirectory, FILE_NAME);

    /// <summary>This service's entries, read first when nothing was: a change never writes over what the file held.</summary>
    private KeptForService Mine
    {
        get
        {
            if (!loaded)
            {
                Load();
            }
            return file.TryGetValue(service, out var kept) ? kept : file[service] = new KeptForService([], []);
        }
    }

    /// <summary>Reads what was kept, entry by entry; on the game's thread.</summary>
    public void Load()
    {
        lock (gate)
        {
            file.Clear();
            changed = false;
            loaded = true;
            if (dataDirectory is null)
            {
                return;
            }
            entryFile ??= new EntryFile(dataDirectory, FILE_NAME, "[Leaderboard]", "the kept reports and tickets", MAX_BYTES, () => written.WrittenSpan,
                GameHost.Current.Log, GameHost.Current.Kept, OWNER_ONLY);
            var json = entryFile.Read();
            if (!entryFile.Readable)
            {
                return;
            }
            var broken = GamesServicesFiles.ReadOutbox(json, entryFile, address =>
                file.TryGetValue(address, out var kept) ? kept : file[address] = new KeptForService([], []));
            GamesServicesFiles.WriteOutbox(file, written);
            entryFile.Finish(broken, file.Values.Sum(k => k.Tickets.Count + k.Reports.Count));
        }
    }

    /// <summary>Keeps a report to post; the entry's id names it until it is posted. On the game's thread.</summary>
    public KeptReport Add(ScoreReport report, RunTicket ticket)
    {
        var kept = new KeptReport(Guid.NewGuid().ToString("N"), report.LeaderboardId, report.Value, report.FishId, report.Replay, ticket, DateTime.UtcNow);
        lock (gate)
        {
            Mine.Reports.Add(kept);
            changed = true;
        }
        Keep();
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

    /// <summary>Drops a report the service has answered for good; from any thread, written at the next <see cref="Keep"/>.</summary>
    public void Remove(string id)
    {
        lock (gate)
        {
            changed |= Mine.Reports.RemoveAll(r => r.Id == id) > 0;
        }
    }

    /// <summary>On the game's thread.</summary>
    public void AddTicket(RunTicket ticket)
    {
        lock (gate)
        {
            Mine.Tickets.Add(ticket);
            changed = true;
        }
        Keep();
    }

    /// <summary>
    /// The oldest ticket in hand for the board that is still good at <paramref name="now"/>, taken out; the ones run
    /// out go too. On the game's thread.
    /// </summary>
    public RunTicket? TakeTicket(string leaderboardId, DateTime now)
    {
        RunTicket? taken;
        lock (gate)
        {
            var tickets = Mine.Tickets;
            var expired = tickets.RemoveAll(t => t.ExpiresAt <= now);
            var at = tickets.FindIndex(t => t.LeaderboardId == leaderboardId);
            taken = at >= 0 ? tickets[at] : null;
            if (taken is not null)
            {
                tickets.RemoveAt(at);
            }
            changed |= taken is not null || expired > 0;
        }
        Keep();
        return taken;
    }

    /// <summary>The tickets in hand for the board that are still good (at <paramref name="goodAt"/>, now when not given).</summary>
    public int TicketCount(string leaderboardId, DateTime? goodAt = null)
    {
        var now = goodAt ?? DateTime.UtcNow;
        lock (gate)
        {
            return Mine.Tickets.Count(t => t.LeaderboardId == leaderboardId && t.ExpiresAt > now);
        }
    }

    /// <summary>
    /// Writes the entries when they changed, on the game's thread; a write the disk refuses is made again at its next
    /// chance. Entries past <see cref="MAX_BYTES"/> lose their oldest bests first, with one line each.
    /// </summary>
    public void Keep()
    {
        lock (gate)
        {
            if (!changed || entryFile is null)
            {
                changed = false;
                return;
            }
            changed = false;
            GamesServicesFiles.WriteOutbox(file, written);
            while (written.WrittenCount > MAX_BYTES && OldestOfAll() is var (address, oldest))
            {
                file[address].Reports.Remove(oldest);
                Log.Warn($"[Leaderboard] The kept bests would pass {LimitedFile.DescribeSize(MAX_BYTES)}: the oldest, "
                    + $"{oldest.Value.ToString(CultureInfo.InvariantCulture)} for {oldest.LeaderboardId}, is not posted");
                GamesServicesFiles.WriteOutbox(file, written);
            }
        }
        entryFile.Write();
    }

    /// <summary>The report kept longest, of any service, or null when there is none.</summary>
    private (string, KeptReport)? OldestOfAll() => file
        .SelectMany(kv => kv.Value.Reports.Select(r => (kv.Key, r)))
        .OrderBy(p => p.r.KeptAt)
        .Select(p => ((string, KeptReport)?)p)
        .FirstOrDefault();
}

/// <summary>A best not posted yet, with everything its post needs.</summary>
public sealed record KeptReport(string Id, string LeaderboardId, long Value, string FishId, string Replay, RunTicket Ticket, DateTime KeptAt);

/// <summary>What is kept for one service address.</summary>
public sealed record KeptForService(List<RunTicket> Tickets, List<KeptReport> Reports);
