using System.Globalization;
using System.Text;
using System.Text.Json;
using Tidebolt.Engine.Inputs;
using Tidebolt.Platform;
using Tidebolt.Rules;

namespace Tidebolt.Scripts.Replays;

/// <summary>
/// A recorded session: a header of "# name value" lines naming the program version, the seed, the view and the
/// saved progress it started from, then the input it took in the timed input format, every time on a step boundary,
/// and an "end" line at the step it ended. Played with the same program version, it gives the same game step for
/// step. (A recorded run is a <see cref="RunReplay"/>.)
/// </summary>
public sealed record SessionReplay
{
    /// <summary>The format of a recorded session.</summary>
    public const int FORMAT = RunReplay.EVENTS_FORMAT;

    public static string Magic => ReplayText.Magic(FORMAT);

    /// <summary>The largest replay or input file read, in bytes: hours of busy tapping.</summary>
    public const int MAX_BYTES = ReplayText.MAX_BYTES;

    /// <summary>How a session's start is written: UTC, to the second.</summary>
    private const string STARTED_FORMAT = "yyyy-MM-dd'T'HH:mm:ss'Z'";


    /// <summary>What it says above its input.</summary>
    public required ReplayHeader Header { get; init; }

    /// <summary>The input, times in seconds from the session's start, all before <see cref="EndTime"/>.</summary>
    public required IReadOnlyList<ScriptEvent> Events { get; init; }

    /// <summary>Seconds from the start to the step the recording ended at.</summary>
    public required double EndTime { get; init; }

    /// <summary>The number of steps the recording lasted.</summary>
    public long EndStep => StepOf(EndTime);

    /// <summary>The step, counted from 1, that a time on a step boundary names.</summary>
    public static long StepOf(double time) => RunClock.StepOf(time);

    /// <summary>Whether the text starts as a replay of any version does (it is then read as one, never as a plain input script).</summary>
    public static bool LooksLikeReplay(string text) => ReplayText.LooksLikeReplay(text);

    public string Write()
    {
        var b = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        var h = Header;
        b.Append(Magic).Append('\n');
        HeaderLine(b, "game", h.GameVersion);
        HeaderLine(b, "kind", "session");
        b.Append(c, $"# seed {h.Seed}\n");
        b.Append(c, $"# view {h.ViewWidth}x{h.ViewHeight}\n");
        b.Append(c, $"# aspect {h.ViewAspect:R}\n");
        HeaderLine(b, "prefs", h.SavedProgress ?? "{}");
        HeaderLine(b, "ads", h.Ads.Name());
        if (h.Started is { } started)
        {
            HeaderLine(b, "started", started.ToString(STARTED_FORMAT, c));
        }
        HeaderLine(b, "mode", h.Mode.Name());
        if (h.Mode == RunMode.Daily && h.Day is { } day)
        {
            HeaderLine(b, "date", DailyDive.Format(day));
        }
        foreach (var e in Events)
        {
            b.Append(c, $"{e.Time:0.######} ").Append(InputScript.WordOf(e.Kind));
            switch (e.Kind)
            {
                case InputKind.Key:
                    b.Append(' ').Append(InputScript.NameOf(e.Key));
                    break;
                case InputKind.Scroll:
                    b.Append(c, $" {e.Position.X:R} {e.Position.Y:R} {e.Amount:R}");
                    break;
                default:
                    b.Append(c, $" {e.Position.X:R} {e.Position.Y:R}");
                    break;
            }
            b.Append('\n');
        }
        b.Append(c, $"{EndTime:0.######} end\n");
        return b.ToString();
    }

    /// <summary>
    /// Reads a recorded session or run: the one it is, or in one line (with its line number where there is one)
    /// why it cannot be played: malformed, another version, cut short.
    /// </summary>
    public static (SessionReplay? Session, RunReplay? Run, string? Error) Parse(string text, string expectedVersion, string source = "replay")
    {
        var (read, error) = ReplayText.Read(text, source, RunReplay.HeaderNames, RunReplay.STEPS_FORMAT);
        if (read is null)
        {
            return (null, null, error);
        }
        if (RunReplay.IsRun(read))
        {
            var (run, runError) = RunReplay.FromText(read, expectedVersion, source);
            return (null, run, runError);
        }
        var (session, sessionError) = FromText(read, expectedVersion, source);
        return (session, null, sessionError);
    }

    private static (SessionReplay? Session, string? Error) FromText(ReplayText read, string expectedVersion, string source)
    {
        if (read.VersionProblem(expectedVersion, source) is { } versionProblem)
        {
            return (null, versionProblem);
        }
        if (read["kind"] != "session" || read.Version != FORMAT)
        {
            return (null, $"{source} is malformed: its kind must be session or run");
        }
        foreach (var name in (ReadOnlySpan<string>)["equipped", "score"])
        {
            if (read.Has(name))
            {
                return (null, $"{source} line {read.LineOf(name)}: the header line \"# {name}\" is not one of a session");
            }
        }
        var (seed, seedProblem) = read.Seed(source);
        if (seedProblem is not null)
        {
            return (null, seedProblem);
        }
        if (!ReplayText.TryView(read["view"], out var vw, out var vh))
        {
            return (null, $"{source} is malformed: its view size must be WxH");
        }
        var (aspect, aspectProblem) = read.Aspect(source);
        if (aspectProblem is not null)
        {
            return (null, aspectProblem);
        }
        if (read["prefs"] is not { } prefs)
        {
            return (null, $"{source} is malformed: a session names the saved progress it started from");
        }
        if (SavedProgressProblem(prefs) is { } prefsProblem)
        {
            return (null, $"{source} line {read.LineOf("prefs")}: the saved progress it started from {prefsProblem}");
        }
        var ads = HouseReelMode.House;
        if (read["ads"] is { } adsName && !HouseReelModes.TryParse(adsName, out ads))
        {
            return (null, $"{source} is malformed: its ads mode must be {HouseReelModes.NAMES}");
        }
        var (mode, day, modeProblem) = read.ModeAndDay(source);
        if (modeProblem is not null)
        {
            return (null, modeProblem);
        }
        DateTime? started = null;
        if (read["started"] is { } startedText)
        {
            if (!DateTime.TryParseExact(startedText, STARTED_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at))
            {
                return (null, $"{source} is malformed: its start must be a UTC time such as 2026-12-24T08:00:00Z");
            }
            started = at;
        }
        var (script, error) = InputScript.Parse(read.Body, source, recording: true);
        if (script is null)
        {
            return (null, error);
        }
        var events = script.Events;
        var end = -1;
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].Action == ScriptAction.End)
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
        return (new SessionReplay
        {
            Header = new ReplayHeader
            {
                GameVersion = expectedVersion,
                Seed = seed,
                ViewWidth = vw,
                ViewHeight = vh,
                ViewAspect = aspect,
                SavedProgress = prefs,
                Ads = ads,
                Mode = mode,
                Day = day,
                Started = started,
            },
            Events = [.. events.Take(end)],
            EndTime = events[end].Time,
        }, null);
    }

    /// <summary>An input event of a recording, at the step it reached.</summary>
    public static ScriptEvent Recorded(long step, InputEvent e) => new(RunClock.TimeOf(step), e);

    /// <summary>Why a session's saved progress is not one whole JSON object, as the game writes it, or null.</summary>
    private static string? SavedProgressProblem(string json)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject || !reader.TrySkip() || reader.Read())
            {
                return "is not one JSON object";
            }
            return null;
        }
        catch (JsonException)
        {
            return "is cut short or damaged: it is not one whole JSON object";
        }
    }

    private static void HeaderLine(StringBuilder b, string name, string value) => b.Append("# ").Append(name).Append(' ').Append(value).Append('\n');
}
