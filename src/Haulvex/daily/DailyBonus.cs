using Haulvex.Engine;

namespace Haulvex;

/// <summary>The five-step login streak: each step is claimable for the 24 hours after a day's wait, and a missed window starts the streak again.</summary>
/// <remarks>Ticks once a second on the wall clock. Claiming a step also grants one prize-wheel spin.</remarks>
public sealed class DailyBonus : Component
{
    public const string SavedTimeKey = "SavedTime";
    public const string SavedDayKey = "SavedDay";
    public const string UpdateKey = "NewDailyUpdate1";

    /// <summary>Spins granted with every claimed step.</summary>
    public const int SpinsPerClaim = 1;

    /// <summary>What the wait control reads before the countdown to the next step.</summary>
    public const string WaitPrefix = "NEXT IN ";

    /// <summary>The wait control after the fifth claim: the window that follows offers nothing.</summary>
    public const string StreakDoneText = "STREAK COMPLETE";

    /// <summary>The wait control of a streak begun in this run once its first day is over: the first bonus is offered at a later start.</summary>
    public const string NextStartText = "CLAIM AT NEXT START";

    /// <summary>The wait control once a streak has lapsed: the next start of the game begins a new one.</summary>
    public const string NoStreakText = "NEW STREAK AT NEXT START";

    public Text? _TimeRemainText;
    public Text? DayTitle;
    public Text? MessageTxt;
    public Text? RewardText;
    public SceneObject? DailyRewardButton;
    public SceneObject? DailyBonusPanel;

    /// <summary>The label of the control that stands in for the claim control while nothing is claimable: when the next step comes.</summary>
    public Text? WaitText;

    /// <summary>The five steps of the streak, each with a highlight "Current" for the step waited for and a mark "Claimed".</summary>
    public SceneObject[] StepChips = [];

    public TimeSpan Span;
    public DateTime CurrentTime;
    public DateTime OldTime;
    public int Day;

    // Nobody sees the bonus dialog during a race or pull, so the once-a-second tick writes no clock text then and a race
    // frame makes no garbage; the texts catch up once the race is over.
    private bool textsOutdated;

    // When the step being counted down to began, once the tick has read it.
    private DateTime? windowStart;

    private static readonly string[] Announcements =
    [
        "NEXT BONUS: 100 COINS",
        "NEXT BONUS: 200 COINS",
        "NEXT BONUS: 500 COINS",
        "NEXT BONUS: 50 GEMS",
        "NEXT BONUS: 500 COINS AND 25 GEMS",
    ];

    private static readonly string[] Messages =
    [
        "CONGRATULATIONS! YOU GOT 100 COINS AS DAILY BONUS REWARD ",
        "CONGRATULATIONS! YOU GOT 200 COINS AS DAILY BONUS REWARD",
        "CONGRATULATIONS! YOU GOT 500 COINS AS DAILY BONUS REWARD",
        "CONGRATULATIONS! YOU GOT 50 GEMS AS DAILY BONUS REWARD",
        "CONGRATULATIONS! YOU GOT 500 COINS AND 25 GEMS AS DAILY BONUS REWARD",
    ];

    protected internal override void Awake()
    {
        if (!Prefs.HasKey(UpdateKey))
        {
            Deactivate();
            Prefs.SetInt(UpdateKey, 1);
        }

        if (Prefs.HasKey(SavedDayKey))
        {
            Day = Prefs.GetInt(SavedDayKey);
            SetTitle("DAY " + (Day + 1));
            GetBonusReward(Day);
            ShowSteps();
            ShowWait();
            InvokeRepeating(Timer, 1f, 1f);
            return;
        }

        // A new streak is only seen from the next start of the game on; until then the wait control counts down to it.
        Prefs.SetString(SavedTimeKey, DailyClock.Store(WallClock.Now));
        Prefs.SetInt(SavedDayKey, 0);
        Day = 0;
        ShowSteps();
        ShowWait();
        InvokeRepeating(ShowWait, 1f, 1f);
    }

    protected internal override void LateUpdate()
    {
        if (textsOutdated && !Racing)
            ShowTexts();
    }

    /// <summary>The once-a-second tick: the countdown, the claim window, or the end of a lapsed streak.</summary>
    public void Timer()
    {
        if (!Prefs.HasKey(SavedDayKey))
            return;
        if (!DailyClock.TryRead(Prefs.GetString(SavedTimeKey), out OldTime))
        {
            Deactivate();
            return;
        }

        CurrentTime = WallClock.Now;
        Span = CurrentTime - OldTime;
        windowStart = OldTime;
        int days = Span.Days;
        ShowSteps();
        if (days == 0)
        {
            DailyRewardButton?.SetActive(false);
            ShowTexts();
            return;
        }

        if (days == 1)
        {
            ShowTexts();
            if (Day <= 4)
            {
                ShowPanel(true);
                if (MessageTxt != null)
                    MessageTxt.text = Messages[Math.Max(Day, 0)];
                DailyRewardButton?.SetActive(true);
            }
            else
            {
                ShowWait();
            }

            return;
        }

        Deactivate();
    }

    /// <summary>The claim control: pays the waiting step, grants a spin and starts the next day's wait.</summary>
    public void RewardButtonClick()
    {
        if (UserData.User is not { } user)
        {
            Log.Error("Daily bonus: no profile to pay into yet");
            return;
        }

        DailyRewardButton?.SetActive(false);
        if (MessageTxt != null)
            MessageTxt.text = string.Empty;
        int step = Prefs.GetInt(SavedDayKey);
        if (Pay(user, step))
            SpinCounter.Grant(SpinsPerClaim);

        Prefs.SetString(SavedTimeKey, DailyClock.Store(WallClock.Now));
        Prefs.SetInt(SavedDayKey, step + 1);
        Day = step + 1;
        SetTitle("DAY " + (step + 2));
        GetBonusReward(step + 1);
        ShowPanel(false);
        ShowSteps();
        ShowWait();
    }

    /// <summary>Announces the bonus of step <paramref name="_day"/>; other values leave the text as it is.</summary>
    public void GetBonusReward(int _day)
    {
        if (RewardText != null && _day >= 0 && _day < Announcements.Length)
            RewardText.text = Announcements[_day];
    }

    /// <summary>Ends the streak; the next start of the game begins a new one.</summary>
    public void Deactivate()
    {
        windowStart = null;
        Prefs.DeleteKey(SavedTimeKey);
        Prefs.DeleteKey(SavedDayKey);
        SetTitle("DAY 1");
        DailyRewardButton?.SetActive(false);
        if (MessageTxt != null)
            MessageTxt.text = string.Empty;
        ShowPanel(false);
        ShowSteps();
        ShowWait();
    }

    // A step at or below 0 pays like step 0; step 5 and beyond pay nothing.
    private static bool Pay(UserData user, int step)
    {
        switch (step)
        {
            case <= 0:
                user.AddCurrency(UserData.CurrencyTypes.Gold, 100);
                return true;
            case 1:
                user.AddCurrency(UserData.CurrencyTypes.Gold, 200);
                return true;
            case 2:
                user.AddCurrency(UserData.CurrencyTypes.Gold, 500);
                return true;
            case 3:
                user.AddCurrency(UserData.CurrencyTypes.Diamond, 50);
                return true;
            case 4:
                user.AddCurrency(UserData.CurrencyTypes.Gold, 500);
                user.AddCurrency(UserData.CurrencyTypes.Diamond, 25);
                return true;
            default:
                return false;
        }
    }

    // Steps before the one waited for are claimed; the one waited for, the first when no streak runs, is highlighted.
    private void ShowSteps()
    {
        bool running = Prefs.HasKey(SavedDayKey);
        int current = running ? Math.Max(Day, 0) : 0;
        for (int k = 0; k < StepChips.Length; k++)
        {
            StepChips[k].Transform.Find("Current")?.SceneObject.SetActive(k == current);
            StepChips[k].Transform.Find("Claimed")?.SceneObject.SetActive(running && k < current);
        }
    }

    private static bool Racing => Manager.CurrentGameStatus != Manager.GameStatus.NotPlaying;

    // The countdown of the claim window and the wait control's text.
    private void ShowTexts()
    {
        textsOutdated = Racing;
        if (textsOutdated)
            return;
        if (_TimeRemainText != null && windowStart is { } began)
            _TimeRemainText.text = "TIME LEFT: " + DailyClock.TimeLeft(WallClock.Now - began);
        ShowWait();
    }

    // What the wait control reads: the time to the next step while it is waited for, else why nothing is coming.
    private void ShowWait()
    {
        if (WaitText == null)
            return;
        if (Racing)
        {
            textsOutdated = true;
            return;
        }

        if (!Prefs.HasKey(SavedDayKey) || !DailyClock.TryRead(Prefs.GetString(SavedTimeKey), out var began))
        {
            WaitText.text = NoStreakText;
            return;
        }

        var span = WallClock.Now - began;
        WaitText.text = Day > 4 ? StreakDoneText
            : span.Days == 0 ? WaitPrefix + DailyClock.TimeLeft(span)
            : NextStartText;
    }

    private void SetTitle(string title)
    {
        if (DayTitle != null)
            DayTitle.text = title;
    }

    // The tick shows the dialog every second of the window; only a change of state starts a fade.
    private void ShowPanel(bool show)
    {
        if (DailyBonusPanel == null)
            return;
        var fade = DailyBonusPanel.GetComponent<Visibility>();
        if (fade == null)
            DailyBonusPanel.SetActive(show);
        else if (fade.activeSelf != show || (show && !DailyBonusPanel.ActiveSelf))
            fade.Open(show);
    }
}
