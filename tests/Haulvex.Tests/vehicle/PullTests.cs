/*
 * Runs sled pulls in a real TestGame and checks their distance, force, budget, screen labels,
 * reward and clean-up. Most tests go through the shared helpers in order: StartPull runs the
 * countdown out, HoldGas presses the key, and PullToTheEnd steps frames until the game status
 * drops back to NotPlaying. The status is static, and the helpers read it to tell when a pull has
 * begun or ended. StartPull and PullToTheEnd are internal because the sled's sound test uses them
 * too.
 */
using System.Globalization;
using Haulvex.Engine;
using Haulvex.Tests.Garage;

namespace Haulvex.Tests.Vehicle;

public sealed class PullTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own empty
    /// profile folder and no coins or levels carry over.
    /// </summary>
    private readonly string profile = Directory.CreateTempSubdirectory("haulvex-pull-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declaration has already disposed the
    /// game that had the folder as its profile.
    /// </summary>
    public void Dispose() => Directory.Delete(profile, recursive: true);

    [Fact]
    public void AGasHeldPullOfTheStarterTruckReachesTheFirstLevelsDistancePays200CoinsOnceAndEndsTheGame()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        // Read before the pull, so the payout can be checked as a difference, whatever the profile
        // starts with.
        int gold = game.User.Balance(UserData.CurrencyTypes.Gold);
        StartPull(game);

        Assert.Equal("150", game.Host.Label("TargetDistance"));
        Assert.True(game.Player.Trailer!.ActiveSelf);
        // The pull is seen through the menu camera, while the garage's own camera movement and
        // animation must be off.
        Assert.True(MenuCamera.Instance!.Enabled);
        Assert.False(game.Manager.Rotator!.GetComponent<CameraGarageMovement>()!.Enabled);
        Assert.False(game.Manager.CameraScripts!.GetComponent<CameraAnimation>()!.Enabled);
        PullToTheEnd(game, gas: true);

        var screens = ScreenManager.Instance!;
        var pull = game.Player.PullSimulation!;
        Assert.Equal(PullTrackSet.StartX, pull.StartX);
        Assert.Equal(pull.X, game.Player.Transform.Position.X);
        // Scales the simulation's world units into the distance the level is judged on, fraction
        // kept; the log line holds this uncut value, the leaderboard and the result label only its
        // whole part.
        float achieved = PassScores.PullDistance(pull.Distance);
        Assert.True(achieved >= 150f, $"the starter truck pulled only {achieved}");
        Assert.Equal(Manager.GameStatus.NotPlaying, Manager.CurrentGameStatus);
        Assert.True(screens.PullEndSuccess!.ActiveSelf);
        Assert.False(screens.PullEndFailed!.ActiveSelf);
        Assert.True(screens.PullEndCoin!.ActiveSelf);
        Assert.False(screens.PullEndDiamond!.ActiveSelf);
        Assert.Equal(200, game.Manager.RewardPayout);
        Assert.Equal(" COINS", screens.PullReward!.AdditionalString);
        Assert.Contains(game.Host.LogLines, l => l == "End race: required 150 user: " + achieved.ToString(CultureInfo.InvariantCulture));
        var board = SocialInterface.Leaderboards[SocialInterface.LeaderboardTypes.BeaterBestPull];
        // The null-conditional turns a missing score into null, which fails the comparison instead
        // of throwing.
        Assert.Equal((long)achieved, ((LocalGameServices)GameServices.Platform).PlayerScore(board, LeaderboardTimeSpan.AllTime)?.Value);
        // The labels are read only after two more seconds of frames; the reward label is the
        // payout followed by the additional string, 200 and " COINS".
        game.Run(2f);
        Assert.Equal("200 COINS", game.Host.Label("PullReward"));
        Assert.Equal(((int)achieved).ToString(CultureInfo.InvariantCulture), game.Host.Label("PullResultDistance"));

        game.Host.Press("PullCollect");
        game.Run(1f);
        Assert.Equal(gold + 200, game.User.Balance(UserData.CurrencyTypes.Gold));
        // The button has already collected the reward, so this second call must leave the balance
        // at gold + 200.
        game.Manager.Collect();
        Assert.Equal(gold + 200, game.User.Balance(UserData.CurrencyTypes.Gold));
        Assert.False(game.Player.Trailer.ActiveSelf);
        Assert.False(screens.PullPanelEndGame!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The same pull is judged twice: a result between 150 and 159 passes level 1, which asks 150,
    /// and fails level 2, which asks 160. A change to the starter truck or the pull physics that
    /// leaves this band breaks both cases.
    /// </summary>
    [Theory]
    [InlineData(1, "150", true, 200)]
    [InlineData(2, "160", false, 0)]
    public void APullIsJudgedOnItsDistanceFromTheStartLineAgainstTheLevelsDistance(int level, string required, bool success, int payout)
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        // The level must be set before the pull starts, since the target label is checked as soon
        // as the countdown ends.
        game.SetBalance(UserData.CurrencyTypes.Level, level);
        StartPull(game);
        Assert.Equal(required, game.Host.Label("TargetDistance"));

        // The stock starter truck's clean pull ends between the first two levels' distances.
        PullToTheEnd(game, gas: true);
        long judged = PassScores.Pull(game.Player.PullSimulation!.Distance);
        Assert.InRange(judged, 150, 159);

        Assert.Equal(success, ScreenManager.Instance!.PullEndSuccess!.ActiveSelf);
        Assert.Equal(!success, ScreenManager.Instance.PullEndFailed!.ActiveSelf);
        Assert.Equal(payout, game.Manager.RewardPayout);
        // The payout type stays Gold even when the payout is 0.
        Assert.Equal(RaceCosts.Cost.CostType.Gold, game.Manager._PayoutType);
        Assert.Equal(judged.ToString(CultureInfo.InvariantCulture), game.Host.Label("PullResultDistance"));
    }

    /// <summary>
    /// Covers both ways to the result, from units moved and from a position on the track. With 2.5
    /// to a unit, 199.99 is 79.996 units and is cut to 199, not rounded to 200.
    /// </summary>
    [Theory]
    [InlineData(199.99f, 199)]
    [InlineData(200f, 200)]
    [InlineData(0f, 0)]
    public void APullsDistanceIsTwoAndAHalfAWorldUnitFromTheStartLineCutDown(float distance, long judged)
    {
        float moved = distance / PassScores.PullScale;

        Assert.Equal(judged, PassScores.Pull(moved));
        Assert.Equal(judged, (long)PullTrackSet.ResultAt(PullTrackSet.XAt(distance)));
    }

    [Fact]
    public void WithTheGasHeldTheForceGrowsAsLn2TimesExpTOver5AndCapsAtTenAfterAboutSixSeconds()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        // Level 7 on each part gives the 114 upgrade points used below, so the budget is 43.5 +
        // 18.24 = 61.74, enough to reach the force cap before the pull ends.
        foreach (var item in game.Truck.Items)
            item.Level = 7;
        StartPull(game);
        var player = game.Player;
        // The starter's own budget and 0.16 for each of the 114 upgrade points.
        Assert.Equal(43.5f + 114 * 0.16f, player.PullDistance, 3);
        float startX = player.Transform.Position.X;
        HoldGas(game);

        // The force starts at its least, so the first frame on the gas must hardly move the truck.
        game.Host.Step();
        Assert.InRange(player.Transform.Position.X - startX, 0f, 0.001f);

        // Starts at one frame, not zero, because the step above has already run with the gas on.
        float t = GameClock.DeltaTime;
        float? capped = null;
        while (t < 10f && capped == null)
        {
            // The half-frame window picks the frame nearest to 3 s. There the force should be
            // 2^(e^0.6), about 3.54.
            if (MathF.Abs(t - 3f) < 0.5f * GameClock.DeltaTime)
                Assert.Equal(MathF.Pow(2f, MathF.Exp(3f / 5f)), player.PullForce, 0.03f);
            game.Host.Step();
            t += GameClock.DeltaTime;
            if (player.PullForce >= 10f)
                capped = t;
        }

        Assert.NotNull(capped);
        // The curve 2^(e^(t/5)) reaches 10 when e^(t/5) is log2(10), about 3.32, so t is 5 * ln
        // 3.32, about 6.0 s; the range leaves 0.15 s either way.
        Assert.InRange(capped.Value, 5.85f, 6.15f);
        float before = player.Transform.Position.X;
        game.Host.Step();
        // At the cap the truck covers 1.35 * 8 = 10.8 units a second, which is 0.18 units in a
        // frame of 1/60 s.
        Assert.Equal(1.35f * 8f * GameClock.DeltaTime, player.Transform.Position.X - before, 3);
    }

    [Fact]
    public void OffTheGasTheBudgetDrainsTwentyASecondAndTheShortPullPaysNothing()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        StartPull(game);
        var player = game.Player;
        float budget = player.PullDistance;

        game.Run(1f);
        Assert.Equal(budget - 20f, player.PullDistance, 0.5f);
        // One second of the drain has already passed, so a limit of the whole budget / 20 leaves
        // about a second to spare.
        Assert.True(game.Host.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.NotPlaying, budget / 20f));

        Assert.True(ScreenManager.Instance!.PullEndFailed!.ActiveSelf);
        Assert.False(ScreenManager.Instance.PullEndCoin!.ActiveSelf);
        Assert.Equal(0, game.Manager.RewardPayout);
        game.Run(1f);
        Assert.Equal("0 COINS", game.Host.Label("PullReward"));
    }

    /// <summary>
    /// Cases for each branch of the budget. 44 / 4.4 = 10 is raised to 20, 176 / 4.4 = 40 is kept,
    /// and 30 upgrade points add 4.8. A PullBudget replaces the top speed figure before the limits
    /// apply: 10 ends at 20 although the top speed alone would give 80, and 79 with upgrades is
    /// held at 80.
    /// </summary>
    [Theory]
    [InlineData(44f, "", 1, 20f)]
    [InlineData(176f, "", 1, 40f)]
    [InlineData(176f, "", 3, 40f + 30 * 0.16f)]
    [InlineData(176f, ",\"PullBudget\":50", 3, 50f + 30 * 0.16f)]
    [InlineData(352f, "", 1, 80f)]
    [InlineData(176f, ",\"PullBudget\":79", 7, 80f)]
    [InlineData(352f, ",\"PullBudget\":10", 1, 20f)]
    public void TheBudgetIsTheTrucksOwnOrTopSpeedOver4Point4PlusSixteenHundredthsPerUpgradeBetween20And80(float topSpeed, string pullBudget, int partLevel, float budget)
    {
        // With two dollar signs only doubled braces interpolate, so single ones stay JSON. The
        // optional budget brings its own leading comma, and the invariant culture keeps a decimal
        // point in the number.
        string catalogue = $$"""{"CarList":[{"Id":"UpdateCar","Sound":"I4_Rattler"},{"Id":"Beater","Sound":"I4_Rattler","TopSpeed":{{topSpeed.ToString(CultureInfo.InvariantCulture)}}{{pullBudget}}}]}""";
        using var game = TestGame.Start(new() { ProfileDir = profile, Catalogue = _ => catalogue });
        // The turbo stays at level 1, so that level 3 on the other parts comes to the 30 points
        // the cases count on.
        foreach (var item in game.Truck.Items)
            item.Level = item.Type == UserData.Car.Item.ItemType.Turbo ? 1 : partLevel;

        // Calls the manager directly, without the countdown, because the budget and the starting
        // force must already be set when the pull is opened.
        game.Manager.StartPull();

        Assert.Equal(budget, game.Player.PullDistance, 3);
        Assert.Equal(budget, game.Player._StartPullDistance, 3);
        Assert.Equal(2f, game.Player.PullForce);
    }

    [Fact]
    public void ThePullsDistanceReadsZeroThroughTheCountdownAndUntilTheTruckMoves()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        game.Manager.StartPull();
        var player = game.Player;
        float startX = player.Transform.Position.X;
        Assert.Equal(PullTrackSet.StartX, startX);

        int counted = 0;
        // The counter ends the loop after 300 frames, so a countdown that never finishes fails the
        // status check below instead of hanging.
        while (Manager.CurrentGameStatus != Manager.GameStatus.Started && counted++ < 5 * 60)
        {
            game.Host.Step();
            Assert.Equal("0", game.Host.Label("PulledDistance"));
        }

        Assert.Equal(Manager.GameStatus.Started, Manager.CurrentGameStatus);
        // On the gas the force starts at its least, which moves nothing in the first step.
        HoldGas(game);
        game.Host.Step();
        Assert.Equal("0", game.Host.Label("PulledDistance"));
        Assert.True(game.Host.RunUntil(() => game.Host.Label("PulledDistance") != "0", 3f), "the distance never left 0");
        Assert.True(player.Transform.Position.X > startX);
        // RunUntil stops on the first frame whose label differs from 0, so this proves the count
        // begins at 1 and does not jump.
        Assert.Equal("1", game.Host.Label("PulledDistance"));
    }

    [Fact]
    public void TheScreenShowsTheDistanceFromTheStartLineWhileTheSledWeightSlidesForward()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        StartPull(game);
        var player = game.Player;
        HoldGas(game);

        for (int frame = 0; frame < 400; frame++)
        {
            // The frame shows where the truck stood as it began: 2.5 a unit from the start line, cut down.
            long shown = (long)(2.5f * (player.Transform.Position.X - PullTrackSet.StartX));
            game.Host.Step();
            // The frame that ends the pull leaves the loop before the label and weight are
            // compared.
            if (Manager.CurrentGameStatus != Manager.GameStatus.Started)
                break;
            Assert.Equal(shown.ToString(CultureInfo.InvariantCulture), game.Host.Label("PulledDistance"));
            // The weight's offset follows the share of the budget left: 0 with a full budget, half
            // of WeightTravel back at half, and -WeightTravel when it is spent.
            Assert.Equal(player.PullDistance / player._StartPullDistance * PullTrackSet.WeightTravel - PullTrackSet.WeightTravel, player.sled!.LocalPosition.Z, 4);
        }

        // Also guards the loop above, which would pass without proving much if the pull had ended
        // in its first frames.
        Assert.True(player.sled!.LocalPosition.Z < -0.4f, "the weight has not slid forward");
        // Wheel slots can be null, so the first filled one is taken; its second child must be the
        // smoke.
        var slot = player.Tires.First(t => t != null)!;
        Assert.Equal(WheelModels.SmokeName, slot.GetChild(1).SceneObject.Name);
        Assert.True(slot.GetChild(1).SceneObject.ActiveSelf, "no tyre smoke under a pulling wheel");
        Assert.NotEqual(System.Numerics.Quaternion.Identity, player.SledTire!.GetChild(0).LocalRotation);
    }

    [Fact]
    public void APullLeftBeforeItsEndPaysNothingAndLeavesTheSledBehind()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        int gold = game.User.Balance(UserData.CurrencyTypes.Gold);
        StartPull(game);
        HoldGas(game);
        game.Run(2f);

        // Leaves two seconds into the pull, while budget remains, so the normal end with its
        // payout has not been reached.
        game.Manager.BackToMenu();
        game.Run(1f);

        Assert.Equal(Manager.GameStatus.NotPlaying, Manager.CurrentGameStatus);
        // ActiveInHierarchy is also false when only a parent is switched off, so either way of
        // hiding the sled passes.
        Assert.False(game.Player.Trailer!.ActiveInHierarchy);
        Assert.Equal(gold, game.User.Balance(UserData.CurrencyTypes.Gold));
    }

    /// <summary>Starts a pull with the truck in use and runs its countdown out.</summary>
    internal static void StartPull(TestGame game)
    {
        game.Manager.StartPull();
        // The assertion matters to callers: without it a stuck countdown would show up later as a
        // confusing distance or budget failure.
        Assert.True(game.Host.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Started, 5f), "the countdown never ended");
    }

    /// <summary>Holds the gas key and lets the controls read it, so the truck is on the gas from the next frame.</summary>
    internal static void HoldGas(TestGame game)
    {
        game.Host.Hold(Key.Up);
        // The key is read during a frame, so GasType changes only after this step. Tests that time
        // the pull must allow for this extra frame.
        game.Host.Step();
        Assert.Equal(1, game.Player.GasType);
    }

    /// <summary>Pulls until the budget is spent, with the gas held or not.</summary>
    internal static void PullToTheEnd(TestGame game, bool gas)
    {
        if (gas)
            HoldGas(game);
        // Without gas the budget drains by itself, so the pull ends either way; the 60 s limit
        // only catches one that never does.
        Assert.True(game.Host.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.NotPlaying, 60f), "the pull never ended");
    }
}
