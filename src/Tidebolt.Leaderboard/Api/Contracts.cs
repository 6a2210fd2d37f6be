using System.Text.Json;
using Tidebolt.Leaderboard.Storage;

namespace Tidebolt.Leaderboard.Api;

public sealed record RegisterAnswer(string PlayerId, string Secret, string DisplayName);

public sealed record SignInRequest(string? PlayerId, string? Secret);

public sealed record SignInAnswer(string Token, DateTime ExpiresAt, string PlayerId, string DisplayName);

/// <summary>The score is read as raw JSON so that a fraction, a string or a number out of range gets its own answer.</summary>
public sealed record ScoreReportRequest(JsonElement? Score, string? FishId, string? Replay);

/// <summary><see cref="Best"/> is the player's best on the leaderboard after this report, null when there is none.</summary>
public sealed record ScoreReportAnswer(bool Accepted, string Reason, bool NewBest, int? Best);

public sealed record EntryAnswer(long Rank, string DisplayName, int Score, string FishId, DateTime AchievedAt)
{
    public static EntryAnswer From(Standing s) => new(s.Rank, s.DisplayName, s.Score, s.FishId, s.AchievedAt.UtcDateTime);
}

public sealed record TopAnswer(string LeaderboardId, int Total, IReadOnlyList<EntryAnswer> Entries);

/// <summary>The signed-in player's standing; <see cref="Rank"/> and <see cref="Score"/> are null before a first score there.</summary>
public sealed record StandingAnswer(
    string LeaderboardId, string DisplayName, int Total, long? Rank, int? Score, IReadOnlyList<EntryAnswer> Entries);

public sealed record LeaderboardsAnswer(IReadOnlyList<string> Leaderboards);
