using Microsoft.Extensions.Options;

namespace Haulvex.Service.Tests.Service;

public sealed class InMemoryStoreTests : StoreContract
{
    protected override Stores Create(ServiceLimits limits) => new(
        new InMemoryTokenStore(Clock, Options.Create(limits)),
        new InMemoryLobbyStore(Clock, Options.Create(limits)),
        new InMemoryRelayStore(Clock, Options.Create(limits)));
}
