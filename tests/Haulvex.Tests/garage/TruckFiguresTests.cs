/*
 * Checks predicted figures against races actually run in the headless game. The first test drives
 * one truck down the strip and compares its finish time with the prediction; the second runs a
 * whole quick race and simulates both recorded passes again. Both depend on the tune being stored
 * as text on the truck before the race starts.
 */
using Haulvex.Engine;
using Haulvex.Tests.Simulation;
using Haulvex.Tests.Vehicle;

namespace Haulvex.Tests.Garage;

/// <summary>The garage's figures against the strip: what the upgrade screen, the dealer and the tune predict is what the truck then does.</summary>
public sealed class TruckFiguresTests
{
    /// <summary>
    /// Each row is a truck id, one level for its parts and a factor on the stock final drive. A
    /// factor of 1 means racing without a tune.
    /// </summary>
    public static TheoryData<string, int, float> Trucks() => new()
    {
        { "Beater", 1, 1f },
        { "Beater", 4, 1.1f },
        { "Brute Power", 7, 0.9f },
        { "Dominance", 2, 1.15f },
    };

    [Theory]
    [MemberData(nameof(Trucks))]
    public void ThePredictedETIsTheETOfThePassThenDrivenInTheGameWithTheSameTruckTuneAndInputs(string id, int level, float finalDrive)
    {
        using var strip = StripScene.StartUp();
        var stock = Catalogue.Truck(id);
        var tune = TruckTune.Stock(stock);
        tune = new TruckTune(MathF.Round(tune.FinalDrive * finalDrive, 2), tune.Ratios, tune.ShiftRpm - 100f, tune.LaunchRpm);
        var car = strip.Player;
        strip.Prepare(car, id, level);
        // An empty text stands for stock gearing, so in the row with factor 1 the tune built above
        // is not used, including its shift point 100 rpm lower.
        car.UData!.Tune = finalDrive == 1f ? string.Empty : tune.ToText();
        strip.Opponent.SceneObject.SetActive(false);
        strip.Step();
        car.GasType = 1;
        strip.Go();
        Assert.True(strip.RunUntil(() => !car.Enabled), $"{id} never finished");

        var figures = TruckFigures.Of(car.UData)!.Value;
        // Agreement to nine decimals leaves no room for a mere approximation: prediction and
        // driven pass must come to the same time.
        Assert.Equal(figures.Slip.ET, car._Finish, 9);
        Assert.Equal(car.UData.Tune, car.Simulation!.Truck.Tune?.ToText() ?? string.Empty);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATunedTrucksRaceCarriesItsTuneAndReplaysFromItWhileTheComputerRacesTheCatalogueGearing(bool manual)
    {
        using var game = TestGame.Start();
        var host = game.Host;
        var stock = Catalogue.Truck("Beater");
        var tune = TruckTune.Stock(stock);
        tune = new TruckTune(4.1f, tune.Ratios, tune.ShiftRpm - 150f, 3700f);
        game.User.CarList[0].Tune = tune.ToText();
        Shifting.Current = manual ? Shifting.Mode.Manual : Shifting.Mode.Auto;
        // Held before the race is started and not released, so the throttle is already down during
        // the countdown.
        host.Hold(Key.Up);
        host.Press("QuickGame");
        var car = game.Player;
        // The polled condition also acts as the driver: in manual mode it shifts up whenever the
        // engine is within 150 rpm of the red line, then reports whether the result screen is
        // open.
        Assert.True(game.RunUntil(() =>
        {
            if (manual && car.Simulation is { Started: true } && car.rpm >= car.CData!.RedLine - 150f)
                car.Gearbox!.ShiftUp();
            return game.Screens.PanelRaceFinished!.activeSelf;
        }, 60f), "no result screen");

        var session = Manager.Session!;
        var mine = session.PassOf(1)!;
        var computer = session.PassOf(0)!;
        Assert.Equal(tune.ToText(), mine.Tune);
        Assert.Null(computer.Tune);
        Assert.True(Pass.TryFromJson(mine.ToJson(), out var read, out string problem), problem);
        // The pass has been through JSON and is simulated with the untuned catalogue truck, so the
        // tune can only come from the pass itself.
        Assert.Equal(session.Lane(1)!.Result, Simulator.Simulate(read!, stock).Result);
        Assert.Equal(session.Lane(0)!.Result, Simulator.Simulate(computer, Catalogue.Truck(computer.TruckId)).Result);
        if (manual)
        {
            // Held by the tune's launch engine speed through the countdown, the truck left at it.
            Assert.Equal(LaunchGrade.Perfect, session.Lane(1)!.Launched);
        }
    }
}
