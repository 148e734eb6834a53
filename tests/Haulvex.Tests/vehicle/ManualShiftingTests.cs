/*
 * Races trucks down the strip with a scripted driver to check that shifting by hand pays off when
 * done well and costs time when done badly. Pass is the core: it prepares the player's car, holds
 * the revs through a countdown, starts the race, shifts by the chosen Style and returns a Run with
 * times and grades. The tests compare those runs with the automatic gearbox over the same truck.
 * Passes in one test share the strip, the car, the recorder and the static
 * Manager.CurrentGameStatus, so each pass resets the status before preparing the car.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Vehicle;

public sealed class ManualShiftingTests
{
    /// <summary>How a scripted driver shifts: at a fixed engine speed relative to the red line, or after a while on the limiter.</summary>
    public enum Style
    {
        Perfect,
        Early,
        Late,
    }

    public static TheoryData<string> Trucks => [.. StripScene.ShippedIds()];

    [Theory]
    [MemberData(nameof(Trucks))]
    public void PerfectShiftsBeatTheGearboxByTwoToThreePercentAndEarlyOrLateOnesLoseToIt(string id)
    {
        using var strip = StripScene.StartUp();
        var auto = strip.QuarterPass(id, 1)!.Value.Time;

        var perfect = Pass(strip, id, Style.Perfect);
        var early = Pass(strip, id, Style.Early);
        var late = Pass(strip, id, Style.Late);

        // These check the scripted driver as much as the grading: each style must earn its own
        // grade at every shift, or the times below would compare the wrong things.
        Assert.All(perfect.Grades, g => Assert.Equal(ShiftGrade.Perfect, g));
        Assert.All(early.Grades, g => Assert.Equal(ShiftGrade.Early, g));
        Assert.All(late.Grades, g => Assert.Equal(ShiftGrade.Late, g));
        // Five upshifts take a truck from first to sixth gear. The count also matters because
        // Assert.All passes on an empty list.
        Assert.Equal(5, perfect.Grades.Count);
        // About 2 to 3 percent: 2.3 % for Pullin up to 3.1 % for Haul King, whose gears fall a frame differently.
        Assert.InRange(1 - perfect.Quarter / auto, 0.02, 0.031);
        Assert.True(auto < early.Quarter, $"early shifts ran {early.Quarter:0.000} s against the gearbox's {auto:0.000} s");
        Assert.True(auto < late.Quarter, $"late shifts ran {late.Quarter:0.000} s against the gearbox's {auto:0.000} s");
    }

    [Theory]
    [InlineData("Beater")]
    [InlineData("Brute Power")]
    [InlineData("Dominance")]
    public void LeavingInTheLaunchZoneGivesTheBestSixtyFeetAndTooHighOrTooLowRevsCostTime(string id)
    {
        using var strip = StripScene.StartUp();
        strip.QuarterPass(id, 1);
        // Read before the first call to Pass, which reuses the recorder left in the scene. Single
        // throws unless there is exactly one.
        double auto = TimeSlip.TimeAt(strip.Host.Scene.FindAll<RaceRecorder>().Single().Run.Player, 60);

        var zone = Pass(strip, id, Style.Perfect);
        // Fractions are of MaxRPM. At 0 the revs are never below the target, so the gas stays off,
        // and 2 lies beyond the engine's top speed, so the gas stays down for the whole countdown.
        var low = Pass(strip, id, Style.Perfect, launchFraction: 0.4f);
        var idle = Pass(strip, id, Style.Perfect, launchFraction: 0f);
        var high = Pass(strip, id, Style.Perfect, launchFraction: 0.75f);
        var flatOut = Pass(strip, id, Style.Perfect, launchFraction: 2f);

        Assert.Equal(LaunchGrade.Perfect, zone.Launch);
        Assert.Equal([LaunchGrade.Bogged, LaunchGrade.Bogged], [low.Launch, idle.Launch]);
        Assert.Equal([LaunchGrade.Wheelspin, LaunchGrade.Wheelspin], [high.Launch, flatOut.Launch]);
        Assert.True(zone.Sixty < auto, $"the zone's 60 ft {zone.Sixty:0.000} s against the gearbox's {auto:0.000} s");
        Assert.All([low, idle, high, flatOut], r => Assert.True(r.Sixty > auto, $"a {r.Launch} launch ran 60 ft in {r.Sixty:0.000} s"));
        // A tie is allowed between the two low launches, but not between the two high ones.
        Assert.True(idle.Sixty >= low.Sixty, "revs nearer the zone bog less");
        Assert.True(flatOut.Sixty > high.Sixty, "the higher the revs over the zone, the longer the tyres spin");
    }

    [Fact]
    public void AShiftIsGradedByTheEngineSpeedItComesAtAndOnlyWhileTheRaceRunsByHand()
    {
        using var strip = StripScene.StartUp();
        var car = strip.Player;
        strip.Prepare(car, "Brute Power", 1);
        strip.Opponent.SceneObject.SetActive(false);
        var truck = car.CData!;
        float red = truck.RedLine;

        // Each threshold is tried on the limit and 1 rpm outside it, which shows that the limits
        // belong to the better grade. Having hit the limiter makes a shift Late even at the red
        // line, where it would otherwise be Perfect.
        Assert.Equal(ShiftGrade.Early, ManualGearbox.Grade(red - ManualGearbox.EarlyBelow - 1, truck, hitLimiter: false));
        Assert.Equal(ShiftGrade.Good, ManualGearbox.Grade(red - ManualGearbox.EarlyBelow, truck, hitLimiter: false));
        Assert.Equal(ShiftGrade.Good, ManualGearbox.Grade(red - ManualGearbox.PerfectBelow - 1, truck, hitLimiter: false));
        Assert.Equal(ShiftGrade.Perfect, ManualGearbox.Grade(red - ManualGearbox.PerfectBelow, truck, hitLimiter: false));
        Assert.Equal(ShiftGrade.Perfect, ManualGearbox.Grade(red + ManualGearbox.PerfectAbove, truck, hitLimiter: false));
        Assert.Equal(ShiftGrade.Good, ManualGearbox.Grade(red + ManualGearbox.PerfectAbove + 1, truck, hitLimiter: false));
        Assert.Equal(ShiftGrade.Late, ManualGearbox.Grade(truck.Limiter + 1, truck, hitLimiter: false));
        Assert.Equal(ShiftGrade.Late, ManualGearbox.Grade(red, truck, hitLimiter: true));

        // Before the start signal, and in Auto, the shift control does nothing.
        car.Gearbox!.Begin(manual: true);
        Manager.CurrentGameStatus = Manager.GameStatus.Counting;
        Assert.False(car.Gearbox.ShiftUp());
        car.Gearbox.Begin(manual: false);
        strip.Manager.CountEnd();
        Assert.False(car.Gearbox.ShiftUp());
        // Gears are counted from zero, so 0 is first gear and neither refused shift has moved it.
        Assert.Equal(0, car.CurrentGear);

        // In Manual the gearbox waits: on the limiter in first gear, it is still in first gear.
        Manager.CurrentGameStatus = Manager.GameStatus.NotPlaying;
        strip.Prepare(car, "Brute Power", 1);
        car.Gearbox.Begin(manual: true);
        strip.Manager.CountEnd();
        car.GasType = 1;
        // Four seconds on the gas without a shift takes the engine past the red line, so the shift
        // that follows is graded Late.
        strip.Host.RunFor(4f);
        Assert.Equal(0, car.CurrentGear);
        Assert.True(car.rpm > red, $"{car.rpm} rpm");
        Assert.True(car.Gearbox.ShiftUp());
        Assert.Equal(1, car.CurrentGear);
        Assert.Equal(ShiftGrade.Late, car.Gearbox.LastGrade);
        Assert.Equal(1f, car.Gearbox.Drive);

        // Off the gas it still shifts down by itself.
        car.GasType = 0;
        Assert.True(strip.RunUntil(() => car.CurrentGear == 0, 20f));
    }

    /// <summary>
    /// Times in seconds to the quarter mile and to 60 feet, the grade of each upshift in order, and
    /// the grade of the start.
    /// </summary>
    internal readonly record struct Run(double Quarter, double Sixty, List<ShiftGrade> Grades, LaunchGrade Launch);

    // A Manual pass: the revs held in the launch zone through a three-second countdown, then the gas held and shifts by style.
    private static Run Pass(StripScene strip, string id, Style style, float? launchFraction = null)
    {
        var car = strip.Player;
        var recorder = strip.Host.Scene.FindAll<RaceRecorder>().FirstOrDefault() ?? new SceneObject("ManualRecorder").AddComponent<RaceRecorder>();
        Manager.CurrentGameStatus = Manager.GameStatus.NotPlaying;
        strip.Prepare(car, id, 1);
        strip.Opponent.SceneObject.SetActive(false);
        car.Gearbox!.Begin(manual: true);
        var grades = new List<ShiftGrade>();
        // The listener goes on after Begin and before the race, so that the list holds this pass's
        // shifts.
        car.Gearbox.OnShift.AddListener(grades.Add);
        strip.Step();

        Manager.CurrentGameStatus = Manager.GameStatus.Counting;
        var (from, to) = ManualGearbox.LaunchZone(car.CData!);
        // The revs are held round the target by lifting and pressing again, as a player does.
        float target = launchFraction is { } f ? f * car.CData!.MaxRPM : (from + to) / 2;
        // 180 steps at 60 a second make the three-second countdown.
        for (int i = 0; i < 180; i++)
        {
            car.GasType = car.rpm < target ? 1 : 0;
            strip.Step();
        }

        car.GasType = 1;
        strip.Manager.CountEnd();
        // Taken as soon as the start is given, before another step is run.
        var launch = car.Gearbox.Launched;
        int onLimiter = 0;
        // The cap is 3600 frames, one minute of racing. The car is disabled when it finishes,
        // which normally ends the loop first.
        for (int frame = 0; frame < 60 * 60 && car.Enabled; frame++)
        {
            strip.Step();
            // Counts frames above the limiter since the last shift. A dip below keeps the count
            // instead of clearing it, so an engine bouncing on the limiter still reaches 20.
            onLimiter = car.rpm > car.CData!.Limiter ? onLimiter + 1 : onLimiter;
            // With a red line of 6000 rpm, Perfect shifts from 5925 and Early from 4800. Late
            // waits for 20 frames over the limiter, a third of a second in all.
            bool shift = style switch
            {
                Style.Perfect => car.rpm >= car.CData.RedLine - 75f,
                Style.Early => car.rpm >= car.CData.RedLine - 1200f,
                _ => onLimiter >= 20,
            };
            // The count is cleared only if the gearbox takes the shift. After a refusal the driver
            // asks again on the next frame that qualifies.
            if (shift && car.Gearbox.ShiftUp())
                onLimiter = 0;
        }

        Assert.False(car.Enabled, $"{id} never finished");
        // The same car is used for the next pass, so a listener left on would go on adding to this
        // run's list. Delegates to the same method of the same list compare equal, which is why
        // passing grades.Add again removes it.
        car.Gearbox.OnShift.RemoveListener(grades.Add);
        return new Run(car._Finish, TimeSlip.TimeAt(recorder.Run.Player, 60), grades, launch);
    }
}
