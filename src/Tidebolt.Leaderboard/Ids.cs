namespace Tidebolt.Leaderboard;

/// <summary>The shapes of the ids that callers send: short words of a-z, 0-9 and _, and the service's own player ids.</summary>
public static class Ids
{
    public const int MAX_LEADERBOARD_ID_LENGTH = 64;
    public const int MAX_FISH_ID_LENGTH = 32;

    public static bool IsLeaderboardId(string? id) => IsWord(id, MAX_LEADERBOARD_ID_LENGTH);

    public static bool IsFishId(string? id) => IsWord(id, MAX_FISH_ID_LENGTH);

    private static bool IsWord(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text) || text.Length > maxLength)
        {
            return false;
        }
        foreach (var c in text)
        {
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_'))
            {
                return false;
            }
        }
        return true;
    }
}
