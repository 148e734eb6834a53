using Microsoft.Extensions.Options;

namespace Haulvex.Service.Tests.Service;

public sealed class InMemoryStoreTests : StoreContract
{
    protected override Stores Create(ServiceLimits limits)
    {
        var lobbies = new InMemoryLobbyStore(Clock, Options.Create(limits));
        var relay = new InMemoryRelayStore(Clock, Options.Create(limits), lobbies);
        return new Stores(new InMemoryTokenStore(Clock, Options.Create(limits), lobbies, relay), lobbies, relay);
    }

    [Fact]
    public async Task A_sweep_removes_expired_messages_and_counts_them()
    {
        var (_, lobbies, relay) = Create(new ServiceLimits { MessageSeconds = 10 });
        var (anna, ben) = (new Player(1, "anna"), new Player(2, "ben"));
        var lobby = (await lobbies.CreateAsync(anna)).Lobby!;
        await lobbies.JoinAsync(ben, lobby.Id);
        await relay.SendAsync(anna, "ben", "old");
        await relay.SendAsync(ben, "anna", "old");
        Clock.AdvanceSeconds(6);
        await relay.SendAsync(ben, "anna", "new");
        Clock.AdvanceSeconds(4);

        Assert.Equal(2, await relay.SweepExpiredAsync());
        Assert.Equal(0, await relay.SweepExpiredAsync());
        Assert.Equal(["new"], (await relay.ReceiveAsync(anna.Id)).Select(message => message.Text));
    }
}
