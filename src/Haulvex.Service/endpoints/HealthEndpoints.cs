namespace Haulvex.Service;

/// <summary>The liveness check for whoever runs the service.</summary>
public static class HealthEndpoints
{
    /// <summary>Maps "health".</summary>
    public static IEndpointRouteBuilder MapHealthEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapRead("/health", () => Results.Text("""{"status":"ok"}""", "application/json; charset=utf-8"), ClientBudgets.Other);
        return routes;
    }
}
