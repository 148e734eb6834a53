using System.Numerics;
using Haulvex.Engine;
using Xunit.Abstractions;

namespace Haulvex.Tests.Race;

/// <summary>
/// The race and pull cameras over whole runs, frame by frame: sight lines from the camera to both trucks never pass through the
/// scenery; the countdown shows the tree and both trucks; the finish shows both trucks and keeps the player's clear of the HUD's controls.
/// </summary>
public sealed class ClearViewTests(ITestOutputHelper output) : IDisposable
{
    // The player's truck at the finish is at least this tall on the 720-unit canvas, and no taller than this.
    private const float FinishLeast = 60f;
    private const float FinishMost = 320f;

    // An opponent ahead of the player, or behind by less than this, is in the finish view with the player.
    private const float FinishSpan = 14f;

    private readonly TestGame game = TestGame.Start();
    private readonly List<string> faults = [];

    public void Dispose() => game.Dispose();

    public static TheoryData<string, string, string> Races => new()
    {
        { "a quick race won by far", "Dominance", "Beater" },
        { "a quick race lost by far", "Beater", "Dominance" },
        { "a close quick race", "Beater", "Beater" },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void AQuickRaceKeepsBothTrucksInClearViewFromTheCountdownToTheResult(string _, string truck, string rival)
    {
        Drive(truck);
        game.Manager.StartGame(true, rival);
        Watch(Result);
    }

    [Fact]
    public void ACareerRaceKeepsBothTrucksInClearView()
    {
        ScreenManager.Instance!.PanelMenu!.Open(false);
        ScreenManager.Instance.careerPanel!.Open(true);
        game.Run(0.5f);
        Assert.True(ScreenManager.Instance.careerHolder!.Transform.GetChild(1).SceneObject.GetComponent<Button>()!.Press());
        Watch(Result);
    }

    [Fact]
    public void AMatchAgainstAComputerDrivenOnlineTruckKeepsBothInClearView()
    {
        game.Manager.OpponentFound(CarData.BotList[0], true);
        Assert.True(game.RunUntil(() => Manager.CurrentGameStatus == Manager.GameStatus.Counting, 5f), "the match never started");
        Watch(Result);
    }

    [Fact]
    public void ARaceAgainstTheGhostOfTheBestPassKeepsBothInClearView()
    {
        game.Host.Press("QuickGame");
        game.Host.LaunchOnGreen();
        Assert.True(game.RunUntil(Result, 60f), "no result of the first race");
        game.Host.Release(Key.Up);
        game.Press("RaceYourBest");
        Assert.Equal(Manager.GameType.Ghost, Manager.CurrentGameType);
        Watch(Result);
    }

    [Fact]
    public void APullKeepsTheTruckInClearView()
    {
        game.Manager.StartPull();
        Watch(() => TestGame.IsOpen(game.Screens.PullPanelEndGame!), pull: true);
    }

    private bool Result() => game.Screens.PanelRaceFinished!.SceneObject.ActiveSelf;

    private void Drive(string truck)
    {
        var car = new UserData.Car(truck);
        foreach (var item in car.Items)
            item.Level = 7;
        game.User.CarList.Add(car);
        game.User.CurrentCar = game.User.CarList.Count - 1;
    }

    /// <summary>Runs the race under way to <paramref name="over"/> with the gas held from the green, looking at every frame, and fails with what it saw wrong.</summary>
    private void Watch(Func<bool> over, bool pull = false)
    {
        var screens = game.Screens;
        var rays = new SceneryRays(pull ? screens.PullLevel! : screens.GameLevel!);
        var (rival, player) = (game.Opponent, game.Player);
        // A pull goes on the gas at once; a race leaves on the player's green, as a driver quick to it does.
        bool onGas = pull;
        if (pull)
            game.Host.Hold(Key.Up);
        int frames = 0, counted = 0, finishing = 0;
        for (; frames < 60 * 90 && !over(); frames++)
        {
            if (!onGas && Manager.Session is { } session && session.GreenLit(1))
            {
                game.Host.Hold(Key.Up);
                onGas = true;
            }

            game.Host.Step();
            var camera = Camera.Main!;
            var status = Manager.CurrentGameStatus;
            var trucks = pull ? [player] : new[] { rival, player };
            var boxes = trucks.Select(SceneryRays.BodyBox).ToArray();
            if (boxes.Any(b => b == null))
                continue;
            string when = $"frame {frames} ({status}, view {(MenuCamera.RaceView(player)?.View.ToString() ?? "-")})";
            foreach (var hidden in rays.Hidden(camera, [.. trucks.Select(t => (t == player ? "player" : "opponent", t))]))
                Fault($"{when}: {hidden}");

            if (pull)
                continue;
            // The camera snaps to the countdown's viewpoint in a few frames; from then on the start is in the picture.
            if (status == Manager.GameStatus.Counting && ++counted > 10)
            {
                InPicture(camera, when, "the start tree", [screens.GameLevel!.Transform.Find("StartTree")!.Position + new Vector3(0, 3.2f, 0)]);
                InPicture(camera, when, "the opponent", SceneryRays.SightPoints(boxes[0]!.Value));
                InPicture(camera, when, "the player", SceneryRays.SightPoints(boxes[1]!.Value));
            }

            if (status == Manager.GameStatus.Started && MenuCamera.RaceView(player)?.View is 2 or 3 && ++finishing > 30)
            {
                Framed(camera, when, boxes[1]!.Value, player._Finish < 0);
                if (rival._Finish >= 0 || player._Finish >= 0)
                    BothShown(camera, when, boxes[0]!.Value, boxes[1]!.Value);
            }
        }

        Assert.True(over(), $"the run did not end within {frames} frames");
        output.WriteLine($"{frames} frames watched, {faults.Count} faults");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(12)));
    }

    // From the first truck over the line to the result, both trucks are in the picture, unless the opponent is too far behind to frame.
    private void BothShown(Camera camera, string when, (Vector3 Min, Vector3 Max) rival, (Vector3 Min, Vector3 Max) player)
    {
        if ((player.Min.X + player.Max.X) / 2f - (rival.Min.X + rival.Max.X) / 2f < FinishSpan)
            InPicture(camera, when, "the opponent at the finish", SceneryRays.SightPoints(rival));
        InPicture(camera, when, "the player at the finish", SceneryRays.SightPoints(player));
    }

    // The player's truck is clear of the controls, and up to the line a fair size; past it the view may widen to take in the opponent.
    private void Framed(Camera camera, string when, (Vector3 Min, Vector3 Max) player, bool racing)
    {
        var shown = SceneryRays.Covered(camera, player.Min, player.Max);
        if (racing && (shown.Size.Y < FinishLeast || shown.Size.Y > FinishMost))
            Fault($"{when}: the player's truck is {shown.Size.Y:F0} units tall at the finish");
        foreach (var (control, area) in Controls())
        {
            if (Overlaps(shown, area))
            {
                Fault($"{when}: the player's truck at {shown.Min} to {shown.Max} is under {control} at {area.Min} to {area.Max}");
                break;
            }
        }
    }

    /// <summary>The race screen's controls and the tachometer as they stand on the canvas now.</summary>
    private IEnumerable<(string Name, Rect Area)> Controls()
    {
        var panel = game.Screens.PanelGame!.SceneObject;
        foreach (var button in panel.GetComponentsInChildren<Button>())
            yield return (button.SceneObject.Name, button.Transform.Rect!.WorldRect);
        if (panel.Transform.Find("PanelRPM")?.Find("Bezel") is { Rect: { } bezel })
            yield return ("the tachometer", bezel.WorldRect);
    }

    private static bool Overlaps(Rect a, Rect b) =>
        a.Min.X < b.Min.X + b.Size.X && b.Min.X < a.Min.X + a.Size.X && a.Min.Y < b.Min.Y + b.Size.Y && b.Min.Y < a.Min.Y + a.Size.Y;

    private void InPicture(Camera camera, string when, string what, IEnumerable<Vector3> points)
    {
        foreach (var point in points)
        {
            var p = SceneryRays.OnScreen(camera, point);
            if (MathF.Abs(p.X) > 0.97f || MathF.Abs(p.Y) > 0.97f)
            {
                Fault($"{when}: {what} is out of the picture at ({p.X:F2}, {p.Y:F2})");
                return;
            }
        }
    }

    private void Fault(string text)
    {
        if (faults.Count < 400)
            faults.Add(text);
    }
}
