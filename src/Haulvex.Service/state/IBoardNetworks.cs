namespace Haulvex.Service;

/// <summary>The players of each client network on each board, so one network cannot fill a board with keys of its own.</summary>
/// <remarks>A player counts for the network it first posted from; an entry that later gives way on a full board still counts.</remarks>
public interface IBoardNetworks
{
    /// <summary>The setting for the players one network may have on one board.</summary>
    const string Setting = "Service:BoardEntriesPerNetwork";

    /// <summary>True when <paramref name="player"/> is on <paramref name="board"/> for <paramref name="network"/> already, or joins it there below <paramref name="cap"/> players.</summary>
    ValueTask<bool> AdmitAsync(LeaderboardBoard board, string network, string player, int cap, CancellationToken cancel = default);
}

/// <summary>Board networks held in this process.</summary>
public sealed class InMemoryBoardNetworks : IBoardNetworks
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string Board, string Network), HashSet<string>> players = new();

    /// <inheritdoc />
    public ValueTask<bool> AdmitAsync(LeaderboardBoard board, string network, string player, int cap, CancellationToken cancel = default)
    {
        var members = players.GetOrAdd((board.StoreKey, network), static _ => new HashSet<string>(StringComparer.Ordinal));
        lock (members)
        {
            return ValueTask.FromResult(members.Contains(player) || (members.Count < cap && members.Add(player)));
        }
    }
}

/// <summary>Board networks in Redis: a set of players per board and network, shared by every instance.</summary>
public sealed class RedisBoardNetworks(RedisWorld world) : IBoardNetworks
{
    // ARGV board, network, player, cap. 1 when admitted.
    private const string Admit = """
        local s = KEYS[1] .. 'bnet:' .. ARGV[1] .. ':' .. ARGV[2]
        if redis.call('SISMEMBER', s, ARGV[3]) == 1 then return 1 end
        if redis.call('SCARD', s) >= tonumber(ARGV[4]) then return 0 end
        redis.call('SADD', s, ARGV[3])
        return 1
        """;

    /// <inheritdoc />
    public async ValueTask<bool> AdmitAsync(LeaderboardBoard board, string network, string player, int cap, CancellationToken cancel = default) =>
        (int)await world.RunPlainAsync(Admit, board.StoreKey, network, player, cap) == 1;
}
