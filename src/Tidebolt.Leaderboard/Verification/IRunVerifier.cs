namespace Tidebolt.Leaderboard.Verification;

/// <summary>A reported run: what the player claims, the replay that should reproduce it, and the seed its ticket gave.</summary>
public sealed record RunClaim(string LeaderboardId, int Score, string FishId, string Replay, int Seed);

/// <summary>
/// A first look at a reported run, before it is played: why it cannot be ranked (null when it may be), the key that
/// names the run by its seed and input, and the game time it claims to last, which is what playing it costs.
/// </summary>
public sealed record RunInspection(string? Problem, string RunKey, double Seconds);

/// <summary>
/// Whether a run's replay reproduced its score, and why; once played, the key that names the run by what decided it
/// (the steps its flaps took effect in), which a copy with presses that changed nothing shares.
/// </summary>
public sealed record RunVerdict(bool Verified, string Reason, string? RunKey = null);

/// <summary>
/// Checks a reported run before it is ranked, typically by playing its replay again. <see cref="Inspect"/> is cheap
/// and runs on the request's thread; <see cref="VerifyAsync"/> may take a while, runs on a checker thread of its own
/// and should give up when its cancellation token fires.
/// </summary>
public interface IRunVerifier
{
    RunInspection Inspect(RunClaim claim);

    Task<RunVerdict> VerifyAsync(RunClaim claim, CancellationToken ct);
}
