using System.Text;

namespace Tidebolt.Engine;

/// <summary>
/// The key-value store of saved progress: one JSON object in "prefs.json" in the data folder, integers as numbers and
/// texts as strings. A flush writes a temporary file beside it, forces it to disk and renames it over the old file,
/// so a kill at any moment leaves the old or the new file, never a torn one.
/// </summary>
/// <remarks>
/// Damage never stops the game and never costs the player a value without a copy left on disk:
/// a file that is not a JSON object is moved aside and the store starts empty; a value that is neither a 32-bit
/// integer nor a text that decodes is read as absent and written back as it stood; before a save would drop or
/// replace something of the loaded file that the game could not use, that file is kept beside it once, as
/// "prefs.json.corrupt-" and a UTC time (<see cref="PrefsSetAside"/>). A file that cannot be read at all is neither
/// moved nor written, and <see cref="LoadError"/> says why.
/// </remarks>
public sealed class Preferences : IDisposable
{
    public const string FILE_NAME = "prefs.json";

    private const string TAG = "[Prefs]";

    // A read that fails for a moment (a scanner or a sync tool holding the file) gets these waits before it counts.
    private static readonly int[] s_readRetryWaits = [10, 50, 200];

    private readonly PrefsDocument document;
    private readonly Logger log;
    private readonly PrefsFiles files;
    private readonly PrefsSetAside? aside;
    private readonly string? directory;
    private readonly string? target;
    private readonly string? temp;

    private byte[] loaded = [];
    private bool loadedKept;
    private string? saveRefused;

    /// <summary>
    /// Opens the store of <paramref name="directory"/>; null keeps it in memory only, starting from
    /// <paramref name="savedProgress"/> (the file's JSON text) when given.
    /// </summary>
    public Preferences(string? directory, Logger log, string? savedProgress = null)
        : this(directory, log, new PrefsFiles(), savedProgress)
    {
    }

    internal Preferences(string? directory, Logger log, PrefsFiles files, string? savedProgress = null)
    {
        this.directory = directory;
        this.log = log;
        this.files = files;
        document = new PrefsDocument(log);
        if (directory is not null)
        {
            aside = new PrefsSetAside(files, directory);
            target = Path.Combine(directory, FILE_NAME);
            temp = target + ".tmp";
            Load(target);
        }
        else if (savedProgress is not null && document.Parse(Encoding.UTF8.GetBytes(savedProgress)) is { } problem)
        {
            document.Clear();
            log.Write(LogLevel.Warn, $"{TAG} The saved progress given is unreadable ({problem}); starting fresh");
        }
    }

    public void Dispose() => document.Dispose();

    /// <summary>Raised when <see cref="LastSaveFailed"/> changes.</summary>
    public event Action? OnSaveStatusChanged;

    /// <summary>Every value as the file would hold it, on one line.</summary>
    public string ToJson() => Encoding.UTF8.GetString(document.Serialize(indented: false)).TrimEnd('\n');

    public string? FilePath => target;

    /// <summary>The data folder the store keeps its file in; null when it keeps its values in memory only.</summary>
    public string? DataDirectory => directory;

    /// <summary>
    /// Why the saved progress could not be read at all (a folder in its place, no permission, a lasting read error),
    /// naming the file; null when it was read, moved aside or absent. While it is set nothing is ever written.
    /// </summary>
    public string? LoadError { get; private set; }

    /// <summary>True from a save that failed until the next one that succeeds.</summary>
    public bool LastSaveFailed { get; private set; }

    /// <summary>Whether the key holds an integer or a text.</summary>
    public bool HasKey(string key) => document.HasKey(key);

    public int GetInt(string key, int defaultValue) => document.GetInt(key, defaultValue);

    public string GetString(string key, string defaultValue) => document.GetString(key, defaultValue);

    public void SetInt(string key, int value) => document.SetInt(key, value);

    public void SetString(string key, string value) => document.SetString(key, value);

    /// <summary>
    /// Makes every write so far durable. A failure leaves the values in memory, sets <see cref="LastSaveFailed"/>
    /// and is logged once until a save succeeds again.
    /// </summary>
    public void Save()
    {
        if (target is null)
        {
            return;
        }
        var problem = saveRefused ?? KeepLoadedFileBeforeLosses(target) ?? Write(target);
        var failed = problem is not null;
        if (failed == LastSaveFailed)
        {
            return;
        }
        log.Write(
            failed ? LogLevel.Error : LogLevel.Info,
            failed ? $"{TAG} Could not save progress to {target}: {problem}; it stays in memory and every later save tries again"
                : $"{TAG} Saved progress to {target} again");
        LastSaveFailed = failed;
        OnSaveStatusChanged?.Invoke();
    }

    private string? Write(string target)
    {
        var problem = DurableFile.Write(files, target, temp!, directory!, document.SerializeForSave());
        if (problem is not null)
        {
            aside!.TryDelete(temp!);
        }
        return problem;
    }

    /// <summary>Keeps the file as loaded beside it before the first save that would lose part of it.</summary>
    private string? KeepLoadedFileBeforeLosses(string target)
    {
        var losses = document.Losses;
        if (losses.Count == 0)
        {
            return null;
        }
        if (!loadedKept)
        {
            var (kept, report) = aside!.Keep(target, loaded, move: false);
            if (kept is null)
            {
                return $"it holds what the game cannot use and is not written over before it is kept aside: {report}";
            }
            log.Write(LogLevel.Warn, $"{TAG} {target} held what the game cannot use ({string.Join("; ", losses)}); {report} before saving over it");
            loadedKept = true;
        }
        losses.Clear();
        return null;
    }

    private void Load(string file)
    {
        if (Directory.Exists(file))
        {
            Refuse(file, "it is a folder, not a file");
            return;
        }
        if (!File.Exists(file))
        {
            // A first start: nothing to read, and no exception thrown and caught to learn it, which costs the window's
            // first frame milliseconds.
            return;
        }
        byte[]? bytes = null;
        for (var attempt = 0; bytes is null; attempt++)
        {
            try
            {
                bytes = files.ReadAll(file);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                if (attempt == s_readRetryWaits.Length)
                {
                    Refuse(file, e is UnauthorizedAccessException ? "permission denied" : e.Message);
                    return;
                }
                files.Pause(s_readRetryWaits[attempt]);
            }
        }
        var problem = document.Parse(bytes);
        if (problem is null)
        {
            loaded = bytes;
            return;
        }
        document.Clear();
        var (kept, report) = aside!.Keep(file, bytes, move: true);
        if (kept is null)
        {
            // Never write over a file the player may still want back: this run keeps its progress in memory only.
            saveRefused = $"the unreadable {file} could not be kept aside, so it is not written over";
            log.Write(LogLevel.Warn, $"{TAG} Saved progress in {file} is unreadable ({problem}); {report}; this run will not save");
            return;
        }
        log.Write(LogLevel.Warn, $"{TAG} Saved progress in {file} is unreadable ({problem}); {report} and started fresh");
    }

    private void Refuse(string file, string cause)
    {
        LoadError = $"the saved progress {file} cannot be read: {cause}";
        saveRefused = $"{file} could not be read at start-up, so it is not written over";
    }
}
