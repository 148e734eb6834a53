/*
 * Checks the ghost endpoints over HTTP with one set of tests that two sealed subclasses run, one
 * on the default store and one on Redis, by overriding StartAsync. Each test begins with
 * StartWithBoardAsync, which starts a service, logs in the four drivers and submits one pass for
 * each. The Drivers table is the source of every expectation: an expected pass is rebuilt from a
 * driver's GasFrame and compared as JSON text, so VerifiedPasses.Race must give the same pass for
 * the same arguments. Changing a GasFrame shifts the ranks 1, 2, 2, 4 that the theory data and
 * assertions spell out.
 */
using System.Net;
using System.Net.Http.Headers;
using Haulvex.Simulation;
using Tarvo;

namespace Haulvex.Service.Tests.Service;

/// <summary>Over real HTTP: any board entry's kept pass is served by rank or by player, replays to the entry's score, and is cached by tag.</summary>
public abstract class GhostEndpointContract
{
    private const string Board = "ChallengeMonday";
    private const string Truck = "Brute Power";

    // Anna is quickest; bob and cara tie with one pass (listed in the order of their ids); dave is last.
    private static readonly (string Name, string Key, int GasFrame)[] Drivers =
    [
        ("anna", new string('a', 32), 60),
        ("bob", new string('b', 32), 75),
        ("cara", new string('c', 32), 75),
        ("dave", new string('d', 32), 90),
    ];

    /// <summary>
    /// Must give a service whose board holds nothing from another test, since every test submits
    /// the same four keys and counts on exactly four rows.
    /// </summary>
    protected abstract Task<TestService> StartAsync(ManualTimeProvider clock);

    private async Task<TestService> StartWithBoardAsync()
    {
        // The clock is not kept, so no test here can advance it.
        var service = await StartAsync(new ManualTimeProvider());
        foreach (var (name, key, gas) in Drivers)
        {
            var token = (await service.LoginAsync(name)).Token;
            // Asserting the empty error message makes a refused submission fail here, rather than
            // later as a puzzling wrong rank.
            Assert.Equal("", (await VerifiedPasses.SubmitAsync(service, token, key, Board, VerifiedPasses.Race(Truck, gas))).error!.message);
        }

        return service;
    }

    /// <summary>
    /// The tie is ordered by public id, compared ordinally, and not by name or key, so which of bob
    /// and cara comes first is computed, not written down. Index 0 is the one listed first and 1
    /// the one listed last; a larger index throws, as only two drivers have 75.
    /// </summary>
    private static string Tied(int index) =>
        Drivers.Where(d => d.GasFrame == 75).OrderBy(d => LeaderboardIds.PublicId(d.Key), StringComparer.Ordinal).ElementAt(index).Name;

    /// <summary>
    /// The second value is an index into Drivers, except -2, which marks the first listed of the
    /// tied pair. Rank 3 is missing because two drivers share rank 2 and the next one is 4.
    /// </summary>
    public static TheoryData<string, int> Ranks() => new()
    {
        { "1", 0 },
        { "2", -2 },
        { "4", 3 },
    };

    [SkippableTheory]
    [MemberData(nameof(Ranks))]
    public async Task ARankGivesItsFirstEntrysPassWhichReplaysToTheEntrysScore(string rank, int driver)
    {
        await using var service = await StartWithBoardAsync();
        var name = driver == -2 ? Tied(0) : Drivers[driver].Name;
        var expected = Drivers.Single(d => d.Name == name);

        var ghost = await service.GetAsync<Messages.LeaderboardGhost>($"Leaderboard/Ghost/{Board}/Rank/{rank}");

        Assert.Equal("", ghost.error!.message);
        Assert.Equal((Board, int.Parse(rank, System.Globalization.CultureInfo.InvariantCulture), name, Truck, Pass.CurrentVersion),
            (ghost.board, ghost.rank, ghost.name, ghost.truck, ghost.version));
        // The pass must come back as the very text that was submitted, not merely as an equivalent
        // one.
        Assert.Equal(VerifiedPasses.Race(Truck, expected.GasFrame).ToJson(), ghost.pass);
        // The parser's problem text serves as the failure message.
        Assert.True(Pass.TryFromJson(ghost.pass!, out var pass, out var problem), problem);
        Assert.Equal(ghost.score, VerifiedPasses.Score(pass!));
    }

    /// <summary>
    /// The cases separate near neighbours. Rank 3 is skipped by the tie and rank 5 lies past the
    /// last row, yet both are well formed, unlike 0, -1 and "first". A raw key is a malformed id,
    /// while the public id of the unused 'e' key is well formed but has no entry. ChallengeTuesday
    /// is a known board without entries, so it answers differently from NoSuchBoard.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { $"Leaderboard/Ghost/{Board}/Rank/3", GhostEndpoints.NoSuchRank },
        { $"Leaderboard/Ghost/{Board}/Rank/5", GhostEndpoints.NoSuchRank },
        { $"Leaderboard/Ghost/{Board}/Rank/0", GhostEndpoints.BadRank },
        { $"Leaderboard/Ghost/{Board}/Rank/-1", GhostEndpoints.BadRank },
        { $"Leaderboard/Ghost/{Board}/Rank/first", GhostEndpoints.BadRank },
        { "Leaderboard/Ghost/NoSuchBoard/Rank/1", LeaderboardEndpoints.UnknownBoard },
        { "Leaderboard/Ghost/ChallengeTuesday/Rank/1", GhostEndpoints.NoSuchRank },
        { $"Leaderboard/Ghost/{Board}/Player/{LeaderboardIds.PublicId(new string('e', 32))}", GhostEndpoints.NoEntry },
        { $"Leaderboard/Ghost/{Board}/Player/{new string('a', 32)}", LeaderboardEndpoints.BadId },
        { $"Leaderboard/Ghost/{Board}/Above/{new string('a', 32)}", LeaderboardEndpoints.BadId },
        { $"Leaderboard/Ghost/{Board}/Above/{LeaderboardIds.PublicId(new string('e', 32))}", GhostEndpoints.NoEntry },
        { $"Leaderboard/Ghost/NoSuchBoard/Above/{LeaderboardIds.PublicId(new string('a', 32))}", LeaderboardEndpoints.UnknownBoard },
        { $"Leaderboard/Ghost/NoSuchBoard/Player/{LeaderboardIds.PublicId(new string('a', 32))}", LeaderboardEndpoints.UnknownBoard },
        { $"Leaderboard/Ghost/{Board}/Place/5", GhostEndpoints.NoSuchPlace },
        { $"Leaderboard/Ghost/{Board}/Place/0", GhostEndpoints.BadPlace },
        { $"Leaderboard/Ghost/{Board}/Place/second", GhostEndpoints.BadPlace },
        { "Leaderboard/Ghost/NoSuchBoard/Place/1", LeaderboardEndpoints.UnknownBoard },
    };

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task WhatNoEntryHoldsIsRefusedWithItsOwnMessage(string path, string message)
    {
        await using var service = await StartWithBoardAsync();

        var ghost = await service.GetAsync<Messages.LeaderboardGhost>(path);

        Assert.Equal(message, ghost.error!.message);
        // A refusal must not carry a pass beside its error.
        Assert.True(string.IsNullOrEmpty(ghost.pass));
    }

    [SkippableFact]
    public async Task EachPlaceGivesTheEntryListedThereSoTiedRowsGiveTheirOwnPasses()
    {
        await using var service = await StartWithBoardAsync();
        var top = await service.GetAsync<Messages.LeaderboardPage>($"Leaderboard/Top/{Board}/10");

        // Places count rows from 1 and have no gaps, so place 3 is the second tied row with rank
        // 2, although rank 3 is refused.
        for (int place = 1; place <= Drivers.Length; place++)
        {
            var ghost = await service.GetAsync<Messages.LeaderboardGhost>($"Leaderboard/Ghost/{Board}/Place/{place}");

            var row = top.entries[place - 1];
            // The expected pass is found through the name the board listed, so the check holds
            // whichever tied driver comes first.
            var gas = Drivers.Single(d => d.Name == row.name).GasFrame;
            Assert.Equal(("", row.name, row.rank, VerifiedPasses.Race(Truck, gas).ToJson()), (ghost.error!.message, ghost.name, ghost.rank, ghost.pass));
        }
    }

    [SkippableFact]
    public async Task EachPlayerByPublicIdGetsTheirOwnRankNameAndPass()
    {
        await using var service = await StartWithBoardAsync();

        foreach (var (name, key, gas) in Drivers)
        {
            // The id is sent in upper case, so the lookup also has to ignore letter case.
            var ghost = await service.GetAsync<Messages.LeaderboardGhost>($"Leaderboard/Ghost/{Board}/Player/{LeaderboardIds.PublicId(key).ToUpperInvariant()}");

            // Both drivers at 75 have rank 2; dave at 90 has three entries ahead of him, hence 4.
            int rank = gas switch { 60 => 1, 75 => 2, _ => 4 };
            Assert.Equal((name, rank, VerifiedPasses.Race(Truck, gas).ToJson()), (ghost.name, ghost.rank, ghost.pass));
        }
    }

    /// <summary>
    /// The second value is a driver's name, "tied" for the pair member listed last, or empty when
    /// nobody is better.
    /// </summary>
    public static TheoryData<string, string> NextOneUp() => new()
    {
        // Ties the player, so the one above is anna, not the other of the pair.
        { "bob", "anna" },
        { "cara", "anna" },
        // Past a tie: the nearest better score is the pair's, and of the two the one listed last.
        { "dave", "tied" },
        { "anna", "" },
    };

    [SkippableTheory]
    [MemberData(nameof(NextOneUp))]
    public async Task TheNextOneUpIsTheNearestBetterScoreWhateverTiesThePlayer(string player, string above)
    {
        await using var service = await StartWithBoardAsync();
        var key = Drivers.Single(d => d.Name == player).Key;

        var ghost = await service.GetAsync<Messages.LeaderboardGhost>($"Leaderboard/Ghost/{Board}/Above/{LeaderboardIds.PublicId(key)}");

        if (above.Length == 0)
        {
            Assert.Equal(GhostEndpoints.NoneAbove, ghost.error!.message);
            return;
        }

        var name = above == "tied" ? Tied(1) : above;
        // Tied(1) sits in the third row but still reports the shared rank 2.
        Assert.Equal(("", name, above == "tied" ? 2 : 1), (ghost.error!.message, ghost.name, ghost.rank));
        Assert.Equal(VerifiedPasses.Race(Truck, Drivers.Single(d => d.Name == name).GasFrame).ToJson(), ghost.pass);
    }

    [SkippableFact]
    public async Task AGhostIsTaggedSoAnUnchangedOneIsAnswered304AndANewBestGetsANewTag()
    {
        await using var service = await StartWithBoardAsync();
        var path = service.Host + $"Leaderboard/Ghost/{Board}/Rank/1";

        // Sends a plain request because the test needs the status and headers, not the message. A
        // null tag makes the request unconditional.
        async Task<(HttpStatusCode Status, EntityTagHeaderValue? Tag, TimeSpan? MaxAge)> FetchAsync(EntityTagHeaderValue? tag)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            if (tag != null)
                request.Headers.IfNoneMatch.Add(tag);
            using var response = await service.Http.SendAsync(request);
            return (response.StatusCode, response.Headers.ETag, response.Headers.CacheControl?.MaxAge);
        }

        var first = await FetchAsync(null);
        // Has to come before the new submission, while the tag still matches the stored pass.
        var again = await FetchAsync(first.Tag);
        var token = (await service.LoginAsync("anna")).Token;
        // Gas at frame 58 beats anna's own 60, so she stays at rank 1 and the same path now leads
        // to a different pass.
        Assert.Equal("", (await VerifiedPasses.SubmitAsync(service, token, Drivers[0].Key, Board, VerifiedPasses.Race(Truck, 58))).error!.message);
        // Sends the old tag on purpose: a full answer instead of 304 shows that the tag no longer
        // matches.
        var after = await FetchAsync(first.Tag);

        Assert.Equal((HttpStatusCode.OK, TimeSpan.FromSeconds(GhostEndpoints.CacheSeconds)), (first.Status, first.MaxAge));
        Assert.NotNull(first.Tag);
        Assert.Equal(HttpStatusCode.NotModified, again.Status);
        Assert.Equal(HttpStatusCode.OK, after.Status);
        Assert.NotEqual(first.Tag, after.Tag);
    }
}

public sealed class InMemoryGhostEndpointTests : GhostEndpointContract
{
    protected override Task<TestService> StartAsync(ManualTimeProvider clock) => TestService.StartAsync(clock);
}

/// <summary>
/// The fixture gives all tests of this class one Redis server, so they are kept apart by key prefix
/// alone.
/// </summary>
public sealed class RedisGhostEndpointTests(RedisServer redis) : GhostEndpointContract, IClassFixture<RedisServer>
{
    protected override Task<TestService> StartAsync(ManualTimeProvider clock)
    {
        redis.Require();
        // A new prefix on each start hides the entries that earlier tests left on the shared
        // server.
        return TestService.StartAsync(clock, "--Service:Store=redis", "--Service:Redis=" + redis.EndPoint, "--Service:RedisPrefix=" + RedisServer.NewPrefix());
    }
}
