using System.Threading.Channels;
using Microsoft.Extensions.Options;

namespace Tidebolt.Leaderboard.Verification;

public enum CheckStatus
{
    Verified,
    Refused,

    /// <summary>Every checker is taken and the queue is full; the run was not judged.</summary>
    Busy,
}

public sealed record CheckOutcome(CheckStatus Status, string Reason);

/// <summary>
/// Runs the verifier on a few threads of its own, so that replaying whole runs never ties up the threads that serve
/// requests. Reports wait in a bounded queue; a full queue is answered at once instead of piling up, and a check
/// that outlives its time limit counts as a refusal.
/// </summary>
public sealed class VerificationQueue : IDisposable
{
    public const string TIMED_OUT = "verification timed out";
    public const string FAILED = "verification failed";
    public const string BUSY = "verification is busy, try again later";
    public const string STOPPING = "the service is stopping";

    private readonly IRunVerifier verifier;
    private readonly ILogger<VerificationQueue> logger;
    private readonly TimeSpan timeLimit;
    private readonly Channel<Job> jobs;

    public VerificationQueue(IRunVerifier verifier, IOptions<LeaderboardOptions> options, ILogger<VerificationQueue> logger)
    {
        this.verifier = verifier;
        this.logger = logger;
        var settings = options.Value.Verification;
        timeLimit = TimeSpan.FromSeconds(settings.TimeoutSeconds);
        jobs = Channel.CreateBounded<Job>(new BoundedChannelOptions(settings.QueueLimit) { SingleWriter = false, SingleReader = false });
        for (var i = 0; i < settings.Concurrency; i++)
        {
            new Thread(CheckLoop) { IsBackground = true, Name = $"replay-check-{i + 1}" }.Start();
        }
    }

    /// <summary>The verdict on <paramref name="claim"/>; <paramref name="ct"/> gives up waiting (the caller went away).</summary>
    public Task<CheckOutcome> CheckAsync(RunClaim claim, CancellationToken ct)
    {
        var job = new Job(claim, ct);
        if (!jobs.Writer.TryWrite(job))
        {
            return Task.FromResult(new CheckOutcome(CheckStatus.Busy, BUSY));
        }
        return job.Outcome.Task.WaitAsync(ct);
    }

    public void Dispose()
    {
        jobs.Writer.TryComplete();
        while (jobs.Reader.TryRead(out var job))
        {
            job.Outcome.TrySetResult(new CheckOutcome(CheckStatus.Busy, STOPPING));
        }
    }

    private void CheckLoop()
    {
        var reader = jobs.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (reader.TryRead(out var job))
            {
                Check(job);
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
            job.Outcome.TrySetResult(new CheckOutcome(verdict.Verified ? CheckStatus.Verified : CheckStatus.Refused, verdict.Reason));
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            // Also here: the registration above may be disposed before its callback gets its turn.
            TimeOut(job);
        }
        catch (Exception e)
        {
            logger.LogError(e, "The run verifier failed on a {Leaderboard} report", job.Claim.LeaderboardId);
            job.Outcome.TrySetResult(new CheckOutcome(CheckStatus.Refused, FAILED));
        }
    }

    private void TimeOut(Job job)
    {
        if (job.Outcome.TrySetResult(new CheckOutcome(CheckStatus.Refused, TIMED_OUT)) && !job.Abandoned.IsCancellationRequested)
        {
            logger.LogWarning("A {Leaderboard} report was refused: its check took longer than {Seconds} s",
                job.Claim.LeaderboardId, timeLimit.TotalSeconds);
        }
    }

    private sealed record Job(RunClaim Claim, CancellationToken Abandoned)
    {
        public TaskCompletionSource<CheckOutcome> Outcome { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
