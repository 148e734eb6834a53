using System.Globalization;
using StackExchange.Redis;

namespace Haulvex.Service;

/// <summary>Lobbies in Redis, shared by every instance of the world; each change is one script, so seats never overfill.</summary>
/// <remarks>
/// A lobby is a list of its members, the master first; the waiting ones sit in a sorted set in the
/// order they began to wait, and each member's last poll in a hash, so every instance applies the same
/// "owner still polls" rule. Lobbies with one member are also kept by their owner's last poll, which
/// is how the sweep finds the quiet ones without a scan.
/// </remarks>
public sealed class RedisLobbyStore(RedisWorld world) : ILobbyStore
{
    // Quiet lobbies one sweep script closes before it gives the server back to others.
    private const int SweepBatch = 256;

    /// <inheritdoc />
    public ValueTask<LobbyJoin> PlayAsync(Player player) => PlayAsync(player, "");

    /// <inheritdoc />
    public async ValueTask<LobbyJoin> CreateAsync(Player player) =>
        ReadJoin(await world.RunAsync(
            RedisScripts.Create, Id(player.Id), RedisWorld.Member(player), world.Limits.NetworkOf(player.Client), world.Limits.MaxOpenLobbiesPerNetwork));

    /// <inheritdoc />
    public async ValueTask<LobbyJoin> JoinAsync(Player player, int lobbyId) =>
        ReadJoin(await world.RunAsync(RedisScripts.Join, Id(player.Id), RedisWorld.Member(player), lobbyId, world.Limits.NetworkOf(player.Client)));

    /// <inheritdoc />
    public async ValueTask<LobbySnapshot?> FindAsync(long playerId) =>
        RedisWorld.ReadLobby(await world.RunPlainAsync(RedisScripts.Find, Id(playerId), world.NowMs(), 0));

    /// <inheritdoc />
    /// <remarks>The relay's poll notes the same in its own script; this is for callers outside it.</remarks>
    public async ValueTask<LobbySnapshot?> TakenAsync(long playerId) =>
        RedisWorld.ReadLobby(await world.RunPlainAsync(RedisScripts.Taken, Id(playerId), world.NowMs()));

    /// <inheritdoc />
    public async ValueTask<LobbySnapshot?> PollAsync(long playerId) =>
        RedisWorld.ReadLobby(await world.RunPlainAsync(RedisScripts.Find, Id(playerId), world.NowMs(), 1));

    /// <inheritdoc />
    public async ValueTask<IReadOnlyList<LobbySnapshot>> ListOpenAsync(int limit, long? exceptPlayerId)
    {
        var open = (RedisResult[])(await world.RunAsync(RedisScripts.ListOpen, limit, exceptPlayerId is { } id ? Id(id) : ""))!;
        return [.. open.Select(lobby => RedisWorld.ReadLobby(lobby)!)];
    }

    /// <inheritdoc />
    public async ValueTask<LobbySnapshot?> LeaveAsync(long playerId) =>
        RedisWorld.ReadLobby(await world.RunAsync(RedisScripts.Leave, Id(playerId)));

    /// <inheritdoc />
    public async ValueTask<LobbyPeer?> FindPeerAsync(long playerId, string name)
    {
        var result = await world.RunPlainAsync(RedisScripts.FindPeer, Id(playerId), name);
        if (result.IsNull)
        {
            return null;
        }

        var parts = (RedisResult[])result!;
        return new LobbyPeer(RedisWorld.ReadMember((string)parts[1]!), (int)parts[0]);
    }

    /// <inheritdoc />
    public async ValueTask<IReadOnlyList<Player>> SweepQuietAsync()
    {
        var owners = new List<Player>();
        while (true)
        {
            var result = (RedisResult[])(await world.RunAsync(RedisScripts.SweepQuiet, world.Limits.LobbyExpireSeconds * 1000L, SweepBatch))!;
            owners.AddRange(((RedisResult[])result[0]!).Select(owner => RedisWorld.ReadMember((string)owner!)));
            if ((int)result[1] < SweepBatch)
            {
                return owners;
            }
        }
    }

    /// <inheritdoc />
    public async ValueTask<long> CountWaitingAsync() => await world.Timed("ZCARD", world.Database.SortedSetLengthAsync(world.Key("wait")));

    /// <inheritdoc />
    public async ValueTask<IReadOnlyList<Reseat>> SweepUnansweredAsync()
    {
        var limits = world.Limits;
        var barMs = limits.LobbyBarSeconds * 1000L;
        var reseated = new List<Reseat>();
        while (true)
        {
            var result = (RedisResult[])(await world.RunAsync(RedisScripts.SweepUnanswered, limits.OwnerAnswerSeconds * 1000L, barMs, SweepBatch))!;
            foreach (var pair in (RedisResult[])result[0]!)
            {
                var members = (RedisResult[])pair!;
                var (owner, newcomer) = (RedisWorld.ReadMember((string)members[0]!), RedisWorld.ReadMember((string)members[1]!));
                var network = limits.NetworkOf(owner.Client);
                await world.RunPlainAsync(RedisScripts.Strike, network, barMs, limits.StrikesPerNetwork, world.NowMs());
                reseated.Add(new Reseat(owner, newcomer, (await PlayAsync(newcomer, network)).Lobby));
            }

            if ((int)result[1] < SweepBatch)
            {
                return reseated;
            }
        }
    }

    private async ValueTask<LobbyJoin> PlayAsync(Player player, string avoidNetwork) =>
        ReadJoin(await world.RunAsync(
            RedisScripts.Play, Id(player.Id), RedisWorld.Member(player), world.Limits.NetworkOf(player.Client), world.Limits.MaxOpenLobbiesPerNetwork,
            avoidNetwork));

    private static string Id(long playerId) => playerId.ToString(CultureInfo.InvariantCulture);

    private static LobbyJoin ReadJoin(RedisResult result)
    {
        var parts = (RedisResult[])result!;
        return (string?)parts[0] switch
        {
            "ok" => new LobbyJoin(JoinOutcome.Joined, RedisWorld.ReadLobby(parts[1])),
            "notfound" => new LobbyJoin(JoinOutcome.NotFound, null),
            "full" => new LobbyJoin(JoinOutcome.Full, null),
            "quiet" => new LobbyJoin(JoinOutcome.Quiet, null),
            "client" => new LobbyJoin(JoinOutcome.ClientFull, null),
            "network" => new LobbyJoin(JoinOutcome.NetworkFull, null),
            "barred" => new LobbyJoin(JoinOutcome.Barred, null),
            _ => new LobbyJoin(JoinOutcome.PoolFull, null),
        };
    }
}
