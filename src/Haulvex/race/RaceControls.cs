using Haulvex.Engine;

namespace Haulvex;

/// <summary>The player's controls: gas, brake and nitro from the keyboard, a gamepad or the on-screen pedals, and Escape for back.</summary>
/// <remarks>
/// Up or Space, the right trigger or the gas pedal is the gas; Down, the left trigger or the brake pedal brakes, and braking
/// wins when both are held. N, the gamepad's A or the nitro button lights the nitro once the race is on. Escape closes the
/// top-most open step of <see cref="BackSteps"/>, such as a dialog, or leaves a race.
/// </remarks>
public sealed class RaceControls : Component
{
    /// <summary>A trigger pulled past this counts as held.</summary>
    public const float TriggerPull = 0.5f;

    /// <summary>One thing that Escape can close: whether it is open now and how to close it.</summary>
    public sealed record BackStep(Func<bool> IsOpen, Action Close);

    public Button? GasPedal;
    public Button? BrakePedal;

    /// <summary>What Escape closes, the top-most first.</summary>
    public List<BackStep> BackSteps = [];

    /// <summary>The computer drives the player's truck: flat out, with the nitro from second gear.</summary>
    public bool Autopilot;

    protected internal override void Update()
    {
        if (PlayerDriving() is { } car)
        {
            int gas = Autopilot ? 1 : GasFromInput();
            if (car.GasType != gas)
                car.SetGasType(gas);
            bool nitro = Autopilot ? car.CurrentGear >= 1 : Input.GetKeyDown(Key.N) || Input.GetPadButtonDown(PadButton.A);
            if (nitro && car.carType == GameCar.CarType.Race)
                Nitro();
        }

        // A text field being edited takes Escape itself.
        if (Input.GetKeyDown(Key.Escape) && EventSystem.Current.Focused == null)
            Back();
    }

    /// <summary>The gas state the held controls ask for: 2 braking, 1 on the gas, 0 off.</summary>
    public int GasFromInput()
    {
        bool brake = Input.GetKey(Key.Down) || Input.LeftTrigger > TriggerPull || BrakePedal is { IsPressed: true };
        bool gas = Input.GetKey(Key.Up) || Input.GetKey(Key.Space) || Input.RightTrigger > TriggerPull || GasPedal is { IsPressed: true };
        return brake ? 2 : gas ? 1 : 0;
    }

    /// <summary>Lights the player truck's nitro while the race runs; the truck itself allows it once per race.</summary>
    public void Nitro()
    {
        if (Manager.CurrentGameStatus == Manager.GameStatus.Started && PlayerDriving() is { carType: GameCar.CarType.Race } car)
            car.UseNitro();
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

    // The player's truck while it races or pulls the sled; the gas and brake drive both, the nitro only a race.
    private static GameCar? PlayerDriving()
    {
        if (Manager.CurrentGameStatus == Manager.GameStatus.NotPlaying || Manager.Instance?.Cars[1] is not { } car)
            return null;
        return car.IsActiveAndEnabled && car.carType is GameCar.CarType.Race or GameCar.CarType.Pull ? car : null;
    }
}
