namespace Haulvex.Tests.Simulation;

/// <summary>The pull table: every truck stock and at each upgrade step, pulled with the gas held from the start line.</summary>
public sealed class PullBalanceTests
{
    private const int MostUpgrades = 114;

    public static TheoryData<string> Trucks => [.. Catalogue.Ids()];

    [Theory]
    [MemberData(nameof(Trucks))]
    public void NoTruckIsAtTheBudgetsCapStockAndEveryUpgradeStepPullsFurtherOnEverySeed(string id)
    {
        var truck = Catalogue.Truck(id);
        Assert.True(PullSimulation.Budget(truck, 0) < PullSimulation.MostBudget, $"{id} is at the cap stock");
        Assert.True(PullSimulation.Budget(truck, 0) > PullSimulation.LeastBudget, $"{id} is at the floor stock");

        // Every upgrade point, not only whole steps, buys budget: the cap is never reached before the last.
        for (int u = 1; u <= MostUpgrades; u++)
            Assert.True(PullSimulation.Budget(truck, u) > PullSimulation.Budget(truck, u - 1), $"{id}: upgrade point {u} adds no budget");
        Assert.Equal(truck.PullBudget + MostUpgrades * PullSimulation.BudgetPerUpgrade, PullSimulation.Budget(truck, MostUpgrades), 4);

        long[] before = [];
        for (int level = 1; level <= UserData.Car.Item.MaxLevel; level++)
        {
            int upgrades = PullRuns.AllPartsAt(level);
            long[] judged = [.. Enumerable.Range(1, PullRuns.Seeds).Select(seed => PassScores.Pull(PullRuns.Run(truck, upgrades, (ulong)seed).Distance))];
            for (int s = 0; s < before.Length; s++)
                Assert.True(judged[s] > before[s], $"{id} at part level {level} pulls {judged[s]} on seed {s + 1}, at level {level - 1} {before[s]}");
            before = judged;
        }
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void EveryUpgradePointAddsDistance(string id)
    {
        var truck = Catalogue.Truck(id);
        double before = PullRuns.GasHeld(truck, 0);
        for (int u = 1; u <= MostUpgrades; u++)
        {
            double now = PullRuns.GasHeld(truck, u);
            Assert.True(now > before, $"{id} pulls {now:0.00} at U = {u}, {before:0.00} at U = {u - 1}");
            before = now;
        }
    }

    [Fact]
    public void AStockStarterTruckPassesTheFirstLevelsDistanceOnlyWithTheGasHeldAllTheWay()
    {
        var beater = Catalogue.Truck("Beater");
        int required = RaceCosts.PullCosts.Values.Min();

        for (ulong seed = 1; seed <= PullRuns.Seeds; seed++)
        {
            var clean = PullRuns.Run(beater, 0, seed);
            Assert.True(PassScores.Pull(clean.Distance) >= required, $"seed {seed}: a clean pull reaches only {PassScores.Pull(clean.Distance)}");

            // A half-second lift anywhere while the sled still pulls hard (the budget above 10, where it drains fastest).
            int lifts = 0;
            for (int from = 0; BudgetAt(beater, seed, from) > 10f; from += 6)
            {
                var lifted = PullRuns.Run(beater, 0, seed, from, PullRuns.HalfSecond);
                Assert.True(PassScores.Pull(lifted.Distance) < required, $"seed {seed}: lifted for half a second at step {from} it still reaches {PassScores.Pull(lifted.Distance)}");
                lifts++;
            }

            Assert.True(lifts > 50, $"seed {seed}: only {lifts} lifts tried");
        }
    }

    [Fact]
    public void TheBestTruckFullyUpgradedPullsNearTheTopWithinTheCap()
    {
        var best = Catalogue.Ids().Select(Catalogue.Truck).MaxBy(t => PullSimulation.Budget(t, MostUpgrades))!;

        Assert.Equal("Pullin", best.Id);
        Assert.True(PullSimulation.Budget(best, MostUpgrades) <= PullSimulation.MostBudget);
        double distance = PullRuns.GasHeld(best, MostUpgrades);
        Assert.InRange(distance, 395, PullRuns.GasHeld(TopBudget(best), 0));
        Assert.True(distance >= RaceCosts.PullCosts.Values.Max(), $"the best pull, {distance:0}, falls short of the top level's");
    }

    // The budget left when step `frame` is about to be taken in a gas-held pull.
    private static float BudgetAt(TruckTraits truck, ulong seed, int frame)
    {
        var pull = new PullSimulation(PullSimulation.Budget(truck, 0), seed, Pass.PullStart);
        pull.Launch();
        while (!pull.Finished && pull.Frame < frame)
            pull.Step(Pedal.Gas);
        return pull.PullDistance;
    }

    // The same truck with the most budget a pull can have: the cap's own distance.
    private static TruckTraits TopBudget(TruckTraits truck) =>
        new(truck.Id, truck.MaxRPM, truck.GearCount, truck.TopSpeed, truck.Acceleration, truck.Mass, truck.StartOffset, PullSimulation.MostBudget);
}
