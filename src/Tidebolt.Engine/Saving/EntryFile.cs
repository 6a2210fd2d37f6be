using System.Text;
using Tidebolt.Engine.Hosting;

namespace Tidebolt.Engine.Saving;

/// <summary>
/// A JSON file of the data folder that its owner reads entry by entry (the settings, the local board, the player's
/// ids at each service): it is read within a size limit and never from a pipe or a device; whatever of it cannot be
/// read is kept aside as "NAME.corrupt-" and a UTC time, with one warning, before anything writes over it; and it is
/// one of the kept files, written again after a write the disk refused.
/// </summary>
public sealed class EntryFile
{
    /// <summary>The losses a warning names one by one; the rest it counts, so that thousands make one short line.</summary>
    private const int TOLD_LOSSES = 5;

    private readonly string tag;
    private readonly string what;
    private readonly int limit;
    private readonly Logger log;
    private readonly PrefsFiles files;
    private readonly PrefsSetAside aside;
    private readonly KeptFile kept;
    private readonly List<string> losses = [];
    private byte[] loaded = [];
    private bool existed;

    /// <summary>Why the file may not be written over: it could not be read, and what it holds is not known.</summary>
    private string? refused;

    /// <param name="content">The owner's latest content for the file, whole.</param>
    /// <param name="mode">Where the system has file modes, the file's from its first byte (a secret's file is the user's alone).</param>
    public EntryFile(string directory, string name, string tag, string what, int limit, KeptContent content, Logger log, KeptFiles? keptFiles = null, UnixFileMode? mode = null)
        : this(directory, name, tag, what, limit, content, log, new PrefsFiles(), keptFiles, mode)
    {
    }

    internal EntryFile(string directory, string name, string tag, string what, int limit, KeptContent content, Logger log, PrefsFiles files, KeptFiles? keptFiles, UnixFileMode? mode)
    {
        Path = System.IO.Path.Combine(directory, name);
        this.tag = tag;
        this.what = what;
        this.limit = limit;
        this.log = log;
        this.files = files;
        aside = new PrefsSetAside(files, directory);
        kept = (keptFiles ?? new KeptFiles(log, files)).Add(Path, tag, what, content, held: false, () => refused, mode);
    }

    public string Path { get; }

    /// <summary>Whether <see cref="Read"/> read the file: there is something for the owner to parse.</summary>
    public bool Readable => existed;

    /// <summary>
    /// The file's bytes, a byte-order mark and a zero padding left by a lost write taken off; empty when there is no
    /// file or it cannot be read, which is then said once (a file too large is moved aside, one that cannot be read
    /// at all is left as it is and not written over).
    /// </summary>
    public ReadOnlySpan<byte> Read()
    {
        switch (LimitedFile.KindOf(Path))
        {
            case FileKind.Missing:
                return [];
            case FileKind.Regular:
                break;
            case var kind:
                // Nothing is read, and nothing written over it: the first write says so, once.
                refused = $"it is {LimitedFile.Describe(kind)}, not a file";
                return [];
        }
        try
        {
            loaded = files.ReadAll(Path, limit);
            existed = true;
        }
        catch (FileNotFoundException)
        {
            return [];
        }
        catch (FileRefusedException e)
        {
            var (moved, report) = aside.Move(Path);
            refused = moved is null ? $"the unreadable {Path} could not be kept aside, so it is not written over" : null;
            log.Write(LogLevel.Warn, $"{tag} {Capitalised} in {Path} cannot be read ({e.Message}); {report}");
            return [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refused = $"{Path} could not be read at start-up, so it is not written over";
            log.Write(LogLevel.Warn, $"{tag} {Capitalised} in {Path} cannot be read ({(e is UnauthorizedAccessException ? "permission denied" : e.Message)}); the file is left as it is");
            return [];
        }
        var json = loaded.AsSpan().TrimEnd((byte)0);
        return json.StartsWith(Encoding.UTF8.Preamble) ? json[Encoding.UTF8.Preamble.Length..] : json;
    }

    /// <summary>An entry the owner could not use, for the warning; the file is kept aside by <see cref="Finish"/>.</summary>
    public void Lost(string entry) => losses.Add(entry);

    /// <summary>
    /// After the owner's reading: when something was lost, or the file <paramref name="broken"/> off before its end
    /// (cut short, no JSON), it is kept aside now with one warning, moved when broken and copied when it still reads.
    /// </summary>
    public void Finish(string? broken, int entriesRead)
    {
        // A file there at the start is written anew if its folder goes; none there stays none until a change.
        if (existed && broken is null)
        {
            kept.Hold();
        }
        // The owner holds what it read from now on: the file's bytes are needed no longer.
        var bytes = loaded;
        loaded = [];
        if (losses.Count == 0 && broken is null)
        {
            return;
        }
        var (copy, report) = aside.Keep(Path, bytes, move: broken is not null);
        if (copy is null)
        {
            refused = $"{Path} holds what the game cannot use and could not be kept aside, so it is not written over";
        }
        var told = losses.Count <= TOLD_LOSSES ? losses : [.. losses.Take(TOLD_LOSSES), $"and {losses.Count - TOLD_LOSSES} more"];
        var problems = string.Join("; ", broken is null ? told : [.. told, broken]);
        var used = entriesRead == 0 ? "none of it is used" : $"the {entriesRead} readable entries are used";
        log.Write(LogLevel.Warn, $"{tag} Some of {what} in {Path} cannot be used ({problems}): {used}; {report}");
        losses.Clear();
    }

    /// <summary>The owner's content changed: written now, and again after a failure until it is on disk.</summary>
    public bool Write() => kept.Write();

    private string Capitalised => char.ToUpperInvariant(what[0]) + what[1..];
}
