using System.Text.Json.Serialization;

namespace Tidebolt.Leaderboard.Contracts;

/// <summary>A new anonymous player: the id and secret to sign in with, and the name the standings show.</summary>
public sealed record RegisterAnswer(string PlayerId, string Secret, string DisplayName);

/// <summary>Both members may be missing or malformed as sent; the service says which.</summary>
public sealed record SignInRequest(string? PlayerId, string? Secret);

public sealed record SignInAnswer(string Token, DateTime ExpiresAt, string PlayerId, string DisplayName);

/// <summary>
/// What one run starts from: the seed the run is played with, for one board, and good for one report. The kind says
/// where the seed comes from (<see cref="RunTicketKinds"/>); a day's ticket names its day (YYYY-MM-DD), null for
/// any other. A ticket of a day not yet begun carries no seed: <see cref="SeedFrom"/> says when asking for the
/// ticket again gives it.
/// </summary>
public sealed record TicketAnswer(string TicketId, string LeaderboardId, string Kind, int? Seed, DateTime ExpiresAt, string? Day = null, DateTime? SeedFrom = null);

/// <summary>The kinds of run ticket.</summary>
public static class RunTicketKinds
{
    /// <summary>A run of the game's own: its seed is drawn at random for the ticket alone.</summary>
    public const string CLASSIC = "classic";

    /// <summary>A day's dive, for that day's board: its seed is the day's waters, the same for every player, and nobody's before the day.</summary>
    public const string DAILY = "daily";
}

/// <summary>
/// A run reported with its ticket. Every member may be missing or malformed as sent; the service refuses each with
/// its own message. The run's length in seconds goes ahead of the body, in the call's path (<see cref="Routes.Scores"/>).
/// </summary>
public sealed record ScoreReportRequest(int? Score, string? FishId, string? Replay, string? TicketId);

/// <summary>
/// <see cref="Best"/> is the player's best on the leaderboard after this report, null when there is none;
/// <see cref="Code"/> is the reason's code (<see cref="ReasonCodes"/>). The same report sent again gets the same answer.
/// </summary>
public sealed record ScoreReportAnswer(bool Accepted, string Reason, bool NewBest, int? Best, string Code = ReasonCodes.ACCEPTED);

public sealed record EntryAnswer(long Rank, string DisplayName, int Score, string FishId, DateTime AchievedAt);

public sealed record TopAnswer(string LeaderboardId, int Total, IReadOnlyList<EntryAnswer> Entries);

/// <summary>The signed-in player's standing; <see cref="Rank"/> and <see cref="Score"/> are null before a first score there.</summary>
public sealed record StandingAnswer(
    string LeaderboardId, string DisplayName, int Total, long? Rank, int? Score, IReadOnlyList<EntryAnswer> Entries);

public sealed record LeaderboardsAnswer(IReadOnlyList<string> Leaderboards);

/// <summary>A refusal's one short sentence, and for a report the reason's code (<see cref="ReasonCodes"/>).</summary>
public sealed record ErrorAnswer(string Error, [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Code = null);
