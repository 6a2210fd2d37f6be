using Tidebolt.Engine.Hosting;

namespace Tidebolt.Engine.Raylib;

/// <summary>
/// Keeps the lines that a worker logs while the window opens, for the main thread to pass on once it has joined it,
/// and from then on writes straight through: the program's log sinks are written from the main thread alone.
/// </summary>
internal sealed class DeferredLog : ILogSink
{
    private readonly List<(LogLevel Level, string Text)> lines = [];
    private ILogSink? target;

    public void Write(LogLevel level, string text)
    {
        lock (lines)
        {
            if (target is null)
            {
                lines.Add((level, text));
                return;
            }
        }
        target.Write(level, text);
    }

    /// <summary>On the main thread, once the worker is joined: the kept lines, then every later one, go to <paramref name="sink"/>.</summary>
    public void PassOn(ILogSink sink)
    {
        lock (lines)
        {
            if (target is not null)
            {
                return;
            }
            foreach (var (level, text) in lines)
            {
                sink.Write(level, text);
            }
            lines.Clear();
            target = sink;
        }
    }
}
