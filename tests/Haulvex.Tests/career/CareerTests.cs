/*
 * Plays the career ladder through the real game: opens the page, presses an entry, races or pulls,
 * collects, and checks pay and progress. Steps count from 0, while the strip's child 0 is not an
 * event, so step n is child n + 1 and is labelled "Race n + 1". The profile's _Records.Career is
 * the number of steps won, which is also the index of the next open step. A test usually goes from
 * StartStep, which also waits out the countdown, to WinRace or LoseRace and then Manager.Collect.
 */
using System.Numerics;
using Haulvex.Engine;
using Haulvex.Tests.Garage;
using Haulvex.Tests.Vehicle;

namespace Haulvex.Tests.Career;

public sealed class CareerTests : IDisposable
{
    /// <summary>
    /// The folder is passed to TestGame as ProfileDir, so the game does not count it as its own and
    /// leaves the deletion to Dispose.
    /// </summary>
    private readonly string profile = Directory.CreateTempSubdirectory("haulvex-career-").FullName;

    /// <summary>
    /// xUnit calls this after the test method has returned, when its "using" has already ended the
    /// host that worked in the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(profile, recursive: true);

    [Fact]
    public void ANewProfileHasRaceOneUnlockedAndNotAchievedAndEveryOtherEventLocked()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        OpenCareer(game);

        var holder = ScreenManager.Instance!.careerHolder!.Transform;
        // 54 events plus the leading child that is not one.
        Assert.Equal(55, holder.ChildCount);
        for (int step = 0; step < 54; step++)
        {
            var entry = holder.GetChild(step + 1);
            Assert.Equal("Race " + (step + 1), entry.Find("Text")!.SceneObject.GetComponent<Text>()!.text);
            Assert.Equal(step == 0, entry.Find("unlocked")!.SceneObject.ActiveSelf);
            Assert.Equal(step > 0, entry.Find("locked")!.SceneObject.ActiveSelf);
            Assert.False(entry.Find("achieved")!.SceneObject.ActiveSelf);
        }

        // Child 2 is step 1, the pull; the gem checked last belongs to child 1, which is step 0.
        var second = holder.GetChild(2);
        Assert.Equal("SLED PULL", second.Find("Kind")!.SceneObject.GetComponent<Text>()!.text);
        Assert.Equal("REACH 155", second.Find("Goal")!.SceneObject.GetComponent<Text>()!.text);
        Assert.Equal("410", second.Find("Reward")!.SceneObject.GetComponent<Text>()!.text);
        Assert.True(holder.GetChild(1).Find("RewardGem")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WinningStepZeroPaysFiveGemsAndUnlocksStepOneAndAReplayPaysAgainWithoutAdvancing()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        // Payouts are checked against this starting balance, so the test does not depend on what a
        // new profile is given.
        int gems = game.User.Balance(UserData.CurrencyTypes.Diamond);

        StartStep(game, 0);
        WinRace(game);
        Assert.Equal(5, game.Manager.RewardPayout);
        Assert.Equal(RaceCosts.Cost.CostType.Diamond, game.Manager._PayoutType);
        game.Manager.Collect();
        game.Run(1f);

        Assert.Equal(gems + 5, game.User.Balance(UserData.CurrencyTypes.Diamond));
        Assert.Equal(1, game.User._Records.Career);
        // Read back from the preference store, so the progress has been saved and not only changed
        // in memory.
        Assert.Equal(1, Tarvo.JsonMapper.FromJson<UserData>(Prefs.GetString(UserData.ProfileKey))!._Records.Career);
        Assert.False(Haulvex.Career.Active);
        Assert.Null(game.Manager.UserWin);
        OpenCareer(game);
        var second = ScreenManager.Instance!.careerHolder!.Transform.GetChild(2);
        Assert.True(second.Find("unlocked")!.SceneObject.ActiveSelf);
        Assert.False(second.Find("locked")!.SceneObject.ActiveSelf);
        Assert.True(ScreenManager.Instance.careerHolder.Transform.GetChild(1).Find("achieved")!.SceneObject.ActiveSelf);

        StartStep(game, 0);
        // Entering a step that is already won leaves UserWin null. The race still pays its 5 gems,
        // which makes 10 in all, but progress stays at 1.
        Assert.Null(game.Manager.UserWin);
        WinRace(game);
        game.Manager.Collect();
        game.Run(1f);

        Assert.Equal(gems + 10, game.User.Balance(UserData.CurrencyTypes.Diamond));
        Assert.Equal(1, game.User._Records.Career);
    }

    /// <summary>
    /// Without gas the pull falls short: nothing is paid and progress stays at 1. With gas it pays
    /// 410 gold and progress goes to 2.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 1, 0)]
    [InlineData(true, 410, 2, 410)]
    public void StepOneIsAPullThatMustReach155(bool gas, int payout, int progressAfter, int goldGained)
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        // Progress is set directly, which opens step 1 without racing step 0 first.
        game.User._Records.Career = 1;
        int gold = game.User.Balance(UserData.CurrencyTypes.Gold);

        StartStep(game, 1);
        Assert.Equal(Manager.GameType.Pull, Manager.CurrentGameType);
        // The career event overrides the distance only while it is active: the same call gives 155
        // here and 150 once the pull has ended.
        Assert.Equal(155, RaceCosts.GetPullDistance(1));
        Assert.Equal("155", game.Host.Label("TargetDistance"));
        PullTests.PullToTheEnd(game, gas);

        Assert.Equal(payout, game.Manager.RewardPayout);
        Assert.Equal(gas, ScreenManager.Instance!.PullEndSuccess!.ActiveSelf);
        // The event is already over when the result shows, before Collect is called.
        Assert.False(Haulvex.Career.Active);
        Assert.Null(game.Manager.UserWin);
        Assert.Equal(150, RaceCosts.GetPullDistance(1));
        game.Manager.Collect();
        Assert.Equal(gold + goldGained, game.User.Balance(UserData.CurrencyTypes.Gold));
        Assert.Equal(progressAfter, game.User._Records.Career);
    }

    [Fact]
    public void ALostCareerEventDoesNotLetTheNextQuickRaceWinAdvanceTheCareer()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        StartStep(game, 0);
        LoseRace(game);
        game.Manager.Collect();
        Assert.Equal(0, game.User._Records.Career);
        // A win handler left over from the lost event would advance the career on the next win,
        // which is what the quick race below tries out.
        Assert.Null(game.Manager.UserWin);

        game.Manager.StartGame(true, null);
        CountDown(game);
        WinRace(game);
        game.Manager.Collect();

        Assert.Equal(0, game.User._Records.Career);
        // Step 0 pays in diamonds, so that payout type here would mean the career reward had
        // leaked into the quick race.
        Assert.NotEqual(RaceCosts.Cost.CostType.Diamond, game.Manager._PayoutType);
    }

    [Fact]
    public void ACareerEventLeftBeforeItsResultIsOverAndTheNextQuickRaceIsPaidNormally()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        StartStep(game, 0);
        // Left after the countdown with no result reached, so the event has to be cleared by the
        // way back to the menu and not by a finish.
        game.Manager.BackToMenu();
        Assert.False(Haulvex.Career.Active);
        Assert.Null(game.Manager.UserWin);

        game.Manager.StartGame(true, null);
        CountDown(game);
        WinRace(game);

        Assert.Equal(RaceCosts.Cost.CostType.Gold, game.Manager._PayoutType);
        Assert.Equal(500, game.Manager.RewardPayout);
        game.Manager.Collect();
        Assert.Equal(0, game.User._Records.Career);
    }

    /// <summary>
    /// The step counts from 0 and the notice from 1. Step 1 with no wins is the very next event and
    /// gets the short text; step 53 with 5 wins is Race 54, so the notice names Race 53 as its key
    /// and Race 6 as the one to play.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "Win Race 1 to unlock Race 2.")]
    [InlineData(0, 2, "Race 3 unlocks once Race 2 is won. Race 1 is next.")]
    [InlineData(5, 53, "Race 54 unlocks once Race 53 is won. Race 6 is next.")]
    public void ALockedEntryStartsNothingAndSaysWhatUnlocksIt(int progress, int step, string notice)
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        game.User._Records.Career = progress;
        OpenCareer(game);
        var entry = ScreenManager.Instance!.careerHolder!.Transform.GetChild(step + 1);
        // No + 1 here: the race before step n carries the number n.
        Assert.Equal("WIN RACE " + step, entry.Find("locked/Band/Unlock")!.SceneObject.GetComponent<Text>()!.text);
        Assert.True(entry.Find("locked")!.SceneObject.ActiveSelf);

        // A locked entry still takes the press, since it answers with a notice; only the start of
        // the event is held back.
        Assert.True(entry.SceneObject.GetComponent<Button>()!.Press());
        game.Run(0.5f);

        var screens = ScreenManager.Instance;
        Assert.True(screens.PanelNotification!.activeSelf);
        Assert.Equal(("Locked", notice), (screens.NotificationHeaderText!.text, screens.NotificationText!.text));
        Assert.False(Haulvex.Career.Active);
        Assert.Null(game.Manager.UserWin);
        Assert.Equal(Manager.GameStatus.NotPlaying, Manager.CurrentGameStatus);
        Assert.True(ScreenManager.Instance.careerPanel!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AWholeLadderAchievedShowsEveryEntryAchievedAndTheStripComesToItsLastEntry()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        game.User._Records.Career = 54;
        OpenCareer(game);
        // Gives the strip time to scroll and come to rest before positions are read.
        game.Run(2.5f);

        var screens = ScreenManager.Instance!;
        var holder = screens.careerHolder!;
        for (int step = 0; step < 54; step++)
        {
            var entry = holder.Transform.GetChild(step + 1);
            Assert.True(entry.Find("achieved")!.SceneObject.ActiveSelf);
            Assert.True(entry.Find("unlocked")!.SceneObject.ActiveSelf);
            Assert.False(entry.Find("locked")!.SceneObject.ActiveSelf);
        }

        // The target brings the last entry to the strip's start; the strip's elastic end then holds it at the right edge.
        var last = holder.Transform.GetChild(54).Position;
        var view = screens.carrerView!.GetComponent<RectTransform>()!.WorldRect;
        // Where the last entry would be if the strip stood exactly on its target: the entry's
        // place moved by target minus current. With a target of -900, a strip held at -700 and the
        // entry at 500, that is 300.
        var atTarget = Haulvex.Career.anchoredPos - holder.AnchoredPosition + new Vector2(last.X, last.Y);
        Assert.Equal(view.Min.X + 80f, atTarget.X, 1);
        Assert.Equal(view.Max.Y - 70f, atTarget.Y, 1);
        var card = holder.Transform.GetChild(54).SceneObject.GetComponent<RectTransform>()!.WorldRect;
        Assert.InRange(card.Max.X, view.Min.X, view.Max.X);

        holder.Transform.GetChild(54).SceneObject.GetComponent<Button>()!.Press();
        Assert.True(Haulvex.Career.Active);
        // With all 54 steps won this is a replay, so the event starts but has no win to record.
        Assert.Null(game.Manager.UserWin);
    }

    [Fact]
    public void OpeningThePageBringsTheLastAchievedEntryToTheStartOfTheStrip()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        game.User._Records.Career = 20;
        OpenCareer(game);
        game.Run(2.5f);

        var screens = ScreenManager.Instance!;
        // Entry 20 is far enough from the strip's end for the target to be reached exactly, unlike
        // the last entry, which the elastic end holds back.
        Assert.Equal(Haulvex.Career.anchoredPos, screens.careerHolder!.AnchoredPosition);
        // Child 20 is step 19, the last one won when 20 steps are.
        AssertEntryAtSnapPlace(screens, 20);
        Assert.Contains("Career Snap: 20", game.Host.LogLines);
    }

    private static void AssertEntryAtSnapPlace(ScreenManager screens, int child)
    {
        var entry = screens.careerHolder!.Transform.GetChild(child).Position;
        var view = screens.carrerView!.GetComponent<RectTransform>()!.WorldRect;
        // World y grows upwards, so the view's top left corner is its smallest x and largest y.
        // The entry belongs 80 to the right of it and 70 below.
        var corner = new Vector2(view.Min.X, view.Max.Y);
        Assert.Equal(80f, entry.X - corner.X, 1);
        Assert.Equal(-70f, entry.Y - corner.Y, 1);
    }

    /// <summary>
    /// The menu is closed before the page opens, and the half second lets the page fill and settle
    /// before entries are read or pressed.
    /// </summary>
    private static void OpenCareer(TestGame game)
    {
        ScreenManager.Instance!.PanelMenu!.Open(false);
        ScreenManager.Instance.careerPanel!.Open(true);
        game.Run(0.5f);
    }

    /// <summary>
    /// Works only for an unlocked step: a locked entry accepts the press but leaves Career.Active
    /// false, which fails the second check. On return the countdown is over and the event is
    /// running.
    /// </summary>
    private static void StartStep(TestGame game, int step)
    {
        OpenCareer(game);
        var entry = ScreenManager.Instance!.careerHolder!.Transform.GetChild(step + 1).SceneObject.GetComponent<Button>()!;
        Assert.True(entry.Press(), $"the entry of step {step} does not take input");
        Assert.True(Haulvex.Career.Active);
        CountDown(game);
    }

    private static void CountDown(TestGame game) =>
        Assert.True(game.Host.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Started, 5f), "the countdown never ended");

    // The opponent starts far behind; once the player is over the line it is stopped, as if it had pulled up.
    private static void WinRace(TestGame game)
    {
        var opponent = game.Opponent;
        opponent.SetProperPosition(-600f);
        game.Host.Hold(Key.Up);
        // A car is disabled once it has finished, so this is the sign that the player has crossed
        // the line.
        Assert.True(game.Host.RunUntil(() => !game.Player.Enabled, 60f), "the player never finished");
        game.Host.Release(Key.Up);
        opponent.Enabled = false;
        Assert.True(game.Host.RunUntil(() => ScreenManager.Instance!.PanelRaceFinished!.SceneObject.ActiveSelf, 5f), "no result");
    }

    // The player starts far behind and crosses the line after the opponent.
    private static void LoseRace(TestGame game)
    {
        game.Player.SetProperPosition(-600f);
        game.Host.Hold(Key.Up);
        // Waits for both cars, within twice the time a win is given, because the player has 600
        // more units to cover.
        Assert.True(game.Host.RunUntil(() => !game.Player.Enabled && !game.Opponent.Enabled, 120f), "the race never ended");
        game.Host.Release(Key.Up);
        Assert.True(game.Host.RunUntil(() => ScreenManager.Instance!.PanelRaceFinished!.SceneObject.ActiveSelf, 5f), "no result");
        // Makes sure the race was really lost, so that a test built on a defeat cannot pass after
        // a win.
        Assert.True(ScreenManager.Instance!.MatchResultLose!.ActiveSelf);
    }
}
