using Haulvex.Engine;

namespace Haulvex;

/// <summary>The player's gears by hand: upshifts graded by the engine speed they come at, and the launch by the revs held at the start signal.</summary>
/// <remarks>
/// While <see cref="Active"/> the truck's automatic upshift stands aside (it still shifts down off the gas). A shift in the
/// best window, just under the red line, gives a short kick; one well under it bogs; one held onto the limiter has already
/// lost its time there. The launch zone sits in the middle of the rev range: above it the tyres spin, below it the engine bogs.
/// The effects act through <see cref="Drive"/>, a factor on the engine's pull that is exactly 1 outside them.
/// </remarks>
public sealed class ManualGearbox : Component
{
    /// <summary>An upshift more than this many rpm under the red line is early.</summary>
    public const float EarlyBelow = 750f;

    /// <summary>The best window runs from this many rpm under the red line …</summary>
    public const float PerfectBelow = 200f;

    /// <summary>… to this many over it.</summary>
    public const float PerfectAbove = 50f;

    public const float BogDrive = 0.55f;
    public const float BogSeconds = 0.5f;
    public const float KickDrive = 1.07f;
    public const float KickSeconds = 0.4f;

    /// <summary>The launch zone, as fractions of the truck's maximum engine speed.</summary>
    public const float LaunchZoneLow = 0.52f;

    public const float LaunchZoneHigh = 0.68f;

    /// <summary>Speed a launch in the zone leaves with over the plain launch speed.</summary>
    public const float LaunchBonus = 4f;

    public const float SpinDrive = 0.45f;

    /// <summary>The wheelspin lasts this long just over the zone and up to <see cref="SpinSecondsMore"/> longer at the maximum.</summary>
    public const float SpinSeconds = 0.5f;

    public const float SpinSecondsMore = 1.5f;
    public const float LaunchBogDrive = 0.6f;
    public const float LaunchBogSeconds = 0.5f;

    /// <summary>Launch speed lost at idle; less the nearer the revs were to the zone.</summary>
    public const float LaunchBogSpeedLoss = 8f;

    /// <summary>The idle speed the launch bog is measured from.</summary>
    private const float Idle = 1500f;

    public GameCar? car;

    /// <summary>Smoke off the rear tyres while they spin.</summary>
    public ParticleEmitter? TyreSmoke;

    /// <summary>Raised with the grade of each upshift by hand.</summary>
    public GameEvent<ShiftGrade> OnShift = new();

    /// <summary>Raised at the start signal with how the truck left.</summary>
    public GameEvent<LaunchGrade> OnLaunch = new();

    /// <summary>The player shifts this race; the race controller sets it at every start.</summary>
    public bool Active;

    /// <summary>The grade of the last upshift noted, by hand or played back.</summary>
    public ShiftGrade LastGrade;

    /// <summary>Upshifts noted since the start; a change tells the recorder that the last gear change was graded.</summary>
    public int ShiftCount;

    public LaunchGrade Launched;

    private float drive = 1f;
    private float driveUntil;
    private bool spinning;
    private bool hitLimiter;

    /// <summary>The factor on the engine's pull: below 1 while bogged or spinning, above 1 for the kick of a perfect shift, else exactly 1.</summary>
    public float Drive => Active && GameClock.Time < driveUntil ? drive : 1f;

    /// <summary>The tyres are spinning from a launch over the zone.</summary>
    public bool Spinning => spinning && Drive < 1f;

    protected internal override void Update()
    {
        if (TyreSmoke != null)
            TyreSmoke.Rate = Spinning ? 90f : 0f;
    }

    /// <summary>Clears the last race and sets who shifts this one.</summary>
    public void Begin(bool manual)
    {
        Active = manual;
        LastGrade = ShiftGrade.Auto;
        ShiftCount = 0;
        Launched = LaunchGrade.None;
        drive = 1f;
        driveUntil = 0f;
        spinning = false;
        hitLimiter = false;
    }

    /// <summary>The engine-speed window of a perfect shift for <paramref name="truck"/>.</summary>
    public static (float From, float To) PerfectWindow(CarData.Car truck) => (truck.RedLine - PerfectBelow, truck.RedLine + PerfectAbove);

    /// <summary>The launch zone of <paramref name="truck"/>, in rpm.</summary>
    public static (float From, float To) LaunchZone(CarData.Car truck) => (LaunchZoneLow * truck.MaxRPM, LaunchZoneHigh * truck.MaxRPM);

    /// <summary>How an upshift at <paramref name="rpm"/> is graded; a truck that has been on the limiter in this gear shifted late.</summary>
    public static ShiftGrade Grade(float rpm, CarData.Car truck, bool hitLimiter)
    {
        if (hitLimiter || rpm > truck.Limiter)
            return ShiftGrade.Late;
        if (rpm < truck.RedLine - EarlyBelow)
            return ShiftGrade.Early;
        var (from, to) = PerfectWindow(truck);
        return rpm >= from && rpm <= to ? ShiftGrade.Perfect : ShiftGrade.Good;
    }

    /// <summary>How a launch at <paramref name="rpm"/> goes.</summary>
    public static LaunchGrade GradeLaunch(float rpm, CarData.Car truck)
    {
        var (from, to) = LaunchZone(truck);
        return rpm > to ? LaunchGrade.Wheelspin : rpm < from ? LaunchGrade.Bogged : LaunchGrade.Perfect;
    }

    /// <summary>One racing frame after the truck moved: notes the limiter, and off the gas shifts down as the gearbox does.</summary>
    public void Step()
    {
        if (car?.CData is not { } truck)
            return;
        if (car.rpm > truck.Limiter)
            hitLimiter = true;
        if (car.rpm < truck.RedLine * 0.5f && car.GasType != 1)
            car.ChangeGear(-1);
    }

    /// <summary>The shift control: up one gear while the race runs, graded, with its effect on the drive; false when there was nothing to shift.</summary>
    public bool ShiftUp()
    {
        if (!Active || car is not { CData: { } truck, carType: GameCar.CarType.Race, _Finish: < 0 } || Manager.CurrentGameStatus != Manager.GameStatus.Started)
            return false;
        if (car.CurrentGear >= truck.GetGears().Count - 1)
            return false;
        var grade = Grade(car.rpm, truck, hitLimiter);
        car.ChangeGear(1);
        hitLimiter = false;
        spinning = false;
        switch (grade)
        {
            case ShiftGrade.Early:
                Hold(BogDrive, BogSeconds);
                break;
            case ShiftGrade.Perfect:
                Hold(KickDrive, KickSeconds);
                break;
            default:
                Hold(1f, 0f);
                break;
        }

        Note(grade);
        return true;
    }

    /// <summary>Counts an upshift of <paramref name="grade"/>; a played-back pass notes its recorded ones here.</summary>
    public void Note(ShiftGrade grade)
    {
        LastGrade = grade;
        ShiftCount++;
        OnShift.Invoke(grade);
    }

    /// <summary>The start signal, after the truck was given the launch speed: the revs held decide how it leaves.</summary>
    public void Launch()
    {
        if (!Active || car?.CData is not { } truck)
            return;
        var (from, to) = LaunchZone(truck);
        Launched = GradeLaunch(car.rpm, truck);
        switch (Launched)
        {
            case LaunchGrade.Wheelspin:
                Hold(SpinDrive, SpinSeconds + SpinSecondsMore * MathUtil.Clamp01((car.rpm - to) / (truck.MaxRPM - to)));
                spinning = true;
                break;
            case LaunchGrade.Bogged:
                car.speed -= LaunchBogSpeedLoss * MathUtil.Clamp01((from - car.rpm) / (from - Idle));
                Hold(LaunchBogDrive, LaunchBogSeconds);
                break;
            default:
                car.speed += LaunchBonus;
                break;
        }

        OnLaunch.Invoke(Launched);
    }

    private void Hold(float factor, float seconds)
    {
        drive = factor;
        driveUntil = GameClock.Time + seconds;
    }
}
