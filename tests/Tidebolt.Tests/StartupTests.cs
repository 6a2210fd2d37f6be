/*
 * Checks how the game builds itself from its load hooks and how it guards against duplicates.
 * Starting the host runs the hooks; the first step then makes the managers and the second builds
 * the world, so tests that need a finished game step twice. Further bootstraps, managers or
 * cameras are then added, or put in place beforehand, to see which object survives.
 */
using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Objects;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Reef;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests;

public sealed class StartupTests
{
    /// <summary>The managers in the order they are made: each may rely on those before it.</summary>
    private static readonly string[] ManagerNames = ["GameManager", "ScoreManager", "RageCounter", "SoundManager", "AdsManager", "CoinManager", "ShopManager", "PauseManager", "LeaderboardManager"];

    public static TheoryData<bool> HookOrders => new() { false, true };

    [Theory]
    [MemberData(nameof(HookOrders))]
    public void EitherHookOrderBuildsTheManagersFirstAndTheWorldOneFrameLater(bool bootFirst)
    {
        // The same two hooks in both orders, since the result must not depend on which one runs
        // first.
        Action[] hooks = bootFirst
            ? [ReefGameplayBootstrap.AutoBoot, GameBootstrap.AutoInit]
            : [GameBootstrap.AutoInit, ReefGameplayBootstrap.AutoBoot];
        using var game = new TestGame(hooks: hooks);
        var boot = game.Host.Scene.Find("_ReefGameplayBootstrap")!.GetComponent<ReefGameplayBootstrap>()!;
        // The hooks have only placed their bootstrap objects so far; no manager exists before the
        // first step.
        Assert.Null(GameManager.Instance);

        game.Step();
        Assert.NotNull(GameManager.Instance);
        Assert.False(boot.WorldBuilt);

        game.Step();
        Assert.True(boot.WorldBuilt);
        foreach (var name in ManagerNames.Concat(["GameUI", "_BootstrapFallback", "_ReefGameplayBootstrap", "Main Camera"]))
        {
            Assert.Equal(1, game.Host.Scene.Count(name));
        }
        // Filtering keeps the scene's own order, so this compares the order of creation and not
        // just the names.
        Assert.Equal(ManagerNames, game.Host.Scene.Objects.Select(o => o.Name).Where(ManagerNames.Contains));
        Assert.Equal(GameManager.GameState.Menu, GameManager.Instance!.CurrentState);
        Assert.Equal(60, game.Host.TargetFrameRate);
    }

    [Fact]
    public void ASecondBootstrapLeavesOneSetOfManagersAndRemovesItself()
    {
        using var game = new TestGame();
        game.Step(2);
        var extra = new GameObject("SceneBootstrap");
        extra.AddComponent<GameBootstrap>();
        // Tries both ways to a duplicate: a component placed by hand and a repeated hook.
        GameBootstrap.AutoInit();
        game.Step(2);
        Assert.True(extra.IsDestroyed);
        Assert.Equal(1, game.Host.Scene.Count("_BootstrapFallback"));
        foreach (var name in ManagerNames)
        {
            Assert.Equal(1, game.Host.Scene.Count(name));
        }
    }

    [Fact]
    public void ASecondManagerDestroysItsOwnObjectAndTheFirstStays()
    {
        using var game = new TestGame();
        game.Step(2);
        var first = GameManager.Instance;
        var second = GameBootstrap.MakeManager<GameManager>();
        Assert.True(second.GameObject.IsDestroyed);
        // The C# reference itself is not null after destruction; Alive turns a destroyed object
        // into null.
        Assert.Null(second.Alive());
        Assert.Same(first, GameManager.Instance);
        GameObject.Destroy(first!.GameObject);
        Assert.Null(GameManager.Instance);
    }

    [Fact]
    public void AnExistingMainCameraIsReconfiguredNotDuplicated()
    {
        // Start is held back so that the camera is already in the scene when the hooks run.
        using var game = new TestGame(start: false);
        var existing = new GameObject("Scene Camera") { Tag = Camera.MAIN_TAG }.AddComponent<Camera>();
        // Size and position differ from the expected ones on purpose, so leaving the camera
        // untouched would fail.
        existing.OrthographicSize = 3f;
        existing.Transform.Position = new Vector3(4, 5, 6);
        game.Host.Start(TideboltGame.LoadHooks);
        game.Step(2);
        Assert.Same(existing, Camera.Main);
        Assert.Null(game.Host.Scene.Find("Main Camera"));
        Assert.True(existing.Orthographic);
        Assert.Equal(6.4f, existing.OrthographicSize);
        Assert.Equal(new Vector3(0, 0, -10), existing.Transform.Position);
        Assert.Equal(new Color(0.03f, 0.38f, 0.55f, 1f), existing.BackgroundColor);
        Assert.Equal(CameraClearFlags.SolidColor, existing.ClearFlags);
    }
}
