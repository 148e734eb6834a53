using StackExchange.Redis;

namespace Haulvex.Service;

/// <summary>Request budgets in Redis, so a client's budget is the same behind one instance or five: both buckets checked and taken in one script.</summary>
/// <remarks>Each bucket is a key holding the moment it is full again, with a time to live until then, so an idle client leaves nothing behind.</remarks>
public sealed class RedisBudgetStore(RedisWorld world) : IBudgetStore
{
    /// <inheritdoc />
    public async ValueTask<BudgetVerdict> TakeAsync(RequestBudget budget, string client, string network)
    {
        var interval = budget.IntervalMicroseconds;
        var result = (RedisResult[])(await world.RunPlainAsync(
            RedisScripts.TakeBudget, budget.Name, client, network, world.NowMs() * 1000, interval, budget.PerPeriod,
            Math.Max(1, interval / budget.NetworkClients), (long)budget.PerPeriod * budget.NetworkClients))!;
        return (string?)result[0] switch
        {
            "ok" => new BudgetVerdict(true, false, TimeSpan.Zero),
            var side => new BudgetVerdict(false, side == "n", TimeSpan.FromMicroseconds((long)result[1])),
        };
    }
}
