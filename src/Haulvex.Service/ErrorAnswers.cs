using Tarvo;

namespace Haulvex.Service;

/// <summary>Keeps every failure a JSON object with an error message: unknown paths, empty error statuses and faults.</summary>
public static class ErrorAnswers
{
    /// <summary>Answers faults and body-less error statuses with JSON; logs faults by route, never by path, since paths carry tokens.</summary>
    public static WebApplication UseErrorAnswers(this WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ErrorAnswers));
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
        context.Response.Clear();
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        var body = System.Text.Encoding.UTF8.GetBytes(JsonMapper.ToJson(new Messages.Base { error = new Messages.Err { message = message } }));
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body);
    }
}
