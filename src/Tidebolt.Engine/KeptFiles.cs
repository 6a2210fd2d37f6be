using System.Diagnostics;

namespace Tidebolt.Engine;

/// <summary>The latest content a kept file should hold, in its owner's buffer, valid until the owner changes it.</summary>
public delegate ReadOnlySpan<byte> KeptContent();

/// <summary>Why a kept file may not be written now, or null when it may.</summary>
public delegate string? KeptFileGate();

/// <summary>What the program answers when asked whether the data folder is still the one it holds.</summary>
public readonly record struct FolderStatus(bool Remade, string? Problem)
{
    public static FolderStatus Same => default;
}

/// <summary>
/// The keeper of the data folder: it notices a folder removed or replaced while the game runs, makes it again,
/// takes its lock again and says so, once.
/// </summary>
public interface IDataFolderKeeper
{
    /// <summary>Looks at the folder, makes it again and locks it when it is gone; says what it did in <paramref name="log"/>.</summary>
    FolderStatus Check(Logger log);
}

/// <summary>
/// One file the game keeps in the data folder: where it goes, how its owner gives its latest content, and whether
/// that content is on disk. A write that fails leaves it behind; it catches up at the next chance.
/// </summary>
public sealed class KeptFile
{
    private readonly KeptFiles owner;
    private readonly KeptContent content;
    private readonly KeptFileGate? gate;
    private readonly UnixFileMode? mode;
    private readonly string temp;
    private readonly string folder;

    /// <summary>The log tag of its owner, such as "[Prefs]", and what it holds, for a log line: "the saved progress".</summary>
    private readonly string tag;
    private readonly string what;

    /// <summary>Why the last write failed; null while the file is on disk.</summary>
    private string? failure;

    internal KeptFile(KeptFiles owner, string path, string tag, string what, KeptContent content, KeptFileGate? gate, UnixFileMode? mode, bool held)
    {
        this.owner = owner;
        this.content = content;
        this.gate = gate;
        this.mode = mode;
        Path = path;
        this.tag = tag;
        this.what = what;
        Held = held;
        temp = path + ".tmp";
        folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) ?? ".";
    }

    public string Path { get; }

    /// <summary>Whether the program holds the file's whole content, so that it can be written anew at any time.</summary>
    public bool Held { get; private set; }

    /// <summary>False from a change that could not be written until it is.</summary>
    public bool OnDisk { get; private set; } = true;

    /// <summary>Raised when <see cref="OnDisk"/> changes.</summary>
    public event Action? OnStatusChanged;

    /// <summary>
    /// The content changed: it is written now, and when that fails, again at every later chance until it is on disk.
    /// Returns whether it is on disk.
    /// </summary>
    public bool Write()
    {
        Held = true;
        OnDisk = false;
        owner.Changed(this);
        return OnDisk;
    }

    /// <summary>The owner holds the file's whole content from now on (it read all of it).</summary>
    internal void Hold() => Held = true;

    /// <summary>Marks the file as behind the program without writing it: the folder it was in is gone.</summary>
    internal void Lost()
    {
        if (Held)
        {
            OnDisk = false;
        }
    }

    /// <summary>Writes the latest content once; logs the first failure of a run of them and the recovery after it.</summary>
    internal void TryWrite(PrefsFiles files, string? folderProblem)
    {
        var wasBehind = failure is not null;
        var problem = folderProblem ?? gate?.Invoke() ?? DurableFile.Write(files, Path, temp, folder, content(), mode);
        if (problem is not null)
        {
            TryDelete(files, temp);
            OnDisk = false;
            if (!wasBehind)
            {
                failure = problem;
                owner.Log.Write(LogLevel.Error, $"{tag} Could not write {what} to {Path}: {problem}; it is kept in memory and written as soon as the disk takes it");
                OnStatusChanged?.Invoke();
            }
            return;
        }
        OnDisk = true;
        failure = null;
        if (wasBehind)
        {
            owner.Log.Write(LogLevel.Info, $"{tag} Wrote {what} to {Path} again");
            OnStatusChanged?.Invoke();
        }
    }

    private static void TryDelete(PrefsFiles files, string path)
    {
        try
        {
            files.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: what stays behind is a stray temporary file, never a lost value.
        }
    }
}

/// <summary>
/// Every file the game keeps in the data folder, in one place: each knows its latest content and whether it is on
/// disk. A change is written at once; a file left behind by a failed write is written again with the next change
/// of any of them and, while any is behind, every second, so that after a full or read-only disk recovers every
/// file holds the same game. A data folder removed while the game runs is made again and every file written anew.
/// </summary>
public sealed class KeptFiles
{
    /// <summary>How often, in wall-clock time, the folder is looked at and files behind are tried again.</summary>
    public static readonly TimeSpan CheckInterval = TimeSpan.FromSeconds(1);

    private readonly List<KeptFile> files = [];
    private readonly PrefsFiles disk;
    private readonly IDataFolderKeeper? folder;
    private long nextCheck;
    private bool writing;

    public KeptFiles(Logger log, IDataFolderKeeper? folder = null)
        : this(log, new PrefsFiles(), folder)
    {
    }

    internal KeptFiles(Logger log, PrefsFiles disk, IDataFolderKeeper? folder = null)
    {
        Log = log;
        this.disk = disk;
        this.folder = folder;
    }

    internal Logger Log { get; }

    /// <summary>Every file is on disk as the program holds it.</summary>
    public bool AllOnDisk
    {
        get
        {
            foreach (var f in files)
            {
                if (!f.OnDisk)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>
    /// Adds a file. <paramref name="held"/>: the owner holds all of its content now (it read the file whole at
    /// start), so it can be written anew; otherwise from its first write on. <paramref name="gate"/> may refuse a
    /// write (a damaged file not yet kept aside); <paramref name="mode"/> gives the file that mode from its first byte.
    /// </summary>
    public KeptFile Add(string path, string tag, string what, KeptContent content, bool held, KeptFileGate? gate = null, UnixFileMode? mode = null)
    {
        var file = new KeptFile(this, path, tag, what, content, gate, mode, held);
        files.Add(file);
        return file;
    }

    /// <summary>From the frame loop: now and then, the folder is looked at and files behind are written again.</summary>
    public void Tick()
    {
        var now = Stopwatch.GetTimestamp();
        if (now < nextCheck)
        {
            return;
        }
        nextCheck = now + (long)(CheckInterval.TotalSeconds * Stopwatch.Frequency);
        CatchUp();
    }

    /// <summary>Looks at the folder and writes every file that is behind.</summary>
    public void CatchUp()
    {
        if (writing)
        {
            return;
        }
        writing = true;
        try
        {
            var problem = CheckFolder();
            foreach (var f in files)
            {
                if (!f.OnDisk)
                {
                    f.TryWrite(disk, problem);
                }
            }
        }
        finally
        {
            writing = false;
        }
    }

    internal void Changed(KeptFile file)
    {
        if (writing)
        {
            // A change made while the others are being written (an owner's gate saving another file) waits for the loop.
            return;
        }
        writing = true;
        try
        {
            var problem = CheckFolder();
            file.TryWrite(disk, problem);
            // The next chance for every file behind is now: storage that took this write may take theirs too.
            if (file.OnDisk)
            {
                foreach (var f in files)
                {
                    if (!f.OnDisk)
                    {
                        f.TryWrite(disk, null);
                    }
                }
            }
        }
        finally
        {
            writing = false;
        }
    }

    /// <summary>Why nothing may be written to the folder now (another program took it over), or null.</summary>
    private string? CheckFolder()
    {
        if (folder?.Check(Log) is not { } status)
        {
            return null;
        }
        if (status.Remade)
        {
            foreach (var f in files)
            {
                f.Lost();
            }
        }
        return status.Problem;
    }
}

/// <summary>The running host's kept files.</summary>
public static class Kept
{
    /// <summary>False while any file the game keeps is behind what the game holds, for a notice on screen.</summary>
    public static bool AllOnDisk => GameHost.Current.Kept.AllOnDisk;

    /// <summary>Adds a file of the data folder; see <see cref="KeptFiles.Add"/>.</summary>
    public static KeptFile Add(string path, string tag, string what, KeptContent content, bool held, KeptFileGate? gate = null, UnixFileMode? mode = null) =>
        GameHost.Current.Kept.Add(path, tag, what, content, held, gate, mode);
}
