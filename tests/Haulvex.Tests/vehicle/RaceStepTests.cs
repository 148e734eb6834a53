/*
 * Works out by hand what a single GameCar should do per step and checks it: speed, rpm, position,
 * gear shifts, nitro and prediction. DefaultTruck builds the truck from a catalogue entry holding
 * just an id; a test then sets the static race status, the speed, gear or gas, fixes the frame
 * time and calls the method under test directly. The nitro test lets the scene run the frames
 * instead. Because the log event and race status are static, Dispose has to put them back.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Vehicle;

public sealed class RaceStepTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private readonly Scene scene = Scene.Reset();
    private readonly RecordingAudioOutput audio = new();
    private readonly List<string> log = [];

    public RaceStepTests()
    {
        AudioOutput.Current = audio;
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The event is static, so without this it would go on calling this instance's handler
        // during later tests.
        Log.MessageReceived -= OnLog;
        Manager.CurrentGameStatus = Manager.GameStatus.NotPlaying;
    }

    /// <summary>The catalogue's default truck (an entry with only an id) on an active, disabled truck component.</summary>
    private static GameCar DefaultTruck(string entry = "{\"Id\":\"Solo\"}")
    {
        var catalogue = CatalogueTests.Catalogue(entry);
        catalogue.SetCarProperties();
        var o = new SceneObject("Truck");
        o.AddComponent<AudioSource>();
        // Disabled in the set-up callback, so scene frames do not drive the truck and the test
        // decides when a step happens.
        var car = o.AddComponent<GameCar>(c => c.Enabled = false);
        catalogue.LoadCar(car, catalogue.CData.CarList[0].Id, DontSetPosition: false, LoadSound: false, userCar: false);
        car.IsPlayer = true;
        return car;
    }

    private static void FrameTime(float dt) => GameClock.FrameDelta = dt;

    private void OnLog(string message, string stack, LogType type) => log.Add(message);

    [Fact]
    public void LoadingTheDefaultTruckSetsTheSpeedAt1500RpmInFirstGear()
    {
        var car = DefaultTruck();
        // First gear runs from speed 0 to 70.241 over 8500 rpm, and 1500 / 8500 * 70.241 = 12.395.
        Assert.Equal(12.395f, car.minspeed, 0.001f);
        Assert.Equal(0f, car.GetProperPosition());
    }

    [Fact]
    public void OneStepAtLaunchSpeedOnTheGasMatchesTheGearArithmetic()
    {
        var car = DefaultTruck();
        Manager.CurrentGameStatus = Manager.GameStatus.Started;
        car.speed = 30f;
        car.GasType = 1;
        float before = car.GetProperPosition();
        FrameTime(Dt);

        car.MoveTheCar(false);

        // The rpm is 1500 plus the speed's share of the gear's range times 8500: 1500 + 30 /
        // 70.241 * 8500 = 5130.36.
        Assert.Equal(5130.359f, car.rpm, 0.01f);
        Assert.Equal(0.28245f, car.Torque, 0.00001f);
        Assert.Equal(30.3322f, car.speed, 0.0001f);
        // A fifth of the speed is covered per second, taken from the speed after the step: 30.3322
        // / 5 / 60 = 0.10111, where the old speed of 30 would give 0.1.
        Assert.Equal(0.10111f, car.GetProperPosition() - before, 0.00001f);
    }

    /// <summary>
    /// From 190 the limiter takes a flat 1 in both rows; what the engine adds, 0.0362 at 1/60 s and
    /// 0.0724 at 1/30 s, does grow with the frame time.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 189.0362f)]
    [InlineData(1f / 30f, 189.0724f)]
    public void TheLimiterTakesOneSpeedUnitPerStepWhateverTheFrameTime(float dt, float expected)
    {
        var car = DefaultTruck();
        Manager.CurrentGameStatus = Manager.GameStatus.Started;
        car.CurrentGear = 4;
        car.speed = 190f;
        car.GasType = 1;
        FrameTime(dt);

        car.MoveTheCar(false);

        Assert.True(car.rpm > car.CData!.Limiter);
        Assert.Equal(expected, car.speed, 0.001f);
    }

    [Theory]
    [InlineData(200f, 1, 70.241f)]
    [InlineData(2f, 2, 12.395f)]
    public void TheSpeedStaysWithinTheGearsRange(float start, int gas, float expected)
    {
        var car = DefaultTruck();
        Manager.CurrentGameStatus = Manager.GameStatus.Started;
        car.speed = start;
        car.GasType = gas;
        FrameTime(Dt);

        car.MoveTheCar(false);

        Assert.Equal(expected, car.speed, 0.001f);
    }

    [Fact]
    public void OffTheGasTheTruckCoastsAtTenPerSecondAndShiftsDownBelowHalfTheRedLine()
    {
        var car = DefaultTruck();
        Manager.CurrentGameStatus = Manager.GameStatus.Started;
        car.UData = new UserData.Car("Solo");
        car.CurrentGear = 1;
        // Second gear spans speeds 20 to 80.241, so this speed gives 1500 + 3500 = 5000 rpm.
        car.speed = 20f + 3500f / 8500f * 60.241f;
        car.GasType = 0;
        FrameTime(Dt);
        float start = car.speed;

        int frames = 0;
        // A frame costs 10 / 60 of speed, about 23.5 rpm in second gear, so falling from 5000 to
        // below 4000 takes 43 frames. The cap of 200 ends the loop if no shift comes.
        while (car.CurrentGear == 1 && frames < 200)
        {
            float rpmBefore = car.rpm;
            car.Update();
            frames++;
            Assert.Equal(start - 10f * Dt * frames, car.speed, 0.01f);
            // The frame that shifts still holds the rpm worked out in second gear, hence the check
            // for less than 4000; in first gear the same speed would give about 6050.
            if (car.CurrentGear == 1)
                Assert.True(car.rpm >= 4000f, $"still in second at {car.rpm} rpm");
            else
                Assert.True(car.rpm < 4000f && (frames == 1 || rpmBefore >= 4000f));
        }

        Assert.Equal(0, car.CurrentGear);
        Assert.InRange(frames, 42, 44);
    }

    [Fact]
    public void BrakingLosesFifteenPerSecondAndFourTimesTheVelocityTerm()
    {
        var car = DefaultTruck();
        Manager.CurrentGameStatus = Manager.GameStatus.Started;
        car.CurrentGear = 1;
        car.speed = 20f + 3500f / 8500f * 60.241f;
        car.GasType = 2;
        FrameTime(Dt);

        car.MoveTheCar(false);

        Assert.Equal(5000f, car.rpm, 0.1f);
        Assert.Equal(43.7501f, car.speed, 0.001f);
    }

    /// <summary>
    /// The chance is 1 / (level + 10): 1 / 10 at level 0 and 1 / 100 at level 90.
    /// </summary>
    [Theory]
    [InlineData(0, 0.1)]
    [InlineData(90, 0.01)]
    public void TheComputerLiftsOffInOneFrameOfLevelPlusTen(int level, double chance)
    {
        var car = DefaultTruck();
        car.IsPlayer = false;
        UserData.User = new UserData();
        UserData.User.Currencies.Find(c => c.Type == UserData.CurrencyTypes.Level)!.Amount = level;
        // During the countdown the computer already works the gas while the truck stays at the
        // start, as the last assertion checks.
        Manager.CurrentGameStatus = Manager.GameStatus.Counting;
        GameRandom.Seed(5);
        FrameTime(Dt);

        const int frames = 20000;
        int off = 0;
        for (int i = 0; i < frames; i++)
        {
            car.Update();
            Assert.InRange(car.GasType, 0, 1);
            if (car.GasType == 0)
                off++;
        }

        // The 15 % band allows 2000 ± 300 lifts at level 0 and 200 ± 30 at level 90; the fixed
        // seed keeps the count repeatable.
        Assert.Equal(chance, off / (double)frames, chance * 0.15);
        Assert.Equal(0f, car.GetProperPosition());
    }

    [Fact]
    public void ShiftingUpPlaysTheGearChangeAndResetsThePitchGain()
    {
        var car = DefaultTruck();
        car.GearShipClip = new AudioClip("shift", new float[10]);
        car.TurboShiftClip = new AudioClip("turbo", new float[10]);
        var record = new UserData.Car("Solo");
        record.Items[3].Level = 2;
        car.UData = record;
        Manager.CurrentGameStatus = Manager.GameStatus.Started;
        // Both values differ from what a shift leaves behind, so the test sees rpm cut to 8500 and
        // tRot put back to 50.
        car.rpm = 9000f;
        car.tRot = 200f;

        car.ChangeGear(1);

        Assert.Equal(1, car.CurrentGear);
        Assert.Equal((50f, 8500f, 0f), (car.tRot, car.rpm, car.nextSync));
        Assert.Equal([("Truck", "shift", 1f), ("Truck", "turbo", 0.4f)], audio.Played);
    }

    [Fact]
    public void AGearChangeWithoutAProfileRecordIsLoggedAndPlaysNoTurbo()
    {
        var car = DefaultTruck();
        car.GearShipClip = new AudioClip("shift", new float[10]);
        car.TurboShiftClip = new AudioClip("turbo", new float[10]);
        Manager.CurrentGameStatus = Manager.GameStatus.Started;
        // The missing record does not stop the shift: the gear clip still plays, and just the
        // turbo clip is left out.
        LoggedErrors.Expect("gameobject car userdata null: Truck");

        car.ChangeGear(1);

        Assert.Contains("gameobject car userdata null: Truck", log);
        Assert.Equal([("Truck", "shift", 1f)], audio.Played);
    }

    /// <summary>
    /// The rows are a shift up from the last of five gears, one down from the first, and two
    /// outside the Started status. A shift that got through would show as a played clip or a
    /// changed tRot.
    /// </summary>
    [Theory]
    [InlineData(Manager.GameStatus.Started, 4, 1)]
    [InlineData(Manager.GameStatus.Started, 0, -1)]
    [InlineData(Manager.GameStatus.Counting, 0, 1)]
    [InlineData(Manager.GameStatus.NotPlaying, 2, -1)]
    public void AGearChangeThatCannotHappenChangesNothing(Manager.GameStatus status, int gear, int by)
    {
        var car = DefaultTruck();
        car.GearShipClip = new AudioClip("shift", new float[10]);
        car.UData = new UserData.Car("Solo");
        Manager.CurrentGameStatus = status;
        car.CurrentGear = gear;
        car.tRot = 120f;

        car.ChangeGear(by);

        Assert.Equal((gear, 120f), (car.CurrentGear, car.tRot));
        Assert.Empty(audio.Played);
    }

    [Fact]
    public void TheNitroBoostsForThreeSecondsOncePerRace()
    {
        var car = DefaultTruck();
        var fuel = new SceneObject("Fuel", active: false).AddComponent<Scrollbar>();
        car.NitroFuel = fuel;
        car.NitousEffect = new SceneObject("Flame", active: false);
        car.postEffect = new SceneObject("Post");
        car.Enabled = true;
        Manager.CurrentGameStatus = Manager.GameStatus.Started;

        car.UseNitro();
        Assert.True(car.IsNitroActive && car.NitroUsed && car.NitousEffect.ActiveSelf && !car.postEffect.ActiveSelf && fuel.SceneObject.ActiveSelf);
        scene.Frame(Dt);
        car.rpm = 5000f;
        Assert.Equal(1.5f * car.Torque - Dt, car.GetSpeedVelocity, 0.00001f);

        for (float t = Dt; t < 2f; t += Dt)
            scene.Frame(Dt);
        // A second use two seconds in must neither refill the bar nor restart the three seconds; a
        // restart would leave the boost active at the check after 3.05 s.
        car.UseNitro();
        Assert.Equal(0.4f, fuel.Size, 0.02f);

        for (float t = 2f; t < 3.05f; t += Dt)
            scene.Frame(Dt);
        Assert.False(car.IsNitroActive);
        Assert.True(car.NitroUsed && car.postEffect.ActiveSelf && !car.NitousEffect.ActiveSelf);
        Assert.Equal(car.Torque - Dt, car.GetSpeedVelocity, 0.00001f);
    }

    [Fact]
    public void AFrameOfNoTimeTakesNoStep()
    {
        var car = DefaultTruck();
        Manager.CurrentGameStatus = Manager.GameStatus.Started;
        car.speed = 30f;
        car.rpm = 4000f;
        car.GasType = 1;
        FrameTime(0f);

        car.MoveTheCar(false);

        Assert.Equal((0f, 30f, 0f), (car.rpm, car.speed, car.GetProperPosition()));
    }

    [Fact]
    public void APredictionWithCopiesLeavesTheTruckAloneAndEndsEvenWithNoFrameTime()
    {
        var car = DefaultTruck();
        car.speed = 30f;
        car.rpm = 4000f;
        car.GasType = 1;
        FrameTime(Dt);
        // These locals are passed by reference and take the prediction's results, so the truck's
        // own rpm and speed can be checked as unchanged.
        float predictedRpm = 0f, predictedSpeed = car.speed;

        float at = car.CalculateAfter(car.GetProperPosition(), 0.5f, 1, ref predictedRpm, ref predictedSpeed);

        Assert.Equal((30f, 4000f, 0f), (car.speed, car.rpm, car.GetProperPosition()));
        // Half a second at speed 30 covers 30 / 5 * 0.5 = 3; the bound of 2.9 leaves room for one
        // step of 0.1.
        Assert.True(predictedSpeed > 30f && at > 2.9f, $"predicted {predictedSpeed} at {at}");

        FrameTime(0f);
        // Steps of zero length would never use up the half second, so the call has to hand back
        // its start position.
        Assert.Equal(7f, car.CalculateAfter(7f, 0.5f, 1, ref predictedRpm, ref predictedSpeed));
    }
}
