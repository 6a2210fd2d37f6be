using Tidebolt.Engine;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Raylib;
using Tidebolt.Scripts;

namespace Tidebolt.Desktop.Tests;

/// <summary>A gamepad's buttons reach the game as the keys they stand for, through the keys' own path.</summary>
public sealed class GamepadTests
{
    public static TheoryData<int> Buttons => [.. Enumerable.Range(0, WindowInput.GamepadKeys.Length)];

    [Theory]
    [MemberData(nameof(Buttons))]
    public void EachButtonDoesWhatItsKeyDoes(int index)
    {
        var (button, key) = WindowInput.GamepadKeys[index];
        using var host = new GameHost(new HeadlessPlatform(), new GameHostOptions { Seed = 3 });
        host.Start(TideboltGame.LoadHooks);
        // Past the splash, on the menu, then in a run: a face button starts one and flaps, Start pauses it.
        for (var i = 0; i < 200; i++)
        {
            host.RunFrame();
        }
        host.PendingInput.EnqueueKey(key);
        host.RunFrame();
        if (key == Key.Space)
        {
            Assert.Equal(GameManager.GameState.Playing, GameManager.Instance!.CurrentState);
            Assert.False(PauseManager.Instance!.IsPaused);
            return;
        }
        Assert.Equal((Key.P, "MiddleRight"), (key, button.ToString()));
        GameManager.Instance!.StartGame();
        host.RunFrame();
        host.PendingInput.EnqueueKey(key);
        host.RunFrame();
        Assert.True(PauseManager.Instance!.IsPaused);
    }
}
