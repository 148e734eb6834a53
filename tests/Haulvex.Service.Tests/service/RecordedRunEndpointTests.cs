/*
 * Checks the endpoint that offers a kept race pass to a player whose search found nobody.
 * StartWithPassesAsync fills a service with the passes of the three Drivers, sent through the
 * normal submission, and the theories then ask for a run near a truck and an upgrade count. One
 * test starts with an empty service instead, to see the answer when there is nobody else's pass to
 * give. The two subclasses run the same tests on the in-memory and the Redis store.
 */
using Haulvex.Simulation;
using Tarvo;

namespace Haulvex.Service.Tests.Service;

/// <summary>Over real HTTP: a search that found nobody is given another player's kept race pass, near its truck and upgrades, and never its own.</summary>
public abstract class RecordedRunEndpointContract
{
    // Brute Power races on Mondays and Country Boy on Tuesdays; level 4 is 57 upgrades.
    private static readonly (string Name, string Key, string Board, string Truck, int Level)[] Drivers =
    [
        ("anna", new string('a', 32), "ChallengeMonday", "Brute Power", 1),
        ("bob", new string('b', 32), "ChallengeMonday", "Brute Power", 4),
        ("cara", new string('c', 32), "ChallengeTuesday", "Country Boy", 1),
    ];

    /// <summary>
    /// Eve is not among the Drivers, so as an asker she has no pass to be left out. The test with
    /// no other player's pass submits with this same key, which makes the pass there her own.
    /// </summary>
    private static readonly string Eve = LeaderboardIds.PublicId(new string('e', 32));

    protected abstract Task<TestService> StartAsync(ManualTimeProvider clock);

    private async Task<TestService> StartWithPassesAsync()
    {
        var service = await StartAsync(new ManualTimeProvider());
        foreach (var (name, key, board, truck, level) in Drivers)
        {
            // Each submission is checked at once, so a pass refused during the setup shows here
            // and not later as a wrong pick.
            var token = (await service.LoginAsync(name)).Token;
            Assert.Equal("", (await VerifiedPasses.SubmitAsync(service, token, key, board, VerifiedPasses.Race(truck, level: level))).error!.message);
        }

        return service;
    }

    /// <summary>
    /// Eve needs her own branch, because Single throws for a name that is not in Drivers.
    /// </summary>
    private static string Id(string name) => name == "eve" ? Eve : LeaderboardIds.PublicId(Drivers.Single(d => d.Name == name).Key);

    /// <summary>
    /// The columns are the truck asked for, the upgrades, the asker and the driver expected. With
    /// 60 upgrades, for example, bob's 57 is only 3 away, so he is picked before anna on the same
    /// truck.
    /// </summary>
    public static TheoryData<string, int, string, string> Picks() => new()
    {
        // The same truck, the nearer upgrade count.
        { "Brute Power", 0, "eve", "anna" },
        { "Brute Power", 60, "eve", "bob" },
        // Never the asker's own, even when it is the nearest.
        { "Brute Power", 0, "anna", "bob" },
        // A truck without a board of its own: the nearest in the catalogue that has one (Mud Runner sits just below Brute Power).
        { "Mud Runner", 57, "eve", "bob" },
        { "Beater", 57, "eve", "cara" },
        // A nearer truck wins over a closer upgrade count; with its only pass the asker's, the next truck that has one.
        { "Country Boy", 57, "eve", "cara" },
        { "Country Boy", 57, "cara", "bob" },
    };

    [SkippableTheory]
    [MemberData(nameof(Picks))]
    public async Task ARecordedRunNearTheTruckAndUpgradesIsPickedAndNeverTheAskersOwn(string truck, int upgrades, string asker, string picked)
    {
        await using var service = await StartWithPassesAsync();

        // Truck names contain spaces, so they are escaped to stay one path segment: Brute Power is
        // sent as Brute%20Power.
        var run = await service.GetAsync<Messages.LeaderboardGhost>($"Leaderboard/Ghost/Near/{Uri.EscapeDataString(truck)}/{upgrades}/{Id(asker)}");

        var driver = Drivers.Single(d => d.Name == picked);
        // The answer names the truck and board of the run that was picked, not those asked for: an
        // ask for Mud Runner comes back as Brute Power on ChallengeMonday.
        Assert.Equal(("", picked, driver.Board, driver.Truck, Pass.CurrentVersion), (run.error!.message, run.name, run.board, run.truck, run.version));
        // The pass must come back character for character as it was submitted, so that the asker's
        // game can replay it.
        Assert.Equal(VerifiedPasses.Race(driver.Truck, level: driver.Level).ToJson(), run.pass);
        Assert.Equal(VerifiedPasses.Score(VerifiedPasses.Race(driver.Truck, level: driver.Level)), run.score);
    }

    [SkippableFact]
    public async Task WithNoOtherPlayersPassTheAnswerSaysThereIsNoneAndCarriesNoPass()
    {
        await using var service = await StartAsync(new ManualTimeProvider());
        // Asks once before any pass is kept and once when the only one is eve's own. Both must get
        // the same answer, so a player's own pass counts as none.
        var empty = await service.GetAsync<Messages.LeaderboardGhost>($"Leaderboard/Ghost/Near/Beater/0/{Eve}");

        var token = (await service.LoginAsync("eve")).Token;
        Assert.Equal("", (await VerifiedPasses.SubmitAsync(service, token, new string('e', 32), "ChallengeSaturday", VerifiedPasses.Race("Beater"))).error!.message);
        var onlyOwn = await service.GetAsync<Messages.LeaderboardGhost>($"Leaderboard/Ghost/Near/Beater/0/{Eve}");

        foreach (var answer in new[] { empty, onlyOwn })
        {
            Assert.Equal(GhostEndpoints.NoneNear, answer.error!.message);
            Assert.True(string.IsNullOrEmpty(answer.pass));
        }
    }

    /// <summary>
    /// Truck names are matched by case, so "beater" is unknown. The upgrade counts lie just outside
    /// both ends of the range, and "many" gets the same message as a number out of range. The last
    /// row sends a raw player key where the public id belongs.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { $"Leaderboard/Ghost/Near/Tractor/0/{Eve}", GhostEndpoints.UnknownTruck },
        { $"Leaderboard/Ghost/Near/beater/0/{Eve}", GhostEndpoints.UnknownTruck },
        { $"Leaderboard/Ghost/Near/Beater/{TruckTraits.MostUpgrades + 1}/{Eve}", GhostEndpoints.BadUpgrades },
        { $"Leaderboard/Ghost/Near/Beater/-1/{Eve}", GhostEndpoints.BadUpgrades },
        { $"Leaderboard/Ghost/Near/Beater/many/{Eve}", GhostEndpoints.BadUpgrades },
        { $"Leaderboard/Ghost/Near/Beater/0/{new string('e', 32)}", LeaderboardEndpoints.BadId },
    };

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task BadAsksAreRefusedWithTheirOwnMessage(string path, string message)
    {
        // Passes are kept here, so a bad ask that slipped through would have a run to return.
        await using var service = await StartWithPassesAsync();

        var answer = await service.GetAsync<Messages.LeaderboardGhost>(path);

        Assert.Equal(message, answer.error!.message);
        Assert.True(string.IsNullOrEmpty(answer.pass));
    }
}

public sealed class InMemoryRecordedRunEndpointTests : RecordedRunEndpointContract
{
    protected override Task<TestService> StartAsync(ManualTimeProvider clock) => TestService.StartAsync(clock);
}

public sealed class RedisRecordedRunEndpointTests(RedisServer redis) : RecordedRunEndpointContract, IClassFixture<RedisServer>
{
    /// <summary>
    /// The new prefix gives each test an empty world, which the test without other players' passes
    /// relies on.
    /// </summary>
    protected override Task<TestService> StartAsync(ManualTimeProvider clock)
    {
        redis.Require();
        return TestService.StartAsync(clock, "--Service:Store=redis", "--Service:Redis=" + redis.EndPoint, "--Service:RedisPrefix=" + RedisServer.NewPrefix());
    }
}
