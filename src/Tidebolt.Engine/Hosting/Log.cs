namespace Tidebolt.Engine.Hosting;

public enum LogLevel
{
    Info,
    Warn,
    Error,
}

public interface ILogSink
{
    void Write(LogLevel level, string text);
}

public sealed class Logger
{
    private readonly List<ILogSink> sinks = [];

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    public void Write(LogLevel level, string text)
    {
        foreach (var sink in sinks)
        {
            sink.Write(level, text);
        }
    }

    /// <summary>The prefix a log line carries in files: INFO, WARN or ERROR.</summary>
    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warn => "WARN",
        _ => "ERROR",
    };
}

/// <summary>Keeps every line in memory, for tests and the automation summary.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Text)> lines = [];

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => lines;

    public void Write(LogLevel level, string text) => lines.Add((level, text));
}

public static class Log
{
    public static void Info(string text) => GameHost.Current.Log.Write(LogLevel.Info, text);

    public static void Warn(string text) => GameHost.Current.Log.Write(LogLevel.Warn, text);

    public static void Error(string text) => GameHost.Current.Log.Write(LogLevel.Error, text);
}

/// <summary>
/// The one seeded random source behind every random draw of the game. A part of the game that must be reproducible
/// on its own (a run) begins a stream of its own with a seed drawn from the program's seed.
/// </summary>
public static class Rng
{
    /// <summary>A fresh seed from the program run's own source.</summary>
    public static int NextSeed() => GameHost.Current.SessionRandom.Next();

    /// <summary>From now on every draw comes from a source seeded with <paramref name="seed"/>.</summary>
    public static void BeginStream(int seed) => GameHost.Current.Random.Reseed(seed);

    /// <summary>Uniform in [0, 1].</summary>
    public static float Value => (float)GameHost.Current.Random.NextDouble();

    /// <summary>Uniform in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;
}
