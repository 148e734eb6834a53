using Haulvex.Service;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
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

    /// <summary>What holds the relay's answers back, when the test asked for it.</summary>
    public RelayDelay? Delay { get; private init; }

    /// <summary>The service's time; it moves only when the test moves it.</summary>
    public ManualClock Clock { get; }

    /// <summary>The address with its trailing separator, as the game's address file holds it.</summary>
    public string Address { get; }

    /// <param name="relayDelay">Holds each answer of the message relay back by 50 to 150 ms of the service's clock, as a slow network would.</param>
    /// <param name="between">Stands between the games and the service, as a test's own doctored client or an older service would.</param>
    public static async Task<LocalService> StartAsync(bool relayDelay = false, IStartupFilter? between = null)
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 2, 12, 0, 0, TimeSpan.Zero));
        var delay = relayDelay ? new RelayDelay(clock) : null;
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
            if (delay != null)
                builder.Services.AddSingleton<IStartupFilter>(delay);
            if (between != null)
                builder.Services.AddSingleton(between);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new LocalService(app, address.TrimEnd('/') + "/", clock) { Delay = delay };
    }

    public async ValueTask DisposeAsync()
    {
        // The service waits for the answers under way as it stops: the held ones go at once.
        Delay?.ReleaseAll();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>Holds each answer of the message relay back until the service's clock has moved on by 50 to 150 ms, drawn per answer.</summary>
/// <remarks>An answer is let go when the test moves the clock past its time.</remarks>
public sealed class RelayDelay : IStartupFilter
{
    public const int LeastMilliseconds = 50;
    public const int MostMilliseconds = 150;

    private readonly ManualClock clock;
    private readonly Random random = new(25);
    private readonly Lock gate = new();
    private readonly List<(DateTimeOffset Due, TaskCompletionSource Go)> held = [];

    public RelayDelay(ManualClock clock)
    {
        this.clock = clock;
        clock.Advanced += Release;
    }

    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use(async (context, rest) =>
        {
            if (!context.Request.Path.StartsWithSegments("/Relay"))
            {
                await rest();
                return;
            }

            var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (gate)
                held.Add((clock.GetUtcNow() + TimeSpan.FromMilliseconds(random.Next(LeastMilliseconds, MostMilliseconds + 1)), go));
            var body = context.Response.Body;
            using var answer = new MemoryStream();
            context.Response.Body = answer;
            try
            {
                await rest();
                await go.Task;
                context.Response.Body = body;
                answer.Position = 0;
                await answer.CopyToAsync(body);
                await body.FlushAsync();
            }
            finally
            {
                context.Response.Body = body;
            }
        });
        next(app);
    };

    /// <summary>Answers held back now, waiting for the clock.</summary>
    public int Held
    {
        get
        {
            lock (gate)
                return held.Count;
        }
    }

    /// <summary>Lets every held answer go, as the service stops.</summary>
    public void ReleaseAll() => Release(DateTimeOffset.MaxValue);

    private void Release(DateTimeOffset now)
    {
        lock (gate)
        {
            for (int i = held.Count - 1; i >= 0; i--)
            {
                if (held[i].Due > now)
                    continue;
                held[i].Go.SetResult();
                held.RemoveAt(i);
            }
        }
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

    /// <summary>Raised with the new time after every move.</summary>
    public event Action<DateTimeOffset>? Advanced;

    public void Advance(TimeSpan by)
    {
        DateTimeOffset moved;
        lock (gate)
            moved = now += by;
        Advanced?.Invoke(moved);
    }
}
