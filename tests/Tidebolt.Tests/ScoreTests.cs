/*
 * Runs whole games through TestGame and checks the score, the best score and the saved counters,
 * both in the live managers and in the preferences on disk. A test that needs saved values writes
 * them to a temporary folder first, then starts a game on that folder and steps it before using
 * the managers' static instances. Runs are driven by StartGame, AddScore and EndGame. Stored then
 * reads the folder back, which shows at which of those calls a value was written.
 */
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Saving;
using Tidebolt.Scripts;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests;

public sealed class ScoreTests
{
    /// <summary>
    /// Builds a new Preferences on the game's folder at each call, so the answer comes from what
    /// was saved and not from the object the running game holds.
    /// </summary>
    private static Preferences Stored(TestGame game) => new(game.DataDir, new Logger());

    /// <summary>
    /// Must run before the TestGame on the same folder is created, so that the game starts with
    /// these values. Nothing counts as stored until the Save after the loop.
    /// </summary>
    private static void Seed(string dataDir, params (string Key, int Value)[] values)
    {
        var prefs = new Preferences(dataDir, new Logger());
        foreach (var (key, value) in values)
        {
            prefs.SetInt(key, value);
        }
        prefs.Save();
    }

    /// <summary>
    /// A best must be beaten, not equalled: 10 against 10 is no new best. The event comes once for
    /// each point past the old best, so 12 against 10 raises it twice, at 11 and at 12.
    /// </summary>
    public static TheoryData<int, int, bool, int, int> Runs => new()
    {
        // stored best, run score, new best?, new-best events, stored afterwards
        { 0, 1, true, 1, 1 },
        { 10, 10, false, 0, 10 },
        { 10, 12, true, 2, 12 },
        { 10, 3, false, 0, 10 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void ARunAgainstTheStoredBest(int storedBest, int runScore, bool newBest, int newBestEvents, int storedAfter)
    {
        var data = TempDir.Create("tidebolt-score");
        Seed(data, (ScoreManager.HIGH_SCORE_KEY, storedBest));
        using var game = new TestGame(dataDir: data);
        game.Step(2);
        var score = ScoreManager.Instance!;
        Assert.Equal(storedBest, score.HighScore);
        var events = 0;
        score.OnNewHighScore += () => events++;

        GameManager.Instance!.StartGame();
        // Points go in one at a time because the expected event count depends on it.
        for (var i = 0; i < runScore; i++)
        {
            score.AddScore(1);
        }
        Assert.Equal(Math.Max(storedBest, runScore), score.HighScore);
        // The live best has already risen here, but the stored one is still the old value; EndGame
        // below writes it.
        Assert.Equal(storedBest, Stored(game).GetInt(ScoreManager.HIGH_SCORE_KEY, 0));

        GameManager.Instance.EndGame();
        Assert.Equal(newBest, score.IsNewHighScore);
        Assert.Equal(newBestEvents, events);
        // The default of -1 matches no expected value, so a missing key fails here.
        Assert.Equal(storedAfter, Stored(game).GetInt(ScoreManager.HIGH_SCORE_KEY, -1));
        TempDir.Delete(data);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void NonPositiveDeltasChangeNothing(int delta)
    {
        using var game = new TestGame();
        game.Step(2);
        var score = ScoreManager.Instance!;
        var changes = 0;
        score.OnScoreChanged += _ => changes++;
        score.AddScore(delta);
        Assert.Equal((0, 0, 0), (score.CurrentScore, score.HighScore, changes));
    }

    [Fact]
    public void ResetAnnouncesZeroEvenWhenAlreadyZero()
    {
        using var game = new TestGame();
        game.Step(2);
        var seen = new List<int>();
        ScoreManager.Instance!.OnScoreChanged += seen.Add;
        ScoreManager.Instance.ResetScore();
        // Exactly one notification, carrying 0, although the score did not change.
        Assert.Equal([0], seen);
    }

    public static TheoryData<string> Counts => [ScoreManager.HIGH_SCORE_KEY, RageCounter.ATTEMPTS_KEY, RageCounter.DEATHS_KEY, Scripts.Shop.CoinManager.COINS_KEY];

    /// <summary>Saved integers are taken as stored; a negative count is an edit or damage, said once with its key.</summary>
    [Theory]
    [MemberData(nameof(Counts))]
    public void ANegativeStoredCountIsUsedAsStoredWithOneWarningNamingIt(string key)
    {
        var data = TempDir.Create("tidebolt-negative");
        // The second value is positive, so the key under test holds the only negative number
        // seeded and the single warning must be about it.
        Seed(data, (key, -7), (Scripts.Shop.CoinManager.WELCOME_KEY, 1));
        try
        {
            // Declared inside the try so that the game is disposed before the finally block
            // deletes its folder.
            using var game = new TestGame(dataDir: data);
            game.Step(2);
            // The last arm serves the coins key; a key added to Counts needs its own arm, or the
            // coins would be compared instead.
            var used = key switch
            {
                ScoreManager.HIGH_SCORE_KEY => ScoreManager.Instance!.HighScore,
                RageCounter.ATTEMPTS_KEY => RageCounter.Instance!.TotalAttempts,
                RageCounter.DEATHS_KEY => RageCounter.Instance!.TotalDeaths,
                _ => Scripts.Shop.CoinManager.Instance!.Coins,
            };
            Assert.Equal(-7, used);
            var warning = Assert.Single(game.Log.Lines, l => l.Text.StartsWith("[Prefs]", StringComparison.Ordinal));
            Assert.Equal($"[Prefs] Saved value \"{key}\" is negative (-7); used as stored", warning.Text);
        }
        finally
        {
            TempDir.Delete(data);
        }
    }

    [Fact]
    public void CountersAreStoredAtEveryRunStartAndEndAndSurviveARestart()
    {
        var data = TempDir.Create("tidebolt-counters");
        using (var game = new TestGame(dataDir: data))
        {
            game.Step(2);
            var gm = GameManager.Instance!;
            gm.StartGame();
            // The attempt is stored as soon as the run starts, while the deaths key does not exist
            // until a first run ends.
            Assert.Equal(1, Stored(game).GetInt(RageCounter.ATTEMPTS_KEY, 0));
            Assert.False(Stored(game).HasKey(RageCounter.DEATHS_KEY));
            gm.EndGame();
            gm.StartGame();
            ScoreManager.Instance!.AddScore(5);
            gm.EndGame();
            gm.StartGame();
            Assert.Equal((3, 2), (Stored(game).GetInt(RageCounter.ATTEMPTS_KEY, 0), Stored(game).GetInt(RageCounter.DEATHS_KEY, 0)));
            // Killed during the third run: its attempt is kept, a best reached in it is not.
            ScoreManager.Instance.AddScore(9);
        }
        using var again = new TestGame(dataDir: data);
        again.Step(2);
        // Three starts and two ends give 3 and 2. The best is the 5 of the second run, which
        // EndGame stored.
        Assert.Equal((3, 2, 5), (RageCounter.Instance!.TotalAttempts, RageCounter.Instance.TotalDeaths, ScoreManager.Instance!.HighScore));
        TempDir.Delete(data);
    }

    /// <summary>A program that ends in order keeps the best of the run still going; no death is counted and the run goes on as it was.</summary>
    [Theory]
    [InlineData(9, 9)]
    [InlineData(3, 5)]
    public void AnOrderlyEndDuringARunKeepsItsNewBest(int reached, int storedAfter)
    {
        var data = TempDir.Create("tidebolt-orderly");
        using (var game = new TestGame(dataDir: data))
        {
            game.Step(2);
            var gm = GameManager.Instance!;
            gm.StartGame();
            ScoreManager.Instance!.AddScore(5);
            gm.EndGame();
            gm.StartGame();
            ScoreManager.Instance.AddScore(reached);
            // The checks follow inside the using block, so the stored best is due to Quit and not
            // to disposal. Reaching 9 replaces the 5 of the first run; reaching 3 leaves it, which
            // also shows that the second run counts from zero. The one death is the first run's.
            game.Host.Quit();
            Assert.Equal(GameManager.GameState.Playing, gm.CurrentState);
            Assert.Equal(storedAfter, Stored(game).GetInt(ScoreManager.HIGH_SCORE_KEY, 0));
            Assert.Equal(1, Stored(game).GetInt(RageCounter.DEATHS_KEY, 0));
        }
        TempDir.Delete(data);
    }

    [Fact]
    public void TheCountersStopAtTheLargestValueInsteadOfTurningNegative()
    {
        var data = TempDir.Create("tidebolt-counters-cap");
        // Attempts start one below the limit, so the first run reaches it and the next two must
        // stay there; deaths start at the limit and must hold through all three.
        File.WriteAllText(Path.Combine(data, Preferences.FILE_NAME),
            $"{{\"{RageCounter.ATTEMPTS_KEY}\": {int.MaxValue - 1}, \"{RageCounter.DEATHS_KEY}\": {int.MaxValue}}}");
        using (var game = new TestGame(dataDir: data))
        {
            game.Step(2);
            var gm = GameManager.Instance!;
            for (var i = 0; i < 3; i++)
            {
                gm.StartGame();
                gm.EndGame();
            }
            Assert.Equal((int.MaxValue, int.MaxValue), (RageCounter.Instance!.TotalAttempts, RageCounter.Instance.TotalDeaths));
            Assert.Equal(int.MaxValue, Stored(game).GetInt(RageCounter.ATTEMPTS_KEY, 0));
        }
        TempDir.Delete(data);
    }
}
