using Tidebolt.Engine.Saving;

namespace Tidebolt.Desktop;

/// <summary>
/// The files the command line asks the program to write (the summary, the recording, the frame statistics, the
/// screenshots, the log), written whole or not at all. A plain file (or none yet) is written to a temporary file
/// beside it, forced to disk and renamed into place, so a write that fails leaves neither a partial file nor the
/// temporary one; a device or a named pipe is written in place and flushed (a pipe waits for its reader, as it does
/// for any program). Every failure is kept, one line each, for the end of the session, which then exits with
/// <see cref="ExitCode.OUTPUT_UNWRITTEN"/>.
/// </summary>
public sealed class Outputs
{
    private readonly List<string> failures = [];

    /// <summary>What could not be written, one line each: "cannot write the recording out.replay: No space left on device".</summary>
    public IReadOnlyList<string> Failures => failures;

    /// <summary>
    /// Why nothing could be written at <paramref name="path"/>, checked before the session so that nothing is played
    /// for an output that cannot be had: a folder there, or a folder that cannot be made or written. Makes the
    /// folder; leaves nothing else behind.
    /// </summary>
    public static string? Check(string path)
    {
        try
        {
            var (refused, inPlace) = Place(path);
            if (refused is not null || inPlace)
            {
                return refused;
            }
            var target = FinalTarget(path);
            Directory.CreateDirectory(Path.GetDirectoryName(target) ?? ".");
            var probe = TempOf(target);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Reason(e);
        }
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>, whole or not at all; false when it failed, which is kept.</summary>
    public bool Write(string what, string path, ReadOnlySpan<byte> bytes)
    {
        if (WriteFile(path, bytes) is not { } problem)
        {
            return true;
        }
        failures.Add($"cannot write {what} {path}: {problem}");
        return false;
    }

    /// <summary>Writes <paramref name="text"/> to a stream the program was given (standard output) and flushes it; false when it failed, which is kept.</summary>
    public bool Write(string what, TextWriter stream, string text)
    {
        try
        {
            stream.Write(text);
            stream.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            failures.Add($"cannot write {what}: {Reason(e)}");
            return false;
        }
    }

    /// <summary>A failure met elsewhere (the log's own), kept with the others.</summary>
    public void Failed(string line) => failures.Add(line);

    private static string? WriteFile(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using var file = OutputFile.Open(path);
            file.Stream.Write(bytes);
            file.Commit();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Reason(e);
        }
    }

    /// <summary>Why nothing can be written at <paramref name="path"/> (a folder, a socket), and whether it is written in place (a device, a pipe).</summary>
    internal static (string? Refused, bool InPlace) Place(string path) => LimitedFile.KindOf(path) switch
    {
        FileKind.Folder => ("it is a folder", false),
        FileKind.Socket => ("it is a socket", false),
        FileKind.Pipe or FileKind.Device => (null, true),
        _ => (null, false),
    };

    /// <summary>
    /// The file a path ends at, links followed, so that the temporary file is made beside it and renamed over it,
    /// never over the link (a link in /dev such as /dev/stdout must stay what it is).
    /// </summary>
    internal static string FinalTarget(string path)
    {
        var full = Path.GetFullPath(path);
        return new FileInfo(full).LinkTarget is null ? full : File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
    }

    /// <summary>A temporary name of this program's own beside <paramref name="target"/>, hidden, so it can never be a file of the player's.</summary>
    internal static string TempOf(string target) =>
        Path.Combine(Path.GetDirectoryName(target) ?? ".", $".{Path.GetFileName(target)}.{Environment.ProcessId}.tmp");

    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the failure itself is what is told.
        }
    }

    /// <summary>Why, in the system's words, without the path .NET adds to them: the line names the file already.</summary>
    internal static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException)
        {
            return "permission denied";
        }
        var at = e.Message.LastIndexOf(" : '", StringComparison.Ordinal);
        return at > 0 && e.Message.EndsWith('\'') ? e.Message[..at] : e.Message;
    }
}

/// <summary>
/// An output written as it is made, too large to be held whole first (a clip), and like the others whole or not at
/// all: a plain file is written to the temporary file beside it and renamed into place by <see cref="Commit"/>, and
/// without a commit the temporary file goes; a device or a named pipe is written in place.
/// </summary>
public sealed class OutputFile : IDisposable
{
    private FileStream? stream;
    private bool committed;

    private OutputFile(string path, string writePath, FileStream? stream)
    {
        Path = path;
        WritePath = writePath;
        this.stream = stream;
    }

    /// <summary>The output's own name, full and with its links followed.</summary>
    public string Path { get; }

    /// <summary>Where it is written: the temporary file until it is complete, or in place the device or pipe itself.</summary>
    public string WritePath { get; }

    /// <summary>Written where it stands (a device or a named pipe): nothing is renamed, and it can only be written forward.</summary>
    public bool InPlace => WritePath == Path;

    /// <summary>The file to write to; none when another program writes it.</summary>
    public Stream Stream => stream ?? throw new InvalidOperationException("the output is written by another program");

    /// <summary>
    /// Starts the output at <paramref name="path"/>, its folder made if it is missing; throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be written there (say
    /// why with <see cref="Outputs.Reason"/>). With <paramref name="byAnotherProgram"/>, this one opens nothing for
    /// itself: the temporary file is made empty for the other to write, and a pipe is left for it to open.
    /// </summary>
    public static OutputFile Open(string path, bool byAnotherProgram = false)
    {
        var (refused, inPlace) = Outputs.Place(path);
        if (refused is not null)
        {
            throw new IOException(refused);
        }
        if (inPlace)
        {
            // A pipe's reader sees its end when the last writer closes it: one opened here for nothing would end it.
            var full = System.IO.Path.GetFullPath(path);
            return new OutputFile(full, full, byAnotherProgram ? null : new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1));
        }
        var target = Outputs.FinalTarget(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target) ?? ".");
        var temp = Outputs.TempOf(target);
        var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
        if (byAnotherProgram)
        {
            stream.Dispose();
        }
        return new OutputFile(target, temp, byAnotherProgram ? null : stream);
    }

    /// <summary>Forces what was written to the disk and gives the file its name, over one of that name.</summary>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(committed, this);
        if (stream is not null)
        {
            stream.Flush(flushToDisk: !InPlace);
            stream.Dispose();
            stream = null;
        }
        else if (!InPlace)
        {
            // What another program wrote is forced to the disk as well.
            using var written = new FileStream(WritePath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
            written.Flush(flushToDisk: true);
        }
        if (!InPlace)
        {
            File.Move(WritePath, Path, overwrite: true);
        }
        committed = true;
    }

    /// <summary>Without a commit, the unfinished file goes.</summary>
    public void Dispose()
    {
        if (committed)
        {
            return;
        }
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // Closing writes out what is still buffered, which a full disk refuses: the file goes all the same.
        }
        stream = null;
        if (!InPlace)
        {
            Outputs.TryDelete(WritePath);
        }
    }
}
