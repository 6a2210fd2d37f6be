/*
 * Runs the game inside the test process on a headless platform and checks the JSON that
 * RunSummary.ToJson builds from the state of the host and its managers. The three tests differ in
 * how much is loaded: the whole game through its load hooks, nothing at all, and just the reef
 * world. NewHost gives them the same seed and a data folder of their own, so no saved progress
 * leaks in.
 */
using System.Numerics;
using System.Text.Json;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Reef;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Desktop.Tests;

public sealed class RunSummaryTests : IDisposable
{
    private readonly string data = TempDir.Create("tidebolt-summary");

    public void Dispose() => TempDir.Delete(data);

    [Fact]
    public void After_start_up_the_summary_reads_the_managers()
    {
        using var host = NewHost();
        host.Start(TideboltGame.LoadHooks);
        // 90 frames at 60 a second make the 1.5 s checked below and bring the game to its menu.
        for (var i = 0; i < 90; i++)
        {
            host.RunFrame();
        }
        using var doc = JsonDocument.Parse(RunSummary.ToJson(host));
        var root = doc.RootElement;
        Assert.Equal(90, root.GetProperty("frames").GetInt32());
        Assert.Equal(1.5, root.GetProperty("seconds").GetDouble(), 3);
        Assert.Equal("Menu", root.GetProperty("state").GetString());
        Assert.Equal(0, root.GetProperty("score").GetInt32());
        Assert.Equal(0, root.GetProperty("highScore").GetInt32());
        Assert.False(root.GetProperty("isNewHighScore").GetBoolean());
        Assert.Equal(0, root.GetProperty("attempts").GetInt32());
        Assert.Equal(0, root.GetProperty("deaths").GetInt32());
        // Compared with the live manager and not with a number, so a changed starting balance does
        // not break the test.
        Assert.Equal(CoinManager.Instance!.Coins, root.GetProperty("coins").GetInt32());
        Assert.Equal(0, root.GetProperty("coinsThisRun").GetInt32());
        Assert.Equal("Reef", root.GetProperty("zone").GetString());
        Assert.Equal("pip", root.GetProperty("equipped").GetProperty("character").GetString());
        Assert.Equal("neon", root.GetProperty("equipped").GetProperty("powerbar").GetString());
        var fish = root.GetProperty("fish");
        // The fish already has a place while the menu shows, but it is not alive before a run
        // starts.
        Assert.Equal((-2.0, 0.0), (fish.GetProperty("x").GetDouble(), fish.GetProperty("y").GetDouble()));
        Assert.False(fish.GetProperty("alive").GetBoolean());
        var ads = root.GetProperty("ads");
        Assert.False(ads.GetProperty("initialized").GetBoolean());
        Assert.False(ads.GetProperty("ready").GetBoolean());
        var board = root.GetProperty("leaderboard");
        Assert.Equal("local", board.GetProperty("provider").GetString());
        Assert.True(board.GetProperty("signedIn").GetBoolean());
    }

    [Fact]
    public void Parts_that_do_not_exist_are_null()
    {
        // Start is not called, so no load hook runs and no manager comes into being.
        using var host = NewHost();
        host.RunFrame();
        using var doc = JsonDocument.Parse(RunSummary.ToJson(host));
        var root = doc.RootElement;
        foreach (var name in new[] { "state", "score", "highScore", "isNewHighScore", "attempts", "deaths", "coins", "coinsThisRun", "altitude", "zone", "fish", "ads", "leaderboard" })
        {
            // GetProperty throws when a name is absent, so a field without its manager must still
            // be written, with null as its value.
            Assert.True(root.GetProperty(name).ValueKind == JsonValueKind.Null, $"{name} is null without its manager");
        }
        // Unlike the fields above, "equipped" stays an object and the nulls are inside it, so a
        // reader can look into it without a check.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("equipped").GetProperty("character").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("equipped").GetProperty("powerbar").ValueKind);
    }

    [Fact]
    public void The_fish_is_the_run_world_s_fish()
    {
        using var host = NewHost();
        host.Start([ReefGameplayBootstrap.AutoBoot]);
        // The world takes some frames to build. The pattern also fails while Current is null, so
        // the loop covers the time before the bootstrap exists.
        while (ReefGameplayBootstrap.Current is not { WorldBuilt: true })
        {
            host.RunFrame();
        }
        // Moved away from the (-2, 0) it has at the menu, so matching numbers show that the
        // position was read from this fish.
        ReefGameplayBootstrap.Current.Pip!.Transform.Position = new Vector3(-1.5f, 2.25f, 0f);
        using var doc = JsonDocument.Parse(RunSummary.ToJson(host));
        var fish = doc.RootElement.GetProperty("fish");
        Assert.Equal(-1.5, fish.GetProperty("x").GetDouble(), 4);
        Assert.Equal(2.25, fish.GetProperty("y").GetDouble(), 4);
        // No run has started: the fish has not been brought to life yet.
        Assert.False(fish.GetProperty("alive").GetBoolean());
    }

    /// <summary>
    /// Draws are not recorded because these tests read none; the fixed seed makes runs repeatable.
    /// </summary>
    private GameHost NewHost() => new(new HeadlessPlatform { RecordDraws = false }, new GameHostOptions { DataDirectory = data, Seed = 1 });
}
