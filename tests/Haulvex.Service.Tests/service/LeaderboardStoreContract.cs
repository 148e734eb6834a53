/*
 * Holds the rules for ranking, ties, full boards and concurrent submits that a leaderboard store
 * must keep, as tests that a derived class runs by supplying Create. Each test builds its own
 * store and works through SubmitAsync, TopAsync and AroundAsync. Two boards cover both directions
 * of ranking. The limits given to Create matter in the full-board test; the others take the
 * defaults.
 */
using System.Globalization;

namespace Haulvex.Service.Tests.Service;

/// <summary>What every leaderboard store must do; the endpoint tests cover the same rules through HTTP.</summary>
public abstract class LeaderboardStoreContract
{
    /// <summary>
    /// On this board a higher score is better; on the next a lower one is, so a rule tested on both
    /// cannot depend on the direction.
    /// </summary>
    private static readonly LeaderboardBoard Wins = LeaderboardBoard.Find("RacesWon")!;
    private static readonly LeaderboardBoard Times = LeaderboardBoard.Find("ChallengeMonday")!;

    /// <summary>A fresh, empty store.</summary>
    protected abstract ILeaderboardStore Create(ServiceLimits limits);

    private ILeaderboardStore Create() => Create(new ServiceLimits());

    private static string Key(int n) => n.ToString("x32", CultureInfo.InvariantCulture);

    /// <summary>
    /// Skippable, so that a derived class can skip instead of fail when what its store needs is not
    /// there.
    /// </summary>
    [SkippableFact]
    public async Task TheBestIsKeptEachWayAndTheNameFollowsTheLastSubmit()
    {
        var store = Create();

        await store.SubmitAsync(Wins, Key(1), "anna", 5);
        var lower = await store.SubmitAsync(Wins, Key(1), "annie", 3);
        await store.SubmitAsync(Times, Key(1), "anna", 150_000);
        var slower = await store.SubmitAsync(Times, Key(1), "anna", 170_000);
        var faster = await store.SubmitAsync(Times, Key(1), "anna", 120_000);

        // A worse submit returns the standing best, not the score just sent: 3 after 5 answers 5,
        // and 170,000 after 150,000 answers 150,000.
        Assert.Equal(new LeaderboardPlace(1, 5), lower);
        Assert.Equal(new LeaderboardPlace(1, 150_000), slower);
        Assert.Equal(new LeaderboardPlace(1, 120_000), faster);
        Assert.Equal([new LeaderboardRow(1, "annie", 5)], await store.TopAsync(Wins, 10));
    }

    [SkippableFact]
    public async Task TiesShareARankAndAreListedInKeyOrder()
    {
        var store = Create();
        // Submitted out of key order on purpose, so that listing ties by arrival would give c, a,
        // b and fail.
        await store.SubmitAsync(Times, Key(3), "c", 130_000);
        await store.SubmitAsync(Times, Key(1), "a", 130_000);
        await store.SubmitAsync(Times, Key(4), "d", 110_000);
        await store.SubmitAsync(Times, Key(2), "b", 130_000);

        var rows = await store.TopAsync(Times, 10);

        Assert.Equal([(1, "d"), (2, "a"), (2, "b"), (2, "c")], rows.Select(row => (row.Rank, row.Name)));
        // Key(3) is the last row, so a window of two reaches upwards and takes b.
        Assert.Equal(["b", "c"], (await store.AroundAsync(Times, Key(3), 2)).Select(row => row.Name));
    }

    [SkippableFact]
    public async Task MovingUpLeavesNoTraceOfTheOldPlace()
    {
        var store = Create();
        for (var i = 1; i <= 5; i++)
        {
            await store.SubmitAsync(Wins, Key(i), "p" + i, i * 10);
        }

        var place = await store.SubmitAsync(Wins, Key(1), "p1", 45);

        // From 10 to 45 the entry passes 20, 30 and 40 but not 50. The list below must have five
        // rows, without a leftover 10.
        Assert.Equal(new LeaderboardPlace(2, 45), place);
        Assert.Equal([50L, 45, 40, 30, 20], (await store.TopAsync(Wins, 10)).Select(row => row.Score));
    }

    [SkippableFact]
    public async Task AFullBoardSwapsItsLastEntryForANewcomerWhoReachesIt()
    {
        var store = Create(new ServiceLimits { MaxLeaderboardEntries = 3 });
        for (var i = 1; i <= 3; i++)
        {
            await store.SubmitAsync(Wins, Key(i), "p" + i, i * 10);
        }

        // The full board holds 30, 20 and 10. A 9 gets null, a 10 replaces p1, and a 15 replaces
        // the tie. The later 12 from p2 is below its own 20, so it changes nothing.
        Assert.Null(await store.SubmitAsync(Wins, Key(9), "late", 9));
        Assert.Equal(new LeaderboardPlace(3, 10), await store.SubmitAsync(Wins, Key(7), "tie", 10));
        Assert.Equal(["p3", "p2", "tie"], (await store.TopAsync(Wins, 10)).Select(row => row.Name));
        Assert.Equal(new LeaderboardPlace(3, 15), await store.SubmitAsync(Wins, Key(8), "new", 15));
        Assert.Equal(new LeaderboardPlace(2, 20), await store.SubmitAsync(Wins, Key(2), "p2", 12));
        Assert.Equal(["p3", "p2", "new"], (await store.TopAsync(Wins, 10)).Select(row => row.Name));
        Assert.Empty(await store.AroundAsync(Wins, Key(1), 3));
    }

    [SkippableFact]
    public async Task BoardsAreSeparate()
    {
        var store = Create();
        await store.SubmitAsync(Wins, Key(1), "anna", 5);

        Assert.Empty(await store.TopAsync(LeaderboardBoard.Find("OnlineRacesWon")!, 10));
        Assert.Empty(await store.AroundAsync(Times, Key(1), 10));
    }

    [SkippableFact]
    public async Task ManyPlayersSubmittingAtOnceAllLandInOrder()
    {
        var store = Create();

        await Parallel.ForAsync(0, 2000, async (i, cancel) =>
        {
            // The two submits of one key run in order while different keys run at once, so each
            // entry ends at the larger of its two scores.
            await store.SubmitAsync(Wins, Key(i), "p" + i, 1 + (i % 500), cancel);
            await store.SubmitAsync(Wins, Key(i), "p" + i, 1 + (i % 700), cancel);
        });

        var rows = await store.TopAsync(Wins, 100);
        Assert.Equal(100, rows.Count);
        // Reached by keys 699 and 1399, where i % 700 is 699.
        Assert.Equal(700, rows[0].Score);
        Assert.True(rows.Zip(rows.Skip(1)).All(pair => pair.First.Score >= pair.Second.Score && pair.First.Rank <= pair.Second.Rank));
        var place = await store.SubmitAsync(Wins, Key(5), "p5", 1);
        // Key 5 sent 1 + 5 = 6 both times, so the 1 sent here must not lower it.
        Assert.Equal(6, place!.Value.Best);
        Assert.Equal(place.Value.Rank, (await store.AroundAsync(Wins, Key(5), 1)).Single().Rank);
    }
}
