namespace Tidebolt.Leaderboard;

/// <summary>The leaderboard ids the service keeps scores for; anything else is answered 404 and nothing is stored.</summary>
public sealed class KnownLeaderboards(IReadOnlyList<string> ids)
{
    private readonly HashSet<string> set = new(ids, StringComparer.Ordinal);

    public IReadOnlyList<string> Ids { get; } = ids;

    /// <summary>The one the front page shows.</summary>
    public string Default => Ids[0];

    public bool Contains(string id) => set.Contains(id);

    public static string UnknownMessage(string id) =>
        Tidebolt.Leaderboard.Ids.IsLeaderboardId(id) ? $"unknown leaderboard: {id}" : "unknown leaderboard: ids are short words of a-z, 0-9 and _";
}
