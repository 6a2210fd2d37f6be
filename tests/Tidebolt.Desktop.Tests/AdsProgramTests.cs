using System.Text.Json;
using Tidebolt.Desktop.Tests.Support;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Desktop.Tests;

/// <summary>The rewarded video as a player gets it from the program: a run, the shop, the card, the reel.</summary>
public sealed class AdsProgramTests : IDisposable
{
    private const string REWARD_LINE = "INFO [Tidebolt] Rewarded ad complete — +100 sand dollars";

    /// <summary>
    /// On the default 1080 × 1920 view: a tap in the middle starts a run, Pip sinks to the floor, a tap leaves the
    /// result, the menu's SHOP button opens the shop, and a second after the run start the watch-video card is ready.
    /// </summary>
    private static readonly string[] ToTheReel =
    [
        "3.0 tap 540 960",
        "9.0 tap 540 960",
        "10.0 tap 540 1608",
        "11.0 tap 328 815",
        "14.0 tap 540 900",
    ];

    /// <summary>The reel's control at the bottom of the view: SKIP from its fifth second, CLOSE at its end.</summary>
    private const string CONTROL = "540 1737";

    private readonly string dir = TempDir.Create("tidebolt-ads");

    public void Dispose() => TempDir.Delete(dir);

    public static TheoryData<string?, double, int, int, bool> Endings => new()
    {
        // CLOSE after the reel has played its 15 seconds: paid, stored, and the next video is ready.
        { "26.5 tap " + CONTROL, 28, 150, 1, true },
        // SKIP at its sixth second: nothing paid, the next video ready a second later.
        { "17.0 tap " + CONTROL, 19, 50, 0, true },
        // The program ends while the reel shows: nothing paid and nothing lost.
        { null, 18, 50, 0, false },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void AWatchedVideoPays100SandDollarsAndStoresThem(string? ending, double seconds, int coins, int rewards, bool ready)
    {
        var data = Path.Combine(dir, "data");
        var log = Path.Combine(dir, "run.log");
        var run = Play(ending, seconds, data, ["--log", log]);

        var summary = JsonDocument.Parse(run.Stdout).RootElement;
        Assert.Equal(coins, summary.GetProperty("coins").GetInt32());
        Assert.Equal("Shop", summary.GetProperty("state").GetString());
        Assert.True(summary.GetProperty("ads").GetProperty("initialized").GetBoolean());
        Assert.Equal(ready, summary.GetProperty("ads").GetProperty("ready").GetBoolean());
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal(coins, prefs.RootElement.GetProperty(CoinManager.COINS_KEY).GetInt32());
        var lines = File.ReadAllLines(log);
        Assert.Equal(rewards, lines.Count(l => l == REWARD_LINE));
        Assert.Contains("INFO [Ads] Show started: Rewarded_Android", lines);
        Assert.Contains("INFO [Ads] Clicked: Rewarded_Android", lines);
    }

    [Theory]
    [InlineData("house", 150)]
    [InlineData("skip", 50)]
    public void ASessionWithARewardedVideoPlaysAgainToTheSameSummary(string mode, int coins)
    {
        var recording = Path.Combine(dir, "session.replay");
        var recorded = Play("26.5 tap " + CONTROL, 28, Path.Combine(dir, "data"), ["--ads", mode, "--record", recording]);
        Assert.Equal(coins, JsonDocument.Parse(recorded.Stdout).RootElement.GetProperty("coins").GetInt32());

        var played = ProgramRun.Run(["--headless", "--replay", recording]);
        Assert.True(played.ExitCode == 0, played.Stderr);
        Assert.Equal(recorded.Stdout, played.Stdout);
    }

    private ProgramRun.Result Play(string? ending, double seconds, string data, string[] more)
    {
        var input = Path.Combine(dir, "input.txt");
        File.WriteAllLines(input, ending is null ? ToTheReel : [.. ToTheReel, ending]);
        var run = ProgramRun.Run(
        [
            "--headless", "--seed", "5", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", data, "--input", input, .. more,
        ]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        return run;
    }
}
