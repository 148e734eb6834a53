using System.Globalization;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The TUNE screen of the truck in use: its final drive, gear ratios, the automatic's shift engine speed and Manual's launch engine speed, with the predicted pass, a test pass and the gear plot.</summary>
/// <remarks>
/// Every change is kept in the truck's profile record at once and predicted again (a whole simulated pass, about 20 µs). A
/// test pass is a solo pass simulated with the tune in the player's gearbox mode; its slip stands beside the last test pass
/// made with another tune.
/// </remarks>
public sealed class TruckTuning : Component
{
    /// <summary>How far one press moves a control.</summary>
    public const float RatioStep = 0.05f;

    public const float RpmStep = 100f;

    /// <summary>The rows in order: final drive, the six gears, the shift and the launch engine speeds.</summary>
    public TuneRow[] Rows = [];

    public Text? Truck;
    public Text? ET;
    public Text? Sixty;
    public Text? Trap;

    /// <summary>Against the catalogue's gearing: "−0.12 s against stock".</summary>
    public Text? AgainstStock;

    public Text? Mode;

    /// <summary>The slip of the last test pass and of the one before it with another tune, one line a mark.</summary>
    public Text? ThisSlip;

    public Text? PreviousSlip;

    public GearPlot? Plot;

    private UserData.Car? record;
    private CarData.Car? catalogue;
    private TruckTune? tune;
    private (string Tune, PassResult Slip)? lastTest;
    private (string Tune, PassResult Slip)? previousTest;

    /// <summary>One control: its caption, value and bar; the screen moves it through <see cref="Step"/>.</summary>
    public sealed class TuneRow
    {
        public SceneObject? Row;
        public Text? Value;
        public Image? Bar;
    }

    /// <summary>The tune on show; null before the screen opened on a truck.</summary>
    public TruckTune? Tune => tune;

    /// <summary>The predicted slip of the tune on show.</summary>
    public PassResult Predicted { get; private set; } = PassResult.None;

    /// <summary>Opens on the truck in use, its stored tune or the catalogue's gearing.</summary>
    public void Open()
    {
        var user = UserData.User;
        var truck = user is { CarList.Count: > 0 } ? user.CarList[Math.Clamp(user.CurrentCar, 0, user.CarList.Count - 1)] : null;
        if (truck != record)
        {
            lastTest = null;
            previousTest = null;
        }

        record = truck;
        catalogue = TruckFigures.CatalogueTruck(record);
        if (record == null || catalogue == null)
            return;
        var stock = catalogue.Traits;
        tune = TruckTune.For(stock, record.Tune, out _) ?? TruckTune.Stock(stock);
        if (Truck != null)
            Truck.text = record.CarId.ToUpperInvariant();
        Show();
    }

    /// <summary>Moves control <paramref name="row"/> one step up (+1) or down (−1), within its bounds, and keeps the tune.</summary>
    public void Step(int row, int direction)
    {
        if (tune == null || catalogue == null || record == null)
            return;
        var stock = catalogue.Traits;
        int gears = tune.Ratios.Length;
        float fd = tune.FinalDrive, shift = tune.ShiftRpm, launch = tune.LaunchRpm;
        var ratios = (float[])tune.Ratios.Clone();
        if (row == 0)
            fd = MathF.Round(fd + direction * RatioStep, 2);
        else if (row <= gears)
            ratios[row - 1] = MathF.Round(ratios[row - 1] + direction * RatioStep, 2);
        else if (row == TuneRowCount - 2)
            shift += direction * RpmStep;
        else if (row == TuneRowCount - 1)
            launch += direction * RpmStep;
        else
            return;
        Keep(new TruckTune(fd, ratios, shift, launch).Clamped(stock));
    }

    /// <summary>Back to the catalogue's gearing: the record keeps no tune.</summary>
    public void ResetToStock()
    {
        if (catalogue == null || record == null)
            return;
        tune = TruckTune.Stock(catalogue.Traits);
        record.Tune = string.Empty;
        UserData.Save();
        Show();
    }

    /// <summary>Runs a solo pass with the tune and puts its slip beside the last one made with another tune.</summary>
    public void TestPass()
    {
        if (tune == null || catalogue == null || record == null)
            return;
        var traits = TruckFigures.RaceTraits(catalogue, record);
        var slip = Prediction.Predict(traits, record.PartLevels(), GearboxMode);
        string text = record.Tune;
        if (lastTest is { } last && last.Tune != text)
            previousTest = last;
        lastTest = (text, slip);
        ShowSlips();
    }

    /// <summary>Rows a screen has: final drive, six gears, shift and launch.</summary>
    public const int TuneRowCount = TruckTraits.MostGears + 3;

    private static PassMode GearboxMode => Shifting.Current == Shifting.Mode.Manual ? PassMode.Manual : PassMode.Auto;

    private void Keep(TruckTune changed)
    {
        tune = changed;
        var stock = catalogue!.Traits;
        var stockTune = TruckTune.Stock(stock);
        // A tune that is the catalogue's gearing again is no tune: the truck races exactly as a new one.
        record!.Tune = changed.ToText() == stockTune.ToText() ? string.Empty : changed.ToText();
        UserData.Save();
        Show();
    }

    private void Show()
    {
        if (tune == null || catalogue == null || record == null)
            return;
        var stock = catalogue.Traits;
        var traits = TruckFigures.RaceTraits(catalogue, record);
        var levels = record.PartLevels();
        var mode = GearboxMode;
        Predicted = Prediction.Predict(traits, levels, mode);
        var stockSlip = Prediction.Predict(stock, levels, mode);
        Set(ET, TruckFigures.Seconds(Predicted.ET));
        Set(Sixty, TruckFigures.Seconds(Predicted.Sixty));
        Set(Trap, TruckFigures.Mph(Predicted.QuarterMph));
        Set(AgainstStock, record.Tune.Length == 0 ? "STOCK GEARING" : TruckFigures.Gain(Predicted.ET - stockSlip.ET) + " AGAINST STOCK");
        if (AgainstStock != null)
            AgainstStock.Color = record.Tune.Length == 0 ? Theme.TextDim : Predicted.ET <= stockSlip.ET ? Theme.Good : Theme.Bad;
        Set(Mode, mode == PassMode.Manual ? "MANUAL: YOU SHIFT AT THE SHIFT SPEED, LAUNCH AT THE LAUNCH SPEED" : "AUTOMATIC: SHIFTS AT THE SHIFT SPEED");

        var ratios = TruckTune.StockRatios(stock);
        var (fLow, fHigh) = TruckTune.FinalDriveBounds;
        ShowRow(0, tune.FinalDrive.ToString("0.00", CultureInfo.InvariantCulture), (tune.FinalDrive - fLow) / (fHigh - fLow));
        for (int i = 0; i < TruckTraits.MostGears; i++)
        {
            bool used = i < tune.Ratios.Length;
            Rows.ElementAtOrDefault(i + 1)?.Row?.SetActive(used);
            if (!used)
                continue;
            var (low, high) = TruckTune.RatioBounds(ratios[i]);
            ShowRow(i + 1, tune.Ratios[i].ToString("0.00", CultureInfo.InvariantCulture), (tune.Ratios[i] - low) / (high - low));
        }

        var (sLow, sHigh) = TruckTune.ShiftBounds(stock);
        ShowRow(TuneRowCount - 2, Rpm(tune.ShiftRpm), (tune.ShiftRpm - sLow) / (sHigh - sLow));
        var (lLow, lHigh) = TruckTune.LaunchBounds(stock);
        ShowRow(TuneRowCount - 1, Rpm(tune.LaunchRpm), (tune.LaunchRpm - lLow) / (lHigh - lLow));
        Plot?.Show(traits, TruckTraits.Upgrades(levels), Predicted.QuarterMph);
        ShowSlips();
    }

    private void ShowSlips()
    {
        Set(ThisSlip, lastTest is { } last ? Slip(last.Slip) : "PRESS TEST PASS");
        Set(PreviousSlip, previousTest is { } previous ? Slip(previous.Slip) : "—");
    }

    private void ShowRow(int row, string value, float position)
    {
        if (row >= Rows.Length)
            return;
        Set(Rows[row].Value, value);
        if (Rows[row].Bar is { } bar)
            bar.FillAmount = Math.Clamp(position, 0f, 1f);
    }

    private static string Slip(PassResult slip) => string.Join("\n",
        TruckFigures.Seconds(slip.Sixty),
        TruckFigures.Seconds(slip.ThreeThirty),
        TruckFigures.Seconds(slip.Eighth),
        TruckFigures.Mph(slip.EighthMph),
        TruckFigures.Seconds(slip.Thousand),
        TruckFigures.Seconds(slip.ET),
        TruckFigures.Mph(slip.QuarterMph));

    private static string Rpm(float rpm) => rpm.ToString("0", CultureInfo.InvariantCulture) + " rpm";

    private static void Set(Text? label, string text)
    {
        if (label != null)
            label.text = text;
    }
}
