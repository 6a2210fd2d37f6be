using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Tidebolt.Leaderboard.Contracts;
using Tidebolt.Rules;

namespace Tidebolt.Scripts;

/// <summary>
/// The daily dive: one run a day that every player swims in the same waters, and each day has a board of its own.
/// The day's waters are the leaderboard service's: a day's ticket carries their seed from the day's start. A dive
/// begun without one plays the device's own waters of that day (<see cref="SeedOf"/>), which stay on this device.
/// </summary>
public static class DailyDive
{
    /// <summary>The days of boards the local board keeps, today included.</summary>
    public const int KEPT_DAYS = 30;

    /// <summary>Mixed into the device's seed of a day, so that it is the game's own and not a plain hash of the date.</summary>
    private const string SEED_SALT = "tidebolt daily dive ";

    /// <summary>
    /// The seed of the device's own waters of a day: the first four bytes of a hash of the date, the same on every
    /// platform. Anyone can work it out for any day, so the boards of the service never rank a dive played from it.
    /// </summary>
    public static int SeedOf(DateOnly day)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.ASCII.GetBytes(SEED_SALT + Format(day)), hash);
        return BinaryPrimitives.ReadInt32LittleEndian(hash);
    }

    public static string Format(DateOnly day) => DayBoards.Format(day);

    /// <summary>The last day a dive can be of (see <see cref="RunModes.LastDay"/>).</summary>
    public static readonly DateOnly LastDay = RunModes.LastDay;

    /// <summary>The last day a session may start on: it may last a day, and every day it reaches must have a dive.</summary>
    public static readonly DateOnly LastSessionDay = LastDay.AddDays(-1);

    /// <summary>What a dive's day may be, for a line that refuses another.</summary>
    public static readonly string DayRange = $"a day from {Format(DateOnly.MinValue)} to {Format(LastDay)}, written YYYY-MM-DD";

    /// <summary>
    /// A dive's day written as <see cref="DayBoards.DATE_FORMAT"/>, exactly (no spaces, no other calendar's or
    /// culture's forms), and no later than <see cref="LastDay"/>.
    /// </summary>
    public static bool TryParseDate(string? text, out DateOnly day) => RunModes.TryParseDate(text, out day);

    public static string BoardId(DateOnly day) => DayBoards.BoardId(day);

    /// <summary>Whether a board id is a day's board, and which day's: the calendar's last day's board is one, though no dive is of it.</summary>
    public static bool TryParseBoardId(string? id, out DateOnly day) => DayBoards.TryParseBoardId(id, out day);

    public static DateOnly DayOf(DateTime instant) => DayBoards.DayOf(instant);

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
