/*
 * Carries out one operator verb against the score store and returns a process exit code. RunAsync
 * splits the arguments into values and settings, reads the options, and checks the verb and its
 * number of values before it opens a store. It then brings the schema up to date and hands over to
 * one method per verb, which checks the form of its own values, calls the store and prints plain
 * text lines. Mistakes in the command go through Bad and an unknown player through Failed, so the
 * text and the exit code stay paired. Once opened, the store is disposed on success and failure
 * alike.
 */
using System.Data.Common;
using System.Globalization;
using Tidebolt.Leaderboard.Contracts;
using Tidebolt.Leaderboard.Security;
using Tidebolt.Leaderboard.Storage;

namespace Tidebolt.Leaderboard.Operations;

/// <summary>
/// The operator's command, "tidebolt-leaderboard admin VERB ...", on the store the service's settings name (the
/// same settings, from the same places). It works beside running instances: every change is one transaction of
/// the store's, with the rank counts kept exact.
/// </summary>
public static class AdminCommand
{
    /// <summary>
    /// Program compares this with the first command-line argument exactly, so the word is
    /// case-sensitive.
    /// </summary>
    public const string NAME = "admin";

    /// <summary>
    /// These three values become the process's exit code, because Program returns RunAsync's result
    /// unchanged; scripts can tell a mistyped command (2) from one that could not be done (1).
    /// </summary>
    public const int DONE = 0;
    public const int FAILED = 1;
    public const int BAD_COMMAND_LINE = 2;

    /// <summary>
    /// USAGE spells this number out as text, so a change here needs one there too.
    /// </summary>
    public const int DEFAULT_REFUSALS = 50;
    public const int MAX_REFUSALS = 10_000;

    /// <summary>
    /// Program splices this into its --help text. The closing quotes set the margin, so each line
    /// keeps two leading spaces and lines up there.
    /// </summary>
    public const string USAGE = """
          admin ban PLAYER_ID                 refuse the player's reports and hide its entries from every board and the page
          admin unban PLAYER_ID               let the player back: its entries return to the boards as they were
          admin remove PLAYER_ID [BOARD]      remove the player's entry on one board, or on every board
          admin find "NAME"                   the players of a display name (such as "Puffer 4821"), their entries and bans
          admin refused [PLAYER_ID] [N]       the newest N refused reports (default 50), of one player when given
          admin backup FILE                   a consistent copy of a SQLite store, made while the service runs
                                              (for PostgreSQL use pg_dump)
        """;

    /// <summary>Runs one admin command; <paramref name="args"/> are what follows "admin": the verb, its values, then any settings.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, TimeProvider? clock = null)
    {
        // Values end at the first argument that starts with "--", and all from there on is
        // configuration: "ban ID --Leaderboard:SqlitePath=x.db" gives two values and one setting.
        // A value typed after a setting therefore never reaches the verb.
        var values = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var settings = args[values.Length..];
        if (values.Length == 0)
        {
            return Bad(errors, "admin needs a verb: ban, unban, remove, find, refused or backup");
        }
        LeaderboardOptions options;
        try
        {
            options = LeaderboardApp.ReadOptions(LeaderboardApp.CreateBuilder(settings).Configuration);
        }
        catch (Exception e) when (e is SettingsException or FormatException)
        {
            return Bad(errors, $"bad setting: {e.Message}");
        }
        var (verb, rest) = (values[0], values[1..]);
        // Null means the command is well formed. The dispatch further down relies on this check:
        // it indexes rest[0] without looking, and its last arm can only mean backup because
        // unknown verbs have returned by then.
        var problem = verb switch
        {
            "ban" or "unban" or "backup" or "find" => rest.Length == 1 ? null : $"admin {verb} takes one value",
            "remove" => rest.Length is 1 or 2 ? null : "admin remove takes a player id and, when only one board's entry goes, the board",
            "refused" => rest.Length <= 2 ? null : "admin refused takes at most a player id and a count",
            _ => $"unknown admin verb \"{verb}\": ban, unban, remove, find, refused or backup",
        };
        if (problem is not null)
        {
            return Bad(errors, problem);
        }
        var now = (clock ?? TimeProvider.System).GetUtcNow();
        var store = LeaderboardApp.OpenStore(options, clock ?? TimeProvider.System);
        try
        {
            // Runs for the verbs that only read as well, so that their queries find the schema
            // this code expects.
            await store.MigrateAsync(CancellationToken.None);
            return verb switch
            {
                "ban" or "unban" => await BanAsync(store, rest[0], verb == "ban", now, output, errors),
                "remove" => await RemoveAsync(store, rest[0], rest.Length == 2 ? rest[1] : null, output, errors),
                "find" => await FindAsync(store, rest[0], output),
                "refused" => await RefusedAsync(store, rest, output, errors),
                _ => await BackupAsync(store, rest[0], output, errors),
            };
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException or InvalidOperationException or TimeoutException)
        {
            // Database, file, permission and timeout errors end as one line and exit code 1; an
            // exception of another type passes to the caller, after the finally block has run.
            await errors.WriteLineAsync($"{LeaderboardApp.PROGRAM_NAME}: admin {verb} could not run: {e.Message}");
            return FAILED;
        }
        finally
        {
            // The asynchronous form is tried first, so a store that offers both is disposed once,
            // without blocking.
            switch (store)
            {
                case IAsyncDisposable later:
                    await later.DisposeAsync();
                    break;
                case IDisposable disposable:
                    disposable.Dispose();
                    break;
            }
        }
    }

    private static async Task<int> BanAsync(SqlLeaderboardStore store, string playerId, bool ban, DateTimeOffset now, TextWriter output, TextWriter errors)
    {
        // The form of the id is checked before the store is asked: a malformed id returns 2, a
        // well-formed one that nobody has returns 1.
        if (!Credentials.IsPlayerId(playerId))
        {
            return Bad(errors, $"\"{playerId}\" is not a player id ({Credentials.PLAYER_ID_LENGTH} hex digits; admin find gives a name's)");
        }
        // Null means there is no such player. A count of 0 is a success, for a player without
        // entries.
        if (await store.SetBannedAsync(playerId, ban, now, CancellationToken.None) is not { } moved)
        {
            return Failed(errors, $"no player {playerId}");
        }
        await output.WriteLineAsync(ban
            ? $"banned {playerId}: {Entries(moved)} hidden from the boards"
            : $"unbanned {playerId}: {Entries(moved)} back on the boards");
        return DONE;
    }

    private static async Task<int> RemoveAsync(SqlLeaderboardStore store, string playerId, string? board, TextWriter output, TextWriter errors)
    {
        if (!Credentials.IsPlayerId(playerId))
        {
            return Bad(errors, $"\"{playerId}\" is not a player id ({Credentials.PLAYER_ID_LENGTH} hex digits)");
        }
        // Accepts an ordinary leaderboard id or a day board's id. Only the form is checked, not
        // whether the settings list the board.
        if (board is not null && !Ids.IsLeaderboardId(board) && !DayBoards.TryParseBoardId(board, out _))
        {
            return Bad(errors, $"\"{board}\" is not a leaderboard id");
        }
        // A null board means every board. Removing nothing is no failure: it prints "0 entries"
        // and returns DONE.
        var removed = await store.RemoveEntriesAsync(playerId, board, CancellationToken.None);
        await output.WriteLineAsync($"removed {Entries(removed)} of {playerId}{(board is null ? "" : $" on {board}")}");
        return DONE;
    }

    private static async Task<int> FindAsync(SqlLeaderboardStore store, string typed, TextWriter output)
    {
        // Text with no canonical form is looked up as typed, and the "no player" message shows the
        // name that was actually searched for.
        var name = DisplayNames.Canonical(typed) ?? typed;
        var players = await store.PlayersNamedAsync(name, CancellationToken.None);
        foreach (var p in players)
        {
            var entries = p.Entries.Count == 0 ? "no entries" : string.Join(", ", p.Entries.Select(e => $"{e.LeaderboardId} {e.Score}"));
            var ban = p.BannedAt is { } at ? $"banned {Time(at)}" : "not banned";
            await output.WriteLineAsync($"{p.PlayerId}\t{p.DisplayName}\t{ban}\t{entries}");
        }
        if (players.Count == 0)
        {
            await output.WriteLineAsync($"no player is called {name}");
        }
        return DONE;
    }

    private static async Task<int> RefusedAsync(SqlLeaderboardStore store, string[] rest, TextWriter output, TextWriter errors)
    {
        string? player = null;
        var count = DEFAULT_REFUSALS;
        foreach (var value in rest)
        {
            // The id test comes first and the two values may stand in either order: "refused ID
            // 20" and "refused 20 ID" ask for the same rows. Once a player is set, the other value
            // must be a count.
            if (Credentials.IsPlayerId(value) && player is null)
            {
                // NumberStyles.None takes bare digits only, so "+5" and "1,000" are turned down,
                // as are 0 and 10001. A failed parse sets count to 0, but the method returns
                // before that is used.
                player = value;
            }
            else if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1 || count > MAX_REFUSALS)
            {
                return Bad(errors, $"\"{value}\" is neither a player id nor a count from 1 to {MAX_REFUSALS}");
            }
        }
        foreach (var r in await store.RefusalsAsync(player, null, count, CancellationToken.None))
        {
            // A dash stands in for a missing score, so each row keeps its six tab-separated
            // columns.
            var score = r.Score?.ToString(CultureInfo.InvariantCulture) ?? "-";
            await output.WriteLineAsync($"{Time(r.ReportedAt)}\t{r.LeaderboardId}\t{r.PlayerId}\t{r.ReasonCode}\t{score}\t{r.Reason}");
        }
        return DONE;
    }

    private static async Task<int> BackupAsync(SqlLeaderboardStore store, string file, TextWriter output, TextWriter errors)
    {
        // The opened store's type decides, not the settings.
        if (store is not SqliteLeaderboardStore sqlite)
        {
            return Bad(errors, "admin backup copies a SQLite store; a PostgreSQL store is backed up with pg_dump (see the deployment guide)");
        }
        await sqlite.BackupAsync(file, CancellationToken.None);
        // Prints the full path, since a relative FILE is resolved against the working folder.
        await output.WriteLineAsync($"backed up {sqlite.FilePath} to {Path.GetFullPath(file)}");
        return DONE;
    }

    private static string Entries(int n) => n == 1 ? "1 entry" : $"{n} entries";

    /// <summary>
    /// Converts to UTC first, so 14:00 at +02:00 prints as 12:00:00Z. The invariant culture keeps
    /// the colons and the Gregorian calendar under any locale.
    /// </summary>
    private static string Time(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the exit code so that a caller can report and leave in one statement.
    /// </summary>
    private static int Bad(TextWriter errors, string message)
    {
        errors.WriteLine($"{LeaderboardApp.PROGRAM_NAME}: {message}");
        return BAD_COMMAND_LINE;
    }

    private static int Failed(TextWriter errors, string message)
    {
        errors.WriteLine($"{LeaderboardApp.PROGRAM_NAME}: {message}");
        return FAILED;
    }
}
