/*
 * Checks that the engine's static entry points, such as GameHost.Current, UserData.User,
 * Scene.Current and Log, lead to the world of the host at work. One test runs two games on two
 * threads, one ends a game and starts another, and two let headless hosts share a thread. On a
 * shared thread the host stepped last is the current one, so the order of the Step calls is part
 * of what is tested.
 */
using Haulvex.Engine;
using Tarvo;

namespace Haulvex.Tests.Engine;

/// <summary>Each game host owns its world: what one host's game does never shows in another's, and an ended host leaves nothing behind.</summary>
public sealed class HostContextTests
{
    [Fact]
    public void TwoWholeGamesOnTheirOwnThreadsKeepTheirOwnProfilesScreensAndClocks()
    {
        // Each thread writes its own slot, and the slots are read after both joins, so no lock is
        // needed. The assertions run on the test's thread, where xUnit can report them.
        var seen = new (int Earned, long Frames, bool OwnHost, bool OwnScene)[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var game = TestGame.Start(new TestGameOptions { Seed = 3 + i });
            // Each earns a different amount, and one runs twice the frames of the other.
            int start = game.User.Balance(UserData.CurrencyTypes.Gold);
            // Pays in through the static user but reads the balance from this thread's game, so
            // money sent to the other host would show as a wrong sum.
            UserData.User!.AddCurrency(UserData.CurrencyTypes.Gold, 1000 * (i + 1));
            long before = GameClock.FrameCount;
            for (int frame = 0; frame < 120 * (i + 1); frame++)
                game.Host.Step();
            seen[i] = (game.User.Balance(UserData.CurrencyTypes.Gold) - start, GameClock.FrameCount - before,
                GameHost.Current == game.Host, Scene.Current == game.Host.Scene && ScreenManager.Instance!.SceneObject.Scene == game.Host.Scene);
        })).ToList();

        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal([1000, 2000], seen.Select(s => s.Earned));
        Assert.Equal([120L, 240L], seen.Select(s => s.Frames));
        Assert.All(seen, s => Assert.True(s.OwnHost && s.OwnScene));
    }

    [Fact]
    public void AnEndedHostLeavesNothingBehindAndTheNextStartsFresh()
    {
        var game = TestGame.Start();
        int start = game.User.Balance(UserData.CurrencyTypes.Gold);
        game.User.AddCurrency(UserData.CurrencyTypes.Gold, 777);
        // Changes static state on purpose, so the checks after Dispose can tell a reset from a
        // value that was never touched.
        Manager.CurrentGameStatus = Manager.GameStatus.Started;
        // These must be set while the game runs, or finding them null afterwards would prove
        // nothing.
        Assert.NotNull(Network.Handler);
        Assert.NotNull(Prefs.Store.FilePath);
        Assert.NotNull(Log.FilePath);

        game.Dispose();

        Assert.Null(GameHost.Current);
        Assert.Null(UserData.User);
        Assert.Null(ScreenManager.Instance);
        Assert.Null(Manager.Instance);
        Assert.Null(Network.Handler);
        Assert.Equal(Manager.GameStatus.NotPlaying, Manager.CurrentGameStatus);
        Assert.False(PlayServices.HasInstance);
        Assert.Null(Prefs.Store.FilePath);
        Assert.Null(Log.FilePath);
        Assert.Empty(Scene.Current.Roots);

        using var next = TestGame.Start();
        // The same starting balance shows that the 777 added to the ended game did not reach the
        // next one.
        Assert.Equal(start, next.User.Balance(UserData.CurrencyTypes.Gold));
        Assert.Equal(Manager.GameStatus.NotPlaying, Manager.CurrentGameStatus);
    }

    [Fact]
    public void BackgroundWorkAndItsAnswerRunInTheWorldOfTheHostThatAskedForThem()
    {
        using var first = GameHost.CreateHeadless();
        using var second = GameHost.CreateHeadless();
        GameHost? inWork = null, inAnswer = null;
        // Asked for during one of the first host's frames, as the game's requests are.
        first.Scene.Post(() => first.Scene.RunInBackground(async () =>
        {
            await Task.Yield();
            inWork = GameHost.Current;
            return () => inAnswer = GameHost.Current;
        }));

        first.Step();
        // Makes the second host current between the request and the last step of the first, so an
        // answer that ran in whichever world was current last would be found out.
        second.Step();
        first.Step();

        Assert.Same(first, inWork);
        Assert.Same(first, inAnswer);
        Assert.Same(first, GameHost.Current);
    }

    [Fact]
    public void ALineLoggedInOneHostReachesOnlyThatHostsListeners()
    {
        using var first = GameHost.CreateHeadless();
        using var second = GameHost.CreateHeadless();

        // Runs the call in the first host's world from outside its frames. The returned true has
        // no use here beyond giving Read a result.
        first.Context.Read(() =>
        {
            Log.Info("only in the first");
            return true;
        });
        // Stepping the second host makes it current, so the plain Log.Info that follows belongs to
        // it.
        second.Step();
        Log.Info("only in the second");

        Assert.Contains("only in the first", first.LogLines);
        Assert.DoesNotContain("only in the second", first.LogLines);
        Assert.Contains("only in the second", second.LogLines);
        Assert.DoesNotContain("only in the first", second.LogLines);
    }
}
