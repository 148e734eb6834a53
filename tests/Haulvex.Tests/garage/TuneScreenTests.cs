/*
 * Works the tune screen's controls in a headless game and checks that labels, stored tune text,
 * prediction and gear plot agree with the simulation. Each test starts a game on a temporary
 * profile folder of its own, reaches the screen through OpenTune, presses controls by name and
 * compares the labels with figures computed separately from the catalogue truck. The tune lives as
 * text on the truck in use, and an empty text means stock gearing.
 */
using Haulvex.Engine;
using Haulvex.Tests.Simulation;

namespace Haulvex.Tests.Garage;

public sealed class TuneScreenTests : IDisposable
{
    /// <summary>
    /// Part levels of a truck with no upgrades, passed to every prediction so that only the tune
    /// makes a difference.
    /// </summary>
    private static readonly int[] Stock = [1, 1, 1, 1, 1, 1];

    /// <summary>
    /// Kept outside the game so that a second game can be started on the same profile. Each test
    /// disposes its games before Dispose deletes the folder.
    /// </summary>
    private readonly string profile = Directory.CreateTempSubdirectory("haulvex-tune-").FullName;

    public void Dispose() => Directory.Delete(profile, recursive: true);

    [Fact]
    public void MovingAControlPredictsThePassAgainKeepsTheTuneAndResetGoesBackToStock()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        var tuning = OpenTune(game);
        var beater = Catalogue.Truck("Beater");
        Assert.Equal(TruckFigures.Seconds(Prediction.Predict(beater, Stock).ET), game.Host.Label("TuneET"));
        Assert.Equal("STOCK GEARING", game.Host.Label("TuneAgainstStock"));
        Assert.Equal("3.73", game.Host.Label("TuneFinalDrive"));

        // One press moves the final drive by 0.05, so two take it from 3.73 to 3.83.
        game.Host.Press("TuneFinalDriveUp");
        game.Host.Press("TuneFinalDriveUp");

        Assert.Equal("3.83", game.Host.Label("TuneFinalDrive"));
        // The expected figures are computed from the stored text, not from the screen's own state,
        // which shows that the text alone carries the whole tune.
        var tuned = beater.Tuned(TruckTune.Parse(game.Truck.Tune)!);
        var predicted = Prediction.Predict(tuned, Stock);
        Assert.Equal(3.83f, tuned.Tune!.FinalDrive);
        Assert.Equal(predicted, tuning.Predicted);
        Assert.Equal(TruckFigures.Seconds(predicted.ET), game.Host.Label("TuneET"));
        Assert.Equal(TruckFigures.Seconds(predicted.Sixty), game.Host.Label("TuneSixty"));
        Assert.Equal(TruckFigures.Mph(predicted.QuarterMph), game.Host.Label("TuneTrap"));
        // The label uses the true minus sign, U+2212, not a hyphen. A leading minus means the
        // tuned pass is quicker than stock.
        Assert.StartsWith("\u2212", game.Host.Label("TuneAgainstStock"), StringComparison.Ordinal);
        // Reads the preference store directly, so the tune must have been saved by the presses
        // alone, without leaving the screen.
        Assert.Contains(game.Truck.Tune, Prefs.GetString(UserData.ProfileKey), StringComparison.Ordinal);

        game.Host.Press("TuneReset");

        Assert.Equal(string.Empty, game.Truck.Tune);
        Assert.Equal("3.73", game.Host.Label("TuneFinalDrive"));
        Assert.Equal(TruckFigures.Seconds(Prediction.Predict(beater, Stock).ET), game.Host.Label("TuneET"));
    }

    [Fact]
    public void AControlStopsAtItsBoundAndAStepBackToTheCatalogueFiguresIsNoTune()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        OpenTune(game);
        var beater = Catalogue.Truck("Beater");

        // Far more presses than the range has steps; those past the limit must leave the value at
        // the bound instead of overshooting it.
        for (int i = 0; i < 40; i++)
            game.Host.Press("TuneShiftRpmUp");
        Assert.Equal(beater.Limiter.ToString(System.Globalization.CultureInfo.InvariantCulture) + " rpm", game.Host.Label("TuneShiftRpm"));
        Assert.Null(TruckTune.For(beater, game.Truck.Tune, out _)!.Problem(beater));

        for (int i = 0; i < 40; i++)
            game.Host.Press("TuneGear2Down");
        // The controls count gears from 1 and the ratio array from 0, so "Gear2" is index 1.
        var (low, _) = TruckTune.RatioBounds(TruckTune.StockRatios(beater)[1]);
        Assert.Equal(low, TruckTune.Parse(game.Truck.Tune)!.Ratios[1]);

        // Resetting first puts third gear back at its catalogue ratio. One step up and one down
        // must then land on it exactly, without a rounding remainder, to be stored as no tune.
        game.Host.Press("TuneReset");
        game.Host.Press("TuneGear3Up");
        game.Host.Press("TuneGear3Down");
        Assert.Equal(string.Empty, game.Truck.Tune);
    }

    [Fact]
    public void ATestPassShowsItsSlipBesideTheLastOneMadeWithAnotherTune()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        OpenTune(game);
        var beater = Catalogue.Truck("Beater");
        var stock = Prediction.Predict(beater, Stock);

        game.Host.Press("TuneTestPass");
        Assert.EndsWith(TruckFigures.Mph(stock.QuarterMph), game.Host.Label("TuneThisSlip"), StringComparison.Ordinal);
        // With only one slip made so far, the place for the previous one shows a dash.
        Assert.Equal("—", game.Host.Label("TunePreviousSlip"));

        // The same tune again does not push the slip aside.
        game.Host.Press("TuneTestPass");
        Assert.Equal("—", game.Host.Label("TunePreviousSlip"));

        game.Host.Press("TuneFinalDriveUp");
        game.Host.Press("TuneTestPass");

        var tuned = Prediction.Predict(beater.Tuned(TruckTune.Parse(game.Truck.Tune)!), Stock);
        var lines = game.Host.Label("TuneThisSlip").Split('\n');
        var before = game.Host.Label("TunePreviousSlip").Split('\n');
        // The slip has one figure per line: the first is the sixty-foot time and the sixth the ET.
        // The stock pass must now have moved to the previous slip.
        Assert.Equal(7, lines.Length);
        Assert.Equal((TruckFigures.Seconds(tuned.Sixty), TruckFigures.Seconds(tuned.ET)), (lines[0], lines[5]));
        Assert.Equal((TruckFigures.Seconds(stock.Sixty), TruckFigures.Seconds(stock.ET)), (before[0], before[5]));
    }

    [Fact]
    public void TunesAreKeptPerTruckAcrossARestartAndTheTruckRacesTheOneKept()
    {
        string tune;
        // The block disposes the first game before the second opens the same profile, so the tune
        // can only arrive there by way of the saved data.
        using (var game = TestGame.Start(new() { ProfileDir = profile }))
        {
            // A second truck without a tune shows that the text is kept per truck and does not
            // spread to others.
            game.User.CarList.Add(new UserData.Car("Pullin"));
            OpenTune(game);
            game.Host.Press("TuneGear1Up");
            tune = game.Truck.Tune;
            Assert.NotEqual(string.Empty, tune);
            game.Host.Press("TuneBack");
        }

        using var again = TestGame.Start(new() { ProfileDir = profile });
        Assert.Equal(tune, again.User.CarList.Single(c => c.CarId == "Beater").Tune);
        Assert.Equal(string.Empty, again.User.CarList.Single(c => c.CarId == "Pullin").Tune);
        var figures = TruckFigures.Of(again.Truck)!.Value;
        // Compares the whole slip, so the figures used for racing after the restart must include
        // the reloaded tune.
        Assert.Equal(Prediction.Predict(Catalogue.Truck("Beater").Tuned(TruckTune.Parse(tune)), Stock), figures.Slip);
    }

    [Fact]
    public void TheGearPlotLandsEachShiftAtTheShiftEngineSpeed()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        OpenTune(game);
        game.Host.Press("TuneShiftRpmDown");
        var beater = Catalogue.Truck("Beater");
        var plot = game.Find("TuneGearPlot").GetComponent<GearPlot>()!;
        // Position of the shift point on the plot's horizontal axis, which runs from 1500 rpm at 0
        // to the truck's MaxRPM at 1. The 100 is the single downward press above. With a shift at
        // 5500 and a maximum of 6500, for example, it would be 4000 / 5000 = 0.8.
        float shiftAt = (TruckTune.StockShiftRpm(beater) - 100f - 1500f) / (beater.MaxRPM - 1500f);

        var path = plot.Path!.Points;
        // Each gear adds two points, its start and its end. Gear index 0 ends at point 1 and the
        // next gear starts at point 2, hence the 2 * gear + 1 and 2 * gear + 2 below.
        Assert.Equal(2 * beater.GearCount, path.Count);
        // Stops one short of the last gear, which has no shift after it.
        for (int gear = 0; gear < beater.GearCount - 1; gear++)
        {
            Assert.Equal(shiftAt, path[2 * gear + 1].X, 4);
            // Across at the same road speed into a lower engine speed of the next gear.
            Assert.Equal(path[2 * gear + 1].Y, path[2 * gear + 2].Y, 4);
            Assert.True(path[2 * gear + 2].X < path[2 * gear + 1].X);
        }

        Assert.Equal(shiftAt, plot.ShiftMarker!.Points[0].X, 4);
        Assert.All(plot.Gears, g => Assert.True(g!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void EscapeOrBackLeavesTheTuneScreenForTheUpgradeScreen()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        OpenTune(game);

        // The key is down for a single step and released before the fade is waited out. That one
        // press must close the tune screen and leave the upgrade screen open.
        game.Host.Hold(Key.Escape);
        game.Host.Step();
        game.Host.Release(Key.Escape);
        game.Run(0.5f);

        Assert.False(TestGame.IsOpen(game.Find("PanelTune").GetComponent<Visibility>()!));
        Assert.True(TestGame.IsOpen(game.UpgradesPage));
    }

    /// <summary>
    /// Takes the player's route from the menu through the upgrade screen and waits half a second
    /// for the page to appear. It returns the screen's component for tests that need its
    /// prediction; the others only read labels.
    /// </summary>
    private static TruckTuning OpenTune(TestGame game)
    {
        game.OpenUpgrades();
        game.Host.Press("Tune");
        game.Run(0.5f);
        return game.Find("PanelTune").GetComponent<TruckTuning>()!;
    }
}
