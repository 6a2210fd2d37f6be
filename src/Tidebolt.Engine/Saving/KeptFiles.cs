using System.Diagnostics;
using Tidebolt.Engine.Hosting;

namespace Tidebolt.Engine.Saving;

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
    private readonly string temp;
    private readonly string folder;

    // Its owner's: the owner of a file held as it was found takes it over (see KeptFiles.Found).
    private KeptContent content;
    private KeptFileGate? gate;
    private UnixFileMode? mode;

    /// <summary>The log tag of its owner, such as "[Prefs]", and what it holds, for a log line: "the saved progress".</summary>
    private string tag;
    private string what;

    /// <summary>Why the last write failed; null while the file is on disk.</summary>
    private string? failure;

    // Written in the background (see KeptFileWriter), under its lock: the latest content asked for, copied out of the
    // owner's buffer, and the buffer the writer writes from. Each grows to the largest content and is kept.
    private byte[] asked = [];
    private int askedLength;
    private long askedVersion;
    private byte[] writing = [];
    private int writingLength;
    private long writingVersion;
    private bool ended;
    private string? endProblem;
    private bool endLatest;

    /// <summary>Whether the file waits in the writer's line; under its lock.</summary>
    internal bool Queued { get; set; }

    /// <summary>Why the owner's gate refused the last write: tried again by the main thread, not by the writer.</summary>
    internal bool RefusedByGate { get; private set; }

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
    /// The content changed: it is written now (in the background, where the files have a writer: it is then on its
    /// way), and when that fails, again at every later chance until it is on disk. Returns whether it is on disk, or
    /// on its way there with no write of it failing.
    /// </summary>
    public bool Write()
    {
        Held = true;
        owner.Changed(this);
        return OnDisk;
    }

    /// <summary>The owner's latest content, valid until the owner changes it; on the main thread.</summary>
    internal ReadOnlySpan<byte> Content => content();

    /// <summary>Why the owner may not have the file written now, or null; on the main thread.</summary>
    internal string? Refusal()
    {
        var refused = gate?.Invoke();
        RefusedByGate = refused is not null;
        return refused;
    }

    /// <summary>Keeps a copy of the latest content for the writer; under its lock.</summary>
    internal void Copy(ReadOnlySpan<byte> bytes)
    {
        if (asked.Length < bytes.Length)
        {
            asked = new byte[Math.Max(bytes.Length, asked.Length * 2)];
        }
        bytes.CopyTo(asked);
        askedLength = bytes.Length;
        askedVersion++;
    }

    /// <summary>The writer's turn for this file: the newest copy becomes the one to write; under its lock.</summary>
    internal void TakeLatest()
    {
        if (askedVersion > writingVersion)
        {
            (asked, writing) = (writing, asked);
            writingLength = askedLength;
            writingVersion = askedVersion;
        }
    }

    /// <summary>Writes the copy taken, on the writer's thread; the problem, or null.</summary>
    internal string? WriteTaken(PrefsFiles files)
    {
        var problem = DurableFile.Write(files, Path, temp, folder, writing.AsSpan(0, writingLength), mode);
        if (problem is not null)
        {
            TryDelete(files, temp);
        }
        return problem;
    }

    /// <summary>The write taken has ended; under the writer's lock.</summary>
    internal void Ended(string? problem)
    {
        ended = true;
        endProblem = problem;
        endLatest = writingVersion == askedVersion;
    }

    /// <summary>The last write's outcome, once; under the writer's lock.</summary>
    internal bool TakeOutcome(out string? problem, out bool latest)
    {
        problem = endProblem;
        latest = endLatest;
        if (!ended)
        {
            return false;
        }
        ended = false;
        return true;
    }

    /// <summary>A write failed: the file is behind; the first failure of a run of them is logged and told.</summary>
    internal void Failed(string problem)
    {
        OnDisk = false;
        if (failure is null)
        {
            failure = problem;
            owner.Log.Write(LogLevel.Error, $"{tag} Could not write {what} to {Path}: {problem}; it is kept in memory and written as soon as the disk takes it");
            OnStatusChanged?.Invoke();
        }
    }

    /// <summary>The latest content is on disk; a recovery after failures is logged and told.</summary>
    internal void Landed()
    {
        OnDisk = true;
        RefusedByGate = false;
        if (failure is not null)
        {
            failure = null;
            owner.Log.Write(LogLevel.Info, $"{tag} Wrote {what} to {Path} again");
            OnStatusChanged?.Invoke();
        }
    }

    /// <summary>The owner holds the file's whole content from now on (it read all of it).</summary>
    internal void Hold() => Held = true;

    /// <summary>A new owner takes the file over, with its content from now on: held from its first write, or at once.</summary>
    internal void Adopt(string newTag, string newWhat, KeptContent newContent, bool held, KeptFileGate? newGate, UnixFileMode? newMode)
    {
        (tag, what, content, mode) = (newTag, newWhat, newContent, newMode);
        // A file found but not to be written over stays so under its new owner.
        var found = gate;
        gate = found is null ? newGate : newGate is null ? found : () => found() ?? newGate();
        Held = held;
    }

    /// <summary>
    /// The program no longer holds the file: it was set aside, and nothing writes it again until a change; or, when
    /// it could not be, nothing ever writes over it (<paramref name="refused"/> says why).
    /// </summary>
    internal void Release(string? refused)
    {
        Held = false;
        OnDisk = true;
        if (refused is not null)
        {
            gate = () => refused;
        }
    }

    /// <summary>Marks the file as behind the program without writing it: the folder it was in is gone.</summary>
    internal void Lost()
    {
        if (Held)
        {
            OnDisk = false;
        }
    }

    /// <summary>Writes the latest content once, here and now; logs the first failure of a run of them and the recovery after it.</summary>
    internal void TryWrite(PrefsFiles files, string? folderProblem)
    {
        OnDisk = false;
        var problem = folderProblem ?? Refusal() ?? DurableFile.Write(files, Path, temp, folder, content(), mode);
        if (problem is not null)
        {
            TryDelete(files, temp);
            Failed(problem);
            return;
        }
        Landed();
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
/// <remarks>
/// With a writer (<c>inBackground</c>), the game's thread only copies a change and goes on: the writer's thread
/// writes it (see <see cref="KeptFileWriter"/>), and what the game sees of it (<see cref="KeptFile.OnDisk"/>, the log
/// lines, the status events) changes on the game's thread at the next <see cref="Tick"/>. <see cref="Finish"/> waits
/// for every write asked for; <see cref="Dispose"/> too, and later changes are written at once again.
/// </remarks>
public sealed class KeptFiles : IDisposable
{
    /// <summary>How often, in wall-clock time, the folder is looked at and files behind are tried again.</summary>
    public static readonly TimeSpan CheckInterval = TimeSpan.FromSeconds(1);

    private readonly List<KeptFile> files = [];

    /// <summary>Files held as they were found, by path, until their owners add them.</summary>
    private readonly Dictionary<string, KeptFile> found = new(StringComparer.Ordinal);
    private readonly PrefsFiles disk;
    private readonly IDataFolderKeeper? folder;
    private readonly List<(KeptFile File, string? Problem, bool Latest)> outcomes = [];
    private KeptFileWriter? writer;
    private long nextCheck;
    private bool writing;

    public KeptFiles(Logger log, IDataFolderKeeper? folder = null, bool inBackground = false)
        : this(log, new PrefsFiles(), folder, inBackground)
    {
    }

    internal KeptFiles(Logger log, PrefsFiles disk, IDataFolderKeeper? folder = null, bool inBackground = false)
    {
        Log = log;
        this.disk = disk;
        this.folder = folder;
        writer = inBackground ? new KeptFileWriter(disk, folder) : null;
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
        if (found.Remove(path, out var earlier))
        {
            earlier.Adopt(tag, what, content, held, gate, mode);
            return earlier;
        }
        var file = new KeptFile(this, path, tag, what, content, gate, mode, held);
        files.Add(file);
        return file;
    }

    /// <summary>
    /// Holds a file of the data folder as it is found, whole, for a file the game writes only at some later moment
    /// (a best run's replay): a folder made again meanwhile gets it back as it was. Its owner's <see cref="Add"/>
    /// takes it over. Returns its bytes, or null when there is none or it cannot be read, which is said once: one
    /// larger than <paramref name="limit"/> is moved aside unread, one that cannot be read at all is not written over.
    /// </summary>
    public byte[]? Found(string path, string tag, string what, int limit)
    {
        var aside = new PrefsSetAside(disk, System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) ?? ".");
        switch (LimitedFile.KindOf(path))
        {
            case FileKind.Missing:
                return null;
            case FileKind.Regular:
                break;
            case var kind:
                found[path] = Add(path, tag, what, () => [], held: false, () => $"it is {LimitedFile.Describe(kind)}, not a file");
                return null;
        }
        try
        {
            var bytes = disk.ReadAll(path, limit);
            found[path] = Add(path, tag, what, () => bytes, held: true);
            return bytes;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (FileRefusedException e)
        {
            Log.Write(LogLevel.Warn, $"{tag} {Capitalised(what)} in {path} cannot be read ({e.Message}); {aside.Move(path).Report}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var problem = e is UnauthorizedAccessException ? "permission denied" : e.Message;
            Log.Write(LogLevel.Warn, $"{tag} {Capitalised(what)} in {path} cannot be read ({problem}); the file is left as it is");
            found[path] = Add(path, tag, what, () => [], held: false, () => $"{path} could not be read at start-up, so it is not written over");
            return null;
        }
    }

    /// <summary>
    /// A file held as found that its owner cannot use: moved aside as "NAME.corrupt-" and a UTC time, and no longer
    /// held; returns what happened, for the owner's warning.
    /// </summary>
    public string SetAside(string path, byte[] bytes)
    {
        var (kept, report) = new PrefsSetAside(disk, System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) ?? ".").Keep(path, bytes, move: true);
        if (found.TryGetValue(path, out var file))
        {
            file.Release(kept is null ? $"{path} holds what the game cannot use and could not be kept aside, so it is not written over" : null);
        }
        return report;
    }

    private static string Capitalised(string what) => char.ToUpperInvariant(what[0]) + what[1..];

    /// <summary>
    /// From the frame loop: the writer's outcomes reach the game, and now and then the folder is looked at and files
    /// behind are written again.
    /// </summary>
    public void Tick()
    {
        _ = TakeOutcomes();
        var now = Stopwatch.GetTimestamp();
        if (now < nextCheck)
        {
            return;
        }
        nextCheck = now + (long)(CheckInterval.TotalSeconds * Stopwatch.Frequency);
        CatchUp();
    }

    /// <summary>Waits for every write asked for so far, and lets the game see how they ended.</summary>
    public void Finish()
    {
        // A folder found made again asks for every file anew: those writes are waited for too.
        do
        {
            writer?.Finish();
        }
        while (TakeOutcomes());
    }

    /// <summary>Waits for every write asked for and stops the writer; a later change is written at once.</summary>
    public void Dispose()
    {
        if (writer is null)
        {
            return;
        }
        Finish();
        writer.Dispose();
        _ = TakeOutcomes();
        writer = null;
    }

    /// <summary>Looks at the folder and writes every file that is behind.</summary>
    public void CatchUp()
    {
        if (writer is not null)
        {
            // The writer looks at the folder and writes again what the disk refused; a gate's refusal is the owner's.
            writer.AskCheck();
            foreach (var f in files)
            {
                if (f.RefusedByGate)
                {
                    Changed(f);
                }
            }
            return;
        }
        if (writing)
        {
            return;
        }
        writing = true;
        try
        {
            WriteBehind(CheckFolder());
        }
        finally
        {
            writing = false;
        }
    }

    internal void Changed(KeptFile file)
    {
        if (writer is not null)
        {
            if (file.Refusal() is { } refused)
            {
                file.Failed(refused);
                return;
            }
            writer.Ask(file, file.Content);
            return;
        }
        if (writing)
        {
            // A change made while the others are being written (an owner's gate saving another file) waits for the loop.
            return;
        }
        writing = true;
        try
        {
            file.TryWrite(disk, CheckFolder());
            // The next chance for every file behind is now: storage that took this write may take theirs too.
            if (file.OnDisk)
            {
                WriteBehind(null);
            }
        }
        finally
        {
            writing = false;
        }
    }

    /// <summary>Writes every file that is behind once, here and now; a problem of the folder fails each with it.</summary>
    private void WriteBehind(string? folderProblem)
    {
        foreach (var f in files)
        {
            if (!f.OnDisk)
            {
                f.TryWrite(disk, folderProblem);
            }
        }
    }

    /// <summary>
    /// How the writer's writes ended, and a folder it found made again, on the game's thread; whether that asked for
    /// more writes.
    /// </summary>
    private bool TakeOutcomes()
    {
        if (writer is null)
        {
            return false;
        }
        while (writer.Lines.TryDequeue(out var line))
        {
            Log.Write(line.Level, line.Text);
        }
        if (!writer.HasOutcomes)
        {
            return false;
        }
        writer.TakeOutcomes(outcomes);
        foreach (var (file, problem, latest) in outcomes)
        {
            if (problem is not null)
            {
                file.Failed(problem);
            }
            else if (latest)
            {
                file.Landed();
            }
        }
        outcomes.Clear();
        if (!writer.TakeRemade())
        {
            return false;
        }
        // Everything the game holds goes to the new folder, from the owners' latest content.
        foreach (var f in files)
        {
            f.Lost();
            if (f.Held)
            {
                Changed(f);
            }
        }
        return true;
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

    /// <summary>Holds a file of the data folder as it is found; see <see cref="KeptFiles.Found"/>.</summary>
    public static byte[]? Found(string path, string tag, string what, int limit) => GameHost.Current.Kept.Found(path, tag, what, limit);

    /// <summary>Moves aside a file held as found that its owner cannot use; see <see cref="KeptFiles.SetAside"/>.</summary>
    public static string SetAside(string path, byte[] bytes) => GameHost.Current.Kept.SetAside(path, bytes);
}
