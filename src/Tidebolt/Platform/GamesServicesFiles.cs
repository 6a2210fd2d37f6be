using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Tidebolt.Engine;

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
    public static string? ReadBoards(ReadOnlySpan<byte> json, EntryFile file, Action<string, LocalRun> add)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = int.MaxValue });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return "not a JSON object";
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = Name(ref reader);
                reader.Read();
                if (name != "boards" || reader.TokenType != JsonTokenType.StartObject)
                {
                    file.Lost($"an entry \"{Shorten(name)}\" that is not the boards");
                    reader.Skip();
                    continue;
                }
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var board = Name(ref reader);
                    reader.Read();
                    if (board is null || reader.TokenType != JsonTokenType.StartArray)
                    {
                        file.Lost($"a board \"{Shorten(board)}\" that is not a list of runs");
                        reader.Skip();
                        continue;
                    }
                    var index = 0;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        var start = (int)reader.TokenStartIndex;
                        reader.Skip();
                        var problem = Run(json[start..(int)reader.BytesConsumed], out var run);
                        if (run is null)
                        {
                            file.Lost($"run {index + 1} of {board} ({problem})");
                        }
                        else
                        {
                            add(board, run);
                        }
                        index++;
                    }
                }
            }
            reader.Read();
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    /// <summary>The boards as <see cref="ReadBoards"/> takes them, runs in the order given.</summary>
    public static byte[] WriteBoards(IEnumerable<KeyValuePair<string, List<LocalRun>>> boards)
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

    /// <summary>
    /// Reads each service's player of <paramref name="json"/> into <paramref name="add"/> (the service's address,
    /// its player); returns why the file ends early, or null. No secret ever reaches a log line.
    /// </summary>
    public static string? ReadPlayers(ReadOnlySpan<byte> json, EntryFile file, Action<string, ServicePlayer> add)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = int.MaxValue });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return "not a JSON object";
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var service = Name(ref reader);
                reader.Read();
                var start = (int)reader.TokenStartIndex;
                reader.Skip();
                var problem = Player(json[start..(int)reader.BytesConsumed], out var player);
                if (service is null || player is null)
                {
                    file.Lost($"the player of \"{Shorten(service)}\" ({problem ?? "a service address that cannot be decoded"})");
                    continue;
                }
                add(service, player);
            }
            reader.Read();
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    /// <summary>The players as <see cref="ReadPlayers"/> takes them.</summary>
    public static byte[] WritePlayers(IEnumerable<KeyValuePair<string, ServicePlayer>> players)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (service, p) in players)
            {
                w.WriteStartObject(service);
                w.WriteString("playerId", p.PlayerId);
                w.WriteString("secret", p.Secret);
                w.WriteString("displayName", p.DisplayName);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The two lists of each service's entry in the outbox.</summary>
    private const string TICKETS = "tickets";
    private const string REPORTS = "reports";

    /// <summary>
    /// Reads each service's tickets and kept bests of <paramref name="json"/>, each on its own, into
    /// <paramref name="add"/> (the service's address, what reads of its entries); returns why the file ends early, or null.
    /// </summary>
    public static string? ReadOutbox(ReadOnlySpan<byte> json, EntryFile file, Action<string, KeptForService> add)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = int.MaxValue });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return "not a JSON object";
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var service = Name(ref reader);
                reader.Read();
                if (service is null || reader.TokenType != JsonTokenType.StartObject)
                {
                    file.Lost($"the entry of \"{Shorten(service)}\" that is not a service's tickets and reports");
                    reader.Skip();
                    continue;
                }
                var kept = new KeptForService([], []);
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var member = Name(ref reader);
                    reader.Read();
                    if (member is not (TICKETS or REPORTS) || reader.TokenType != JsonTokenType.StartArray)
                    {
                        file.Lost($"\"{Shorten(member)}\" of {Shorten(service)}, which is not its list of tickets or reports");
                        reader.Skip();
                        continue;
                    }
                    var index = 0;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        var start = (int)reader.TokenStartIndex;
                        reader.Skip();
                        var entry = json[start..(int)reader.BytesConsumed];
                        index++;
                        var read = member == TICKETS
                            ? Entry(entry, OutboxJson.Default.RunTicket, kept.Tickets)
                            : Entry(entry, OutboxJson.Default.KeptReport, kept.Reports);
                        if (!read)
                        {
                            file.Lost($"{(member == TICKETS ? "ticket" : "report")} {index} of {Shorten(service)} (not every member is there, of its type)");
                        }
                    }
                }
                add(service, kept);
            }
            reader.Read();
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    /// <summary>The outbox as <see cref="ReadOutbox"/> takes it.</summary>
    public static byte[] WriteOutbox(IEnumerable<KeyValuePair<string, KeptForService>> services)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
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
        return buffer.ToArray();
    }

    /// <summary>Adds one entry of the outbox to <paramref name="into"/> when every member is there and of its type.</summary>
    private static bool Entry<T>(ReadOnlySpan<byte> json, JsonTypeInfo<T> type, List<T> into)
        where T : class
    {
        try
        {
            if (JsonSerializer.Deserialize(json, type) is not { } value)
            {
                return false;
            }
            into.Add(value);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            return false;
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

    private static string? Name(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            // Invalid UTF-8 or an escaped lone surrogate.
            return null;
        }
    }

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
