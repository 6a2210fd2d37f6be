using Tidebolt.Leaderboard.Verification;

namespace Tidebolt.Leaderboard.Tests.Support;

/// <summary>
/// A verifier whose verdict the replay itself dictates: a replay that begins with "forged" is refused with the rest
/// of its text as the reason, "hang" waits until <see cref="Release"/> or the time limit, "hang-deaf" ignores the
/// time limit too, "throw" fails, and anything else is verified.
/// </summary>
public sealed class ScriptedVerifier : IRunVerifier
{
    public const string FORGED = "forged";

    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int started;
    private int onPoolThreads;

    /// <summary>Checks begun so far.</summary>
    public int Started => Volatile.Read(ref started);

    /// <summary>Checks that ran on a thread of the shared pool, where they would hold up requests.</summary>
    public int OnPoolThreads => Volatile.Read(ref onPoolThreads);

    public void Release() => released.TrySetResult();

    public async Task<RunVerdict> VerifyAsync(RunClaim claim, CancellationToken ct)
    {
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
