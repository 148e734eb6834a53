using Haulvex.Engine;

namespace Haulvex;

/// <summary>The player's gears by hand: upshifts graded by the engine speed they come at, and the launch by the revs held at the start signal.</summary>
/// <remarks>
/// While <see cref="Active"/> the truck's automatic upshift stands aside (it still shifts down off the gas). A shift in the
/// best window, just under the red line, gives a short kick; one well under it bogs; one held onto the limiter has already
/// lost its time there. The launch zone sits in the middle of the rev range: above it the tyres spin, below it the engine bogs.
/// The truck's pass does the grading and the effects; this component is the controls' and the HUD's side of it.
/// </remarks>
public sealed class ManualGearbox : Component
{
    public const float EarlyBelow = TruckSimulation.EarlyBelow;
    public const float PerfectBelow = TruckSimulation.PerfectBelow;
    public const float PerfectAbove = TruckSimulation.PerfectAbove;
    public const float BogDrive = TruckSimulation.BogDrive;
    public const float KickDrive = TruckSimulation.KickDrive;
    public const float LaunchZoneLow = TruckSimulation.LaunchZoneLow;
    public const float LaunchZoneHigh = TruckSimulation.LaunchZoneHigh;
    public const float SpinDrive = TruckSimulation.SpinDrive;
    public const float LaunchBogDrive = TruckSimulation.LaunchBogDrive;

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

    private TruckSimulation? Pass => Active ? car?.Simulation : null;

    /// <summary>How the truck left the line, once the pass has launched.</summary>
    public LaunchGrade Launched => Pass?.Launched ?? LaunchGrade.None;

    /// <summary>The factor on the engine's pull: below 1 while bogged or spinning, above 1 for the kick of a perfect shift, else exactly 1.</summary>
    public float Drive => Pass?.Drive ?? 1f;

    /// <summary>The tyres are spinning from a launch over the zone.</summary>
    public bool Spinning => Pass is { Spinning: true };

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
    }

    /// <summary>The engine-speed window of a perfect shift for <paramref name="truck"/>.</summary>
    public static (float From, float To) PerfectWindow(CarData.Car truck) => TruckSimulation.PerfectWindow(truck.Traits);

    /// <summary>The launch zone of <paramref name="truck"/>, in rpm.</summary>
    public static (float From, float To) LaunchZone(CarData.Car truck) => TruckSimulation.LaunchZone(truck.Traits);

    /// <summary>How an upshift at <paramref name="rpm"/> is graded; a truck that has been on the limiter in this gear shifted late.</summary>
    public static ShiftGrade Grade(float rpm, CarData.Car truck, bool hitLimiter) => TruckSimulation.Grade(rpm, truck.Traits, hitLimiter);

    /// <summary>How a launch at <paramref name="rpm"/> goes.</summary>
    public static LaunchGrade GradeLaunch(float rpm, CarData.Car truck) => TruckSimulation.GradeLaunch(rpm, truck.Traits);

    /// <summary>The shift control: up one gear while the race runs, graded, with its effect on the drive; false when there was nothing to shift.</summary>
    public bool ShiftUp()
    {
        if (car is not { carType: GameCar.CarType.Race, _Finish: < 0 } truck || Pass is not { } pass || Manager.CurrentGameStatus != Manager.GameStatus.Started)
            return false;
        if (pass.ShiftUp() is not { } grade)
            return false;
        truck.Session?.Record(truck, PassInput.ShiftUp);
        truck.Mirror(pass);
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
}
