using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Tidebolt.Engine;

/// <summary>
/// The player's settings of the program (the window's place and size, the sound levels): a small JSON object of
/// whole numbers in "settings.json" beside the saved progress, apart from it. Settings are a convenience: a missing
/// file is no settings, and a value out of its range is left to the reader to clamp. Each value is read on its own:
/// one that is not a whole number, or a file cut short, costs only what cannot be read, and the file is kept aside
/// as "settings.json.corrupt-" and a UTC time, with one warning, before anything writes over it. Every change is
/// written at once, crash-safe, and written again later when the disk refused it.
/// </summary>
public sealed class SettingsStore
{
    public const string FILE_NAME = "settings.json";

    /// <summary>The largest file read: a few numbers, with room to spare.</summary>
    public const int MAX_FILE_BYTES = 64 * 1024;

    private const string TAG = "[Settings]";

    private readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly KeptFile? kept;
    private readonly ArrayBufferWriter<byte> saved = new();

    /// <summary>Why the file may not be written over: it could not be read, and what it holds is not known.</summary>
    private string? refused;

    /// <summary>Opens the settings of <paramref name="directory"/>; null keeps them in memory only.</summary>
    public SettingsStore(string? directory, Logger log, KeptFiles? keptFiles = null)
        : this(directory, log, new PrefsFiles(), keptFiles)
    {
    }

    internal SettingsStore(string? directory, Logger log, PrefsFiles files, KeptFiles? keptFiles = null)
    {
        if (directory is null)
        {
            return;
        }
        var file = Path.Combine(directory, FILE_NAME);
        Load(file, log, files, new PrefsSetAside(files, directory));
        // A file there at the start is written anew if its folder goes; none there stays none until a change.
        var existed = LimitedFile.KindOf(file) == FileKind.Regular;
        kept = (keptFiles ?? new KeptFiles(log, files)).Add(file, TAG, "the settings", Serialize, held: existed && refused is null, () => refused);
    }

    public int? GetInt(string key) => values.TryGetValue(key, out var v) ? v : null;

    public int GetInt(string key, int defaultValue, int min, int max) =>
        values.TryGetValue(key, out var v) ? Math.Clamp(v, min, max) : defaultValue;

    /// <summary>Sets a value and writes the file when it changed.</summary>
    public void SetInt(string key, int value) => SetInts([(key, value)]);

    /// <summary>Sets several values together, with one write of the file if any changed.</summary>
    public void SetInts(ReadOnlySpan<(string Key, int Value)> changes)
    {
        var changed = false;
        foreach (var (key, value) in changes)
        {
            if (!values.TryGetValue(key, out var old) || old != value)
            {
                values[key] = value;
                changed = true;
            }
        }
        if (changed)
        {
            kept?.Write();
        }
    }

    private ReadOnlySpan<byte> Serialize()
    {
        saved.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(saved, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in values)
            {
                w.WriteNumber(key, value);
            }
            w.WriteEndObject();
        }
        saved.GetSpan(1)[0] = (byte)'\n';
        saved.Advance(1);
        return saved.WrittenSpan;
    }

    private void Load(string file, Logger log, PrefsFiles files, PrefsSetAside asides)
    {
        switch (LimitedFile.KindOf(file))
        {
            case FileKind.Missing:
                return;
            case FileKind.Regular:
                break;
            case var kind:
                // Nothing is read, and nothing written over it: the first change says so, once.
                refused = $"it is {LimitedFile.Describe(kind)}, not a file";
                return;
        }
        byte[] bytes;
        try
        {
            bytes = files.ReadAll(file, MAX_FILE_BYTES);
        }
        catch (FileNotFoundException)
        {
            return;
        }
        catch (FileRefusedException e)
        {
            var (aside, moved) = asides.Move(file);
            refused = aside is null ? $"the unreadable {file} could not be kept aside, so it is not written over" : null;
            log.Write(LogLevel.Warn, $"{TAG} The settings in {file} are unreadable ({e.Message}); {moved}; the defaults are used");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refused = $"{file} could not be read at start-up, so it is not written over";
            log.Write(LogLevel.Warn, $"{TAG} The settings in {file} cannot be read ({e.Message}); the defaults are used and the file is left as it is");
            return;
        }
        var (losses, broken) = Parse(bytes);
        if (losses.Count == 0 && broken is null)
        {
            return;
        }
        // A file cut short is moved aside at once, what came before the damage kept; odd values are copied aside.
        var (copy, report) = asides.Keep(file, bytes, move: broken is not null);
        if (copy is null)
        {
            refused = $"{file} holds what the game cannot use and could not be kept aside, so it is not written over";
        }
        var what = string.Join("; ", broken is null ? losses : [.. losses, broken]);
        var used = values.Count == 0 ? "the defaults are used" : $"the {values.Count} readable ones are used";
        log.Write(LogLevel.Warn, $"{TAG} Some settings in {file} cannot be used ({what}): {used}; {report}");
    }

    /// <summary>Reads every whole-number value it can; returns what could not be used and, for a file cut short or not JSON, why it ends early.</summary>
    private (List<string> Losses, string? Broken) Parse(byte[] bytes)
    {
        var losses = new List<string>();
        var json = bytes.AsSpan().TrimEnd((byte)0);
        if (json.StartsWith(Encoding.UTF8.Preamble))
        {
            json = json[Encoding.UTF8.Preamble.Length..];
        }
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = int.MaxValue });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return (losses, "not a JSON object");
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = Key(ref reader);
                reader.Read();
                int? value = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var v) ? v : null;
                var kind = reader.TokenType;
                reader.Skip();
                if (kind == JsonTokenType.Number && reader.BytesConsumed >= json.Length)
                {
                    // A number at the very end of a file cut short may have lost digits: it is not taken.
                    return (losses, "it is cut short");
                }
                if (key is null)
                {
                    losses.Add("a value under a key that cannot be decoded");
                }
                else if (value is not { } number)
                {
                    losses.Add($"\"{key}\" holds {Describe(kind)}, not a whole number");
                }
                else
                {
                    if (values.TryGetValue(key, out var earlier) && earlier != number)
                    {
                        losses.Add($"an earlier value of \"{key}\"");
                    }
                    values[key] = number;
                }
            }
            reader.Read();
            return (losses, null);
        }
        catch (JsonException e)
        {
            return (losses, e.Message);
        }
    }

    private static string? Key(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            // Invalid UTF-8 or an escaped lone surrogate: no setting is spelt that way.
            return null;
        }
    }

    private static string Describe(JsonTokenType kind) => kind switch
    {
        JsonTokenType.Number => "a number out of range",
        JsonTokenType.String => "a text",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.True or JsonTokenType.False => "a truth value",
        _ => "null",
    };
}

/// <summary>The running host's settings.</summary>
public static class Settings
{
    public static int GetInt(string key, int defaultValue, int min, int max) => GameHost.Current.Settings.GetInt(key, defaultValue, min, max);

    public static void SetInt(string key, int value) => GameHost.Current.Settings.SetInt(key, value);
}
