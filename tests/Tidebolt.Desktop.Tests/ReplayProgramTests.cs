using System.Text.Json;
using Tidebolt.Desktop.Tests.Support;

namespace Tidebolt.Desktop.Tests;

/// <summary>A session recorded with --record plays again to the same summary; a replay that cannot be played is refused.</summary>
public sealed class ReplayProgramTests : IDisposable
{
    private readonly string dir = TempDir.Create("tidebolt-replay");

    public void Dispose() => TempDir.Delete(dir);

    /// <summary>The fields that say what happened in a session; both runs of it must agree on every one.</summary>
    private static readonly string[] Outcome = ["frames", "state", "score", "highScore", "coins", "attempts", "deaths", "coinsThisRun"];

    [Theory]
    [InlineData("--input")]
    [InlineData("--replay")]
    public void ARecordedSessionPlaysAgainHeadlessToTheSameSummaryAndSavesNothing(string option)
    {
        var data = Path.Combine(dir, "data");
        var recording = Path.Combine(dir, "session.replay");
        // Some progress to start from, so the saved progress in the header matters.
        var first = ProgramRun.Run(["--headless", "--seconds", "20", "--autopilot", "--seed", "11", "--data-dir", data]);
        Assert.Equal(0, first.ExitCode);
        var recorded = ProgramRun.Run(["--headless", "--seconds", "30", "--autopilot", "--seed", "12", "--data-dir", data, "--record", recording]);
        Assert.Equal(0, recorded.ExitCode);
        var saved = File.ReadAllText(Path.Combine(data, "prefs.json"));

        var played = ProgramRun.Run(["--headless", option, recording]);
        Assert.True(played.ExitCode == 0, played.Stderr);
        Assert.Equal(Fields(recorded.Stdout), Fields(played.Stdout));
        Assert.Equal(saved, File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [Theory]
    [InlineData("not a replay\n", "is not a replay")]
    [InlineData("# tidebolt replay 1\n# game 0.1.0\n# kind session\n# seed 1\n# view 10x10\n# aspect 1\n# prefs {}\n1 end\n", "recorded by Tidebolt 0.1.0")]
    [InlineData("# tidebolt replay 1\n# game 1.0.0\n# kind session\n# seed 1\n# view 10x10\n# aspect 1\n# prefs {}\n0.5 down 1 1\n", "cut short")]
    [InlineData("# tidebolt replay 1\n# game 1.0.0\n# kind session\n# seed 1\n# view 10x10\n# aspect 1\n# prefs {}\n1 end\n2 up 1 1\n", "events follow its end")]
    [InlineData("# tidebolt replay 1\n# game 1.0.0\n# kind race\n# seed 1\n# view 10x10\n# aspect 1\n1 end\n", "session or run")]
    [InlineData("# tidebolt replay 1\n# game 1.0.0\n# kind run\n# seed 1\n# view 10x10\n# aspect 1\n# score 3\n1 end\n", "equipped fish")]
    [InlineData("# tidebolt replay 1\n# game 1.0.0\n# kind session\n# seed 1\n# view 10x10\n# aspect 1\n# prefs {}\n# ads loud\n1 end\n", "its ads mode must be house, offline")]
    [InlineData("# tidebolt replay 1\n# game 1.0.0\n# kind session\n# seed x\n# view 10x10\n# aspect 1\n# prefs {}\n1 end\n", "no seed")]
    [InlineData("# tidebolt replay 1\n# game 1.0.0\n# kind session\n# seed 1\n# view 10x10\n# aspect 1\n# prefs {}\n0.5 hop 1 1\n1 end\n", "line 8: unknown event")]
    public void AReplayThatCannotBePlayedIsRefusedWithOneLine(string text, string why)
    {
        var file = Path.Combine(dir, "bad.replay");
        File.WriteAllText(file, text);
        var run = ProgramRun.Run(["--headless", "--replay", file]);
        Assert.Equal(2, run.ExitCode);
        Assert.Equal("", run.Stdout);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(why, line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--seed", "3")]
    [InlineData("--tap", "1")]
    [InlineData("--autopilot", null)]
    [InlineData("--leaderboard", "local")]
    public void ARecordingNamesItsOwnSeedAndInput(string option, string? value)
    {
        var file = Path.Combine(dir, "s.replay");
        File.WriteAllText(file, "# tidebolt replay 1\n# game 1.0.0\n# kind session\n# seed 1\n# view 10x10\n# aspect 1\n# prefs {}\n1 end\n");
        string[] extra = value is null ? [option] : [option, value];
        foreach (var how in new[] { "--replay", "--input" })
        {
            var run = ProgramRun.Run(["--headless", how, file, .. extra]);
            Assert.Equal(2, run.ExitCode);
            Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
    }

    private static Dictionary<string, string> Fields(string summary)
    {
        using var doc = JsonDocument.Parse(summary);
        return Outcome.ToDictionary(f => f, f => doc.RootElement.GetProperty(f).ToString());
    }
}
