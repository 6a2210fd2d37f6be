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

    public static string Top(string leaderboardId, int count) => $"{Board(leaderboardId)}/top?count={count}";

    public static string Own(string leaderboardId, int neighbours) => $"{Board(leaderboardId)}/me?neighbours={neighbours}";

    public static string Scores(string leaderboardId) => $"{Board(leaderboardId)}/scores";

    public static string Tickets(string leaderboardId) => $"{Board(leaderboardId)}/tickets";

    private static string Board(string leaderboardId) => $"{LEADERBOARDS}/{Uri.EscapeDataString(leaderboardId)}";
}
