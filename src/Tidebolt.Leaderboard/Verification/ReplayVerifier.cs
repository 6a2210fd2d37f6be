using Tidebolt.Scripts;
using Tidebolt.Scripts.Replays;

namespace Tidebolt.Leaderboard.Verification;

/// <summary>
/// Plays a reported run again with the game's own engine, headless, from its replay alone, and ranks it only when
/// the replay is this game version's, names the reported fish and score, and reproduces that score at its last step.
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
        var result = RunReplayer.Play(replay, resourcesDirectory: null, ct);
        return Task.FromResult(result.Reproduced
            ? new RunVerdict(true, $"reproduced in {result.Steps} steps")
            : new RunVerdict(false, $"the replay does not reproduce the score: {result.Reason}"));
    }
}
