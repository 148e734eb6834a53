namespace Haulvex;

/// <summary>The preference keys of the two daily-goal slots.</summary>
public static class dailyProgress
{
    public const string slotNumber1ID = "sltNum1";
    public const string slotNumber2ID = "sltNum2";
    public const string Slot1Progress = "Slt1";
    public const string Slot2Progress = "Slt2";
    public const string slot1Prize = "DPrize1";
    public const string slot2Prize = "DPrize2";
}
