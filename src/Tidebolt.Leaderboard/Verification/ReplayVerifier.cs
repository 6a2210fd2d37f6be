using Tidebolt.Scripts;
using Tidebolt.Scripts.Replays;

namespace Tidebolt.Leaderboard.Verification;

/// <summary>
/// Plays a reported run again with the game's own engine, headless, from its replay alone, and ranks it only when
/// the replay is this game version's, names the reported fish and score, is of the board's kind (a day's board takes
/// that day's dives, played from that day's seed, and only those; another board takes no dive), and reproduces that
/// score at its last step.
/// </summary>
public sealed class ReplayVerifier : IRunVerifier
{
    public Task<RunVerdict> VerifyAsync(RunClaim claim, CancellationToken ct)
    {
        var (replay, error) = Replay.Parse(claim.Replay, TideboltGame.Version, "the replay");
        if (replay is null)
        {
            return Task.FromResult(new RunVerdict(false, error!));
        }
        if (replay.Header.Kind != ReplayKind.Run)
        {
            return Task.FromResult(new RunVerdict(false, "the replay is a session, not a run"));
        }
        if (replay.Header.Score != claim.Score || replay.Header.Character != claim.FishId)
        {
            return Task.FromResult(new RunVerdict(false, "the replay is of another run than the one reported"));
        }
        if (KindProblem(claim.LeaderboardId, replay.Header) is { } problem)
        {
            return Task.FromResult(new RunVerdict(false, problem));
        }
        var result = RunReplayer.Play(replay, resourcesDirectory: null, ct);
        return Task.FromResult(result.Reproduced
            ? new RunVerdict(true, $"reproduced in {result.Steps} steps")
            : new RunVerdict(false, $"the replay does not reproduce the score: {result.Reason}"));
    }

    /// <summary>Why a run is not of the board's kind, or null when it is.</summary>
    public static string? KindProblem(string leaderboardId, in ReplayHeader run)
    {
        if (!DailyDive.TryParseBoardId(leaderboardId, out var day))
        {
            return run.Mode == RunMode.Daily ? "the replay is a daily dive: it is ranked on its day's board only" : null;
        }
        if (run.Mode != RunMode.Daily || run.Day is not { } runDay)
        {
            return $"the replay is not a daily dive: {leaderboardId} ranks the dives of {DailyDive.Format(day)}";
        }
        if (runDay != day)
        {
            return $"the replay is the dive of {DailyDive.Format(runDay)}, not of {DailyDive.Format(day)}";
        }
        return run.Seed != DailyDive.SeedOf(day) ? $"the replay's seed is not {DailyDive.Format(day)}'s" : null;
    }
}
