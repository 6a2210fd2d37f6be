/*
 * Serves the standings as HTML pages. Two routes lead to PageAsync, which checks the board, reads
 * its total and top rows from the store, looks up the player asked for and hands the results to
 * Render. Render and its helpers only build strings from what they are given, and Document wraps
 * the result with the stylesheet, which is read once and shared by all requests. Names and other
 * outside text are encoded by Html where they are inserted; the helpers' output is already markup
 * and must not be encoded again.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Tidebolt.Leaderboard.Contracts;
using Tidebolt.Leaderboard.Storage;

namespace Tidebolt.Leaderboard.Web;

/// <summary>
/// The public standings: HTML made on the server in the game's look (its font, colours and title art, served by
/// the service itself; the colours in the page's own stylesheet), readable without scripts and on a phone, with
/// nothing loaded from anywhere else (the content security policy forbids it too). A player finds themselves by
/// their display name.
/// </summary>
public static class StandingsPage
{
    public const int ROWS = 100;

    /// <summary>The query parameter of "find me": a display name.</summary>
    public const string FIND = "player";

    /// <summary>Players shown for one display name (names are not unique) and entries each side of each.</summary>
    public const int FOUND_PLAYERS = 5;
    public const int FOUND_NEIGHBOURS = 3;

    /// <summary>The days whose dives the page offers, today included.</summary>
    public const int RECENT_DAYS = 7;

    private const string CONTENT_TYPE = "text/html; charset=utf-8";

    /// <summary>
    /// Whatever is not listed falls to default-src and is blocked, scripts included. Inline styles
    /// are allowed because Document puts the stylesheet inside the page, and form-action lets the
    /// find form submit. A new kind of resource on the page needs its entry here.
    /// </summary>
    private const string SECURITY_POLICY =
        "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'; font-src 'self'; base-uri 'none'; form-action 'self'; frame-ancestors 'none'";

    /// <summary>The page's look, a stylesheet of its own built into the service and sent inside each page.</summary>
    private static readonly string Style = ReadStyle();

    /// <summary>
    /// Runs once, from the initialiser of Style, so a missing resource surfaces as a
    /// TypeInitializationException when the class is initialised, not as a build error.
    /// </summary>
    private static string ReadStyle()
    {
        using var stream = typeof(StandingsPage).Assembly.GetManifestResourceStream(STYLE_RESOURCE)
            ?? throw new InvalidOperationException($"the service is built without its {STYLE_RESOURCE}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Must match the embedded resource's manifest name exactly. Being a constant, it is available
    /// to the initialiser of Style above; a static field declared here would still be null at that
    /// point.
    /// </summary>
    private const string STYLE_RESOURCE = "Tidebolt.Leaderboard.Web.standings.css";

    public static void MapPages(this IEndpointRouteBuilder app)
    {
        app.MapGet("/", (KnownLeaderboards boards, ILeaderboardStore store, HttpRequest request, HttpResponse response, CancellationToken ct) =>
            PageAsync(boards.Default, boards, store, request, response, ct));
        app.MapGet("/leaderboards/{leaderboardId}", (string leaderboardId, KnownLeaderboards boards, ILeaderboardStore store,
            HttpRequest request, HttpResponse response, CancellationToken ct) => PageAsync(leaderboardId, boards, store, request, response, ct));
        PageAssets.Map(app);
    }

    private static async Task<IResult> PageAsync(
        string leaderboardId, KnownLeaderboards boards, ILeaderboardStore store, HttpRequest request, HttpResponse response, CancellationToken ct)
    {
        // The headers are set before the first branch so that the not-found page carries them too.
        response.Headers.ContentSecurityPolicy = SECURITY_POLICY;
        response.Headers.XContentTypeOptions = "nosniff";
        // An unknown id is answered here, before the store is asked anything.
        if (!boards.Contains(leaderboardId))
        {
            // With null as the current board no tab matches, so each one is a link out of this
            // page.
            var body = $"{Tabs(boards, null)}<section><p>{Html(KnownLeaderboards.UnknownMessage(leaderboardId))}.</p></section>\n";
            return Results.Content(Document("Tidebolt standings: not found", body), CONTENT_TYPE, Encoding.UTF8, StatusCodes.Status404NotFound);
        }
        // The count and the rows are separate reads, so Render judges an empty board by its rows,
        // not by this total.
        var total = await store.CountAsync(leaderboardId, ct);
        var top = await store.TopAsync(leaderboardId, ROWS, ct);
        Finding? finding = null;
        // Without the parameter finding stays null and no search result is shown. An empty one, as
        // in ?player=, still counts as one value and is handled as a search.
        if (request.Query[FIND] is { Count: > 0 } asked)
        {
            // A repeated parameter is joined with spaces: ?player=Puffer&player=4821 is read as
            // "Puffer 4821".
            var wanted = string.Join(' ', asked.ToArray());
            var name = DisplayNames.Canonical(wanted);
            var found = new List<Neighbourhood>();
            if (name is not null)
            {
                foreach (var id in await store.RankedByNameAsync(leaderboardId, name, FOUND_PLAYERS, ct))
                {
                    // A player for whom the store returns null is left out; if that leaves nobody,
                    // the page says that no such player is ranked.
                    if (await store.AroundAsync(leaderboardId, id, FOUND_NEIGHBOURS, ct) is { } around)
                    {
                        found.Add(around);
                    }
                }
            }
            finding = new Finding(wanted, name, found);
        }
        return Results.Content(Render(leaderboardId, boards, total, top, finding), CONTENT_TYPE, Encoding.UTF8);
    }

    /// <summary>What "find me" was asked (<see cref="Asked"/>), the name it was read as (null: not a name), and that name's players.</summary>
    public sealed record Finding(string Asked, string? Name, IReadOnlyList<Neighbourhood> Found);

    public static string Render(string leaderboardId, KnownLeaderboards boards, int total, IReadOnlyList<Standing> top, Finding? finding = null)
    {
        // Kept unencoded because Document encodes the title itself; encoding it here as well would
        // show "&" as "&amp;" in the browser's title.
        var boardName = boards.NameOf(leaderboardId);
        var body = new StringBuilder();
        body.Append(Tabs(boards, leaderboardId));
        body.Append(FindForm(leaderboardId, boards, finding));
        body.Append("<section>\n");
        body.Append(CultureInfo.InvariantCulture, $"<h2>{Html(boardName)}</h2>\n");
        if (top.Count == 0)
        {
            body.Append("<p>No scores yet.</p>\n</section>\n");
            return Document($"Tidebolt standings: {boardName}", body.ToString());
        }
        // With 250 ranked and 100 rows the line ends in ", the best 100 shown"; with 100 of 100
        // nothing is added.
        var shown = total > top.Count ? $", the best {top.Count} shown" : "";
        body.Append(CultureInfo.InvariantCulture, $"<p>{Count(total)} {(total == 1 ? "player" : "players")} ranked{shown}. ");
        body.Append("A score saves that run's replay, which <code>tidebolt --replay FILE</code> plays.</p>\n");
        Table(body, "standings", leaderboardId, top, null);
        body.Append("</section>\n");
        return Document($"Tidebolt standings: {boardName}", body.ToString());
    }

    private static string FindForm(string leaderboardId, KnownLeaderboards boards, Finding? finding)
    {
        // The board has to be in the path, since submitting a GET form replaces the query of its
        // action. The default board uses "/", as in Tab.
        var action = leaderboardId == boards.Default ? "/" : $"/leaderboards/{UrlEncoder.Default.Encode(leaderboardId)}";
        var b = new StringBuilder();
        b.Append("<section>\n");
        b.Append(CultureInfo.InvariantCulture, $"<form method=\"get\" action=\"{Html(action)}\"><label for=\"find\">Find me</label>");
        b.Append(CultureInfo.InvariantCulture,
            $"<input id=\"find\" name=\"{FIND}\" maxlength=\"40\" placeholder=\"Puffer 4821\" value=\"{Html(finding?.Asked ?? "")}\"><button>Find</button></form>\n");
        if (finding is not null)
        {
            if (finding.Name is null)
            {
                b.Append("<p id=\"found\">A player's name is a fish and four digits, such as Puffer 4821.</p>\n");
            }
            else if (finding.Found.Count == 0)
            {
                b.Append(CultureInfo.InvariantCulture, $"<p id=\"found\">No player called {Html(finding.Name)} is ranked here.</p>\n");
            }
            foreach (var around in finding.Found)
            {
                b.Append(CultureInfo.InvariantCulture,
                    $"<p id=\"found\">{Html(around.Own.DisplayName)} is ranked {Count(around.Own.Rank)} with {around.Own.Score}.</p>\n");
                // Passing the player's own id makes Table mark that row among its neighbours.
                Table(b, "around", leaderboardId, around.Entries, around.Own.PlayerId);
            }
        }
        b.Append("</section>\n");
        return b.ToString();
    }

    /// <summary>A table of entries; each score links to its run's replay, a file.</summary>
    private static void Table(StringBuilder body, string id, string leaderboardId, IEnumerable<Standing> rows, string? me)
    {
        // Appends to the caller's builder. The id is written without encoding, so pass only a
        // fixed word.
        body.Append(CultureInfo.InvariantCulture, $"<table id=\"{id}\">\n<thead><tr><th class=\"rank\">Rank</th><th class=\"name\">Player</th>");
        body.Append("<th class=\"score\">Score</th><th class=\"fish\">Fish</th><th class=\"when\">When (UTC)</th></tr></thead>\n<tbody>\n");
        foreach (var s in rows)
        {
            // The format below writes "Z" as a plain letter and converts nothing, so the time must
            // be UTC already: 01:30 at +02:00 becomes 23:30 of the day before.
            var at = s.AchievedAt.UtcDateTime;
            // The player's own row is tested first, so a found player ranked 2 gets "me" rather
            // than "top".
            var kind = s.PlayerId == me ? " class=\"me\"" : s.Rank <= 3 ? " class=\"top\"" : "";
            body.Append(CultureInfo.InvariantCulture,
                $"<tr{kind}><td class=\"rank\">{s.Rank}</td><td class=\"name\">{Html(s.DisplayName)}</td>");
            body.Append(CultureInfo.InvariantCulture,
                $"<td class=\"score\"><a href=\"/{Html(Routes.Replay(leaderboardId, s.Rank))}\" download title=\"Save this run's replay\">{s.Score}</a></td>");
            body.Append(CultureInfo.InvariantCulture,
                $"<td class=\"fish\">{Html(CatalogueFish.DisplayName(s.FishId))}</td><td class=\"when\"><time datetime=\"{at:yyyy-MM-ddTHH:mm:ssZ}\">{at:yyyy-MM-dd HH:mm}</time></td></tr>\n");
        }
        body.Append("</tbody>\n</table>\n");
    }

    /// <summary>
    /// A tab per known leaderboard, by its name, and a row of the days' dives, today's and the days before; the one
    /// shown is not a link.
    /// </summary>
    private static string Tabs(KnownLeaderboards boards, string? current)
    {
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"<nav>{string.Concat(boards.Ids.Select(id => Tab(boards, id, boards.NameOf(id), current)))}</nav>\n");
        // Counts back from 0 to 6, so today comes first and the oldest tab is six days ago.
        var days = Enumerable.Range(0, RECENT_DAYS).Select(back => boards.Today.AddDays(-back));
        b.Append(CultureInfo.InvariantCulture,
            $"<nav class=\"days\"><em>Daily dive</em>{string.Concat(days.Select(d => Tab(boards, DayBoards.BoardId(d), boards.ShortNameOf(d), current)))}</nav>\n");
        return b.ToString();
    }

    /// <summary>
    /// The id is encoded for the URL first and for the attribute second.
    /// </summary>
    private static string Tab(KnownLeaderboards boards, string id, string name, string? current) => id == current
        ? $"<span>{Html(name)}</span>"
        : $"<a href=\"{(id == boards.Default ? "/" : $"/leaderboards/{Html(UrlEncoder.Default.Encode(id))}")}\">{Html(name)}</a>";

    /// <summary>
    /// Only the title is encoded here; the body must arrive as finished markup.
    /// </summary>
    private static string Document(string title, string body) => $"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{Html(title)}</title>
        <style>
        {Style}</style>
        </head>
        <body>
        <main>
        <header><img src="{PageAssets.TITLE_PATH}" alt="Tidebolt" width="713" height="357"><h1>Standings</h1></header>
        {body}</main>
        </body>
        </html>

        """;

    /// <summary>
    /// The invariant culture gives 12,345 whatever the server's locale.
    /// </summary>
    private static string Count(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Quotes are encoded too, so the result fits double-quoted attributes as well as text. Null
    /// throws, hence the empty string FindForm falls back to.
    /// </summary>
    private static string Html(string text) => HtmlEncoder.Default.Encode(text);
}
