using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Tidebolt.Engine;

/// <summary>
/// The key-value store of saved progress: one JSON object in "prefs.json" in the data folder, integers as numbers and
/// texts as strings. A flush writes a temporary file beside it, forces it to disk and renames it over the old file,
/// so a kill at any moment leaves the old or the new file, never a torn one.
/// </summary>
public sealed partial class Preferences
{
    public const string FILE_NAME = "prefs.json";

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly List<string> order = [];
    private readonly Logger log;
    private string? directory;

    /// <summary>
    /// Opens the store of <paramref name="directory"/>; null keeps it in memory only, starting from
    /// <paramref name="savedProgress"/> (the file's JSON text) when given.
    /// </summary>
    public Preferences(string? directory, Logger log, string? savedProgress = null)
    {
        this.directory = directory;
        this.log = log;
        if (directory is not null)
        {
            Load(Path.Combine(directory, FILE_NAME));
        }
        else if (savedProgress is not null && Parse(Encoding.UTF8.GetBytes(savedProgress)) is { } problem)
        {
            values.Clear();
            order.Clear();
            log.Write(LogLevel.Warn, $"[Prefs] The saved progress given is unreadable ({problem}); starting fresh");
        }
    }

    /// <summary>Every value as the file would hold it, on one line.</summary>
    public string ToJson() => Encoding.UTF8.GetString(Serialize(indented: false)).TrimEnd('\n');

    public string? FilePath => directory is null ? null : Path.Combine(directory, FILE_NAME);

    /// <summary>The data folder the store keeps its file in; null when it keeps its values in memory only.</summary>
    public string? Directory => directory;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue) =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value);

    /// <summary>Makes every write so far durable. A failure is logged and the values stay in memory.</summary>
    public void Save()
    {
        if (directory is null)
        {
            return;
        }
        var target = Path.Combine(directory, FILE_NAME);
        var temp = target + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            SyncDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Error, $"Could not save progress to {target}: {e.Message}");
        }
    }

    private void Set(string key, object value)
    {
        if (!values.ContainsKey(key))
        {
            order.Add(key);
        }
        values[key] = value;
    }

    private byte[] Serialize(bool indented = true)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
        {
            writer.WriteStartObject();
            foreach (var key in order)
            {
                switch (values[key])
                {
                    case int i:
                        writer.WriteNumber(key, i);
                        break;
                    case string s:
                        writer.WriteString(key, s);
                        break;
                }
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Load(string file)
    {
        if (!File.Exists(file))
        {
            return;
        }
        string? problem;
        try
        {
            problem = Parse(File.ReadAllBytes(file));
        }
        catch (IOException e)
        {
            problem = e.Message;
        }
        if (problem is null)
        {
            return;
        }
        values.Clear();
        order.Clear();
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = file + ".corrupt-" + stamp;
        for (var n = 1; File.Exists(aside); n++)
        {
            aside = $"{file}.corrupt-{stamp}-{n}";
        }
        try
        {
            File.Move(file, aside, overwrite: false);
            log.Write(LogLevel.Warn, $"Saved progress in {file} is unreadable ({problem}); moved it to {aside} and started fresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never write over a file the player may still want back: this run keeps its progress in memory only.
            directory = null;
            log.Write(LogLevel.Warn, $"Saved progress in {file} is unreadable ({problem}) and could not be moved aside ({e.Message}); this run will not save");
        }
    }

    /// <summary>Fills the store from the file's bytes; returns why they are not a valid store, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return "not a JSON object";
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i):
                        Set(p.Name, i);
                        break;
                    case JsonValueKind.String:
                        Set(p.Name, p.Value.GetString() ?? "");
                        break;
                    default:
                        return $"value of \"{p.Name}\" is neither a 32-bit integer nor a text";
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
        catch (DecoderFallbackException e)
        {
            return e.Message;
        }
    }

    /// <summary>Makes the rename itself durable; .NET has no directory flush of its own.</summary>
    private static void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }
        try
        {
            var fd = Open(dir, 0);
            if (fd >= 0)
            {
                _ = Fsync(fd);
                _ = CloseFd(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The file itself is already on disk; only the rename's durability is best effort here.
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int CloseFd(int fd);
}

/// <summary>The running host's preferences store.</summary>
public static class Prefs
{
    public static bool HasKey(string key) => GameHost.Current.Prefs.HasKey(key);

    public static int GetInt(string key, int defaultValue) => GameHost.Current.Prefs.GetInt(key, defaultValue);

    public static string GetString(string key, string defaultValue) => GameHost.Current.Prefs.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => GameHost.Current.Prefs.SetInt(key, value);

    public static void SetString(string key, string value) => GameHost.Current.Prefs.SetString(key, value);

    public static void Save() => GameHost.Current.Prefs.Save();

    /// <summary>The data folder of the saved progress, for files kept beside it; null when nothing is kept on disk.</summary>
    public static string? DataDirectory => GameHost.Current.Prefs.Directory;
}
