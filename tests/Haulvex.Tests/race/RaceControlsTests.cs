/*
 * Checks how keys, gamepad triggers and buttons, and the on-screen pedals turn into the player's
 * gas, brake and nitro, and how Escape closes open steps. The constructor builds a small scene by
 * hand with two pedals, two cars, a manager and a RaceControls, then begins a session and sets it
 * to Started. Tests feed input through Frame, which runs one scene frame, and then read the
 * player's car. Input, scene and session are reached through static members, so each test sets
 * them up anew.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Race;

public sealed class RaceControlsTests : IDisposable
{
    private readonly HostContext world = HostContext.Begin();

    private const float Dt = 0.02f;

    private readonly Scene scene;
    private readonly GameCar player;
    private readonly RaceControls controls;
    private readonly Button gas;
    private readonly Button brake;

    /// <summary>
    /// Input and scene are reset before anything is created, so that no held key or object is
    /// carried over from an earlier test.
    /// </summary>
    public RaceControlsTests()
    {
        Input.Reset();
        scene = Scene.Reset();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<Haulvex.Engine.RectTransform>().Stretch();
        gas = Pedal(canvas, "GasPedal", 1100);
        brake = Pedal(canvas, "BrakePedal", 100);
        var opponent = new SceneObject("OpponentCar").AddComponent<GameCar>();
        player = new SceneObject("PlayerCar").AddComponent<GameCar>();
        // Position in the array decides who is driven: the opponent comes first and the player
        // second, the same order as in the session below.
        new SceneObject("Manager").AddComponent<Manager>(m => m.Cars = [opponent, player]);
        controls = new SceneObject("Controls").AddComponent<RaceControls>(c =>
        {
            c.GasPedal = gas;
            c.BrakePedal = brake;
        });
        // The race's session, as the race controller hands it over at the start; the status is the session's.
        Manager.Session = new RaceSession(Manager.GameType.AI, 1, [opponent, player]);
        controls.Begin(Manager.Session);
        Manager.CurrentGameStatus = Manager.GameStatus.Started;
    }

    public void Dispose()
    {
        Input.Reset();
        world.Dispose();
    }

    /// <summary>
    /// Anchors and pivot at zero make x the left edge in canvas units. With a width of 150 the gas
    /// pedal covers 1100 to 1250 and the brake 100 to 250; both reach from 20 to 220 in height.
    /// </summary>
    private static Button Pedal(SceneObject canvas, string name, float x)
    {
        var o = new SceneObject(name, canvas);
        o.AddComponent<Haulvex.Engine.RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = System.Numerics.Vector2.Zero;
            r.SizeDelta = new System.Numerics.Vector2(150, 200);
        }).AnchoredPosition = new System.Numerics.Vector2(x, 20);
        var image = o.AddComponent<Image>();
        return o.AddComponent<Button>(b => b.TargetGraphic = image);
    }

    /// <summary>
    /// BeginFrame has to come before the new input, so that what changes in the callback counts as
    /// this frame's change when the scene runs.
    /// </summary>
    private void Frame(Action input)
    {
        Input.BeginFrame();
        input();
        scene.Frame(Dt);
    }

    /// <summary>
    /// Expected values are 0 for no pedal, 1 for gas and 2 for brake. The pointer positions 1175
    /// and 175 are the middles of the two pedals, and a trigger at 0.3 does not yet count while 0.8
    /// does.
    /// </summary>
    public static TheoryData<string, Key[], float, float, float?, int> Controls => new()
    {
        { "nothing held", [], 0f, 0f, null, 0 },
        { "up", [Key.Up], 0f, 0f, null, 1 },
        { "space", [Key.Space], 0f, 0f, null, 1 },
        { "right trigger", [], 0f, 0.8f, null, 1 },
        { "a light touch on the trigger", [], 0f, 0.3f, null, 0 },
        { "gas pedal", [], 0f, 0f, 1175f, 1 },
        { "down", [Key.Down], 0f, 0f, null, 2 },
        { "left trigger", [], 0.9f, 0f, null, 2 },
        { "brake pedal", [], 0f, 0f, 175f, 2 },
        { "gas and brake", [Key.Up, Key.Down], 0f, 0f, null, 2 },
        { "trigger gas and pedal brake", [], 0f, 1f, 175f, 2 },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void EachControlSetsThePlayersGasAndBrakingWins(string _, Key[] keys, float left, float right, float? pointerX, int expected)
    {
        Frame(() =>
        {
            foreach (var key in keys)
                Input.SetKey(key, true);
            Input.SetTriggers(left, right);
            if (pointerX is float x)
                Input.SetMouse(new System.Numerics.Vector2(x, 100), true);
        });
        // Nothing is released here, so keys, triggers and pointer stay held through a second frame
        // and the result must still stand after it.
        Frame(() => { });

        Assert.Equal(expected, player.GasType);
    }

    [Fact]
    public void LettingGoOfTheGasTakesTheFootOffAndNothingIsSetOutsideARace()
    {
        Frame(() => Input.SetKey(Key.Up, true));
        Assert.Equal(1, player.GasType);
        Frame(() => Input.SetKey(Key.Up, false));
        Assert.Equal(0, player.GasType);

        // The gas is already at 0, so pressing the brake now would show as 2 if the controls still
        // acted outside a race.
        Manager.CurrentGameStatus = Manager.GameStatus.NotPlaying;
        Frame(() => Input.SetKey(Key.Down, true));
        Assert.Equal(0, player.GasType);
    }

    [Theory]
    [InlineData(Manager.GameStatus.Started, true)]
    [InlineData(Manager.GameStatus.Counting, false)]
    public void NOrTheGamepadsALightsTheNitroOnlyOnceTheRaceIsOn(Manager.GameStatus status, bool lit)
    {
        Manager.CurrentGameStatus = status;
        Frame(() => Input.SetKey(Key.N, true));
        Assert.Equal(lit, player.NitroUsed);

        // Clears what the N key may have lit, so that the second half shows the gamepad button
        // working by itself, with N let go in the same frame.
        player.NitroUsed = false;
        player.IsNitroActive = false;
        Frame(() =>
        {
            Input.SetKey(Key.N, false);
            Input.SetPadButton(PadButton.A, true);
        });
        Assert.Equal(lit, player.IsNitroActive);
    }

    [Fact]
    public void TheAutopilotDrivesFlatOutAndLightsTheNitroFromSecondGear()
    {
        controls.Autopilot = true;
        // Down is held on purpose: the autopilot must still give gas (1) and not brake (2).
        Frame(() => Input.SetKey(Key.Down, true));
        Assert.Equal((1, false), (player.GasType, player.NitroUsed));

        // Gears count from 0, so 1 is second gear; in the gear before it the nitro stayed unlit.
        player.CurrentGear = 1;
        Frame(() => { });
        Assert.True(player.NitroUsed);
    }

    [Fact]
    public void EscapeClosesTheTopMostOpenStepOnlyAndFallsThroughWhenItIsShut()
    {
        bool dialog = true, race = true;
        var closed = new List<string>();
        // Order is priority: the first step whose test says it is open gets closed, and the search
        // ends there. The leading step is never open and must be passed over.
        controls.BackSteps =
        [
            new(() => false, () => closed.Add("never open")),
            new(() => dialog, () => { dialog = false; closed.Add("dialog"); }),
            new(() => race, () => { race = false; closed.Add("race"); }),
        ];

        Frame(() => Input.SetKey(Key.Escape, true));
        Assert.Equal(["dialog"], closed);
        // Escape is still held in this frame, and a held key must not close the next step; that
        // takes a release and a new press.
        Frame(() => { });
        Assert.Equal(["dialog"], closed);
        Frame(() => Input.SetKey(Key.Escape, false));
        Frame(() => Input.SetKey(Key.Escape, true));
        Assert.Equal(["dialog", "race"], closed);
        // With both steps shut, Back reports false, which tells the caller that nothing was
        // closed.
        Assert.False(controls.Back());
    }
}
