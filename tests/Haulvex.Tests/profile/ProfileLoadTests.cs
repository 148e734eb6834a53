/*
 * Checks how the player profile is created, repaired and saved when the game starts. A test may
 * first put a raw JSON document in the preference store with Store; StripScene.StartUp on the same
 * folder then performs the load. The outcome is read from the static state of UserData and from
 * the text saved under ProfileKey. Store has to come before StartUp, because the load happens
 * during the start.
 */
using System.Text.Json;
using Haulvex.Engine;
using Haulvex.Tests.Vehicle;
using static Haulvex.UserData;

namespace Haulvex.Tests.Profile;

public sealed class ProfileLoadTests : IDisposable
{
    /// <summary>
    /// Noon local time, so the hour offsets in the day-count test stay within the intended calendar
    /// day.
    /// </summary>
    private static readonly DateTime Day1 = new(2026, 12, 1, 12, 0, 0, DateTimeKind.Local);

    private readonly string folder = Directory.CreateTempSubdirectory("haulvex-profile-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private void Store(string document) => PreferenceStore.Open(folder).Set(ProfileKey, new PrefValue.Text(document));

    /// <summary>
    /// Keeps the list's order, so comparisons fix where each balance stands as well as its amount.
    /// </summary>
    private static (CurrencyTypes, int)[] Balances(UserData user) => [.. user.Currencies.Select(c => (c.Type, c.Amount))];

    [Fact]
    public void AFirstStartGivesTheBeaterAndTheStartingMoneyAndSavesThemAll()
    {
        using var strip = StripScene.StartUp(folder);
        var user = User!;

        var car = Assert.Single(user.CarList);
        Assert.Equal(("Beater", "Default", 0, UserData.Car.Exhaust.Bumper), (car.CarId, car.CurrentTire, car.CurrentBody, car.CurrentExhaust));
        Assert.Equal([0], car.Tires);
        Assert.Empty(car.AvailableBody);
        Assert.Equal(
            [UserData.Car.Item.ItemType.Intake, UserData.Car.Item.ItemType.Ignition, UserData.Car.Item.ItemType.Exhaust, UserData.Car.Item.ItemType.Turbo, UserData.Car.Item.ItemType.Tires, UserData.Car.Item.ItemType.Engine],
            car.Items.Select(i => i.Type));
        Assert.All(car.Items, i => Assert.Equal(1, i.Level));
        Assert.Equal(
            [(CurrencyTypes.Diamond, 25), (CurrencyTypes.Gold, 1000), (CurrencyTypes.Challenge, 0), (CurrencyTypes.XP, 0), (CurrencyTypes.Level, 1), (CurrencyTypes.DaysAfter, 1), (CurrencyTypes.Videos, 0)],
            Balances(user));
        Assert.Equal((2, 0, TenMatchType.Coin), (user.Version, user.CurrentCar, user._TenMatchType));
        Assert.True(firstStart);
        Assert.True(IsTutorial);

        var saved = Prefs.GetString(ProfileKey);
        // The first start must already have written the profile, and as a single line.
        Assert.Equal(Tarvo.JsonMapper.ToJson(user), saved);
        Assert.DoesNotContain('\n', saved);
        using var document = JsonDocument.Parse(saved);
        // EnumerateObject yields properties in document order, so these three checks fix the names
        // and the order of the stored fields. Renaming, adding or moving a field fails here.
        Assert.Equal(
            ["Version", "CurrentCar", "InstagramInteracted", "CarList", "_Records", "videoObjects", "Currencies", "_TenMatchType"],
            document.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(
            ["CurrentTire", "Tires", "AvailableBody", "CurrentBody", "CurrentExhaust", "CarId", "Items", "Tune"],
            document.RootElement.GetProperty("CarList")[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(
            ["CompletedAll", "CompletedOnline", "Won", "Lose", "LoseOnline", "WonOnline", "Career"],
            document.RootElement.GetProperty("_Records").EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// Each row gives the stored text, then the expected trucks, current index, gold and gems. A
    /// version 1 profile is replaced by the starting one, so its 5000 gold becomes 1000. An empty
    /// garage gets a Beater but keeps its money. Monster Jam is dropped, and "beater" comes back as
    /// "Beater". The index is held to the shortened list: 1 still fits two trucks, while 2 and -3
    /// become 0. The last row is cut off in mid-document and ends with no money.
    /// </summary>
    public static TheoryData<string, string[], int, int, int> StoredProfiles => new()
    {
        {
            "{\"Version\":1,\"CarList\":[{\"CarId\":\"Pullin\"},{\"CarId\":\"Dominance\"}],\"Currencies\":[{\"Type\":0,\"Amount\":5000},{\"Type\":1,\"Amount\":90}]}",
            ["Beater"], 0, 1000, 25
        },
        {
            "{\"Version\":2,\"CarList\":[],\"Currencies\":[{\"Type\":0,\"Amount\":300},{\"Type\":1,\"Amount\":4},{\"Type\":3,\"Amount\":3}]}",
            ["Beater"], 0, 300, 4
        },
        {
            "{\"Version\":2,\"CurrentCar\":1,\"CarList\":[{\"CarId\":\"Monster Jam\"},{\"CarId\":\"Beater\"},{\"CarId\":\"Pullin\"}],\"Currencies\":[{\"Type\":0,\"Amount\":70},{\"Type\":3,\"Amount\":2}]}",
            ["Beater", "Pullin"], 1, 70, 0
        },
        {
            "{\"Version\":2,\"CurrentCar\":2,\"CarList\":[{\"CarId\":\"Beater\"},{\"CarId\":\"Monster Jam\"},{\"CarId\":\"Pullin\"}],\"Currencies\":[{\"Type\":0,\"Amount\":70},{\"Type\":3,\"Amount\":2}]}",
            ["Beater", "Pullin"], 0, 70, 0
        },
        {
            "{\"Version\":2,\"CurrentCar\":-3,\"CarList\":[{\"CarId\":\"Haul King\"}],\"Currencies\":[{\"Type\":0,\"Amount\":70},{\"Type\":3,\"Amount\":2}]}",
            ["Haul King"], 0, 70, 0
        },
        {
            "{\"Version\":2,\"CurrentCar\":0,\"CarList\":[{\"CarId\":\"Monster Jam\"},{\"CarId\":\"beater\"}],\"Currencies\":[{\"Type\":0,\"Amount\":70},{\"Type\":1,\"Amount\":8},{\"Type\":3,\"Amount\":2}]}",
            ["Beater"], 0, 70, 8
        },
        {
            "{\"Version\":2,\"CarList\":[{\"CarId\":\"Beater\"}",
            ["Beater"], 0, 0, 0
        },
    };

    [Theory]
    [MemberData(nameof(StoredProfiles))]
    public void AStoredProfileIsRepairedOnLoad(string stored, string[] trucks, int currentCar, int gold, int gems)
    {
        Store(stored);

        using var strip = StripScene.StartUp(folder);

        Assert.Equal(trucks, User!.CarList.Select(c => c.CarId));
        Assert.Equal(currentCar, User.CurrentCar);
        Assert.Equal((gold, gems), (User.Balance(CurrencyTypes.Gold), User.Balance(CurrencyTypes.Diamond)));
        Assert.Equal(ReqVersion, User.Version);
        // The repaired profile must also be written back, so the stored text matches the one in
        // memory.
        Assert.Equal(Tarvo.JsonMapper.ToJson(User), Prefs.GetString(ProfileKey));
    }

    [Fact]
    public void AProfileThatIsNotJsonAndHasNoEarlierSaveIsKeptAsideAndAFreshOneStartsWithoutTheNewPlayersGifts()
    {
        const string broken = "{\"Version\":2,\"CarList\":[{\"CarId\":\"Pullin\"";
        Store(broken);

        using var strip = StripScene.StartUp(folder);

        var aside = Assert.Single(Directory.GetFiles(folder, ProfileKey + ".corrupt-*.json"));
        // The unreadable text is kept byte for byte as far as the string shows, and the log line
        // names the full path where it went.
        Assert.Equal(broken, File.ReadAllText(aside));
        Assert.Contains(strip.Host.LogLines, l => l.Contains("kept as " + aside, StringComparison.Ordinal));
        Assert.Equal(["Beater"], User!.CarList.Select(c => c.CarId));
        // A true first start gives 1000 gold and 25 gems; here both are 0 and the first-start and
        // tutorial flags stay off.
        Assert.Equal((0, 0), (User.Balance(CurrencyTypes.Gold), User.Balance(CurrencyTypes.Diamond)));
        Assert.False(firstStart);
        Assert.False(IsTutorial);
    }

    [Fact]
    public void MissingBalancesAreAppendedAndAnOverdueLevelUpHappensDuringTheLoad()
    {
        // DaysAfter and Videos are absent from the stored balances, and the 150 XP at level 1 is
        // enough for a level that was never granted.
        Store("{\"Version\":2,\"CarList\":[{\"CarId\":\"Beater\"}],\"_Records\":{\"CompletedAll\":12},"
            + "\"Currencies\":[{\"Type\":1,\"Amount\":3},{\"Type\":0,\"Amount\":40},{\"Type\":2,\"Amount\":0},{\"Type\":4,\"Amount\":150},{\"Type\":3,\"Amount\":1}]}");

        using var strip = StripScene.StartUp(folder);

        // Stored balances keep their order and the missing two follow at the end. The XP has been
        // used up for level 2, and DaysAfter is already 1 because this start counts as a day.
        Assert.Equal(
            [(CurrencyTypes.Diamond, 3), (CurrencyTypes.Gold, 40), (CurrencyTypes.Challenge, 0), (CurrencyTypes.XP, 0), (CurrencyTypes.Level, 2), (CurrencyTypes.DaysAfter, 1), (CurrencyTypes.Videos, 0)],
            Balances(User!));
        Assert.Contains("User level: 1", strip.Host.LogLines);
        Assert.Equal(12, CurrentRaces);
        Assert.False(firstStart);
        Assert.False(IsTutorial);
    }

    /// <summary>
    /// The count follows distinct dates, not elapsed days: 0, 5, 5, 6, 30 gives 4, so repeats add
    /// nothing and neither do the skipped days between.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0 }, 1)]
    [InlineData(new[] { 0, 1 }, 2)]
    [InlineData(new[] { 0, 0, 3, 3, 4 }, 3)]
    [InlineData(new[] { 0, 5, 5, 6, 30 }, 4)]
    public void EachLocalDayTheGameIsStartedCountsOnceAsADayPlayed(int[] startDays, int daysPlayed)
    {
        int counted = 0;
        foreach (var day in startDays)
        {
            // Even days start at 21:00 and odd days at 01:00. Days 0 and 1 are thus four hours
            // apart and still count as two, which a 24-hour rule would miss. The scene is disposed
            // at the end of each pass, and the next start loads the profile from the same folder.
            using var strip = StripScene.StartUp(folder, now: Day1.AddDays(day).AddHours(day % 2 == 0 ? 9 : -11));
            counted = User!.Balance(CurrencyTypes.DaysAfter);
            Assert.True(counted >= 1);
        }

        Assert.Equal(daysPlayed, counted);
    }
}
