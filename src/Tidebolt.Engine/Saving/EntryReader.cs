using System.Text.Json;

namespace Tidebolt.Engine.Saving;

/// <summary>
/// One member of an <see cref="EntryFile"/>'s object, by name (null when the name cannot be decoded), with the reader
/// at its value, which the owner reads or skips whole. Returns why the file ends there, or null to go on.
/// </summary>
public delegate string? EntryMember(ref EntryReader reader, string? name);

/// <summary>One item of a list in an <see cref="EntryFile"/>: its JSON, whole, and its place in the list from 0.</summary>
public delegate void EntryItem(ReadOnlySpan<byte> json, int index);

/// <summary>
/// The reading of an <see cref="EntryFile"/>'s JSON member by member and item by item, so that an entry that cannot
/// be used costs only itself: what does not read is the owner's to tell the file, what is broken ends the reading.
/// </summary>
public ref struct EntryReader
{
    private readonly ReadOnlySpan<byte> json;
    private Utf8JsonReader reader;

    private EntryReader(ReadOnlySpan<byte> json)
    {
        this.json = json;
        // Nesting is no damage in itself: a deep value under one name must not cost the others.
        reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = int.MaxValue });
    }

    /// <summary>
    /// Reads the object of <paramref name="json"/> member by member into <paramref name="member"/>; returns why the
    /// file ends early (cut short, not JSON), or null.
    /// </summary>
    public static string? Read(ReadOnlySpan<byte> json, EntryMember member)
    {
        var entries = new EntryReader(json);
        try
        {
            if (!entries.reader.Read() || entries.reader.TokenType != JsonTokenType.StartObject)
            {
                return "not a JSON object";
            }
            if (entries.Members(member) is { } early)
            {
                return early;
            }
            // Anything but white space after the object makes the reader throw.
            entries.reader.Read();
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    /// <summary>The kind of the value the reader is at.</summary>
    public readonly JsonTokenType Kind => reader.TokenType;

    /// <summary>Whether nothing follows what was read: a number there may have lost digits to a file cut short.</summary>
    public readonly bool AtEnd => reader.BytesConsumed >= json.Length;

    public readonly bool TryGetInt32(out int value) => reader.TryGetInt32(out value);

    /// <summary>Passes over the value the reader is at, whole.</summary>
    public void Skip() => reader.Skip();

    /// <summary>The value the reader is at, whole, with the reader past it.</summary>
    public ReadOnlySpan<byte> Value()
    {
        var start = (int)reader.TokenStartIndex;
        reader.Skip();
        return json[start..(int)reader.BytesConsumed];
    }

    /// <summary>Reads the object the reader is at member by member; returns why the file ends there, or null.</summary>
    public string? Members(EntryMember member)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = Text(ref reader);
            reader.Read();
            if (member(ref this, name) is { } early)
            {
                return early;
            }
        }
        return null;
    }

    /// <summary>Reads the list the reader is at item by item, each whole.</summary>
    public void Items(EntryItem item)
    {
        var index = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            item(Value(), index++);
        }
    }

    /// <summary>
    /// The first name that an object of <paramref name="json"/>, at any depth, gives twice with two values, or
    /// null: every JSON reader takes the last, so the earlier one would be lost without a word.
    /// </summary>
    public static string? Repeated(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = int.MaxValue });
        var objects = new Stack<Dictionary<string, Range>>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        objects.Push(new Dictionary<string, Range>(StringComparer.Ordinal));
                        break;
                    case JsonTokenType.EndObject:
                        objects.Pop();
                        break;
                    case JsonTokenType.PropertyName when Text(ref reader) is { } name:
                        var probe = reader;
                        probe.Read();
                        var start = (int)probe.TokenStartIndex;
                        probe.Skip();
                        var value = start..(int)probe.BytesConsumed;
                        if (objects.Peek().TryGetValue(name, out var earlier) && !json[earlier].SequenceEqual(json[value]))
                        {
                            return name;
                        }
                        objects.Peek()[name] = value;
                        break;
                }
            }
        }
        catch (JsonException)
        {
            // What does not read is the entry's own problem, told by its reader.
        }
        return null;
    }

    /// <summary>The text the reader is at, or null when it cannot be decoded.</summary>
    internal static string? Text(ref Utf8JsonReader reader)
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
}
