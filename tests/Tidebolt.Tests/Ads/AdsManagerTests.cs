/*
 * Runs the game's AdsManager against ScriptedAds, which records the calls it gets and answers when
 * a test tells it to. An answer is posted to the game's host, so a test scripts it, steps the game
 * once and then reads the log, the recorded calls and the coins. The order matters: a run start
 * makes the manager initialize the SDK, success makes it load, and a load answer needs the
 * listener which that load handed over. Two nested classes cover a balance near the integer limit
 * and a platform that offers no SDK.
 */
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Objects;
using Tidebolt.Platform;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Shop;
using Tidebolt.Tests.Screens;
using Tidebolt.Tests.Shop;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Ads;

/// <summary>The rewarded video's manager on a scripted SDK: when it starts the SDK, loads, shows, pays and tries again.</summary>
public sealed class AdsManagerTests : IDisposable
{
    private const string PLACEMENT = AdsManager.REWARDED_PLACEMENT;
    private const string REWARD_LINE = "[Tidebolt] Rewarded ad complete — +100 sand dollars";

    private readonly ScriptedAds sdk = new();
    private readonly SavedData data;
    private readonly TestGame game;

    /// <summary>
    /// The test runner makes a new instance for each test case, so each begins with its own game
    /// and 50 stored coins; the balances expected below are 50 plus what was paid.
    /// </summary>
    public AdsManagerTests() : this(50)
    {
    }

    private AdsManagerTests(int coins)
    {
        data = SavedData.WithCoins(coins);
        game = new TestGame(dataDir: data.Dir, services: new PlatformServices { Ads = sdk });
        // The managers' static Instance properties are used without a null check from here on, so
        // the game has to have stepped before a test body runs.
        game.Step(2);
    }

    public void Dispose()
    {
        // The game goes first because it was given the directory that data owns.
        game.Dispose();
        data.Dispose();
    }

    private static AdsManager Ads => AdsManager.Instance!;

    /// <summary>
    /// Keeps the order of the log, so the first element is the first advertising line written. The
    /// reward line starts with another tag and is not among them.
    /// </summary>
    private string[] AdsLines => [.. game.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("[Ads]", StringComparison.Ordinal))];

    private IEnumerable<(LogLevel Level, string Text)> AdsWarnings =>
        game.Log.Lines.Where(l => l.Level == LogLevel.Warn && l.Text.StartsWith("[Ads]", StringComparison.Ordinal));

    private int Lines(string text) => game.Log.Lines.Count(l => l.Text == text);

    private void RunStarts()
    {
        // A test that calls this a second time ends the running game first, so that StartGame
        // begins a new run.
        GameManager.Instance!.StartGame();
        game.Step();
    }

    /// <summary>A run has started the SDK and a rewarded video is loaded.</summary>
    private void Ready()
    {
        RunStarts();
        sdk.InitSucceeds();
        game.Step();
        sdk.Loaded();
        game.Step();
        Assert.True(Ads.IsRewardedReady());
    }

    [Fact]
    public void BeforeTheFirstRunNothingIsReadyAndShowingDoesNothing()
    {
        game.SkipSplash();
        Ads.ShowRewarded();
        Ads.LoadRewarded();
        game.Step();

        Assert.False(Ads.IsRewardedReady());
        Assert.False(Ads.IsInitialized);
        Assert.Empty(sdk.Calls);
        Assert.Empty(AdsLines);
    }

    [Fact]
    public void TheFirstRunStartStartsTheSdkOnceAndItsSuccessLoadsTheRewardedVideo()
    {
        RunStarts();
        // The trailing False is the testMode argument as ScriptedAds writes it down.
        Assert.Equal([$"init {AdsManager.GAME_ID} False"], sdk.Calls);
        Assert.NotEqual("", AdsManager.GAME_ID);
        var starting = Assert.Single(AdsLines);
        Assert.Contains(AdsManager.GAME_ID, starting, StringComparison.Ordinal);

        sdk.InitSucceeds();
        game.Step();
        Assert.True(Ads.IsInitialized);
        // One line for starting and one for the success: a further advertising line at either
        // point would break this count.
        Assert.Equal(2, AdsLines.Length);
        Assert.Equal(1, sdk.Count("load " + PLACEMENT));
        Assert.False(Ads.IsRewardedReady());

        // A second run while the load is still unanswered must neither initialize nor load again.
        // The whole log is counted, so ending and starting a run may not write other lines either.
        var linesBefore = game.Log.Lines.Count;
        var callsBefore = sdk.Calls.Count;
        GameManager.Instance!.EndGame();
        RunStarts();
        Assert.Equal(linesBefore, game.Log.Lines.Count);
        Assert.Equal(callsBefore, sdk.Calls.Count);

        sdk.Loaded();
        game.Step();
        Assert.True(Ads.IsRewardedReady());
        Assert.Equal(1, Lines("[Ads] Ad loaded: " + PLACEMENT));
    }

    /// <summary>
    /// The columns are how the show ends (null stands for a failed show), the coins paid and the
    /// exact line logged. The failure text is the one ScriptedAds.ShowEnds passes on.
    /// </summary>
    public static TheoryData<AdsCompletionState?, int, string> ShowEndings => new()
    {
        { AdsCompletionState.Completed, 100, $"[Ads] Show complete: {PLACEMENT} - Completed" },
        { AdsCompletionState.Skipped, 0, $"[Ads] Show complete: {PLACEMENT} - Skipped" },
        { AdsCompletionState.Undetermined, 0, $"[Ads] Show complete: {PLACEMENT} - Undetermined" },
        { null, 0, $"[Ads] Show failed {PLACEMENT}: VideoPlayerError - the player broke" },
    };

    [Theory]
    [MemberData(nameof(ShowEndings))]
    public void OnlyAVideoWatchedToTheEndPaysAndEveryEndingPreparesTheNext(AdsCompletionState? ending, int paid, string line)
    {
        Ready();
        var completions = 0;
        Ads.OnRewardedAdCompleted += () => completions++;

        Ads.ShowRewarded();
        // The video counts as used from the call itself, before the SDK has answered, which is why
        // the second ShowRewarded below adds no show call.
        Assert.False(Ads.IsRewardedReady());
        Ads.ShowRewarded();
        Assert.Equal(1, sdk.Count("show " + PLACEMENT));

        sdk.ShowEnds(ending);
        game.Step();
        Assert.Equal(1, Lines("[Ads] Show started: " + PLACEMENT));
        Assert.Equal(1, Lines(line));
        Assert.Equal(paid == 0 ? 0 : 1, completions);
        Assert.Equal(paid == 0 ? 0 : 1, Lines(REWARD_LINE));
        Assert.Equal(50 + paid, CoinManager.Instance!.Coins);
        Assert.Equal(50 + paid, data.StoredInt(CoinManager.COINS_KEY));
        // One load came from the successful start and one from the end of the show. The second is
        // still unanswered, so the video is not ready.
        Assert.Equal(2, sdk.Count("load " + PLACEMENT));
        Assert.False(Ads.IsRewardedReady());
        Assert.Equal(ending is null ? LogLevel.Warn : LogLevel.Info, game.Log.Lines.Single(l => l.Text == line).Level);
    }

    [Fact]
    public void ResultsAboutAnotherPlacementChangeNothing()
    {
        Ready();
        Ads.ShowRewarded();
        // The rewarded video is in use at this point, so a foreign load answer taken for its own
        // would make it ready, and a foreign completion would pay 100 and load again.
        sdk.Loaded("Interstitial_Android");
        sdk.ShowEnds(AdsCompletionState.Completed, "Interstitial_Android");
        game.Step();

        Assert.False(Ads.IsRewardedReady());
        Assert.Equal(50, CoinManager.Instance!.Coins);
        Assert.Equal(0, Lines(REWARD_LINE));
        Assert.Equal(1, sdk.Count("load " + PLACEMENT));
        Assert.Equal(1, Lines("[Ads] Show complete: Interstitial_Android - Completed"));
    }

    [Fact]
    public void AFailedLoadIsNotTriedAgainAndTheVideoStaysUnavailable()
    {
        RunStarts();
        sdk.InitSucceeds();
        game.Step();
        sdk.LoadFails(AdsLoadError.NoFill, "nothing to show");
        game.Step();

        var warning = Assert.Single(AdsWarnings);
        Assert.Equal($"[Ads] Failed to load {PLACEMENT}: NoFill - nothing to show", warning.Text);
        GameManager.Instance!.EndGame();
        RunStarts();
        Ads.ShowRewarded();
        // Neither a new run, a request to show nor five seconds of play leads to another load: the
        // count stays at the one made after initialization.
        game.StepSeconds(5f);
        Assert.False(Ads.IsRewardedReady());
        Assert.Equal(1, sdk.Count("load " + PLACEMENT));
        Assert.Equal(0, sdk.Count("show " + PLACEMENT));
    }

    [Fact]
    public void AFailedStartIsTriedAgainAtTheNextRunStart()
    {
        RunStarts();
        sdk.InitFails(AdsInitializationError.NetworkError, "no route to the service");
        game.Step();
        Assert.Equal("[Ads] Init failed: NetworkError - no route to the service", Assert.Single(AdsWarnings).Text);
        Assert.False(Ads.IsInitialized);
        // Asking for a load while the SDK is not initialized does not reach the SDK.
        Ads.LoadRewarded();
        Assert.Equal(0, sdk.Count("load " + PLACEMENT));

        // The first advertising line is the one that announces the start. Finding the same text
        // twice shows that the next run announced a new attempt.
        var starting = AdsLines[0];
        GameManager.Instance!.EndGame();
        RunStarts();
        Assert.Equal(2, Lines(starting));
        Assert.Equal(2, sdk.Calls.Count(c => c.StartsWith("init ", StringComparison.Ordinal)));

        sdk.InitSucceeds();
        game.Step();
        Assert.True(Ads.IsInitialized);
        Assert.Equal(1, sdk.Count("load " + PLACEMENT));
    }

    [Fact]
    public void WithoutAWalletTheRewardIsOnlyLogged()
    {
        Ready();
        // With the coin manager gone, completion still has to log the reward without throwing, and
        // the stored balance keeps its 50.
        GameObject.Destroy(CoinManager.Instance!.GameObject);
        Ads.ShowRewarded();
        sdk.ShowEnds(AdsCompletionState.Completed);
        game.Step();

        Assert.Null(CoinManager.Instance);
        Assert.Equal(1, Lines(REWARD_LINE));
        Assert.Equal(50, data.StoredInt(CoinManager.COINS_KEY));
    }

    /// <summary>A reward at a balance close to the largest 32-bit value stops there, and so does the stored one.</summary>
    public sealed class NearTheCap : IDisposable
    {
        /// <summary>
        /// The balance is 30 below the limit and the reward is 100, so a plain addition would pass
        /// it by 70 and wrap to -2147483579; the expected result is 2147483647.
        /// </summary>
        private readonly AdsManagerTests fixture = new(int.MaxValue - 30);

        public void Dispose() => fixture.Dispose();

        [Fact]
        public void ARewardSaturates()
        {
            fixture.Ready();
            Ads.ShowRewarded();
            fixture.sdk.ShowEnds(AdsCompletionState.Completed);
            fixture.game.Step();

            Assert.Equal(int.MaxValue, CoinManager.Instance!.Coins);
            Assert.Equal(int.MaxValue, fixture.data.StoredInt(CoinManager.COINS_KEY));
            Assert.Equal(1, fixture.Lines(REWARD_LINE));
        }
    }

    /// <summary>A platform without an advertising SDK: the manager is there, the video never is.</summary>
    public sealed class WithoutAnSdk
    {
        [Fact]
        public void TheVideoIsNeverReadyAndThatIsSaidOnce()
        {
            using var bare = new TestGame();
            bare.Step(2);
            // Two run starts and a request to show must leave a single advertising line between
            // them, at Info level, as a missing SDK is not treated as a failure.
            for (var run = 0; run < 2; run++)
            {
                GameManager.Instance!.StartGame();
                bare.Step(90);
                GameManager.Instance.EndGame();
            }
            AdsManager.Instance!.ShowRewarded();
            bare.Step();

            Assert.False(AdsManager.Instance.IsRewardedReady());
            var line = Assert.Single(bare.Log.Lines, l => l.Text.StartsWith("[Ads]", StringComparison.Ordinal));
            Assert.Equal(LogLevel.Info, line.Level);
        }
    }
}
