using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Haulvex.Service;

/// <summary>Where the state lives, read from the "Service" section: this process's memory, or a Redis that several instances share.</summary>
/// <remarks>Chosen with <c>--Service:Store=redis --Service:Redis=host:port</c>; memory needs nothing.</remarks>
public sealed class StoreChoice
{
    /// <summary>The store that keeps everything in this process.</summary>
    public const string MemoryStore = "memory";

    /// <summary>The store that keeps everything in Redis.</summary>
    public const string RedisStore = "redis";

    /// <summary><see cref="MemoryStore"/> or <see cref="RedisStore"/>.</summary>
    public string Store { get; set; } = MemoryStore;

    /// <summary>The Redis server as host:port, or any StackExchange.Redis configuration string.</summary>
    public string Redis { get; set; } = "";

    /// <summary>What every key starts with, so one Redis can hold several worlds apart.</summary>
    public string RedisPrefix { get; set; } = "haulvex:";

    /// <summary>True when the configuration puts the state in Redis.</summary>
    public static bool IsRedis(IConfiguration configuration) =>
        string.Equals((configuration.GetSection(ServiceLimits.Section).Get<StoreChoice>() ?? new StoreChoice()).Store, RedisStore, StringComparison.OrdinalIgnoreCase);

    /// <summary>Adds the chosen stores, unless a test has put its own in place.</summary>
    public static void AddStores(IServiceCollection services, IConfiguration configuration)
    {
        var choice = configuration.GetSection(ServiceLimits.Section).Get<StoreChoice>() ?? new StoreChoice();
        if (string.Equals(choice.Store, MemoryStore, StringComparison.OrdinalIgnoreCase))
        {
            services.TryAddSingleton<ILobbyStore, InMemoryLobbyStore>();
            services.TryAddSingleton<IRelayStore, InMemoryRelayStore>();
            services.TryAddSingleton<ITokenStore, InMemoryTokenStore>();
            services.TryAddSingleton<ILeaderboardStore, InMemoryLeaderboardStore>();
            services.TryAddSingleton<IBudgetStore, InMemoryBudgetStore>();
            return;
        }

        if (!string.Equals(choice.Store, RedisStore, StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException($"Service:Store is \"{choice.Store}\"; it must be \"{MemoryStore}\" or \"{RedisStore}\".");
        }

        if (string.IsNullOrWhiteSpace(choice.Redis))
        {
            throw new InvalidOperationException("Service:Store=redis needs the server as Service:Redis=host:port.");
        }

        var options = ConfigurationOptions.Parse(choice.Redis);

        // The service starts and answers (with errors) while Redis is away, and reconnects by itself.
        options.AbortOnConnectFail = false;

        // Key names would carry token digests into the log of a failed request.
        options.IncludeDetailInExceptions = false;

        // While Redis is away a request fails at once, and one Redis does not answer fails within a second: never a 5 s hang.
        options.BacklogPolicy = BacklogPolicy.FailFast;
        options.AsyncTimeout = 750;
        options.SyncTimeout = 750;
        options.ConnectTimeout = 1000;
        options.ClientName = "haulvex-service";
        services.TryAddSingleton<IConnectionMultiplexer>(provider => Connect(options, choice.RedisPrefix, provider.GetRequiredService<ILogger<StoreChoice>>()));
        services.TryAddSingleton(provider => new RedisWorld(
            provider.GetRequiredService<IConnectionMultiplexer>().GetDatabase(),
            choice.RedisPrefix,
            provider.GetRequiredService<TimeProvider>(),
            provider.GetRequiredService<IOptions<ServiceLimits>>(),
            provider.GetRequiredService<ServiceMetrics>()));
        services.TryAddSingleton<ITokenStore, RedisTokenStore>();
        services.TryAddSingleton<ILobbyStore, RedisLobbyStore>();
        services.TryAddSingleton<IRelayStore, RedisRelayStore>();
        services.TryAddSingleton<ILeaderboardStore, RedisLeaderboardStore>();
        services.TryAddSingleton<IBudgetStore, RedisBudgetStore>();
    }

    private static ConnectionMultiplexer Connect(ConfigurationOptions options, string prefix, ILogger log)
    {
        var connection = ConnectionMultiplexer.Connect(options);
        connection.ConnectionFailed += (_, failed) =>
            log.LogWarning("Lost Redis at {EndPoint}: {Failure}", failed.EndPoint, failed.FailureType);
        connection.ConnectionRestored += (_, restored) => log.LogInformation("Redis at {EndPoint} is back", restored.EndPoint);
        log.LogInformation(
            "State is in Redis at {EndPoints}, keys under {Prefix}; connected: {Connected}",
            string.Join(", ", options.EndPoints), prefix, connection.IsConnected);
        return connection;
    }
}
