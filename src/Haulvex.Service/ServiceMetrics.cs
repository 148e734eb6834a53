using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Haulvex.Service;

/// <summary>The service's own instruments, next to the web server's request rate and latency per route and the runtime's.</summary>
/// <remarks>
/// Counts of the shared world (sessions, waiting lobbies) are read by the sweep each period, so a scrape never waits on Redis.
/// Nothing here carries a token or a name: refusals are tagged by limit, relay outcomes by kind.
/// </remarks>
public sealed class ServiceMetrics
{
    /// <summary>The meter every instrument below belongs to.</summary>
    public const string MeterName = "Haulvex.Service";

    private readonly Counter<long> refusals;
    private readonly Counter<long> relayed;
    private readonly Histogram<long> takenMessages;
    private readonly Histogram<long> takenBytes;
    private readonly Histogram<double> redis;
    private long sessions;
    private long waitingLobbies;

    /// <summary>Creates the instruments on a meter of <paramref name="meters"/>.</summary>
    public ServiceMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        refusals = meter.CreateCounter<long>("haulvex.refusals", "{request}", "Requests refused by a limit (the 429s of the request budgets among them), by limit.");
        relayed = meter.CreateCounter<long>("haulvex.relay.sends", "{message}", "Relay sends by outcome: queued, or refused with the reason.");
        takenMessages = meter.CreateHistogram<long>("haulvex.relay.queue.depth", "{message}", "Messages waiting in a player's relay queue when its poll took them.");
        takenBytes = meter.CreateHistogram<long>("haulvex.relay.queue.bytes", "By", "Bytes of message text waiting in a player's relay queue when its poll took them.");
        redis = meter.CreateHistogram<double>("haulvex.redis.duration", "s", "Round trips to Redis, by script or command.");
        meter.CreateObservableGauge("haulvex.sessions", () => Interlocked.Read(ref sessions), "{session}", "Logged-in players in the world, as of the last sweep.");
        meter.CreateObservableGauge("haulvex.lobbies.waiting", () => Interlocked.Read(ref waitingLobbies), "{lobby}", "Lobbies waiting with a free seat, as of the last sweep.");
    }

    /// <summary>Counts a refusal by <paramref name="limit"/>.</summary>
    public void Refused(string limit) => refusals.Add(1, new KeyValuePair<string, object?>("limit", limit));

    /// <summary>Counts a relay send by how it ended.</summary>
    public void Sent(RelaySend outcome) => relayed.Add(1, new KeyValuePair<string, object?>("outcome", outcome.ToString()));

    /// <summary>Records what one poll took from a queue.</summary>
    public void Taken(int messages, long bytes)
    {
        takenMessages.Record(messages);
        takenBytes.Record(bytes);
    }

    /// <summary>Records one round trip to Redis, from <paramref name="started"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public void RedisRoundTrip(string operation, long started) =>
        redis.Record(Stopwatch.GetElapsedTime(started).TotalSeconds, new KeyValuePair<string, object?>("operation", operation));

    /// <summary>Notes the world's counts as the sweep last read them.</summary>
    public void Counted(long sessionCount, long waitingCount)
    {
        Interlocked.Exchange(ref sessions, sessionCount);
        Interlocked.Exchange(ref waitingLobbies, waitingCount);
    }
}
