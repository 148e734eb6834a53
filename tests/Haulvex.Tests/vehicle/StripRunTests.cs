/*
 * Drives the catalogue's trucks down the drag strip in a StripScene and checks shifting, the
 * finish, the roll after it and the balance between trucks. Measure runs each truck stock and
 * fully upgraded; the balance tests compare those passes, and the README test formats them with
 * Table. A second README test computes power and pull figures straight from the simulation.
 * Changing the physics or the catalogue can therefore require new README tables as well.
 */
using System.Globalization;
using System.Text;
using Haulvex.Engine;

namespace Haulvex.Tests.Vehicle;

public sealed class StripRunTests
{
    /// <summary>
    /// Part levels count from 1, so this is a truck with no upgrade points.
    /// </summary>
    private const int Stock = 1;
    private const int FullyUpgraded = UserData.Car.Item.MaxLevel;

    /// <summary>
    /// Read from the catalogue file, so a truck added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> ShippedTrucks => [.. StripScene.ShippedIds()];

    [Theory]
    [MemberData(nameof(ShippedTrucks))]
    public void WithTheGasHeldATruckShiftsUpCrossesTheLineAndRollsOn(string id)
    {
        using var strip = StripScene.StartUp();
        var car = strip.Player;
        strip.Prepare(car, id, Stock);
        strip.Opponent.SceneObject.SetActive(false);
        strip.Step();
        car.GasType = 1;
        strip.Go();

        var gears = new List<int> { car.CurrentGear };
        var minimap = new List<float>();
        int frames = 0;
        // The car disables itself at the finish, which ends the loop; 3600 frames, a minute, is
        // the limit for one that never gets there.
        while (car.Enabled && frames < 60 * 60)
        {
            strip.Step();
            frames++;
            if (car.CurrentGear != gears[^1])
                gears.Add(car.CurrentGear);
            minimap.Add(car.MinimapTarget!.Value);
        }

        int inUse = car.CData!.GetGears().Count;
        Assert.False(car.Enabled, $"{id} never finished");
        // Demands each gear in use once and in rising order, so a skipped gear or a shift down
        // fails.
        Assert.Equal(Enumerable.Range(0, inUse), gears);
        Assert.True(car.GetProperPosition() > StripScene.FinishDistance);
        // A truck covers speed / 5 units a second, so it may be past the line by at most one
        // frame's travel: at speed 100 that is 20 / 60, about 0.33 units.
        Assert.True(car.GetProperPosition() - StripScene.FinishDistance < car.speed / 5f * StripScene.Frame + 0.001f, "the finish was taken late");
        // The finish is counted in the pass's steps, the crossing placed inside the last one.
        Assert.InRange(car._Finish, (frames - 1) / 60.0, frames / 60.0);
        double finish = car._Finish;
        Assert.True(car.keepContinue!.Enabled);
        Assert.InRange(minimap[0], 0f, 0.01f);
        Assert.Equal(1f, minimap[^1]);
        // Comparing the list with its sorted copy proves that the marker never moves back.
        Assert.Equal(minimap.Order(), minimap);

        float atFinish = car.GetProperPosition();
        // Runs 178 of the roll's 180 frames, so the roll must still be on; the three steps further
        // down take it to 181, past the end.
        for (int i = 0; i < 60 * 3 - 2; i++)
            strip.Step();
        Assert.True(car.keepContinue.Enabled);
        float rolled = car.GetProperPosition();
        Assert.True(rolled - atFinish > 2.5f * car.speed / 5f, $"{id} rolled only {rolled - atFinish}");

        strip.Step();
        strip.Step();
        strip.Step();
        Assert.False(car.keepContinue.Enabled);
        float stopped = car.GetProperPosition();
        strip.Step();
        Assert.Equal(stopped, car.GetProperPosition());
        // Rolling on must not change the time taken at the line.
        Assert.Equal(finish, car._Finish);
    }

    /// <summary>
    /// Relies on the catalogue listing trucks from slowest to fastest, because each is compared
    /// with the one before it.
    /// </summary>
    [Fact]
    public void BetterTrucksAreFasterAndUpgradesMatter()
    {
        var passes = Measure();

        for (int i = 1; i < passes.Count; i++)
        {
            Assert.True(passes[i].Stock.Time < passes[i - 1].Stock.Time, $"{passes[i].Id} is not faster than {passes[i - 1].Id} from the dealer");
            Assert.True(passes[i].Upgraded.Time < passes[i - 1].Upgraded.Time, $"{passes[i].Id} is not faster than {passes[i - 1].Id} fully upgraded");
            Assert.True(passes[i].Stock.TrapMph > passes[i - 1].Stock.TrapMph, $"{passes[i].Id} crosses the line no faster than {passes[i - 1].Id}");
        }

        // Upgrades must cut at least a fifth of the time: a stock pass of 16.5 s has to come down
        // to 13.2 s or less.
        Assert.All(passes, p => Assert.True(p.Upgraded.Time <= p.Stock.Time * 0.8, $"upgrades make {p.Id} only {1 - p.Upgraded.Time / p.Stock.Time:P0} quicker"));
        Assert.All(passes, p => Assert.True(p.Upgraded.TrapMph > p.Stock.TrapMph, $"upgrades do not raise {p.Id}'s trap speed"));
        // Keeps the starter competitive: if the best stock truck needs 11.5 s, the upgraded
        // starter must stay under about 14.4 s.
        Assert.True(passes[0].Upgraded.Time < passes[^1].Stock.Time * 1.25, "a fully upgraded starter truck stands no chance against the best stock truck");
    }

    [Fact]
    public void TheStarterRunsTheQuarterInSixteenToSeventeenSecondsAndTheBestTruckInUnderTwelve()
    {
        var passes = Measure();
        // First and last in catalogue order, which the test above holds to be the slowest and the
        // fastest.
        var (starter, best) = (passes[0], passes[^1]);

        Assert.InRange(starter.Stock.Time, 16.0, 17.0);
        Assert.InRange(starter.Stock.TrapMph, 75.0, 85.0);
        Assert.InRange(best.Stock.Time, 11.0, 12.0);
        Assert.InRange(best.Stock.TrapMph, 115.0, 145.0);
        Assert.InRange(best.Upgraded.Time, 9.0, 10.0);
    }

    [Fact]
    public void TheReadmeTableIsTheSimulationsOwnMeasurement()
    {
        var expected = Table(Measure());
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));

        // An ordinal search for the whole table, so one changed digit, space or line ending fails;
        // the message prints the table to paste in.
        Assert.True(readme.Contains(expected, StringComparison.Ordinal), "README.md's section \"Trucks\" should hold this table:\n" + expected);
    }

    [Fact]
    public void TheReadmePowerAndPullTableIsTheSimulationsOwnMeasurement()
    {
        var text = new StringBuilder();
        // U is the number of upgrade points, from 0 for a stock truck to 114 with each part at its
        // highest level.
        text.Append("| Truck | Power, U = 0 | Power, U = 114 | Pull budget, U = 0 | Pull budget, U = 114 | Pull, U = 0 | Pull, U = 114 |\n");
        text.Append("|---|---|---|---|---|---|---|\n");
        foreach (var id in StripScene.ShippedIds())
        {
            var truck = Simulation.Catalogue.Truck(id);
            // The invariant culture keeps the decimal point the README uses, whatever the
            // machine's settings.
            text.Append(CultureInfo.InvariantCulture,
                $"| {id} | {Prediction.PeakPower(truck, 0):0} hp | {Prediction.PeakPower(truck, 114):0} hp | {PullSimulation.Budget(truck, 0):0.0} | {PullSimulation.Budget(truck, 114):0.0} | {Simulation.PullRuns.GasHeld(truck, 0):0} | {Simulation.PullRuns.GasHeld(truck, 114):0} |\n");
        }

        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        Assert.True(readme.Contains(text.ToString(), StringComparison.Ordinal), "README.md's section \"Trucks\" should hold this table:\n" + text);
    }

    private static List<(string Id, StripScene.Pass Stock, StripScene.Pass Upgraded)> Measure()
    {
        // One scene serves all passes; QuarterPass puts the truck back on the start line and
        // resets the status before each.
        using var strip = StripScene.StartUp();
        var passes = new List<(string, StripScene.Pass, StripScene.Pass)>();
        foreach (var id in StripScene.ShippedIds())
        {
            var stock = strip.QuarterPass(id, Stock);
            var upgraded = strip.QuarterPass(id, FullyUpgraded);
            // QuarterPass returns null for a truck that did not finish in time, so this must hold
            // before Value is read.
            Assert.NotNull(stock);
            Assert.NotNull(upgraded);
            passes.Add((id, stock.Value, upgraded.Value));
        }

        return passes;
    }

    private static string Table(List<(string Id, StripScene.Pass Stock, StripScene.Pass Upgraded)> passes)
    {
        var text = new StringBuilder();
        text.Append("| Truck | No upgrades (U = 0) | Trap speed | Fully upgraded (U = 114) | Trap speed |\n");
        text.Append("|---|---|---|---|---|\n");
        // Times carry two decimals and speeds one; the README has to be written with the same
        // rounding.
        foreach (var (id, stock, upgraded) in passes)
            text.Append(CultureInfo.InvariantCulture, $"| {id} | {stock.Time:0.00} s | {stock.TrapMph:0.0} mph | {upgraded.Time:0.00} s | {upgraded.TrapMph:0.0} mph |\n");
        return text.ToString();
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder until a folder holds the solution file; Parent is
        // null above the root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Haulvex.slnx")))
                return dir.FullName;
        }

        throw new InvalidOperationException("Haulvex.slnx not found above " + AppContext.BaseDirectory);
    }
}
