/*
 * Starts the service as a child process on chosen cores, loads it over HTTP from the remaining
 * ones and prints its rate and latencies. The passes are simulated, and one replay timed, before
 * the service starts, so that work doesn't compete with the measured run. Once the health check
 * answers, either VerdictLoad takes over or the players log in, collect tickets, wait out the
 * longest pass and submit. The exit code of a verify run is 0 only without errors and refusals,
 * and the service is killed however the run ends.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using Haulvex.Simulation;
using Tarvo;

// Verified submits against a real service pinned to its cores: players take run tickets, wait as long as a quarter-mile
// pass lasts, then submit genuine passes as fast as the service answers. Everything stays on this machine.
// With mode=verdict, racing pairs finish online races instead and the time until both have the verdict is measured.
// Usage: VerifyLoad [cores=0-3] [pairs=32] [seconds=10] [mode=verify|verdict]
var options = args.Select(a => a.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
string cores = options.GetValueOrDefault("cores", "0-3");
bool verdicts = options.GetValueOrDefault("mode", "verify") == "verdict";
int pairs = int.Parse(options.GetValueOrDefault("pairs", "32"), CultureInfo.InvariantCulture);
int seconds = int.Parse(options.GetValueOrDefault("seconds", "10"), CultureInfo.InvariantCulture);
int players = pairs * 2;

// The generator keeps off the service's cores.
var serviceCores = Cores(cores);
// One bit per core left to the generator: with eight cores and the service on 0-3 the mask is 240.
// If the service has them all, the mask stays 0 and the affinity is left alone, since a process
// can't run on no core.
long mask = 0;
for (int core = 0; core < Environment.ProcessorCount; core++)
{
    if (!serviceCores.Contains(core))
        mask |= 1L << core;
}

if (mask != 0 && OperatingSystem.IsLinux())
    Process.GetCurrentProcess().ProcessorAffinity = (nint)mask;

var catalogue = TruckCatalogue.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "cardata.json")));
var truck = catalogue.Find(LeaderboardIds.ChallengeTruck(DayOfWeek.Monday))!;
// The index varies parts, seed and gas step so the passes differ: i = 9 gives part levels 3, 1, 1
// and gas at step 69, nine steps after the launch.
var passes = Enumerable.Range(0, 64).Select(i =>
{
    var pass = new Pass
    {
        TruckId = truck.Id, PartLevels = [1 + i % 7, 1, 1 + i % 3, 1, 1, 1], Wheels = "Default", Seed = (ulong)i,
        Events = [new(60, PassInput.Launch), new(60 + i % 20, PassInput.Gas)],
    };
    var replay = Simulator.Simulate(pass, truck);
    // Score and duration come from the same replay as the JSON, so the claimed score matches the
    // pass submitted with it. Lasts turns steps into seconds for the wait before submitting.
    return (Json: pass.ToJson(), Score: (long)PassScores.Time(replay.Result.ET), Lasts: replay.Frames / (double)TruckSimulation.StepsPerSecond);
}).ToArray();

// What one replay costs here, on one core, for comparison with the service's rate.
var timing = Stopwatch.StartNew();
int replays = 0;
while (timing.Elapsed.TotalSeconds < 1)
{
    // The clock is read only between whole rounds, so every pass weighs equally in the mean.
    // Parsing is timed too, because a submitted pass travels as JSON.
    foreach (var (json, _, _) in passes)
    {
        Pass.TryFromJson(json, out var read, out _);
        Simulator.Simulate(read!, truck);
        replays++;
    }
}

double replayMicroseconds = timing.Elapsed.TotalMicroseconds / replays;

int port = FreePort();
var host = $"http://127.0.0.1:{port}/";
// All players share this machine's address, so the limits are raised far enough that the run
// measures the work and not the throttling. Players log in just once, so the 600 s token life has
// to cover ticket taking, the wait and the run.
string[] serviceArgs =
[
    Built("src/Haulvex.Service", "Haulvex.Service.dll"), "--urls", host.TrimEnd('/'),
    "--Service:LeaderboardSubmitsPerMinute=100000000", "--Service:LoginsPerMinute=1000000", "--Service:QuestionsPerMinute=1000000",
    "--Service:OtherRequestsPerSecond=1000000", "--Service:TokenSeconds=600", "--Service:MaxSessionsPerClient=100000",
    "--Service:MaxSessionsPerNetwork=100000", "--Service:BoardEntriesPerNetwork=100000", "--Service:MaxPendingQuestionsPerClient=100000", "--Service:MaxPendingQuestionsPerNetwork=100000", "--Logging:LogLevel:Default=Warning",
    "--Service:LobbyEntriesPerMinute=1000000", "--Service:MaxOpenLobbiesPerClient=100000", "--Service:MaxOpenLobbiesPerNetwork=100000", "--Service:RelayRequestsPerSecond=1000000",
];
// taskset sets the affinity before dotnet starts, so all the runtime's threads inherit it.
var start = new ProcessStartInfo("taskset") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
foreach (var arg in (string[])["-c", cores, "dotnet", .. serviceArgs])
    start.ArgumentList.Add(arg);
using var service = Process.Start(start)!;
// The redirected output has to be drained even though it is discarded; a full pipe would block the
// service.
service.OutputDataReceived += (_, _) => { };
service.ErrorDataReceived += (_, _) => { };
service.BeginOutputReadLine();
service.BeginErrorReadLine();
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = players * 2 }) { BaseAddress = new Uri(host), Timeout = TimeSpan.FromSeconds(30) };
try
{
    await WaitUpAsync();
    if (verdicts)
        return await VerdictLoad.RunAsync(http, catalogue, pairs, seconds, cores);
    var logins = await Task.WhenAll(Enumerable.Range(0, players).Select(async i =>
    {
        var question = JsonMapper.FromJson<Messages.Question>(await http.GetStringAsync("Question"))!;
        Signature.TryAnswer(question.question, out int answer);
        var login = await PostAsync<Messages.LoginResponse>("Login", new Messages.Login { username = "bench" + i, signature = answer });
        return (Token: login.token!, Key: i.ToString("x32", CultureInfo.InvariantCulture));
    }));

    // Tickets for more passes than the service can take in the run, all taken before the passes they serve.
    int perPlayer = Math.Max(1, 20_000 * seconds / players);
    // With 64 players and 10 seconds each player takes 3125 tickets, 200,000 in all.
    var tickets = new ConcurrentQueue<(int Player, string Ticket)>();
    await Parallel.ForEachAsync(Enumerable.Range(0, players * perPlayer), new ParallelOptions { MaxDegreeOfParallelism = players }, async (n, _) =>
    {
        int p = n % players;
        var ticket = await PostAsync<Messages.LeaderboardTicket>("Leaderboard/Ticket", new Messages.LeaderboardTicketAsk { token = logins[p].Token, player = logins[p].Key });
        tickets.Enqueue((p, ticket.ticket!));
    });
    // Counted from the last ticket taken, so even that one is older than the longest pass when
    // submitting begins.
    await Task.Delay(TimeSpan.FromSeconds(passes.Max(p => p.Lasts) + 0.5));

    var latencies = new ConcurrentBag<double>();
    long errors = 0, refusals = 0, sent = 0;
    var until = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, players).Select(async worker =>
    {
        var rng = new Random(worker);
        // Any worker may draw any ticket, so the submit below takes token and key from the
        // ticket's player, not from the worker's own number.
        while (until.Elapsed.TotalSeconds < seconds && tickets.TryDequeue(out var taken))
        {
            // Seeding by worker number repeats each worker's sequence of picks from run to run.
            var (json, score, _) = passes[rng.Next(passes.Length)];
            var body = JsonMapper.ToJson(new Messages.LeaderboardSubmit
            {
                token = logins[taken.Player].Token, player = logins[taken.Player].Key, board = LeaderboardIds.Challenge(DayOfWeek.Monday),
                score = score, ticket = taken.Ticket, pass = json,
            });
            var clock = Stopwatch.StartNew();
            try
            {
                using var content = new StringContent(body, Encoding.UTF8, "application/json");
                using var response = await http.PostAsync("Leaderboard/Submit", content);
                var text = await response.Content.ReadAsStringAsync();
                // Taken once the body is read, so it covers the full answer, refused or not; a
                // request that throws adds no latency and isn't counted as sent.
                latencies.Add(clock.Elapsed.TotalMilliseconds);
                Interlocked.Increment(ref sent);
                // A refusal arrives with a success status and its error in the body, hence the
                // separate count. Increment returns 1 to a single worker, so just the first
                // message is printed.
                if (!response.IsSuccessStatusCode)
                    Interlocked.Increment(ref errors);
                else if (JsonMapper.FromJson<Messages.LeaderboardStanding>(text)?.error is { isError: true } refused && Interlocked.Increment(ref refusals) == 1)
                    Console.WriteLine("# first refusal: " + refused.message);
            }
            catch (HttpRequestException)
            {
                Interlocked.Increment(ref errors);
            }
        }
    }));
    // The smaller value is the true span if tickets run out early, and the planned one if the last
    // answers arrive after the deadline.
    double elapsed = Math.Min(until.Elapsed.TotalSeconds, seconds);
    var sorted = latencies.Order().ToArray();
    // The run ends early when the tickets run out.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"# {DateTime.UtcNow:yyyy-MM-dd HH:mm}Z, service on cores {cores}, {players} submitting players, {sent} quarter-mile passes in {elapsed:F1} s, {Environment.ProcessorCount} cores online, one read and replay {replayMicroseconds:F0} µs on the generator, load {File.ReadAllText("/proc/loadavg").Trim()}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"load verify pairs={pairs} rps={sent / elapsed:F0} p50={Quantile(sorted, 0.5):F1}ms p99={Quantile(sorted, 0.99):F1}ms errors={errors} refusals={refusals}"));
    return errors == 0 && refusals == 0 ? 0 : 1;
}
finally
{
    service.Kill(entireProcessTree: true);
    await service.WaitForExitAsync();
}

async Task WaitUpAsync()
{
    // Refused connections are expected while the service starts; 200 tries with 100 ms pauses
    // allow it at least 20 seconds.
    for (int i = 0; i < 200; i++)
    {
        try
        {
            if ((await http.GetAsync("health")).IsSuccessStatusCode)
                return;
        }
        catch (HttpRequestException)
        {
        }

        await Task.Delay(100);
    }

    throw new InvalidOperationException("the service did not start");
}

async Task<T> PostAsync<T>(string path, object record)
    where T : class, new()
{
    using var content = new StringContent(JsonMapper.ToJson(record), Encoding.UTF8, "application/json");
    using var response = await http.PostAsync(path, content);
    return JsonMapper.FromJson<T>(await response.Content.ReadAsStringAsync())!;
}

// Expects ascending input. For 200 samples and q = 0.99 it picks index 198; the Min keeps q = 1
// inside the array.
static double Quantile(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

static int FreePort()
{
    // Port 0 lets the system pick a free one; disposing the listener on return releases it for the
    // service to bind.
    using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
    listener.Start();
    return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
}

// Takes single cores and inclusive ranges: "0-3,6" gives 0, 1, 2, 3 and 6.
static HashSet<int> Cores(string text) =>
    [.. text.Split(',').SelectMany(part => part.Split('-') is [var a, var b]
        ? Enumerable.Range(int.Parse(a, CultureInfo.InvariantCulture), int.Parse(b, CultureInfo.InvariantCulture) - int.Parse(a, CultureInfo.InvariantCulture) + 1)
        : [int.Parse(part, CultureInfo.InvariantCulture)])];

static string Built(string project, string file)
{
    // Uses the configuration the simulation assembly was built in, so a Debug bench looks for a
    // Debug service. The solution file marks the root from which the project path is resolved.
    var configuration = typeof(Pass).Assembly.GetCustomAttributes<AssemblyConfigurationAttribute>().FirstOrDefault()?.Configuration ?? "Release";
    var root = new DirectoryInfo(AppContext.BaseDirectory);
    while (root is not null && !File.Exists(Path.Combine(root.FullName, "Haulvex.slnx")))
        root = root.Parent;
    var path = root is null ? file : Path.Combine(root.FullName, project, "bin", configuration, "net10.0", file);
    return File.Exists(path) ? path : throw new FileNotFoundException($"Build it first: dotnet build -c {configuration} {project}", path);
}
