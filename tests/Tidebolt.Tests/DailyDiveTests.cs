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
    [InlineData("2027-02-30", false)]
    [InlineData("0000-01-01", false)]
    [InlineData("0001-01-01", true)]
    [InlineData("9999-12-30", true)]
    [InlineData("9999-12-31", false)]
    public void DatesAreReadInOneFormOnly(string text, bool read) => Assert.Equal(read, DailyDive.TryParseDate(text, out _));

    /// <summary>The game's today: the session's start and the time it has run, never past the last day a dive can be.</summary>
    [Theory]
    [InlineData("2026-12-24T08:00:00", 0, "2026-12-24")]
    [InlineData("2026-12-24T08:00:00", 57_599.9, "2026-12-24")]
    [InlineData("2026-12-24T08:00:00", 57_600, "2026-12-25")]
    [InlineData("2026-12-24T08:00:00", 86_400 * 3, "2026-12-27")]
    [InlineData("9999-12-30T23:00:00", 3_600, "9999-12-30")]
    [InlineData("9999-12-31T23:59:59", 1e9, "9999-12-30")]
    public void TheDayOfASessionMomentStaysOnTheCalendar(string start, double seconds, string day)
    {
        var at = DateTime.SpecifyKind(DateTime.Parse(start, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        Assert.Equal(day, DailyDive.Format(DailyDive.DayOf(at, seconds)));
    }

    [Theory]
    [InlineData("daily-2026-12-24", true)]
    [InlineData("daily-2026-12-32", false)]
    [InlineData("tidebolt_high_score", false)]
    [InlineData("daily-", false)]
    [InlineData("daily-9999-12-31", true)]
    public void ADaysBoardIsNamedByItsDate(string id, bool daily)
    {
        Assert.Equal(daily, DailyDive.TryParseBoardId(id, out var day));
        if (daily)
        {
            Assert.Equal(id, DailyDive.BoardId(day));
        }
    }

    /// <summary>
    /// A dive is a run in every way (attempt, death, wallet) with the day's seed, but it counts for its day's best
    /// alone: it never moves the best score, whose board it never reaches. The day's best is kept apart, per day,
    /// and only a dive moves it: a classic run above it does not, a dive of another day starts again from nothing.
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
        Assert.Equal(0, score.HighScore);
        Assert.False(score.IsNewHighScore);
        Assert.Equal(0, Prefs.GetCount(ScoreManager.HIGH_SCORE_KEY));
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

    public static TheoryData<string, string> DamagedDays => new()
    {
        // what, the saved progress's day
        { "a month past December", "\"2027-13-01\"" },
        { "a day past its month", "\"2027-02-30\"" },
        { "the year 0", "\"0000-01-01\"" },
        { "the calendar's last day, which has no next day", "\"9999-12-31\"" },
        { "an empty text", "\"\"" },
        { "a number", "20270101" },
    };

    /// <summary>
    /// A day in the saved progress that is no day a dive can be of costs its best, with one warning, and the file is
    /// kept before the next save replaces them; the game plays on as on a day without a best.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedDays))]
    public void ASavedDayThatIsNoDayIsSaidOnceAndKeptBeforeItIsReplaced(string what, string day)
    {
        var data = TempDir.Create("tidebolt-daily");
        try
        {
            var saved = $"{{\"Zapfret_WelcomeBonusClaimed\": 1, \"{DailyDiveManager.DAY_KEY}\": {day}, \"{DailyDiveManager.BEST_KEY}\": 40}}";
            File.WriteAllText(Path.Combine(data, Preferences.FILE_NAME), saved);
            using (var game = new TestGame(dataDir: data))
            {
                game.Step(2);
                Assert.Equal(0, DailyDiveManager.Instance!.BestOf(Day));
                var warning = Assert.Single(game.Log.Lines, l => l.Text.Contains(DailyDiveManager.DAY_KEY, StringComparison.Ordinal));
                Assert.Equal(LogLevel.Warn, warning.Level);
                Assert.Contains("read as absent", warning.Text, StringComparison.Ordinal);
                Prefs.SetString(DailyDiveManager.DAY_KEY, "2026-12-24");
                Prefs.Save();
                game.Host.Kept.Finish();
            }
            Assert.True(File.ReadAllText(Assert.Single(Directory.GetFiles(data, Preferences.FILE_NAME + ".corrupt-*"))) == saved, what);
        }
        finally
        {
            TempDir.Delete(data);
        }
    }

    public static TheoryData<string, string> UnusableBestDives => new()
    {
        // what, the kept replay
        { "not a replay", "a ghost\n" },
        { "a classic run", "# tidebolt replay 1\n# game 1.0.0\n# kind run\n# seed 9\n# view 1080x1920\n# aspect 0.5625\n# equipped pip neon\n# score 0\n2 end\n" },
        { "a dive of the calendar's last day", "# tidebolt replay 1\n# game 1.0.0\n# kind run\n# seed 9\n# view 1080x1920\n# aspect 0.5625\n# equipped pip neon\n# score 0\n# mode daily\n# date 9999-12-31\n2 end\n" },
    };

    /// <summary>A kept best dive that cannot be a ghost is moved aside with one warning, so that no later best writes over it.</summary>
    [Theory]
    [MemberData(nameof(UnusableBestDives))]
    public void AKeptBestDiveThatCannotBeUsedIsMovedAsideWithOneWarning(string what, string replay)
    {
        var data = TempDir.Create("tidebolt-daily");
        try
        {
            File.WriteAllText(Path.Combine(data, Preferences.FILE_NAME), $"{{\"Zapfret_WelcomeBonusClaimed\": 1, \"{DailyDiveManager.DAY_KEY}\": \"2026-12-24\", \"{DailyDiveManager.BEST_KEY}\": 4}}");
            File.WriteAllText(Path.Combine(data, DailyDiveManager.BEST_FILE), replay);
            using var game = new TestGame(dataDir: data);
            game.Step(2);

            Assert.Null(DailyDiveManager.Instance!.BestRunOf(Day));
            Assert.Equal(4, DailyDiveManager.Instance.BestOf(Day));
            var warning = Assert.Single(game.Log.Lines, l => l.Text.StartsWith("[Tidebolt] The day's best dive", StringComparison.Ordinal));
            Assert.Equal(LogLevel.Warn, warning.Level);
            Assert.Contains("is not a dive's replay", warning.Text, StringComparison.Ordinal);
            Assert.False(File.Exists(Path.Combine(data, DailyDiveManager.BEST_FILE)), what);
            Assert.Equal(replay, File.ReadAllText(Assert.Single(Directory.GetFiles(data, DailyDiveManager.BEST_FILE + ".corrupt-*"))));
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
