/*
 * Compares the simulation's predicted quarter miles with the classic formulas, which need only
 * mass and peak power, and checks that upgrades always help. Both tests cover each catalogue truck
 * that Catalogue.Ids gives, so a new truck is held to the same limits.
 */
namespace Haulvex.Tests.Simulation;

/// <summary>The garage's power, the truck's weight and the strip's ET and trap speed tell one story, the one drag racers know.</summary>
public sealed class DragRelationsTests
{
    public static TheoryData<string, int> Trucks()
    {
        var data = new TheoryData<string, int>();
        foreach (var id in Catalogue.Ids())
        {
            // The lowest, middle and highest part levels.
            foreach (int level in new[] { 1, 4, 7 })
                data.Add(id, level);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void PowerWeightETAndTrapSpeedAreWithinFifteenPercentOfTheClassicRelations(string id, int level)
    {
        var truck = Catalogue.Truck(id);
        int[] parts = [level, level, level, level, level, level];
        float hp = Prediction.PeakPower(truck, TruckTraits.Upgrades(parts));
        var slip = Prediction.Predict(truck, parts);

        double et = Prediction.ClassicET(truck.Mass, hp), trap = Prediction.ClassicTrap(truck.Mass, hp);
        // The ratio is simulated over classic: a classic ET of 12 s allows 10.2 to 13.8 s.
        Assert.InRange(slip.ET / et, 0.85, 1.15);
        Assert.InRange(slip.QuarterMph / trap, 0.85, 1.15);
    }

    [Fact]
    public void EveryPartLevelAddsPowerAndTakesTimeOffAndGearingHardlyMovesThePower()
    {
        foreach (var id in Catalogue.Ids())
        {
            var truck = Catalogue.Truck(id);
            // Starting from zero also requires positive power at U = 0; lastET starts at the
            // largest double so that level 1 passes.
            float last = 0f;
            double lastET = double.MaxValue;
            for (int u = 0; u <= 114; u += 3)
            {
                float hp = Prediction.PeakPower(truck, u);
                Assert.True(hp > last, $"{id} at U = {u}");
                last = hp;
            }

            for (int level = 1; level <= 7; level++)
            {
                double et = Prediction.Predict(truck, [level, level, level, level, level, level]).ET;
                Assert.True(et < lastET, $"{id} at level {level}");
                lastET = et;
            }

            var stock = TruckTune.Stock(truck);
            // Only the first tune value changes; ratios, shift and launch stay stock. A 500 hp
            // truck may then read 490 to 510.
            var shorter = truck.Tuned(new TruckTune(4.2f, stock.Ratios, stock.ShiftRpm, stock.LaunchRpm));
            Assert.InRange(Prediction.PeakPower(shorter, 0) / Prediction.PeakPower(truck, 0), 0.98f, 1.02f);
        }
    }
}
