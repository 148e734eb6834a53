using Haulvex.Engine;

namespace Haulvex;

/// <summary>The dealer's figures of the truck on show: its power at the peak, its stock quarter-mile ET and trap speed, and for an owned truck its ET as it stands.</summary>
public sealed class DealerFigures : Component
{
    public const float OwnedHeight = 116f;

    public const float RowHeight = 34f;

    public Text? Power;
    public Text? Stock;

    /// <summary>The owned truck's ET with its parts and tune; hidden for a truck not owned.</summary>
    public Text? Yours;

    public void Show(CarData.Car truck, UserData.Car? owned)
    {
        var stock = TruckFigures.Of(truck.Traits, new UserData.Car(truck.Id).PartLevels());
        if (Power != null)
            Power.text = TruckFigures.Power(stock.Power);
        if (Stock != null)
            Stock.text = TruckFigures.Seconds(stock.Slip.ET) + "  ·  " + TruckFigures.Mph(stock.Slip.QuarterMph);
        if (Yours == null)
            return;
        Yours.SceneObject.Parent?.SetActive(owned != null);
        // The card ends under the last row it shows.
        if (GetComponent<RectTransform>() is { } card)
            card.SizeDelta = card.SizeDelta with { Y = owned != null ? OwnedHeight : OwnedHeight - RowHeight };
        if (owned != null && TruckFigures.Of(owned) is { } now)
            Yours.text = TruckFigures.Seconds(now.Slip.ET) + "  ·  " + TruckFigures.Mph(now.Slip.QuarterMph);
    }
}
