using System.Globalization;
using Tidebolt.Platform;

namespace Tidebolt.Desktop;

/// <summary>One scripted tap from the command line: at a time, at a view pixel.</summary>
public readonly record struct TapOption(double Time, float X, float Y);

/// <summary>A picture of the window to save at a time of the game clock.</summary>
public readonly record struct ScreenshotOption(double Time, string File);

/// <summary>Where the game's scores go: the board kept on this device, or the leaderboard service at an address.</summary>
public sealed record LeaderboardChoice(Uri? Service)
{
    public static readonly LeaderboardChoice Local = new((Uri?)null);

    /// <summary>"local", or an http or https address with a host and nothing after its path; null for anything else.</summary>
    public static LeaderboardChoice? Parse(string text)
    {
        if (text == LocalGamesServices.PROVIDER_NAME)
        {
            return Local;
        }
        return Uri.TryCreate(text, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Host.Length > 0 && uri.UserInfo.Length == 0 && uri.Query.Length == 0 && uri.Fragment.Length == 0
            ? new LeaderboardChoice(uri)
            : null;
    }

    public override string ToString() => Service?.ToString() ?? LocalGamesServices.PROVIDER_NAME;
}

/// <summary>Everything the command line can ask for.</summary>
public sealed record DesktopOptions
{
    public const int DEFAULT_HEADLESS_SECONDS = 10;

    /// <summary>The window's size the first time, when neither the command line nor the settings give one.</summary>
    public static readonly (int Width, int Height) DEFAULT_WINDOW = (540, 960);

    public bool Help { get; init; }
    public bool Version { get; init; }

    /// <summary>Start as a borderless window over the whole monitor.</summary>
    public bool Fullscreen { get; init; }
    public bool Headless { get; init; }

    /// <summary>Seconds of frames to run; null: the default (10 headless, until the window closes otherwise).</summary>
    public double? Seconds { get; init; }
    public string? DataDir { get; init; }
    public string? Resources { get; init; }
    public (int Width, int Height) Screen { get; init; } = (1080, 1920);
    /// <summary>The window's size from the command line; null: as it was left, else <see cref="DEFAULT_WINDOW"/>.</summary>
    public (int Width, int Height)? Window { get; init; }
    public int? Seed { get; init; }
    public string? InputFile { get; init; }
    public IReadOnlyList<TapOption> Taps { get; init; } = [];
    public string? LogFile { get; init; }
    public IReadOnlyList<ScreenshotOption> Screenshots { get; init; } = [];
    public string? SummaryFile { get; init; }
    public bool Autopilot { get; init; }

    /// <summary>Where to write the session as a replay.</summary>
    public string? RecordFile { get; init; }

    /// <summary>A replay to play instead of taking input.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>The window's frame cap: null follows the display, 0 is uncapped.</summary>
    public int? Fps { get; init; }

    /// <summary>Where to write the frame statistics the benchmark reads.</summary>
    public string? StatsFile { get; init; }

    /// <summary>How the rewarded video's house reel service behaves; null: as a recording says, else the real reel.</summary>
    public HouseReelMode? Ads { get; init; }

    /// <summary>Where scores go; null: the build's default (<see cref="CommandLine.DefaultLeaderboard"/>).</summary>
    public LeaderboardChoice? Leaderboard { get; init; }
}

/// <summary>A command line read into options, or the one problem that stops it.</summary>
public sealed record ParseResult(DesktopOptions? Options, string? Error);

public static class CommandLine
{
    /// <summary>Largest window or view side accepted, in pixels.</summary>
    public const int MAX_SIDE = 16384;

    /// <summary>Highest frame cap accepted.</summary>
    public const int MAX_FPS = 1000;

    /// <summary>The build's setting for where scores go when the command line does not say (dotnet build -p:TideboltLeaderboard=...).</summary>
    public static readonly string DefaultLeaderboardSetting = BuildSettings.Get(typeof(CommandLine).Assembly, "DefaultLeaderboard");

    /// <summary>Where scores go by default; null when the build's setting is neither "local" nor an address.</summary>
    public static LeaderboardChoice? DefaultLeaderboard => LeaderboardChoice.Parse(DefaultLeaderboardSetting);

    public const string USAGE = """
        tidebolt [options]
          --headless            no window, no sound device: fixed 1/60 s frames, as fast as the CPU allows
          --seconds S           stop after S seconds of frames (headless default 10; windowed: until the window closes)
          --data-dir DIR        folder of the saved progress, created if missing. Default: $XDG_DATA_HOME/tidebolt
                                (else ~/.local/share/tidebolt) on Linux, %APPDATA%\Tidebolt on Windows,
                                ~/Library/Application Support/Tidebolt on macOS
          --resources DIR       the game's resources folder (default: the one shipped beside the program)
          --screen WxH          size of the game view in pixels, headless (default 1080x1920)
          --window WxH          size of the desktop window (default 540x960)
          --seed N              seed of the random source (default: from the clock)
          --input FILE          timed input, one event a line: "T down X Y", "T drag X Y", "T up X Y",
                                "T tap X Y" (down at T, up one frame later), "T key NAME"; T in seconds since
                                start, delivered in the first frame at or after T; X Y in game-view pixels; "#" comments
          --tap T[@X,Y]         one tap event (repeatable), at the view's top-left corner unless X,Y is given
          --log FILE            the log, one line each: INFO, WARN or ERROR, a space, the text
          --screenshot T:FILE   save what the window shows as PNG at time T (windowed; repeatable)
          --summary FILE        where the summary goes (default: standard output when headless)
          --autopilot           plays by itself through the same input events a player makes
          --record FILE         write the session as a replay: the input format with a header naming the version,
                                the seed and the saved progress it started from (--input FILE plays it again)
          --replay FILE         play a recorded session or run (in the window, or headless), saving nothing
          --fps N               cap the window's frame rate (default: the display's own; 0 uncapped)
          --stats FILE          write frame statistics when the session ends (time to the first frame, frame times,
                                CPU, peak memory, managed allocation per frame), for the benchmark
          --ads MODE            the rewarded video's service: house (default: a 15 s reel of the shop's fish, after
                                about a second of loading), offline (never starts), fail-load, fail-show, skip (every
                                video ends skipped at once) or complete (every video ends watched at once)
          --leaderboard WHERE   where new best scores are posted: "local" keeps the best runs in the data folder,
                                an http:// or https:// address is a Tidebolt leaderboard service (default: local,
                                unless the build set another)
          --help                this text
        """;

    private static readonly HashSet<string> Flags = ["--headless", "--autopilot", "--help", "-h"];

    private static readonly HashSet<string> Valued =
    [
        "--seconds", "--data-dir", "--resources", "--screen", "--window", "--seed", "--input", "--tap", "--log",
        "--screenshot", "--summary", "--record", "--replay", "--fps", "--stats", "--ads", "--leaderboard",
    ];

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        var taps = new List<TapOption>();
        var shots = new List<ScreenshotOption>();
        var given = new HashSet<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name;
            string? value = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            else
            {
                name = arg;
            }
            if (Flags.Contains(name))
            {
                if (value is not null)
                {
                    return Fail($"option {name} takes no value");
                }
                o = name switch
                {
                    "--headless" => o with { Headless = true },
                    "--autopilot" => o with { Autopilot = true },
                    _ => o with { Help = true },
                };
                continue;
            }
            if (!Valued.Contains(name))
            {
                return Fail(name.StartsWith('-') ? $"unknown option {name} (see --help)" : $"unexpected argument '{arg}' (see --help)");
            }
            if (value is null)
            {
                if (i + 1 >= args.Count)
                {
                    return Fail($"option {name} needs a value");
                }
                value = args[++i];
            }
            if (name is not ("--tap" or "--screenshot") && !given.Add(name))
            {
                return Fail($"option {name} is given twice");
            }
            string? error = null;
            switch (name)
            {
                case "--seconds":
                    if (InputScript.TryTime(value, out var seconds))
                    {
                        o = o with { Seconds = seconds };
                    }
                    else
                    {
                        error = $"bad number of seconds for --seconds: '{value}'";
                    }
                    break;
                case "--data-dir":
                    error = NonEmpty(name, value);
                    o = o with { DataDir = value };
                    break;
                case "--resources":
                    error = NonEmpty(name, value);
                    o = o with { Resources = value };
                    break;
                case "--screen":
                    if (TrySize(value, out var screen))
                    {
                        o = o with { Screen = screen };
                    }
                    else
                    {
                        error = BadSize(name, value);
                    }
                    break;
                case "--window":
                    if (TrySize(value, out var window))
                    {
                        o = o with { Window = window };
                    }
                    else
                    {
                        error = BadSize(name, value);
                    }
                    break;
                case "--seed":
                    if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    {
                        o = o with { Seed = seed };
                    }
                    else
                    {
                        error = $"bad seed for --seed: '{value}' (a whole number from {int.MinValue} to {int.MaxValue})";
                    }
                    break;
                case "--input":
                    error = NonEmpty(name, value);
                    o = o with { InputFile = value };
                    break;
                case "--tap":
                    if (TryTap(value, out var tap))
                    {
                        taps.Add(tap);
                    }
                    else
                    {
                        error = $"bad tap for --tap: '{value}' (expected T or T@X,Y)";
                    }
                    break;
                case "--log":
                    error = NonEmpty(name, value);
                    o = o with { LogFile = value };
                    break;
                case "--screenshot":
                    if (TryScreenshot(value, out var shot))
                    {
                        shots.Add(shot);
                    }
                    else
                    {
                        error = $"bad screenshot for --screenshot: '{value}' (expected T:FILE)";
                    }
                    break;
                case "--summary":
                    error = NonEmpty(name, value);
                    o = o with { SummaryFile = value };
                    break;
                case "--stats":
                    error = NonEmpty(name, value);
                    o = o with { StatsFile = value };
                    break;
                case "--record":
                    error = NonEmpty(name, value);
                    o = o with { RecordFile = value };
                    break;
                case "--replay":
                    error = NonEmpty(name, value);
                    o = o with { ReplayFile = value };
                    break;
                case "--ads":
                    if (HouseReelModes.TryParse(value, out var ads))
                    {
                        o = o with { Ads = ads };
                    }
                    else
                    {
                        error = $"bad mode for --ads: '{value}' (expected {HouseReelModes.NAMES})";
                    }
                    break;
                case "--leaderboard":
                    if (LeaderboardChoice.Parse(value) is { } board)
                    {
                        o = o with { Leaderboard = board };
                    }
                    else
                    {
                        error = $"bad leaderboard for --leaderboard: '{value}' (local, or the service's http:// or https:// address)";
                    }
                    break;
                case "--fps":
                    if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) && fps <= MAX_FPS)
                    {
                        o = o with { Fps = fps };
                    }
                    else
                    {
                        error = $"bad frame rate for --fps: '{value}' (a whole number from 0, uncapped, to {MAX_FPS})";
                    }
                    break;
            }
            if (error is not null)
            {
                return Fail(error);
            }
        }
        o = o with { Taps = taps, Screenshots = shots };
        if (o.Help)
        {
            return new ParseResult(o, null);
        }
        if (o.Headless && shots.Count > 0)
        {
            return Fail("--screenshot needs a window: it cannot be used with --headless");
        }
        if (o.Headless && given.Contains("--window"))
        {
            return Fail("--window sets the desktop window: it cannot be used with --headless (use --screen)");
        }
        if (!o.Headless && given.Contains("--screen"))
        {
            return Fail("--screen sets the headless view: it needs --headless (use --window for the desktop window)");
        }
        if (o.Headless && o.Fps is not null)
        {
            return Fail("--fps caps the window's frame rate: it cannot be used with --headless");
        }
        if (o.ReplayFile is not null)
        {
            foreach (var other in new[] { "--input", "--tap", "--autopilot", "--seed", "--record", "--screen", "--seconds", "--ads", "--leaderboard" })
            {
                if (given.Contains(other) || (other == "--tap" && taps.Count > 0) || (other == "--autopilot" && o.Autopilot))
                {
                    return Fail($"--replay plays a recording as it was: it cannot be used with {other}");
                }
            }
        }
        if (o.Leaderboard is null && DefaultLeaderboard is null)
        {
            return Fail($"the build's default leaderboard '{DefaultLeaderboardSetting}' is neither local nor an http:// or https:// address (use --leaderboard)");
        }
        return new ParseResult(o, null);
    }

    private static bool TrySize(string text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w < 1 || h < 1 || w > MAX_SIDE || h > MAX_SIDE)
        {
            return false;
        }
        size = (w, h);
        return true;
    }

    private static bool TryTap(string text, out TapOption tap)
    {
        tap = default;
        var at = text.IndexOf('@');
        var timeText = at < 0 ? text : text[..at];
        if (!InputScript.TryTime(timeText, out var time))
        {
            return false;
        }
        if (at < 0)
        {
            tap = new TapOption(time, 0f, 0f);
            return true;
        }
        var xy = text[(at + 1)..].Split(',');
        if (xy.Length != 2 || !InputScript.TryCoordinate(xy[0], out var x) || !InputScript.TryCoordinate(xy[1], out var y))
        {
            return false;
        }
        tap = new TapOption(time, x, y);
        return true;
    }

    private static bool TryScreenshot(string text, out ScreenshotOption shot)
    {
        shot = default;
        var colon = text.IndexOf(':');
        if (colon <= 0 || colon == text.Length - 1 || !InputScript.TryTime(text[..colon], out var time))
        {
            return false;
        }
        shot = new ScreenshotOption(time, text[(colon + 1)..]);
        return true;
    }

    private static string? NonEmpty(string name, string value) => value.Length == 0 ? $"option {name} needs a value" : null;

    private static string BadSize(string name, string value) =>
        $"bad size for {name}: '{value}' (expected WxH with whole numbers from 1 to {MAX_SIDE}, e.g. 540x960)";

    private static ParseResult Fail(string message) => new(null, message);
}
