using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Tidebolt.Leaderboard.Contracts;
using Tidebolt.Leaderboard.Security;
using Tidebolt.Leaderboard.Storage;
using Tidebolt.Leaderboard.Verification;
using Tidebolt.Scripts;

namespace Tidebolt.Leaderboard.Api;

/// <summary>The JSON calls under /api/v1; docs/leaderboard-api.md gives each one's request, answer and refusals.</summary>
public static class ApiEndpoints
{
    public const int MAX_TOP = 100;
    public const int DEFAULT_TOP = 10;
    public const int MAX_NEIGHBOURS = 10;
    public const int DEFAULT_NEIGHBOURS = 3;

    public const string TICKET_SPENT = "the run ticket is unknown, used or expired";

    private const string LOG_CATEGORY = "Tidebolt.Leaderboard.Api";

    /// <summary>Seconds a client is told to wait when every replay checker is taken.</summary>
    private const int BUSY_RETRY_SECONDS = 5;

    /// <summary>Bits of an IPv6 address that one subscriber is usually given: registrations are counted per network of this size.</summary>
    private const int IPV6_SUBSCRIBER_BITS = 64;

    private const int TICKET_ID_BYTES = 16;

    public static void MapApi(this IEndpointRouteBuilder app)
    {
        app.MapPost("/" + Routes.PLAYERS, Register);
        app.MapPost("/" + Routes.SESSIONS, SignIn);
        app.MapGet("/" + Routes.LEADERBOARDS, (KnownLeaderboards boards) => Answers.Ok(new LeaderboardsAnswer(boards.Ids)));
        app.MapGet("/" + Routes.TOP_TEMPLATE, Top);
        app.MapGet("/" + Routes.OWN_TEMPLATE, Own).RequireAuthorization();
        app.MapPost("/" + Routes.TICKETS_TEMPLATE, IssueTicket).RequireAuthorization();
        app.MapPost("/" + Routes.SCORES_TEMPLATE, Report).RequireAuthorization();
        app.MapGet("/" + Routes.REPLAY_TEMPLATE, RankedReplay);
    }

    public static EntryAnswer Entry(Standing s) => new(s.Rank, s.DisplayName, s.Score, s.FishId, s.AchievedAt.UtcDateTime);

    private static async Task<IResult> Register(HttpContext context, ILeaderboardStore store, TimeProvider clock,
        IOptions<LeaderboardOptions> options, ILoggerFactory logs, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        if (RegistrationAddress(context.Connection.RemoteIpAddress) is { } address
            && await store.CountRegistrationAsync(address, now, ct) > options.Value.RateLimits.RegistrationsPerHour)
        {
            var nextHour = TimeSpan.FromTicks(RegistrationCount.Window.Ticks - (now.UtcTicks % RegistrationCount.Window.Ticks));
            context.Response.Headers.RetryAfter = Math.Ceiling(nextHour.TotalSeconds).ToString(CultureInfo.InvariantCulture);
            return Answers.Error(StatusCodes.Status429TooManyRequests, "too many players registered from this address this hour: try again later");
        }
        var secret = Credentials.NewSecret();
        var player = new NewPlayer(Credentials.NewPlayerId(), Credentials.Hash(secret), DisplayNames.Next(), now);
        await store.AddPlayerAsync(player, ct);
        logs.CreateLogger(LOG_CATEGORY).LogInformation("Registered player {Player} as {Name}", player.PlayerId, player.DisplayName);
        return Answers.Ok(new RegisterAnswer(player.PlayerId, secret, player.DisplayName), StatusCodes.Status201Created);
    }

    private static async Task<IResult> SignIn(
        HttpRequest request, ILeaderboardStore store, TimeProvider clock, IOptions<LeaderboardOptions> options, CancellationToken ct)
    {
        var (body, error) = await JsonBody.ReadAsync<SignInRequest>(request);
        if (error is not null)
        {
            return error;
        }
        if (!Credentials.IsPlayerId(body!.PlayerId))
        {
            return Answers.Error(StatusCodes.Status400BadRequest, $"playerId must be the {Credentials.PLAYER_ID_LENGTH} hex digits that registering gave");
        }
        if (body.Secret is null)
        {
            return Answers.Error(StatusCodes.Status400BadRequest, "secret is required");
        }
        var player = await store.FindPlayerAsync(body.PlayerId!, ct);
        if (player is null || !Credentials.IsSecret(body.Secret) || !Credentials.Matches(body.Secret, player.SecretHash))
        {
            return Answers.Error(StatusCodes.Status401Unauthorized, "unknown player or wrong secret");
        }
        var token = Credentials.NewSecret();
        var now = clock.GetUtcNow();
        var expires = now + options.Value.TokenLifetime;
        await store.AddTokenAsync(Credentials.Hash(token), player.PlayerId, expires, now, Credentials.MAX_LIVE_TOKENS, ct);
        return Answers.Ok(new SignInAnswer(token, expires.UtcDateTime, player.PlayerId, player.DisplayName));
    }

    private static async Task<IResult> Top(string leaderboardId, HttpRequest request, KnownLeaderboards boards, ILeaderboardStore store, CancellationToken ct)
    {
        if (!boards.Contains(leaderboardId))
        {
            return Answers.Error(StatusCodes.Status404NotFound, KnownLeaderboards.UnknownMessage(leaderboardId));
        }
        if (!TryQueryNumber(request, "count", DEFAULT_TOP, 1, MAX_TOP, out var count))
        {
            return Answers.Error(StatusCodes.Status400BadRequest, $"count must be a whole number from 1 to {MAX_TOP}");
        }
        var total = await store.CountAsync(leaderboardId, ct);
        var top = await store.TopAsync(leaderboardId, count, ct);
        return Answers.Ok(new TopAnswer(leaderboardId, total, [.. top.Select(Entry)]));
    }

    private static async Task<IResult> Own(
        string leaderboardId, HttpRequest request, ClaimsPrincipal user, KnownLeaderboards boards, ILeaderboardStore store, CancellationToken ct)
    {
        if (!boards.Contains(leaderboardId))
        {
            return Answers.Error(StatusCodes.Status404NotFound, KnownLeaderboards.UnknownMessage(leaderboardId));
        }
        if (!TryQueryNumber(request, "neighbours", DEFAULT_NEIGHBOURS, 0, MAX_NEIGHBOURS, out var neighbours))
        {
            return Answers.Error(StatusCodes.Status400BadRequest, $"neighbours must be a whole number from 0 to {MAX_NEIGHBOURS}");
        }
        var around = await store.AroundAsync(leaderboardId, TokenAuthenticationHandler.PlayerId(user), neighbours, ct);
        var total = around?.Total ?? await store.CountAsync(leaderboardId, ct);
        var name = user.FindFirstValue(TokenAuthenticationHandler.DISPLAY_NAME_CLAIM)!;
        return Answers.Ok(new StandingAnswer(leaderboardId, name, total, around?.Own.Rank, around?.Own.Score,
            around is null ? [] : [.. around.Entries.Select(Entry)]));
    }

    /// <summary>The replay of a ranked run, for anyone: a text file named for its board and rank.</summary>
    private static async Task<IResult> RankedReplay(
        string leaderboardId, string rank, HttpResponse response, KnownLeaderboards boards, ILeaderboardStore store, CancellationToken ct)
    {
        if (!boards.Contains(leaderboardId))
        {
            return Answers.Error(StatusCodes.Status404NotFound, KnownLeaderboards.UnknownMessage(leaderboardId));
        }
        if (!long.TryParse(rank, NumberStyles.None, CultureInfo.InvariantCulture, out var at) || at < 1)
        {
            return Answers.Error(StatusCodes.Status400BadRequest, "rank must be a whole number from 1");
        }
        if (await store.ReplayAtAsync(leaderboardId, at, ct) is not { } replay)
        {
            return Answers.Error(StatusCodes.Status404NotFound, $"no run is ranked {at} on {leaderboardId}");
        }
        response.Headers.ContentDisposition = $"attachment; filename=\"{Routes.ReplayFileName(leaderboardId, at)}\"";
        response.Headers.XContentTypeOptions = "nosniff";
        return Results.Text(replay, Routes.REPLAY_CONTENT_TYPE, Encoding.UTF8);
    }

    /// <summary>A run ticket: the seed the player's next run is played with, good for one report on this board.</summary>
    private static async Task<IResult> IssueTicket(string leaderboardId, ClaimsPrincipal user, KnownLeaderboards boards, ILeaderboardStore store,
        TimeProvider clock, IOptions<LeaderboardOptions> options, CancellationToken ct)
    {
        if (!boards.Contains(leaderboardId))
        {
            return Answers.Error(StatusCodes.Status404NotFound, KnownLeaderboards.UnknownMessage(leaderboardId));
        }
        var now = clock.GetUtcNow();
        var settings = options.Value.Tickets;
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(TICKET_ID_BYTES));
        var player = TokenAuthenticationHandler.PlayerId(user);
        RunTicket ticket;
        string? day = null;
        if (boards.IsDay(leaderboardId, out var date))
        {
            // Every player dives the day's waters: the seed is the day's, and the ticket is good for that day only.
            var ends = DayTickets.EndOf(date);
            if (ends <= now)
            {
                return Answers.Error(StatusCodes.Status409Conflict, DayTickets.OverMessage(date));
            }
            var expires = Min(now + settings.Lifetime, ends + DayTickets.Grace);
            ticket = new RunTicket(id, player, leaderboardId, RunTicketKinds.DAILY, DailyDive.SeedOf(date), now, expires);
            day = DailyDive.Format(date);
        }
        else
        {
            ticket = new RunTicket(id, player, leaderboardId, RunTicketKinds.CLASSIC, RandomNumberGenerator.GetInt32(int.MaxValue), now, now + settings.Lifetime);
        }
        await store.IssueTicketAsync(ticket, settings.OpenPerPlayer, ct);
        return Answers.Ok(new TicketAnswer(ticket.TicketId, leaderboardId, ticket.Kind, ticket.Seed, ticket.ExpiresAt.UtcDateTime, day),
            StatusCodes.Status201Created);
    }

    private static DateTimeOffset Min(DateTimeOffset a, DateTimeOffset b) => a <= b ? a : b;

    private static async Task<IResult> Report(
        string leaderboardId, HttpRequest request, ClaimsPrincipal user, KnownLeaderboards boards, ILeaderboardStore store,
        VerificationQueue checks, IRunVerifier verifier, TimeProvider clock, IOptions<LeaderboardOptions> options, ILoggerFactory logs,
        HttpResponse response, CancellationToken ct)
    {
        if (!boards.Contains(leaderboardId))
        {
            return Answers.Error(StatusCodes.Status404NotFound, KnownLeaderboards.UnknownMessage(leaderboardId));
        }
        var (body, error) = await JsonBody.ReadAsync<ScoreReportRequest>(request, ScoreProblem);
        if (error is not null)
        {
            return error;
        }
        if (body!.Score is not { } score)
        {
            return Answers.Error(StatusCodes.Status400BadRequest, SCORE_RULE);
        }
        if (!CatalogueFish.IsFish(body.FishId))
        {
            return Answers.Error(StatusCodes.Status400BadRequest, "fishId must be the id of a fish of the shop's catalogue");
        }
        var settings = options.Value;
        if (ReplayProblem(body.Replay, settings.MaxReplayBytes) is { } problem)
        {
            return problem;
        }
        if (!IsTicketId(body.TicketId))
        {
            return Answers.Error(StatusCodes.Status400BadRequest, $"ticketId must be the {TICKET_ID_BYTES * 2} hex digits of a run ticket");
        }
        var playerId = TokenAuthenticationHandler.PlayerId(user);
        var ticket = await store.FindTicketAsync(body.TicketId!, ct);
        // Of two equal scores the one reported first ranks higher, however long each one's check takes.
        var reportedAt = clock.GetUtcNow();
        if (ticket is null || ticket.PlayerId != playerId || ticket.LeaderboardId != leaderboardId || ticket.ExpiresAt <= reportedAt
            || ticket.Kind != (boards.IsDay(leaderboardId, out _) ? RunTicketKinds.DAILY : RunTicketKinds.CLASSIC))
        {
            return Answers.Error(StatusCodes.Status409Conflict, TICKET_SPENT);
        }
        var log = logs.CreateLogger(LOG_CATEGORY);
        var claim = new RunClaim(leaderboardId, score, body.FishId!, body.Replay!, ticket.Seed);
        var look = verifier.Inspect(claim);
        CheckOutcome outcome;
        if (look.Problem is not null)
        {
            outcome = new CheckOutcome(CheckStatus.Refused, look.Problem);
        }
        else if (await store.IsPostedAsync(look.RunKey, ct))
        {
            outcome = new CheckOutcome(CheckStatus.Refused, JudgementResult.ALREADY_POSTED);
        }
        else
        {
            outcome = await checks.CheckAsync(playerId, claim, look.Seconds, ct);
            // Played, a run is named by the flaps that took effect: a copy whose added presses changed nothing is the run it copies.
            if (outcome is { Status: CheckStatus.Verified, RunKey: { } played } && played != look.RunKey && await store.IsPostedAsync(played, ct))
            {
                outcome = new CheckOutcome(CheckStatus.Refused, JudgementResult.ALREADY_POSTED);
            }
        }
        switch (outcome.Status)
        {
            case CheckStatus.Busy:
                response.Headers.RetryAfter = BUSY_RETRY_SECONDS.ToString(CultureInfo.InvariantCulture);
                return Answers.Error(StatusCodes.Status503ServiceUnavailable, outcome.Reason);
            case CheckStatus.PlayerLimit:
                response.Headers.RetryAfter = Math.Ceiling(outcome.RetryAfter!.Value.TotalSeconds).ToString(CultureInfo.InvariantCulture);
                return Answers.Error(StatusCodes.Status429TooManyRequests, outcome.Reason);
        }
        var judged = await store.JudgeAsync(
            new Judgement(ticket, score, claim.FishId, reportedAt, claim.Replay, outcome.RunKey ?? look.RunKey, outcome.Status == CheckStatus.Verified, outcome.Reason),
            new RejectedRetention(TimeSpan.FromDays(settings.RejectedReports.KeepDays), settings.RejectedReports.PerPlayer), ct);
        if (judged.Outcome == JudgementOutcome.TicketSpent)
        {
            return Answers.Error(StatusCodes.Status409Conflict, TICKET_SPENT);
        }
        var accepted = judged.Outcome == JudgementOutcome.Ranked;
        if (accepted)
        {
            log.LogInformation("Accepted {Score} on {Leaderboard} from {Player}{Best}", score, leaderboardId, playerId, judged.NewBest ? ", a new best" : "");
        }
        else
        {
            log.LogInformation("Rejected {Score} on {Leaderboard} from {Player}: {Reason}", score, leaderboardId, playerId, judged.Reason);
        }
        return Answers.Ok(new ScoreReportAnswer(accepted, judged.Reason, judged.NewBest, await store.BestScoreAsync(leaderboardId, playerId, ct)));
    }

    private const string SCORE_RULE = "score must be a whole number from 0 to 2147483647";

    /// <summary>The score is looked at as sent, so that a fraction, a string or a number out of range gets its own answer.</summary>
    private static IResult? ScoreProblem(JsonElement body) =>
        body.TryGetProperty("score", out var score) && !(score.ValueKind == JsonValueKind.Number && score.TryGetInt32(out var value) && value >= 0)
            ? Answers.Error(StatusCodes.Status400BadRequest, SCORE_RULE)
            : null;

    private static bool IsTicketId(string? id) =>
        id is { Length: TICKET_ID_BYTES * 2 } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>
    /// What registrations are counted under: the address, or for IPv6 the subscriber's network, which one machine
    /// can change its address within at will. Null when there is no address (a test's in-memory caller).
    /// </summary>
    public static string? RegistrationAddress(IPAddress? address)
    {
        if (address is null)
        {
            return null;
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, IPV6_SUBSCRIBER_BITS / 8, bytes.Length - IPV6_SUBSCRIBER_BITS / 8);
        return $"{new IPAddress(bytes)}/{IPV6_SUBSCRIBER_BITS}";
    }

    /// <summary>A replay is 1 to <paramref name="maxBytes"/> bytes of UTF-8; NUL is refused since PostgreSQL text cannot hold it.</summary>
    private static IResult? ReplayProblem(string? replay, int maxBytes)
    {
        if (replay is null)
        {
            return Answers.Error(StatusCodes.Status400BadRequest, "replay is required");
        }
        if (replay.Length == 0)
        {
            return Answers.Error(StatusCodes.Status400BadRequest, "replay is empty");
        }
        // The JSON reader has already refused lone surrogates, so the text always has a UTF-8 form.
        if (Encoding.UTF8.GetByteCount(replay) > maxBytes)
        {
            return Answers.Error(StatusCodes.Status413PayloadTooLarge, $"replay is larger than {maxBytes} bytes");
        }
        if (replay.Contains('\0'))
        {
            return Answers.Error(StatusCodes.Status400BadRequest, "replay must not contain NUL characters");
        }
        return null;
    }

    /// <summary>An optional query value: absent gives the default; anything but one plain number in range is refused.</summary>
    private static bool TryQueryNumber(HttpRequest request, string name, int fallback, int min, int max, out int value)
    {
        var values = request.Query[name];
        value = fallback;
        if (values.Count == 0)
        {
            return true;
        }
        return values.Count == 1
            && int.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out value)
            && value >= min && value <= max;
    }
}
