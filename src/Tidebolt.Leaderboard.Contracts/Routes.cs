using System.Globalization;

namespace Tidebolt.Leaderboard.Contracts;

/// <summary>
/// The calls' paths, relative to the service's address. The templates are the service's routes; the methods give a
/// client the path of one leaderboard's call.
/// </summary>
public static class Routes
{
    public const string PREFIX = "api/v1";
    public const string PLAYERS = PREFIX + "/players";
    public const string SESSIONS = PREFIX + "/sessions";
    public const string LEADERBOARDS = PREFIX + "/leaderboards";

    public const string TOP_TEMPLATE = LEADERBOARDS + "/{leaderboardId}/top";
    public const string OWN_TEMPLATE = LEADERBOARDS + "/{leaderboardId}/me";
    public const string SCORES_TEMPLATE = LEADERBOARDS + "/{leaderboardId}/scores";
    public const string TICKETS_TEMPLATE = LEADERBOARDS + "/{leaderboardId}/tickets";
    public const string TICKET_TEMPLATE = LEADERBOARDS + "/{leaderboardId}/tickets/{ticketId}";

    /// <summary>The query member of a report that claims its run's length, in seconds, before the body is read.</summary>
    public const string SECONDS = "seconds";
    public const string REPLAY_TEMPLATE = LEADERBOARDS + "/{leaderboardId}/entries/{rank}/replay";

    /// <summary>The content type of a ranked run's replay: plain UTF-8 text, handed out as a file.</summary>
    public const string REPLAY_CONTENT_TYPE = "text/plain; charset=utf-8";

    public static string Top(string leaderboardId, int count) => $"{Board(leaderboardId)}/top?count={count}";

    public static string Own(string leaderboardId, int neighbours) => $"{Board(leaderboardId)}/me?neighbours={neighbours}";

    /// <summary>Where a run of <paramref name="seconds"/> of play is reported, to the thousandth of a second.</summary>
    public static string Scores(string leaderboardId, double seconds) =>
        $"{Board(leaderboardId)}/scores?{SECONDS}={seconds.ToString("0.###", CultureInfo.InvariantCulture)}";

    public static string Tickets(string leaderboardId) => $"{Board(leaderboardId)}/tickets";

    /// <summary>One ticket of the player's, asked for again: a day's ticket carries its seed once its day has begun.</summary>
    public static string Ticket(string leaderboardId, string ticketId) => $"{Board(leaderboardId)}/tickets/{Uri.EscapeDataString(ticketId)}";

    /// <summary>The replay of the run that holds <paramref name="rank"/> on the board, from 1.</summary>
    public static string Replay(string leaderboardId, long rank) =>
        $"{Board(leaderboardId)}/entries/{rank.ToString(CultureInfo.InvariantCulture)}/replay";

    /// <summary>The name a ranked run's replay is saved under: the board and the rank.</summary>
    public static string ReplayFileName(string leaderboardId, long rank) =>
        $"{leaderboardId}-rank-{rank.ToString(CultureInfo.InvariantCulture)}.replay";

    private static string Board(string leaderboardId) => $"{LEADERBOARDS}/{Uri.EscapeDataString(leaderboardId)}";
}
