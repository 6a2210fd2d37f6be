/*
 * Exercises GamesServicesOutbox, which keeps run tickets and unposted scores per service in one
 * file of the data folder. The tests usually change one outbox and then load a second one on the
 * same folder, so that what they assert comes from the file and not from memory. They cover order
 * and removal, ticket expiry, damaged and oversized files, and a write that fails and is made
 * again later. Each uses a TestGame for its data folder and log, and Read offers the stored
 * reports to other tests.
 */
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Saving;
using Tidebolt.Platform;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Leaderboard;

/// <summary>What the online client keeps in the data folder between runs: tickets in hand and bests not posted yet.</summary>
public sealed class GamesServicesOutboxTests
{
    /// <summary>
    /// The damaged-file table spells this address out again in its expected warnings, so a change
    /// here must be made there too.
    /// </summary>
    private const string SERVICE = "http://127.0.0.1:5080/";
    private const string OTHER = "https://elsewhere.example/";
    private const string BOARD = "tidebolt_high_score";

    /// <summary>What the outbox file holds for a service, read as the client reads it.</summary>
    public static KeptForService Read(string dataDir, Uri service)
    {
        // A separate outbox is opened on the same folder, so the result is what has reached the
        // file, whatever a running client still holds in memory.
        var outbox = new GamesServicesOutbox(service.ToString(), dataDir);
        outbox.Load();
        var reports = new List<KeptReport>();
        while (outbox.Oldest() is { } r)
        {
            reports.Add(r);
            // Oldest keeps returning the first report until it is removed, so removing is what
            // moves the loop on; without it the loop would not end.
            outbox.Remove(r.Id);
        }
        // Put back what was read: reading is not posting.
        foreach (var r in reports)
        {
            outbox.Add(new ScoreReport(r.LeaderboardId, r.Value, r.FishId, r.Replay), r.Ticket);
        }
        // The ticket list is always returned empty: this helper reads reports alone, and a caller
        // cannot learn from it how many tickets are in hand.
        return new KeptForService([], reports);
    }

    /// <summary>
    /// The seed is simply the length of the id, so "t12" gets seed 3. Without an expiry given, the
    /// ticket outlasts the test by thirty days.
    /// </summary>
    private static RunTicket Ticket(string id, DateTime? expires = null) => new(id, BOARD, id.Length, expires ?? DateTime.UtcNow.AddDays(30));

    [Fact]
    public void ReportsAreKeptOldestFirstAcrossProgramRunsBesideAnotherServicesAndGoOnlyWhenAnswered()
    {
        using var game = new TestGame(start: false);
        game.Step();
        var other = new GamesServicesOutbox(OTHER, game.DataDir);
        // The other service's ticket is in the file before this service writes anything, so the
        // check at the end shows that later writes keep another service's entry.
        other.AddTicket(Ticket("elsewhere"));
        var outbox = new GamesServicesOutbox(SERVICE, game.DataDir);
        outbox.Load();
        // The scores rise in the order they are added, so a score also tells a report's place in
        // the queue: 12 must come out first, then 15.
        foreach (var score in new[] { 12, 15, 18 })
        {
            outbox.Add(new ScoreReport(BOARD, score, "pip", $"replay {score}"), Ticket($"t{score}"));
        }

        // Nothing but Add has been called on the first outbox, so finding three reports here shows
        // that Add itself writes the file.
        var reopened = new GamesServicesOutbox(SERVICE, game.DataDir);
        reopened.Load();
        Assert.Equal(3, reopened.ReportCount);
        var oldest = reopened.Oldest()!;
        Assert.Equal((12L, "replay 12", "t12"), (oldest.Value, oldest.Replay, oldest.Ticket.TicketId));
        // Dropped on a post's worker, written on the game's thread.
        reopened.Remove(oldest.Id);
        Assert.Equal(15L, reopened.Oldest()!.Value);
        // Keep brings the file in line with the removal before the third outbox loads it: three
        // reports less the one answered leaves two.
        reopened.Keep();

        var third = new GamesServicesOutbox(SERVICE, game.DataDir);
        third.Load();
        Assert.Equal(2, third.ReportCount);
        var elsewhere = new GamesServicesOutbox(OTHER, game.DataDir);
        elsewhere.Load();
        Assert.Equal("elsewhere", elsewhere.TakeTicket(BOARD, DateTime.UtcNow)!.TicketId);
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the file must be readable
        // and writable by its owner and by nobody else.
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
        // This ticket ran out a second ago, so of the three added for BOARD two are counted. The
        // daily ticket is on another board and must not be counted or taken with them.
        outbox.AddTicket(Ticket("old", DateTime.UtcNow.AddSeconds(-1)));
        outbox.AddTicket(Ticket("a"));
        outbox.AddTicket(new RunTicket("daily", "tidebolt_daily", 1, DateTime.UtcNow.AddDays(1)));
        outbox.AddTicket(Ticket("b"));

        Assert.Equal(2, outbox.TicketCount(BOARD));
        // Array elements are evaluated from left to right, so this also fixes the order: the
        // ticket added first is taken first. The third take finds none and gives null, not the
        // daily ticket.
        Assert.Equal(["a", "b"], new[] { outbox.TakeTicket(BOARD, DateTime.UtcNow)!.TicketId, outbox.TakeTicket(BOARD, DateTime.UtcNow)!.TicketId });
        Assert.Null(outbox.TakeTicket(BOARD, DateTime.UtcNow));
        var reopened = new GamesServicesOutbox(SERVICE, game.DataDir);
        reopened.Load();
        // Taken tickets must be gone from the file as well, or a restart could use one for a
        // second run. The daily ticket, never taken, is still there.
        Assert.Equal((0, 1), (reopened.TicketCount(BOARD), reopened.TicketCount("tidebolt_daily")));
    }

    /// <summary>A good ticket and a good report of this service, as the file holds them, for the damaged files below to sit beside.</summary>
    private const string GOOD_TICKET = """{"ticketId": "good", "leaderboardId": "tidebolt_high_score", "seed": 4, "expiresAt": "2099-01-01T00:00:00Z"}""";

    /// <summary>
    /// The id r1 and the ticket id t matter to Second, which looks for both in their quotes;
    /// renaming either here would leave its copy a duplicate.
    /// </summary>
    private const string GOOD_REPORT = """
        {"id": "r1", "leaderboardId": "tidebolt_high_score", "value": 12, "fishId": "pip", "replay": "a run", "ticket": {"ticketId": "t", "leaderboardId": "tidebolt_high_score", "seed": 1, "expiresAt": "2099-01-01T00:00:00Z"}, "keptAt": "2026-12-24T08:00:00Z"}
        """;

    /// <summary>Another best as good as <paramref name="report"/>, under an id and a ticket of its own.</summary>
    private static string Second(string report) => report.Replace("\"r1\"", "\"r2\"", StringComparison.Ordinal).Replace("\"t\"", "\"t2\"", StringComparison.Ordinal);

    /// <summary>
    /// Repeats count as damage, which gives the less obvious numbers. Of 5000 copies of a ticket
    /// one is kept and 4999 are repeats; the warning ends with "and 4994 more", so it names five. A
    /// member given twice does not lose its entry: the last value is used and the entry still
    /// counts. The report with a null replay shares its id with the good one after it, which is
    /// still read, since the rejected one does not make it a repeat.
    /// </summary>
    public static TheoryData<string, string, int, int, string> DamagedOutboxes => new()
    {
        // what, the file, the tickets and reports of this service still read, what the warning says
        { "cut short", $"{{\"{SERVICE}\": {{\"tickets\": [{GOOD_TICKET}], \"reports\": [{GOOD_REPORT}, {{\"id\": ", 1, 1, "readable entries are used" },
        { "cut short in its first list", $"{{\"{SERVICE}\": {{\"tickets\": [{GOOD_TICKET}, {GOOD_TICKET.Replace("good", "more", StringComparison.Ordinal)}, {{\"ticketId\": \"cut", 2, 0, "the 2 readable entries are used" },
        { "the same service twice, the second empty", $"{{\"{SERVICE}\": {{\"tickets\": [{GOOD_TICKET}], \"reports\": [{GOOD_REPORT}]}}, \"{SERVICE}\": {{}}}}", 1, 1, "a second entry of http://127.0.0.1:5080/, taken with the first" },
        { "the same service twice, each with its own", $"{{\"{SERVICE}\": {{\"tickets\": [{GOOD_TICKET}]}}, \"{SERVICE}\": {{\"reports\": [{GOOD_REPORT}], \"tickets\": [{GOOD_TICKET}]}}}}", 1, 1, "ticket 1 of http://127.0.0.1:5080/ (a ticket given before)" },
        { "a best of a negative score", $"{{\"{SERVICE}\": {{\"reports\": [{GOOD_REPORT.Replace("\"value\": 12", "\"value\": -5", StringComparison.Ordinal)}, {Second(GOOD_REPORT)}]}}}}", 0, 1, "its score -5 is not one from 0 to 2147483647" },
        { "a best of a score past the largest", $"{{\"{SERVICE}\": {{\"reports\": [{GOOD_REPORT.Replace("\"value\": 12", "\"value\": 3000000000", StringComparison.Ordinal)}, {Second(GOOD_REPORT)}]}}}}", 0, 1, "its score 3000000000 is not one from 0 to 2147483647" },
        { "a best with an empty replay", $"{{\"{SERVICE}\": {{\"reports\": [{GOOD_REPORT.Replace("a run", "", StringComparison.Ordinal)}, {Second(GOOD_REPORT)}]}}}}", 0, 1, "its replay is empty" },
        { "a best given twice", $"{{\"{SERVICE}\": {{\"reports\": [{GOOD_REPORT}, {GOOD_REPORT}]}}}}", 0, 1, "report 2 of http://127.0.0.1:5080/ (a best given before)" },
        { "thousands of copies of a ticket", $"{{\"{SERVICE}\": {{\"tickets\": [{string.Join(", ", Enumerable.Repeat(GOOD_TICKET, 5000))}]}}}}", 1, 0, "and 4994 more" },
        { "a member given twice", $"{{\"{SERVICE}\": {{\"reports\": [{GOOD_REPORT.Replace("\"value\": 12", "\"value\": 7, \"value\": 12", StringComparison.Ordinal)}]}}}}", 0, 1, "which gives \"value\" twice (the last is used)" },
        { "a member of a ticket given twice", $"{{\"{SERVICE}\": {{\"tickets\": [{GOOD_TICKET.Replace("\"seed\": 4", "\"seed\": 4, \"seed\": 5", StringComparison.Ordinal)}]}}}}", 1, 0, "which gives \"seed\" twice (the last is used)" },
        { "not an object", "[1, 2]", 0, 0, "not a JSON object" },
        { "no list of tickets", $"{{\"{SERVICE}\": {{\"tickets\": null, \"reports\": [{GOOD_REPORT}]}}}}", 0, 1, "which is not its list of tickets or reports" },
        { "a ticket without its seed", $"{{\"{SERVICE}\": {{\"tickets\": [{{\"ticketId\": \"x\", \"leaderboardId\": \"b\", \"expiresAt\": \"2099-01-01T00:00:00Z\"}}, {GOOD_TICKET}], \"reports\": []}}}}", 1, 0, "not every member is there" },
        { "a report whose replay is null", $"{{\"{SERVICE}\": {{\"tickets\": [{GOOD_TICKET}], \"reports\": [{GOOD_REPORT.Replace("\"a run\"", "null", StringComparison.Ordinal)}, {GOOD_REPORT}]}}}}", 1, 1, "not every member is there" },
        { "a member of another type", $"{{\"{SERVICE}\": {{\"tickets\": [{GOOD_TICKET.Replace("4", "\"four\"", StringComparison.Ordinal)}], \"reports\": [{GOOD_REPORT}]}}}}", 0, 1, "not every member is there" },
        { "a service that is not an entry", $"{{\"{OTHER}\": 5, \"{SERVICE}\": {{\"tickets\": [{GOOD_TICKET}], \"reports\": [{GOOD_REPORT}]}}}}", 1, 1, "that is not a service" },
    };

    /// <summary>
    /// A damaged entry costs only itself: the rest of the file is used, the file as it was is kept aside with one
    /// warning before anything writes over it, and the next change writes what was read.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedOutboxes))]
    public void ADamagedEntryCostsOnlyItselfAndTheFileIsKeptAsideFirst(string what, string text, int tickets, int reports, string why)
    {
        using var game = new TestGame(start: false);
        game.Step();
        // The damaged text must be in place before Load, which is where the file is read, the
        // warning logged and the copy set aside.
        File.WriteAllText(Path.Combine(game.DataDir, GamesServicesOutbox.FILE_NAME), text);
        var outbox = new GamesServicesOutbox(SERVICE, game.DataDir);
        outbox.Load();

        Assert.Equal((tickets, reports), (outbox.TicketCount(BOARD), outbox.ReportCount));
        // One warning is allowed per load however many entries are bad, so a second bad entry must
        // join the same line.
        var warning = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Warn);
        Assert.StartsWith("[Leaderboard] Some of the kept reports and tickets in", warning.Text, StringComparison.Ordinal);
        // However much is damaged, the warning is one short line, and it names what went.
        Assert.True(warning.Text.Length < 1000, warning.Text);
        Assert.Contains(why, warning.Text, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(game.DataDir, GamesServicesOutbox.FILE_NAME + ".corrupt-*"));
        // The copy must match the damaged text exactly, so that whatever could not be read is
        // still there to be looked at after the next write.
        Assert.Equal(text, File.ReadAllText(aside));

        // This change replaces the damaged file with the entries that were read plus one report,
        // which is why one more report is expected below.
        outbox.Add(new ScoreReport(BOARD, 3, "pip", "r"), Ticket("t"));
        var reopened = new GamesServicesOutbox(SERVICE, game.DataDir);
        reopened.Load();
        // The row's description is passed as the failure message, so a failing case names itself.
        Assert.True((tickets, reports + 1) == (reopened.TicketCount(BOARD), reopened.ReportCount), what);
        // Still one copy after the second load: the rewritten file was read without finding
        // damage.
        Assert.Single(Directory.GetFiles(game.DataDir, GamesServicesOutbox.FILE_NAME + ".corrupt-*"));
    }

    [Fact]
    public void AFileLargerThanTheOutboxCanBeIsKeptAsideUnreadAndTheOutboxNeverGrowsPastIt()
    {
        using var game = new TestGame(start: false);
        game.Step();
        var path = Path.Combine(game.DataDir, GamesServicesOutbox.FILE_NAME);
        // One byte past the limit is the smallest file that must be refused for its size.
        File.WriteAllBytes(path, new byte[GamesServicesOutbox.MAX_BYTES + 1]);
        var outbox = new GamesServicesOutbox(SERVICE, game.DataDir);
        outbox.Load();
        Assert.Equal(0, outbox.ReportCount);
        Assert.Contains("cannot be read (it is larger than 8 MiB)", Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Warn).Text, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(game.DataDir, GamesServicesOutbox.FILE_NAME + ".corrupt-*"));

        // Bests of the largest replays: past the limit, the oldest make room, each said, and the file reads again.
        var replay = new string('x', 1024 * 1024);
        // Nine replays of 1 MiB cannot fit in 8 MiB, so at least one must go; the rest of the JSON
        // takes room too, so a second may follow. Scores run from 1 to 9 in the order added, which
        // lets the score of the oldest survivor tell how many went: with two dropped it is 3.
        for (var score = 1; score <= 9; score++)
        {
            outbox.Add(new ScoreReport(BOARD, score, "pip", replay), Ticket($"t{score}"));
        }
        Assert.True(new FileInfo(path).Length <= GamesServicesOutbox.MAX_BYTES);
        var reopened = new GamesServicesOutbox(SERVICE, game.DataDir);
        reopened.Load();
        // The outbox in memory must have dropped the same reports as the file, or the two would
        // disagree until the next start.
        Assert.Equal(outbox.ReportCount, reopened.ReportCount);
        var dropped = 9 - reopened.ReportCount;
        Assert.InRange(dropped, 1, 2);
        Assert.Equal(dropped + 1, reopened.Oldest()!.Value);
        // Each dropped report has its own log line, so a lost score can be traced.
        Assert.Equal(dropped, game.Log.Lines.Count(l => l.Text.StartsWith("[Leaderboard] The kept bests would pass 8 MiB: the oldest, ", StringComparison.Ordinal)));
    }

    /// <summary>A write the disk refuses leaves the outbox behind, said once; it is written at the next chance.</summary>
    [Fact]
    public void AFailedWriteIsMadeAgainAtTheNextChance()
    {
        using var game = new TestGame(start: false);
        game.Step();
        var outbox = new GamesServicesOutbox(SERVICE, game.DataDir);
        outbox.Load();
        // The file's temporary twin taken by a folder: the write cannot be made, as on a disk that refuses it.
        var blocked = Directory.CreateDirectory(outbox.FilePath + ".tmp");
        outbox.Add(new ScoreReport(BOARD, 12, "pip", "replay 12"), Ticket("t12"));
        // A second change is made while the write is still blocked. Both must survive in memory,
        // yet the error is logged once and not again for each attempt.
        outbox.AddTicket(Ticket("next"));

        Assert.False(Kept.AllOnDisk);
        // The file itself must not appear: the content goes to the temporary name first, and that
        // step is the one failing.
        Assert.False(File.Exists(outbox.FilePath));
        Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith($"[Leaderboard] Could not write the kept reports and tickets to {outbox.FilePath}", StringComparison.Ordinal));

        // The folder is empty, so a plain delete succeeds and frees the temporary name for the
        // retry.
        blocked.Delete();
        // No new change is made to the outbox here, so the file can only come from the retry that
        // CatchUp starts.
        game.Host.Kept.CatchUp();
        Assert.True(Kept.AllOnDisk);
        Assert.Contains(game.Log.Lines, l => l.Text == $"[Leaderboard] Wrote the kept reports and tickets to {outbox.FilePath} again");
        var reopened = new GamesServicesOutbox(SERVICE, game.DataDir);
        reopened.Load();
        // The report and the ticket both date from the blocked time, so one retry has written
        // everything outstanding and not just the latest change.
        Assert.Equal((1, 1), (reopened.ReportCount, reopened.TicketCount(BOARD)));
    }
}
