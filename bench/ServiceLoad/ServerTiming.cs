using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Haulvex.Bench.ServiceLoad;

/// <summary>Times relay requests inside the service, from the start of its pipeline to the written answer.</summary>
/// <remarks>Client loops share this process with the service, so their scheduling delays show only in the outside view.</remarks>
public sealed class ServerTiming : IStartupFilter
{
    /// <summary>Relay polls, timed inside the service.</summary>
    public Latencies Polls { get; } = new();

    /// <summary>Relay sends, timed inside the service.</summary>
    public Latencies Sends { get; } = new();

    /// <summary>While false nothing is recorded, so setup and warm-up requests stay out.</summary>
    public bool Recording { get; set; }

    /// <inheritdoc />
    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use(async (context, inner) =>
        {
            var started = Stopwatch.GetTimestamp();
            await inner(context);
            if (!Recording)
            {
                return;
            }

            var path = context.Request.Path;
            var elapsed = Stopwatch.GetTimestamp() - started;
            if (path.StartsWithSegments("/Relay/Update"))
            {
                Polls.Add(elapsed);
            }
            else if (path.StartsWithSegments("/Relay/SendMessage"))
            {
                Sends.Add(elapsed);
            }
        });
        next(app);
    };
}
