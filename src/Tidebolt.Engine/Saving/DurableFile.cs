namespace Tidebolt.Engine.Saving;

/// <summary>
/// Writes a file so that a crash or a kill at any moment leaves the old file or the new one, never a torn one: a
/// temporary file beside it, forced to disk, renamed over the old one, and the folder's entry forced to disk too.
/// </summary>
public static class DurableFile
{
    private static readonly PrefsFiles s_files = new();

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>; the error of a failed write, or null. With
    /// <paramref name="unixMode"/>, where the system has file modes, the file has that mode from before its first
    /// byte is written (a secret is never readable by others, not even for a moment).
    /// </summary>
    public static string? Write(string path, byte[] bytes, UnixFileMode? unixMode = null) => Write(path, bytes.AsSpan(), unixMode);

    /// <summary>The same from a span; a path written before costs no allocation.</summary>
    public static string? Write(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode = null) =>
        Write(s_files, path, TempOf(path), FolderOf(path), bytes, unixMode);

    /// <summary>The same through <paramref name="files"/>, with the temporary file and the folder named by the caller.</summary>
    internal static string? Write(PrefsFiles files, string path, string temp, string folder, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode = null)
    {
        try
        {
            if (unixMode is { } mode && !OperatingSystem.IsWindows())
            {
                // A temporary file left by a crash keeps its old mode when opened again, so the mode is set on it too.
                using (new FileStream(temp, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, UnixCreateMode = mode }))
                {
                }
                File.SetUnixFileMode(temp, mode);
            }
            files.WriteDurably(temp, bytes, FileMode.Create);
            files.Rename(temp, path);
            files.SyncDirectory(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    // The temporary name and the folder of the last file written, made once for a file written again and again.
    [ThreadStatic]
    private static (string Path, string Temp, string Folder)? t_last;

    private static string TempOf(string path) => Names(path).Temp;

    private static string FolderOf(string path) => Names(path).Folder;

    private static (string Path, string Temp, string Folder) Names(string path)
    {
        if (t_last is { } last && ReferenceEquals(last.Path, path))
        {
            return last;
        }
        var names = (path, path + ".tmp", Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");
        t_last = names;
        return names;
    }
}
