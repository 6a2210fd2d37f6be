using System.Text.Json;
using System.Text.Json.Nodes;
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Inputs;
using Tidebolt.Platform;
using Tidebolt.Rules;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Replays;
using Tidebolt.Scripts.Screens;
using Tidebolt.Scripts.Shop;
using Tidebolt.Tests.Leaderboard;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Screens;

/// <summary>One frame of a screen or an overlay on the tour: where it was taken and what it drew.</summary>
public sealed record TourStop(string Name, IReadOnlyList<DrawCall> Draws);

/// <summary>
/// A walk through every screen and overlay of the game, headless and with fixed seeds, as a player meets them: the
/// first menu with its welcome, the settings, the controls, the quit question, the standings of this device and of a
/// service (with names a service may hold, and SHARE on the rows that have a replay), the shop with a refused purchase, the video's reel from its start to
/// CLOSE, a run hovering, paused and counting, a classic result with a new best, a dive with its badge and its result
/// with its rank, and a watched run playing and ended. Each stop is the first frame that stands still after it
/// opened. The same walk on the same resources gives the same stops.
/// </summary>
public static class ScreenTour
{
    private static readonly DateTime Day = new(2026, 12, 24, 9, 30, 0, DateTimeKind.Utc);

    /// <summary>Fish ids for the standings' rows: the longest names of the catalogue and one it does not know.</summary>
    private static readonly string[] RowFish = ["seahorse", "bluepuffer", "hammer2", "tropical", "rainbow", "octopus", "dolphin", "no_such_fish", "white", "pip"];

    /// <summary>Names a service may hand out, beside its own "Fish 1234": lower case and punctuation.</summary>
    private static readonly string[] ServiceNames = ["reef_rider", "Goby 0042", "Ana & Bo", "x?y!", "neo.fish", "Mika (2)", "Zed", "LONGNAMEDPLAYER99", "a/b", "100%"];

    public static List<TourStop> Walk(string resources, int width = 540, int height = 960, int textSize = 100)
    {
        var stops = new List<TourStop>();
        WalkOnThisDevice(resources, width, height, textSize, stops);
        WalkOnline(resources, width, height, textSize, stops);
        return stops;
    }

    private static TestGame Start(string resources, int width, int height, int textSize, IGamesServicesClient client, string? data = null)
    {
        var game = new TestGame(resources, dataDir: data, width: width, height: height, seed: 3, version: GameVersion.Current,
            services: new PlatformServices { Ads = new HouseReelAds(HouseReelMode.House), GamesServices = client, Clips = new RecordingClips() });
        game.Host.Settings.Set(GameSettings.TextSize, textSize);
        return game;
    }

    private static void Take(TestGame game, string name, List<TourStop> stops)
    {
        game.Settle();
        stops.Add(new TourStop(name, [.. game.Draws]));
    }

    private static void WalkOnThisDevice(string resources, int width, int height, int textSize, List<TourStop> stops)
    {
        var client = new ScriptedGamesServices { IsLocal = true, HandsOutTickets = false };
        var data = TempDir.Create("tidebolt-tour");
        var board = LeaderboardManager.LEADERBOARD_HIGH_SCORE;
        File.WriteAllText(
            Path.Combine(data, RunHistory.FILE_NAME),
            StandingsOverlayTests.HistoryFile([.. RowFish.Select((fish, i) => (board, 120 - 11 * i, Day.AddDays(-40 * i), fish))]));
        try
        {
            WalkOnThisDevice(resources, width, height, textSize, stops, client, data);
        }
        finally
        {
            TempDir.Delete(data);
        }
    }

    private static void WalkOnThisDevice(string resources, int width, int height, int textSize, List<TourStop> stops, ScriptedGamesServices client, string data)
    {
        using var game = Start(resources, width, height, textSize, client, data);
        game.SkipSplash();
        var ui = game.Ui();
        game.StepSeconds(MenuScreen.WELCOME_DELAY + 0.3f);
        Take(game, "menu with the welcome gift", stops);

        ui.Overlay<SettingsOverlay>()!.Open();
        Take(game, "settings", stops);
        var controls = ui.Overlay<SettingsOverlay>()!.ControlsButton.Centre();
        game.Tap(controls.X, controls.Y);
        Take(game, "controls", stops);
        game.Keys(Key.Escape, Key.Escape);
        game.Settle();

        game.Keys(Key.Escape);
        Take(game, "quit question", stops);
        game.Keys(Key.Escape);

        ui.Overlay<StandingsOverlay>()!.Open();
        Take(game, "standings of this device", stops);
        game.Keys(Key.Tab, Key.Enter);
        Take(game, "standings of today, none yet", stops);
        game.Keys(Key.Escape);
        game.Settle();

        // A run to begin with: the video needs one first. It hovers, pauses, counts, and ends on a new best.
        GameManager.Instance!.StartGame();
        game.Step();
        Take(game, "a run hovering", stops);
        game.Keys(Key.P);
        Take(game, "the pause", stops);
        ui.Overlay<SettingsOverlay>()!.Open();
        Take(game, "settings over the pause", stops);
        game.Keys(Key.Escape);
        game.Settle();
        game.Keys(Key.Enter);
        game.Step();
        stops.Add(new TourStop("the count", [.. game.Draws]));
        game.StepSeconds(PauseManager.CountSeconds + 0.1f);
        ScoreManager.Instance!.AddScore(12);
        CoinManager.Instance!.AddBonusCoins(3);
        game.Step();
        GameManager.Instance.EndGame();
        game.StepSeconds(GameOverScreen.BANNER_LANDING + 0.2f);
        stops.Add(new TourStop("a new best", [.. game.Draws]));
        var run = RunRecorder.Instance!.LastRun!;
        game.Tap();
        game.StepSeconds(0.5f);

        // The shop: its first screen, its last, a fish refused, then the video's reel to its end.
        GameManager.Instance.OpenShop();
        game.StepUntil(() => AdsManager.Instance!.IsRewardedReady(), 240);
        Take(game, "the shop", stops);
        game.Keys(Key.Down, Key.Enter);
        game.Step(2);
        stops.Add(new TourStop("the shop refusing a fish", [.. game.Draws]));
        game.Keys(Key.PageDown, Key.PageDown, Key.PageDown, Key.PageDown);
        Take(game, "the shop's last row", stops);
        AdsManager.Instance!.ShowRewarded();
        game.Step();
        var reel = HouseReel.Showing!;
        foreach (var at in new[] { 1f, 3.2f, 6.5f, 12.8f, HouseReel.LENGTH + 0.2f })
        {
            game.StepUntil(() => reel.Elapsed >= at, 60 * 20);
            stops.Add(new TourStop($"the reel at {at} s", [.. game.Draws]));
        }
        reel.Close();
        game.Step(2);
        game.Keys(Key.Escape);
        game.StepSeconds(0.6f);

        // The run watched, playing and at its end.
        ui.Overlay<WatchOverlay>()!.Open(run, StandingsOverlay.YOUR_RUN, run.Score);
        game.Step(3);
        Take(game, "a run watched", stops);
        game.StepUntil(() => ui.Overlay<WatchOverlay>()!.ShowsEnd, 60 * 60);
        Take(game, "a watched run's end", stops);
        game.Keys(Key.Escape);
        game.Settle();

        // The sound off and on: the speaker's badge.
        game.Keys(Key.M);
        Take(game, "the sound turned off", stops);
        game.Keys(Key.M);
    }

    private static void WalkOnline(string resources, int width, int height, int textSize, List<TourStop> stops)
    {
        var client = new ScriptedGamesServices();
        using var game = Start(resources, width, height, textSize, client);
        game.SkipSplash();
        var ui = game.Ui();
        game.Step();

        ui.Overlay<StandingsOverlay>()!.Open();
        Take(game, "standings loading", stops);
        client.AnswerTop(new Standings
        {
            Status = StandingsStatus.Loaded,
            Total = 1234,
            // Every other run has its replay: those rows end in SHARE.
            Entries = [.. ServiceNames.Select((name, i) => new StandingEntry(i + 1, name, 999 - i, "pip", Day, i % 2 == 0 ? $"run-{i + 1}" : null))],
        });
        client.AnswerOwn(new Standings
        {
            Status = StandingsStatus.Loaded,
            Total = 1234,
            PlayerRank = 57,
            Entries = [.. Enumerable.Range(55, 5).Select(r => new StandingEntry(r, r == 57 ? "me, myself" : "U-" + r, 1000 - r, "pip", Day))],
        });
        Take(game, "standings of a service", stops);
        ui.Overlay<StandingsOverlay>()!.Watch(new StandingEntry(1, "reef_rider", 999, "pip", Day), "reef_rider");
        Take(game, "a row whose replay cannot be had", stops);
        game.Keys(Key.Escape);
        game.Settle();

        // A dive: its badge, then its result, a new best of the day, and its rank once the board has the post.
        DailyDiveManager.Instance!.StartDive();
        game.Step();
        Take(game, "a dive", stops);
        ScoreManager.Instance!.AddScore(3);
        game.Step();
        GameManager.Instance!.EndGame();
        game.Step(3);
        client.AnswerOwn(new Standings { Status = StandingsStatus.Loaded, Total = 40, PlayerRank = 3 });
        game.StepSeconds(GameOverScreen.BANNER_LANDING + 0.2f);
        stops.Add(new TourStop("a dive's result", [.. game.Draws]));
    }

    /// <summary>
    /// A copy of the shipped resources whose glyph pictures are gone: every glyph text is then drawn whole in the
    /// engine's built-in font, so the tour's draws name every text the screens asked for.
    /// </summary>
    public static string WithoutGlyphs()
    {
        var dir = TempDir.Create("tidebolt-no-glyphs");
        var from = TestGame.ShippedResources;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "pictures.json")))!;
        var pictures = manifest["pictures"]!.AsObject();
        foreach (var key in pictures.Select(p => p.Key).Where(k => k.StartsWith(BitmapFont.GLYPH_PATH, StringComparison.Ordinal)).ToList())
        {
            pictures.Remove(key);
        }
        File.WriteAllText(Path.Combine(dir, "pictures.json"), manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return dir;
    }
}
