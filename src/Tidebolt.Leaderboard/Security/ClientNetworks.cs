using System.Net;
using System.Net.Sockets;

namespace Tidebolt.Leaderboard.Security;

/// <summary>
/// What the per-address limits count a client under: an IPv4 address, or for IPv6 the network a subscriber is
/// usually given (a /64), within which one machine can change its address at will; registrations also count the
/// site around it (a /48), which one subscriber may hold too.
/// </summary>
public static class ClientNetworks
{
    public const int SUBSCRIBER_BITS = 64;
    public const int SITE_BITS = 48;

    /// <summary>The key of <paramref name="address"/>'s network of <paramref name="ipv6Bits"/> bits; its own address for IPv4; null when there is none (a test's in-memory caller).</summary>
    public static string? Key(IPAddress? address, int ipv6Bits = SUBSCRIBER_BITS)
    {
        if (address is null)
        {
            return null;
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, ipv6Bits / 8, bytes.Length - ipv6Bits / 8);
        return $"{new IPAddress(bytes)}/{ipv6Bits}";
    }

    /// <summary>Whether an address is in one of the networks; an IPv4 address written as IPv6 counts as IPv4.</summary>
    public static bool IsIn(IPAddress? address, IReadOnlyList<IPNetwork> networks)
    {
        if (address is null)
        {
            return false;
        }
        var plain = address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
        return networks.Any(n => n.Contains(plain));
    }
}
