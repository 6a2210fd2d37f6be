namespace Tidebolt.Leaderboard.Verification;

/// <summary>A reported run: what the player claims, the replay that should reproduce it, and the seed its ticket gave.</summary>
public sealed record RunClaim(string LeaderboardId, int Score, string FishId, string Replay, int Seed);

/// <summary>
/// A first look at a reported run, before it is played: why it cannot be ranked (null when it may be), the key that
/// names the run by its seed and input, and the game time it lasts, which is what playing it costs.
/// </summary>
public sealed record RunInspection(string? Problem, string RunKey, double Seconds)
{
    /// <summary>The reason code of <see cref="Problem"/>; null reads as a run unfit for the board (ReasonCodes.UNFIT).</summary>
    public string? ProblemCode { get; init; }

    /// <summary>
    /// Names of the run's long stretches of flaps (each one its steps, in the run's waters): a report sharing one
    /// with a run ranked on its board is refused as a copy, and those of a run that becomes a best are kept for that.
    /// Empty when the verifier names none.
    /// </summary>
    public IReadOnlyList<string> Stretches { get; init; } = [];
}

/// <summary>
/// Whether a run's replay reproduced its score, and why (<see cref="ReasonCode"/> null reads as not reproduced);
/// once played, the key that names the run by what decided it (the steps its flaps took effect in), which a copy
/// with presses that changed nothing shares.
/// </summary>
public sealed record RunVerdict(bool Verified, string Reason, string? RunKey = null)
{
    public string? ReasonCode { get; init; }
}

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
