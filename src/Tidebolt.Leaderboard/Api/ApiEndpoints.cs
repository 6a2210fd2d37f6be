using System.Globalization;
using System.Security.Claims;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Tidebolt.Leaderboard.Security;
using Tidebolt.Leaderboard.Storage;
using Tidebolt.Leaderboard.Verification;

namespace Tidebolt.Leaderboard.Api;

/// <summary>The JSON calls under /api/v1; README.md gives each one's request, answer and refusals.</summary>
public static class ApiEndpoints
{
    public const string PREFIX = "/api/v1";
    public const int MAX_TOP = 100;
    public const int DEFAULT_TOP = 10;
    public const int MAX_NEIGHBOURS = 10;
    public const int DEFAULT_NEIGHBOURS = 3;

    private const string LOG_CATEGORY = "Tidebolt.Leaderboard.Api";

    /// <summary>Seconds a client is told to wait when every replay checker is taken.</summary>
    private const int BUSY_RETRY_SECONDS = 5;

    public static void MapApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup(PREFIX);
        api.MapPost("/players", Register);
        api.MapPost("/sessions", SignIn);
        api.MapGet("/leaderboards", (KnownLeaderboards boards) => Answers.Ok(new LeaderboardsAnswer(boards.Ids)));
        api.MapGet("/leaderboards/{leaderboardId}/top", Top);
        api.MapGet("/leaderboards/{leaderboardId}/me", Own).RequireAuthorization();
        api.MapPost("/leaderboards/{leaderboardId}/scores", Report).RequireAuthorization();
    }

    private static async Task<IResult> Register(ILeaderboardStore store, TimeProvider clock, ILoggerFactory logs, CancellationToken ct)
    {
        var secret = Credentials.NewSecret();
        var player = new NewPlayer(Credentials.NewPlayerId(), Credentials.Hash(secret), DisplayNames.Next(), clock.GetUtcNow());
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
        await store.AddTokenAsync(Credentials.Hash(token), player.PlayerId, expires, now, ct);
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
        return Answers.Ok(new TopAnswer(leaderboardId, total, [.. top.Select(EntryAnswer.From)]));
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
        var total = await store.CountAsync(leaderboardId, ct);
        var name = user.FindFirstValue(TokenAuthenticationHandler.DISPLAY_NAME_CLAIM)!;
        return Answers.Ok(new StandingAnswer(leaderboardId, name, total, around?.Own.Rank, around?.Own.Score,
            around is null ? [] : [.. around.Entries.Select(EntryAnswer.From)]));
    }

    private static async Task<IResult> Report(
        string leaderboardId, HttpRequest request, ClaimsPrincipal user, KnownLeaderboards boards, ILeaderboardStore store,
        VerificationQueue checks, TimeProvider clock, IOptions<LeaderboardOptions> options, ILoggerFactory logs,
        HttpResponse response, CancellationToken ct)
    {
        if (!boards.Contains(leaderboardId))
        {
            return Answers.Error(StatusCodes.Status404NotFound, KnownLeaderboards.UnknownMessage(leaderboardId));
        }
        var (body, error) = await JsonBody.ReadAsync<ScoreReportRequest>(request);
        if (error is not null)
        {
            return error;
        }
        if (body!.Score is not { ValueKind: JsonValueKind.Number } raw || !raw.TryGetInt32(out var score) || score < 0)
        {
            return Answers.Error(StatusCodes.Status400BadRequest, $"score must be a whole number from 0 to {int.MaxValue}");
        }
        if (!Ids.IsFishId(body.FishId))
        {
            return Answers.Error(StatusCodes.Status400BadRequest, $"fishId must be 1 to {Ids.MAX_FISH_ID_LENGTH} characters of a-z, 0-9 and _");
        }
        if (ReplayProblem(body.Replay, options.Value.MaxReplayBytes) is { } problem)
        {
            return problem;
        }
        var playerId = TokenAuthenticationHandler.PlayerId(user);
        var log = logs.CreateLogger(LOG_CATEGORY);
        // Of two equal scores the one reported first ranks higher, however long each one's check takes.
        var reportedAt = clock.GetUtcNow();
        var claim = new RunClaim(leaderboardId, score, body.FishId!, body.Replay!);
        var outcome = await checks.CheckAsync(claim, ct);
        switch (outcome.Status)
        {
            case CheckStatus.Busy:
                response.Headers.RetryAfter = BUSY_RETRY_SECONDS.ToString(CultureInfo.InvariantCulture);
                return Answers.Error(StatusCodes.Status503ServiceUnavailable, outcome.Reason);
            case CheckStatus.Verified:
                var newBest = await store.OfferBestAsync(new VerifiedScore(leaderboardId, playerId, score, claim.FishId, reportedAt, claim.Replay), ct);
                log.LogInformation("Accepted {Score} on {Leaderboard} from {Player}{Best}", score, leaderboardId, playerId, newBest ? ", a new best" : "");
                return Answers.Ok(new ScoreReportAnswer(true, outcome.Reason, newBest, await store.BestScoreAsync(leaderboardId, playerId, ct)));
            default:
                await store.AddRejectedAsync(new RejectedReport(Guid.NewGuid().ToString("N"), leaderboardId, playerId, score, claim.FishId,
                    reportedAt, outcome.Reason, claim.Replay), ct);
                log.LogInformation("Rejected {Score} on {Leaderboard} from {Player}: {Reason}", score, leaderboardId, playerId, outcome.Reason);
                return Answers.Ok(new ScoreReportAnswer(false, outcome.Reason, false, await store.BestScoreAsync(leaderboardId, playerId, ct)));
        }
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
