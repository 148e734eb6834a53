using StackExchange.Redis;
using Tarvo;

namespace Haulvex.Service;

/// <summary>Keeps every failure a JSON object with an error message: unknown paths, empty error statuses and faults.</summary>
public static class ErrorAnswers
{
    /// <summary>Answers faults and body-less error statuses with JSON; logs faults by route, never by path, since paths carry tokens.</summary>
    public static WebApplication UseErrorAnswers(this WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ErrorAnswers));
        var outage = new StorageOutage(app.Services.GetRequiredService<TimeProvider>(), log);
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (BadHttpRequestException e) when (!context.Response.HasStarted)
            {
                await Write(context, e.StatusCode, "The request could not be read.");
            }
            catch (Exception e) when (e is RedisConnectionException or RedisTimeoutException && !context.Response.HasStarted)
            {
                // Redis is away or not answering: say so at once, so the game (or a balancer) tries again shortly.
                outage.Failed(e);
                context.Response.Headers.RetryAfter = "1";
                await Write(context, StatusCodes.Status503ServiceUnavailable, "The service cannot reach its storage; try again in 1 s.");
            }
            catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                var route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";
                log.LogError(e, "Request to {Route} failed", route);
                await Write(context, StatusCodes.Status500InternalServerError, "The service failed to answer; try again.");
            }
        });

        app.UseStatusCodePages(context => Write(
            context.HttpContext, context.HttpContext.Response.StatusCode, $"The request failed with status {context.HttpContext.Response.StatusCode}."));
        return app;
    }

    /// <summary>Answers any path no endpoint takes with a 404 and a JSON error.</summary>
    public static IEndpointRouteBuilder MapUnknownPaths(this IEndpointRouteBuilder routes)
    {
        routes.MapFallback(() => Answers.Refuse<Messages.Base>("There is no such request.", StatusCodes.Status404NotFound))
            .WithBudget(ClientBudgets.Other);
        return routes;
    }

    private static async Task Write(HttpContext context, int status, string message)
    {
        var retryAfter = context.Response.Headers.RetryAfter;
        context.Response.Clear();
        context.Response.Headers.RetryAfter = retryAfter;
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        var body = System.Text.Encoding.UTF8.GetBytes(JsonMapper.ToJson(new Messages.Base { error = new Messages.Err { message = message } }));
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body);
    }
}

/// <summary>Logs requests failed for want of Redis at most once every ten seconds, with how many failed since, so an outage cannot flood the log.</summary>
internal sealed class StorageOutage(TimeProvider time, ILogger log)
{
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(10);
    private readonly Lock gate = new();
    private DateTimeOffset lastLogged = DateTimeOffset.MinValue;
    private int unlogged;

    public void Failed(Exception failure)
    {
        var now = time.GetUtcNow();
        int failed;
        lock (gate)
        {
            unlogged++;
            if (now - lastLogged < Quiet)
            {
                return;
            }

            (failed, unlogged, lastLogged) = (unlogged, 0, now);
        }

        log.LogWarning("{Count} requests answered 503: Redis is out of reach ({Failure})", failed, failure.GetType().Name);
    }
}
