/*
 * Checks the standings pages as a visitor gets them: laid out in Chromium, as raw HTML over HTTP,
 * and in one case rendered directly from hand-made data. xUnit creates a new instance for each
 * test, so each has its own SQLite store and running service, started before the test and stopped
 * after it. Tests that need players put them straight into the service's store, with scores that
 * make each rank predictable. Table contents are read back with regular expressions that turn rows
 * into plain cell text.
 */
using System.Net;
using System.Text.RegularExpressions;
using Tidebolt.Leaderboard.Storage;
using Tidebolt.Leaderboard.Tests.Support;
using Tidebolt.Leaderboard.Web;

namespace Tidebolt.Leaderboard.Tests;

public sealed partial class PageTests : IAsyncLifetime
{
    /// <summary>
    /// A second configured board, which no test here gives a score, so it serves for the links
    /// between boards and for the empty page.
    /// </summary>
    private const string DAILY = "tidebolt_daily";

    private static readonly DateTimeOffset T0 = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly SqliteTarget target = new();
    private ServiceHost host = null!;

    public async Task InitializeAsync() =>
        host = await ServiceHost.StartAsync(target, new ScriptedVerifier(), null, $"--Leaderboard:Leaderboards=tidebolt_high_score,{DAILY}");

    public async Task DisposeAsync()
    {
        // The service goes first, because it works on the store that the target then cleans up.
        await host.DisposeAsync();
        await target.DisposeAsync();
    }

    /// <summary>Players ranked straight into the store: player i has score 10 i, and the longest fish names the list has.</summary>
    private async Task FillAsync(int players)
    {
        // Scores differ, so with n players, player i has rank n - i. Of 120, player 119 leads:
        // odd, so a Goby, with 1190 and fish 119 % 4 = 3, "pip". Player 118 follows as a
        // Butterflyfish with "tropical". The expected rows in the browser tests come from this.
        var fish = new[] { "bluepuffer", "hammer2", "tropical", "pip" };
        for (var i = 0; i < players; i++)
        {
            var id = i.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);
            await host.Store.AddPlayerAsync(new NewPlayer(id, "hash", $"{(i % 2 == 0 ? "Butterflyfish" : "Goby")} {i:D4}", T0), default);
            await host.Store.OfferBestAsync(new VerifiedScore(ServiceHost.BOARD, id, i * 10, fish[i % fish.Length], T0.AddSeconds(i), "ok"), default);
        }
    }

    [ChromiumFact]
    public async Task A_browser_shows_the_standings_in_the_games_look_at_desktop_and_phone_widths_without_sideways_scrolling()
    {
        await FillAsync(120);
        await using var browser = await Chromium.StartAsync();
        foreach (var (width, height) in new[] { (1280, 900), (390, 844) })
        {
            var view = await browser.ViewAsync(host.Address, width, height);
            Chromium.Keep(view, $"page-{width}.png");

            // Content wider than the viewport is what makes a page scroll sideways.
            Assert.True(view.ScrollWidth <= view.ViewportWidth, $"at {width} px the page is {view.ScrollWidth} px wide");
            Assert.True(view.FontLoaded, "the game's font did not load");
            Assert.Equal(713, view.TitleWidth);
            var rows = Rows(view.Dom, "standings");
            Assert.Equal(StandingsPage.ROWS, rows.Count);
            // Only rank, name, score and fish are compared; the slice leaves out whatever cells
            // follow.
            Assert.Equal(["1", "Goby 0119", "1190", "Pip"], rows[0][..4]);
            Assert.Equal(["2", "Butterflyfish 0118", "1180", "Tropic"], rows[1][..4]);
            Assert.Equal(["3", "Goby 0117", "1170", "Baby Ham"], rows[2][..4]);
            Assert.Contains("120 players ranked, the best 100 shown.", view.Dom);
            Assert.Contains("<title>Tidebolt standings: Classic</title>", view.Dom);
            // The board being shown is plain text and the other one a link.
            Assert.Contains("<span>Classic</span><a href=\"/leaderboards/tidebolt_daily\">Tidebolt daily</a>", view.Dom);
        }
    }

    [ChromiumFact]
    public async Task A_player_outside_the_top_hundred_finds_their_rank_and_neighbours_by_name_on_a_phone()
    {
        await FillAsync(120);
        await using var browser = await Chromium.StartAsync();
        // The query decodes to " goby  0013", with a leading space, a small letter and a doubled
        // space, and must still find "Goby 0013".
        var view = await browser.ViewAsync(new Uri(host.Address, "/?player=%20goby%20%200013"), 390, 844);
        Chromium.Keep(view, "page-find-390.png");

        Assert.True(view.ScrollWidth <= view.ViewportWidth, $"the page is {view.ScrollWidth} px wide");
        // Player 13 of 120 has rank 120 - 13 = 107 and score 130, so the row cannot come from the
        // hundred shown in the main table.
        Assert.Contains("Goby 0013 is ranked 107 with 130.", view.Dom);
        var around = Rows(view.Dom, "around");
        // Three neighbours on either side of rank 107.
        Assert.Equal(["104", "105", "106", "107", "108", "109", "110"], around.Select(r => r[0]));
        Assert.Matches("<tr class=\"me\"><td class=\"rank\">107</td>", view.Dom);
    }

    /// <summary>
    /// A well-formed name that nobody has, a name whose fish is not on the list, and markup in
    /// place of a name. The first gets a different answer from the other two.
    /// </summary>
    public static TheoryData<string, string> Findings => new()
    {
        { "?player=Goby+9999", "No player called Goby 9999 is ranked here." },
        { "?player=Nemo+0001", "A player's name is a fish and four digits" },
        { "?player=%3Cscript%3E", "A player's name is a fish and four digits" },
    };

    [Theory]
    [MemberData(nameof(Findings))]
    public async Task Find_me_says_when_there_is_no_such_player(string query, string said)
    {
        await FillAsync(3);
        // GetStringAsync throws on an error status, so a failed search must still come back as a
        // normal page.
        var html = await host.Http.GetStringAsync("/" + query);
        Assert.Contains(said, html);
        Assert.DoesNotContain("<script>", html);
    }

    [Fact]
    public async Task The_page_loads_nothing_from_elsewhere_and_serves_the_games_font_and_title()
    {
        await FillAsync(3);
        using var response = await host.Http.GetAsync("/");
        var html = await response.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        // Single also fails if the header is sent more than once.
        var policy = response.Headers.GetValues("Content-Security-Policy").Single();
        Assert.StartsWith("default-src 'none'", policy);
        Assert.Contains("font-src 'self'", policy);
        // Any absolute web address in the HTML fails this, even one in plain text.
        Assert.DoesNotMatch("<script|<link|<iframe|@import|https?:", html);
        Assert.All(SourceOrUrl().Matches(html), m => Assert.StartsWith("/assets/", m.Groups[1].Value));

        // The policy and the markup only say where assets come from; fetching them shows that the
        // service really delivers them, with the right type and more than a token body.
        foreach (var (path, type) in new[] { (PageAssets.FONT_PATH, "font/ttf"), (PageAssets.TITLE_PATH, "image/png") })
        {
            using var asset = await host.Http.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, asset.StatusCode);
            Assert.Equal(type, asset.Content.Headers.ContentType?.MediaType);
            Assert.True((await asset.Content.ReadAsByteArrayAsync()).Length > 1000);
        }
    }

    [Fact]
    public async Task Another_known_leaderboard_has_its_own_page_and_an_unknown_one_is_not_found()
    {
        using var daily = await host.Http.GetAsync($"/leaderboards/{DAILY}");
        Assert.Equal(HttpStatusCode.OK, daily.StatusCode);
        var html = await daily.Content.ReadAsStringAsync();
        Assert.Contains("No scores yet.", html);
        Assert.Contains("<h2>Tidebolt daily</h2>", html);

        // This id is not in the setting the host was started with. The answer is a readable HTML
        // page, but with status 404.
        using var unknown = await host.Http.GetAsync("/leaderboards/tidebolt_weekly");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        Assert.Equal("text/html", unknown.Content.Headers.ContentType?.MediaType);
        Assert.Contains("unknown leaderboard: tidebolt_weekly", await unknown.Content.ReadAsStringAsync());
    }

    [Fact]
    public void Names_and_ids_are_encoded_as_text()
    {
        // Render is called directly, so it can be given names no player would get. Markup stands
        // in the name and the fish id, and the searched text tries to close an attribute with a
        // quote before opening a tag.
        var hostile = new Standing(1, "p", "<script>alert(1)</script> & \"Ray\"", 5, "<b>fish</b>", DateTimeOffset.UnixEpoch);
        var html = StandingsPage.Render("tidebolt_high_score", new KnownLeaderboards(["tidebolt_high_score"]), 1, [hostile],
            new StandingsPage.Finding("\"><script>", null, []));
        Assert.DoesNotContain("<script>", html);
        Assert.DoesNotContain("<b>", html);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt; &amp; &quot;Ray&quot;", html);
    }

    /// <summary>The cells of each row of the table with this id, as text.</summary>
    private static List<string[]> Rows(string html, string table)
    {
        // Singleline lets the dot cross line breaks, and the lazy groups stop at the first closing
        // tag, so the match stays within this one table body.
        var body = new Regex($"<table id=\"{table}\">.*?<tbody>(.*?)</tbody>", RegexOptions.Singleline).Match(html);
        Assert.True(body.Success, $"no {table} table");
        // Tags are removed before entities are decoded. The other way round, an encoded
        // "&lt;b&gt;" in a name would become a tag and vanish from the text.
        return [.. Row().Matches(body.Groups[1].Value).Select(row => Cell().Matches(row.Groups[1].Value)
            .Select(c => WebUtility.HtmlDecode(Tag().Replace(c.Groups[1].Value, "")).Trim()).ToArray())];
    }

    /// <summary>
    /// Attributes are allowed in the opening tag, as the row of the player found carries a class.
    /// </summary>
    [GeneratedRegex("<tr[^>]*>(.*?)</tr>", RegexOptions.Singleline)]
    private static partial Regex Row();

    [GeneratedRegex("<td[^>]*>(.*?)</td>", RegexOptions.Singleline)]
    private static partial Regex Cell();

    [GeneratedRegex("<[^>]+>")]
    private static partial Regex Tag();

    /// <summary>
    /// Captures the quoted address after src= or inside url(), so src="/assets/a.png" yields
    /// /assets/a.png.
    /// </summary>
    [GeneratedRegex("(?:src=\"|url\\(\")([^\"]*)\"")]
    private static partial Regex SourceOrUrl();
}
