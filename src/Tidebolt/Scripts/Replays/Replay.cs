using System.Globalization;
using System.Numerics;
using System.Text;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Timing;
using Tidebolt.Platform;

namespace Tidebolt.Scripts.Replays;

public enum ReplayKind
{
    /// <summary>A whole program run, from its first step, with the saved progress it started from.</summary>
    Session,

    /// <summary>One run, from its start to its end, with the run's own seed and the equipped items.</summary>
    Run,
}

/// <summary>
/// A recorded session or run: a header of "# name value" lines, then the input it took in the timed input format,
/// every time on a step boundary, and an "end" line at the step it ended. Played with the same program version, it
/// gives the same game step for step.
/// </summary>
public sealed record Replay
{
    public const string MAGIC = "# tidebolt replay 1";

    /// <summary>How every version of the format begins, whatever its number.</summary>
    private const string MAGIC_STEM = "# tidebolt replay";

    /// <summary>How a session's start is written: UTC, to the second.</summary>
    private const string STARTED_FORMAT = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    /// <summary>The largest replay or input file read, in bytes: hours of busy tapping.</summary>
    public const int MAX_BYTES = 4 * 1024 * 1024;

    /// <summary>What it says above its input.</summary>
    public required ReplayHeader Header { get; init; }

    /// <summary>The input, times in seconds from the session's or the run's start, all before <see cref="EndTime"/>.</summary>
    public required IReadOnlyList<ScriptEvent> Events { get; init; }

    /// <summary>Seconds from the start to the step the recording ended at.</summary>
    public required double EndTime { get; init; }

    /// <summary>The number of steps the recording lasted.</summary>
    public long EndStep => StepOf(EndTime);

    /// <summary>The step, counted from 1, that a time on a step boundary names.</summary>
    public static long StepOf(double time) => (long)Math.Round(time / Clock.STEP);

    /// <summary>A step boundary as the input format writes it: enough digits to name the step.</summary>
    public static string TimeOf(long step) => (step * Clock.STEP).ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>Whether the text is a replay of this format (rather than a plain input script).</summary>
    public static bool IsReplay(string text)
    {
        var start = text.AsSpan().TrimStart();
        return start.StartsWith(MAGIC, StringComparison.Ordinal);
    }

    /// <summary>
    /// Whether the text starts as a replay of any version does: such a file is never played as a plain input script,
    /// whose "#" lines would be comments, but read as a recording, and refused if it is none this program plays.
    /// </summary>
    public static bool LooksLikeReplay(string text) => text.AsSpan().TrimStart().StartsWith(MAGIC_STEM, StringComparison.Ordinal);

    public string Write()
    {
        var b = new StringBuilder();
        Write(b, Header, Events, EndStep);
        return b.ToString();
    }

    /// <summary>
    /// A replay's text into <paramref name="b"/>: numbers are formatted into the builder itself, so a builder kept
    /// from one replay to the next makes no garbage.
    /// </summary>
    internal static void Write(StringBuilder b, in ReplayHeader h, IReadOnlyList<ScriptEvent> events, long endStep)
    {
        var c = CultureInfo.InvariantCulture;
        b.Append(MAGIC).Append('\n');
        HeaderLine(b, "game", h.GameVersion);
        HeaderLine(b, "kind", h.Kind == ReplayKind.Session ? "session" : "run");
        b.Append(c, $"# seed {h.Seed}\n");
        b.Append(c, $"# view {h.ViewWidth}x{h.ViewHeight}\n");
        b.Append(c, $"# aspect {h.ViewAspect:R}\n");
        if (h.Kind == ReplayKind.Session)
        {
            HeaderLine(b, "prefs", h.SavedProgress ?? "{}");
            HeaderLine(b, "ads", h.Ads.Name());
            if (h.Started is { } started)
            {
                HeaderLine(b, "started", started.ToString(STARTED_FORMAT, c));
            }
        }
        else
        {
            b.Append("# equipped ").Append(h.Character).Append(' ').Append(h.Powerbar).Append('\n');
            b.Append(c, $"# score {h.Score}\n");
        }
        HeaderLine(b, "mode", h.Mode.Name());
        if (h.Mode == RunMode.Daily && h.Day is { } day)
        {
            HeaderLine(b, "date", DailyDive.Format(day));
        }
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            AppendTime(b, StepOf(e.Time));
            if (e.Kind == ScriptEventKind.Key)
            {
                b.Append(" key ").Append(InputScript.NameOf(e.Key)).Append('\n');
                continue;
            }
            b.Append(' ').Append(e.Kind switch
            {
                ScriptEventKind.Down => "down",
                ScriptEventKind.Drag => "drag",
                ScriptEventKind.Scroll => "scroll",
                ScriptEventKind.Move => "move",
                _ => "up",
            });
            b.Append(c, $" {e.Position.X:R} {e.Position.Y:R}");
            if (e.Kind == ScriptEventKind.Scroll)
            {
                b.Append(c, $" {e.Amount:R}");
            }
            b.Append('\n');
        }
        AppendTime(b, endStep);
        b.Append(" end\n");
    }

    /// <summary>A step boundary as <see cref="TimeOf"/> writes it, into the builder.</summary>
    private static void AppendTime(StringBuilder b, long step) => b.Append(CultureInfo.InvariantCulture, $"{step * Clock.STEP:0.######}");

    /// <summary>Reads a replay; the error says in one line why it cannot be played (malformed, another version, cut short).</summary>
    public static (Replay? Replay, string? Error) Parse(string text, string expectedVersion, string source = "replay")
    {
        if (text.Length > MAX_BYTES)
        {
            return (null, $"{source} is too long to be a replay");
        }
        if (LooksLikeReplay(text) && !IsReplay(text))
        {
            return (null, $"{source} is a replay of a format this Tidebolt cannot play (its first line must be \"{MAGIC}\")");
        }
        if (!IsReplay(text))
        {
            return (null, $"{source} is not a replay (its first line must be \"{MAGIC}\")");
        }
        var header = new Dictionary<string, (string Value, int Line)>(StringComparer.Ordinal);
        var body = new List<string>();
        var inHeader = true;
        var magicSeen = false;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            var number = body.Count + 1;
            if (!magicSeen)
            {
                // Blank lines may come before the first; the first that is not blank is the format's own line.
                magicSeen = line.Trim().Length > 0;
                if (magicSeen && line.Trim() != MAGIC)
                {
                    return (null, $"{source} line {number}: \"{Shorten(line.Trim())}\" is not the first line of a replay (\"{MAGIC}\")");
                }
                body.Add("");
                continue;
            }
            inHeader &= line.StartsWith("# ", StringComparison.Ordinal);
            if (!inHeader)
            {
                body.Add(line);
                continue;
            }
            var rest = line[2..];
            var space = rest.IndexOf(' ', StringComparison.Ordinal);
            var name = space < 0 ? rest : rest[..space];
            if (!HeaderNames.Contains(name))
            {
                return (null, $"{source} line {number}: unknown header line \"# {Shorten(name)}\" ({string.Join(", ", HeaderNames)})");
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
        string? Need(string key) => header.TryGetValue(key, out var v) ? v.Value : null;
        if (Need("game") is not { } version)
        {
            return (null, $"{source} is malformed: it names no program version");
        }
        if (version != expectedVersion)
        {
            return (null, $"{source} was recorded by Tidebolt {version} and cannot be played by Tidebolt {expectedVersion}");
        }
        var kind = Need("kind") switch
        {
            "session" => ReplayKind.Session,
            "run" => ReplayKind.Run,
            _ => (ReplayKind?)null,
        };
        if (kind is null)
        {
            return (null, $"{source} is malformed: its kind must be session or run");
        }
        foreach (var name in kind == ReplayKind.Session ? RunHeaderNames : SessionHeaderNames)
        {
            if (header.TryGetValue(name, out var stray))
            {
                return (null, $"{source} line {stray.Line}: the header line \"# {name}\" is not one of a {(kind == ReplayKind.Session ? "session" : "run")}");
            }
        }
        if (!int.TryParse(Need("seed"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
        {
            return (null, $"{source} is malformed: it has no seed");
        }
        if (!TryView(Need("view"), out var vw, out var vh))
        {
            return (null, $"{source} is malformed: its view size must be WxH");
        }
        if (!float.TryParse(Need("aspect"), NumberStyles.Float, CultureInfo.InvariantCulture, out var aspect)
            || !float.IsFinite(aspect) || aspect <= 0f || aspect > 100f)
        {
            return (null, $"{source} is malformed: its view shape must be a positive number");
        }
        string? character = null;
        string? powerbar = null;
        var score = 0;
        string? prefs = null;
        var ads = HouseReelMode.House;
        if (kind == ReplayKind.Run)
        {
            var equipped = Need("equipped")?.Split(' ');
            if (equipped is not { Length: 2 } || equipped[0].Length == 0 || equipped[1].Length == 0)
            {
                return (null, $"{source} is malformed: a run names its equipped fish and seaweed");
            }
            (character, powerbar) = (equipped[0], equipped[1]);
            if (!int.TryParse(Need("score"), NumberStyles.None, CultureInfo.InvariantCulture, out score))
            {
                return (null, $"{source} is malformed: a run names its score");
            }
        }
        else
        {
            prefs = Need("prefs");
            if (prefs is null)
            {
                return (null, $"{source} is malformed: a session names the saved progress it started from");
            }
            if (Need("ads") is { } adsName && !HouseReelModes.TryParse(adsName, out ads))
            {
                return (null, $"{source} is malformed: its ads mode must be {HouseReelModes.NAMES}");
            }
        }
        var mode = RunMode.Classic;
        if (Need("mode") is { } modeName && !DailyDive.TryParseMode(modeName, out mode))
        {
            return (null, $"{source} is malformed: its mode must be {DailyDive.CLASSIC_NAME} or {DailyDive.DAILY_NAME}");
        }
        DateOnly? day = null;
        if (Need("date") is { } dateText)
        {
            if (mode != RunMode.Daily)
            {
                return (null, $"{source} line {header["date"].Line}: only a daily dive names a date");
            }
            if (!DailyDive.TryParseDate(dateText, out var parsedDay))
            {
                return (null, $"{source} is malformed: its date must be YYYY-MM-DD");
            }
            day = parsedDay;
        }
        if (mode == RunMode.Daily && day is null)
        {
            return (null, $"{source} is malformed: a daily dive names its date");
        }
        if (kind == ReplayKind.Run && day is { } runDay && seed != DailyDive.SeedOf(runDay))
        {
            return (null, $"{source} is malformed: a daily dive's seed is its day's, and {seed} is not {DailyDive.Format(runDay)}'s");
        }
        DateTime? started = null;
        if (Need("started") is { } startedText)
        {
            if (!DateTime.TryParseExact(startedText, STARTED_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at))
            {
                return (null, $"{source} is malformed: its start must be a UTC time such as 2026-12-24T08:00:00Z");
            }
            started = at;
        }
        var (script, error) = InputScript.Parse(body, source, recording: true);
        if (script is null)
        {
            return (null, error);
        }
        var events = script.Events;
        var end = -1;
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].Kind == ScriptEventKind.End)
            {
                end = i;
                break;
            }
        }
        if (end < 0)
        {
            return (null, $"{source} is cut short: it has no end line");
        }
        if (end != events.Count - 1)
        {
            return (null, $"{source} is malformed: events follow its end line");
        }
        return (new Replay
        {
            Header = new ReplayHeader
            {
                Kind = kind.Value,
                GameVersion = version,
                Seed = seed,
                ViewWidth = vw,
                ViewHeight = vh,
                ViewAspect = aspect,
                SavedProgress = prefs,
                Ads = ads,
                Character = character,
                Powerbar = powerbar,
                Score = score,
                Mode = mode,
                Day = day,
                Started = started,
            },
            Events = [.. events.Take(end)],
            EndTime = events[end].Time,
        }, null);
    }

    /// <summary>An input event of a recording, at the step it reached.</summary>
    public static ScriptEvent Recorded(long step, PointerEvent e) => new(
        step * Clock.STEP,
        e.Type switch
        {
            PointerEventType.Down => ScriptEventKind.Down,
            PointerEventType.Drag => ScriptEventKind.Drag,
            PointerEventType.Scroll => ScriptEventKind.Scroll,
            PointerEventType.Key => ScriptEventKind.Key,
            PointerEventType.Move => ScriptEventKind.Move,
            _ => ScriptEventKind.Up,
        },
        new Vector2(e.Position.X, e.Position.Y),
        e.Key,
        e.Amount);

    /// <summary>The header lines of a session alone, of a run alone, and of every replay.</summary>
    private static readonly string[] SessionHeaderNames = ["prefs", "ads", "started"];
    private static readonly string[] RunHeaderNames = ["equipped", "score"];
    private static readonly string[] HeaderNames = ["game", "kind", "seed", "view", "aspect", .. SessionHeaderNames, .. RunHeaderNames, "mode", "date"];

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private static void HeaderLine(StringBuilder b, string name, string value) => b.Append("# ").Append(name).Append(' ').Append(value).Append('\n');

    private static bool TryView(string? text, out int width, out int height)
    {
        width = height = 0;
        var parts = text?.Split('x');
        return parts is { Length: 2 }
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width > 0 && height > 0 && width <= 16384 && height <= 16384;
    }
}
