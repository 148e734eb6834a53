using System.Globalization;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The daily-goals dialog: both goals with their progress bars and counts, and the countdown to the next draw.</summary>
public sealed class InGameDailyDialog : Component
{
    /// <summary>The goal descriptions of slot 1 and slot 2.</summary>
    public Text?[] SlotDetails = new Text?[2];

    /// <summary>The progress counts, such as 3/10.</summary>
    public Text?[] Gems = new Text?[2];

    public Slider?[] GoalsProgress = new Slider?[2];
    public Text? Timer;

    public IReadOnlyList<DailyMissionSlot> _dgData = DailyGoalsMission.Goals;
    public int slot1GoalID;
    public int slot2GoalID;

    protected internal override void Awake() => Refresh();

    protected internal override void OnEnable() => Refresh();

    protected internal override void Update()
    {
        if (Timer != null)
            Timer.text = DailyGoalsMission.Instance.TimerText;
    }

    /// <summary>Fills both rows from the current draw and its progress.</summary>
    public void GetSlotDetails()
    {
        var mission = DailyGoalsMission.Instance;
        Fill(0, slot1GoalID, mission.SlotGoal1, mission.Progress[0]);
        Fill(1, slot2GoalID, mission.SlotGoal2, mission.Progress[1]);
    }

    private void Refresh()
    {
        slot1GoalID = Prefs.GetInt(dailyProgress.slotNumber1ID);
        slot2GoalID = Prefs.GetInt(dailyProgress.slotNumber2ID);
        _dgData = DailyGoalsMission.Goals;
        GetSlotDetails();
    }

    private void Fill(int row, int goalId, int goal, int progress)
    {
        if (SlotDetails[row] is { } details)
            details.text = _dgData[goalId].Description;
        if (GoalsProgress[row] is { } bar)
        {
            bar.MaxValue = goal;
            bar.SetValueWithoutNotify(progress);
        }

        if (Gems[row] is { } count)
            count.text = progress.ToString(CultureInfo.InvariantCulture) + "/" + goal.ToString(CultureInfo.InvariantCulture);
    }
}
