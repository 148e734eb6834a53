using Haulvex.Engine;

namespace Haulvex;

public sealed partial class UserData
{
    /// <summary>The part kinds in the order every truck's <see cref="Car.Items"/> holds them, the upgrade screen's order.</summary>
    public static readonly IReadOnlyList<Car.Item.ItemType> PartOrder =
    [
        Car.Item.ItemType.Intake,
        Car.Item.ItemType.Ignition,
        Car.Item.ItemType.Exhaust,
        Car.Item.ItemType.Turbo,
        Car.Item.ItemType.Tires,
        Car.Item.ItemType.Engine,
    ];

    /// <summary>Puts back what the rest of the game relies on of a stored profile, with a log line for each repair.</summary>
    /// <remarks>
    /// Six parts in order with levels 1 to 7 (the upgrade screen addresses them by position), each truck, wheel and colour
    /// owned once, and the fitted wheel and paint owned. The truck in use stays the same truck when a copy of it goes.
    /// </remarks>
    internal static void Repair(UserData user)
    {
        var current = user.CurrentCar >= 0 && user.CurrentCar < user.CarList.Count ? user.CarList[user.CurrentCar] : null;
        var kept = new List<Car>();
        var copies = 0;
        foreach (var car in user.CarList)
        {
            var first = kept.FindIndex(k => k.CarId == car.CarId);
            if (first < 0)
            {
                kept.Add(car);
                continue;
            }

            // The truck in use wins over an earlier copy of itself, in the earlier one's place.
            if (car == current)
                kept[first] = car;
            copies++;
        }

        if (copies > 0)
        {
            Log.Warning($"Profile: {copies} truck(s) were owned twice; kept one of each");
            user.CarList = kept;
            if (current != null)
                user.CurrentCar = kept.IndexOf(current);
        }

        var catalogue = Manager.Instance?._CarData?.CData.CarList;
        foreach (var car in user.CarList)
        {
            RepairParts(car);
            RepairWheels(car);
            RepairPaint(car);
            RepairTune(car, catalogue?.Find(c => c.Id == car.CarId));
        }
    }

    // A tune that reads but strays outside its truck's bounds keeps what it can, brought within them; one that does not
    // read goes back to the catalogue's gearing.
    private static void RepairTune(Car car, CarData.Car? truck)
    {
        car.Tune ??= string.Empty;
        if (car.Tune.Length == 0 || truck == null)
            return;
        var traits = truck.Traits;
        var tune = TruckTune.Parse(car.Tune);
        if (tune == null)
        {
            Log.Warning($"Profile: {car.CarId}'s tune \"{Shorten(car.Tune)}\" is unreadable; back to the stock gearing");
            car.Tune = string.Empty;
            return;
        }

        if (tune.Problem(traits) is { } problem)
        {
            string kept = tune.Clamped(traits).ToText();
            Log.Warning($"Profile: {car.CarId}'s tune has {problem}; kept as {kept}");
            car.Tune = kept;
        }
    }

    private static string Shorten(string text) => text.Length > 60 ? text[..60] + "…" : text;

    private static void RepairParts(Car car)
    {
        var stored = car.Items;
        var parts = new Car.Item[PartOrder.Count];
        for (var i = 0; i < parts.Length; i++)
        {
            var type = PartOrder[i];
            var level = Array.Find(stored, item => item.Type == type)?.Level ?? 1;
            var kept = Math.Clamp(level, 1, Car.Item.MaxLevel);
            if (kept != level)
                Log.Warning($"Profile: {car.CarId}'s {type} level {level} set to {kept}");
            parts[i] = new Car.Item(type) { Level = kept };
        }

        if (!stored.Select(item => item.Type).SequenceEqual(PartOrder))
            Log.Warning($"Profile: {car.CarId}'s parts [{string.Join(", ", stored.Select(item => item.Type))}] put back as the six parts in order");
        car.Items = parts;
    }

    private static void RepairWheels(Car car)
    {
        var owned = car.Tires.Where(w => w >= 0 && w < Wheels.List.Count).Distinct().ToList();
        if (!owned.Contains(0))
            owned.Insert(0, 0);
        if (!owned.SequenceEqual(car.Tires))
            Log.Warning($"Profile: {car.CarId}'s wheels [{string.Join(", ", car.Tires)}] set to [{string.Join(", ", owned)}]");
        car.Tires = owned;

        var fitted = IndexOfWheel(car.CurrentTire);
        if (fitted < 0 || !owned.Contains(fitted))
        {
            Log.Warning($"Profile: {car.CarId}'s fitted wheel \"{car.CurrentTire}\" is not owned; fitted {Wheels.List[0].Id}");
            car.CurrentTire = Wheels.List[0].Id;
        }
    }

    private static void RepairPaint(Car car)
    {
        // Colour 0 comes with every truck, so only the bought ones are listed.
        var owned = car.AvailableBody.Where(c => c > 0 && c < Dealer.TruckColors.Length).Distinct().ToList();
        if (!owned.SequenceEqual(car.AvailableBody))
            Log.Warning($"Profile: {car.CarId}'s colours [{string.Join(", ", car.AvailableBody)}] set to [{string.Join(", ", owned)}]");
        car.AvailableBody = owned;
        if (car.CurrentBody != 0 && !owned.Contains(car.CurrentBody))
        {
            Log.Warning($"Profile: {car.CarId}'s colour {car.CurrentBody} is not owned; painted colour 0");
            car.CurrentBody = 0;
        }
    }

    private static int IndexOfWheel(string id)
    {
        for (var i = 0; i < Wheels.List.Count; i++)
        {
            if (Wheels.List[i].Id == id)
                return i;
        }

        return -1;
    }
}
