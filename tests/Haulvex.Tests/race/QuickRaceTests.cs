/*
 * Plays whole races against the computer in a started TestGame and checks what the player gets and
 * sees: money, experience and records, the camera's jolt on a gear change, the rev needle and
 * nitro button, and the choice of opponent. Most tests press the menu's QuickGame button and step
 * the host through the race, while the opponent test calls the manager directly. Manager.Cars
 * holds the opponent at index 0 and the player at index 1. The games write to a temporary profile
 * folder, which lets the first test read the save back once its game has been disposed.
 */
using Haulvex.Engine;
using Tarvo;

namespace Haulvex.Tests.Race;

public sealed class QuickRaceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts from an
    /// empty profile and deletes its own folder afterwards.
    /// </summary>
    private readonly string profile = Directory.CreateTempSubdirectory("haulvex-race-").FullName;

    public void Dispose() => Directory.Delete(profile, recursive: true);

    /// <summary>
    /// The player starts with 1000 coins: a win adds 500 and a loss 25, which gives 1500 and 1025.
    /// A win also brings 35 experience, a loss none.
    /// </summary>
    public static TheoryData<bool, int, int, string> Outcomes() => new()
    {
        // gas held, coins after collecting, experience, result line
        { true, 1500, 35, "Race result: won (AI)" },
        { false, 1025, 0, "Race result: lost (AI)" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void AQuickRaceFromTheMenuPaysOnCollectAndIsSavedWithTheRecords(bool gas, int coins, int experience, string result)
    {
        // The block disposes the game before the profile is read from disk below; the folder
        // itself lives on until the test's own Dispose.
        using (var game = TestGame.Start(new() { ProfileDir = profile }))
        {
            var host = game.Host;
            var screens = ScreenManager.Instance!;

            host.Press("QuickGame");
            if (gas)
                host.LaunchOnGreen();
            Assert.True(host.RunUntil(() => screens.PanelRaceFinished!.activeSelf, seconds: 400f), "no result screen");
            host.Release(Key.Up);
            host.RunFor(2f);

            var user = UserData.User!;
            Assert.Equal(Manager.GameStatus.NotPlaying, Manager.CurrentGameStatus);
            // Coins are still at the starting 1000 here because the payout waits for Collect,
            // while experience and records are already booked when the result shows.
            Assert.Equal(1000, user.Balance(UserData.CurrencyTypes.Gold));
            Assert.Equal(experience, user.Balance(UserData.CurrencyTypes.XP));
            Assert.Equal((1, gas ? 1 : 0, gas ? 0 : 1), (user._Records.CompletedAll, user._Records.Won, user._Records.Lose));
            Assert.Contains(host.LogLines, l => l.StartsWith(result, StringComparison.Ordinal));
            // On the tree the runs decide, with no claims to weigh; a truck left on the line rolls off late and loses.
            Assert.Contains(host.LogLines, l => l.StartsWith(gas ? "Race verdict: WON BY " : "Race verdict: LOST BY ", StringComparison.Ordinal));
            Assert.DoesNotContain("Winner conflict", host.LogLines);

            host.Press("Collect");
            host.RunFor(1f);
            Assert.Equal(coins, user.Balance(UserData.CurrencyTypes.Gold));
            Assert.True(screens.PanelMenu!.activeSelf);
            Assert.False(screens.PanelRaceFinished!.activeSelf);
            // A win's achievement toast has its turn first.
            Assert.True(host.RunUntil(() => screens.PanelNotification!.activeSelf, AchievementToast.ShowSeconds + 2f), "no welcome");
            Assert.Equal(UserData.WelcomeHeader, screens.NotificationHeaderText!.text);
        }

        // Opens the store afresh from the folder, so the figures below come from what was saved
        // and not from the live user object.
        var saved = JsonMapper.FromJson<UserData>(PreferenceStore.Open(profile).Get(UserData.ProfileKey) is PrefValue.Text t ? t.Value : "{}")!;
        Assert.Equal(coins, saved.Balance(UserData.CurrencyTypes.Gold));
        Assert.Equal(experience, saved.Balance(UserData.CurrencyTypes.XP));
        Assert.Equal((1, gas ? 1 : 0, gas ? 0 : 1), (saved._Records.CompletedAll, saved._Records.Won, saved._Records.Lose));
    }

    [Fact]
    public void EachGearChangeOfThePlayerJoltsTheCameraAndHoldsTheLensForHalfASecond()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        var host = game.Host;
        var player = Manager.Instance!.Cars[1]!;
        var follow = MenuCamera.Instance!;
        var jolt = follow._animator!;
        var lens = Camera.Main!;

        host.Press("QuickGame");
        host.LaunchOnGreen();
        int shifts = 0;
        int gear = player.CurrentGear;
        // Steps one frame and counts a shift whenever the gear differs from the one seen before,
        // so the total can be compared with the animator's trigger count at the end.
        void Frame()
        {
            host.Step();
            if (player.CurrentGear != gear)
                (gear, shifts) = (player.CurrentGear, shifts + 1);
        }

        // Runs until second gear, with 1800 frames as a limit so that a truck that never shifts
        // fails the next assertion instead of hanging the test.
        for (int i = 0; i < 1800 && gear < 2; i++)
            Frame();
        Assert.Equal(2, gear);
        Assert.Equal((MenuCamera.ShiftTrigger, MenuCamera.ShiftTrigger), (jolt.LastTrigger, jolt.Current));
        // The fixer holds the clock time at which the hold ends, so right after a shift it lies
        // ShiftHold ahead of now; the tolerance allows for a few frames.
        Assert.Equal(GameClock.Time + MenuCamera.ShiftHold, follow._fixer, 0.05f);
        float held = lens.FieldOfView;
        // At 60 frames a second, 24 frames are 0.4 s, which stays inside the half-second hold, so
        // the field of view must not have moved at all.
        for (int i = 0; i < 24; i++)
            Frame();
        Assert.Equal(held, lens.FieldOfView);

        // Drives on to the finish, where the player's car is disabled. Counting continues through
        // Frame, so shifts made on the way are included.
        for (int i = 0; i < 60 * 120 && Manager.CurrentGameStatus == Manager.GameStatus.Started && player.Enabled; i++)
            Frame();
        Assert.False(player.Enabled, "the truck never finished");

        // The opponent shifts as well; only the player's own gear changes jolt the view.
        Assert.Equal(shifts, jolt.TriggerCount);
    }

    [Fact]
    public void TheRevNeedleFollowsTheEngineAndTheNitroButtonGoesOnceUsed()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        var host = game.Host;
        var screens = ScreenManager.Instance!;
        var player = Manager.Instance!.Cars[1]!;

        host.Press("QuickGame");
        host.LaunchOnGreen();
        Assert.True(host.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Started, seconds: 10f));
        host.RunFor(1.5f);

        // At rest the needle sits at +15 degrees; with the engine revving it has swept clockwise past zero.
        var q = screens.RPMPointer!.Transform.LocalRotation;
        // For a turn about Z the quaternion holds the sine and cosine of half the angle, so twice
        // their arctangent gives the full angle, also beyond -180 degrees.
        float angle = 2f * MathF.Atan2(q.Z, q.W) * MathUtil.Rad2Deg;
        // MaxRPM cancels out, which leaves rpm / 8000 * -258 + 15: at 4000 rpm that is -129 + 15 =
        // -114 degrees. The wide margin below leaves room for a needle that trails the engine.
        float expected = player.CData!.MaxRPM / 8000f * (player.rpm / player.CData.MaxRPM * -258f) + 15f;
        Assert.True(angle < 0f, $"needle at {angle} degrees");
        Assert.InRange(angle, expected - 40f, expected + 40f);
        Assert.True(screens.NitroButton!.ActiveSelf);

        // No frame runs between this assignment and the check, so the button has to go as soon as
        // the property is set.
        player.NitroUsed = true;
        Assert.False(screens.NitroButton.ActiveSelf);
        host.Release(Key.Up);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(9)]
    public void TheComputerOpponentIsChosenAndTunedByThePlayersLevel(int level)
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        var host = game.Host;
        var user = UserData.User!;
        // Sets the level directly, before the first race starts, because the opponent is drawn
        // from it at each start.
        user.Currencies.Find(c => c.Type == UserData.CurrencyTypes.Level)!.Amount = level;
        var manager = Manager.Instance!;
        var catalogue = manager._CarData!.CData.CarList;
        var trucks = new HashSet<string>();
        var partLevels = new HashSet<int>();
        var paints = new HashSet<int>();
        var wheels = new HashSet<string>();

        // Twelve starts give the random draw enough samples for the set comparisons below; going
        // back to the menu each time ends one race before the next begins.
        for (int race = 0; race < 12; race++)
        {
            manager.StartGame(true, null);
            host.RunFor(0.1f);
            var opponent = manager.Cars[0]!;
            trucks.Add(opponent.CData!.Id);
            partLevels.UnionWith(opponent.UData!.Items.Select(i => i.Level));
            // The catalogue entry and the profile record of the opponent must name the same truck,
            // since the two are held separately.
            Assert.Equal(opponent.CData.Id, opponent.UData.CarId);
            paints.Add(opponent.UData.CurrentBody);
            wheels.Add(opponent.UData.CurrentTire);
            manager.BackToMenu();
            host.RunFor(0.1f);
        }

        // From level 3 the first catalogue truck is ruled out and more than two different ones
        // must turn up; below that, the trucks seen must be exactly the low-level set.
        if (level >= 3)
        {
            Assert.DoesNotContain(catalogue[0].Id, trucks);
            Assert.True(trucks.Count > 2, "a random truck each time: " + string.Join(", ", trucks));
        }
        else
        {
            Assert.Equal(CarData.LowLevelCars.ToHashSet(), trucks);
        }

        // Twelve opponents of six parts each: every allowed level turns up.
        var allowed = level >= 5 ? Enumerable.Range(1, 6) : [1, 2];
        // Levels 1 to 4 allow parts of level 1 and 2, and levels 5 and 9 allow 1 to 6. Truck and
        // parts thus change at different levels: at 3 and 4 the truck is random but its parts are
        // still low.
        Assert.Equal(allowed.ToHashSet(), partLevels);
        Assert.All(paints, p => Assert.InRange(p, 0, Dealer.TruckColors.Length - 1));
        Assert.Subset(Wheels.List.Select(w => w.Id).ToHashSet(), wheels);
        Assert.True(paints.Count > 1 && wheels.Count > 1, "paint and wheels are drawn for each opponent");
        Assert.Equal(Manager.GameStatus.NotPlaying, Manager.CurrentGameStatus);
    }
}
