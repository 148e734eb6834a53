using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Haulvex.Bench.ServiceLoad;

/// <summary>A throw-away redis-server on a free loopback port, with nothing saved to disk.</summary>
public sealed class RedisServer : IAsyncDisposable
{
    private readonly PinnedProcess process;

    private RedisServer(PinnedProcess process, int port)
    {
        this.process = process;
        Port = port;
    }

    /// <summary>The port it listens on at 127.0.0.1.</summary>
    public int Port { get; }

    /// <summary>The process, for its CPU time.</summary>
    public int Pid => process.Id;

    /// <summary>The program on the PATH, or null with the reason when there is none.</summary>
    public static string? Find(out string reason)
    {
        var found = (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, "redis-server"))
            .FirstOrDefault(File.Exists);
        reason = found is null ? "redis-server is not installed (apt-get install redis-server)" : "";
        return found;
    }

    /// <summary>Starts redis-server on <paramref name="cores"/> and waits until it answers.</summary>
    public static async Task<RedisServer> StartAsync(string program, CoreList cores)
    {
        var port = Loopback.FreePort();
        var process = PinnedProcess.Start(cores, program,
            ["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no",
                // Scripts run on one thread whatever the cores; more cores can at least take the reading and writing of sockets.
                "--io-threads", Math.Clamp(cores.Count, 1, 4).ToString(CultureInfo.InvariantCulture), "--io-threads-do-reads", "yes"]);
        var server = new RedisServer(process, port);
        for (var attempt = 0; attempt < 100; attempt++)
        {
            if (process.HasExited)
            {
                break;
            }

            try
            {
                if (await server.CommandAsync("PING") == "+PONG")
                {
                    return server;
                }
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }

        var tail = process.Tail();
        await server.DisposeAsync();
        throw new InvalidOperationException("redis-server did not start: " + tail);
    }

    /// <summary>Commands the server has processed so far, its own INFO among them.</summary>
    public async Task<long> CommandsProcessedAsync()
    {
        var info = await CommandAsync("INFO stats");
        var line = info.Split("\r\n").FirstOrDefault(entry => entry.StartsWith("total_commands_processed:", StringComparison.Ordinal));
        return line is null ? -1 : long.Parse(line[(line.IndexOf(':') + 1)..], CultureInfo.InvariantCulture);
    }

    /// <inheritdoc />
    public ValueTask DisposeAsync() => process.DisposeAsync();

    // One inline command on a fresh connection; the whole answer as text.
    private async Task<string> CommandAsync(string command)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(command + "\r\n"));
        var buffer = new byte[64 * 1024];
        var length = 0;
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), patience.Token);
            if (read == 0)
            {
                break;
            }

            length += read;
            var text = Encoding.ASCII.GetString(buffer, 0, length);
            if (IsComplete(text))
            {
                return text.TrimEnd('\r', '\n');
            }
        }

        throw new InvalidOperationException("redis-server gave no whole answer to " + command);
    }

    private static bool IsComplete(string text)
    {
        var firstLine = text.IndexOf("\r\n", StringComparison.Ordinal);
        if (firstLine < 0)
        {
            return false;
        }

        // A bulk answer says its length first; anything else is one line.
        return text[0] != '$' || int.Parse(text.AsSpan(1, firstLine - 1), CultureInfo.InvariantCulture) is var size
            && (size < 0 || text.Length >= firstLine + 2 + size + 2);
    }
}
