namespace Tidebolt.Leaderboard.Storage;

/// <summary>Where players, their sign-ins and their scores are kept.</summary>
public interface ILeaderboardStore
{
    /// <summary>Brings the schema up to date. Safe to run on every start, and from several instances at once.</summary>
    Task<SchemaUpgrade> MigrateAsync(CancellationToken ct);

    Task AddPlayerAsync(NewPlayer player, CancellationToken ct);

    Task<StoredPlayer?> FindPlayerAsync(string playerId, CancellationToken ct);

    /// <summary>Keeps a new token's hash and drops the player's tokens that have run out by <paramref name="now"/>.</summary>
    Task AddTokenAsync(string tokenHash, string playerId, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken ct);

    /// <summary>The player a token belongs to, while it has not run out.</summary>
    Task<Player?> FindTokenOwnerAsync(string tokenHash, DateTimeOffset now, CancellationToken ct);

    /// <summary>
    /// Keeps the score if it beats the player's best on that leaderboard, in one atomic step; a score equal to the
    /// best is not kept, so the earlier achievement stands. True when the score became the new best.
    /// </summary>
    Task<bool> OfferBestAsync(VerifiedScore score, CancellationToken ct);

    Task<int?> BestScoreAsync(string leaderboardId, string playerId, CancellationToken ct);

    Task AddRejectedAsync(RejectedReport report, CancellationToken ct);

    Task<int> CountAsync(string leaderboardId, CancellationToken ct);

    /// <summary>The first <paramref name="count"/> of a leaderboard: higher scores first, and of equal ones the earlier.</summary>
    Task<IReadOnlyList<Standing>> TopAsync(string leaderboardId, int count, CancellationToken ct);

    /// <summary>
    /// The player's own standing and up to <paramref name="neighbours"/> entries on each side of it, read as one
    /// consistent picture; null when the player has no score there.
    /// </summary>
    Task<Neighbourhood?> AroundAsync(string leaderboardId, string playerId, int neighbours, CancellationToken ct);
}

public sealed record NewPlayer(string PlayerId, string SecretHash, string DisplayName, DateTimeOffset CreatedAt);

public sealed record StoredPlayer(string PlayerId, string SecretHash, string DisplayName);

public sealed record Player(string PlayerId, string DisplayName);

/// <summary>The schema versions before and after a migration; equal when there was nothing to do.</summary>
public sealed record SchemaUpgrade(long From, long To);

public sealed record VerifiedScore(
    string LeaderboardId, string PlayerId, int Score, string FishId, DateTimeOffset AchievedAt, string Replay);

public sealed record RejectedReport(
    string ReportId, string LeaderboardId, string PlayerId, int Score, string FishId, DateTimeOffset ReportedAt,
    string Reason, string Replay);

/// <summary>One ranked entry; ranks count from 1 with no two entries sharing one.</summary>
public sealed record Standing(long Rank, string PlayerId, string DisplayName, int Score, string FishId, DateTimeOffset AchievedAt);

/// <summary>A player's standing and the entries around it, in rank order, the player's own among them.</summary>
public sealed record Neighbourhood(Standing Own, IReadOnlyList<Standing> Entries);
