namespace Tidebolt.Leaderboard.Storage;

/// <summary>Where players, their sign-ins, their run tickets and their scores are kept.</summary>
public interface ILeaderboardStore
{
    /// <summary>Brings the schema up to date. Safe to run on every start, and from several instances at once.</summary>
    Task<SchemaUpgrade> MigrateAsync(CancellationToken ct);

    /// <summary>
    /// Counts one registration from <paramref name="address"/> in the hour that holds <paramref name="now"/> and
    /// gives the count of that hour so far, this one included; every instance on the store counts together.
    /// </summary>
    Task<long> CountRegistrationAsync(string address, DateTimeOffset now, CancellationToken ct);

    Task AddPlayerAsync(NewPlayer player, CancellationToken ct);

    Task<StoredPlayer?> FindPlayerAsync(string playerId, CancellationToken ct);

    /// <summary>
    /// Keeps a new token's hash, drops the player's tokens that have run out by <paramref name="now"/>, and revokes
    /// the oldest of the rest so that the player holds at most <paramref name="maxLive"/>.
    /// </summary>
    Task AddTokenAsync(string tokenHash, string playerId, DateTimeOffset expiresAt, DateTimeOffset now, int maxLive, CancellationToken ct);

    /// <summary>The player a token belongs to, while it has not run out.</summary>
    Task<Player?> FindTokenOwnerAsync(string tokenHash, DateTimeOffset now, CancellationToken ct);

    /// <summary>
    /// Keeps a new run ticket, drops every ticket that has run out, and drops the player's oldest unused ones so that
    /// the player holds at most <paramref name="maxOpen"/>.
    /// </summary>
    Task IssueTicketAsync(RunTicket ticket, int maxOpen, CancellationToken ct);

    /// <summary>An unused ticket, or null when it was never issued, has been used or has been dropped.</summary>
    Task<RunTicket?> FindTicketAsync(string ticketId, CancellationToken ct);

    /// <summary>Whether a run with this key (its seed and its input) has been ranked before, by anyone.</summary>
    Task<bool> IsPostedAsync(string runKey, CancellationToken ct);

    /// <summary>
    /// The verdict on a reported run, in one step: its ticket is used up (a ticket already used, or run out, keeps
    /// the report out entirely), a verified run is ranked unless the same run was ranked before (then it is refused
    /// as a copy), and a refused one is kept as its reason and its replay's hash, within <paramref name="retention"/>.
    /// </summary>
    Task<JudgementResult> JudgeAsync(Judgement judgement, RejectedRetention retention, CancellationToken ct);

    /// <summary>
    /// Keeps the score if it beats the player's best on that leaderboard, in one atomic step; a score equal to the
    /// best is not kept, so the earlier achievement stands. True when the score became the new best.
    /// </summary>
    Task<bool> OfferBestAsync(VerifiedScore score, CancellationToken ct);

    Task<int?> BestScoreAsync(string leaderboardId, string playerId, CancellationToken ct);

    /// <summary>The number of players ranked on a leaderboard, from the count kept per score.</summary>
    Task<int> CountAsync(string leaderboardId, CancellationToken ct);

    /// <summary>The first <paramref name="count"/> of a leaderboard: higher scores first, and of equal ones the earlier.</summary>
    Task<IReadOnlyList<Standing>> TopAsync(string leaderboardId, int count, CancellationToken ct);

    /// <summary>
    /// The player's own standing and up to <paramref name="neighbours"/> entries on each side of it, read as one
    /// consistent picture; null when the player has no score there.
    /// </summary>
    Task<Neighbourhood?> AroundAsync(string leaderboardId, string playerId, int neighbours, CancellationToken ct);

    /// <summary>The players ranked on the leaderboard under this display name, at most <paramref name="limit"/> of them.</summary>
    Task<IReadOnlyList<string>> RankedByNameAsync(string leaderboardId, string displayName, int limit, CancellationToken ct);
}

/// <summary>Registrations per address are counted in whole hours of the clock.</summary>
public static class RegistrationCount
{
    public static readonly TimeSpan Window = TimeSpan.FromHours(1);
}

public sealed record NewPlayer(string PlayerId, string SecretHash, string DisplayName, DateTimeOffset CreatedAt);

public sealed record StoredPlayer(string PlayerId, string SecretHash, string DisplayName);

public sealed record Player(string PlayerId, string DisplayName);

/// <summary>The schema versions before and after a migration; equal when there was nothing to do.</summary>
public sealed record SchemaUpgrade(long From, long To);

/// <summary>A run ticket as issued: the seed one run of the player's is played with, on one board, good until it expires.</summary>
public sealed record RunTicket(
    string TicketId, string PlayerId, string LeaderboardId, string Kind, int Seed, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt);

public sealed record VerifiedScore(
    string LeaderboardId, string PlayerId, int Score, string FishId, DateTimeOffset AchievedAt, string Replay);

/// <summary>
/// A reported run and what the check made of it. <see cref="RunKey"/> names the run by its seed and input, so a
/// copy is known whoever sends it.
/// </summary>
public sealed record Judgement(
    RunTicket Ticket, int Score, string FishId, DateTimeOffset ReportedAt, string Replay, string RunKey, bool Verified, string Reason);

public enum JudgementOutcome
{
    /// <summary>Verified and counted; <see cref="JudgementResult.NewBest"/> says whether it beat the player's best.</summary>
    Ranked,

    /// <summary>Refused, and kept as a refused report.</summary>
    Refused,

    /// <summary>The ticket was used or ran out before this report got its turn: nothing was kept.</summary>
    TicketSpent,
}

public sealed record JudgementResult(JudgementOutcome Outcome, bool NewBest, string Reason)
{
    /// <summary>The reason a run is refused when the same seed and input were ranked before.</summary>
    public const string ALREADY_POSTED = "this run was ranked before: the same seed and input";
}

/// <summary>How long refused reports are kept, and how many of each player's.</summary>
public sealed record RejectedRetention(TimeSpan KeptFor, int PerPlayer);

/// <summary>One ranked entry; ranks count from 1 with no two entries sharing one.</summary>
public sealed record Standing(long Rank, string PlayerId, string DisplayName, int Score, string FishId, DateTimeOffset AchievedAt);

/// <summary>A player's standing and the entries around it, in rank order, the player's own among them, and the board's size then.</summary>
public sealed record Neighbourhood(Standing Own, IReadOnlyList<Standing> Entries, int Total);
