/*
 * Sends a table of bad HTTP requests to one running service on a SQLite store, and checks each
 * answer's status, its JSON message and the rows left behind. xUnit builds the fixture once, which
 * starts the host and signs one player in, and the cases then share that host, player and
 * database. A theory row carries just the name of a case, which the test looks up in a static
 * table. Refused reports pile up from case to case, so the test compares row counts from before
 * and after its request; best scores and started checks must stay at zero throughout.
 */
using System.Net.Http.Json;
using Tidebolt.Leaderboard.Api;
using Tidebolt.Leaderboard.Contracts;
using Tidebolt.Leaderboard.Tests.Support;

namespace Tidebolt.Leaderboard.Tests;

/// <summary>One service with a small replay cap (1024 bytes), and one signed-in player, for the table of refusals.</summary>
public sealed class RefusalFixture : IAsyncLifetime
{
    /// <summary>
    /// The table is tuned to this number: 513 two-byte characters go just past it, a 900-character
    /// replay stays below it, and one expected message spells out 1024. A new value means
    /// revisiting those cases.
    /// </summary>
    public const int MAX_REPLAY = 1024;

    private readonly SqliteTarget target = new();

    /// <summary>
    /// The host is given this same instance, so the test can read from it whether a refused request
    /// got as far as a replay check.
    /// </summary>
    public ScriptedVerifier Verifier { get; } = new();

    public StoreTarget Target => target;

    /// <summary>
    /// Starting the host must be awaited, which a constructor can't do. xUnit awaits
    /// InitializeAsync before the first case, so the tests don't see the null.
    /// </summary>
    public ServiceHost Host { get; private set; } = null!;

    public Session Player { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // The cap is passed as a configuration argument built from the constant, so the service
        // and the table can't drift apart.
        Host = await ServiceHost.StartAsync(target, Verifier, null, $"--Leaderboard:MaxReplayBytes={MAX_REPLAY}");
        Player = await Host.JoinAsync();
    }

    public async Task DisposeAsync()
    {
        // The host goes first because it works on the target's database until it has stopped.
        await Host.DisposeAsync();
        await target.DisposeAsync();
    }
}

/// <summary>
/// Every malformed or unauthorised request gets a 4xx with a short JSON message, and nothing is stored but, for a
/// signed-in player's report, the refused report with its reason and code.
/// </summary>
public sealed class BadRequestTests(RefusalFixture fixture) : IClassFixture<RefusalFixture>
{
    /// <summary>
    /// Chooses the token a case sends, and takes part in deciding whether its refusal should be
    /// stored.
    /// </summary>
    private enum Auth
    {
        None,
        Valid,
        Bogus,
    }

    /// <summary>
    /// Message is the beginning of the expected text, so a case can leave out a tail it doesn't
    /// care about. Body may hold {player} and {secret}, filled in when the case runs, because this
    /// static table can't know the fixture's player.
    /// </summary>
    private sealed record Case(HttpMethod Method, string Path, Auth Auth, string? Body, int Status, string Message, string ContentType = "application/json");

    /// <summary>
    /// The seconds in the query set how large a body may be. At 1 s, a body of some 20,000
    /// characters is refused for its size before its replay is measured against the replay cap.
    /// </summary>
    private const string SCORES = $"/api/v1/leaderboards/{ServiceHost.BOARD}/scores?seconds=1";
    /// <summary>
    /// The same text is expected whether the fish is missing, misspelt, too long or simply not a
    /// fish of the catalogue.
    /// </summary>
    private const string FISH_RULE = "fishId must be the id of a fish of the shop's catalogue";
    private const string TOP = $"/api/v1/leaderboards/{ServiceHost.BOARD}/top";

    private static Case Report(string body, int status, string message) => new(HttpMethod.Post, SCORES, Auth.Valid, body, status, message);

    /// <summary>
    /// Sent without a token. A count out of range is refused, not clamped to 100, and "%2B5"
    /// arrives as "+5", which is refused although many number parsers would take it.
    /// </summary>
    private static Case Top(string query) => new(HttpMethod.Get, TOP + query, Auth.None, null, 400, "count must be a whole number from 1 to 100");

    /// <summary>
    /// Carries no token, so no refusal is expected in the store. A wrong secret and an unknown
    /// player share one message, so the answer doesn't tell which of the two was wrong.
    /// </summary>
    private static Case SignIn(string body, int status, string message) => new(HttpMethod.Post, "/api/v1/sessions", Auth.None, body, status, message);

    /// <summary>
    /// Keys are the test names and must be unique: with this initializer a repeated key silently
    /// replaces the earlier case. Many reports here also lack a ticketId yet expect a score, fish
    /// or replay message, so the table also fixes the order of the checks, with the ticket after
    /// those three. The 60,000-character body is padded with spaces, which keeps it valid JSON and
    /// leaves its size as what is refused.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["negative score"] = Report("""{"score":-1,"fishId":"pip","replay":"ok"}""", 400, "score must be a whole number from 0 to 2147483647"),
        ["score past 32 bits"] = Report("""{"score":2147483648,"fishId":"pip","replay":"ok"}""", 400, "score must be"),
        ["huge score"] = Report("""{"score":1e400,"fishId":"pip","replay":"ok"}""", 400, "score must be"),
        ["fractional score"] = Report("""{"score":1.5,"fishId":"pip","replay":"ok"}""", 400, "score must be"),
        ["score as text"] = Report("""{"score":"12","fishId":"pip","replay":"ok"}""", 400, "score must be"),
        ["score null"] = Report("""{"score":null,"fishId":"pip","replay":"ok"}""", 400, "score must be"),
        ["score missing"] = Report("""{"fishId":"pip","replay":"ok"}""", 400, "score must be"),
        ["fish with capitals"] = Report("""{"score":1,"fishId":"Pip","replay":"ok"}""", 400, FISH_RULE),
        ["fish with a space"] = Report("""{"score":1,"fishId":"pip fish","replay":"ok"}""", 400, FISH_RULE),
        ["fish too long"] = Report($$"""{"score":1,"fishId":"{{new string('a', 33)}}","replay":"ok"}""", 400, FISH_RULE),
        ["fish empty"] = Report("""{"score":1,"fishId":"","replay":"ok"}""", 400, FISH_RULE),
        ["fish missing"] = Report("""{"score":1,"replay":"ok"}""", 400, FISH_RULE),
        ["fish of no catalogue"] = Report("""{"score":1,"fishId":"buy_gold_at_example_com","replay":"ok"}""", 400, FISH_RULE),
        ["fish that is seaweed"] = Report("""{"score":1,"fishId":"bamboo","replay":"ok"}""", 400, FISH_RULE),
        ["replay missing"] = Report("""{"score":1,"fishId":"pip"}""", 400, "replay is required"),
        ["replay empty"] = Report("""{"score":1,"fishId":"pip","replay":""}""", 400, "replay is empty"),
        ["replay not text"] = Report("""{"score":1,"fishId":"pip","replay":{"taps":[]}}""", 400, "malformed JSON at $.replay"),
        ["replay with a lone surrogate"] = Report("""{"score":1,"fishId":"pip","replay":"tap \ud800"}""", 400, "malformed JSON at $.replay"),
        ["replay with NUL"] = Report("""{"score":1,"fishId":"pip","replay":"tap\u0000"}""", 400, "replay must not contain NUL"),
        // 513 characters, 1026 bytes: the cap counts bytes.
        ["replay past the cap in bytes"] = Report($$"""{"score":1,"fishId":"pip","replay":"{{new string('\u00e9', 513)}}"}""", 413, "replay is larger than 1024 bytes"),
        ["body past the cap"] = Report($$"""{"score":1,"fishId":"pip","replay":"{{new string('x', 20_000)}}"}""", 413, "the report is larger than a run of 1 s can need"),
        ["not JSON"] = Report("""{"score":1,""", 400, "malformed JSON"),
        ["JSON array"] = Report("[]", 400, "malformed JSON"),
        ["JSON null"] = Report("null", 400, "the body must be a JSON object"),
        ["unknown member"] = Report("""{"score":1,"fishId":"pip","replay":"ok","verified":true}""", 400, "unknown member \"verified\""),
        ["member in another case"] = Report("""{"Score":1,"fishId":"pip","replay":"ok"}""", 400,
            "member names are case-sensitive: \"Score\" must be written \"score\""),
        ["member twice"] = Report("""{"score":1,"score":1000000,"fishId":"pip","replay":"ok"}""", 400, "member \"score\" appears twice"),
        ["member twice in another case"] = Report("""{"fishId":"pip","fishid":"whale","score":1,"replay":"ok"}""", 400, "member names are case-sensitive"),
        ["nested too deep"] = Report("""{"score":1,"fishId":"pip","replay":"ok","ticketId":[[[[[[[[[[1]]]]]]]]]]}""", 400, "malformed JSON"),
        ["ticket missing"] = Report("""{"score":1,"fishId":"pip","replay":"ok"}""", 400, "ticketId must be the 32 hex digits of a run ticket"),
        ["ticket malformed"] = Report("""{"score":1,"fishId":"pip","replay":"ok","ticketId":"../../etc"}""", 400, "ticketId must be"),
        ["ticket never issued"] = Report($$"""{"score":1,"fishId":"pip","replay":"ok","ticketId":"{{new string('0', 32)}}"}""", 409, ApiEndpoints.TICKET_SPENT),
        ["no body"] = new(HttpMethod.Post, SCORES, Auth.Valid, null, 415, "the body must be JSON"),
        ["text body"] = new(HttpMethod.Post, SCORES, Auth.Valid, """{"score":1,"fishId":"pip","replay":"ok"}""", 415, "the body must be JSON", "text/plain"),
        ["seconds missing"] = new(HttpMethod.Post, $"/api/v1/leaderboards/{ServiceHost.BOARD}/scores?secs=1", Auth.Valid,
            """{"score":1,"fishId":"pip","replay":"ok"}""", 400, "seconds must be the run's length"),
        ["seconds not a number"] = new(HttpMethod.Post, $"/api/v1/leaderboards/{ServiceHost.BOARD}/scores?seconds=1e3", Auth.Valid,
            """{"score":1,"fishId":"pip","replay":"ok"}""", 400, "seconds must be the run's length"),
        ["seconds 0"] = new(HttpMethod.Post, $"/api/v1/leaderboards/{ServiceHost.BOARD}/scores?seconds=0", Auth.Valid,
            """{"score":1,"fishId":"pip","replay":"ok"}""", 400, "seconds must be the run's length"),
        ["body past what its seconds can need"] = new(HttpMethod.Post, $"/api/v1/leaderboards/{ServiceHost.BOARD}/scores?seconds=0.5", Auth.Valid,
            $$"""{"score":1,"fishId":"pip","replay":"{{new string('x', 900)}}","ticketId":"{{new string('0', 32)}}"}""".PadRight(60_000), 413,
            "the report is larger than a run of 0.5 s can need"),
        ["unknown leaderboard"] = new(HttpMethod.Post, "/api/v1/leaderboards/tidebolt_low_score/scores?seconds=1", Auth.Valid,
            """{"score":1,"fishId":"pip","replay":"ok"}""", 404, "unknown leaderboard: tidebolt_low_score"),
        ["malformed leaderboard id"] = new(HttpMethod.Post, "/api/v1/leaderboards/Tide%20Bolt/scores?seconds=1", Auth.Valid,
            """{"score":1,"fishId":"pip","replay":"ok"}""", 404, "unknown leaderboard: ids are short words"),
        ["report without a token"] = new(HttpMethod.Post, SCORES, Auth.None, """{"score":1,"fishId":"pip","replay":"ok"}""", 401, "a bearer token is needed"),
        ["report with a bogus token"] = new(HttpMethod.Post, SCORES, Auth.Bogus, """{"score":1,"fishId":"pip","replay":"ok"}""", 401, "the bearer token is unknown or has expired"),
        ["standing without a token"] = new(HttpMethod.Get, $"/api/v1/leaderboards/{ServiceHost.BOARD}/me", Auth.None, null, 401, "a bearer token is needed"),
        ["sign-in with a malformed player id"] = SignIn("""{"playerId":"../etc","secret":"{secret}"}""", 400, "playerId must be the 32 hex digits"),
        ["sign-in without a secret"] = SignIn("""{"playerId":"{player}"}""", 400, "secret is required"),
        ["sign-in with a wrong secret"] = SignIn($$"""{"playerId":"{player}","secret":"{{new string('A', 43)}}"}""", 401, "unknown player or wrong secret"),
        ["sign-in with a short secret"] = SignIn("""{"playerId":"{player}","secret":"x"}""", 401, "unknown player or wrong secret"),
        ["sign-in of an unknown player"] = SignIn($$"""{"playerId":"{{new string('0', 32)}}","secret":"{secret}"}""", 401, "unknown player or wrong secret"),
        ["top of an unknown leaderboard"] = new(HttpMethod.Get, "/api/v1/leaderboards/nope/top", Auth.None, null, 404, "unknown leaderboard: nope"),
        ["top count 0"] = Top("?count=0"),
        ["top count 101"] = Top("?count=101"),
        ["top count not a number"] = Top("?count=ten"),
        ["top count with a sign"] = Top("?count=%2B5"),
        ["top count twice"] = Top("?count=1&count=2"),
        ["neighbours past the cap"] = new(HttpMethod.Get, $"/api/v1/leaderboards/{ServiceHost.BOARD}/me?neighbours=11", Auth.Valid, null, 400,
            "neighbours must be a whole number from 0 to 10"),
        ["unknown path"] = new(HttpMethod.Get, "/api/v2/leaderboards", Auth.None, null, 404, "not found"),
        ["wrong method"] = new(HttpMethod.Get, "/api/v1/sessions", Auth.None, null, 405, "method not allowed"),
    };

    /// <summary>
    /// Only names are handed to xUnit: Case is private, so it can't be a parameter of a public
    /// test, and plain strings let the runner list each case by itself.
    /// </summary>
    public static TheoryData<string> Names => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Is_refused_with_a_message_and_stores_nothing_but_the_refused_report(string name)
    {
        var c = Cases[name];
        // xUnit runs the cases of one class one after another, so nothing else changes these
        // counts between here and the checks below.
        var players = await fixture.Target.CountAsync("players");
        var tokens = await fixture.Target.CountAsync("tokens");
        var tickets = await fixture.Target.CountAsync("run_tickets");
        var refusals = await fixture.Target.CountAsync("rejected_reports");
        // The bogus token is the real one with its last character swapped: a final 'A' becomes
        // 'B', anything else becomes 'A'. It keeps its length and always differs from the real
        // one.
        var token = c.Auth switch
        {
            Auth.Valid => fixture.Player.Token,
            Auth.Bogus => fixture.Player.Token[..^1] + (fixture.Player.Token[^1] == 'A' ? 'B' : 'A'),
            _ => null,
        };
        var body = c.Body?.Replace("{player}", fixture.Player.PlayerId).Replace("{secret}", fixture.Player.Secret);

        using var response = await fixture.Host.SendAsync(c.Method, c.Path, token, body, c.ContentType, alone: true);

        Assert.Equal(c.Status, (int)response.StatusCode);
        // Holds for the unknown path and the wrong method too, where the framework by default
        // would answer with an empty body.
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var answer = (await response.Content.ReadFromJsonAsync<ErrorAnswer>())!;
        var error = answer.Error;
        Assert.StartsWith(c.Message, error);
        // The upper bound also catches a message that echoes a long input back.
        Assert.InRange(error.Length, 1, 120);
        Assert.Equal(0, await fixture.Target.CountAsync("best_scores"));
        // A signed-in player's report to a board is kept as refused, with its reason; nothing else is.
        var kept = c.Path.StartsWith($"/api/v1/leaderboards/{ServiceHost.BOARD}/scores", StringComparison.Ordinal) && c.Auth == Auth.Valid;
        // The prefix stops before the query, so "seconds=0" still counts as a report to the board
        // and adds one row. "unknown leaderboard" is signed in but has another path, and adds
        // none.
        Assert.Equal(refusals + (kept ? 1 : 0), await fixture.Target.CountAsync("rejected_reports"));
        if (kept)
        {
            // The one 409 in the table is the ticket that was never issued; the kept 400, 413 and
            // 415 refusals share the other code.
            Assert.Equal(c.Status == 409 ? ReasonCodes.TICKET : ReasonCodes.BAD_REQUEST, answer.Code);
            // The same player has refusals from earlier cases, so the single row asked for must be
            // the latest. Its reason must equal the whole message sent, not just the expected
            // beginning.
            Assert.Equal(error, (await fixture.Host.Store.RefusalsAsync(fixture.Player.PlayerId, null, 1, default)).Single().Reason);
        }
        Assert.Equal(players, await fixture.Target.CountAsync("players"));
        Assert.Equal(tokens, await fixture.Target.CountAsync("tokens"));
        Assert.Equal(tickets, await fixture.Target.CountAsync("run_tickets"));
        // The count covers the fixture's whole life, so zero means that no case so far was refused
        // as late as the replay check.
        Assert.Equal(0, fixture.Verifier.Started);
    }
}
