using Haulvex.Engine;

namespace Haulvex;

/// <summary>The player's controls: gas, brake and nitro from the keyboard, a gamepad or the on-screen pedals, and Escape for back.</summary>
/// <remarks>
/// Up or Space, the right trigger or the gas pedal is the gas; Down, the left trigger, the right mouse button or the brake pedal
/// brakes, and braking wins when both are held, except on the line before a tree's green: there the brake holds the truck while
/// the gas revs, and the truck leaves when the gas is on and the brake let go. N, the gamepad's A or the nitro button lights the nitro once the race is on; with Manual shifting,
/// E, Right Shift, the right shoulder or the SHIFT button shifts up. Escape closes the
/// top-most open step of <see cref="BackSteps"/>, such as a dialog, or asks whether to leave a race; with none open it
/// takes the <see cref="Otherwise"/> step, which on the menu asks whether to quit.
/// </remarks>
public sealed class RaceControls : Component, IRaceView
{
    /// <summary>A trigger pulled past this counts as held.</summary>
    public const float TriggerPull = 0.5f;

    public const string LeaveHeader = "Leave the race?";
    public const string LeaveMessage = "Nothing is won or paid for a race you leave.";

    /// <summary>One thing that Escape can close: whether it is open now and how to close it.</summary>
    public sealed record BackStep(Func<bool> IsOpen, Action Close);

    public Button? GasPedal;
    public Button? BrakePedal;

    /// <summary>What Escape closes, the top-most first.</summary>
    public List<BackStep> BackSteps = [];

    /// <summary>What Escape does when no step is open, such as asking to quit on the menu; <see cref="Back"/> leaves it alone.</summary>
    public BackStep? Otherwise;

    /// <summary>The race screen; the question whether to leave stands only while it is open.</summary>
    public Visibility? RacePanel;

    /// <summary>The computer drives the player's truck: flat out, with the nitro from second gear.</summary>
    public bool Autopilot;

    // The leave question is up; it is withdrawn when the race screen closes by itself.
    private bool askingToLeave;

    private RaceSession? race;

    /// <summary>The race or pull starting: the controls drive its player's truck.</summary>
    public void Begin(RaceSession session) => race = session;

    protected internal override void Update()
    {
        if (PlayerDriving() is { } car)
        {
            var (gas, lineLock) = Autopilot ? AutopilotPedals(car) : PedalsFromInput(car);
            if (car.GasType != gas)
                car.SetGasType(gas);
            car.LineLock = lineLock;
            bool nitro = Autopilot ? car.CurrentGear >= 1 : Input.GetKeyDown(Key.N) || Input.GetPadButtonDown(PadButton.A);
            if (nitro && car.carType == GameCar.CarType.Race)
                Nitro();
            bool shift = Autopilot ? AutopilotShifts(car) : ShiftFromInput();
            if (shift && car.carType == GameCar.CarType.Race)
                Shift();
        }

        if (askingToLeave && !RaceOnScreen())
            WithdrawLeaveQuestion();

        // A text field being edited takes Escape itself.
        if ((Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.B)) && EventSystem.Current.Focused == null && !Back() && Otherwise is { } last && last.IsOpen())
            last.Close();
    }

    /// <summary>The gas state the held controls ask for (2 braking, 1 on the gas, 0 off) and the line lock, for <paramref name="car"/>: on the line before it leaves a tree, the brake holds it while the gas revs against it.</summary>
    public (int Gas, bool LineLock) PedalsFromInput(GameCar car)
    {
        bool brake = BrakeHeld(), gas = GasHeld();
        if (!OnTheLine(car))
            return (brake ? 2 : gas ? 1 : 0, false);
        return (gas ? 1 : brake ? 2 : 0, brake);
    }

    private bool BrakeHeld() =>
        Input.GetKey(Key.Down) || Input.LeftTrigger > TriggerPull || Input.GetRightMouseButton() || BrakePedal is { IsPressed: true };

    private bool GasHeld() =>
        Input.GetKey(Key.Up) || Input.GetKey(Key.Space) || Input.RightTrigger > TriggerPull || GasPedal is { IsPressed: true };

    /// <summary>The truck stands staged on a tree, its launch still to come.</summary>
    public static bool OnTheLine(GameCar car) => car.carType == GameCar.CarType.Race && car.Simulation is { Tree: not null, Started: false };

    /// <summary>Whether a shift control went down this frame: E, Right Shift or the gamepad's right shoulder.</summary>
    public static bool ShiftFromInput() =>
        Input.GetKeyDown(Key.E) || Input.GetKeyDown(Key.RightShift) || Input.GetPadButtonDown(PadButton.RightShoulder);

    /// <summary>Shifts the player truck up while the race runs, when its gears are shifted by hand.</summary>
    public void Shift()
    {
        if (PlayerDriving() is { carType: GameCar.CarType.Race, Gearbox: { } gearbox })
            gearbox.ShiftUp();
    }

    /// <summary>Lights the player truck's nitro while the race runs; the truck itself allows it once per race.</summary>
    public void Nitro()
    {
        if (race?.Status == Manager.GameStatus.Started && PlayerDriving() is { carType: GameCar.CarType.Race } car)
            car.UseNitro();
    }

    /// <summary>Asks "Leave the race?" while the race runs on behind the question: OK leaves for the menu, CANCEL races on.</summary>
    /// <remarks>A race that ends by itself while the question is up takes the question away, so OK never leaves a result unpaid.</remarks>
    public void AskToLeave()
    {
        if (ScreenManager.Instance is not { } screens || !RaceOnScreen())
            return;
        askingToLeave = true;
        screens.ShowConfirm(LeaveHeader, LeaveMessage, Leave, () => askingToLeave = false);
    }

    /// <summary>Closes the top-most open step; false when nothing was open.</summary>
    public bool Back()
    {
        foreach (var step in BackSteps)
        {
            if (step.IsOpen())
            {
                step.Close();
                return true;
            }
        }

        return false;
    }

    private void Leave()
    {
        askingToLeave = false;
        if (RaceOnScreen())
            Manager.Instance?.BackToMenu();
    }

    private void WithdrawLeaveQuestion()
    {
        askingToLeave = false;
        if (ScreenManager.Instance is { IsConfirming: true, ConfirmHeaderText.text: LeaveHeader } screens)
            screens.ConfirmCancel();
    }

    // Flat out from the green; with the gears by hand it holds the revs in the launch zone on the brake until then.
    private static (int Gas, bool LineLock) AutopilotPedals(GameCar car)
    {
        if (!OnTheLine(car))
            return (1, false);
        bool green = car.Session?.GreenLit(1) ?? true;
        if (car is not { Gearbox.Active: true, CData: { } truck })
            return (green ? 1 : 0, false);
        var (from, to) = ManualGearbox.LaunchZone(truck);
        return (car.rpm < (from + to) / 2 || green ? 1 : 0, !green);
    }

    // With the gears by hand it shifts in the middle of the best window.
    private static bool AutopilotShifts(GameCar car)
    {
        if (car is not { Gearbox.Active: true, CData: { } truck })
            return false;
        var (from, to) = ManualGearbox.PerfectWindow(truck);
        return car.rpm >= (from + to) / 2;
    }

    private bool RaceOnScreen() => RacePanel is { activeSelf: true, SceneObject.ActiveSelf: true };

    // The player's truck while it races or pulls the sled; the gas and brake drive both, the nitro only a race.
    private GameCar? PlayerDriving()
    {
        if (race is not { Status: not Manager.GameStatus.NotPlaying } || race.Cars[1] is not { } car)
            return null;
        return car.IsActiveAndEnabled && car.carType is GameCar.CarType.Race or GameCar.CarType.Pull ? car : null;
    }
}
