using System.Net;
using System.Net.Sockets;

namespace Haulvex.Service;

/// <summary>Who a request comes from, as the budgets and the shared pools count it.</summary>
/// <remarks>
/// An IPv4 client is its address. An IPv6 client is its /64 network, since one home or one server is
/// handed a whole /64 and could otherwise be a new client with every request.
/// </remarks>
public static class ClientAddress
{
    /// <summary>The client of a connection without an address, such as a test server's.</summary>
    public const string Unknown = "unknown";

    /// <summary>The client of the request: its connection's address, or the forwarded one when the proxy is trusted.</summary>
    public static string Of(HttpContext context) => Of(context.Connection.RemoteIpAddress);

    /// <summary>The client an address belongs to.</summary>
    public static string Of(IPAddress? address)
    {
        if (address is null)
        {
            return Unknown;
        }

        address = Normal(address);
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>An IPv4 address written as IPv6 (::ffff:10.0.0.1) as the plain IPv4 address.</summary>
    public static IPAddress Normal(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
