using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;

namespace Haulvex.Service;

/// <summary>A graceful stop: on SIGTERM the instance says it is not ready and takes no new logins for a moment, then stops, answering what is in flight.</summary>
/// <remarks>
/// With Redis every other instance already knows its players, so a balancer that stops sending to this one lets them carry on
/// there with the same tokens. The wait is in the host's stopping step, which comes before any service stops, the web
/// server among them.
/// </remarks>
public sealed class Drain(IOptions<ServiceLimits> limits, ILogger<Drain> log) : IHostedLifecycleService, IHealthCheck
{
    private volatile bool draining;

    /// <summary>True from the stop signal on.</summary>
    public bool IsDraining => draining;

    /// <inheritdoc />
    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <inheritdoc />
    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <inheritdoc />
    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <inheritdoc />
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <inheritdoc />
    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <inheritdoc />
    public async Task StoppingAsync(CancellationToken cancellationToken)
    {
        draining = true;
        var wait = TimeSpan.FromMilliseconds(limits.Value.DrainMilliseconds);
        log.LogInformation("Stopping: no new logins, not ready; the server stops in {Wait} ms, answering what is in flight", wait.TotalMilliseconds);
        try
        {
            await Task.Delay(wait, cancellationToken);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <inheritdoc />
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
        Task.FromResult(draining ? HealthCheckResult.Unhealthy("the instance is stopping") : HealthCheckResult.Healthy());
}
