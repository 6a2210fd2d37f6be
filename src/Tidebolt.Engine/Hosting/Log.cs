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
/// The program run's own seeded random source: it draws the seed of each run, and every draw of a run comes from
/// the run's own stream, seeded with it, so a run plays again from its seed and its input alone.
/// </summary>
public static class Rng
{
    /// <summary>A fresh seed from the program run's own source.</summary>
    public static int NextSeed() => GameHost.Current.SessionRandom.Next();
}
