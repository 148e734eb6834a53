/*
 * Checks the limits the service puts on a whole network of client addresses, beside those on one
 * address. One theory asks ServiceLimits directly which network a client string falls in. The
 * others start a service on the memory or the redis store through StartAsync, with limits set low
 * enough to reach in a few requests. They fill a limit from 127.0.1.x and then call from
 * 127.0.2.x, which must still be served.
 */
using System.Net;
using Tarvo;

namespace Haulvex.Service.Tests.Service;

/// <summary>A block of addresses is not a block of clients: every pool and budget is capped per network as well as per address.</summary>
public sealed class NetworkCapTests(RedisServer redis) : IClassFixture<RedisServer>
{
    /// <summary>
    /// The bits after the prefix are cleared. With /56 only the upper byte of the fourth group
    /// stays, so 2ff becomes 200, while with /48 that group goes altogether. A client that is no
    /// address, such as "unknown", comes back unchanged as a network of its own.
    /// </summary>
    [Theory]
    [InlineData("10.1.2.3", 24, 48, "10.1.2.0/24")]
    [InlineData("10.1.2.3", 16, 48, "10.1.0.0/16")]
    [InlineData("2001:db8:1:2::/64", 24, 48, "2001:db8:1::/48")]
    [InlineData("2001:db8:1:2::/64", 24, 56, "2001:db8:1::/56")]
    [InlineData("2001:db8:1:2ff::/64", 24, 56, "2001:db8:1:200::/56")]
    [InlineData("unknown", 24, 48, "unknown")]
    public void AClientBelongsToItsIpv4Slash24OrIpv6Slash48UnlessSetOtherwise(string client, int v4, int v6, string network) =>
        Assert.Equal(network, new ServiceLimits { NetworkPrefixV4 = v4, NetworkPrefixV6 = v6 }.NetworkOf(client));

    [SkippableTheory]
    [InlineData("memory")]
    [InlineData("redis")]
    public async Task SessionsQuestionsAndLobbiesAreCappedPerNetworkWhileAnotherNetworkIsServed(string store)
    {
        // Each cap is reached with one session and one lobby at most per address, so the refusals
        // below come from the network's count and not from one address.
        await using var service = await StartAsync(
            store, "--Service:MaxSessionsPerNetwork=3", "--Service:MaxPendingQuestionsPerNetwork=4", "--Service:MaxOpenLobbiesPerNetwork=2");
        var block = Enumerable.Range(2, 4).Select(host => service.At("127.0.1." + host)).ToArray();
        var elsewhere = service.At("127.0.2.2");

        var players = new List<TestPlayer>();
        for (var i = 0; i < 3; i++)
        {
            players.Add(await block[i].LoginAsync("p" + i));
        }

        // The fourth address has no session yet, but the three before it have used up the
        // network's 3.
        Assert.Equal("Too many players are logged in from your network.", (await block[3].TryLoginAsync("p3")).error!.message);
        var far = await elsewhere.LoginAsync("far");

        Assert.Equal(["p0"], (await players[0].CreateAsync()).lobby!.connections!);
        Assert.Equal(["p1"], (await players[1].CreateAsync()).lobby!.connections!);
        // p0 and p1 hold the network's two waiting lobbies, so p2's is the third and is refused.
        Assert.Equal("Too many lobbies are waiting from your network.", (await block[2].GetAsync<Messages.LobbyUpdate>($"Lobby/Create/{players[2].Token}/3")).error!.message);
        Assert.Equal(["far"], (await far.CreateAsync()).lobby!.connections!);

        // The logins above answered their questions; four more stay pending, the cap of the whole block.
        var asked = new List<string>();
        // Five asks go round four addresses, so the last comes from the first address again (4 % 4
        // = 0) and is the one over the cap of 4.
        for (var i = 0; i < 5; i++)
        {
            asked.Add((await block[i % 4].GetAsync<Messages.Question>("Question")).error!.message!);
        }

        Assert.Equal(["", "", "", "", "The service is busy; try again shortly."], asked);
        Assert.Equal("", (await elsewhere.GetAsync<Messages.Question>("Question")).error!.message);
    }

    [SkippableTheory]
    [InlineData("memory")]
    [InlineData("redis")]
    public async Task TheAddressesOfOneNetworkShareSomeClientsWorthOfEachBudget(string store)
    {
        // The network's budget is 4 requests times 2 clients, 8 at once. The four addresses send 4
        // each, 16 in all, so none goes past 4 in the loop and the shortfall is the network's.
        await using var service = await StartAsync(store, "--Service:OtherRequestsPerSecond=4", "--Service:NetworkBudgetClients=2");
        var block = Enumerable.Range(2, 4).Select(host => service.At("127.0.1." + host)).ToArray();

        var answered = 0;
        foreach (var client in block)
        {
            for (var i = 0; i < 4; i++)
            {
                answered += (await client.GetAsync("Time")).Status == HttpStatusCode.OK ? 1 : 0;
            }
        }

        // Two clients' worth is 8 at once, with perhaps one more refilled while the requests went out.
        Assert.InRange(answered, 8, 10);
        var refused = await block[3].GetAsync("Time");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal("Too many requests from your network; try again in 1 s.", JsonMapper.FromJson<Messages.Base>(refused.Body)!.error!.message);
        Assert.Equal(HttpStatusCode.OK, (await service.At("127.0.2.2").GetAsync("Time")).Status);
    }

    [SkippableTheory]
    [InlineData("memory")]
    [InlineData("redis")]
    public async Task OneAddressCanPinOnlyItsShareOfRelayMemoryWhileOthersStillSend(string store)
    {
        // Two waiting messages of 1000 characters fit in 2500 bytes and a third does not. The
        // network's 6000 stays out of reach, so the refusal names the address.
        await using var service = await StartAsync(store, "--Service:MaxQueuedBytesPerClient=2500", "--Service:MaxQueuedBytesPerNetwork=6000");
        var block = service.At("127.0.1.2");
        // mallory and twin log in from the same address but sit in different lobbies, which shows
        // that the bytes are counted per sending address and not per player or lobby.
        var (mallory, victim) = (await block.LoginAsync("mallory"), await service.At("127.0.2.2").LoginAsync("victim"));
        var (twin, other) = (await block.LoginAsync("twin"), await service.At("127.0.2.3").LoginAsync("other"));
        Assert.Equal(["mallory", "victim"], (await victim.JoinAsync((await mallory.CreateAsync()).lobby!.id)).lobby!.connections!);
        Assert.Equal(["twin", "other"], (await other.JoinAsync((await twin.CreateAsync()).lobby!.id)).lobby!.connections!);
        var kilobyte = new string('k', 1000);

        var answers = new List<string>();
        foreach (var (sender, receiver) in new[] { (mallory, "victim"), (twin, "other"), (mallory, "victim") })
        {
            answers.Add((await sender.SendAsync(receiver, kilobyte)).error!.message!);
        }

        Assert.Equal(["", "", "Too many message bytes are waiting from your address; try again shortly."], answers);
        // The victim sends from another address, so mallory's full share does not stop the reply.
        Assert.Equal("", (await victim.SendAsync("mallory", kilobyte)).error!.message);
        // Only the accepted message was queued. Polling takes it out and gives its bytes back to
        // the sender's address, which is why mallory's next send passes.
        Assert.Single((await victim.PollAsync()).messages);
        Assert.Equal("", (await mallory.SendAsync("victim", kilobyte)).error!.message);
        Assert.Single(service.Logs.Lines, line => line.Contains("Client 127.0.1.2 was refused by the waiting message bytes limit", StringComparison.Ordinal));
    }

    private Task<TestService> StartAsync(string store, params string[] settings) => redis.StartServiceAsync(store, settings);
}
