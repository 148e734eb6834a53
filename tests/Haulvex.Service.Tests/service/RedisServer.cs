using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;

namespace Haulvex.Service.Tests.Service;

/// <summary>A throw-away redis-server on a free loopback port, saving nothing to disk, for one test class.</summary>
/// <remarks>
/// Without redis-server the Redis tests are skipped with the reason, except under CI=true, where a
/// missing server is a failure: CI installs it.
/// </remarks>
public sealed class RedisServer : IAsyncLifetime
{
    private Process? process;

    /// <summary>The port it listens on at 127.0.0.1.</summary>
    public int Port { get; private set; }

    /// <summary>The server as the service's option takes it.</summary>
    public string EndPoint => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>A connection for tests that use the stores directly; null when no server runs.</summary>
    public IConnectionMultiplexer? Connection { get; private set; }

    /// <summary>Why no server runs; empty while one does.</summary>
    public string Reason { get; private set; } = "";

    /// <summary>A key prefix no other test uses, so each test has a world of its own.</summary>
    public static string NewPrefix() => "test:" + Guid.NewGuid().ToString("N")[..12] + ":";

    /// <summary>Skips the calling test when no server runs, or fails it under CI.</summary>
    public void Require()
    {
        if (Connection is not null)
        {
            return;
        }

        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            Assert.Fail(Reason + " CI must run the Redis tests.");
        }

        Skip.If(true, Reason);
    }

    public async Task InitializeAsync()
    {
        var program = Program();
        if (program is null)
        {
            Reason = "redis-server is not installed (apt-get install redis-server).";
            return;
        }

        // A port found free can be taken before the server binds it, so a failed start tries another.
        for (var attempt = 0; attempt < 5 && Connection is null; attempt++)
        {
            Port = FreePort();
            process = Start(program, Port, "--save", "", "--appendonly", "no");
            Connection = await ConnectAsync(process, Port);
            if (Connection is null)
            {
                Stop();
            }
        }

        if (Connection is null)
        {
            Reason = "redis-server did not start on a free port.";
        }
    }

    public async Task DisposeAsync()
    {
        if (Connection is not null)
        {
            await Connection.DisposeAsync();
        }

        Stop();
    }

    /// <summary>The redis-server program on the PATH, or null.</summary>
    internal static string? Program() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Append("/usr/bin")
            .Select(folder => Path.Combine(folder, "redis-server"))
            .FirstOrDefault(File.Exists);

    /// <summary>Starts <paramref name="program"/> on <paramref name="port"/> at 127.0.0.1 with its <paramref name="persistence"/> options.</summary>
    internal static Process Start(string program, int port, params string[] persistence)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--loglevel", "warning" }.Concat(persistence))
        {
            start.ArgumentList.Add(argument);
        }

        var started = Process.Start(start)!;
        started.OutputDataReceived += (_, _) => { };
        started.ErrorDataReceived += (_, _) => { };
        started.BeginOutputReadLine();
        started.BeginErrorReadLine();
        return started;
    }

    /// <summary>A connection to the server once it answers; null when it exits or does not answer within 5 s.</summary>
    internal static async Task<IConnectionMultiplexer?> ConnectAsync(Process started, int port)
    {
        for (var wait = 0; wait < 100 && !started.HasExited; wait++)
        {
            try
            {
                var connection = await ConnectionMultiplexer.ConnectAsync(new ConfigurationOptions
                {
                    EndPoints = { { IPAddress.Loopback, port } },
                    ConnectTimeout = 1000,
                });
                if (connection.IsConnected)
                {
                    return connection;
                }

                await connection.DisposeAsync();
            }
            catch (RedisConnectionException)
            {
            }

            await Task.Delay(50);
        }

        return null;
    }

    private void Stop()
    {
        if (process is { HasExited: false })
        {
            process.Kill();
            process.WaitForExit();
        }

        process?.Dispose();
        process = null;
    }

    internal static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
