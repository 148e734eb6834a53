namespace Haulvex;

/// <summary>One daily goal of the fixed table: what to report how often, and which of the two slots it fills.</summary>
public sealed class DailyMissionSlot(int GoalID, string Name, string Description, DailyGoalsTasks task, int TaskAmount, int SlotNumber)
{
    public int GoalID { get; } = GoalID;

    public string Name { get; } = Name;

    /// <summary>The text shown to the player.</summary>
    public string Description { get; } = Description;

    public DailyGoalsTasks DailyTask { get; } = task;

    /// <summary>Reports needed to reach the goal.</summary>
    public int TaskAmount { get; } = TaskAmount;

    /// <summary>1 for the racing goals, 2 for the garage and extra goals.</summary>
    public int SlotNumber { get; } = SlotNumber;
}
