using System.Globalization;
using System.Text;

namespace Haulvex.Simulation;

/// <summary>A player's gearing of one truck: the final drive, each gear's ratio, the automatic's shift engine speed and the launch engine speed held in Manual.</summary>
/// <remarks>
/// Ratios are shown as a drag racer reads them: the top gear's stock ratio is 1.00 and each lower gear's is how much shorter it
/// is; the stock final drive is <see cref="StockFinalDrive"/> for every truck. A ratio k times the stock one divides the gear's
/// road speeds by k and multiplies its pull by k. The text form (<see cref="ToText"/>) is what the profile keeps and a pass carries.
/// </remarks>
public sealed class TruckTune
{
    public const float StockFinalDrive = 3.73f;

    /// <summary>How far a ratio may move either way from the stock one.</summary>
    public const float RatioSpread = 0.2f;

    /// <summary>How far below the red line the automatic may be told to shift.</summary>
    public const float EarliestShiftBelowRedLine = 1500f;

    /// <summary>The lowest launch engine speed a truck may hold: idle.</summary>
    public const float LowestLaunchRpm = 1500f;

    public TruckTune(float finalDrive, float[] ratios, float shiftRpm, float launchRpm)
    {
        FinalDrive = finalDrive;
        Ratios = ratios;
        ShiftRpm = shiftRpm;
        LaunchRpm = launchRpm;
    }

    public float FinalDrive { get; }

    /// <summary>The gear ratios from first gear up, one per gear in use.</summary>
    public float[] Ratios { get; }

    /// <summary>The engine speed at which the automatic shifts up.</summary>
    public float ShiftRpm { get; }

    /// <summary>The engine speed the revs are held at before the start in Manual.</summary>
    public float LaunchRpm { get; }

    /// <summary>The stock ratio of each gear in use, rounded to hundredths as the tune shows it.</summary>
    public static float[] StockRatios(TruckTraits truck)
    {
        var gears = truck.StockGears;
        var ratios = new float[gears.Length];
        if (gears.Length == 0)
            return ratios;
        float top = gears[^1].TopSpeed;
        for (int i = 0; i < gears.Length; i++)
            ratios[i] = MathF.Round(top / gears[i].TopSpeed, 2);
        return ratios;
    }

    /// <summary>The catalogue's gearing of <paramref name="truck"/>, with the revs held in the middle of the launch zone.</summary>
    public static TruckTune Stock(TruckTraits truck)
    {
        var (from, to) = TruckSimulation.LaunchZone(truck);
        return new TruckTune(StockFinalDrive, StockRatios(truck), StockShiftRpm(truck), MathF.Round((from + to) / 2f / 50f) * 50f);
    }

    /// <summary>The automatic's shift engine speed on a truck without a tune.</summary>
    public static float StockShiftRpm(TruckTraits truck) => truck.RedLine - 200f;

    public static (float Low, float High) FinalDriveBounds => (Round2(StockFinalDrive * (1f - RatioSpread)), Round2(StockFinalDrive * (1f + RatioSpread)));

    public static (float Low, float High) RatioBounds(float stock) => (Round2(stock * (1f - RatioSpread)), Round2(stock * (1f + RatioSpread)));

    public static (float Low, float High) ShiftBounds(TruckTraits truck) => (truck.RedLine - EarliestShiftBelowRedLine, truck.Limiter);

    public static (float Low, float High) LaunchBounds(TruckTraits truck) => (LowestLaunchRpm, truck.MaxRPM);

    /// <summary>This tune with every figure brought within <paramref name="truck"/>'s bounds.</summary>
    public TruckTune Clamped(TruckTraits truck)
    {
        var stock = StockRatios(truck);
        var ratios = new float[stock.Length];
        for (int i = 0; i < ratios.Length; i++)
        {
            var (low, high) = RatioBounds(stock[i]);
            ratios[i] = Math.Clamp(i < Ratios.Length ? Ratios[i] : stock[i], low, high);
        }

        var (fLow, fHigh) = FinalDriveBounds;
        var (sLow, sHigh) = ShiftBounds(truck);
        var (lLow, lHigh) = LaunchBounds(truck);
        return new TruckTune(Math.Clamp(FinalDrive, fLow, fHigh), ratios, Math.Clamp(ShiftRpm, sLow, sHigh), Math.Clamp(LaunchRpm, lLow, lHigh));
    }

    /// <summary>Why this tune does not fit <paramref name="truck"/>, or null when it does.</summary>
    public string? Problem(TruckTraits truck)
    {
        var stock = StockRatios(truck);
        if (Ratios.Length != stock.Length)
            return $"{Ratios.Length} gear ratios for a truck of {stock.Length} gears";
        var (fLow, fHigh) = FinalDriveBounds;
        if (!(FinalDrive >= fLow && FinalDrive <= fHigh))
            return $"final drive {Show(FinalDrive)} outside {Show(fLow)} to {Show(fHigh)}";
        for (int i = 0; i < stock.Length; i++)
        {
            var (low, high) = RatioBounds(stock[i]);
            if (!(Ratios[i] >= low && Ratios[i] <= high))
                return $"gear {i + 1} ratio {Show(Ratios[i])} outside {Show(low)} to {Show(high)}";
        }

        var (sLow, sHigh) = ShiftBounds(truck);
        if (!(ShiftRpm >= sLow && ShiftRpm <= sHigh))
            return $"shift engine speed {Show(ShiftRpm)} outside {Show(sLow)} to {Show(sHigh)}";
        var (lLow, lHigh) = LaunchBounds(truck);
        if (!(LaunchRpm >= lLow && LaunchRpm <= lHigh))
            return $"launch engine speed {Show(LaunchRpm)} outside {Show(lLow)} to {Show(lHigh)}";
        return null;
    }

    /// <summary>The gear's factor on its stock gearing: above 1 shorter (pulls harder, tops out sooner), below 1 taller.</summary>
    public float Factor(int gear, ReadOnlySpan<float> stockRatios) => Ratios[gear] / stockRatios[gear] * (FinalDrive / StockFinalDrive);

    /// <summary>The text form: "fd=3.73;g=3.42,2.99,…;shift=6300;launch=3900".</summary>
    public string ToText()
    {
        var text = new StringBuilder("fd=").Append(Show(FinalDrive)).Append(";g=");
        for (int i = 0; i < Ratios.Length; i++)
        {
            if (i > 0)
                text.Append(',');
            text.Append(Show(Ratios[i]));
        }

        return text.Append(";shift=").Append(Show(ShiftRpm)).Append(";launch=").Append(Show(LaunchRpm)).ToString();
    }

    /// <summary>Reads the text form strictly: every key once, in order, finite numbers; null for anything else.</summary>
    public static TruckTune? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 200)
            return null;
        var fields = text.Split(';');
        if (fields.Length != 4 || !Field(fields[0], "fd", out var fd) || !Field(fields[1], "g", out var gears)
            || !Field(fields[2], "shift", out var shift) || !Field(fields[3], "launch", out var launch))
            return null;
        var items = gears.Split(',');
        if (items.Length is 0 or > TruckTraits.MostGears)
            return null;
        var ratios = new float[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            if (!Number(items[i], out ratios[i]))
                return null;
        }

        return Number(fd, out float finalDrive) && Number(shift, out float shiftRpm) && Number(launch, out float launchRpm)
            ? new TruckTune(finalDrive, ratios, shiftRpm, launchRpm)
            : null;
    }

    /// <summary>The tune of <paramref name="text"/> when it reads and fits <paramref name="truck"/>, else null with the reason.</summary>
    public static TruckTune? For(TruckTraits truck, string? text, out string? problem)
    {
        var tune = Parse(text);
        problem = tune == null ? "unreadable" : tune.Problem(truck);
        return problem == null ? tune : null;
    }

    private static bool Field(string field, string key, out string value)
    {
        value = string.Empty;
        if (!field.StartsWith(key + "=", StringComparison.Ordinal))
            return false;
        value = field[(key.Length + 1)..];
        return true;
    }

    private static bool Number(string text, out float value) =>
        float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static string Show(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    private static float Round2(float value) => MathF.Round(value, 2);
}
