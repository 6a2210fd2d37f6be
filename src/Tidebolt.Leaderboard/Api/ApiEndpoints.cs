using System.Globalization;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using Tidebolt.Leaderboard.Contracts;
using Tidebolt.Leaderboard.Operations;
using Tidebolt.Leaderboard.Security;
using Tidebolt.Leaderboard.Storage;
using Tidebolt.Leaderboard.Verification;

namespace Tidebolt.Leaderboard.Api;

/// <summary>The JSON calls under /api/v1; docs/leaderboard-api.md gives each one's request, answer and refusals.</summary>
public static class ApiEndpoints
{
    public const int MAX_TOP = 100;
    public const int DEFAULT_TOP = 10;
    public const int MAX_NEIGHBOURS = 10;
    public const int DEFAULT_NEIGHBOURS = 3;

    public const string TICKET_SPENT = "the run ticket is unknown, used or expired";
    public const string TICKET_TAKEN = "the run ticket was used by another report";
    public const string BANNED = SqlLeaderboardStore.BANNED_REASON;

    /// <summary>The longest run a report may claim: a day of play.</summary>
    public const double MAX_CLAIMED_SECONDS = 86_400;

    /// <summary>How far a replay's length may be from the claimed one: less than a step of the game.</summary>
    public const double CLAIM_TOLERANCE_SECONDS = 0.01;

    private const string LOG_CATEGORY = "Tidebolt.Leaderboard.Api";

    /// <summary>
    /// 16 bytes give 32 hex digits. IsTicketId and its refusal derive their length from this, so
    /// after a change tickets already issued would be refused as malformed.
    /// </summary>
    private const int TICKET_ID_BYTES = 16;

    public static void MapApi(this IEndpointRouteBuilder app)
    {
        app.MapPost("/" + Routes.PLAYERS, Register);
        app.MapPost("/" + Routes.SESSIONS, SignIn);
        app.MapGet("/" + Routes.LEADERBOARDS, (KnownLeaderboards boards) => Answers.Ok(new LeaderboardsAnswer(boards.Ids)));
        app.MapGet("/" + Routes.TOP_TEMPLATE, Top);
        app.MapGet("/" + Routes.OWN_TEMPLATE, Own).RequireAuthorization();
        app.MapPost("/" + Routes.TICKETS_TEMPLATE, IssueTicket).RequireAuthorization();
        app.MapGet("/" + Routes.TICKET_TEMPLATE, TicketAgain).RequireAuthorization();
        app.MapPost("/" + Routes.SCORES_TEMPLATE, Report).RequireAuthorization();
        app.MapGet("/" + Routes.REPLAY_TEMPLATE, RankedReplay);
    }

    /// <summary>
    /// UtcDateTime has the UTC kind, so the JSON time ends in Z rather than in an offset.
    /// </summary>
    public static EntryAnswer Entry(Standing s) => new(s.Rank, s.DisplayName, s.Score, s.FishId, s.AchievedAt.UtcDateTime);

    /// <summary>
    /// A new player, within the hour's registrations of the caller's address (an IPv6 /64) and of its site (the /48
    /// around it), both counted in the store.
    /// </summary>
    private static async Task<IResult> Register(HttpContext context, ILeaderboardStore store, TimeProvider clock,
        IOptions<LeaderboardOptions> options, ILoggerFactory logs, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        var limits = options.Value.RateLimits;
        var remote = context.Connection.RemoteIpAddress;
        if (ClientNetworks.Key(remote) is { } address)
        {
            var over = await store.CountRegistrationAsync(address, now, ct) > limits.RegistrationsPerHour;
            if (!over && remote!.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 && !remote.IsIPv4MappedToIPv6)
            {
                over = await store.CountRegistrationAsync(ClientNetworks.Key(remote, ClientNetworks.SITE_BITS)!, now, ct) > limits.RegistrationsPerHourPerSite;
            }
            if (over)
            {
                RetryAfter(context.Response, HourlyCount.UntilNextHour(now));
                return Answers.Error(StatusCodes.Status429TooManyRequests, "too many players registered from this address this hour: try again later");
            }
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
            return error.Answer;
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
        // TopAsync is limited to count entries, so the length of its list cannot stand for the
        // board's total.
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
        // A null result means the player has no standing here. That is still a 200: the total is
        // then counted separately, rank and score are null and the entries are empty.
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

    /// <summary>
    /// A run ticket: the seed the player's next run on this board is played with, good for one report within the
    /// ticket's lifetime. A day's seed is that day's waters, handed out from the day's start: a ticket of tomorrow
    /// is issued without it (and said again with it once the day has begun).
    /// </summary>
    private static async Task<IResult> IssueTicket(string leaderboardId, ClaimsPrincipal user, KnownLeaderboards boards, ILeaderboardStore store,
        DaySeeds seeds, TimeProvider clock, IOptions<LeaderboardOptions> options, CancellationToken ct)
    {
        if (!boards.Contains(leaderboardId))
        {
            return Answers.Error(StatusCodes.Status404NotFound, KnownLeaderboards.UnknownMessage(leaderboardId));
        }
        if (TokenAuthenticationHandler.IsBanned(user))
        {
            return Answers.Error(StatusCodes.Status403Forbidden, BANNED, ReasonCodes.BANNED);
        }
        var now = clock.GetUtcNow();
        var settings = options.Value.Tickets;
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(TICKET_ID_BYTES));
        var player = TokenAuthenticationHandler.PlayerId(user);
        RunTicket ticket;
        if (boards.IsDay(leaderboardId, out var date))
        {
            var ends = DayTickets.EndOf(date);
            if (ends <= now)
            {
                return Answers.Error(StatusCodes.Status409Conflict, DayTickets.OverMessage(date), ReasonCodes.TICKET);
            }
            var expires = Min(now + settings.Lifetime, ends + DayTickets.Grace);
            ticket = new RunTicket(id, player, leaderboardId, RunTicketKinds.DAILY, seeds.SeedOf(date), now, expires);
        }
        else
        {
            ticket = new RunTicket(id, player, leaderboardId, RunTicketKinds.CLASSIC, RandomNumberGenerator.GetInt32(int.MaxValue), now, now + settings.Lifetime);
        }
        await store.IssueTicketAsync(ticket, settings.OpenPerBoard, ct);
        return Answers.Ok(TicketAnswerOf(ticket, boards, now), StatusCodes.Status201Created);
    }

    /// <summary>One of the player's tickets, said again: a day's carries its seed once its day has begun.</summary>
    private static async Task<IResult> TicketAgain(string leaderboardId, string ticketId, ClaimsPrincipal user, KnownLeaderboards boards,
        ILeaderboardStore store, TimeProvider clock, CancellationToken ct)
    {
        if (!boards.Contains(leaderboardId))
        {
            return Answers.Error(StatusCodes.Status404NotFound, KnownLeaderboards.UnknownMessage(leaderboardId));
        }
        var now = clock.GetUtcNow();
        if (!IsTicketId(ticketId) || await store.FindTicketAsync(ticketId, ct) is not { Used: false, Ticket: var ticket }
            || ticket.PlayerId != TokenAuthenticationHandler.PlayerId(user) || ticket.LeaderboardId != leaderboardId || ticket.ExpiresAt <= now)
        {
            return Answers.Error(StatusCodes.Status404NotFound, TICKET_SPENT, ReasonCodes.TICKET);
        }
        return Answers.Ok(TicketAnswerOf(ticket, boards, now));
    }

    private static TicketAnswer TicketAnswerOf(RunTicket ticket, KnownLeaderboards boards, DateTimeOffset now)
    {
        if (!boards.IsDay(ticket.LeaderboardId, out var date))
        {
            return new TicketAnswer(ticket.TicketId, ticket.LeaderboardId, ticket.Kind, ticket.Seed, ticket.ExpiresAt.UtcDateTime);
        }
        var begins = DayBoards.StartOf(date);
        return begins <= now
            ? new TicketAnswer(ticket.TicketId, ticket.LeaderboardId, ticket.Kind, ticket.Seed, ticket.ExpiresAt.UtcDateTime, DayBoards.Format(date))
            : new TicketAnswer(ticket.TicketId, ticket.LeaderboardId, ticket.Kind, null, ticket.ExpiresAt.UtcDateTime, DayBoards.Format(date), begins.UtcDateTime);
    }

    private static DateTimeOffset Min(DateTimeOffset a, DateTimeOffset b) => a <= b ? a : b;

    /// <summary>
    /// A report, in the order that keeps every step's cost in front of the step: the player's ban and the claimed
    /// length (from the path) first; then the player's place in checking and the hour's checking time, taken in the
    /// store for every instance together; only then the body, within what the claimed length can need; then the
    /// ticket, the first look at the replay, and last the check itself.
    /// </summary>
    private static async Task<IResult> Report(string leaderboardId, HttpContext context, ClaimsPrincipal user, CancellationToken ct)
    {
        var services = context.RequestServices;
        var boards = services.GetRequiredService<KnownLeaderboards>();
        if (!boards.Contains(leaderboardId))
        {
            return Answers.Error(StatusCodes.Status404NotFound, KnownLeaderboards.UnknownMessage(leaderboardId));
        }
        var report = new ReportCall(leaderboardId, context, TokenAuthenticationHandler.PlayerId(user), services);
        if (TokenAuthenticationHandler.IsBanned(user))
        {
            return await report.RefuseAsync(StatusCodes.Status403Forbidden, ReasonCodes.BANNED, BANNED);
        }
        if (!TryClaimedSeconds(context.Request, out var seconds))
        {
            return await report.RefuseAsync(StatusCodes.Status400BadRequest, ReasonCodes.BAD_REQUEST,
                $"{Routes.SECONDS} must be the run's length in seconds, above 0 and at most {MAX_CLAIMED_SECONDS:0}, in the call's path");
        }
        var settings = report.Settings;
        var room = settings.ReportBodyRoom(seconds);
        if (context.Request.ContentLength > room)
        {
            return await report.RefuseAsync(StatusCodes.Status413PayloadTooLarge, ReasonCodes.BAD_REQUEST,
                $"the report is larger than a run of {seconds.ToString("0.###", CultureInfo.InvariantCulture)} s can need");
        }
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = room;
        }
        var admission = await report.Store.AdmitCheckAsync(report.PlayerId, seconds, report.Now,
            new CheckRules(settings.Verification.RunSecondsPerHour, settings.CheckLease), ct);
        if (admission.Status != AdmissionStatus.Admitted)
        {
            var (code, message) = admission.Status == AdmissionStatus.InCheck
                ? (ReasonCodes.IN_CHECK, "a report of yours is being checked: send the next one when it is answered")
                : (ReasonCodes.OVER_BUDGET, "your reports have used this hour's checking time: try again later");
            return report.Defer(StatusCodes.Status429TooManyRequests, code, message, admission.RetryAfter);
        }
        var (refund, ended) = (0.0, false);
        try
        {
            var (answer, notJudged, judged) = await report.JudgeAsync(seconds, ct);
            (refund, ended) = (notJudged ? seconds : 0, judged);
            return answer;
        }
        finally
        {
            // A judged report gave its place in checking back in the judging's own step.
            if (!ended)
            {
                await report.EndCheckAsync(refund);
            }
        }
    }

    private static bool TryClaimedSeconds(HttpRequest request, out double seconds)
    {
        seconds = 0;
        var values = request.Query[Routes.SECONDS];
        return values.Count == 1
            && double.TryParse(values[0], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out seconds)
            && seconds > 0 && seconds <= MAX_CLAIMED_SECONDS;
    }

    /// <summary>
    /// One report on its way: the player, the services it needs, and every way it can be answered, each counted in
    /// the metrics, and each refusal kept with its reason.
    /// </summary>
    private sealed class ReportCall(string leaderboardId, HttpContext context, string playerId, IServiceProvider services)
    {
        public ILeaderboardStore Store { get; } = services.GetRequiredService<ILeaderboardStore>();

        public LeaderboardOptions Settings { get; } = services.GetRequiredService<IOptions<LeaderboardOptions>>().Value;

        public string PlayerId => playerId;

        /// <summary>Of two equal scores the one reported first ranks higher, however long each one's check takes.</summary>
        public DateTimeOffset Now { get; } = services.GetRequiredService<TimeProvider>().GetUtcNow();

        private ServiceMetrics Metrics => services.GetRequiredService<ServiceMetrics>();

        private ILogger Log => services.GetRequiredService<ILoggerFactory>().CreateLogger(LOG_CATEGORY);

        private RejectedRetention Retention => new(TimeSpan.FromDays(Settings.RejectedReports.KeepDays), Settings.RejectedReports.PerPlayer)
        {
            AnswerKept = TimeSpan.FromDays(Settings.Tickets.AnswerKeptDays),
        };

        /// <summary>
        /// Reads, looks at and checks the report; the answer, whether it went unjudged (its checking time then goes back),
        /// and whether the store judged it (which gives the place in checking back).
        /// </summary>
        public async Task<(IResult Answer, bool NotJudged, bool Judged)> JudgeAsync(double seconds, CancellationToken ct)
        {
            var (body, error) = await JsonBody.ReadAsync<ScoreReportRequest>(context.Request, ScoreProblem);
            if (error is not null)
            {
                return (await RefuseAsync(error.Status, ReasonCodes.BAD_REQUEST, error.Message), false, false);
            }
            if (body!.Score is not { } score)
            {
                return (await RefuseAsync(StatusCodes.Status400BadRequest, ReasonCodes.BAD_REQUEST, SCORE_RULE), false, false);
            }
            if (!CatalogueFish.IsFish(body.FishId))
            {
                return (await RefuseAsync(StatusCodes.Status400BadRequest, ReasonCodes.BAD_REQUEST,
                    "fishId must be the id of a fish of the shop's catalogue", score), false, false);
            }
            if (ReplayProblem(body.Replay, Settings.MaxReplayBytes) is var (status, problem))
            {
                return (await RefuseAsync(status, ReasonCodes.BAD_REQUEST, problem, score, body.FishId), false, false);
            }
            if (!IsTicketId(body.TicketId))
            {
                return (await RefuseAsync(StatusCodes.Status400BadRequest, ReasonCodes.BAD_REQUEST,
                    $"ticketId must be the {TICKET_ID_BYTES * 2} hex digits of a run ticket", score, body.FishId, replay: body.Replay), false, false);
            }
            var boards = services.GetRequiredService<KnownLeaderboards>();
            var stored = await Store.FindTicketAsync(body.TicketId!, ct);
            var isDay = boards.IsDay(leaderboardId, out var day);
            if (stored is null || stored.Ticket.PlayerId != playerId || stored.Ticket.LeaderboardId != leaderboardId
                || stored.Ticket.Kind != (isDay ? RunTicketKinds.DAILY : RunTicketKinds.CLASSIC))
            {
                return (await RefuseAsync(StatusCodes.Status409Conflict, ReasonCodes.TICKET, TICKET_SPENT, score, body.FishId, body.TicketId, body.Replay), false, false);
            }
            if (stored is { Used: true, Answer: { } before })
            {
                // The same report again (its answer was lost on the way): the same answer; another report with this ticket: refused.
                return stored.ReportHash == SqlLeaderboardStore.ReportHash(score, body.FishId!, body.Replay!)
                    ? (Answered(before, score), false, false)
                    : (await RefuseAsync(StatusCodes.Status409Conflict, ReasonCodes.TICKET, TICKET_TAKEN, score, body.FishId, body.TicketId, body.Replay), false, false);
            }
            var ticket = stored.Ticket;
            if (ticket.ExpiresAt <= Now)
            {
                return (await RefuseAsync(StatusCodes.Status409Conflict, ReasonCodes.TICKET, TICKET_SPENT, score, body.FishId, body.TicketId, body.Replay), false, false);
            }
            if (isDay && DayBoards.StartOf(day) > Now)
            {
                return (await RefuseAsync(StatusCodes.Status409Conflict, ReasonCodes.TICKET, DayTickets.NotBegunMessage(day), score, body.FishId,
                    body.TicketId, body.Replay), false, false);
            }
            var claim = new RunClaim(leaderboardId, score, body.FishId!, body.Replay!, ticket.Seed);
            var look = services.GetRequiredService<IRunVerifier>().Inspect(claim);
            if (look.ProblemCode == ReasonCodes.BAD_REQUEST)
            {
                // A replay no game writes is a malformed report, not a run: it is never played and its ticket is kept.
                return (await RefuseAsync(StatusCodes.Status400BadRequest, ReasonCodes.BAD_REQUEST, look.Problem!, score, body.FishId, body.TicketId, body.Replay), false, false);
            }
            CheckOutcome outcome;
            if (look.Problem is not null)
            {
                outcome = new CheckOutcome(CheckStatus.Refused, look.ProblemCode ?? ReasonCodes.UNFIT, look.Problem);
            }
            else if (Math.Abs(look.Seconds - seconds) > CLAIM_TOLERANCE_SECONDS)
            {
                outcome = new CheckOutcome(CheckStatus.Refused, ReasonCodes.CLAIM,
                    $"the report claims {seconds.ToString("0.###", CultureInfo.InvariantCulture)} s of play and its replay lasts {look.Seconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
            }
            else if (await Store.CopyReasonAsync(leaderboardId, look.RunKey, look.Stretches, ct) is { } copied)
            {
                outcome = new CheckOutcome(CheckStatus.Refused, ReasonCodes.COPY, copied);
            }
            else
            {
                outcome = await services.GetRequiredService<VerificationQueue>().CheckAsync(claim, ct);
                // Played, a run is named by the flaps that took effect: a copy whose added presses changed nothing is the run it copies.
                if (outcome is { Status: CheckStatus.Verified, RunKey: { } played } && played != look.RunKey
                    && await Store.CopyReasonAsync(leaderboardId, played, outcome.Stretches, ct) is { } copiedAsPlayed)
                {
                    outcome = new CheckOutcome(CheckStatus.Refused, ReasonCodes.COPY, copiedAsPlayed);
                }
            }
            if (outcome.Status == CheckStatus.Busy)
            {
                return (Defer(StatusCodes.Status503ServiceUnavailable, outcome.ReasonCode, outcome.Reason, ServiceRetry), true, false);
            }
            if (outcome.ReasonCode == ReasonCodes.BAD_REQUEST)
            {
                return (await RefuseAsync(StatusCodes.Status400BadRequest, ReasonCodes.BAD_REQUEST, outcome.Reason, score, body.FishId, body.TicketId, body.Replay), false, false);
            }
            var judged = await Store.JudgeAsync(
                new Judgement(ticket, score, claim.FishId, Now, claim.Replay, outcome.RunKey ?? look.RunKey, outcome.Status == CheckStatus.Verified, outcome.ReasonCode,
                    outcome.Reason) { Stretches = outcome.Status == CheckStatus.Verified ? outcome.Stretches : look.Stretches },
                Retention, ct);
            if (judged.Outcome == JudgementOutcome.TicketSpent)
            {
                // Another instance judged a report with this ticket meanwhile.
                return (await RefuseAsync(StatusCodes.Status409Conflict, ReasonCodes.TICKET, TICKET_TAKEN, score, body.FishId, body.TicketId, body.Replay), false, true);
            }
            if (judged.Accepted)
            {
                Log.LogInformation("Accepted {Score} on {Leaderboard} from {Player}{Best}", score, leaderboardId, playerId, judged.NewBest ? ", a new best" : "");
            }
            else
            {
                Log.LogInformation("Rejected {Score} on {Leaderboard} from {Player}: {Reason}", score, leaderboardId, playerId, judged.Reason);
            }
            return (Answered(judged, score), false, true);
        }

        private IResult Answered(JudgementResult judged, int score)
        {
            Metrics.Report(judged.Accepted ? "accepted" : "refused", judged.ReasonCode);
            return Answers.Ok(new ScoreReportAnswer(judged.Accepted, judged.Reason, judged.NewBest, judged.Best, judged.ReasonCode));
        }

        /// <summary>A report refused outright: answered with its reason and code, and kept with them.</summary>
        public async Task<IResult> RefuseAsync(int status, string code, string reason, int? score = null, string? fishId = null, string? ticketId = null,
            string? replay = null)
        {
            Metrics.Report("refused", code);
            await Store.AddRefusalAsync(
                new Refusal(leaderboardId, playerId, Now, code, reason, score, Ids.IsFishId(fishId) ? fishId : null, IsTicketId(ticketId) ? ticketId : null, replay),
                Retention, context.RequestAborted);
            return Answers.Error(status, reason, code);
        }

        /// <summary>A report not judged now, to be sent again after <paramref name="retryAfter"/>.</summary>
        public IResult Defer(int status, string code, string reason, TimeSpan retryAfter)
        {
            Metrics.Report("deferred", code);
            RetryAfter(context.Response, retryAfter);
            return Answers.Error(status, reason, code);
        }

        /// <summary>Gives the player's place in checking back; a store that fails now leaves it to its lease.</summary>
        public async Task EndCheckAsync(double refund)
        {
            try
            {
                await Store.EndCheckAsync(playerId, refund, Now, CancellationToken.None);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException)
            {
                Metrics.StoreError("failed");
                Log.LogWarning("The place in checking of {Player} could not be given back ({Reason}); it ends by itself in {Seconds} s",
                    playerId, e.Message, Settings.CheckLease.TotalSeconds);
            }
        }
    }

    /// <summary>Seconds a client is told to wait when every replay checker is taken or the store is unavailable.</summary>
    public static readonly TimeSpan ServiceRetry = TimeSpan.FromSeconds(5);

    public static void RetryAfter(HttpResponse response, TimeSpan wait) =>
        response.Headers.RetryAfter = Math.Max(1, Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The upper number is int.MaxValue, matching the TryGetInt32 test in ScoreProblem.
    /// </summary>
    private const string SCORE_RULE = "score must be a whole number from 0 to 2147483647";

    /// <summary>The score is looked at as sent, so that a fraction, a string or a number out of range gets its own answer.</summary>
    private static BodyError? ScoreProblem(JsonElement body) =>
        body.TryGetProperty("score", out var score) && !(score.ValueKind == JsonValueKind.Number && score.TryGetInt32(out var value) && value >= 0)
            ? new BodyError(StatusCodes.Status400BadRequest, SCORE_RULE)
            : null;

    /// <summary>
    /// Lower case is required, as IssueTicket writes it; a null id fails the length pattern.
    /// </summary>
    private static bool IsTicketId(string? id) =>
        id is { Length: TICKET_ID_BYTES * 2 } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>A replay is 1 to <paramref name="maxBytes"/> bytes of UTF-8; NUL is refused since PostgreSQL text cannot hold it.</summary>
    private static (int, string)? ReplayProblem(string? replay, int maxBytes)
    {
        if (replay is null)
        {
            return (StatusCodes.Status400BadRequest, "replay is required");
        }
        if (replay.Length == 0)
        {
            return (StatusCodes.Status400BadRequest, "replay is empty");
        }
        // The JSON reader has already refused lone surrogates, so the text always has a UTF-8 form.
        if (Encoding.UTF8.GetByteCount(replay) > maxBytes)
        {
            return (StatusCodes.Status413PayloadTooLarge, $"replay is larger than {maxBytes} bytes");
        }
        if (replay.Contains('\0'))
        {
            return (StatusCodes.Status400BadRequest, "replay must not contain NUL characters");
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
        // A repeated parameter is refused, and NumberStyles.None rejects signs, spaces and an
        // empty value. On false, value may hold something unusable, such as 101 for a maximum of
        // 100, so callers must not use it then.
        return values.Count == 1
            && int.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out value)
            && value >= min && value <= max;
    }
}
