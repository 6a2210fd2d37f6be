using System.Text;
using System.Text.Json;

namespace Tidebolt.Engine;

/// <summary>
/// The player's settings of the program (the window's place and size, the sound levels): a small JSON object of
/// whole numbers in "settings.json" beside the saved progress, apart from it. Settings are a convenience: a missing
/// file is no settings, a damaged one is ignored with one warning, and a value out of its range is left to the reader
/// to clamp. Every change is written at once, crash-safe.
/// </summary>
public sealed class SettingsStore
{
    public const string FILE_NAME = "settings.json";
    private const string TAG = "[Settings]";

    private readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly string? file;
    private readonly Logger log;
    private bool saveFailed;

    /// <summary>Opens the settings of <paramref name="directory"/>; null keeps them in memory only.</summary>
    public SettingsStore(string? directory, Logger log)
    {
        this.log = log;
        file = directory is null ? null : Path.Combine(directory, FILE_NAME);
        if (file is not null && File.Exists(file))
        {
            Load(file);
        }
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
            Save();
        }
    }

    private void Save()
    {
        if (file is null)
        {
            return;
        }
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in values)
            {
                w.WriteNumber(key, value);
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        if (DurableFile.Write(file, buffer.ToArray()) is { } error)
        {
            // Said once: a setting that cannot be kept is worth one line, not one per change.
            if (!saveFailed)
            {
                log.Write(LogLevel.Warn, $"{TAG} Could not keep the settings in {file} ({error}); they last until the program ends");
            }
            saveFailed = true;
            return;
        }
        saveFailed = false;
    }

    private void Load(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("not a JSON object");
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v))
                {
                    values[p.Name] = v;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException
            or DecoderFallbackException or ArgumentException)
        {
            values.Clear();
            log.Write(LogLevel.Warn, $"{TAG} The settings in {path} are unreadable ({e.Message}); the defaults are used");
        }
    }
}

/// <summary>The running host's settings.</summary>
public static class Settings
{
    public static int GetInt(string key, int defaultValue, int min, int max) => GameHost.Current.Settings.GetInt(key, defaultValue, min, max);

    public static void SetInt(string key, int value) => GameHost.Current.Settings.SetInt(key, value);
}
