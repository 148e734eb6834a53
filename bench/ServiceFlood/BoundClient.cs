using System.Net;
using System.Net.Sockets;

namespace Haulvex.Bench.ServiceFlood;

/// <summary>An HTTP client whose connections all come from one loopback address, so the service counts it as one household.</summary>
public static class BoundClient
{
    /// <summary>A client for <paramref name="host"/> whose sockets bind <paramref name="address"/> before connecting.</summary>
    public static HttpClient Create(string host, string address, int connections)
    {
        var local = new IPEndPoint(IPAddress.Parse(address), 0);
        return new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connections,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(local);
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        })
        {
            BaseAddress = new Uri(host),
            Timeout = TimeSpan.FromSeconds(30),
        };
    }
}
