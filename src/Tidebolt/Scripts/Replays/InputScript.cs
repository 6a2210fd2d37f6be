using System.Globalization;
using System.Numerics;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Timing;

namespace Tidebolt.Scripts.Replays;

/// <summary>What a line of timed input does besides an input event of its own.</summary>
public enum ScriptAction
{
    /// <summary>The line's input event, delivered as it is.</summary>
    Input,

    /// <summary>A press at a view pixel, released one frame later.</summary>
    Tap,

    /// <summary>The end of a recorded session or run: nothing after it is played.</summary>
    End,
}

/// <summary>One timed input line: an input event, a tap, or the end of a recording, at its time.</summary>
public readonly record struct ScriptEvent(double Time, InputEvent Input, ScriptAction Action = ScriptAction.Input)
{
    public InputKind Kind => Input.Kind;
    public Vector2 Position => Input.Position;
    public Key Key => Input.Key;
    public float Amount => Input.Amount;
}

/// <summary>Reads timed input, one event a line, and feeds each event to the frame it is due in.</summary>
public sealed class InputScript
{
    /// <summary>Every key's name in the input format, one each: a script can press whatever the keyboard can.</summary>
    private static readonly (Key Key, string Name)[] KeyTable =
    [
        (Key.Space, "space"),
        (Key.Enter, "enter"),
        (Key.W, "w"),
        (Key.Up, "up"),
        (Key.Escape, "escape"),
        (Key.P, "p"),
        (Key.M, "m"),
        (Key.PageUp, "pageup"),
        (Key.PageDown, "pagedown"),
        (Key.Left, "left"),
        (Key.Right, "right"),
        (Key.Down, "down"),
        (Key.Tab, "tab"),
        (Key.BackTab, "shift+tab"),
    ];

    private static readonly Dictionary<string, Key> KeyNames = KeyTable.ToDictionary(k => k.Name, k => k.Key, StringComparer.OrdinalIgnoreCase);

    /// <summary>Every kind of input event's word in the input format.</summary>
    private static readonly (InputKind Kind, string Word)[] KindTable =
    [
        (InputKind.Down, "down"),
        (InputKind.Drag, "drag"),
        (InputKind.Up, "up"),
        (InputKind.Scroll, "scroll"),
        (InputKind.Key, "key"),
        (InputKind.Move, "move"),
    ];

    /// <summary>The key names of the input format, in the order the help lists them.</summary>
    public static IEnumerable<string> Names => KeyTable.Select(k => k.Name);

    /// <summary>A key's name in the input format.</summary>
    public static string NameOf(Key key)
    {
        foreach (var (k, name) in KeyTable)
        {
            if (k == key)
            {
                return name;
            }
        }
        return key.ToString().ToLowerInvariant();
    }

    /// <summary>An input event's kind's word in the input format.</summary>
    public static string WordOf(InputKind kind)
    {
        foreach (var (k, word) in KindTable)
        {
            if (k == kind)
            {
                return word;
            }
        }
        return kind.ToString().ToLowerInvariant();
    }

    private readonly List<ScriptEvent> events;
    private readonly List<Vector2> releases = [];
    private int next;

    public InputScript(IEnumerable<ScriptEvent> events)
    {
        // Ordered by time; events of the same time keep the order they were written in.
        this.events = [.. events.OrderBy(e => e.Time)];
    }

    public IReadOnlyList<ScriptEvent> Events => events;

    /// <summary>Whether events remain to be delivered.</summary>
    public bool Pending => next < events.Count || releases.Count > 0;

    /// <summary>
    /// The latest time an input line may name, in seconds: a day of steps. A time past it is a mistake or damage,
    /// and a recording that claims to end there would play for ever.
    /// </summary>
    public const double MAX_TIME = 24 * 60 * 60;

    /// <summary>
    /// Parses the lines of a script; the error names the line. The lines of a <paramref name="recording"/> also
    /// come in the order of their times, each on a step boundary, as the game writes them.
    /// </summary>
    public static (InputScript? Script, string? Error) Parse(IEnumerable<string> lines, string source = "input", bool recording = false)
    {
        var parsed = new List<ScriptEvent>();
        var number = 0;
        foreach (var raw in lines)
        {
            number++;
            var hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0)
            {
                continue;
            }
            var error = ParseLine(line, out var e) ?? (recording ? RecordedTime(e.Time, parsed) : null);
            if (error is not null)
            {
                return (null, $"{source} line {number}: {error}");
            }
            parsed.Add(e);
        }
        return (new InputScript(parsed), null);
    }

    /// <summary>A time in seconds: a finite number of at least 0, with a dot for decimals.</summary>
    public static bool TryTime(string text, out double seconds) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out seconds)
        && double.IsFinite(seconds) && seconds >= 0;

    /// <summary>A view coordinate in pixels: any finite number.</summary>
    public static bool TryCoordinate(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>Queues every event due by <paramref name="frameTime"/>, the clock time of the step about to run.</summary>
    public void Deliver(double frameTime, InputQueue queue)
    {
        // A tap's release comes one frame after its press.
        foreach (var p in releases)
        {
            queue.EnqueuePointer(InputKind.Up, p);
        }
        releases.Clear();
        while (next < events.Count && events[next].Time <= frameTime + TimeTolerance)
        {
            var e = events[next++];
            switch (e.Action)
            {
                case ScriptAction.End:
                    next = events.Count;
                    return;
                case ScriptAction.Tap:
                    queue.Enqueue(e.Input);
                    releases.Add(e.Position);
                    break;
                default:
                    queue.Enqueue(e.Input);
                    break;
            }
        }
    }

    /// <summary>Step times add up 1/60 s steps: an event written for 1.0 s must not miss the step at 0.99999... s.</summary>
    private const double TimeTolerance = 1e-6;

    /// <summary>Why a recording's time cannot follow the events before it, or null.</summary>
    private static string? RecordedTime(double time, List<ScriptEvent> before)
    {
        if (before.Count > 0 && time < before[^1].Time)
        {
            return $"time {Format(time)} comes before the time above it ({Format(before[^1].Time)})";
        }
        var step = Math.Round(time / Clock.STEP);
        return Math.Abs(time - step * Clock.STEP) > TimeTolerance
            ? $"time {Format(time)} is not on a step boundary (a recording's times are whole steps of 1/60 s)"
            : null;
    }

    private static string Format(double time) => time.ToString("0.######", CultureInfo.InvariantCulture);

    private static string? ParseLine(string line, out ScriptEvent e)
    {
        e = default;
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (!TryTime(parts[0], out var time))
        {
            return $"bad time '{parts[0]}' (seconds since start, at least 0)";
        }
        if (time > MAX_TIME)
        {
            return $"time {parts[0]} is past the longest session a file may name ({MAX_TIME:0} s, a day)";
        }
        if (parts.Length < 2)
        {
            return "missing event after the time (down, drag, up, tap, move, scroll, key or end)";
        }
        var kind = parts[1].ToLowerInvariant();
        if (kind == "end")
        {
            if (parts.Length != 2)
            {
                return "expected \"T end\"";
            }
            e = new ScriptEvent(time, default, ScriptAction.End);
            return null;
        }
        if (kind == "key")
        {
            if (parts.Length != 3)
            {
                return "expected \"T key NAME\"";
            }
            if (!KeyNames.TryGetValue(parts[2], out var key))
            {
                return $"unknown key '{parts[2]}' ({string.Join(", ", KeyNames.Keys)})";
            }
            e = new ScriptEvent(time, InputEvent.KeyDown(key));
            return null;
        }
        if (kind == "scroll")
        {
            if (parts.Length != 5)
            {
                return "expected \"T scroll X Y NOTCHES\"";
            }
            if (!TryCoordinate(parts[2], out var sx) || !TryCoordinate(parts[3], out var sy) || !TryCoordinate(parts[4], out var notches))
            {
                return $"bad scroll '{parts[2]} {parts[3]} {parts[4]}' (X Y in view pixels, then notches)";
            }
            e = new ScriptEvent(time, InputEvent.Scroll(new Vector2(sx, sy), notches));
            return null;
        }
        var tap = kind == "tap";
        InputKind? pointer = tap ? InputKind.Down : KindOf(kind) is InputKind.Down or InputKind.Drag or InputKind.Up or InputKind.Move ? KindOf(kind) : null;
        if (pointer is null)
        {
            return $"unknown event '{parts[1]}' (down, drag, up, tap, move, scroll, key or end)";
        }
        if (parts.Length != 4)
        {
            return $"expected \"T {kind} X Y\"";
        }
        if (!TryCoordinate(parts[2], out var x) || !TryCoordinate(parts[3], out var y))
        {
            return $"bad position '{parts[2]} {parts[3]}' (X Y in view pixels)";
        }
        e = new ScriptEvent(time, InputEvent.At(pointer.Value, new Vector2(x, y)), tap ? ScriptAction.Tap : ScriptAction.Input);
        return null;
    }

    private static InputKind? KindOf(string word)
    {
        foreach (var (k, w) in KindTable)
        {
            if (w == word)
            {
                return k;
            }
        }
        return null;
    }
}
