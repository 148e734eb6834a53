/*
 * Writes hand-built profile JSON into a temporary preference folder, starts the game on it, and
 * checks how start-up repairs the damage. Truck builds one truck's JSON, Profile wraps trucks into
 * a document, and Store puts it under ProfileKey; this has to happen before StartUp or
 * CreateHeadless, because loading is what triggers the repair. Results are read from the static
 * User, the host's log lines and, in some tests, the stored preference text. The theories damage
 * one aspect at a time, and the last test starts the whole game scene on a profile damaged in two
 * ways.
 */
using Haulvex.Engine;
using Haulvex.Tests.Screens;
using Haulvex.Tests.Vehicle;
using static Haulvex.UserData;

namespace Haulvex.Tests.Profile;

public sealed class ProfileRepairTests : IDisposable
{
    /// <summary>
    /// A sound set of six parts at level 1. The type numbers run 0, 5, 2, 3, 4, 1, which is the
    /// order the repair restores, so expected level arrays below follow these positions and not
    /// ascending type numbers.
    /// </summary>
    private const string Parts = """[{"Type":0,"Level":1},{"Type":5,"Level":1},{"Type":2,"Level":1},{"Type":3,"Level":1},{"Type":4,"Level":1},{"Type":1,"Level":1}]""";

    /// <summary>
    /// xUnit builds a new instance for each test case, so cases never share a folder or see one
    /// another's saved profiles.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("haulvex-repair-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private void Store(string document) => PreferenceStore.Open(folder).Set(ProfileKey, new PrefValue.Text(document));

    private static string Profile(string trucks, int currentCar = 0) =>
        "{\"Version\":2,\"CurrentCar\":" + currentCar + ",\"CarList\":[" + trucks + "],\"Currencies\":[{\"Type\":0,\"Amount\":500},{\"Type\":3,\"Amount\":2}]}";

    /// <summary>
    /// The defaults describe a truck that needs no repair, so a test passes only the field it
    /// damages. Arguments go into the JSON raw: a text tune must bring its own quotes, which also
    /// lets a test pass an array instead. A null tune leaves the field out altogether.
    /// </summary>
    private static string Truck(string id, string items = Parts, string tires = "[0]", string tire = "Default", string bodies = "[]", int body = 0, string? tune = null) =>
        $"{{\"CurrentTire\":\"{tire}\",\"Tires\":{tires},\"AvailableBody\":{bodies},\"CurrentBody\":{body},\"CarId\":\"{id}\",\"Items\":{items}" + (tune == null ? "" : ",\"Tune\":" + tune) + "}";

    /// <summary>
    /// Columns are the case name, the raw JSON value, the tune expected after loading, and the
    /// start of the log message, empty when nothing may be logged. In the out-of-bounds row only
    /// the offending numbers move: final drive 9 becomes 4.48, sixth gear 0.2 becomes 0.8 and shift
    /// 9000 becomes 6250, while launch 4000 stays. The three-gear row is filled out to six ratios.
    /// </summary>
    public static TheoryData<string, string, string, string> DamagedTunes => new()
    {
        { "a good tune", "\"fd=4;g=3.2,2.9,2.2,1.61,1.14,1;shift=6000;launch=4000\"", "fd=4;g=3.2,2.9,2.2,1.61,1.14,1;shift=6000;launch=4000", "" },
        { "no tune", "\"\"", "", "" },
        { "an unreadable tune", "\"fd=4;gears?\"", "", "Beater's tune \"fd=4;gears?\" is unreadable; back to the stock gearing" },
        { "a tune beyond its truck's bounds", "\"fd=9;g=3.42,2.99,2.2,1.61,1.14,0.2;shift=9000;launch=4000\"", "fd=4.48;g=3.42,2.99,2.2,1.61,1.14,0.8;shift=6250;launch=4000", "Beater's tune has final drive 9 outside 2.98 to 4.48; kept as fd=4.48;g=3.42,2.99,2.2,1.61,1.14,0.8;shift=6250;launch=4000" },
        { "a tune of another truck's gear count", "\"fd=4;g=3,2,1;shift=6000;launch=4000\"", "fd=4;g=3,2.42,1.76,1.61,1.14,1;shift=6000;launch=4000", "Beater's tune has 3 gear ratios for a truck of 6 gears" },
    };

    [Theory]
    [MemberData(nameof(DamagedTunes))]
    public void ATuneIsReadStrictlyAndADamagedOneKeepsWhatFitsItsTruckOrGoesBackToStock(string damage, string stored, string kept, string logged)
    {
        _ = damage;
        Store(Profile(Truck("Beater", tune: stored)));

        using var strip = StripScene.StartUp(folder);

        Assert.Equal(kept, User!.CarList[0].Tune);
        if (logged.Length == 0)
            Assert.DoesNotContain(strip.Host.LogLines, l => l.Contains("tune", StringComparison.Ordinal));
        else
            Assert.Contains(strip.Host.LogLines, l => l.StartsWith("Profile: " + logged, StringComparison.Ordinal));
        // The repaired tune must also reach the stored profile, not just the one in memory, or the
        // next start would meet the same damage again.
        Assert.Equal(kept, Tarvo.JsonMapper.FromJson<UserData>(Prefs.GetString(ProfileKey))!.CarList[0].Tune);
    }

    [Fact]
    public void ATuneFieldOfTheWrongTypeTakesTheLastGoodSavesTuneLikeEveryStoredField()
    {
        const string good = "fd=4;g=3.2,2.9,2.2,1.61,1.14,1;shift=6000;launch=4000";
        Store(Profile(Truck("Beater", tune: "\"" + good + "\"")));
        // This first start on a sound profile leaves the good save that the second start falls
        // back on. The block ends it before the damaged document is stored over the same key.
        using (StripScene.StartUp(folder))
        {
            Assert.Equal(good, User!.CarList[0].Tune);
        }

        // An array where text belongs is a field of the wrong type, unlike the unreadable text in
        // the theory above, which goes back to stock gearing instead of to an earlier save.
        var damaged = Profile(Truck("Beater", tune: "[1,2,3]"));
        Store(damaged);
        using var strip = StripScene.StartUp(folder);

        Assert.Equal(good, User!.CarList[0].Tune);
        Assert.Contains(strip.Host.LogLines, l => l.Contains("Tune", StringComparison.Ordinal));
    }

    /// <summary>
    /// Expected levels are listed in the repaired part order. Levels are clamped to 1 to 7, so 9
    /// becomes 7 and -3 becomes 1, and missing parts come back at level 1. In the last row the
    /// first Intake wins with level 4 over the later 6, type 6 is dropped, and Turbo's level 2
    /// lands in the fourth place.
    /// </summary>
    public static TheoryData<string, string, int[], string> BrokenParts => new()
    {
        { "levels outside 1 to 7", """[{"Type":0,"Level":0},{"Type":5,"Level":9},{"Type":2,"Level":-3},{"Type":3,"Level":7},{"Type":4,"Level":8},{"Type":1,"Level":1}]""", [1, 7, 1, 7, 7, 1], "Pullin's Intake level 0 set to 1" },
        { "fewer than six parts", """[{"Type":3,"Level":5}]""", [1, 1, 1, 5, 1, 1], "Pullin's parts [Turbo] put back as the six parts in order" },
        { "no parts", "[]", [1, 1, 1, 1, 1, 1], "Pullin's parts [] put back as the six parts in order" },
        { "the parts out of order", """[{"Type":1,"Level":6},{"Type":4,"Level":5},{"Type":3,"Level":4},{"Type":2,"Level":3},{"Type":5,"Level":2},{"Type":0,"Level":7}]""", [7, 2, 3, 4, 5, 6], "put back as the six parts in order" },
        { "a part twice and the count as a part", """[{"Type":0,"Level":4},{"Type":0,"Level":6},{"Type":6,"Level":7},{"Type":3,"Level":2}]""", [4, 1, 1, 2, 1, 1], "Pullin's parts [Intake, Intake, Last, Turbo] put back" },
    };

    [Theory]
    [MemberData(nameof(BrokenParts))]
    public void PartsArePutBackAsSixInOrderWithLevelsOneToSeven(string broken, string items, int[] levels, string logged)
    {
        _ = broken;
        // The damaged truck is second and in use, so the repair has to reach past the first entry.
        Store(Profile(Truck("Beater") + "," + Truck("Pullin", items), currentCar: 1));

        using var strip = StripScene.StartUp(folder);

        var car = User!.CarList[1];
        Assert.Equal(PartOrder, car.Items.Select(i => i.Type));
        Assert.Equal(levels, car.Items.Select(i => i.Level));
        Assert.Contains(strip.Host.LogLines, l => l.StartsWith("Profile: ", StringComparison.Ordinal) && l.Contains(logged, StringComparison.Ordinal));
        // Comparing whole documents proves the stored profile matches the repaired one in every
        // serialized field.
        Assert.Equal(Tarvo.JsonMapper.ToJson(User), Prefs.GetString(ProfileKey));
    }

    /// <summary>
    /// Wheel 0 is put back when missing, while repeated and unknown wheels go: [4,4,99,-1] becomes
    /// [0,4]. Colour 0 works the other way: it is removed from the owned list, so [2,2,9,0,-4]
    /// becomes [2], yet it remains a valid colour in use with nothing owned. An unowned fitted
    /// wheel falls back to Default and an unowned colour to 0.
    /// </summary>
    public static TheoryData<string, string, int[], string, int[], int, string> BrokenOwnership => new()
    {
        { "a wheel twice, unknown wheels and wheel 0 missing", Truck("Pullin", tires: "[4,4,99,-1]", tire: "Havoc"), [0, 4], "Default", [], 0, "wheels [4, 4, 99, -1] set to [0, 4]" },
        { "the fitted wheel not owned", Truck("Pullin", tires: "[0,6]", tire: "Zulu"), [0, 6], "Default", [], 0, "fitted wheel \"Zulu\" is not owned" },
        { "the fitted wheel unknown", Truck("Pullin", tire: "Flat"), [0], "Default", [], 0, "fitted wheel \"Flat\" is not owned" },
        { "an owned wheel fitted", Truck("Pullin", tires: "[0,6]", tire: "Havoc"), [0, 6], "Havoc", [], 0, "" },
        { "a colour twice and unknown colours", Truck("Pullin", bodies: "[2,2,9,0,-4]", body: 2), [0], "Default", [2], 2, "colours [2, 2, 9, 0, -4] set to [2]" },
        { "the colour in use not owned", Truck("Pullin", bodies: "[1]", body: 5), [0], "Default", [1], 0, "colour 5 is not owned" },
    };

    [Theory]
    [MemberData(nameof(BrokenOwnership))]
    public void EachWheelAndColourIsOwnedOnceAndTheFittedOnesAreOwned(string broken, string truck, int[] wheels, string fitted, int[] colours, int colour, string logged)
    {
        _ = broken;
        Store(Profile(truck));

        using var strip = StripScene.StartUp(folder);

        var car = Assert.Single(User!.CarList);
        Assert.Equal(wheels, car.Tires);
        Assert.Equal(colours, car.AvailableBody);
        Assert.Equal((fitted, colour), (car.CurrentTire, car.CurrentBody));
        if (logged.Length == 0)
            Assert.DoesNotContain(strip.Host.LogLines, l => l.StartsWith("Profile: Pullin", StringComparison.Ordinal));
        else
            Assert.Contains(strip.Host.LogLines, l => l == "Profile: Pullin's " + logged || l.StartsWith("Profile: Pullin's " + logged, StringComparison.Ordinal));
    }

    /// <summary>
    /// The stored list is Beater at Intake 5, Pullin, Beater at Intake 2, Pullin. The copy in use
    /// is the one kept, so index 2 yields the Beater with level 2 although the other comes first
    /// and has the higher level.
    /// </summary>
    [Theory]
    [InlineData(0, "Beater", 5)]
    [InlineData(2, "Beater", 2)]
    [InlineData(1, "Pullin", 1)]
    [InlineData(3, "Pullin", 1)]
    public void ATruckOwnedTwiceIsKeptOnceAndTheTruckInUseStaysTheSame(int currentCar, string inUse, int levelInUse)
    {
        static string Intake(int level) => Parts.Replace("{\"Type\":0,\"Level\":1}", "{\"Type\":0,\"Level\":" + level + "}", StringComparison.Ordinal);
        var first = Truck("Beater", Intake(5));
        var copy = Truck("Beater", Intake(2));
        Store(Profile(first + "," + Truck("Pullin") + "," + copy + "," + Truck("Pullin"), currentCar));

        using var strip = StripScene.StartUp(folder);

        Assert.Equal(["Beater", "Pullin"], User!.CarList.Select(c => c.CarId));
        // CurrentCar has to be remapped with the list: a stored index of 2 or 3 would lie past the
        // end of the two trucks left.
        var current = User.CarList[User.CurrentCar];
        Assert.Equal(inUse, current.CarId);
        Assert.Equal(levelInUse, current.GetLevel(UserData.Car.Item.ItemType.Intake));
        Assert.Contains("Profile: 2 truck(s) were owned twice; kept one of each", strip.Host.LogLines);
    }

    [Fact]
    public void AProfileWithBrokenPartsAndADamagedFieldStartsTheWholeGameAndSaysACopyWasKept()
    {
        // Two kinds of damage at once: part levels and missing parts that can be repaired in
        // place, and a currency amount that is text where a number belongs.
        var stored = Profile(Truck("Beater", """[{"Type":0,"Level":12},{"Type":3,"Level":0}]""")).Replace("\"Amount\":500", "\"Amount\":\"lots\"", StringComparison.Ordinal);
        Store(stored);

        using var host = GameHost.CreateHeadless(folder, buildScene: h => GameScene.Build(h));

        // Before the repairs the upgrade screen's set-up threw here and the loading cover stayed up for good.
        Assert.True(host.RunUntil(() => UserData.IsLoaded, TestGame.StartUpSeconds), "start-up did not finish: " + CarData.StartupError);
        host.RunFor(2f);
        var screens = ScreenManager.Instance!;
        Assert.True(TestGame.IsOpen(screens.PanelNotification!));
        Assert.Equal(StorageNotices.Header, screens.NotificationHeaderText!.text);
        // The copy set aside must hold the document exactly as stored, before any repair, and the
        // player is told its file name once.
        var aside = Assert.Single(Directory.GetFiles(folder, ProfileKey + ".corrupt-*.json"));
        Assert.Equal(stored, File.ReadAllText(aside));
        Assert.Contains(Path.GetFileName(aside), screens.NotificationText!.text);
        Assert.Single(StorageNotices.Told);
        Assert.Equal([7, 1, 1, 1, 1, 1], User!.CarList[0].Items.Select(i => i.Level));
        // The undamaged currency entry survives the broken one beside it.
        Assert.Equal(2, User.Balance(CurrencyTypes.Level));
    }
}
