using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Tidebolt.Leaderboard.Storage;

namespace Tidebolt.Leaderboard.Web;

/// <summary>
/// The public standings: plain HTML made on the server, readable without scripts, with nothing loaded from
/// anywhere else (the content security policy forbids it too).
/// </summary>
public static class StandingsPage
{
    public const int ROWS = 100;

    private const string CONTENT_TYPE = "text/html; charset=utf-8";

    private const string SECURITY_POLICY =
        "default-src 'none'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    private const string STYLE = """
        body { margin: 0; background: #06283d; color: #e8f6ff; font: 16px/1.4 system-ui, sans-serif; }
        main { max-width: 44rem; margin: 0 auto; padding: 1.5rem 1rem; }
        h1 { margin: 0 0 .25rem; font-size: 1.8rem; }
        h2 { margin: 1rem 0 .25rem; font-size: 1.2rem; color: #9fe2ff; }
        nav a { color: #ffd66b; margin-right: 1rem; }
        table { width: 100%; border-collapse: collapse; margin-top: .75rem; }
        th, td { padding: .35rem .5rem; text-align: left; border-bottom: 1px solid #1b4965; }
        th { color: #9fe2ff; font-weight: 600; }
        .rank, .score { text-align: right; font-variant-numeric: tabular-nums; }
        td { white-space: nowrap; }
        tbody tr:nth-child(-n+3) td { color: #ffd66b; }
        """;

    public static void MapPages(this IEndpointRouteBuilder app)
    {
        app.MapGet("/", (KnownLeaderboards boards, ILeaderboardStore store, HttpResponse response, CancellationToken ct) =>
            PageAsync(boards.Default, boards, store, response, ct));
        app.MapGet("/leaderboards/{leaderboardId}", (string leaderboardId, KnownLeaderboards boards, ILeaderboardStore store,
            HttpResponse response, CancellationToken ct) => PageAsync(leaderboardId, boards, store, response, ct));
    }

    private static async Task<IResult> PageAsync(
        string leaderboardId, KnownLeaderboards boards, ILeaderboardStore store, HttpResponse response, CancellationToken ct)
    {
        response.Headers.ContentSecurityPolicy = SECURITY_POLICY;
        response.Headers.XContentTypeOptions = "nosniff";
        if (!boards.Contains(leaderboardId))
        {
            var body = $"<p>{Html(KnownLeaderboards.UnknownMessage(leaderboardId))}.</p>{Links(boards.Ids, null)}";
            return Results.Content(Document("Tidebolt standings: not found", "Not found", body), CONTENT_TYPE, Encoding.UTF8, StatusCodes.Status404NotFound);
        }
        var total = await store.CountAsync(leaderboardId, ct);
        var top = await store.TopAsync(leaderboardId, ROWS, ct);
        return Results.Content(Render(leaderboardId, boards.Ids, total, top), CONTENT_TYPE, Encoding.UTF8);
    }

    public static string Render(string leaderboardId, IReadOnlyList<string> boards, int total, IReadOnlyList<Standing> top)
    {
        var body = new StringBuilder();
        body.Append(Links(boards, leaderboardId));
        body.Append(CultureInfo.InvariantCulture, $"<h2>{Html(leaderboardId)}</h2>\n");
        if (top.Count == 0)
        {
            body.Append("<p>No scores yet.</p>\n");
            return Document($"Tidebolt standings: {leaderboardId}", "Tidebolt standings", body.ToString());
        }
        var shown = total > top.Count ? $", the best {top.Count} shown" : "";
        body.Append(CultureInfo.InvariantCulture, $"<p>{total} {(total == 1 ? "player" : "players")} ranked{shown}.</p>\n");
        body.Append("<table id=\"standings\">\n<thead><tr><th class=\"rank\">Rank</th><th>Player</th><th class=\"score\">Score</th><th>Fish</th><th>When (UTC)</th></tr></thead>\n<tbody>\n");
        foreach (var s in top)
        {
            var at = s.AchievedAt.UtcDateTime;
            body.Append(CultureInfo.InvariantCulture,
                $"<tr><td class=\"rank\">{s.Rank}</td><td class=\"name\">{Html(s.DisplayName)}</td><td class=\"score\">{s.Score}</td>"
                + $"<td class=\"fish\">{Html(s.FishId)}</td><td><time datetime=\"{at:yyyy-MM-ddTHH:mm:ssZ}\">{at:yyyy-MM-dd HH:mm}</time></td></tr>\n");
        }
        body.Append("</tbody>\n</table>\n");
        return Document($"Tidebolt standings: {leaderboardId}", "Tidebolt standings", body.ToString());
    }

    /// <summary>Links to the other leaderboards, when there is more than one.</summary>
    private static string Links(IReadOnlyList<string> boards, string? current)
    {
        var others = boards.Where(b => b != current).ToList();
        if (others.Count == 0)
        {
            return "";
        }
        var links = others.Select(b => $"<a href=\"/leaderboards/{Html(UrlEncoder.Default.Encode(b))}\">{Html(b)}</a>");
        return $"<nav>{string.Join("", links)}</nav>\n";
    }

    private static string Document(string title, string heading, string body) => $"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{Html(title)}</title>
        <style>
        {STYLE}</style>
        </head>
        <body>
        <main>
        <h1>{Html(heading)}</h1>
        {body}</main>
        </body>
        </html>

        """;

    private static string Html(string text) => HtmlEncoder.Default.Encode(text);
}
