using Haulvex.Engine;

namespace Haulvex;

/// <summary>The printed time slip: both lanes' figures side by side under the race's kind and date, the winner marked and the margin below.</summary>
public sealed class TimeSlipCard : Component
{
    /// <summary>The slip's rows, top to bottom, as the card prints their names.</summary>
    public static readonly string[] RowNames = ["R/T", "60'", "330'", "1/8 ET", "1/8 MPH", "1000'", "1/4 ET", "1/4 MPH", "SHIFTS", "DIAL-IN"];

    public Text? Event;
    public Text? PlayerTruck;
    public Text? OpponentTruck;

    /// <summary>The player's figures, one label per row of <see cref="RowNames"/>.</summary>
    public Text[] PlayerFigures = [];

    /// <summary>The opponent's figures, one label per row of <see cref="RowNames"/>.</summary>
    public Text[] OpponentFigures = [];

    public SceneObject? PlayerWin;
    public SceneObject? OpponentWin;
    public Text? Margin;

    /// <summary>The slip on show, or null.</summary>
    public TimeSlip? Slip { get; private set; }

    /// <summary>A lane's figures in row order, formatted as printed.</summary>
    public static string[] Figures(TimeSlip.Lane lane) =>
    [
        lane.RedLight ? TreeVerdict.RedLight : TimeSlip.FormatTime(lane.Reaction),
        TimeSlip.FormatTime(lane.Sixty),
        TimeSlip.FormatTime(lane.ThreeThirty),
        TimeSlip.FormatTime(lane.Eighth),
        TimeSlip.FormatSpeed(lane.EighthMph),
        TimeSlip.FormatTime(lane.Thousand),
        TimeSlip.FormatTime(lane.Quarter),
        TimeSlip.FormatSpeed(lane.QuarterMph),
        lane.TruckId.Length == 0 ? "\u2013" : lane.Shifts.Length == 0 ? "AUTO" : lane.Shifts,
        TimeSlip.FormatTime(lane.DialIn),
    ];

    /// <summary>The race's kind as the slip heads it.</summary>
    public static string EventName(Manager.GameType type) => type switch
    {
        Manager.GameType.AI => "VS COMPUTER",
        Manager.GameType.Ghost => "VS YOUR BEST",
        _ => "ONLINE MATCH",
    };

    public void Show(TimeSlip slip)
    {
        Slip = slip;
        if (Event != null)
            Event.text = EventName(slip.GameType) + (slip.Verification.Length > 0 ? "  \u00B7  " + slip.Verification : string.Empty) + "  \u00B7  " + slip.Date;
        Fill(slip.Player, PlayerTruck, PlayerFigures, PlayerWin);
        Fill(slip.Opponent, OpponentTruck, OpponentFigures, OpponentWin);
        if (Margin != null)
        {
            string why = string.Join("  \u00B7  ", new[] { slip.Player.Note, slip.Opponent.Note.Length > 0 ? "OPPONENT " + slip.Opponent.Note : string.Empty }.Where(n => n.Length > 0));
            Margin.text = (slip.Margin < 0 ? string.Empty : "MARGIN  " + TimeSlip.FormatTime(slip.Margin)) + (why.Length > 0 ? "  \u00B7  " + why : string.Empty);
        }
    }

    private static void Fill(TimeSlip.Lane lane, Text? truck, Text[] figures, SceneObject? win)
    {
        if (truck != null)
            truck.text = lane.TruckId.Length == 0 ? "\u2013" : lane.TruckId;
        var values = Figures(lane);
        for (int i = 0; i < figures.Length && i < values.Length; i++)
            figures[i].text = values[i];
        win?.SetActive(lane.Won);
    }
}
