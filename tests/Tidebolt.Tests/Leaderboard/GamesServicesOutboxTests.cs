/*
 * Checks the outbox that stores run tickets and unposted scores in one file in the data folder,
 * filed by service address. A TestGame built with start: false supplies the folder and the log.
 * Persistence is proved by opening another GamesServicesOutbox on the same folder and calling
 * Load, so that a passing count must have come from the disk. Read is shared with the online
 * client's tests and leaves the reports in place.
 */
using System.Text.Json;
using Tidebolt.Engine;
using Tidebolt.Platform;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Leaderboard;

/// <summary>What the online client keeps in the data folder between runs: tickets in hand and bests not posted yet.</summary>
public sealed class GamesServicesOutboxTests
{
    private const string SERVICE = "http://127.0.0.1:5080/";
    private const string OTHER = "https://elsewhere.example/";
    private const string BOARD = "tidebolt_high_score";

    /// <summary>What the outbox file holds for a service, read as the client reads it.</summary>
    public static KeptForService Read(string dataDir, Uri service)
    {
        var outbox = new GamesServicesOutbox(service.ToString(), dataDir);
        outbox.Load();
        var reports = new List<KeptReport>();
        // Oldest shows one report at a time, so listing them means removing each one to reach the
        // next.
        while (outbox.Oldest() is { } r)
        {
            reports.Add(r);
            outbox.Remove(r.Id);
        }
        // Put back what was read: reading is not posting.
        foreach (var r in reports)
        {
            // Adding in the order read keeps the oldest first. Add is given no id, so the ids in
            // the returned list need not match the file's.
            outbox.Add(new ScoreReport(r.LeaderboardId, r.Value, r.FishId, r.Replay), r.Ticket);
        }
        return new KeptForService([], reports);
    }

    /// <summary>
    /// The third value is the id's length, so "t12" gives 3. The default expiry of 30 days cannot
    /// run out during a test.
    /// </summary>
    private static RunTicket Ticket(string id, DateTime? expires = null) => new(id, BOARD, id.Length, expires ?? DateTime.UtcNow.AddDays(30));

    [Fact]
    public void ReportsAreKeptOldestFirstAcrossProgramRunsBesideAnotherServicesAndGoOnlyWhenAnswered()
    {
        using var game = new TestGame(start: false);
        game.Step();
        var other = new GamesServicesOutbox(OTHER, game.DataDir);
        // Saved first, so that a save for SERVICE which rewrote the file with its own entries
        // alone would lose this ticket.
        other.AddTicket(Ticket("elsewhere"));
        var outbox = new GamesServicesOutbox(SERVICE, game.DataDir);
        outbox.Load();
        foreach (var score in new[] { 12, 15, 18 })
        {
            outbox.Add(new ScoreReport(BOARD, score, "pip", $"replay {score}"), Ticket($"t{score}"));
        }

        var reopened = new GamesServicesOutbox(SERVICE, game.DataDir);
        reopened.Load();
        Assert.Equal(3, reopened.ReportCount);
        var oldest = reopened.Oldest()!;
        Assert.Equal((12L, "replay 12", "t12"), (oldest.Value, oldest.Replay, oldest.Ticket.TicketId));
        // Nothing is closed or flushed after this, so the count of 2 below shows that Remove
        // itself writes the file.
        reopened.Remove(oldest.Id);
        Assert.Equal(15L, reopened.Oldest()!.Value);

        var third = new GamesServicesOutbox(SERVICE, game.DataDir);
        third.Load();
        Assert.Equal(2, third.ReportCount);
        var elsewhere = new GamesServicesOutbox(OTHER, game.DataDir);
        elsewhere.Load();
        Assert.Equal("elsewhere", elsewhere.TakeTicket(BOARD, DateTime.UtcNow)!.TicketId);
        // Unix file modes cannot be read on Windows.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(third.FilePath!));
        }
    }

    [Fact]
    public void ATicketIsTakenOnceForItsOwnBoardAndOnesRunOutAreDropped()
    {
        using var game = new TestGame(start: false);
        game.Step();
        var outbox = new GamesServicesOutbox(SERVICE, game.DataDir);
        // Already a second out of date, and added first, so it would be the first one taken if it
        // were not dropped.
        outbox.AddTicket(Ticket("old", DateTime.UtcNow.AddSeconds(-1)));
        outbox.AddTicket(Ticket("a"));
        outbox.AddTicket(new RunTicket("daily", "tidebolt_daily", 1, DateTime.UtcNow.AddDays(1)));
        outbox.AddTicket(Ticket("b"));

        // Four were added: "old" has run out and "daily" is for another board.
        Assert.Equal(2, outbox.TicketCount(BOARD));
        // The array is filled from left to right, so this also fixes the order: the ticket added
        // first goes first.
        Assert.Equal(["a", "b"], new[] { outbox.TakeTicket(BOARD, DateTime.UtcNow)!.TicketId, outbox.TakeTicket(BOARD, DateTime.UtcNow)!.TicketId });
        Assert.Null(outbox.TakeTicket(BOARD, DateTime.UtcNow));
        var reopened = new GamesServicesOutbox(SERVICE, game.DataDir);
        reopened.Load();
        // Taking a ticket is saved too; otherwise "a" and "b" would be back after a restart and
        // could be used twice.
        Assert.Equal((0, 1), (reopened.TicketCount(BOARD), reopened.TicketCount("tidebolt_daily")));
    }

    /// <summary>
    /// The three texts are JSON cut short, whole JSON with null for a list, and whole JSON whose
    /// root is not an object.
    /// </summary>
    [Theory]
    [InlineData("{\"http://127.0.0.1:5080/\": ")]
    [InlineData("{\"http://127.0.0.1:5080/\": {\"tickets\": null, \"reports\": []}}")]
    [InlineData("[1, 2]")]
    public void AFileThatCannotBeReadIsLeftOutWithOneWarning(string text)
    {
        using var game = new TestGame(start: false);
        game.Step();
        File.WriteAllText(Path.Combine(game.DataDir, GamesServicesOutbox.FILE_NAME), text);
        var outbox = new GamesServicesOutbox(SERVICE, game.DataDir);
        outbox.Load();
        Assert.Equal(0, outbox.ReportCount);
        var warning = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Warn);
        Assert.StartsWith("[Leaderboard] The kept reports and tickets in", warning.Text, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(game.DataDir, GamesServicesOutbox.FILE_NAME + ".corrupt-*"));
        Assert.Equal(text, File.ReadAllText(aside));

        // The outbox stays usable after a bad file: the next Add writes a whole new one.
        outbox.Add(new ScoreReport(BOARD, 3, "pip", "r"), Ticket("t"));
        using var written = JsonDocument.Parse(File.ReadAllBytes(outbox.FilePath!));
        Assert.Equal(1, written.RootElement.GetProperty(SERVICE).GetProperty("reports").GetArrayLength());
    }
}
