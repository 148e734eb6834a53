namespace Haulvex.Tests.Simulation;

/// <summary>The shipped catalogue's trucks as the simulation sees them.</summary>
internal static class Catalogue
{
    private static readonly Lazy<CarData.Data> Data = new(() =>
        Tarvo.JsonMapper.FromJson<CarData.Data>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", CarData.CatalogueFile)))!);

    public static TruckTraits Truck(string id) => Data.Value.CarList.Single(c => c.Id == id).Traits;

    /// <summary>Every catalogue truck but the placeholder, in catalogue order.</summary>
    public static IEnumerable<string> Ids() => Data.Value.CarList.Select(c => c.Id).Where(id => id != CarData.PlaceholderId);
}
