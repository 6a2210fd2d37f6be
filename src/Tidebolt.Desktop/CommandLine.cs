using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Tidebolt.Platform;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Replays;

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
    public static readonly (int Width, int Height) DEFAULT_WINDOW = (GameSettings.WindowWidth.DefaultNumber, GameSettings.WindowHeight.DefaultNumber);

    public bool Help { get; init; }
    public bool Version { get; init; }

    /// <summary>Start as a borderless window over the whole monitor.</summary>
    public bool Fullscreen { get; init; }
    public bool Headless { get; init; }

    /// <summary>Seconds of frames to run; null: the default (<see cref="DEFAULT_HEADLESS_SECONDS"/> headless, until the window closes otherwise).</summary>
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

    /// <summary>Every run of the session is a day's dive (<c>--daily</c>).</summary>
    public bool Daily { get; init; }

    /// <summary>The day of <c>--daily</c>; null: today (UTC) when the session starts.</summary>
    public DateOnly? DailyDate { get; init; }

    /// <summary>Where to write the replay as a clip (<c>--clip</c>): a GIF, or an MP4 through ffmpeg.</summary>
    public string? ClipFile { get; init; }

    /// <summary>How many of a long replay's last seconds the clip shows; null: the default of <see cref="Scripts.Replays.ClipPlan"/>.</summary>
    public double? ClipSeconds { get; init; }

    public (int Width, int Height) ClipSize { get; init; } = (Clips.ClipRequest.DEFAULT_WIDTH, Clips.ClipRequest.DEFAULT_HEIGHT);
}

/// <summary>A command line read into options, or the one problem that stops it.</summary>
public sealed record ParseResult(DesktopOptions? Options, string? Error);

public static class CommandLine
{
    /// <summary>Largest window or view side accepted, in pixels.</summary>
    public const int MAX_SIDE = GameSettings.MAX_WINDOW_SIDE;

    /// <summary>Highest frame cap accepted.</summary>
    public const int MAX_FPS = 1000;

    /// <summary>The largest clip side, in pixels, and the most seconds a clip may show.</summary>
    public const int MAX_CLIP_SIDE = 2048;
    public const int MAX_CLIP_SECONDS = 600;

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
          --window WxH          size of the desktop window (default: as it was left, else 540x960)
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
          --clip OUT            with --replay: write the replay as a looping clip instead of playing it, drawn
                                off the screen as the window shows it (it needs a display) and faster than real
                                time, with an end card of the score; OUT ends in .gif, or in .mp4 for a video made
                                by ffmpeg, which must then be on the PATH
          --clip-seconds N      how many of a longer replay's last seconds the clip shows (default: a replay of up
                                to 20 s whole, of a longer one the last 15 s)
          --clip-size WxH       the clip's size in pixels (default 360x640), the game's view letterboxed into it
          --fps N               cap the window's frame rate (default: the display's own; 0 uncapped)
          --stats FILE          write frame statistics when the session ends (time to the first frame, frame times,
                                CPU, peak memory, managed allocation per frame), for the benchmark
          --ads MODE            the rewarded video's service: house (default: a 15 s reel of the shop's fish, after
                                about a second of loading), offline (never starts), fail-load, fail-show, skip (every
                                video ends skipped at once) or complete (every video ends watched at once)
          --leaderboard WHERE   where new best scores are posted: "local" keeps the best runs in the data folder,
                                an http:// or https:// address is a Tidebolt leaderboard service (default: local,
                                unless the build set another)
          --daily [YYYY-MM-DD]  every run is the daily dive of that day (default: today, UTC): the same waters for
                                every player, whatever --seed says
          --fullscreen          start as a borderless window over the whole screen (F11 or Alt+Enter toggles it)
          --version             print the version and exit
          --help                this text
        """;

    /// <summary>Options that may be given more than once, each adding one more.</summary>
    private static readonly HashSet<string> Repeatable = ["--tap", "--screenshot"];

    private static readonly Option<bool>[] FlagOptions =
    [
        Flag("--headless"), Flag("--autopilot"), Flag("--fullscreen"), Flag("--version"), Flag("--help", "-h"),
    ];

    private static readonly Option<string[]>[] ValuedOptions =
    [
        .. new[]
        {
            "--seconds", "--data-dir", "--resources", "--screen", "--window", "--seed", "--input", "--tap", "--log",
            "--screenshot", "--summary", "--record", "--replay", "--fps", "--stats", "--ads", "--leaderboard",
            "--clip", "--clip-seconds", "--clip-size",
        }.Select(Valued),
    ];

    /// <summary>The one option whose value may be left out: <c>--daily</c> alone dives today.</summary>
    private static readonly Option<string?> DailyOption = new("--daily") { Arity = ArgumentArity.ZeroOrOne };

    private static readonly Command TideboltCommand = MakeCommand();

    /// <summary>
    /// No response files: a value that starts with "@" is that value, not a file to read more options from. No
    /// bundling either; the only short option is -h.
    /// </summary>
    private static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // "--headless=yes" would reach the parser as a flag and a stray "yes".
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (eq > 2 && arg.StartsWith("--", StringComparison.Ordinal) && FlagOptions.Any(f => f.Name == arg[..eq]))
            {
                return Fail($"option {arg[..eq]} takes no value");
            }
            // The parser would take the next option's name as this one's value ("--data-dir --headless" would make a
            // folder named "--headless"); such a value is written "--data-dir=--headless".
            if (ValuedOptions.Any(v => v.Name == arg) && i + 1 < args.Count && IsOptionName(args[i + 1]))
            {
                return Fail($"option {arg} needs a value");
            }
        }
        if (args.Count(a => a == DailyOption.Name || a.StartsWith(DailyOption.Name + "=", StringComparison.Ordinal)) > 1)
        {
            return Fail($"option {DailyOption.Name} is given twice");
        }
        // The parser reads "--daily=" as "--daily" alone, today's dive; an empty date is refused as --daily '' is.
        if (args.Contains(DailyOption.Name + "="))
        {
            return BadDate("");
        }
        var parsed = TideboltCommand.Parse(args, Configuration);
        if (parsed.UnmatchedTokens.Count > 0)
        {
            var stray = parsed.UnmatchedTokens[0];
            return Fail(stray.StartsWith('-') ? $"unknown option {stray} (see --help)" : $"unexpected argument '{stray}' (see --help)");
        }
        if (parsed.Errors.Count > 0)
        {
            var error = parsed.Errors[0];
            return Fail(error.SymbolResult is OptionResult { Tokens.Count: 0 } missing
                ? $"option {missing.Option.Name} needs a value"
                : error.Message);
        }
        var o = new DesktopOptions
        {
            Headless = parsed.GetValue(FlagOptions[0]),
            Autopilot = parsed.GetValue(FlagOptions[1]),
            Fullscreen = parsed.GetValue(FlagOptions[2]),
            Version = parsed.GetValue(FlagOptions[3]),
            Help = parsed.GetValue(FlagOptions[4]),
        };
        var given = new HashSet<string>(StringComparer.Ordinal);
        if (parsed.GetResult(DailyOption) is { Implicit: false } daily)
        {
            given.Add(DailyOption.Name);
            DateOnly? date = null;
            if (daily.Tokens.Count > 0)
            {
                if (!DailyDive.TryParseDate(daily.Tokens[0].Value, out var day))
                {
                    return BadDate(daily.Tokens[0].Value);
                }
                date = day;
            }
            o = o with { Daily = true, DailyDate = date };
        }
        var taps = new List<TapOption>();
        var shots = new List<ScreenshotOption>();
        foreach (var option in ValuedOptions)
        {
            if (parsed.GetResult(option) is not { Implicit: false } result)
            {
                continue;
            }
            var name = option.Name;
            given.Add(name);
            if (result.IdentifierTokenCount > 1 && !Repeatable.Contains(name))
            {
                return Fail($"option {name} is given twice");
            }
            foreach (var token in result.Tokens)
            {
                string? error;
                (o, error) = Apply(o, name, token.Value, taps, shots);
                if (error is not null)
                {
                    return Fail(error);
                }
            }
        }
        o = o with { Taps = taps, Screenshots = shots };
        return o.Help || o.Version ? new ParseResult(o, null) : Check(o, given);
    }

    /// <summary>One option's value into the options, or what is wrong with it.</summary>
    private static (DesktopOptions Options, string? Error) Apply(
        DesktopOptions o, string name, string value, List<TapOption> taps, List<ScreenshotOption> shots)
    {
        switch (name)
        {
            case "--seconds":
                return InputScript.TryTime(value, out var seconds)
                    ? (o with { Seconds = seconds }, null)
                    : (o, $"bad number of seconds for --seconds: '{value}'");
            case "--screen":
                return TrySize(value, out var screen) ? (o with { Screen = screen }, null) : (o, BadSize(name, value));
            case "--window":
                return TrySize(value, out var window) ? (o with { Window = window }, null) : (o, BadSize(name, value));
            case "--seed":
                return int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)
                    ? (o with { Seed = seed }, null)
                    : (o, $"bad seed for --seed: '{value}' (a whole number from {int.MinValue} to {int.MaxValue})");
            case "--tap":
                if (!TryTap(value, out var tap))
                {
                    return (o, $"bad tap for --tap: '{value}' (expected T or T@X,Y)");
                }
                taps.Add(tap);
                return (o, null);
            case "--screenshot":
                if (!TryScreenshot(value, out var shot))
                {
                    return (o, $"bad screenshot for --screenshot: '{value}' (expected T:FILE)");
                }
                shots.Add(shot);
                return (o, null);
            case "--fps":
                return int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) && fps <= MAX_FPS
                    ? (o with { Fps = fps }, null)
                    : (o, $"bad frame rate for --fps: '{value}' (a whole number from 0, uncapped, to {MAX_FPS})");
            case "--ads":
                return HouseReelModes.TryParse(value, out var ads)
                    ? (o with { Ads = ads }, null)
                    : (o, $"bad mode for --ads: '{value}' (expected {HouseReelModes.NAMES})");
            case "--clip":
                return Clips.ClipRequest.HasClipName(value)
                    ? (o with { ClipFile = value }, null)
                    : (o, $"bad clip name for --clip: '{value}' (a file ending in .gif, or in .mp4 for a video)");
            case "--clip-seconds":
                return InputScript.TryTime(value, out var clipSeconds) && clipSeconds > 0 && clipSeconds <= MAX_CLIP_SECONDS
                    ? (o with { ClipSeconds = clipSeconds }, null)
                    : (o, $"bad number of seconds for --clip-seconds: '{value}' (more than 0, at most {MAX_CLIP_SECONDS})");
            case "--clip-size":
                return TrySize(value, out var clip) && clip.Width <= MAX_CLIP_SIDE && clip.Height <= MAX_CLIP_SIDE
                    ? (o with { ClipSize = clip }, null)
                    : (o, $"bad size for --clip-size: '{value}' (expected WxH with whole numbers from 1 to {MAX_CLIP_SIDE}, e.g. 360x640)");
            case "--leaderboard":
                return LeaderboardChoice.Parse(value) is { } board
                    ? (o with { Leaderboard = board }, null)
                    : (o, $"bad leaderboard for --leaderboard: '{value}' (local, or the service's http:// or https:// address)");
        }
        if (value.Length == 0)
        {
            return (o, $"option {name} needs a value");
        }
        return (name switch
        {
            "--data-dir" => o with { DataDir = value },
            "--resources" => o with { Resources = value },
            "--input" => o with { InputFile = value },
            "--log" => o with { LogFile = value },
            "--summary" => o with { SummaryFile = value },
            "--stats" => o with { StatsFile = value },
            "--record" => o with { RecordFile = value },
            _ => o with { ReplayFile = value },
        }, null);
    }

    /// <summary>Options that each make sense but not together.</summary>
    private static ParseResult Check(DesktopOptions o, HashSet<string> given)
    {
        if (o.Headless && o.Screenshots.Count > 0)
        {
            return Fail("--screenshot needs a window: it cannot be used with --headless");
        }
        if (o.Headless && given.Contains("--window"))
        {
            return Fail("--window sets the desktop window: it cannot be used with --headless (use --screen)");
        }
        if (o.Headless && o.Fullscreen)
        {
            return Fail("--fullscreen needs a window: it cannot be used with --headless");
        }
        if (!o.Headless && given.Contains("--screen"))
        {
            return Fail("--screen sets the headless view: it needs --headless (use --window for the desktop window)");
        }
        if (o.Headless && o.Fps is not null)
        {
            return Fail("--fps caps the window's frame rate: it cannot be used with --headless");
        }
        if (o.ClipFile is null && (given.Contains("--clip-seconds") || given.Contains("--clip-size")))
        {
            return Fail($"{(given.Contains("--clip-seconds") ? "--clip-seconds" : "--clip-size")} says how to make a clip: it needs --clip");
        }
        if (o.ClipFile is not null)
        {
            if (o.ReplayFile is null)
            {
                return Fail("--clip makes a clip of a replay: it needs --replay FILE");
            }
            foreach (var other in new[] { "--headless", "--window", "--fullscreen", "--screenshot", "--fps", "--stats", "--summary" })
            {
                if (given.Contains(other) || (other == "--headless" && o.Headless) || (other == "--fullscreen" && o.Fullscreen))
                {
                    return Fail($"--clip draws the replay off the screen, on a display: it cannot be used with {other}");
                }
            }
        }
        if (o.ReplayFile is not null)
        {
            foreach (var other in new[] { "--input", "--tap", "--autopilot", "--seed", "--record", "--screen", "--seconds", "--ads", "--leaderboard", "--daily" })
            {
                if (given.Contains(other) || (other == "--autopilot" && o.Autopilot))
                {
                    return Fail($"--replay plays a recording as it was: it cannot be used with {other}");
                }
            }
        }
        return new ParseResult(o, null);
    }

    private static bool IsOptionName(string arg)
    {
        var name = arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=', StringComparison.Ordinal) is var eq and > 2 ? arg[..eq] : arg;
        return FlagOptions.Any(f => f.Name == name || f.Aliases.Contains(name)) || ValuedOptions.Any(v => v.Name == name) || name == DailyOption.Name;
    }

    private static Option<bool> Flag(string name, params string[] aliases) => new(name, aliases) { Arity = ArgumentArity.Zero };

    /// <summary>Every valued option takes one value a time and may be named again; the parser's caller says whether it may.</summary>
    private static Option<string[]> Valued(string name) => new(name) { Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false };

    private static Command MakeCommand()
    {
        var command = new Command("tidebolt");
        foreach (var flag in FlagOptions)
        {
            command.Options.Add(flag);
        }
        foreach (var option in ValuedOptions)
        {
            command.Options.Add(option);
        }
        command.Options.Add(DailyOption);
        return command;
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

    private static string BadSize(string name, string value) =>
        $"bad size for {name}: '{value}' (expected WxH with whole numbers from 1 to {MAX_SIDE}, e.g. 540x960)";

    private static ParseResult BadDate(string value) => Fail($"bad date for --daily: '{value}' (expected {DailyDive.DayRange}, such as 2026-12-24)");

    private static ParseResult Fail(string message) => new(null, message);
}
