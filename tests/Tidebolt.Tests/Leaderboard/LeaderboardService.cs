using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tidebolt.Leaderboard;
using Tidebolt.Leaderboard.Verification;
using Tidebolt.Platform;
using Tidebolt.Tests.Support;

namespace Tidebolt.Tests.Leaderboard;

/// <summary>
/// The real leaderboard service, with its own verifier, on a free loopback port and a SQLite file of its own in the
/// temporary folder. Started and stopped without awaiting on the test's thread, which the game's host belongs to.
/// </summary>
public sealed class LeaderboardService : IDisposable
{
    private readonly string dir = TempDir.Create("tidebolt-board-service");
    private WebApplication? app;

    private readonly TimeProvider? clock;

    /// <param name="clock">The service's clock; the machine's when none is given.</param>
    public LeaderboardService(TimeProvider? clock = null)
    {
        this.clock = clock;
        Address = Start("http://127.0.0.1:0");
    }

    public Uri Address { get; private set; }

    private Uri Start(string urls)
    {
        var builder = LeaderboardApp.CreateBuilder(
            [$"--urls={urls}", $"--Leaderboard:SqlitePath={Path.Combine(dir, "leaderboard.db")}"]);
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IRunVerifier, ReplayVerifier>();
        if (clock is not null)
        {
            builder.Services.AddSingleton(clock);
        }
        app = LeaderboardApp.Build(builder);
        app.StartAsync().GetAwaiter().GetResult();
        return new Uri(app.Urls.Single());
    }

    /// <summary>Takes the service away, as a server that goes down would be; the address then refuses connections.</summary>
    public void Stop()
    {
        if (app is null)
        {
            return;
        }
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        app = null;
    }

    /// <summary>Brings a stopped service back at its address, with everything it had stored.</summary>
    public void Restart()
    {
        Stop();
        Address = Start(Address.ToString().TrimEnd('/'));
    }

    public void Dispose()
    {
        Stop();
        TempDir.Delete(dir);
    }
}

/// <summary>Steps of the tests that talk to a service: real time passes between the game's frames.</summary>
public static class OnlineSteps
{
    /// <summary>Gives the game an online client before its first frame.</summary>
    public static OnlineGamesServices GoOnline(this TestGame game, Uri service, TimeSpan? timeout = null)
    {
        var client = new OnlineGamesServices(service, game.DataDir, timeout);
        PlatformServices.Provide(new PlatformServices { GamesServices = client });
        return client;
    }

    /// <summary>
    /// Runs frames until the condition holds, as the game runs on while the service's answers are on their way in
    /// real time; fails after <paramref name="seconds"/> of real time. Returns how many frames ran.
    /// </summary>
    public static int StepUntilAnswered(this TestGame game, Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds,
                $"no answer within {seconds} s; the games services said: {string.Join(" | ", game.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("[Leaderboard]", StringComparison.Ordinal)))}");
            game.Step();
            frames++;
        }
        return frames;
    }

    public static string? LineStarting(this TestGame game, string start) =>
        game.Log.Lines.Select(l => l.Text).LastOrDefault(t => t.StartsWith(start, StringComparison.Ordinal));
}
