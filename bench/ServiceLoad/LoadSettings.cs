using System.Globalization;

namespace Haulvex.Bench.ServiceLoad;

/// <summary>What one run measures, from the command line, each value held to a safe bound.</summary>
public sealed record LoadSettings
{
    /// <summary>Most racing pairs a run starts.</summary>
    public const int MaxPairs = 2000;

    /// <summary>Longest measured phase.</summary>
    public const int MaxSeconds = 40;

    /// <summary>The scenarios a run knows, in the order they run.</summary>
    public static readonly string[] Known = ["kestrel", "memory", "redis", "redis-x1", "redis-x2", "redis-x3"];

    /// <summary>The scenarios to run, in <see cref="Known"/> order.</summary>
    public IReadOnlyList<string> Scenarios { get; init; } = Known;

    /// <summary>Racing pairs, so twice as many players.</summary>
    public int Pairs { get; init; } = 1000;

    /// <summary>Seconds measured, after the warm-up.</summary>
    public int Seconds { get; init; } = 10;

    /// <summary>Seconds before measuring: players log in over its first seconds, and the JIT, still busy for several seconds after a start, settles.</summary>
    public int WarmUp { get; init; } = 10;

    /// <summary>Ticks per second of each player; 0 sends each request as soon as the last is answered.</summary>
    public int Hz { get; init; } = 10;

    /// <summary>Mean race length in ticks, races running 1 to twice this many so logins and logouts go on all the time; 0 races each pair through the whole run.</summary>
    public int RaceTicks { get; init; }

    /// <summary>Cores the started service (and Redis) may run on.</summary>
    public CoreList ServiceCores { get; init; } = CoreList.Parse("0-3")!;

    /// <summary>Cores of each instance of the redis-xN scenarios, one list per instance; the first N are used.</summary>
    public IReadOnlyList<CoreList> InstanceCores { get; init; } = [.. new[] { "0-1", "2-3", "4-5" }.Select(text => CoreList.Parse(text)!)];

    /// <summary>Cores Redis may run on; the service's unless given.</summary>
    public CoreList? RedisCores { get; init; }

    /// <summary>Cores the generator moves itself to; null leaves it where it was started.</summary>
    public CoreList? GeneratorCores { get; init; }

    /// <summary>A running service to measure instead of starting one.</summary>
    public Uri? Url { get; init; }

    /// <summary>The process of the service at <see cref="Url"/>, whose CPU time is read when given.</summary>
    public int? ServicePid { get; init; }

    /// <summary>Extra options passed to every started service, such as raised rate limits.</summary>
    public IReadOnlyList<string> ServiceArgs { get; init; } = [];

    /// <summary>Distinct loopback source addresses the players are spread over; 0 gives each player its own.</summary>
    public int Addresses { get; init; }

    /// <summary>Seed of the players' start offsets.</summary>
    public int Seed { get; init; } = 7;

    /// <summary>Players in the run.</summary>
    public int Players => Pairs * 2;

    /// <summary>True for the scenarios of several instances on one Redis, "redis-x1" to "redis-x3".</summary>
    public static bool IsScaleOut(string scenario) => scenario.StartsWith("redis-x", StringComparison.Ordinal);

    /// <summary>The instances of a redis-xN scenario.</summary>
    public static int Instances(string scenario) => int.Parse(scenario.AsSpan("redis-x".Length), CultureInfo.InvariantCulture);

    /// <summary>The usage text.</summary>
    public static string Usage =>
        $"""
        usage: ServiceLoad [options]
          --scenarios LIST       comma-separated, of {string.Join(",", Known)} (all)
          --pairs N              racing pairs, 1-{MaxPairs} (1000)
          --seconds S            measured seconds, 1-{MaxSeconds} (10)
          --warmup S             seconds before measuring, 0-30 (10)
          --hz H                 ticks per player per second, 0-50; 0 = closed loop (10)
          --race-ticks T         mean race length in ticks, 10-1000, then log out and in again;
                                 0 = one race through the whole run (0)
          --service-cores LIST   cores of the started service, e.g. 0-3 (0-3)
          --instance-cores L/L/L cores of each instance of redis-x1, -x2, -x3, one list each (0-1/2-3/4-5)
          --redis-cores LIST     cores of the started redis-server (the service's)
          --generator-cores LIST cores this generator moves itself to, e.g. 4-11 (where it runs)
          --url URL              measure a running service (one scenario) instead of starting one
          --service-pid PID      with --url: the service's process, for its CPU time
          --service-arg ARG      passed to each started service; repeatable (--service-arg --Service:X=Y)
          --addresses N          loopback source addresses 127.0.0.2 and up, 1-{MaxPairs * 2}; 0 = one per player (0)
          --seed N               seed of the players' start offsets (7)
        """;

    /// <summary>The settings of <paramref name="args"/>; null with <paramref name="error"/> on anything unknown or out of bounds.</summary>
    public static LoadSettings? Parse(string[] args, out string error)
    {
        var settings = new LoadSettings();
        var serviceArgs = new List<string>();
        error = "";
        for (var i = 0; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length)
            {
                error = $"{args[i]} needs a value";
                return null;
            }

            var (name, value) = (args[i], args[i + 1]);
            LoadSettings? next = name switch
            {
                "--scenarios" => ScenarioList(value) is { } list ? settings with { Scenarios = list } : null,
                "--pairs" => Number(value, 1, MaxPairs) is { } n ? settings with { Pairs = n } : null,
                "--seconds" => Number(value, 1, MaxSeconds) is { } n ? settings with { Seconds = n } : null,
                "--warmup" => Number(value, 0, 30) is { } n ? settings with { WarmUp = n } : null,
                "--hz" => Number(value, 0, 50) is { } n ? settings with { Hz = n } : null,
                "--race-ticks" => Number(value, 0, 1000) is { } n and (0 or >= 10) ? settings with { RaceTicks = n } : null,
                "--service-cores" => CoreList.Parse(value) is { } cores ? settings with { ServiceCores = cores } : null,
                "--redis-cores" => CoreList.Parse(value) is { } cores ? settings with { RedisCores = cores } : null,
                "--instance-cores" => InstanceList(value) is { } lists ? settings with { InstanceCores = lists } : null,
                "--generator-cores" => CoreList.Parse(value) is { } cores ? settings with { GeneratorCores = cores } : null,
                "--url" => LoopbackUrl(value) is { } url ? settings with { Url = url } : null,
                "--service-pid" => Number(value, 1, int.MaxValue) is { } n ? settings with { ServicePid = n } : null,
                "--service-arg" => settings,
                "--addresses" => Number(value, 0, MaxPairs * 2) is { } n ? settings with { Addresses = n } : null,
                "--seed" => Number(value, 0, int.MaxValue) is { } n ? settings with { Seed = n } : null,
                _ => null,
            };
            if (next is null)
            {
                error = $"{name} {value}: unknown option or value out of bounds";
                return null;
            }

            if (name == "--service-arg")
            {
                serviceArgs.Add(value);
            }

            settings = next;
        }

        settings = settings with { ServiceArgs = serviceArgs };
        error = settings.Check();
        return error.Length == 0 ? settings : null;
    }

    private string Check()
    {
        if (GeneratorCores is { } generator && (generator.Overlaps(ServiceCores) || (RedisCores?.Overlaps(generator) ?? false)
            || (Scenarios.Any(IsScaleOut) && InstanceCores.Any(generator.Overlaps))))
        {
            return "the generator's cores must not be the service's or Redis's";
        }

        if (Scenarios.Where(IsScaleOut).Select(Instances).DefaultIfEmpty(0).Max() > InstanceCores.Count)
        {
            return "--instance-cores names fewer instances than a redis-xN scenario needs";
        }

        if (Url is not null && Scenarios.Count != 1)
        {
            return "--url measures one service: name its scenario with --scenarios";
        }

        return ServicePid is not null && Url is null ? "--service-pid goes with --url" : "";
    }

    private static CoreList[]? InstanceList(string text)
    {
        var lists = text.Split('/').Select(CoreList.Parse).ToArray();
        return lists.Length is >= 1 and <= 3 && lists.All(list => list is not null) ? [.. lists.Select(list => list!)] : null;
    }

    private static int? Number(string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : null;

    private static string[]? ScenarioList(string text)
    {
        var named = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return named.Length > 0 && named.All(Known.Contains) ? [.. Known.Where(named.Contains)] : null;
    }

    // Load goes to this machine only.
    private static Uri? LoopbackUrl(string text) =>
        Uri.TryCreate(text.EndsWith('/') ? text : text + "/", UriKind.Absolute, out var url)
        && url.Scheme == Uri.UriSchemeHttp && url.IsLoopback
            ? url
            : null;
}
