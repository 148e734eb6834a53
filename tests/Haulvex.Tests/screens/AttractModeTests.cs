/*
 * Drives the game in demo mode with no player at the keys and checks the loop it runs by itself:
 * race, result, collect, race again. A new TestGame starts for each test case, because xUnit
 * builds a new instance of the class each time, and Dispose ends it. The tests advance game time
 * through the host and read the outcome from static Manager state, open panels and the gold
 * balance. The remaining tests cover what interrupts the loop: a dialog over the menu, and Escape
 * or the gamepad's B.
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
        // Taken before any race, so the same figure can show that the result screen alone pays
        // nothing and that collecting does.
        int gold = game.User.Balance(UserData.CurrencyTypes.Gold);

        Assert.True(game.Host.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Started, 10f), "no race started");
        game.Host.RunFor(1f);
        Assert.Equal(1, player.GasType);
        Assert.True(game.Host.RunUntil(() => TestGame.IsOpen(game.Screens.PanelRaceFinished!), 60f), "no result screen");
        Assert.True(player._Finish > 0);
        Assert.True(player.NitroUsed, "the autopilot never lit the nitro");

        // Long enough to read the times and the payout, short enough that the next race comes while someone watches.
        game.Host.RunFor(7.8f);
        // The result has been up for 7.8 seconds here, and the next wait allows one more, so
        // collecting must fall between about 7.8 and 8.8 seconds.
        Assert.True(TestGame.IsOpen(game.Screens.PanelRaceFinished!), "the result was collected before it could be read");
        Assert.Equal(gold, game.User.Balance(UserData.CurrencyTypes.Gold));
        Assert.True(game.Host.RunUntil(() => TestGame.IsOpen(game.Screens.PanelMenu!), 1f), "the result was not collected after about eight seconds");
        Assert.True(game.User.Balance(UserData.CurrencyTypes.Gold) > gold, "collecting paid nothing");
        Assert.True(game.Host.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Counting, 10f), "the next race never started");
    }

    [Fact]
    public void ADialogInTheWayIsClosedAsEscapeWould()
    {
        // The demo may already be racing; from the menu it must clear the dialog before it races again.
        Manager.Instance!.BackToMenu();
        game.Screens.ShowNotification("LEVEL UP", "You have leveled up. Your Payouts have increased. Keep up the good work.");
        game.Host.RunFor(0.5f);
        Assert.True(TestGame.IsOpen(game.Screens.PanelNotification!));

        Assert.True(game.Host.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Counting, 10f), "the race never started");
        Assert.False(TestGame.IsOpen(game.Screens.PanelNotification!));
    }

    [Theory]
    [InlineData(false, "menu")]
    [InlineData(false, "race")]
    [InlineData(true, "race")]
    [InlineData(true, "result")]
    public void EscapeOrTheGamepadsBEndsTheDemoAtOnceFromAnyScreen(bool pad, string where)
    {
        // The menu case also needs NotPlaying, so that it stops on the idle menu and not on one
        // with a race already under way.
        Func<bool> reached = where switch
        {
            "menu" => () => TestGame.IsOpen(game.Screens.PanelMenu!) && Manager.CurrentGameStatus == Manager.GameStatus.NotPlaying,
            "race" => () => Manager.CurrentGameStatus == Manager.GameStatus.Started,
            _ => () => TestGame.IsOpen(game.Screens.PanelRaceFinished!),
        };
        Assert.True(game.Host.RunUntil(reached, 60f), "never reached the " + where);
        Assert.Equal([DemoBadge.Caption, DemoBadge.QuitHint], new[] { "DemoCaption", "DemoQuit" }.Select(game.Host.Label));

        if (pad)
            game.Host.Tap(PadButton.B);
        else
            game.Host.Tap(Key.Escape);

        // Checked straight after the tap with no further time run, so a quit that waits for a
        // dialog or a delay fails here.
        Assert.True(game.Host.QuitRequested, "the demo went on");
        Assert.False(game.Screens.IsConfirming, "the demo asked before it ended");
        Assert.False(TestGame.IsOpen(game.Screens.PanelNotification!));
    }

    [Fact]
    public void TheRaceLegendSaysEscapeQuitsTheDemo()
    {
        Assert.True(game.Host.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Started, 10f));
        // Each legend entry is an object holding its text in a child, so the first Text below it
        // is read.
        Assert.Equal(["ESC", AttractMode.QuitAction], new[] { "Key3", "Action3" }.Select(name => game.Host.Scene.Find(name)!.GetComponentsInChildren<Text>().First().text));
    }
}
