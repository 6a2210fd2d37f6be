using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Threading.Channels;
using Microsoft.Extensions.Options;
using Tidebolt.Leaderboard.Contracts;
using Tidebolt.Leaderboard.Operations;

namespace Tidebolt.Leaderboard.Verification;

public enum CheckStatus
{
    Verified,
    Refused,

    /// <summary>Every checker is taken and the queue is full; the run was not judged.</summary>
    Busy,
}

/// <summary>What became of a check: its status, a reason code and the sentence that explains it, and the key of the run as played.</summary>
public sealed record CheckOutcome(CheckStatus Status, string ReasonCode, string Reason, string? RunKey = null);

/// <summary>
/// Runs the verifier on a few threads of its own, so that replaying whole runs never ties up the threads that serve
/// requests. Reports wait in a bounded queue; a full queue is answered at once instead of piling up, and a check
/// that outlives its time limit counts as a refusal. Who may send a report to it (one at a time per player, within
/// the hour's checking time) is decided before, in the store, for every instance together.
/// </summary>
public sealed partial class VerificationQueue : IDisposable
{
    public const string TIMED_OUT = "verification timed out";
    public const string FAILED = "verification failed";
    public const string BUSY = "verification is busy, try again later";
    public const string STOPPING = "the service is stopping";

    private readonly IRunVerifier verifier;
    private readonly ILogger<VerificationQueue> logger;
    private readonly ServiceMetrics metrics;
    private readonly TimeSpan timeLimit;
    private readonly Channel<Job> jobs;
    private int waiting;

    public VerificationQueue(IRunVerifier verifier, IOptions<LeaderboardOptions> options, ServiceMetrics metrics, ILogger<VerificationQueue> logger)
    {
        this.verifier = verifier;
        this.logger = logger;
        this.metrics = metrics;
        var settings = options.Value.Verification;
        timeLimit = TimeSpan.FromSeconds(settings.TimeoutSeconds);
        jobs = Channel.CreateBounded<Job>(new BoundedChannelOptions(settings.QueueLimit) { SingleWriter = false, SingleReader = false });
        metrics.ObserveWaitingChecks(() => Volatile.Read(ref waiting));
        for (var i = 0; i < settings.Concurrency; i++)
        {
            new Thread(CheckLoop) { IsBackground = true, Name = $"replay-check-{i + 1}" }.Start();
        }
    }

    /// <summary>The verdict on <paramref name="claim"/>; <paramref name="ct"/> gives up waiting (the caller went away).</summary>
    public async Task<CheckOutcome> CheckAsync(RunClaim claim, CancellationToken ct)
    {
        var job = new Job(claim, ct);
        if (!jobs.Writer.TryWrite(job))
        {
            return new CheckOutcome(CheckStatus.Busy, ReasonCodes.BUSY, BUSY);
        }
        Interlocked.Increment(ref waiting);
        return await job.Outcome.Task.WaitAsync(ct);
    }

    public void Dispose()
    {
        jobs.Writer.TryComplete();
        while (jobs.Reader.TryRead(out var job))
        {
            Interlocked.Decrement(ref waiting);
            job.Outcome.TrySetResult(new CheckOutcome(CheckStatus.Busy, ReasonCodes.BUSY, STOPPING));
        }
    }

    private void CheckLoop()
    {
        var reader = jobs.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (reader.TryRead(out var job))
            {
                Interlocked.Decrement(ref waiting);
                var cpu = ThreadCpu();
                Check(job);
                metrics.CheckCpu((ThreadCpu() - cpu).TotalSeconds);
            }
        }
    }

    private void Check(Job job)
    {
        if (job.Abandoned.IsCancellationRequested)
        {
            job.Outcome.TrySetCanceled(job.Abandoned);
            return;
        }
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(job.Abandoned);
        // The answer goes out when the limit is reached even if the verifier does not stop at once.
        using var onLimit = limit.Token.Register(() => TimeOut(job));
        limit.CancelAfter(timeLimit);
        try
        {
            var verdict = verifier.VerifyAsync(job.Claim, limit.Token).GetAwaiter().GetResult();
            job.Outcome.TrySetResult(verdict.Verified
                ? new CheckOutcome(CheckStatus.Verified, ReasonCodes.ACCEPTED, verdict.Reason, verdict.RunKey)
                : new CheckOutcome(CheckStatus.Refused, verdict.ReasonCode ?? ReasonCodes.NOT_REPRODUCED, verdict.Reason, verdict.RunKey));
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            // Also here: the registration above may be disposed before its callback gets its turn.
            TimeOut(job);
        }
        catch (Exception e)
        {
            logger.LogError(e, "The run verifier failed on a {Leaderboard} report", job.Claim.LeaderboardId);
            job.Outcome.TrySetResult(new CheckOutcome(CheckStatus.Refused, ReasonCodes.CHECK_FAILED, FAILED));
        }
    }

    private void TimeOut(Job job)
    {
        if (job.Outcome.TrySetResult(new CheckOutcome(CheckStatus.Refused, ReasonCodes.TIMED_OUT, TIMED_OUT)) && !job.Abandoned.IsCancellationRequested)
        {
            logger.LogWarning("A {Leaderboard} report was refused: its check took longer than {Seconds} s",
                job.Claim.LeaderboardId, timeLimit.TotalSeconds);
        }
    }

    /// <summary>The processor time this thread has used: what a check costs, apart from the time it waited for the processor.</summary>
    private static TimeSpan ThreadCpu()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            var clock = OperatingSystem.IsLinux() ? CLOCK_THREAD_CPUTIME_ID_LINUX : CLOCK_THREAD_CPUTIME_ID_MACOS;
            if (clock_gettime(clock, out var now) == 0)
            {
                return TimeSpan.FromTicks(now.Seconds * TimeSpan.TicksPerSecond + now.Nanoseconds / 100);
            }
        }
        // Elsewhere the time the check took, which is close while the machine is not overloaded.
        return Stopwatch.GetElapsedTime(0);
    }

    private const int CLOCK_THREAD_CPUTIME_ID_LINUX = 3;
    private const int CLOCK_THREAD_CPUTIME_ID_MACOS = 16;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clock, out TimeSpec time);

    private sealed record Job(RunClaim Claim, CancellationToken Abandoned)
    {
        public TaskCompletionSource<CheckOutcome> Outcome { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
