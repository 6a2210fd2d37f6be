namespace Tidebolt.Platform;

/// <summary>How a sign-in ended; the log prints these names as they stand.</summary>
public enum SignInStatus
{
    Success,

    /// <summary>The service could not be reached, or did not answer in time.</summary>
    NetworkError,

    /// <summary>The service refused the player's credentials.</summary>
    Unauthorized,

    /// <summary>The service answered, but not with a sign-in (a failure of its own, a limit, an answer it should not give).</summary>
    ServiceError,
}

/// <summary>Whether standings could be read, and if not, why.</summary>
public enum StandingsStatus
{
    Loaded,

    /// <summary>The service could not be reached, or did not answer in time.</summary>
    Offline,

    /// <summary>The player's own standing needs a sign-in, and there is none.</summary>
    NotSignedIn,

    /// <summary>The service answered with a failure.</summary>
    Unavailable,
}

/// <summary>
/// One ranked score. <see cref="Name"/> is the player's name at the service; a board on this device has none.
/// <see cref="RunId"/> names the run for <see cref="IGamesServicesClient.LoadReplay"/>; null when it cannot be had.
/// </summary>
public sealed record StandingEntry(long Rank, string Name, long Score, string FishId, DateTime AchievedAt, string? RunId = null);

/// <summary>
/// A page of a leaderboard: the top, or the player's own rank with the entries around it (then
/// <see cref="PlayerRank"/> is the player's, null before a first score there).
/// </summary>
public sealed record Standings
{
    public required StandingsStatus Status { get; init; }

    /// <summary>The number of ranked entries on the whole board.</summary>
    public int Total { get; init; }

    public IReadOnlyList<StandingEntry> Entries { get; init; } = [];

    public long? PlayerRank { get; init; }

    public static Standings Failed(StandingsStatus status) => new() { Status = status };
}

/// <summary>
/// What a run ranked at a service starts from: the seed the run is played with, issued to this player for one board
/// and good for one report until it expires. A day's seed is that day's waters at the service.
/// </summary>
public sealed record RunTicket(string TicketId, string LeaderboardId, int Seed, DateTime ExpiresAt);

/// <summary>
/// A score to report, with the run that made it: the fish it swam with, its replay, which the service re-plays, and
/// the ticket the run started from (none for a run begun without one, which a service cannot rank).
/// </summary>
public sealed record ScoreReport(string LeaderboardId, long Value, string FishId, string Replay, RunTicket? Ticket = null);

/// <summary>What became of a reported score.</summary>
public enum ReportOutcome
{
    Accepted,

    /// <summary>The service answered and did not take it; it is not sent again.</summary>
    Refused,

    /// <summary>Not posted yet (signed out, the network, a service too busy): kept in the data folder and posted at the next sign-in.</summary>
    Kept,
}

/// <summary>
/// The games-services client: sign-in and leaderboards. Every answer is a callback run on the main thread between
/// steps, never inside the call that asked, so nothing in the game waits for it.
/// </summary>
public interface IGamesServicesClient
{
    /// <summary>What the client talks to, for the log and the summary: "local", or the service's address.</summary>
    string Name { get; }

    /// <summary>Whether the board is this device's own, so that every entry on it is one of the player's runs.</summary>
    bool IsLocal { get; }

    /// <summary>
    /// What plays the session's runs when it is not the player's hand (the option, such as "--autopilot"), or null:
    /// only hand-played runs are posted, the others are kept on the board on this device.
    /// </summary>
    string? PlayedBy => null;

    /// <summary>Makes this client the game's provider of sign-in and leaderboards; called once, on the main thread.</summary>
    void Activate();

    /// <summary>Signs the player in without asking anything.</summary>
    void SignInSilently(Action<SignInStatus> done);

    /// <summary>Reports a score; the answer says whether the service accepted it, refused it, or it is kept for later.</summary>
    void ReportScore(ScoreReport report, Action<ReportOutcome> done);

    /// <summary>
    /// From now on keeps run tickets for this board in hand, fetched ahead while signed in, so that a run never waits
    /// for one. A board on this device needs none.
    /// </summary>
    void HoldTickets(string leaderboardId);

    /// <summary>Stops fetching tickets for this board (a day gone by); the ones in hand stay until they run out.</summary>
    void ReleaseTickets(string leaderboardId);

    /// <summary>The ticket in hand for the next run on this board, taken out of the hand; null when there is none.</summary>
    RunTicket? TakeTicket(string leaderboardId);

    /// <summary>The best <paramref name="count"/> entries of a leaderboard.</summary>
    void LoadTop(string leaderboardId, int count, Action<Standings> done);

    /// <summary>The player's own rank on a leaderboard, with up to <paramref name="neighbours"/> entries on each side.</summary>
    void LoadOwnStanding(string leaderboardId, int neighbours, Action<Standings> done);

    /// <summary>The replay of a ranked run (an entry's <see cref="StandingEntry.RunId"/>); null when it cannot be had.</summary>
    void LoadReplay(string leaderboardId, string runId, Action<string?> done);
}
