/*
 * Starts the process in one of three ways, tried in order: print the help, run one operator
 * command, or serve the leaderboard until it is stopped. The service path builds the application
 * first and runs it second, with separate error handling, so that unusable settings exit with 2
 * and a failure while starting or running exits with 1. Help and an orderly stop exit with 0.
 */
using Tidebolt.Leaderboard;
using Tidebolt.Leaderboard.Operations;
using Tidebolt.Leaderboard.Verification;

const string NAME = LeaderboardApp.PROGRAM_NAME;

// Looks at every argument and comes before the admin test, so "admin ban --help" prints the help
// and opens no store.
if (args.Any(a => a is "--help" or "-h"))
{
    // Only the defaults in braces follow the code. The plain numbers repeat LeaderboardOptions by
    // hand, such as 524288 for 512 * 1024, and must be changed along with it.
    Console.WriteLine($"""
        {NAME}: the Tidebolt leaderboard service (docs/leaderboard-api.md describes the calls and the settings)
          --urls URL[;URL]                                  where to listen (default: ASPNETCORE_URLS, else {LeaderboardOptions.DEFAULT_URLS})
          --Leaderboard:SqlitePath=FILE                     the SQLite file (default leaderboard-data/leaderboard.db)
          --Leaderboard:PostgresConnectionString=TEXT       store in PostgreSQL instead (pool: {Tidebolt.Leaderboard.Storage.PostgresLeaderboardStore.DEFAULT_POOL_SIZE} connections unless it says)
          --Leaderboard:Leaderboards=ID[,ID]                the known leaderboard ids (default {LeaderboardOptions.DEFAULT_LEADERBOARD})
          --Leaderboard:DaySeedSecret=TEXT                  the secret the days' seeds come from (default: made and kept in the store)
          --Leaderboard:TrustedProxies=NET[,NET]            reverse proxies whose X-Forwarded-For is believed (default none)
          --Leaderboard:MetricsFrom=NET[,NET]               who may read /metrics (default this machine)
          --Leaderboard:TokenLifetimeMinutes=N              how long a sign-in lasts (default 60)
          --Leaderboard:MaxReplayBytes=N                    the largest replay (default 524288)
          --Leaderboard:RateLimits:WindowSeconds=N          rate-limit window (default 60)
          --Leaderboard:RateLimits:PerAddress=N             requests per client address (IPv6: /64) and window (default 300)
          --Leaderboard:RateLimits:PerPlayer=N              signed-in calls per player and window (default 60)
          --Leaderboard:RateLimits:RegistrationsPerHour=N   players registered per client address (IPv6: /64) and hour (default 20)
          --Leaderboard:RateLimits:RegistrationsPerHourPerSite=N   players registered per IPv6 /48 and hour (default 200)
          --Leaderboard:Verification:Concurrency=N          replays checked at once (default 2)
          --Leaderboard:Verification:QueueLimit=N           reports waiting for a check (default 64)
          --Leaderboard:Verification:TimeoutSeconds=S       time limit of one check (default 30)
          --Leaderboard:Verification:RunSecondsPerHour=S    game time one player's reports may claim per hour (default 3600)
          --Leaderboard:Verification:ReplayBytesPerSecond=N replay one second of play may need (default 2048)
          --Leaderboard:Tickets:LifetimeMinutes=M           how long a run ticket is good from its issue (default 120)
          --Leaderboard:Tickets:OpenPerBoard=N              unused run tickets one player may hold per board (default 3)
          --Leaderboard:Tickets:AnswerKeptDays=D            how long a used ticket keeps its report's answer (default 7)
          --Leaderboard:RejectedReports:KeepDays=D          how long refused reports are kept (default 30)
          --Leaderboard:RejectedReports:PerPlayer=N         refused reports kept per player (default 100)
        Every setting can also come from appsettings.json or the environment (Leaderboard__SqlitePath=...).
        Health at {LeaderboardApp.HEALTH_PATH} and {LeaderboardApp.READY_PATH}, metrics at {LeaderboardApp.METRICS_PATH}.

        {NAME} admin VERB ... [settings]: the operator's commands, on the store the settings name
        {AdminCommand.USAGE}
        """);
    return 0;
}

// Only the first argument counts; the length test guards args[0] when the service is started with
// none.
if (args.Length > 0 && args[0] == AdminCommand.NAME)
{
    return await AdminCommand.RunAsync(args[1..], Console.Out, Console.Error);
}

// Declared outside the try so that the block below can use it. The catch returns, so app is
// assigned whenever that block is reached.
WebApplication app;
try
{
    var builder = LeaderboardApp.CreateBuilder(args);
    // The check every reported run goes through before it is ranked.
    builder.Services.AddSingleton<IRunVerifier, ReplayVerifier>();
    // The verifier has to be registered before this call, because services can't be added once the
    // application is built.
    app = LeaderboardApp.Build(builder);
}
catch (Exception e) when (e is SettingsException or FormatException)
{
    Console.Error.WriteLine($"{NAME}: bad setting: {e.Message}");
    // The same code as AdminCommand.BAD_COMMAND_LINE, so a bad setting exits alike in both modes.
    return 2;
}

// Disposes the application after either return below, before the process ends.
await using (app)
{
    try
    {
        // Completes when the host shuts down, for example on Ctrl+C. A port already in use throws
        // from here and ends in exit code 1.
        await app.RunAsync();
        return 0;
    }
    catch (Exception e)
    {
        Console.Error.WriteLine($"{NAME}: could not run: {e.Message}");
        return 1;
    }
}
