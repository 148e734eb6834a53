using System.Globalization;
using Haulvex.Bench.ServiceLoad;
using Haulvex.Service;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

// Everything listens on loopback with a free port and each phase is bounded in time.
if (LoadSettings.Parse(args, out var usage) is not { } settings)
{
    Console.Error.WriteLine(usage);
    return 2;
}

var duration = TimeSpan.FromSeconds(settings.Seconds);
var warmUp = TimeSpan.FromSeconds(Math.Min(2, settings.Seconds));
string[] loopback = ["--urls", "http://127.0.0.1:0"];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{Environment.ProcessorCount} cores; {settings.Seconds} s per phase; {settings.Workers} closed-loop workers; {settings.Pairs} racing pairs"));

// The yardstick: a bare minimal-API JSON endpoint on the same Kestrel, measured the same way.
var bare = WebApplication.CreateSlimBuilder(loopback);
bare.Logging.ClearProviders();
await using (var bareApp = bare.Build())
{
    bareApp.MapGet("/bare", () => Results.Text("""{"error":{"message":""},"messages":[]}""", "application/json"));
    await bareApp.StartAsync();
    using var http = Client(bareApp.Urls.Single());
    await ClosedLoop.RunAsync(http, settings.Workers, warmUp, _ => "bare");
    var (rate, latencies) = await ClosedLoop.RunAsync(http, settings.Workers, duration, _ => "bare");
    Report("bare Kestrel endpoint, closed loop", rate, latencies.Summary());
    await bareApp.StopAsync();
}

var inside = new ServerTiming();
await using var service = ServiceApp.Create(loopback, builder =>
{
    builder.Logging.ClearProviders();
    builder.Services.AddSingleton<IStartupFilter>(inside);
});
await service.StartAsync();
using var client = Client(service.Urls.Single());

var pollers = await RacingPairs.SeatAsync(client, (settings.Workers + 1) / 2);
await ClosedLoop.RunAsync(client, settings.Workers, warmUp, worker => "Relay/Update/" + pollers[worker].Token);
inside.Recording = true;
var (pollRate, pollLatencies) = await ClosedLoop.RunAsync(client, settings.Workers, duration, worker => "Relay/Update/" + pollers[worker].Token);
inside.Recording = false;
Report("relay poll, closed loop", pollRate, pollLatencies.Summary());
Console.WriteLine("  inside the service: " + inside.Polls.Summary());
inside.Polls.Clear();

var racers = await RacingPairs.SeatAsync(client, settings.Pairs);
var asked = racers.Length * 2 / RacingPairs.Period.TotalSeconds;
inside.Recording = true;
var race = await RacingPairs.RaceAsync(client, racers, duration);
inside.Recording = false;
Report(string.Create(CultureInfo.InvariantCulture, $"{settings.Pairs} racing pairs at race rates ({asked:0} req/s asked)"), race.PerSecond,
    $"poll {race.Polls.Summary()}; send {race.Sends.Summary()}");
Console.WriteLine($"  inside the service: poll {inside.Polls.Summary()}; send {inside.Sends.Summary()}");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"  messages sent {race.Sent}, received {race.Received}; ticks more than one period late: {race.LateTicks}"));

await service.StopAsync();
return 0;

static HttpClient Client(string address) => new(new SocketsHttpHandler
{
    MaxConnectionsPerServer = int.MaxValue,
    PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
})
{
    BaseAddress = new Uri(address.TrimEnd('/') + "/"),
    Timeout = TimeSpan.FromSeconds(30),
};

static void Report(string what, double rate, string latencies) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: {rate:0} req/s, {latencies}"));
