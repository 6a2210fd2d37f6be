using System.Globalization;

namespace Tidebolt.Engine;

/// <summary>
/// Keeps a damaged file of the data folder beside it, as "NAME.corrupt-" and a UTC time, before anything writes
/// over it: the player's data is never lost without a copy left on disk, and the same bytes are kept once however
/// often the game starts on them.
/// </summary>
internal sealed class AsideCopies(PrefsFiles files, string directory)
{
    public const string MARK = ".corrupt-";

    /// <summary>
    /// Keeps the bytes of the file beside it, once: an earlier copy with the same bytes serves, else the file is
    /// moved (or copied, when <paramref name="move"/> is false or the move is refused). Returns where the bytes are
    /// kept, or null, and what happened, for the log.
    /// </summary>
    public (string? Aside, string Report) Keep(string file, byte[] bytes, bool move)
    {
        if (FindKept(file, bytes) is { } copy)
        {
            if (move)
            {
                TryDelete(file);
            }
            return (copy, $"it was already kept as {copy}");
        }
        var aside = FreshName(file);
        var moveError = "";
        if (move)
        {
            try
            {
                files.Rename(file, aside);
                files.SyncDirectory(directory);
                return (aside, $"moved it to {aside}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A move that fails halfway may have left a link or a copy under the new name.
                TryDelete(aside);
                moveError = $"could not move it ({e.Message}), ";
            }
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

    private static string? FindKept(string file, byte[] bytes)
    {
        try
        {
            var dir = Path.GetDirectoryName(file)!;
            foreach (var path in Directory.EnumerateFiles(dir, Path.GetFileName(file) + MARK + "*"))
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

    private static string FreshName(string file)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = file + MARK + stamp;
        for (var n = 1; Path.Exists(aside); n++)
        {
            aside = $"{file}{MARK}{stamp}-{n}";
        }
        return aside;
    }

    public void TryDelete(string path)
    {
        try
        {
            files.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: what stays behind is a stray file, never a lost value.
        }
    }

    /// <summary>Moves the file aside unread (it is too large to hold); returns where it went, or null, and what happened.</summary>
    public (string? Aside, string Report) Move(string file)
    {
        var aside = FreshName(file);
        try
        {
            files.Rename(file, aside);
            files.SyncDirectory(directory);
            return (aside, $"moved it to {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(aside);
            return (null, $"could not move it aside ({e.Message})");
        }
    }
}
