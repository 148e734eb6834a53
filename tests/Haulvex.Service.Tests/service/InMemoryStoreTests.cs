using Microsoft.Extensions.Options;

namespace Haulvex.Service.Tests.Service;

public sealed class InMemoryStoreTests : StoreContract
{
    protected override Stores Create(ServiceLimits limits)
    {
        var lobbies = new InMemoryLobbyStore(Clock, Options.Create(limits));
        var relay = new InMemoryRelayStore(Clock, Options.Create(limits));
        return new Stores(new InMemoryTokenStore(Clock, Options.Create(limits), lobbies, relay), lobbies, relay);
    }

    [Fact]
    public async Task A_sweep_removes_expired_messages_and_counts_them()
    {
        var relay = Create(new ServiceLimits { MessageSeconds = 10 }).Relay;
        await relay.EnqueueAsync(2, new RelayedMessage(1, "anna", 1, "old"));
        await relay.EnqueueAsync(3, new RelayedMessage(1, "anna", 1, "old"));
        Clock.AdvanceSeconds(6);
        await relay.EnqueueAsync(3, new RelayedMessage(1, "anna", 1, "new"));
        Clock.AdvanceSeconds(4);

        Assert.Equal(2, await relay.SweepExpiredAsync());
        Assert.Equal(0, await relay.SweepExpiredAsync());
        Assert.Equal(["new"], (await relay.DrainAsync(3)).Select(message => message.Text));
    }
}
