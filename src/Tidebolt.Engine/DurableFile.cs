namespace Tidebolt.Engine;

/// <summary>
/// Writes a file so that a crash or a kill at any moment leaves the old file or the new one, never a torn one: a
/// temporary file beside it, forced to disk, renamed over the old one, and the folder's entry forced to disk too.
/// </summary>
public static class DurableFile
{
    private static readonly PrefsFiles s_files = new();

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; the error of a failed write, or null.</summary>
    public static string? Write(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        try
        {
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
