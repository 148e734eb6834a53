/*
 * Tests the truck catalogue: the defaults of a sparse entry, the tuning of gears, the engine-speed
 * and power arithmetic, the random choice of trucks and the computer drivers' names. Catalogue
 * turns JSON entries into a CarData component on an inactive object, so nothing is tuned until a
 * test calls SetCarProperties itself. The arithmetic tests skip that call and so work on the gears
 * as they are before tuning. Tests that draw at random from several trucks seed GameRandom first,
 * which keeps them repeatable.
 */
using Haulvex.Engine;
using Tarvo;

namespace Haulvex.Tests.Vehicle;

public sealed class CatalogueTests
{
    private readonly Scene scene = Scene.Reset();

    /// <summary>A catalogue component that has not started (its object is inactive), holding the given entries.</summary>
    internal static CarData Catalogue(string entries)
    {
        // The entries are joined as text, so a caller passes one or more JSON objects separated by
        // commas.
        var data = JsonMapper.FromJson<CarData.Data>("{\"CarList\":[" + entries + "]}");
        Assert.NotNull(data);
        var holder = new SceneObject("CarData", active: false);
        return holder.AddComponent<CarData>(c => c.CData = data);
    }

    [Fact]
    public void AnEntryWithOnlyAnIdGetsTheDefaults()
    {
        var car = Catalogue("{\"Id\":\"Solo\"}").CData.CarList[0];

        Assert.Equal((8500f, 5, 190f, 2200f, 1200f, "FWD"), (car.MaxRPM, car.GearCount, car.TopSpeed, car.Acceleration, car.Mass, car.Pull));
        Assert.Equal((UserData.CurrencyTypes.Gold, 100), (car.ToUnlock.Type, car.ToUnlock.Amount));
        Assert.Equal((0f, string.Empty), (car.StartOffset, car.Sound));
    }

    /// <summary>
    /// Each row gives an entry and the top speed and power expected for its six gears. Solo uses
    /// five gears, so its sixth keeps 250 and 700. Neutral uses all six, and its sixth is lifted
    /// from 700 to 800, the lowest power a gear in use gets; Heavy ends there in five gears.
    /// Crawler's first two gears stop at a top speed of 60. Rigged gives the same result as Solo,
    /// because gears written in the entry are ignored.
    /// </summary>
    public static TheoryData<string, float[][]> Adjustments => new()
    {
        {
            "{\"Id\":\"Solo\"}",
            [[70.241f, 2600], [80.241f, 2300], [110.241f, 2000], [150.241f, 1800], [210.241f, 1700], [250, 700]]
        },
        {
            "{\"Id\":\"Neutral\",\"TopSpeed\":210,\"Acceleration\":2500,\"Mass\":2300,\"GearCount\":6}",
            [[80, 1800], [90, 1500], [120, 1200], [160, 1000], [220, 900], [250, 800]]
        },
        {
            "{\"Id\":\"Heavy\",\"TopSpeed\":210,\"Acceleration\":2500,\"Mass\":3900}",
            [[86.3246f, 800], [96.3246f, 800], [126.3246f, 800], [166.3246f, 800], [226.3246f, 800], [250, 700]]
        },
        {
            "{\"Id\":\"Crawler\",\"TopSpeed\":10,\"Acceleration\":2500,\"Mass\":2300,\"GearCount\":3}",
            [[60, 1800], [60, 1500], [80, 1200], [160, 1000], [220, 900], [250, 700]]
        },
        {
            "{\"Id\":\"Rigged\",\"Gears\":[{\"Index\":1,\"TopSpeed\":999,\"MinSpeed\":5,\"RPMPower\":9999}]}",
            [[70.241f, 2600], [80.241f, 2300], [110.241f, 2000], [150.241f, 1800], [210.241f, 1700], [250, 700]]
        },
    };

    [Theory]
    [MemberData(nameof(Adjustments))]
    public void SetCarPropertiesAdjustsOnlyTheGearsInUse(string entry, float[][] expected)
    {
        var catalogue = Catalogue(entry);
        catalogue.SetCarProperties();

        var gears = catalogue.CData.CarList[0].AllGears;
        // Gears beyond GearCount stay in AllGears, so there are six for any entry.
        Assert.Equal(6, gears.Count);
        for (int i = 0; i < gears.Count; i++)
        {
            Assert.Equal(i + 1, gears[i].Index);
            Assert.Equal(expected[i][0], gears[i].TopSpeed, 0.001f);
            Assert.Equal(expected[i][1], gears[i].RPMPower, 0.001f);
        }
    }

    /// <summary>
    /// Upgrades raise a gear's top speed by a third each, so 57 add 19 and 114 add 38. The two
    /// conversions are not exact inverses: engine speed from road speed includes an extra 1500,
    /// running from 1500 to 10000 for the default truck, while road speed from engine speed spans 0
    /// to 8500.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(57)]
    [InlineData(114)]
    public void TheGearArithmeticMeetsAtBothEndsOfTheGear(int upgrades)
    {
        var car = Catalogue("{\"Id\":\"Solo\"}").CData.CarList[0];
        foreach (var gear in car.GetGears())
        {
            float top = gear.GetModifiedTopSpeed(upgrades);
            Assert.Equal(gear.TopSpeed + upgrades / 3f, top, 0.0001f);
            Assert.Equal(1500f, gear.GetRPMAtSpeed(gear.MinSpeed, car.MaxRPM, upgrades), 0.01f);
            Assert.Equal(car.MaxRPM + 1500f, gear.GetRPMAtSpeed(top, car.MaxRPM, upgrades), 0.01f);
            Assert.Equal(top, gear.GetSpeedAtRPM(car.MaxRPM, car.MaxRPM, upgrades), 0.001f);
            Assert.Equal(gear.MinSpeed, gear.GetSpeedAtRPM(0, car.MaxRPM, upgrades), 0.001f);
        }
    }

    /// <summary>
    /// Each upgrade takes 10 off the divisor: 2200 - 10 * 10 = 2100, and 2200 - 114 * 10 = 1060.
    /// With five gears the fifth has no extra factor and the first gets the square root of 5, about
    /// 2.24.
    /// </summary>
    [Theory]
    [InlineData(0, 2200f)]
    [InlineData(114, 1060f)]
    [InlineData(10, 2100f)]
    public void SpeedPowerDividesByTheUpgradedDivisorAndFavoursLowGears(int upgrades, float divisor)
    {
        var car = Catalogue("{\"Id\":\"Solo\"}").CData.CarList[0];
        var gears = car.GetGears();

        Assert.Equal(gears[4].RPMPower / divisor, gears[4].SpeedPower(gears.Count, upgrades), 0.00001f);
        Assert.Equal(MathF.Sqrt(5) * gears[0].RPMPower / divisor, gears[0].SpeedPower(gears.Count, upgrades), 0.00001f);
    }

    /// <summary>
    /// The red line lies 500 and the limiter 250 below the maximum, so the limiter comes in after
    /// the red line.
    /// </summary>
    [Theory]
    [InlineData(3000f, 2500f, 2750f)]
    [InlineData(8500f, 8000f, 8250f)]
    public void RedLineAndLimiterFollowTheMaximumEngineSpeed(float maxRpm, float redLine, float limiter)
    {
        var car = Catalogue($"{{\"Id\":\"Solo\",\"MaxRPM\":{maxRpm}}}").CData.CarList[0];
        Assert.Equal((redLine, limiter), (car.RedLine, car.Limiter));
    }

    /// <summary>
    /// The count is held between 0 and the six gears that exist, so 9 gives 6 and -2 gives 0.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(6, 6)]
    [InlineData(9, 6)]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    public void GetGearsHandsOutTheTrucksOwnFirstGears(int gearCount, int expected)
    {
        var car = Catalogue($"{{\"Id\":\"Solo\",\"GearCount\":{gearCount}}}").CData.CarList[0];
        var gears = car.GetGears();

        Assert.Equal(expected, gears.Count);
        // Repeated calls hand out the same list, and its gears are the truck's own objects, so a
        // change made through it shows in AllGears.
        Assert.Same(gears, car.GetGears());
        if (expected > 0)
        {
            gears[0].TopSpeed = 1234f;
            Assert.Equal(1234f, car.AllGears[0].TopSpeed);
        }

        // Changing GearCount must not leave the earlier list in use; the next call gives a single
        // gear, even where the count was 0 before.
        car.GearCount = 1;
        Assert.Same(car.AllGears[0], Assert.Single(car.GetGears()));
    }

    /// <summary>
    /// The first entry is never drawn. With 400 draws over three trucks, missing one by chance is
    /// practically impossible, and the seed makes the result the same in each run.
    /// </summary>
    [Fact]
    public void RandomCarDrawsEveryEntryButTheFirst()
    {
        var catalogue = Catalogue("{\"Id\":\"UpdateCar\"},{\"Id\":\"Beater\"},{\"Id\":\"Pullin\"},{\"Id\":\"Dominance\"}");
        GameRandom.Seed(3);

        var drawn = Enumerable.Range(0, 400).Select(_ => catalogue.RandomCar()).ToHashSet();

        Assert.Equal(new HashSet<string> { "Beater", "Pullin", "Dominance" }, drawn);
    }

    /// <summary>
    /// The smallest catalogue with a choice: leaving out the first entry leaves one, which checks
    /// the upper end of the draw.
    /// </summary>
    [Fact]
    public void WithTwoEntriesRandomCarAlwaysGivesTheSecond()
    {
        var catalogue = Catalogue("{\"Id\":\"UpdateCar\"},{\"Id\":\"Beater\"}");
        GameRandom.Seed(11);
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal("Beater", catalogue.RandomCar()));
    }

    [Fact]
    public void LowLevelOpponentsAlwaysDriveTheBeater()
    {
        var catalogue = Catalogue("{\"Id\":\"UpdateCar\"},{\"Id\":\"Beater\"}");
        Assert.Equal(["Beater"], CarData.LowLevelCars);
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal("Beater", catalogue.RandomLowLevelCar()));
    }

    [Fact]
    public void TheBotNamesHaveTheNamePlateWidths()
    {
        var names = CarData.BotList;

        Assert.Equal(84, names.Count);
        Assert.Equal(7, names[0].Length);
        // Names after the first are padded with trailing spaces to 23 characters, so trimming the
        // list would break the widths.
        Assert.All(names.Skip(1), name => Assert.Equal(23, name.Length));
        Assert.All(names, name => Assert.Matches("^[A-Za-z0-9]+ *$", name));
        // Compared without padding, so two names that differ only in trailing spaces count as
        // duplicates.
        Assert.Equal(84, names.Select(n => n.TrimEnd()).Distinct().Count());
    }
}
