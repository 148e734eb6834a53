namespace Haulvex.Service;

/// <summary>Mapping helpers shared by the feature endpoints.</summary>
public static class Routes
{
    private static readonly string[] GetAndHead = [HttpMethods.Get, HttpMethods.Head];

    /// <summary>Maps a GET that also answers HEAD, with its budget; the server leaves out the body of a HEAD answer.</summary>
    public static RouteHandlerBuilder MapRead(this IEndpointRouteBuilder routes, string pattern, Delegate handler, string budget) =>
        routes.MapMethods(pattern, GetAndHead, handler).WithBudget(budget);

    /// <summary>Maps a POST with its budget.</summary>
    public static RouteHandlerBuilder MapWrite(this IEndpointRouteBuilder routes, string pattern, Delegate handler, string budget) =>
        routes.MapPost(pattern, handler).WithBudget(budget);
}
