/*
 * Builds the JSON summary of a session from the host's clock and the game's manager singletons as
 * they stand at the moment of the call. ToJson owns the buffer and the writer and delegates to
 * Write, which emits one root object and hands the dive, fish, ads and leaderboard parts to
 * helpers. A manager that does not exist turns its values into JSON null instead of dropping them,
 * so the top-level keys are the same for every session. Program calls this after host.Quit() and
 * before the host is disposed.
 */
using System.Text;
using System.Text.Json;
using Tidebolt.Engine.Hosting;
using Tidebolt.Rules;
using Tidebolt.Scripts;
using Tidebolt.Scripts.Reef;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Desktop;

/// <summary>
/// The one JSON object that tells how a run ended: clock, state, score, counters, wallet, depth, the run's kind, fish,
/// rewarded video and leaderboard.
/// </summary>
public static class RunSummary
{
    public static string ToJson(GameHost host)
    {
        using var buffer = new MemoryStream();
        // The writer buffers its output and flushes it when disposed, so this inner block must
        // close before the buffer is read; otherwise the text would be cut short or empty.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            Write(host, w);
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Writes one complete object and leaves the writer open and unflushed, both being the caller's
    /// to handle. The order of the calls is the order of the keys.
    /// </summary>
    public static void Write(GameHost host, Utf8JsonWriter w)
    {
        var game = GameManager.Instance;
        var score = ScoreManager.Instance;
        var rage = RageCounter.Instance;
        var coins = CoinManager.Instance;
        var zones = ReefZoneManager.Instance;
        w.WriteStartObject();
        w.WriteNumber("frames", host.Clock.FrameCount);
        w.WriteNumber("seconds", Math.Round(host.Clock.Now, 4));
        // A null manager short-circuits the whole chain, ToString() included, so the helper
        // receives null and not an exception.
        WriteString(w, "state", game?.CurrentState.ToString());
        WriteNumber(w, "score", score?.CurrentScore);
        WriteNumber(w, "highScore", score?.HighScore);
        WriteBool(w, "isNewHighScore", score?.IsNewHighScore);
        WriteNumber(w, "attempts", rage?.TotalAttempts);
        WriteNumber(w, "deaths", rage?.TotalDeaths);
        WriteNumber(w, "coins", coins?.Coins);
        WriteNumber(w, "coinsThisRun", coins?.CoinsThisRun);
        // Written out here because the WriteNumber helper takes only int?, and the altitude is
        // rounded to three decimals, 12.34567 becoming 12.346.
        if (zones is null)
        {
            w.WriteNull("altitude");
        }
        else
        {
            w.WriteNumber("altitude", Math.Round(zones.Altitude, 3));
        }
        WriteString(w, "zone", zones?.Current.ToString());
        WriteDive(w);
        WriteFish(host, w);
        var shop = ShopManager.Instance;
        // Unlike ads, fish and leaderboard, this stays an object without its manager, with null
        // for both members.
        w.WriteStartObject("equipped");
        WriteString(w, "character", shop?.EquippedCharacterId);
        WriteString(w, "powerbar", shop?.EquippedPowerbarId);
        w.WriteEndObject();
        WriteAds(w);
        WriteLeaderboard(w);
        w.WriteEndObject();
    }

    /// <summary>The last run's kind, its day when it was a dive, and the best of that day's (or the next dive's) dives.</summary>
    private static void WriteDive(Utf8JsonWriter w)
    {
        var daily = DailyDiveManager.Instance;
        WriteString(w, "mode", daily?.RunMode.Name());
        WriteString(w, "date", daily?.RunDay is { } day ? DailyDive.Format(day) : null);
        // Without a run day the lookup falls back to DiveDay, so dailyBest can hold a number while
        // date is null.
        WriteNumber(w, "dailyBest", daily?.BestOf(daily.RunDay ?? DailyDiveManager.DiveDay));
    }

    private static void WriteAds(Utf8JsonWriter w)
    {
        if (AdsManager.Instance is not { } ads)
        {
            w.WriteNull("ads");
            return;
        }
        w.WriteStartObject("ads");
        w.WriteBoolean("initialized", ads.IsInitialized);
        w.WriteBoolean("ready", ads.IsRewardedReady());
        w.WriteEndObject();
    }

    private static void WriteLeaderboard(Utf8JsonWriter w)
    {
        // Needs both the manager and its client: a manager whose Client is null also gives a null
        // leaderboard.
        if (LeaderboardManager.Instance is not { Client: { } client } board)
        {
            w.WriteNull("leaderboard");
            return;
        }
        w.WriteStartObject("leaderboard");
        w.WriteString("provider", client.Name);
        w.WriteBoolean("signedIn", board.IsAuthenticated);
        w.WriteEndObject();
    }

    private static void WriteFish(GameHost host, Utf8JsonWriter w)
    {
        if (ReefGameplayBootstrap.Current?.PipController is not { } fish)
        {
            w.WriteNull("fish");
            return;
        }
        var p = fish.Transform.Position;
        w.WriteStartObject("fish");
        w.WriteNumber("x", Math.Round(p.X, 4));
        w.WriteNumber("y", Math.Round(p.Y, 4));
        w.WriteBoolean("alive", fish.IsAlive);
        w.WriteEndObject();
    }

    /// <summary>
    /// Keeps the key when there is no value: 0 is written as 0, and only a missing value as null.
    /// </summary>
    private static void WriteNumber(Utf8JsonWriter w, string name, int? value)
    {
        if (value is { } v)
        {
            w.WriteNumber(name, v);
        }
        else
        {
            w.WriteNull(name);
        }
    }

    private static void WriteBool(Utf8JsonWriter w, string name, bool? value)
    {
        if (value is { } v)
        {
            w.WriteBoolean(name, v);
        }
        else
        {
            w.WriteNull(name);
        }
    }

    private static void WriteString(Utf8JsonWriter w, string name, string? value)
    {
        if (value is null)
        {
            w.WriteNull(name);
        }
        else
        {
            w.WriteString(name, value);
        }
    }
}
