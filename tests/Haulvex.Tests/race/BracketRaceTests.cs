/*
 * Plays races through the menu's buttons on a headless game and checks the bracket rules from
 * set-up to time slip. The first test raises the player's dial-in, races, and follows the
 * resulting breakout through the verdict label, the lane note, the saved slip and the loss count.
 * The second runs a quick race first, because the suggested dial-in draws on past passes, then
 * checks the computer's dial-in against a direct simulation.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Race;

/// <summary>A bracket race against the computer from the menu: the dial-ins set the greens apart, a breakout loses, and the result and the slip say why.</summary>
public sealed class BracketRaceTests
{
    [Fact]
    public void TheSlowerDialInGetsItsGreenEarlierByTheDifferenceAndRunningUnderItIsABreakoutThatLoses()
    {
        using var game = TestGame.Start();
        var host = game.Host;
        game.Press("Bracket");
        game.Run(0.5f);
        Assert.True(game.Find("PanelBracket").ActiveSelf);
        var setup = host.Scene.FindAll<BracketSetup>(includeInactive: true).Single();
        double suggested = setup.DialIn;
        Assert.InRange(suggested, 10, 40);
        Assert.Equal(suggested.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), host.Label("DialIn"));
        // Two seconds slower than the truck runs: the player's green comes that much earlier and the truck breaks out.
        for (int i = 0; i < 20; i++)
            game.Press("DialUpMore");
        // Twenty presses add two seconds, so one press is worth a tenth. The sum is rounded to
        // hundredths, as the dial-in is.
        Assert.Equal(Math.Round(suggested + 2, 2), setup.DialIn, 6);
        game.Press("BracketRace");

        var session = Manager.Session!;
        Assert.True(session.IsBracket);
        // Lane 0 is the computer and lane 1 the player, here and in the tree calls below.
        double computer = session.DialIn(0);
        Assert.Equal(setup.DialIn, session.DialIn(1));
        // Greens are counted in simulation steps, so the difference in seconds is multiplied by
        // the step rate. A player dialled in one second slower than the computer gets a green
        // StepsPerSecond steps earlier.
        double headStart = (setup.DialIn - computer) * TruckSimulation.StepsPerSecond;
        Assert.Equal(session.Tree(0)!.Value.Green - headStart, session.Tree(1)!.Value.Green, 6);
        host.LaunchOnGreen();
        // The player has already launched while the computer still waits, which shows the head
        // start in play and not just in the tree's numbers.
        Assert.False(session.GreenLit(0));
        Assert.True(game.RunUntil(() => game.Screens.PanelRaceFinished!.activeSelf, 60f), "no result screen");

        var player = game.Player;
        // Positive when the run beats the dial-in: a 13.20 run on a 15.20 dial-in breaks out by
        // 2.00. The same figure must produce the text on the label, the lane note and the slip.
        double breakout = setup.DialIn - player._Finish;
        Assert.True(breakout > 0, $"ran {player._Finish} on a dial-in of {setup.DialIn}");
        Assert.False(game.Screens.MatchResultWin!.ActiveSelf);
        Assert.Equal(TreeVerdict.BrokeOut(breakout), host.Label("Verdict"));
        string note = game.Find("YouRow").Transform.Find("LaneNote")!.SceneObject.GetComponent<Text>()!.text;
        Assert.Contains("DIAL " + TimeSlip.FormatTime(setup.DialIn), note, StringComparison.Ordinal);
        Assert.Contains(TreeVerdict.BrokeOut(breakout), note, StringComparison.Ordinal);
        var slip = host.Scene.FindAll<GhostRace>().Single().History!.Recent[0];
        Assert.Equal((setup.DialIn, computer), (slip.Player.DialIn, slip.Opponent.DialIn));
        Assert.Equal(TreeVerdict.BrokeOut(breakout), slip.Player.Note);
        Assert.False(slip.Player.Won);
        // The race counts as a race against the computer, as before.
        Assert.Equal(1, game.User._Records.Lose);
    }

    [Fact]
    public void TheSuggestionIsTheTrucksRecentPassesAndTheComputerDialsInItsOwnDrivingOnOtherSeeds()
    {
        using var game = TestGame.Start();
        var host = game.Host;
        host.Press("QuickGame");
        host.LaunchOnGreen();
        Assert.True(game.RunUntil(() => game.Screens.PanelRaceFinished!.activeSelf, 60f), "no result screen");
        double et = game.Player._Finish;
        // The launch helper leaves the gas key held, so it is let go before the menu is used
        // again.
        host.Release(Key.Up);
        game.Press("Collect");
        Assert.True(game.RunUntil(() => TestGame.MenuIsUp(host), 30f));

        var setup = host.Scene.FindAll<BracketSetup>(includeInactive: true).Single();
        var (dial, basis) = setup.Suggest();
        // With a single pass behind it, the suggestion is that pass's time rounded to hundredths.
        Assert.Equal(Math.Round(et, 2), dial, 6);
        Assert.StartsWith("From your last pass", basis, StringComparison.Ordinal);

        var truck = game.Opponent.CData!.Traits;
        var levels = BracketSetup.Levels(game.Opponent._UserData!);
        double computer = BracketSetup.ComputerDialIn(truck, levels, 3, 99);
        // The same truck, levels and numbers must give exactly the same dial-in again.
        Assert.Equal(computer, BracketSetup.ComputerDialIn(truck, levels, 3, 99));
        // A reference run with gas and launch both at time zero. The computer's dial-in may
        // undercut it by no more than a hundredth and exceed it by up to three seconds.
        double clean = Simulator.Simulate(new Pass { TruckId = truck.Id, PartLevels = levels, Events = [new(0, PassInput.Gas), new(0, PassInput.Launch)] }, truck).Result.ET;
        Assert.InRange(computer, clean - 0.01, clean + 3);
    }
}
