namespace Tidebolt.Leaderboard;

/// <summary>The leaderboard ids the service keeps scores for; anything else is answered 404 and nothing is stored.</summary>
public sealed class KnownLeaderboards(IReadOnlyList<string> ids)
{
    private readonly HashSet<string> set = new(ids, StringComparer.Ordinal);

    public IReadOnlyList<string> Ids { get; } = ids;

    /// <summary>The one the front page shows.</summary>
    public string Default => Ids[0];

    public bool Contains(string id) => set.Contains(id);

    /// <summary>What players call a board: the game's own is the classic one; another's name is its id in words.</summary>
    public string NameOf(string id) => id == LeaderboardOptions.DEFAULT_LEADERBOARD
        ? CLASSIC_NAME
        : string.Concat(id[..1].ToUpperInvariant(), id[1..].Replace('_', ' '));

    public const string CLASSIC_NAME = "Classic";

    public static string UnknownMessage(string id) =>
        Tidebolt.Leaderboard.Ids.IsLeaderboardId(id) ? $"unknown leaderboard: {id}" : "unknown leaderboard: ids are short words of a-z, 0-9 and _";
}
