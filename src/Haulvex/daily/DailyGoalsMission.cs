using Haulvex.Engine;

namespace Haulvex;

/// <summary>The two daily goals: one racing goal and one garage goal drawn every 24 hours, each paying 100 coins once when reached.</summary>
/// <remarks>The draw is made at creation, so no report can arrive before there are goals to count it.</remarks>
public sealed class DailyGoalsMission : Singleton<DailyGoalsMission>
{
    public const string SavedGoalTime = "SavedGoalTime";

    /// <summary>What a reached goal pays, in coins.</summary>
    public const int Prize = 100;

    /// <summary>The goal table; a goal's position is its <see cref="DailyMissionSlot.GoalID"/>.</summary>
    public static readonly IReadOnlyList<DailyMissionSlot> Goals =
    [
        new(0, "10QuickPulls", "Play 10 Quick Pulls", DailyGoalsTasks.QuickPulls, 10, 1),
        new(1, "7QuickPulls", "Play 7 Quick Pulls", DailyGoalsTasks.QuickPulls, 7, 1),
        new(2, "6QuikRaces", "Play 6 Quick Races", DailyGoalsTasks.QuickRaces, 6, 1),
        new(3, "10CareerEvents", "Complete 10 Career Events", DailyGoalsTasks.CareerEvents, 10, 1),
        new(4, "8DailyChallenges", "Play 8 Daily Challenges", DailyGoalsTasks.DailyChallenge, 8, 1),
        new(5, "10QuikRaces", "Play 10 Quick Races", DailyGoalsTasks.QuickRaces, 10, 1),
        new(6, "5CareerEvents", "Complete 5 Career Events", DailyGoalsTasks.CareerEvents, 5, 1),
        new(7, "5DailyChallenges", "Play 5 Daily Challenges", DailyGoalsTasks.DailyChallenge, 5, 1),
        new(8, "5VideoAds", "Watch 5 Video Ads", DailyGoalsTasks.VideoAds, 5, 2),
        new(9, "3VideoAds", "Watch 3 Video Ads", DailyGoalsTasks.VideoAds, 3, 2),
        new(10, "5Dynos", "Try Dyno 5 Times", DailyGoalsTasks.Dynos, 5, 2),
        new(11, "2Wheels", "Change Wheels 2 Times", DailyGoalsTasks.NewWheel, 2, 2),
        new(12, "5upgrade", "Upgrade Your Car 5 Times", DailyGoalsTasks.upgrades, 5, 2),
        new(13, "9Dynos", "Try Dyno 9 Times", DailyGoalsTasks.Dynos, 9, 2),
        new(14, "6Wheels", "Change Wheels 6 Times", DailyGoalsTasks.NewWheel, 6, 2),
        new(15, "7upgrade", "Upgrade Your Car 7 Times", DailyGoalsTasks.upgrades, 7, 2),
    ];

    public TimeSpan Span;
    public DateTime CurrentTime;
    public DateTime OldTime;
    public int SlotGoal1;
    public int SlotGoal2;
    public IReadOnlyList<DailyMissionSlot> _DailyMissionDetails = Goals;
    public int[] SlotID = new int[2];
    public int[] Progress = new int[2];

    private TimeSpan? countdown;
    private TimeSpan shownCountdown;
    private string timerText = string.Empty;

    /// <summary>The countdown to the next draw, for the dialog.</summary>
    /// <remarks>Written out when asked, so the once-a-second tick makes no garbage while nobody shows it.</remarks>
    public string TimerText
    {
        get
        {
            if (countdown is { } left && left != shownCountdown)
            {
                shownCountdown = left;
                timerText = "New Goals In: " + DailyClock.TimeLeft(left);
            }

            return timerText;
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        SlotID = new int[2];
        Progress = new int[2];
        _DailyMissionDetails = Goals;
        StartDailyMission();
    }

    /// <summary>Draws two goals when there is no draw, reads the draw and its progress, and keeps the one tick running.</summary>
    public void StartDailyMission()
    {
        if (!Prefs.HasKey(SavedGoalTime))
        {
            Prefs.SetString(SavedGoalTime, DailyClock.Store(WallClock.Now));
            Prefs.SetInt(dailyProgress.slotNumber1ID, GameRandom.Range(0, 8));
            Prefs.SetInt(dailyProgress.slotNumber2ID, GameRandom.Range(8, 16));
        }

        SlotID[0] = Prefs.GetInt(dailyProgress.slotNumber1ID);
        SlotID[1] = Prefs.GetInt(dailyProgress.slotNumber2ID);
        SlotGoal1 = _DailyMissionDetails[SlotID[0]].TaskAmount;
        SlotGoal2 = _DailyMissionDetails[SlotID[1]].TaskAmount;
        Progress[0] = Prefs.GetInt(dailyProgress.Slot1Progress);
        Progress[1] = Prefs.GetInt(dailyProgress.Slot2Progress);
        if (!IsInvoking(Timer))
            InvokeRepeating(Timer, 1f, 1f);
    }

    /// <summary>The once-a-second tick: the countdown, and a new draw a day after the last one or when the clock went back an hour.</summary>
    public void Timer()
    {
        if (!Prefs.HasKey(SavedGoalTime) || !DailyClock.TryRead(Prefs.GetString(SavedGoalTime), out OldTime))
            return;
        CurrentTime = WallClock.Now;
        Span = CurrentTime - OldTime;
        int days = Span.Days;
        if (days <= 0)
            countdown = Span;
        if (days >= 1 || Span <= TimeSpan.FromHours(-1))
            Deactivate();
    }

    /// <summary>Clears the draw, its progress and its prize marks, then draws again.</summary>
    public void Deactivate()
    {
        Prefs.DeleteKey(SavedGoalTime);
        Prefs.DeleteKey(dailyProgress.Slot1Progress);
        Prefs.DeleteKey(dailyProgress.Slot2Progress);
        Prefs.DeleteKey(dailyProgress.slot1Prize);
        Prefs.DeleteKey(dailyProgress.slot2Prize);
        Prefs.SetInt(dailyProgress.Slot1Progress, 0);
        Prefs.SetInt(dailyProgress.Slot2Progress, 0);
        StartDailyMission();
    }

    /// <summary>The one entry for the rest of the game: one occurrence of <paramref name="_task"/>.</summary>
    public void UnlockAchievements(DailyGoalsTasks _task)
    {
        Progress[0] = Prefs.GetInt(dailyProgress.Slot1Progress);
        Progress[1] = Prefs.GetInt(dailyProgress.Slot2Progress);
        var first = _DailyMissionDetails[SlotID[0]];
        if (_task == first.DailyTask)
            UpdateDailyProgress(first.SlotNumber);
        var second = _DailyMissionDetails[SlotID[1]];
        if (_task == second.DailyTask)
            UpdateDailyProgress(second.SlotNumber);
    }

    /// <summary>Counts one report for slot 1 or 2, then pays what is due.</summary>
    public void UpdateDailyProgress(int _slotNumber)
    {
        if (_slotNumber == 1)
        {
            Prefs.SetInt(dailyProgress.Slot1Progress, Prefs.GetInt(dailyProgress.Slot1Progress) + 1);
            Progress[0] = Prefs.GetInt(dailyProgress.Slot1Progress);
        }
        else if (_slotNumber == 2)
        {
            Prefs.SetInt(dailyProgress.Slot2Progress, Prefs.GetInt(dailyProgress.Slot2Progress) + 1);
            Progress[1] = Prefs.GetInt(dailyProgress.Slot2Progress);
        }

        GiveReward();
    }

    /// <summary>Pays each reached goal whose prize this draw has not paid yet.</summary>
    public void GiveReward()
    {
        PayWhenDue(dailyProgress.Slot1Progress, SlotGoal1, dailyProgress.slot1Prize);
        PayWhenDue(dailyProgress.Slot2Progress, SlotGoal2, dailyProgress.slot2Prize);
    }

    // Without a profile the prize stays unpaid and unmarked, so the next report pays it.
    private static void PayWhenDue(string progressKey, int goal, string prizeKey)
    {
        if (Prefs.GetInt(progressKey) < goal || Prefs.HasKey(prizeKey))
            return;
        if (UserData.User is not { } user)
        {
            Log.Error("Daily goals: no profile to pay the prize into yet");
            return;
        }

        user.AddCurrency(UserData.CurrencyTypes.Gold, Prize);
        Prefs.SetInt(prizeKey, 1);
    }
}
