/*
 * Checks in two steps that a gamepad's buttons act as keys. The mapping in WindowInput.GamepadKeys
 * is compared with the table here, then each row's key is queued in a headless host and its effect
 * read from the game's state, first on the menu and then in a run. No gamepad is read: the
 * button's name serves only to look up its key. The stick is tested apart, by handing positions
 * straight to StickArrows.
 */
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Inputs;
using Tidebolt.Engine.Raylib;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Screens;

namespace Tidebolt.Desktop.Tests;

/// <summary>A gamepad's buttons reach the game as the keys they stand for, through the keys' own path.</summary>
public sealed class GamepadTests
{
    /// <summary>Each button, the key it is, and what it does on the menu and in a run.</summary>
    public static TheoryData<string, Key, string, string> Buttons => new()
    {
        { "RightFaceDown", Key.Space, "starts a run", "flaps" },
        { "RightFaceLeft", Key.Space, "starts a run", "flaps" },
        { "RightFaceUp", Key.Space, "starts a run", "flaps" },
        { "RightFaceRight", Key.Escape, "asks to quit", "pauses" },
        { "MiddleRight", Key.P, "nothing", "pauses" },
        { "LeftFaceUp", Key.Up, "focuses DAILY DIVE", "flaps" },
        { "LeftFaceDown", Key.Down, "focuses SHOP", "nothing" },
        { "LeftFaceLeft", Key.Left, "nothing", "nothing" },
        { "LeftFaceRight", Key.Right, "nothing", "nothing" },
    };

    /// <summary>
    /// Compares both tables whole, sorted so that their order doesn't matter. The theory below
    /// would not notice a button that is mapped but has no row here.
    /// </summary>
    [Fact]
    public void EveryButtonIsInTheTable() =>
        Assert.Equal(
            Buttons.Select(b => ((string)b[0], (Key)b[1])).Order(),
            WindowInput.GamepadKeys.Select(g => (g.Button.ToString(), g.Key)).Order());

    [Theory]
    [MemberData(nameof(Buttons))]
    public void EachButtonDoesWhatItsKeyDoes(string button, Key key, string onMenu, string inRun)
    {
        // Ties the row to the real mapping; everything after this line uses the key alone.
        Assert.Contains(WindowInput.GamepadKeys, g => g.Button.ToString() == button && g.Key == key);
        using var host = new GameHost(new HeadlessPlatform(), new GameHostOptions { Seed = 3 });
        host.Start(TideboltGame.LoadHooks);
        for (var i = 0; i < 200; i++)
        {
            host.RunFrame();
        }
        var ui = host.Scene.Find("GameUI")!.GetComponent<GameUI>()!;
        host.PendingInput.EnqueueKey(key);
        host.RunFrame();
        // The order of the arms matters: the menu keeps a focus index even under an overlay, so a
        // started run and the quit question are looked for before the focus. No row expects the
        // gear, so a key that lands there fails with a telling name.
        var menu = (GameManager.Instance!.CurrentState, ui.TopOverlay, (MenuScreen.Stop)ui.Menu.Focus.Index) switch
        {
            (GameManager.GameState.Playing, _, _) => "starts a run",
            (_, QuitOverlay, _) => "asks to quit",
            (_, _, MenuScreen.Stop.Settings) => "focuses the gear",
            (_, _, MenuScreen.Stop.Daily) => "focuses DAILY DIVE",
            (_, _, MenuScreen.Stop.Shop) => "focuses SHOP",
            _ => "nothing",
        };
        Assert.Equal(onMenu, menu);

        // A run's start closes what was open over the menu.
        GameManager.Instance.StartGame();
        // At 60 frames a second, 40 frames are about 0.67 seconds, past the first half second in
        // which a run takes no flap.
        for (var i = 0; i < 40; i++)
        {
            host.RunFrame();
        }
        var pip = host.Scene.Find("Pip")!.GetComponent<Tidebolt.Scripts.Reef.PipController>()!;
        host.PendingInput.EnqueueKey(key);
        host.RunFrame();
        var run = PauseManager.Instance!.IsPaused ? "pauses" : pip.HadFirstTap ? "flaps" : "nothing";
        Assert.Equal(inRun, run);
    }

    /// <summary>The left stick presses an arrow once when pushed past its mark, and again only after coming back.</summary>
    [Theory]
    [InlineData(new[] { 0f, -1f, 0f, -0.9f }, new[] { "Up" })]
    [InlineData(new[] { 0.7f, 0.1f, 0.5f, 0.1f, 0.1f, 0f, 0.8f, 0f }, new[] { "Right", "Right" })]
    [InlineData(new[] { -0.2f, 0.9f }, new[] { "Down" })]
    [InlineData(new[] { -0.65f, 0.3f }, new[] { "Left" })]
    [InlineData(new[] { 0.5f, 0.5f }, new string[0])]
    public void TheStickPressesAnArrowOncePerPush(float[] positions, string[] pressed)
    {
        // One instance takes all the positions, since it has to remember whether the stick is
        // still pushed. In the second row (0.7, 0.1) gives Right, (0.5, 0.1) nothing, (0.1, 0)
        // lets go and (0.8, 0) gives Right again.
        var stick = new StickArrows();
        var seen = new List<string>();
        for (var i = 0; i < positions.Length; i += 2)
        {
            if (stick.Push(new System.Numerics.Vector2(positions[i], positions[i + 1])) is { } key)
            {
                seen.Add(key.ToString());
            }
        }
        Assert.Equal(pressed, seen);
    }
}
