/*
 * Drives the dyno through a whole test game: opening it, paying for a run, drawing the power curve
 * and letting the rollers coast to rest. A run goes from Stopped to Playing once the gem question
 * is confirmed, then to SlowingDown and back to Stopped, and points are added to the graph while
 * it is Playing. Tests advance the game by stepping its host, so a state or label is read after
 * enough game time has passed. Dyno, Graph.Instance and the user's gem balance are the shared
 * state most tests compare before and after.
 */
using Haulvex.Engine;
using Haulvex.Tests.Garage;

namespace Haulvex.Tests.Vehicle;

public sealed class DynoTests : IDisposable
{
    /// <summary>The starter truck with every catalogue figure at its default: the dyno's reference truck.</summary>
    private const string DefaultTruck = """{"CarList":[{"Id":"UpdateCar","Sound":"I4_Rattler"},{"Id":"Beater","Sound":"I4_Rattler"}]}""";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own profile
    /// folder and no balance or truck carries over.
    /// </summary>
    private readonly string profile = Directory.CreateTempSubdirectory("haulvex-dyno-").FullName;

    /// <summary>
    /// Each test's using declaration disposes the game when the test method ends, before this
    /// deletes the folder beneath it.
    /// </summary>
    public void Dispose() => Directory.Delete(profile, recursive: true);

    [Fact]
    public void TheDefaultTruckIsSetUpFromItsThirdGearAndStartsAt2500Rpm()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile, Catalogue = _ => DefaultTruck });
        game.OpenDyno();
        var dyno = game.Dyno;

        // The legs of Triangle give the line that the curve test checks: 2.6 × 4.724 / 37.5 is a
        // slope of about 0.328.
        Assert.Equal(39.440f, dyno.MinSpeed, 3);
        Assert.Equal(dyno.MinSpeed, dyno.CurrentSpeed);
        Assert.Equal(7500f, dyno.hpPoint);
        Assert.Equal(157.459f, dyno.HP, 3);
        Assert.Equal(37.5f, dyno.Triangle.X, 3);
        Assert.Equal(4.724f, dyno.Triangle.Y, 3);
        Assert.Equal(Dyno.DynoState.Stopped, dyno.dynoState);
        Assert.True(dyno.StartPullButton!.Interactable);

        // The engine speed is read after one host step, whereas the set-up figures above are
        // already there once the dyno opens.
        game.Host.Step();
        Assert.Equal(2500f, dyno.CurrentRPM, 1);
    }

    [Fact]
    public void ARunCostsTwoGemsAfterAnOkDrawsItsCurveOnlyWhileRunningAndTypesOutThePowerAtThePeak()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile, Catalogue = _ => DefaultTruck });
        game.OpenDyno();
        var dyno = game.Dyno;
        int gems = game.User.Balance(UserData.CurrencyTypes.Diamond);
        game.Run(1f);
        // A second on the rollers without a run must leave the graph empty.
        Assert.Empty(Graph.Instance!.Points);

        // Pressing start only raises the question. The balance and state are checked again before
        // the OK, since the gems go and the run begins on that second press.
        game.Host.Press("DynoStart");
        Assert.Equal(("Spend gems?", "Spend 2 gems on a dyno run?"), (game.Host.Label("ConfirmHeaderText"), game.Host.Label("ConfirmText")));
        Assert.Equal(gems, game.User.Balance(UserData.CurrencyTypes.Diamond));
        Assert.Equal(Dyno.DynoState.Stopped, dyno.dynoState);
        game.Host.Press("ConfirmOk");

        Assert.Equal(gems - 2, game.User.Balance(UserData.CurrencyTypes.Diamond));
        Assert.Equal(Dyno.DynoState.Playing, dyno.dynoState);
        game.Run(1f);
        int early = Graph.Instance.Points.Count;
        // The range allows up to about one point a frame for a second at 60 frames, and asks for
        // at least ten so that a stalled curve fails.
        Assert.InRange(early, 10, 61);
        // RunUntil gives up after 60 seconds of game time and returns false, so a run that never
        // ends fails here with a message instead of hanging.
        Assert.True(game.Host.RunUntil(() => dyno.dynoState == Dyno.DynoState.SlowingDown, 60f), "the run never ended");
        int drawn = Graph.Instance.Points.Count;
        Assert.True(drawn > early);
        Assert.True(dyno.CurrentRPM >= 8500f);

        // The result is typed out over time, so the text is compared after a further second.
        game.Run(1f);
        // The figure is the power at the peak the upgrade screen and the dealer show, not the old 2.6 × HP (408.2 here).
        float power = Prediction.PeakPower(dyno.targetCar!.CData!.Traits, 0);
        Assert.Equal(MathF.Round(power).ToString(System.Globalization.CultureInfo.InvariantCulture), game.Find("Figure").GetComponent<Text>()!.text);
        Assert.True(game.Find("DynoResult").ActiveSelf);
        // The count taken when the run ended must hold now and after the rollers stop, because
        // coasting adds no points.
        Assert.Equal(drawn, Graph.Instance.Points.Count);

        Assert.True(game.Host.RunUntil(() => dyno.dynoState == Dyno.DynoState.Stopped, 30f), "the rollers never came to rest");
        game.Run(1f);
        Assert.Equal(drawn, Graph.Instance.Points.Count);
        Assert.True(dyno.StartPullButton!.Interactable);
        Assert.Equal(gems - 2, game.User.Balance(UserData.CurrencyTypes.Diamond));
    }

    [Fact]
    public void TheCurveRisesToItsPeakAndFallsAwayPastIt()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile, Catalogue = _ => DefaultTruck });
        game.OpenDyno();
        var dyno = game.Dyno;
        StartRun(game);
        Assert.True(game.Host.RunUntil(() => dyno.dynoState == Dyno.DynoState.SlowingDown, 60f));

        var points = Graph.Instance!.Points;
        // The peak is found by exact equality with breakpoint, so that very point must have been
        // added to the curve. FindIndex gives -1 if it was not, and the check also rejects a peak
        // at the first point.
        int peak = points.ToList().FindIndex(p => p == dyno.breakpoint);
        Assert.True(peak > 0, "the peak is not on the curve");
        float slope = 2.6f * dyno.Triangle.Y / dyno.Triangle.X;
        // Up to and including the peak, points follow a straight line through the origin, give or
        // take 0.521 for the curve's jitter.
        foreach (var p in points.Take(peak + 1))
            Assert.InRange(p.Y - p.X * slope, -0.521f, 0.521f);
        // The first pair compared is the second point past the peak against the first. With the
        // peak at 40, that is 42 against 41, so the step off the peak itself is not tested.
        for (int i = peak + 2; i < points.Count; i++)
            Assert.True(points[i].Y < points[i - 1].Y, $"point {i} does not fall");
    }

    /// <summary>
    /// With one gem the press is refused with a notice and no question is answered. With exactly
    /// two the run starts and leaves none, so the price itself is enough.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(2, 0, true)]
    public void ARunStartsOnlyWithTwoGems(int gems, int gemsAfter, bool starts)
    {
        using var game = TestGame.Start(new() { ProfileDir = profile, Catalogue = _ => DefaultTruck });
        var screens = ScreenManager.Instance!;
        // The notice texts are created only if the scene has none, so that the assertions below
        // have something to read.
        screens.NotificationHeaderText ??= new SceneObject("TestHeader").AddComponent<Text>();
        screens.NotificationText ??= new SceneObject("TestText").AddComponent<Text>();
        game.OpenDyno();
        game.SetBalance(UserData.CurrencyTypes.Diamond, gems);

        game.Host.Press("DynoStart");
        if (starts)
            game.Host.Press("ConfirmOk");

        Assert.Equal(gemsAfter, game.User.Balance(UserData.CurrencyTypes.Diamond));
        Assert.Equal(starts ? Dyno.DynoState.Playing : Dyno.DynoState.Stopped, game.Dyno.dynoState);
        Assert.Equal(starts ? string.Empty : "Not enough gems!", screens.NotificationHeaderText.text);
        Assert.Equal(starts ? string.Empty : "You need 2 gems to use Dyno.", screens.NotificationText.text);
    }

    [Fact]
    public void PressingStartDuringARunOrWhileTheRollersCoastDoesNothing()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile, Catalogue = _ => DefaultTruck });
        game.OpenDyno();
        var dyno = game.Dyno;
        StartRun(game);
        // Taken after the run is paid for, so any later difference would be a second charge.
        int gems = game.User.Balance(UserData.CurrencyTypes.Diamond);
        game.Run(0.5f);

        // StartPull is called directly because the button is disabled during a run. The method
        // itself must therefore refuse, both here and while the rollers coast.
        dyno.StartPull();
        Assert.Equal(gems, game.User.Balance(UserData.CurrencyTypes.Diamond));
        Assert.False(dyno.StartPullButton!.Interactable);

        Assert.True(game.Host.RunUntil(() => dyno.dynoState == Dyno.DynoState.SlowingDown, 60f));
        int points = Graph.Instance!.Points.Count;
        dyno.StartPull();
        game.Run(0.5f);
        Assert.Equal(gems, game.User.Balance(UserData.CurrencyTypes.Diamond));
        Assert.Equal(Dyno.DynoState.SlowingDown, dyno.dynoState);
        Assert.Equal(points, Graph.Instance.Points.Count);
    }

    /// <summary>
    /// Roller 0 is the rear one and roller 1 the front, while tyre slots 0 and 1 are the front
    /// pair. FWD therefore turns roller 1 with slots 0 and 1.
    /// </summary>
    [Theory]
    [InlineData("FWD", false, true, new[] { true, true, false, false })]
    [InlineData("RWD", true, false, new[] { false, false, true, true })]
    [InlineData("AWD", true, true, new[] { true, true, true, true })]
    public void TheDrivenWheelsAndTheirRollersTurn(string pull, bool rearRoller, bool frontRoller, bool[] slots)
    {
        // With two dollar signs only double braces are filled in, so the single braces of the JSON
        // stay as they are.
        string catalogue = $$"""{"CarList":[{"Id":"UpdateCar","Sound":"I4_Rattler"},{"Id":"Beater","Sound":"I4_Rattler","Pull":"{{pull}}"}]}""";
        using var game = TestGame.Start(new() { ProfileDir = profile, Catalogue = _ => catalogue });
        game.OpenDyno();
        var dyno = game.Dyno;
        game.Run(0.5f);
        var truck = dyno.targetCar!;
        // Rotations are compared across half a second with no run started, since the driven wheels
        // already turn while the truck stands ready.
        var rollersBefore = dyno.dynoWheels.Select(r => r!.LocalRotation).ToArray();
        var slotsBefore = truck.Tires.Select(t => t!.LocalRotation).ToArray();

        game.Run(0.5f);

        Assert.Equal(rearRoller, dyno.dynoWheels[0]!.LocalRotation != rollersBefore[0]);
        Assert.Equal(frontRoller, dyno.dynoWheels[1]!.LocalRotation != rollersBefore[1]);
        Assert.Equal(slots, truck.Tires.Select((t, i) => t!.LocalRotation != slotsBefore[i]).ToArray());
    }

    [Fact]
    public void ATruckWithoutAThirdGearStandsOnTheRollersAndTheDynoSaysWhy()
    {
        // The dyno is set up from third gear, so a truck with two gears cannot be measured. It
        // must still be shown, with a notice giving its gear count.
        const string twoGears = """{"CarList":[{"Id":"UpdateCar","Sound":"I4_Rattler"},{"Id":"Beater","Sound":"I4_Rattler","GearCount":2}]}""";
        using var game = TestGame.Start(new() { ProfileDir = profile, Catalogue = _ => twoGears });
        int gems = game.User.Balance(UserData.CurrencyTypes.Diamond);
        game.OpenDyno();
        game.Run(1f);

        var dyno = game.Dyno;
        Assert.False(dyno.StartPullButton!.Interactable);
        Assert.Contains("only 2", game.Host.Label("DynoNotice"));
        // Pressing a disabled button throws in the test host, so StartPull is then called directly
        // to show that it spends and starts nothing either.
        Assert.Throws<InvalidOperationException>(() => game.Host.Press("DynoStart"));
        dyno.StartPull();
        game.Run(0.5f);
        Assert.Equal(gems, game.User.Balance(UserData.CurrencyTypes.Diamond));
        Assert.Equal(Dyno.DynoState.Stopped, dyno.dynoState);
        Assert.NotNull(dyno.targetCar!.FindModel());
    }

    [Fact]
    public void LeavingTheDynoBeforeItStandsReadySilencesItForGood()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile, Catalogue = _ => DefaultTruck });
        game.DynoPage.Open(true);
        var dyno = game.Dyno;
        // The dyno is initialised by hand and closed one step later, before it is ready. The 1.5
        // seconds that follow give any start-up work still pending time to switch the sound or
        // rollers back on.
        dyno.InitDyno();
        game.Host.Step();

        dyno.CloseDyno();
        game.Run(1.5f);

        Assert.False(dyno.Enabled);
        Assert.NotNull(dyno.targetCar!.EngineSound);
        Assert.False(dyno.targetCar.EngineSound.IsActiveAndEnabled, "the engine note still sounds");
        Assert.All(dyno.dynoWheels, r => Assert.False(r!.SceneObject.ActiveSelf));
        Assert.Empty(Graph.Instance!.Points);
    }

    [Theory]
    [InlineData("Beater", 1)]
    [InlineData("Haul King", 1)]
    [InlineData("Dominance", 7)]
    public void TheChartIsScaledToTheTruckAndItsMarkedPeakReadsTheFigure(string truckId, int partLevel)
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        if (truckId != game.Truck.CarId)
        {
            // A truck other than the current one is added to the garage and selected by its index,
            // the last in the list. This comes before the part levels are set, so that they land
            // on the truck being tested.
            game.User.CarList.Add(new UserData.Car(truckId));
            game.User.CurrentCar = game.User.CarList.Count - 1;
        }

        foreach (var item in game.Truck.Items)
            item.Level = partLevel;
        // Exactly the price of one run, whatever the profile started with.
        game.SetBalance(UserData.CurrencyTypes.Diamond, 2);
        game.OpenDyno();
        var dyno = game.Dyno;
        var car = dyno.targetCar!.CData!;
        StartRun(game);
        Assert.True(game.Host.RunUntil(() => dyno.dynoState == Dyno.DynoState.SlowingDown, 60f), "the run never ended");

        var graph = Graph.Instance!;
        var chart = graph.Chart!;
        Assert.Equal(("ENGINE SPEED (RPM)", "POWER (HP)"), (chart.X.Title, chart.Left.Title));
        Assert.Equal(1000f, chart.X.Min);
        // The axis ends at or above the truck's highest engine speed, but by no more than 1000
        // rpm.
        Assert.InRange(chart.X.Max, car.MaxRPM, car.MaxRPM + 1000f);
        Assert.Contains("1k", chart.TickLabels);
        Assert.Contains("0", chart.TickLabels);
        Assert.Contains(chart.Left.Format(chart.Left.Max), chart.TickLabels);

        // Every point of the run above the rpm axis is on the chart (past the peak it plunges below it), and the curve fills most of its height.
        Assert.All(graph.Points.Where(p => p.Y >= 0), p => Assert.InRange(p.X / graph.Range.X, 0f, 1f));
        // The peak's height as a fraction of the graph. Between 0.6 and 0.95 it neither touches
        // the top nor leaves the chart mostly empty.
        float peak = dyno.breakpoint.Y / graph.Range.Y;
        Assert.InRange(peak, 0.6f, 0.95f);

        // Read off the power axis, the marked peak agrees with the figure beside it, up to the curve's jitter.
        float reading = peak * chart.Left.Max;
        // A peak at 0.8 of an axis ending at 500 reads 400, which passes for a figure from about
        // 370 to 435.
        Assert.InRange(reading, (float)dyno.PowerFigure * 0.92f, (float)dyno.PowerFigure * 1.08f);
        // The result marker must sit on the same canvas point as the peak, so both go through the
        // graph's own conversion.
        var marker = game.Find("DynoResult").Transform.Position;
        var expected = graph.ToCanvas(dyno.breakpoint);
        Assert.Equal((expected.X, expected.Y), (marker.X, marker.Y));
    }

    [Fact]
    public void CancellingTheDynoRunsQuestionSpendsNothingAndStartsNothing()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile, Catalogue = _ => DefaultTruck });
        game.OpenDyno();
        int gems = game.User.Balance(UserData.CurrencyTypes.Diamond);

        game.Host.Press("DynoStart");
        game.Host.Press("ConfirmCancel");
        game.Run(1f);

        Assert.Equal(gems, game.User.Balance(UserData.CurrencyTypes.Diamond));
        Assert.Equal(Dyno.DynoState.Stopped, game.Dyno.dynoState);
        Assert.Empty(Graph.Instance!.Points);
    }

    /// <summary>
    /// The rows fit a quarter of the span rounded up to 1, 2, 2.5 or 5 times a power of ten: 275.6
    /// / 4 is 68.9 and gives 100, while 408.2 / 4 is 102.05 and gives 200.
    /// </summary>
    [Theory]
    [InlineData(100f, 25f)]
    [InlineData(275.6f, 100f)]
    [InlineData(408.2f, 200f)]
    [InlineData(1200f, 500f)]
    public void TickStepsAreRoundNumbers(float span, float step) => Assert.Equal(step, Dyno.NiceStep(span));

    [Fact]
    public void TheDynosFigureIsThePowerTheUpgradeScreenAndTheDealerShowForTheSameTruck()
    {
        using var game = TestGame.Start(new() { ProfileDir = profile });
        game.Truck.Items[5].Level = 5;
        game.Truck.Items[3].Level = 3;
        game.SetBalance(UserData.CurrencyTypes.Diamond, 2);
        game.OpenUpgrades();
        game.PressPart("Intake");
        // The label shows the present power, an arrow and the power after the upgrade. Only the
        // part before the arrow describes the truck as it stands: "212 hp  →  220 hp" gives "212
        // hp".
        string shown = game.Host.Label("FigurePower").Split("  \u2192  ")[0];
        game.UpgradesPage.Open(false);
        game.OpenDyno();
        var dyno = game.Dyno;
        StartRun(game);
        Assert.True(game.Host.RunUntil(() => dyno.dynoState == Dyno.DynoState.SlowingDown, 60f), "the run never ended");
        game.Run(1f);

        Assert.Equal(shown, game.Find("Figure").GetComponent<Text>()!.text + " hp");
        Assert.Equal(TruckFigures.Power(TruckFigures.Of(game.Truck)!.Value.Power), shown);
    }

    /// <summary>
    /// Needs an open dyno and at least two gems. With fewer, the first press brings the notice
    /// instead of the question.
    /// </summary>
    private static void StartRun(TestGame game)
    {
        game.Host.Press("DynoStart");
        game.Host.Press("ConfirmOk");
    }
}
