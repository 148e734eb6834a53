using Haulvex.Engine;

namespace Haulvex;

/// <summary>The time slips screen: the latest passes, the best pass of each truck, the chosen slip in print and its export to CSV.</summary>
public sealed class TimeSlipHistoryView : Component
{
    public const string ExportedHeader = "TIME SLIP EXPORTED";
    public const string ExportFailedHeader = "EXPORT FAILED";

    public TimeSlipHistory? History;
    public TimeSlipCard? Card;
    public Button? Export;

    /// <summary>The scrolled content holding <see cref="Recent"/>; its height follows the rows in use.</summary>
    public RectTransform? RecentContent;

    public float RowHeight = 64;

    /// <summary>Rows for the latest slips, as many as the history keeps.</summary>
    public Row[] Recent = [];

    /// <summary>Rows for the best slip of each truck.</summary>
    public Row[] Best = [];

    /// <summary>Shown while there is no slip yet, in place of the printed slip.</summary>
    public SceneObject? EmptyNote;

    public Color WinColor = Color.Green;
    public Color LossColor = Color.Red;

    protected internal override void OnEnable() => Refresh();

    /// <summary>Fills the lists from the history and shows the latest slip, or the note that there is none.</summary>
    public void Refresh()
    {
        var recent = History?.Recent ?? [];
        var best = History?.Best ?? [];
        Fill(Recent, recent, bestMarks: true);
        Fill(Best, best, bestMarks: false);
        if (RecentContent != null)
            RecentContent.SizeDelta = RecentContent.SizeDelta with { Y = Math.Max(1, Math.Min(recent.Count, Recent.Length)) * RowHeight };

        bool any = recent.Count > 0;
        EmptyNote?.SetActive(!any);
        Card?.SceneObject.SetActive(any);
        Export?.SceneObject.SetActive(any);
        if (any)
            Choose(recent[0]);
    }

    /// <summary>Shows the slip of the recent row <paramref name="index"/>.</summary>
    public void ChooseRecent(int index)
    {
        if (History != null && index < History.Recent.Count)
            Choose(History.Recent[index]);
    }

    /// <summary>Shows the slip of the best row <paramref name="index"/>.</summary>
    public void ChooseBest(int index)
    {
        if (History != null && index < History.Best.Count)
            Choose(History.Best[index]);
    }

    /// <summary>Writes the slip on show as CSV beside the history file and says where it went.</summary>
    public void ExportShown()
    {
        if (History == null || Card?.Slip is not { } slip)
            return;
        var path = History.ExportCsv(slip);
        if (path != null)
            ScreenManager.Instance?.ShowNotice(ExportedHeader, "Saved to " + path);
        else
            ScreenManager.Instance?.ShowNotice(ExportFailedHeader, "The time slip could not be saved: " + History.LastWriteError);
    }

    private void Choose(TimeSlip slip)
    {
        Card?.Show(slip);
        foreach (var row in Recent)
            row.Current.SetActive(row.Shown?.SameRace(slip) == true);
        foreach (var row in Best)
            row.Current.SetActive(row.Shown?.SameRace(slip) == true);
    }

    private void Fill(Row[] rows, IReadOnlyList<TimeSlip> slips, bool bestMarks)
    {
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            var slip = i < slips.Count ? slips[i] : null;
            row.Shown = slip;
            row.Root.SetActive(slip != null);
            if (slip == null)
                continue;
            var lane = slip.Player;
            row.Date.text = slip.Date.Length >= 16 ? slip.Date[..16] : slip.Date;
            row.Truck.text = lane.TruckId;
            row.Time.text = TimeSlip.FormatTime(lane.Quarter);
            row.Speed.text = TimeSlip.FormatSpeed(lane.QuarterMph) + " MPH";
            row.Result.text = slip.Margin < 0 ? string.Empty : lane.Won ? "WIN" : "LOSS";
            row.Result.Color = lane.Won ? WinColor : LossColor;
            row.BestMark?.SetActive(bestMarks && History?.BestFor(lane.TruckId)?.SameRace(slip) == true);
        }
    }

    /// <summary>One list row: its nodes and the slip it shows.</summary>
    public sealed class Row(SceneObject root, Text date, Text truck, Text time, Text speed, Text result, SceneObject current, SceneObject? bestMark)
    {
        public SceneObject Root { get; } = root;

        public Text Date { get; } = date;

        public Text Truck { get; } = truck;

        public Text Time { get; } = time;

        public Text Speed { get; } = speed;

        public Text Result { get; } = result;

        /// <summary>The highlight of the row whose slip is on show.</summary>
        public SceneObject Current { get; } = current;

        /// <summary>The mark of a recent slip that is its truck's best.</summary>
        public SceneObject? BestMark { get; } = bestMark;

        public TimeSlip? Shown { get; set; }
    }
}
