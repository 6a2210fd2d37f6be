using Tidebolt.Engine.Inputs;
using Tidebolt.Platform;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Screens;
using Tidebolt.Scripts.Shop;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Screens;

/// <summary>Every screen by keys alone: the focus's order on each, and a whole session from a fresh start.</summary>
public sealed class KeyboardTests
{
    private static TestGame Start(string? resources = null) =>
        new(resources, services: new PlatformServices { Ads = new HouseReelAds(HouseReelMode.House) });

    private static void Keys(TestGame game, params Key[] keys)
    {
        foreach (var key in keys)
        {
            game.Host.PendingInput.EnqueueKey(key);
            game.Step();
        }
    }

    private static void DieAndContinue(TestGame game)
    {
        game.StepUntil(() => GameManager.Instance!.CurrentState == GameManager.GameState.GameOver, 60 * 20);
        game.Step();
        Keys(game, Key.Space);
        Assert.Equal(GameManager.GameState.Menu, GameManager.Instance!.CurrentState);
        game.StepSeconds(0.5f);
    }

    /// <summary>Where each screen's focus goes on each Tab from where it starts, and back with Shift+Tab.</summary>
    public static TheoryData<string, string[]> TabOrders => new()
    {
        // The menu's as it lies, top to bottom and left to right, round from PLAY, where it starts.
        { "menu", ["Play", "Shop", "Settings", "Standings", "Daily"] },
        { "quit", ["No", "Yes"] },
        { "settings", ["Music", "Effects", "Sound", "Ghost", "TextSize", "Motion", "Controls", "Done"] },
        { "pause", ["Resume", "Settings", "Quit"] },
        // The standings open on their tab, the close box above it last in the round.
        { "standings", ["Classic", "Today", "Close"] },
    };

    [Theory]
    [MemberData(nameof(TabOrders))]
    public void TabGoesThroughEachScreenInItsOrderAndShiftTabBack(string screen, string[] order)
    {
        using var game = Start();
        game.SkipSplash();
        game.Step();
        var ui = game.Ui();
        FocusRing focus = ui.Menu.Focus;
        Func<int, string> name = i => ((MenuScreen.Stop)i).ToString();
        switch (screen)
        {
            case "quit":
                Keys(game, Key.Escape);
                focus = ui.Overlay<QuitOverlay>()!.Focus;
                name = i => ((QuitOverlay.Stop)i).ToString();
                break;
            case "settings":
                ui.Overlay<SettingsOverlay>()!.Open();
                game.Step();
                focus = ui.Overlay<SettingsOverlay>()!.Focus;
                name = i => ((SettingsOverlay.Row)i).ToString();
                break;
            case "standings":
                ui.Overlay<StandingsOverlay>()!.Open();
                game.Step(2);
                focus = ui.Overlay<StandingsOverlay>()!.Focus;
                name = i => ((StandingsOverlay.Stop)i).ToString();
                break;
            case "pause":
                GameManager.Instance!.StartGame();
                game.Step();
                Keys(game, Key.P);
                focus = ui.Overlay<PauseOverlay>()!.Focus;
                name = i => ((PauseOverlay.Stop)i).ToString();
                break;
        }

        var seen = new List<string> { name(focus.Index) };
        for (var i = 1; i < order.Length; i++)
        {
            Keys(game, Key.Tab);
            seen.Add(name(focus.Index));
        }
        Assert.Equal(order, seen);
        Keys(game, Key.Tab);
        Assert.Equal(order[0], name(focus.Index));
        Keys(game, Key.BackTab);
        Assert.Equal(order[^1], name(focus.Index));
    }

    /// <summary>The arrows go to the nearest stop that way on the menu, and stay at an edge.</summary>
    [Theory]
    [InlineData(new[] { Key.Down }, MenuScreen.Stop.Shop)]
    [InlineData(new[] { Key.Down, Key.Down }, MenuScreen.Stop.Shop)]
    [InlineData(new[] { Key.Up }, MenuScreen.Stop.Daily)]
    [InlineData(new[] { Key.Up, Key.Up }, MenuScreen.Stop.Settings)]
    [InlineData(new[] { Key.Up, Key.Up, Key.Right }, MenuScreen.Stop.Standings)]
    [InlineData(new[] { Key.Up, Key.Up, Key.Right, Key.Down }, MenuScreen.Stop.Daily)]
    [InlineData(new[] { Key.Up, Key.Down }, MenuScreen.Stop.Play)]
    [InlineData(new[] { Key.Left }, MenuScreen.Stop.Play)]
    public void TheArrowsMoveTheMenusFocusTheWayTheyPoint(Key[] keys, MenuScreen.Stop expected)
    {
        using var game = Start();
        game.SkipSplash();
        game.Step();
        Keys(game, keys);
        Assert.Equal(expected, (MenuScreen.Stop)game.Ui().Menu.Focus.Index);
        Assert.Equal(GameManager.GameState.Menu, GameManager.Instance!.CurrentState);
    }

    /// <summary>
    /// The shop's focus: the first card when it opens, then the grid by the arrows (two columns), the close box above
    /// the top row; the grid scrolls so that the focused card shows whole.
    /// </summary>
    [Fact]
    public void TheShopsFocusWalksTheGridAndScrollsToKeepTheCardInView()
    {
        using var game = Start();
        game.SkipSplash();
        GameManager.Instance!.OpenShop();
        game.Step();
        var shop = ReefShopUI.Instance!;
        Assert.Equal(ReefShopUI.FIRST_CARD_STOP, shop.Focus.Index);

        Keys(game, Key.Right);
        Assert.Equal(ReefShopUI.FIRST_CARD_STOP + 1, shop.Focus.Index);
        Keys(game, Key.Up);
        Assert.Equal(ReefShopUI.CLOSE_STOP, shop.Focus.Index);
        Keys(game, Key.Down, Key.Left);
        Assert.Equal(ReefShopUI.FIRST_CARD_STOP, shop.Focus.Index);

        for (var row = 1; row <= 11; row++)
        {
            Keys(game, Key.Down);
            Assert.Equal(ReefShopUI.FIRST_CARD_STOP + 2 * row, shop.Focus.Index);
            game.Step();
            var card = shop.Focus.Focused;
            var view = shop.GridViewport;
            Assert.True(card.Y >= view.Y - 0.01f && card.YMax <= view.YMax + 0.01f, $"row {row}: card {card} in {view}");
        }
        Assert.True(shop.ScrollOffset > 0.9f * shop.ScrollRange, $"scrolled {shop.ScrollOffset} of {shop.ScrollRange}");
        Keys(game, Key.Tab);
        Assert.Equal(ReefShopUI.CLOSE_STOP, shop.Focus.Index);
        Keys(game, Key.Enter);
        Assert.Equal(GameManager.GameState.Menu, GameManager.Instance.CurrentState);
    }

    /// <summary>
    /// From a fresh start by keys alone: a run to open the video, the shop, the video watched to CLOSE, a fish bought
    /// and equipped, a volume changed, the standings, a run paused and resumed, and quitting from the menu.
    /// </summary>
    [Fact]
    public void AWholeSessionByKeysAlone()
    {
        using var game = Start();
        game.SkipSplash();
        game.Step();
        var gm = GameManager.Instance!;

        // The first key is the tap it always was: PLAY has the focus.
        Keys(game, Key.Space);
        Assert.Equal(GameManager.GameState.Playing, gm.CurrentState);
        game.StepSeconds(0.5f);
        Keys(game, Key.Space);
        Assert.True(game.Host.Scene.Find("Pip")!.GetComponent<Scripts.Reef.PipController>()!.HadFirstTap);
        DieAndContinue(game);

        Keys(game, Key.Down, Key.Enter);
        Assert.Equal(GameManager.GameState.Shop, gm.CurrentState);
        game.StepUntil(() => AdsManager.Instance!.IsRewardedReady(), 120);
        Keys(game, Key.Enter);
        var reel = HouseReel.Showing;
        Assert.NotNull(reel);
        Keys(game, Key.Enter);
        Assert.Same(reel, HouseReel.Showing);
        game.StepUntil(() => reel!.Ended, 60 * 16);
        Keys(game, Key.Enter);
        Assert.Null(HouseReel.Showing);
        game.Step(2);
        Assert.Equal(CoinManager.WELCOME_BONUS + ReefShopUI.AD_REWARD_COINS, CoinManager.Instance!.Coins);

        // The card below the video's is the hammerhead's.
        Keys(game, Key.Down, Key.Enter);
        Assert.Equal("hammer", ShopManager.Instance!.EquippedCharacterId);
        Assert.Equal(0, CoinManager.Instance.Coins);
        Keys(game, Key.Escape);
        Assert.Equal(GameManager.GameState.Menu, gm.CurrentState);
        game.StepSeconds(0.6f);

        // Back on the menu the focus is on SHOP, which opened the shop; the gear is next, round from the bottom.
        Assert.Equal(MenuScreen.Stop.Shop, (MenuScreen.Stop)game.Ui().Menu.Focus.Index);
        Keys(game, Key.Tab, Key.Enter);
        var settings = game.Ui().Overlay<SettingsOverlay>()!;
        Assert.True(settings.IsOpen);
        Keys(game, Key.Down, Key.Left);
        Assert.Equal(90, SoundManager.Instance!.EffectsVolume);
        Keys(game, Key.Escape);
        Assert.False(settings.IsOpen);

        Keys(game, Key.Tab, Key.Enter);
        var standings = game.Ui().Overlay<StandingsOverlay>()!;
        Assert.True(standings.IsOpen);
        Keys(game, Key.Escape);
        Assert.False(standings.IsOpen);

        Keys(game, Key.BackTab, Key.BackTab, Key.BackTab, Key.Enter);
        Assert.Equal(GameManager.GameState.Playing, gm.CurrentState);
        game.StepSeconds(0.5f);
        Keys(game, Key.Space, Key.P);
        var pause = PauseManager.Instance!;
        Assert.True(pause.IsPaused);
        Keys(game, Key.Enter);
        Assert.True(pause.Counting);
        game.StepSeconds(PauseManager.CountSeconds + 0.05f);
        Assert.False(pause.IsPaused);
        Assert.Equal(GameManager.GameState.Playing, gm.CurrentState);
        DieAndContinue(game);
        Assert.Equal(2, RageCounter.Instance!.TotalAttempts);

        Keys(game, Key.Escape);
        var quit = game.Ui().Overlay<QuitOverlay>()!;
        Assert.True(quit.IsOpen);
        Assert.Equal(QuitOverlay.Stop.No, (QuitOverlay.Stop)quit.Focus.Index);
        Keys(game, Key.Tab, Key.Enter);
        Assert.True(game.Host.QuitRequested);
    }

    /// <summary>NO, Escape and a tap on NO all leave the question without quitting; the menu beneath takes no key or tap.</summary>
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    [InlineData(Key.Space)]
    public void NoLeavesTheQuitQuestionAndNothingReachesTheMenu(Key key)
    {
        using var game = Start();
        game.SkipSplash();
        game.Step();
        Keys(game, Key.Escape);
        var quit = game.Ui().Overlay<QuitOverlay>()!;
        game.Tap(game.Ui().Menu.PlayButton.Centre().X, game.Ui().Menu.PlayButton.Centre().Y);
        Assert.True(quit.IsOpen);

        Keys(game, key);

        Assert.False(quit.IsOpen);
        Assert.False(game.Host.QuitRequested);
        Assert.Equal(GameManager.GameState.Menu, GameManager.Instance!.CurrentState);
        Assert.Equal(0, RageCounter.Instance!.TotalAttempts);
    }

    /// <summary>QUIT TO MENU ends the run as a death does: best and counters saved, the menu next, no run started by the key.</summary>
    [Fact]
    public void QuitToMenuEndsTheRunAsADeathDoes()
    {
        using var game = Start();
        game.SkipSplash();
        var gm = GameManager.Instance!;
        var overs = 0;
        gm.OnGameOver += () => overs++;
        gm.StartGame();
        ScoreManager.Instance!.AddScore(4);
        game.Step();
        Keys(game, Key.Escape, Key.Down, Key.Down, Key.Enter);

        Assert.Equal(GameManager.GameState.Menu, gm.CurrentState);
        Assert.False(PauseManager.Instance!.IsPaused);
        Assert.False(game.Host.WorldPaused);
        Assert.Equal(1, overs);
        Assert.Equal(4, ScoreManager.Instance.HighScore);
        Assert.Equal(1, RageCounter.Instance!.TotalDeaths);
        Assert.NotNull(Scripts.Replays.RunRecorder.Instance!.LastRun);
        Assert.True(File.Exists(Path.Combine(game.DataDir, Scripts.Replays.RunRecorder.BEST_RUN_FILE)));
        game.StepSeconds(1f);
        Assert.Equal(GameManager.GameState.Menu, gm.CurrentState);
    }

    /// <summary>During the count the world stands still and taps are the pause's; Escape stops the count, back on the menu.</summary>
    [Fact]
    public void EscapeDuringTheCountGoesBackToThePauseMenu()
    {
        using var game = Start();
        game.SkipSplash();
        GameManager.Instance!.StartGame();
        game.Step();
        var pause = PauseManager.Instance!;
        Keys(game, Key.P, Key.Enter);
        game.StepSeconds(PauseManager.COUNT_STEP);
        Assert.Equal(PauseManager.RESUME_COUNT - 1, pause.CountShown);
        Keys(game, Key.Escape);
        Assert.True(pause.IsPaused);
        Assert.False(pause.Counting);
        game.StepSeconds(PauseManager.CountSeconds + 0.5f);
        Assert.True(pause.IsPaused);
    }
}
