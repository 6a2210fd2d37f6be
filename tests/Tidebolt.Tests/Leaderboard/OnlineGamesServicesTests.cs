/*
 * Runs the game's online client against a real service on a loopback port, and checks
 * registration, tickets, posts, standings, replays and the files kept between starts. Answers
 * arrive in real time while the game moves by frames, so a test makes its call and then steps
 * until a callback, a log line or a ticket count shows the answer. Tests that post a run wait for
 * tickets before playing, since a run is posted with the ticket it began from. A later start is
 * played by a second TestGame on the same data folder. Log lines serve as evidence, so their
 * wording matters here.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Tidebolt.Engine.Hosting;
using Tidebolt.Leaderboard;
using Tidebolt.Platform;
using Tidebolt.Rules;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Replays;
using Tidebolt.Scripts.Screens;
using Tidebolt.Tests.Screens;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Leaderboard;

/// <summary>The online client against the real leaderboard service, with runs the autopilot plays.</summary>
public sealed class OnlineGamesServicesTests
{
    /// <summary>
    /// Taken from the game's code, so that the tests wait for tickets and query standings on the
    /// board the game posts to.
    /// </summary>
    private static readonly string Board = LeaderboardManager.LEADERBOARD_HIGH_SCORE;

    /// <summary>
    /// The game and the service each hold the board's name as a constant of their own; a rename on
    /// one side alone fails here.
    /// </summary>
    [Fact]
    public void TheBuildPostsToTheServicesOwnBoard() => Assert.Equal(LeaderboardOptions.DEFAULT_LEADERBOARD, Board);

    /// <summary>Plays with the autopilot, once tickets are in hand, until the game over's line about the best comes.</summary>
    private static void PlayARun(TestGame game, OnlineGamesServices client, string line)
    {
        // A run has to begin with a ticket in hand, because the service refuses a replay whose
        // seed is not its ticket's.
        game.StepUntilAnswered(() => client.Outbox.TicketCount(Board) == OnlineGamesServices.TICKETS_AHEAD);
        var pilot = new Autopilot.AutoPlayer();
        // The pilot acts before each frame while the hook is set. It is cleared once the line
        // appears, so that later steps leave the game alone.
        game.Host.BeforeStep = () => pilot.BeforeStep(game.Host);
        game.StepUntilAnswered(() => game.LineStarting(line) is not null, seconds: 60);
        game.Host.BeforeStep = null;
    }

    [Fact]
    public void APlayerRegistersOncePostsARealRunFromItsTicketThatIsRankedAndIsTheSamePlayerAtTheNextStart()
    {
        using var service = new LeaderboardService();
        // Made outside the games so that it outlives the first one: the second start must find the
        // same player in it.
        var data = TempDir.Create("tidebolt-online");
        string name;
        using (var game = new TestGame(dataDir: data, seed: 4, version: TideboltGame.Version))
        {
            var client = game.GoOnline(service.Address);
            PlayARun(game, client, "[Leaderboard] Posted ");
            var run = RunRecorder.Instance!.LastRun!;
            // A run without a score would prove little about posting, so the pilot must have
            // earned something.
            Assert.True(run.Score > 0);
            Assert.Equal($"[Leaderboard] Posted {run.Score} to {Board} = True", game.LineStarting("[Leaderboard] Posted "));
            Assert.True(game.Logged("[Leaderboard] GPGS auth result: Success"));
            name = client.DisplayName!;
            Assert.True(game.Logged($"[Leaderboard] Registered with {service.Address} as {name}"));
            // An accepted post leaves nothing behind in the outbox to be sent again.
            Assert.Equal(0, client.Outbox.ReportCount);

            Standings? top = null;
            Standings? own = null;
            client.LoadTop(Board, 10, s => top = s);
            client.LoadOwnStanding(Board, 2, s => own = s);
            // Both queries are on their way at once, and either may be answered first.
            game.StepUntilAnswered(() => top is not null && own is not null);
            var entry = Assert.Single(top!.Entries);
            // The service starts with an empty database, so this one run is the whole board: rank
            // 1 of 1.
            Assert.Equal((1L, name, (long)run.Score, "pip"), (entry.Rank, entry.Name, entry.Score, entry.FishId));
            Assert.Equal((StandingsStatus.Loaded, 1L, 1), (own!.Status, own.PlayerRank, own.Total));

            // The same run sent again with another ticket is not that ticket's run: it is refused, only logged, and not kept.
            ReportOutcome? again = null;
            // TakeTicket hands out a fresh ticket with a seed of its own, while the replay still
            // carries the seed of the run's first ticket.
            client.ReportScore(new ScoreReport(Board, run.Score, "pip", run.Write(), client.TakeTicket(Board)), o => again = o);
            game.StepUntilAnswered(() => again is not null);
            Assert.Equal(ReportOutcome.Refused, again);
            Assert.True(game.Logged($"[Leaderboard] {service.Address} did not take the score: the replay's seed is not its ticket's"));
            Assert.Equal(0, client.Outbox.ReportCount);

            // The secret is in a file of its own that only this user may read, never in the saved progress.
            var file = Path.Combine(data, OnlineGamesServices.PLAYER_FILE);
            using var kept = JsonDocument.Parse(File.ReadAllBytes(file));
            // The file is keyed by the service's address, so one data folder can hold a player for
            // several services.
            var secret = kept.RootElement.GetProperty(service.Address.ToString()).GetProperty("secret").GetString()!;
            Assert.DoesNotContain(secret, File.ReadAllText(game.PrefsFile), StringComparison.Ordinal);
            if (!OperatingSystem.IsWindows())
            {
                // The whole mode is compared, so a single extra right for the group or others
                // fails the test. Windows has no such modes and is left out.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
        }
        using (var again = new TestGame(dataDir: data, version: TideboltGame.Version))
        {
            var client = again.GoOnline(service.Address);
            // Only the sign-in is awaited, as nothing is played: the name must come from the file,
            // with no new registration in the log.
            again.StepUntilAnswered(() => LeaderboardManager.Instance?.IsAuthenticated == true);
            Assert.Equal(name, client.DisplayName);
            Assert.False(again.Logged("[Leaderboard] Registered"));
        }
        TempDir.Delete(data);
    }

    /// <summary>
    /// A dive starts from a ticket of its day's board, in the service's waters of the day, and is ranked there; the
    /// service hands its replay out by its rank, so that the TODAY tab's row plays it and the LEADER ghost races it.
    /// </summary>
    [Fact]
    public void ADiveIsRankedOnItsDaysBoardAndItsReplayIsWatchedAndRacedAsTheDaysLeader()
    {
        using var service = new LeaderboardService();
        using var game = new TestGame(seed: 5, version: TideboltGame.Version);
        // Read once, so that the board, the game's day and the ghost below all name the same day.
        var today = DailyDive.DayOf(DateTime.UtcNow);
        var board = DailyDive.BoardId(today);
        var client = new OnlineGamesServices(service.Address, game.DataDir);
        // GoOnline has no place for the day, so the services are provided by hand. DailyDay is
        // what makes the run a dive instead of an ordinary game.
        PlatformServices.Provide(new PlatformServices { GamesServices = client, DailyDay = today });
        game.StepUntilAnswered(() => client.Outbox.TicketCount(board) == OnlineGamesServices.TICKETS_AHEAD);
        var pilot = new Autopilot.AutoPlayer();
        game.Host.BeforeStep = () => pilot.BeforeStep(game.Host);
        game.StepUntilAnswered(() => game.LineStarting("[Leaderboard] Posted ") is not null, seconds: 60);
        game.Host.BeforeStep = null;
        var run = RunRecorder.Instance!.LastRun!;
        // The day's waters are the service's, not those anyone can work out from the date.
        Assert.Equal(RunMode.Daily, run.Mode);
        Assert.NotEqual(DailyDive.SeedOf(today), run.Seed);
        Assert.Equal($"[Leaderboard] Posted {run.Score} to {board} = True", game.LineStarting("[Leaderboard] Posted "));

        Standings? top = null;
        string? handedOut = null;
        client.LoadTop(board, 10, s => top = s);
        // Runs are asked for by an id given as text; for the only run on the board that id is its
        // rank, "1".
        client.LoadReplay(board, "1", t => handedOut = t);
        game.StepUntilAnswered(() => top is not null && handedOut is not null);
        var entry = Assert.Single(top!.Entries);
        Assert.Equal(("1", (long)run.Score), (entry.RunId, entry.Score));
        // The replay must come back character for character as the game wrote it.
        Assert.Equal(run.Write(), handedOut);

        GameManager.Instance!.ReturnToMenu();
        var standings = game.Ui().Overlay<StandingsOverlay>()!;
        standings.Open(today: true);
        // The pattern is false while Top is null as well as for any other status, so the wait
        // covers both.
        game.StepUntilAnswered(() => standings.Top is { Status: StandingsStatus.Loaded });
        var row = Assert.Single(standings.Rows);
        standings.Watch(row.Entry, row.Who);
        var watching = game.Ui().Overlay<WatchOverlay>()!;
        // The replay has to be fetched from the service first, so Watch stays null for some frames
        // after the row is chosen.
        game.StepUntilAnswered(() => watching.Watch is not null);
        Assert.Equal(run.Score, watching.Watch!.Run.Score);
        watching.Close();

        // The choice of ghost is static and is set before the leader's run is fetched.
        DailyDiveManager.Ghost = GhostChoice.Leader;
        var daily = DailyDiveManager.Instance!;
        daily.FetchLeader();
        game.StepUntilAnswered(() => daily.LeaderRun is not null);
        Assert.Equal(run.Write(), daily.LeaderRun!.Write());
        // The ghost is the very object that was fetched, and it is given because the seed asked
        // for is that of the run's own waters.
        Assert.Same(daily.LeaderRun, daily.GhostFor(today, run.Seed));
        // A dive in the device's own waters (begun without the day's ticket) races no run of the service's waters.
        Assert.Null(daily.GhostFor(today, DailyDive.SeedOf(today)));
    }

    /// <summary>
    /// The next day's ticket, held for a game left open over midnight, comes from the service without its seed; it is
    /// held apart until the day begins, then asked for again, and only then in hand to start a dive from, with the
    /// day's seed at the service. A session whose runs are not played by hand fetches no tickets at all.
    /// </summary>
    [Fact]
    public void ATicketOfADayNotBegunIsInHandWithItsSeedOnceTheDayBegins()
    {
        var today = DailyDive.DayOf(DateTime.UtcNow);
        // The game and the service a few seconds before the next midnight, their clocks running on.
        var midnight = Tidebolt.Leaderboard.Contracts.DayBoards.StartOf(today.AddDays(1));
        // An offset keeps the clock running, where a fixed time would never reach midnight. At
        // 10:00:00 the target is 23:59:57, the offset is 13:59:57, and three real seconds later
        // the new day begins.
        var clock = new OffsetClock(midnight.AddSeconds(-3) - DateTimeOffset.UtcNow);
        using var service = new LeaderboardService(clock);
        using var game = new TestGame(version: TideboltGame.Version);
        // The client shares the service's clock, so both agree on when the day begins. No spread
        // and a retry every 200 ms keep the second request for the seed well inside the test's
        // time limit.
        var client = new OnlineGamesServices(service.Address, game.DataDir) { SeedSpread = TimeSpan.Zero, SeedRetry = TimeSpan.FromMilliseconds(200), Clock = clock };
        PlatformServices.Provide(new PlatformServices { GamesServices = client, SessionStart = midnight.AddSeconds(-3).UtcDateTime });
        var tomorrow = DailyDive.BoardId(today.AddDays(1));
        game.StepUntilAnswered(() => client.Outbox.TicketCount(DailyDive.BoardId(today)) == OnlineGamesServices.TICKETS_AHEAD);
        // A ticket that still lacks its seed is not counted, so the count for tomorrow stays at
        // zero before midnight.
        Assert.Equal(0, client.Outbox.TicketCount(tomorrow));

        game.StepUntilAnswered(() => client.Outbox.TicketCount(tomorrow) == OnlineGamesServices.TICKETS_AHEAD, seconds: 30);
        Assert.True(clock.GetUtcNow() >= midnight);
        // Collecting into a set answers two questions at once: a null in it means a missing ticket
        // or seed, and a single element means that all the tickets share the day's one seed.
        var seeds = new HashSet<int?>();
        for (var i = 0; i < OnlineGamesServices.TICKETS_AHEAD; i++)
        {
            seeds.Add(client.TakeTicket(tomorrow)?.Seed);
        }
        Assert.DoesNotContain(null, seeds);
        // The seed must be the service's and not the one that can be worked out from the date.
        Assert.DoesNotContain(DailyDive.SeedOf(today.AddDays(1)), seeds);
        Assert.Single(seeds);

        using var automated = new TestGame(version: TideboltGame.Version);
        // Naming what plays the session is enough to stop the client from fetching tickets;
        // signing in still works.
        var played = new OnlineGamesServices(service.Address, automated.DataDir) { PlayedBy = "--autopilot" };
        PlatformServices.Provide(new PlatformServices { GamesServices = played });
        automated.StepUntilAnswered(() => LeaderboardManager.Instance?.IsAuthenticated == true);
        // Frames run on after the sign-in so that a request for tickets would have a chance to
        // show itself.
        automated.Step(60);
        Assert.Equal(0, played.Outbox.TicketCount(Board));
        Assert.Null(played.TakeTicket(Board));
    }

    /// <summary>The machine's clock moved by an offset, running on as it does.</summary>
    private sealed class OffsetClock(TimeSpan offset) : TimeProvider
    {
        /// <summary>
        /// The machine's clock is read again at each call. Timers and timestamps are not
        /// overridden, so delays still last as long as they do in real time.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow + offset;
    }

    [Fact]
    public void ABestWhosePostFailsIsKeptWithItsReplayAndTicketAndPostedAtTheNextSignIn()
    {
        using var service = new LeaderboardService();
        var data = TempDir.Create("tidebolt-online");
        int score;
        using (var game = new TestGame(dataDir: data, seed: 6, version: TideboltGame.Version))
        {
            // A short limit lets the post to the stopped service give up soon, so the wait for the
            // Kept line stays short.
            var client = game.GoOnline(service.Address, timeout: TimeSpan.FromSeconds(1));
            // The tickets must be in hand before the service goes away, as none can be fetched
            // afterwards; PlayARun then finds its own wait already met.
            game.StepUntilAnswered(() => client.Outbox.TicketCount(Board) == OnlineGamesServices.TICKETS_AHEAD);
            service.Stop();
            PlayARun(game, client, "[Leaderboard] Kept ");
            score = RunRecorder.Instance!.LastRun!.Score;
            Assert.Equal($"[Leaderboard] Kept {score} for {Board}: it is posted at the next sign-in", game.LineStarting("[Leaderboard] Kept "));
            // Read from the data folder while the game is still open, which shows that the report
            // is on disk as soon as it is kept and not only at the end of the session.
            var kept = Assert.Single(GamesServicesOutboxTests.Read(data, service.Address).Reports);
            // The kept ticket must carry the run's seed, or the service would refuse the replay
            // when it is posted later.
            Assert.Equal((score, RunRecorder.Instance.LastRun.Seed), ((int)kept.Value, kept.Ticket.Seed));
        }
        // The service must return at the same address with its stored data, because the kept
        // player and reports belong to that address and the service has to know the player and the
        // ticket.
        service.Restart();
        using (var later = new TestGame(dataDir: data, version: TideboltGame.Version))
        {
            var client = later.GoOnline(service.Address);
            // Nothing is played in this session, so the post can only come from the outbox.
            later.StepUntilAnswered(() => later.Logged($"[Leaderboard] Posted {score} to {Board} = True"));
            Assert.True(later.Logged($"[Leaderboard] Posting 1 kept best to {service.Address}, oldest first"));
            Assert.Equal(0, client.Outbox.ReportCount);
            Standings? top = null;
            client.LoadTop(Board, 10, s => top = s);
            later.StepUntilAnswered(() => top is not null);
            Assert.Equal([(long)score], top!.Entries.Select(e => e.Score));
        }
        TempDir.Delete(data);
    }

    /// <summary>
    /// What the player file holds before the game starts: a whole entry for this service with an id
    /// it never gave out, text cut off inside a key, or a whole entry under another address.
    /// </summary>
    public enum KeptPlayer
    {
        UnknownToTheService,
        Damaged,
        OfAnotherService,
    }

    /// <summary>
    /// A warning is due for the damaged file alone. The other two read well; there the client
    /// registers anew without one.
    /// </summary>
    [Theory]
    [InlineData(KeptPlayer.UnknownToTheService, false)]
    [InlineData(KeptPlayer.Damaged, true)]
    [InlineData(KeptPlayer.OfAnotherService, false)]
    public void APlayerTheServiceCannotUseIsReplacedByANewOne(KeptPlayer kept, bool warns)
    {
        using var service = new LeaderboardService();
        using var game = new TestGame();
        const string other = "https://elsewhere.example/";
        // The property names become the JSON fields of the player file, so their spelling has to
        // match what the client reads.
        var ghost = new { playerId = new string('0', 32), secret = new string('s', 43), displayName = "Ghost 0000" };
        var file = Path.Combine(game.DataDir, OnlineGamesServices.PLAYER_FILE);
        // Written before the client is made, so that the first sign-in already meets it.
        File.WriteAllText(file, kept switch
        {
            KeptPlayer.UnknownToTheService => JsonSerializer.Serialize(new Dictionary<string, object> { [service.Address.ToString()] = ghost }),
            KeptPlayer.Damaged => "{\"http://127.0.0.1",
            _ => JsonSerializer.Serialize(new Dictionary<string, object> { [other] = ghost }),
        });
        var client = game.GoOnline(service.Address);
        // Waits for any result and leaves success to the next check, so a failed sign-in is
        // reported as such and not as a timeout.
        game.StepUntilAnswered(() => game.Logged("[Leaderboard] GPGS auth result: "));

        Assert.True(LeaderboardManager.Instance!.IsAuthenticated);
        Assert.True(game.Logged($"[Leaderboard] Registered with {service.Address} as {client.DisplayName}"));
        var warnings = game.Log.Lines.Where(l => l.Level == LogLevel.Warn && l.Text.StartsWith("[Leaderboard]", StringComparison.Ordinal)).ToList();
        Assert.Equal(warns ? 1 : 0, warnings.Count);
        // Passes on an empty list, so it says something only in the damaged case: the warning must
        // name the file.
        Assert.All(warnings, w => Assert.Contains(file, w.Text, StringComparison.Ordinal));
        using var now = JsonDocument.Parse(File.ReadAllBytes(file));
        Assert.NotEqual(ghost.playerId, now.RootElement.GetProperty(service.Address.ToString()).GetProperty("playerId").GetString());
        // The other service's player must survive the new registration; in the other two cases no
        // such entry may appear.
        Assert.Equal(kept == KeptPlayer.OfAnotherService, now.RootElement.TryGetProperty(other, out _));
    }

    /// <summary>
    /// Each fragment continues an outer object that is still open, so those that are not cut short
    /// bring their own closing brace. With an id given twice, a reader that takes the last value
    /// would see the zeros; the entry counts as damage and a new id is registered.
    /// </summary>
    public static TheoryData<string, string> DamagedPlayerFiles => new()
    {
        // what, what follows the other service's entry, behind a byte-order mark (THIS stands for this service's address)
        { "cut short", ", \"THIS\": {\"playerId\": \"00" },
        { "a field of another type", ", \"THIS\": {\"playerId\": 5, \"secret\": \"s\", \"displayName\": \"Ghost 0000\"}}" },
        { "no secret", ", \"THIS\": {\"playerId\": \"p\", \"displayName\": \"Ghost 0000\"}}" },
        { "not an object", ", \"THIS\": [1, 2]}" },
        { "text after the object", "} {" },
        { "an id given twice", $", \"THIS\": {{\"playerId\": \"{new string('1', 32)}\", \"playerId\": \"{new string('0', 32)}\", \"secret\": \"{new string('t', 43)}\", \"displayName\": \"Ghost 0000\"}}}}" },
    };

    /// <summary>
    /// A damaged entry costs only itself: every other service's id and secret is written back, the file as it was is
    /// kept aside with one warning, and no secret reaches the log.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedPlayerFiles))]
    public void ADamagedPlayerFileLosesNoOtherServicesPlayer(string what, string damage)
    {
        using var service = new LeaderboardService();
        using var game = new TestGame();
        const string other = "https://elsewhere.example/";
        var secret = new string('s', 43);
        var file = Path.Combine(game.DataDir, OnlineGamesServices.PLAYER_FILE);
        // The first three characters become the bytes of a byte-order mark through Latin-1. The
        // other service's entry comes first and is whole, so the damage lies behind it.
        var content = $"\u00ef\u00bb\u00bf{{\"{other}\": {{\"playerId\": \"{new string('0', 32)}\", \"secret\": \"{secret}\", \"displayName\": \"Ghost 0000\"}}"
            + damage.Replace("THIS", service.Address.ToString(), StringComparison.Ordinal);
        var bytes = System.Text.Encoding.Latin1.GetBytes(content);
        File.WriteAllBytes(file, bytes);

        var client = game.GoOnline(service.Address);
        game.StepUntilAnswered(() => game.Logged("[Leaderboard] GPGS auth result: "));

        Assert.True(LeaderboardManager.Instance!.IsAuthenticated, what);
        Assert.True(game.Logged($"[Leaderboard] Registered with {service.Address} as {client.DisplayName}"));
        var warning = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Warn && l.Text.StartsWith("[Leaderboard]", StringComparison.Ordinal));
        Assert.Contains(file, warning.Text, StringComparison.Ordinal);
        // Looks through lines of every level, since the warning about the file could easily quote
        // its contents.
        Assert.DoesNotContain(game.Log.Lines, l => l.Text.Contains(secret, StringComparison.Ordinal));
        // The file kept aside must match byte for byte, mark and damage included.
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(game.DataDir, OnlineGamesServices.PLAYER_FILE + ".corrupt-*"))));
        using var now = JsonDocument.Parse(File.ReadAllBytes(file));
        // The secret must be in the rewritten file too, not just in the one set aside, or that
        // service's player would be lost to the game.
        Assert.Equal(secret, now.RootElement.GetProperty(other).GetProperty("secret").GetString());
        Assert.NotEqual(new string('0', 32), now.RootElement.GetProperty(service.Address.ToString()).GetProperty("playerId").GetString());
    }

    /// <summary>A loopback address that refuses connections, or one that takes them and never answers.</summary>
    private static (Uri Address, TcpListener? Silent) DeadService(bool answersNothing)
    {
        // Port 0 lets the system pick a free port, which can be read once the listener has
        // started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");
        if (!answersNothing)
        {
            // Stopping the listener closes the port again, so a connection to it is refused.
            listener.Stop();
            return (address, null);
        }
        // The system completes connections to a listening socket although nothing here accepts
        // them, so a client connects and then waits. The caller has to keep the listener and stop
        // it.
        return (address, listener);
    }

    /// <summary>
    /// The two kinds of outage end differently inside the client, by a refused connection or by the
    /// 0.4 s limit, but must give the same result to the game.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithTheServiceDownNothingWaitsAndTheStatusSaysSo(bool answersNothing)
    {
        var (address, silent) = DeadService(answersNothing);
        using var game = new TestGame();
        game.GoOnline(address, timeout: TimeSpan.FromSeconds(0.4));

        var frames = game.StepUntilAnswered(() => game.Logged("[Leaderboard] GPGS auth result: "));
        Assert.Equal("[Leaderboard] GPGS auth result: NetworkError", game.LineStarting("[Leaderboard] GPGS auth result: "));
        Assert.False(LeaderboardManager.Instance!.IsAuthenticated);
        if (answersNothing)
        {
            // The game ran on while the call waited out its time limit.
            Assert.True(frames > 10, $"{frames} frames");
        }

        // Play goes on: a new best is not posted, and the standings say the service is not there.
        var before = game.Log.Lines.Count;
        game.SkipSplash();
        game.EndRun(5);
        game.Step();
        // Without a sign-in the new best is neither posted nor kept for later; the leaderboard
        // stays silent.
        Assert.DoesNotContain(game.Log.Lines.Skip(before), l => l.Text.StartsWith("[Leaderboard]", StringComparison.Ordinal));
        GameManager.Instance!.ReturnToMenu();
        var standings = game.Ui().Overlay<StandingsOverlay>()!;
        standings.Open();
        game.StepUntilAnswered(() => standings.Top is not null);
        // The two lists fail for different reasons: the top list found no service, while the
        // player's own rank needs a sign-in that never came.
        Assert.Equal(StandingsStatus.Offline, standings.Top!.Status);
        Assert.Equal(StandingsStatus.NotSignedIn, standings.Own!.Status);
        // Stopped this late because the standings, too, must meet the silent address.
        silent?.Stop();
    }

    [Fact]
    public void StandingsOpenedWhileTheSignInIsOnItsWayWaitForItForThePlayersOwnRank()
    {
        using var service = new LeaderboardService();
        using var game = new TestGame();
        game.GoOnline(service.Address);
        // One frame brings the overlay up and leaves the sign-in still on its way, which the check
        // below confirms.
        game.Step();
        var standings = game.Ui().Overlay<StandingsOverlay>()!;
        standings.Open();
        Assert.False(LeaderboardManager.Instance!.IsAuthenticated);

        game.StepUntilAnswered(() => standings.Top is not null && standings.Own is not null);
        Assert.True(LeaderboardManager.Instance.IsAuthenticated);
        // Loaded with no rank is the answer for a player who is signed in but has no run; had the
        // query not waited, the status would tell of a missing sign-in.
        Assert.Equal((StandingsStatus.Loaded, null), (standings.Own!.Status, standings.Own.PlayerRank));
        Assert.Equal((StandingsStatus.Loaded, 0), (standings.Top!.Status, standings.Top.Total));
    }

    [Fact]
    public void AServiceThatGoesAwayAfterTheSignInKeepsPostsAndTheStandingsGoOffline()
    {
        using var service = new LeaderboardService();
        using var game = new TestGame();
        var client = game.GoOnline(service.Address, timeout: TimeSpan.FromSeconds(1));
        // Tickets in hand show that the sign-in is over, which sets this case apart from a service
        // that was down from the start.
        game.StepUntilAnswered(() => client.Outbox.TicketCount(Board) == OnlineGamesServices.TICKETS_AHEAD);
        service.Stop();

        game.SkipSplash();
        game.EndRun(5);
        game.StepUntilAnswered(() => game.Logged($"[Leaderboard] Kept 5 for {Board}: it is posted at the next sign-in"));
        // Being signed in makes the difference: this best is kept for a later post.
        Assert.Equal(1, client.Outbox.ReportCount);
        Standings? top = null;
        Standings? own = null;
        client.LoadTop(Board, 10, s => top = s);
        client.LoadOwnStanding(Board, 2, s => own = s);
        game.StepUntilAnswered(() => top is not null && own is not null);
        // The player's own standing is Offline here and not NotSignedIn, because the sign-in had
        // succeeded before the service went away.
        Assert.Equal((StandingsStatus.Offline, StandingsStatus.Offline), (top!.Status, own!.Status));
    }

    [Fact]
    public void ARecordedSessionTakesNoTickets()
    {
        using var service = new LeaderboardService();
        using var game = new TestGame();
        // Tickets are switched off on the client itself here, before it is provided, so not even
        // the first sign-in fetches any.
        var client = new OnlineGamesServices(service.Address, game.DataDir) { TakesTickets = false };
        PlatformServices.Provide(new PlatformServices { GamesServices = client });
        game.StepUntilAnswered(() => LeaderboardManager.Instance?.IsAuthenticated == true);
        game.Step(30);
        Assert.Equal(0, client.Outbox.TicketCount(Board));
        // With none in hand, TakeTicket answers null at once, and a game can start its run without
        // a ticket.
        Assert.Null(client.TakeTicket(Board));
    }
}
