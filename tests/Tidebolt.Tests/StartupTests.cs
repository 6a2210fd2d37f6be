using Tidebolt.Engine;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests;

public sealed class StartupTests
{
    [Fact]
    public void EmptySceneComesUpWithOneOfEverythingInMenu()
    {
        using var game = new TestGame();
        game.Step(3);
        var scene = game.Host.Scene;
        foreach (var name in new[] { "GameManager", "ScoreManager", "RageCounter", "SoundManager", "CoinManager", "GameUI", "_BootstrapFallback", "_ReefGameplayBootstrap", "Main Camera" })
        {
            Assert.Equal(1, scene.Count(name));
        }
        Assert.Equal(GameManager.GameState.Menu, GameManager.Instance!.CurrentState);
        Assert.Equal(60, game.Host.TargetFrameRate);
        var cam = Camera.Main!;
        Assert.Equal(6.4f, cam.OrthographicSize);
        Assert.Equal(new System.Numerics.Vector3(0, 0, -10), cam.Transform.Position);
    }
}
