/*
 * Tests the local score board, which is kept as a JSON file in the game's data folder, through its
 * calls and through the file itself. The tests build a TestGame as the host, open a
 * LocalGamesServices, send a report or a query, and step the game once so that the answer reaches
 * the callback. Report and Top wrap that call-then-step order. Opening a second board on the same
 * data folder plays the part of the next start, because it has to read what the first one wrote.
 * The last test takes the whole path, from a game over to the replay in the file.
 */
using System.Text.Json;
using Tidebolt.Engine.Hosting;
using Tidebolt.Platform;
using Tidebolt.Rules;
using Tidebolt.Scripts;
using Tidebolt.Tests.Screens;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Leaderboard;

public sealed class LocalGamesServicesTests
{
    /// <summary>
    /// The same name is the key of the board in the file and part of the log line the game writes
    /// when it posts, so the damaged files below are built with it too.
    /// </summary>
    private const string BOARD = "tidebolt_high_score";

    /// <summary>A host to deliver answers on, and nothing else running.</summary>
    private static TestGame Host(string? dataDir = null) => new(dataDir: dataDir, start: false);

    /// <summary>
    /// The file has been read by the time this returns: the damaged-file test finds its warning
    /// straight after the call, with no step between.
    /// </summary>
    private static LocalGamesServices Open(TestGame game)
    {
        var board = new LocalGamesServices(game.DataDir);
        board.Activate();
        return board;
    }

    /// <summary>
    /// Gives true for an accepted report. Kept fails the test at once, as that outcome belongs to a
    /// report held back for a later post.
    /// </summary>
    private static bool Report(TestGame game, LocalGamesServices board, long score, string fish = "pip")
    {
        ReportOutcome? outcome = null;
        board.ReportScore(new ScoreReport(BOARD, score, fish, $"replay of {score}"), a => outcome = a);
        // The answer must not arrive inside ReportScore itself; it is delivered by the host during
        // the step that follows.
        Assert.Null(outcome);
        game.Step();
        Assert.NotEqual(ReportOutcome.Kept, outcome);
        return outcome == ReportOutcome.Accepted;
    }

    /// <summary>
    /// The callback fills the captured variable during the single step. Nothing checks it here, so
    /// an answer that took longer would show up as a null in the calling test.
    /// </summary>
    private static Standings Top(TestGame game, LocalGamesServices board, int count = 10)
    {
        Standings? answer = null;
        board.LoadTop(BOARD, count, s => answer = s);
        game.Step();
        return answer!;
    }

    /// <summary>
    /// Takes warnings alone; a failed write is logged as an error and has to be looked for
    /// separately.
    /// </summary>
    private static List<(LogLevel Level, string Text)> Warnings(TestGame game) => [.. game.Log.Lines.Where(l => l.Level == LogLevel.Warn)];

    /// <summary>
    /// Each day's dives have a board beside the game's, made by the day's first dive; days before the last 30 go at
    /// the next start or the next report, and the game's board never does.
    /// </summary>
    [Fact]
    public void DaysBoardsAreKeptForThirtyDaysBesideTheGamesBoard()
    {
        using var game = Host();
        var today = DailyDive.DayOf(DateTime.UtcNow);
        var board = Open(game);
        // Counting today as the first day, 29 days back is the thirtieth and stays, while 30 days
        // back is the thirty-first and goes.
        foreach (var id in new[] { BOARD, DailyDive.BoardId(today.AddDays(-29)), DailyDive.BoardId(today.AddDays(-30)) })
        {
            board.ReportScore(new ScoreReport(id, 5, "pip", "replay"), _ => { });
        }
        game.Step();
        var kept = JsonDocument.Parse(File.ReadAllText(board.FilePath!)).RootElement.GetProperty("boards").EnumerateObject().Select(p => p.Name).ToList();
        Assert.Contains(BOARD, kept);
        Assert.Contains(DailyDive.BoardId(today.AddDays(-29)), kept);
        Assert.DoesNotContain(DailyDive.BoardId(today.AddDays(-30)), kept);

        // Renaming the key from 29 to 31 days back ages the board without touching any clock, so
        // the next start finds a board outside its thirty days.
        File.WriteAllText(board.FilePath!, File.ReadAllText(board.FilePath!).Replace(DailyDive.BoardId(today.AddDays(-29)), DailyDive.BoardId(today.AddDays(-31)), StringComparison.Ordinal));
        var again = Open(game);
        Standings? old = null;
        again.LoadTop(DailyDive.BoardId(today.AddDays(-31)), 10, s => old = s);
        game.Step();
        // A board that is gone still gets an answer, with a total of zero.
        Assert.Equal(0, old!.Total);
        Assert.Equal(1, Top(game, again).Total);
    }

    /// <summary>
    /// Scores reported as 5, 9, 7, 9 must come back as 9, 9, 7, 5 from a newly opened board, so the
    /// order has to survive the file.
    /// </summary>
    [Fact]
    public void TheBestRunsAreKeptInOrderAndReadAgainAtTheNextStart()
    {
        using var game = Host();
        var board = Open(game);
        foreach (var (score, fish) in new[] { (5L, "pip"), (9L, "whale"), (7L, "pip"), (9L, "puffer") })
        {
            // A report need not beat the best to be accepted: 7 comes after 9, and the second 9
            // only equals the first.
            Assert.True(Report(game, board, score, fish));
        }

        var again = Open(game);
        var top = Top(game, again);
        Assert.Equal(StandingsStatus.Loaded, top.Status);
        Assert.Equal(4, top.Total);
        // Of equal scores the earlier run stands first.
        Assert.Equal([(1L, 9L, "whale"), (2L, 9L, "puffer"), (3L, 7L, "pip"), (4L, 5L, "pip")],
            top.Entries.Select(e => (e.Rank, e.Score, e.FishId)));
        Assert.Equal([(1L, 9L)], Top(game, again, count: 1).Entries.Select(e => (e.Rank, e.Score)));
        // On the player's own board the player's rank is that of their best run.
        Standings? own = null;
        // With 1 asked for around a player at rank 1, the answer holds ranks 1 and 2, while Total
        // still counts all four runs.
        again.LoadOwnStanding(BOARD, 1, s => own = s);
        game.Step();
        Assert.Equal((StandingsStatus.Loaded, 1L, 4), (own!.Status, own.PlayerRank, own.Total));
        Assert.Equal([1L, 2L], own.Entries.Select(e => e.Rank));

        using var file = JsonDocument.Parse(File.ReadAllBytes(again.FilePath!));
        var runs = file.RootElement.GetProperty("boards").GetProperty(BOARD);
        // Runs lie in the file best first, so index 0 is a 9, with its replay text as it was
        // reported.
        Assert.Equal("replay of 9", runs[0].GetProperty("replay").GetString());
        // A write goes through a temporary file beside the board, and a finished write must leave
        // none behind.
        Assert.False(File.Exists(again.FilePath + ".tmp"));
        Assert.Empty(Warnings(game));
    }

    /// <summary>
    /// With ten runs kept, the scores 1 to 12 are reported in rising order; 1 and 2 drop off and 12
    /// down to 3 remain.
    /// </summary>
    [Fact]
    public void OnlyTheBestTenAreKept()
    {
        using var game = Host();
        var board = Open(game);
        for (var score = 1; score <= LocalGamesServices.KEPT_RUNS + 2; score++)
        {
            Report(game, board, score);
        }
        // Asking for 50 shows that the limit is the board's own and not the query's.
        var top = Top(game, Open(game), count: 50);
        Assert.Equal(LocalGamesServices.KEPT_RUNS, top.Total);
        Assert.Equal(Enumerable.Range(3, LocalGamesServices.KEPT_RUNS).Reverse().Select(s => (long)s), top.Entries.Select(e => e.Score));
    }

    /// <summary>
    /// A whole, valid run whose 9 is the score that must survive beside the damage. One case below
    /// replaces the text of its score, so the spacing matters.
    /// </summary>
    private const string GOOD = "{\"score\": 9, \"achievedAt\": \"2026-01-01T00:00:00Z\", \"fishId\": \"whale\", \"replay\": \"r9\"}";

    public static TheoryData<string, string, long[], bool> DamagedFiles => new()
    {
        // what, the file, the scores still on the board, whether the file is moved (not copied) aside
        { "not json", "not json at all", [], true },
        { "cut short in the second run", $"{{\"boards\": {{\"{BOARD}\": [{GOOD}, {{\"score\": 4, \"achie", [9], true },
        { "a byte-order mark, then cut short", $"\u00ef\u00bb\u00bf{{\"boards\": {{\"{BOARD}\": [{GOOD}", [9], true },
        { "boards not an object", "{\"boards\": 5}", [], false },
        { "a score as text", $"{{\"boards\": {{\"{BOARD}\": [{GOOD}, {{\"score\": \"4\", \"achievedAt\": \"2026-01-01T00:00:00Z\", \"fishId\": \"pip\", \"replay\": \"r\"}}]}}}}", [9], false },
        { "a negative score", $"{{\"boards\": {{\"{BOARD}\": [{{\"score\": -4, \"achievedAt\": \"2026-01-01T00:00:00Z\", \"fishId\": \"pip\", \"replay\": \"r\"}}, {GOOD}]}}}}", [9], false },
        { "no replay", $"{{\"boards\": {{\"{BOARD}\": [{GOOD}, {{\"score\": 4, \"achievedAt\": \"2026-01-01T00:00:00Z\", \"fishId\": \"pip\"}}]}}}}", [9], false },
        { "a null fish", $"{{\"boards\": {{\"{BOARD}\": [{{\"score\": 4, \"achievedAt\": \"2026-01-01T00:00:00Z\", \"fishId\": null, \"replay\": \"r\"}}, {GOOD}]}}}}", [9], false },
        { "a bad date", $"{{\"boards\": {{\"{BOARD}\": [{GOOD}, {{\"score\": 4, \"achievedAt\": \"yesterday\", \"fishId\": \"pip\", \"replay\": \"r\"}}]}}}}", [9], false },
        { "a board that is no list", $"{{\"boards\": {{\"other\": 3, \"{BOARD}\": [{GOOD}]}}}}", [9], false },
        { "an entry beside the boards", $"{{\"boards\": {{\"{BOARD}\": [{GOOD}]}}, \"notes\": \"mine\"}}", [9], false },
        { "a score given twice", $"{{\"boards\": {{\"{BOARD}\": [{GOOD.Replace("\"score\": 9", "\"score\": 7, \"score\": 9", StringComparison.Ordinal)}]}}}}", [9], false },
        { "invalid UTF-8 in a fish", $"{{\"boards\": {{\"{BOARD}\": [{GOOD}, {{\"score\": 4, \"achievedAt\": \"2026-01-01T00:00:00Z\", \"fishId\": \"p\u00ff\", \"replay\": \"r\"}}]}}}}", [9], false },
    };

    /// <summary>
    /// One bad run never costs the others: what reads stays on the board, the file is kept aside with one warning
    /// (moved when it is cut short, copied when it still reads), and the next best writes a whole good file.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedBoardKeepsEveryRunThatReadsAndIsKeptAsideWithOneWarning(string damage, string contents, long[] kept, bool moved)
    {
        using var game = Host();
        var path = Path.Combine(game.DataDir, LocalGamesServices.FILE_NAME);
        var bytes = System.Text.Encoding.Latin1.GetBytes(contents);
        File.WriteAllBytes(path, bytes);
        var board = Open(game);

        var warning = Assert.Single(Warnings(game));
        Assert.StartsWith("[Leaderboard] ", warning.Text, StringComparison.Ordinal);
        Assert.Contains(LocalGamesServices.FILE_NAME, warning.Text, StringComparison.Ordinal);
        Assert.Equal(kept, Top(game, board).Entries.Select(e => e.Score));
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(game.DataDir, LocalGamesServices.FILE_NAME + ".corrupt-*"))));
        // Holds when exactly one side is true: moved and gone, or copied and still there. It has
        // to be checked before the next report, which writes the file again.
        Assert.True(moved != File.Exists(path), damage);

        Assert.True(Report(game, board, 6), damage);
        Assert.Equal([.. kept, 6L], Top(game, Open(game)).Entries.Select(e => e.Score));
        // Still one warning after another start, so the file written by the report reads without
        // damage.
        Assert.Single(Warnings(game));
    }

    [Fact]
    public void ABoardThatCannotBeWrittenRefusesTheReportKeepsTheOldFileAndCatchesUpLater()
    {
        using var game = Host();
        var board = Open(game);
        Assert.True(Report(game, board, 3));
        var file = board.FilePath!;
        var before = File.ReadAllBytes(file);
        // The temporary file's place is taken by a folder: the write cannot happen.
        Directory.CreateDirectory(file + ".tmp");

        Assert.False(Report(game, board, 8));
        var error = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("[Leaderboard] Could not write the local board", error.Text, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(file));
        // The host knows that something is not on disk yet, which is what CatchUp works from
        // below.
        Assert.False(game.Host.Kept.AllOnDisk);

        Directory.Delete(file + ".tmp");
        game.Host.Kept.CatchUp();
        Assert.True(game.Host.Kept.AllOnDisk);
        // The refused 8 was not lost: it stayed in memory, and catching up wrote it once the
        // folder was out of the way.
        Assert.Equal([8L, 3L], Top(game, Open(game)).Entries.Select(e => e.Score));
    }

    [Fact]
    public void WithoutADataFolderTheBoardLivesInMemory()
    {
        using var game = new TestGame(start: false);
        var board = new LocalGamesServices(null);
        board.Activate();
        Assert.True(Report(game, board, 4));
        Assert.Equal([4L], Top(game, board).Entries.Select(e => e.Score));
        // The game has a data folder of its own, so an empty one shows that the board did not fall
        // back to it.
        Assert.Empty(Directory.EnumerateFileSystemEntries(game.DataDir));
    }

    [Fact]
    public void AGameOverWithANewBestKeepsTheRunOnTheBoardInTheDataFolder()
    {
        // This game is started and given no services by the test, so the report takes the game's
        // own path to the local board.
        using var game = new TestGame();
        game.Step(2);
        game.EndRun(7);
        game.Step();

        Assert.True(game.Logged("[Leaderboard] Posted 7 to tidebolt_high_score = True"));
        using var file = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(game.DataDir, LocalGamesServices.FILE_NAME)));
        var run = Assert.Single(file.RootElement.GetProperty("boards").GetProperty(BOARD).EnumerateArray());
        Assert.Equal((7, "pip"), (run.GetProperty("score").GetInt32(), run.GetProperty("fishId").GetString()));
        // The stored text must parse back under the running game's version and give the same
        // score, not merely be present.
        var (replay, error) = RunReplay.Parse(run.GetProperty("replay").GetString()!, game.Host.Version);
        Assert.Null(error);
        Assert.Equal(7, replay!.Score);
    }
}
