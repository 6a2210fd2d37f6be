namespace Tidebolt.Engine;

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
    public static string? Write(string path, byte[] bytes, UnixFileMode? unixMode = null)
    {
        var temp = path + ".tmp";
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
            s_files.WriteDurably(temp, bytes, FileMode.Create);
            s_files.Rename(temp, path);
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } dir)
            {
                s_files.SyncDirectory(dir);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
