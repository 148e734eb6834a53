using System.Collections.Concurrent;

namespace Haulvex.Service;

/// <summary>Counts every refusal by a limit and logs a client refused at most once a minute, so a flood of refusals cannot flood the log.</summary>
public sealed class RefusalLog(TimeProvider time, ServiceMetrics metrics, ILogger<RefusalLog> log)
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMinutes(1);

    // Past this many clients the ones not refused for a minute are forgotten.
    private const int PruneAbove = 4096;

    private readonly ConcurrentDictionary<string, DateTimeOffset> lastLogged = new(StringComparer.Ordinal);

    /// <summary>Notes that <paramref name="client"/> was refused by <paramref name="limit"/>; logs it unless it was logged within the minute.</summary>
    public void Refused(string client, string limit)
    {
        metrics.Refused(limit);
        var now = time.GetUtcNow();
        while (true)
        {
            if (lastLogged.TryGetValue(client, out var last))
            {
                if (now - last < Quiet)
                {
                    return;
                }

                if (lastLogged.TryUpdate(client, now, last))
                {
                    break;
                }
            }
            else if (lastLogged.TryAdd(client, now))
            {
                break;
            }
        }

        log.LogWarning("Client {Client} was refused by the {Limit} limit; more refusals within a minute go unlogged", client, limit);
        if (lastLogged.Count > PruneAbove)
        {
            foreach (var (known, at) in lastLogged)
            {
                if (now - at >= Quiet)
                {
                    lastLogged.TryRemove(new KeyValuePair<string, DateTimeOffset>(known, at));
                }
            }
        }
    }
}
