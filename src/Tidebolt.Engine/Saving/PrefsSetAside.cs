using System.Globalization;

namespace Tidebolt.Engine.Saving;

/// <summary>
/// Where a saved file the game cannot use goes: beside it, once, as its name with ".corrupt-" and a UTC time, so that
/// the player can still have it back.
/// </summary>
internal sealed class PrefsSetAside(PrefsFiles files, string directory)
{
    private const string ASIDE_MARK = ".corrupt-";

    /// <summary>
    /// Keeps the bytes of the file beside it, once: an earlier copy with the same bytes serves, else the file is
    /// moved (or copied, when <paramref name="move"/> is false or the move is refused). Returns where the bytes are
    /// kept, or null, and what happened, for the log.
    /// </summary>
    public (string? Aside, string Report) Keep(string file, byte[] bytes, bool move)
    {
        if (FindKept(file, bytes) is { } kept)
        {
            if (move)
            {
                TryDelete(file);
            }
            return (kept, $"it was already kept as {kept}");
        }
        var aside = FreshAsideName(file);
        var moveError = "";
        if (move)
        {
            if (MoveTo(file, aside) is not { } error)
            {
                return (aside, $"moved it to {aside}");
            }
            moveError = $"could not move it ({error}), ";
        }
        try
        {
            files.WriteDurably(aside, bytes, FileMode.CreateNew);
            files.SyncDirectory(directory);
            return (aside, $"{moveError}copied it to {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(aside);
            return (null, $"{moveError}could not copy it aside ({e.Message})");
        }
    }

    /// <summary>Removes a file if it can; what stays behind is a stray file, never a lost value.</summary>
    public void TryDelete(string path)
    {
        try
        {
            files.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort, as the summary says.
        }
    }

    /// <summary>Moves the file aside unread (it is too large to hold); returns where it went, or null, and what happened.</summary>
    public (string? Aside, string Report) Move(string file)
    {
        var aside = FreshAsideName(file);
        return MoveTo(file, aside) is { } error ? (null, $"could not move it aside ({error})") : (aside, $"moved it to {aside}");
    }

    /// <summary>Renames the file to <paramref name="aside"/>, durably; returns why it could not, or null.</summary>
    private string? MoveTo(string file, string aside)
    {
        try
        {
            files.Rename(file, aside);
            files.SyncDirectory(directory);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A move that fails halfway may have left a link or a copy under the new name.
            TryDelete(aside);
            return e.Message;
        }
    }

    private static string? FindKept(string file, byte[] bytes)
    {
        try
        {
            var dir = Path.GetDirectoryName(file)!;
            foreach (var path in Directory.EnumerateFiles(dir, Path.GetFileName(file) + ASIDE_MARK + "*"))
            {
                try
                {
                    if (new FileInfo(path).Length == bytes.Length && LimitedFile.Read(path, bytes.Length).AsSpan().SequenceEqual(bytes))
                    {
                        return path;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A copy that cannot be read is no proof that these bytes are kept.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a listing the bytes are kept once more rather than not at all.
        }
        return null;
    }

    private static string FreshAsideName(string file)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = file + ASIDE_MARK + stamp;
        for (var n = 1; Path.Exists(aside); n++)
        {
            aside = $"{file}{ASIDE_MARK}{stamp}-{n}";
        }
        return aside;
    }
}
