using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tarvo;

namespace Haulvex.Service.Tests.Service;

/// <summary>The real service on 127.0.0.1 with a free port, a manual clock, and requests made the way the game makes them.</summary>
public sealed class TestService : IAsyncDisposable
{
    private readonly WebApplication app;

    private TestService(WebApplication app, ManualTimeProvider clock, CapturedLogs logs, string host)
    {
        this.app = app;
        Clock = clock;
        Logs = logs;
        Host = host;
        Http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
    }

    public ManualTimeProvider Clock { get; }

    public CapturedLogs Logs { get; }

    /// <summary>The address with its trailing separator, as the game's address file holds it.</summary>
    public string Host { get; }

    public HttpClient Http { get; }

    /// <summary>Starts a service; <paramref name="settings"/> are extra command-line settings such as "--Service:MaxQueuedMessages=4".</summary>
    public static async Task<TestService> StartAsync(params string[] settings)
    {
        var clock = new ManualTimeProvider();
        var logs = new CapturedLogs();

        // The background sweep stays out of the way unless a test asks for it; tests sweep by hand.
        string[] args = ["--urls", "http://127.0.0.1:0", "--Service:SweepIntervalMilliseconds=3600000", .. settings];
        var app = ServiceApp.Create(args, builder =>
        {
            builder.Services.AddSingleton<TimeProvider>(clock);
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(logs);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new TestService(app, clock, logs, address.TrimEnd('/') + "/");
    }

    public int Sweep() => app.Services.GetRequiredService<StateSweeper>().Sweep();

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

    /// <summary>Two logged-in players in one lobby, the first its master.</summary>
    public async Task<(TestPlayer Master, TestPlayer Joiner, int LobbyId)> PairAsync(string master, string joiner)
    {
        var a = await LoginAsync(master);
        var b = await LoginAsync(joiner);
        var lobby = await a.CreateAsync();
        var joined = await b.JoinAsync(lobby.lobby!.id);
        Assert.Equal([a.Name, b.Name], joined.lobby!.connections!);
        return (a, b, lobby.lobby.id);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }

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
