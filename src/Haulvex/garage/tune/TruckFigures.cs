using System.Globalization;

namespace Haulvex;

/// <summary>The figures the garage shows of an owned or a dealer truck, worked out by the race simulation itself.</summary>
public static class TruckFigures
{
    // The last tuned truck made for each catalogue truck: a racing truck compares its pass's truck by reference, and a
    // tune control dragged across its range must not leave one behind for every value it passed.
    private static readonly Dictionary<TruckTraits, TruckTraits> Tuned = new(ReferenceEqualityComparer.Instance);

    /// <summary>What the garage shows of one truck: its power at the peak and its predicted solo pass.</summary>
    public readonly record struct Figures(float Power, PassResult Slip);

    /// <summary>The catalogue truck of <paramref name="record"/>, or null when the catalogue has none.</summary>
    public static CarData.Car? CatalogueTruck(UserData.Car? record) =>
        record == null ? null : Manager.Instance?._CarData?.CData.CarList.Find(c => c.Id == record.CarId);

    /// <summary>The truck as the player races it: the catalogue's gearing, or the record's tune when it fits.</summary>
    public static TruckTraits RaceTraits(CarData.Car truck, UserData.Car? record) => Traits(truck.Traits, record?.Tune);

    /// <summary>The truck of <paramref name="stock"/> with the tune of <paramref name="tuneText"/>; the stock truck for none or one that does not fit.</summary>
    public static TruckTraits Traits(TruckTraits stock, string? tuneText)
    {
        if (string.IsNullOrEmpty(tuneText) || TruckTune.For(stock, tuneText, out _) is not { } tune)
            return stock;
        lock (Tuned)
        {
            if (Tuned.TryGetValue(stock, out var made) && made.Tune!.ToText() == tuneText)
                return made;
            return Tuned[stock] = stock.Tuned(tune);
        }
    }

    /// <summary>The figures of <paramref name="truck"/> at part levels <paramref name="levels"/>, in the gearbox mode given.</summary>
    public static Figures Of(TruckTraits truck, int[] levels, PassMode mode = PassMode.Auto) =>
        new(Prediction.PeakPower(truck, TruckTraits.Upgrades(levels)), Prediction.Predict(truck, levels, mode));

    /// <summary>The figures of an owned truck as it stands: its parts and its tune.</summary>
    public static Figures? Of(UserData.Car record) =>
        CatalogueTruck(record) is { } truck ? Of(RaceTraits(truck, record), record.PartLevels()) : null;

    public static string Power(float hp) => string.Create(CultureInfo.InvariantCulture, $"{hp:0} hp");

    public static string Seconds(double seconds) => seconds < 0 ? "—" : string.Create(CultureInfo.InvariantCulture, $"{seconds:0.00} s");

    public static string Mph(double mph) => mph < 0 ? "—" : string.Create(CultureInfo.InvariantCulture, $"{mph:0.0} mph");

    /// <summary>A change of time as a drag racer writes it: "−0.12 s" for a gain, "+0.05 s" for a loss.</summary>
    public static string Gain(double seconds) => (seconds < 0 ? "\u2212" : "+") + string.Create(CultureInfo.InvariantCulture, $"{Math.Abs(seconds):0.00} s");
}
