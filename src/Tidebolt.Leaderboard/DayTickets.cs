using Tidebolt.Scripts;

namespace Tidebolt.Leaderboard;

/// <summary>
/// How long a day's run ticket is good: it is issued while its day lasts (in UTC), and may be used until an hour
/// after the day ends, so that a dive begun before midnight still counts on its day's board.
/// </summary>
public static class DayTickets
{
    public static readonly TimeSpan Grace = TimeSpan.FromHours(1);

    /// <summary>The moment a day ends: the next midnight, UTC.</summary>
    public static DateTimeOffset EndOf(DateOnly day) => new(day.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);

    public static string OverMessage(DateOnly day) =>
        $"the dives of {DailyDive.Format(day)} are over: a day's run ticket is issued on its day only";
}
