using Haulvex.Engine;

namespace Haulvex;

/// <summary>What the menu needs of the daily features and the game services: the actions of its buttons, the spin count for a badge, and the dialogs for a back key.</summary>
public sealed record DailyFeatureNodes(
    Action OpenDaily,
    Action OpenDailyBonus,
    Action OpenDailyGoals,
    Action OpenPrizeWheel,
    Action OpenWeeklyChallenge,
    Action OpenAchievements,
    Action OpenLeaderboards,
    SpinCounter Spins,
    IReadOnlyList<DialogNodes> Dialogs)
{
    /// <summary>Makes <paramref name="label"/> one of the labels that show the spins left.</summary>
    public void ShowSpinsOn(Text label)
    {
        Spins.SpinTexts = [.. Spins.SpinTexts, label];
        SpinCounter.Refresh();
    }
}

/// <summary>Builds the daily bonus, the daily goals, the prize wheel, the weekly challenge and the game services with their screens, and wires them together.</summary>
public static class DailyFeatures
{
    /// <param name="canvas">The interface canvas; build before anything that must stay on top of these dialogs.</param>
    /// <param name="systems">The object that carries the game's controllers.</param>
    /// <param name="profileDir">Where the game services keep their file; null keeps them in memory.</param>
    /// <param name="upgrades">The garage's upgrade screen, which hands out the wheel's free part levels.</param>
    public static DailyFeatureNodes Build(SceneObject canvas, SceneObject systems, string? profileDir, Upgrades? upgrades)
    {
        var services = new LocalGameServices(profileDir, GameServicesSetup.Catalogue);
        GameServices.Platform = services;

        var bonus = DailyBonusPanel.Build(canvas);
        var goals = DailyGoalsPanel.Build(canvas);
        var wheel = PrizeWheelPanel.Build(canvas, upgrades);
        var challenge = WeeklyChallengePanel.Build(canvas);
        var achievements = AchievementsPanel.Build(canvas, services);
        var leaderboards = LeaderboardPanel.Build(canvas, services);
        Action openBonus = () => bonus.Frame.Fade.Open(true);
        Action openGoals = () => goals.Fade.Open(true);
        Action openWheel = () => wheel.Frame.Fade.Open(true);
        Action openChallenge = () => challenge.Frame.Fade.Open(true);
        var hub = DailyHubPanel.Build(canvas, openBonus, openGoals, openWheel, openChallenge);
        AchievementToast.Build(canvas, services);

        var daily = new SceneObject("Daily", systems);
        var spins = daily.AddComponent<SpinCounter>(s =>
        {
            s.SpinTexts = [wheel.SpinCount, hub.SpinCount];
            s.SpinButtons = [wheel.Spin];
            s.EarnHint = wheel.Hint;
        });
        var dailyBonus = daily.AddComponent<DailyBonus>(b =>
        {
            b._TimeRemainText = bonus.TimeRemain;
            b.DayTitle = bonus.DayTitle;
            b.MessageTxt = bonus.MessageTxt;
            b.RewardText = bonus.RewardText;
            b.DailyRewardButton = bonus.Claim.SceneObject;
            b.DailyBonusPanel = bonus.Frame.Root;
            b.WaitText = bonus.Wait;
            b.StepChips = bonus.Steps;
        });
        bonus.Claim.OnClick.AddListener(dailyBonus.RewardButtonClick);
        daily.AddComponent<DailyGoalsMission>();
        daily.AddComponent<GlobalLeaderboards>(g => g.ProfileDir = profileDir);
        daily.AddComponent<SocialInterface>(s =>
        {
            s.button_achievements = leaderboards.AchievementsButton;
            s.button_leaderboards = achievements.LeaderboardsButton;
        });

        var play = daily.AddComponent<PlayServices>(p =>
        {
            p.Days = challenge.Days;
            p.Message = challenge.Message;
            p.mStatus = challenge.Rank;
        });
        challenge.Frame.Fade.onOpening.AddListener(play.CheckDay);
        challenge.LeaderboardsButton.OnClick.AddListener(play.LeaderBoard_Click);
        foreach (var day in challenge.Days)
        {
            day.GetComponent<Button>()!.OnClick.AddListener(() =>
            {
                play.StartRace();
                // A started race takes the screen; a refusal leaves the notice up over the challenge.
                if (!challenge.Message.ActiveSelf)
                    challenge.Frame.Fade.Open(false);
            });
        }

        return new DailyFeatureNodes(
            () => hub.Frame.Fade.Open(true),
            openBonus,
            openGoals,
            openWheel,
            openChallenge,
            play.Achievement_Click,
            play.LeaderBoard_Click,
            spins,
            [hub.Frame, bonus.Frame, goals, wheel.Frame, challenge.Frame, achievements.Frame, leaderboards.Frame]);
    }
}
