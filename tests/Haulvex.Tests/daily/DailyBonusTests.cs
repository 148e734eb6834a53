/*
 * Runs the daily bonus in a game whose clock the tests set. A test seeds or omits the stored step,
 * the start of the wait and the reset flag, launches, lets seconds pass, then reads the stored
 * values, labels and controls. A start without a streak stores step 0 and the time; a claim is due
 * from 24 up to 48 hours later, and claiming pays, raises the step and restarts the wait. Outside
 * the allowed span the stored streak is removed. Stored values outlive a second launch on the same
 * scene, which is how restarts are tested.
 */
using System.Globalization;
using Haulvex.Engine;

namespace Haulvex.Tests.Daily;

public sealed class DailyBonusTests : IDisposable
{
    private readonly DailyScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Goes through the scene on each use, so it needs a launch first and follows a relaunch.
    /// </summary>
    private GameHost Host => scene.Host!;

    /// <summary>Starts the game so that its first tick, one second in, sees the streak's wait <paramref name="waited"/> old.</summary>
    private void LaunchWaited(TimeSpan waited, int day)
    {
        var began = DailyScene.Start;
        // The launch comes one second short of the wait, and the second that follows brings the
        // tick to exactly that age. For a wait of 24:00:00 the game starts at 23:59:59.
        scene.Launch(began + waited - TimeSpan.FromSeconds(1), () =>
        {
            // With the flag already set, the one-time reset does not wipe the streak seeded here.
            Prefs.SetInt(DailyBonus.UpdateKey, 1);
            Prefs.SetString(DailyBonus.SavedTimeKey, DailyClock.Store(began));
            Prefs.SetInt(DailyBonus.SavedDayKey, day);
        });
        scene.Second();
    }

    /// <summary>
    /// Find passes over inactive objects by default, so a hidden claim control counts as not
    /// claimable.
    /// </summary>
    private bool Claimable => Host.Scene.Find("ClaimBonus") != null;

    [Fact]
    public void TheFirstStartBeginsAStreakWithoutACountdownAndTheNextStartCountsDownFromIt()
    {
        scene.Launch(DailyScene.Start);
        scene.Seconds(5);

        // The default of -1 tells a missing step from a stored step 0.
        Assert.Equal(0, Prefs.GetInt(DailyBonus.SavedDayKey, -1));
        Assert.Equal(DailyClock.Store(DailyScene.Start), Prefs.GetString(DailyBonus.SavedTimeKey));
        Assert.Equal(string.Empty, Label("TimeRemain", includeInactive: true));
        Assert.Equal(1, Prefs.GetInt(DailyBonus.UpdateKey));

        // Start plus 9:59:59, then one second, makes a wait of 10 hours, which leaves 14 of the
        // 24.
        scene.Launch(DailyScene.Start.AddHours(10).AddSeconds(-1));
        scene.Second();
        Assert.Equal("TIME LEFT: 14:00:00", Label("TimeRemain", includeInactive: true));
        Assert.Equal("DAY 1", Label("DayTitle", includeInactive: true));
        Assert.False(Claimable);
    }

    /// <summary>
    /// Below 24 hours the countdown is 24 hours less the wait, so a clock 23 hours back gives 24 +
    /// 23 = 47 hours. From 24 hours on it runs to the end of the claim window at 48, so 26 hours
    /// waited leaves 22. The rows at 48 hours and at a full day back are the first values that end
    /// the streak.
    /// </summary>
    public static TheoryData<string, int, string?, string> Waits => new()
    {
        // waited (h:m:s, or -h:m:s for a clock set back), step, the countdown, then what the tick leaves
        { "23:59:59", 0, "TIME LEFT: 00:00:01", "waiting" },
        { "1.00:00:00", 0, "TIME LEFT: 24:00:00", "claimable" },
        { "1.23:59:59", 3, "TIME LEFT: 00:00:01", "claimable" },
        { "2.00:00:00", 1, null, "ended" },
        { "-23:00:00", 2, "TIME LEFT: 47:00:00", "waiting" },
        { "-1.00:00:00", 2, null, "ended" },
        { "1.02:00:00", 5, "TIME LEFT: 22:00:00", "nothing offered" },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void TheTickOffersTheBonusFrom24To48HoursAndEndsTheStreakOutsideThat(string waited, int day, string? countdown, string outcome)
    {
        LaunchWaited(TimeSpan.Parse(waited, CultureInfo.InvariantCulture), day);

        // Only "ended" and "claimable" are compared. Rows with "waiting" or "nothing offered" both
        // expect the step to remain stored and no claim or panel to show.
        bool ended = !Prefs.HasKey(DailyBonus.SavedDayKey);
        Assert.Equal(outcome == "ended", ended);
        Assert.Equal(outcome == "claimable", Claimable);
        Assert.Equal(outcome == "claimable", Host.Scene.Find("DailyBonusPanel") != null);
        if (countdown != null)
            Assert.Equal(countdown, Label("TimeRemain", includeInactive: true));
        // The seeded steps here are above 0, so "DAY 1" shows that the title went back to the
        // beginning.
        if (ended)
            Assert.Equal("DAY 1", Label("DayTitle", includeInactive: true));
    }

    [Fact]
    public void FiveClaimsPayEachStepGrantASpinEachAndLeaveDaySixWithNothingOfferedUntilTheStreakLapses()
    {
        LaunchWaited(TimeSpan.FromDays(1), 0);
        // Read after the launch, so that only spins added by the claims are measured.
        int spins = SpinCounter.Spins;
        // Gold and gems are running totals after each claim, while the messages name the single
        // reward: 100, then 100 + 200 = 300, then 300 + 500 = 800. The trailing space in the first
        // message is part of the comparison.
        var expected = new (int Gold, int Gems, string Message)[]
        {
            (100, 0, "CONGRATULATIONS! YOU GOT 100 COINS AS DAILY BONUS REWARD "),
            (300, 0, "CONGRATULATIONS! YOU GOT 200 COINS AS DAILY BONUS REWARD"),
            (800, 0, "CONGRATULATIONS! YOU GOT 500 COINS AS DAILY BONUS REWARD"),
            (800, 50, "CONGRATULATIONS! YOU GOT 50 GEMS AS DAILY BONUS REWARD"),
            (1300, 75, "CONGRATULATIONS! YOU GOT 500 COINS AND 25 GEMS AS DAILY BONUS REWARD"),
        };
        for (int step = 0; step < 5; step++)
        {
            Assert.True(Claimable, "no claim offered for step " + step);
            Assert.Equal(expected[step].Message, Label("MessageTxt"));
            Host.Press("ClaimBonus");

            Assert.Equal((expected[step].Gold, expected[step].Gems), (DailyScene.Gold, DailyScene.Gems));
            Assert.Equal(spins + step + 1, SpinCounter.Spins);
            // A claim at step 0 stores 1, and the title counts from one, so it reads "DAY 2".
            Assert.Equal("DAY " + (step + 2), Label("DayTitle", includeInactive: true));
            Assert.Equal(string.Empty, Label("MessageTxt", includeInactive: true));
            Assert.False(Claimable);

            // The game keeps running into the next window, which offers the next step.
            scene.Clock.Now += TimeSpan.FromDays(1);
            scene.Second();
        }

        // The last claim is now 24 hours and a second old, inside the window, yet step 5 has no
        // reward to offer. The reward text stays at the fifth step's.
        Assert.Equal(5, Prefs.GetInt(DailyBonus.SavedDayKey));
        Assert.Equal("NEXT BONUS: 500 COINS AND 25 GEMS", Label("RewardText", includeInactive: true));
        Assert.False(Claimable);
        Assert.Null(Host.Scene.Find("DailyBonusPanel"));

        // This brings the wait to 48 hours and two seconds, so the streak lapses; what was paid
        // stays.
        scene.Clock.Now += TimeSpan.FromDays(1);
        scene.Second();
        Assert.False(Prefs.HasKey(DailyBonus.SavedDayKey));
        Assert.Equal((1300, 75), (DailyScene.Gold, DailyScene.Gems));
    }

    [Fact]
    public void AWaitingBonusGrantsNoSpinsWhileItWaitsAndOneWhenClaimed()
    {
        LaunchWaited(TimeSpan.FromDays(1), 1);
        int spins = SpinCounter.Spins;
        // Thirty ticks with a claim open would expose a spin granted per tick instead of per
        // claim.
        scene.Seconds(30);
        Assert.True(Claimable);
        Assert.Equal(spins, SpinCounter.Spins);

        Host.Press("ClaimBonus");
        // The ticks after the claim must add no further spin, and the label has to agree with the
        // counter.
        scene.Seconds(2);

        Assert.Equal(spins + 1, SpinCounter.Spins);
        Assert.Equal((spins + 1).ToString(CultureInfo.InvariantCulture), Label("SpinCount", includeInactive: true));
    }

    [Fact]
    public void ANegativeStoredStepPaysLikeTheFirst()
    {
        // Thirty hours is inside the claim window, so only the negative step is unusual.
        LaunchWaited(TimeSpan.FromHours(30), -3);
        Assert.Equal("CONGRATULATIONS! YOU GOT 100 COINS AS DAILY BONUS REWARD ", Label("MessageTxt"));

        Host.Press("ClaimBonus");

        Assert.Equal((100, 0), (DailyScene.Gold, DailyScene.Gems));
        // The reward is the first step's, but the counter still rises by one from its own value,
        // -3 to -2.
        Assert.Equal(-2, Prefs.GetInt(DailyBonus.SavedDayKey));
    }

    [Theory]
    [InlineData("ar-SA", "en-US")]
    [InlineData("fa-IR", "de-DE")]
    [InlineData("en-US", "ja-JP")]
    public void AChangeOfTheSystemsLanguageKeepsTheStreak(string writtenIn, string readIn)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Arabic (Saudi Arabia) and Persian use non-Gregorian calendars by default, so a time
            // written with the current culture would carry a different year and put the wait far
            // outside the window when read back.
            CultureInfo.CurrentCulture = new CultureInfo(writtenIn);
            LaunchWaited(TimeSpan.FromDays(1), 1);
            Host.Press("ClaimBonus");
            var stored = Prefs.GetString(DailyBonus.SavedTimeKey);
            // Seven decimals keep the full 100-nanosecond resolution of DateTime.
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}$", stored);

            CultureInfo.CurrentCulture = new CultureInfo(readIn);
            // The claim stored step 2 and restarted the wait, so 25 hours later the next claim is
            // due if the time was read back correctly.
            scene.Launch(scene.Clock.Now.AddHours(25));
            scene.Second();

            Assert.Equal(2, Prefs.GetInt(DailyBonus.SavedDayKey));
            Assert.Equal(stored, Prefs.GetString(DailyBonus.SavedTimeKey));
            Assert.True(Claimable);
        }
        finally
        {
            // Restored even when an assertion throws, so the culture does not carry over to other
            // tests.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData("12/1/2026 12:00:00 PM")]
    [InlineData("not a time")]
    [InlineData("")]
    public void AnUnreadableStartOfTheWaitEndsTheStreakAndTheNextStartBeginsANewOne(string stored)
    {
        scene.Launch(DailyScene.Start, () =>
        {
            // The flag is set so that the reset cannot be what ends the streak; the unreadable
            // time must do it.
            Prefs.SetInt(DailyBonus.UpdateKey, 1);
            Prefs.SetString(DailyBonus.SavedTimeKey, stored);
            Prefs.SetInt(DailyBonus.SavedDayKey, 3);
        });
        scene.Second();
        Assert.False(Prefs.HasKey(DailyBonus.SavedDayKey));
        Assert.False(Prefs.HasKey(DailyBonus.SavedTimeKey));

        scene.Launch(DailyScene.Start.AddHours(1));
        // Checked before a second passes: the new streak is stored during the start itself.
        Assert.Equal(0, Prefs.GetInt(DailyBonus.SavedDayKey, -1));
        Assert.Equal(DailyClock.Store(DailyScene.Start.AddHours(1)), Prefs.GetString(DailyBonus.SavedTimeKey));
    }

    [Fact]
    public void TheOneTimeResetEndsAStreakFromBeforeItOnceAndNeverAgain()
    {
        // The reset flag is left out on purpose. A step 3 that is 30 hours old would otherwise be
        // due for a claim, but this start drops it and begins again at step 0.
        scene.Launch(DailyScene.Start, () =>
        {
            Prefs.SetString(DailyBonus.SavedTimeKey, DailyClock.Store(DailyScene.Start.AddHours(-30)));
            Prefs.SetInt(DailyBonus.SavedDayKey, 3);
        });

        Assert.Equal(0, Prefs.GetInt(DailyBonus.SavedDayKey, -1));
        Assert.Equal(1, Prefs.GetInt(DailyBonus.UpdateKey));

        // A step of 2 makes a second reset visible, since that would put it back to 0.
        Prefs.SetInt(DailyBonus.SavedDayKey, 2);
        scene.Launch(DailyScene.Start.AddHours(1));
        Assert.Equal(2, Prefs.GetInt(DailyBonus.SavedDayKey, -1));
    }

    /// <summary>
    /// Steps below the stored one are claimed and the stored one is ringed. Step 5 therefore marks
    /// all five and rings none, whether or not the window is open, and an ended streak shows an
    /// untouched row with the first step ringed.
    /// </summary>
    public static TheoryData<string, int, string, int[], int> Buttons => new()
    {
        // waited (h:m:s), step, what the bonus's button reads, the steps marked claimed, the step ringed (-1 none)
        { "10:00:00", 2, "NEXT IN 14:00:00", [0, 1], 2 },
        { "1.01:00:00", 3, "CLAIM", [0, 1, 2], 3 },
        { "1.01:00:00", 0, "CLAIM", [], 0 },
        { "20:00:00", 5, "STREAK COMPLETE", [0, 1, 2, 3, 4], -1 },
        { "1.02:00:00", 5, "STREAK COMPLETE", [0, 1, 2, 3, 4], -1 },
        { "2.00:00:00", 3, "NEW STREAK AT NEXT START", [], 0 },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void TheButtonReadsClaimWhenAStepIsDueAndOtherwiseWhenTheNextComesWithTheStreakMarkedAbove(string waited, int day, string button, int[] claimed, int current)
    {
        LaunchWaited(TimeSpan.Parse(waited, CultureInfo.InvariantCulture), day);

        Assert.Equal(button, ButtonText);
        for (int k = 0; k < 5; k++)
        {
            // Chips are named from Step1, while steps count from 0.
            var chip = Host.Scene.Find("Step" + (k + 1), includeInactive: true)!.Transform;
            Assert.Equal(claimed.Contains(k), chip.Find("Claimed")!.SceneObject.ActiveSelf);
            Assert.Equal(k == current, chip.Find("Current")!.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void ANewStreakCountsDownToItsFirstStepAndOnceItsDayIsOverSaysItComesAtTheNextStart()
    {
        scene.Launch(DailyScene.Start);
        Assert.Equal("NEXT IN 24:00:00", ButtonText);
        scene.Seconds(5);
        Assert.Equal("NEXT IN 23:59:55", ButtonText);

        // The streak is now 24 hours and six seconds old, but one begun in this run is not offered
        // until the game starts again.
        scene.Clock.Now += TimeSpan.FromDays(1);
        scene.Second();
        Assert.Equal("CLAIM AT NEXT START", ButtonText);
        Assert.False(Claimable);
    }

    [Fact]
    public void AClaimTurnsTheButtonIntoTheCountdownToTheNextStepAndTicksTheStepClaimed()
    {
        LaunchWaited(TimeSpan.FromHours(30), 1);
        Host.Press("ClaimBonus");
        // The new wait counts from the claim, not from the old start, which would have left 18
        // hours.
        Assert.Equal("NEXT IN 24:00:00", ButtonText);
        // The claimed step 1 is the chip Step2, and the ring moves on to Step3.
        Assert.True(Host.Scene.Find("Step2")!.Transform.Find("Claimed")!.SceneObject.ActiveSelf);
        Assert.True(Host.Scene.Find("Step3")!.Transform.Find("Current")!.SceneObject.ActiveSelf);

        var wait = Host.Scene.Find("BonusWait")!.GetComponent<Button>()!;
        Assert.False(wait.Interactable);
        Assert.Null(Host.Scene.Find("TimeRemainBack"));
    }

    // The claim control while a step is due, else the greyed-out control in its place that says when the next comes.
    private string ButtonText
    {
        get
        {
            var claim = Host.Scene.Find("ClaimBonus");
            var wait = Host.Scene.Find("BonusWait", includeInactive: true)!;
            // Exactly one of the two controls may be active, so each reading of the text also
            // checks that they never show together or both vanish.
            Assert.NotEqual(claim != null, wait.ActiveSelf);
            Assert.False(wait.GetComponent<Button>()!.Interactable);
            return (claim ?? wait).Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.text;
        }
    }

    /// <summary>
    /// A missing object throws with its name, which says more than a null reference would.
    /// </summary>
    private string Label(string name, bool includeInactive = false) =>
        (Host.Scene.Find(name, includeInactive) ?? throw new InvalidOperationException("no " + name)).GetComponent<Text>()!.text;
}
