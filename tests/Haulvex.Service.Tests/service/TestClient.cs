using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarvo;

namespace Haulvex.Service.Tests.Service;

/// <summary>One client of a <see cref="TestService"/>: every connection it opens comes from its own loopback address.</summary>
/// <remarks>The service tells clients apart by address, so 127.0.0.2 and 127.0.0.3 are two households to it.</remarks>
public sealed class TestClient : IDisposable
{
    public TestClient(string host, string address)
    {
        Host = host;
        Address = address;
        var local = new IPEndPoint(IPAddress.Parse(address), 0);
        Http = new HttpClient(new SocketsHttpHandler
        {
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
            Timeout = TimeSpan.FromSeconds(10),
        };
    }

    /// <summary>The service's address with its trailing separator, as the game's address file holds it.</summary>
    public string Host { get; }

    /// <summary>The loopback address this client's connections come from.</summary>
    public string Address { get; }

    public HttpClient Http { get; }

    public async Task<(HttpStatusCode Status, string Body)> GetAsync(string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Host + path);
        request.Headers.Accept.ParseAdd("application/json");
        return await SendAsync(request);
    }

    public async Task<(HttpStatusCode Status, string Body)> PostAsync(string path, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Host + path)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        return await SendAsync(request);
    }

    /// <summary>A GET whose answer must be a 200 readable as <typeparamref name="T"/>.</summary>
    public async Task<T> GetAsync<T>(string path)
        where T : class, new() => Read<T>(await GetAsync(path));

    /// <summary>A POST of the record whose answer must be a 200 readable as <typeparamref name="T"/>.</summary>
    public async Task<T> PostAsync<T>(string path, object record)
        where T : class, new() => Read<T>(await PostAsync(path, JsonMapper.ToJson(record)));

    /// <summary>Fetches a question and answers it, as the game's login does.</summary>
    public async Task<Messages.LoginResponse> TryLoginAsync(string name)
    {
        var question = await GetAsync<Messages.Question>("Question");
        Assert.True(Signature.TryAnswer(question.question, out var answer), question.question);
        return await PostAsync<Messages.LoginResponse>("Login", new Messages.Login { username = name, signature = answer });
    }

    /// <summary>A login that must succeed; the player with its token.</summary>
    public async Task<TestPlayer> LoginAsync(string name)
    {
        var response = await TryLoginAsync(name);
        Assert.False(response.error?.isError, response.error?.message);
        return new TestPlayer(this, response.username!, response.token!);
    }

    public void Dispose() => Http.Dispose();

    private static T Read<T>((HttpStatusCode Status, string Body) answer)
        where T : class, new()
    {
        Assert.True(answer.Status == HttpStatusCode.OK, $"{answer.Status}: {answer.Body}");
        var record = JsonMapper.FromJson<T>(answer.Body);
        Assert.True(record is not null, answer.Body);
        return record;
    }

    private async Task<(HttpStatusCode Status, string Body)> SendAsync(HttpRequestMessage request)
    {
        using var response = await Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
