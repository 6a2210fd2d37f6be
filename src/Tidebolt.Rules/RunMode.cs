using Tidebolt.Leaderboard.Contracts;

namespace Tidebolt.Rules;

/// <summary>What kind of run a run is: the game's own, from a fresh seed, or the day's dive, the same for everyone.</summary>
public enum RunMode
{
    Classic,
    Daily,
}

/// <summary>How a run's kind and a day's date are written, in replays, the summary, the command line and the boards' ids.</summary>
public static class RunModes
{
    public const string CLASSIC_NAME = "classic";
    public const string DAILY_NAME = "daily";

    /// <summary>A day as it is written: as the boards' ids write it.</summary>
    public const string DATE_FORMAT = DayBoards.DATE_FORMAT;

    public static string Name(this RunMode mode) => mode == RunMode.Daily ? DAILY_NAME : CLASSIC_NAME;

    public static bool TryParseMode(string text, out RunMode mode)
    {
        mode = text switch
        {
            CLASSIC_NAME => RunMode.Classic,
            DAILY_NAME => RunMode.Daily,
            _ => (RunMode)(-1),
        };
        return mode is RunMode.Classic or RunMode.Daily;
    }

    /// <summary>
    /// The last day a dive can be of: the game holds tickets for a dive's day and the next, so the calendar's own last
    /// day has no dive.
    /// </summary>
    public static readonly DateOnly LastDay = DateOnly.MaxValue.AddDays(-1);

    public static string Format(DateOnly day) => DayBoards.Format(day);

    /// <summary>
    /// A dive's day written as <see cref="DATE_FORMAT"/>, exactly (no spaces, no other calendar's or culture's forms),
    /// and no later than <see cref="LastDay"/>.
    /// </summary>
    public static bool TryParseDate(string? text, out DateOnly day) => TryParseCalendarDate(text, out day) && day <= LastDay;

    /// <summary>Any day of the calendar written as <see cref="DATE_FORMAT"/>, exactly.</summary>
    public static bool TryParseCalendarDate(string? text, out DateOnly day) => DayBoards.TryParseDate(text, out day);
}
