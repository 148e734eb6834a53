using System.Collections;
using System.Globalization;
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>A truck the player sees: the two race slots, the garage and dealer display trucks and the dyno's truck.</summary>
/// <remarks>
/// In a race the player's and the computer's trucks drive their pass (<see cref="Simulation"/>): each frame it takes
/// as many fixed 1/60 s steps as the frame time has made due and the truck shows the result, with smoke, body pitch,
/// wheels and engine note by frame time. An online opponent is stepped by frame time between its status messages, and
/// a finished truck rolls on the same way. A pull drives its <see cref="PullSimulation"/> alike.
/// </remarks>
public sealed class GameCar : Component
{
    public enum CarType
    {
        Race = 0,
        Pull = 1,

        /// <summary>A recorded pass played back: the truck's own step stands aside while the playback places it.</summary>
        Replay = 2,
    }

    /// <summary>The name of the child that holds the truck's model copy.</summary>
    internal const string ModelName = "model";

    public ParticleEmitter?[] PullParticles = [];

    /// <summary>The wheel slots, refilled from the model's "tire1" … when a profile record is applied.</summary>
    public Transform?[] Tires = [];

    public SceneObject? NitousEffect;
    public SceneObject? postEffect;

    /// <summary>Exhaust pipes by position: <see cref="UserData.Car.Exhaust"/> is the index; an entry may be empty.</summary>
    public SceneObject?[] Exhausts = new SceneObject?[3];

    public AudioClip? GearShipClip;
    public AudioClip? TurboShiftClip;

    /// <summary>This truck's marker on the race minimap: 0 at the start, 1 at the finish.</summary>
    public Slider? MinimapTarget;

    /// <summary>Its local x is the finish distance, in the same frame as the proper position.</summary>
    public Transform? FinishLine;

    /// <summary>The exhaust-smoke emitter; loading a truck moves it onto the body.</summary>
    public Transform? Exhaust;

    public KeepContinue? keepContinue;

    /// <summary>The pull-intensity overlay; cleared when the player finishes a race.</summary>
    public OpacityGroup? Effect;

    /// <summary>The nitro fuel gauge: the handle size is the fuel left.</summary>
    public Scrollbar? NitroFuel;

    public Sprite? nitroOn;
    public Sprite? nitroOff;
    public Visibility? nitroImage;
    public float Friction = 1f;

    /// <summary>The player's gears by hand, when the setting asks for it; the automatic upshift stands aside while it is active.</summary>
    public ManualGearbox? Gearbox;

    /// <summary>The sled; shown only in a pull.</summary>
    public SceneObject? Trailer;

    /// <summary>Holds the sled's wheels as children.</summary>
    public Transform? SledTire;

    /// <summary>The sled's sliding weight.</summary>
    public Transform? sled;


    public CarData.Car? CData;

    /// <summary>The upgrade count U of the applied profile record, taken when it is applied.</summary>
    public int TotalUpgrades;

    public UserData.Car? _UserData;
    public EngineSound? EngineSound;

    /// <summary>Index into the gears in use; 0 is first gear.</summary>
    public int CurrentGear;

    /// <summary>In the last of the gears in use, with nothing to shift to.</summary>
    public bool InTopGear => CData is { } data && CurrentGear >= data.GetGears().Count - 1;

    /// <summary>The lowest road speed: the speed at 1500 rpm in first gear without upgrades.</summary>
    public float minspeed;

    public float speed;
    public float rpm;

    /// <summary>Seconds from the start signal to the finish line; −1 while not finished.</summary>
    public double _Finish = -1;

    public bool IsPlayer;

    /// <summary>Driven by a real online opponent's status messages.</summary>
    public bool IsOtherPlayer;

    /// <summary>Model parts that pitch with the engine.</summary>
    public Transform[] Body = [];

    /// <summary>Body-pitch gain, 0 to 200; a gear change drops it to 50.</summary>
    public float tRot;

    public float nextSync;
    public bool OnlineWon;
    public CarType carType = CarType.Race;
    public bool _NitroUsed;
    public bool IsNitroActive;

    /// <summary>0 off the gas, 1 on the gas, 2 braking.</summary>
    public int GasType;

    /// <summary>An online opponent's truck on a tree waits on the line until its driver's game says it has left.</summary>
    public bool WaitsAtLine;

    /// <summary>The brake is held at the line: with the gas on too the engine revs against it and the truck waits for its release.</summary>
    public bool LineLock;

    /// <summary>The pull budget left; the pull ends when it reaches 0.</summary>
    public float PullDistance;

    public float _StartPullDistance;

    /// <summary>The pulling force, 2 to 10 during a pull.</summary>
    public float PullForce;

    /// <summary>Wheel-spin and engine-note factor of a pull, drawn again every second.</summary>
    public float Randomizer;

    public float nextRandomizer;

    /// <summary>The budget drain factor of the current pull frame.</summary>
    public float dis;

    /// <summary>The race or pull this truck is in, handed over by the race controller at its start; null on a bare strip.</summary>
    public RaceSession? Session;

    /// <summary>This truck's pass in the race under way, stepped at 1/60 s; null for an online opponent, a replay or between races.</summary>
    public TruckSimulation? Simulation;

    /// <summary>The pull under way, stepped at 1/60 s.</summary>
    public PullSimulation? PullSimulation;

    // Frame time not yet stepped: the window draws at any rate and the simulation catches up in whole steps.
    private double unstepped;
    private int seenGearChanges;


    /// <summary>The applied profile truck record; writing it applies its upgrades, exhaust position and wheels.</summary>
    public UserData.Car? UData
    {
        get => _UserData;
        set
        {
            if (value == null)
            {
                _UserData = null;
                TotalUpgrades = 0;
                return;
            }

            Apply(value);
        }
    }

    /// <summary>True once this race's one nitro has been used; only the race controller sets it back.</summary>
    public bool NitroUsed
    {
        get => _NitroUsed;
        set
        {
            _NitroUsed = value;
            if (IsPlayer && nitroImage != null)
            {
                var picture = nitroImage.GetComponentInChildren<Image>(includeInactive: true);
                if (picture != null)
                    picture.Sprite = value ? nitroOn : nitroOff;
                if (!value)
                    nitroImage.Open(true);
            }

            if (IsPlayer)
                ScreenManager.Instance?.NitroButton?.SetActive(!value);
            if (value)
                NitroFuel?.SceneObject.SetActive(true);
        }
    }

    /// <summary>The speed gain of one frame at the current engine speed; above the red line the engine pulls a third as hard.</summary>
    public float Torque
    {
        get
        {
            var gears = CData!.GetGears();
            float divisor = rpm < CData.RedLine ? 800f : 2400f;
            return rpm * gears[CurrentGear].SpeedPower(gears.Count, TotalUpgrades) * GameClock.DeltaTime / divisor;
        }
    }

    /// <summary>The velocity term: the torque, half as strong again while the nitro burns, less friction.</summary>
    /// <remarks>A shift or launch by hand scales the torque part for a moment; the gearbox leaves it untouched.</remarks>
    public float GetSpeedVelocity
    {
        get
        {
            float torque = Torque * (IsNitroActive ? 1.5f : 1f);
            if (Gearbox is { Active: true } manual && manual.Drive != 1f)
                torque *= manual.Drive;
            return torque - GameClock.DeltaTime * Friction;
        }
    }

    protected internal override void Update()
    {
        if (carType == CarType.Race && CData != null)
            RaceStep();
        else if (carType == CarType.Pull && CData != null)
            PullStep();
        if (NitroUsed && NitroFuel != null)
            NitroFuel.Size -= 0.3f * GameClock.DeltaTime;
    }

    /// <summary>The truck's local x plus its catalogue start offset: where it is measured along the strip.</summary>
    public float GetProperPosition() => Transform.LocalPosition.X + CData!.StartOffset;

    /// <summary>Puts the truck at <paramref name="v"/> along the strip; a pass under way moves with it.</summary>
    public void SetProperPosition(float v)
    {
        Transform.LocalPosition = Transform.LocalPosition with { X = v - CData!.StartOffset };
        Simulation?.PlaceAt(v);
    }

    public void SetGasType(int Value) => GasType = Value;

    /// <summary>The engine speed that matches the road speed in the current gear, within 1500 and the maximum.</summary>
    public float CalculateRPM() =>
        Clamp(CData!.GetGears()[CurrentGear].GetRPMAtSpeed(speed, CData.MaxRPM, TotalUpgrades), 1500f, CData.MaxRPM);

    /// <summary>Integrates the truck for <paramref name="sec"/> seconds in frame-time steps and returns the position reached.</summary>
    /// <remarks>
    /// With the truck's own rpm and speed this is the roll-on after the finish and an online opponent's step; with copies
    /// it predicts without touching the truck. <paramref name="moveType"/> 1 accelerates, 0 coasts and anything else brakes.
    /// </remarks>
    public float CalculateAfter(float currentPos, float sec, int moveType, ref float _rpm, ref float _speed)
    {
        _rpm = 0f;
        float dt = GameClock.DeltaTime;
        // A frame of no time takes no step; stepping by it would never reach sec.
        if (dt <= 0f)
            return currentPos;

        var truck = RaceTraits;
        float drive = Gearbox is { Active: true } manual ? manual.Drive : 1f;
        var pedal = moveType switch { 0 => Pedal.Off, 1 => Pedal.Gas, _ => Pedal.Brake };
        float elapsed = 0f;
        while (elapsed < MathF.Abs(sec))
        {
            currentPos += TruckSimulation.Move(truck, TotalUpgrades, CurrentGear, pedal, IsNitroActive, drive, minspeed, dt, ref _rpm, ref _speed);
            elapsed += dt;
        }

        return currentPos;
    }

    /// <summary>One integration step of a racing truck, with the wheels, the body pitch and the engine note.</summary>
    /// <param name="MoveAnyway">Move even when no race is running, as the roll-on after the finish does.</param>
    public void MoveTheCar(bool MoveAnyway)
    {
        if (CData == null)
            return;
        float dt = GameClock.DeltaTime;
        var local = Transform.LocalPosition;
        float x = CalculateAfter(local.X, dt, GasType, ref rpm, ref speed);
        bool started = Manager.CurrentGameStatus == Manager.GameStatus.Started;
        if (started || MoveAnyway)
            Transform.LocalPosition = local with { X = x };
        Animate(started, dt);
    }

    /// <summary>The wheels turning with the road speed, the body pitching with the engine and the engine note, for one frame.</summary>
    private void Animate(bool started, float dt)
    {
        if (started)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, speed * dt * -13f * MathUtil.Deg2Rad);
            foreach (var slot in Tires)
            {
                if (slot != null)
                    slot.LocalRotation *= turn;
            }
        }

        tRot = Clamp(tRot + 100f * dt, 0f, 200f);
        float pitch = GasType == 2 ? -1f : -(tRot * MathF.Sqrt(rpm) / CData!.MaxRPM);
        float follow = Clamp(5f * dt, 0f, 1f);
        foreach (var part in Body)
        {
            if (part == null)
                continue;
            var angles = part.EulerAngles;
            var target = MathUtil.FromEuler(new Vector3(pitch, angles.Y, angles.Z));
            part.Rotation = Quaternion.Slerp(part.Rotation, target, follow);
        }

        if (EngineSound != null)
        {
            EngineSound.RevInput = rpm;
            EngineSound.Throttle = GasType == 1 ? 1f : 0f;
        }
    }

    /// <summary>Shifts by <paramref name="Value"/> gears while a race runs; nothing at either end of the gearbox.</summary>
    public void ChangeGear(int Value)
    {
        if ((Manager.CurrentGameStatus != Manager.GameStatus.Started && !MirroredOffTheLine) || CData == null)
            return;
        int gear = Math.Clamp(CurrentGear + Value, 0, Math.Max(0, CData.GetGears().Count - 1));
        if (gear == CurrentGear)
            return;
        CurrentGear = gear;
        PlayShift();
        rpm = Clamp(rpm, 0f, CData.MaxRPM);
    }

    /// <summary>What a gear change shows and sounds like: the camera's nudge for the player, the shift and the turbo's blow-off.</summary>
    private void PlayShift()
    {
        if (IsPlayer && MenuCamera.Instance is { } raceCamera)
        {
            raceCamera._animator?.SetTrigger(MenuCamera.ShiftTrigger);
            raceCamera._fixer = GameClock.Time + MenuCamera.ShiftHold;
        }

        var source = GetComponent<AudioSource>();
        source?.PlayOneShot(GearShipClip, 1f);
        if (_UserData == null)
            Log.Error("gameobject car userdata null: " + Name);
        else if (_UserData.GetLevel(UserData.Car.Item.ItemType.Turbo) > 1)
            source?.PlayOneShot(TurboShiftClip, 0.4f);

        tRot = 50f;
        nextSync = 0f;
    }

    /// <summary>The nitro button: three seconds of half as much torque again, once per race.</summary>
    public void UseNitro()
    {
        if (NitroUsed)
            return;
        if (carType == CarType.Race && !IsOtherPlayer && CData != null)
        {
            CurrentPass().UseNitro();
            Session?.Record(this, PassInput.Nitro);
        }

        NitroUsed = true;
        IsNitroActive = true;
        if (NitroFuel != null)
            NitroFuel.Size = 1f;
        NitousEffect?.SetActive(true);
        postEffect?.SetActive(false);
        // A simulated truck's nitro burns out with its pass; the step puts the effect out.
        if (Simulation == null)
            StartTask(NitroBurn());
    }

    /// <summary>The live child holding the model copy; a model being destroyed this frame does not count.</summary>
    internal SceneObject? FindModel()
    {
        foreach (var child in SceneObject.Children)
        {
            if (child.Name == ModelName && !child.IsDestroyed && !child.DestroyPending)
                return child;
        }

        return null;
    }

    // Mathf.Clamp's order of tests: a range upside down (a truck revving below 1500) gives the top, never a failure.
    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <summary>Turns the tachometer needle towards the engine speed: 15 degrees at 0 rpm, 258 degrees of sweep per 8000 rpm.</summary>
    private void TurnRevNeedle()
    {
        var needle = ScreenManager.Instance?.RPMPointer;
        if (needle == null || CData == null)
            return;
        float angle = CData.MaxRPM / 8000f * (rpm / CData.MaxRPM * -258f) + 15f;
        var target = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, angle * MathUtil.Deg2Rad);
        needle.Transform.LocalRotation = System.Numerics.Quaternion.Slerp(needle.Transform.LocalRotation, target, Math.Clamp(10f * GameClock.DeltaTime, 0f, 1f));
    }

    private void RaceStep()
    {
        if (Camera.Main?.GetComponent<Animator>() is { } cameraAnimator)
            cameraAnimator.Enabled = true;
        if (_Finish >= 0)
            return;

        bool started = Manager.CurrentGameStatus == Manager.GameStatus.Started;
        if (IsOtherPlayer)
            OpponentStep(started);
        else
            SimulatedStep(started);

        if (IsPlayer)
            TurnRevNeedle();
        // A truck that leaves before its green (a red light) is already racing: the other player must see it go.
        bool racing = started || Simulation is { Tree: not null, Started: true };
        if (IsPlayer && racing && Tarvo.Network.IsConnected && Tarvo.Network.IsInLobby && nextSync < GameClock.Time)
        {
            nextSync = GameClock.Time + Tarvo.Network.RefreshRate;
            Manager.Instance?.UpdateUserStatus();
        }

        Smoke(started);

        if (FinishLine == null)
            return;
        float finishX = FinishLine.LocalPosition.X;
        float position = GetProperPosition();
        if (MinimapTarget != null)
            MinimapTarget.Value = 1f - (finishX - position) / finishX;
        if (Simulation is { Finished: true } || (Simulation == null && finishX < position))
            Finish();
    }

    /// <summary>A mirrored truck on a tree stands until its driver's game says it left; from then on it races, green or not (a red light).</summary>
    private bool MirroredOffTheLine => IsOtherPlayer && !WaitsAtLine && Session?.TreeKind != null;

    /// <summary>An online opponent between its status messages: stepped by frame time with the gearbox's own shifts; its messages correct it.</summary>
    private void OpponentStep(bool started)
    {
        if (WaitsAtLine)
        {
            Animate(false, GameClock.DeltaTime);
            return;
        }

        MoveTheCar(MirroredOffTheLine);
        if (!started && !MirroredOffTheLine)
            return;
        if (rpm >= CData!.RedLine - 200f)
            ChangeGear(1);
        else if (rpm < CData.RedLine * 0.5f && GasType != 1)
            ChangeGear(-1);
    }

    /// <summary>The player's or the computer's truck: as many fixed steps of its pass as the frame time has made due, then the frame's look.</summary>
    private void SimulatedStep(bool started)
    {
        var pass = CurrentPass();
        unstepped += GameClock.DeltaTime;
        // A hair under a whole step counts as one, so 1/60 s frames step once each despite rounding.
        const double due = TruckSimulation.StepSeconds * (1 - 1e-4);
        while (unstepped >= due && !pass.Finished)
        {
            unstepped -= TruckSimulation.StepSeconds;
            TakePedal(pass);
            // On a tree the player leaves by the pedals and the computer by itself; a race started without a tree (a bare strip)
            // launches with the signal's first step.
            if (!pass.Started && (pass.Tree == null ? started : LaunchAsked(pass)))
                Launch(pass);
            pass.Step();
        }

        if (pass.Finished)
            unstepped = 0;
        Mirror(pass);
        Animate(started, GameClock.DeltaTime);
    }

    /// <summary>The player's truck on a tree leaves once it is staged with the gas on and the brake let go; held from before, that is a red light.</summary>
    /// <remarks>A truck still on the line <see cref="TreeTiming.NoShowSteps"/> after its green rolls off late, so the race always ends.</remarks>
    private bool LaunchAsked(TruckSimulation pass) =>
        pass.ComputerLevel < 0 && IsPlayer && pass.Frame >= TreeTiming.StageSteps
        && ((GasType == 1 && !LineLock) || pass.Frame >= pass.Tree!.Value.Green + TreeTiming.NoShowSteps);

    /// <summary>The start signal for this truck: its pass leaves the line now, in Manual graded by the revs held; an online opponent just takes the launch speed.</summary>
    /// <remarks>A truck on a tree leaves by its own reaction instead, the player's from the pedals and the computer's from its pass.</remarks>
    public void Launch()
    {
        if ((!IsOtherPlayer && Simulation?.Tree != null) || WaitsAtLine)
            return;
        if (IsOtherPlayer || carType != CarType.Race || CData == null || _Finish >= 0)
        {
            speed = TruckSimulation.LaunchSpeed;
            return;
        }

        var pass = CurrentPass();
        TakePedal(pass);
        Launch(pass);
        Mirror(pass);
    }

    /// <summary>An online opponent's truck leaves the line: its driver's game says it has gone.</summary>
    public void LeaveLine()
    {
        WaitsAtLine = false;
        speed = TruckSimulation.LaunchSpeed;
    }

    private void Launch(TruckSimulation pass)
    {
        if (pass.Started)
            return;
        pass.Launch();
        Session?.Record(this, PassInput.Launch);
        if (Gearbox is { Active: true } manual)
            manual.OnLaunch.Invoke(pass.Launched);
    }

    // The player's pedal goes into the pass with its next step; the computer's comes from the pass itself.
    private void TakePedal(TruckSimulation pass)
    {
        if (pass.ComputerLevel >= 0 || (Pedal)GasType == pass.Pedal || GasType is < 0 or > 2)
            return;
        pass.SetPedal((Pedal)GasType);
        Session?.Record(this, (PassInput)GasType);
    }

    /// <summary>The truck as it races: the player's own with its tune, every other (the computer's among them) with the catalogue's gearing.</summary>
    private TruckTraits RaceTraits => IsPlayer ? TruckFigures.RaceTraits(CData!, _UserData) : CData!.Traits;

    /// <summary>The truck's pass; before the start a change of truck, parts or shifting makes a new one, after it the pass is the race's.</summary>
    private TruckSimulation CurrentPass()
    {
        if (Simulation is { Started: true } running)
            return running;
        if (Simulation is { } same && same.Truck == RaceTraits && same.Upgrades == TotalUpgrades
            && same.Mode == (Gearbox is { Active: true } ? PassMode.Manual : PassMode.Auto))
            return same;
        return Simulation = NewPass();
    }

    /// <summary>A pass for this truck as it stands now: its catalogue figures, its upgrades, who shifts and who drives, its gear and speeds.</summary>
    /// <remarks>A race resets the truck to first gear at rest, so its pass starts as a recorded pass does.</remarks>
    private TruckSimulation NewPass()
    {
        var truck = RaceTraits;
        var mode = Gearbox is { Active: true } ? PassMode.Manual : PassMode.Auto;
        int computer = IsPlayer ? -1 : Math.Max(0, UserData.User?.Balance(UserData.CurrencyTypes.Level) ?? 0);
        unstepped = 0;
        seenGearChanges = 0;
        var pass = new TruckSimulation(truck, TotalUpgrades, mode, FinishLine?.LocalPosition.X ?? float.MaxValue, computer, Session?.Seed ?? 0, GetProperPosition());
        pass.Place(CurrentGear, speed, rpm, minspeed);
        Session?.Begin(this, pass);
        // A truck that joins a race already under way keeps the speed it has.
        if (Manager.CurrentGameStatus == Manager.GameStatus.Started)
        {
            TakePedal(pass);
            Launch(pass);
            pass.Place(CurrentGear, speed, rpm, minspeed);
        }

        return pass;
    }

    /// <summary>Shows the pass's state on the truck: its speeds, gear, position, pedal and nitro.</summary>
    internal void Mirror(TruckSimulation pass)
    {
        speed = pass.Speed;
        rpm = pass.Rpm;
        if (pass.ComputerLevel >= 0)
            GasType = (int)pass.Pedal;
        if (pass.Started)
            Transform.LocalPosition = Transform.LocalPosition with { X = pass.X };
        if (pass.GearChanges != seenGearChanges)
        {
            seenGearChanges = pass.GearChanges;
            CurrentGear = pass.Gear;
            PlayShift();
        }

        if (IsNitroActive && !pass.NitroActive && NitroUsed)
            NitroOut();
        IsNitroActive = pass.NitroActive;
    }

    /// <summary>One frame of a sled pull: the budget drains, the force builds and moves the truck, the weight slides, wheels spin and smoke.</summary>
    private void PullStep()
    {
        float dt = GameClock.DeltaTime;
        if (Camera.Main?.GetComponent<Animator>() is { } cameraAnimator)
            cameraAnimator.Enabled = false;
        if (Effect != null)
            Effect.Alpha = MathUtil.Lerp(Effect.Alpha, PullForce / 10f, 2f * dt);

        // Counted from the start line, so a truck that has not moved reads 0, and cut down as the end judges it.
        long shown = PassScores.Pull(PullSimulation?.Distance ?? 0f);
        if (ScreenManager.Instance is { } screens)
        {
            string distance = shown.ToString(CultureInfo.InvariantCulture);
            foreach (var label in screens.PullPanelCurrentDistance)
                label.text = distance;
        }

        if (nextRandomizer < GameClock.Time)
        {
            nextRandomizer = GameClock.Time + 1f;
            Randomizer = GameRandom.Range(5, 40);
            if (PullDistance < 10f)
                Randomizer = (10f - PullDistance) * Randomizer;
        }

        bool gas = GasType == 1;
        bool started = Manager.CurrentGameStatus == Manager.GameStatus.Started;
        if (started)
            PullSteps(dt);

        if (EngineSound != null)
        {
            EngineSound.RevInput = PullDistance <= 0f
                ? 0f
                : MathUtil.Lerp(EngineSound.RevInput, Randomizer * (gas ? 80f : 15f) + 2000f, dt);
            EngineSound.Throttle = gas && PullDistance > 0f ? 1f : 0f;
        }

        float force = started ? PullForce : gas ? 1f : 0f;
        float overTime = gas ? (int)(11f - force) * 20f : 0f;
        float overDistance = gas ? 20f : 4f;
        // The emitter has one rate per second; the per-distance part counts only while the truck moves.
        float rate = overTime + (started ? overDistance * (PullForce - 2f) * 1.35f : 0f);
        foreach (var emitter in PullParticles)
        {
            if (emitter == null)
                continue;
            var colour = emitter.StartColor;
            emitter.StartColor = colour with { A = MathUtil.Lerp(colour.A, force < 3f ? 0.5f : 0.25f, dt) };
            emitter.Rate = rate;
        }
    }

    /// <summary>The pull's fixed steps the frame time has made due, then the frame's look of it.</summary>
    private void PullSteps(float dt)
    {
        if (PullSimulation is not { } pull)
        {
            pull = PullSimulation = new PullSimulation(PullDistance, Session?.Seed ?? 0, Transform.LocalPosition.X, PullForce);
            pull.Launch();
            unstepped = 0;
            Session?.Begin(this, pull);
        }

        unstepped += dt;
        const double due = TruckSimulation.StepSeconds * (1 - 1e-4);
        while (unstepped >= due && !pull.Finished)
        {
            unstepped -= TruckSimulation.StepSeconds;
            var pedal = (Pedal)Math.Clamp(GasType, 0, 2);
            if (pedal != pull.Pedal)
                Session?.Record(this, (PassInput)pedal);
            pull.Step(pedal);
        }

        PullDistance = pull.PullDistance;
        PullForce = pull.PullForce;
        dis = pull.Drain;
        Transform.LocalPosition = Transform.LocalPosition with { X = pull.X };
        if (sled != null)
            sled.LocalPosition = new Vector3(0, 0, PullDistance / _StartPullDistance * 1.685f - 1.685f);

        float spin = Randomizer * (PullForce - 2f) * dt * 50f * MathUtil.Deg2Rad;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin);
        foreach (var slot in Tires)
        {
            if (slot == null || slot.ChildCount == 0)
                continue;
            var wheel = slot.GetChild(0);
            wheel.LocalRotation *= turn;
            // The smoke rides in the wheel until the first pull frame, then stays put in the slot while the wheel spins.
            if (wheel.ChildCount > 0)
                wheel.GetChild(0).SetParent(slot);
            if (PullForce > 2f && slot.ChildCount > 1)
                slot.GetChild(1).SceneObject.SetActive(true);
        }

        if (SledTire != null)
        {
            for (int i = 0; i < SledTire.ChildCount; i++)
                SledTire.GetChild(i).LocalRotation *= turn;
        }

        tRot = Clamp(tRot + 100f * dt, 0f, 200f);
        if (pull.Finished)
            Manager.Instance?.EndPull(this);
    }

    private void Smoke(bool moving)
    {
        float dt = GameClock.DeltaTime;
        float a = (CData!.MaxRPM - rpm - 1300f) / CData.MaxRPM;
        bool gas = GasType == 1;
        float overTime = gas ? a * 30f + 40f : 0f;
        float overDistance = gas ? speed / 6f : speed / 12f;
        // The emitter has one rate per second; the per-distance part counts only while the truck moves.
        float rate = overTime + (moving ? overDistance * speed / 5f : 0f);
        foreach (var emitter in PullParticles)
        {
            if (emitter == null)
                continue;
            var colour = emitter.StartColor;
            emitter.StartColor = colour with { A = MathUtil.Lerp(colour.A, a, dt) };
            emitter.Rate = rate;
        }
    }

    private void Finish()
    {
        if (!IsOtherPlayer)
        {
            // The pass's own time: whole steps from the start signal and the crossing inside the last one.
            _Finish = Simulation!.Result.ET;
            Enabled = false;
        }

        if (IsPlayer)
        {
            NitroFuel?.SceneObject.SetActive(false);
            Manager.Instance?.EndGame(true);
            if (Effect != null)
                Effect.Alpha = 0f;
        }

        if (keepContinue != null)
            keepContinue.Enabled = true;
    }

    private IEnumerator NitroBurn()
    {
        yield return Wait.Seconds(3f);
        NitroOut();
    }

    private void NitroOut()
    {
        IsNitroActive = false;
        NitousEffect?.SetActive(false);
        nitroImage?.Open(true);
        postEffect?.SetActive(true);
    }

    private void Apply(UserData.Car record)
    {
        Log.Info("UserData Set(): " + Name);
        if (!SceneObject.ActiveSelf)
            SceneObject.SetActive(true);
        _UserData = record;
        TotalUpgrades = record.TotalUpgrade();
        Log.Info("CurrentTire: " + record.CurrentTire);
        Log.Info("CurrentBody: " + record.CurrentBody);
        Log.Info("CurrentExhaust: " + record.CurrentExhaust);

        foreach (var pipe in Exhausts)
            pipe?.SetActive(false);
        int position = (int)record.CurrentExhaust;
        if (position >= 0 && position < Exhausts.Length)
            Exhausts[position]?.SetActive(true);

        StartTask(LoadTires(record));
    }

    private IEnumerator LoadTires(UserData.Car record)
    {
        // By the end of the frame the model placed by LoadCar is in; one it replaced is on its way out.
        yield return Wait.EndOfFrame;
        var model = FindModel();
        Paint(model, record.CurrentBody);
        for (int i = 0; i < Tires.Length; i++)
        {
            var slot = model?.Transform.Find("tire" + (i + 1));
            Tires[i] = slot;
            if (slot == null)
                continue;
            foreach (var wheel in slot.SceneObject.Children.ToArray())
                Destroy(wheel);
        }

        var request = Assets.LoadAsync<SceneObject>("Tires/" + record.CurrentTire);
        yield return request;
        var loaded = request.Asset;
        Log.Info("Tire load:+ " + loaded);
        if (loaded == null)
            yield break;
        foreach (var slot in Tires)
        {
            if (slot != null)
                Instantiate(loaded, slot).SetActive(true);
        }
    }

    // The paint goes on the renderer of the body's first part; the whole shell shares its material.
    private static void Paint(SceneObject? model, int colour)
    {
        if (colour < 0 || colour >= Dealer.TruckColors.Length)
        {
            Log.Warning("Paint: no truck colour " + colour);
            return;
        }

        if (model is not { Children.Count: > 0 } || model.Children[0] is not { Children.Count: > 0 } body
            || body.Children[0].GetComponent<MeshRenderer>() is not { } shell)
            return;
        var paint = Dealer.TruckColors[colour];
        if (Color.TryParseHtml(paint.Diffuse, out var diffuse))
            shell.Material.SetColor("_Color", diffuse);
        if (Color.TryParseHtml(paint.Specular, out var specular))
            shell.Material.SetColor("_SpecColor", specular);
    }
}
