using System.Text.Json;

namespace Haulvex.Simulation;

/// <summary>The trucks of the catalogue document (cardata.json) as the model sees them, for a reader without the game: the service and the benches.</summary>
/// <remarks>A truck's omitted figure keeps the catalogue's default, as the game's own reader does.</remarks>
public sealed class TruckCatalogue
{
    public const float DefaultTopSpeed = 190f;
    public const float DefaultAcceleration = 2200f;
    public const float DefaultMass = 1200f;
    public const float DefaultMaxRPM = 8500f;
    public const int DefaultGearCount = 5;

    private readonly Dictionary<string, TruckTraits> trucks = new(StringComparer.Ordinal);
    private readonly List<TruckTraits> inOrder = [];

    private TruckCatalogue()
    {
    }

    /// <summary>The trucks in file order.</summary>
    public IReadOnlyList<TruckTraits> Trucks => inOrder;

    /// <summary>Reads the catalogue document; a document that is not one throws <see cref="JsonException"/>.</summary>
    public static TruckCatalogue Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        var catalogue = new TruckCatalogue();
        if (!document.RootElement.TryGetProperty("CarList", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new JsonException("the catalogue has no CarList");
        foreach (var car in list.EnumerateArray())
        {
            string id = car.TryGetProperty("Id", out var name) ? name.GetString() ?? string.Empty : string.Empty;
            var truck = new TruckTraits(
                id,
                Figure(car, "MaxRPM", DefaultMaxRPM),
                (int)Figure(car, "GearCount", DefaultGearCount),
                Figure(car, "TopSpeed", DefaultTopSpeed),
                Figure(car, "Acceleration", DefaultAcceleration),
                Figure(car, "Mass", DefaultMass),
                Figure(car, "StartOffset", 0f),
                Figure(car, "PullBudget", float.NaN));
            catalogue.inOrder.Add(truck);
            catalogue.trucks.TryAdd(id, truck);
        }

        return catalogue;
    }

    /// <summary>The truck of <paramref name="id"/>, or null when the catalogue has none.</summary>
    public TruckTraits? Find(string id) => trucks.GetValueOrDefault(id);

    private static float Figure(JsonElement car, string key, float otherwise) =>
        car.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetSingle() : otherwise;
}
