using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tidebolt.Rules;
using Tidebolt.Scripts;

namespace Tidebolt.Leaderboard.Verification;

/// <summary>
/// Plays a reported run again on the run's rules alone, from its replay, in the game's own 9:16 view, and ranks it
/// only when the replay is this game version's run, played in that shape from its ticket's seed, is of the board's
/// kind (a day's board takes that day's dives, and only those; another board takes no dive), names the reported fish
/// and score, and reproduces that score at its last step.
/// </summary>
public sealed class ReplayVerifier : IRunVerifier
{
    public RunInspection Inspect(RunClaim claim)
    {
        var (replay, error) = RunReplay.Parse(claim.Replay, TideboltGame.Version, "the replay");
        if (replay is null)
        {
            return new RunInspection(error!, TextKey(claim.Replay), 0);
        }
        var problem = replay.Score != claim.Score || replay.Character != claim.FishId ? "the replay is of another run than the one reported"
            : KindProblem(claim.LeaderboardId, replay) is { } kind ? kind
            : replay.Seed != claim.Seed ? "the replay's seed is not its ticket's: a ranked run is played from the seed its ticket gave"
            : !RunView.IsRankedShape(replay.Aspect) ? ShapeProblem(replay.Aspect)
            : !RunCheck.Plausible(replay) ? $"the run claims {replay.EndStep * RunClock.STEP:0.#} s of play, more than its {replay.Flaps.Count} presses can keep the fish swimming"
            : null;
        // Until it is played, a run is named by what it pressed; playing it names it by what flapped.
        return new RunInspection(problem, RunCheck.Key(replay.Seed, RunView.Ranked, replay.Flaps), replay.EndStep * RunClock.STEP);
    }

    public Task<RunVerdict> VerifyAsync(RunClaim claim, CancellationToken ct)
    {
        var (replay, error) = RunReplay.Parse(claim.Replay, TideboltGame.Version, "the replay");
        if (replay is null)
        {
            return Task.FromResult(new RunVerdict(false, error!));
        }
        var result = RunCheck.Play(replay, RunView.Ranked, ct);
        return Task.FromResult(result.Reproduced
            ? new RunVerdict(true, $"reproduced in {result.Steps} steps", RunCheck.Key(replay.Seed, RunView.Ranked, result.Flaps))
            : new RunVerdict(false, $"the replay does not reproduce the score: {result.Reason}"));
    }

    /// <summary>Why a run is not of the board's kind, or null when it is.</summary>
    public static string? KindProblem(string leaderboardId, RunReplay run)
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
        return null;
    }

    private static string TextKey(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private static string ShapeProblem(float aspect) =>
        $"the run was played in a view of shape {aspect.ToString("0.####", CultureInfo.InvariantCulture)} (width over height), "
        + $"not the game's {TideboltGame.VIEW_ASPECT_WIDTH}:{TideboltGame.VIEW_ASPECT_HEIGHT}";
}
