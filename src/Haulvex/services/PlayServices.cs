using System.Globalization;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The menu's game-service controls and the weekly daily challenge: each day of the week one truck races a computer copy of itself for that day's leaderboard.</summary>
public sealed class PlayServices : Singleton<PlayServices>
{
    /// <summary>One day of the challenge: its day button, its truck and its leaderboard.</summary>
    public sealed record ChallengeDay(DayOfWeek Day, int Button, string TruckId, string LeaderboardId);

    /// <summary>The week from Sunday to Saturday; the day buttons run from Saturday (0) to Friday (6).</summary>
    public static readonly IReadOnlyList<ChallengeDay> Week =
    [
        new(DayOfWeek.Sunday, 1, "Dynamic Blue", "leaderboard.DailyChallenge.Sunday"),
        new(DayOfWeek.Monday, 2, "Brute Power", "leaderboard.DailyChallenge.Monday"),
        new(DayOfWeek.Tuesday, 3, "Country Boy", "leaderboard.DailyChallenge.Tuesday"),
        new(DayOfWeek.Wednesday, 4, "Haul King", "leaderboard.DailyChallenge.Wednesday"),
        new(DayOfWeek.Thursday, 5, "Dominance", "leaderboard.DailyChallenge.Thursday"),
        new(DayOfWeek.Friday, 6, "Pullin", "leaderboard.DailyChallenge.Friday"),
        new(DayOfWeek.Saturday, 0, "Beater", "leaderboard.DailyChallenge.Saturday"),
    ];

    public DayOfWeek _today;

    /// <summary>The day buttons, entry 0 Saturday, then Sunday to Friday.</summary>
    public SceneObject[] Days = [];

    /// <summary>Carries the fading notice shown when the truck in use is not the day's truck.</summary>
    public SceneObject? Message;

    /// <summary>The player's rank on the day's leaderboard.</summary>
    public Text? mStatus;

    public string _TodaysId = string.Empty;

    public static ChallengeDay DayOf(DayOfWeek day) => Week[(int)day];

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
        ShowScore();
    }

    /// <summary>Shows the player's rank on the day's leaderboard once the scores arrive; no score of the player leaves the label as it is.</summary>
    public void ShowScore() =>
        GameServices.Platform.LoadScores(_TodaysId, LeaderboardStart.PlayerCentered, 100, LeaderboardCollection.Public, LeaderboardTimeSpan.Daily, scores =>
        {
            if (scores.PlayerScore is { } mine && mStatus != null)
                mStatus.text = mine.Rank.ToString(CultureInfo.InvariantCulture);
        });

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
            Message?.GetComponent<Visibility>()?.Open(true);
        }

        DailyGoalsMission.Instance.UnlockAchievements(DailyGoalsTasks.DailyChallenge);
        ShowScore();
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
