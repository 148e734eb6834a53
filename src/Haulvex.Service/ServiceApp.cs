/*
 * Assembles the web application in two stages: services go into the container first, then the
 * built app gets its middleware and endpoints. Limits bound from configuration feed the Kestrel
 * settings and the request budgets. Create returns the app without starting it, so the caller
 * decides when it runs.
 */
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;

namespace Haulvex.Service;

/// <summary>Builds the service: its state, its limits and its endpoints, for the program and for tests alike.</summary>
public static class ServiceApp
{
    /// <summary>The address the game ships with, used when no other is configured.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080/";

    /// <summary>Builds the service from command-line <paramref name="args"/>; <paramref name="configure"/> may replace services such as the clock.</summary>
    public static WebApplication Create(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        if (string.IsNullOrEmpty(builder.Configuration[WebHostDefaults.ServerUrlsKey]))
        {
            builder.WebHost.UseUrls(DefaultUrl);
        }

        // Request lines carry login tokens, so the framework's per-request logs stay off.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        // Runs before AddState, so configuration it changes is seen there and a clock it registers
        // is kept.
        configure?.Invoke(builder);
        AddState(builder.Services, builder.Configuration);

        var app = builder.Build();
        app.UseErrorAnswers();
        // Sits inside the error handling and runs routing itself, because a budget is found
        // through the matched endpoint's metadata. It also reads the limits, so invalid ones
        // already throw here, before the app starts.
        app.UseClientBudgets();
        app.MapAuthEndpoints()
            .MapLobbyEndpoints()
            .MapRelayEndpoints()
            .MapTimeEndpoints()
            .MapLeaderboardEndpoints()
            .MapVerifyEndpoints()
            .MapRaceVerdictEndpoints()
            .MapGhostEndpoints()
            .MapAvatarEndpoints()
            .MapHealthEndpoints()
            .MapUnknownPaths();
        // Carries no budget name, so scrapes are not counted against a client's requests.
        app.MapPrometheusScrapingEndpoint("/metrics");
        return app;
    }

    private static void AddState(IServiceCollection services, IConfiguration configuration)
    {
        // Validation covers relations too: LobbyExpireSeconds=4 fails against the default
        // LobbyIdleSeconds of 5, while DrainMilliseconds=0 passes.
        services.AddOptions<ServiceLimits>()
            .Bind(configuration.GetSection(ServiceLimits.Section))
            .Validate(limits => limits.IsValid(), "Every Service limit must be positive.")
            .ValidateOnStart();
        services.AddOptions<KestrelServerOptions>().Configure<IOptions<ServiceLimits>>((kestrel, limits) =>
        {
            kestrel.Limits.MaxRequestBodySize = limits.Value.MaxRequestBodyBytes;
            kestrel.ConfigureEndpointDefaults(listen => listen.UseServerErrorBodies());
        });
        services.AddClientBudgets();

        // TryAdd leaves an already registered clock in place; a plain add would override it.
        services.TryAddSingleton(TimeProvider.System);
        StoreChoice.AddStores(services, configuration);
        VerifyEndpoints.AddVerification(services, configuration);
        RaceVerdictEndpoints.AddRaceVerdicts(services, configuration);
        services.AddSingleton<StateSweeper>();
        // Forwards to the singleton above, so the host runs the same instance that other services
        // resolve, not a second one.
        services.AddHostedService(provider => provider.GetRequiredService<StateSweeper>());
        services.AddSingleton<ServiceMetrics>();
        // Instruments are exported only if their meter is named here.
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(ServiceMetrics.MeterName)
            .AddAspNetCoreInstrumentation()
            .AddRuntimeInstrumentation()
            .AddPrometheusExporter());
        services.AddSingleton<Drain>();
        services.AddHostedService(provider => provider.GetRequiredService<Drain>());
        HealthEndpoints.AddHealth(services, StoreChoice.IsRedis(configuration));
    }
}
