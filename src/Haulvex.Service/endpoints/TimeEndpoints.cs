using System.Globalization;
using Tarvo;

namespace Haulvex.Service;

/// <summary>The service's clock.</summary>
public static class TimeEndpoints
{
    /// <summary>Maps "Time".</summary>
    public static IEndpointRouteBuilder MapTimeEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapRead("/Time", Time, ClientBudgets.Other);
        return routes;
    }

    /// <summary>The time in UTC, such as 2020-05-17T13:45:30.250+00:00.</summary>
    /// <remarks>The game cuts the text at "+", so the offset is always written as +00:00, never with a minus.</remarks>
    public static IResult Time(TimeProvider time) =>
        Answers.Json(new Messages.ServerTime { servertime = Format(time.GetUtcNow()) });

    /// <summary>The text of <paramref name="moment"/> in the form the game parses.</summary>
    public static string Format(DateTimeOffset moment) =>
        moment.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture) + "+00:00";
}
