/*
 * Checks which race viewpoint the camera picks, how it glides or jumps there, and how the lens
 * follows the engine speed. The constructor builds a small scene with two trucks, a manager, a
 * camera, five race viewpoints and one garage viewpoint. Tests then set the static game status and
 * the player's fields directly and step frames through Run. The status and profile are static, so
 * the host context is begun before the scene is built and disposed after each test.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Garage;

public sealed class MenuCameraTests : IDisposable
{
    private readonly HostContext world = HostContext.Begin();

    private const float Dt = 0.02f;

    private readonly Scene scene;
    private readonly GameCar player;
    private readonly Camera lens;
    private readonly MenuCamera follow;

    public MenuCameraTests()
    {
        Input.Reset();
        // The race controller decides a race whose trucks have both stopped, and books it into the profile.
        UserData.User = new UserData();
        scene = Scene.Reset();
        var strip = new SceneObject("Strip");
        var opponent = Truck(strip, "OpponentCar");
        player = Truck(strip, "PlayerCar");
        // The slider's value is the player's race progress from 0 to 1, which the viewpoint choice
        // reads.
        player.MinimapTarget = new SceneObject("Marker").AddComponent<Slider>();
        player.CData = new CarData.Car { MaxRPM = 8000f };
        // The order matters: the opponent is at index 0 and the player at index 1.
        new SceneObject("Manager").AddComponent<Manager>(m => m.Cars = [opponent, player]);

        var cam = new SceneObject("Main Camera");
        // 50 degrees is the lens's own setting, which the last test expects back when the camera
        // component is switched off.
        lens = cam.AddComponent<Camera>(c => c.FieldOfView = 50f);
        var points = new Transform?[5];
        for (int i = 0; i < 5; i++)
        {
            // The viewpoints are children of the player, so they move along with the truck. Their
            // x values are 1 unit apart, which keeps them distinct.
            points[i] = new SceneObject("RaceView" + i, player.SceneObject).Transform;
            points[i]!.LocalPosition = new Vector3(-6 + i, 2 + i * 0.1f, -3);
            points[i]!.LocalRotation = MathUtil.FromEuler(new Vector3(8, 60 + i * 5, 0));
        }

        var garageView = new SceneObject("GarageView").Transform;
        garageView.Position = new Vector3(4, 2, 5);
        follow = new SceneObject("Follow").AddComponent<MenuCamera>(m =>
        {
            m.camTransform = cam.Transform;
            m._TempCamPoints = points;
            m.CameraParts = [new MenuCamera.CamPart { point = garageView }];
            m.CurrentType = MenuCamera.RaceType;
        });
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Trucks start disabled. While the status is Started, a disabled player counts as finished,
    /// which the lens tests rely on.
    /// </summary>
    private static GameCar Truck(SceneObject strip, string name)
    {
        var o = new SceneObject(name, strip);
        return o.AddComponent<GameCar>(c => c.Enabled = false);
    }

    private void Run(float seconds)
    {
        // The small margin keeps rounding in the summed time from adding a frame, so Run(Dt) is
        // meant to step one frame and Run(0.48f) 24.
        for (float t = 0; t < seconds - 1e-4f; t += Dt)
        {
            Input.BeginFrame();
            scene.Frame(Dt);
        }
    }

    private float DistanceTo(int view) => Vector3.Distance(follow.camTransform!.Position, follow._TempCamPoints[view]!.Position);

    /// <summary>
    /// The rows follow the order in which the cases win: a pull truck gets view 4 even while it
    /// runs at progress 0. The last fifth starts above 0.8, so exactly 0.8 still gives view 1.
    /// Outside a race the result is null.
    /// </summary>
    public static TheoryData<string, Manager.GameStatus, bool, GameCar.CarType, float, int?> Views => new()
    {
        { "pull truck", Manager.GameStatus.Started, true, GameCar.CarType.Pull, 0f, 4 },
        { "countdown", Manager.GameStatus.Counting, true, GameCar.CarType.Race, 0f, 0 },
        { "finished", Manager.GameStatus.Started, false, GameCar.CarType.Race, 1f, 3 },
        { "last fifth", Manager.GameStatus.Started, true, GameCar.CarType.Race, 0.81f, 2 },
        { "at four fifths", Manager.GameStatus.Started, true, GameCar.CarType.Race, 0.8f, 1 },
        { "running", Manager.GameStatus.Started, true, GameCar.CarType.Race, 0.3f, 1 },
        { "no race", Manager.GameStatus.NotPlaying, true, GameCar.CarType.Race, 0.3f, null },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void TheRaceViewpointFollowsTheRaceStateInOrder(string _, Manager.GameStatus status, bool running, GameCar.CarType kind, float progress, int? expected)
    {
        Manager.CurrentGameStatus = status;
        player.Enabled = running;
        player.carType = kind;
        player.MinimapTarget!.Value = progress;
        player.speed = 100f;

        Assert.Equal(expected, MenuCamera.RaceView(player)?.View);
    }

    [Fact]
    public void TheGlideSpeedsOfTheRunGrowWithTheTrucksSpeed()
    {
        Manager.CurrentGameStatus = Manager.GameStatus.Started;
        player.Enabled = true;
        player.speed = 100f;
        player.MinimapTarget!.Value = 0.5f;
        // The tuple is the view followed by its two glide speeds, here for a truck at speed 100.
        Assert.Equal((1, 2f, 0.5f), MenuCamera.RaceView(player));
        player.MinimapTarget.Value = 0.9f;
        Assert.Equal((2, 0.5f, 0.8f), MenuCamera.RaceView(player));
    }

    [Fact]
    public void DuringTheCountdownTheCameraJumpsFromAfarAndSettlesOnViewpointZeroAlmostAtOnce()
    {
        follow.camTransform!.Position = new Vector3(500, 50, 0);
        Manager.CurrentGameStatus = Manager.GameStatus.Counting;
        player.Enabled = true;

        // One frame has to be enough. A glide from about 500 units away would still be visibly on
        // its way.
        Run(Dt);
        Assert.True(DistanceTo(0) < 1e-3f, "a camera 100 units away did not jump");

        // Moving the truck takes its viewpoints along and opens a gap of 3 units, which must
        // shrink below 0.03 in three frames.
        player.Transform.Position += new Vector3(3, 0, 0);
        Run(Dt * 3);
        // A glide factor of 50 a second keeps only a few per cent of the gap after three frames.
        Assert.True(DistanceTo(0) < 0.01f * 3f, $"still {DistanceTo(0)} away");
    }

    [Fact]
    public void TheLensWidensAtLowRevsAndAGearChangeHoldsItForHalfASecond()
    {
        // A finished truck keeps its engine speed still, so the lens is all that moves.
        Manager.CurrentGameStatus = Manager.GameStatus.Started;
        player.rpm = 1500f;
        // The lens starts at 50 and eases towards its goal, so after three seconds it must be
        // close to 76.25 but not past it.
        Run(3f);
        // Towards (1 − 1500 / 8000) × 20 + 60 = 76.25 degrees.
        Assert.InRange(lens.FieldOfView, 73f, 76.25f);

        // At 8000 of 8000 revs the goal is (1 − 1) × 20 + 60 = 60 degrees, well below the current
        // width. Without the hold the lens would narrow from the first frame.
        player.rpm = 8000f;
        // _fixer is a point in game time, not a duration. The 0.48 seconds run next end just
        // before it.
        follow._fixer = GameClock.Time + 0.5f;
        float held = lens.FieldOfView;
        Run(0.48f);
        Assert.Equal(held, lens.FieldOfView);
        Run(3f);
        Assert.True(lens.FieldOfView < held - 1f, "the lens did not narrow after the hold");

        // A pull truck gets a fixed 60 degrees, set within one frame without easing.
        player.carType = GameCar.CarType.Pull;
        Run(Dt);
        Assert.Equal(60f, lens.FieldOfView);
    }

    [Fact]
    public void OutsideARaceItGlidesToItsViewpointAndGivesTheLensBackWhenSwitchedOff()
    {
        Manager.CurrentGameStatus = Manager.GameStatus.Started;
        player.rpm = 1500f;
        Run(1f);
        Assert.NotEqual(50f, lens.FieldOfView);

        // The number selects an entry of CameraParts, here the garage viewpoint at (4, 2, 5).
        follow.ChangeType(0);
        Run(4f);
        Assert.True(Vector3.Distance(follow.camTransform!.Position, new Vector3(4, 2, 5)) < 0.01f);

        follow.Enabled = false;
        Assert.Equal(50f, lens.FieldOfView);
    }
}
