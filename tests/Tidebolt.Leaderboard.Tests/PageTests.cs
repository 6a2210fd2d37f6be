using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Tidebolt.Leaderboard.Storage;
using Tidebolt.Leaderboard.Tests.Support;
using Tidebolt.Leaderboard.Web;

namespace Tidebolt.Leaderboard.Tests;

/// <summary>Runs only where Debian's chromium (or another chromium) is on PATH; skipped elsewhere.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (Chromium.Path is null)
        {
            Skip = "needs chromium on PATH (apt-get install chromium)";
        }
    }
}

public static partial class Chromium
{
    public static string? Path { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .SelectMany(dir => new[] { "chromium", "chromium-browser" }.Select(name => System.IO.Path.Combine(dir, name)))
        .FirstOrDefault(File.Exists);

    /// <summary>The page's DOM after headless chromium has loaded it.</summary>
    public static async Task<string> DumpDomAsync(Uri page)
    {
        var profile = TempDir.Create("tidebolt-chromium");
        try
        {
            var info = new ProcessStartInfo(Path!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            string[] args =
            [
                "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update",
                "--disable-sync", $"--user-data-dir={profile}", "--dump-dom",
            ];
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }
            // Chromium will not start as root with its sandbox; players never run it as root.
            if (geteuid() == 0)
            {
                info.ArgumentList.Add("--no-sandbox");
            }
            info.ArgumentList.Add(page.ToString());
            using var process = Process.Start(info)!;
            var dom = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail($"chromium did not finish within 60 s: {await errors}");
            }
            Assert.True(process.ExitCode == 0, $"chromium exited with {process.ExitCode}: {await errors}");
            return await dom;
        }
        finally
        {
            TempDir.Delete(profile);
        }
    }

    [LibraryImport("libc")]
    private static partial uint geteuid();
}

public sealed partial class PageTests : IAsyncLifetime
{
    private readonly SqliteTarget target = new();
    private ServiceHost host = null!;

    public async Task InitializeAsync() =>
        host = await ServiceHost.StartAsync(target, new ScriptedVerifier(), null, "--Leaderboard:Leaderboards=tidebolt_high_score,tidebolt_daily");

    public async Task DisposeAsync()
    {
        await host.DisposeAsync();
        await target.DisposeAsync();
    }

    [ChromiumFact]
    public async Task A_browser_shows_the_top_entries_in_order()
    {
        var players = new List<Session>();
        foreach (var (score, fish) in new[] { (12, "pip"), (40, "puffer"), (25, "eel") })
        {
            var player = await host.JoinAsync();
            await host.ReportOkAsync(player, score, fish: fish);
            players.Add(player);
        }

        var dom = await Chromium.DumpDomAsync(host.Address);

        var rows = Rows(dom);
        Assert.Equal(
        [
            ["1", players[1].DisplayName, "40", "puffer"],
            ["2", players[2].DisplayName, "25", "eel"],
            ["3", players[0].DisplayName, "12", "pip"],
        ], rows.Select(r => r[..4]));
        Assert.Contains("3 players ranked.", dom);
        Assert.Contains("<title>Tidebolt standings: tidebolt_high_score</title>", dom);
    }

    [Fact]
    public async Task The_page_shows_the_best_hundred_and_loads_nothing_from_elsewhere()
    {
        var store = host.Store;
        var start = DateTimeOffset.UtcNow;
        for (var i = 0; i < 105; i++)
        {
            var id = i.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);
            await store.AddPlayerAsync(new NewPlayer(id, "hash", $"Goby {i:D4}", start), default);
            await store.OfferBestAsync(new VerifiedScore(ServiceHost.BOARD, id, i * 10, "pip", start.AddSeconds(i), "ok"), default);
        }

        using var response = await host.Http.GetAsync("/");
        var html = await response.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.StartsWith("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single());

        var rows = Rows(html);
        Assert.Equal(StandingsPage.ROWS, rows.Count);
        Assert.Equal(["1", "Goby 0104", "1040"], rows[0][..3]);
        Assert.Equal(["100", "Goby 0005", "50"], rows[^1][..3]);
        Assert.Contains("105 players ranked, the best 100 shown.", html);
        Assert.Contains("<a href=\"/leaderboards/tidebolt_daily\">tidebolt_daily</a>", html);
        Assert.DoesNotMatch("<script|<link|<img|<iframe|src=|url\\(|@import|https?:", html);
    }

    [Fact]
    public async Task Another_known_leaderboard_has_its_own_page_and_an_unknown_one_is_not_found()
    {
        using var daily = await host.Http.GetAsync("/leaderboards/tidebolt_daily");
        Assert.Equal(HttpStatusCode.OK, daily.StatusCode);
        Assert.Contains("No scores yet.", await daily.Content.ReadAsStringAsync());

        using var unknown = await host.Http.GetAsync("/leaderboards/tidebolt_weekly");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        Assert.Equal("text/html", unknown.Content.Headers.ContentType?.MediaType);
        Assert.Contains("unknown leaderboard: tidebolt_weekly", await unknown.Content.ReadAsStringAsync());
    }

    [Fact]
    public void Names_and_ids_are_encoded_as_text()
    {
        var hostile = new Standing(1, "p", "<script>alert(1)</script> & \"Ray\"", 5, "pip", DateTimeOffset.UnixEpoch);
        var html = StandingsPage.Render("tidebolt_high_score", ["tidebolt_high_score"], 1, [hostile]);
        Assert.DoesNotContain("<script>", html);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt; &amp; &quot;Ray&quot;", html);
    }

    /// <summary>The cells of each row of the standings table, as text.</summary>
    private static List<string[]> Rows(string html)
    {
        var body = TableBody().Match(html);
        Assert.True(body.Success, "no standings table");
        return [.. Row().Matches(body.Groups[1].Value).Select(row => Cell().Matches(row.Groups[1].Value)
            .Select(c => WebUtility.HtmlDecode(Tag().Replace(c.Groups[1].Value, "")).Trim()).ToArray())];
    }

    [GeneratedRegex("<tbody>(.*?)</tbody>", RegexOptions.Singleline)]
    private static partial Regex TableBody();

    [GeneratedRegex("<tr>(.*?)</tr>", RegexOptions.Singleline)]
    private static partial Regex Row();

    [GeneratedRegex("<td[^>]*>(.*?)</td>", RegexOptions.Singleline)]
    private static partial Regex Cell();

    [GeneratedRegex("<[^>]+>")]
    private static partial Regex Tag();
}
