using System.Net;
using System.Net.Sockets;

namespace Haulvex.Bench.ServiceLoad;

/// <summary>Clients that come from their own loopback address, so the service sees many players, not one.</summary>
/// <remarks>The whole of 127.0.0.0/8 is loopback on Linux; binding the local end is enough to use any of it.</remarks>
public static class Loopback
{
    /// <summary>The <paramref name="index"/>th source address, from 127.0.0.2 on, skipping .0 and .255.</summary>
    public static IPAddress Source(int index)
    {
        // 254 usable last octets per /24: .1 to .254, and 127.0.0.1 stays the service's.
        var host = index + 1;
        var block = host / 254;
        var last = (host % 254) + 1;
        return new IPAddress([127, (byte)(block >> 8), (byte)block, (byte)last]);
    }

    /// <summary>A client whose connections leave from <paramref name="source"/>, at most <paramref name="connections"/> at once, with no proxy.</summary>
    /// <remarks>Requests beyond the connections wait in the client, and that wait counts in their latency.</remarks>
    public static HttpClient Client(Uri baseAddress, IPAddress source, int connections) => new(new SocketsHttpHandler
    {
        UseProxy = false,
        MaxConnectionsPerServer = connections,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(source, 0));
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
        BaseAddress = baseAddress,
        Timeout = TimeSpan.FromSeconds(10),
    };

    /// <summary>A port nobody listens on right now.</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
