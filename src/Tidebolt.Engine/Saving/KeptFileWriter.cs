using System.Collections.Concurrent;
using Tidebolt.Engine.Hosting;

namespace Tidebolt.Engine.Saving;

/// <summary>
/// The one thread that writes the kept files, so that no frame waits for the disk. The main thread hands it a copy
/// of a file's latest content; it writes the files in the order they were asked for, each with the latest content
/// asked for by the time its turn comes (a newer copy asked for meanwhile is written after it), each write as
/// durable as on the main thread: a temporary file, forced to disk, renamed, the folder forced to disk. Outcomes go
/// back to the main thread, which alone logs them and changes what the game sees (<see cref="KeptFiles.Tick"/>).
/// </summary>
internal sealed class KeptFileWriter : IDisposable
{
    private readonly PrefsFiles disk;
    private readonly IDataFolderKeeper? folder;
    // A plain object: the writer waits on it and is woken through it (Monitor), which a Lock does not offer.
    private readonly object gate = new();
    private readonly Queue<KeptFile> queue = new();

    /// <summary>Files whose last write failed, written again with the next write that succeeds or the next check.</summary>
    private readonly List<KeptFile> behind = [];

    /// <summary>Every file the writer has written or tried, so outcomes can be found without a list made per call.</summary>
    private readonly List<KeptFile> allSeen = [];
    private readonly Thread thread;
    private bool checkAsked;
    private bool busy;
    private bool stopping;
    private volatile bool outcomes;
    private volatile bool remade;

    public KeptFileWriter(PrefsFiles disk, IDataFolderKeeper? folder)
    {
        this.disk = disk;
        this.folder = folder;
        writerLog.AddSink(new QueuedSink(Lines));
        thread = new Thread(Run) { IsBackground = true, Name = "kept files writer" };
        thread.Start();
    }

    /// <summary>What the writer had to say (the folder's keeper logs through it), for the main thread's log.</summary>
    public ConcurrentQueue<(LogLevel Level, string Text)> Lines { get; } = new();

    private readonly Logger writerLog = new();

    /// <summary>Whether a write has ended since the outcomes were last taken.</summary>
    public bool HasOutcomes => outcomes;

    /// <summary>Whether the folder was made again since this was last asked: every file must be written anew.</summary>
    public bool TakeRemade()
    {
        if (!remade)
        {
            return false;
        }
        remade = false;
        return true;
    }

    /// <summary>Copies the file's latest content and puts the file in line to be written; on the main thread.</summary>
    public void Ask(KeptFile file, ReadOnlySpan<byte> content)
    {
        lock (gate)
        {
            file.Copy(content);
            if (!file.Queued)
            {
                file.Queued = true;
                queue.Enqueue(file);
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Asks for a look at the folder and another try of the files behind.</summary>
    public void AskCheck()
    {
        lock (gate)
        {
            checkAsked = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>The outcome of each write ended since the last call, in <paramref name="into"/>.</summary>
    public void TakeOutcomes(List<(KeptFile File, string? Problem, bool Latest)> into)
    {
        lock (gate)
        {
            outcomes = false;
            foreach (var f in allSeen)
            {
                if (f.TakeOutcome(out var problem, out var latest))
                {
                    into.Add((f, problem, latest));
                }
            }
        }
    }

    /// <summary>Waits until every write asked for so far has ended.</summary>
    public void Finish()
    {
        lock (gate)
        {
            while (queue.Count > 0 || busy || checkAsked)
            {
                Monitor.Wait(gate);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        thread.Join();
    }

    private void Run()
    {
        while (true)
        {
            KeptFile? next = null;
            bool check;
            lock (gate)
            {
                busy = false;
                Monitor.PulseAll(gate);
                while (queue.Count == 0 && !checkAsked && !stopping)
                {
                    Monitor.Wait(gate);
                }
                if (queue.Count == 0 && !checkAsked)
                {
                    return;
                }
                check = checkAsked;
                checkAsked = false;
                if (check)
                {
                    RetryBehind();
                }
                if (queue.Count > 0)
                {
                    next = queue.Dequeue();
                    next.Queued = false;
                    next.TakeLatest();
                    if (!allSeen.Contains(next))
                    {
                        allSeen.Add(next);
                    }
                }
                busy = true;
            }
            var folderProblem = CheckFolder();
            if (next is null)
            {
                continue;
            }
            string? problem;
            try
            {
                problem = folderProblem ?? next.WriteTaken(disk);
            }
            catch (Exception e)
            {
                // Nothing on this thread may end the game: what no write expects still leaves the file behind, told.
                problem = $"{e.GetType().Name}: {e.Message}";
            }
            lock (gate)
            {
                next.Ended(problem);
                outcomes = true;
                if (problem is not null)
                {
                    if (!behind.Contains(next))
                    {
                        behind.Add(next);
                    }
                }
                else
                {
                    behind.Remove(next);
                    // Storage that took this write may take the others' too.
                    RetryBehind();
                }
            }
        }
    }

    /// <summary>Puts every file behind back in line; under the gate.</summary>
    private void RetryBehind()
    {
        foreach (var f in behind)
        {
            if (!f.Queued)
            {
                f.Queued = true;
                queue.Enqueue(f);
            }
        }
        behind.Clear();
    }

    /// <summary>Why nothing may be written to the folder now, or null; a folder made again is noted for the main thread.</summary>
    private string? CheckFolder()
    {
        if (folder is null)
        {
            return null;
        }
        var status = folder.Check(writerLog);
        if (status.Remade)
        {
            remade = true;
            outcomes = true;
        }
        return status.Problem;
    }

    /// <summary>Log lines of the writer's thread, passed on by the main thread.</summary>
    private sealed class QueuedSink(ConcurrentQueue<(LogLevel Level, string Text)> lines) : ILogSink
    {
        public void Write(LogLevel level, string text) => lines.Enqueue((level, text));
    }
}
