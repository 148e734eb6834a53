/*
 * Runs the LeaderboardStoreContract tests against InMemoryLeaderboardStore, built anew by each
 * Create call.
 */
using Microsoft.Extensions.Options;

namespace Haulvex.Service.Tests.Service;

public sealed class InMemoryLeaderboardStoreTests : LeaderboardStoreContract
{
    protected override ILeaderboardStore Create(ServiceLimits limits) => new InMemoryLeaderboardStore(Options.Create(limits));
}
