using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The race screen's part of shifting by hand: the SHIFT button and its key row, the launch zone on the dial during the countdown, and each shift's grade for a moment.</summary>
/// <remarks>Everything it shows is made at build time; a race frame only moves values, so it allocates nothing.</remarks>
public sealed class ShiftHud : Component, IRaceView
{
    public const float KeyRowHeight = 30f;

    /// <summary>How long a grade stays up, the last part of it fading.</summary>
    public const float GradeSeconds = 1.2f;

    private const float FadeSeconds = 0.35f;
    private const int ZonePoints = 17;

    /// <summary>The radius of the zone's arc as a fraction of the dial, over the red band of the scale.</summary>
    private const float ZoneRadius = 0.425f;

    /// <summary>The player's truck.</summary>
    public GameCar? car;

    private RaceSession? race;

    public Button? ShiftButton;
    public SceneObject? KeyRow;
    public RectTransform? KeyPlate;
    public Polyline? LaunchZone;
    public Text? GradeText;
    public OpacityGroup? GradeFade;

    private bool? shownManual;
    private bool zoneShown;
    private float zoneFor = -1f;
    private bool lit;
    private float gradeUntil = -1f;
    private ManualGearbox? listening;

    /// <summary>The key legend's plate height for <paramref name="rows"/> rows.</summary>
    public static float KeyPlateHeight(int rows) => 20 + rows * KeyRowHeight;

    /// <summary>What a shift's grade reads on the race screen.</summary>
    public static string Caption(ShiftGrade grade) => grade switch
    {
        ShiftGrade.Early => "EARLY",
        ShiftGrade.Good => "GOOD",
        ShiftGrade.Perfect => "PERFECT",
        ShiftGrade.Late => "LATE",
        _ => string.Empty,
    };

    /// <summary>What a launch reads on the race screen.</summary>
    public static string Caption(LaunchGrade launch) => launch switch
    {
        LaunchGrade.Perfect => "PERFECT LAUNCH",
        LaunchGrade.Wheelspin => "WHEELSPIN",
        LaunchGrade.Bogged => "BOGGED",
        _ => string.Empty,
    };

    /// <summary>The colour a grade is shown in, on the race screen and in the time slip's plot.</summary>
    public static Color Tint(ShiftGrade grade) => grade switch
    {
        ShiftGrade.Perfect => Theme.Good,
        ShiftGrade.Good => Theme.Coin,
        ShiftGrade.Early => Theme.Accent,
        ShiftGrade.Late => Theme.Bad,
        _ => Theme.TextDim,
    };

    protected internal override void Start() => Listen();

    /// <summary>The race starting: the HUD shows its player's truck as its session has it.</summary>
    public void Begin(RaceSession session) => race = session;

    protected internal override void Update()
    {
        Listen();
        bool manual = car is { Gearbox.Active: true, carType: GameCar.CarType.Race, CData: not null };
        if (manual != shownManual)
            ShowManual(manual);

        // The launch zone shows while the truck stands on the line, the revs being the driver's to set.
        var status = race?.Status ?? Manager.GameStatus.NotPlaying;
        bool zone = manual && status != Manager.GameStatus.NotPlaying && race?.Lane(1) is not { Started: true };
        if (zone && car!.CData!.MaxRPM != zoneFor)
            DrawZone(car.CData);
        if (zone != zoneShown && LaunchZone != null)
        {
            zoneShown = zone;
            LaunchZone.SceneObject.SetActive(zone);
        }

        bool inWindow = false;
        if (manual && status == Manager.GameStatus.Started && !car!.InTopGear)
        {
            var (from, to) = ManualGearbox.PerfectWindow(car!.CData!);
            inWindow = car.rpm >= from && car.rpm <= to;
        }

        if (inWindow != lit && ShiftButton?.GetComponent<Image>() is { } face)
        {
            lit = inWindow;
            face.Color = inWindow ? Theme.Good : Theme.PanelLight;
        }

        if (GradeFade != null)
            GradeFade.Alpha = MathUtil.Clamp01((gradeUntil - GameClock.Time) / FadeSeconds);
    }

    private void Listen()
    {
        if (car?.Gearbox is not { } gearbox || gearbox == listening)
            return;
        listening = gearbox;
        gearbox.OnShift.AddListener(g => Show(Caption(g), Tint(g)));
        gearbox.OnLaunch.AddListener(l => Show(Caption(l), l == LaunchGrade.Perfect ? Theme.Good : Theme.Bad));
    }

    private void Show(string caption, Color tint)
    {
        if (GradeText == null)
            return;
        GradeText.text = caption;
        GradeText.Color = tint;
        gradeUntil = GameClock.Time + GradeSeconds;
    }

    private void ShowManual(bool manual)
    {
        shownManual = manual;
        ShiftButton?.SceneObject.SetActive(manual);
        KeyRow?.SetActive(manual);
        if (KeyPlate != null && KeyRow != null)
            KeyPlate.SizeDelta = KeyPlate.SizeDelta with { Y = KeyPlateHeight(KeyRow.Transform.Parent!.ChildCount - (manual ? 0 : 1)) };
        if (!manual)
            gradeUntil = -1f;
    }

    // The arc follows the dial's scale: the needle sweeps 258 degrees clockwise from 195 degrees at 0 rpm.
    private void DrawZone(CarData.Car truck)
    {
        zoneFor = truck.MaxRPM;
        if (LaunchZone == null)
            return;
        var (from, to) = ManualGearbox.LaunchZone(truck);
        var points = LaunchZone.Points;
        points.Clear();
        for (int i = 0; i < ZonePoints; i++)
        {
            float rpm = from + (to - from) * i / (ZonePoints - 1);
            float angle = (195f - 258f * rpm / RaceScreen.DialRpm) * MathUtil.Deg2Rad;
            points.Add(new Vector2(0.5f + ZoneRadius * MathF.Cos(angle), 0.5f + ZoneRadius * MathF.Sin(angle)));
        }
    }
}
