/*
 * Checks the coin balance from start-up through credits and spends to the preferences file, using
 * a whole headless game for each case. A test prepares a data folder where it needs one, starts a
 * TestGame on it, steps a few frames, then compares the managers behind the static Instance
 * properties with the JSON on disk. A folder passed in as dataDir is not deleted by TestGame, so
 * those tests delete it themselves, after the inner using block has disposed the game.
 */
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Saving;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Shop;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests;

public sealed class WalletTests
{
    /// <summary>
    /// Reads the file, not the live manager, so a match proves the value was saved. Numbers come
    /// back as boxed ints and everything else goes through GetString, which throws on a boolean, so
    /// use it only on files holding whole numbers and text.
    /// </summary>
    private static Dictionary<string, object> StoredKeys(TestGame game)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(game.PrefsFile));
        return doc.RootElement.EnumerateObject().ToDictionary(
            p => p.Name,
            p => p.Value.ValueKind == System.Text.Json.JsonValueKind.Number ? p.Value.GetInt32() : (object)p.Value.GetString()!);
    }

    /// <summary>
    /// Writes through the real Preferences class, so the game finds the format it expects. The
    /// caller owns the returned folder and must delete it.
    /// </summary>
    private static string Seeded(params (string Key, int Value)[] values)
    {
        var dir = TempDir.Create("tidebolt-wallet");
        var prefs = new Preferences(dir, new Logger());
        foreach (var (k, v) in values)
        {
            prefs.SetInt(k, v);
        }
        prefs.Save();
        return dir;
    }

    [Fact]
    public void AFreshInstallHoldsExactlyTheWelcomeBonusAfterStartUp()
    {
        using var game = new TestGame();
        game.Step(3);
        // Comparing the whole dictionary also fails on an extra key written during start-up, not
        // just on a wrong value.
        Assert.Equal(new Dictionary<string, object> { [CoinManager.WELCOME_KEY] = 1, [CoinManager.COINS_KEY] = 50 }, StoredKeys(game));
        // The 50 welcome coins raise the balance but stay out of the run's tally.
        Assert.Equal((50, 0), (CoinManager.Instance!.Coins, CoinManager.Instance.CoinsThisRun));
    }

    /// <summary>
    /// A null leaves that key out of the file. Without the flag the bonus of 50 is added, so 120
    /// becomes 170; in the last row only 10 of the 50 fit and the balance stops at int.MaxValue.
    /// </summary>
    public static TheoryData<int?, int?, int, bool> Starts => new()
    {
        // stored balance, stored welcome flag, balance after start-up, written at start-up?
        { 120, null, 170, true },
        { 120, 1, 120, false },
        // A negative balance is taken as stored, and the bonus is added to it.
        { -30, 1, -30, false },
        { -30, null, 20, true },
        { int.MaxValue - 10, null, int.MaxValue, true },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void TheWelcomeBonusIsPaidOnceAndNeverWrapsTheBalance(int? coins, int? flag, int expected, bool written)
    {
        var seed = new List<(string, int)>();
        if (coins is { } c)
        {
            seed.Add((CoinManager.COINS_KEY, c));
        }
        if (flag is { } f)
        {
            seed.Add((CoinManager.WELCOME_KEY, f));
        }
        var dir = Seeded([.. seed]);
        // Taken before the game opens the folder, so that a start which owes no bonus can be shown
        // to leave the file identical byte for byte.
        var bytes = File.ReadAllBytes(Path.Combine(dir, Preferences.FILE_NAME));
        using (var game = new TestGame(dataDir: dir))
        {
            game.Step(2);
            Assert.Equal(expected, CoinManager.Instance!.Coins);
            var unchanged = bytes.SequenceEqual(File.ReadAllBytes(game.PrefsFile));
            Assert.Equal(!written, unchanged);
            Assert.Equal(written ? expected : coins, StoredKeys(game)[CoinManager.COINS_KEY]);
        }
        TempDir.Delete(dir);
    }

    [Fact]
    public void CreditsSpendsAndTheirEventsInOrder()
    {
        using var game = new TestGame();
        // The bonus is paid in these frames, before the handlers are attached, so the events begin
        // empty and the balance at 50.
        game.Step(2);
        var wallet = CoinManager.Instance!;
        var events = new List<string>();
        wallet.OnCoinPickup += () => events.Add("pickup");
        wallet.OnCoinsEarned += n => events.Add($"earned:{n}");
        wallet.OnCoinsChanged += n => events.Add($"changed:{n}");

        wallet.AddBonusCoins(3);
        Assert.Equal(["pickup", "earned:3", "changed:53"], events);
        Assert.Equal((53, 3), (wallet.Coins, wallet.CoinsThisRun));
        Assert.Equal(53, StoredKeys(game)[CoinManager.COINS_KEY]);

        events.Clear();
        // Unlike AddBonusCoins, this raises no pickup event and leaves the tally at 3, while the
        // balance goes from 53 to 153.
        wallet.AddCoins(100);
        Assert.Equal(["earned:100", "changed:153"], events);
        Assert.Equal(3, wallet.CoinsThisRun);

        events.Clear();
        // Zero or negative credits, a spend one above the balance and a negative spend must all be
        // refused silently, with no event and the stored 153 untouched.
        wallet.AddCoins(0);
        wallet.AddCoins(-1);
        wallet.AddBonusCoins(0);
        Assert.False(wallet.TrySpend(154));
        Assert.False(wallet.TrySpend(-1));
        Assert.Empty(events);
        Assert.Equal(153, StoredKeys(game)[CoinManager.COINS_KEY]);

        Assert.True(wallet.CanAfford(153));
        Assert.False(wallet.CanAfford(154));
        // Spending the exact balance is allowed. It raises only the changed event and does not
        // lower the run's tally.
        Assert.True(wallet.TrySpend(153));
        Assert.Equal(["changed:0"], events);
        Assert.Equal((0, 3), (wallet.Coins, wallet.CoinsThisRun));
        Assert.Equal(0, StoredKeys(game)[CoinManager.COINS_KEY]);
    }

    [Fact]
    public void CreditsStopAtTheLargestBalanceInsteadOfWrappingNegative()
    {
        // The flag is seeded as claimed so that the welcome bonus cannot use up the room for two
        // coins.
        var dir = Seeded((CoinManager.COINS_KEY, int.MaxValue - 2), (CoinManager.WELCOME_KEY, 1));
        using (var game = new TestGame(dataDir: dir))
        {
            game.Step(2);
            var wallet = CoinManager.Instance!;
            var earned = new List<int>();
            wallet.OnCoinsEarned += earned.Add;
            wallet.AddBonusCoins(3);
            // The balance is already full here, yet the earned event still fires, with 0; a
            // request for 0 coins raises none.
            wallet.AddCoins(100);
            Assert.Equal(int.MaxValue, wallet.Coins);
            Assert.Equal(int.MaxValue, StoredKeys(game)[CoinManager.COINS_KEY]);
            // What was credited, not what was asked for: the balance had room for two.
            Assert.Equal([2, 0], earned);
        }
        TempDir.Delete(dir);
    }

    [Fact]
    public void TheBalanceAndTheTallySurviveAsTheyShould()
    {
        var dir = TempDir.Create("tidebolt-wallet-restart");
        using (var game = new TestGame(dataDir: dir))
        {
            game.Step(2);
            CoinManager.Instance!.AddBonusCoins(3);
            GameManager.Instance!.StartGame();
            CoinManager.Instance.AddBonusCoins(5);
            // 3 from before StartGame plus 5 after it: starting a run does not clear the tally.
            Assert.Equal(8, CoinManager.Instance.CoinsThisRun);
        }
        using (var again = new TestGame(dataDir: dir))
        {
            again.Step(2);
            // 50 + 3 + 5 = 58, so the second start pays no further bonus, and the tally begins
            // again at 0.
            Assert.Equal((58, 0), (CoinManager.Instance!.Coins, CoinManager.Instance.CoinsThisRun));
        }
        TempDir.Delete(dir);
    }

    [Fact]
    public void AnUnreadableSaveIsMovedAsideWithOneWarningAndTheGameStartsFresh()
    {
        var dir = TempDir.Create("tidebolt-corrupt");
        // The text breaks off inside a key, so it is not valid JSON. The 9000 that can still be
        // read is not salvaged: the game ends up with the bonus alone.
        File.WriteAllText(Path.Combine(dir, Preferences.FILE_NAME), "{\"Zapfret_Coins\": 9000, \"Tidebolt_High");
        using (var game = new TestGame(dataDir: dir))
        {
            game.Step(3);
            // Warnings tagged [ReefGameplay] are left out of the count; exactly one other must
            // remain.
            var warning = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Warn && !l.Text.StartsWith("[ReefGameplay]", StringComparison.Ordinal));
            Assert.Contains("moved it to", warning.Text);
            Assert.Single(Directory.GetFiles(dir, Preferences.FILE_NAME + ".corrupt-*"));
            Assert.Equal(GameManager.GameState.Menu, GameManager.Instance!.CurrentState);
            Assert.Equal(50, CoinManager.Instance!.Coins);
        }
        TempDir.Delete(dir);
    }

    [Fact]
    public void OneOddValueCostsOnlyItselfAndTheRestOfTheSaveIsPlayed()
    {
        var dir = TempDir.Create("tidebolt-odd");
        // Valid JSON in which only the high score has the wrong type, so it reads as 0 while the
        // coins and owned items load normally.
        File.WriteAllText(
            Path.Combine(dir, Preferences.FILE_NAME),
            "{\"Zapfret_Coins\": 120, \"Zapfret_WelcomeBonusClaimed\": 1, \"Tidebolt_HighScore\": true, \"Zapfret_OwnedItems\": \"pip,hammer\"}");
        using (var game = new TestGame(dataDir: dir))
        {
            game.Step(3);
            Assert.Equal(120, CoinManager.Instance!.Coins);
            Assert.True(ShopManager.Instance!.IsOwned("hammer"));
            Assert.Equal(0, ScoreManager.Instance!.HighScore);
            var warning = Assert.Single(game.Log.Lines, l => l.Text.StartsWith("[Prefs]", StringComparison.Ordinal));
            Assert.Contains($"\"{ScoreManager.HIGH_SCORE_KEY}\"", warning.Text);
            // This credit makes the game rewrite the file, which must carry the odd value through
            // unchanged.
            CoinManager.Instance.AddBonusCoins(3);
            // Searched as raw text because StoredKeys would throw on the boolean.
            Assert.Contains("\"Tidebolt_HighScore\": true", File.ReadAllText(game.PrefsFile));
            Assert.Empty(Directory.GetFiles(dir, Preferences.FILE_NAME + ".corrupt-*"));
        }
        TempDir.Delete(dir);
    }

    [Fact]
    public void ABalanceStoredAsTextIsKeptAsideBeforeTheWelcomeBonusWritesOverIt()
    {
        var dir = TempDir.Create("tidebolt-text-coins");
        // With no welcome flag the bonus falls due, and paying it replaces this very key. The text
        // counts as no balance, giving 50 and not 550.
        const string content = "{\"Zapfret_Coins\": \"500\"}";
        File.WriteAllText(Path.Combine(dir, Preferences.FILE_NAME), content);
        using (var game = new TestGame(dataDir: dir))
        {
            game.Step(2);
            Assert.Equal(50, CoinManager.Instance!.Coins);
            var prefsLines = game.Log.Lines.Where(l => l.Text.StartsWith("[Prefs]", StringComparison.Ordinal)).ToList();
            Assert.Equal(2, prefsLines.Count);
            Assert.All(prefsLines, l => Assert.Contains($"\"{CoinManager.COINS_KEY}\"", l.Text));
            // A copy is kept here because the unreadable value itself is overwritten; in the test
            // above it stayed in the file and no copy was made.
            var kept = Assert.Single(Directory.GetFiles(dir, Preferences.FILE_NAME + ".corrupt-*"));
            Assert.Equal(content, File.ReadAllText(kept));
            Assert.Equal(50, StoredKeys(game)[CoinManager.COINS_KEY]);
        }
        TempDir.Delete(dir);
    }
}
