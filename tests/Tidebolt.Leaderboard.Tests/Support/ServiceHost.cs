using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tidebolt.Leaderboard.Contracts;
using Tidebolt.Leaderboard.Storage;
using Tidebolt.Leaderboard.Verification;

namespace Tidebolt.Leaderboard.Tests.Support;

/// <summary>A registered and signed-in player, as a game client would hold it.</summary>
public sealed record Session(string PlayerId, string Secret, string DisplayName, string Token);

/// <summary>The whole service on Kestrel at a free loopback port, with the test's verifier, clock and settings.</summary>
public sealed class ServiceHost : IAsyncDisposable
{
    public const string BOARD = LeaderboardOptions.DEFAULT_LEADERBOARD;

    /// <summary>Settings every test starts from: limits high enough that only a test about them reaches them.</summary>
    private static readonly string[] Defaults =
    [
        "--urls=http://127.0.0.1:0",
        "--Leaderboard:RateLimits:PerAddress=1000000",
        "--Leaderboard:RateLimits:PerPlayer=1000000",
        "--Leaderboard:RateLimits:RegistrationsPerHour=1000000",
    ];

    private readonly WebApplication app;

    private ServiceHost(WebApplication app, CapturedLog log, HttpClient http)
    {
        this.app = app;
        Log = log;
        Http = http;
    }

    public HttpClient Http { get; }

    public CapturedLog Log { get; }

    public Uri Address => Http.BaseAddress!;

    public ILeaderboardStore Store => app.Services.GetRequiredService<ILeaderboardStore>();

    public static async Task<ServiceHost> StartAsync(
        StoreTarget target, IRunVerifier verifier, TimeProvider? clock = null, params string[] settings)
    {
        // The order decides: command-line configuration keeps the last value given for a key, so a
        // test's own --Leaderboard:RateLimits:PerPlayer=3 replaces the 1000000 from Defaults.
        var builder = LeaderboardApp.CreateBuilder([.. Defaults, .. target.Settings, .. settings]);
        var log = new CapturedLog();
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(log);
        builder.Logging.SetMinimumLevel(LogLevel.Debug);
        // Services must be registered before Build, which closes the collection. Without a clock
        // nothing is added here and the time source is left to the app.
        builder.Services.AddSingleton(verifier);
        if (clock is not null)
        {
            builder.Services.AddSingleton(clock);
        }
        var app = LeaderboardApp.Build(builder);
        await app.StartAsync();
        var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512 })
        {
            // Port 0 makes the system pick a free port, and Urls shows the real one only after
            // StartAsync. Single throws if the app listens on more than one address.
            BaseAddress = new Uri(app.Urls.Single()),
            Timeout = TimeSpan.FromSeconds(30),
        };
        return new ServiceHost(app, log, http);
    }

    public async Task<RegisterAnswer> RegisterAsync()
    {
        using var response = await Http.PostAsync("/api/v1/players", null);
        Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<RegisterAnswer>())!;
    }

    public async Task<Session> JoinAsync()
    {
        var player = await RegisterAsync();
        using var response = await Http.PostAsJsonAsync("/api/v1/sessions", new { playerId = player.PlayerId, secret = player.Secret });
        response.EnsureSuccessStatusCode();
        var signIn = (await response.Content.ReadFromJsonAsync<SignInAnswer>())!;
        return new Session(player.PlayerId, player.Secret, player.DisplayName, signIn.Token);
    }

    /// <summary>
    /// Sends a request with a JSON body (or none), signed in with <paramref name="token"/> when one is given; with
    /// <paramref name="alone"/> on a connection of its own, closed after it: a request refused before its body was
    /// read has its connection closed by the service, and the next one must not race that close on it.
    /// </summary>
    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? token = null, string? json = null,
        string contentType = "application/json", bool alone = false)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.ConnectionClose = alone;
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, contentType);
        }
        return await Http.SendAsync(request);
    }

    /// <summary>A run ticket for the player's next run on the board.</summary>
    public async Task<TicketAnswer> TicketAsync(Session player, string board = BOARD)
    {
        using var response = await SendAsync(HttpMethod.Post, "/" + Routes.Tickets(board), player.Token);
        Assert.True(response.StatusCode == System.Net.HttpStatusCode.Created, $"{(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
        return (await response.Content.ReadFromJsonAsync<TicketAnswer>())!;
    }

    /// <summary>
    /// Reports a run of <paramref name="seconds"/> (the scripted verifier's runs last 1 s unless it says) with
    /// <paramref name="ticket"/>, or with a ticket fetched for it first.
    /// </summary>
    public async Task<HttpResponseMessage> ReportAsync(Session player, int score, string replay = "ok", string fish = "pip", string board = BOARD,
        string? ticket = null, double seconds = 1) =>
        await SendAsync(HttpMethod.Post, "/" + Routes.Scores(board, seconds), player.Token,
            System.Text.Json.JsonSerializer.Serialize(new { score, fishId = fish, replay, ticketId = ticket ?? (await TicketAsync(player, board)).TicketId }));

    public async Task<ScoreReportAnswer> ReportOkAsync(Session player, int score, string replay = "ok", string fish = "pip", string board = BOARD,
        string? ticket = null, double seconds = 1)
    {
        using var response = await ReportAsync(player, score, replay, fish, board, ticket, seconds);
        Assert.True(response.IsSuccessStatusCode, $"{(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
        return (await response.Content.ReadFromJsonAsync<ScoreReportAnswer>())!;
    }

    /// <summary>
    /// Stops the service before releasing its container. The StoreTarget is not disposed here: it
    /// stays with the test, which should dispose it after the host.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
