using Tidebolt.Leaderboard.Tests.Support;

namespace Tidebolt.Leaderboard.Tests;

public sealed class KnownLeaderboardsTests
{
    /// <summary>A day's board comes with its day (a day ahead is allowed for clocks a little fast) and stays; nothing else is made up.</summary>
    [Theory]
    [InlineData("tidebolt_high_score", true)]
    [InlineData("daily-2026-12-24", true)]
    [InlineData("daily-2026-11-01", true)]
    [InlineData("daily-2026-12-25", true)]
    [InlineData("daily-2026-12-26", false)]
    [InlineData("daily-2026-12-32", false)]
    [InlineData("daily-2026-12-24-x", false)]
    [InlineData("other_board", false)]
    public void ADaysBoardIsKnownFromItsDayOn(string id, bool known)
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 24, 23, 59, 0, TimeSpan.Zero));
        var boards = new KnownLeaderboards(["tidebolt_high_score"], clock);
        Assert.Equal(known, boards.Contains(id));
        clock.Advance(TimeSpan.FromDays(1));
        Assert.True(boards.Contains(id) || !known);
    }
}
