using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Tidebolt.Leaderboard.Api;
using Tidebolt.Leaderboard.Storage;

namespace Tidebolt.Leaderboard.Security;

/// <summary>
/// Signed-in calls carry "Authorization: Bearer TOKEN". The token is looked up by its hash, so the service never
/// holds a token it could leak, and a guess can only be checked by hashing it.
/// </summary>
public sealed class TokenAuthenticationHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options,
    ILoggerFactory logger,
    UrlEncoder encoder,
    ILeaderboardStore store,
    TimeProvider clock)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SCHEME = "Bearer";
    public const string PLAYER_ID_CLAIM = "player_id";
    public const string DISPLAY_NAME_CLAIM = "display_name";

    /// <summary>Present on a banned player: its reports are refused.</summary>
    public const string BANNED_CLAIM = "banned";

    private const string MISSING = "a bearer token is needed: sign in first";
    private const string INVALID = "the bearer token is unknown or has expired: sign in again";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? header = Request.Headers.Authorization;
        if (string.IsNullOrEmpty(header))
        {
            return AuthenticateResult.NoResult();
        }
        const string prefix = SCHEME + " ";
        var token = header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ? header[prefix.Length..].Trim() : null;
        if (!Credentials.IsSecret(token))
        {
            return AuthenticateResult.Fail(INVALID);
        }
        var player = await store.FindTokenOwnerAsync(Credentials.Hash(token!), clock.GetUtcNow(), Context.RequestAborted);
        if (player is null)
        {
            return AuthenticateResult.Fail(INVALID);
        }
        List<Claim> claims = [new Claim(PLAYER_ID_CLAIM, player.PlayerId), new Claim(DISPLAY_NAME_CLAIM, player.DisplayName)];
        if (player.Banned)
        {
            claims.Add(new Claim(BANNED_CLAIM, "true"));
        }
        var identity = new ClaimsIdentity(claims, SCHEME);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SCHEME));
    }

    protected override async Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        var result = await HandleAuthenticateOnceSafeAsync();
        Response.Headers.WWWAuthenticate = SCHEME;
        await Answers.Error(StatusCodes.Status401Unauthorized, result.Failure is null ? MISSING : INVALID).ExecuteAsync(Context);
    }

    /// <summary>The signed-in player's id; only for endpoints that require a signed-in player.</summary>
    public static string PlayerId(ClaimsPrincipal user) => user.FindFirstValue(PLAYER_ID_CLAIM)!;

    public static bool IsBanned(ClaimsPrincipal user) => user.HasClaim(c => c.Type == BANNED_CLAIM);
}
