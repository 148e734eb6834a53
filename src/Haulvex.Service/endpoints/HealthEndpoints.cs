using System.Text;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using StackExchange.Redis;
using Tarvo;

namespace Haulvex.Service;

/// <summary>What whoever runs the service asks of it: "health" (the process answers) and "ready" (it can serve: Redis answers when chosen, and it is not shutting down).</summary>
/// <remarks>A balancer should send players only to instances that are ready; neither check is counted in a client's budget, since both must answer while Redis is away.</remarks>
public static class HealthEndpoints
{
    /// <summary>The tag of the checks that make an instance ready.</summary>
    public const string Ready = "ready";

    /// <summary>Adds the readiness checks: the drain, and the Redis server when state is in Redis.</summary>
    public static void AddHealth(IServiceCollection services, bool redis)
    {
        var checks = services.AddHealthChecks()
            .AddCheck<Drain>("drain", tags: [Ready]);
        if (redis)
        {
            checks.AddRedis(provider => provider.GetRequiredService<IConnectionMultiplexer>(), "redis", tags: [Ready], timeout: TimeSpan.FromSeconds(1));
        }
    }

    /// <summary>Maps "health" and "ready".</summary>
    public static IEndpointRouteBuilder MapHealthEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapHealthChecks("/health", new HealthCheckOptions { Predicate = _ => false, ResponseWriter = Write });
        routes.MapHealthChecks("/ready", new HealthCheckOptions { Predicate = check => check.Tags.Contains(Ready), ResponseWriter = Write });
        return routes;
    }

    // {"status":"ok"} when healthy, else the failing checks as the error message; the status code says the same (200 or 503).
    private static Task Write(HttpContext context, HealthReport report)
    {
        if (report.Status == HealthStatus.Healthy)
        {
            return WriteBody(context, """{"status":"ok"}""");
        }

        var failing = report.Entries.Where(entry => entry.Value.Status != HealthStatus.Healthy)
            .Select(entry => entry.Key + ": " + (entry.Value.Description ?? entry.Value.Exception?.GetType().Name ?? "unhealthy"));
        var message = "Not ready: " + string.Join("; ", failing) + ".";
        context.Response.Headers.RetryAfter = "1";
        var body = JsonMapper.ToJson(new Messages.Base { error = new Messages.Err { message = message } });
        return WriteBody(context, "{\"status\":\"unavailable\"," + body[1..]);
    }

    // The length is set, so a HEAD answer says what a GET would carry.
    private static Task WriteBody(HttpContext context, string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = bytes.Length;
        return context.Response.Body.WriteAsync(bytes).AsTask();
    }
}
