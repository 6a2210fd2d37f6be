using System.Globalization;
using System.Text;

namespace Tidebolt.Rules;

/// <summary>What a run's replay says above its flaps, as a value a recorder keeps without making a replay of it.</summary>
public readonly record struct RunHeader(
    string GameVersion, int Seed, float Aspect, string Character, string Powerbar, int Score, RunMode Mode, DateOnly? Day)
{
    /// <summary>The replay of the run these are the facts of.</summary>
    public RunReplay With(IReadOnlyList<long> flaps, long endStep) => new()
    {
        GameVersion = GameVersion,
        Seed = Seed,
        Aspect = Aspect,
        Character = Character,
        Powerbar = Powerbar,
        Score = Score,
        Mode = Mode,
        Day = Day,
        Flaps = flaps,
        EndStep = endStep,
    };
}

/// <summary>
/// A recorded run: the program version that played it, its seed, the shape of the view it was played in, the
/// equipped fish and seaweed, its score, its kind (and day), and its input as the run's rules take it: the steps it
/// pressed in, counted from the run's start (step 0), and the step it ended in. Played on the run's rules from its
/// seed, it gives the same run step for step.
/// </summary>
/// <remarks>
/// The game writes the second format: one "flap N" line for each step a flap took effect in, then "end N". Runs of
/// the first format (the game's input events at their times: presses, releases, keys) are still read: a press or a
/// key that swims is a press at its step, everything else is nothing to the rules.
/// </remarks>
public sealed record RunReplay
{
    /// <summary>The format the game writes.</summary>
    public const int STEPS_FORMAT = 2;

    /// <summary>The format of a recorded session, and of the runs recorded before flaps had a format of their own.</summary>
    public const int EVENTS_FORMAT = 1;

    /// <summary>The keys that swim in a run of the first format, as it wrote them.</summary>
    private static readonly string[] SwimKeys = ["space", "enter", "w", "up"];

    /// <summary>Every key name the first format wrote; a name outside it is damage.</summary>
    private static readonly string[] EventKeys = [.. SwimKeys, "escape", "p", "m", "pageup", "pagedown", "left", "right", "down", "tab", "shift+tab"];

    /// <summary>The header lines a run has; a replay of either kind may name its view, mode and date.</summary>
    public static readonly string[] RunHeaderNames = ["game", "kind", "seed", "view", "aspect", "equipped", "score", "mode", "date"];

    /// <summary>The header lines of every replay, a recorded session's among them.</summary>
    public static readonly string[] HeaderNames = [.. RunHeaderNames, "prefs", "ads", "started"];

    /// <summary>The latest time a line of the first format may name, in seconds: a day of steps.</summary>
    public const double MAX_TIME = 24 * 60 * 60;

    /// <summary>The most steps a run may name: a day of them.</summary>
    public const long MAX_STEPS = (long)(MAX_TIME / RunClock.STEP);

    public required string GameVersion { get; init; }
    public required int Seed { get; init; }

    /// <summary>The view's shape, width over height, the world was played in.</summary>
    public required float Aspect { get; init; }

    public required string Character { get; init; }
    public required string Powerbar { get; init; }

    /// <summary>The score the run ended with.</summary>
    public required int Score { get; init; }

    public RunMode Mode { get; init; }

    /// <summary>A daily dive's day; null for a classic run.</summary>
    public DateOnly? Day { get; init; }

    /// <summary>
    /// The steps the run pressed in, increasing. A replay of the game's format names only those its flaps took
    /// effect in; one of the first format names every press, and the rules decide which of them flapped.
    /// </summary>
    public required IReadOnlyList<long> Flaps { get; init; }

    /// <summary>The step the run ended in (its game over, or where it stood when it was left).</summary>
    public required long EndStep { get; init; }

    /// <summary>The format it was read from (<see cref="STEPS_FORMAT"/> for a run the game made).</summary>
    public int Format { get; init; } = STEPS_FORMAT;

    /// <summary>The file line each of <see cref="Flaps"/> came from, for saying which is wrong (empty for a run made in memory).</summary>
    public IReadOnlyList<int> FlapLines { get; init; } = [];

    /// <summary>Whether the run pressed in step <paramref name="step"/>.</summary>
    public bool FlapsAt(long step) => Search(step) >= 0;

    /// <summary>Whether the text is a run's replay, of either format, as opposed to a session's or no replay at all.</summary>
    public static bool IsRun(ReplayText text) => text["kind"] == "run";

    /// <summary>Reads a run's replay of either format; the error names the line that is wrong.</summary>
    public static (RunReplay? Run, string? Error) Parse(string text, string expectedVersion, string source = "the replay")
    {
        var (read, error) = ReplayText.Read(text, source, HeaderNames, STEPS_FORMAT);
        if (read is null)
        {
            return (null, error);
        }
        return FromText(read, expectedVersion, source);
    }

    /// <summary>A run from a replay's text already read (see <see cref="ReplayText.Read"/>).</summary>
    public static (RunReplay? Run, string? Error) FromText(ReplayText read, string expectedVersion, string source)
    {
        if (read.VersionProblem(expectedVersion, source) is { } versionProblem)
        {
            return (null, versionProblem);
        }
        if (!IsRun(read))
        {
            return (null, read["kind"] == "session" ? $"{source} is a session, not a run" : $"{source} is malformed: its kind must be run");
        }
        foreach (var (name, line) in read.Lines)
        {
            if (!RunHeaderNames.Contains(name))
            {
                return (null, $"{source} line {line}: the header line \"# {name}\" is not one of a run");
            }
        }
        var (seed, seedProblem) = read.Seed(source);
        if (seedProblem is not null)
        {
            return (null, seedProblem);
        }
        var (aspect, aspectProblem) = read.Aspect(source);
        if (aspectProblem is not null)
        {
            return (null, aspectProblem);
        }
        var equipped = read["equipped"]?.Split(' ');
        if (equipped is not { Length: 2 } || equipped[0].Length == 0 || equipped[1].Length == 0)
        {
            return (null, $"{source} is malformed: a run names its equipped fish and seaweed");
        }
        if (!ReplayText.TryInt32(read["score"], out var score) || score < 0)
        {
            return (null, $"{source} is malformed: a run names its score (a whole number of at least 0)");
        }
        var (mode, day, modeProblem) = read.ModeAndDay(source);
        if (modeProblem is not null)
        {
            return (null, modeProblem);
        }
        if (read.Version == EVENTS_FORMAT && !ReplayText.TryView(read["view"], out _, out _))
        {
            return (null, $"{source} is malformed: its view size must be WxH");
        }
        var flaps = new List<long>();
        var lines = new List<int>();
        var (end, bodyError) = read.Version == EVENTS_FORMAT
            ? ReadEvents(read.Body, source, flaps, lines)
            : ReadFlaps(read.Body, source, flaps, lines);
        if (bodyError is not null)
        {
            return (null, bodyError);
        }
        return (new RunReplay
        {
            GameVersion = expectedVersion,
            Seed = seed,
            Aspect = aspect,
            Character = equipped[0],
            Powerbar = equipped[1],
            Score = score,
            Mode = mode,
            Day = day,
            Flaps = flaps,
            FlapLines = lines,
            EndStep = end,
            Format = read.Version,
        }, null);
    }

    /// <summary>The replay's text in the game's format.</summary>
    public string Write()
    {
        var b = new StringBuilder();
        Write(b);
        return b.ToString();
    }

    /// <summary>
    /// The replay's text in the game's format into <paramref name="b"/>: numbers are formatted into the builder
    /// itself, so a builder kept from one replay to the next makes no garbage.
    /// </summary>
    public void Write(StringBuilder b) =>
        Write(b, new RunHeader(GameVersion, Seed, Aspect, Character, Powerbar, Score, Mode, Day), Flaps, EndStep);

    /// <summary>
    /// A run's text in the game's format from its <paramref name="header"/>, its flaps and its end. Its numbers are
    /// formatted on the stack into the builder, so that writing into a builder kept from one run to the next makes
    /// nothing.
    /// </summary>
    public static void Write(StringBuilder b, in RunHeader header, IReadOnlyList<long> flaps, long endStep)
    {
        Append(b.Append(ReplayText.MAGIC_STEM).Append(' '), STEPS_FORMAT).Append('\n');
        b.Append("# game ").Append(header.GameVersion).Append('\n');
        b.Append("# kind run\n");
        Append(b.Append("# seed "), header.Seed).Append('\n');
        Append(b.Append("# aspect "), header.Aspect).Append('\n');
        b.Append("# equipped ").Append(header.Character).Append(' ').Append(header.Powerbar).Append('\n');
        Append(b.Append("# score "), header.Score).Append('\n');
        b.Append("# mode ").Append(header.Mode.Name()).Append('\n');
        if (header.Mode == RunMode.Daily && header.Day is { } day)
        {
            b.Append("# date ").Append(RunModes.Format(day)).Append('\n');
        }
        for (var i = 0; i < flaps.Count; i++)
        {
            Append(b.Append("flap "), flaps[i]).Append('\n');
        }
        Append(b.Append("end "), endStep).Append('\n');
    }

    /// <summary>A whole number as the format writes it, culture-independent.</summary>
    private static StringBuilder Append(StringBuilder b, long value)
    {
        Span<char> digits = stackalloc char[24];
        value.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
        return b.Append(digits[..n]);
    }

    /// <summary>A view's shape as the format writes it: the shortest text that reads back as the same number.</summary>
    private static StringBuilder Append(StringBuilder b, float value)
    {
        Span<char> digits = stackalloc char[32];
        value.TryFormat(digits, out var n, "R", CultureInfo.InvariantCulture);
        return b.Append(digits[..n]);
    }

    private int Search(long step)
    {
        var (lo, hi) = (0, Flaps.Count - 1);
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var at = Flaps[mid];
            if (at == step)
            {
                return mid;
            }
            (lo, hi) = at < step ? (mid + 1, hi) : (lo, mid - 1);
        }
        return -1;
    }

    /// <summary>The game's format: "flap N" lines, N increasing, then "end N".</summary>
    private static (long End, string? Error) ReadFlaps(IReadOnlyList<string> body, string source, List<long> flaps, List<int> lines)
    {
        long? end = null;
        for (var i = 0; i < body.Count; i++)
        {
            var line = body[i].Trim();
            if (line.Length == 0)
            {
                continue;
            }
            var number = i + 1;
            if (end is not null)
            {
                return (0, $"{source} line {number}: \"{ReplayText.Shorten(line)}\" follows the end line");
            }
            var parts = line.Split(' ');
            if (parts.Length != 2 || parts[0] is not ("flap" or "end"))
            {
                return (0, $"{source} line {number}: \"{ReplayText.Shorten(line)}\" is not \"flap STEP\" or \"end STEP\"");
            }
            if (!ReplayText.TryInteger(parts[1], out var step) || step < 0 || step > MAX_STEPS)
            {
                return (0, $"{source} line {number}: the step must be a whole number from 0 to {MAX_STEPS} (a day of steps)");
            }
            var last = flaps.Count > 0 ? flaps[^1] : -1;
            if (parts[0] == "end")
            {
                if (step < last)
                {
                    return (0, $"{source} line {number}: the run ends at step {step}, before its flap at step {last}");
                }
                end = step;
                continue;
            }
            if (step <= last)
            {
                return (0, $"{source} line {number}: the flap at step {step} does not come after the one at step {last}");
            }
            flaps.Add(step);
            lines.Add(number);
        }
        return end is { } e ? (e, null) : (0, $"{source} is cut short: it has no end line");
    }

    /// <summary>The first format: the game's input events at their times, each on a step boundary, then "T end".</summary>
    private static (long End, string? Error) ReadEvents(IReadOnlyList<string> body, string source, List<long> flaps, List<int> lines)
    {
        var lastTime = 0.0;
        long? end = null;
        for (var i = 0; i < body.Count; i++)
        {
            var raw = body[i];
            var hash = raw.IndexOf('#', StringComparison.Ordinal);
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0)
            {
                continue;
            }
            var number = i + 1;
            if (end is not null)
            {
                return (0, $"{source} is malformed: events follow its end line");
            }
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var (time, kind, error) = EventLine(parts);
            error ??= time < lastTime ? $"time {FormatTime(time)} comes before the time above it ({FormatTime(lastTime)})"
                : Math.Abs(time - RunClock.StepOf(time) * RunClock.STEP) > 1e-6 ? $"time {FormatTime(time)} is not on a step boundary (a recording's times are whole steps of 1/60 s)"
                : null;
            if (error is not null)
            {
                return (0, $"{source} line {number}: {error}");
            }
            lastTime = time;
            var step = RunClock.StepOf(time);
            if (kind == "end")
            {
                end = step;
            }
            else if ((kind is "down" or "tap" || (kind == "key" && SwimKeys.Contains(parts[2].ToLowerInvariant())))
                && (flaps.Count == 0 || flaps[^1] != step))
            {
                flaps.Add(step);
                lines.Add(number);
            }
        }
        return end is { } e ? (e, null) : (0, $"{source} is cut short: it has no end line");
    }

    /// <summary>One event line of the first format: its time, its kind, or why it is not one.</summary>
    private static (double Time, string Kind, string? Error) EventLine(string[] parts)
    {
        if (!double.TryParse(parts[0], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var time)
            || !double.IsFinite(time) || time < 0)
        {
            return (0, "", $"bad time '{parts[0]}' (seconds since start, at least 0)");
        }
        if (time > MAX_TIME)
        {
            return (0, "", $"time {parts[0]} is past the longest session a file may name ({MAX_TIME:0} s, a day)");
        }
        if (parts.Length < 2)
        {
            return (0, "", "missing event after the time (down, drag, up, tap, move, scroll, key or end)");
        }
        var kind = parts[1].ToLowerInvariant();
        var error = kind switch
        {
            "end" => parts.Length == 2 ? null : "expected \"T end\"",
            "key" => parts.Length != 3 ? "expected \"T key NAME\""
                : EventKeys.Contains(parts[2].ToLowerInvariant()) ? null
                : $"unknown key '{parts[2]}' ({string.Join(", ", EventKeys)})",
            "scroll" => parts.Length == 5 && Coordinates(parts, 2, 3) ? null : "expected \"T scroll X Y NOTCHES\"",
            "down" or "drag" or "up" or "tap" or "move" => parts.Length == 4 && Coordinates(parts, 2) ? null : $"expected \"T {kind} X Y\"",
            _ => $"unknown event '{parts[1]}' (down, drag, up, tap, move, scroll, key or end)",
        };
        return (time, kind, error);
    }

    private static bool Coordinates(string[] parts, int from, int count = 2)
    {
        for (var i = from; i < from + count; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            {
                return false;
            }
        }
        return true;
    }

    private static string FormatTime(double time) => time.ToString("0.######", CultureInfo.InvariantCulture);
}
