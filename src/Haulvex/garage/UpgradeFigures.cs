using Haulvex.Engine;

namespace Haulvex;

/// <summary>What the selected part's next level gives the truck in use: power at the peak, quarter-mile ET and trap speed, now → next, and the time a purchase just gained.</summary>
/// <remarks>Every figure is the race simulation's own prediction of a solo pass, so the strip gives what the screen promised.</remarks>
public sealed class UpgradeFigures : Component
{
    /// <summary>How long the gain of a purchase stays up, in seconds.</summary>
    public const float GainSeconds = 2.5f;

    public Text? Power;
    public Text? ET;
    public Text? Trap;

    /// <summary>The gain of the last purchase, "−0.12 s"; hidden a moment after.</summary>
    public Text? Gain;

    private float gainUntil = -1f;

    protected internal override void Update()
    {
        if (gainUntil >= 0f && GameClock.Time >= gainUntil)
        {
            gainUntil = -1f;
            Gain?.SceneObject.SetActive(false);
        }
    }

    /// <summary>Shows the truck as it stands against the next level of part <paramref name="row"/>; at the top level only the figures now.</summary>
    public void Show(UserData.Car record, int row)
    {
        if (TruckFigures.CatalogueTruck(record) is not { } truck || row < 0 || row >= record.Items.Length)
            return;
        var traits = TruckFigures.RaceTraits(truck, record);
        var levels = record.PartLevels();
        var now = TruckFigures.Of(traits, levels);
        var item = record.Items[row];
        TruckFigures.Figures? next = null;
        if (item.Level < UserData.Car.Item.MaxLevel)
        {
            levels[(int)item.Type]++;
            next = TruckFigures.Of(traits, levels);
        }

        Set(Power, TruckFigures.Power(now.Power), next is { } n ? TruckFigures.Power(n.Power) : null);
        Set(ET, TruckFigures.Seconds(now.Slip.ET), next is { } e ? TruckFigures.Seconds(e.Slip.ET) : null);
        Set(Trap, TruckFigures.Mph(now.Slip.QuarterMph), next is { } t ? TruckFigures.Mph(t.Slip.QuarterMph) : null);
    }

    /// <summary>Puts up the change of ET a purchase made for a moment.</summary>
    public void ShowGain(double before, double after)
    {
        if (Gain == null || before < 0 || after < 0)
            return;
        Gain.text = TruckFigures.Gain(after - before);
        Gain.Color = after <= before ? Theme.Good : Theme.Bad;
        Gain.SceneObject.SetActive(true);
        gainUntil = GameClock.Time + GainSeconds;
    }

    /// <summary>The predicted ET of the truck in use as it stands, or −1.</summary>
    public static double CurrentET(UserData.Car record) => TruckFigures.Of(record)?.Slip.ET ?? -1;

    private static void Set(Text? label, string now, string? next)
    {
        if (label != null)
            label.text = next == null ? now : now + "  \u2192  " + next;
    }
}
