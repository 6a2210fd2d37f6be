using Tidebolt.Leaderboard;
using Tidebolt.Leaderboard.Verification;

const string NAME = "tidebolt-leaderboard";

if (args.Any(a => a is "--help" or "-h"))
{
    Console.WriteLine($"""
        {NAME}: the Tidebolt leaderboard service (docs/leaderboard-api.md describes the calls)
          --urls URL[;URL]                                  where to listen (default: ASPNETCORE_URLS, else {LeaderboardOptions.DEFAULT_URLS})
          --Leaderboard:SqlitePath=FILE                     the SQLite file (default leaderboard-data/leaderboard.db)
          --Leaderboard:PostgresConnectionString=TEXT       store in PostgreSQL instead
          --Leaderboard:Leaderboards=ID[,ID]                the known leaderboard ids (default {LeaderboardOptions.DEFAULT_LEADERBOARD})
          --Leaderboard:TokenLifetimeMinutes=N              how long a sign-in lasts (default 60)
          --Leaderboard:MaxReplayBytes=N                    the largest replay (default 524288)
          --Leaderboard:RateLimits:WindowSeconds=N          rate-limit window (default 60)
          --Leaderboard:RateLimits:PerAddress=N             requests per client address and window (default 300)
          --Leaderboard:RateLimits:PerPlayer=N              signed-in calls per player and window (default 60)
          --Leaderboard:RateLimits:RegistrationsPerHour=N   players registered per client address and hour (default 20)
          --Leaderboard:Verification:Concurrency=N          replays checked at once (default 2)
          --Leaderboard:Verification:QueueLimit=N           reports waiting for a check (default 64)
          --Leaderboard:Verification:TimeoutSeconds=S       time limit of one check (default 30)
          --Leaderboard:Verification:RunSecondsPerHour=S    game time one player's reports may claim per hour (default 3600)
          --Leaderboard:Tickets:LifetimeDays=D              how long an unused run ticket is good (default 30)
          --Leaderboard:Tickets:OpenPerPlayer=N             unused run tickets one player may hold (default 100)
          --Leaderboard:RejectedReports:KeepDays=D          how long refused reports are kept (default 30)
          --Leaderboard:RejectedReports:PerPlayer=N         refused reports kept per player (default 100)
        Every setting can also come from appsettings.json or the environment (Leaderboard__SqlitePath=...).
        """);
    return 0;
}

WebApplication app;
try
{
    var builder = LeaderboardApp.CreateBuilder(args);
    // The check every reported run goes through before it is ranked.
    builder.Services.AddSingleton<IRunVerifier, ReplayVerifier>();
    app = LeaderboardApp.Build(builder);
}
catch (Exception e) when (e is SettingsException or FormatException)
{
    Console.Error.WriteLine($"{NAME}: bad setting: {e.Message}");
    return 2;
}

await using (app)
{
    try
    {
        await app.RunAsync();
        return 0;
    }
    catch (Exception e)
    {
        Console.Error.WriteLine($"{NAME}: could not run: {e.Message}");
        return 1;
    }
}
