using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Tidebolt.Leaderboard.Contracts;

namespace Tidebolt.Leaderboard;

/// <summary>
/// The seeds of the days' waters: made from a secret of the service's, so nobody can know a day's waters before
/// its tickets hand them out. Until <see cref="Use"/> is given the secret (at start, once the store is ready) there
/// are none.
/// </summary>
public sealed class DaySeeds
{
    /// <summary>The name the secret is kept under in the store when the settings give none.</summary>
    public const string SECRET_NAME = "day-seeds";

    private const string PURPOSE = "tidebolt day seed ";

    private byte[]? key;

    public void Use(string secret) => key = Encoding.UTF8.GetBytes(secret);

    /// <summary>The seed every player's dive of <paramref name="day"/> is played from: the first four bytes of an HMAC of the date.</summary>
    public int SeedOf(DateOnly day)
    {
        var secret = key ?? throw new InvalidOperationException("the day seeds' secret has not been read yet");
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(secret, Encoding.ASCII.GetBytes(PURPOSE + DayBoards.Format(day)), mac);
        return BinaryPrimitives.ReadInt32LittleEndian(mac);
    }
}
