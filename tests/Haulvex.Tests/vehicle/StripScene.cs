using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Vehicle;

/// <summary>The few objects the start-up and a drag race need: the catalogue, the race controller, two trucks and a finish line.</summary>
internal sealed class StripScene : IDisposable
{
    /// <summary>The finish line's distance from the start line: a quarter mile in metres.</summary>
    public const float FinishDistance = 402f;

    public const float Frame = 1f / 60f;

    private TestGame? game;
    private RaceRecorder? recorder;

    private StripScene(GameHost host)
    {
        Host = host;
        RegisterStandInAssets();
        var strip = new SceneObject("Strip");
        FinishLine = new SceneObject("FinishLine", strip).Transform;
        FinishLine.LocalPosition = new Vector3(FinishDistance, 0, 0);
        Opponent = Truck("OpponentCar", strip, new Vector3(0, 0, 3));
        Player = Truck("PlayerCar", strip, Vector3.Zero);
        Opponent.FinishLine = FinishLine;
        Player.FinishLine = FinishLine;
        Catalogue = new SceneObject("CarData").AddComponent<CarData>();
        Manager = new SceneObject("Manager").AddComponent<Manager>(m =>
        {
            m.Cars = [Opponent, Player];
            m._CarData = Catalogue;
        });
    }

    public GameHost Host { get; }

    public CarData Catalogue { get; }

    public Manager Manager { get; }

    public GameCar Opponent { get; }

    public GameCar Player { get; }

    public Transform FinishLine { get; }

    /// <summary>One pass down the strip: the finish time and the time slip's trap speed at the line (1/4 MPH).</summary>
    public readonly record struct Pass(double Time, double TrapMph);

    /// <summary>Every catalogue truck but the placeholder, in catalogue order.</summary>
    public static IEnumerable<string> ShippedIds()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", CarData.CatalogueFile));
        var data = Tarvo.JsonMapper.FromJson<CarData.Data>(text)!;
        return data.CarList.Select(c => c.Id).Where(id => id != CarData.PlaceholderId);
    }

    /// <summary>Builds the scene in <paramref name="host"/>; pass it as the host's scene builder.</summary>
    public static StripScene Build(GameHost host) => new(host);

    /// <summary>Starts a <see cref="TestGame"/> with this scene (in memory without a profile folder) and runs the start-up.</summary>
    public static StripScene StartUp(string? profileDir = null, DateTime? now = null, string? serverUrl = TestGame.NoService)
    {
        StripScene? scene = null;
        var options = new TestGameOptions { ProfileDir = profileDir, InMemory = profileDir == null, ServerUrl = serverUrl, BuildScene = h => scene = Build(h) };
        var game = TestGame.Start(now is { } start ? options with { Now = start } : options);
        scene!.game = game;
        return scene;
    }

    /// <summary>Puts a truck on the start line as the race controller does, loaded and given its profile record.</summary>
    public void Prepare(GameCar car, string id, int partLevel)
    {
        var record = new UserData.Car(id);
        foreach (var item in record.Items)
            item.Level = partLevel;
        Catalogue.LoadCar(car, id, DontSetPosition: false, LoadSound: true, userCar: false);
        car.UData = record;
        car.carType = GameCar.CarType.Race;
        car.CurrentGear = 0;
        car.rpm = 1500;
        car.speed = 0;
        car.GasType = 0;
        car._Finish = -1;
        car.Simulation = null;
        car.Enabled = true;
        car.keepContinue!.Enabled = false;
        car.NitroUsed = false;
        car.Gearbox?.Begin(manual: false);
    }

    /// <summary>The start signal: the race runs from now on the wall clock, both trucks at launch speed.</summary>
    public void Go()
    {
        Manager.CurrentGameStatus = Manager.GameStatus.Started;
        Manager.RaceStartTime = WallClock.Now;
        Opponent.speed = 30;
        Player.speed = 30;
    }

    /// <summary>One frame; the host moves the wall clock on by the same time, as a real run sees it.</summary>
    public void Step(float dt = Frame) => Host.Step(dt);

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when it still fails after <paramref name="seconds"/> of game time.</summary>
    public bool RunUntil(Func<bool> condition, float seconds = 60f) => Host.RunUntil(condition, seconds, Frame);

    /// <summary>Runs the player truck alone down the strip with the gas held; its finish time and trap speed, or null when it never finished.</summary>
    public Pass? QuarterPass(string id, int partLevel, float seconds = 60f)
    {
        recorder ??= new SceneObject("Recorder").AddComponent<RaceRecorder>();
        // The recorder starts a run at the start signal, so the last pass must not still be running.
        Manager.CurrentGameStatus = Manager.GameStatus.NotPlaying;
        Prepare(Player, id, partLevel);
        Opponent.SceneObject.SetActive(false);
        Step();
        Player.GasType = 1;
        Go();
        for (float t = 0; t < seconds && Player.Enabled; t += Frame)
            Step();
        return Player.Enabled ? null : new Pass(Player._Finish, TimeSlip.TrapSpeed(recorder.Run.Player, TimeSlip.QuarterMile));
    }

    public void Dispose()
    {
        if (game != null)
            game.Dispose();
        else
            Host.Dispose();
    }

    private static GameCar Truck(string name, SceneObject strip, Vector3 at)
    {
        var o = new SceneObject(name, strip);
        o.Transform.LocalPosition = at;
        o.AddComponent<AudioSource>();
        var car = o.AddComponent<GameCar>();
        var keep = o.AddComponent<KeepContinue>(k =>
        {
            k.gameCar = car;
            k.Enabled = false;
        });
        car.keepContinue = keep;
        car.Tires = new Transform?[4];
        car.Exhaust = new SceneObject("Exhaust", o).Transform;
        car.MinimapTarget = new SceneObject("Minimap " + name).AddComponent<Slider>();
        car.Gearbox = o.AddComponent<ManualGearbox>(g => g.car = car);
        car.Enabled = false;
        return car;
    }

    // Plain boxes for the models; the look does not matter to the simulation, only the body and the wheel slots.
    private void RegisterStandInAssets()
    {
        EngineSounds.Register();
        foreach (var id in ShippedIds())
            Assets.Register("Trucks/" + id, () => StandInModel(id));
        Assets.Register("Tires/Default", () => new SceneObject("Tire Default", active: false));
    }

    private static SceneObject StandInModel(string id)
    {
        var template = new SceneObject("Truck " + id, active: false);
        var body = new SceneObject("body", template);
        body.AddComponent<MeshRenderer>(r => r.Material = new Material("Paint"));
        for (int i = 1; i <= 4; i++)
            new SceneObject("tire" + i, template);
        return template;
    }
}
