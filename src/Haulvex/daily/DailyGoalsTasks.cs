namespace Haulvex;

/// <summary>What the rest of the game reports to the daily goals.</summary>
public enum DailyGoalsTasks
{
    VideoAds = 0,
    QuickPulls = 1,
    QuickRaces = 2,
    CareerEvents = 3,
    DailyChallenge = 4,
    Dynos = 5,
    NewWheel = 6,
    upgrades = 7,
    WinOnlineRace = 8,
}
