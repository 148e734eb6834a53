using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Tarvo;

namespace Haulvex.Bench.ServiceLoad;

/// <summary>One scenario: its target started on its cores (or the running one given), the players run against it, one line of figures.</summary>
public sealed class Scenario(string name, LoadSettings settings)
{
    private const int ConnectionsPerPlayer = 4;
    private const int ArrivalSeconds = 5;

    // Players come from 127.0.0.2 up, 254 to a /24, so the service's per-network caps are opened to a whole block's worth:
    // each player is a household of its own here, whatever network its address falls in.
    private static readonly string[] LoopbackBlocks =
    [
        "--Service:MaxSessionsPerNetwork=1000000", "--Service:MaxPendingQuestionsPerNetwork=1000000", "--Service:MaxOpenLobbiesPerNetwork=1000000",
        "--Service:NetworkBudgetClients=254", "--Service:MaxQueuedBytesPerNetwork=1000000000",
    ];

    /// <summary>Runs the scenario and returns its "load ..." line, or a "load NAME skipped: ..." line with the reason.</summary>
    public async Task<string> RunAsync(TextWriter details)
    {
        if (settings.Url is { } url)
        {
            return await MeasureAsync([url], settings.ServicePid is { } pid ? [pid] : [], null, details);
        }

        RedisServer? redis = null;
        List<string> args;
        string program;
        if (name == "kestrel")
        {
            program = Built("bench/KestrelBaseline", "KestrelBaseline.dll");
            args = [];
        }
        else
        {
            program = Built("src/Haulvex.Service", "Haulvex.Service.dll");
            args = [.. LoopbackBlocks, .. settings.ServiceArgs];
        }

        var scaleOut = LoadSettings.IsScaleOut(name);
        if (name == "redis" || scaleOut)
        {
            if (RedisServer.Find(out var missing) is not { } redisProgram)
            {
                return Skipped(missing);
            }

            redis = await RedisServer.StartAsync(redisProgram, settings.RedisCores ?? settings.ServiceCores);
            args.AddRange(["--Service:Store=redis", $"--Service:Redis=127.0.0.1:{redis.Port}"]);
        }

        var services = new List<PinnedProcess>();
        try
        {
            var cores = scaleOut ? settings.InstanceCores.Take(LoadSettings.Instances(name)).ToList() : [settings.ServiceCores];
            var addresses = new List<Uri>();
            foreach (var core in cores)
            {
                var address = new Uri($"http://127.0.0.1:{Loopback.FreePort()}/");
                addresses.Add(address);
                services.Add(PinnedProcess.Start(core, "dotnet", [program, "--urls", address.ToString().TrimEnd('/'), .. args]));
            }

            for (var i = 0; i < services.Count; i++)
            {
                if (await WaitHealthyAsync(addresses[i], services[i]) is { } failure)
                {
                    return redis is null
                        ? throw new InvalidOperationException($"{name}: the service did not start: {failure}")
                        : Skipped("the service did not start with --Service:Store=redis: " + failure);
                }

                if (redis is not null && await RedisUnusedAsync(addresses[i], redis) is { } unused)
                {
                    return Skipped(unused);
                }
            }

            if (scaleOut)
            {
                details.WriteLine("#   instances on cores " + string.Join(", ", cores.Select(core => core.Text)) + "; redis on " + (settings.RedisCores ?? settings.ServiceCores).Text);
            }

            var line = await MeasureAsync(addresses, [.. services.Select(service => service.Id)], redis, details);
            details.WriteLine(string.Create(CultureInfo.InvariantCulture, $"#   service wrote {services.Sum(service => service.Lines)} log lines"));
            return line;
        }
        finally
        {
            foreach (var service in services)
            {
                await service.DisposeAsync();
            }

            if (redis is not null)
            {
                await redis.DisposeAsync();
            }
        }
    }

    private async Task<string> MeasureAsync(IReadOnlyList<Uri> instances, int[] servicePids, RedisServer? redis, TextWriter details)
    {
        var players = settings.Players;
        var addresses = settings.Addresses == 0 ? players : settings.Addresses;
        var frequency = Stopwatch.Frequency;
        var begin = Stopwatch.GetTimestamp() + (frequency / 2);
        var windowStart = begin + (settings.WarmUp * frequency);
        var tally = new Tally(windowStart, windowStart + (settings.Seconds * frequency), players);

        // Players arrive over the first seconds of the warm-up, each on its own phase of the tick.
        var random = new Random(settings.Seed);
        var spread = settings.WarmUp > 0 ? Math.Min(settings.WarmUp, ArrivalSeconds) * frequency : frequency / Math.Max(1, settings.Hz);
        // A game keeps a poll and a send in flight and now and then a lobby poll: a few connections per player.
        // Spread over several instances a player's requests need fewer connections to each; this process may hold 20,000 in all.
        var perClient = Math.Max(2, ConnectionsPerPlayer / instances.Count) * ((players + addresses - 1) / addresses);
        // One client per source address whatever the instances: its pool keeps the connections to each apart.
        var clients = Enumerable.Range(0, addresses).Select(i => Loopback.Client(instances[0], Loopback.Source(i), perClient)).ToArray();
        var bases = instances.ToArray();
        var racers = Enumerable.Range(0, players)
            .Select(i => new Player(clients[i % addresses], bases, tally, "p" + i, settings.Hz, settings.RaceTicks, begin + random.NextInt64(spread), random.Next()))
            .ToArray();

        var cpu = SampleCpuAsync(tally, servicePids, redis?.Pid);
        var scrape = name == "kestrel" ? Task.FromResult("") : ScrapeAsync(instances[0], tally);
        var run = racers.Select(player => Task.Run(name == "kestrel" ? player.BareAsync : player.RaceAsync));
        await Task.WhenAll(run);
        var (serviceCpu, redisCpu, generatorCpu, generatorPauses) = await cpu;
        foreach (var client in clients)
        {
            client.Dispose();
        }

        if (await scrape is { Length: > 0 } series)
        {
            details.WriteLine("#   metrics scraped mid-window: " + series);
        }

        var sum = tally.Sum();
        var rps = sum.Answered / tally.WindowSeconds;
        var cpuPerRequest = serviceCpu is { } used && sum.Answered > 0 ? Format(used.TotalMicroseconds / sum.Answered, "0") : "-";
        Describe(details, sum, tally.Account(), tally.WindowSeconds, players, serviceCpu, redisCpu, generatorCpu, generatorPauses);
        return string.Create(CultureInfo.InvariantCulture,
            $"load {name} pairs={settings.Pairs} rps={rps:0} p50={Ms(sum.LatencyMs(0.50))} p99={Ms(sum.LatencyMs(0.99))} " +
            $"errors={sum.Errors.Sum()} refusals={sum.Refusals.Sum()} delivery_p50={Ms(sum.AgeMs(0.50))} delivery_p99={Ms(sum.AgeMs(0.99))} " +
            $"cpu_per_req_us={cpuPerRequest}");
    }

    private void Describe(TextWriter details, Tally.Summary sum, Accounting account, double seconds, int players,
        TimeSpan? serviceCpu, TimeSpan? redisCpu, TimeSpan generatorCpu, TimeSpan generatorPauses)
    {
        var asked = settings.Hz == 0 ? "as fast as answered" : string.Create(CultureInfo.InvariantCulture, $"about {players * 2 * settings.Hz} asked");
        details.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"#   delivery p10={Ms(sum.AgeMs(0.10))} p25={Ms(sum.AgeMs(0.25))} p75={Ms(sum.AgeMs(0.75))} p90={Ms(sum.AgeMs(0.90))} p95={Ms(sum.AgeMs(0.95))}; {sum.Answered} answers in {seconds:0.0} s ({asked}); races finished {sum.Races}, opponent never finished {sum.Unfinished}, left for a departed opponent {sum.Abandoned}; " +
            $"messages accepted {account.Sent}, delivered {account.Delivered} (again {account.Repeated}), not delivered: {account.Missing[(int)Missing.NotPolledAfter]} to a receiver that polled no more, " +
            $"{account.Missing[(int)Missing.SenderLeft]} from a sender that left before the receiver's next poll, lost {account.Missing[(int)Missing.Unexplained]}; from a stranger {sum.Foreign}"));
        foreach (var sample in account.Samples)
        {
            details.WriteLine("#     not delivered: " + sample);
        }
        foreach (var call in Enum.GetValues<Call>())
        {
            var count = sum.Latencies[(int)call].Count;
            if (count > 0 || sum.Errors[(int)call] > 0 || sum.Refusals[(int)call] > 0)
            {
                details.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"#   {call,-8} n={count} p50={Ms(sum.LatencyMs(call, 0.50))} p99={Ms(sum.LatencyMs(call, 0.99))} p999={Ms(sum.LatencyMs(call, 0.999))} errors={sum.Errors[(int)call]} refusals={sum.Refusals[(int)call]}"));
            }
        }

        var timeline = Enumerable.Range(0, (int)Math.Ceiling(seconds)).Where(second => sum.BySecond[second].Count > 0)
            .Select(second => string.Create(CultureInfo.InvariantCulture, $"{sum.BySecond[second].Count}/{Ms(sum.LatencyMs(second, 0.99))}"));
        details.WriteLine("#   each second, answers/p99 ms: " + string.Join(' ', timeline));
        foreach (var (reason, count) in sum.Reasons.OrderByDescending(pair => pair.Value).Take(10))
        {
            details.WriteLine(string.Create(CultureInfo.InvariantCulture, $"#   {count} x {reason}"));
        }

        details.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"#   cpu in the window: service {Cores(serviceCpu, seconds)}, redis {Cores(redisCpu, seconds)}, generator {Cores(generatorCpu, seconds)} (GC pauses {generatorPauses.TotalMilliseconds:0} ms); " +
            $"generator wake-up p50={Ms(sum.WakeMs(0.50))} p99={Ms(sum.WakeMs(0.99))} ms, ticks over a period late {sum.LateTicks}, let go {sum.Skipped}"));
    }

    // The series names the first instance's metrics endpoint shows halfway through the window, with how many of each.
    private static async Task<string> ScrapeAsync(Uri instance, Tally tally)
    {
        await Task.Delay(Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), tally.WindowStart + ((tally.WindowEnd - tally.WindowStart) / 2)));
        using var http = new HttpClient { BaseAddress = instance, Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            var text = await http.GetStringAsync("metrics");
            var names = text.Split('\n')
                .Where(line => line.Length > 0 && line[0] != '#')
                .Select(line => line[..line.IndexOfAny(['{', ' '])])
                .Where(series => series.StartsWith("haulvex_", StringComparison.Ordinal) || series.StartsWith("http_server_", StringComparison.Ordinal))
                .GroupBy(series => series)
                .Select(group => group.Count() == 1 ? group.Key : $"{group.Key} ({group.Count()})");
            return string.Join(", ", names);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return "none (" + e.Message + ")";
        }
    }

    // CPU time used inside the measured window, of the service instances together, Redis and this generator.
    private static async Task<(TimeSpan? Service, TimeSpan? Redis, TimeSpan Generator, TimeSpan GeneratorPauses)> SampleCpuAsync(
        Tally tally, int[] servicePids, int? redisPid)
    {
        await Task.Delay(Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), tally.WindowStart));
        var (service, redis, generator, pauses) = Sample();
        await Task.Delay(Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), tally.WindowEnd));
        var (serviceEnd, redisEnd, generatorEnd, pausesEnd) = Sample();
        return (serviceEnd - service, redisEnd - redis, generatorEnd - generator, pausesEnd - pauses);

        (TimeSpan? Service, TimeSpan? Redis, TimeSpan Generator, TimeSpan Pauses) Sample() => (
            servicePids.Length > 0 ? servicePids.Select(PinnedProcess.CpuTime).Aggregate(TimeSpan.Zero, (sum, used) => sum + used) : null,
            redisPid is { } other ? PinnedProcess.CpuTime(other) : null,
            Process.GetCurrentProcess().TotalProcessorTime,
            GC.GetTotalPauseDuration());
    }

    private static async Task<string?> WaitHealthyAsync(Uri address, PinnedProcess service)
    {
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
        for (var attempt = 0; attempt < 300; attempt++)
        {
            if (service.HasExited)
            {
                // Give the output readers a moment to catch the last lines.
                await Task.Delay(200);
                return "it exited: " + service.Tail();
            }

            try
            {
                using var response = await http.GetAsync("health");
                if (response.IsSuccessStatusCode)
                {
                    return null;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not listening yet.
            }

            await Task.Delay(100);
        }

        return "no healthy answer within 30 s: " + service.Tail();
    }

    // Unknown options are ignored by the configuration binder, so a service without the Redis store would run in memory unseen.
    private static async Task<string?> RedisUnusedAsync(Uri address, RedisServer redis)
    {
        var before = await redis.CommandsProcessedAsync();
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(5) };
        var question = JsonMapper.FromJson<Messages.Question>(await http.GetStringAsync("Question"));
        Signature.TryAnswer(question?.question, out var answer);
        using var body = new StringContent(JsonMapper.ToJson(new Messages.Login { username = "probe", signature = answer }));
        using var login = await http.PostAsync("Login", body);
        if (JsonMapper.FromJson<Messages.LoginResponse>(await login.Content.ReadAsStringAsync()) is { token.Length: > 0 } granted)
        {
            using var logout = await http.GetAsync("Logout/" + granted.token);
        }

        // The first INFO is counted once it has run, so it is the only command of ours in the difference.
        var byService = await redis.CommandsProcessedAsync() - before - 1;
        return byService > 0
            ? null
            : "the service took --Service:Store=redis but sent redis-server no command through a login and logout (no Redis store yet?)";
    }

    private string Skipped(string reason) => $"load {name} skipped: {reason}";

    // The build output of a project beside this harness, in this harness's configuration.
    private static string Built(string project, string file)
    {
        var configuration = typeof(Scenario).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(attribute => attribute.Key == "Configuration").Value;
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Haulvex.slnx")))
        {
            root = root.Parent;
        }

        var path = root is null ? file : Path.Combine(root.FullName, project, "bin", configuration!, "net10.0", file);
        return File.Exists(path) ? path : throw new FileNotFoundException($"Build it first: dotnet build -c {configuration} {project}", path);
    }

    private static string Cores(TimeSpan? used, double seconds) =>
        used is { } time ? string.Create(CultureInfo.InvariantCulture, $"{time.TotalSeconds / seconds:0.00} cores") : "-";

    private static string Ms(double ms) => double.IsNaN(ms) ? "-" : Format(ms, "0.00");

    private static string Format(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
}
