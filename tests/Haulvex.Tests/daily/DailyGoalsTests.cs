/*
 * Tests the two daily goal slots against a seeded draw and a clock the tests set. Slot 1 takes
 * goals 0 to 7 and slot 2 goals 8 to 15. A task reported through UnlockAchievements raises the
 * progress of the slot whose goal counts it, and reaching the target pays 100 coins once, recorded
 * by a prize mark. A new draw, made by a tick a day later or by Deactivate, clears progress and
 * marks. Progress is held both in the goals object and in the stored values, so tests check the
 * two together.
 */
using System.Globalization;
using Haulvex.Engine;

namespace Haulvex.Tests.Daily;

public sealed class DailyGoalsTests : IDisposable
{
    private readonly DailyScene scene = new();

    public void Dispose() => scene.Dispose();

    private GameHost Host => scene.Host!;

    /// <summary>Starts the game with a draw made <paramref name="age"/> before, of the two goals given, and the progress given.</summary>
    private DailyGoalsMission Launch(int slot1, int slot2, TimeSpan? age = null, int progress1 = 0, int progress2 = 0)
    {
        // Without an age the draw is made at the moment of launch; a negative age puts it in the
        // future, like a clock set back.
        var drawn = DailyScene.Start - (age ?? TimeSpan.Zero);
        scene.Launch(DailyScene.Start, () =>
        {
            // A stored time makes the start keep the seeded goals instead of drawing its own.
            Prefs.SetString(DailyGoalsMission.SavedGoalTime, DailyClock.Store(drawn));
            Prefs.SetInt(dailyProgress.slotNumber1ID, slot1);
            Prefs.SetInt(dailyProgress.slotNumber2ID, slot2);
            Prefs.SetInt(dailyProgress.Slot1Progress, progress1);
            Prefs.SetInt(dailyProgress.Slot2Progress, progress2);
        });
        return scene.Goals;
    }

    [Fact]
    public void FiveDynoRunsWithFiveDynosDrawnPayAtTheFifthAndTheSixthOnlyCounts()
    {
        var goals = Launch(slot1: 0, slot2: 10);

        for (int run = 1; run <= 4; run++)
            goals.UnlockAchievements(DailyGoalsTasks.Dynos);
        Assert.Equal(0, DailyScene.Gold);
        goals.UnlockAchievements(DailyGoalsTasks.Dynos);
        Assert.Equal(100, DailyScene.Gold);
        Assert.Equal(1, Prefs.GetInt(dailyProgress.slot2Prize));
        // The count goes on to 6, but the prize mark from the fifth run prevents a second payment.
        goals.UnlockAchievements(DailyGoalsTasks.Dynos);

        Assert.Equal(100, DailyScene.Gold);
        Assert.Equal([0, 6], goals.Progress);
        scene.Nodes.OpenDailyGoals();
        scene.Second();
        Assert.Equal("6/5", Host.Label("SlotCount2"));
        Assert.Equal("Try Dyno 5 Times", Host.Label("SlotDetails2"));
        Assert.Equal("0/10", Host.Label("SlotCount1"));
        Assert.Equal("Play 10 Quick Pulls", Host.Label("SlotDetails1"));
        var bar = Host.Scene.Find("GoalProgress2")!.GetComponent<Slider>()!;
        // The bar stops at its maximum of 5 although the label reads "6/5".
        Assert.Equal((5f, 5f), (bar.MaxValue, bar.Value));
    }

    public static TheoryData<DailyGoalsTasks, int, int> Reports()
    {
        // With "7QuickPulls" and "2Wheels" drawn: each task kind, and the progress of both slots after one report.
        var data = new TheoryData<DailyGoalsTasks, int, int>();
        // Going through the enum's values brings in each task kind, and those not named here must
        // leave both slots at 0.
        foreach (var task in Enum.GetValues<DailyGoalsTasks>())
            data.Add(task, task == DailyGoalsTasks.QuickPulls ? 1 : 0, task == DailyGoalsTasks.NewWheel ? 1 : 0);
        return data;
    }

    [Theory]
    [MemberData(nameof(Reports))]
    public void AReportAdvancesOnlyTheSlotWhoseGoalHasItsTaskAndOnlineWinsAdvanceNothing(DailyGoalsTasks task, int slot1, int slot2)
    {
        var goals = Launch(slot1: 1, slot2: 11);

        goals.UnlockAchievements(task);

        Assert.Equal([slot1, slot2], goals.Progress);
        // The stored values must match the progress in memory, or a restart would lose the report.
        Assert.Equal((slot1, slot2), (Prefs.GetInt(dailyProgress.Slot1Progress), Prefs.GetInt(dailyProgress.Slot2Progress)));
    }

    [Fact]
    public void NoGoalOfEitherListCountsOnlineWins()
    {
        var goals = Launch(slot1: 0, slot2: 8);
        for (int id1 = 0; id1 < 8; id1++)
        {
            for (int id2 = 8; id2 < 16; id2++)
            {
                // Setting the ids directly covers all 8 x 8 = 64 pairs without relying on draws.
                goals.SlotID = [id1, id2];
                goals.UnlockAchievements(DailyGoalsTasks.WinOnlineRace);
            }
        }

        Assert.Equal([0, 0], goals.Progress);
        Assert.Equal(0, DailyScene.Gold);
    }

    [Fact]
    public void DrawsReachEveryGoalOfBothListsAndOnlyThose()
    {
        var goals = Launch(slot1: 0, slot2: 8);
        var first = new HashSet<int>();
        var second = new HashSet<int>();
        // If draws are uniform, the chance that 400 of them miss a given goal is (7/8)^400, about
        // 10^-23, so the test does not fail by bad luck.
        for (int draw = 0; draw < 400; draw++)
        {
            // Each call makes a fresh draw for both slots.
            goals.Deactivate();
            first.Add(goals.SlotID[0]);
            second.Add(goals.SlotID[1]);
        }

        Assert.Equal(Enumerable.Range(0, 8), first.Order());
        Assert.Equal(Enumerable.Range(8, 8), second.Order());
        Assert.All(DailyGoalsMission.Goals, g => Assert.Equal(g.GoalID < 8 ? 1 : 2, g.SlotNumber));
        // Ids equal positions in the list, which other tests rely on when they index Goals by id.
        Assert.Equal(Enumerable.Range(0, 16), DailyGoalsMission.Goals.Select(g => g.GoalID));
    }

    [Fact]
    public void ADrawClearsProgressAndPrizeMarksSoTheNextDrawsGoalsPayAgain()
    {
        // Slot 1 starts at 5, so a single race report is enough to pay it; two wheel reports pay
        // slot 2.
        var goals = Launch(slot1: 2, slot2: 11, age: TimeSpan.FromHours(23), progress1: 5);
        goals.UnlockAchievements(DailyGoalsTasks.QuickRaces);
        goals.UnlockAchievements(DailyGoalsTasks.NewWheel);
        goals.UnlockAchievements(DailyGoalsTasks.NewWheel);
        Assert.Equal(200, DailyScene.Gold);
        Assert.True(Prefs.HasKey(dailyProgress.slot1Prize) && Prefs.HasKey(dailyProgress.slot2Prize));

        // One hour after the start the draw is 24 hours old, so the next tick replaces it.
        scene.Clock.Now = DailyScene.Start.AddHours(1);
        scene.Second();

        Assert.False(Prefs.HasKey(dailyProgress.slot1Prize) || Prefs.HasKey(dailyProgress.slot2Prize));
        // The default of -1 shows that progress is stored as 0, whereas the prize marks are
        // removed.
        Assert.Equal((0, 0), (Prefs.GetInt(dailyProgress.Slot1Progress, -1), Prefs.GetInt(dailyProgress.Slot2Progress, -1)));
        Assert.Equal([0, 0], goals.Progress);
        Assert.Equal(DailyClock.Store(scene.Clock.Now), Prefs.GetString(DailyGoalsMission.SavedGoalTime));

        var drawn = goals.SlotID.Select(id => DailyGoalsMission.Goals[id]).ToList();
        foreach (var goal in drawn)
        {
            // Reporting a goal's own task as often as it asks finishes it whichever goals came up,
            // so the result of 200 + 2 x 100 does not depend on the draw.
            for (int i = 0; i < goal.TaskAmount; i++)
                goals.UnlockAchievements(goal.DailyTask);
        }

        Assert.Equal(400, DailyScene.Gold);
    }

    /// <summary>
    /// The countdown is 24 hours less the age of the draw: 10:00:30 leaves 13:59:30, and a clock
    /// 59:59 back shows 24:59:59. One second further back, at a full hour, brings a new draw
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("23:59:59", false, "New Goals In: 00:00:01")]
    [InlineData("1.00:00:00", true, null)]
    [InlineData("10:00:30", false, "New Goals In: 13:59:30")]
    [InlineData("-00:59:59", false, "New Goals In: 24:59:59")]
    [InlineData("-01:00:00", true, null)]
    [InlineData("-1.00:00:00", true, null)]
    public void TheTickDrawsAnewADayAfterTheDrawOrWhenTheClockWentBackAnHour(string sinceDraw, bool redrawn, string? countdown)
    {
        var age = TimeSpan.Parse(sinceDraw, CultureInfo.InvariantCulture);
        // The launch is a second early, so the tick below sees exactly the age in the row.
        var goals = Launch(slot1: 3, slot2: 12, age: age - TimeSpan.FromSeconds(1), progress1: 2, progress2: 4);

        scene.Second();

        // A new draw may pick the same goals again, so it is recognised by cleared progress and a
        // new stored time, not by the ids.
        Assert.Equal(redrawn ? 0 : 2, Prefs.GetInt(dailyProgress.Slot1Progress));
        Assert.Equal(redrawn ? 0 : 4, goals.Progress[1]);
        Assert.Equal(redrawn, Prefs.GetString(DailyGoalsMission.SavedGoalTime) == DailyClock.Store(scene.Clock.Now));
        if (countdown != null)
            Assert.Equal(countdown, goals.TimerText);
    }

    [Fact]
    public void AnUnreadableTimeOfTheDrawLeavesGoalsAndProgressAsTheyAre()
    {
        var goals = Launch(slot1: 4, slot2: 9, progress1: 3);
        // Written after the launch, so the running game's ticks meet it. Three days would normally
        // bring a new draw, but without a readable time nothing is drawn or overwritten.
        Prefs.SetString(DailyGoalsMission.SavedGoalTime, "1/12/2026 12:00:00");

        scene.Clock.Now += TimeSpan.FromDays(3);
        scene.Seconds(3);

        Assert.Equal([4, 9], goals.SlotID);
        Assert.Equal(3, Prefs.GetInt(dailyProgress.Slot1Progress));
        Assert.Equal("1/12/2026 12:00:00", Prefs.GetString(DailyGoalsMission.SavedGoalTime));
    }

    [Fact]
    public void TheDrawIsMadeAtCreationAndSurvivesARestart()
    {
        scene.Launch(DailyScene.Start);
        // Copied, so the comparison after the restart is with the ids as they were now.
        var first = scene.Goals.SlotID.ToArray();
        Assert.Equal(DailyClock.Store(DailyScene.Start), Prefs.GetString(DailyGoalsMission.SavedGoalTime));
        scene.Goals.UnlockAchievements(DailyGoalsMission.Goals[first[0]].DailyTask);

        // Five hours is less than a day, so the restart must load the same draw.
        scene.Launch(DailyScene.Start.AddHours(5));

        Assert.Equal(first, scene.Goals.SlotID);
        // The 0 in slot 2 needs its goal to count a different task from the one reported for slot
        // 1.
        Assert.Equal([1, 0], scene.Goals.Progress);
        Assert.Equal(DailyGoalsMission.Goals[first[0]].TaskAmount, scene.Goals.SlotGoal1);
    }
}
