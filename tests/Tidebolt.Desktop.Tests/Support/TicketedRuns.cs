/*
 * Plays one ranked run without a window and hands back its replay. PlayADive builds a host on a
 * headless platform, installs services that hold the given ticket, then steps frames until the
 * recorder has a finished run. OneTicket answers the game's requests locally: the ticket goes out
 * once, scores count as kept, and standings are offline.
 */
using Tidebolt.Engine.Headless;
using Tidebolt.Engine.Hosting;
using Tidebolt.Platform;
using Tidebolt.Scripts;
using Tidebolt.Rules;
using Tidebolt.Scripts.Replays;

namespace Tidebolt.Desktop.Tests.Support;

/// <summary>Runs played in this process, headless, by the autopilot, from a ticket of a service's: a ranked run as the game makes one.</summary>
public static class TicketedRuns
{
    /// <summary>The first dive of <paramref name="day"/> the autopilot plays from <paramref name="ticket"/>, to its end.</summary>
    public static RunReplay PlayADive(DateOnly day, RunTicket ticket)
    {
        var platform = new HeadlessPlatform(1080, 1920) { RecordDraws = false };
        using var host = new GameHost(platform, new GameHostOptions { Seed = 1, Version = TideboltGame.Version });
        // Provided before Start, so the ticket and the day are in place when the game loads.
        PlatformServices.Provide(new PlatformServices { GamesServices = new OneTicket(ticket), DailyDay = day });
        var pilot = new Autopilot.AutoPlayer();
        // The autopilot acts through this hook, so it must be set before the first frame runs.
        host.BeforeStep = () => pilot.BeforeStep(host);
        host.Start(TideboltGame.LoadHooks);
        // Stops at the first recorded run, or after 60 * 120 = 7200 frames, so a dive that never
        // ends cannot hang the tests.
        for (var frame = 0; RunRecorder.Instance?.LastRun is null && frame < 60 * 120; frame++)
        {
            host.RunFrame();
        }
        return RunRecorder.Instance!.LastRun!;
    }

    /// <summary>Games services that hold one ticket and post nothing.</summary>
    private sealed class OneTicket(RunTicket ticket) : IGamesServicesClient
    {
        private RunTicket? held = ticket;

        public string Name => "one ticket";

        public bool IsLocal => false;

        public void Activate()
        {
        }

        public void SignInSilently(Action<SignInStatus> done) => GameHost.Current.Post(() => done(SignInStatus.Success));

        public void ReportScore(ScoreReport report, Action<ReportOutcome> done) => GameHost.Current.Post(() => done(ReportOutcome.Kept));

        public void HoldTickets(string leaderboardId)
        {
        }

        public void ReleaseTickets(string leaderboardId)
        {
        }

        public RunTicket? TakeTicket(string leaderboardId)
        {
            // Another board's id gets null and leaves the ticket held; the matching id gets it and
            // clears held, so a second request returns null.
            var taken = held?.LeaderboardId == leaderboardId ? held : null;
            held = taken is null ? held : null;
            return taken;
        }

        public void LoadTop(string leaderboardId, int count, Action<Standings> done) => GameHost.Current.Post(() => done(Standings.Failed(StandingsStatus.Offline)));

        public void LoadOwnStanding(string leaderboardId, int neighbours, Action<Standings> done) =>
            GameHost.Current.Post(() => done(Standings.Failed(StandingsStatus.Offline)));

        public void LoadReplay(string leaderboardId, string runId, Action<string?> done) => GameHost.Current.Post(() => done(null));
    }
}
