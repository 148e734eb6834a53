/*
 * Checks that the profile outlives the process by starting the game twice on one temporary folder.
 * The first start changes the static User and is disposed; the second loads a new User from disk,
 * which is compared with what was written. One test covers a normal round trip, the other a write
 * that fails before the new file replaces the old.
 */
using Haulvex.Engine;
using Haulvex.Tests.Vehicle;
using static Haulvex.UserData;

namespace Haulvex.Tests.Profile;

public sealed class ProfilePersistenceTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("haulvex-persist-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void EveryFieldOfTheProfileSurvivesARestart()
    {
        string saved;
        using (var first = StripScene.StartUp(folder))
        {
            var user = User!;
            user.InstagramInteracted = true;
            var pullin = new UserData.Car("Pullin")
            {
                CurrentTire = "Zulu",
                Tires = [0, 4, 8],
                AvailableBody = [2, 5],
                CurrentBody = 5,
                CurrentExhaust = UserData.Car.Exhaust.Trunk,
            };
            // Positions follow the part order, so 3 is the turbo and 1 the ignition; the different
            // levels would expose parts that were swapped or reset.
            pullin.Items[3].Level = 7;
            pullin.Items[1].Level = 4;
            user.CarList.Add(pullin);
            user.CurrentCar = 1;
            user._Records = new Records { CompletedAll = 31, CompletedOnline = 9, Won = 12, Lose = 10, LoseOnline = 4, WonOnline = 5, Career = 17 };
            user.videoObjects.Add(new VideoObject("Mud Runner") { Value = 3 });
            user.videoObjects.Add(new VideoObject("Havoc") { Value = 1 });
            user._TenMatchType = TenMatchType.VideoAd;
            user.AddCurrency(CurrencyTypes.Gold, 4321);
            user.AddCurrency(CurrencyTypes.XP, 77);
            // Spin is not among the starting balances, so this also covers a balance that has to
            // be added to the list before it can be stored.
            user.AddCurrency(CurrencyTypes.Spin, 2);
            // Save is not called here; the second start finds only what AddCurrency or the closing
            // of the first game has written.
            saved = Tarvo.JsonMapper.ToJson(user);
        }

        using var second = StripScene.StartUp(folder);
        var back = User!;

        Assert.Equal(saved, Tarvo.JsonMapper.ToJson(back));
        Assert.True(back.InstagramInteracted);
        Assert.Equal((1, 2), (back.CurrentCar, back.CarList.Count));
        var car = back.CarList[1];
        Assert.Equal(("Pullin", "Zulu", 5, UserData.Car.Exhaust.Trunk), (car.CarId, car.CurrentTire, car.CurrentBody, car.CurrentExhaust));
        Assert.Equal([0, 4, 8], car.Tires);
        Assert.Equal([2, 5], car.AvailableBody);
        Assert.Equal([1, 4, 1, 7, 1, 1], car.Items.Select(i => i.Level));
        // The turbo at 7 gives 6 × 4 = 24 and the ignition at 4 gives 3 × 3 = 9.
        Assert.Equal(33, car.TotalUpgrade());
        Assert.Equal((31, 9, 12, 10, 4, 5, 17), (back._Records.CompletedAll, back._Records.CompletedOnline, back._Records.Won, back._Records.Lose, back._Records.LoseOnline, back._Records.WonOnline, back._Records.Career));
        Assert.Equal([("Mud Runner", 3), ("Havoc", 1)], back.videoObjects.Select(v => (v.Id, v.Value)));
        Assert.Equal(TenMatchType.VideoAd, back._TenMatchType);
        Assert.Equal((5321, 25, 77, 1, 2), (back.Balance(CurrencyTypes.Gold), back.Balance(CurrencyTypes.Diamond), back.Balance(CurrencyTypes.XP), back.Balance(CurrencyTypes.DaysAfter), back.Balance(CurrencyTypes.Spin)));
        Assert.Equal(31, CurrentRaces);
        Assert.False(firstStart);
    }

    [Fact]
    public void AWriteKilledBeforeItLandsKeepsThePreviousProfile()
    {
        using (var first = StripScene.StartUp(folder))
        {
            User!.AddCurrency(CurrencyTypes.Gold, 500);
            // By now the 1500 gold are on disk. From here on a write fails at its last step, after
            // the new text is prepared but before it takes the old file's place.
            Prefs.Store.BeforeRename = () => throw new IOException("power cut");
            first.Host.ExpectError("could not be saved");

            User.AddCurrency(CurrencyTypes.Gold, 9000);
            User.CarList.Add(new UserData.Car("Dominance"));
            Save();

            Assert.NotNull(Prefs.Store.LastWriteError);
            // The failed save leaves the running game's balance alone: 1500 + 9000.
            Assert.Equal(10500, User.Balance(CurrencyTypes.Gold));
        }

        using var second = StripScene.StartUp(folder);

        // Only the state from before the hook comes back, without the second truck, and no corrupt
        // copy appears because the old file was never half overwritten.
        Assert.Equal(1500, User!.Balance(CurrencyTypes.Gold));
        Assert.Equal(["Beater"], User.CarList.Select(c => c.CarId));
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
    }
}
