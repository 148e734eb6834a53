/*
 * Checks what follows the end of a race: who won, payout and boost, records, the result screen and
 * its hints, and the offers that wait until the menu is back. ResultBench supplies the manager,
 * screens and user; Race plays a race to a given outcome, while Finish sets claims and times and
 * leaves the running to the test. A result is decided first, shown about a second later and paid
 * on Collect, and notifications take their turns after that. Several rules count results, so the
 * long loops depend on one bench being used throughout.
 */
using Haulvex.Engine;
using Haulvex.Tests.Widgets;
using static Haulvex.Manager;

namespace Haulvex.Tests.Race;

public sealed class RaceResultTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the payout test replaces it with a bench at another level; Dispose
    /// then releases whichever one is current.
    /// </summary>
    private ResultBench bench = new();

    public void Dispose() => bench.Dispose();

    private UserData.Records Records => bench.User._Records;

    /// <summary>
    /// A boost multiplies by 1.25 and the fraction is dropped: 500 gives 625, 5 gives 6 (from
    /// 6.25), 10 gives 12 (from 12.5) and 825 gives 1031 (from 1031.25). The leading zeros in the
    /// records column are for reading; C# has no octal literals, so 01000 is one thousand.
    /// </summary>
    public static TheoryData<int, GameType, bool, int, string, int, int, int> Payouts() => new()
    {
        // level, type, win, payout, unit, collected (boosted on a win), experience, records (Won, Lose, WonOnline, LoseOnline, CompletedOnline) as digits
        { 1, GameType.AI, true, 500, " COINS", 625, 35, 10000 },
        { 1, GameType.AI, false, 25, " COINS", 25, 0, 01000 },
        { 1, GameType.FakeOnline, true, 5, " GEMS", 6, 35, 00101 },
        { 1, GameType.Online, false, 0, " GEMS", 0, 10, 00011 },
        { 3, GameType.Online, true, 10, " GEMS", 12, 35, 00101 },
        { 20, GameType.AI, true, 825, " COINS", 1031, 35, 10000 },
    };

    [Theory]
    [MemberData(nameof(Payouts))]
    public void TheResultPaysByLevelAndTypeBooksTheRecordsAndTheBoostRaisesAQuarter(
        int level, GameType type, bool win, int payout, string unit, int boosted, int experience, int records)
    {
        // The default bench is released before the new one is built, so that two of them never
        // exist side by side.
        bench.Dispose();
        bench = new ResultBench(level);
        bench.Race(type, win);

        Assert.Equal(GameStatus.NotPlaying, CurrentGameStatus);
        Assert.True(bench.Result.activeSelf);
        Assert.False(bench.Game.activeSelf);
        Assert.Equal(payout, bench.Manager.RewardPayout);
        Assert.Equal(unit, bench.Payout.AdditionalString);
        // Two seconds let the payout counter run up to its final number before the label is read.
        bench.Run(2f);
        // A counter already at its number never rewrites it, so an empty label stays empty for a payout of 0.
        if (payout > 0)
            Assert.Equal(payout + unit, bench.Payout._text!.text);
        Assert.Equal(experience, bench.Experience);
        Assert.Equal(1, Records.CompletedAll);
        // Packs five counters into one number, a decimal digit each: a won FakeOnline race gives
        // 100 + 1 = 101. This works while each counter stays below ten, which one race guarantees.
        Assert.Equal(records, (Records.Won * 10000) + (Records.Lose * 1000) + (Records.WonOnline * 100) + (Records.LoseOnline * 10) + Records.CompletedOnline);

        // Races against the computer pay coins and both online types pay gems, so this flag picks
        // the icon above and the balance at the end.
        bool gold = type == GameType.AI;
        var screens = bench.Screens;
        Assert.Equal((gold, !gold), (screens.PayoutCoin!.ActiveSelf, screens.PayoutDiamond!.ActiveSelf));
        Assert.Equal((win, !win), (screens.MatchResultWin!.ActiveSelf, screens.MatchResultLose!.ActiveSelf));
        Assert.Equal(win, screens.PayoutButton!.ActiveSelf);

        if (win)
        {
            // Watching the video raises the pending payout and hides its button; the money itself
            // still arrives with Collect.
            bench.Manager.VideoWatched();
            Assert.False(screens.PayoutButton.ActiveSelf);
        }

        Assert.Equal(boosted, bench.Manager.RewardPayout);
        bench.Manager.Collect();
        Assert.Equal(boosted, gold ? bench.Coins : bench.Gems);
    }

    [Fact]
    public void ThePlayersTimeIsGreenOnAWinAndRedOnALossWithBothTimesShown()
    {
        // Here the claims agree with the times, as the player claims the win and has the lower
        // one. The label rounds to three decimals, 11.234567891 to 11.235.
        bench.Finish(GameType.AI, true, 11.234567891, false, 12.5);
        bench.RunUntilResult();
        Assert.Equal("11.235", bench.Screens.FinishTimeUser!.text);
        Assert.Equal("12.500", bench.Screens.FinishTimeOpponent!.text);
        Assert.Equal(WinTimeColor, bench.Screens.FinishTimeUser.Color);

        bench.Manager.Collect();
        // The same bench runs a second race, so the label must turn from the win colour to red and
        // not keep the old one.
        bench.Race(GameType.AI, win: false);
        Assert.Equal(new Color(1, 0, 0, 1), bench.Screens.FinishTimeUser.Color);
    }

    [Fact]
    public void AComputerOpponentThatFinishedFirstBeatsThePlayerThroughTheConflictRule()
    {
        using var log = new LoggedLines();
        // Neither side claims the win, so the claims settle nothing and the times decide: 12.1
        // beats 12.8. The log line shows that this path was taken.
        bench.Finish(GameType.AI, playerClaim: false, 12.8, opponentClaim: false, 12.1);
        bench.RunUntilResult();

        Assert.Equal((0, 1), (Records.Won, Records.Lose));
        Assert.Contains("Winner conflict", log.Lines);
    }

    [Fact]
    public void TheResultIsDecidedOnceAndTheScreenComesASecondLater()
    {
        bench.Finish(GameType.AI, true, 11.5, false, 12.0);
        // After two frames the race is already over and the hidden menu parts are back, but the
        // result panel is still waiting.
        bench.Run(ResultBench.Frame * 2);
        Assert.Equal(GameStatus.NotPlaying, CurrentGameStatus);
        Assert.True(bench.Screens.disableWhilePlaying[0].ActiveSelf);
        Assert.False(bench.Result.activeSelf);

        // Brackets the delay of one second: at a little over 0.8 s the panel is still closed, at a
        // little over 1.1 s it is open.
        bench.Run(0.8f);
        Assert.False(bench.Result.activeSelf);
        bench.Run(0.3f);
        Assert.True(bench.Result.activeSelf);
        // Three more seconds with the result on screen must not book the race again.
        bench.Run(3f);
        Assert.Equal(1, Records.CompletedAll);
    }

    [Fact]
    public void CollectingPaysTheResultOnceAndLeavesForTheMenu()
    {
        bench.Race(GameType.AI, win: true);
        int before = bench.Coins;

        bench.Manager.Collect();
        // Once collected, neither a second Collect nor a late video boost may add anything, so the
        // total rises by exactly 500.
        bench.Manager.Collect();
        bench.Manager.VideoWatched();
        bench.Manager.Collect();

        Assert.Equal(before + 500, bench.Coins);
        Assert.True(bench.Menu.activeSelf);
        Assert.False(bench.Result.activeSelf);

        bench.Manager.Collect();
        bench.Race(GameType.AI, win: false);
        bench.Manager.Collect();
        // 500 from the win and 25 from the loss make 525; the next result can be collected again,
        // but just once.
        Assert.Equal(before + 525, bench.Coins);

        // The payout operation itself pays on every call; only the collect control holds it to once.
        bench.Manager.GetReward();
        // Each call pays the last payout of 25 again, so two calls lift the total from 525 to 575.
        bench.Manager.GetReward();
        Assert.Equal(before + 575, bench.Coins);
    }

    [Fact]
    public void TheCoinHintShowsOnTheThirdResultAndRestsForFifteenTheGemHintOnTheFifth()
    {
        var coinHints = new List<int>();
        var gemHints = new List<int>();
        for (int race = 1; race <= 25; race++)
        {
            bench.Race(GameType.AI, win: race % 2 == 0);
            if (bench.Screens.Gesture_Coins!.ActiveSelf)
                coinHints.Add(race);
            if (bench.Screens.Gesture_Gems!.ActiveSelf)
                gemHints.Add(race);
            bench.Manager.Collect();
        }

        // From 3 to 21 is 18 results and from 5 to 25 is 20. Both gaps outlast the rest of
        // fifteen, and the hints fall on multiples of 3 and 5.
        Assert.Equal([3, 21], coinHints);
        Assert.Equal([5, 25], gemHints);
    }

    [Fact]
    public void TheVideoSpecialComesOnThe21stAnd35thResultsAndTheRatingOnEveryEvenOneUntilAnswered()
    {
        var specials = new List<int>();
        var ratings = new List<int>();
        for (int race = 1; race <= 36; race++)
        {
            bench.Run(0.5f);
            bench.Race(GameType.AI, win: true);
            // Both wait until the result has been collected.
            Assert.False(bench.Screens.PopNotification!.ActiveSelf || bench.Rating.SceneObject.ActiveSelf, "an offer over the result");
            bench.Manager.Collect();
            bench.Run(ResultBench.Frame * 2);
            // The level-ups on the way take their turns too.
            if (bench.Notification.activeSelf)
            {
                // An open notification holds back what is queued behind it, so it is closed and
                // given a second before the rating is looked for.
                bench.Notification.Close();
                bench.Run(1f);
            }

            // The rating comes first, the special once it has been answered.
            if (bench.Rating.activeSelf)
            {
                ratings.Add(race);
                // Cancelling on race 6 counts as an answer and ends the requests, whereas closing
                // the panel on races 2 and 4 lets it come back two races later.
                if (race == 6)
                    bench.Screens.RateUsCancel();
                else
                    bench.Rating.Close();
                bench.Run(1f);
            }

            if (bench.Screens.PopNotification.ActiveSelf)
            {
                specials.Add(race);
                bench.Screens.CloseNotif();
            }
        }

        Assert.Equal([21, 35], specials);
        Assert.Equal([2, 4, 6], ratings);
        Assert.Equal(ScreenManager.VideoSpecialHeader, bench.Screens.PopHeaderTxt!.text);
    }

    [Fact]
    public void TheWelcomeFollowsAFirstRaceOnceTheMenuIsBack()
    {
        // The flag marks a first race; showing the welcome clears it, as the last assertion
        // checks.
        UserData.IsTutorial = true;
        bench.Race(GameType.AI, win: true);
        Assert.False(bench.Notification.activeSelf);

        bench.Manager.Collect();
        bench.Run(ResultBench.Frame * 2);
        Assert.True(bench.Notification.activeSelf);
        Assert.Equal((UserData.WelcomeHeader, UserData.WelcomeText), (bench.Screens.NotificationHeaderText!.text, bench.Screens.NotificationText!.text));
        Assert.False(UserData.IsTutorial);
    }

    [Fact]
    public void TheThirtiethRaceOffersTheVideoDealWhoseOkStartsItsVideo()
    {
        // Answered, so that the rating request does not stand in the deal's way.
        Prefs.SetInt(ScreenManager.RateCompleteKey, 1);
        // Starting from nine completed races, the first pass is the tenth and race 30 is the
        // bench's 21st result, so the video special and the deal fall due on the same pass.
        Records.CompletedAll = 9;
        var dealsAt = new List<int>();
        for (int race = 10; race <= 30; race++)
        {
            // Closes whatever the previous pass left open, so that a stale notification is not
            // counted as this race's deal.
            bench.Notification.Close();
            bench.Race(GameType.AI, win: false);
            bench.Manager.Collect();
            bench.Run(ResultBench.Frame * 2);
            // The video special of the bench's 21st result comes first and holds the deal back until it is closed.
            if (bench.Screens.PopNotification!.ActiveSelf)
            {
                bench.Screens.CloseNotif();
                bench.Run(ResultBench.Frame * 2);
            }

            // Compares the header as well, because other messages share the same notification
            // panel.
            if (bench.Notification.activeSelf && bench.Screens.NotificationHeaderText!.text == UserData.VideoDealHeader)
                dealsAt.Add(race);
        }

        Assert.Equal([30], dealsAt);
        Assert.Equal(UserData.TenMatchType.Coin, bench.User._TenMatchType);
        Assert.Equal(UserData.VideoDealText, bench.Screens.NotificationText!.text);
        bench.Screens.OnNotifOk!();
        // Delegates are equal when target and method match, so this proves that OK registered this
        // user's ten-match reward for the video.
        Assert.Equal((Action)bench.User.VideoReward10Match, Advertisement.OnVideoWatched);
    }

    /// <summary>
    /// A win against the computer and an online win both count towards the first-race achievement,
    /// but the five and ten race series are kept apart for each kind. Losses count towards nothing.
    /// </summary>
    public static TheoryData<GameType, bool, SocialInterface.AchievementTypes[]> Achievements() => new()
    {
        { GameType.AI, true, [SocialInterface.AchievementTypes.Win1stRace, SocialInterface.AchievementTypes.Win5Races, SocialInterface.AchievementTypes.Win10Races] },
        { GameType.AI, false, [] },
        { GameType.Online, true, [SocialInterface.AchievementTypes.Win1stRace, SocialInterface.AchievementTypes.Win1stOnlineRace, SocialInterface.AchievementTypes.Win5OnlineRaces, SocialInterface.AchievementTypes.Win10OnlineRaces] },
        { GameType.FakeOnline, false, [] },
    };

    [Theory]
    [MemberData(nameof(Achievements))]
    public void AWinCountsTowardsTheWinAchievementsOfItsKind(GameType type, bool win, SocialInterface.AchievementTypes[] counted)
    {
        bench.Player.CData = new CarData.Car { Id = "Dynamic Blue" };
        bench.Race(type, win);

        // Count is left out as it is no achievement of its own. GetValues returns the values in
        // ascending order, so the expected arrays must list theirs in enum order too.
        var counts = Enum.GetValues<SocialInterface.AchievementTypes>().Where(a => a != SocialInterface.AchievementTypes.Count)
            .Where(a => SocialInterface.CountOf(a) > 0);
        Assert.Equal(counted, counts);
        Assert.All(counted, a => Assert.Equal(1, SocialInterface.CountOf(a)));
    }
}
