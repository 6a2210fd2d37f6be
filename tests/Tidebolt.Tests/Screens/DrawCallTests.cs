using Tidebolt.Engine.Inputs;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Reef;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Screens;

/// <summary>
/// With the shipped pictures, the menu and a frame of play each go out in a handful of draw calls, counted as the
/// window's renderer issues them: the backdrop, the world's atlas and the column art, the screens' atlas.
/// </summary>
public sealed class DrawCallTests
{
    /// <summary>At most this many draw calls a frame, on the menu and in play alike.</summary>
    private const int MOST = 6;

    [Fact]
    public void TheMenuAndEveryFrameOfARunTakeAtMostSixDrawCalls()
    {
        using var game = new TestGame(resources: TestGame.ShippedResources);
        game.StepSeconds(3f);
        Assert.Equal(GameManager.GameState.Menu, GameManager.Instance!.CurrentState);
        var menu = game.Platform.DrawCalls;

        GameManager.Instance.StartGame();
        game.Host.Scene.Find("_ReefGameplayBootstrap")!.GetComponent<ReefGameplayBootstrap>()!.Run!.Untouchable = true;
        var most = 0;
        var flaps = 0;
        for (var frame = 0; frame < 60 * 40; frame++)
        {
            if (frame % 20 == 0)
            {
                game.Host.PendingInput.EnqueueKey(Key.Space);
                flaps++;
            }
            game.Step();
            most = Math.Max(most, game.Platform.DrawCalls);
        }
        Assert.Equal(GameManager.GameState.Playing, GameManager.Instance.CurrentState);
        Assert.True(ScoreManager.Instance!.CurrentScore > 20, $"score {ScoreManager.Instance.CurrentScore}");
        Assert.InRange(menu, 1, MOST);
        Assert.InRange(most, 1, MOST);
    }
}
