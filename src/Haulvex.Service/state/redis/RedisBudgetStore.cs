using System.Collections.Concurrent;
using System.Diagnostics;
using StackExchange.Redis;

namespace Haulvex.Service;

/// <summary>Request budgets in Redis, so a client's budget is the same behind one instance or five, within a twentieth of it per instance.</summary>
/// <remarks>
/// Each bucket is a key holding the moment it is full again, with a time to live until then, so an idle client leaves
/// nothing behind. An instance takes tokens from Redis several at a time (a lease) and spends them locally for up to a
/// second, so a busy client costs Redis one round trip per lease rather than one per request. What a lease leaves unspent
/// is lost, never handed to anyone else, so a lease starts at one token and doubles only while the client spends it all, up
/// to a twentieth of a period's worth: the tokens a client takes stay within twice what it uses.
/// </remarks>
public sealed class RedisBudgetStore(RedisWorld world) : IBudgetStore
{
    private const int LeasesPerPeriod = 20;
    private const int PruneAbove = 65_536;
    private static readonly long LeaseTicks = Stopwatch.Frequency;

    private readonly ConcurrentDictionary<string, Lease> leases = new(StringComparer.Ordinal);

    /// <inheritdoc />
    public async ValueTask<BudgetVerdict> TakeAsync(RequestBudget budget, string client, string network)
    {
        var lease = leases.GetOrAdd(budget.Name + "|" + client, static _ => new Lease());
        if (lease.TryTake())
        {
            return new BudgetVerdict(true, false, TimeSpan.Zero);
        }

        var size = lease.NextSize(Math.Max(1, budget.PerPeriod / LeasesPerPeriod));
        var interval = budget.IntervalMicroseconds;
        var result = (RedisResult[])(await world.RunPlainAsync(
            RedisScripts.TakeBudget, budget.Name, client, network, world.NowMs() * 1000, interval, budget.PerPeriod,
            Math.Max(1, interval / budget.NetworkClients), (long)budget.PerPeriod * budget.NetworkClients, size))!;
        if ((string?)result[0] != "ok")
        {
            return new BudgetVerdict(false, (string?)result[0] == "n", TimeSpan.FromMicroseconds((long)result[1]));
        }

        // One of the tokens granted is this request's; the rest wait for the client's next ones.
        lease.Grant((int)result[1] - 1);
        if (leases.Count > PruneAbove)
        {
            foreach (var (key, old) in leases)
            {
                if (old.IsSpent)
                {
                    leases.TryRemove(new KeyValuePair<string, Lease>(key, old));
                }
            }
        }

        return new BudgetVerdict(true, false, TimeSpan.Zero);
    }

    private sealed class Lease
    {
        private int left;
        private long until;
        private int size;

        // Double after a lease spent whole in its time, halve after one that ran out of time with tokens left.
        public int NextSize(int most)
        {
            lock (this)
            {
                size = left > 0 ? Math.Max(1, size / 2) : Math.Clamp(size * 2, 1, most);
                return size;
            }
        }

        public bool IsSpent => Volatile.Read(ref left) <= 0 || Stopwatch.GetTimestamp() > Interlocked.Read(ref until);

        public bool TryTake()
        {
            lock (this)
            {
                if (left <= 0 || Stopwatch.GetTimestamp() > until)
                {
                    return false;
                }

                left--;
                return true;
            }
        }

        public void Grant(int tokens)
        {
            lock (this)
            {
                (left, until) = (tokens, Stopwatch.GetTimestamp() + LeaseTicks);
            }
        }
    }
}
