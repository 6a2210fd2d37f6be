using Tidebolt.Leaderboard.Storage;
using Tidebolt.Leaderboard.Tests.Support;

namespace Tidebolt.Leaderboard.Tests;

/// <summary>What both stores must do alike; each database runs every case.</summary>
public abstract class StoreTests : IAsyncLifetime
{
    private const string BOARD = "tidebolt_high_score";
    private const string OTHER_BOARD = "tidebolt_daily";

    private static readonly DateTimeOffset T0 = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private StoreTarget target = null!;

    protected abstract Task<StoreTarget> CreateTargetAsync();

    public async Task InitializeAsync() => target = await CreateTargetAsync();

    public async Task DisposeAsync()
    {
        if (target is not null)
        {
            await target.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task Migrating_creates_the_schema_once_and_again_changes_nothing()
    {
        var store = target.Open();
        Assert.Equal(new SchemaUpgrade(0, 1), await store.MigrateAsync(default));
        await AddPlayersAsync(store, "a");
        Assert.Equal(new SchemaUpgrade(1, 1), await target.Open().MigrateAsync(default));
        Assert.Equal(1, await target.CountAsync("schema_version"));
        Assert.Equal(1, await target.CountAsync("players"));
    }

    [SkippableFact]
    public async Task Instances_starting_together_migrate_once_between_them()
    {
        var stores = Enumerable.Range(0, 6).Select(_ => target.Open()).ToList();
        var upgrades = await Task.WhenAll(stores.Select(s => Task.Run(() => s.MigrateAsync(default))));
        Assert.Single(upgrades, u => u.From == 0);
        Assert.All(upgrades, u => Assert.Equal(1, u.To));
        Assert.Equal(1, await target.CountAsync("schema_version"));
    }

    [SkippableFact]
    public async Task A_later_migration_is_applied_alone_and_keeps_the_data()
    {
        var store = await target.OpenMigratedAsync();
        await AddPlayersAsync(store, "a");
        var later = Schema.Migrations.Append(new Migration(2, "players' country",
            ["ALTER TABLE players ADD COLUMN country TEXT NOT NULL DEFAULT 'xx'"])).ToList();
        Assert.Equal(new SchemaUpgrade(1, 2), await target.Open(migrations: later).MigrateAsync(default));
        Assert.Equal(new SchemaUpgrade(2, 2), await target.Open(migrations: later).MigrateAsync(default));
        Assert.Equal("xx", await target.ScalarAsync($"SELECT country FROM players WHERE player_id = '{Id("a")}'"));
        Assert.Equal(2, await target.CountAsync("schema_version"));

        // The service of before the upgrade refuses the newer schema rather than writing to it.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => target.Open().MigrateAsync(default));
        Assert.Contains("version 2", e.Message);
    }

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
            var offer = new VerifiedScore(BOARD, Id("a"), offers[i].Score, offers[i].Fish, T0.AddMinutes(i), $"replay {i}");
            Assert.Equal(offers[i].NewBest, await store.OfferBestAsync(offer, default));
        }
        Assert.Equal(12, await store.BestScoreAsync(BOARD, Id("a"), default));
        var top = Assert.Single(await store.TopAsync(BOARD, 10, default));
        Assert.Equal(("jelly", T0.AddMinutes(4)), (top.FishId, top.AchievedAt));
        Assert.Equal("replay 4", await target.ScalarAsync("SELECT replay FROM best_scores"));
        Assert.Null(await store.BestScoreAsync(OTHER_BOARD, Id("a"), default));
    }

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
        foreach (var (player, score, minute) in entries)
        {
            await store.OfferBestAsync(new VerifiedScore(BOARD, Id(player), score, "pip", T0.AddMinutes(minute), "ok"), default);
        }
        await store.OfferBestAsync(new VerifiedScore(OTHER_BOARD, Id("f"), 999, "pip", T0, "ok"), default);
        return store;
    }

    [SkippableFact]
    public async Task The_top_ranks_higher_scores_first_and_equal_ones_by_who_got_there_first()
    {
        var store = await RankedFixtureAsync();
        var top = await store.TopAsync(BOARD, 10, default);
        Assert.Equal(["a", "b", "c", "d", "e", "f"], top.Select(s => Name(s.PlayerId)));
        Assert.Equal([1L, 2, 3, 4, 5, 6], top.Select(s => s.Rank));
        Assert.Equal([70, 50, 50, 30, 30, 0], top.Select(s => s.Score));
        Assert.Equal(["name a", "name b"], (await store.TopAsync(BOARD, 2, default)).Select(s => s.DisplayName));
        Assert.Equal(6, await store.CountAsync(BOARD, default));
        Assert.Equal("f", Name(Assert.Single(await store.TopAsync(OTHER_BOARD, 10, default)).PlayerId));
    }

    public static TheoryData<string, int, string[]> Neighbourhoods => new()
    {
        { "a", 2, ["a", "b", "c"] },
        { "c", 1, ["b", "c", "d"] },
        { "c", 0, ["c"] },
        { "d", 2, ["b", "c", "d", "e", "f"] },
        { "f", 2, ["d", "e", "f"] },
        { "e", 10, ["a", "b", "c", "d", "e", "f"] },
    };

    [SkippableTheory]
    [MemberData(nameof(Neighbourhoods))]
    public async Task A_players_neighbourhood_holds_its_own_rank_and_the_entries_each_side(string player, int neighbours, string[] expected)
    {
        var store = await RankedFixtureAsync();
        var around = await store.AroundAsync(BOARD, Id(player), neighbours, default);
        Assert.NotNull(around);
        var top = await store.TopAsync(BOARD, 10, default);
        Assert.Equal(top.Single(s => s.PlayerId == Id(player)), around.Own);
        Assert.Equal(expected, around.Entries.Select(s => Name(s.PlayerId)));
        // Same ranks as the top list gives them.
        Assert.Equal(around.Entries.Select(s => top.Single(t => t.PlayerId == s.PlayerId).Rank), around.Entries.Select(s => s.Rank));
    }

    [SkippableFact]
    public async Task A_player_without_a_score_on_a_leaderboard_has_no_neighbourhood_there()
    {
        var store = await RankedFixtureAsync();
        await AddPlayersAsync(store, "z");
        Assert.Null(await store.AroundAsync(BOARD, Id("z"), 3, default));
        Assert.Null(await store.AroundAsync(OTHER_BOARD, Id("a"), 3, default));
    }

    [SkippableFact]
    public async Task A_token_works_until_it_expires_and_expired_ones_are_dropped_at_the_next_sign_in()
    {
        var store = await target.OpenMigratedAsync();
        await AddPlayersAsync(store, "a", "b");
        var expires = T0.AddHours(1);
        await store.AddTokenAsync("hash-1", Id("a"), expires, T0, default);
        await store.AddTokenAsync("hash-b", Id("b"), expires, T0, default);
        Assert.Equal(new Player(Id("a"), "name a"), await store.FindTokenOwnerAsync("hash-1", expires.AddMilliseconds(-1), default));
        Assert.Null(await store.FindTokenOwnerAsync("hash-1", expires, default));
        Assert.Null(await store.FindTokenOwnerAsync("hash-unknown", T0, default));

        await store.AddTokenAsync("hash-2", Id("a"), expires.AddHours(1), expires, default);
        Assert.Equal(2, await target.CountAsync("tokens"));
        Assert.Null(await target.ScalarAsync("SELECT token_hash FROM tokens WHERE token_hash = 'hash-1'"));
        Assert.NotNull(await store.FindTokenOwnerAsync("hash-b", T0, default));
    }

    [SkippableFact]
    public async Task A_rejected_report_is_kept_with_its_reason_and_never_ranked()
    {
        var store = await target.OpenMigratedAsync();
        await AddPlayersAsync(store, "a");
        await store.AddRejectedAsync(new RejectedReport("r1", BOARD, Id("a"), 500, "pip", T0, "the fish hit a column at 4.2 s", "replay"), default);
        Assert.Equal("the fish hit a column at 4.2 s", await target.ScalarAsync("SELECT reason FROM rejected_reports WHERE report_id = 'r1'"));
        Assert.Equal(0, await store.CountAsync(BOARD, default));
        Assert.Null(await store.BestScoreAsync(BOARD, Id("a"), default));
    }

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

    /// <summary>Test players are named by a letter; their ids are that letter repeated, in the service's id shape.</summary>
    private static string Id(string name) => new(name[0], 32);

    private static string Name(string id) => id[..1];

    private static async Task AddPlayersAsync(ILeaderboardStore store, params string[] names)
    {
        foreach (var name in names)
        {
            await store.AddPlayerAsync(new NewPlayer(Id(name), "hash", $"name {name}", T0), default);
        }
    }
}

public sealed class SqliteStoreTests : StoreTests
{
    protected override Task<StoreTarget> CreateTargetAsync() => Task.FromResult<StoreTarget>(new SqliteTarget());
}

public sealed class PostgresStoreTests : StoreTests
{
    protected override async Task<StoreTarget> CreateTargetAsync() => await PostgresTarget.CreateAsync();
}
