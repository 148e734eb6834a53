/*
 * Runs the shared store contract against the in-memory token, lobby and relay stores, which Create
 * wires to one clock and one set of limits, and adds a test of the count a message sweep returns.
 */
using Microsoft.Extensions.Options;

namespace Haulvex.Service.Tests.Service;

public sealed class InMemoryStoreTests : StoreContract
{
    protected override Stores Create(ServiceLimits limits)
    {
        var lobbies = new InMemoryLobbyStore(Clock, Options.Create(limits));
        var tokens = new InMemoryTokenStore(Clock, Options.Create(limits), lobbies);
        return new Stores(tokens, lobbies, new InMemoryRelayStore(Clock, Options.Create(limits), lobbies, tokens));
    }

    [Fact]
    public async Task ASweepRemovesExpiredMessagesAndCountsThem()
    {
        var (tokens, lobbies, relay) = Create(new ServiceLimits { MessageSeconds = 10 });
        var anna = (await tokens.LoginAsync("anna", "10.0.1.1")).Grant!;
        var ben = (await tokens.LoginAsync("ben", "10.0.1.2")).Grant!;
        var lobby = (await lobbies.CreateAsync(anna.Player)).Lobby!;
        await lobbies.JoinAsync(ben.Player, lobby.Id);
        await relay.SendAsync(anna.Token, "ben", "old", AnyClient);
        await relay.SendAsync(ben.Token, "anna", "old", AnyClient);
        Clock.AdvanceSeconds(6);
        await relay.SendAsync(ben.Token, "anna", "new", AnyClient);
        // Messages live 10 seconds here. At the sweep the two old ones are 6 + 4 = 10 seconds old,
        // so reaching the limit exactly counts as expired; the new one is 4 seconds old and stays.
        Clock.AdvanceSeconds(4);

        Assert.Equal(2, await relay.SweepExpiredAsync());
        Assert.Equal(0, await relay.SweepExpiredAsync());
        Assert.Equal(["new"], (await relay.ReceiveAsync(anna.Token))!.Select(message => message.Text));
    }
}
