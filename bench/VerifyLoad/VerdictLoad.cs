/*
 * Measures how long two-player races wait for their verdict when many finish close together.
 * RunAsync simulates sixteen passes, then logs in and seats every pair in a lobby before the clock
 * starts. After that all pairs run concurrently: one driver posts, then the other, while AskAsync
 * polls for the first. The pair tasks share the passes, the client, one bag of latencies and two
 * counters, which they change only through Interlocked. The sorted latencies become the printed
 * percentiles and the exit code.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Haulvex.Simulation;
using Tarvo;

/// <summary>
/// Racing pairs finishing online races against the service: both drivers of each pair's lobby post their genuine passes
/// (the second up to two seconds after the first), the first asks for the verdict every 0.1 s as the game does, and the
/// time from the second post until both have the verdict is measured.
/// </summary>
/// <remarks>The finishes of the pairs are spread over <c>spread</c> seconds, as races that started apart finish apart.</remarks>
internal static class VerdictLoad
{
    /// <summary>
    /// Seconds between asks. An undecided ask costs at least this much before the next, so the
    /// pause is part of the measured latency.
    /// </summary>
    private const double AskEvery = 0.1;

    /// <summary>
    /// Returns 0 only with no errors, no undecided pairs and a p99 of at most 200 ms. The cores
    /// text is only printed.
    /// </summary>
    public static async Task<int> RunAsync(HttpClient http, TruckCatalogue catalogue, int pairs, double spread, string cores)
    {
        // Simulated once up front, so the work stays out of the timed part.
        var passes = Enumerable.Range(0, 16).Select(i =>
        {
            var truck = catalogue.Find(i % 2 == 0 ? "Beater" : "Brute Power")!;
            // Rounded up to a whole step, then staggered: pass 0 goes 8 steps after that, pass 15
            // goes 8 + 45 = 53.
            int go = (int)Math.Ceiling((double)TreeTiming.OnlineGreenSteps) + 8 + i * 3;
            var pass = new Pass
            {
                TruckId = truck.Id, PartLevels = [1 + i % 7, 1, 1 + i % 3, 1, 1, 1], Wheels = "Default", Seed = (ulong)i,
                Tree = new TreeTiming(TreeKind.Sportsman, TreeTiming.OnlineGreenSteps),
                Events = [new(go, PassInput.Gas), new(go, PassInput.Launch)],
            };
            var replay = Simulator.Simulate(pass, truck);
            return (Json: pass.ToJson(), replay.Result.ET, replay.Result.Reaction, Lasts: replay.Frames / (double)TruckSimulation.StepsPerSecond);
        }).ToArray();

        var seated = new ConcurrentBag<(string Master, string Joiner)>();
        // All seating ends before any race starts; at most 64 pairs log in at once.
        await Parallel.ForEachAsync(Enumerable.Range(0, pairs), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (n, _) =>
        {
            string master = await LoginAsync(http, "m" + n), joiner = await LoginAsync(http, "j" + n);
            var lobby = (await GetAsync<Messages.LobbyUpdate>(http, "Lobby/Create/" + master + "/3")).lobby!;
            // Joining needs the id from the create answer, so these two calls must stay in order.
            await PostAsync<Messages.LobbyUpdate>(http, "Lobby/JoinLobby", new Messages.LobbyJoinRequest { token = joiner, version = "3", lobbyid = lobby.id });
            seated.Add((master, joiner));
        });

        var latencies = new ConcurrentBag<double>();
        long errors = 0, undecided = 0;
        var clock = Stopwatch.StartNew();
        var pairList = seated.ToArray();
        // Unlike the seating, this has no cap: each pair starts at once and waits out its own
        // delay. Here n is the position in pairList, not the number in the login names.
        await Task.WhenAll(pairList.Select(async (pair, n) =>
        {
            // Seeded by position, so the delays and chosen passes at each position repeat between
            // runs.
            var random = new Random(n);
            await Task.Delay(TimeSpan.FromSeconds(random.NextDouble() * spread));
            var (first, second) = (passes[random.Next(passes.Length)], passes[random.Next(passes.Length)]);
            // The race started as long ago as the longer pass lasts, on the service's clock, which is this machine's.
            double start = DateTime.UtcNow.Ticks / (double)TimeSpan.TicksPerSecond - Math.Max(first.Lasts, second.Lasts) - 0.1;
            try
            {
                // Both posts and the asks carry this same start, which lies far enough back for
                // both passes to be over.
                var posted = await PostAsync<Messages.RaceVerdictAnswer>(http, "Race/Pass", Post(pair.Master, start, first));
                if (posted.error is { isError: true })
                {
                    Interlocked.Increment(ref errors);
                    return;
                }

                await Task.Delay(TimeSpan.FromSeconds(random.NextDouble() * 2));
                // Taken before the ask and the post, so both drivers' times count from one moment.
                var secondSent = Stopwatch.GetTimestamp();
                // Not awaited here: that would hold back the second post until the asking ended.
                var asking = AskAsync(http, pair.Master, start, secondSent);
                var answer = await PostAsync<Messages.RaceVerdictAnswer>(http, "Race/Pass", Post(pair.Joiner, start, second));
                double secondMs = Stopwatch.GetElapsedTime(secondSent).TotalMilliseconds;
                var (firstMs, firstAnswer) = await asking;
                // A pair adds one error even if both answers failed. A missing answer or differing
                // winners count as undecided. Otherwise the slower driver counts: 40 ms and 130 ms
                // give 130.
                if (answer.error is { isError: true } || firstAnswer?.error is { isError: true })
                    Interlocked.Increment(ref errors);
                else if (!answer.decided || firstAnswer is not { decided: true } || firstAnswer.winner != answer.winner)
                    Interlocked.Increment(ref undecided);
                else
                    latencies.Add(Math.Max(firstMs, secondMs));
            }
            catch (HttpRequestException)
            {
                Interlocked.Increment(ref errors);
            }
        }));

        var sorted = latencies.Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# {DateTime.UtcNow:yyyy-MM-dd HH:mm}Z, service on cores {cores}, {pairList.Length} pairs finishing over {spread:F0} s, run {clock.Elapsed.TotalSeconds:F1} s, {Environment.ProcessorCount} cores online, load {File.ReadAllText("/proc/loadavg").Trim()}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"load verdict pairs={pairList.Length} p50={Quantile(sorted, 0.5):F1}ms p99={Quantile(sorted, 0.99):F1}ms max={(sorted.Length > 0 ? sorted[^1] : 0):F1}ms errors={errors} undecided={undecided}"));
        return errors == 0 && undecided == 0 && Quantile(sorted, 0.99) <= 200 ? 0 : 1;
    }

    // The first driver asks as the game does, every tenth of a second, until the verdict is decided; the time is from the second post.
    private static async Task<(double Ms, Messages.RaceVerdictAnswer? Answer)> AskAsync(HttpClient http, string token, double start, long secondSent)
    {
        // A hundred asks with their pauses last at least ten seconds.
        for (int i = 0; i < 100; i++)
        {
            var answer = await PostAsync<Messages.RaceVerdictAnswer>(http, "Race/Verdict", new Messages.RaceVerdictPost { token = token, start = start });
            if (answer.decided || answer.error is { isError: true })
                return (Stopwatch.GetElapsedTime(secondSent).TotalMilliseconds, answer);
            await Task.Delay(TimeSpan.FromSeconds(AskEvery));
        }

        // The null answer makes the caller count the pair as undecided, so this 0 never enters the
        // latencies.
        return (0, null);
    }

    private static Messages.RaceVerdictPost Post(string token, double start, (string Json, double ET, double Reaction, double Lasts) pass) =>
        new() { token = token, start = start, pass = pass.Json, finish = pass.ET, rt = pass.Reaction };

    private static async Task<string> LoginAsync(HttpClient http, string name)
    {
        var question = JsonMapper.FromJson<Messages.Question>(await http.GetStringAsync("Question"))!;
        Signature.TryAnswer(question.question, out int answer);
        return (await PostAsync<Messages.LoginResponse>(http, "Login", new Messages.Login { username = name, signature = answer })).token!;
    }

    private static async Task<T> GetAsync<T>(HttpClient http, string path)
        where T : class, new() => JsonMapper.FromJson<T>(await http.GetStringAsync(path))!;

    /// <summary>
    /// The status code is not checked, so a refusal shows only through the error in the parsed
    /// body.
    /// </summary>
    private static async Task<T> PostAsync<T>(HttpClient http, string path, object record)
        where T : class, new()
    {
        using var content = new StringContent(JsonMapper.ToJson(record), Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(path, content);
        return JsonMapper.FromJson<T>(await response.Content.ReadAsStringAsync())!;
    }

    /// <summary>
    /// Expects ascending order. The index is rounded down: 5 values at 0.5 give 2, the middle one.
    /// Below 100 values, 0.99 picks the largest. Empty input gives 0.
    /// </summary>
    private static double Quantile(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
