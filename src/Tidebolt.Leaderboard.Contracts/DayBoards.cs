using System.Globalization;

namespace Tidebolt.Leaderboard.Contracts;

/// <summary>
/// The boards of the daily dive, as the game and the service both name them: one per day, "daily-" and the date.
/// A day starts at midnight UTC for every player.
/// </summary>
public static class DayBoards
{
    /// <summary>How a date is written in board ids, tickets, replays, the summary and the command line.</summary>
    public const string DATE_FORMAT = "yyyy-MM-dd";

    /// <summary>The prefix of a day's board id.</summary>
    public const string BOARD_PREFIX = "daily-";

    public static string Format(DateOnly day) => day.ToString(DATE_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>A date written as <see cref="DATE_FORMAT"/>, exactly: no spaces, no other calendar's or culture's forms.</summary>
    public static bool TryParseDate(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    /// <summary>The id of a day's board.</summary>
    public static string BoardId(DateOnly day) => BOARD_PREFIX + Format(day);

    /// <summary>Whether a board id is a day's board, and which day's.</summary>
    public static bool TryParseBoardId(string? id, out DateOnly day)
    {
        day = default;
        return id is not null && id.StartsWith(BOARD_PREFIX, StringComparison.Ordinal) && TryParseDate(id[BOARD_PREFIX.Length..], out day);
    }

    /// <summary>The date of an instant, in UTC.</summary>
    public static DateOnly DayOf(DateTime instant) => DateOnly.FromDateTime(instant.Kind == DateTimeKind.Local ? instant.ToUniversalTime() : instant);

    /// <summary>The moment a day begins: its midnight, UTC.</summary>
    public static DateTimeOffset StartOf(DateOnly day) => new(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
}
