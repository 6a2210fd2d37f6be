using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Tidebolt.Desktop.Tests.Support;
using Tidebolt.Leaderboard.Contracts;
using Tidebolt.Rules;
using Tidebolt.Scripts;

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

    /// <summary>The calendar's first and last days a dive can be of play, the last holding the next day's tickets too.</summary>
    [Theory]
    [InlineData("0001-01-01")]
    [InlineData("9999-12-30")]
    public void TheCalendarsEndsAreDays(string day)
    {
        var dive = Session(day, ["--daily", day, "--autopilot"]);
        Assert.Equal(day, dive.GetProperty("date").GetString());
        Assert.True(dive.GetProperty("dailyBest").GetInt32() > 0);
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

    /// <summary>
    /// A dive played headless against the leaderboard service on loopback starts from its day's ticket (fetched by an
    /// earlier session and kept) and is verified and ranked on that day's board; its replay, as the service hands it
    /// out, plays again to its score with --replay, and the same run is refused on another day's board.
    /// </summary>
    [Fact]
    public async Task ADiveAgainstTheServiceIsRankedOnItsDaysBoardPlaysAgainFromItsReplayAndIsRefusedOnAnotherDays()
    {
        await using var service = await LoopbackService.StartAsync(dir);
        var today = DailyDive.DayOf(DateTime.UtcNow);
        var board = DailyDive.BoardId(today);
        var data = Path.Combine(dir, "online");
        string[] online = ["--headless", "--seconds", "100000", "--daily", "--leaderboard", service.Address.ToString(), "--data-dir", data];
        // Each is asked to stop, and killed only when it will not.
        var environment = new Dictionary<string, string?>();
        KilledProcess.OpensNoPipes(environment);

        // A headless session runs far ahead of the network: the first one only signs in and keeps its tickets.
        var outbox = Path.Combine(data, "leaderboard-outbox.json");
        using (var first = ProgramRun.Start([.. online, "--log", Path.Combine(dir, "first.log")], environment))
        {
            var fetched = ProgramRun.WaitFor(() => File.Exists(outbox) && File.ReadAllText(outbox).Contains($"\"leaderboardId\":\"{board}\"", StringComparison.Ordinal), 30);
            TestX11.Terminate(first);
            Assert.True(first.WaitForExit(20_000));
            Assert.True(fetched, "the day's tickets were fetched");
        }
        var log = Path.Combine(dir, "second.log");
        string posted;
        using (var second = ProgramRun.Start([.. online, "--tap", "3@540,960", "--log", log], environment))
        {
            ProgramRun.WaitForLine(second, log, "INFO [Leaderboard] Posted ");
            TestX11.Terminate(second);
            Assert.True(second.WaitForExit(20_000));
            posted = File.ReadAllLines(log).Single(l => l.StartsWith("INFO [Leaderboard] Posted ", StringComparison.Ordinal));
        }
        Assert.Matches($"^INFO \\[Leaderboard\\] Posted [1-9][0-9]* to {board} = True$", posted);
        var best = int.Parse(posted.Split(' ')[3], CultureInfo.InvariantCulture);

        using var http = new HttpClient { BaseAddress = service.Address };
        using var download = await http.GetAsync(Routes.Replay(board, 1));
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        var file = Path.Combine(dir, download.Content.Headers.ContentDisposition!.FileName!);
        Assert.Equal($"{board}-rank-1.replay", Path.GetFileName(file));
        var replay = await download.Content.ReadAsStringAsync();
        await File.WriteAllTextAsync(file, replay);

        var again = ProgramRun.Run(["--headless", "--replay", file]);
        Assert.True(again.ExitCode == 0, again.Stderr);
        using (var summary = JsonDocument.Parse(again.Stdout))
        {
            Assert.Equal((best, "daily", DailyDive.Format(today)), (summary.RootElement.GetProperty("score").GetInt32(),
                summary.RootElement.GetProperty("mode").GetString(), summary.RootElement.GetProperty("date").GetString()));
        }

        // Another player sends the same run to the next day's board, with a ticket of that board: refused, for its day.
        var other = DailyDive.BoardId(today.AddDays(1));
        using var registered = await http.PostAsync(Routes.PLAYERS, null);
        var player = (await registered.Content.ReadFromJsonAsync<RegisterAnswer>())!;
        using var signedIn = await http.PostAsJsonAsync(Routes.SESSIONS, new SignInRequest(player.PlayerId, player.Secret));
        http.DefaultRequestHeaders.Authorization = new("Bearer", (await signedIn.Content.ReadFromJsonAsync<SignInAnswer>())!.Token);
        using var issued = await http.PostAsync(Routes.Tickets(other), null);
        var ticket = (await issued.Content.ReadFromJsonAsync<TicketAnswer>())!;
        Assert.Equal((RunTicketKinds.DAILY, DailyDive.SeedOf(today.AddDays(1))), (ticket.Kind, ticket.Seed));
        var fish = RunReplay.Parse(replay, TideboltGame.Version).Run!.Character;
        using var report = await http.PostAsJsonAsync(Routes.Scores(other), new ScoreReportRequest(best, fish, replay, ticket.TicketId));
        var answer = (await report.Content.ReadFromJsonAsync<ScoreReportAnswer>())!;
        Assert.False(answer.Accepted);
        Assert.Equal($"the replay is the dive of {DailyDive.Format(today)}, not of {DailyDive.Format(today.AddDays(1))}", answer.Reason);
    }

    private static string Outcome(JsonElement summary) =>
        string.Join(",", new[] { "score", "highScore", "coins", "altitude", "fish", "dailyBest" }.Select(f => summary.GetProperty(f).ToString()));

    /// <summary>
    /// A headless session of dives by the autopilot leaves the best score as it found it: the summary and the saved
    /// progress keep the classic best, while the dives count as runs and the day's best moves.
    /// </summary>
    [Fact]
    public void ADivesSummaryKeepsTheClassicBest()
    {
        var data = Path.Combine(dir, "classic-best");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), $"{{\"{ScoreManager.HIGH_SCORE_KEY}\": 1}}");

        var summary = Session("classic-best", ["--daily", "2026-12-24", "--seed", "3", "--autopilot"], data);

        Assert.True(summary.GetProperty("dailyBest").GetInt32() > 1, "the dives beat the classic best");
        Assert.True(summary.GetProperty("attempts").GetInt32() >= 1);
        Assert.Equal(1, summary.GetProperty("highScore").GetInt32());
        Assert.False(summary.GetProperty("isNewHighScore").GetBoolean());
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal(1, prefs.RootElement.GetProperty(ScoreManager.HIGH_SCORE_KEY).GetInt32());
    }

    private JsonElement Session(string name, string[] args, string? data = null)
    {
        var run = ProgramRun.Run(["--headless", "--seconds", "30", "--data-dir", data ?? Path.Combine(dir, name), .. args]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        using var summary = JsonDocument.Parse(run.Stdout);
        return summary.RootElement.Clone();
    }
}
