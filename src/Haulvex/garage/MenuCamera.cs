using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The follow camera: picks a race viewpoint from the state of the race and widens the view at low engine speed.</summary>
/// <remarks>
/// Outside races it glides to a <see cref="CameraParts"/> viewpoint instead. It hands the lens back as it found it when it
/// is switched off, so the garage keeps its own field of view after a race.
/// </remarks>
public sealed class MenuCamera : Component
{
    /// <summary>The <see cref="CurrentType"/> of a race or pull.</summary>
    public const int RaceType = -1;

    /// <summary>A camera farther than this from its race viewpoint jumps there instead of gliding.</summary>
    public const float JumpDistance = 100f;

    /// <summary>The glide factor of the position towards the viewpoint after the player's finish, per second.</summary>
    public const float AfterFinishGlide = 0.4f;

    /// <summary>How long a gear change of the player's truck holds the field of view.</summary>
    public const float ShiftHold = 0.5f;

    /// <summary>The camera animator's trigger at each gear change of the player's truck.</summary>
    public const string ShiftTrigger = "shifting";

    /// <summary>One viewpoint used outside races.</summary>
    public sealed class CamPart
    {
        public Transform? point;
    }

    public static MenuCamera? Instance
    {
        get => SingleInstance<MenuCamera>.Current;
        set => SingleInstance<MenuCamera>.Current = value;
    }

    public List<CamPart> CameraParts = [];
    public Transform? camTransform;
    public float TransitionSpeed = 2f;
    public float RotateSpeed = 2f;

    /// <summary>Race viewpoints: 0 the countdown, 1 the run, 2 the last fifth, 3 after the finish, 4 the pull.</summary>
    public Transform?[] _TempCamPoints = new Transform?[5];

    /// <summary>Gets the trigger "shifting" at each gear change of the player's truck.</summary>
    public Animator? _animator;

    /// <summary>−1 during a race or pull, otherwise the index of the <see cref="CameraParts"/> viewpoint.</summary>
    public int CurrentType;

    public float _TempPositionSpeed;
    public float _TempRotationSpeed;

    /// <summary>Game-clock time until which the field of view is left alone.</summary>
    public float _fixer;

    private float? lensAtEnable;

    protected internal override void Awake() => Instance = this;

    protected internal override void OnEnable() => lensAtEnable = Lens()?.FieldOfView;

    protected internal override void Update()
    {
        if (camTransform == null)
            return;
        float dt = GameClock.DeltaTime;
        if (CurrentType == RaceType)
        {
            if (Manager.Instance?.Cars[1] is not { } car)
                return;
            Follow(car, dt);
            Zoom(car, dt);
        }
        else if (CurrentType >= 0 && CurrentType < CameraParts.Count && CameraParts[CurrentType].point is { } point)
        {
            camTransform.Position = MathUtil.Lerp(camTransform.Position, point.Position, TransitionSpeed * dt);
            camTransform.Rotation = Quaternion.Slerp(camTransform.Rotation, point.Rotation, MathUtil.Clamp01(RotateSpeed * dt));
        }
    }

    protected internal override void OnDisable()
    {
        if (lensAtEnable is float fov && Lens() is { } lens)
            lens.FieldOfView = fov;
        lensAtEnable = null;
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    public void ChangeType(int NewValue) => CurrentType = NewValue;

    /// <summary>The race viewpoint and its glide factors for the player's truck now, or none when the camera should stay.</summary>
    /// <remarks>
    /// A player who has finished keeps the last fifth's viewpoint, the finish, while the opponent still races, so that the
    /// camera sees the second truck cross the line as well as the first.
    /// </remarks>
    public static (int View, float Position, float Rotation)? RaceView(GameCar car)
    {
        if (car.SceneObject.ActiveInHierarchy && car.carType == GameCar.CarType.Pull)
            return (4, 3f, 3f);
        if (Manager.CurrentGameStatus == Manager.GameStatus.Counting)
            return (0, 50f, 50f);
        bool finishing = car.MinimapTarget != null && car.MinimapTarget.Value > 0.8f;
        if (!car.Enabled && !(finishing && OpponentRacing(car)))
            return (3, AfterFinishGlide, 0.15f);
        if (finishing)
            return (2, LastFifthGlide(car), 0.8f);
        if (Manager.CurrentGameStatus == Manager.GameStatus.Started)
            return (1, car.speed / 20f * 0.4f, 0.5f);
        return null;
    }

    /// <summary>The glide factor of the position towards the last fifth's viewpoint, per second.</summary>
    public static float LastFifthGlide(GameCar car) => car.speed / 20f * 0.1f;

    private static bool OpponentRacing(GameCar player) =>
        Manager.Instance?.Cars[0] is { Enabled: true } rival && rival != player && rival.SceneObject.ActiveInHierarchy;

    private void Follow(GameCar car, float dt)
    {
        if (RaceView(car) is not var (view, position, rotation) || _TempCamPoints[view] is not { } point)
            return;
        _TempPositionSpeed = position;
        _TempRotationSpeed = rotation;
        var cam = camTransform!;
        if (Vector3.Distance(cam.Position, point.Position) > JumpDistance)
        {
            cam.Position = point.Position;
            cam.Rotation = point.Rotation;
        }

        cam.Position = MathUtil.Lerp(cam.Position, point.Position, _TempPositionSpeed * dt);
        cam.Rotation = Quaternion.Slerp(cam.Rotation, point.Rotation, MathUtil.Clamp01(_TempRotationSpeed * dt));
    }

    private void Zoom(GameCar car, float dt)
    {
        if (GameClock.Time <= _fixer || Lens() is not { } lens)
            return;
        if (car.carType == GameCar.CarType.Pull)
        {
            lens.FieldOfView = 60f;
            return;
        }

        if (car.CData is not { } data || data.MaxRPM <= 0f)
            return;
        lens.FieldOfView = MathUtil.Lerp(lens.FieldOfView, (1f - car.rpm / data.MaxRPM) * 20f + 60f, dt);
    }

    private Camera? Lens() => camTransform?.SceneObject.GetComponent<Camera>();
}
