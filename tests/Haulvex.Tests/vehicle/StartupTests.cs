/*
 * Runs the real start-up and checks what it leaves behind: the catalogue with its derived gears,
 * the truck models, the saved profile, the server address and, for a broken catalogue, the error
 * that stops it. Most tests go through StripScene.StartUp, which returns once start-up is done,
 * and then load trucks into its two GameCars and step frames so that models, sounds and wheels are
 * in place before they are checked. Tests that need their own folder, address or stopping point
 * create the host or TestGame themselves. The temporary folder belongs to one test and is deleted
 * after it.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Vehicle;

public sealed class StartupTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("haulvex-startup-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheShippedFilesStartTheGameWithEveryTruckModelledAndItsGearsDerived()
    {
        // Passing null in place of StripScene's default lets the address shipped with the game
        // through, which is checked below.
        using var strip = StripScene.StartUp(serverUrl: null);
        var trucks = strip.Catalogue.CData.CarList;

        Assert.Equal(CarData.PlaceholderId, trucks[0].Id);
        Assert.Equal(["Beater", "Country Boy", "Dynamic Blue", "Mud Runner", "Brute Power", "Haul King", "Night Hauler", "Pullin", "Dominance"], trucks.Skip(1).Select(c => c.Id));
        // The trucks nobody has looked at yet are built in the frame after start-up.
        strip.Host.Step();
        Assert.Null(trucks[0].Model);
        Assert.All(trucks.Skip(1), c => Assert.NotNull(c.Model));
        // Ten counts the placeholder as well as the nine trucks listed above.
        Assert.Contains("Cars numbers10", strip.Host.LogLines);
        Assert.Null(CarData.StartupError);
        Assert.Equal("http://127.0.0.1:5080/", Tarvo.Network.Host);
        Assert.Same(strip.Manager, Tarvo.Network.Handler);
        Assert.Same(strip.Manager, Manager.Instance);

        // Copied into arrays of values before the refresh, so the comparison is between numbers
        // and not between gear objects. Equal numbers from a new list show that deriving the gears
        // again does not add to the earlier result.
        var before = trucks.Select(c => c.GetGears().Select(g => (g.TopSpeed, g.RPMPower)).ToArray()).ToArray();
        // Cleared first, or RunUntil would see the flag from the first load and return before the
        // refresh has finished.
        UserData.IsLoaded = false;
        strip.Catalogue.Refresh();
        Assert.True(strip.RunUntil(() => UserData.IsLoaded));
        var after = strip.Catalogue.CData.CarList.Select(c => c.GetGears().Select(g => (g.TopSpeed, g.RPMPower)).ToArray()).ToArray();
        Assert.NotSame(trucks, strip.Catalogue.CData.CarList);
        Assert.Equal(before, after);
    }

    [Fact]
    public void StartUpBuildsOnlyTheTruckTheGarageShowsAndTheDealerShowsAnyOtherInTheFrameItIsPicked()
    {
        // Ready ends the start-up as soon as the profile is loaded, before the later frame that
        // builds the remaining models; a further step here would hide what the test looks for.
        using var game = TestGame.Start(new TestGameOptions { Ready = _ => UserData.IsLoaded });
        var trucks = game.Manager._CarData!.CData.CarList;
        Assert.Equal([CarData.StarterId], trucks.Where(c => c.Model != null).Select(c => c.Id));
        Assert.NotNull(game.Screens.UserCar!.FindModel());

        // No frame is stepped between this call and the checks, so the model has to be built
        // within the call itself.
        Dealer.ShowTruck("Haul King");
        var showroom = game.Screens.DealerCar!;
        Assert.Equal("Haul King", showroom.CData!.Id);
        var shown = showroom.FindModel();
        Assert.NotNull(shown);
        Assert.True(shown.ActiveSelf);
        Assert.NotEmpty(shown.Children);

        game.Host.Step();
        Assert.All(trucks.Where(c => c.Id != CarData.PlaceholderId), c => Assert.NotNull(c.Model));
    }

    [Fact]
    public void StartUpWritesTheProfileOnceAndTheWriteHoldsTheRepairedProfile()
    {
        // The block disposes the host before the store is opened again from the same folder, so
        // the profile checked below is the one that was written out.
        using (var host = GameHost.CreateHeadless(folder, buildScene: GameScene.Build))
        {
            Assert.True(host.RunUntil(() => UserData.IsLoaded, TestGame.StartUpSeconds), "start-up did not finish: " + CarData.StartupError);
            Assert.Single(host.LogLines, l => l == "Save ()");
        }

        // A missing or non-text value becomes an empty object, so the test fails on the assertions
        // below and not on a null.
        var saved = Tarvo.JsonMapper.FromJson<UserData>(PreferenceStore.Open(folder).Get(UserData.ProfileKey) is PrefValue.Text t ? t.Value : "{}")!;
        Assert.Equal(CarData.StarterId, Assert.Single(saved.CarList).CarId);
        Assert.Equal(1, saved.Balance(UserData.CurrencyTypes.DaysAfter));
        Assert.Equal(1000, saved.Balance(UserData.CurrencyTypes.Gold));
    }

    [Fact]
    public void AnAddressGivenAtLaunchWinsOverTheShippedOne()
    {
        // Filled in by the BuildScene callback. The host is owned by this test, so the scene
        // itself is not disposed here.
        StripScene? strip = null;
        using var host = GameHost.Create(new GameHostOptions
        {
            ServerUrl = "http://127.0.0.1:6123/",
            Seed = 7,
            WallClock = new ManualWallClock(new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Local)),
            BuildScene = h => strip = StripScene.Build(h),
        });

        Assert.True(strip!.RunUntil(() => UserData.IsLoaded));
        Assert.Equal("http://127.0.0.1:6123/", Tarvo.Network.Host);
    }

    [Fact]
    public void TheShippedCatalogueUsesEveryUnlockKindAndKnownSounds()
    {
        using var strip = StripScene.StartUp();
        var trucks = strip.Catalogue.CData.CarList.Skip(1).ToList();

        UserData.CurrencyTypes[] kinds = [UserData.CurrencyTypes.Gold, UserData.CurrencyTypes.Diamond, UserData.CurrencyTypes.Level, UserData.CurrencyTypes.Videos, UserData.CurrencyTypes.DaysAfter, UserData.CurrencyTypes.Challenge];
        Assert.All(kinds, kind => Assert.Contains(trucks, c => c.ToUnlock.Type == kind));
        Assert.All(strip.Catalogue.CData.CarList, c => Assert.Contains(EngineSounds.All, s => s.Name == c.Sound));
        Assert.All(trucks, c => Assert.InRange(c.GearCount, 4, 6));
        // Comparing distinct tuples with the truck count means that no two trucks may share all
        // four figures, though single figures may repeat.
        Assert.Equal(trucks.Count, trucks.Select(c => (c.TopSpeed, c.Acceleration, c.Mass, c.MaxRPM)).Distinct().Count());
        Assert.Equal(trucks.Count, trucks.Select(c => c.Sound).Distinct().Count());
        Assert.Equal(["AWD", "FWD", "RWD"], trucks.Select(c => c.Pull).Distinct().Order());
    }

    [Fact]
    public void LoadingATruckPlacesItsModelBodyExhaustAndEngineSound()
    {
        using var strip = StripScene.StartUp();
        var player = strip.Player;
        // Moved away from the start so that the first load, which sets the position, has something
        // to correct.
        player.Transform.LocalPosition = new System.Numerics.Vector3(55f, 0f, 0f);
        var haulKing = strip.Catalogue.CData.CarList.Single(c => c.Id == "Haul King");

        strip.Catalogue.LoadCar(player, "Haul King", DontSetPosition: false, LoadSound: true, userCar: false);
        // Keeps the position, so the truck must still stand at Haul King's offset and not at
        // Pullin's. With no frame between the two loads, anything left over from the first would
        // show up as a second model or engine sound.
        strip.Catalogue.LoadCar(player, "Pullin", DontSetPosition: true, LoadSound: true, userCar: false);
        strip.Step();
        strip.Step();

        var models = player.SceneObject.Children.Where(c => c.Name == "model").ToList();
        Assert.Single(models);
        Assert.Same(models[0].Children[0].Transform, Assert.Single(player.Body));
        Assert.Same(player.Body[0], player.Exhaust!.Parent);
        Assert.Equal("Pullin", player.CData!.Id);
        Assert.Equal(-haulKing.StartOffset, player.Transform.LocalPosition.X, 0.0001f);
        var first = player.CData.GetGears()[0];
        Assert.Equal(first.MinSpeed + 1500f / player.CData.MaxRPM * (first.TopSpeed - first.MinSpeed), player.minspeed);

        var sounds = player.SceneObject.GetComponentsInChildren<EngineSound>().ToList();
        Assert.Same(player.EngineSound, Assert.Single(sounds));
        Assert.Equal((player.CData.Limiter, 1f, 0.3f), (sounds[0].RevLimit, sounds[0].SpatialBlend, sounds[0].MasterVolume));
        Assert.Equal(EngineSounds.All.Single(s => s.Name == player.CData.Sound).Cylinders, sounds[0].Cylinders);
    }

    /// <summary>
    /// With the sound setting at 0.5, the opponent is heard at 0.05 * 0.5 = 0.025 and the player at
    /// 0.3 * 0.5 = 0.15, both fully spatial. The user's own car gets no blend and no volume.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1f, 0.05f)]
    [InlineData(true, false, 1f, 0.3f)]
    [InlineData(false, true, 0f, 0f)]
    public void TheEngineSoundIsPlacedAndLoudByWhoDrives(bool player, bool userCar, float blend, float volume)
    {
        using var strip = StripScene.StartUp();
        SoundManager.CurrentSoundVolume = 0.5f;
        var car = strip.Opponent;
        car.IsPlayer = player;

        strip.Catalogue.LoadCar(car, "Beater", DontSetPosition: true, LoadSound: true, userCar: userCar);
        strip.Step();
        strip.Step();

        Assert.NotNull(car.EngineSound);
        Assert.Equal((blend, volume * (userCar ? 1f : 0.5f)), (car.EngineSound.SpatialBlend, car.EngineSound.MasterVolume));
    }

    [Fact]
    public void AnUnknownTruckFallsBackToThePlaceholderWithItsLogLines()
    {
        using var strip = StripScene.StartUp();
        var car = strip.Player;
        // Loaded first so that there is a body and a model to clear away; on an empty truck the
        // checks below would pass without proving anything.
        strip.Catalogue.LoadCar(car, "Beater", DontSetPosition: false, LoadSound: false, userCar: false);
        strip.Step();

        strip.Catalogue.LoadCar(car, "Monster Jam", DontSetPosition: false, LoadSound: false, userCar: false);
        strip.Step();

        Assert.Equal(CarData.PlaceholderId, car.CData!.Id);
        Assert.Empty(car.Body);
        Assert.DoesNotContain(car.SceneObject.Children, c => c.Name == "model");
        // Skips the lines of the start-up and the first load. The request, the fallback and the
        // placeholder's JSON must then follow one another directly.
        var lines = strip.Host.LogLines.SkipWhile(l => l != "LoadCar: Monster Jam").ToList();
        Assert.Equal("LoadCar: Monster Jam not found. Loading update car", lines[1]);
        Assert.StartsWith("LoadCar: UpdateCar: {\"Id\":\"UpdateCar\"", lines[2]);
    }

    [Fact]
    public void ApplyingAProfileRecordFitsItsWheelsAndExhaust()
    {
        using var strip = StripScene.StartUp();
        var car = strip.Player;
        var pipes = Enumerable.Range(0, 3).Select(i => new SceneObject("Exhaust" + i, car.SceneObject)).ToArray();
        // Set before the record is applied, since applying it switches the pipes; Hood leaves just
        // the third one active.
        car.Exhausts = pipes;
        strip.Catalogue.LoadCar(car, "Brute Power", DontSetPosition: false, LoadSound: false, userCar: false);
        var record = new UserData.Car("Brute Power") { CurrentExhaust = UserData.Car.Exhaust.Hood };
        record.Items[5].Level = 3;

        car.UData = record;
        strip.Step();
        strip.Step();

        Assert.Equal(6, car.TotalUpgrades);
        Assert.Equal([false, false, true], pipes.Select(p => p.ActiveSelf));
        var model = car.SceneObject.Children.Single(c => c.Name == "model");
        for (int i = 0; i < 4; i++)
        {
            Assert.Same(model.Transform.Find("tire" + (i + 1)), car.Tires[i]);
            // The tire template is registered inactive, so the fitted tire has to be switched on.
            // A single child per slot also shows that applying the record does not fit a second
            // one.
            Assert.Equal("Tire Default", Assert.Single(car.Tires[i]!.SceneObject.Children).Name);
            Assert.True(car.Tires[i]!.SceneObject.Children[0].ActiveSelf);
        }

        Assert.Contains("Tire load:+ Tire Default", strip.Host.LogLines);
    }

    /// <summary>
    /// Each row pairs a catalogue text with a fragment of the error it must give; null stands for
    /// no file at all. The rows go from unreadable through the wrong JSON shape to well-formed
    /// lists that lack a second truck, the placeholder, the starter or usable gears.
    /// </summary>
    public static TheoryData<string?, string> BrokenCatalogues => new()
    {
        { null, "cannot be read" },
        { "{ \"CarList\": [ {\"Id\": \"Beater\" ", "not a JSON object" },
        { "[{\"Id\": \"Beater\"}]", "not a JSON object" },
        { "{\"CarList\": [{\"Id\": \"Beater\"}]}", "lists 1 truck(s)" },
        { "{\"CarList\": [{\"Id\": \"Beater\"}, {\"Id\": \"Big Rig\"}]}", "no truck \"UpdateCar\"" },
        { "{\"CarList\": [{\"Id\": \"UpdateCar\"}, {\"Id\": \"Big Rig\"}]}", "no truck \"Beater\"" },
        { "{\"CarList\": [{\"Id\": \"UpdateCar\"}, {\"Id\": \"Beater\", \"GearCount\": 0}]}", "the truck \"Beater\" uses no gears" },
    };

    [Theory]
    [MemberData(nameof(BrokenCatalogues))]
    public void ABrokenCatalogueStopsTheStartUpWithTheFileAndTheProblem(string? catalogue, string problem)
    {
        File.WriteAllText(Path.Combine(folder, CarData.ServerAddressFile), "http://127.0.0.1:5080/");
        if (catalogue != null)
            File.WriteAllText(Path.Combine(folder, CarData.CatalogueFile), catalogue);
        LoggedErrors.Expect("Start-up stopped: ");
        StripScene? strip = null;
        using var host = GameHost.Create(new GameHostOptions
        {
            StreamingAssets = folder,
            Seed = 7,
            WallClock = new ManualWallClock(new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Local)),
            BuildScene = h => strip = StripScene.Build(h),
        });

        Assert.True(strip!.RunUntil(() => CarData.StartupError != null));
        // The condition never holds, so this runs about six more frames, in which a start-up that
        // carried on would load a profile or log an exception.
        strip.RunUntil(() => false, seconds: 0.1f);

        Assert.StartsWith(Path.Combine(folder, CarData.CatalogueFile) + ": ", CarData.StartupError);
        Assert.Contains(problem, CarData.StartupError);
        Assert.Contains("Start-up stopped: " + CarData.StartupError, host.LogLines);
        Assert.False(UserData.IsLoaded);
        Assert.Null(UserData.User);
        Assert.False(Prefs.HasKey(UserData.ProfileKey));
        Assert.DoesNotContain(host.LogLines, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
