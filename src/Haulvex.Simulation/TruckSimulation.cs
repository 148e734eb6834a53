namespace Haulvex.Simulation;

/// <summary>One truck of a drag race, stepped at a fixed 1/60 s: engine speed, road speed and position through its gears, the gearboxes, the launch, the nitro and the finish.</summary>
/// <remarks>
/// The caller hands in what happened before a step (<see cref="SetPedal"/>, <see cref="ShiftUp"/>, <see cref="UseNitro"/>,
/// <see cref="Launch"/>) and then calls <see cref="Step"/>. Before the launch the engine revs but the truck stands. All motion is
/// in 32-bit floats in a fixed order of operations, so a pass gives the same bits on every machine. Stepping allocates nothing.
/// </remarks>
public sealed class TruckSimulation
{
    /// <summary>Steps a second.</summary>
    public const int StepsPerSecond = 60;

    /// <summary>One step in seconds, as the model integrates it.</summary>
    public const float StepTime = 1f / StepsPerSecond;

    /// <summary>One step in seconds, as times are counted.</summary>
    public const double StepSeconds = 1.0 / StepsPerSecond;

    /// <summary>The speed every truck leaves the line with.</summary>
    public const float LaunchSpeed = 30f;

    /// <summary>The nitro burns this many steps (3 s) from the step after it is lit.</summary>
    public const int NitroSteps = 3 * StepsPerSecond;

    public const float EarlyBelow = 750f;
    public const float PerfectBelow = 200f;
    public const float PerfectAbove = 50f;
    public const float BogDrive = 0.55f;
    public const float BogSeconds = 0.5f;
    public const float KickDrive = 1.07f;
    public const float KickSeconds = 0.4f;
    public const float LaunchZoneLow = 0.52f;
    public const float LaunchZoneHigh = 0.68f;
    public const float LaunchBonus = 4f;
    public const float SpinDrive = 0.45f;
    public const float SpinSeconds = 0.5f;
    public const float SpinSecondsMore = 1.5f;
    public const float LaunchBogDrive = 0.6f;
    public const float LaunchBogSeconds = 0.5f;
    public const float LaunchBogSpeedLoss = 8f;

    /// <summary>The computer's mean reaction at level 1 and from level 20, in seconds.</summary>
    public const double ComputerSlowest = 0.45;

    public const double ComputerQuickest = 0.14;

    /// <summary>How far the computer's reaction strays either side of its mean at level 1 and from level 20.</summary>
    public const double ComputerWidest = 0.20;

    public const double ComputerTightest = 0.04;

    /// <summary>One computer start in this many leaves before the green.</summary>
    public const int ComputerRedLightOdds = 50;

    /// <summary>Friction taken off the engine's pull every second.</summary>
    public const float Friction = 1f;

    private const float Idle = 1500f;

    private readonly PassMarks marks;
    private SimRandom random;
    private SimRandom staging;
    private int holdStart;
    private int holdSteps;
    private float drive = 1f;
    private bool hitLimiter;
    private int nitroUntil;
    private int launchFrame = -1;
    private TreeTiming? tree;
    private int computerLaunch = int.MaxValue;

    /// <param name="truck">The catalogue truck.</param>
    /// <param name="upgrades">The upgrade count U of its parts.</param>
    /// <param name="mode">Who shifts up.</param>
    /// <param name="finish">The finish line's distance from the start line, in the strip's units; it counts as a quarter mile.</param>
    /// <param name="computerLevel">The player's level when the computer drives this truck, or −1 when a player does.</param>
    /// <param name="seed">The computer driver's seed.</param>
    /// <param name="start">Where the truck is measured to stand along the strip; a pass is recorded from the start line, 0.</param>
    public TruckSimulation(TruckTraits truck, int upgrades, PassMode mode, float finish, int computerLevel = -1, ulong seed = 0, float start = 0f)
    {
        if (truck.GearCount == 0)
            throw new ArgumentException("a truck needs at least one gear", nameof(truck));
        Truck = truck;
        Upgrades = upgrades;
        Mode = mode;
        Finish = finish;
        ComputerLevel = computerLevel;
        Seed = seed;
        random = new SimRandom(seed);
        staging = new SimRandom(~seed);
        marks = new PassMarks(finish);
        X = start - truck.StartOffset;
        MinSpeed = truck.MinSpeed;
        Rpm = Idle;
    }

    public TruckTraits Truck { get; }

    /// <summary>The lowest road speed the truck slows to.</summary>
    public float MinSpeed { get; private set; }

    public int Upgrades { get; }

    public PassMode Mode { get; }

    public float Finish { get; }

    /// <summary>The player's level the computer drives at, or −1.</summary>
    public int ComputerLevel { get; }

    /// <summary>Steps taken so far.</summary>
    public int Frame { get; private set; }

    /// <summary>Index into the gears in use; 0 is first gear.</summary>
    public int Gear { get; private set; }

    public float Speed { get; private set; }

    public float Rpm { get; private set; }

    /// <summary>The truck's origin along the strip: the proper position less the catalogue start offset.</summary>
    public float X { get; private set; }

    /// <summary>Where the truck is measured along the strip, 0 at the start line.</summary>
    public float Position => X + Truck.StartOffset;

    public Pedal Pedal { get; private set; }

    /// <summary>The start signal has come.</summary>
    public bool Started => launchFrame >= 0;

    /// <summary>Steps taken before the start signal.</summary>
    public int LaunchFrame => launchFrame;

    /// <summary>This lane's start tree, on this pass's steps; null on a strip without one, where the launch is the start signal.</summary>
    /// <remarks>The computer leaves by itself, its reaction drawn from its level and the seed; a player's pass leaves with its <see cref="PassInput.Launch"/>.</remarks>
    public TreeTiming? Tree
    {
        get => tree;
        set
        {
            tree = value;
            computerLaunch = value is { } t && ComputerLevel >= 0
                ? (int)Math.Ceiling(t.Green + ComputerReaction(ComputerLevel, Seed) * StepsPerSecond - 1e-9)
                : int.MaxValue;
        }
    }

    /// <summary>The seed the computer's driving draws from.</summary>
    public ulong Seed { get; }

    /// <summary>The reaction time from the green, to the step; below 0 a red light; −1 while the truck stands or without a tree.</summary>
    public double Reaction => Started && tree is { } t ? t.ReactionOf(launchFrame) : -1;

    /// <summary>The truck left before its green.</summary>
    public bool RedLight => Started && tree is { } t && launchFrame < t.Green;

    /// <summary>What the tree of this lane shows now; all dark without a tree.</summary>
    public TreeLights Lights => tree is { } t ? t.At(Frame, launchFrame) : default;

    public bool Finished => marks.Finished;

    /// <summary>The step in which the truck crossed the line, counted from the start signal; −1 before.</summary>
    public int FinishStep => marks.FinishStep;

    public bool NitroUsed { get; private set; }

    public bool NitroActive => NitroUsed && Frame <= nitroUntil;

    public LaunchGrade Launched { get; private set; }

    public ShiftGrade LastGrade { get; private set; }

    /// <summary>Upshifts by hand since the start.</summary>
    public int ShiftCount { get; private set; }

    /// <summary>Gear changes of any kind since the start; a change between two looks tells the viewer to play the shift.</summary>
    public int GearChanges { get; private set; }

    /// <summary>The factor on the engine's pull: below 1 while bogged or spinning, above 1 for the kick of a perfect shift, else exactly 1.</summary>
    /// <remarks>A hold of s seconds ends once the game time has passed s, the step of the press counting: round(60 s) − 1 steps.</remarks>
    public float Drive => Mode == PassMode.Manual && Frame - holdStart < holdSteps ? drive : 1f;

    /// <summary>The tyres are spinning from a launch over the zone.</summary>
    public bool Spinning { get; private set; }

    /// <summary>The times so far: reaction, splits, trap speeds and the elapsed time.</summary>
    /// <remarks>On a tree the reaction is the time from the green, below 0 with <see cref="PassResult.RedLight"/> for a start before it.</remarks>
    public PassResult Result => tree != null && Started ? marks.Result with { Reaction = Reaction, RedLight = RedLight } : marks.Result;

    /// <summary>The launch zone of <paramref name="truck"/>, in rpm.</summary>
    public static (float From, float To) LaunchZone(TruckTraits truck) => (LaunchZoneLow * truck.MaxRPM, LaunchZoneHigh * truck.MaxRPM);

    /// <summary>The engine-speed window of a perfect shift.</summary>
    public static (float From, float To) PerfectWindow(TruckTraits truck) => (truck.RedLine - PerfectBelow, truck.RedLine + PerfectAbove);

    /// <summary>How an upshift at <paramref name="rpm"/> is graded; a truck that has been on the limiter in this gear shifted late.</summary>
    public static ShiftGrade Grade(float rpm, TruckTraits truck, bool hitLimiter)
    {
        if (hitLimiter || rpm > truck.Limiter)
            return ShiftGrade.Late;
        if (rpm < truck.RedLine - EarlyBelow)
            return ShiftGrade.Early;
        var (from, to) = PerfectWindow(truck);
        return rpm >= from && rpm <= to ? ShiftGrade.Perfect : ShiftGrade.Good;
    }

    /// <summary>How a launch at <paramref name="rpm"/> goes.</summary>
    public static LaunchGrade GradeLaunch(float rpm, TruckTraits truck)
    {
        var (from, to) = LaunchZone(truck);
        return rpm > to ? LaunchGrade.Wheelspin : rpm < from ? LaunchGrade.Bogged : LaunchGrade.Perfect;
    }

    /// <summary>The computer's reaction at <paramref name="level"/>, in seconds from the green: slow and spread wide at level 1, quick and tight from level 20; about one start in fifty is a red light.</summary>
    public static double ComputerReaction(int level, ulong seed)
    {
        var draw = new SimRandom(seed ^ 0x5EAC_7104_5EAC_7104UL);
        double t = Math.Clamp((level - 1) / 19.0, 0, 1);
        double mean = ComputerSlowest - (ComputerSlowest - ComputerQuickest) * t;
        double spread = ComputerWidest - (ComputerWidest - ComputerTightest) * t;
        if (draw.Below(ComputerRedLightOdds) == 0)
            return -(0.005 + 0.06 * draw.Range(0f, 1f));
        // Two draws make the spread fall off towards its ends rather than spread flat.
        double u = draw.Range(0f, 1f) + draw.Range(0f, 1f) - 1;
        return mean + spread * u;
    }

    /// <summary>Puts the truck in <paramref name="gear"/> at a road and engine speed, as a test bench does, before its first step after the start signal; a race starts in first gear at rest.</summary>
    /// <param name="lowestSpeed">The lowest road speed, the catalogue's <see cref="TruckTraits.MinSpeed"/> unless a bench holds the truck at another.</param>
    public void Place(int gear, float speed, float rpm, float lowestSpeed)
    {
        if (Frame > Math.Max(0, launchFrame))
            throw new InvalidOperationException("a truck is placed before its pass steps");
        Gear = Math.Clamp(gear, 0, Truck.GearCount - 1);
        Speed = speed;
        Rpm = rpm;
        MinSpeed = lowestSpeed;
    }

    /// <summary>Moves the truck to <paramref name="position"/> along the strip; a recorded pass never does, only a bench.</summary>
    public void PlaceAt(float position) => X = position - Truck.StartOffset;

    /// <summary>The player's pedal from the next step on; the computer sets its own.</summary>
    public void SetPedal(Pedal pedal)
    {
        if (ComputerLevel >= 0)
            return;
        if (pedal == Pedal.Gas && Pedal != Pedal.Gas)
            marks.Gas(Started ? Frame - launchFrame + 1 : 0);
        Pedal = pedal;
    }

    /// <summary>The start signal: the truck leaves at launch speed; in Manual the revs held decide how.</summary>
    public void Launch()
    {
        if (Started)
            return;
        launchFrame = Frame;
        marks.Begin(Position, Pedal == Pedal.Gas);
        Speed = LaunchSpeed;
        if (Mode != PassMode.Manual)
            return;
        var (from, to) = LaunchZone(Truck);
        Launched = GradeLaunch(Rpm, Truck);
        switch (Launched)
        {
            case LaunchGrade.Wheelspin:
                Hold(SpinDrive, SpinSeconds + SpinSecondsMore * Math.Clamp((Rpm - to) / (Truck.MaxRPM - to), 0f, 1f));
                Spinning = true;
                break;
            case LaunchGrade.Bogged:
                Speed -= LaunchBogSpeedLoss * Math.Clamp((from - Rpm) / (from - Idle), 0f, 1f);
                Hold(LaunchBogDrive, LaunchBogSeconds);
                break;
            default:
                Speed += LaunchBonus;
                break;
        }
    }

    /// <summary>The shift control in Manual: up one gear, graded, with its effect on the drive; null when there was nothing to shift.</summary>
    public ShiftGrade? ShiftUp()
    {
        if (Mode != PassMode.Manual || !Started || Finished || Gear >= Truck.GearCount - 1)
            return null;
        var grade = Grade(Rpm, Truck, hitLimiter);
        ChangeGear(1);
        hitLimiter = false;
        Spinning = false;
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

        LastGrade = grade;
        ShiftCount++;
        return grade;
    }

    /// <summary>Lights the race's one nitro: half as much torque again for <see cref="NitroSteps"/> steps; false when it was used.</summary>
    public bool UseNitro()
    {
        if (NitroUsed)
            return false;
        NitroUsed = true;
        nitroUntil = Frame + NitroSteps;
        return true;
    }

    /// <summary>One step of 1/60 s; nothing once the truck has crossed the line.</summary>
    public void Step()
    {
        if (Finished)
            return;
        if (!Started && Frame >= computerLaunch)
            Launch();
        Frame++;
        // The computer lifts off 1 step in (level + 10). Its countdown revs draw from a stream of their own, so however
        // long the countdown ran in steps, its race draws the same.
        if (ComputerLevel >= 0)
            Pedal = (Started ? ref random : ref staging).Below(ComputerLevel + 10) > 0 ? Pedal.Gas : Pedal.Off;

        float before = Position;
        Move();
        if (!Started)
        {
            HoldLaunchRevs();
            return;
        }

        if (Mode == PassMode.Manual)
        {
            if (Rpm > Truck.Limiter)
                hitLimiter = true;
            if (Rpm < Truck.RedLine * 0.5f && Pedal != Pedal.Gas)
                ChangeGear(-1);
        }
        else if (Rpm >= Truck.ShiftRpm)
        {
            ChangeGear(1);
        }
        else if (Rpm < Truck.RedLine * 0.5f && Pedal != Pedal.Gas)
        {
            ChangeGear(-1);
        }

        marks.Moved(Frame - launchFrame, before, Position);
        if (Spinning && Drive >= 1f)
            Spinning = false;
    }

    private void Move()
    {
        float rpm = Rpm, speed = Speed;
        float moved = Move(Truck, Upgrades, Gear, Pedal, NitroActive, Drive, MinSpeed, StepTime, ref rpm, ref speed);
        Rpm = rpm;
        Speed = speed;
        if (Started)
            X += moved;
    }

    /// <summary>One integration step of <paramref name="dt"/> seconds in gear <paramref name="gear"/>: the engine speed from the road speed, then the road speed; returns the distance covered.</summary>
    /// <remarks>The race steps through here at <see cref="StepTime"/>; a display truck rolling on or a prediction may step it by frame time.</remarks>
    /// <param name="drive">The factor of a shift or launch by hand on the torque, 1 outside them.</param>
    /// <param name="minSpeed">The lowest road speed, normally <see cref="TruckTraits.MinSpeed"/>.</param>
    public static float Move(TruckTraits truck, int upgrades, int gear, Pedal pedal, bool nitro, float drive, float minSpeed, float dt, ref float rpm, ref float speed)
    {
        var g = truck.Gears[gear];
        rpm = Clamp(g.GetRPMAtSpeed(speed, truck.MaxRPM, upgrades), Idle, truck.MaxRPM);
        if (rpm > truck.Limiter)
            speed -= 1f;
        else if (pedal != Pedal.Gas)
            speed -= dt * (pedal == Pedal.Brake ? 15f : 10f);
        if (pedal != Pedal.Off)
        {
            // The torque, half as strong again while the nitro burns and scaled by a shift or launch by hand, less friction.
            float divisor = rpm < truck.RedLine ? 800f : 2400f;
            float torque = rpm * g.SpeedPower(truck.GearCount, upgrades) * dt / divisor;
            torque *= nitro ? 1.5f : 1f;
            if (drive != 1f)
                torque *= drive;
            speed += (pedal == Pedal.Gas ? 1.25f : -4f) * (torque - dt * Friction);
        }

        speed = Clamp(speed, minSpeed, g.GetModifiedTopSpeed(upgrades));
        return speed / 5f * dt;
    }

    // A tune's launch engine speed holds the revs there before the start in Manual, as a two-step limiter does.
    private void HoldLaunchRevs()
    {
        if (Mode != PassMode.Manual || Truck.LaunchRpm <= 0f || Rpm <= Truck.LaunchRpm)
            return;
        Speed = Truck.Gears[Gear].GetSpeedAtRPM(Truck.LaunchRpm - Idle, Truck.MaxRPM, Upgrades);
        Rpm = Truck.LaunchRpm;
    }

    private void ChangeGear(int by)
    {
        int gear = Math.Clamp(Gear + by, 0, Truck.GearCount - 1);
        if (gear == Gear)
            return;
        Gear = gear;
        GearChanges++;
        Rpm = Clamp(Rpm, 0f, Truck.MaxRPM);
    }

    private void Hold(float factor, float seconds)
    {
        drive = factor;
        holdSteps = (int)MathF.Round(seconds * StepsPerSecond);
        holdStart = Frame;
    }

    // Clamp's order of tests: a range upside down (a truck revving below 1500) gives the top, never a failure.
    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
}
