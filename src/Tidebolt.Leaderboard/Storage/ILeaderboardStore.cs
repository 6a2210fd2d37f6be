using Tidebolt.Leaderboard.Contracts;
using Tidebolt.Leaderboard.Verification;

namespace Tidebolt.Leaderboard.Storage;

/// <summary>Where players, their sign-ins, their run tickets and their scores are kept, and the limits every instance shares.</summary>
public interface ILeaderboardStore
{
    /// <summary>Brings the schema up to date. Safe to run on every start, and from several instances at once.</summary>
    Task<SchemaUpgrade> MigrateAsync(CancellationToken ct);

    /// <summary>Whether the store answers: one round trip.</summary>
    Task PingAsync(CancellationToken ct);

    /// <summary>
    /// The service's secret of this name, made with <paramref name="create"/> and kept when there is none yet; every
    /// instance on the store gets the same one, however many ask at once.
    /// </summary>
    Task<string> SecretAsync(string name, Func<string> create, DateTimeOffset now, CancellationToken ct);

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
    /// Keeps a new run ticket, drops every ticket that has run out (a used one once its answer is no longer kept),
    /// and drops the player's oldest unused ones on the ticket's board so that the player holds at most
    /// <paramref name="openPerBoard"/> there.
    /// </summary>
    Task IssueTicketAsync(RunTicket ticket, int openPerBoard, CancellationToken ct);

    /// <summary>A ticket as kept: unused, or used with the answer its report got; null when never issued or dropped.</summary>
    Task<StoredTicket?> FindTicketAsync(string ticketId, CancellationToken ct);

    /// <summary>
    /// Takes the player's one place in checking and charges <paramref name="seconds"/> of game time to the clock
    /// hour's budget, or says why not; the place is held until the report is judged (<see cref="JudgeAsync"/>), until
    /// <see cref="EndCheckAsync"/>, or until <see cref="CheckRules.Lease"/> has passed (an instance that stopped meanwhile).
    /// </summary>
    Task<Admission> AdmitCheckAsync(string playerId, double seconds, DateTimeOffset now, CheckRules rules, CancellationToken ct);

    /// <summary>Gives the player's place in checking back, and <paramref name="refund"/> seconds of the budget charged for a report not judged.</summary>
    Task EndCheckAsync(string playerId, double refund, DateTimeOffset now, CancellationToken ct);

    /// <summary>
    /// Why a run is a copy of one ranked before, by anyone: the same key (its seed and input), or on the same board
    /// one of the stretches a ranked run's replay handed out; null when it is none.
    /// </summary>
    Task<string?> CopyReasonAsync(string leaderboardId, string runKey, RunStretches stretches, CancellationToken ct);

    /// <summary>
    /// The verdict on a reported run, in one step: its ticket is used up and keeps the answer; a ticket used before
    /// by the same report gives that answer again (<see cref="JudgementOutcome.Repeated"/>), one used by another
    /// report or run out keeps the report out entirely; a verified run is ranked unless it is a copy of a ranked run
    /// or its player is banned (then it is refused), and a refused one is kept as a refused report within
    /// <paramref name="retention"/>. The player's place in checking is given back in the same step, whatever the verdict.
    /// </summary>
    Task<JudgementResult> JudgeAsync(Judgement judgement, RejectedRetention retention, CancellationToken ct);

    /// <summary>Keeps a report refused before it was judged (malformed, its ticket unusable, its player banned), within the retention.</summary>
    Task AddRefusalAsync(Refusal refusal, RejectedRetention retention, CancellationToken ct);

    /// <summary>The refused reports, newest first, of one player or board when given.</summary>
    Task<IReadOnlyList<StoredRefusal>> RefusalsAsync(string? playerId, string? leaderboardId, int limit, CancellationToken ct);

    /// <summary>
    /// Keeps the score if it beats the player's best on that leaderboard, in one atomic step; a score equal to the
    /// best is not kept, so the earlier achievement stands. True when the score became the new best.
    /// </summary>
    Task<bool> OfferBestAsync(VerifiedScore score, CancellationToken ct);

    Task<int?> BestScoreAsync(string leaderboardId, string playerId, CancellationToken ct);

    /// <summary>
    /// Bans or lets back a player: a banned player's reports are refused and its entries leave every board (the
    /// counts with them) until the ban is lifted, when they come back as they were. The entries moved, or null for
    /// an unknown player.
    /// </summary>
    Task<int?> SetBannedAsync(string playerId, bool banned, DateTimeOffset now, CancellationToken ct);

    /// <summary>Removes a player's entry on one board, or on every board when none is given, the counts with it; the entries removed.</summary>
    Task<int> RemoveEntriesAsync(string playerId, string? leaderboardId, CancellationToken ct);

    /// <summary>The players of a display name, with whether they are banned and their entries.</summary>
    Task<IReadOnlyList<PlayerRecord>> PlayersNamedAsync(string displayName, CancellationToken ct);

    /// <summary>The number of players ranked on a leaderboard, from the count kept per score.</summary>
    Task<int> CountAsync(string leaderboardId, CancellationToken ct);

    /// <summary>The first <paramref name="count"/> of a leaderboard: higher scores first, and of equal ones the earlier.</summary>
    Task<IReadOnlyList<Standing>> TopAsync(string leaderboardId, int count, CancellationToken ct);

    /// <summary>
    /// The player's own standing and up to <paramref name="neighbours"/> entries on each side of it, read as one
    /// consistent picture; null when the player has no score there.
    /// </summary>
    Task<Neighbourhood?> AroundAsync(string leaderboardId, string playerId, int neighbours, CancellationToken ct);

    /// <summary>
    /// The replay of the run ranked <paramref name="rank"/> (from 1) on a leaderboard, read as one consistent picture
    /// and found from the counts kept, as a rank is; null when no entry holds that rank.
    /// </summary>
    Task<string?> ReplayAtAsync(string leaderboardId, long rank, CancellationToken ct);

    /// <summary>The players ranked on the leaderboard under this display name, at most <paramref name="limit"/> of them.</summary>
    Task<IReadOnlyList<string>> RankedByNameAsync(string leaderboardId, string displayName, int limit, CancellationToken ct);
}

/// <summary>Registrations per address and the checking time of reports are counted in whole hours of the clock.</summary>
public static class HourlyCount
{
    public static readonly TimeSpan Window = TimeSpan.FromHours(1);

    /// <summary>The hour (of the Unix epoch) that holds a moment.</summary>
    public static long HourOf(DateTimeOffset now) => now.ToUnixTimeMilliseconds() / (long)Window.TotalMilliseconds;

    /// <summary>How long from a moment until the next hour begins.</summary>
    public static TimeSpan UntilNextHour(DateTimeOffset now) => TimeSpan.FromTicks(Window.Ticks - (now.UtcTicks % Window.Ticks));
}

public sealed record NewPlayer(string PlayerId, string SecretHash, string DisplayName, DateTimeOffset CreatedAt);

public sealed record StoredPlayer(string PlayerId, string SecretHash, string DisplayName);

/// <summary>A signed-in player: <see cref="Banned"/> players' reports are refused.</summary>
public sealed record Player(string PlayerId, string DisplayName, bool Banned = false);

/// <summary>A player as the admin command lists it: its entries are on the boards, or hidden while it is banned.</summary>
public sealed record PlayerRecord(string PlayerId, string DisplayName, DateTimeOffset? BannedAt, IReadOnlyList<(string LeaderboardId, int Score)> Entries);

/// <summary>The schema versions before and after a migration; equal when there was nothing to do.</summary>
public sealed record SchemaUpgrade(long From, long To);

/// <summary>A run ticket as issued: the seed one run of the player's is played with, on one board, good until it expires.</summary>
public sealed record RunTicket(
    string TicketId, string PlayerId, string LeaderboardId, string Kind, int Seed, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt);

/// <summary>A ticket and, once its report was judged, the hash of that report (<see cref="SqlLeaderboardStore.ReportHash"/>) and the answer it got.</summary>
public sealed record StoredTicket(RunTicket Ticket, string? ReportHash = null, JudgementResult? Answer = null)
{
    public bool Used => Answer is not null;
}

/// <summary>The game time one player's reports may claim in a clock hour, and how long a place in checking is held at most.</summary>
public sealed record CheckRules(double SecondsPerHour, TimeSpan Lease);

public enum AdmissionStatus
{
    Admitted,

    /// <summary>Another report of the player's is being checked.</summary>
    InCheck,

    /// <summary>The player's reports have claimed the hour's checking time.</summary>
    OverBudget,
}

/// <summary>Whether a report may be read and checked; <see cref="RetryAfter"/> says when to try again when not.</summary>
public sealed record Admission(AdmissionStatus Status, TimeSpan RetryAfter = default);

public sealed record VerifiedScore(
    string LeaderboardId, string PlayerId, int Score, string FishId, DateTimeOffset AchievedAt, string Replay);

/// <summary>
/// A reported run and what the check made of it. <see cref="RunKey"/> names the run by its seed and input, so a
/// copy is known whoever sends it; <see cref="Stretches"/> name its long stretches of flaps, kept for a run that
/// becomes a best (its replay is then handed out) so that a report repeating one of them is known as a copy.
/// </summary>
public sealed record Judgement(
    RunTicket Ticket, int Score, string FishId, DateTimeOffset ReportedAt, string Replay, string RunKey, bool Verified, string ReasonCode,
    string Reason)
{
    public RunStretches Stretches { get; init; } = RunStretches.None;
}

public enum JudgementOutcome
{
    /// <summary>Verified and counted; <see cref="JudgementResult.NewBest"/> says whether it beat the player's best.</summary>
    Ranked,

    /// <summary>Refused, and kept as a refused report.</summary>
    Refused,

    /// <summary>The same report came before: <see cref="JudgementResult"/> is the answer it got then.</summary>
    Repeated,

    /// <summary>The ticket was used by another report or ran out before this report got its turn: nothing was kept.</summary>
    TicketSpent,
}

/// <summary>A verdict: what became of the report, why (a code and a sentence), and the player's best on the board after it.</summary>
public sealed record JudgementResult(JudgementOutcome Outcome, bool NewBest, string ReasonCode, string Reason, int? Best)
{
    public bool Accepted => Outcome == JudgementOutcome.Ranked || (Outcome == JudgementOutcome.Repeated && ReasonCode == ReasonCodes.ACCEPTED);
}

/// <summary>A report refused before it was judged; what was not read of it is null.</summary>
public sealed record Refusal(
    string LeaderboardId, string PlayerId, DateTimeOffset ReportedAt, string ReasonCode, string Reason, int? Score = null, string? FishId = null,
    string? TicketId = null, string? Replay = null);

/// <summary>A refused report as kept: its replay only as its hash.</summary>
public sealed record StoredRefusal(
    string LeaderboardId, string PlayerId, DateTimeOffset ReportedAt, string ReasonCode, string Reason, int? Score, string? FishId, string? TicketId,
    string? ReplayHash);

/// <summary>How long refused reports are kept, and how many of each player's; and how long a used ticket keeps its report's answer.</summary>
public sealed record RejectedRetention(TimeSpan KeptFor, int PerPlayer)
{
    public TimeSpan AnswerKept { get; init; } = TimeSpan.FromDays(7);
}

/// <summary>One ranked entry; ranks count from 1 with no two entries sharing one.</summary>
public sealed record Standing(long Rank, string PlayerId, string DisplayName, int Score, string FishId, DateTimeOffset AchievedAt);

/// <summary>A player's standing and the entries around it, in rank order, the player's own among them, and the board's size then.</summary>
public sealed record Neighbourhood(Standing Own, IReadOnlyList<Standing> Entries, int Total);
