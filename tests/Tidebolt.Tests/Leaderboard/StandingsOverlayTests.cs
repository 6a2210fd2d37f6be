/*
 * Runs a headless game to check what the standings overlay draws, asks for and lets through, and
 * what the run history keeps on disk. Tests of the online board start from Menu, which installs a
 * scripted client; opening the overlay leaves two requests waiting there, one for the top and one
 * for the player's own standing, and the test answers them when it likes. Answers travel through
 * the host's queue, so frames must run before anything drawn is read. Tests of the board on this
 * device use a temporary data directory and no scripted client, and managers are read through
 * their static instances once a game exists.
 */
using System.Globalization;
using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Inputs;
using Tidebolt.Platform;
using Tidebolt.Rules;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Screens;
using Tidebolt.Tests.Screens;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Leaderboard;

public sealed class StandingsOverlayTests
{
    /// <summary>
    /// Fixed, and in UTC, because the local board's test reads its month and year back from the
    /// drawn rows.
    /// </summary>
    private static readonly DateTime Day = new(2026, 12, 24, 9, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// The score is 1000 less the rank, so a list in rank order is also in falling score order:
    /// rank 57 gives "Puffer 0057" with 943. No run id is given.
    /// </summary>
    private static StandingEntry Entry(long rank) =>
        new(rank, "Puffer " + rank.ToString("D4", CultureInfo.InvariantCulture), 1000 - rank, "pip", Day);

    /// <summary>The first <paramref name="count"/> of a board of 1234.</summary>
    public static Standings TopOf(int count) =>
        new() { Status = StandingsStatus.Loaded, Total = 1234, Entries = [.. Enumerable.Range(1, count).Select(r => Entry(r))] };

    /// <summary>The player at <paramref name="rank"/> with two entries each side.</summary>
    public static Standings OwnAt(long rank) => new()
    {
        Status = StandingsStatus.Loaded,
        Total = 1234,
        PlayerRank = rank,
        Entries = [.. Enumerable.Range((int)rank - 2, 5).Select(r => Entry(r))],
    };

    /// <summary>
    /// Returns a game standing on the menu with the client in place; the caller disposes it. The
    /// client is provided after the game is built but before the splash is skipped, so the menu's
    /// first frame already has it.
    /// </summary>
    private static TestGame Menu(FixtureResources res, ScriptedGamesServices client, int width = 1080, int height = 1920)
    {
        var game = new TestGame(res.Dir, width: width, height: height);
        PlatformServices.Provide(new PlatformServices { GamesServices = client });
        game.SkipSplash();
        game.Step();
        return game;
    }

    /// <summary>
    /// Shares its name with the Standings type: Standings(game) calls this method, while new
    /// Standings still means the type.
    /// </summary>
    private static StandingsOverlay Standings(TestGame game) => game.Ui().Overlay<StandingsOverlay>()!;

    /// <summary>
    /// Text is read back from the drawn glyphs, so a test that uses this needs a fixture with
    /// Glyphs().
    /// </summary>
    private static List<string> Lines(TestGame game) => [.. game.Draws.GlyphLines().Select(l => l.Text)];

    [Fact]
    public void TheTrophyOpensTheStandingsAndNoTapOnThemOrTheirCloseBoxStartsARun()
    {
        using var res = new FixtureResources().Click();
        var client = new ScriptedGamesServices();
        // Declared after res, the game is disposed first, while its resources are still there.
        using var game = Menu(res, client);
        var menu = game.Ui().Menu;
        var standings = Standings(game);

        game.Tap(menu.TrophyButton.Centre().X, menu.TrophyButton.Centre().Y);
        Assert.True(standings.IsOpen);
        Assert.Equal([(LeaderboardManager.LEADERBOARD_HIGH_SCORE, StandingsOverlay.TOP_COUNT)], client.TopRequests);
        // The scripted client never answers these two by itself, so both stay pending and the
        // overlay is open without any data.
        Assert.Equal((1, 1), (client.PendingTop, client.PendingOwn));
        Assert.Equal(1, game.Clicks());

        // Taps where the menu's buttons are, on the panel, and a key that swims: none of them reaches the menu.
        foreach (var at in new[] { menu.PlayButton.Centre(), menu.ShopButton.Centre(), new Vector2(540f, 960f), new Vector2(540f, 150f) })
        {
            game.Tap(at.X, at.Y);
        }
        // The key goes in through the input queue as a real one would, and takes effect only when
        // frames are stepped.
        game.Host.PendingInput.EnqueueKey(Key.W);
        game.Step(3);
        Assert.True(standings.IsOpen);

        game.Tap(standings.CloseRect.Centre().X, standings.CloseRect.Centre().Y);
        game.Step(3);
        Assert.False(standings.IsOpen);
        Assert.Equal(GameManager.GameState.Menu, GameManager.Instance!.CurrentState);
        // No attempt counted means that none of the earlier taps, nor the key, started a run
        // unseen behind the overlay.
        Assert.Equal(0, RageCounter.Instance!.TotalAttempts);
        // One click from the trophy and one from the close box; the taps swallowed in between made
        // none.
        Assert.Equal(2, game.Clicks());

        // The same point was tapped while the standings were open and did nothing. That it starts
        // a run now shows it was the overlay that held the tap back, not a dead spot on the menu.
        game.Tap(540f, 150f);
        Assert.Equal(GameManager.GameState.Playing, GameManager.Instance.CurrentState);
        Assert.Equal(1, RageCounter.Instance.TotalAttempts);
    }

    /// <summary>
    /// A null leaves that request unanswered, so its part goes on saying LOADING. The third row
    /// answers only the top, which shows that the two parts change independently.
    /// </summary>
    public static TheoryData<StandingsStatus?, StandingsStatus?, string, string> States => new()
    {
        // the top's answer, the player's own (Loaded: an empty board, no score of the player's), what each says
        { null, null, StandingsOverlay.LOADING, StandingsOverlay.LOADING },
        { StandingsStatus.Offline, StandingsStatus.Offline, StandingsOverlay.OFFLINE, StandingsOverlay.OFFLINE },
        { StandingsStatus.Loaded, null, StandingsOverlay.NO_SCORES, StandingsOverlay.LOADING },
        { StandingsStatus.Loaded, StandingsStatus.Loaded, StandingsOverlay.NO_SCORES, StandingsOverlay.NO_OWN_SCORE },
        { StandingsStatus.Unavailable, StandingsStatus.NotSignedIn, StandingsOverlay.UNAVAILABLE, StandingsOverlay.NOT_SIGNED_IN },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void TheStandingsSayWhatStateTheirAnswersAreIn(StandingsStatus? top, StandingsStatus? own, string topSays, string ownSays)
    {
        using var res = new FixtureResources().Glyphs();
        var client = new ScriptedGamesServices();
        using var game = Menu(res, client);
        Standings(game).Open();
        if (top is { } t)
        {
            // Only the status is set, so a Loaded answer here stands for a board without entries.
            client.AnswerTop(new Standings { Status = t });
        }
        if (own is { } o)
        {
            client.AnswerOwn(new Standings { Status = o });
        }
        game.Settle();

        var lines = Lines(game);
        Assert.Contains(StandingsOverlay.TITLE, lines);
        // When both parts say the same thing the text must be drawn twice: LOADING with LOADING
        // expects 2, NO_SCORES with LOADING expects 1.
        Assert.Equal(topSays == ownSays ? 2 : 1, lines.Count(l => l == topSays));
        Assert.Contains(ownSays, lines);
        // A row begins with its rank and a space, so this rules out a first row in any of the
        // states.
        Assert.DoesNotContain(lines, l => l.StartsWith("1 ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Rank 57 lies outside the top ten, so its neighbours 55 to 59 are listed as well. Rank 3
    /// comes with 1 to 5, all of them already in the top, and must not be listed twice.
    /// </summary>
    [Theory]
    [InlineData(57, false)]
    [InlineData(3, true)]
    public void TheTopAndThePlayersOwnRankAreListedWithThePlayersRowMarked(long rank, bool inTheTop)
    {
        using var res = new FixtureResources().Glyphs();
        var client = new ScriptedGamesServices();
        using var game = Menu(res, client);
        Standings(game).Open();
        client.AnswerTop(TopOf(10));
        client.AnswerOwn(OwnAt(rank));
        game.Settle();

        var lines = game.Draws.GlyphLines();
        // Names are drawn in capitals, hence PUFFER where the entries say Puffer.
        var rows = lines.Where(l => l.Text.Contains("PUFFER", StringComparison.Ordinal)).ToList();
        // Ten rows of the top, and five more around the player when the rank is outside it.
        Assert.Equal(inTheTop ? 10 : 15, rows.Count);
        Assert.Equal("1 PUFFER 0001 999", rows[0].Text);
        Assert.Equal("10 PUFFER 0010 990", rows[9].Text);
        Assert.Single(lines, l => l.Text == $"YOUR RANK {rank} OF 1234");
        var own = $"{rank} PUFFER {rank:D4} {1000 - rank}";
        // Exactly one row may be gold, even when the player's entry came in both answers. For rank
        // 57 it reads "57 PUFFER 0057 943".
        Assert.Equal([own], rows.Where(r => r.Tint == UiPalette.Gold).Select(r => r.Text));
        if (!inTheTop)
        {
            Assert.Equal(Enumerable.Range(55, 5).Select(r => $"{r} PUFFER {r:D4} {1000 - r}"), rows.Skip(10).Select(r => r.Text));
        }
        // Every row lies inside the panel, one under the other.
        var panelBottom = 0.92f * 1920f;
        // The limit is 0.92 × 1920 = 1766.4, which holds for the default window height Menu uses.
        Assert.All(rows, r => Assert.True(r.Box.YMax <= panelBottom, $"{r.Text} at {r.Box}"));
        Assert.Equal(rows.Select(r => r.Box.Y).OrderBy(y => y), rows.Select(r => r.Box.Y));
    }

    /// <summary>A history file as the game writes it, with the runs given (board, score, when, fish), none with a replay.</summary>
    internal static string HistoryFile(params (string Board, int Score, DateTime At, string Fish)[] runs)
    {
        // Grouping keeps the runs of each board in the order given. Times are written in the
        // round-trip format, which keeps them exact and marked as UTC.
        var boards = runs.GroupBy(r => r.Board).ToDictionary(
            g => g.Key,
            g => g.Select(r => new Dictionary<string, object> { ["score"] = r.Score, ["achievedAt"] = r.At.ToString("O", CultureInfo.InvariantCulture), ["fishId"] = r.Fish, ["replay"] = "" }).ToList());
        // The default options write no spaces, and the damaged-run test depends on that when it
        // looks for "score":7 in this text.
        return System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object> { ["boards"] = boards });
    }

    /// <summary>
    /// On this device the standings are the run history's: its rows as the file keeps them, each column fitted, a
    /// fish the catalogue does not know named by its id cut to ten characters, runs of a past year by month and year.
    /// </summary>
    [Fact]
    public void TheBoardOnThisDeviceListsThePlayersOwnBestRuns()
    {
        using var res = new FixtureResources().Glyphs();
        var data = TempDir.Create("tidebolt-history");
        try
        {
            var classic = LeaderboardManager.LEADERBOARD_HIGH_SCORE;
            // Written before the game is built, so that the history finds it on starting. Thirty
            // days before 24 December is 24 November, which gives the second row its NOV 2026.
            File.WriteAllText(Path.Combine(data, RunHistory.FILE_NAME), HistoryFile((classic, 45, Day, "pip"), (classic, 30, Day.AddDays(-30), "no_such_fish")));
            using var game = new TestGame(res.Dir, dataDir: data);
            game.SkipSplash();
            game.Step();
            Standings(game).Open();
            game.Settle();

            var lines = Lines(game);
            Assert.Contains(StandingsOverlay.LOCAL_TITLE, lines);
            // The headings, each fitted to its column.
            var words = lines.SelectMany(l => l.Split(' ')).ToList();
            // Texts side by side are read back as one line, so the lines are split into words
            // before each heading is looked for.
            Assert.All(new[] { "NO", "SCORE", "FISH", "DATE" }, heading => Assert.Contains(heading, words));
            Assert.Contains(lines, l => l.StartsWith("1 45 PIP", StringComparison.Ordinal));
            // Runs of years gone by go by their month and year.
            Assert.Contains(lines, l => l.EndsWith("DEC 2026", StringComparison.Ordinal));
            // A fish the catalogue does not know is named by its id, cut to ten characters, every one of them drawn.
            Assert.Contains(lines, l => l.StartsWith("2 30", StringComparison.Ordinal));
            // The name is drawn as NO_SUCH_F. with nine characters of the id and a stop, ten in
            // all. The underscores and the stop are drawn as separate text, counted below, so the
            // glyph line has gaps in their place.
            Assert.Contains(lines, l => l.Contains("NO SUCH F", StringComparison.Ordinal));
            Assert.Equal(2, game.Draws.Count(d => d.Kind == DrawKind.Text && d.Text == "_" && d.Tint == Color.White));
            Assert.Equal(1, game.Draws.Count(d => d.Kind == DrawKind.Text && d.Text == "." && d.Tint == Color.White));
            Assert.Contains(lines, l => l.EndsWith("NOV 2026", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.StartsWith("YOUR RANK", StringComparison.Ordinal));
        }
        finally
        {
            // The game is declared inside the try, so it is disposed before its directory is
            // deleted, also when an assertion fails.
            TempDir.Delete(data);
        }
    }

    /// <summary>
    /// Every finished run counts on this device, whether it set a best or not: runs of 1, 10, 6, 5, 4, 3 list as all
    /// six, best first, while the games services heard of the new bests alone (1, then 10), with their log lines as
    /// ever. Of eleven runs the ten best stay, and the list is read again at the next start; a dive goes to its day's
    /// list, never the game's.
    /// </summary>
    [Fact]
    public void EveryFinishedRunCountsInTheStandingsOnThisDevice()
    {
        using var res = new FixtureResources().Glyphs();
        var data = TempDir.Create("tidebolt-history");
        try
        {
            int[] scores = [1, 10, 6, 5, 4, 3];
            // The block closes this game before the second one opens the same data directory.
            using (var game = new TestGame(res.Dir, dataDir: data))
            {
                game.SkipSplash();
                foreach (var score in scores)
                {
                    game.EndRun(score);
                    game.Step();
                }
                // The third word of such a line is the score. Only 1 and then 10 beat the best so
                // far; 6, 5, 4 and 3 leave no line.
                Assert.Equal(["1", "10"], game.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("[Leaderboard] Kept ", StringComparison.Ordinal) || t.StartsWith("[Leaderboard] Posted ", StringComparison.Ordinal)).Select(t => t.Split(' ')[2]));
                var top = RunHistory.Instance!.Standings(LeaderboardManager.LEADERBOARD_HIGH_SCORE);
                Assert.Equal([10L, 6, 5, 4, 3, 1], top.Entries.Select(e => e.Score));
                Assert.Equal(Enumerable.Range(1, 6).Select(i => (long)i), top.Entries.Select(e => e.Rank));

                // These five make eleven runs with the six before, so the lowest, 0, has to drop
                // out of the ten kept.
                foreach (var score in new[] { 2, 7, 8, 9, 0 })
                {
                    game.EndRun(score);
                    game.Step();
                }
                DailyDiveManager.Instance!.StartDive();
                // A score of 50 would head the game's own list if the dive were filed there, so a
                // mix-up could not go unnoticed.
                ScoreManager.Instance!.AddScore(50);
                game.Step();
                GameManager.Instance!.EndGame();
                game.Step();
            }
            using var again = new TestGame(res.Dir, dataDir: data);
            again.SkipSplash();
            var history = RunHistory.Instance!;
            Assert.Equal([10L, 9, 8, 7, 6, 5, 4, 3, 2, 1], history.Standings(LeaderboardManager.LEADERBOARD_HIGH_SCORE).Entries.Select(e => e.Score));
            Assert.Equal([50L], history.Standings(DailyDive.BoardId(DailyDiveManager.DiveDay)).Entries.Select(e => e.Score));
            // Each kept run plays again as the run it was.
            var best = history.Standings(LeaderboardManager.LEADERBOARD_HIGH_SCORE).Entries[0];
            // Parse gives either a replay or an error, and the error serves as the message if the
            // next assertion fails.
            var (replay, error) = RunReplay.Parse(history.ReplayOf(LeaderboardManager.LEADERBOARD_HIGH_SCORE, best.RunId!)!, GameVersion.Current);
            Assert.True(replay is not null, error);
            Assert.Equal(10, replay.Score);
        }
        finally
        {
            TempDir.Delete(data);
        }
    }

    /// <summary>A damaged run in the history costs only itself: the others are listed, the file is kept aside with one warning.</summary>
    [Fact]
    public void ADamagedRunOfTheHistoryCostsOnlyItself()
    {
        var data = TempDir.Create("tidebolt-history");
        try
        {
            var good = HistoryFile((LeaderboardManager.LEADERBOARD_HIGH_SCORE, 12, Day, "pip"), (LeaderboardManager.LEADERBOARD_HIGH_SCORE, 7, Day, "eel"));
            // Puts a word where the number 7 was. The text "score":12 does not match, so the other
            // run stays whole.
            File.WriteAllText(Path.Combine(data, RunHistory.FILE_NAME), good.Replace("\"score\":7", "\"score\":\"seven\"", StringComparison.Ordinal));
            using var game = new TestGame(dataDir: data);
            game.SkipSplash();

            Assert.Equal([12L], RunHistory.Instance!.Standings(LeaderboardManager.LEADERBOARD_HIGH_SCORE).Entries.Select(e => e.Score));
            Assert.Single(game.Log.Lines, l => l.Level == Engine.Hosting.LogLevel.Warn && l.Text.Contains("the run history", StringComparison.Ordinal));
            // The suffix after the file's own name marks the copy set aside, and there must be
            // just one.
            Assert.Single(Directory.GetFiles(data, RunHistory.FILE_NAME + ".corrupt-*"));
        }
        finally
        {
            TempDir.Delete(data);
        }
    }

    [Fact]
    public void AnswersToAnEarlierOpeningAreLetGo()
    {
        using var res = new FixtureResources();
        var client = new ScriptedGamesServices();
        using var game = Menu(res, client);
        var standings = Standings(game);
        standings.Open();
        standings.Close();
        // Two openings have now left two top requests in the client, which answers the oldest
        // first.
        standings.Open();

        client.AnswerTop(new Standings { Status = StandingsStatus.Offline });
        game.Step();
        // The Offline answer belonged to the first opening, so the overlay still waits for its
        // own, which comes next.
        Assert.Null(standings.Top);
        client.AnswerTop(TopOf(3));
        game.Step();
        Assert.Equal(StandingsStatus.Loaded, standings.Top!.Status);
    }

    [Fact]
    public void ARunStartedWhileTheStandingsAreOpenClosesThemSoThatItsTapsReachTheFish()
    {
        using var res = new FixtureResources();
        using var game = Menu(res, new ScriptedGamesServices());
        var standings = Standings(game);
        standings.Open();
        game.Step();

        // Started directly, not by a tap, because an open overlay keeps taps from the menu.
        GameManager.Instance!.StartGame();
        game.Step();
        Assert.False(standings.IsOpen);
        Assert.Same(game.Ui().Hud, game.Ui().Current);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCloseBoxIsItsPictureOrAPlainBoxWithAnX(bool picture)
    {
        using var res = new FixtureResources().Glyphs();
        if (picture)
        {
            res.Png(UiPaths.CLOSE_BUTTON, 96, 96);
        }
        using var game = Menu(res, new ScriptedGamesServices());
        var standings = Standings(game);
        standings.Open();
        game.Settle();

        var close = standings.CloseRect;
        // The picture must fill exactly the rectangle that takes the tap; without it, one plain
        // fill of the same rectangle replaces it, with an X centred inside.
        Assert.Equal(picture ? 1 : 0, game.Draws.Textures("close_button").Count(d => d.Rect == close));
        Assert.Equal(picture ? 0 : 1, game.Draws.Fills().Count(d => d.Rect == close));
        Assert.Equal(!picture, game.Draws.GlyphLines().Any(l => l.Text == "X" && close.Contains(l.Box.Centre())));
        // The close box is inside the panel's top-right corner.
        var panel = standings.Panel;
        // In the panel's right half and wholly within its top fifth, without crossing the top or
        // right edge.
        Assert.True(close.X > panel.X + panel.Width / 2f && close.XMax <= panel.XMax && close.Y >= panel.Y && close.YMax < panel.Y + 0.2f * panel.Height);
    }

    /// <summary>
    /// All five sizes are 9:16, so they vary the scale of the layout and not its shape.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1080, 1920 }, { 540, 960 }, { 720, 1280 }, { 1440, 2560 }, { 414, 736 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheTrophyIsInTheTopRightCornerClearOfTheMenusLayout(int w, int h)
    {
        using var res = new FixtureResources();
        using var game = Menu(res, new ScriptedGamesServices(), w, h);
        var menu = game.Ui().Menu;
        var trophy = menu.TrophyButton;

        Assert.True(trophy.X > 0.85f * w && trophy.XMax < w && trophy.Y > 0f && trophy.YMax < 0.15f * h, $"{trophy}");
        var pw = 0.88f * w;
        var ph = 0.78f * h;
        // A panel of 0.88 by 0.78 of the window, centred, moved down by 0.02 of the height and
        // widened by a 3 pixel frame on each side. At 1080 × 1920 it starts at (61.8, 246.6) and
        // measures 956.4 × 1503.6.
        var panelWithFrame = new Rect((w - pw) / 2f - 3f, 0.02f * h + (h - ph) / 2f - 3f, pw + 6f, ph + 6f);
        // The first strip spans the full width from 0.04 to 0.07 of the height, 76.8 to 134.4 at
        // 1920, so the trophy has to fit wholly above or below it.
        Rect[] layout = [new(0f, 0.04f * h, w, 0.03f * h), panelWithFrame, menu.PlayButton, menu.ShopButton, new(8f, h - 30f, 200f, 24f)];
        foreach (var r in layout)
        {
            // Two rectangles overlap only if they do so on both axes; the strict comparisons let
            // edges touch.
            var overlaps = trophy.X < r.XMax && r.X < trophy.XMax && trophy.Y < r.YMax && r.Y < trophy.YMax;
            Assert.False(overlaps, $"trophy {trophy} overlaps {r}");
        }
    }
}
