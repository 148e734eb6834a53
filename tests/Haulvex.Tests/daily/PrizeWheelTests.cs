/*
 * Plays the prize wheel through a headless host: opens the panel, presses SpinButton, steps frames
 * and reads labels, stored spins and balances. Stepping by Spin.SlowStep makes the wheel lose 0.5
 * of its speed per frame, so turn lengths and angles can be worked out exactly. Tests call
 * scene.Launch first, since Host is null before it, and OpenWheel before touching Wheel. The
 * payout tests instead drive a RewardSystem by hand, without a turning wheel. SpinCounter keeps
 * its count in Prefs, which some tests seed inside Launch's callback, before the scene is built.
 */
using System.Globalization;
using Haulvex.Engine;

namespace Haulvex.Tests.Daily;

public sealed class PrizeWheelTests : IDisposable
{
    // One frame per slow-down step, so a turn's length is exact in frames.
    private const float Frame = Spin.SlowStep;

    private readonly DailyScene scene = new();

    public void Dispose() => scene.Dispose();

    private GameHost Host => scene.Host!;

    /// <summary>
    /// Looks the wheel up afresh each time; Find skips inactive objects here, so the panel has to
    /// be open.
    /// </summary>
    private Spin Wheel => Host.Scene.Find("Wheel")!.GetComponent<Spin>()!;

    private string SpinLabel => Host.Label("SpinCount");

    private void OpenWheel()
    {
        scene.Nodes.OpenPrizeWheel();
        Host.RunFor(0.5f, Frame);
    }

    [Fact]
    public void ANewPlayerHasOneSpinAndAfterItTheSpinControlIsGreyedOutAndSaysHowToEarnOne()
    {
        scene.Launch(DailyScene.Start);
        OpenWheel();
        Assert.Equal("1", SpinLabel);

        Host.Press("SpinButton");
        // The button is hidden while the wheel turns, so its return marks the end of the turn; 20
        // s is the longest wait allowed.
        Assert.True(Host.RunUntil(() => Host.Scene.Find("SpinButton") != null, 20f, Frame));
        Host.RunFor(0.5f, Frame);

        Assert.Equal("0", SpinLabel);
        Assert.Equal(0, SpinCounter.Spins);
        var spin = Host.Scene.Find("SpinButton")!.GetComponent<Button>()!;
        Assert.False(spin.Interactable);
        Assert.Equal(SelectionState.Disabled, spin.State);
        Assert.Equal("No spins left: claim a daily bonus to earn one.", Host.Label("Hint"));
        // A disabled button refuses the press, and the zero speed below shows that no turn began.
        Assert.False(spin.Press());
        Assert.Equal(0f, Wheel.RotateValue);

        // A claimed bonus brings a spin, and the control back.
        SpinCounter.Grant(1);
        // Nothing refreshes the button by hand here; two frames are enough for it to notice the
        // granted spin.
        Host.RunFor(0.1f, Frame);
        Assert.True(spin.Interactable);
        Assert.Equal(SpinCounter.EarnText, Host.Label("Hint"));
    }

    /// <summary>
    /// Each frame takes 0.5 off the speed, so 80 needs 80 / 0.5 = 160 frames of 0.05 s, which is 8
    /// s, and 159 needs 318 frames, or 15.9 s.
    /// </summary>
    [Theory]
    [InlineData(80, 160)]
    [InlineData(159, 318)]
    public void AStartSpeedTurnsTheWheelForATenthOfItsValueInSecondsAndTheCountDropsWhenItStops(int speed, int frames)
    {
        scene.Launch(DailyScene.Start, () => Prefs.SetInt(SpinCounter.FirstTimeKey, 1));
        // The count goes straight into the store after launch, so Refresh is called below to bring
        // the label to 3 before the press.
        Prefs.SetInt(SpinCounter.SpinKey, 3);
        OpenWheel();
        SpinCounter.Refresh();

        Host.Press("SpinButton");
        // Replaces the speed the press gave the wheel, which makes the number of frames known. The
        // press has already taken the spin from the store, leaving 2, while the label still shows
        // 3.
        Wheel.RotateValue = speed;
        Assert.Equal(2, SpinCounter.Spins);
        Assert.Null(Host.Scene.Find("SpinButton"));
        Assert.Null(Host.Scene.Find("PrizeWheelPanelClose"));

        // One frame short of the end, 80 − 159 × 0.5 leaves 0.5, and the label has not moved.
        Host.RunFor((frames - 1) * Frame, Frame);
        Assert.Equal(0.5f, Wheel.RotateValue);
        Assert.Equal("3", SpinLabel);

        Host.Step(Frame);
        Assert.Equal(0f, Wheel.RotateValue);
        Assert.Equal("3", SpinLabel);

        // The wheel reaches zero in one frame, and the label, the spin button and the close button
        // follow in the next. Merging these two steps would hide that order.
        Host.Step(Frame);
        Assert.Equal("2", SpinLabel);
        Assert.NotNull(Host.Scene.Find("SpinButton"));
        Assert.NotNull(Host.Scene.Find("PrizeWheelPanelClose"));
    }

    [Fact]
    public void ATurnCoversTheSumOfItsSpeedsOverItsFrames()
    {
        scene.Launch(DailyScene.Start);
        OpenWheel();
        Host.Press("SpinButton");
        Wheel.RotateValue = 80;

        // The turn from 80 lasts 8 s, so after 10 s the wheel is at rest. The total stays below
        // 360, so the angle read back has not wrapped.
        Host.RunFor(10f, Frame);

        // 80, 79.5, ... 0.5 degrees a second, each for one 0.05 s frame: 322 degrees.
        Assert.Equal(322f, Wheel.Transform.LocalEulerAngles.Z, 1);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(12)]
    public void ATurnPaysExactlyThePrizeOfTheSegmentUnderThePointerOnce(int seed)
    {
        scene.Launch(DailyScene.Start);
        // Seeded before the press, so that each row replays the same turn.
        GameRandom.Seed(seed);
        OpenWheel();
        var paid = new List<string>();
        RewardSystem.RS!.onPaid.AddListener(paid.Add);

        Host.Press("SpinButton");
        Host.RunFor(20f, Frame);

        float turned = Wheel.Transform.LocalEulerAngles.Z;
        // The twelve segments are centred on multiples of 30 degrees. A rest at 322 gives 10.73,
        // rounded to segment 11; a rest at 350 rounds to 12, which the remainder takes back to
        // segment 0.
        int index = (int)MathF.Round(turned / 30f) % 12;
        var under = PrizeWheelPanel.Segments[index];
        // Comparing the whole list checks the name and that it was paid a single time, though the
        // wheel rests on the segment for many more frames.
        Assert.Equal([under], paid);
        var prize = RewardSystem.Prizes[under];
        if (prize.IsUpgrade)
        {
            Assert.Equal((0, 0), (DailyScene.Gold, DailyScene.Gems));
        }
        else
        {
            var expected = prize.Currency == UserData.CurrencyTypes.Gold ? (prize.Amount, 0) : (0, prize.Amount);
            Assert.Equal(expected, (DailyScene.Gold, DailyScene.Gems));
        }

        Assert.Equal("YOU WON " + PrizeWheelPanel.Caption(under) + "!", Host.Label("PrizeText"));
        Assert.False(RewardSystem.RS.RewardCheck);
    }

    [Fact]
    public void EverySegmentOfTheWheelHasAPrizeAndEveryPrizeIsOnTheWheelOnce()
    {
        scene.Launch(DailyScene.Start);
        // The panel has not been opened, so the wheel and its colliders are found only with
        // inactive objects included.
        var shapes = Host.Scene.Find("Wheel", includeInactive: true)!.GetComponentsInChildren<Collider2D>(includeInactive: true).Select(c => c.Name).ToList();

        // Compared in order, because the payout test turns an angle into an index of Segments. The
        // sorted comparison below ignores order but still fails on a missing or repeated prize.
        Assert.Equal(PrizeWheelPanel.Segments, shapes);
        Assert.Equal(RewardSystem.Prizes.Keys.Order(), shapes.Order());
        Assert.Equal([0, 1, 2, 3, 4, 5], RewardSystem.Prizes.Values.Where(p => p.IsUpgrade).Select(p => p.Amount).Order());
    }

    [Theory]
    [InlineData("coins500", 500, 0)]
    [InlineData("diamond20", 0, 20)]
    [InlineData("nosuchprize", 0, 0)]
    public void ThePointerPaysBySegmentNameOnlyOnceTheWheelHasStopped(string segment, int gold, int gems)
    {
        scene.Launch(DailyScene.Start);
        var pointer = new SceneObject("Pointer").AddComponent<RewardSystem>();
        var other = new SceneObject(segment).AddComponent<Collider2D>();

        // With RewardCheck still off, resting on a segment pays nothing. Once it is on, the first
        // call pays and the second does not; an unknown name pays nothing and must not throw.
        pointer.OnTriggerStay2D(other);
        Assert.Equal((0, 0), (DailyScene.Gold, DailyScene.Gems));

        pointer.RewardCheck = true;
        pointer.OnTriggerStay2D(other);
        pointer.OnTriggerStay2D(other);
        Assert.Equal((gold, gems), (DailyScene.Gold, DailyScene.Gems));
    }

    /// <summary>
    /// A raised part gains one level and brings 10 XP. The engine row starts at level 7, where the
    /// level stays as it is and no XP is given.
    /// </summary>
    [Theory]
    [InlineData("turboupgrade", 3, 2, 3, 10)]
    [InlineData("intakeupgrade", 0, 1, 2, 10)]
    [InlineData("engineupgrade", 5, 7, 7, 0)]
    public void AnUpgradePrizeRaisesThatPartOfTheTruckInUseThroughTheUpgradeScreen(string segment, int part, int before, int after, int xp)
    {
        scene.Launch(DailyScene.Start);
        var truck = new UserData.Car(CarData.StarterId);
        truck.Items[part].Level = before;
        // The list holds this truck alone, so it is the one the upgrade must reach.
        UserData.User!.CarList = [truck];
        var pointer = new SceneObject("Pointer").AddComponent<RewardSystem>(r => r.UpgradesObj = new SceneObject("Upgrades").AddComponent<Upgrades>());

        pointer.RewardCheck = true;
        pointer.OnTriggerStay2D(new SceneObject(segment).AddComponent<Collider2D>());

        Assert.Equal(after, truck.Items[part].Level);
        Assert.Equal(xp, UserData.User.Balance(UserData.CurrencyTypes.XP));
        Assert.Equal((0, 0), (DailyScene.Gold, DailyScene.Gems));
    }

    [Fact]
    public void TheSpinCountIsRefreshedOnEveryLabelAtTheStart()
    {
        // With FirstTimeKey set, the stored 4 survives the launch; a profile without it starts
        // with one spin.
        scene.Launch(DailyScene.Start, () =>
        {
            Prefs.SetInt(SpinCounter.FirstTimeKey, 1);
            Prefs.SetInt(SpinCounter.SpinKey, 4);
        });
        var badge = new SceneObject("Badge").AddComponent<Text>();
        scene.Nodes.ShowSpinsOn(badge);
        scene.Second();

        Assert.Equal(("4", "4"), (badge.text, Host.Scene.Find("SpinCount", includeInactive: true)!.GetComponent<Text>()!.text));
        Assert.Equal(4.ToString(CultureInfo.InvariantCulture), Prefs.GetInt(SpinCounter.SpinKey).ToString(CultureInfo.InvariantCulture));
    }
}
