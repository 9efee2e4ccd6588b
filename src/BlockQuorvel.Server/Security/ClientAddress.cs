using System.Net;
using System.Net.Sockets;

namespace BlockQuorvel.Server.Security;

/// <summary>The key under which a client's restore attempts are counted.</summary>
internal static class ClientAddress
{
    /// <summary>
    /// An IPv4 address as it is; an IPv6 address by its /64 network, since one subscriber usually
    /// holds a whole /64 and could otherwise spread guesses over its addresses.
    /// </summary>
    public static string PartitionKey(IPAddress? address)
    {
        if (address is null)
        {
            return "unknown";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        return Convert.ToHexStringLower(bytes[..8]) + "/64";
    }
}
