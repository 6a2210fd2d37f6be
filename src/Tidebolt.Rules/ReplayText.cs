using System.Globalization;

namespace Tidebolt.Rules;

/// <summary>
/// A replay file's text, read once: its first line names the format and its version, then come "# name value"
/// header lines, then the body. Each header line is kept with its line number; the body keeps the file's line
/// numbering (header lines stand in it as blank lines), so whatever reads it names the file's own lines.
/// </summary>
public sealed class ReplayText
{
    /// <summary>How every version of the format begins, whatever its number.</summary>
    public const string MAGIC_STEM = "# tidebolt replay";

    /// <summary>The largest replay or input file read, in bytes: hours of busy tapping.</summary>
    public const int MAX_BYTES = 4 * 1024 * 1024;

    private readonly Dictionary<string, (string Value, int Line)> header;

    private ReplayText(int version, Dictionary<string, (string Value, int Line)> header, List<string> body)
    {
        Version = version;
        this.header = header;
        Body = body;
    }

    /// <summary>The format's version its first line names.</summary>
    public int Version { get; }

    /// <summary>The file's lines, the first and the header lines blanked: line n of the file is <c>Body[n - 1]</c>.</summary>
    public IReadOnlyList<string> Body { get; }

    public static string Magic(int version) => $"{MAGIC_STEM} {version.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>Whether the text starts as a replay of any version does (and so is read as one, never as a plain input script).</summary>
    public static bool LooksLikeReplay(string text) => text.AsSpan().TrimStart().StartsWith(MAGIC_STEM, StringComparison.Ordinal);

    /// <summary>
    /// Reads a replay's first line and header; <paramref name="names"/> are the header lines it may have, of
    /// versions 1 to <paramref name="newest"/>. The error says in one line, with its line number, why it cannot be read.
    /// </summary>
    public static (ReplayText? Text, string? Error) Read(string text, string source, IReadOnlyCollection<string> names, int newest)
    {
        if (text.Length > MAX_BYTES)
        {
            return (null, $"{source} is too long to be a replay");
        }
        var lines = text.Split('\n');
        var first = 0;
        while (first < lines.Length && lines[first].Trim().Length == 0)
        {
            first++;
        }
        var magic = first < lines.Length ? lines[first].Trim() : "";
        if (!magic.StartsWith(MAGIC_STEM, StringComparison.Ordinal))
        {
            return (null, $"{source} is not a replay (its first line must be \"{Magic(1)}\")");
        }
        var version = 0;
        for (var v = 1; v <= newest; v++)
        {
            version = magic == Magic(v) ? v : version;
        }
        if (version == 0)
        {
            return (null, $"{source} line {first + 1}: \"{Shorten(magic)}\" is a replay of a format this Tidebolt cannot play (its first line must be one of {Magics(newest)})");
        }
        var header = new Dictionary<string, (string Value, int Line)>(StringComparer.Ordinal);
        var body = new List<string>();
        for (var i = 0; i <= first; i++)
        {
            body.Add("");
        }
        var inHeader = true;
        for (var i = first + 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            var number = i + 1;
            inHeader &= line.StartsWith("# ", StringComparison.Ordinal);
            if (!inHeader)
            {
                if (line.StartsWith("# ", StringComparison.Ordinal) && names.Contains(NameOf(line)))
                {
                    return (null, $"{source} line {number}: the header line \"# {NameOf(line)}\" comes after the recording's input: header lines come first");
                }
                body.Add(line);
                continue;
            }
            var rest = line[2..];
            var space = rest.IndexOf(' ', StringComparison.Ordinal);
            var name = space < 0 ? rest : rest[..space];
            if (!names.Contains(name))
            {
                return (null, $"{source} line {number}: unknown header line \"# {Shorten(name)}\" ({string.Join(", ", names)})");
            }
            if (space < 0)
            {
                return (null, $"{source} line {number}: the header line \"# {name}\" has no value");
            }
            if (!header.TryAdd(name, (rest[(space + 1)..], number)))
            {
                return (null, $"{source} line {number}: the header line \"# {name}\" is given twice (first on line {header[name].Line})");
            }
            body.Add("");
        }
        return (new ReplayText(version, header, body), null);
    }

    /// <summary>A header line's value, or null when it has none.</summary>
    public string? this[string name] => header.TryGetValue(name, out var v) ? v.Value : null;

    /// <summary>The line a header line stands on (0 when it is absent).</summary>
    public int LineOf(string name) => header.TryGetValue(name, out var v) ? v.Line : 0;

    public bool Has(string name) => header.ContainsKey(name);

    /// <summary>The header lines given, with the lines they stand on.</summary>
    public IEnumerable<(string Name, int Line)> Lines => header.Select(h => (h.Key, h.Value.Line));

    /// <summary>Why a replay is not of <paramref name="expected"/>, the program version that plays it, or null when it is.</summary>
    public string? VersionProblem(string expected, string source) =>
        this["game"] is not { } version ? $"{source} is malformed: it names no program version"
        : version != expected ? $"{source} was recorded by Tidebolt {version} and cannot be played by Tidebolt {expected}"
        : null;

    /// <summary>The seed the header names, or what is wrong with it.</summary>
    public (int Seed, string? Error) Seed(string source) =>
        TryInt32(this["seed"], out var seed) ? (seed, null)
        : (0, Has("seed")
            ? $"{source} line {LineOf("seed")}: the seed must be a whole number (digits, an optional minus)"
            : $"{source} is malformed: it has no seed");

    /// <summary>The view's shape (width over height) the header names, or what is wrong with it.</summary>
    public (float Aspect, string? Error) Aspect(string source) =>
        float.TryParse(this["aspect"], NumberStyles.Float, CultureInfo.InvariantCulture, out var aspect)
            && float.IsFinite(aspect) && aspect > 0f && aspect <= 100f
            ? (aspect, null)
            : (0f, $"{source} is malformed: its view shape must be a positive number");

    /// <summary>A view's size as a header writes it, WxH, each side from 1 to 16384 pixels.</summary>
    public static bool TryView(string? text, out int width, out int height)
    {
        width = height = 0;
        var parts = text?.Split('x');
        return parts is { Length: 2 }
            && TryInt32(parts[0], out width)
            && TryInt32(parts[1], out height)
            && width > 0 && height > 0 && width <= 16384 && height <= 16384;
    }

    /// <summary>
    /// The mode and the day a replay's header names (classic when it names none; a daily dive always with its date,
    /// and only a dive with one), or what is wrong with them, for <paramref name="source"/>.
    /// </summary>
    public (RunMode Mode, DateOnly? Day, string? Error) ModeAndDay(string source)
    {
        var mode = RunMode.Classic;
        if (this["mode"] is { } modeName && !RunModes.TryParseMode(modeName, out mode))
        {
            return (mode, null, $"{source} is malformed: its mode must be {RunModes.CLASSIC_NAME} or {RunModes.DAILY_NAME}");
        }
        if (this["date"] is not { } dateText)
        {
            return mode == RunMode.Daily ? (mode, null, $"{source} is malformed: a daily dive names its date") : (mode, null, null);
        }
        if (mode != RunMode.Daily)
        {
            return (mode, null, $"{source} line {LineOf("date")}: only a daily dive names a date");
        }
        return RunModes.TryParseDate(dateText, out var day)
            ? (mode, day, null)
            : (mode, null, $"{source} line {LineOf("date")}: its date must be YYYY-MM-DD");
    }

    /// <summary>
    /// A whole number as the game writes one: decimal digits, a minus sign in front if negative, no plus sign, no
    /// leading zero, no exponent, no spaces.
    /// </summary>
    public static bool TryInteger(string? text, out long value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        var digits = text.AsSpan(text[0] == '-' ? 1 : 0);
        if (digits.Length == 0 || digits.Length > 19 || (digits[0] == '0' && (digits.Length > 1 || text[0] == '-')))
        {
            return false;
        }
        foreach (var c in digits)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A 32-bit whole number in the plain form of <see cref="TryInteger"/>.</summary>
    public static bool TryInt32(string? text, out int value)
    {
        value = 0;
        if (!TryInteger(text, out var wide) || wide is < int.MinValue or > int.MaxValue)
        {
            return false;
        }
        value = (int)wide;
        return true;
    }

    public static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private static string NameOf(string line)
    {
        var rest = line[2..];
        var space = rest.IndexOf(' ', StringComparison.Ordinal);
        return space < 0 ? rest : rest[..space];
    }

    private static string Magics(int newest) => string.Join(" or ", Enumerable.Range(1, newest).Select(v => $"\"{Magic(v)}\""));
}
