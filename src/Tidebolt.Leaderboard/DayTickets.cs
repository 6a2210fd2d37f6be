using Tidebolt.Leaderboard.Contracts;

namespace Tidebolt.Leaderboard;

/// <summary>
/// How long a day's run ticket is good: it is issued while its day lasts (in UTC), or the day before (without its
/// seed until the day begins), and may be used until an hour after the day ends, so that a dive begun before
/// midnight still counts on its day's board.
/// </summary>
public static class DayTickets
{
    public static readonly TimeSpan Grace = TimeSpan.FromHours(1);

    /// <summary>The moment a day ends: the next midnight, UTC.</summary>
    public static DateTimeOffset EndOf(DateOnly day) => DayBoards.StartOf(day.AddDays(1));

    public static string NotBegunMessage(DateOnly day) =>
        $"the dives of {DayBoards.Format(day)} have not begun: a day's run is reported from its day on";

    public static string OverMessage(DateOnly day) =>
        $"the dives of {DayBoards.Format(day)} are over: a day's run ticket is issued on its day only";
}
