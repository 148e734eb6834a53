namespace Haulvex.Simulation;

/// <summary>What a truck does on the strip and the rolling road, worked out by simulating it: the figures the garage shows.</summary>
/// <remarks>
/// A prediction is a whole solo pass simulated (about 20 µs), so a garage control can ask for one every frame. Its pass is a
/// real pass: driving it gives the same times.
/// </remarks>
public static class Prediction
{
    /// <summary>Steps the revs are held before the start of a predicted Manual pass.</summary>
    public const int StagingSteps = 120;

    /// <summary>The dyno's gear: third.</summary>
    public const int DynoGear = 2;

    /// <summary>Metres in one of the strip's world units: 402 of them make a quarter mile.</summary>
    public const float MetresPerUnit = 402.336f / 402f;

    public const float WattsPerHorsepower = 745.7f;

    public const float PoundsPerKilogram = 2.20462f;

    /// <summary>The solo pass the garage predicts: gas held from the start signal; in Manual the revs held first and every upshift at the tune's shift engine speed.</summary>
    /// <param name="truck">The truck as it races, tuned or not.</param>
    public static Pass SoloPass(TruckTraits truck, int[] partLevels, PassMode mode, float finish = 402f)
    {
        var events = new List<PassEvent>();
        if (mode == PassMode.Auto)
        {
            events.Add(new PassEvent(0, PassInput.Gas));
            events.Add(new PassEvent(0, PassInput.Launch));
        }
        else
        {
            ManualEvents(truck, TruckTraits.Upgrades(partLevels), finish, events);
        }

        return new Pass
        {
            TruckId = truck.Id,
            PartLevels = partLevels,
            Tune = truck.Tune?.ToText(),
            Mode = mode,
            Finish = finish,
            Events = events,
        };
    }

    /// <summary>The slip of the solo pass of <paramref name="truck"/>.</summary>
    public static PassResult Predict(TruckTraits truck, int[] partLevels, PassMode mode = PassMode.Auto) =>
        Simulator.Simulate(SoloPass(truck, partLevels, mode), truck.Stock).Result;

    /// <summary>The power at the wheels at the power peak, in horsepower, as the rolling road reads it in <see cref="DynoGear"/>.</summary>
    /// <remarks>
    /// Mass × acceleration × road speed, with the race's own step: the acceleration the model gives in that gear just under the
    /// red line (where the pull is strongest), the road speed the gear has there. Gearing moves pull and speed against each
    /// other, so the figure hardly changes with a tune; upgrades raise both.
    /// </remarks>
    public static float PeakPower(TruckTraits truck, int upgrades)
    {
        if (truck.GearCount <= DynoGear)
            return 0f;
        var gear = truck.Gears[DynoGear];
        float rpm = truck.RedLine;
        float speed = gear.GetSpeedAtRPM(rpm - 1500f, truck.MaxRPM, upgrades);
        float pull = rpm * gear.SpeedPower(truck.GearCount, upgrades) / 800f;
        float acceleration = 1.25f * (pull - TruckSimulation.Friction);
        float metresPerSpeed = MetresPerUnit / 5f;
        return truck.Mass * acceleration * metresPerSpeed * speed * metresPerSpeed / WattsPerHorsepower;
    }

    /// <summary>The quarter-mile ET the classic relation gives for a weight and power: 5.825 × (pounds per horsepower)^⅓.</summary>
    public static double ClassicET(float massKg, float horsepower) => 5.825 * Math.Cbrt(massKg * PoundsPerKilogram / horsepower);

    /// <summary>The trap speed the classic relation gives: 234 × (horsepower per pound)^⅓ mph.</summary>
    public static double ClassicTrap(float massKg, float horsepower) => 234.0 * Math.Cbrt(horsepower / (massKg * PoundsPerKilogram));

    // A good driver's Manual pass: revs held by the tune (or at the launch zone's middle) through the staging, then the
    // gas held and each upshift at the shift engine speed.
    private static void ManualEvents(TruckTraits truck, int upgrades, float finish, List<PassEvent> events)
    {
        var live = new TruckSimulation(truck, upgrades, PassMode.Manual, finish);
        var (from, to) = TruckSimulation.LaunchZone(truck);
        float hold = truck.LaunchRpm > 0f ? truck.LaunchRpm : (from + to) / 2f;
        var pedal = Pedal.Off;
        while (live.Frame < StagingSteps)
        {
            var want = live.Rpm < hold ? Pedal.Gas : Pedal.Off;
            if (truck.LaunchRpm > 0f)
                want = Pedal.Gas;
            if (want != pedal)
            {
                events.Add(new PassEvent(live.Frame, (PassInput)want));
                live.SetPedal(want);
                pedal = want;
            }

            live.Step();
        }

        if (pedal != Pedal.Gas)
        {
            events.Add(new PassEvent(live.Frame, PassInput.Gas));
            live.SetPedal(Pedal.Gas);
        }

        events.Add(new PassEvent(live.Frame, PassInput.Launch));
        live.Launch();
        while (!live.Finished && live.Frame < Pass.MaxFrames)
        {
            if (live.Rpm >= truck.ShiftRpm && live.Gear < truck.GearCount - 1)
            {
                events.Add(new PassEvent(live.Frame, PassInput.ShiftUp));
                live.ShiftUp();
            }

            live.Step();
        }
    }
}
