/*
 * Runs the shared leaderboard contract on the Redis store and adds tests of its own: two stores on
 * the same keys, a comparison with the in-memory store, and entries left under an older key. The
 * private Store method builds each Redis store from a key prefix. Stores with the same prefix see
 * the same boards, and a new prefix starts empty.
 */
using System.Globalization;
using Microsoft.Extensions.Options;

namespace Haulvex.Service.Tests.Service;

/// <summary>The Redis leaderboards against the contract, each test in a world of its own, plus what only a shared store can promise.</summary>
public sealed class RedisLeaderboardStoreTests(RedisServer redis) : LeaderboardStoreContract, IClassFixture<RedisServer>
{
    /// <summary>
    /// The contract's tests get a new prefix with each store, so nothing is left over from another
    /// test.
    /// </summary>
    protected override ILeaderboardStore Create(ServiceLimits limits) => Store(RedisServer.NewPrefix(), limits);

    [SkippableFact]
    public async Task TwoInstancesShareEachBoard()
    {
        // Both stores take this one prefix, so ben's place and anna's row below come from a board
        // written by both.
        var prefix = RedisServer.NewPrefix();
        var (one, two) = (Store(prefix, new ServiceLimits()), Store(prefix, new ServiceLimits()));
        var wins = LeaderboardBoard.Find("RacesWon")!;

        await one.SubmitAsync(wins, new string('a', 32), "anna", 4);
        var ben = await two.SubmitAsync(wins, new string('b', 32), "ben", 9);

        Assert.Equal(new LeaderboardPlace(1, 9), ben);
        Assert.Equal([new LeaderboardRow(1, "ben", 9), new LeaderboardRow(2, "anna", 4)], await one.TopAsync(wins, 10));
    }

    [SkippableTheory]
    [InlineData("RacesWon")]
    [InlineData("ChallengeFriday")]
    public async Task ABoardReadsAsTheInMemoryOneAfterTheSameSubmits(string id)
    {
        var board = LeaderboardBoard.Find(id)!;
        // There are 500 possible keys, 250 endings with two paddings, for 150 places, so full
        // boards push entries out. The fixed seed repeats the same submits on each run.
        var limits = new ServiceLimits { MaxLeaderboardEntries = 150 };
        var (shared, memory) = (Create(limits), new InMemoryLeaderboardStore(Options.Create(limits)));
        var random = new Random(17);

        // Few distinct scores and keys with letters and digits, so ties, eviction and moves up all happen often.
        for (var i = 0; i < 600; i++)
        {
            var key = random.Next(250).ToString("x2", CultureInfo.InvariantCulture).PadLeft(32, random.Next(2) == 0 ? 'f' : '0');
            var score = board.Min + random.Next(40);
            var name = "p" + i.ToString(CultureInfo.InvariantCulture);
            // Comparing after each submit stops the test at the first step where the stores part.
            Assert.Equal(await memory.SubmitAsync(board, key, name, score), await shared.SubmitAsync(board, key, name, score));
        }

        Assert.Equal(await memory.TopAsync(board, 100), await shared.TopAsync(board, 100));
        // The ending ff is 255, which the loop above cannot produce, so one of these keys was
        // surely never submitted.
        foreach (var key in new[] { "00", "ff", "7a", "c3" }.Select(end => end.PadLeft(32, '0')))
        {
            foreach (var count in new[] { 1, 6, 7, 100 })
            {
                Assert.Equal(await memory.AroundAsync(board, key, count), await shared.AroundAsync(board, key, count));
            }
        }
    }

    [SkippableTheory]
    [InlineData("BeaterBestPull", false)]
    [InlineData("RacesWon", true)]
    [InlineData("ChallengeFriday", true)]
    public async Task PullEntriesKeptWithTheHeadStartCountedAreNotOnTheBoardOtherBoardsKeepTheirs(string id, bool kept)
    {
        var prefix = RedisServer.NewPrefix();
        var board = LeaderboardBoard.Find(id)!;
        // What a service before pulls counted from the line wrote: every board's entries under the board's own name.
        var earlier = board with { StoreKey = board.Id };
        // Writes anna under the board's Id. Where the board's StoreKey is still its Id, ben joins
        // her there; BeaterBestPull must use another key, so only ben is listed.
        await Store(prefix, new ServiceLimits()).SubmitAsync(earlier, new string('a', 32), "anna", board.Min + 400);

        var store = Store(prefix, new ServiceLimits());
        await store.SubmitAsync(board, new string('b', 32), "ben", board.Min + 200);

        var names = (await store.TopAsync(board, 10)).Select(row => row.Name);
        // anna's score is 200 higher, so she leads where higher is better and comes last where
        // lower is. Reversing that case lets one expected order serve both.
        Assert.Equal(kept ? ["anna", "ben"] : ["ben"], board.LowerIsBetter ? names.Reverse() : names);
    }

    private RedisLeaderboardStore Store(string prefix, ServiceLimits limits)
    {
        redis.Require();
        return new RedisLeaderboardStore(new RedisWorld(redis.Connection!.GetDatabase(), prefix, TimeProvider.System, Options.Create(limits)));
    }
}
