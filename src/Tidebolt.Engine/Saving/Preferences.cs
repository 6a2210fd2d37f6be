using System.Text;
using Tidebolt.Engine.Hosting;

namespace Tidebolt.Engine.Saving;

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

    /// <summary>
    /// The largest file read. Its ten values take a few hundred bytes, but a file swollen by what another program put
    /// in it still gives the player's progress back: the large entries go (<see cref="PrefsDocument.MAX_ENTRY_BYTES"/>).
    /// </summary>
    public const int MAX_FILE_BYTES = 64 * 1024 * 1024;

    private const string TAG = "[Prefs]";

    // A read that fails for a moment (a scanner or a sync tool holding the file) gets these waits before it counts.
    private static readonly int[] s_readRetryWaits = [10, 50, 200];

    private readonly PrefsDocument document;
    private readonly Logger log;
    private readonly PrefsFiles files;
    private readonly PrefsSetAside? aside;
    private readonly string? directory;
    private readonly string? target;
    private readonly KeptFile? kept;

    private byte[] loaded = [];
    private bool loadedKept;
    private string? saveRefused;

    /// <summary>
    /// Opens the store of <paramref name="directory"/>; null keeps it in memory only, starting from
    /// <paramref name="savedProgress"/> (the file's JSON text) when given.
    /// </summary>
    /// <remarks>Its file is one of <paramref name="keptFiles"/>, which catch up together after a failed write.</remarks>
    public Preferences(string? directory, Logger log, string? savedProgress = null, KeptFiles? keptFiles = null)
        : this(directory, log, new PrefsFiles(), savedProgress, keptFiles)
    {
    }

    internal Preferences(string? directory, Logger log, PrefsFiles files, string? savedProgress = null, KeptFiles? keptFiles = null)
    {
        this.directory = directory;
        this.log = log;
        this.files = files;
        document = new PrefsDocument(log);
        if (directory is not null)
        {
            aside = new PrefsSetAside(files, directory);
            var file = Path.Combine(directory, FILE_NAME);
            target = file;
            Load(file);
            kept = (keptFiles ?? new KeptFiles(log, files)).Add(
                file, TAG, "the saved progress", document.SerializeForSave, held: LoadError is null, () => saveRefused ?? KeepLoadedFileBeforeLosses(file));
            kept.OnStatusChanged += () => OnSaveStatusChanged?.Invoke();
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
    public bool LastSaveFailed => kept is { OnDisk: false };

    /// <summary>Whether the key holds an integer or a text.</summary>
    public bool HasKey(string key) => document.HasKey(key);

    public int GetInt(string key, int defaultValue) => document.GetInt(key, defaultValue);

    public string GetString(string key, string defaultValue) => document.GetString(key, defaultValue);

    public void SetInt(string key, int value) => document.SetInt(key, value);

    public void SetString(string key, string value) => document.SetString(key, value);

    /// <summary>
    /// A value its owner cannot use though it is of its type, such as a date that is no day: one warning, and the
    /// file is kept aside before the next save writes over it.
    /// </summary>
    public void Unusable(string key, string why) => document.Unusable(key, why);

    /// <summary>
    /// Makes every write so far durable. A failure leaves the values in memory, sets <see cref="LastSaveFailed"/>
    /// and is logged once until a save succeeds again; the file is written again at the next chance any kept file has.
    /// </summary>
    public void Save() => kept?.Write();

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
        // A first start finds nothing to read, and learns it without an exception thrown and caught, which costs the
        // window's first frame milliseconds.
        switch (LimitedFile.KindOf(file))
        {
            case FileKind.Missing:
                return;
            case FileKind.Regular:
                break;
            case var kind:
                Refuse(file, $"it is {LimitedFile.Describe(kind)}, not a file");
                return;
        }
        byte[]? bytes = null;
        for (var attempt = 0; bytes is null; attempt++)
        {
            try
            {
                bytes = files.ReadAll(file, MAX_FILE_BYTES);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return;
            }
            catch (FileRefusedException e)
            {
                SetAsideUnread(file, e.Message);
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

    /// <summary>Moves aside a file too large to be read: it cannot be copied, so a refused move keeps this run from saving.</summary>
    private void SetAsideUnread(string file, string problem)
    {
        var (moved, report) = aside!.Move(file);
        if (moved is null)
        {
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
