/*
 * Pins down the start tree in simulation steps, sixty to the second: the lights at a frame, the
 * reaction of a launch, the planning of the green and the computer's own reaction. The light table
 * asks TreeTiming directly, while the launch tests run a pass through Simulator, one of them also
 * stepping a live TruckSimulation to read its lights. Waits and reactions are drawn from seeds
 * passed in, so the statistical bounds are judged on the same seeds each time.
 */
namespace Haulvex.Tests.Simulation;

/// <summary>The start tree on the simulation's clock: its lights by kind, the reaction time to the step, and the computer's reaction by level.</summary>
public sealed class StartTreeTests
{
    /// <summary>
    /// The rows sit on both sides of a switch, such as 209 and 210. Sportsman ambers come at 210,
    /// 240 and 270, thirty steps apart; the Pro's three come together at 276, 24 steps or 0.4 s
    /// before the green. The ambers are out again once the green is lit.
    /// </summary>
    public static TheoryData<TreeKind, int, int, bool, bool> Lights() => new()
    {
        // kind, frame, ambers lit, green, stage bulbs lit; the green at step 300
        { TreeKind.Sportsman, 20, 0, false, false },
        { TreeKind.Sportsman, 36, 0, false, true },
        { TreeKind.Sportsman, 209, 0, false, true },
        { TreeKind.Sportsman, 210, 1, false, true },
        { TreeKind.Sportsman, 239, 1, false, true },
        { TreeKind.Sportsman, 240, 2, false, true },
        { TreeKind.Sportsman, 270, 3, false, true },
        { TreeKind.Sportsman, 299, 3, false, true },
        { TreeKind.Sportsman, 300, 0, true, true },
        { TreeKind.Pro, 275, 0, false, true },
        { TreeKind.Pro, 276, 3, false, true },
        { TreeKind.Pro, 299, 3, false, true },
        { TreeKind.Pro, 300, 0, true, true },
    };

    [Theory]
    [MemberData(nameof(Lights))]
    public void TheAmbersComeHalfASecondApartOnASportsmanTreeAndAllAtOncePointFourBeforeTheGreenOnAPro(TreeKind kind, int frame, int ambers, bool green, bool staged)
    {
        var lights = new TreeTiming(kind, 300).At(frame, -1);
        // PreStage is expected lit in every row, even at frame 20 where Stage is still dark.
        Assert.Equal((ambers, green, staged, true, false), (lights.Ambers, lights.Green, lights.Stage, lights.PreStage, lights.Red));
    }

    [Theory]
    [InlineData(300, 312, 0.200, false)]
    [InlineData(300, 300, 0.000, false)]
    [InlineData(300.4, 312, 0.19333, false)]
    [InlineData(300, 297, -0.050, true)]
    [InlineData(300.5, 300, -0.00833, true)]
    public void ALaunchAtAKnownStepGivesItsReactionFromTheGreenToTheMillisecondAndBeforeItARedLight(double green, int launchFrame, double reaction, bool red)
    {
        var truck = Catalogue.Truck("Beater");
        var pass = new Pass { TruckId = "Beater", Tree = new TreeTiming(TreeKind.Sportsman, green), Events = [new(launchFrame, PassInput.Gas), new(launchFrame, PassInput.Launch)] };
        var replay = Simulator.Simulate(pass, truck);

        // The reaction is the launch step less the green, over 60. A green may fall between steps:
        // 312 - 300.4 = 11.6 steps gives 0.19333 s, and 300 - 300.5 gives -0.00833 s, a red light.
        Assert.Equal(reaction, replay.Result.Reaction, 5);
        Assert.Equal(red, replay.Result.RedLight);
        var live = new TruckSimulation(truck, 0, PassMode.Auto, pass.Finish) { Tree = pass.Tree };
        while (live.Frame < launchFrame)
            live.Step();
        live.Launch();
        live.Step();
        Assert.Equal(red, live.Lights.Red);
        // The step after the launch has moved the frame on by one. With the green at 300.5 and a
        // launch at 300 the frame is now past the green, yet the red light keeps the green dark.
        Assert.Equal(!red && live.Frame >= green, live.Lights.Green);
        // The elapsed time counts from the launch, so a reaction does not change it.
        var late = Simulator.Simulate(new Pass { TruckId = "Beater", Tree = pass.Tree, Events = [new(launchFrame + 30, PassInput.Gas), new(launchFrame + 30, PassInput.Launch)] }, truck);
        Assert.Equal(replay.Result.ET, late.Result.ET);
    }

    [Fact]
    public void ThePlannedGreenFollowsTheStageAndAWaitFromTheSeedAndMakesRoomForABracketsHeadStart()
    {
        var greens = Enumerable.Range(0, 200).Select(seed => TreeTiming.PlanGreen(TreeKind.Sportsman, (ulong)seed, 0)).ToList();
        int least = TreeTiming.StageSteps + TreeTiming.LeastWaitSteps + TreeTiming.AmberSpan(TreeKind.Sportsman);
        Assert.All(greens, g => Assert.InRange(g, least, least + TreeTiming.MoreWaitSteps));
        // A constant wait would also pass the range check above, so the draws must differ too.
        Assert.True(greens.Distinct().Count() > 20, "the starter's wait hardly varies");
        // With the same seed the wait is the same, so a head start of 90 steps moves the green by
        // exactly 90.
        Assert.Equal(TreeTiming.PlanGreen(TreeKind.Pro, 9, 0) + 90, TreeTiming.PlanGreen(TreeKind.Pro, 9, 90));
    }

    public static TheoryData<int, double, double, double> Levels() => new()
    {
        // level, mean from, to, spread (the middle 90 %) below
        { 1, 0.40, 0.50, 0.30 },
        { 10, 0.26, 0.34, 0.19 },
        { 20, 0.12, 0.16, 0.06 },
        { 60, 0.12, 0.16, 0.06 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheComputersReactionIsSlowAndWideAtLevelOneQuickAndTightFromLevelTwentyWithARareRedLight(int level, double from, double to, double spread)
    {
        var draws = Enumerable.Range(0, 4000).Select(seed => TruckSimulation.ComputerReaction(level, (ulong)seed * 7919)).ToList();
        // Negative reactions are red lights. They are counted apart, 20 to 160 of the 4,000 draws
        // being allowed, and would otherwise pull down the mean and widen the spread.
        var clean = draws.Where(r => r >= 0).Order().ToList();
        double reds = (draws.Count - clean.Count) / (double)draws.Count;
        Assert.InRange(reds, 0.005, 0.04);
        Assert.InRange(clean.Average(), from, to);
        // The list is sorted, so these indexes cut off the slowest and quickest twentieth: of
        // 3,900 clean draws, the entries at 3705 and 195.
        Assert.True(clean[(int)(clean.Count * 0.95)] - clean[(int)(clean.Count * 0.05)] < spread, "the spread is too wide");
        Assert.Equal(draws[5], TruckSimulation.ComputerReaction(level, 5 * 7919));
    }

    [Fact]
    public void TheComputerLeavesItsTreeByItsOwnReactionAndItsPassReplaysIt()
    {
        var truck = Catalogue.Truck("Pullin");
        var pass = new Pass { TruckId = "Pullin", ComputerLevel = 12, Seed = 4242, Tree = new TreeTiming(TreeKind.Pro, 150) };
        double drawn = TruckSimulation.ComputerReaction(12, 4242);
        var replay = Simulator.Simulate(pass, truck);
        // The computer leaves on the first whole step at or after its drawn reaction: 0.203 s is
        // 12.18 steps, so it goes at step 163. Taking off 1e-9 keeps a rounding error just above a
        // whole step from costing one more.
        Assert.Equal(Math.Ceiling(150 + drawn * 60 - 1e-9), 150 + replay.Result.Reaction * 60, 6);
        Assert.Equal(replay, Simulator.Simulate(pass, truck));
    }
}
