using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Tidebolt.Leaderboard.Security;

/// <summary>
/// Player ids, secrets and bearer tokens. Secrets and tokens are 256 random bits, so one SHA-256 pass is enough to
/// store them: nobody can guess one from its hash, and no slow password hash is needed.
/// </summary>
public static class Credentials
{
    private const int PLAYER_ID_BYTES = 16;
    private const int SECRET_BYTES = 32;

    /// <summary>Length of a secret or token as sent: 32 bytes in unpadded base64url.</summary>
    public const int SECRET_LENGTH = 43;

    public const int PLAYER_ID_LENGTH = PLAYER_ID_BYTES * 2;

    /// <summary>Tokens one player holds at once; signing in past that revokes the oldest.</summary>
    public const int MAX_LIVE_TOKENS = 5;

    public static string NewPlayerId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(PLAYER_ID_BYTES));

    /// <summary>A new secret or token.</summary>
    public static string NewSecret() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(SECRET_BYTES));

    public static bool IsPlayerId(string? id) =>
        id is { Length: PLAYER_ID_LENGTH } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public static bool IsSecret(string? secret) =>
        secret is { Length: SECRET_LENGTH } && Base64Url.IsValid(secret);

    /// <summary>The stored form of a secret or token: its SHA-256 in lower-case hex.</summary>
    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>Whether <paramref name="secret"/> hashes to <paramref name="storedHash"/>, in time that does not depend on where they differ.</summary>
    public static bool Matches(string secret, string storedHash) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Hash(secret)), Encoding.ASCII.GetBytes(storedHash));
}
