using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Tidebolt.Rules;

namespace Tidebolt.Scripts;

/// <summary>
/// The daily dive: one run a day that every player swims in the same waters. Its seed comes from the date alone
/// (UTC), so the columns and pickups are the same on every machine, and each day has a board of its own.
/// </summary>
public static class DailyDive
{
    public const string CLASSIC_NAME = RunModes.CLASSIC_NAME;
    public const string DAILY_NAME = RunModes.DAILY_NAME;

    /// <summary>How a date is written in replays, the summary, the command line and the boards' ids.</summary>
    public const string DATE_FORMAT = RunModes.DATE_FORMAT;

    /// <summary>The prefix of a day's board id: "daily-" and the date.</summary>
    public const string BOARD_PREFIX = "daily-";

    /// <summary>The days of boards the local board keeps, today included.</summary>
    public const int KEPT_DAYS = 30;

    /// <summary>Mixed into every day's seed, so that a day's seed is the game's own and not a plain hash of the date.</summary>
    private const string SEED_SALT = "tidebolt daily dive ";

    public static bool TryParseMode(string text, out RunMode mode) => RunModes.TryParseMode(text, out mode);

    /// <summary>The seed of the day's run: the first four bytes of a hash of the date, the same on every platform.</summary>
    public static int SeedOf(DateOnly day)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.ASCII.GetBytes(SEED_SALT + Format(day)), hash);
        return BinaryPrimitives.ReadInt32LittleEndian(hash);
    }

    public static string Format(DateOnly day) => RunModes.Format(day);

    /// <summary>The last day a dive can be of (see <see cref="RunModes.LastDay"/>).</summary>
    public static readonly DateOnly LastDay = RunModes.LastDay;

    /// <summary>The last day a session may start on: it may last a day, and every day it reaches must have a dive.</summary>
    public static readonly DateOnly LastSessionDay = LastDay.AddDays(-1);

    /// <summary>What a dive's day may be, for a line that refuses another.</summary>
    public static readonly string DayRange = $"a day from {Format(DateOnly.MinValue)} to {Format(LastDay)}, written YYYY-MM-DD";

    /// <summary>
    /// A dive's day written as <see cref="DATE_FORMAT"/>, exactly (no spaces, no other calendar's or culture's forms),
    /// and no later than <see cref="LastDay"/>.
    /// </summary>
    public static bool TryParseDate(string? text, out DateOnly day) => RunModes.TryParseDate(text, out day);

    /// <summary>The id of a day's board.</summary>
    public static string BoardId(DateOnly day) => BOARD_PREFIX + Format(day);

    /// <summary>Whether a board id is a day's board, and which day's: the calendar's last day's board is one, though no dive is of it.</summary>
    public static bool TryParseBoardId(string? id, out DateOnly day)
    {
        day = default;
        return id is not null && id.StartsWith(BOARD_PREFIX, StringComparison.Ordinal) && RunModes.TryParseCalendarDate(id[BOARD_PREFIX.Length..], out day);
    }

    /// <summary>The date of an instant, in UTC: the day starts at midnight UTC for every player.</summary>
    public static DateOnly DayOf(DateTime instant) => DateOnly.FromDateTime(instant.Kind == DateTimeKind.Local ? instant.ToUniversalTime() : instant);

    /// <summary>
    /// The date <paramref name="seconds"/> after <paramref name="start"/>, in UTC, and no later than
    /// <see cref="LastDay"/>: a clock at the calendar's end still has a day to dive.
    /// </summary>
    public static DateOnly DayOf(DateTime start, double seconds)
    {
        var day = DayOf(start);
        var later = (start.TimeOfDay.TotalSeconds + seconds) / TimeSpan.FromDays(1).TotalSeconds;
        return DateOnly.FromDayNumber((int)Math.Min(day.DayNumber + Math.Floor(later), LastDay.DayNumber));
    }

    /// <summary>Whether a day's board is among the last <see cref="KEPT_DAYS"/> days up to <paramref name="today"/> (a later day is kept too: clocks differ).</summary>
    public static bool IsKept(DateOnly day, DateOnly today) => day.DayNumber > today.DayNumber - KEPT_DAYS;
}
