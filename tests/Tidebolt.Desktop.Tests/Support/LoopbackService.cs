using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tidebolt.Leaderboard;
using Tidebolt.Leaderboard.Verification;

namespace Tidebolt.Desktop.Tests.Support;

/// <summary>
/// The real leaderboard service, verifier and all, in the tests' process on a free loopback port, with a SQLite
/// file in the test's folder: the program plays against it as against a service anywhere.
/// </summary>
public sealed class LoopbackService : IAsyncDisposable
{
    private readonly WebApplication app;

    private LoopbackService(WebApplication app)
    {
        this.app = app;
        Address = new Uri(app.Urls.Single());
    }

    public Uri Address { get; }

    public static async Task<LoopbackService> StartAsync(string folder)
    {
        var builder = LeaderboardApp.CreateBuilder(
            ["--urls=http://127.0.0.1:0", $"--Leaderboard:SqlitePath={Path.Combine(folder, "leaderboard.db")}"]);
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IRunVerifier, ReplayVerifier>();
        var app = LeaderboardApp.Build(builder);
        await app.StartAsync();
        return new LoopbackService(app);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
