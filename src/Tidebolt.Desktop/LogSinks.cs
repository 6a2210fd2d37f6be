using Tidebolt.Engine.Hosting;

namespace Tidebolt.Desktop;

/// <summary>Writes every line to a file as "LEVEL text", flushed at once so a killed run keeps its log.</summary>
public sealed class FileLogSink(StreamWriter writer) : ILogSink, IDisposable
{
    public static (FileLogSink? Sink, string? Error) Open(string file)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir is not null)
            {
                Directory.CreateDirectory(dir);
            }
            return (new FileLogSink(new StreamWriter(file, append: false) { AutoFlush = true }), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, $"cannot write the log file {file}: {e.Message}");
        }
    }

    public void Write(LogLevel level, string text)
    {
        writer.Write(Logger.LevelName(level));
        writer.Write(' ');
        writer.WriteLine(text);
    }

    public void Dispose() => writer.Dispose();
}

/// <summary>Warnings and errors to standard error; information lines are left out.</summary>
public sealed class StandardErrorLogSink(TextWriter stderr) : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        if (level != LogLevel.Info)
        {
            stderr.WriteLine($"{Logger.LevelName(level)} {text}");
        }
    }
}
