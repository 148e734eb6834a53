namespace Haulvex.Service;

/// <summary>Best passes and win counts in Redis: per board a hash of "score|pass" by key and a hash of win counts by key.</summary>
public sealed class RedisPassStore(RedisWorld world) : IPassStore
{
    // ARGV board, player, ranked score (lower first), pass.
    private const string Keep = """
        local h = KEYS[1] .. 'bp:' .. ARGV[1]
        local old = redis.call('HGET', h, ARGV[2])
        if old then
          local cut = string.find(old, '|', 1, true)
          if tonumber(string.sub(old, 1, cut - 1)) <= tonumber(ARGV[3]) then return 0 end
        end
        redis.call('HSET', h, ARGV[2], ARGV[3] .. '|' .. ARGV[4])
        return 1
        """;

    /// <inheritdoc />
    public async ValueTask KeepBestAsync(LeaderboardBoard board, string player, long score, string pass, CancellationToken cancel = default) =>
        await world.RunPlainAsync(Keep, board.StoreKey, player, board.LowerIsBetter ? score : -score, pass);

    /// <inheritdoc />
    public async ValueTask<string?> BestPassAsync(LeaderboardBoard board, string player, CancellationToken cancel = default)
    {
        var kept = (string?)await world.Timed("HGET", world.Database.HashGetAsync(world.Key("bp:" + board.StoreKey), player));
        return kept?[(kept.IndexOf('|', StringComparison.Ordinal) + 1)..];
    }

    /// <inheritdoc />
    public async ValueTask<long> AddWinAsync(LeaderboardBoard board, string player, CancellationToken cancel = default) =>
        await world.Timed("HINCRBY", world.Database.HashIncrementAsync(world.Key("bw:" + board.StoreKey), player));
}
