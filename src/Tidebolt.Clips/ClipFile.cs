namespace Tidebolt.Clips;

/// <summary>
/// The file a clip is written to: written under a temporary name beside it and given its name only once it is
/// complete and on the disk, so a clip that could not be written whole leaves nothing behind, and a clip of the same
/// name before it stays until the new one replaces it.
/// </summary>
public sealed class ClipFile : IDisposable
{
    private FileStream? stream;
    private bool committed;

    private ClipFile(string path, string temporary, FileStream stream)
    {
        Path = path;
        TemporaryPath = temporary;
        this.stream = stream;
    }

    /// <summary>The clip's own name, full.</summary>
    public string Path { get; }

    /// <summary>Where it is written until it is complete.</summary>
    public string TemporaryPath { get; }

    /// <summary>The file to write to, until it is handed over to another program.</summary>
    public Stream Stream => stream ?? throw new InvalidOperationException("the clip's file was handed over to another program");

    /// <summary>Lets another program write the temporary file (it is made, empty): this one no longer holds it open.</summary>
    public void HandOver()
    {
        stream?.Dispose();
        stream = null;
    }

    /// <summary>
    /// Starts the clip at <paramref name="path"/>, whose folder must exist; throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot be written there.
    /// </summary>
    public static ClipFile Create(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            throw new IOException($"{path} is a folder");
        }
        var folder = System.IO.Path.GetDirectoryName(full) ?? ".";
        if (!Directory.Exists(folder))
        {
            throw new DirectoryNotFoundException($"there is no folder {folder}");
        }
        var temporary = System.IO.Path.Combine(folder, $".{System.IO.Path.GetFileName(full)}.{Guid.NewGuid():N}.partial");
        var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16);
        return new ClipFile(full, temporary, stream);
    }

    /// <summary>Forces what was written to the disk and gives the file its name, over one of that name.</summary>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(committed, this);
        using (var written = stream ?? new FileStream(TemporaryPath, FileMode.Open, FileAccess.Write))
        {
            written.Flush(flushToDisk: true);
        }
        stream = null;
        File.Move(TemporaryPath, Path, overwrite: true);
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
        try
        {
            File.Delete(TemporaryPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder no longer lets anything be taken out of it: there is nothing more to do here.
        }
    }
}
