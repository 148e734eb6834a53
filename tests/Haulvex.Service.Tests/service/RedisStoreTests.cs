/*
 * Runs the shared StoreContract against the Redis stores and adds tests for what several instances
 * on one Redis must agree on. A RedisWorld bundles the database, key prefix, clock and limits, and
 * the token, lobby and relay stores built on it work together through it. Stores built from worlds
 * with the same prefix stand for instances of one service; a new prefix isolates a test from the
 * others on the same server. Each test calls Require before it touches the fixture's connection,
 * which is null when no server runs.
 */
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Haulvex.Service.Tests.Service;

/// <summary>The Redis stores against the contract, each test in a world of its own, plus what only a shared store can promise.</summary>
public sealed class RedisStoreTests(RedisServer redis) : StoreContract, IClassFixture<RedisServer>
{
    /// <summary>
    /// Each call takes a new prefix, so stores made here start empty although the Redis server is
    /// shared by the whole class. Require comes first because the connection is dereferenced right
    /// after it.
    /// </summary>
    protected override Stores Create(ServiceLimits limits)
    {
        redis.Require();
        return StoresOf(new RedisWorld(redis.Connection!.GetDatabase(), RedisServer.NewPrefix(), Clock, Options.Create(limits)));
    }

    [SkippableFact]
    public async Task TwoInstancesShareTokensLobbiesAndMessages()
    {
        redis.Require();
        var prefix = RedisServer.NewPrefix();
        // Two separate worlds on one prefix: they have only Redis, the clock and the connection in
        // common, so whatever one sees of the other's work came through Redis.
        var (one, two) = (StoresOf(World(prefix)), StoresOf(World(prefix)));
        var anna = (await one.Tokens.LoginAsync("anna", "10.0.1.1")).Grant!;
        var ben = (await two.Tokens.LoginAsync("anna", "10.0.1.2")).Grant!;

        // The name was taken through the other instance, so the second anna is renamed; a name
        // check local to an instance would have granted "anna" twice.
        Assert.Equal("anna2", ben.Player.Name);
        Assert.Equal(anna.Player, await two.Tokens.FindAsync(anna.Token));
        var lobby = (await one.Lobbies.PlayAsync(anna.Player)).Lobby!;
        Assert.Equal([anna.Player, ben.Player], (await two.Lobbies.PlayAsync(ben.Player)).Lobby!.Members);
        var peer = await two.Lobbies.FindPeerAsync(ben.Player.Id, "anna");
        Assert.Equal(new LobbyPeer(anna.Player, lobby.Id), peer);
        Assert.Equal(RelaySend.Queued, await two.Relay.SendAsync(ben.Token, "anna", "go|now", "10.0.1.9"));
        Assert.Equal([new RelayedMessage(ben.Player.Id, "anna2", lobby.Id, "go|now")], await one.Relay.ReceiveAsync(anna.Token));
        // Receiving through one instance emptied the queue for both, so the message is not
        // delivered a second time.
        Assert.Empty((await two.Relay.ReceiveAsync(anna.Token))!);

        var refreshed = (await two.Tokens.RefreshAsync(anna.Token))!;
        // Refreshing on one instance ends the old token on the other as well; only the new token
        // can still log anna out.
        Assert.Null(await one.Tokens.RefreshAsync(anna.Token));
        Assert.Equal(anna.Player, (await one.Tokens.LogoutAsync(refreshed.Token))?.Player);
        Assert.Equal([ben.Player], (await two.Lobbies.FindAsync(ben.Player.Id))!.Members);
    }

    [SkippableFact]
    public async Task InstancesSweepingAtOnceEndEachExpiredSessionExactlyOnce()
    {
        redis.Require();
        var prefix = RedisServer.NewPrefix();
        var instances = Enumerable.Range(0, 4).Select(_ => StoresOf(World(prefix))).ToArray();
        var players = new List<Player>();
        for (var i = 0; i < 600; i++)
        {
            // Logins go round the four instances, 150 on each, and the 600 players spread over 200
            // addresses, three to an address.
            players.Add((await instances[i % 4].Tokens.LoginAsync("p" + i, "10.3." + (i % 200) + ".1")).Grant!.Player);
        }

        Clock.AdvanceSeconds(60);
        // Task.Run starts the sweeps in parallel, so that they compete for the same expired
        // sessions.
        var sweeps = await Task.WhenAll(instances.Select(instance => Task.Run(async () => await instance.Tokens.SweepExpiredAsync())));

        // The results of the four sweeps are joined without removing duplicates: a session ended
        // twice would add an entry and a missed one would leave a gap. Sorting by id is needed
        // because it is open which sweep ends which session.
        Assert.Equal(players.OrderBy(p => p.Id), sweeps.SelectMany(ended => ended).Select(ended => ended.Player).OrderBy(p => p.Id));
        Assert.Empty(await instances[0].Tokens.SweepExpiredAsync());
    }

    [SkippableFact]
    public async Task TokensAndQueuesCarryATimeToLiveGoWithTheirSessionAndTokensAreNeverStored()
    {
        redis.Require();
        var prefix = RedisServer.NewPrefix();
        var stores = StoresOf(World(prefix));
        var anna = (await stores.Tokens.LoginAsync("anna", "10.0.1.1")).Grant!;
        var ben = (await stores.Tokens.LoginAsync("ben", "10.0.1.2")).Grant!;
        var lobby = (await stores.Lobbies.CreateAsync(anna.Player)).Lobby!;
        await stores.Lobbies.JoinAsync(ben.Player, lobby.Id);
        await stores.Relay.SendAsync(anna.Token, "ben", "hello", "10.0.1.9");
        var refreshed = (await stores.Tokens.RefreshAsync(anna.Token))!;

        var database = redis.Connection!.GetDatabase();
        var keys = await KeysAsync(prefix);
        var tokenKeys = keys.Where(key => key.StartsWith(prefix + "t:", StringComparison.Ordinal)).ToList();
        var queue = await database.KeyTimeToLiveAsync((RedisKey)(prefix + "r:" + ben.Player.Id));

        // Two logins and one refresh make three keys: the key of anna's replaced token is still
        // there beside that of the new one, and it has to carry a time to live too.
        Assert.Equal(3, tokenKeys.Count);
        foreach (var key in tokenKeys)
        {
            Assert.InRange((await database.KeyTimeToLiveAsync((RedisKey)key))!.Value, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(66));
        }

        // Redis counts this time down itself, whatever the test's manual clock says. The lower
        // bound allows up to a second between the send and this reading.
        Assert.InRange(queue!.Value, TimeSpan.FromSeconds(9), TimeSpan.FromSeconds(10));
        var stored = new List<string>(keys);
        // Only session keys that end in a digit are read as hashes; reading a key of another type
        // that way is an error in Redis. Key names are already in the list, so a token used as
        // part of a key would be found as well.
        foreach (var key in keys.Where(key => key.StartsWith(prefix + "s:", StringComparison.Ordinal) && char.IsAsciiDigit(key[^1])))
        {
            stored.AddRange((await database.HashGetAllAsync((RedisKey)key)).Select(field => (string)field.Value!));
        }

        foreach (var token in new[] { anna.Token, refreshed.Token, ben.Token })
        {
            // Contains, not equality, so a token embedded in a longer value is caught too.
            Assert.DoesNotContain(stored, text => text.Contains(token, StringComparison.Ordinal));
        }

        await stores.Tokens.LogoutAsync(ben.Token);
        Assert.False(await database.KeyExistsAsync((RedisKey)(prefix + "r:" + ben.Player.Id)));
        // Of the three token keys only ben's goes with his logout; both of anna's stay.
        Assert.Equal(2, (await KeysAsync(prefix + "t:")).Count);
    }

    /// <summary>
    /// Lists the names of the keys under a prefix by asking the server itself, the one endpoint of
    /// the fixture's connection. NewPrefix yields only letters, digits, colons and hyphen-free hex,
    /// so nothing in it acts as a wildcard in the pattern.
    /// </summary>
    private async Task<List<string>> KeysAsync(string prefix)
    {
        var keys = new List<string>();
        await foreach (var key in redis.Connection!.GetServers()[0].KeysAsync(pattern: prefix + "*"))
        {
            keys.Add(key!);
        }

        return keys;
    }

    /// <summary>
    /// Call Require before this, as it dereferences the connection. Pass the same prefix twice to
    /// get two instances of one world.
    /// </summary>
    private RedisWorld World(string prefix) => new(redis.Connection!.GetDatabase(), prefix, Clock, Options.Create(new ServiceLimits()));

    private static Stores StoresOf(RedisWorld world) => new(new RedisTokenStore(world), new RedisLobbyStore(world), new RedisRelayStore(world));
}
