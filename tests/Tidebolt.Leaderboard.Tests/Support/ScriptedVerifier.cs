using Tidebolt.Leaderboard.Verification;

namespace Tidebolt.Leaderboard.Tests.Support;

/// <summary>
/// A verifier whose verdict the replay itself dictates: a replay that begins with "forged" is refused with the rest
/// of its text as the reason, "hang" waits until <see cref="Release"/> or the time limit, "hang-deaf" ignores the
/// time limit too, "throw" fails, and anything else is verified. One that begins with "unfit" is refused at its
/// first look, and so is one that begins "seed N" when its ticket's seed is not N. Every run claims
/// <see cref="Seconds"/> of game time, and is named by its ticket's seed and its text.
/// </summary>
public sealed class ScriptedVerifier : IRunVerifier
{
    public const string FORGED = "forged";
    public const string UNFIT = "unfit";

    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int started;
    private int onPoolThreads;

    /// <summary>Checks begun so far.</summary>
    public int Started => Volatile.Read(ref started);

    /// <summary>Checks that ran on a thread of the shared pool, where they would hold up requests.</summary>
    public int OnPoolThreads => Volatile.Read(ref onPoolThreads);

    /// <summary>The game time every run claims.</summary>
    public double Seconds { get; set; } = 1;

    public void Release() => released.TrySetResult();

    /// <summary>First looks taken so far.</summary>
    public int Inspected => Volatile.Read(ref inspected);

    private int inspected;

    public RunInspection Inspect(RunClaim claim)
    {
        Interlocked.Increment(ref inspected);
        var seed = claim.Replay.StartsWith("seed ", StringComparison.Ordinal) ? claim.Replay.Split(' ')[1] : null;
        var problem = claim.Replay.StartsWith(UNFIT, StringComparison.Ordinal) ? claim.Replay[UNFIT.Length..].Trim()
            : seed is not null && seed != claim.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture) ? "the replay's seed is not its ticket's"
            : null;
        return new RunInspection(problem, $"{claim.Seed}:{claim.Replay}", Seconds);
    }

    /// <summary>The last claim checked.</summary>
    public RunClaim? LastClaim { get; private set; }

    public async Task<RunVerdict> VerifyAsync(RunClaim claim, CancellationToken ct)
    {
        LastClaim = claim;
        Interlocked.Increment(ref started);
        if (Thread.CurrentThread.IsThreadPoolThread)
        {
            Interlocked.Increment(ref onPoolThreads);
        }
        switch (claim.Replay)
        {
            case "hang":
                await released.Task.WaitAsync(ct);
                break;
            case "hang-deaf":
                await released.Task;
                break;
            case "throw":
                throw new InvalidOperationException("the replay could not be played");
        }
        return claim.Replay.StartsWith(FORGED, StringComparison.Ordinal)
            ? new RunVerdict(false, claim.Replay[FORGED.Length..].Trim())
            : new RunVerdict(true, "replay reproduced the score");
    }
}
