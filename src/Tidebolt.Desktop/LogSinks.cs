using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Saving;

namespace Tidebolt.Desktop;

/// <summary>
/// Writes every line to a file as "LEVEL text", flushed at once so a killed run keeps its log. A write the file
/// refuses (a full disk) sends that line and every later one to <paramref name="fallback"/> instead, and is kept in
/// <see cref="Failure"/> for the session's end, which removes the partial file and says so.
/// </summary>
public sealed class FileLogSink(string file, StreamWriter writer, ILogSink fallback) : ILogSink, IDisposable
{
    private StreamWriter? open = writer;

    public string File => file;

    /// <summary>Why a write failed, or null while every line is in the file.</summary>
    public string? Failure { get; private set; }

    public static (FileLogSink? Sink, string? Error) Open(string file, ILogSink fallback)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir is not null)
            {
                Directory.CreateDirectory(dir);
            }
            return (new FileLogSink(file, new StreamWriter(file, append: false) { AutoFlush = true }, fallback), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, $"cannot write the log file {file}: {Outputs.Reason(e)}");
        }
    }

    public void Write(LogLevel level, string text)
    {
        if (open is not null)
        {
            try
            {
                open.Write(Logger.LevelName(level));
                open.Write(' ');
                open.WriteLine(text);
                return;
            }
            catch (IOException e)
            {
                Failure = Outputs.Reason(e);
                Close();
            }
        }
        fallback.Write(level, text);
    }

    /// <summary>
    /// Closes the file; after a failure, a plain file is removed (what it holds is a part of the log, the rest went
    /// to the fallback) and the failure told to <paramref name="outputs"/>.
    /// </summary>
    public void Finish(Outputs outputs)
    {
        Close();
        if (Failure is not { } why)
        {
            return;
        }
        var removed = false;
        if (new FileInfo(file).LinkTarget is null && LimitedFile.KindOf(file) == FileKind.Regular)
        {
            try
            {
                System.IO.File.Delete(file);
                removed = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Told as it is: the part of the log stays.
            }
        }
        var rest = removed ? "it is removed, and the log went to standard error from then on" : "the log went to standard error from then on";
        outputs.Failed($"cannot write the log file {file}: {why}; {rest}");
    }

    public void Dispose() => Close();

    private void Close()
    {
        var closing = open;
        open = null;
        try
        {
            closing?.Dispose();
        }
        catch (IOException)
        {
            // What it still held is the failure already kept.
        }
    }
}

/// <summary>Warnings and errors to standard error; information lines too when <paramref name="everything"/> (a log whose file failed).</summary>
public sealed class StandardErrorLogSink(TextWriter stderr, bool everything = false) : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        if (everything || level != LogLevel.Info)
        {
            stderr.WriteLine($"{Logger.LevelName(level)} {text}");
        }
    }
}
