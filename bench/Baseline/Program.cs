using System.Globalization;

namespace Tidebolt.Bench.Baseline;

/// <summary>
/// The least a program can do in the game's place, to measure the game against: start and exit at once, or show a
/// raylib window that draws the same pixel area as the game's view every frame, paced the way the game paces its own.
/// </summary>
public static class Program
{
    private const string USAGE = """
        Baseline hello
        Baseline window [--seconds S] [--window WxH] [--stats FILE]
          hello                 start and exit at once
          window                open a window and draw a textured rectangle over all of it each frame, S seconds
                                (default 12); write the frame statistics to FILE
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "hello")
        {
            Console.WriteLine("hello");
            return 0;
        }
        if (args.Length >= 1 && args[0] == "window" && ParseWindow(args.AsSpan(1)) is { } options)
        {
            return BareWindow.Run(options);
        }
        if (args.Length == 1 && args[0] == "--help")
        {
            Console.WriteLine(USAGE);
            return 0;
        }
        Console.Error.WriteLine($"Baseline: expected 'hello' or 'window [--seconds S] [--window WxH] [--stats FILE]', got '{string.Join(' ', args)}'");
        return 2;
    }

    private static WindowRun? ParseWindow(ReadOnlySpan<string> args)
    {
        var run = new WindowRun(12, 540, 960, null);
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--seconds" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0:
                    run = run with { Seconds = s };
                    break;
                case "--window" when ParseSize(value) is { } size:
                    run = run with { Width = size.Width, Height = size.Height };
                    break;
                case "--stats" when value is not null:
                    run = run with { StatsFile = value };
                    break;
                default:
                    return null;
            }
            i++;
        }
        return run;
    }

    private static (int Width, int Height)? ParseSize(string? text)
    {
        var parts = text?.Split('x');
        return parts is [var w, var h]
            && int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out var width) && width > 0
            && int.TryParse(h, NumberStyles.None, CultureInfo.InvariantCulture, out var height) && height > 0
            ? (width, height)
            : null;
    }
}

/// <summary>What the window mode is asked for.</summary>
public sealed record WindowRun(double Seconds, int Width, int Height, string? StatsFile);
