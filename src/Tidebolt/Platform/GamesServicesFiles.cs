using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Tidebolt.Engine.Saving;

namespace Tidebolt.Platform;

/// <summary>A run kept on the local board.</summary>
internal sealed record LocalRun(long Score, DateTime AchievedAt, string FishId, string Replay);

/// <summary>The player's id, secret and name at one leaderboard service.</summary>
internal sealed record ServicePlayer(string PlayerId, string Secret, string DisplayName);

/// <summary>
/// The files of the games services, read entry by entry: each run of the local board, each service's player, each
/// ticket and kept best of the outbox, on its own. What reads is kept; what does not is told to the
/// <see cref="EntryFile"/>, which keeps the file aside before anything writes over it. The writers give back exactly
/// the shape the readers take.
/// </summary>
internal static class GamesServicesFiles
{
    /// <summary>The largest local board read: ten runs a board of hours of busy tapping each.</summary>
    public const int MAX_BOARD_BYTES = 16 * 1024 * 1024;

    /// <summary>The largest player file read: an id, a secret and a name for each of hundreds of services.</summary>
    public const int MAX_PLAYER_BYTES = 64 * 1024;

    /// <summary>
    /// Reads the boards of <paramref name="json"/> run by run into <paramref name="add"/> (a board's id, a run);
    /// returns why the file ends early (cut short, not JSON), or null.
    /// </summary>
    public static string? ReadBoards(ReadOnlySpan<byte> json, EntryFile file, Action<string, LocalRun> add) =>
        EntryReader.Read(json, (ref EntryReader reader, string? name) =>
        {
            if (name != "boards" || reader.Kind != JsonTokenType.StartObject)
            {
                file.Lost($"an entry \"{Shorten(name)}\" that is not the boards");
                reader.Skip();
                return null;
            }
            return reader.Members((ref EntryReader boards, string? board) =>
            {
                if (board is null || boards.Kind != JsonTokenType.StartArray)
                {
                    file.Lost($"a board \"{Shorten(board)}\" that is not a list of runs");
                    boards.Skip();
                    return null;
                }
                boards.Items((entry, index) =>
                {
                    if (EntryReader.Repeated(entry) is { } twice)
                    {
                        file.Lost($"run {index + 1} of {board}, which gives \"{Shorten(twice)}\" twice (the last is used)");
                    }
                    var problem = Run(entry, out var run);
                    if (run is null)
                    {
                        file.Lost($"run {index + 1} of {board} ({problem})");
                    }
                    else
                    {
                        add(board, run);
                    }
                });
                return null;
            });
        });

    /// <summary>The boards as <see cref="ReadBoards"/> takes them, runs in the order given.</summary>
    public static byte[] WriteBoards(IEnumerable<KeyValuePair<string, List<LocalRun>>> boards) => Written(indented: true, w =>
    {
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
    });

    /// <summary>
    /// Reads each service's player of <paramref name="json"/> into <paramref name="add"/> (the service's address,
    /// its player); returns why the file ends early, or null. No secret ever reaches a log line.
    /// </summary>
    public static string? ReadPlayers(ReadOnlySpan<byte> json, EntryFile file, Action<string, ServicePlayer> add)
    {
        var services = new Dictionary<string, ServicePlayer>(StringComparer.Ordinal);
        return EntryReader.Read(json, (ref EntryReader reader, string? service) =>
        {
            var entry = reader.Value();
            if (EntryReader.Repeated(entry) is { } twice)
            {
                file.Lost($"the player of \"{Shorten(service)}\", which gives \"{Shorten(twice)}\" twice (the last is used)");
            }
            var problem = Player(entry, out var player);
            if (service is null || player is null)
            {
                file.Lost($"the player of \"{Shorten(service)}\" ({problem ?? "a service address that cannot be decoded"})");
            }
            else
            {
                if (services.TryGetValue(service, out var earlier) && earlier != player)
                {
                    file.Lost($"an earlier player of {Shorten(service)} (the last is used)");
                }
                services[service] = player;
                add(service, player);
            }
            return null;
        });
    }

    /// <summary>The players as <see cref="ReadPlayers"/> takes them.</summary>
    public static byte[] WritePlayers(IEnumerable<KeyValuePair<string, ServicePlayer>> players) => Written(indented: false, w =>
    {
        foreach (var (service, p) in players)
        {
            w.WriteStartObject(service);
            w.WriteString("playerId", p.PlayerId);
            w.WriteString("secret", p.Secret);
            w.WriteString("displayName", p.DisplayName);
            w.WriteEndObject();
        }
    });

    /// <summary>The two lists of each service's entry in the outbox.</summary>
    private const string TICKETS = "tickets";
    private const string REPORTS = "reports";

    /// <summary>
    /// Reads each service's tickets and kept bests of <paramref name="json"/>, each on its own, into the entry
    /// <paramref name="entryOf"/> gives for the service's address (the same one for an address given twice, whose
    /// lists are taken together); returns why the file ends early, or null. An item is in its entry as soon as it is
    /// read, so a file cut short keeps every item before the cut. A ticket or a best given twice, a best that could
    /// never be posted (a score out of range, no replay) and an item that does not read are left out, each told.
    /// </summary>
    public static string? ReadOutbox(ReadOnlySpan<byte> json, EntryFile file, Func<string, KeptForService> entryOf)
    {
        var services = new HashSet<string>(StringComparer.Ordinal);
        var tickets = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var reports = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        return EntryReader.Read(json, (ref EntryReader reader, string? service) =>
        {
            if (service is null || reader.Kind != JsonTokenType.StartObject)
            {
                file.Lost($"the entry of \"{Shorten(service)}\" that is not a service's tickets and reports");
                reader.Skip();
                return null;
            }
            if (!services.Add(service))
            {
                file.Lost($"a second entry of {Shorten(service)}, taken with the first");
            }
            var kept = entryOf(service);
            var ticketIds = tickets.TryGetValue(service, out var t) ? t : tickets[service] = new HashSet<string>(StringComparer.Ordinal);
            var reportIds = reports.TryGetValue(service, out var r) ? r : reports[service] = new HashSet<string>(StringComparer.Ordinal);
            return reader.Members((ref EntryReader lists, string? member) =>
            {
                if (member is not (TICKETS or REPORTS) || lists.Kind != JsonTokenType.StartArray)
                {
                    file.Lost($"\"{Shorten(member)}\" of {Shorten(service)}, which is not its list of tickets or reports");
                    lists.Skip();
                    return null;
                }
                lists.Items((entry, index) =>
                {
                    var what = $"{(member == TICKETS ? "ticket" : "report")} {index + 1} of {Shorten(service)}";
                    if (EntryReader.Repeated(entry) is { } twice)
                    {
                        file.Lost($"{what}, which gives \"{Shorten(twice)}\" twice (the last is used)");
                    }
                    var problem = member == TICKETS
                        ? Ticket(entry, ticketIds, kept.Tickets)
                        : Report(entry, reportIds, kept.Reports);
                    if (problem is not null)
                    {
                        file.Lost($"{what} ({problem})");
                    }
                });
                return null;
            });
        });
    }

    /// <summary>
    /// The outbox as <see cref="ReadOutbox"/> takes it, into <paramref name="into"/>, emptied first: the outbox's own
    /// buffer, kept from write to write, so that a large one makes no garbage of its size at every change.
    /// </summary>
    public static void WriteOutbox(IEnumerable<KeyValuePair<string, KeptForService>> services, ArrayBufferWriter<byte> into)
    {
        into.ResetWrittenCount();
        using var w = new Utf8JsonWriter(into);
        w.WriteStartObject();
        foreach (var (service, kept) in services)
        {
            w.WriteStartObject(service);
            w.WriteStartArray(TICKETS);
            foreach (var ticket in kept.Tickets)
            {
                JsonSerializer.Serialize(w, ticket, OutboxJson.Default.RunTicket);
            }
            w.WriteEndArray();
            w.WriteStartArray(REPORTS);
            foreach (var report in kept.Reports)
            {
                JsonSerializer.Serialize(w, report, OutboxJson.Default.KeptReport);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>A file's object, its members as <paramref name="members"/> writes them.</summary>
    private static byte[] Written(bool indented, Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Adds a ticket in hand to <paramref name="into"/>; why it cannot be, or null.</summary>
    private static string? Ticket(ReadOnlySpan<byte> json, HashSet<string> ids, List<RunTicket> into)
    {
        if (Entry(json, OutboxJson.Default.RunTicket) is not { } ticket)
        {
            return "not every member is there, of its type";
        }
        if (TicketProblem(ticket) is { } problem)
        {
            return problem;
        }
        if (!ids.Add(ticket.TicketId))
        {
            return "a ticket given before";
        }
        into.Add(ticket);
        return null;
    }

    /// <summary>Adds a kept best to <paramref name="into"/>; why it cannot be, or null.</summary>
    private static string? Report(ReadOnlySpan<byte> json, HashSet<string> ids, List<KeptReport> into)
    {
        if (Entry(json, OutboxJson.Default.KeptReport) is not { } report)
        {
            return "not every member is there, of its type";
        }
        var problem = report switch
        {
            { Id.Length: 0 } => "it has no id",
            { LeaderboardId.Length: 0 } => "it names no board",
            { Value: < 0 or > int.MaxValue } => $"its score {report.Value.ToString(CultureInfo.InvariantCulture)} is not one from 0 to {int.MaxValue.ToString(CultureInfo.InvariantCulture)}",
            { FishId.Length: 0 } => "it names no fish",
            { Replay.Length: 0 } => "its replay is empty",
            _ => TicketProblem(report.Ticket) is { } ticket ? $"its ticket: {ticket}" : null,
        };
        if (problem is not null)
        {
            return problem;
        }
        if (!ids.Add(report.Id))
        {
            return "a best given before";
        }
        into.Add(report);
        return null;
    }

    private static string? TicketProblem(RunTicket ticket) => ticket switch
    {
        { TicketId.Length: 0 } => "it has no id",
        { LeaderboardId.Length: 0 } => "it names no board",
        _ => null,
    };

    /// <summary>One entry of the outbox when every member is there and of its type, else null.</summary>
    private static T? Entry<T>(ReadOnlySpan<byte> json, JsonTypeInfo<T> type)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(json, type);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>One run from its JSON; why it cannot be used, or null.</summary>
    private static string? Run(ReadOnlySpan<byte> json, out LocalRun? run)
    {
        run = null;
        try
        {
            var doc = JsonDocument.Parse(json.ToArray());
            using (doc)
            {
                var r = doc.RootElement;
                if (r.ValueKind != JsonValueKind.Object)
                {
                    return "not an object";
                }
                if (!r.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out var score) || score < 0)
                {
                    return "its score is not a whole number of at least 0";
                }
                if (Text(r, "achievedAt") is not { } at
                    || !DateTime.TryParse(at, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var achievedAt))
                {
                    return "its time is not a time";
                }
                if (Text(r, "fishId") is not { } fish || Text(r, "replay") is not { } replay)
                {
                    return "it names no fish or no replay";
                }
                run = new LocalRun(score, achievedAt, fish, replay);
                return null;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return "it cannot be decoded";
        }
    }

    private static string? Player(ReadOnlySpan<byte> json, out ServicePlayer? player)
    {
        player = null;
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object || Text(r, "playerId") is not { } id || Text(r, "secret") is not { } secret || Text(r, "displayName") is not { } name)
            {
                return "it is not an id, a secret and a name";
            }
            player = new ServicePlayer(id, secret, name);
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return "it cannot be decoded";
        }
    }

    /// <summary>A member's text, or null when it is absent, not a text or cannot be decoded.</summary>
    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static string Shorten(string? s) => s is null ? "(undecodable)" : s.Length <= 40 ? s : s[..40] + "…";
}

/// <summary>
/// The JSON of the outbox's entries, generated at build time: each member must be there, of its type and not null,
/// so that an entry damaged on disk is left out rather than posted half.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, RespectNullableAnnotations = true, RespectRequiredConstructorParameters = true)]
[JsonSerializable(typeof(RunTicket))]
[JsonSerializable(typeof(KeptReport))]
internal sealed partial class OutboxJson : JsonSerializerContext;
