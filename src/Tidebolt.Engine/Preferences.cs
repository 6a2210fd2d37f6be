using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Tidebolt.Engine;

/// <summary>
/// The key-value store of saved progress: one JSON object in "prefs.json" in the data folder, integers as numbers and
/// texts as strings. A flush writes a temporary file beside it, forces it to disk and renames it over the old file,
/// so a kill at any moment leaves the old or the new file, never a torn one.
/// </summary>
/// <remarks>
/// Damage never stops the game and never costs the player a value without a copy left on disk:
/// a file that is not a JSON object is moved aside and the store starts empty; a value that is neither a 32-bit
/// integer nor a text that decodes is read as absent and written back as it stood; before a save would drop or
/// replace something of the loaded file that the game could not use, that file is kept beside it once, as
/// "prefs.json.corrupt-" and a UTC time. A file that cannot be read at all is neither moved nor written, and
/// <see cref="LoadError"/> says why.
/// </remarks>
public sealed class Preferences : IDisposable
{
    public const string FILE_NAME = "prefs.json";

    /// <summary>The largest file read: ten values and room for what an earlier or later version keeps beside them.</summary>
    public const int MAX_FILE_BYTES = 1024 * 1024;

    private const string TAG = "[Prefs]";

    // A read that fails for a moment (a scanner or a sync tool holding the file) gets these waits before it counts.
    private static readonly int[] s_readRetryWaits = [10, 50, 200];

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly List<string> order = [];
    private readonly HashSet<string> fromFile = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly List<string> losses = [];
    private readonly Logger log;
    private readonly PrefsFiles files;
    private readonly string? directory;
    private readonly KeptFile? kept;
    private readonly AsideCopies? asides;

    // Kept from save to save: saving serialises into the same buffer with the same writer, allocating nothing.
    private readonly ArrayBufferWriter<byte> saved = new();
    private Utf8JsonWriter? savedWriter;
    private byte[] loaded = [];
    private bool loadedKept;
    private string? saveRefused;

    /// <summary>
    /// Opens the store of <paramref name="directory"/>; null keeps it in memory only, starting from
    /// <paramref name="savedProgress"/> (the file's JSON text) when given.
    /// </summary>
    /// <remarks>Its file is one of <paramref name="keptFiles"/>, which catch up together after a failed write.</remarks>
    public Preferences(string? directory, Logger log, string? savedProgress = null, KeptFiles? keptFiles = null)
        : this(directory, log, new PrefsFiles(), savedProgress, keptFiles)
    {
    }

    internal Preferences(string? directory, Logger log, PrefsFiles files, string? savedProgress = null, KeptFiles? keptFiles = null)
    {
        this.directory = directory;
        this.log = log;
        this.files = files;
        if (directory is not null)
        {
            asides = new AsideCopies(files, directory);
            var file = Path.Combine(directory, FILE_NAME);
            Load(file);
            kept = (keptFiles ?? new KeptFiles(log, files)).Add(
                file, TAG, "the saved progress", SerializeForSave, held: LoadError is null, () => saveRefused ?? KeepLoadedFileBeforeLosses(file));
            kept.OnStatusChanged += () => OnSaveStatusChanged?.Invoke();
        }
        else if (savedProgress is not null && Parse(Encoding.UTF8.GetBytes(savedProgress)) is { } problem)
        {
            values.Clear();
            order.Clear();
            fromFile.Clear();
            losses.Clear();
            log.Write(LogLevel.Warn, $"[Prefs] The saved progress given is unreadable ({problem}); starting fresh");
        }
    }

    public void Dispose() => savedWriter?.Dispose();

    /// <summary>Raised when <see cref="LastSaveFailed"/> changes.</summary>
    public event Action? OnSaveStatusChanged;

    /// <summary>Every value as the file would hold it, on one line.</summary>
    public string ToJson() => Encoding.UTF8.GetString(Serialize(indented: false)).TrimEnd('\n');

    public string? FilePath => directory is null ? null : Path.Combine(directory, FILE_NAME);

    /// <summary>The data folder the store keeps its file in; null when it keeps its values in memory only.</summary>
    public string? DataDirectory => directory;

    /// <summary>
    /// Why the saved progress could not be read at all (a folder in its place, no permission, a lasting read error),
    /// naming the file; null when it was read, moved aside or absent. While it is set nothing is ever written.
    /// </summary>
    public string? LoadError { get; private set; }

    /// <summary>True from a save that failed until the next one that succeeds.</summary>
    public bool LastSaveFailed => kept is { OnDisk: false };

    /// <summary>Whether the key holds an integer or a text.</summary>
    public bool HasKey(string key) => values.TryGetValue(key, out var v) && v is IntValue or string;

    public int GetInt(string key, int defaultValue)
    {
        if (!values.TryGetValue(key, out var v))
        {
            return defaultValue;
        }
        if (v is IntValue i)
        {
            return i.Value;
        }
        WarnUnusable(key, v, "a 32-bit integer");
        return defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        if (!values.TryGetValue(key, out var v))
        {
            return defaultValue;
        }
        if (v is string s)
        {
            return s;
        }
        WarnUnusable(key, v, "a text");
        return defaultValue;
    }

    public void SetInt(string key, int value)
    {
        // The integer's holder is changed in place: writing a number allocates nothing.
        if (values.TryGetValue(key, out var v) && v is IntValue held)
        {
            fromFile.Remove(key);
            held.Value = value;
            return;
        }
        Replace(key, new IntValue(value));
    }

    public void SetString(string key, string value) => Replace(key, value);

    /// <summary>
    /// Makes every write so far durable. A failure leaves the values in memory, sets <see cref="LastSaveFailed"/>
    /// and is logged once until a save succeeds again; the file is written again at the next chance any kept file has.
    /// </summary>
    public void Save() => kept?.Write();

    /// <summary>Keeps the file as loaded beside it before the first save that would lose part of it.</summary>
    private string? KeepLoadedFileBeforeLosses(string target)
    {
        if (losses.Count == 0)
        {
            return null;
        }
        if (!loadedKept)
        {
            var (aside, report) = asides!.Keep(target, loaded, move: false);
            if (aside is null)
            {
                return $"it holds what the game cannot use and is not written over before it is kept aside: {report}";
            }
            log.Write(LogLevel.Warn, $"{TAG} {target} held what the game cannot use ({string.Join("; ", losses)}); {report} before saving over it");
            loadedKept = true;
        }
        losses.Clear();
        return null;
    }

    private void Replace(string key, object value)
    {
        if (fromFile.Remove(key) && values[key].GetType() != value.GetType())
        {
            losses.Add($"\"{key}\" held {Describe(values[key])}");
        }
        Set(key, value);
    }

    private void Set(string key, object value)
    {
        if (!values.ContainsKey(key))
        {
            order.Add(key);
        }
        values[key] = value;
    }

    private void WarnUnusable(string key, object value, string wanted)
    {
        if (warned.Add(key))
        {
            var what = value is OddValue odd ? $"is unusable ({odd.What})" : $"holds {Describe(value)} where {wanted} belongs";
            log.Write(LogLevel.Warn, $"{TAG} Saved value \"{key}\" {what}; read as absent");
        }
    }

    private static string Describe(object value) => value switch
    {
        IntValue i => $"the integer {i.Value}",
        string s => $"the text \"{Shorten(s)}\"",
        _ => ((OddValue)value).What,
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private byte[] Serialize(bool indented)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
        {
            WriteValues(writer, buffer);
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The file's bytes in the store's own buffer, valid until the next save.</summary>
    private ReadOnlySpan<byte> SerializeForSave()
    {
        saved.ResetWrittenCount();
        if (savedWriter is null)
        {
            savedWriter = new Utf8JsonWriter(saved, new JsonWriterOptions { Indented = true });
        }
        else
        {
            savedWriter.Reset(saved);
        }
        WriteValues(savedWriter, saved);
        return saved.WrittenSpan;
    }

    private void WriteValues(Utf8JsonWriter writer, ArrayBufferWriter<byte> buffer)
    {
        writer.WriteStartObject();
        foreach (var key in order)
        {
            switch (values[key])
            {
                case IntValue i:
                    writer.WriteNumber(key, i.Value);
                    break;
                case string s:
                    writer.WriteString(key, s);
                    break;
                case OddValue { Writable: true } odd:
                    // Checked when it was read; the writer's own check stops at a depth of 64.
                    writer.WritePropertyName(key);
                    writer.WriteRawValue(odd.Json, skipInputValidation: true);
                    break;
            }
        }
        writer.WriteEndObject();
        writer.Flush();
        buffer.GetSpan(1)[0] = (byte)'\n';
        buffer.Advance(1);
    }

    private void Load(string file)
    {
        // A first start finds nothing to read, and learns it without an exception thrown and caught, which costs the
        // window's first frame milliseconds.
        switch (LimitedFile.KindOf(file))
        {
            case FileKind.Missing:
                return;
            case FileKind.Regular:
                break;
            case var kind:
                Refuse(file, $"it is {LimitedFile.Describe(kind)}, not a file");
                return;
        }
        byte[]? bytes = null;
        for (var attempt = 0; bytes is null; attempt++)
        {
            try
            {
                bytes = files.ReadAll(file, MAX_FILE_BYTES);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return;
            }
            catch (FileRefusedException e)
            {
                SetAsideUnread(file, e.Message);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                if (attempt == s_readRetryWaits.Length)
                {
                    Refuse(file, e is UnauthorizedAccessException ? "permission denied" : e.Message);
                    return;
                }
                files.Pause(s_readRetryWaits[attempt]);
            }
        }
        var problem = Parse(bytes);
        if (problem is null)
        {
            loaded = bytes;
            return;
        }
        values.Clear();
        order.Clear();
        fromFile.Clear();
        losses.Clear();
        var (aside, report) = asides!.Keep(file, bytes, move: true);
        if (aside is null)
        {
            // Never write over a file the player may still want back: this run keeps its progress in memory only.
            saveRefused = $"the unreadable {file} could not be kept aside, so it is not written over";
            log.Write(LogLevel.Warn, $"{TAG} Saved progress in {file} is unreadable ({problem}); {report}; this run will not save");
            return;
        }
        log.Write(LogLevel.Warn, $"{TAG} Saved progress in {file} is unreadable ({problem}); {report} and started fresh");
    }

    /// <summary>Moves aside a file too large to be read: it cannot be copied, so a refused move keeps this run from saving.</summary>
    private void SetAsideUnread(string file, string problem)
    {
        var (aside, report) = asides!.Move(file);
        if (aside is null)
        {
            saveRefused = $"the unreadable {file} could not be kept aside, so it is not written over";
            log.Write(LogLevel.Warn, $"{TAG} Saved progress in {file} is unreadable ({problem}); {report}; this run will not save");
            return;
        }
        log.Write(LogLevel.Warn, $"{TAG} Saved progress in {file} is unreadable ({problem}); {report} and started fresh");
    }

    private void Refuse(string file, string cause)
    {
        LoadError = $"the saved progress {file} cannot be read: {cause}";
        saveRefused = $"{file} could not be read at start-up, so it is not written over";
    }

    /// <summary>Fills the store from the file's bytes; returns why they are not a JSON object, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        // A file system that lost the end of a write can pad the file with zero bytes; the object before them is whole.
        var json = bytes.AsSpan().TrimEnd((byte)0);
        if (json.StartsWith(Encoding.UTF8.Preamble))
        {
            json = json[Encoding.UTF8.Preamble.Length..];
        }
        // Nesting is no damage in itself: a deep value under one key must not cost the others.
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = int.MaxValue });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return "not a JSON object";
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = TryGetString(ref reader);
                var rawKey = reader.ValueSpan;
                reader.Read();
                var start = (int)reader.TokenStartIndex;
                object? value = reader.TokenType switch
                {
                    JsonTokenType.Number when reader.TryGetInt32(out var i) => new IntValue(i),
                    JsonTokenType.String => TryGetString(ref reader),
                    _ => null,
                };
                var kind = reader.TokenType;
                reader.Skip();
                var raw = json[start..(int)reader.BytesConsumed].ToArray();
                Add(key, rawKey, value ?? new OddValue(raw, DescribeOdd(kind, raw)));
            }
            // Anything but white space after the object makes the reader throw.
            reader.Read();
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    private void Add(string? key, ReadOnlySpan<byte> rawKey, object value)
    {
        if (key is null)
        {
            // No key the game asks for is spelt that way, so the entry is nobody's: it goes with the first save.
            losses.Add($"an entry under the undecodable key \"{Printable(rawKey)}\"");
            return;
        }
        if (value is OddValue { Writable: false })
        {
            losses.Add($"the undecodable text of \"{key}\"");
        }
        if (values.TryGetValue(key, out var earlier) && !SameValue(earlier, value))
        {
            // The last one counts, as in every JSON reader that accepts repeats.
            losses.Add($"an earlier value of \"{key}\"");
        }
        Set(key, value);
        fromFile.Add(key);
    }

    private static bool SameValue(object a, object b) => (a, b) switch
    {
        (OddValue x, OddValue y) => x.Json.AsSpan().SequenceEqual(y.Json),
        (IntValue x, IntValue y) => x.Value == y.Value,
        _ => a.Equals(b),
    };

    private static string? TryGetString(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            // Invalid UTF-8 or an escaped lone surrogate: text the game cannot hold.
            return null;
        }
    }

    private static string DescribeOdd(JsonTokenType kind, byte[] raw) => kind switch
    {
        JsonTokenType.String => "a text that cannot be decoded",
        JsonTokenType.Number => $"the number {Shorten(Encoding.ASCII.GetString(raw))}",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        _ => Encoding.ASCII.GetString(raw),
    };

    /// <summary>Raw bytes for a log line: printable ASCII as it stands, every other byte as \xNN.</summary>
    private static string Printable(ReadOnlySpan<byte> raw)
    {
        var text = new StringBuilder();
        foreach (var b in raw)
        {
            text.Append(b is >= 0x20 and < 0x7F ? ((char)b).ToString() : $"\\x{b:X2}");
        }
        return Shorten(text.ToString());
    }

    /// <summary>A stored integer, held in a box of its own so that writing a new number allocates nothing.</summary>
    private sealed class IntValue(int value)
    {
        public int Value { get; set; } = value;
    }

    /// <summary>A value the game cannot use, kept as the JSON it was read from.</summary>
    private sealed class OddValue(byte[] json, string what)
    {
        public byte[] Json { get; } = json;

        public string What { get; } = what;

        /// <summary>Whether it can go back into a file: JSON text is UTF-8, and these bytes were read unchecked.</summary>
        public bool Writable { get; } = Utf8.IsValid(json);
    }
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
    public static string? DataDirectory => GameHost.Current.Prefs.DataDirectory;
}
