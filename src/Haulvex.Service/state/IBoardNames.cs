namespace Haulvex.Service;

/// <summary>Who each name on the boards belongs to: the player (by public id) that first posted under it.</summary>
/// <remarks>Names are compared without case, so "honesthank" is "HonestHank" too.</remarks>
public interface IBoardNames
{
    /// <summary>The player <paramref name="name"/> belongs to, or null when it is nobody's yet.</summary>
    ValueTask<string?> OwnerAsync(string name, CancellationToken cancel = default);

    /// <summary>True when <paramref name="name"/> is <paramref name="player"/>'s, claiming it when it is nobody's yet.</summary>
    ValueTask<bool> ClaimAsync(string name, string player, CancellationToken cancel = default);
}

/// <summary>Board names held in this process.</summary>
public sealed class InMemoryBoardNames : IBoardNames
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> owners = new(StringComparer.OrdinalIgnoreCase);

    /// <inheritdoc />
    public ValueTask<string?> OwnerAsync(string name, CancellationToken cancel = default) =>
        ValueTask.FromResult(owners.GetValueOrDefault(name));

    /// <inheritdoc />
    public ValueTask<bool> ClaimAsync(string name, string player, CancellationToken cancel = default) =>
        ValueTask.FromResult(owners.GetOrAdd(name, player) == player);
}

/// <summary>Board names in Redis, one hash for every instance: the first to set a name owns it.</summary>
public sealed class RedisBoardNames(RedisWorld world) : IBoardNames
{
    // ARGV name in lower case, player. 1 when the name is the player's.
    private const string Claim = """
        local h = KEYS[1] .. 'bnames'
        redis.call('HSETNX', h, ARGV[1], ARGV[2])
        return redis.call('HGET', h, ARGV[1]) == ARGV[2] and 1 or 0
        """;

    /// <inheritdoc />
    public async ValueTask<string?> OwnerAsync(string name, CancellationToken cancel = default) =>
        (string?)await world.Timed("HGET", world.Database.HashGetAsync(world.Key("bnames"), name.ToLowerInvariant()));

    /// <inheritdoc />
    public async ValueTask<bool> ClaimAsync(string name, string player, CancellationToken cancel = default) =>
        (int)await world.RunPlainAsync(Claim, name.ToLowerInvariant(), player) == 1;
}
