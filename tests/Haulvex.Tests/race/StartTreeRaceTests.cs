/*
 * Plays whole quick races through the host's keys and buttons and reads the outcome from the
 * labels, the session's lights, the player's simulation and the saved records. Each race test
 * starts and disposes its own game. Lane 1 is the player and lane 0 the opponent. Reactions are
 * counted in simulation steps of 1/60 s from the green, and the hint, the result row and the saved
 * slip must all tell the same one.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Race;

/// <summary>A quick race on the tree, driven as a player drives it: the gas on green, the gas held through the tree, the brake held with the gas in Manual.</summary>
public sealed class StartTreeRaceTests
{
    [Fact]
    public void TheGasHeldThroughTheTreeLeavesAtStagingAndLosesOnARedLightWhatEverTheTimes()
    {
        using var game = TestGame.Start();
        var host = game.Host;
        host.Press("QuickGame");
        host.Hold(Key.Up);
        Assert.True(game.RunUntil(() => game.Player.Simulation is { Started: true }, 3f), "the truck never left");
        var pass = game.Player.Simulation!;
        // With the gas already down the truck leaves on the earliest step staging allows, while
        // the status is still Counting, so the start is a red light.
        Assert.Equal(TreeTiming.StageSteps, pass.LaunchFrame);
        Assert.True(pass.RedLight);
        Assert.Equal(Manager.GameStatus.Counting, Manager.CurrentGameStatus);
        // The lights and the hint are read only after a few more frames, once the launch has had
        // time to reach them.
        game.Run(0.1f);
        Assert.True(Manager.Session!.Lights(1).Red);
        Assert.False(Manager.Session.Lights(0).Red);
        Assert.StartsWith(TreeVerdict.RedLight + " -", host.Label("TreeHint"), StringComparison.Ordinal);

        Assert.True(game.RunUntil(() => game.Screens.PanelRaceFinished!.activeSelf, 60f), "no result screen");
        Assert.False(game.Screens.MatchResultWin!.ActiveSelf);
        Assert.Equal(TreeVerdict.RedLight, host.Label("Verdict"));
        Assert.StartsWith(TreeVerdict.RedLight, game.Find("YouRow").Transform.Find("LaneNote")!.SceneObject.GetComponent<Text>()!.text, StringComparison.Ordinal);
        Assert.Equal(1, game.User._Records.Lose);
    }

    [Fact]
    public void OnGreenTheGasLeavesWithTheNextStepAndTheReactionIsThatStepFromTheGreen()
    {
        using var game = TestGame.Start();
        var host = game.Host;
        host.Press("QuickGame");
        host.Step();
        Assert.Equal(TreeHud.AutoHint, host.Label("TreeHint"));
        Assert.True(game.RunUntil(() => Manager.Session!.Lights(1).Ambers > 0, 5f));
        // The ambers are already coming down, and without gas the truck must still be standing.
        Assert.False(game.Player.Simulation!.Started);
        host.LaunchOnGreen();
        var pass = game.Player.Simulation!;
        int green = (int)pass.Tree!.Value.Green;
        game.Run(0.05f);
        Assert.Equal(Manager.GameStatus.Started, Manager.CurrentGameStatus);
        Assert.Equal("GO!", host.Label("CounterText"));
        Assert.Equal((pass.LaunchFrame - green) / 60.0, pass.Reaction, 9);
        // Admits a launch zero, one or two steps after the green: two steps are 0.033 s, three
        // would be 0.050 s.
        Assert.InRange(pass.Reaction, 0, 0.034);
        Assert.Equal("RT " + TimeSlip.FormatTime(pass.Reaction), host.Label("TreeHint"));
        Assert.Equal(Theme.Good, game.Find("TreeHint").GetComponent<Text>()!.Color);
        Assert.True(game.RunUntil(() => game.Screens.PanelRaceFinished!.activeSelf, 60f), "no result screen");
        Assert.StartsWith("RT " + TimeSlip.FormatTime(pass.Reaction), game.Find("YouRow").Transform.Find("LaneNote")!.SceneObject.GetComponent<Text>()!.text, StringComparison.Ordinal);
        var slip = game.Host.Scene.FindAll<GhostRace>().Single().History!.Recent[0];
        // Compared without a tolerance, so the slip must carry the simulation's value unrounded.
        Assert.Equal(pass.Reaction, slip.Player.Reaction);
    }

    [Fact]
    public void InManualTheBrakeHeldWithTheGasRevsOnTheLineAndLettingGoOfItOnGreenLaunches()
    {
        using var game = TestGame.Start();
        var host = game.Host;
        Shifting.Current = Shifting.Mode.Manual;
        host.Press("QuickGame");
        host.Step();
        Assert.Equal(TreeHud.ManualHint, host.Label("TreeHint"));
        host.Hold(Key.Down);
        host.Hold(Key.Up);
        Assert.True(game.RunUntil(() => Manager.Session!.GreenLit(1), 6f));
        var car = game.Player;
        Assert.False(car.Simulation!.Started);
        // The launch zone's lower edge is the bar: the engine must reach it while the truck has
        // not started.
        Assert.True(car.rpm > ManualGearbox.LaunchZone(car.CData!).From, "the engine did not rev against the brake");
        // The gas stays held, so releasing the brake is the only thing that can launch the truck
        // here.
        host.Release(Key.Down);
        game.Run(0.05f);
        Assert.True(car.Simulation.Started);
        Assert.False(car.Simulation.RedLight);
        Assert.NotEqual(LaunchGrade.None, car.Gearbox!.Launched);
    }

    /// <summary>
    /// Pins the edges: below zero is red, 0.5 s still counts as quick, and 0.51 s already takes the
    /// accent colour through the switch's default arm.
    /// </summary>
    [Theory]
    [InlineData(-0.2, "red")]
    [InlineData(0.0, "good")]
    [InlineData(0.5, "good")]
    [InlineData(0.51, "late")]
    [InlineData(5.0, "late")]
    public void TheReactionUnderTheTreeIsGreenOnlyWhenQuick(double reaction, string shade) =>
        Assert.Equal(shade switch { "red" => TreeHud.Red, "good" => Theme.Good, _ => Theme.Accent }, TreeHud.ReactionColor(reaction));
}
