namespace Tidebolt.Leaderboard.Verification;

/// <summary>A reported run: what the player claims and the replay that should reproduce it.</summary>
public sealed record RunClaim(string LeaderboardId, int Score, string FishId, string Replay);

/// <summary>Whether a run's replay reproduced its score, and why.</summary>
public sealed record RunVerdict(bool Verified, string Reason);

/// <summary>
/// Checks a reported run before it is ranked, typically by playing its replay again. May take a while; it is run on
/// a checker thread of its own and should give up when its cancellation token fires.
/// </summary>
public interface IRunVerifier
{
    Task<RunVerdict> VerifyAsync(RunClaim claim, CancellationToken ct);
}
