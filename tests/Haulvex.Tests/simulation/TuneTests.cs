/*
 * Checks what a truck's tune does to a pass: its text form, its bounds and its effect on the slip.
 * The helper With builds a tune from a truck's stock figures with a few replaced, and Tuned fits
 * it to a catalogue truck. The tests then hand that truck to Prediction, TruckSimulation or
 * Simulator and compare times. Exact equality between results is intended, because the same inputs
 * must step to the same slip whichever way the pass is run.
 */
namespace Haulvex.Tests.Simulation;

public sealed class TuneTests
{
    /// <summary>
    /// Part levels shared by the tests that vary the tune alone, so that a change in time comes
    /// from the tune.
    /// </summary>
    private static readonly int[] Stock = [1, 1, 1, 1, 1, 1];

    /// <summary>
    /// Each row is a truck, a mode, a multiplier on the stock final drive and an offset in rpm from
    /// the stock shift speed. For example, 1.12 and -300 give a drive 12 percent shorter that
    /// shifts 300 rpm earlier.
    /// </summary>
    public static TheoryData<string, PassMode, float, float> Tunes() => new()
    {
        { "Beater", PassMode.Auto, 1f, 0f },
        { "Beater", PassMode.Auto, 1.12f, -300f },
        { "Beater", PassMode.Manual, 0.9f, 0f },
        { "Night Hauler", PassMode.Manual, 1.08f, -100f },
        { "Dominance", PassMode.Auto, 0.85f, 200f },
    };

    /// <summary>
    /// Runs one pass three ways: predicted, stepped here by hand, and replayed from its JSON. Equal
    /// slips mean a stored pass can stand in for the live one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tunes))]
    public void ThePredictedSlipIsTheSlipOfThePassThenDrivenStepByStepAndOfItsJsonReplayed(string id, PassMode mode, float finalDrive, float shiftBy)
    {
        var truck = Tuned(id, finalDrive, shiftBy);
        int[] parts = [3, 1, 2, 4, 1, 5];
        var pass = Prediction.SoloPass(truck, parts, mode);
        var predicted = Prediction.Predict(truck, parts, mode);

        var live = new TruckSimulation(truck, pass.Upgrades, mode, pass.Finish);
        int next = 0;
        while (!live.Finished && live.Frame < Pass.MaxFrames)
        {
            // Inputs due at or before the current frame go in ahead of its step. The index only
            // moves forward, so the events must be ordered by frame, and several on one frame all
            // land before the same step.
            while (next < pass.Events.Count && pass.Events[next].Frame <= live.Frame)
                Simulator.Apply(live, pass.Events[next++].Input);
            live.Step();
        }

        Assert.True(Pass.TryFromJson(pass.ToJson(), out var read, out string problem), problem);
        Assert.Equal(predicted, live.Result);
        // The replay is given the untuned catalogue truck, so it can match only if the tune
        // travels inside the pass.
        Assert.Equal(predicted, Simulator.Simulate(read!, Catalogue.Truck(id)).Result);
        Assert.InRange(predicted.ET, 8.0, 20.0);
    }

    [Theory]
    [InlineData("Beater")]
    [InlineData("Brute Power")]
    [InlineData("Dominance")]
    public void ShiftsLandedPastThePowerPeakAreSlowerThanShiftsJustUnderIt(string id)
    {
        // Compares the stock shift speed with one at the limiter and one at the low end. Both must
        // lose more than 0.05 s, which puts the stock figure between two slower extremes.
        var truck = Catalogue.Truck(id);
        var good = Prediction.Predict(Tuned(id, 1f, 0f), Stock);
        var late = Prediction.Predict(truck.Tuned(With(truck, 1f, shiftRpm: truck.Limiter)), Stock);
        var early = Prediction.Predict(truck.Tuned(With(truck, 1f, shiftRpm: truck.RedLine - TruckTune.EarliestShiftBelowRedLine)), Stock);

        Assert.True(late.ET > good.ET + 0.05, $"{id}: late {late.ET:0.000} against {good.ET:0.000}");
        Assert.True(early.ET > good.ET + 0.05, $"{id}: early {early.ET:0.000} against {good.ET:0.000}");
    }

    [Fact]
    public void ATuneWithTheStockFiguresRacesAsNoTuneAndTheTraitsOfNoTuneIsTheCatalogueTruck()
    {
        var truck = Catalogue.Truck("Mud Runner");
        // Asking an untuned truck for no tune returns the same instance, not an equal copy.
        Assert.Same(truck, truck.Tuned(null));
        var stock = truck.Tuned(TruckTune.Stock(truck));
        Assert.True(stock.Gears.SequenceEqual(truck.Gears));
        Assert.Equal(Prediction.Predict(truck, Stock), Prediction.Predict(stock, Stock));
    }

    [Fact]
    public void AShorterFinalDriveGainsUntilTheTopGearRunsOutBeforeTheLine()
    {
        var id = "Beater";
        // Indexes 0 to 3 follow the multipliers 0.85, 1, 1.1 and 1.2. Time falls up to 1.1, then
        // rises at 1.2, where the quarter speed is also more than 5 mph below that of the stock
        // drive.
        var times = new[] { 0.85f, 1f, 1.1f, 1.2f }.Select(k => Prediction.Predict(Tuned(id, k, 0f), Stock)).ToList();
        string shown = string.Join(", ", times.Select(t => $"{t.ET:0.000} s {t.QuarterMph:0.0} mph"));
        Assert.True(times[2].ET < times[1].ET && times[1].ET < times[0].ET, shown);
        Assert.True(times[3].ET > times[2].ET && times[3].QuarterMph < times[1].QuarterMph - 5, shown);
    }

    /// <summary>
    /// The first row is accepted and the others each break one rule. The quoted ranges lie a fifth
    /// either side of that row's figures: 3.73 × 0.8 is 2.98 and 3.73 × 1.2 is 4.48. Fields out of
    /// order, NaN and a negative number count as unreadable, not as out of range.
    /// </summary>
    [Theory]
    [InlineData("fd=3.73;g=3.42,2.99,2.2,1.61,1.14,1;shift=5800;launch=3900", null)]
    [InlineData("fd=3.73;g=3.42,2.99,2.2,1.61,1.14;shift=5800;launch=3900", "5 gear ratios for a truck of 6 gears")]
    [InlineData("fd=5.5;g=3.42,2.99,2.2,1.61,1.14,1;shift=5800;launch=3900", "final drive 5.5 outside 2.98 to 4.48")]
    [InlineData("fd=3.73;g=3.42,2.99,2.2,1.61,1.14,1.3;shift=5800;launch=3900", "gear 6 ratio 1.3 outside 0.8 to 1.2")]
    [InlineData("fd=3.73;g=3.42,2.99,2.2,1.61,1.14,1;shift=7000;launch=3900", "shift engine speed 7000 outside 4500 to 6250")]
    [InlineData("fd=3.73;g=3.42,2.99,2.2,1.61,1.14,1;shift=5800;launch=900", "launch engine speed 900 outside 1500 to 6500")]
    [InlineData("fd=3.73;shift=5800;g=3.42,2.99,2.2,1.61,1.14,1;launch=3900", "unreadable")]
    [InlineData("fd=NaN;g=3.42,2.99,2.2,1.61,1.14,1;shift=5800;launch=3900", "unreadable")]
    [InlineData("fd=-3.73;g=3.42,2.99,2.2,1.61,1.14,1;shift=5800;launch=3900", "unreadable")]
    [InlineData("", "unreadable")]
    public void ATuneIsReadStrictlyAndOnlyWithinItsTrucksBounds(string text, string? problem)
    {
        var truck = Catalogue.Truck("Beater");
        var tune = TruckTune.For(truck, text, out string? reason);
        Assert.Equal(problem, reason);
        // A tune comes back exactly when there is no reason for refusal, and an accepted one must
        // write out the very text it was read from.
        Assert.Equal(problem == null, tune != null);
        if (tune != null)
            Assert.Equal(text, tune.ToText());
    }

    [Fact]
    public void APassCarriesItsTuneAndAPassWithAnUnreadableTuneIsRefused()
    {
        var truck = Tuned("Pullin", 1.1f, -200f);
        var pass = Prediction.SoloPass(truck, Stock, PassMode.Auto);
        Assert.True(Pass.TryFromJson(pass.ToJson(), out var read, out _));
        Assert.Equal(truck.Tune!.ToText(), read!.Tune);
        // The bare catalogue truck is passed in, so a time different from the untuned prediction
        // shows that Simulate applied the tune held by the pass.
        Assert.NotEqual(Prediction.Predict(Catalogue.Truck("Pullin"), Stock).ET, Simulator.Simulate(read, Catalogue.Truck("Pullin")).Result.ET);

        Assert.False(Pass.TryFromJson(pass.ToJson().Replace("fd=", "fd=x", StringComparison.Ordinal), out _, out string problem));
        Assert.Equal("the pass's tune is unreadable", problem);
        // Built directly instead of read from JSON, so the tune's figures are first held against a
        // truck in Simulate, which throws.
        var outside = new Pass { TruckId = "Pullin", Tune = "fd=9;g=1,1,1,1,1,1;shift=1;launch=1" };
        Assert.Throws<ArgumentException>(() => Simulator.Simulate(outside, Catalogue.Truck("Pullin")));
    }

    [Fact]
    public void TheLaunchEngineSpeedHoldsTheRevsBeforeTheStartInManualOnly()
    {
        var truck = Catalogue.Truck("Country Boy");
        var tuned = truck.Tuned(With(truck, 1f, launchRpm: 4000f));
        foreach (var (mode, held) in new[] { (PassMode.Manual, true), (PassMode.Auto, false) })
        {
            var live = new TruckSimulation(tuned, 0, mode, 402f);
            // The gas is held for 120 steps with no start given. Manual must sit at exactly 4000
            // rpm, while Auto ignores the launch figure and revs past it.
            live.SetPedal(Pedal.Gas);
            for (int i = 0; i < 120; i++)
                live.Step();
            Assert.Equal(held, live.Rpm == 4000f);
            Assert.True(held || live.Rpm > 4000f);
        }
    }

    [Fact]
    public void ATuneThatDoesNotFitItsTruckIsRefusedRatherThanStepped()
    {
        var beater = Catalogue.Truck("Beater");
        Assert.Equal(TruckTraits.MostGears, TruckTraits.GearTable.Count);
        // Five ratios for a truck of six gears, so fitting the tune must throw before any
        // simulation can step with it.
        var fiveGears = new TruckTune(3.73f, [3f, 2f, 1.5f, 1.2f, 1f], 5800f, 3900f);
        Assert.Throws<ArgumentException>(() => beater.Tuned(fiveGears));
        var tuned = beater.Tuned(TruckTune.Stock(beater));
        // A tuned truck keeps a reference to the truck it came from, and a null tune leads back to
        // that same instance.
        Assert.Same(beater, tuned.Stock);
        Assert.Same(beater, tuned.Tuned(null));
    }

    private static TruckTraits Tuned(string id, float finalDrive, float shiftBy)
    {
        var truck = Catalogue.Truck(id);
        return truck.Tuned(With(truck, finalDrive, shiftRpm: TruckTune.StockShiftRpm(truck) + shiftBy));
    }

    /// <summary>
    /// Figures left null fall back to the truck's stock ones, and the ratios stay stock. The final
    /// drive is a multiplier, rounded to two decimals after scaling.
    /// </summary>
    private static TruckTune With(TruckTraits truck, float finalDrive, float? shiftRpm = null, float? launchRpm = null)
    {
        var stock = TruckTune.Stock(truck);
        return new TruckTune(MathF.Round(TruckTune.StockFinalDrive * finalDrive, 2), stock.Ratios, shiftRpm ?? stock.ShiftRpm, launchRpm ?? stock.LaunchRpm);
    }
}
