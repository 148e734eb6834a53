using System.Globalization;
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The nodes of the race screen that the race controller, the trucks and the controls drive.</summary>
public sealed record RaceNodes(
    Visibility PanelGame,
    SceneObject PanelRPM,
    RectTransform RPMPointer,
    Text CurrentGear,
    SceneObject Minimap,
    Slider PlayerMarker,
    Slider OpponentMarker,
    Scrollbar PlayerNitroFuel,
    Scrollbar OpponentNitroFuel,
    Visibility NitroImage,
    Button NitroButton,
    Button GasPedal,
    Button BrakePedal,
    Button Back,
    OpacityGroup Effect,
    Text Username,
    SceneObject OnlineUsername,
    Counter GameCounter,
    Button ShiftButton,
    ShiftHud ShiftHud,
    TreeHud Tree);

/// <summary>Builds the race screen: the progress map along the top, the key legend under the back control, the pedals in the
/// bottom corners with the gauge cluster (tachometer, shift light, gear, speed and nitro) by the gas, and the start countdown.</summary>
/// <remarks>The middle of the screen stays clear: the follow camera keeps the player's truck there.</remarks>
public static class RaceScreen
{
    private const string ComputerCaption = "CPU";

    /// <summary>The speed readout's unit.</summary>
    public const string SpeedUnit = "MPH";

    /// <summary>The dial's scale: the needle sweeps 258 degrees clockwise from 0 to this many revolutions a minute.</summary>
    public const float DialRpm = 8000f;

    public static RaceNodes Build(SceneObject canvas)
    {
        var panel = Ui.Fill("PanelGame", canvas, active: false);
        var fade = panel.AddComponent<Visibility>(v => v.aSpeed = 4f);

        var effect = Ui.Fill("Effect", panel).AddComponent<Image>(i =>
        {
            i.Sprite = HudIcons.Vignette;
            i.RaycastTarget = false;
        }).SceneObject.AddComponent<OpacityGroup>(g => g.Alpha = 0f);

        var back = Ui.Button("Back", panel, string.Empty, Ui.TopLeft, new Vector2(20, -20), new Vector2(64, 64), Theme.Panel);
        back.GetComponent<Image>()!.CornerRadius = 32;
        Ui.Icon("Icon", back.SceneObject, HudIcons.Back, Ui.Center, Vector2.Zero, 36, Theme.TextColor);

        var (minimap, player, opponent, username, online) = Map(panel);
        var (keys, shiftKeys) = Keys(panel);

        var gas = Pedal(panel, "GasPedal", HudIcons.GasPedal, "GAS", Ui.BottomRight, new Vector2(-28, 28), new Vector2(150, 230));
        var brake = Pedal(panel, "BrakePedal", HudIcons.BrakePedal, "BRAKE", Ui.BottomLeft, new Vector2(28, 28), new Vector2(210, 150));

        // The cluster spans from the tachometer, left of the gas pedal, to the nitro above the pedal; a pull hides it whole.
        var cluster = Ui.Node("PanelRPM", panel, Ui.BottomRight, new Vector2(-28, 20), new Vector2(434, 384));
        var (pointer, gear, zone) = Tachometer(cluster);
        var (nitro, gauge, ready) = Nitro(cluster);
        var opponentFuel = Gauge(opponent.Handle!.SceneObject, "NitroFuel", new Vector2(0, -22), new Vector2(44, 6), ScrollbarDirection.LeftToRight);
        var shift = ShiftButton(cluster);
        var grade = Ui.Label("ShiftGrade", cluster, string.Empty, Ui.TopLeft, new Vector2(0, 64), new Vector2(270, 56), 44, color: Theme.Good);
        grade.Bold = true;
        var gradeFade = grade.SceneObject.AddComponent<OpacityGroup>(g => g.Alpha = 0f);
        var hud = panel.AddComponent<ShiftHud>(h =>
        {
            h.ShiftButton = shift;
            h.KeyRow = shiftKeys;
            h.KeyPlate = keys;
            h.LaunchZone = zone;
            h.GradeText = grade;
            h.GradeFade = gradeFade;
        });

        var tree = Tree(panel);
        var counter = Countdown(canvas);
        return new RaceNodes(fade, cluster, pointer, gear, minimap, player, opponent, gauge, opponentFuel, ready, nitro, gas, brake, back, effect, username, online, counter, shift, hud, tree);
    }

    /// <summary>The start tree on the right under the name plate: the opponent's lane on the right as on the strip, the player's on the left, and the line on how to leave.</summary>
    private static TreeHud Tree(SceneObject panel)
    {
        var tree = Ui.Panel("TreeHud", panel, Ui.TopRight, new Vector2(-24, -100), new Vector2(124, 206), Theme.Panel.WithAlpha(0.85f), 18, active: false);
        tree.OutlineWidth = 2;
        tree.OutlineColor = Theme.Line;
        var bulbs = new Image[14];
        float[] rows = [-30, -48, -70, -98, -126, -154, -182];
        for (int lane = 0; lane < 2; lane++)
        {
            float x = lane == 1 ? -30 : 30;
            for (int r = 0; r < rows.Length; r++)
            {
                float size = r < 2 ? 14 : 24;
                var bulb = Ui.Panel((lane == 1 ? "Player" : "Opponent") + "Bulb" + r, tree.SceneObject, Ui.TopCenter, new Vector2(x, rows[r]), new Vector2(size, size), TreeHud.Dark, size / 2);
                bulb.RaycastTarget = false;
                bulbs[lane * 7 + r] = bulb;
            }
        }

        Ui.Label("PlayerLane", tree.SceneObject, "YOU", Ui.TopCenter, new Vector2(-30, -6), new Vector2(60, 20), 14, color: Theme.Accent);
        var opponentLane = Ui.Label("OpponentLane", tree.SceneObject, ComputerCaption, Ui.TopCenter, new Vector2(30, -6), new Vector2(60, 20), 14, color: Theme.TextDim);
        opponentLane.BestFit = true;
        opponentLane.SceneObject.AddComponent<OpponentCaption>(c => c.label = opponentLane);
        var hint = Ui.Label("TreeHint", panel, string.Empty, Ui.TopRight, new Vector2(-160, -120), new Vector2(520, 30), 20, TextAlign.MiddleRight, Theme.TextColor);
        hint.Bold = true;
        hint.SceneObject.SetActive(false);
        return panel.AddComponent<TreeHud>(h =>
        {
            h.Bulbs = bulbs;
            h.Hint = hint;
            h.Panel = tree.SceneObject;
        });
    }

    /// <summary>The SHIFT button left of the tachometer, shown only while the player shifts by hand; it lights in the best window.</summary>
    private static Button ShiftButton(SceneObject cluster)
    {
        var shift = Ui.Button("ShiftButton", cluster, string.Empty, Ui.BottomLeft, new Vector2(-176, 8), new Vector2(160, 130), Theme.PanelLight);
        var face = shift.GetComponent<Image>()!;
        face.CornerRadius = 24;
        face.OutlineWidth = 3;
        face.OutlineColor = Theme.Line;
        Ui.Label("Caption", shift.SceneObject, "SHIFT", Ui.Center, new Vector2(0, 6), new Vector2(150, 50), 36, color: Theme.TextColor).Bold = true;
        Ui.Label("Up", shift.SceneObject, "\u25B2 UP", Ui.BottomCenter, new Vector2(0, 8), new Vector2(150, 24), 17, color: Theme.TextDim);
        var key = Ui.Panel("Key", shift.SceneObject, Ui.TopRight, new Vector2(-8, -8), new Vector2(30, 30), Theme.Backdrop, 15);
        key.RaycastTarget = false;
        Ui.Label("Text", key.SceneObject, "E", Ui.Center, Vector2.Zero, new Vector2(30, 30), 18, color: Theme.Accent);
        shift.SceneObject.SetActive(false);
        return shift;
    }

    /// <summary>The strip from start to finish with a marker per truck: the player's below in the accent, the opponent's above.</summary>
    private static (SceneObject Map, Slider Player, Slider Opponent, Text Username, SceneObject Online) Map(SceneObject panel)
    {
        var map = Ui.Panel("Minimap", panel, Ui.TopCenter, new Vector2(0, -18), new Vector2(760, 92), Theme.Panel, 20).SceneObject;
        var track = Ui.Node("Track", map, Ui.Center, new Vector2(10, -6), new Vector2(620, 52));
        Ui.Panel("Lane", track, Ui.Center, Vector2.Zero, new Vector2(620, 6), Theme.Line, 3).RaycastTarget = false;
        for (int i = 1; i < 4; i++)
            Ui.Panel("Tick" + i, track, Ui.LeftCenter, new Vector2(620 * i / 4f - 1, 0), new Vector2(2, 14), Theme.TextDim, 1).RaycastTarget = false;
        Ui.Icon("Start", track, HudIcons.Flag, Ui.LeftCenter, new Vector2(-40, 0), 34, Theme.TextDim);
        Ui.Icon("Finish", track, HudIcons.Flag, Ui.RightCenter, new Vector2(40, 0), 34, Theme.TextColor);

        var opponent = Marker(track, "OpponentMarker", ComputerCaption, Theme.TextDim, 13);
        var player = Marker(track, "PlayerMarker", "YOU", Theme.Accent, -13);
        var username = Ui.Label("Username", map, "YOU", Ui.TopLeft, new Vector2(18, -4), new Vector2(200, 24), 16, TextAlign.MiddleLeft, Theme.Accent);
        RivalGhostLane.Build(map);

        var online = Ui.Panel("OnlineUsername", panel, Ui.TopRight, new Vector2(-20, -20), new Vector2(220, 64), Theme.Panel, 20, active: false).SceneObject;
        Ui.Icon("icon", online, Icons.Circle, Ui.LeftCenter, new Vector2(10, 0), 44, Theme.TextDim);
        online.AddComponent<Text>(t =>
        {
            t.text = "Opponent";
            t.FontSize = 22;
            t.Color = Theme.TextColor;
            // A driver's name runs to 16 characters, and a recorded run adds a second line.
            t.BestFit = true;
            t.Wrap = false;
        });
        return (map, player, opponent, username, online);
    }

    private static Slider Marker(SceneObject track, string name, string caption, Color tint, float y)
    {
        var lane = Ui.Node(name, track, Ui.Center, new Vector2(0, y), new Vector2(620, 24));
        var chip = Ui.Panel("Handle", lane, Ui.Center, Vector2.Zero, new Vector2(54, 24), tint, 12);
        chip.RaycastTarget = false;
        var label = Ui.Label("Text", chip.SceneObject, caption, Ui.Center, Vector2.Zero, new Vector2(54, 24), 15, color: Theme.Backdrop);
        if (caption == ComputerCaption)
        {
            label.BestFit = true;
            label.SceneObject.AddComponent<OpponentCaption>(c =>
            {
                c.label = label;
                c.chip = chip;
            });
        }

        return lane.AddComponent<Slider>(s =>
        {
            s.Handle = chip.RectTransform;
            s.Interactable = false;
        });
    }

    /// <summary>The key legend under the back control: each key in an accent chip beside what it does, on a plate that reads over any scenery.</summary>
    /// <remarks>The last row, the shift keys, shows only while the player shifts by hand; the plate then grows by a row.</remarks>
    private static (RectTransform Plate, SceneObject ShiftRow) Keys(SceneObject panel)
    {
        (string Key, string Action)[] rows = [("UP / SPACE", "GAS"), ("DOWN", "BRAKE"), ("N", "NITRO"), ("ESC", "LEAVE"), ("E / R-SHIFT", "SHIFT")];
        var plate = Ui.Panel("Keys", panel, Ui.TopLeft, new Vector2(20, -100), new Vector2(236, ShiftHud.KeyPlateHeight(rows.Length - 1)), Theme.Panel, 16);
        plate.RaycastTarget = false;
        SceneObject? last = null;
        for (int i = 0; i < rows.Length; i++)
        {
            float y = -10 - i * ShiftHud.KeyRowHeight;
            var row = Ui.Node("KeyRow" + i, plate.SceneObject, Ui.TopLeft, new Vector2(0, y), new Vector2(236, ShiftHud.KeyRowHeight));
            var chip = Ui.Panel("Key" + i, row, Ui.TopLeft, new Vector2(12, -2), new Vector2(118, ShiftHud.KeyRowHeight - 4), Theme.Backdrop, 8);
            chip.RaycastTarget = false;
            Ui.Label("Text", chip.SceneObject, rows[i].Key, Ui.Center, Vector2.Zero, new Vector2(118, ShiftHud.KeyRowHeight - 4), 16, color: Theme.Accent);
            Ui.Label("Action" + i, row, rows[i].Action, Ui.TopLeft, new Vector2(142, 0), new Vector2(90, ShiftHud.KeyRowHeight), 18, TextAlign.MiddleLeft, Theme.TextColor);
            last = row;
        }

        last!.SetActive(false);
        return (plate.RectTransform, last);
    }

    /// <summary>The dial with its numbers and needle, the gear in the hub, the speed under it, and the shift light over the top.</summary>
    /// <remarks>The launch zone, a green arc on the scale, is drawn on the dial while a Manual countdown runs.</remarks>
    private static (RectTransform Pointer, Text Gear, Polyline LaunchZone) Tachometer(SceneObject cluster)
    {
        var bezel = Ui.Panel("Bezel", cluster, Ui.BottomLeft, Vector2.Zero, new Vector2(270, 270), Theme.Panel, 135);
        bezel.OutlineWidth = 3;
        bezel.OutlineColor = Theme.Line;
        bezel.RaycastTarget = false;
        var dial = Ui.Node("Dial", bezel.SceneObject, Ui.Center, Vector2.Zero, new Vector2(254, 254));
        dial.AddComponent<Image>(i =>
        {
            i.Sprite = DialFace();
            i.RaycastTarget = false;
        });
        for (int k = 0; k <= 8; k++)
        {
            float angle = (195f - 258f * k / 8f) * MathUtil.Deg2Rad;
            var at = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 88f;
            Ui.Label("Mark" + k, dial, k.ToString(CultureInfo.InvariantCulture), Ui.Center, at, new Vector2(36, 28), 22, color: k >= 7 ? Theme.Bad : Theme.TextColor);
        }

        Ui.Label("Unit", dial, "x1000 RPM", Ui.Center, new Vector2(0, 50), new Vector2(70, 14), 11, color: Theme.TextDim);
        var zone = Ui.Fill("LaunchZone", dial, active: false).AddComponent<Polyline>(l =>
        {
            l.Color = Theme.Good;
            l.Width = 12;
        });
        var pointer = Ui.Node("RPMPointer", dial, Ui.Center, Vector2.Zero, new Vector2(10, 10)).GetComponent<RectTransform>()!;
        pointer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 15f * MathUtil.Deg2Rad);
        var needle = Ui.Fill("Needle", dial).AddComponent<Polyline>(l =>
        {
            l.Color = Theme.Accent;
            l.Width = 7;
        });
        needle.SceneObject.AddComponent<GaugeNeedle>(g =>
        {
            g.pointer = pointer;
            g.line = needle;
        });

        var hub = Ui.Panel("Hub", dial, Ui.Center, Vector2.Zero, new Vector2(64, 64), Theme.Backdrop, 32);
        hub.OutlineWidth = 3;
        hub.OutlineColor = Theme.Accent;
        hub.RaycastTarget = false;
        var gear = Ui.Label("CurrentGear", hub.SceneObject, "1", Ui.Center, new Vector2(0, 5), new Vector2(60, 44), 38, color: Theme.TextColor);
        Ui.Label("GearCaption", hub.SceneObject, "GEAR", Ui.Center, new Vector2(0, -19), new Vector2(60, 14), 10, color: Theme.TextDim);

        // The speed sits under the hub, inside the ring of numbers, where the needle passes only near the top of the scale.
        var speed = Ui.Label("SpeedReadout", dial, "0", Ui.Center, new Vector2(0, -52), new Vector2(100, 36), 34, color: Theme.TextColor);
        speed.SceneObject.AddComponent<SpeedReadout>(r => r.label = speed);
        Ui.Label("SpeedUnit", dial, SpeedUnit, Ui.Center, new Vector2(0, -79), new Vector2(50, 16), 13, color: Theme.Accent);

        var lights = Ui.Panel("ShiftLight", cluster, Ui.BottomLeft, new Vector2(22, 278), new Vector2(226, 44), Theme.Backdrop.WithAlpha(0.9f), 22).SceneObject;
        Ui.Icon("Off", lights, HudIcons.ShiftStages[0], Ui.Center, Vector2.Zero, 1, Theme.Line).RectTransform.SizeDelta = new Vector2(204, 34);
        var lit = Ui.Icon("Lit", lights, HudIcons.ShiftStages[0], Ui.Center, Vector2.Zero, 1);
        lit.RectTransform.SizeDelta = new Vector2(204, 34);
        lit.Enabled = false;
        lights.AddComponent<RPMAlert>(a =>
        {
            a.points = [.. HudIcons.ShiftStages];
            a.pointImage = lit;
        });
        cluster.AddComponent<GearIndicator>(g => g.label = gear);
        return (pointer, gear, zone);
    }

    /// <summary>The nitro pod above the gas pedal: the button while the nitro is to use; once lit, the bottle and its fuel draining.</summary>
    private static (Button Button, Scrollbar Fuel, Visibility Ready) Nitro(SceneObject cluster)
    {
        var pod = Ui.Panel("Nitro", cluster, Ui.BottomRight, new Vector2(0, 254), new Vector2(150, 130), Theme.Panel, 24);
        pod.OutlineWidth = 3;
        pod.OutlineColor = Theme.Line;
        pod.RaycastTarget = false;
        var ready = Ui.Icon("NitroImage", pod.SceneObject, HudIcons.Nitro, Ui.Center, new Vector2(-26, 8), 64, Theme.Gem).SceneObject.AddComponent<Visibility>();
        Ui.Label("Caption", pod.SceneObject, "NITRO", Ui.BottomCenter, new Vector2(-26, 8), new Vector2(90, 22), 16, color: Theme.TextDim);
        var fuel = Gauge(pod.SceneObject, "NitroFuel", new Vector2(40, 0), new Vector2(22, 100), ScrollbarDirection.BottomToTop);

        var nitro = Ui.Button("NitroButton", cluster, string.Empty, Ui.BottomRight, new Vector2(0, 254), new Vector2(150, 130), Theme.Gem);
        nitro.GetComponent<Image>()!.CornerRadius = 24;
        Ui.Icon("Icon", nitro.SceneObject, HudIcons.Nitro, Ui.Center, new Vector2(0, 12), 64, Theme.Backdrop);
        Ui.Label("Caption", nitro.SceneObject, "NITRO", Ui.BottomCenter, new Vector2(0, 8), new Vector2(110, 26), 21, color: Theme.Backdrop);
        var key = Ui.Panel("Key", nitro.SceneObject, Ui.TopRight, new Vector2(-8, -8), new Vector2(30, 30), Theme.Backdrop, 15);
        key.RaycastTarget = false;
        Ui.Label("Text", key.SceneObject, "N", Ui.Center, Vector2.Zero, new Vector2(30, 30), 18, color: Theme.Gem);
        return (nitro, fuel, ready);
    }

    /// <summary>A gauge made of a scroll bar: the handle fills from the start of the track by the fuel left; hidden until the nitro is lit.</summary>
    private static Scrollbar Gauge(SceneObject parent, string name, Vector2 position, Vector2 size, ScrollbarDirection direction)
    {
        var track = Ui.Panel(name, parent, Ui.Center, position, size, Theme.Backdrop.WithAlpha(0.85f), Math.Min(size.X, size.Y) / 2, active: false);
        track.RaycastTarget = false;
        var fill = new SceneObject("Handle", track.SceneObject);
        // The scroll bar moves the handle's anchors along the track; across it the handle spans the whole track.
        var handle = fill.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.SizeDelta = Vector2.Zero;
        });
        fill.AddComponent<Image>(i =>
        {
            i.Color = Theme.Gem;
            i.CornerRadius = Math.Min(size.X, size.Y) / 2;
            i.RaycastTarget = false;
        });
        return track.SceneObject.AddComponent<Scrollbar>(s =>
        {
            s.Handle = handle;
            s.Direction = direction;
            s.Interactable = false;
            s.Size = 1f;
        });
    }

    private static Button Pedal(SceneObject panel, string name, Sprite icon, string caption, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var pedal = Ui.Button(name, panel, string.Empty, anchor, position, size, Theme.Panel);
        var image = pedal.GetComponent<Image>()!;
        image.OutlineWidth = 3;
        image.OutlineColor = Theme.Line;
        pedal.PressedColor = Theme.Accent;
        Ui.Icon("Icon", pedal.SceneObject, icon, Ui.Center, new Vector2(0, 12), Math.Min(size.X, size.Y) - 50, Theme.TextDim);
        Ui.Label("Caption", pedal.SceneObject, caption, Ui.BottomCenter, new Vector2(0, 8), new Vector2(size.X, 26), 20, color: Theme.TextColor);
        return pedal;
    }

    /// <summary>The start countdown: the big number in the middle of the screen, with its horn and bounce.</summary>
    private static Counter Countdown(SceneObject canvas)
    {
        var panel = Ui.Fill("GameCounter", canvas, active: false);
        var fade = panel.AddComponent<Visibility>(v => v.aSpeed = 6f);
        var horn = panel.AddComponent<AudioSource>(a => a.Clip = Sounds.Horn);
        var number = Ui.Label("CounterText", panel, "3", Ui.Center, new Vector2(0, 150), new Vector2(600, 220), 180, color: Theme.Accent);
        var bounce = number.SceneObject.AddComponent<Animator>(a => a.States["Boing"] = AnimationClip.Boing(0.35f, 0.3f));
        return panel.AddComponent<Counter>(c =>
        {
            c.counterText = number;
            c.animator = bounce;
            c.horn = horn;
        });
    }

    /// <summary>The tachometer face: the scale ring with a tick every 500 revolutions, longer each 1000, and the red zone from 7000.</summary>
    private static Sprite DialFace()
    {
        const int size = 256;
        float pixel = 2f / size;
        return Sprite.Create("tach-dial", size, size, (x, y) =>
        {
            var p = new Vector2((x + 0.5f) * pixel - 1, 1 - (y + 0.5f) * pixel);
            float d = p.Length();
            if (d > 0.99f)
                return Color.Clear;
            var c = Color.Lerp(Theme.PanelLight, Theme.Backdrop, MathF.Pow(d, 1.5f));
            float angle = MathF.Atan2(p.Y, p.X) * MathUtil.Rad2Deg;
            float sweep = ((195f - angle) % 360f + 360f) % 360f;
            if (sweep <= 258f)
            {
                float rpm = sweep / 258f * DialRpm;
                if (rpm >= 7000f && d > 0.8f && d < 0.9f)
                    c = Color.Lerp(c, Theme.Bad, 0.85f);
                float along = rpm % 500f;
                float gap = MathF.Min(along, 500f - along) / DialRpm * 258f * MathUtil.Deg2Rad * d;
                bool major = MathF.Abs(rpm - MathF.Round(rpm / 1000f) * 1000f) < 250f;
                float inner = major ? 0.76f : 0.84f;
                if (d > inner && d < 0.93f && gap < (major ? 0.022f : 0.012f))
                    c = rpm >= 7000f ? Color.White : Theme.TextColor;
            }

            return c.WithAlpha(MathUtil.Clamp01((0.99f - d) / (1.5f * pixel)));
        });
    }

    /// <summary>The opponent's minimap chip and tree column: "CPU" against the computer, "RIVAL" against a driver met online, a pale "GHOST" against the player's best pass.</summary>
    private sealed class OpponentCaption : Component
    {
        public Text? label;
        public Image? chip;

        protected internal override void OnEnable() => Refresh();

        protected internal override void Update() => Refresh();

        private void Refresh()
        {
            bool ghost = Manager.CurrentGameType == Manager.GameType.Ghost;
            if (label != null)
                label.text = ghost ? GhostRace.Caption : Manager.Opponent != null ? "RIVAL" : ComputerCaption;
            if (chip != null)
                chip.Color = ghost ? GhostRacePanel.GhostTint.WithAlpha(0.75f) : Theme.TextDim;
        }
    }
}
