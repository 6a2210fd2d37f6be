/*
 * Plays HouseReelAds inside the whole game, from the shop's watch-video card to the coins paid.
 * ReelGame plays one short run before it opens the shop, because a run start is what makes
 * AdsManager start the service. The tests then tap the card or the reel's control, step the game
 * to a chosen moment and read the log, the drawn text and the balance; HouseReel.Showing is null
 * while no reel is on screen. ServiceRules leaves the manager out and calls the service directly.
 * The class shares a collection with the other allocation tests, so they do not run in parallel
 * with each other.
 */
using System.Globalization;
using System.Numerics;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Timing;
using Tidebolt.Platform;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Screens;
using Tidebolt.Scripts.Shop;
using Tidebolt.Tests.Screens;
using Tidebolt.Tests.Shop;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Ads;

/// <summary>The desktop's house reel service behind the shop's watch-video card, played as a player plays it.</summary>
[Collection(AllocationMeasuring.NAME)]
public sealed class HouseReelTests
{
    private const string PLACEMENT = AdsManager.REWARDED_PLACEMENT;

    /// <summary>The whole game with the house reel service, a run played, and the shop open.</summary>
    private sealed class ReelGame : IDisposable
    {
        private readonly FixtureResources res = new FixtureResources().Glyphs().Png(UiPaths.WIDE_BUTTON, 700, 200).Click();

        public ReelGame(HouseReelMode mode = HouseReelMode.House)
        {
            Game = new TestGame(res.Dir, Data.Dir, services: new PlatformServices { Ads = new HouseReelAds(mode) });
            Game.SkipSplash();
            var gm = GameManager.Instance!;
            // The shop is reached by way of a finished run, since without a run start the manager
            // would not initialize the service and the card would stay unavailable.
            gm.StartGame();
            Game.Step();
            gm.EndGame();
            gm.ReturnToMenu();
            gm.OpenShop();
            Game.Step();
        }

        /// <summary>
        /// Initializers run before the constructor body, so the saved data exists by the time the
        /// game is built on its directory.
        /// </summary>
        public SavedData Data { get; } = SavedData.WithCoins(50);
        public TestGame Game { get; }
        public HouseReelOverlay Overlay => Game.Ui().TopOverlay as HouseReelOverlay ?? throw new InvalidOperationException("No reel is showing.");
        public int Coins => CoinManager.Instance!.Coins;

        public int Lines(string text) => Game.Log.Lines.Count(l => l.Text == text);

        /// <summary>
        /// Loading takes about a second, so the frame limit turns a video that does not come into a
        /// failure instead of an endless loop.
        /// </summary>
        public void WaitUntilReady() => Game.StepUntil(() => AdsManager.Instance!.IsRewardedReady(), maxFrames: 120);

        public void TapCard()
        {
            var card = ReefShopUI.Instance!.WatchAdRect.Centre();
            Game.Tap(card.X, card.Y);
        }

        /// <summary>Steps so that the next step is <paramref name="seconds"/> into the reel.</summary>
        public void StepToReelTime(double seconds)
        {
            // A reel must be showing already. If the time asked for has passed, the loop does
            // nothing.
            var reel = HouseReel.Showing!;
            // For 5 seconds the loop ends with Elapsed one step short of 5, and the caller's next
            // step lands on it. The small tolerance absorbs rounding in the summed steps: a sum of
            // 4.9999999 would otherwise count as below 5 and cost one step too many.
            while (reel.Elapsed + Clock.STEP < seconds - 1e-6)
            {
                Game.Step();
            }
        }

        public void Dispose()
        {
            Game.Dispose();
            Data.Dispose();
            res.Dispose();
        }
    }

    [Fact]
    public void TheCardShowsLoadingForAboutASecondThenTheVideoIsReady()
    {
        using var reel = new ReelGame();
        bool Says(string caption) => reel.Game.Draws.GlyphLines().Any(l => l.Text == caption);

        Assert.False(AdsManager.Instance!.IsRewardedReady());
        Assert.True(Says("LOADING"));
        // The two waits bracket the loading time: not ready after 0.9 seconds, ready after 1.1.
        // The tap in between shows that a loading card opens nothing.
        reel.Game.StepSeconds(0.9f);
        Assert.False(AdsManager.Instance.IsRewardedReady());
        reel.TapCard();
        Assert.Null(HouseReel.Showing);

        reel.Game.StepSeconds(0.2f);
        Assert.True(AdsManager.Instance.IsRewardedReady());
        Assert.True(Says("WATCH AD"));
        reel.TapCard();
        Assert.NotNull(HouseReel.Showing);
    }

    /// <summary>
    /// The card acts on the release of a press that stayed on it, as the fish cards do: a press that turns into a drag
    /// shows nothing, and a second tap before the first show has ended finds no video to show.
    /// </summary>
    [Fact]
    public void TheCardShowsOneVideoOnTheReleaseOfAPressThatStayedOnIt()
    {
        // In this mode a show ends by itself without opening a reel, so no overlay gets in the way
        // of the second tap.
        using var reel = new ReelGame(HouseReelMode.Skip);
        reel.WaitUntilReady();
        var input = reel.Game.Host.PendingInput;
        var card = ReefShopUI.Instance!.WatchAdRect.Centre();
        // Taken before the first press, so the final count also proves that the dragged press and
        // the second tap made no click.
        var clicks = reel.Game.Clicks();

        input.EnqueuePointer(InputKind.Down, card);
        reel.Game.Step();
        input.EnqueuePointer(InputKind.Drag, card + new Vector2(0f, 200f));
        input.EnqueuePointer(InputKind.Up, card + new Vector2(0f, 200f));
        reel.Game.Step(2);
        Assert.Equal(0, reel.Lines("[Ads] Show started: " + PLACEMENT));
        // Still being ready shows that the dragged press did not use up the loaded video.
        Assert.True(AdsManager.Instance!.IsRewardedReady());

        // Both taps are queued before the game steps, and two steps are far too short for another
        // video to load, so the second tap finds none.
        reel.Game.QueueTap(card.X, card.Y);
        reel.Game.QueueTap(card.X, card.Y);
        reel.Game.Step(2);
        Assert.Equal(1, reel.Lines("[Ads] Show started: " + PLACEMENT));
        Assert.Equal(1, reel.Lines($"[Ads] Show complete: {PLACEMENT} - Skipped"));
        Assert.Equal(clicks + 1, reel.Game.Clicks());
    }

    /// <summary>
    /// The columns are the reel time of the press, whether it lands on the control, the expected
    /// ending (null if the reel plays on) and the coins paid. The rows one step before SKIP_AFTER
    /// and LENGTH pin the edges: a press at exactly SKIP_AFTER skips, one step before LENGTH still
    /// counts as skipped, and at LENGTH it is completed and pays 100.
    /// </summary>
    public static TheoryData<double, bool, string?, int> Taps => new()
    {
        { 3, true, null, 0 },
        { HouseReel.SKIP_AFTER - Clock.STEP, true, null, 0 },
        { HouseReel.SKIP_AFTER, true, "Skipped", 0 },
        { 8, false, null, 0 },
        { HouseReel.LENGTH - Clock.STEP, true, "Skipped", 0 },
        { HouseReel.LENGTH, true, "Completed", 100 },
        { 20, false, null, 0 },
    };

    /// <summary>
    /// A press on the control skips from the fifth second and closes from the fifteenth; anywhere else, or on the
    /// control before it may be used, it is a tap on the video: reported as a click, and the reel plays on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Taps))]
    public void ThePressOfAViewerActsByWhereAndWhenItLands(double at, bool onControl, string? ending, int paid)
    {
        using var reel = new ReelGame();
        reel.WaitUntilReady();
        reel.TapCard();
        reel.StepToReelTime(at);
        var p = onControl ? reel.Overlay.ControlRect.Centre() : new Vector2(540f, 700f);
        // Tap runs the game itself, so the press lands at the chosen time that StepToReelTime
        // stopped just short of.
        reel.Game.Tap(p.X, p.Y);
        // The service answers at the step after the press, so the log and the coins are checked
        // after one more.
        reel.Game.Step();

        Assert.Equal(ending is null, HouseReel.Showing is not null);
        Assert.Equal(ending is null ? 1 : 0, reel.Lines("[Ads] Clicked: " + PLACEMENT));
        Assert.Equal(ending is null ? 0 : 1, reel.Game.Log.Lines.Count(l => l.Text == $"[Ads] Show complete: {PLACEMENT} - {ending}"));
        Assert.Equal(50 + paid, reel.Coins);
        Assert.Equal(50 + paid, reel.Data.StoredInt(CoinManager.COINS_KEY));
    }

    [Fact]
    public void WhileTheReelShowsItAloneTakesTheInputAndTheGameIsSilent()
    {
        using var reel = new ReelGame();
        reel.WaitUntilReady();
        var shop = ReefShopUI.Instance!;
        // The tap goes where the shop's close button lies and the scroll goes over its grid. If
        // either got through the reel, the game state or the scroll offset would change.
        var close = shop.CloseRect.Centre();
        Assert.False(reel.Game.Platform.HeadlessAudio.Paused);

        reel.TapCard();
        Assert.True(reel.Game.Platform.HeadlessAudio.Paused);
        reel.Game.Tap(close.X, close.Y);
        reel.Game.Host.PendingInput.EnqueueScroll(shop.GridViewport.Centre(), -3f);
        reel.Game.Step();
        Assert.Equal(GameManager.GameState.Shop, GameManager.Instance!.CurrentState);
        Assert.Equal(0f, shop.ScrollOffset);
        Assert.NotNull(HouseReel.Showing);

        // At full length a press on the control closes the reel, which must bring the sound back
        // and leave the player in the shop.
        reel.StepToReelTime(HouseReel.LENGTH);
        var control = reel.Overlay.ControlRect.Centre();
        reel.Game.Tap(control.X, control.Y);
        Assert.Null(HouseReel.Showing);
        Assert.False(reel.Game.Platform.HeadlessAudio.Paused);
        Assert.Equal(GameManager.GameState.Shop, GameManager.Instance.CurrentState);
    }

    /// <summary>The fish a first showing leads with: the catalogue's first that costs sand dollars.</summary>
    private static ShopItem FirstFish => ShopCatalog.STATIC_ITEMS.First(i => i.Category == ShopCategory.Character && i.Price > 0);

    /// <summary>
    /// The columns are the reel time, the lines that must be drawn and those that must not. At 2
    /// seconds the countdown shows 15 - 2 = 13 and the control 5 - 2 = 3. Whole lines are compared,
    /// so SKIP counts as absent there although SKIP IN 3 is drawn.
    /// </summary>
    public static TheoryData<double, string[], string[]> Frames => new()
    {
        {
            2,
            ["AD", "13", "SKIP IN 3", HouseReelOverlay.HEADLINE, FirstFish.DisplayName.ToUpperInvariant(), FirstFish.Price.ToString(CultureInfo.InvariantCulture)],
            ["SKIP", "CLOSE", HouseReelOverlay.END_LINE]
        },
        { 6, ["9", "SKIP"], ["CLOSE", HouseReelOverlay.END_LINE] },
        { 13, ["2", "SKIP", "TIDEBOLT", HouseReelOverlay.END_LINE], ["CLOSE"] },
        { 15.5, ["CLOSE", "TIDEBOLT"], ["SKIP", "1", "0"] },
    };

    /// <summary>What the reel shows as it plays: the countdown, the control's state, the fish with their prices, the end card.</summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void TheReelShowsItsCountdownItsControlAndItsFish(double at, string[] shown, string[] notShown)
    {
        using var reel = new ReelGame();
        reel.WaitUntilReady();
        reel.TapCard();
        reel.StepToReelTime(at);
        // This step brings the reel to the chosen time and draws the frame that is read below.
        reel.Game.Step();

        var lines = reel.Game.Draws.GlyphLines().Select(l => l.Text).ToList();
        foreach (var text in shown)
        {
            Assert.True(lines.Contains(text), $"'{text}' is drawn at {at} s: {string.Join(" | ", lines)}");
        }
        foreach (var text in notShown)
        {
            Assert.False(lines.Contains(text), $"'{text}' is not drawn at {at} s: {string.Join(" | ", lines)}");
        }
    }

    [Fact]
    public void ShowingTheReelMakesNoGarbageFromFrameToFrame()
    {
        using var reel = new ReelGame();
        reel.WaitUntilReady();
        reel.TapCard();
        // The first frames may allocate while the reel opens and things are used for the first
        // time; they are left out of the measurement.
        reel.Game.Step(30);

        var before = GC.GetAllocatedBytesForCurrentThread();
        reel.Game.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The columns are the mode, the line that tells its outcome, that line's level and the coins
    /// paid.
    /// </summary>
    public static TheoryData<HouseReelMode, string, LogLevel, int> Modes => new()
    {
        { HouseReelMode.Offline, $"[Ads] Init failed: NetworkError - {HouseReelAds.OFFLINE_MESSAGE}", LogLevel.Warn, 0 },
        { HouseReelMode.FailLoad, $"[Ads] Failed to load {PLACEMENT}: NoFill - {HouseReelAds.NO_FILL_MESSAGE}", LogLevel.Warn, 0 },
        { HouseReelMode.FailShow, $"[Ads] Show failed {PLACEMENT}: VideoPlayerError - {HouseReelAds.PLAYER_ERROR_MESSAGE}", LogLevel.Warn, 0 },
        { HouseReelMode.Skip, $"[Ads] Show complete: {PLACEMENT} - Skipped", LogLevel.Info, 0 },
        { HouseReelMode.Complete, $"[Ads] Show complete: {PLACEMENT} - Completed", LogLevel.Info, 100 },
    };

    /// <summary>
    /// The service's test modes, through the card as a player would use it: a service that never starts or never
    /// loads leaves the card waiting; one whose shows fail or end at once shows nothing and has the next video ready
    /// a second later.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void EachModeOfTheServiceEndsAsItSays(HouseReelMode mode, string line, LogLevel level, int paid)
    {
        using var reel = new ReelGame(mode);
        // A service that fails to start or to load gives no video, so the tap below does nothing
        // in those two modes. In the others a video is ready both before the tap and again after
        // it.
        var readies = mode is not (HouseReelMode.Offline or HouseReelMode.FailLoad);
        // Longer than the load of about a second, so a video that is going to come has come.
        reel.Game.StepSeconds(1.5f);
        Assert.Equal(readies, AdsManager.Instance!.IsRewardedReady());

        reel.TapCard();
        Assert.Null(HouseReel.Showing);
        reel.Game.Step();
        reel.Game.StepSeconds(1.5f);
        // Another run start makes the manager try a failed initialization again, while a failed
        // load is not repeated. That is why the Offline line is expected twice and the others
        // once.
        GameManager.Instance!.StartGame();
        reel.Game.Step();

        var expected = mode == HouseReelMode.Offline ? 2 : 1;
        Assert.Equal(expected, reel.Game.Log.Lines.Count(l => l.Text == line && l.Level == level));
        Assert.Equal(50 + paid, reel.Coins);
        Assert.Equal(readies, AdsManager.Instance.IsRewardedReady());
    }

    /// <summary>The service's own refusals: each answer comes at the next step, never inside the call.</summary>
    public sealed class ServiceRules
    {
        /// <summary>
        /// One list takes the answers of all three interfaces, so a test can check their order
        /// across the different kinds of call. Messages are left out; the error names are enough to
        /// tell the refusals apart.
        /// </summary>
        private sealed class Listener : IAdsInitializationListener, IAdsLoadListener, IAdsShowListener
        {
            public List<string> Heard { get; } = [];

            public void OnInitializationComplete() => Heard.Add("started");

            public void OnInitializationFailed(AdsInitializationError error, string message) => Heard.Add($"start failed {error}");

            public void OnAdLoaded(string placementId) => Heard.Add("loaded " + placementId);

            public void OnAdFailedToLoad(string placementId, AdsLoadError error, string message) => Heard.Add($"load failed {error}");

            public void OnShowStart(string placementId) => Heard.Add("show started");

            public void OnShowClick(string placementId) => Heard.Add("clicked");

            public void OnShowComplete(string placementId, AdsCompletionState state) => Heard.Add($"show ended {state}");

            public void OnShowFailure(string placementId, AdsShowError error, string message) => Heard.Add($"show failed {error}");
        }

        /// <summary>
        /// The first column is a script of calls split at spaces, the second all that the listener
        /// hears. The scripts load before starting, start with an empty game id, show without a
        /// load, and show again while a reel is playing.
        /// </summary>
        public static TheoryData<string, string[]> Sequences => new()
        {
            { "load", ["load failed NotInitialized"] },
            { "init:", ["start failed InvalidArgument"] },
            { "init show", ["started", "show failed NotReady"] },
            { "init load wait show show", ["started", "loaded P", "show started", "show failed AlreadyShowing"] },
        };

        /// <summary>Calls made one after another, a step run after each ("wait" runs a second and a half).</summary>
        [Theory]
        [MemberData(nameof(Sequences))]
        public void TheServiceAnswersEachCallAtTheNextStep(string calls, string[] heard)
        {
            using var game = new TestGame();
            game.Step(2);
            // The service is not handed to the game, so AdsManager makes no calls to it; the game
            // is there to run the steps on which answers arrive.
            var service = new HouseReelAds(HouseReelMode.House);
            var listener = new Listener();
            foreach (var call in calls.Split(' '))
            {
                var before = listener.Heard.Count;
                switch (call)
                {
                    case "init":
                        service.Initialize("tidebolt-test", false, listener);
                        break;
                    case "init:":
                        service.Initialize("", false, listener);
                        break;
                    case "load":
                        service.Load("P", listener);
                        break;
                    case "show":
                        service.Show("P", listener);
                        break;
                    default:
                        game.StepSeconds(1.5f);
                        // Waiting is meant to bring answers, such as the loaded video that takes
                        // about a second, so it skips the check below that nothing was heard.
                        continue;
                }
                // The count is compared before the step, which proves that the service did not
                // call the listener from inside the call.
                Assert.Equal(before, listener.Heard.Count);
                game.Step();
            }
            Assert.Equal(heard, listener.Heard);
        }
    }
}
