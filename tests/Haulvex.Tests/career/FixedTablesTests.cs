/*
 * Checks that the game's fixed tables agree with each other and that what they ask of the player
 * can be done. The ladder, upgrade and dyno-gear tests compare table data directly, without
 * starting a game. The two reachability tests drive a fully upgraded truck in a running simulation
 * and compare its result with the hardest demand. A change to vehicle physics, part levels or the
 * catalogue can therefore fail them with no table edited.
 */
using Haulvex.Tests.Garage;
using Haulvex.Tests.Vehicle;

namespace Haulvex.Tests.Career;

/// <summary>What ties the fixed tables of the career, the pulls, the upgrades and the dyno to each other and to the catalogue.</summary>
public sealed class FixedTablesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, so each case gets its own folder, and Dispose
    /// removes it after the test's own game has ended.
    /// </summary>
    private readonly string profile = Directory.CreateTempSubdirectory("haulvex-tables-").FullName;

    public void Dispose() => Directory.Delete(profile, recursive: true);

    [Fact]
    public void TheLadderHas54StepsFifteenOfThemPullsAndPays30145CoinsAnd125GemsOnce()
    {
        var ladder = Haulvex.Career.CarList;

        Assert.Equal(54, ladder.Length);
        Assert.Equal(15, ladder.Count(s => s.GameType == Manager.GameType.Pull));
        Assert.All(ladder, s => Assert.Equal(s.GameType == Manager.GameType.Pull, s.DistanceRequired > 0));
        Assert.All(ladder, s => Assert.True(s.GameType is Manager.GameType.AI or Manager.GameType.Pull));
        // Steps are paired with their index before the filter, so the numbers compared are
        // zero-based positions in the whole ladder.
        int[] gemSteps = [.. ladder.Select((s, i) => (s, i)).Where(x => x.s.Type == RaceCosts.Cost.CostType.Diamond).Select(x => x.i)];
        Assert.Equal([0, 7, 15, 22, 30, 37, 46, 52], gemSteps);
        Assert.Equal(30145, ladder.Where(s => s.Type == RaceCosts.Cost.CostType.Gold).Sum(s => s.Reward));
        Assert.Equal(125, ladder.Where(s => s.Type == RaceCosts.Cost.CostType.Diamond).Sum(s => s.Reward));
        var pulls = ladder.Where(s => s.GameType == Manager.GameType.Pull).Select(s => s.DistanceRequired).ToArray();
        // Comparing with a sorted copy demands that pull distances never fall along the ladder;
        // equal neighbours pass.
        Assert.Equal(pulls.Order(), pulls);
    }

    [Fact]
    public void EveryCareerAndLevelPullDistanceIsReachableByTheBestPullerFullyUpgraded()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        var puller = new UserData.Car("Pullin");
        game.User.CarList.Add(puller);
        // The new truck was appended, so the last index selects it; this has to happen before the
        // pull starts.
        game.User.CurrentCar = game.User.CarList.Count - 1;
        foreach (var item in puller.Items)
            item.Level = UserData.Car.Item.MaxLevel;

        PullTests.StartPull(game);
        PullTests.PullToTheEnd(game, gas: true);

        // Guards the measurement: with another truck on the track, the distance below would say
        // nothing about the best puller.
        Assert.Equal("Pullin", game.Player.CData!.Id);
        float best = PullTrackSet.ResultAt(game.Player.Transform.Position.X);
        int hardestCareerPull = Haulvex.Career.CarList.Max(s => s.DistanceRequired);
        int hardestLevelPull = RaceCosts.PullCosts.Values.Max();
        Assert.True(best >= hardestCareerPull, $"the best pull reaches {best}, the career asks for {hardestCareerPull}");
        Assert.True(best >= hardestLevelPull, $"the best pull reaches {best}, the top level asks for {hardestLevelPull}");
    }

    [Fact]
    public void EveryCareerRaceIsWinnableByTheBestTruckFullyUpgraded()
    {
        // The toughest computer opponent: the best truck with every part at the computer's top level, never off the gas.
        using var strip = StripScene.StartUp();
        string best = StripScene.ShippedIds().Last();
        // Both passes use the same truck and differ only in part level, so the strict comparison
        // below fails on a tie too.
        var toughest = strip.QuarterPass(best, Manager.OpponentTopPartLevel);
        var mine = strip.QuarterPass(best, UserData.Car.Item.MaxLevel);

        Assert.NotNull(toughest);
        Assert.NotNull(mine);
        Assert.True(mine.Value.Time < toughest.Value.Time, $"{best} fully upgraded runs {mine.Value.Time:0.000} s, the toughest opponent {toughest.Value.Time:0.000} s");
    }

    [Theory]
    [InlineData(0, UserData.Car.Item.ItemType.Intake, UserData.CurrencyTypes.Gold, 17200)]
    [InlineData(1, UserData.Car.Item.ItemType.Ignition, UserData.CurrencyTypes.Gold, 20550)]
    [InlineData(2, UserData.Car.Item.ItemType.Exhaust, UserData.CurrencyTypes.Gold, 17700)]
    [InlineData(3, UserData.Car.Item.ItemType.Turbo, UserData.CurrencyTypes.Diamond, 1575)]
    [InlineData(4, UserData.Car.Item.ItemType.Tires, UserData.CurrencyTypes.Gold, 16400)]
    [InlineData(5, UserData.Car.Item.ItemType.Engine, UserData.CurrencyTypes.Gold, 16400)]
    public void EachUpgradeRowMatchesTheTrucksPartAtItsPositionAndCostsItsWholePriceOnce(int position, UserData.Car.Item.ItemType part, UserData.CurrencyTypes currency, int total)
    {
        var row = new Upgrades().List[position];

        Assert.Equal(part, row.type);
        Assert.Equal(part, new UserData.Car("Beater").Items[position].Type);
        Assert.Equal(currency, row.currency);
        Assert.Equal(7, row.Cost.Length);
        // Only the first six of the row's seven entries count towards the total; the seventh is
        // left out of the sum.
        Assert.Equal(total, row.Cost.Take(6).Sum());
    }

    [Fact]
    public void EveryShippedTruckHasADynoGear()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", CarData.CatalogueFile));
        var trucks = Tarvo.JsonMapper.FromJson<CarData.Data>(text)!.CarList.Where(c => c.Id != CarData.PlaceholderId).ToList();

        // Assert.All passes on an empty list, so without this line a catalogue with no trucks
        // would go unnoticed.
        Assert.NotEmpty(trucks);
        // The count must exceed DynoGear, not just equal it: were DynoGear 3, a truck with three
        // gears would fail and one with four would pass.
        Assert.All(trucks, t => Assert.True(t.GetGears().Count > Dyno.DynoGear, $"{t.Id} uses {t.GetGears().Count} gears"));
    }
}
