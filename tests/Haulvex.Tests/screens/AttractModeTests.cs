/*
 * Exercises the demo mode, in which the game plays itself when nobody touches it. The tests start
 * a game with Demo set, press nothing, and step the host while the autopilot races, collects its
 * payout and starts over. Timing is measured in the host's stepped time, so the waits are bounds
 * on game seconds.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Screens;

public sealed class AttractModeTests : IDisposable
{
    private readonly TestGame game = TestGame.Start(new() { Demo = true });

    public void Dispose() => game.Dispose();

    [Fact]
    public void WithNoInputTheGameRacesShowsTheResultForEightSecondsThenCollectsAndRacesAgain()
    {
        var player = Manager.Instance!.Cars[1]!;
        // Taken before the race, so that the payout can be seen to arrive on collecting and not
        // earlier.
        int gold = game.User.Balance(UserData.CurrencyTypes.Gold);

        Assert.True(game.Host.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Started, 10f), "no race started");
        game.Host.RunFor(1f);
        // The throttle is on although the test holds no key, so the autopilot must be pressing it.
        Assert.Equal(1, player.GasType);
        Assert.True(game.Host.RunUntil(() => TestGame.IsOpen(game.Screens.PanelRaceFinished!), 60f), "no result screen");
        Assert.True(player._Finish > 0);
        Assert.True(player.NitroUsed, "the autopilot never lit the nitro");

        // Long enough to read the times and the payout, short enough that the next race comes while someone watches.
        game.Host.RunFor(7.8f);
        // Together with the one-second wait below, this places the collection between about 7.8
        // and 8.8 seconds after the result appears.
        Assert.True(TestGame.IsOpen(game.Screens.PanelRaceFinished!), "the result was collected before it could be read");
        Assert.Equal(gold, game.User.Balance(UserData.CurrencyTypes.Gold));
        Assert.True(game.Host.RunUntil(() => TestGame.IsOpen(game.Screens.PanelMenu!), 1f), "the result was not collected after about eight seconds");
        Assert.True(game.User.Balance(UserData.CurrencyTypes.Gold) > gold, "collecting paid nothing");
        // Counting is the stage before Started, so reaching it proves that a new race is under
        // way.
        Assert.True(game.Host.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Counting, 10f), "the next race never started");
    }

    [Fact]
    public void ADialogInTheWayIsClosedAsEscapeWould()
    {
        // The demo may already be racing; from the menu it must clear the dialog before it races again.
        Manager.Instance!.BackToMenu();
        game.Screens.ShowNotification("LEVEL UP", "You have leveled up. Your Payouts have increased. Keep up the good work.");
        game.Host.RunFor(0.5f);
        // Shows that the dialog was really open; without this, the final check would pass even if
        // it had never appeared.
        Assert.True(TestGame.IsOpen(game.Screens.PanelNotification!));

        Assert.True(game.Host.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Counting, 10f), "the race never started");
        Assert.False(TestGame.IsOpen(game.Screens.PanelNotification!));
    }
}
