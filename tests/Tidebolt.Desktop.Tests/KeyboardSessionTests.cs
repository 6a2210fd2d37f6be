using System.Text.Json;
using Tidebolt.Desktop.Tests.Support;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Desktop.Tests;

/// <summary>The program played from a fresh start by a script of keys alone, as a player without a mouse plays it.</summary>
public sealed class KeyboardSessionTests : IDisposable
{
    /// <summary>
    /// A run (the video needs one first; a run's first half second takes no flap) and its result, the shop, the video watched to CLOSE, the hammerhead bought
    /// and equipped, the effects volume a step down, the standings, a run paused and resumed after its count, and
    /// QUIT TIDEBOLT? answered YES.
    /// </summary>
    private static readonly string[] Session =
    [
        "3.0 key space", "3.6 key space", "9.0 key space",
        "9.6 key down", "9.8 key enter", "11.5 key enter", "27.0 key enter",
        "28.0 key down", "28.2 key enter", "29.0 key escape",
        // Back from the shop the focus is on SHOP; the gear is the next stop, round from the bottom.
        "30.0 key tab", "30.4 key enter", "30.6 key down", "30.8 key left", "31.0 key escape",
        "31.5 key tab", "31.7 key enter", "32.5 key escape",
        "33.0 key shift+tab", "33.2 key shift+tab", "33.4 key shift+tab", "33.6 key enter", "34.2 key space",
        "34.4 key p", "35.0 key enter", "41.0 key space",
        "42.0 key escape", "42.3 key tab", "42.5 key enter",
    ];

    private readonly string dir = TempDir.Create("tidebolt-keys");

    public void Dispose() => TempDir.Delete(dir);

    [Fact]
    public void AFreshStartPlayedByKeysAloneQuitsInOrderWithEverythingKept()
    {
        var data = Path.Combine(dir, "data");
        var input = Path.Combine(dir, "keys.txt");
        var log = Path.Combine(dir, "run.log");
        File.WriteAllLines(input, Session);

        var run = ProgramRun.Run(["--headless", "--seed", "4", "--seconds", "90", "--data-dir", data, "--input", input, "--log", log]);

        Assert.True(run.ExitCode == 0, run.Stderr);
        var summary = JsonDocument.Parse(run.Stdout).RootElement;
        // YES ended the program at once, in the frame of its key, long before the 90 seconds.
        Assert.InRange(summary.GetProperty("frames").GetInt32(), 42.5 * 60 - 1, 42.5 * 60 + 1);
        Assert.Equal("Menu", summary.GetProperty("state").GetString());
        Assert.Equal(2, summary.GetProperty("attempts").GetInt32());
        Assert.Equal(2, summary.GetProperty("deaths").GetInt32());
        Assert.Equal(0, summary.GetProperty("coins").GetInt32());
        Assert.Equal("hammer", summary.GetProperty("equipped").GetProperty("character").GetString());
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal(0, prefs.RootElement.GetProperty(CoinManager.COINS_KEY).GetInt32());
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        Assert.Equal(90, settings.RootElement.GetProperty("effectsVolume").GetInt32());
        var lines = File.ReadAllLines(log);
        Assert.Contains("INFO [Tidebolt] Rewarded ad complete — +100 sand dollars", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }
}
