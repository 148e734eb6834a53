using System.Diagnostics;
using System.Globalization;
using StackExchange.Redis;

namespace Haulvex.Service.Tests.Service;

/// <summary>A redis-server of one test that writes every change to an append-only file in a folder of its own, and can be killed and started again on it.</summary>
public sealed class PersistentRedis : IAsyncDisposable
{
    private readonly string program;
    private readonly string folder = Directory.CreateTempSubdirectory("haulvex-redis-").FullName;
    private Process? process;

    private PersistentRedis(string program, int port)
    {
        this.program = program;
        Port = port;
    }

    public int Port { get; }

    public string EndPoint => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>A server on a free port; the caller has checked that redis-server is installed.</summary>
    public static async Task<PersistentRedis> StartAsync()
    {
        var server = new PersistentRedis(RedisServer.Program()!, RedisServer.FreePort());
        await server.RestartAsync();
        return server;
    }

    /// <summary>Kills the server at once, as a crash would.</summary>
    public void Kill()
    {
        if (process is { HasExited: false })
        {
            process.Kill();
            process.WaitForExit();
        }

        process?.Dispose();
        process = null;
    }

    /// <summary>Starts the server on the same port and folder, so it reads back what it wrote, and waits until it answers.</summary>
    public async Task RestartAsync()
    {
        process = RedisServer.Start(program, Port, "--dir", folder, "--appendonly", "yes", "--appendfsync", "always", "--save", "");
        await using IConnectionMultiplexer? connection = await RedisServer.ConnectAsync(process, Port);
        Assert.True(connection is not null, "redis-server did not start on port " + Port);
    }

    public ValueTask DisposeAsync()
    {
        Kill();
        Directory.Delete(folder, recursive: true);
        return ValueTask.CompletedTask;
    }
}
