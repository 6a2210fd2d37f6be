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
    /// Only hand-played runs are posted: a session whose runs the autopilot, an input file or taps of the command line
    /// play, against the service on loopback, keeps its best on the board on this device with one line saying why,
    /// takes none of the tickets in hand (an earlier session fetched them) and posts nothing.
    /// </summary>
    [Theory]
    [InlineData("--autopilot")]
    [InlineData("--tap")]
    [InlineData("--input")]
    public async Task ARunNotPlayedByHandStaysOnTheDeviceAndIsNotPosted(string playedBy)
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
            var fetched = ProgramRun.WaitFor(() => File.Exists(outbox) && Tickets(outbox, board) == 2, 60);
            TestX11.Terminate(first);
            Assert.True(first.WaitForExit(20_000));
            Assert.True(fetched, "the day's tickets were fetched");
        }
        var script = Path.Combine(dir, "taps.txt");
        File.WriteAllLines(script, ["3.0 tap 540 960"]);
        string[] played = playedBy switch
        {
            "--autopilot" => ["--autopilot"],
            "--tap" => ["--tap", "3@540,960"],
            _ => ["--input", script],
        };
        var log = Path.Combine(dir, "second.log");
        using (var second = ProgramRun.Start([.. online, .. played, "--log", log], environment))
        {
            try
            {
                ProgramRun.WaitForLine(second, log, "INFO [Leaderboard] Kept ");
            }
            finally
            {
                // Asked to stop whatever came, so that it writes nothing more in the test's folder.
                TestX11.Terminate(second);
                second.WaitForExit(20_000);
            }
        }
        var kept = File.ReadAllLines(log).Where(l => l.StartsWith("INFO [Leaderboard] Kept ", StringComparison.Ordinal) || l.Contains("] Posted ", StringComparison.Ordinal));
        Assert.Matches($"^INFO \\[Leaderboard\\] Kept [0-9]+ on the board on this device: a run played by {playedBy} is not posted$", Assert.Single(kept));
        Assert.Equal(2, Tickets(outbox, board));
        using var http = new HttpClient { BaseAddress = service.Address };
        var top = (await http.GetFromJsonAsync<TopAnswer>(Routes.Top(board, 10)))!;
        Assert.Equal(0, top.Total);
        using var local = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "local-leaderboard.json")));
        Assert.Contains(board, local.RootElement.GetProperty("boards").EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// A dive ranked on its day's board (played here by the autopilot from a ticket of the service's, in the day's
    /// waters at the service, and reported as the game reports it) is handed out by the service as a file that the
    /// program's --replay plays again to its score; the same run sent to the next day's board is refused for its day.
    /// </summary>
    [Fact]
    public async Task ADiveRankedAtTheServicePlaysAgainFromItsReplayAndIsRefusedOnAnotherDaysBoard()
    {
        var today = DailyDive.DayOf(DateTime.UtcNow);
        var board = DailyDive.BoardId(today);
        await using var found = await LongDiveAsync(today, board);
        var (service, http, ticket, dive) = (found.Service, found.Http, found.Ticket, found.Run);
        Assert.NotEqual(DailyDive.SeedOf(today), ticket.Seed);
        Assert.Equal(ticket.Seed, dive.Seed);
        var answer = await ReportAsync(http, board, dive, ticket.TicketId);
        Assert.True(answer.Accepted, answer.Reason);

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
            Assert.Equal((dive.Score, "daily", DailyDive.Format(today)), (summary.RootElement.GetProperty("score").GetInt32(),
                summary.RootElement.GetProperty("mode").GetString(), summary.RootElement.GetProperty("date").GetString()));
        }

        // Another player's copy of it with its last flaps changed (so it is no longer the same input): refused, for
        // its long stretch of the ranked run's flaps, before it is ranked.
        using (var copier = await SignedInAsync(service))
        {
            var copied = CutShort(RunReplay.Parse(replay, GameVersion.Current).Run!, keep: dive.Flaps.Count - 3);
            var copy = await ReportAsync(copier, board, copied, (await TicketAsync(copier, board)).TicketId);
            Assert.Equal((false, ReasonCodes.COPY, "this run repeats a ranked run's flaps over a long stretch"), (copy.Accepted, copy.Code, copy.Reason));
        }

        // The same run sent to the next day's board, with a ticket of that board: refused, for its day.
        var other = DailyDive.BoardId(today.AddDays(1));
        var next = await TicketAsync(http, other);
        Assert.Equal(RunTicketKinds.DAILY, next.Kind);
        var refused = await ReportAsync(http, other, RunReplay.Parse(replay, GameVersion.Current).Run!, next.TicketId);
        Assert.False(refused.Accepted);
        Assert.Contains(refused.Reason, new[]
        {
            $"the dives of {DailyDive.Format(today.AddDays(1))} have not begun: a day's run is reported from its day on",
            $"the replay is the dive of {DailyDive.Format(today)}, not of {DailyDive.Format(today.AddDays(1))}",
        });
    }

    /// <summary>
    /// A service, a player signed in to it and the autopilot's dive of <paramref name="day"/> from its ticket, long
    /// enough for a copy of it with its end changed to repeat a stretch of it: the day's waters are the service's own
    /// (its secret is made with its store), so a service of a store of its own is started again until they give one.
    /// </summary>
    private async Task<Dive> LongDiveAsync(DateOnly day, string board)
    {
        const int TRIES = 8;
        for (var attempt = 1; ; attempt++)
        {
            var folder = Directory.CreateDirectory(Path.Combine(dir, $"service-{attempt}")).FullName;
            var service = await LoopbackService.StartAsync(folder);
            var http = await SignedInAsync(service);
            var ticket = await TicketAsync(http, board);
            var dive = TicketedRuns.PlayADive(day, new Tidebolt.Platform.RunTicket(ticket.TicketId, board, ticket.Seed!.Value, ticket.ExpiresAt));
            if (dive.Flaps.Count >= CopyPrints.STRETCH + 3 || attempt == TRIES)
            {
                return new Dive(service, http, ticket, dive);
            }
            http.Dispose();
            await service.DisposeAsync();
        }
    }

    private sealed record Dive(LoopbackService Service, HttpClient Http, TicketAnswer Ticket, RunReplay Run) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            Http.Dispose();
            await Service.DisposeAsync();
        }
    }

    /// <summary>A new player of the service, signed in.</summary>
    private static async Task<HttpClient> SignedInAsync(LoopbackService service)
    {
        var http = new HttpClient { BaseAddress = service.Address };
        using var registered = await http.PostAsync(Routes.PLAYERS, null);
        var player = (await registered.Content.ReadFromJsonAsync<RegisterAnswer>())!;
        using var signedIn = await http.PostAsJsonAsync(Routes.SESSIONS, new SignInRequest(player.PlayerId, player.Secret));
        http.DefaultRequestHeaders.Authorization = new("Bearer", (await signedIn.Content.ReadFromJsonAsync<SignInAnswer>())!.Token);
        return http;
    }

    /// <summary>The run with only its first <paramref name="keep"/> flaps, played on to its end: a true run of its own.</summary>
    private static RunReplay CutShort(RunReplay run, int keep)
    {
        var flaps = run.Flaps.Take(keep).ToList();
        var model = new RunModel(RunView.Ranked);
        model.Begin(run.Seed);
        var next = 0;
        while (!model.Over)
        {
            var press = next < flaps.Count && flaps[next] == model.Steps;
            model.Step(press);
            next += press ? 1 : 0;
        }
        return run with { Flaps = flaps, FlapLines = [], Score = model.Score, EndStep = model.OverStep };
    }

    private static async Task<TicketAnswer> TicketAsync(HttpClient http, string board)
    {
        using var issued = await http.PostAsync(Routes.Tickets(board), null);
        Assert.Equal(HttpStatusCode.Created, issued.StatusCode);
        return (await issued.Content.ReadFromJsonAsync<TicketAnswer>())!;
    }

    /// <summary>A run reported as the game reports it; a refusal's error answer is read as a refused report.</summary>
    private static async Task<ScoreReportAnswer> ReportAsync(HttpClient http, string board, RunReplay run, string ticketId)
    {
        using var report = await http.PostAsJsonAsync(Routes.Scores(board, run.EndStep * RunClock.STEP),
            new ScoreReportRequest(run.Score, run.Character, run.Write(), ticketId));
        return report.StatusCode == HttpStatusCode.OK
            ? (await report.Content.ReadFromJsonAsync<ScoreReportAnswer>())!
            : new ScoreReportAnswer(false, (await report.Content.ReadFromJsonAsync<ErrorAnswer>())!.Error, false, null);
    }

    /// <summary>The tickets in hand for a board in the outbox file.</summary>
    private static int Tickets(string outbox, string board) =>
        File.ReadAllText(outbox).Split($"\"leaderboardId\":\"{board}\"").Length - 1;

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
