using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Saving;
using Tidebolt.Platform;
using Tidebolt.Rules;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Shop;
using Tidebolt.Tests.Reef;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests;

public sealed class DailyDiveTests
{
    private static readonly DateOnly Day = new(2026, 12, 24);
    private static readonly DateTime Morning = new(2026, 12, 24, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A day's seed is part of every board of that day, here and at the service: a change to how it is made would
    /// refuse every dive of every day still on a board. It is pinned for two dates.
    /// </summary>
    [Theory]
    [InlineData("2026-12-24", 215297256)]
    [InlineData("2027-01-01", 2115705399)]
    public void ADaysSeedIsFixedByItsDateAlone(string date, int seed)
    {
        Assert.True(DailyDive.TryParseDate(date, out var day));
        Assert.Equal(seed, DailyDive.SeedOf(day));
        Assert.NotEqual(DailyDive.SeedOf(day), DailyDive.SeedOf(day.AddDays(1)));
    }

    [Theory]
    [InlineData("2026-12-24", true)]
    [InlineData("2026-2-4", false)]
    [InlineData(" 2026-12-24", false)]
    [InlineData("2026-13-01", false)]
    [InlineData("24/12/2026", false)]
    [InlineData("", false)]
    public void DatesAreReadInOneFormOnly(string text, bool read) => Assert.Equal(read, DailyDive.TryParseDate(text, out _));

    [Theory]
    [InlineData("daily-2026-12-24", true)]
    [InlineData("daily-2026-12-32", false)]
    [InlineData("tidebolt_high_score", false)]
    [InlineData("daily-", false)]
    public void ADaysBoardIsNamedByItsDate(string id, bool daily)
    {
        Assert.Equal(daily, DailyDive.TryParseBoardId(id, out var day));
        if (daily)
        {
            Assert.Equal(id, DailyDive.BoardId(day));
        }
    }

    /// <summary>
    /// A dive is a run in every way (attempt, death, best score, wallet) with the day's seed; its best is kept
    /// apart, per day, and only a dive moves it: a classic run above it does not, a dive of another day starts
    /// again from nothing.
    /// </summary>
    [Fact]
    public void ADiveCountsAsARunAndKeepsItsDaysBestApart()
    {
        using var g = new ReefGame(beforeWorld: t => PlatformServices.Provide(new PlatformServices { SessionStart = Morning }));
        var daily = DailyDiveManager.Instance!;
        var score = ScoreManager.Instance!;
        var coinsBefore = g.Coins;

        daily.StartDive();
        Assert.Equal(RunMode.Daily, daily.RunMode);
        Assert.Equal(Day, daily.RunDay);
        Assert.Equal(DailyDive.SeedOf(Day), g.Boot.RunSeed);
        score.AddScore(4);
        CoinManager.Instance!.AddCoins(3);
        Assert.True(daily.IsNewDailyBest);
        End(g);
        Assert.Equal(4, daily.BestOf(Day));
        Assert.Equal(4, score.HighScore);
        Assert.Equal(1, RageCounter.Instance!.TotalAttempts);
        Assert.Equal(1, RageCounter.Instance.TotalDeaths);
        Assert.Equal(coinsBefore + 3, g.Coins);

        g.StartRun();
        Assert.Equal(RunMode.Classic, daily.RunMode);
        Assert.NotEqual(DailyDive.SeedOf(Day), g.Boot.RunSeed);
        score.AddScore(9);
        End(g);
        Assert.Equal(4, daily.BestOf(Day));
        Assert.Equal(9, score.HighScore);

        daily.StartDive();
        score.AddScore(2);
        Assert.False(daily.IsNewDailyBest);
        End(g);
        Assert.Equal(4, daily.BestOf(Day));

        daily.StartDive(Day.AddDays(1));
        Assert.Equal(DailyDive.SeedOf(Day.AddDays(1)), g.Boot.RunSeed);
        score.AddScore(1);
        End(g);
        Assert.Equal(1, daily.BestOf(Day.AddDays(1)));
        Assert.Equal(0, daily.BestOf(Day));
        Assert.Equal(4, RageCounter.Instance.TotalDeaths);

        var stored = new Preferences(g.Game.DataDir, new Logger());
        Assert.Equal("2026-12-25", stored.GetString(DailyDiveManager.DAY_KEY, ""));
        Assert.Equal(1, stored.GetInt(DailyDiveManager.BEST_KEY, 0));
    }

    /// <summary>
    /// The day's best dive is kept with its replay, which says it is that day's dive; a new start reads both, and
    /// the replay plays again to its score.
    /// </summary>
    [Fact]
    public void TheDaysBestDiveIsKeptWithItsReplayAndReadAtTheNextStart()
    {
        var data = TempDir.Create("tidebolt-daily");
        try
        {
            using (var g = new ReefGame(beforeWorld: t => PlatformServices.Provide(new PlatformServices { SessionStart = Morning, DailyDay = Day })))
            {
                g.StartRun();
                Assert.Equal(RunMode.Daily, DailyDiveManager.Instance!.RunMode);
                // The hovering fish passes the first column, whose gap is always at its height, and meets a later one.
                g.StepUntil(() => g.State == GameManager.GameState.GameOver, 60 * 60);
                Assert.True(g.Score > 0);
                File.Copy(Path.Combine(g.Game.DataDir, DailyDiveManager.BEST_FILE), Path.Combine(data, DailyDiveManager.BEST_FILE));
                File.Copy(g.Game.PrefsFile, Path.Combine(data, Preferences.FILE_NAME));
            }
            using var again = new TestGame(dataDir: data);
            again.Step(2);
            var run = DailyDiveManager.Instance!.BestRunOf(Day);
            Assert.NotNull(run);
            Assert.Equal(RunMode.Daily, run.Mode);
            Assert.Equal(Day, run.Day);
            Assert.Equal(DailyDive.SeedOf(Day), run.Seed);
            Assert.Null(DailyDiveManager.Instance.BestRunOf(Day.AddDays(1)));
            Assert.True(RunCheck.Play(run, RunView.Ranked).Reproduced);
        }
        finally
        {
            TempDir.Delete(data);
        }
    }

    private static void End(ReefGame g)
    {
        g.Manager.EndGame();
        g.Manager.ReturnToMenu();
        g.Step();
    }
}
