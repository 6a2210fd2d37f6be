using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Tidebolt.Engine;

namespace Tidebolt.Platform;

/// <summary>
/// The games services of the Tidebolt leaderboard service at an address. The first sign-in registers an anonymous
/// player, whose id and secret are kept in <see cref="PLAYER_FILE"/> in the data folder (readable by this user
/// alone) and used by every later sign-in; each report carries the run's replay, which the service plays again
/// before it ranks the score. Every call runs off the main thread with a time limit; its answer reaches the game
/// through the host's queue, between steps. The client's own state is touched on the main thread only.
/// </summary>
public sealed class OnlineGamesServices : IGamesServicesClient, IDisposable
{
    public const string PLAYER_FILE = "leaderboard-player.json";

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    /// <summary>A token this close to its end is renewed before a call rather than sent.</summary>
    private static readonly TimeSpan TokenMargin = TimeSpan.FromSeconds(30);

    private const UnixFileMode OWNER_ONLY = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly Uri service;
    private readonly string? dataDirectory;
    private readonly TimeSpan timeout;
    private readonly HttpClient http;

    private ServicePlayer? player;

    /// <summary>Every service's player read from the file, and this one's once registered: the file holds them all.</summary>
    private readonly Dictionary<string, ServicePlayer> players = new(StringComparer.Ordinal);
    private EntryFile? playerFile;
    private byte[] playersWritten = [];
    private Token? token;
    private bool signingIn;

    /// <summary>Calls that need the sign-in, asked for while it was on its way: they go on once it has answered.</summary>
    private readonly List<Action> afterSignIn = [];

    /// <param name="service">The service's address, http or https.</param>
    /// <param name="dataDirectory">Where the player's id and secret are kept; null keeps them for this run only.</param>
    /// <param name="timeout">The time limit of one call; a report, which the service verifies first, has twice that.</param>
    public OnlineGamesServices(Uri service, string? dataDirectory, TimeSpan? timeout = null)
    {
        // Calls are relative to the address, so it must end in a slash to keep a path it has.
        this.service = service.AbsolutePath.EndsWith('/') ? service : new Uri(service + "/");
        this.dataDirectory = dataDirectory;
        this.timeout = timeout ?? DefaultTimeout;
        http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = this.timeout, PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public string Name => service.ToString();

    public bool IsLocal => false;

    public string? PlayerFilePath => dataDirectory is null ? null : Path.Combine(dataDirectory, PLAYER_FILE);

    /// <summary>The player's name at the service, once signed in.</summary>
    public string? DisplayName => token is null ? null : player?.DisplayName;

    /// <summary>Reads the player this device registered with the service before, if any.</summary>
    public void Activate() => player = ReadPlayer();

    public void SignInSilently(Action<SignInStatus> done)
    {
        var known = player;
        signingIn = true;
        Call(async ct =>
        {
            var registered = known is null;
            var (status, signedIn, session) = await SignInAsync(known, ct).ConfigureAwait(false);
            if (status == SignInStatus.Unauthorized && known is not null)
            {
                // The service no longer knows this player (its store was started afresh): a new one replaces it.
                registered = true;
                (status, signedIn, session) = await SignInAsync(null, ct).ConfigureAwait(false);
            }
            return new SignInOutcome(status, signedIn, session, registered);
        },
        e => new SignInOutcome(IsNetwork(e) ? SignInStatus.NetworkError : SignInStatus.ServiceError, null, null, false),
        outcome =>
        {
            if (outcome.Player is { } p && outcome.Session is { } t)
            {
                player = p;
                token = t;
                if (outcome.Registered)
                {
                    Log.Info($"[Leaderboard] Registered with {Name} as {p.DisplayName}");
                    KeepPlayer(p);
                }
            }
            signingIn = false;
            done(outcome.Status);
            foreach (var waiting in afterSignIn)
            {
                waiting();
            }
            afterSignIn.Clear();
        });
    }

    public void ReportScore(ScoreReport report, Action<bool> done)
    {
        if (player is not { } p)
        {
            GameHost.Current.Post(() => done(false));
            return;
        }
        var path = $"api/v1/leaderboards/{Uri.EscapeDataString(report.LeaderboardId)}/scores";
        var body = new ReportRequest(report.Value, report.FishId, report.Replay);
        var known = token;
        Call(async ct =>
        {
            var (response, session) = await SignedInAsync(p, known, t => Request(HttpMethod.Post, path, t, JsonContent.Create(body, options: Json)), ct).ConfigureAwait(false);
            using (response)
            {
                if (response?.StatusCode != HttpStatusCode.OK)
                {
                    return new ReportOutcome(false, response is null ? "not signed in" : $"the service answered {(int)response.StatusCode}", session);
                }
                var answer = await response.Content.ReadFromJsonAsync<ReportAnswer>(Json, ct).ConfigureAwait(false);
                return new ReportOutcome(answer?.Accepted == true, answer?.Reason, session);
            }
        },
        // Without an answer there is nothing to say beyond the posted line's False.
        e => new ReportOutcome(false, IsNetwork(e) ? null : e.Message, null),
        outcome =>
        {
            token = outcome.Session ?? token;
            if (!outcome.Accepted && outcome.Reason is { } why)
            {
                Log.Info($"[Leaderboard] {Name} did not take the score: {why}");
            }
            done(outcome.Accepted);
        },
        reportLimit: true);
    }

    public void LoadTop(string leaderboardId, int count, Action<Standings> done)
    {
        var path = $"api/v1/leaderboards/{Uri.EscapeDataString(leaderboardId)}/top?count={count}";
        Call(async ct =>
        {
            using var response = await SendAsync(Request(HttpMethod.Get, path, null), ct).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                return Standings.Failed(StandingsStatus.Unavailable);
            }
            var answer = await response.Content.ReadFromJsonAsync<TopAnswer>(Json, ct).ConfigureAwait(false);
            return answer is { Entries: { } entries }
                ? new Standings { Status = StandingsStatus.Loaded, Total = answer.Total, Entries = Entries(entries) }
                : Standings.Failed(StandingsStatus.Unavailable);
        },
        e => Standings.Failed(IsNetwork(e) ? StandingsStatus.Offline : StandingsStatus.Unavailable),
        done);
    }

    public void LoadOwnStanding(string leaderboardId, int neighbours, Action<Standings> done)
    {
        if (signingIn)
        {
            afterSignIn.Add(() => LoadOwnStanding(leaderboardId, neighbours, done));
            return;
        }
        if (player is not { } p || token is null)
        {
            GameHost.Current.Post(() => done(Standings.Failed(StandingsStatus.NotSignedIn)));
            return;
        }
        var path = $"api/v1/leaderboards/{Uri.EscapeDataString(leaderboardId)}/me?neighbours={neighbours}";
        var known = token;
        Call(async ct =>
        {
            var (response, session) = await SignedInAsync(p, known, t => Request(HttpMethod.Get, path, t), ct).ConfigureAwait(false);
            using (response)
            {
                if (response?.StatusCode != HttpStatusCode.OK)
                {
                    return new OwnOutcome(Standings.Failed(response is null ? StandingsStatus.NotSignedIn : StandingsStatus.Unavailable), session);
                }
                var answer = await response.Content.ReadFromJsonAsync<StandingAnswer>(Json, ct).ConfigureAwait(false);
                return new OwnOutcome(
                    answer is { Entries: { } entries }
                        ? new Standings { Status = StandingsStatus.Loaded, Total = answer.Total, Entries = Entries(entries), PlayerRank = answer.Rank }
                        : Standings.Failed(StandingsStatus.Unavailable),
                    session);
            }
        },
        e => new OwnOutcome(Standings.Failed(IsNetwork(e) ? StandingsStatus.Offline : StandingsStatus.Unavailable), null),
        outcome =>
        {
            token = outcome.Session ?? token;
            done(outcome.Standings);
        });
    }

    public void Dispose() => http.Dispose();

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool within the time limit and hands its result, or what a failure
    /// makes of it, to <paramref name="deliver"/> on the main thread of the host that asked.
    /// </summary>
    private void Call<T>(Func<CancellationToken, Task<T>> work, Func<Exception, T> failed, Action<T> deliver, bool reportLimit = false)
    {
        var host = GameHost.Current;
        var limit = reportLimit ? 2 * timeout : timeout;
        _ = Task.Run(async () =>
        {
            T result;
            using var cts = new CancellationTokenSource(limit);
            try
            {
                result = await work(cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or ObjectDisposedException or IOException
                or JsonException or NotSupportedException or InvalidOperationException)
            {
                result = failed(e);
            }
            host.Post(() => deliver(result));
        });
    }

    /// <summary>A failure of the network or of time, rather than of what the service said.</summary>
    private static bool IsNetwork(Exception e) => e is HttpRequestException or OperationCanceledException or ObjectDisposedException or IOException;

    /// <summary>Signs <paramref name="known"/> in, or registers a new player first when there is none.</summary>
    private async Task<(SignInStatus, ServicePlayer?, Token?)> SignInAsync(ServicePlayer? known, CancellationToken ct)
    {
        var p = known;
        if (p is null)
        {
            using var registered = await SendAsync(Request(HttpMethod.Post, "api/v1/players", null), ct).ConfigureAwait(false);
            if (registered.StatusCode != HttpStatusCode.Created)
            {
                return (Status(registered.StatusCode), null, null);
            }
            var answer = await registered.Content.ReadFromJsonAsync<RegisterAnswer>(Json, ct).ConfigureAwait(false);
            if (answer is not { PlayerId: { } id, Secret: { } secret, DisplayName: { } name })
            {
                return (SignInStatus.ServiceError, null, null);
            }
            p = new ServicePlayer(id, secret, name);
        }
        var (status, session) = await OpenSessionAsync(p, ct).ConfigureAwait(false);
        return (status, p, session);
    }

    private async Task<(SignInStatus, Token?)> OpenSessionAsync(ServicePlayer p, CancellationToken ct)
    {
        var request = Request(HttpMethod.Post, "api/v1/sessions", null, JsonContent.Create(new SignInRequest(p.PlayerId, p.Secret), options: Json));
        using var response = await SendAsync(request, ct).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            return (Status(response.StatusCode), null);
        }
        var answer = await response.Content.ReadFromJsonAsync<SignInAnswer>(Json, ct).ConfigureAwait(false);
        return answer is { Token: { } t }
            ? (SignInStatus.Success, new Token(t, answer.ExpiresAt.ToUniversalTime()))
            : (SignInStatus.ServiceError, null);
    }

    /// <summary>
    /// Sends a signed-in request with the token, renewed first when it is about to end and once more when the
    /// service refuses it; the response is null when no sign-in could be had. The new token, if any, comes back too.
    /// </summary>
    private async Task<(HttpResponseMessage?, Token?)> SignedInAsync(ServicePlayer p, Token? known, Func<string, HttpRequestMessage> request, CancellationToken ct)
    {
        Token? renewed = null;
        var t = known;
        if (t is null || DateTime.UtcNow >= t.ExpiresAt - TokenMargin)
        {
            (_, renewed) = await OpenSessionAsync(p, ct).ConfigureAwait(false);
            t = renewed;
        }
        if (t is null)
        {
            return (null, null);
        }
        var response = await SendAsync(request(t.Value), ct).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.Unauthorized || renewed is not null)
        {
            return (response, renewed);
        }
        response.Dispose();
        (_, renewed) = await OpenSessionAsync(p, ct).ConfigureAwait(false);
        return renewed is null ? (null, null) : (await SendAsync(request(renewed.Value), ct).ConfigureAwait(false), renewed);
    }

    /// <summary>Sends a request and lets go of it once the answer is in.</summary>
    private async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        using (request)
        {
            return await http.SendAsync(request, ct).ConfigureAwait(false);
        }
    }

    private HttpRequestMessage Request(HttpMethod method, string path, string? bearer, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, new Uri(service, path)) { Content = content };
        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }
        return request;
    }

    private static SignInStatus Status(HttpStatusCode code) =>
        code == HttpStatusCode.Unauthorized ? SignInStatus.Unauthorized : SignInStatus.ServiceError;

    private static StandingEntry[] Entries(IEnumerable<EntryAnswer> entries) =>
        [.. entries.Select(e => new StandingEntry(e.Rank, e.DisplayName ?? "", e.Score, e.FishId ?? "", e.AchievedAt))];

    /// <summary>
    /// The player registered with this service, from the file that keeps one per service address. Each service's
    /// player is read on its own, and every one that reads is written back beside this one: a damaged entry never
    /// costs the ids and secrets of the other services (<see cref="GamesServicesFiles"/>).
    /// </summary>
    private ServicePlayer? ReadPlayer()
    {
        if (dataDirectory is null)
        {
            return null;
        }
        playerFile ??= new EntryFile(
            dataDirectory, PLAYER_FILE, "[Leaderboard]", "the players' ids", GamesServicesFiles.MAX_PLAYER_BYTES, () => playersWritten,
            GameHost.Current.Log, GameHost.Current.Kept, OWNER_ONLY);
        players.Clear();
        var json = playerFile.Read();
        if (playerFile.Readable)
        {
            var read = 0;
            var broken = GamesServicesFiles.ReadPlayers(json, playerFile, (service, p) =>
            {
                players[service] = p;
                read++;
            });
            playersWritten = GamesServicesFiles.WritePlayers(players);
            playerFile.Finish(broken, read);
        }
        return players.GetValueOrDefault(Name);
    }

    /// <summary>Keeps the player's id and secret for the next start, beside those of other services.</summary>
    private void KeepPlayer(ServicePlayer p)
    {
        if (dataDirectory is null)
        {
            return;
        }
        if (playerFile is null)
        {
            ReadPlayer();
        }
        players[Name] = p;
        playersWritten = GamesServicesFiles.WritePlayers(players);
        playerFile!.Write();
    }

    private sealed record Token(string Value, DateTime ExpiresAt);

    private sealed record SignInOutcome(SignInStatus Status, ServicePlayer? Player, Token? Session, bool Registered);

    private sealed record ReportOutcome(bool Accepted, string? Reason, Token? Session);

    private sealed record OwnOutcome(Standings Standings, Token? Session);

    private sealed record SignInRequest(string PlayerId, string Secret);

    private sealed record RegisterAnswer(string? PlayerId, string? Secret, string? DisplayName);

    private sealed record SignInAnswer(string? Token, DateTime ExpiresAt);

    private sealed record ReportRequest(long Score, string FishId, string Replay);

    private sealed record ReportAnswer(bool Accepted, string? Reason);

    private sealed record EntryAnswer(long Rank, string? DisplayName, long Score, string? FishId, DateTime AchievedAt);

    private sealed record TopAnswer(int Total, List<EntryAnswer>? Entries);

    private sealed record StandingAnswer(int Total, long? Rank, List<EntryAnswer>? Entries);
}
