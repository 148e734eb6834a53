using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Haulvex.Tests.Net;

/// <summary>One request as the scripted service received it; the path has no leading slash, as the client writes it.</summary>
internal sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body);

/// <summary>A real HTTP listener on 127.0.0.1 that answers each path with a scripted body and records what it received.</summary>
internal sealed class ScriptedService : IDisposable
{
    private readonly HttpListener listener;
    private readonly ConcurrentDictionary<string, Func<ReceivedRequest, (int Status, string Body)>> answers = new();
    private readonly ConcurrentQueue<ReceivedRequest> received = new();
    private readonly Task loop;

    public ScriptedService()
    {
        listener = StartOnFreePort(out var port);
        Address = $"http://127.0.0.1:{port}/";
        loop = Task.Run(Serve);
    }

    /// <summary>The address to give the client, ending with the separator.</summary>
    public string Address { get; }

    public IReadOnlyList<ReceivedRequest> Requests => [.. received];

    public void Answer(string path, string body, int status = 200) => answers[path] = _ => (status, body);

    public void Answer(string path, Func<ReceivedRequest, string> body) => answers[path] = r => (200, body(r));

    public IReadOnlyList<ReceivedRequest> RequestsTo(string path) => [.. received.Where(r => r.Path == path)];

    /// <summary>Waits in real time, without stepping any frame, until a request to <paramref name="path"/> has arrived.</summary>
    /// <remarks>A request the game fires and forgets reaches the listener on its own time.</remarks>
    public bool AwaitRequestTo(string path, double seconds = 5) =>
        SpinWait.SpinUntil(() => received.Any(r => r.Path == path), TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        loop.Wait(TimeSpan.FromSeconds(5));
    }

    private static HttpListener StartOnFreePort(out int port)
    {
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var http = new HttpListener();
            http.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                http.Start();
                return http;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // Someone took the port between the probe and the start; try another.
                http.Close();
            }
        }
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => Reply(context));
        }
    }

    private void Reply(HttpListenerContext context)
    {
        try
        {
            var request = context.Request;
            string body;
            using (var reader = new StreamReader(request.InputStream, Encoding.UTF8))
                body = reader.ReadToEnd();
            var headers = request.Headers.AllKeys
                .Where(k => k != null)
                .ToDictionary(k => k!, k => request.Headers[k] ?? string.Empty, StringComparer.OrdinalIgnoreCase);
            var path = (request.RawUrl ?? "/").TrimStart('/');
            var got = new ReceivedRequest(request.HttpMethod, path, headers, body);
            received.Enqueue(got);

            var (status, text) = answers.TryGetValue(path, out var answer)
                ? answer(got)
                : (404, "{\"error\":{\"message\":\"no such path\"}}");
            var bytes = Encoding.UTF8.GetBytes(text);
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length;
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client gave up or the listener is closing; nothing to record.
        }
    }
}
