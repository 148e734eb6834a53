using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tarvo;

namespace Haulvex.Service.Tests.Service;

/// <summary>The real service on 127.0.0.1 with a free port, a manual clock, and clients making requests the way the game makes them.</summary>
public sealed class TestService : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly List<TestClient> clients = [];

    private TestService(WebApplication app, ManualTimeProvider clock, CapturedLogs logs, string host)
    {
        this.app = app;
        Clock = clock;
        Logs = logs;
        Host = host;
        Default = At("127.0.0.1");
    }

    public ManualTimeProvider Clock { get; }

    public CapturedLogs Logs { get; }

    /// <summary>The address with its trailing separator, as the game's address file holds it.</summary>
    public string Host { get; }

    /// <summary>The client on 127.0.0.1 that the service's own request helpers use.</summary>
    public TestClient Default { get; }

    public HttpClient Http => Default.Http;

    /// <summary>Starts a service; <paramref name="settings"/> are extra command-line settings such as "--Service:MaxQueuedMessages=4".</summary>
    public static Task<TestService> StartAsync(params string[] settings) => StartAsync(new ManualTimeProvider(), settings);

    /// <summary>Starts a service on <paramref name="clock"/>, which several instances of one world may share.</summary>
    public static async Task<TestService> StartAsync(ManualTimeProvider clock, params string[] settings)
    {
        var logs = new CapturedLogs();

        // The background sweep stays out of the way unless a test asks for it; tests sweep by hand, and stop without a drain.
        string[] args = ["--urls", "http://127.0.0.1:0", "--Service:SweepIntervalMilliseconds=3600000", "--Service:DrainMilliseconds=0", .. settings];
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

    /// <summary>One of the running service's own parts, such as its leaderboard store.</summary>
    public T Part<T>()
        where T : notnull => app.Services.GetRequiredService<T>();

    public Task<int> SweepAsync() => app.Services.GetRequiredService<StateSweeper>().SweepAsync();

    /// <summary>The service's own services, for what a test checks inside it.</summary>
    public IServiceProvider Services => app.Services;

    /// <summary>A client whose connections come from <paramref name="address"/>, such as "127.0.0.2"; disposed with the service.</summary>
    public TestClient At(string address)
    {
        var client = new TestClient(Host, address);
        clients.Add(client);
        return client;
    }

    public Task<(HttpStatusCode Status, string Body)> GetAsync(string path) => Default.GetAsync(path);

    public Task<(HttpStatusCode Status, string Body)> PostAsync(string path, string body) => Default.PostAsync(path, body);

    public Task<T> GetAsync<T>(string path)
        where T : class, new() => Default.GetAsync<T>(path);

    public Task<T> PostAsync<T>(string path, object record)
        where T : class, new() => Default.PostAsync<T>(path, record);

    public Task<Messages.LoginResponse> TryLoginAsync(string name) => Default.TryLoginAsync(name);

    public Task<TestPlayer> LoginAsync(string name) => Default.LoginAsync(name);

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
        foreach (var client in clients)
        {
            client.Dispose();
        }

        await app.StopAsync();
        await app.DisposeAsync();
    }
}
