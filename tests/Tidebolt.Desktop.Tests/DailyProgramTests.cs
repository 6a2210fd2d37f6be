using System.Text.Json;
using Tidebolt.Desktop.Tests.Support;

namespace Tidebolt.Desktop.Tests;

/// <summary>A day's dive is the same run for everyone: the same input on the same day gives the same game, whatever the seed.</summary>
public sealed class DailyProgramTests : IDisposable
{
    private readonly string dir = TempDir.Create("tidebolt-daily");

    public void Dispose() => TempDir.Delete(dir);

    /// <summary>
    /// The autopilot's input of one dive, played as a plain script in sessions of other seeds: on the same day each
    /// is the same game to the last field of the summary; on another day, or without the dive, it is not.
    /// </summary>
    [Fact]
    public void TheSameInputOnTheSameDayPlaysTheSameDiveWhateverTheSeed()
    {
        var recording = Path.Combine(dir, "dive.replay");
        var first = Session("a", ["--daily", "2026-12-24", "--seed", "1", "--autopilot", "--record", recording]);
        var script = Path.Combine(dir, "dive.txt");
        // The recording's events as a plain script: its header and its end line go.
        File.WriteAllLines(script, File.ReadAllLines(recording).Where(l => !l.StartsWith('#') && !l.EndsWith(" end", StringComparison.Ordinal)));

        var sameDay = Session("b", ["--daily", "2026-12-24", "--seed", "2", "--input", script]);
        var nextDay = Session("c", ["--daily", "2026-12-25", "--seed", "1", "--input", script]);
        var classicA = Session("d", ["--seed", "1", "--input", script]);
        var classicB = Session("e", ["--seed", "2", "--input", script]);

        Assert.True(first.GetProperty("score").GetInt32() > 0, "the autopilot scores");
        Assert.Equal(first.ToString(), sameDay.ToString());
        Assert.Equal("daily", sameDay.GetProperty("mode").GetString());
        Assert.Equal("2026-12-24", sameDay.GetProperty("date").GetString());
        Assert.Equal("2026-12-25", nextDay.GetProperty("date").GetString());
        Assert.NotEqual(Outcome(sameDay), Outcome(nextDay));
        Assert.Equal("classic", classicA.GetProperty("mode").GetString());
        Assert.NotEqual(Outcome(classicA), Outcome(classicB));
    }

    /// <summary>The day's best dive is kept as a run replay that says its day; it plays again to its score.</summary>
    [Fact]
    public void TheDaysBestDivePlaysAgainToItsScore()
    {
        var data = Path.Combine(dir, "best");
        Session("best", ["--daily", "2026-12-24", "--seed", "3", "--autopilot"], data);
        var best = Path.Combine(data, "daily-best.replay");
        var text = File.ReadAllText(best);
        Assert.Contains("# mode daily\n# date 2026-12-24\n", text, StringComparison.Ordinal);

        var played = ProgramRun.Run(["--headless", "--replay", best]);

        Assert.True(played.ExitCode == 0, played.Stderr);
        using var summary = JsonDocument.Parse(played.Stdout);
        var score = summary.RootElement.GetProperty("score").GetInt32();
        Assert.Contains($"# score {score}\n", text, StringComparison.Ordinal);
        Assert.True(score > 0);
        Assert.Equal("daily", summary.RootElement.GetProperty("mode").GetString());
        Assert.Equal("2026-12-24", summary.RootElement.GetProperty("date").GetString());
    }

    /// <summary>A session that dived plays again as the same dives: its recording keeps its day.</summary>
    [Fact]
    public void ARecordedSessionOfDivesPlaysAgainAsTheSameDives()
    {
        var recording = Path.Combine(dir, "session.replay");
        var recorded = Session("rec", ["--daily", "2026-12-24", "--seed", "8", "--autopilot", "--record", recording]);

        var played = ProgramRun.Run(["--headless", "--replay", recording]);

        Assert.True(played.ExitCode == 0, played.Stderr);
        using var summary = JsonDocument.Parse(played.Stdout);
        Assert.Equal(Outcome(recorded), Outcome(summary.RootElement));
        Assert.Equal("2026-12-24", summary.RootElement.GetProperty("date").GetString());
    }

    private static string Outcome(JsonElement summary) =>
        string.Join(",", new[] { "score", "highScore", "coins", "altitude", "fish", "dailyBest" }.Select(f => summary.GetProperty(f).ToString()));

    private JsonElement Session(string name, string[] args, string? data = null)
    {
        var run = ProgramRun.Run(["--headless", "--seconds", "30", "--data-dir", data ?? Path.Combine(dir, name), .. args]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        using var summary = JsonDocument.Parse(run.Stdout);
        return summary.RootElement.Clone();
    }
}
