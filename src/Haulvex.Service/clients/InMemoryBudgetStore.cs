using System.Collections.Concurrent;

namespace Haulvex.Service;

/// <summary>Request budgets kept in this process: one lock per bucket, a client's taken before its network's.</summary>
public sealed class InMemoryBudgetStore(TimeProvider time) : IBudgetStore
{
    // Past this many buckets, those already full again are forgotten.
    private const int PruneAbove = 65_536;

    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);

    /// <inheritdoc />
    public ValueTask<BudgetVerdict> TakeAsync(RequestBudget budget, string client, string network)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds() * 1000;
        var interval = budget.IntervalMicroseconds;
        var clientBucket = buckets.GetOrAdd(budget.Name + "|c|" + client, static _ => new Bucket());
        var networkBucket = buckets.GetOrAdd(budget.Name + "|n|" + network, static _ => new Bucket());
        BudgetVerdict verdict;
        lock (clientBucket)
        {
            var own = RequestBudget.Take(clientBucket.FullAt, now, interval, budget.PerPeriod);
            if (!own.Allowed)
            {
                verdict = new BudgetVerdict(false, false, TimeSpan.FromMicroseconds(own.WaitMicroseconds));
            }
            else
            {
                lock (networkBucket)
                {
                    // A network's bucket holds as many clients' tokens and refills as much faster.
                    var shared = RequestBudget.Take(networkBucket.FullAt, now, Math.Max(1, interval / budget.NetworkClients), (long)budget.PerPeriod * budget.NetworkClients);
                    if (shared.Allowed)
                    {
                        clientBucket.FullAt = own.Full;
                        networkBucket.FullAt = shared.Full;
                        verdict = new BudgetVerdict(true, false, TimeSpan.Zero);
                    }
                    else
                    {
                        verdict = new BudgetVerdict(false, true, TimeSpan.FromMicroseconds(shared.WaitMicroseconds));
                    }
                }
            }
        }

        if (buckets.Count > PruneAbove)
        {
            foreach (var (key, bucket) in buckets)
            {
                if (Volatile.Read(ref bucket.FullAt) <= now)
                {
                    buckets.TryRemove(new KeyValuePair<string, Bucket>(key, bucket));
                }
            }
        }

        return new(verdict);
    }

    private sealed class Bucket
    {
        // Unix microseconds at which the bucket is full again.
        public long FullAt;
    }
}
