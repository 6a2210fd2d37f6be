/*
 * Runs one suite of store tests against SQLite and PostgreSQL: the abstract class holds the cases,
 * and the two sealed classes at the end each supply a database. xUnit builds a new instance per
 * case, and InitializeAsync fills the target field before the test body runs. A test opens one or
 * more stores on that target; stores opened on one target share its database, which is how several
 * service instances are imitated. Results are checked through the store's own methods and, for
 * what these don't show, by SQL through the target. The tests pass moments counted from T0 to the
 * store's methods.
 */
using Tidebolt.Leaderboard.Contracts;
using Tidebolt.Leaderboard.Storage;
using Tidebolt.Leaderboard.Tests.Support;
using Tidebolt.Leaderboard.Verification;

namespace Tidebolt.Leaderboard.Tests;

/// <summary>What both stores must do alike; each database runs every case.</summary>
public abstract class StoreTests : IAsyncLifetime
{
    /// <summary>
    /// Also written into raw SQL by the upgrade test, so it must stay free of quotes.
    /// </summary>
    private const string BOARD = "tidebolt_high_score";
    /// <summary>
    /// Gets scores or tickets beside BOARD's wherever a test has to show that the two boards don't
    /// mix.
    /// </summary>
    private const string OTHER_BOARD = "tidebolt_daily";

    /// <summary>
    /// Noon exactly, in UTC. Offsets below 60 minutes stay within one clock hour, which the
    /// registration and checking-time tests need, and an offset of 12 hours or more reaches the
    /// next UTC day.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Null until InitializeAsync has finished; test bodies run after it and can rely on it.
    /// </summary>
    private StoreTarget target = null!;

    /// <summary>
    /// Called once per test case. The database must come empty, since the first migration test
    /// expects to start from version 0.
    /// </summary>
    protected abstract Task<StoreTarget> CreateTargetAsync();

    public async Task InitializeAsync() => target = await CreateTargetAsync();

    public async Task DisposeAsync()
    {
        // The field is still null if CreateTargetAsync threw, and then there is nothing to dispose
        // of.
        if (target is not null)
        {
            await target.DisposeAsync();
        }
    }

    /// <summary>
    /// SchemaUpgrade holds the version found and the version reached. The second run goes through a
    /// newly opened store, so its "nothing to do" has to come from the database and not from the
    /// first store's memory.
    /// </summary>
    [SkippableFact]
    public async Task Migrating_creates_the_schema_once_and_again_changes_nothing()
    {
        var store = target.Open();
        Assert.Equal(new SchemaUpgrade(0, Newest), await store.MigrateAsync(default));
        await AddPlayersAsync(store, "a");
        Assert.Equal(new SchemaUpgrade(Newest, Newest), await target.Open().MigrateAsync(default));
        // The table gets one row per migration applied, so a migration applied twice would show as
        // a higher count.
        Assert.Equal(Newest, await target.CountAsync("schema_version"));
        Assert.Equal(1, await target.CountAsync("players"));
    }

    /// <summary>
    /// Six stores race on an empty database. One may find version 0 and do the work; the others
    /// must return only when the schema is complete, so each reports Newest as the version reached.
    /// </summary>
    [SkippableFact]
    public async Task Instances_starting_together_migrate_once_between_them()
    {
        var stores = Enumerable.Range(0, 6).Select(_ => target.Open()).ToList();
        // Task.Run puts each call on the thread pool, so the calls overlap even if a store does
        // its work synchronously before its first await.
        var upgrades = await Task.WhenAll(stores.Select(s => Task.Run(() => s.MigrateAsync(default))));
        Assert.Single(upgrades, u => u.From == 0);
        Assert.All(upgrades, u => Assert.Equal(Newest, u.To));
        Assert.Equal(Newest, await target.CountAsync("schema_version"));
    }

    [SkippableFact]
    public async Task A_later_migration_is_applied_alone_and_keeps_the_data()
    {
        var store = await target.OpenMigratedAsync();
        await AddPlayersAsync(store, "a");
        // The number continues the sequence, as the highest version equals the count of
        // migrations. The default is needed for the NOT NULL column to be added to a table that
        // already holds a player, and reading 'xx' back shows that this row survived.
        var later = Schema.Migrations.Append(new Migration(Newest + 1, "players' country",
            ["ALTER TABLE players ADD COLUMN country TEXT NOT NULL DEFAULT 'xx'"])).ToList();
        // From Newest, not from 0: only the added migration runs. The next line repeats it with
        // the same list and must find nothing left to do.
        Assert.Equal(new SchemaUpgrade(Newest, Newest + 1), await target.Open(migrations: later).MigrateAsync(default));
        Assert.Equal(new SchemaUpgrade(Newest + 1, Newest + 1), await target.Open(migrations: later).MigrateAsync(default));
        Assert.Equal("xx", await target.ScalarAsync($"SELECT country FROM players WHERE player_id = '{Id("a")}'"));
        Assert.Equal(Newest + 1, await target.CountAsync("schema_version"));

        // The service of before the upgrade refuses the newer schema rather than writing to it.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => target.Open().MigrateAsync(default));
        // The message has to name the version found in the database, so that an operator can tell
        // which release it belongs to.
        Assert.Contains($"version {Newest + 1}", e.Message);
    }

    [SkippableFact]
    public async Task A_board_of_the_first_schema_is_counted_per_score_and_its_refused_replays_are_dropped_on_upgrade()
    {
        // A store given only the first migration leaves the database at version 1, as a board
        // looks before the upgrade.
        var first = target.Open(migrations: Schema.Migrations.Take(1).ToList());
        await first.MigrateAsync(default);
        await AddPlayersAsync(first, "a", "b", "c");
        foreach (var (player, score) in new[] { ("a", 40), ("b", 40), ("c", 7) })
        {
            // Written by SQL rather than through the store, so the upgrade itself has to build the
            // counts for these rows. The values have no column list and so follow the column order
            // of the first schema.
            await target.ScalarAsync($"INSERT INTO best_scores VALUES ('{BOARD}', '{Id(player)}', {score}, 'pip', 0, 'replay')");
        }
        await target.ScalarAsync($"INSERT INTO rejected_reports VALUES ('r', '{BOARD}', '{Id("a")}', 9, 'pip', 0, 'forged', '{new string('x', 4096)}')");

        // Opening with the full list applies the remaining migrations to the rows above.
        var store = await target.OpenMigratedAsync();

        Assert.Equal(3, await store.CountAsync(BOARD, default));
        // "a" and "b" tie on 40 at the same moment and still get ranks 1 and 2, not a shared one.
        // "c" has two entries above it and so is third, which the next line finds through the
        // counts.
        Assert.Equal([1L, 2, 3], (await store.TopAsync(BOARD, 10, default)).Select(s => s.Rank));
        Assert.Equal(3, (await store.AroundAsync(BOARD, Id("c"), 1, default))!.Own.Rank);
        Assert.Equal("forged", await target.ScalarAsync("SELECT reason FROM rejected_reports"));
        // The column itself must be gone, so naming it fails in the database. ThrowsAnyAsync
        // accepts each provider's own subclass of DbException.
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => target.ScalarAsync("SELECT replay FROM rejected_reports"));
    }

    /// <summary>
    /// The offers run through the cases in turn: a first score, a lower one, an equal one, zero and
    /// a higher one. Only the first and the last may report a new best.
    /// </summary>
    [SkippableFact]
    public async Task A_best_score_changes_only_when_beaten_and_an_equal_score_keeps_the_earlier_run()
    {
        var store = await target.OpenMigratedAsync();
        await AddPlayersAsync(store, "a");
        (int Score, string Fish, bool NewBest)[] offers =
        [
            (10, "pip", true),
            (8, "eel", false),
            (10, "puffer", false),
            (0, "pip", false),
            (12, "jelly", true),
        ];
        for (var i = 0; i < offers.Length; i++)
        {
            // Each offer is made one minute after the one before. The 12 has index 4, so T0 plus 4
            // minutes and "replay 4" below can only come from that offer.
            var offer = new VerifiedScore(BOARD, Id("a"), offers[i].Score, offers[i].Fish, T0.AddMinutes(i), $"replay {i}");
            Assert.Equal(offers[i].NewBest, await store.OfferBestAsync(offer, default));
        }
        Assert.Equal(12, await store.BestScoreAsync(BOARD, Id("a"), default));
        var top = Assert.Single(await store.TopAsync(BOARD, 10, default));
        Assert.Equal(("jelly", T0.AddMinutes(4)), (top.FishId, top.AchievedAt));
        Assert.Equal("replay 4", await target.ScalarAsync("SELECT replay FROM best_scores"));
        // No score on a board is null, which keeps it apart from a best score of 0.
        Assert.Null(await store.BestScoreAsync(OTHER_BOARD, Id("a"), default));
    }

    /// <summary>
    /// Scores 0 to 119 are offered in random order from three stores. Fish, time and replay are all
    /// derived from the score, so a row mixing two runs, such as 119 with another run's replay,
    /// would be seen.
    /// </summary>
    [SkippableFact]
    public async Task Concurrent_offers_from_one_player_keep_the_highest_with_its_own_run()
    {
        var store = await target.OpenMigratedAsync();
        await AddPlayersAsync(store, "a");
        var scores = Enumerable.Range(0, 120).OrderBy(_ => Random.Shared.Next()).ToList();
        // Several store instances, as several service instances sharing one database would be.
        var stores = Enumerable.Range(0, 3).Select(_ => target.Open()).ToList();
        var results = await Task.WhenAll(scores.Select((score, i) => Task.Run(() => stores[i % stores.Count].OfferBestAsync(
            new VerifiedScore(BOARD, Id("a"), score, $"fish_{score}", T0.AddSeconds(score), $"replay {score}"), default))));
        // How many offers report a new best depends on the order they land in, so only one success
        // is asked for. The final state is the same for every order and is checked exactly.
        Assert.Contains(true, results);
        Assert.Equal(119, await store.BestScoreAsync(BOARD, Id("a"), default));
        var best = Assert.Single(await store.TopAsync(BOARD, 10, default));
        Assert.Equal(("fish_119", T0.AddSeconds(119)), (best.FishId, best.AchievedAt));
        Assert.Equal("replay 119", await target.ScalarAsync("SELECT replay FROM best_scores"));
    }

    /// <summary>Six players; "b" and "c" tie on 50, "b" got there first; "d" and "e" tie on 30 at the same moment.</summary>
    private async Task<ILeaderboardStore> RankedFixtureAsync()
    {
        var store = await target.OpenMigratedAsync();
        await AddPlayersAsync(store, "a", "b", "c", "d", "e", "f");
        (string Player, int Score, int Minute)[] entries = [("c", 50, 5), ("a", 70, 9), ("b", 50, 2), ("e", 30, 1), ("d", 30, 1), ("f", 0, 0)];
        // The entries go in neither by score nor by time, and "e" goes in before "d", so a right
        // ranking can't come from insertion order.
        foreach (var (player, score, minute) in entries)
        {
            await store.OfferBestAsync(new VerifiedScore(BOARD, Id(player), score, "pip", T0.AddMinutes(minute), "ok"), default);
        }
        // With 999 here, "f" would jump from last to first on BOARD if a query forgot to filter by
        // board.
        await store.OfferBestAsync(new VerifiedScore(OTHER_BOARD, Id("f"), 999, "pip", T0, "ok"), default);
        return store;
    }

    /// <summary>
    /// The order is score descending, then the earlier moment, then the player id. "d" and "e"
    /// share score 30 and minute 1, so only the id puts "d" first. Ranks are not shared: the two
    /// 50s hold 2 and 3.
    /// </summary>
    [SkippableFact]
    public async Task The_top_ranks_higher_scores_first_and_equal_ones_by_who_got_there_first()
    {
        var store = await RankedFixtureAsync();
        var top = await store.TopAsync(BOARD, 10, default);
        Assert.Equal(["a", "b", "c", "d", "e", "f"], top.Select(s => Name(s.PlayerId)));
        Assert.Equal([1L, 2, 3, 4, 5, 6], top.Select(s => s.Rank));
        Assert.Equal([70, 50, 50, 30, 30, 0], top.Select(s => s.Score));
        // The limit cuts the list from the bottom and leaves the order alone.
        Assert.Equal(["name a", "name b"], (await store.TopAsync(BOARD, 2, default)).Select(s => s.DisplayName));
        Assert.Equal(6, await store.CountAsync(BOARD, default));
        Assert.Equal("f", Name(Assert.Single(await store.TopAsync(OTHER_BOARD, 10, default)).PlayerId));
    }

    /// <summary>
    /// Player, entries wanted on each side, and the players expected, own entry included. The
    /// window is cut at the ends of the board: "f" is last, so asking for 2 gives the two above and
    /// itself, and 10 around "e" gives the whole board.
    /// </summary>
    public static TheoryData<string, int, string[]> Neighbourhoods => new()
    {
        { "a", 2, ["a", "b", "c"] },
        { "c", 1, ["b", "c", "d"] },
        { "c", 0, ["c"] },
        { "d", 2, ["b", "c", "d", "e", "f"] },
        { "f", 2, ["d", "e", "f"] },
        { "e", 10, ["a", "b", "c", "d", "e", "f"] },
    };

    /// <summary>
    /// The top list serves as the reference, so the two ways of finding a rank are checked against
    /// each other and not just against the table of cases.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Neighbourhoods))]
    public async Task A_players_neighbourhood_holds_its_own_rank_and_the_entries_each_side(string player, int neighbours, string[] expected)
    {
        var store = await RankedFixtureAsync();
        var around = await store.AroundAsync(BOARD, Id(player), neighbours, default);
        Assert.NotNull(around);
        var top = await store.TopAsync(BOARD, 10, default);
        // Compares the whole standing, so name, score and time must agree as well as the rank.
        Assert.Equal(top.Single(s => s.PlayerId == Id(player)), around.Own);
        Assert.Equal(expected, around.Entries.Select(s => Name(s.PlayerId)));
        // Same ranks as the top list gives them.
        Assert.Equal(around.Entries.Select(s => top.Single(t => t.PlayerId == s.PlayerId).Rank), around.Entries.Select(s => s.Rank));
    }

    /// <summary>
    /// Each rank's replay is that of the entry the top gives the rank, and each entry's own standing that rank, found
    /// through the counts: equal scores on several days, in several hours of one day and several minutes of one
    /// hour, and a score left by a player who beat it (its counts gone to nothing).
    /// </summary>
    [SkippableFact]
    public async Task The_replay_at_each_rank_is_that_of_the_entry_ranked_there()
    {
        var store = await target.OpenMigratedAsync();
        // AddDays takes days, so hours and minutes are written as fractions of a day. As T0 is
        // noon, "n" at 2 days and 1 hour shares a day with "c" and "d", while "m" at 2 days and 13
        // hours falls on the next one.
        const double HOUR = 1.0 / 24, MINUTE = HOUR / 60;
        (string Player, int Score, double Days)[] entries =
            [("a", 30, 0), ("b", 30, 0.5), ("c", 30, 2), ("d", 30, 2), ("e", 30, 5), ("f", 50, 1), ("g", 12, 0), ("h", 12, 3), ("i", 80, 4), ("i", 90, 4.5),
             ("j", 30, 2 + 5 * HOUR + 7 * MINUTE), ("k", 30, 2 + 5 * HOUR + 2 * MINUTE), ("l", 30, 2 + 5 * HOUR + 2.5 * MINUTE), ("m", 30, 2 + 13 * HOUR),
             ("n", 30, 2 + 1 * HOUR)];
        // "i" has two entries, 80 and then 90, but can be registered only as one player: 15
        // entries come from 14 players.
        await AddPlayersAsync(store, [.. entries.Select(e => e.Player).Distinct()]);
        foreach (var (player, score, days) in entries)
        {
            await store.OfferBestAsync(new VerifiedScore(BOARD, Id(player), score, "pip", T0.AddDays(days), $"replay {player} {score}"), default);
        }
        // A high score on the other board, held by a player who is also on BOARD, would shift
        // every rank if the counts were not kept per board.
        await store.OfferBestAsync(new VerifiedScore(OTHER_BOARD, Id("a"), 999, "pip", T0, "elsewhere"), default);

        var top = await store.TopAsync(BOARD, 100, default);
        Assert.Equal(14, top.Count);
        // The ten entries on 30 come in order of time: "a", "b", then "c" and "d" at the same
        // moment by id, "n" an hour later, "k", "l" and "j" within the same hour, "m" past
        // midnight and "e" last. "k" and "l" are only half a minute apart, so the counts alone
        // can't separate entries that close.
        Assert.Equal(["i", "f", "a", "b", "c", "d", "n", "k", "l", "j", "m", "e", "g", "h"], top.Select(s => Name(s.PlayerId)));
        foreach (var entry in top)
        {
            // Looks up the replay by rank and then the rank by player, so an error in either
            // direction shows for the very entry it concerns.
            Assert.Equal($"replay {Name(entry.PlayerId)} {entry.Score}", await store.ReplayAtAsync(BOARD, entry.Rank, default));
            Assert.Equal(entry.Rank, (await store.AroundAsync(BOARD, entry.PlayerId, 0, default))!.Own.Rank);
        }
        // The board has 14 entries, so 15 is the first rank with nothing behind it. The largest
        // long must give null too, without overflowing on the way.
        Assert.Null(await store.ReplayAtAsync(BOARD, 15, default));
        Assert.Null(await store.ReplayAtAsync(BOARD, long.MaxValue, default));
        Assert.Equal("elsewhere", await store.ReplayAtAsync(OTHER_BOARD, 1, default));
        Assert.Null(await store.ReplayAtAsync("tidebolt_nothing", 1, default));
    }

    /// <summary>
    /// Two different cases: "z" is registered but has no score anywhere, and "a" has a score, only
    /// on the other board. Both give null rather than an empty neighbourhood.
    /// </summary>
    [SkippableFact]
    public async Task A_player_without_a_score_on_a_leaderboard_has_no_neighbourhood_there()
    {
        var store = await RankedFixtureAsync();
        await AddPlayersAsync(store, "z");
        Assert.Null(await store.AroundAsync(BOARD, Id("z"), 3, default));
        Assert.Null(await store.AroundAsync(OTHER_BOARD, Id("a"), 3, default));
    }

    /// <summary>
    /// The end of a token's life is exclusive: it works one millisecond before its expiry and not
    /// at the expiry itself. An unknown hash gives null just as an expired one does.
    /// </summary>
    [SkippableFact]
    public async Task A_token_works_until_it_expires_and_expired_ones_are_dropped_at_the_next_sign_in()
    {
        var store = await target.OpenMigratedAsync();
        await AddPlayersAsync(store, "a", "b");
        var expires = T0.AddHours(1);
        await store.AddTokenAsync("hash-1", Id("a"), expires, T0, MAX_TOKENS, default);
        await store.AddTokenAsync("hash-b", Id("b"), expires, T0, MAX_TOKENS, default);
        Assert.Equal(new Player(Id("a"), "name a"), await store.FindTokenOwnerAsync("hash-1", expires.AddMilliseconds(-1), default));
        Assert.Null(await store.FindTokenOwnerAsync("hash-1", expires, default));
        Assert.Null(await store.FindTokenOwnerAsync("hash-unknown", T0, default));

        // The sign-in happens at the moment both earlier tokens expire. It drops "hash-1" of the
        // same player but not "hash-b", so two rows are left: the clean-up covers only the player
        // signing in.
        await store.AddTokenAsync("hash-2", Id("a"), expires.AddHours(1), expires, MAX_TOKENS, default);
        Assert.Equal(2, await target.CountAsync("tokens"));
        Assert.Null(await target.ScalarAsync("SELECT token_hash FROM tokens WHERE token_hash = 'hash-1'"));
        // Asked as of T0, before the token's expiry, to show that the row is still there.
        Assert.NotNull(await store.FindTokenOwnerAsync("hash-b", T0, default));
    }

    /// <summary>
    /// The limit is per player, so "b" has one token throughout, which must survive all the
    /// sign-ins of "a".
    /// </summary>
    [SkippableFact]
    public async Task A_player_holds_at_most_five_live_tokens_and_signing_in_past_them_revokes_the_oldest_even_when_racing()
    {
        var store = await target.OpenMigratedAsync();
        await AddPlayersAsync(store, "a", "b");
        await store.AddTokenAsync("hash-b", Id("b"), T0.AddHours(1), T0, MAX_TOKENS, default);
        for (var i = 0; i < 7; i++)
        {
            // Issue and expiry both move on by a second each time, which makes plain which token
            // is the oldest. With seven issued and five allowed, "hash-0" and "hash-1" are
            // revoked.
            await store.AddTokenAsync($"hash-{i}", Id("a"), T0.AddHours(1).AddSeconds(i), T0.AddSeconds(i), MAX_TOKENS, default);
        }
        var live = await Task.WhenAll(Enumerable.Range(0, 7).Select(i => store.FindTokenOwnerAsync($"hash-{i}", T0, default)));
        Assert.Equal([false, false, true, true, true, true, true], live.Select(p => p is not null));

        var stores = Enumerable.Range(0, 3).Select(_ => target.Open()).ToList();
        // Thirty sign-ins from three stores. If counting and revoking were not one atomic step,
        // two of them could each see room for one more and leave six tokens.
        await Task.WhenAll(Enumerable.Range(0, 30).Select(i => Task.Run(() =>
            stores[i % stores.Count].AddTokenAsync($"race-{i:D2}", Id("a"), T0.AddHours(2), T0, MAX_TOKENS, default))));
        // Five tokens of "a" plus the one of "b".
        Assert.Equal(MAX_TOKENS + 1, await target.CountAsync("tokens"));
        Assert.NotNull(await store.FindTokenOwnerAsync("hash-b", T0, default));
    }

    /// <summary>
    /// Each call returns the count including itself. Twenty racing calls must therefore return 1 to
    /// 20 once each; a lost update would show as a number returned twice.
    /// </summary>
    [SkippableFact]
    public async Task Registrations_are_counted_per_address_and_hour_across_instances()
    {
        var stores = new[] { await target.OpenMigratedAsync(), target.Open() };
        var counts = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Task.Run(() =>
            stores[i % 2].CountRegistrationAsync("192.0.2.1", T0.AddMinutes(i), default))));
        Assert.Equal(Enumerable.Range(1, 20).Select(i => (long)i), counts.Order());
        Assert.Equal(1, await stores[0].CountRegistrationAsync("192.0.2.2", T0, default));
        // The next hour starts again, and the hours gone are not kept.
        Assert.Equal(1, await stores[1].CountRegistrationAsync("192.0.2.1", T0.AddHours(1), default));
        // Counting in the new hour removed the rows of the hour before for both addresses, leaving
        // only the new one.
        Assert.Equal(1, await target.CountAsync("registrations"));
    }

    /// <summary>
    /// The three refused attempts come first, each differing from the real report in one thing: the
    /// player, the board or the time. None of them may use the ticket up, because the true report
    /// is ranked afterwards.
    /// </summary>
    [SkippableFact]
    public async Task A_ticket_counts_once_for_its_own_player_and_board_until_it_runs_out()
    {
        var store = await target.OpenMigratedAsync();
        await AddPlayersAsync(store, "a", "b");
        var ticket = Ticket("t1", "a");
        await store.IssueTicketAsync(ticket, MAX_OPEN_TICKETS, default);
        // A ticket found without an answer is one that has not been used yet.
        Assert.Equal(new StoredTicket(ticket), await store.FindTicketAsync("t1", default));

        Assert.Equal(JudgementOutcome.TicketSpent, (await store.JudgeAsync(Judged(ticket with { PlayerId = Id("b") }, 5, "k1"), Retention, default)).Outcome);
        Assert.Equal(JudgementOutcome.TicketSpent, (await store.JudgeAsync(Judged(ticket with { LeaderboardId = OTHER_BOARD }, 5, "k1"), Retention, default)).Outcome);
        // At ExpiresAt itself the ticket no longer counts, so the last valid moment lies just
        // before it.
        Assert.Equal(JudgementOutcome.TicketSpent, (await store.JudgeAsync(Judged(ticket, 5, "k1", at: ticket.ExpiresAt), Retention, default)).Outcome);
        Assert.Equal(0, await target.CountAsync("best_scores"));

        var first = await store.JudgeAsync(Judged(ticket, 5, "k1"), Retention, default);
        Assert.Equal(new JudgementResult(JudgementOutcome.Ranked, true, ReasonCodes.ACCEPTED, "ok", 5), first);
        // The same report again gets the same answer, however often; another report with the ticket gets nothing.
        var again = first with { Outcome = JudgementOutcome.Repeated };
        // The answer is kept with the ticket, so it can be looked up without judging again. Only
        // its outcome changes, from Ranked to Repeated; score, reason and the new-best flag stay
        // as first given.
        Assert.Equal(again, (await store.FindTicketAsync("t1", default))!.Answer);
        Assert.Equal(again, await store.JudgeAsync(Judged(ticket, 5, "k1"), Retention, default));
        // The better score of 9 doesn't help: the ticket belongs to the first report, and the best
        // stays 5.
        Assert.Equal(JudgementOutcome.TicketSpent, (await store.JudgeAsync(Judged(ticket, 9, "k2") with { Replay = "another" }, Retention, default)).Outcome);
        Assert.Equal(5, await store.BestScoreAsync(BOARD, Id("a"), default));
        // The repeated and the refused reports add no run of their own.
        Assert.Equal(1, await target.CountAsync("posted_runs"));
    }

    /// <summary>
    /// Two separate rules are tested: open tickets are limited per player and board, here to 3,
    /// while expired tickets go whoever they belong to.
    /// </summary>
    [SkippableFact]
    public async Task Issuing_past_the_open_tickets_drops_the_players_oldest_and_every_expired_one()
    {
        var store = await target.OpenMigratedAsync();
        await AddPlayersAsync(store, "a", "b");
        // Issued 40 days back with a life of two hours, so it has long run out when "a" starts to
        // ask for tickets.
        await store.IssueTicketAsync(Ticket("b-old", "b", T0.AddDays(-40)), 3, default);
        await store.IssueTicketAsync(Ticket("a-other", "a", T0) with { LeaderboardId = OTHER_BOARD }, 3, default);
        for (var i = 0; i < 5; i++)
        {
            await store.IssueTicketAsync(Ticket($"a{i}", "a", T0.AddMinutes(i)), 3, default);
        }
        Assert.Null(await store.FindTicketAsync("b-old", default));
        // Five were issued and three may stay open, so "a0" and "a1" are gone. OfType leaves out
        // the nulls that FindTicketAsync gave for them and keeps the order.
        Assert.Equal(["a2", "a3", "a4"], (await Task.WhenAll(Enumerable.Range(0, 5).Select(i => store.FindTicketAsync($"a{i}", default))))
            .OfType<StoredTicket>().Select(t => t.Ticket.TicketId));
        // The open tickets are counted per board.
        Assert.NotNull(await store.FindTicketAsync("a-other", default));
    }

    [SkippableFact]
    public async Task A_run_ranked_before_is_refused_as_a_copy_whoever_posts_it()
    {
        var store = await target.OpenMigratedAsync();
        await AddPlayersAsync(store, "a", "b");
        await store.IssueTicketAsync(Ticket("ta", "a"), MAX_OPEN_TICKETS, default);
        await store.IssueTicketAsync(Ticket("tb", "b"), MAX_OPEN_TICKETS, default);
        // Before any run is ranked the same question gives null, so the reason returned further
        // down must come from the run posted in between.
        Assert.Null(await store.CopyReasonAsync(BOARD, "same run", RunStretches.None, default));
        Assert.Equal(JudgementOutcome.Ranked, (await store.JudgeAsync(Judged(Ticket("ta", "a"), 30, "same run"), Retention, default)).Outcome);
        // Asked for the other board on purpose: a run already posted is recognised on whichever
        // board it is offered.
        Assert.Equal(SqlLeaderboardStore.ALREADY_POSTED, await store.CopyReasonAsync(OTHER_BOARD, "same run", RunStretches.None, default));

        var copy = await store.JudgeAsync(Judged(Ticket("tb", "b"), 30, "same run"), Retention, default);
        // The check had verified this run, yet it is refused as a copy. The last value, the
        // player's best, is null because "b" has no score.
        Assert.Equal(new JudgementResult(JudgementOutcome.Refused, false, ReasonCodes.COPY, SqlLeaderboardStore.ALREADY_POSTED, null), copy);
        Assert.Null(await store.BestScoreAsync(BOARD, Id("b"), default));
        Assert.Equal(SqlLeaderboardStore.ALREADY_POSTED, await target.ScalarAsync("SELECT reason FROM rejected_reports"));
    }

    [SkippableFact]
    public async Task A_refused_report_keeps_its_reason_and_its_replays_hash_within_its_age_and_count()
    {
        var store = await target.OpenMigratedAsync();
        await AddPlayersAsync(store, "a", "b");
        // Both limits are small enough to be reached: the loop goes over the count of 3, and the
        // report a month later goes over the age of 30 days.
        var retention = new RejectedRetention(TimeSpan.FromDays(30), 3);
        var replay = new string('r', 100_000);
        for (var i = 0; i < 5; i++)
        {
            var ticket = Ticket($"ta{i}", "a", T0.AddMinutes(i));
            await store.IssueTicketAsync(ticket, MAX_OPEN_TICKETS, default);
            // The index is added to the replay, so each report has its own hash and the check
            // below can tell them apart.
            var refused = Judged(ticket, 500 + i, $"a{i}", verified: false, at: T0.AddMinutes(i)) with { Replay = replay + i };
            Assert.Equal(JudgementOutcome.Refused, (await store.JudgeAsync(refused, retention, default)).Outcome);
        }
        Assert.Equal(3, await target.CountAsync("rejected_reports"));
        // The scores run from 500 to 504 and the newest three stay, so the lowest left is 502.
        // Convert makes the comparison independent of the integer type a provider returns.
        Assert.Equal(502L, Convert.ToInt64(await target.ScalarAsync("SELECT MIN(score) FROM rejected_reports"), System.Globalization.CultureInfo.InvariantCulture));
        // The table keeps a hash of the 100,000-character replay, not the text.
        Assert.Equal(SqlLeaderboardStore.ReplayHash(replay + 4), await target.ScalarAsync("SELECT replay_hash FROM rejected_reports WHERE score = 504"));
        Assert.Equal("refused", await target.ScalarAsync("SELECT reason FROM rejected_reports WHERE score = 504"));
        Assert.Equal(0, await store.CountAsync(BOARD, default));

        // Another player's refusal a month on: everything older than the retention goes.
        var late = Ticket("tb", "b", T0.AddDays(31));
        await store.IssueTicketAsync(late, MAX_OPEN_TICKETS, default);
        // The limit of age works across players: at T0 plus 31 days the three reports left from
        // "a" are all older than 30 days, and this refusal of "b" removes them.
        await store.JudgeAsync(Judged(late, 1, "b", verified: false, at: T0.AddDays(31)), retention, default);
        Assert.Equal(Id("b"), await target.ScalarAsync("SELECT player_id FROM rejected_reports"));
        Assert.Equal(1, await target.CountAsync("rejected_reports"));
    }

    /// <summary>
    /// 60 players make 12 offers each, 720 in all, through three stores. With only 25 possible
    /// scores there are many ties, so the ranks depend on the finer counts by day, hour and minute
    /// as well as on those per score.
    /// </summary>
    [SkippableFact]
    public async Task Ranks_from_the_counts_per_score_stay_exact_under_racing_reports_from_several_instances()
    {
        var store = await target.OpenMigratedAsync();
        const int PLAYERS = 60;
        // Ids are built from the number as 32 hexadecimal digits, because the one-letter scheme of
        // Id would not give 60 different players.
        var names = Enumerable.Range(0, PLAYERS).Select(i => i.ToString("x32", System.Globalization.CultureInfo.InvariantCulture)).ToList();
        foreach (var id in names)
        {
            await store.AddPlayerAsync(new NewPlayer(id, "hash", $"Goby {id[^4..]}", T0), default);
        }
        // Three instances: each holds a pool of connections, and the test server takes only so many.
        var stores = Enumerable.Range(0, 3).Select(_ => target.Open()).ToList();
        // A fixed seed makes the offers and their order the same on each run. How the tasks
        // interleave still varies.
        var random = new Random(7);
        // Each player reports a dozen scores from a small range, so players keep crossing each other's scores.
        var offers = names.SelectMany(id => Enumerable.Range(0, 12).Select(_ => (Id: id, Score: random.Next(0, 25)))).OrderBy(_ => random.Next()).ToList();
        // Offers lie 20 minutes apart, so 720 of them cover ten days and equal scores fall on
        // different days, hours and minutes.
        await Task.WhenAll(offers.Select((o, i) => Task.Run(() => stores[i % stores.Count].OfferBestAsync(
            new VerifiedScore(BOARD, o.Id, o.Score, "pip", T0.AddHours(i / 3.0), "ok"), default))));

        // A player's best is the highest of their twelve offers, whatever order they arrived in.
        var expected = offers.GroupBy(o => o.Id).Select(g => g.Max(o => o.Score)).ToList();
        Assert.Equal(PLAYERS, await store.CountAsync(BOARD, default));
        var top = await store.TopAsync(BOARD, 100, default);
        // Only the scores can be foretold. If a player offered their best score twice, the race
        // decides which time is kept, and with it the order among ties.
        Assert.Equal(expected.OrderDescending(), top.Select(s => s.Score));
        foreach (var standing in top)
        {
            var around = (await store.AroundAsync(BOARD, standing.PlayerId, 2, default))!;
            Assert.Equal(standing, around.Own);
            // The expected neighbours are cut from the top list by rank distance, so the shorter
            // windows at both ends of the board need no special case.
            Assert.Equal(top.Where(t => Math.Abs(t.Rank - standing.Rank) <= 2), around.Entries);
        }
        await AssertCountsExactAsync();
    }

    /// <summary>
    /// Display names are not unique: "g" gets the name "b" already has. Matches come back in rank
    /// order, so "g" with 90 stands before "b" with 50, and a limit of 1 keeps only "g".
    /// </summary>
    [SkippableFact]
    public async Task Players_are_found_on_a_board_by_their_display_name()
    {
        var store = await RankedFixtureAsync();
        await store.AddPlayerAsync(new NewPlayer(Id("g"), "hash", "name b", T0), default);
        await store.OfferBestAsync(new VerifiedScore(BOARD, Id("g"), 90, "pip", T0, "ok"), default);
        Assert.Equal([Id("g"), Id("b")], await store.RankedByNameAsync(BOARD, "name b", 5, default));
        Assert.Equal([Id("g")], await store.RankedByNameAsync(BOARD, "name b", 1, default));
        // Names are compared with regard to case, which both databases must do alike.
        Assert.Empty(await store.RankedByNameAsync(BOARD, "name B", 5, default));
        Assert.Equal([Id("f")], await store.RankedByNameAsync(OTHER_BOARD, "name f", 5, default));
    }

    /// <summary>
    /// The name holds quotes and SQL, which must arrive as data. The replay holds line breaks,
    /// accented and Chinese characters and one outside the basic plane, which takes four bytes in
    /// UTF-8.
    /// </summary>
    [SkippableFact]
    public async Task Text_is_stored_as_given()
    {
        var store = await target.OpenMigratedAsync();
        var name = "Puffer 0042 'quoted'; DROP TABLE players; --";
        await store.AddPlayerAsync(new NewPlayer(Id("a"), "hash", name, T0), default);
        var replay = "3.0 tap 540 960\n3.5 key space\n\u00e9\u6c34\U0001F41F";
        await store.OfferBestAsync(new VerifiedScore(BOARD, Id("a"), 5, "pip", T0, replay), default);
        Assert.Equal(name, (await store.FindPlayerAsync(Id("a"), default))!.DisplayName);
        Assert.Equal(replay, await target.ScalarAsync("SELECT replay FROM best_scores"));
    }

    /// <summary>
    /// One place in checking per player and an hour's checking time, kept in the store: a second instance sees the
    /// first one's place and charges, a place left by a stopped instance ends with its lease, a refund gives time
    /// back, the next hour starts afresh, and a judged report leaves its place free.
    /// </summary>
    [SkippableFact]
    public async Task Checking_places_and_time_are_shared_by_instances_and_outlive_them()
    {
        var (a, b) = (await target.OpenMigratedAsync(), target.Open());
        await AddPlayersAsync(a, "p", "q");
        // Time spent in the first hour, step by step: 60 on entry, no change for the report
        // refused as InCheck, 90, 140, 90 after the refund, 91, then 591. A report is let in while
        // the time spent is below 100, even if its own charge goes far beyond it. At minute 4 the
        // 140 is over budget and the wait is 56 minutes, the rest of the clock hour.
        var rules = new CheckRules(SecondsPerHour: 100, Lease: TimeSpan.FromMinutes(2));
        var p = Id("p");
        (ILeaderboardStore Store, Func<Task<object>> Step, object Expected)[] steps =
        [
            (a, async () => (await a.AdmitCheckAsync(p, 60, T0, rules, default)).Status, AdmissionStatus.Admitted),
            (b, async () => (await b.AdmitCheckAsync(p, 10, T0, rules, default)).Status, AdmissionStatus.InCheck),
            (b, async () => (await b.AdmitCheckAsync(Id("q"), 10, T0, rules, default)).Status, AdmissionStatus.Admitted),
            // The first instance stopped without giving the place back: it ends with its lease.
            (b, async () => (await b.AdmitCheckAsync(p, 30, T0.AddMinutes(2), rules, default)).Status, AdmissionStatus.Admitted),
            (b, async () => { await b.EndCheckAsync(p, 0, T0.AddMinutes(2), default); return "ended"; }, "ended"),
            // 90 of 100 s spent: still let in, and past the budget now.
            (a, async () => (await a.AdmitCheckAsync(p, 50, T0.AddMinutes(3), rules, default)).Status, AdmissionStatus.Admitted),
            (a, async () => { await a.EndCheckAsync(p, 0, T0.AddMinutes(3), default); return "ended"; }, "ended"),
            (b, async () => await b.AdmitCheckAsync(p, 1, T0.AddMinutes(4), rules, default), new Admission(AdmissionStatus.OverBudget, TimeSpan.FromMinutes(56))),
            // A report that was not judged (a busy checker) gives its time back.
            (a, async () => { await a.EndCheckAsync(p, 50, T0.AddMinutes(4), default); return "refunded"; }, "refunded"),
            (b, async () => (await b.AdmitCheckAsync(p, 1, T0.AddMinutes(5), rules, default)).Status, AdmissionStatus.Admitted),
            (b, async () => { await b.EndCheckAsync(p, 0, T0.AddMinutes(5), default); return "ended"; }, "ended"),
            (a, async () => (await a.AdmitCheckAsync(p, 500, T0.AddMinutes(6), rules, default)).Status, AdmissionStatus.Admitted),
            (a, async () => { await a.EndCheckAsync(p, 0, T0.AddMinutes(6), default); return "ended"; }, "ended"),
            (b, async () => (await b.AdmitCheckAsync(p, 1, T0.AddMinutes(7), rules, default)).Status, AdmissionStatus.OverBudget),
            (b, async () => (await b.AdmitCheckAsync(p, 1, T0.AddHours(1), rules, default)).Status, AdmissionStatus.Admitted),
            // Judging the report gives its place back in the same step, whatever the verdict.
            (a, async () => (await a.JudgeAsync(Judged(Ticket("tp", "p", T0.AddHours(1)), 3, "kp", at: T0.AddHours(1)), Retention, default)).Outcome,
                JudgementOutcome.TicketSpent),
            (b, async () => (await b.AdmitCheckAsync(p, 1, T0.AddHours(1), rules, default)).Status, AdmissionStatus.Admitted),
        ];
        // The steps must run one at a time and in order, since each starts from the places and
        // charges the earlier ones left in the database. That is why they are held as delegates
        // and not started when the array is built.
        for (var i = 0; i < steps.Length; i++)
        {
            // The results are enums, records or strings boxed as objects, so Equals compares them
            // by value. The message gives the index, as all steps fail on this same line.
            Assert.True(Equals(steps[i].Expected, await steps[i].Step()), $"step {i}");
        }
        // The hours gone are not kept.
        Assert.Equal(1L, Convert.ToInt64(await target.ScalarAsync("SELECT COUNT(DISTINCT hour) FROM check_budgets"), System.Globalization.CultureInfo.InvariantCulture));
    }

    [SkippableFact]
    public async Task Racing_reports_of_one_player_on_several_instances_get_one_place_in_checking()
    {
        var stores = new[] { await target.OpenMigratedAsync(), target.Open(), target.Open() };
        await AddPlayersAsync(stores[0], "p");
        // The budget of 3600 seconds is far above the 12 that all the reports ask for together, so
        // nothing but the single place per player can turn a report away.
        var admitted = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Task.Run(() =>
            stores[i % stores.Length].AdmitCheckAsync(Id("p"), 1, T0, new CheckRules(3600, TimeSpan.FromMinutes(1)), default))));
        Assert.Single(admitted, a => a.Status == AdmissionStatus.Admitted);
    }

    [SkippableFact]
    public async Task Every_instance_gets_the_secret_the_first_one_kept()
    {
        var stores = new[] { await target.OpenMigratedAsync(), target.Open(), target.Open() };
        // Numbers the secrets made, so that two calls of the factory never give the same text. The
        // increment is interlocked because factories may run on several threads at once.
        var made = 0;
        var secrets = await Task.WhenAll(Enumerable.Range(0, 9).Select(i => Task.Run(() =>
            stores[i % 3].SecretAsync("day-seeds", () => $"secret {Interlocked.Increment(ref made)}", T0, default))));
        // The factory may run more than once in the race. What counts is that all nine callers get
        // the one secret that was kept.
        Assert.Single(secrets.Distinct());
        // A store opened later offers a different secret and must still get the kept one, so the
        // value comes from the database.
        Assert.Equal(secrets[0], await target.Open().SecretAsync("day-seeds", () => "another", T0, default));
        Assert.Equal(1, await target.CountAsync("service_secrets"));
    }

    /// <summary>
    /// A ban takes the player's entries off every board and out of the counts, so that every other rank is as if
    /// they had never been; its reports are refused; lifting it brings the entries back as they were. Removing one
    /// entry, or all of a player's, keeps the counts exact the same way.
    /// </summary>
    [SkippableFact]
    public async Task Bans_and_removals_keep_every_rank_and_count_exact()
    {
        var store = await RankedFixtureAsync();
        var before = await store.TopAsync(BOARD, 10, default);
        // The result is the number of entries the ban took off the boards. Banning again moves
        // none and gives 0, and an unknown player gives null.
        Assert.Equal(1, await store.SetBannedAsync(Id("b"), true, T0, default));
        Assert.Equal(0, await store.SetBannedAsync(Id("b"), true, T0, default));
        Assert.Null(await store.SetBannedAsync(Id("z"), true, T0, default));
        Assert.Equal(["a", "c", "d", "e", "f"], (await store.TopAsync(BOARD, 10, default)).Select(s => Name(s.PlayerId)));
        Assert.Equal(5, await store.CountAsync(BOARD, default));
        // "c" was third behind "a" and "b", and moves up to second once "b" is gone.
        Assert.Equal(2, (await store.AroundAsync(BOARD, Id("c"), 1, default))!.Own.Rank);
        Assert.Null(await store.AroundAsync(BOARD, Id("b"), 1, default));
        // Five entries are left, so rank 5 still has a replay and rank 6 has none.
        Assert.Equal("ok", await store.ReplayAtAsync(BOARD, 5, default));
        Assert.Null(await store.ReplayAtAsync(BOARD, 6, default));
        Assert.Empty(await store.RankedByNameAsync(BOARD, "name b", 5, default));
        await AssertCountsExactAsync();

        // A banned player's report is refused, whatever its check said, and its ticket keeps that answer.
        var ticket = Ticket("tb", "b");
        await store.IssueTicketAsync(ticket, 3, default);
        // The judgement says the run was verified and 99 would lead the board, so the refusal can
        // only come from the ban.
        var refused = await store.JudgeAsync(Judged(ticket, 99, "kb"), Retention, default);
        Assert.Equal((JudgementOutcome.Refused, ReasonCodes.BANNED, (int?)null), (refused.Outcome, refused.ReasonCode, refused.Best));

        Assert.Equal(1, await store.SetBannedAsync(Id("b"), false, T0, default));
        // The full standings are compared: the entry must come back with its old time too, or "b"
        // might fall behind "c" in their tie on 50.
        Assert.Equal(before, await store.TopAsync(BOARD, 10, default));
        await AssertCountsExactAsync();

        // With a board given, only the entry there is removed.
        Assert.Equal(1, await store.RemoveEntriesAsync(Id("c"), BOARD, default));
        Assert.Equal(["a", "b", "d", "e", "f"], (await store.TopAsync(BOARD, 10, default)).Select(s => Name(s.PlayerId)));
        Assert.Equal(3, (await store.AroundAsync(BOARD, Id("d"), 0, default))!.Own.Rank);
        // Null stands for every board: "f" has 0 on BOARD and 999 on the other, so two entries go
        // and the other board is left empty.
        Assert.Equal(2, await store.RemoveEntriesAsync(Id("f"), null, default));
        Assert.Equal(0, await store.CountAsync(OTHER_BOARD, default));
        Assert.Equal(4, await store.CountAsync(BOARD, default));
        await store.SetBannedAsync(Id("a"), true, T0, default);
        // Removal also reaches entries set aside by a ban. Lifting the ban afterwards brings back
        // nothing, hence the 0 on the next line.
        Assert.Equal(1, await store.RemoveEntriesAsync(Id("a"), null, default));
        Assert.Equal(0, await store.SetBannedAsync(Id("a"), false, T0, default));
        Assert.Equal(["b", "d", "e"], (await store.TopAsync(BOARD, 10, default)).Select(s => Name(s.PlayerId)));
        await AssertCountsExactAsync();
        var found = Assert.Single(await store.PlayersNamedAsync("name b", default));
        Assert.Equal((Id("b"), (DateTimeOffset?)null), (found.PlayerId, found.BannedAt));
        Assert.Equal([(BOARD, 50)], found.Entries);
    }

    /// <summary>Names of a report's stretches that are repeated in truth in the replays <paramref name="copied"/> names.</summary>
    private static RunStretches Stretches(string[] names, params string[] copied) => new(names, copied.Contains);

    /// <summary>
    /// A run that becomes a best keeps the names of its long stretches; a later run on the same board sharing one of
    /// them is refused as a copy, whoever sends it, when the best's replay says it repeats that stretch, and ranked
    /// when the name was shared by chance. The same stretch on another board is another run, and a player's new
    /// best's names take the place of its last best's.
    /// </summary>
    [SkippableFact]
    public async Task A_run_repeating_a_stretch_of_a_ranked_best_on_its_board_is_refused_as_a_copy()
    {
        var store = await target.OpenMigratedAsync();
        await AddPlayersAsync(store, "a", "b", "c", "d");
        var first = Ticket("ta", "a");
        await store.IssueTicketAsync(first, 3, default);
        Assert.Equal(JudgementOutcome.Ranked,
            (await store.JudgeAsync(Judged(first, 40, "run a", replay: "a's run") with { Stretches = Stretches(["s1", "s2"]) }, Retention, default)).Outcome);
        // Two things make a copy: a name shared with a stored best, here "s2", and the report's
        // confirmation that it repeats that best's replay. The next two lines take away one at a
        // time, first the confirmation and then the board, and get null.
        Assert.Equal(SqlLeaderboardStore.REPEATS_A_STRETCH, await store.CopyReasonAsync(BOARD, "run b", Stretches(["s9", "s2"], "a's run"), default));
        Assert.Null(await store.CopyReasonAsync(BOARD, "run b", Stretches(["s9", "s2"]), default));
        Assert.Null(await store.CopyReasonAsync(OTHER_BOARD, "run b", Stretches(["s2"], "a's run"), default));

        var copy = Ticket("tb", "b");
        await store.IssueTicketAsync(copy, 3, default);
        // The score of 41 beats the 40 it copies, but the copy check decides: nothing is ranked
        // and "b" has no best.
        var refused = await store.JudgeAsync(Judged(copy, 41, "run b") with { Stretches = Stretches(["s2", "s3"], "a's run") }, Retention, default);
        Assert.Equal(new JudgementResult(JudgementOutcome.Refused, false, ReasonCodes.COPY, SqlLeaderboardStore.REPEATS_A_STRETCH, null), refused);
        Assert.Equal(ReasonCodes.COPY, await target.ScalarAsync($"SELECT reason_code FROM rejected_reports WHERE player_id = '{Id("b")}'"));

        // Shares "s2" with the best of "a" but confirms no replay, so the shared name alone does
        // not refuse it.
        var byChance = Ticket("td", "d");
        await store.IssueTicketAsync(byChance, 3, default);
        Assert.Equal(JudgementOutcome.Ranked,
            (await store.JudgeAsync(Judged(byChance, 42, "run d", replay: "d's run") with { Stretches = Stretches(["s2", "s4"]) }, Retention, default)).Outcome);

        var elsewhere = Ticket("tc", "c") with { LeaderboardId = OTHER_BOARD };
        await store.IssueTicketAsync(elsewhere, 3, default);
        Assert.Equal(JudgementOutcome.Ranked,
            (await store.JudgeAsync(Judged(elsewhere, 41, "run c") with { Stretches = Stretches(["s2"]) }, Retention, default)).Outcome);
        // Two names from "a", two from "d" and one from "c". The refused run of "b" leaves none,
        // and "s2" is stored once for each best that has it.
        Assert.Equal(5, await target.CountAsync("run_stretches"));

        var better = Ticket("ta2", "a");
        await store.IssueTicketAsync(better, 3, default);
        Assert.Equal(JudgementOutcome.Ranked,
            (await store.JudgeAsync(Judged(better, 60, "run a2", replay: "a's better run") with { Stretches = Stretches(["s7"]) }, Retention, default)).Outcome);
        // The report would confirm either replay of "a", so null here shows that the name "s1"
        // itself went when the better run took over.
        Assert.Null(await store.CopyReasonAsync(BOARD, "run e", Stretches(["s1"], "a's run", "a's better run"), default));
        Assert.Equal(SqlLeaderboardStore.REPEATS_A_STRETCH, await store.CopyReasonAsync(BOARD, "run e", Stretches(["s7"], "a's better run"), default));
    }

    /// <summary>
    /// A very long best keeps a bounded number of its stretches, spread over the whole run, so a copy of its last
    /// minutes is known as well as a copy of its first.
    /// </summary>
    [SkippableFact]
    public async Task A_long_best_keeps_stretches_from_its_whole_length()
    {
        var store = await target.OpenMigratedAsync();
        await AddPlayersAsync(store, "a");
        // Three times the number kept. Spread evenly, about one name in three stays, so five
        // neighbouring names at either end should include a stored one.
        string[] stretches = [.. Enumerable.Range(0, SqlLeaderboardStore.MAX_STRETCHES * 3).Select(i => $"p{i}")];
        var best = Ticket("ta", "a");
        await store.IssueTicketAsync(best, 3, default);
        Assert.Equal(JudgementOutcome.Ranked,
            (await store.JudgeAsync(Judged(best, 90, "long run", replay: "long") with { Stretches = Stretches(stretches) }, Retention, default)).Outcome);
        // Exactly the limit, so a long run uses all the room it is allowed.
        Assert.Equal(SqlLeaderboardStore.MAX_STRETCHES, await target.CountAsync("run_stretches"));
        // Would fail if just the first names were kept; the line after would fail if just the last
        // were.
        Assert.Equal(SqlLeaderboardStore.REPEATS_A_STRETCH, await store.CopyReasonAsync(BOARD, "tail", Stretches(stretches[^5..], "long"), default));
        Assert.Equal(SqlLeaderboardStore.REPEATS_A_STRETCH, await store.CopyReasonAsync(BOARD, "head", Stretches(stretches[..5], "long"), default));
    }

    /// <summary>
    /// The first two arguments of RefusalsAsync filter by player and by board, null meaning no
    /// filter, and the number limits the list after sorting by time.
    /// </summary>
    [SkippableFact]
    public async Task Refused_reports_are_listed_newest_first_with_their_codes()
    {
        var store = await target.OpenMigratedAsync();
        await AddPlayersAsync(store, "a", "b");
        await store.AddRefusalAsync(new Refusal(BOARD, Id("a"), T0, ReasonCodes.BAD_REQUEST, "replay is empty", 5, "pip"), Retention, default);
        await store.AddRefusalAsync(new Refusal(OTHER_BOARD, Id("b"), T0.AddMinutes(1), ReasonCodes.BANNED, "banned"), Retention, default);
        await store.AddRefusalAsync(new Refusal(BOARD, Id("a"), T0.AddMinutes(2), ReasonCodes.TICKET, "used", 7, "pip", new string('1', 32), "replay"), Retention, default);
        Assert.Equal([ReasonCodes.TICKET, ReasonCodes.BANNED, ReasonCodes.BAD_REQUEST], (await store.RefusalsAsync(null, null, 10, default)).Select(r => r.ReasonCode));
        // The stored refusal has the hash in place of the replay that was handed in. "a" has two
        // refusals, and the limit of 1 gives the newer.
        Assert.Equal(new StoredRefusal(BOARD, Id("a"), T0.AddMinutes(2), ReasonCodes.TICKET, "used", 7, "pip", new string('1', 32),
            SqlLeaderboardStore.ReplayHash("replay")), (await store.RefusalsAsync(Id("a"), null, 1, default)).Single());
        // A refusal recorded without a score keeps null rather than turning into a score of 0.
        Assert.Equal([(int?)null], (await store.RefusalsAsync(null, OTHER_BOARD, 10, default)).Select(r => r.Score));
    }

    /// <summary>The counts per score, and per score and day, hour and minute, add up to the entries on the boards.</summary>
    private async Task AssertCountsExactAsync()
    {
        // Each query recounts the entries for every row of a count table and returns how many rows
        // disagree. A row whose count has gone down to 0 agrees when no entries are left for it.
        Assert.Equal(0L, Convert.ToInt64(await target.ScalarAsync(
            """
            SELECT COUNT(*) FROM score_counts c WHERE c.players <> (SELECT COUNT(*) FROM best_scores b WHERE b.leaderboard_id = c.leaderboard_id AND b.score = c.score)
            """), System.Globalization.CultureInfo.InvariantCulture));
        // achieved_at is in milliseconds, so integer division by 86,400,000 gives the day; the two
        // queries below divide by an hour and by a minute in the same way. The divisors must match
        // those the store uses to fill the tables.
        Assert.Equal(0L, Convert.ToInt64(await target.ScalarAsync(
            """
            SELECT COUNT(*) FROM score_day_counts c WHERE c.players <> (SELECT COUNT(*) FROM best_scores b
                WHERE b.leaderboard_id = c.leaderboard_id AND b.score = c.score AND b.achieved_at / 86400000 = c.day)
            """), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0L, Convert.ToInt64(await target.ScalarAsync(
            """
            SELECT COUNT(*) FROM score_hour_counts c WHERE c.players <> (SELECT COUNT(*) FROM best_scores b
                WHERE b.leaderboard_id = c.leaderboard_id AND b.score = c.score AND b.achieved_at / 3600000 = c.hour)
            """), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0L, Convert.ToInt64(await target.ScalarAsync(
            """
            SELECT COUNT(*) FROM score_minute_counts c WHERE c.players <> (SELECT COUNT(*) FROM best_scores b
                WHERE b.leaderboard_id = c.leaderboard_id AND b.score = c.score AND b.achieved_at / 60000 = c.minute)
            """), System.Globalization.CultureInfo.InvariantCulture));
    }

    private const int MAX_TOKENS = 5;
    /// <summary>
    /// High enough not to interfere in tests that are not about this limit; the test of the limit
    /// passes 3 instead.
    /// </summary>
    private const int MAX_OPEN_TICKETS = 100;

    /// <summary>
    /// Wide enough that no refusal is dropped in the tests using it. The retention test brings its
    /// own, tighter one.
    /// </summary>
    private static readonly RejectedRetention Retention = new(TimeSpan.FromDays(30), 100);

    /// <summary>
    /// Equals the highest version as long as migrations are numbered from 1 without gaps.
    /// </summary>
    private static int Newest => Schema.Migrations.Count;

    /// <summary>
    /// The same arguments give an equal ticket, so a test may build it again when judging instead
    /// of keeping the one it issued. It runs out two hours after its issue.
    /// </summary>
    private static RunTicket Ticket(string id, string player, DateTimeOffset? issued = null) =>
        new(id, Id(player), BOARD, "classic", 1234, issued ?? T0, (issued ?? T0).AddHours(2));

    /// <summary>
    /// One flag sets the verdict, the reason code and the text together, so they can't contradict
    /// each other. The default time, one minute after T0, suits tickets issued at T0; for tickets
    /// issued at other times the caller should pass its own.
    /// </summary>
    private static Judgement Judged(RunTicket ticket, int score, string runKey, bool verified = true, DateTimeOffset? at = null, string replay = "replay") =>
        new(ticket, score, "pip", at ?? T0.AddMinutes(1), replay, runKey, verified, verified ? ReasonCodes.ACCEPTED : ReasonCodes.NOT_REPRODUCED,
            verified ? "ok" : "refused");

    /// <summary>Test players are named by a letter; their ids are that letter repeated, in the service's id shape.</summary>
    private static string Id(string name) => new(name[0], 32);

    /// <summary>
    /// Undoes Id for players named by one letter.
    /// </summary>
    private static string Name(string id) => id[..1];

    /// <summary>
    /// Adds the players one after another and gives each the display name "name" plus its letter,
    /// which the tests on names rely on.
    /// </summary>
    private static async Task AddPlayersAsync(ILeaderboardStore store, params string[] names)
    {
        foreach (var name in names)
        {
            await store.AddPlayerAsync(new NewPlayer(Id(name), "hash", $"name {name}", T0), default);
        }
    }
}

/// <summary>
/// Inherits every case and only chooses the database. The type argument is spelled out because a
/// Task of SqliteTarget can't be used as a Task of StoreTarget.
/// </summary>
public sealed class SqliteStoreTests : StoreTests
{
    protected override Task<StoreTarget> CreateTargetAsync() => Task.FromResult<StoreTarget>(new SqliteTarget());
}

public sealed class PostgresStoreTests : StoreTests
{
    /// <summary>
    /// Awaiting first turns the PostgresTarget into a StoreTarget; returning the task directly
    /// would not compile, as Task is invariant.
    /// </summary>
    protected override async Task<StoreTarget> CreateTargetAsync() => await PostgresTarget.CreateAsync();
}
