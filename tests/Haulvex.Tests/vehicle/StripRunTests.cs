using System.Globalization;
using System.Text;
using Haulvex.Engine;

namespace Haulvex.Tests.Vehicle;

public sealed class StripRunTests
{
    private const int Stock = 1;
    private const int FullyUpgraded = UserData.Car.Item.MaxLevel;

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
        Assert.Equal(Enumerable.Range(0, inUse), gears);
        Assert.True(car.GetProperPosition() > StripScene.FinishDistance);
        Assert.True(car.GetProperPosition() - StripScene.FinishDistance < car.speed / 5f * StripScene.Frame + 0.001f, "the finish was taken late");
        Assert.Equal(frames * (double)StripScene.Frame, car._Finish, 3);
        Assert.True(car.keepContinue!.Enabled);
        Assert.InRange(minimap[0], 0f, 0.01f);
        Assert.Equal(1f, minimap[^1]);
        Assert.Equal(minimap.Order(), minimap);

        float atFinish = car.GetProperPosition();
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
        Assert.Equal(frames * (double)StripScene.Frame, car._Finish, 3);
    }

    [Fact]
    public void BetterTrucksAreFasterAndUpgradesMatter()
    {
        var times = Measure();

        for (int i = 1; i < times.Count; i++)
        {
            Assert.True(times[i].Stock < times[i - 1].Stock, $"{times[i].Id} is not faster than {times[i - 1].Id} from the dealer");
            Assert.True(times[i].Upgraded < times[i - 1].Upgraded, $"{times[i].Id} is not faster than {times[i - 1].Id} fully upgraded");
        }

        Assert.All(times, t => Assert.True(t.Upgraded < t.Stock * 0.85, $"upgrades make {t.Id} only {t.Stock - t.Upgraded:0.00} s faster"));
        Assert.True(times[0].Upgraded < times[^1].Stock * 1.25, "a fully upgraded starter truck stands no chance against the best stock truck");
    }

    [Fact]
    public void TheReadmeTableIsTheSimulationsOwnMeasurement()
    {
        var expected = Table(Measure());
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));

        Assert.True(readme.Contains(expected, StringComparison.Ordinal), "README.md's section \"Trucks\" should hold this table:\n" + expected);
    }

    private static List<(string Id, double Stock, double Upgraded)> Measure()
    {
        using var strip = StripScene.StartUp();
        var times = new List<(string, double, double)>();
        foreach (var id in StripScene.ShippedIds())
        {
            var stock = strip.QuarterTime(id, Stock);
            var upgraded = strip.QuarterTime(id, FullyUpgraded);
            Assert.NotNull(stock);
            Assert.NotNull(upgraded);
            times.Add((id, stock.Value, upgraded.Value));
        }

        return times;
    }

    private static string Table(List<(string Id, double Stock, double Upgraded)> times)
    {
        var text = new StringBuilder();
        text.Append("| Truck | No upgrades (U = 0) | Fully upgraded (U = 114) |\n");
        text.Append("|---|---|---|\n");
        foreach (var (id, stock, upgraded) in times)
            text.Append(CultureInfo.InvariantCulture, $"| {id} | {stock:0.00} s | {upgraded:0.00} s |\n");
        return text.ToString();
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Haulvex.slnx")))
                return dir.FullName;
        }

        throw new InvalidOperationException("Haulvex.slnx not found above " + AppContext.BaseDirectory);
    }
}
