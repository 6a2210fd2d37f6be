using System.Globalization;
using Tidebolt.Leaderboard.Contracts;

namespace Tidebolt.Leaderboard;

/// <summary>
/// The leaderboard ids the service keeps scores for: the configured ones, and a board for each day's dives
/// ("daily-" and the date), which comes into being as its day comes (a day later than tomorrow in UTC, for clocks a
/// little ahead, is not one yet). Anything else is answered 404 and nothing is stored.
/// </summary>
public sealed class KnownLeaderboards(IReadOnlyList<string> ids, TimeProvider? clock = null)
{
    private readonly HashSet<string> set = new(ids, StringComparer.Ordinal);
    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    public IReadOnlyList<string> Ids { get; } = ids;

    /// <summary>The one the front page shows.</summary>
    public string Default => Ids[0];

    public bool Contains(string id) => set.Contains(id) || IsDay(id, out _);

    /// <summary>Whether the id is a day's board that has come, and which day's.</summary>
    public bool IsDay(string id, out DateOnly day) =>
        DayBoards.TryParseBoardId(id, out day) && day.DayNumber <= Today.DayNumber + 1;

    /// <summary>The service's day, in UTC as the game's: the day whose dive is today's.</summary>
    public DateOnly Today => DayBoards.DayOf(clock.GetUtcNow().UtcDateTime);

    /// <summary>
    /// What players call a board: the game's own is the classic one; a day's is today's dive or the dive of its
    /// date; another's name is its id in words.
    /// </summary>
    public string NameOf(string id) =>
        id == LeaderboardOptions.DEFAULT_LEADERBOARD ? CLASSIC_NAME
        : IsDay(id, out var day) ? day == Today ? TODAY_NAME : $"Dive of {day.ToString("d MMMM yyyy", CultureInfo.InvariantCulture)}"
        : string.Concat(id[..1].ToUpperInvariant(), id[1..].Replace('_', ' '));

    /// <summary>A day as its tab says it: "Today", or its date, short.</summary>
    public string ShortNameOf(DateOnly day) => day == Today ? "Today" : day.ToString("d MMM", CultureInfo.InvariantCulture);

    public const string CLASSIC_NAME = "Classic";

    public const string TODAY_NAME = "Today's dive";

    public static string UnknownMessage(string id) =>
        DayBoards.TryParseBoardId(id, out _) ? $"unknown leaderboard: {id} (a day's board comes with its day)"
        : Tidebolt.Leaderboard.Ids.IsLeaderboardId(id) ? $"unknown leaderboard: {id}"
        : "unknown leaderboard: ids are short words of a-z, 0-9 and _, or a day's board, daily-YYYY-MM-DD";
}
