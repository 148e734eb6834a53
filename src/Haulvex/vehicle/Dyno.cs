using System.Collections;
using System.Globalization;
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The rolling road: runs the player's current truck up through third gear, draws its power curve and types out its figure.</summary>
/// <remarks>
/// The curve uses the race's gear arithmetic, so an upgrade shows as a higher, longer curve. The first frame after
/// the set-up shows 2500 rpm rather than 1000: the roller speed is taken from the speed at 1000 rpm, which has no
/// 1500 offset, and the frame step turns it back into revs through the arithmetic that has one.
/// </remarks>
public sealed class Dyno : Component
{
    public enum DynoState
    {
        Stopped = 0,
        SlowingDown = 1,
        Playing = 2,
    }

    /// <summary>The gear the whole run uses: third.</summary>
    public const int DynoGear = Prediction.DynoGear;

    public const int RunPrice = 2;

    // The curve is drawn in its own units: across, (rpm − 1000) ÷ 200; up, the power figure × 0.03 × (rpm − 1000) ÷ hpPoint
    // on the way to the peak.
    private const float CurvePerRpm = 1f / 200f;
    private const float CurvePerHp = 0.03f;
    private const float CurveStartRpm = 1000f;

    /// <summary>Entry 0 under the rear wheels, entry 1 under the front wheels.</summary>
    public Transform?[] dynoWheels = [];

    public GameCar? targetCar;
    public RectTransform? RPMGauge;
    public Button? StartPullButton;

    /// <summary>The peak marker with the power figure.</summary>
    public SceneObject? Result;

    public DynamicText? ResultText;

    /// <summary>The rollers' hum, a loop that spins up with them.</summary>
    public AudioSource? RollerSound;

    /// <summary>Says why a truck cannot be run; hidden otherwise.</summary>
    public Text? Notice;

    /// <summary>Where the rollers stand while the dyno is open; the top level when none is set.</summary>
    public Transform? rollerHome;

    public float CurrentRPM;
    public float CurrentSpeed;
    public float MinSpeed;
    public float hpPoint;
    public float HP;
    public Vector2 Triangle;
    public int totalUpgrades;
    public DynoState dynoState;
    public float nextGraph;
    public float lasty;
    public Vector2 breakpoint;
    public float down;
    public TaskHandle? slowdown;

    private TaskHandle? initialising;

    /// <summary>The power the run types out at its end, in whole horsepower: the truck's power at the peak as the race simulation gives it, the figure the upgrade screen and the dealer show.</summary>
    public double PowerFigure { get; private set; }

    /// <summary>The profile's truck in use.</summary>
    private static UserData.Car? Truck => UserData.User is { CarList.Count: > 0 } user
        ? user.CarList[Math.Clamp(user.CurrentCar, 0, user.CarList.Count - 1)]
        : null;

    protected internal override void Update()
    {
        if (targetCar?.CData is not { } car || car.GetGears() is not { Count: > DynoGear } gears)
            return;
        var gear = gears[DynoGear];
        float dt = GameClock.DeltaTime;

        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, CurrentSpeed * dt * 20f * MathUtil.Deg2Rad);
        if (dynoWheels.Length > 0 && dynoWheels[0] != null && car.Pull != "FWD")
            dynoWheels[0]!.LocalRotation *= roll;
        if (dynoWheels.Length > 1 && dynoWheels[1] != null && car.Pull != "RWD")
            dynoWheels[1]!.LocalRotation *= roll;

        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, CurrentSpeed * dt * -20f * MathUtil.Deg2Rad);
        for (int i = 0; i < targetCar.Tires.Length; i++)
        {
            if ((i < 2 && car.Pull == "RWD") || (i >= 2 && car.Pull == "FWD"))
                continue;
            if (targetCar.Tires[i] is { } slot)
                slot.LocalRotation *= spin;
        }

        CurrentRPM = gear.GetRPMAtSpeed(CurrentSpeed, car.MaxRPM, totalUpgrades);

        if (RPMGauge != null)
        {
            float angle = car.MaxRPM / 8000f * (CurrentRPM / car.MaxRPM * -258f) + 15f;
            var target = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathUtil.Deg2Rad);
            RPMGauge.Transform.LocalRotation = Quaternion.Slerp(RPMGauge.Transform.LocalRotation, target, MathUtil.Clamp01(10f * dt));
        }

        if (targetCar.EngineSound != null)
        {
            targetCar.EngineSound.RevInput = CurrentRPM;
            targetCar.EngineSound.Throttle = dynoState == DynoState.Playing ? 1f : 0f;
        }

        Hum(gear);

        switch (dynoState)
        {
            case DynoState.SlowingDown:
                if (CurrentSpeed > MinSpeed)
                {
                    CurrentSpeed -= 15f * dt;
                    CurrentRPM = gear.GetRPMAtSpeed(CurrentSpeed, car.MaxRPM, totalUpgrades);
                }
                else
                {
                    StartInitialisation();
                }

                break;
            case DynoState.Playing:
                Run(car, gears, gear, dt);
                break;
        }
    }

    /// <summary>Opens the dyno with the player's current truck on the rollers.</summary>
    public void InitDyno()
    {
        var truck = Truck;
        var catalogue = Manager.Instance?._CarData;
        if (truck == null || catalogue == null || targetCar == null)
            return;
        foreach (var roller in dynoWheels)
        {
            if (roller == null)
                continue;
            roller.SetParent(rollerHome);
            roller.SceneObject.SetActive(true);
        }

        // Shut until the truck is set up, so a press cannot start a run on the last truck's numbers.
        if (StartPullButton != null)
            StartPullButton.Interactable = false;
        Notice?.SceneObject.SetActive(false);
        catalogue.LoadCar(targetCar, truck.CarId, DontSetPosition: true, LoadSound: true, userCar: false);
        StartInitialisation();
    }

    /// <summary>The start button: takes the fee and starts a run when the rollers stand ready.</summary>
    public void StartPull()
    {
        if (dynoState != DynoState.Stopped || initialising != null || targetCar?.CData?.GetGears().Count <= DynoGear)
            return;
        var user = UserData.User;
        if (user == null)
            return;
        if (user.Balance(UserData.CurrencyTypes.Diamond) < RunPrice)
        {
            if (ScreenManager.Instance is { } screens)
            {
                screens.ShowNotice("Not enough gems!", "You need 2 gems to use Dyno.");
            }

            return;
        }

        Purchase.Spend(UserData.CurrencyTypes.Diamond, RunPrice, "a dyno run", Run);
    }

    // After the OK: the rollers may have started or the gems gone meanwhile.
    private void Run()
    {
        var user = UserData.User;
        if (user == null || dynoState != DynoState.Stopped || initialising != null || user.Balance(UserData.CurrencyTypes.Diamond) < RunPrice)
            return;
        user.AddCurrency(UserData.CurrencyTypes.Diamond, -RunPrice);
        Graph.Clear();
        dynoState = DynoState.Playing;
        Result?.SetActive(false);
        if (StartPullButton != null)
            StartPullButton.Interactable = false;
        DailyGoalsMission.Instance.UnlockAchievements(DailyGoalsTasks.Dynos);
    }

    /// <summary>Leaves the dyno from any state: rollers back under the wheels and hidden, the note silent, the curve gone.</summary>
    public void CloseDyno()
    {
        // A set-up or watcher still waiting would bring the dyno back to life, and its note with it, after it was left.
        StopTask(initialising);
        initialising = null;
        StopTask(slowdown);
        slowdown = null;
        for (int i = 0; i < dynoWheels.Length; i++)
        {
            if (dynoWheels[i] is not { } roller)
                continue;
            var slot = targetCar != null && i < targetCar.Tires.Length ? targetCar.Tires[i] : null;
            roller.SetParent(slot ?? rollerHome);
            roller.SceneObject.SetActive(false);
        }

        Result?.SetActive(false);
        RollerSound?.Stop();
        if (targetCar?.EngineSound != null)
            targetCar.EngineSound.MasterVolume = 0f;

        // Put away, so an engine note still loading for it cannot sound in the garage; the next opening brings it back.
        targetCar?.SceneObject.SetActive(false);
        Enabled = false;
        Graph.Clear();
    }

    // The rollers hum from the moment the truck is on them, louder and higher the faster they turn.
    private void Hum(CarData.Car.Gear gear)
    {
        if (RollerSound == null)
            return;
        float top = gear.GetModifiedTopSpeed(totalUpgrades);
        float spin = top > MinSpeed ? Math.Clamp((CurrentSpeed - MinSpeed) / (top - MinSpeed), 0f, 1f) : 0f;
        RollerSound.Volume = SoundManager.CurrentSoundVolume * (0.12f + 0.88f * spin);
        RollerSound.Pitch = 0.7f + 1.1f * spin;
        if (!RollerSound.IsPlaying)
            RollerSound.Play();
    }

    private void Run(CarData.Car car, IReadOnlyList<CarData.Car.Gear> gears, CarData.Car.Gear gear, float dt)
    {
        CurrentSpeed += CurrentRPM * gear.SpeedPower(gears.Count, totalUpgrades) / 800f * dt * 1.5f;
        CurrentSpeed = MathF.Min(CurrentSpeed, gear.GetModifiedTopSpeed(totalUpgrades));

        if (nextGraph < GameClock.Time)
        {
            float r = (CurrentRPM - 1000f) / hpPoint;
            nextGraph = GameClock.Time + Math.Clamp(1f - r, 0.01f, 0.05f);
            var v = Triangle * r;
            float n = GameRandom.Range(-0.2f, 0.2f);
            float y;
            if (CurrentRPM / hpPoint > 1f)
            {
                lasty += MathF.Pow(down, 1.1f) / -60f;
                down += HP / 200f;
                y = lasty * 2.6f;
            }
            else
            {
                lasty = v.Y + n;
                y = lasty * 2.6f;
                breakpoint = new Vector2(v.X, y);
                down = 1f;
            }

            Graph.Draw(v.X, y, 1f, 1f);
        }

        if (slowdown == null && CurrentRPM > car.RedLine)
            slowdown = StartTask(EndOfRun(car));
    }

    private void StartInitialisation()
    {
        // The coasting rollers ask every frame until the set-up is done; one set-up is enough.
        if (initialising != null)
            return;
        initialising = StartTask(Initialise());
    }

    private IEnumerator Initialise()
    {
        yield return Wait.Seconds(0.2f);
        while (targetCar!.EngineSound == null)
            yield return Wait.Seconds(0.2f);

        var truck = Truck!;
        var car = targetCar.CData!;
        targetCar.UData = truck;
        totalUpgrades = truck.TotalUpgrade();
        var gears = car.GetGears();
        if (gears.Count <= DynoGear)
        {
            initialising = null;
            NoDynoGear(car, gears.Count);
            yield break;
        }

        var gear = gears[DynoGear];
        CurrentRPM = 1000f;
        CurrentSpeed = MinSpeed = MathF.Max(20f, gear.GetSpeedAtRPM(1000f, car.MaxRPM, totalUpgrades));
        dynoState = DynoState.Stopped;
        Enabled = true;
        hpPoint = car.RedLine - 500f;
        HP = gear.SpeedPower(gears.Count, totalUpgrades) * 100f;
        Log.Info("Dyno HP: " + HP.ToString(CultureInfo.InvariantCulture));
        PowerFigure = Math.Round(Prediction.PeakPower(TruckFigures.RaceTraits(car, truck), totalUpgrades));
        Triangle = new Vector2((hpPoint + 1000f) / 200f - 5f, HP * 0.03f);
        FitChart(car);
        targetCar.EngineSound.MasterVolume = SoundManager.CurrentSoundVolume;
        if (StartPullButton != null)
            StartPullButton.Interactable = true;
        initialising = null;

        // The new wheels are in by the end of this frame; the rollers go under them.
        yield return Wait.EndOfFrame;
        PlaceRollers();
    }

    private IEnumerator EndOfRun(CarData.Car car)
    {
        while (CurrentRPM < car.RedLine + 500f)
            yield return Wait.Seconds(1f);
        dynoState = DynoState.SlowingDown;
        slowdown = null;
        if (Result != null)
        {
            var at = Graph.Instance?.ToCanvas(breakpoint) ?? breakpoint;
            Result.SetActive(true);
            Result.Transform.Position = new Vector3(at.X, at.Y, 5002f);
        }

        string figure = PowerFigure.ToString("0", CultureInfo.InvariantCulture);
        if (ResultText != null)
            ResultText.StartTask(ResultText.Loop(figure));
    }

    /// <summary>A tick step of 1, 2, 2.5 or 5 times a power of ten that cuts <paramref name="span"/> into about <paramref name="ticks"/> parts.</summary>
    public static float NiceStep(float span, int ticks = 4)
    {
        if (span <= 0f)
            return 1f;
        float rough = span / ticks;
        float magnitude = MathF.Pow(10f, MathF.Floor(MathF.Log10(rough)));
        foreach (float m in (ReadOnlySpan<float>)[1f, 2f, 2.5f, 5f])
        {
            if (m * magnitude >= rough)
                return m * magnitude;
        }

        return 10f * magnitude;
    }

    /// <summary>The chart for a truck limited at <paramref name="maxRpm"/> whose run peaks at <paramref name="peakRpm"/> with <paramref name="figure"/> horsepower, and the curve units it spans.</summary>
    /// <remarks>
    /// Engine speed runs from 1000 rpm, where the curve starts, to just past the limiter, where the run ends; power from
    /// nothing to a step or so above the peak. The curve's height at its peak is the figure × 0.03 × (peak − 1000) ÷ peak,
    /// so the power axis is scaled by that: the marked peak reads the figure typed beside it.
    /// </remarks>
    /// <param name="drawnFor">The figure the curve's height is drawn for, 2.6 × <see cref="HP"/>, when the typed figure is another.</param>
    public static (GraphWidget.Axis Across, GraphWidget.Axis Up, Vector2 Range) ChartScale(float maxRpm, float peakRpm, float figure, float? drawnFor = null)
    {
        float rpmTop = MathF.Ceiling((maxRpm + 750f) / 500f) * 500f;
        float perHp = CurvePerHp * MathF.Max(0.1f, (peakRpm - CurveStartRpm) / peakRpm) * (drawnFor ?? figure) / MathF.Max(1f, figure);
        float step = NiceStep(figure);
        float hpTop = MathF.Max(step, MathF.Ceiling(figure * 1.15f / step) * step);
        return (
            new GraphWidget.Axis("ENGINE SPEED (RPM)", CurveStartRpm, rpmTop, 1000f, "0,'k'"),
            new GraphWidget.Axis("POWER (HP)", 0f, hpTop, step),
            new Vector2((rpmTop - CurveStartRpm) * CurvePerRpm, hpTop * perHp));
    }

    private void FitChart(CarData.Car car)
    {
        var (across, up, range) = ChartScale(car.MaxRPM, hpPoint, (float)PowerFigure, HP * 2.6f);
        Graph.Instance?.Fit(across, up, range);
    }

    // A truck without a third gear has nothing to run on; it stands on the rollers and the dyno says why.
    private void NoDynoGear(CarData.Car car, int gearCount)
    {
        Log.Warning($"Dyno: {car.Id} uses {gearCount} gear(s); the dyno runs in gear {DynoGear + 1}");
        Enabled = false;
        dynoState = DynoState.Stopped;
        if (StartPullButton != null)
            StartPullButton.Interactable = false;
        if (Notice != null)
        {
            Notice.text = $"The dyno runs in third gear, and this truck has only {gearCount}.";
            Notice.SceneObject.SetActive(true);
        }
    }

    // Rollers sit under the rear and front axles of whichever truck is on them.
    private void PlaceRollers()
    {
        if (targetCar == null)
            return;
        PlaceRoller(0, targetCar.Tires.Length > 2 ? targetCar.Tires[2] : null);
        PlaceRoller(1, targetCar.Tires.Length > 0 ? targetCar.Tires[0] : null);
    }

    private void PlaceRoller(int index, Transform? slot)
    {
        if (slot == null || targetCar == null || index >= dynoWheels.Length || dynoWheels[index] is not { } roller)
            return;
        var toWorld = targetCar.Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toTruck))
            return;
        var axle = Vector3.Transform(slot.Position, toTruck);
        var at = Vector3.Transform(roller.Position, toTruck);
        roller.Position = Vector3.Transform(at with { X = axle.X }, toWorld);
    }
}
