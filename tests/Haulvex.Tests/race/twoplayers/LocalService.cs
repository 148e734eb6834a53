using Haulvex.Service;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Haulvex.Tests.Race.TwoPlayers;

/// <summary>Our online service, the real one, on 127.0.0.1 with a free port, on a clock the test moves with the games' frames.</summary>
public sealed class LocalService : IAsyncDisposable
{
    private readonly WebApplication app;

    private LocalService(WebApplication app, string address, ManualClock clock)
    {
        this.app = app;
        Address = address;
        Clock = clock;
    }

    /// <summary>The service's time; it moves only when the test moves it.</summary>
    public ManualClock Clock { get; }

    /// <summary>The address with its trailing separator, as the game's address file holds it.</summary>
    public string Address { get; }

    public static async Task<LocalService> StartAsync()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 2, 12, 0, 0, TimeSpan.Zero));
        // The games run many times faster than real time from one address, and the request budgets count real seconds.
        string[] args =
        [
            "--urls", "http://127.0.0.1:0",
            "--Service:RelayRequestsPerSecond=100000", "--Service:OtherRequestsPerSecond=100000",
            "--Service:QuestionsPerMinute=100000", "--Service:LoginsPerMinute=100000", "--Service:LobbyEntriesPerMinute=100000",
            "--Service:LeaderboardSubmitsPerMinute=100000",
        ];
        var app = ServiceApp.Create(args, builder =>
        {
            builder.Logging.ClearProviders();
            builder.Services.AddSingleton<TimeProvider>(clock);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new LocalService(app, address.TrimEnd('/') + "/", clock);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>A clock that only moves when told to; the service's timers still run on real time.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private readonly Lock gate = new();
    private DateTimeOffset now = start;

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate)
            return now;
    }

    public void Advance(TimeSpan by)
    {
        lock (gate)
            now += by;
    }
}
