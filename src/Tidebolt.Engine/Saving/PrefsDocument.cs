using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Tidebolt.Engine.Hosting;

namespace Tidebolt.Engine.Saving;

/// <summary>
/// The saved progress as one JSON object in memory: integers as numbers and texts as strings, in the order they were
/// read or first set, with every value the game cannot use kept as the JSON it was read from. It also keeps what a
/// save would lose of the file it was read from, so that the store can keep that file before saving over it.
/// </summary>
internal sealed class PrefsDocument(Logger log) : IDisposable
{
    private const string TAG = "[Prefs]";

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly List<string> order = [];
    private readonly HashSet<string> fromFile = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly List<string> losses = [];

    // Kept from save to save: saving serialises into the same buffer with the same writer, allocating nothing.
    private readonly ArrayBufferWriter<byte> saved = new();
    private Utf8JsonWriter? savedWriter;

    public void Dispose() => savedWriter?.Dispose();

    /// <summary>What a save would drop or replace of the file as read, for the log; emptied once that file is kept.</summary>
    public List<string> Losses => losses;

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

    /// <summary>Forgets every value, as a store that starts fresh.</summary>
    public void Clear()
    {
        values.Clear();
        order.Clear();
        fromFile.Clear();
        losses.Clear();
    }

    /// <summary>Every value as the file would hold it, in a new array.</summary>
    public byte[] Serialize(bool indented)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
        {
            WriteValues(writer, buffer);
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The file's bytes in the document's own buffer, valid until the next call.</summary>
    public ReadOnlySpan<byte> SerializeForSave()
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

    /// <summary>
    /// The largest entry kept, key and value: the game's own are far smaller (its largest, the owned list, a few
    /// hundred bytes), so a larger one is another program's and goes, the file kept aside first.
    /// </summary>
    public const int MAX_ENTRY_BYTES = 4 * 1024;

    /// <summary>Whether the object or array the reader is at, with its key, is larger than an entry may be; the reader is left where it was.</summary>
    private static bool SkipIsLarge(ref Utf8JsonReader reader, int keyLength, int start)
    {
        var probe = reader;
        probe.Skip();
        return keyLength + probe.BytesConsumed - start > MAX_ENTRY_BYTES;
    }

    /// <summary>Fills the document from the file's bytes; returns why they are not a JSON object, or null.</summary>
    public string? Parse(byte[] bytes)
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
                var rawKey = reader.ValueSpan;
                var key = rawKey.Length > MAX_ENTRY_BYTES ? null : EntryReader.Text(ref reader);
                reader.Read();
                var start = (int)reader.TokenStartIndex;
                if (rawKey.Length + (reader.TokenType is JsonTokenType.String or JsonTokenType.Number ? reader.ValueSpan.Length : 0) > MAX_ENTRY_BYTES
                    || (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && SkipIsLarge(ref reader, rawKey.Length, start)))
                {
                    // Read no further than its size: it is nobody's, and would be written back at every save.
                    reader.Skip();
                    losses.Add($"an entry of more than {MAX_ENTRY_BYTES / 1024} KiB under \"{Printable(rawKey[..Math.Min(rawKey.Length, 64)])}\"");
                    continue;
                }
                object? value = reader.TokenType switch
                {
                    JsonTokenType.Number when reader.TryGetInt32(out var i) => new IntValue(i),
                    JsonTokenType.String => EntryReader.Text(ref reader),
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

    /// <summary>
    /// A value its owner cannot use though it is of its type (a date that is no day): said once, read as absent by
    /// the owner, and the file is kept before a save replaces it.
    /// </summary>
    public void Unusable(string key, string why)
    {
        if (warned.Add(key))
        {
            log.Write(LogLevel.Warn, $"{TAG} Saved value \"{key}\" is unusable ({why}); read as absent");
            if (fromFile.Contains(key))
            {
                losses.Add($"\"{key}\" held {why}");
            }
        }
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
