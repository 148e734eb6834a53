namespace Haulvex.Service;

/// <summary>Run tickets in Redis, so a ticket from one instance is taken, once, by any: a hash per ticket that expires with it.</summary>
public sealed class RedisRunTicketStore(RedisWorld world) : IRunTicketStore
{
    // ARGV ticket, player, now (ms), lifetime (ms).
    private const string Issue = """
        local k = KEYS[1] .. 'tk:' .. ARGV[1]
        redis.call('HSET', k, 'player', ARGV[2], 'issued', ARGV[3])
        redis.call('PEXPIRE', k, ARGV[4])
        return 1
        """;

    // ARGV ticket, player, now (ms), shortest age (ms), lifetime (ms). 0 taken, 1 unknown, 2 another player's, 3 used, 4 too early.
    // The age is judged on the instances' clock, as the issue was; the key's own expiry only clears it away.
    private const string Use = """
        local k = KEYS[1] .. 'tk:' .. ARGV[1]
        local t = redis.call('HMGET', k, 'player', 'issued', 'used')
        if not t[1] or tonumber(ARGV[3]) - tonumber(t[2]) > tonumber(ARGV[5]) then return 1 end
        if t[1] ~= ARGV[2] then return 2 end
        if t[3] then return 3 end
        if tonumber(ARGV[3]) - tonumber(t[2]) < tonumber(ARGV[4]) then return 4 end
        redis.call('HSET', k, 'used', '1')
        return 0
        """;

    /// <inheritdoc />
    public async ValueTask<string> IssueAsync(string player, CancellationToken cancel = default)
    {
        var id = IRunTicketStore.NewTicket();
        await world.RunPlainAsync(Issue, id, player, world.NowMs(), (long)IRunTicketStore.Lifetime.TotalMilliseconds);
        return id;
    }

    /// <inheritdoc />
    public async ValueTask<TicketUse> UseAsync(string ticket, string player, TimeSpan atLeast, CancellationToken cancel = default)
    {
        var result = await world.RunPlainAsync(Use, ticket, player, world.NowMs(), (long)atLeast.TotalMilliseconds, (long)IRunTicketStore.Lifetime.TotalMilliseconds);
        return (int)result switch
        {
            0 => TicketUse.Taken,
            2 => TicketUse.OtherPlayer,
            3 => TicketUse.Used,
            4 => TicketUse.TooEarly,
            _ => TicketUse.Unknown,
        };
    }
}
