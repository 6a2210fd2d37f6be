using System.Buffers;
using System.Text.Json;
using Tidebolt.Engine.Hosting;

namespace Tidebolt.Engine.Saving;

/// <summary>
/// The player's settings of the program (the window's place and size, the sound levels): a small JSON object of
/// whole numbers in "settings.json" beside the saved progress, apart from it, each read through its declared
/// <see cref="Setting"/>. Settings are a convenience: a missing file is no settings. Each value is read on its own:
/// one that is not a whole number, one given twice, or a file cut short, costs only what cannot be read, and the file
/// is kept aside as "settings.json.corrupt-" and a UTC time, with one warning, before anything writes over it; a
/// number out of its setting's range reads as the nearest allowed or the default, with one warning, and stays in the
/// file until that setting changes. Every change is written at once, crash-safe, and written again later when the
/// disk refused it.
/// </summary>
public sealed class SettingsStore
{
    public const string FILE_NAME = "settings.json";

    /// <summary>The largest file read: a few numbers, with room to spare.</summary>
    public const int MAX_FILE_BYTES = 64 * 1024;

    private const string TAG = "[Settings]";

    private readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly Logger log;
    private readonly EntryFile? file;
    private readonly ArrayBufferWriter<byte> saved = new();

    /// <summary>Opens the settings of <paramref name="directory"/>; null keeps them in memory only.</summary>
    public SettingsStore(string? directory, Logger log, KeptFiles? keptFiles = null)
        : this(directory, log, new PrefsFiles(), keptFiles)
    {
    }

    internal SettingsStore(string? directory, Logger log, PrefsFiles files, KeptFiles? keptFiles = null)
    {
        this.log = log;
        if (directory is null)
        {
            return;
        }
        file = new EntryFile(directory, FILE_NAME, TAG, "the settings", MAX_FILE_BYTES, Serialize, log, files, keptFiles, mode: null);
        var json = file.Read();
        if (file.Readable)
        {
            file.Finish(Parse(json), values.Count);
        }
    }

    /// <summary>The number the file holds under <paramref name="key"/> as it stands, or null.</summary>
    public int? GetInt(string key) => values.TryGetValue(key, out var v) ? v : null;

    /// <summary>The setting's value: its default when the file has none.</summary>
    public T Get<T>(Setting<T> setting)
        where T : struct => Find(setting) ?? setting.Default;

    /// <summary>
    /// The setting's value when the file holds one, else null. A number the setting may not hold reads as the nearest
    /// allowed or the default, said once.
    /// </summary>
    public T? Find<T>(Setting<T> setting)
        where T : struct
    {
        if (!values.TryGetValue(setting.Key, out var stored))
        {
            return null;
        }
        var taken = setting.Take(stored);
        if (taken != stored && warned.Add(setting.Key))
        {
            var which = setting.OutOfRange == OutOfRange.Nearest ? "the nearest" : "the default";
            log.Write(LogLevel.Warn, $"{TAG} \"{setting.Key}\" in {file?.Path ?? FILE_NAME} is {stored}, not {setting.Range}: {which}, {taken}, is used");
        }
        return setting.FromNumber(taken);
    }

    /// <summary>Sets a setting and writes the file when it changed.</summary>
    public void Set<T>(Setting<T> setting, T value)
        where T : struct => Set([(setting, setting.ToNumber(value))]);

    /// <summary>Sets several settings together, each as its number, with one write of the file if any changed.</summary>
    public void Set(ReadOnlySpan<(Setting Setting, int Number)> changes)
    {
        var changed = false;
        foreach (var (setting, number) in changes)
        {
            var value = setting.Take(number);
            if (!values.TryGetValue(setting.Key, out var old) || old != value)
            {
                values[setting.Key] = value;
                changed = true;
            }
        }
        if (changed)
        {
            file?.Write();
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

    /// <summary>Reads every whole-number value it can, telling the file what it could not use; returns why the file ends early (cut short, no JSON object), or null.</summary>
    private string? Parse(ReadOnlySpan<byte> json) => EntryReader.Read(json, (ref EntryReader reader, string? key) =>
    {
        int? value = reader.Kind == JsonTokenType.Number && reader.TryGetInt32(out var v) ? v : null;
        var kind = reader.Kind;
        reader.Skip();
        if (kind == JsonTokenType.Number && reader.AtEnd)
        {
            // A number at the very end of a file cut short may have lost digits: it is not taken.
            return "it is cut short";
        }
        if (key is null)
        {
            file!.Lost("a value under a key that cannot be decoded");
        }
        else if (value is not { } number)
        {
            file!.Lost($"\"{key}\" holds {Describe(kind)}, not a whole number");
        }
        else
        {
            if (values.TryGetValue(key, out var earlier) && earlier != number)
            {
                file!.Lost($"an earlier value of \"{key}\"");
            }
            values[key] = number;
        }
        return null;
    });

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
    public static T Get<T>(Setting<T> setting)
        where T : struct => GameHost.Current.Settings.Get(setting);

    public static void Set<T>(Setting<T> setting, T value)
        where T : struct => GameHost.Current.Settings.Set(setting, value);
}
