namespace Haulvex.Service;

/// <summary>How a request's budget check ended: allowed, or refused by the client's or the network's bucket with the wait until the next token.</summary>
public readonly record struct BudgetVerdict(bool Allowed, bool ByNetwork, TimeSpan RetryAfter);

/// <summary>The token buckets of the request budgets, one per kind of request and client and one per kind and network.</summary>
/// <remarks>
/// Each bucket is kept as the moment it will be full again (the generic cell rate algorithm), so a check reads and writes one value
/// per bucket. A request takes a token from both its buckets or from neither.
/// </remarks>
public interface IBudgetStore
{
    /// <summary>Takes one token of <paramref name="budget"/> from <paramref name="client"/>'s bucket and from <paramref name="network"/>'s.</summary>
    ValueTask<BudgetVerdict> TakeAsync(RequestBudget budget, string client, string network);
}

/// <summary>One kind of request's budget: a bucket of <see cref="PerPeriod"/> tokens that refills evenly over <see cref="Period"/>, a network's <see cref="NetworkClients"/> times larger.</summary>
public sealed record RequestBudget(string Name, int PerPeriod, TimeSpan Period, int NetworkClients)
{
    /// <summary>Microseconds between two tokens of a client's bucket; at least one.</summary>
    public long IntervalMicroseconds => Math.Max(1, (long)(Period.TotalMicroseconds / PerPeriod));

    /// <summary>What one token of <paramref name="intervalMicroseconds"/> lets through, of a bucket holding <paramref name="tokens"/>: the new full moment, or the wait.</summary>
    public static (bool Allowed, long Full, long WaitMicroseconds) Take(long fullAt, long now, long intervalMicroseconds, long tokens)
    {
        var full = Math.Max(fullAt, now) + intervalMicroseconds;
        var over = full - now - (tokens * intervalMicroseconds);
        return over > 0 ? (false, fullAt, over) : (true, full, 0);
    }
}
