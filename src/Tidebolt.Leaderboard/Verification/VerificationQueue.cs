using System.Threading.Channels;
using Microsoft.Extensions.Options;

namespace Tidebolt.Leaderboard.Verification;

public enum CheckStatus
{
    Verified,
    Refused,

    /// <summary>Every checker is taken and the queue is full; the run was not judged.</summary>
    Busy,

    /// <summary>The player has a report in checking already, or has spent this hour's checking time; the run was not judged.</summary>
    PlayerLimit,
}

/// <summary>What became of a check; <see cref="RetryAfter"/> is how long to wait when the run was not judged.</summary>
public sealed record CheckOutcome(CheckStatus Status, string Reason, TimeSpan? RetryAfter = null, string? RunKey = null);

/// <summary>
/// Runs the verifier on a few threads of its own, so that replaying whole runs never ties up the threads that serve
/// requests. Reports wait in a bounded queue; a full queue is answered at once instead of piling up, and a check
/// that outlives its time limit counts as a refusal. No player can fill it: each has at most one report waiting or
/// in checking, and a budget of the game time their reports may claim per hour, which is what checking them costs.
/// The limits are this instance's.
/// </summary>
public sealed class VerificationQueue : IDisposable
{
    public const string TIMED_OUT = "verification timed out";
    public const string FAILED = "verification failed";
    public const string BUSY = "verification is busy, try again later";
    public const string STOPPING = "the service is stopping";
    public const string ONE_AT_A_TIME = "a report of yours is being checked: send the next one when it is answered";
    public const string OVER_BUDGET = "your reports have used this hour's checking time: try again later";

    /// <summary>The window the budget counts in.</summary>
    public static readonly TimeSpan BudgetWindow = TimeSpan.FromHours(1);

    /// <summary>How soon a player whose report is in checking is told to try again.</summary>
    private static readonly TimeSpan InCheckRetry = TimeSpan.FromSeconds(5);

    private readonly IRunVerifier verifier;
    private readonly ILogger<VerificationQueue> logger;
    private readonly TimeSpan timeLimit;
    private readonly Channel<Job> jobs;
    private readonly TimeProvider clock;
    private readonly double budgetSeconds;

    /// <summary>Players with a report waiting or in checking, and each player's use of the budget; under its own lock.</summary>
    private readonly HashSet<string> inCheck = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Budget> budgets = new(StringComparer.Ordinal);
    private DateTimeOffset nextSweep;

    public VerificationQueue(IRunVerifier verifier, IOptions<LeaderboardOptions> options, TimeProvider clock, ILogger<VerificationQueue> logger)
    {
        this.verifier = verifier;
        this.logger = logger;
        this.clock = clock;
        var settings = options.Value.Verification;
        budgetSeconds = settings.RunSecondsPerHour;
        timeLimit = TimeSpan.FromSeconds(settings.TimeoutSeconds);
        jobs = Channel.CreateBounded<Job>(new BoundedChannelOptions(settings.QueueLimit) { SingleWriter = false, SingleReader = false });
        for (var i = 0; i < settings.Concurrency; i++)
        {
            new Thread(CheckLoop) { IsBackground = true, Name = $"replay-check-{i + 1}" }.Start();
        }
    }

    /// <summary>
    /// The verdict on <paramref name="claim"/> of <paramref name="playerId"/>, which claims <paramref name="seconds"/>
    /// of game time; <paramref name="ct"/> gives up waiting (the caller went away).
    /// </summary>
    public async Task<CheckOutcome> CheckAsync(string playerId, RunClaim claim, double seconds, CancellationToken ct)
    {
        if (Admit(playerId, seconds) is { } refused)
        {
            return refused;
        }
        try
        {
            var job = new Job(claim, ct);
            if (!jobs.Writer.TryWrite(job))
            {
                Refund(playerId, seconds);
                return new CheckOutcome(CheckStatus.Busy, BUSY);
            }
            return await job.Outcome.Task.WaitAsync(ct);
        }
        finally
        {
            lock (inCheck)
            {
                inCheck.Remove(playerId);
            }
        }
    }

    /// <summary>Takes the player's one place in checking and charges the claim to the hour's budget, or says why not.</summary>
    private CheckOutcome? Admit(string playerId, double seconds)
    {
        var now = clock.GetUtcNow();
        lock (inCheck)
        {
            if (now >= nextSweep)
            {
                // Budgets whose hour is over are as good as new: they need not be kept.
                foreach (var id in budgets.Where(b => b.Value.Ends <= now).Select(b => b.Key).ToList())
                {
                    budgets.Remove(id);
                }
                nextSweep = now + BudgetWindow;
            }
            if (inCheck.Contains(playerId))
            {
                return new CheckOutcome(CheckStatus.PlayerLimit, ONE_AT_A_TIME, InCheckRetry);
            }
            if (!budgets.TryGetValue(playerId, out var budget) || budget.Ends <= now)
            {
                budget = new Budget(now + BudgetWindow, 0);
            }
            // A claim is let in while the budget is not spent, so one run longer than the whole budget can still be ranked.
            if (budget.Seconds >= budgetSeconds)
            {
                return new CheckOutcome(CheckStatus.PlayerLimit, OVER_BUDGET, budget.Ends - now);
            }
            budgets[playerId] = budget with { Seconds = budget.Seconds + seconds };
            inCheck.Add(playerId);
            return null;
        }
    }

    private void Refund(string playerId, double seconds)
    {
        lock (inCheck)
        {
            if (budgets.TryGetValue(playerId, out var budget))
            {
                budgets[playerId] = budget with { Seconds = Math.Max(0, budget.Seconds - seconds) };
            }
        }
    }

    private readonly record struct Budget(DateTimeOffset Ends, double Seconds);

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
            job.Outcome.TrySetResult(new CheckOutcome(verdict.Verified ? CheckStatus.Verified : CheckStatus.Refused, verdict.Reason, RunKey: verdict.RunKey));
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
