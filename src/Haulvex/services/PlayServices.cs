using System.Globalization;
using Haulvex.Engine;
using Tarvo;

namespace Haulvex;

/// <summary>The menu's game-service controls and the weekly daily challenge: each day of the week one truck races a computer copy of itself for that day's leaderboard.</summary>
public sealed class PlayServices : Singleton<PlayServices>
{
    /// <summary>One day of the challenge: its day button, its truck and its leaderboard.</summary>
    public sealed record ChallengeDay(DayOfWeek Day, int Button, string TruckId, string LeaderboardId);

    /// <summary>The week from Sunday to Saturday; the day buttons run from Saturday (0) to Friday (6).</summary>
    public static readonly IReadOnlyList<ChallengeDay> Week =
    [
        new(DayOfWeek.Sunday, 1, LeaderboardIds.ChallengeTruck(DayOfWeek.Sunday), "leaderboard.DailyChallenge.Sunday"),
        new(DayOfWeek.Monday, 2, LeaderboardIds.ChallengeTruck(DayOfWeek.Monday), "leaderboard.DailyChallenge.Monday"),
        new(DayOfWeek.Tuesday, 3, LeaderboardIds.ChallengeTruck(DayOfWeek.Tuesday), "leaderboard.DailyChallenge.Tuesday"),
        new(DayOfWeek.Wednesday, 4, LeaderboardIds.ChallengeTruck(DayOfWeek.Wednesday), "leaderboard.DailyChallenge.Wednesday"),
        new(DayOfWeek.Thursday, 5, LeaderboardIds.ChallengeTruck(DayOfWeek.Thursday), "leaderboard.DailyChallenge.Thursday"),
        new(DayOfWeek.Friday, 6, LeaderboardIds.ChallengeTruck(DayOfWeek.Friday), "leaderboard.DailyChallenge.Friday"),
        new(DayOfWeek.Saturday, 0, LeaderboardIds.ChallengeTruck(DayOfWeek.Saturday), "leaderboard.DailyChallenge.Saturday"),
    ];

    public DayOfWeek _today;

    /// <summary>The day buttons, entry 0 Saturday, then Sunday to Friday.</summary>
    public SceneObject[] Days = [];

    /// <summary>Carries the fading notice shown when the truck in use is not the day's truck.</summary>
    public SceneObject? Message;

    /// <summary>The player's rank on the day's leaderboard.</summary>
    public Text? mStatus;

    public string _TodaysId = string.Empty;

    /// <summary>The result screen's mark of a won challenge: its icon and "+1".</summary>
    public SceneObject? ChallengePayout;

    /// <summary>What a won challenge race pays, in <see cref="UserData.CurrencyTypes.Challenge"/>.</summary>
    public const int ChallengeWinPayout = 1;

    public static ChallengeDay DayOf(DayOfWeek day) => Week[(int)day];

    protected internal override void Start()
    {
        if (GlobalLeaderboards.HasInstance)
            GlobalLeaderboards.Instance.Ranked += OnRanked;
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (GlobalLeaderboards.HasInstance)
            GlobalLeaderboards.Instance.Ranked -= OnRanked;
    }

    /// <summary>How the player gets <paramref name="truck"/>, short enough for a day card: its dealer price, or "OWNED".</summary>
    public static string CardHint(UserData user, CarData.Car truck)
    {
        if (Dealer.Owns(user, truck.Id))
            return "OWNED";
        string n = truck.ToUnlock.Amount.ToString(CultureInfo.InvariantCulture);
        return truck.ToUnlock.Type switch
        {
            UserData.CurrencyTypes.Gold => "DEALER\n" + n + " COINS",
            UserData.CurrencyTypes.Diamond => "DEALER\n" + n + " GEMS",
            UserData.CurrencyTypes.Challenge => "WIN " + n + "\nCHALLENGES",
            UserData.CurrencyTypes.Level => "DEALER\nLEVEL " + n,
            UserData.CurrencyTypes.DaysAfter => n + " DAYS\nPLAYED",
            UserData.CurrencyTypes.Videos => n + " SPONSOR\nBREAKS",
            _ => "DEALER",
        };
    }

    /// <summary>The wrong-truck notice's text: where to choose the day's truck, or how to get it when the player has none.</summary>
    public static string NoticeText(UserData user, CarData.Car truck)
    {
        if (Dealer.Owns(user, truck.Id))
            return $"This challenge is raced in the {truck.Id}. Choose it in the garage, then come back to race.";
        int n = truck.ToUnlock.Amount;
        string how = truck.ToUnlock.Type switch
        {
            UserData.CurrencyTypes.Gold => $"Buy it at the dealer for {n} coins.",
            UserData.CurrencyTypes.Diamond => $"Buy it at the dealer for {n} gems.",
            UserData.CurrencyTypes.Challenge =>
                $"It unlocks at the dealer after {n} won daily challenges; you have {user.Balance(UserData.CurrencyTypes.Challenge)}.",
            UserData.CurrencyTypes.Level => $"It unlocks at the dealer at level {n}.",
            UserData.CurrencyTypes.DaysAfter => $"It unlocks at the dealer after {n} days of playing.",
            UserData.CurrencyTypes.Videos => $"It unlocks at the dealer after {n} sponsor breaks.",
            _ => "Look for it at the dealer.",
        };
        return $"This challenge is raced in the {truck.Id}, which is not in your garage yet. {how}";
    }

    public void login() => GameServices.Platform.Authenticate(success =>
    {
        if (!success)
            Log.Warning("Game services: sign-in failed");
    });

    public void LeaderBoard_Click()
    {
        if (!GameServices.Platform.IsAuthenticated)
            login();
        else
            GameServices.Platform.ShowLeaderboardUI();
    }

    public void Achievement_Click()
    {
        if (GameServices.Platform.IsAuthenticated)
            GameServices.Platform.ShowAchievementsUI();
        else
            login();
    }

    public void ScorePost(int _score, string _id) => GameServices.Platform.ReportScore(_score, _id, _ => { });

    public void PostAchievement(string id) => GameServices.Platform.ReportProgress(id, 100, _ => { });

    public void RevealAchievement(string id) => GameServices.Platform.ReportProgress(id, 0, _ => { });

    public void IncrementEvent(string _id)
    {
        if (GameServices.Platform.IsAuthenticated)
            GameServices.Platform.IncrementEvent(_id, 1);
        else
            login();
        SetDaysInteractable(null);
    }

    /// <summary>Opens today's day button alone, takes today's leaderboard and asks for the player's rank.</summary>
    public void CheckDay()
    {
        _today = WallClock.Now.DayOfWeek;
        var day = DayOf(_today);
        SetDaysInteractable(day.Button);
        _TodaysId = day.LeaderboardId;
        ShowHints();
        ShowScore();
    }

    /// <summary>Shows the player's rank on the day's leaderboard once the scores arrive: this device's at once, the global one when our service answers; no score of the player leaves the label as it is.</summary>
    public void ShowScore()
    {
        GameServices.Platform.LoadScores(_TodaysId, LeaderboardStart.PlayerCentered, 100, LeaderboardCollection.Public, LeaderboardTimeSpan.Daily, scores =>
        {
            if (scores.PlayerScore is { } mine && mStatus != null)
                mStatus.text = mine.Rank.ToString(CultureInfo.InvariantCulture);
        });
        if (GlobalLeaderboards.HasInstance)
            GlobalLeaderboards.Instance.Load(_TodaysId, global => OnRanked(global?.BoardId ?? string.Empty, global?.PlayerScore?.Rank ?? 0));
    }

    /// <summary>The end of a challenge race: a win pays one <see cref="UserData.CurrencyTypes.Challenge"/>, marked on the result.</summary>
    public void PayChallenge(bool won)
    {
        if (won)
            UserData.User?.AddCurrency(UserData.CurrencyTypes.Challenge, ChallengeWinPayout);
        ChallengePayout?.SetActive(won);
    }

    /// <summary>The start control: races the day's truck against a computer copy of it, or shows the notice when another truck is in use; counts a daily challenge either way.</summary>
    public void StartRace()
    {
        var day = DayOf(_today);
        var user = UserData.User;
        var current = user != null && user.CurrentCar >= 0 && user.CurrentCar < user.CarList.Count ? user.CarList[user.CurrentCar].CarId : null;
        if (current == day.TruckId)
        {
            _TodaysId = day.LeaderboardId;
            Manager.Instance!.isWeekGame = true;
            Manager.Instance.StartGame(true, day.TruckId);
        }
        else
        {
            if (user != null && Truck(day.TruckId) is { } truck && Message?.Transform.Find("Box/Text")?.SceneObject.GetComponent<Text>() is { } text)
                text.text = NoticeText(user, truck);
            Message?.GetComponent<Visibility>()?.Open(true);
        }

        DailyGoalsMission.Instance.UnlockAchievements(DailyGoalsTasks.DailyChallenge);
        ShowScore();
    }

    private static CarData.Car? Truck(string id) => Manager.Instance?._CarData?.CData.CarList.Find(c => c.Id == id);

    private void OnRanked(string boardId, int rank)
    {
        if (rank > 0 && boardId == _TodaysId && mStatus != null)
            mStatus.text = rank.ToString(CultureInfo.InvariantCulture);
    }

    // Each day card says whether its truck is in the garage, or how to get it.
    private void ShowHints()
    {
        if (UserData.User is not { } user)
            return;
        foreach (var day in Week)
        {
            if (day.Button >= Days.Length || Days[day.Button].Transform.Find("Hint")?.SceneObject.GetComponent<Text>() is not { } hint)
                continue;
            var truck = Truck(day.TruckId);
            hint.text = truck == null ? string.Empty : CardHint(user, truck);
            // Today's card is lit in the accent, so its hint is plain; a shut card shows a truck still to get in the accent.
            hint.Color = day.Day == _today ? Theme.TextColor : truck != null && Dealer.Owns(user, truck.Id) ? Theme.TextDim : Theme.Accent;
        }
    }

    private void SetDaysInteractable(int? only)
    {
        for (int i = 0; i < Days.Length; i++)
        {
            if (Days[i].GetComponent<Button>() is { } button)
                button.Interactable = i == only;
        }
    }
}
