/*
 * Assembles the settings dialog under a canvas and wires the controls that open and close it.
 * Build makes a dimming shade with one panel on it and calls a helper for each row, passing the
 * row's centre as an offset from the middle of the panel. The shifting, anti-aliasing and start
 * tree rows each carry a component that is handed its own controls, while the sound, music and
 * driver name controls go back to the caller in SettingsNodes. ShiftingSwitch reads the stored
 * mode when it is enabled and writes it on a press.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The settings dialog's switches that the sound settings drive, and the shifting choice.</summary>
public sealed record SettingsNodes(Visibility Panel, Toggle Sound, Toggle Music, ShiftingSwitch Shifting, Text DriverName, Button ChangeName);

/// <summary>Builds the settings dialog: sound and music switches, the choice of shifting, the anti-aliasing choice, the driver name, a close button and the quit control.</summary>
public static class SettingsScreen
{
    /// <summary>
    /// Each call adds a new shade to the canvas and another listener to the opener, so calling it
    /// twice would make one press open two dialogs.
    /// </summary>
    public static SettingsNodes Build(SceneObject canvas, Button opener)
    {
        // Built inactive, so nothing shows until the opener's listener calls fade.Open(true). The
        // dialog is a child of the shade, so one Visibility opens and closes both.
        var shade = Ui.Fill("PanelSettings", canvas, active: false);
        shade.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.55f));
        var fade = shade.AddComponent<Visibility>(v => v.aSpeed = 5f);

        var dialog = Ui.Panel("Dialog", shade, Ui.Center, Vector2.Zero, new Vector2(560, 716), Theme.Panel, 22).SceneObject;
        Ui.Label("Header", dialog, "SETTINGS", Ui.TopCenter, new Vector2(0, -24), new Vector2(500, 60), 40, color: Theme.Accent);
        var sound = Switch(dialog, "Sound", "Sound effects", new Vector2(0, 228));
        var music = Switch(dialog, "Music", "Music", new Vector2(0, 150));
        var shifting = ShiftingChoice(dialog, new Vector2(0, 72));
        // Sits 104 below the shifting row instead of the 78 between the rows above, because the
        // shifting hint needs the space: its centre is at 72 - 50 = 22 and its lower edge at 9,
        // while this row's top edge is at -32 + 35 = 3.
        AntialiasingRow(dialog, new Vector2(0, -32));
        TreeRow(dialog, new Vector2(0, -104));
        var (name, change) = DriverNameRow(dialog, new Vector2(0, -178));
        var close = Ui.Button("Close", dialog, "CLOSE", Ui.BottomCenter, new Vector2(-125, 28), new Vector2(220, 64));
        var quit = Ui.Button("Quit", dialog, "QUIT", Ui.BottomCenter, new Vector2(125, 28), new Vector2(220, 64), Theme.Bad);

        opener.OnClick.AddListener(() => fade.Open(true));
        close.OnClick.AddListener(() => fade.Open(false));
        quit.OnClick.AddListener(QuitGame.Ask);
        // The two toggles, the name text and the change button have no listeners or stored values
        // yet; the caller supplies those through this record.
        return new SettingsNodes(fade, sound, music, shifting, name, change);
    }

    /// <summary>The name the boards and online rivals see, and the control that changes it.</summary>
    private static (Text Name, Button Change) DriverNameRow(SceneObject parent, Vector2 position)
    {
        var row = Ui.Node("DriverNameRow", parent, Ui.Center, position, new Vector2(460, 70));
        Ui.Label("Caption", row, "Driver", Ui.LeftCenter, Vector2.Zero, new Vector2(120, 70), 32, TextAlign.MiddleLeft);
        // Starts empty and is filled through SettingsNodes.DriverName. The box ends at 124 + 186 =
        // 310 and the button begins at 460 - 140 = 320, so a long name has to fit the box, hence
        // BestFit.
        var name = Ui.Label("SettingsDriverName", row, string.Empty, Ui.LeftCenter, new Vector2(124, 0), new Vector2(186, 56), 26, TextAlign.MiddleLeft, Theme.Accent);
        name.BestFit = true;
        var change = Ui.Button("ChangeDriverName", row, "CHANGE", Ui.RightCenter, Vector2.Zero, new Vector2(140, 56), Theme.Line, 24);
        return (name, change);
    }

    /// <summary>Auto or Manual side by side, the one chosen lit, and a line on what Manual asks of the driver.</summary>
    private static ShiftingSwitch ShiftingChoice(SceneObject parent, Vector2 position)
    {
        var row = Ui.Node("ShiftingRow", parent, Ui.Center, position, new Vector2(460, 70));
        Ui.Label("Caption", row, "Shifting", Ui.LeftCenter, Vector2.Zero, new Vector2(200, 70), 32, TextAlign.MiddleLeft);
        var track = Ui.Panel("ShiftingChoice", row, Ui.RightCenter, Vector2.Zero, new Vector2(250, 56), Theme.Line, 28).SceneObject;
        // These colours are only a starting look; ShiftingSwitch recolours both buttons from the
        // stored mode.
        var auto = Ui.Button("ShiftingAuto", track, "AUTO", Ui.LeftCenter, new Vector2(4, 0), new Vector2(118, 48), Theme.Accent, 22);
        var manual = Ui.Button("ShiftingManual", track, "MANUAL", Ui.RightCenter, new Vector2(-4, 0), new Vector2(118, 48), Theme.Line, 22);
        auto.GetComponent<Image>()!.CornerRadius = 24;
        manual.GetComponent<Image>()!.CornerRadius = 24;
        var hint = Ui.Label("ShiftingHint", parent, string.Empty, Ui.Center, position + new Vector2(0, -50), new Vector2(480, 26), 16, color: Theme.TextDim);
        // The fields have to be set before the switch is enabled: its Show skips a null button or
        // hint, which would keep the starting colours and an empty hint until the next enable or
        // press.
        var choice = row.AddComponent<ShiftingSwitch>(c =>
        {
            c.Auto = auto;
            c.Manual = manual;
            c.Hint = hint;
        });
        auto.OnClick.AddListener(() => choice.Choose(Shifting.Mode.Auto));
        manual.OnClick.AddListener(() => choice.Choose(Shifting.Mode.Manual));
        return choice;
    }

    /// <summary>The start tree's kind, stepped by one press, with a line on its timing.</summary>
    private static void TreeRow(SceneObject parent, Vector2 position)
    {
        var row = Ui.Node("TreeRow", parent, Ui.Center, position, new Vector2(460, 70));
        Ui.Label("Caption", row, "Start tree", Ui.LeftCenter, Vector2.Zero, new Vector2(220, 70), 32, TextAlign.MiddleLeft);
        // The caption starts as Sportsman whatever is stored. No listener is added here;
        // TreeSwitch receives the button and its caption text.
        var step = Ui.Button("TreeKind", row, TreeSetting.Label(TreeKind.Sportsman), Ui.RightCenter, Vector2.Zero, new Vector2(230, 56), Theme.Line, 24);
        var hint = Ui.Label("TreeHint", parent, string.Empty, Ui.Center, position + new Vector2(0, -46), new Vector2(480, 26), 16, color: Theme.TextDim);
        row.AddComponent<TreeSwitch>(t =>
        {
            t.Step = step;
            t.Value = step.GetComponentInChildren<Text>();
            t.Hint = hint;
        });
    }

    /// <summary>
    /// Builds the row with a single button, captioned Auto at first, and hands the button and its
    /// text to AntialiasingSetting. It has no hint line, so the next row can follow 72 below.
    /// </summary>
    private static void AntialiasingRow(SceneObject parent, Vector2 position)
    {
        var row = Ui.Node("AntialiasingRow", parent, Ui.Center, position, new Vector2(460, 70));
        Ui.Label("Caption", row, "Anti-aliasing", Ui.LeftCenter, Vector2.Zero, new Vector2(260, 70), 32, TextAlign.MiddleLeft);
        var step = Ui.Button("Antialiasing", row, Antialiasing.Label(Antialiasing.Auto), Ui.RightCenter, Vector2.Zero, new Vector2(190, 56), Theme.Line, 26);
        row.AddComponent<AntialiasingSetting>(a =>
        {
            a.Step = step;
            a.Value = step.GetComponentInChildren<Text>();
        });
    }

    /// <summary>A labelled on/off switch: a dark track whose accent fill and knob show when it is on.</summary>
    private static Toggle Switch(SceneObject parent, string name, string caption, Vector2 position)
    {
        var row = Ui.Node(name + "Row", parent, Ui.Center, position, new Vector2(460, 70));
        Ui.Label("Caption", row, caption, Ui.LeftCenter, Vector2.Zero, new Vector2(300, 70), 32, TextAlign.MiddleLeft);
        // A radius of half the height rounds the ends: 28 for the 56 track, 22 for the 44 knobs.
        // The knobs' inset of 6 equals the space above and below them, (56 - 44) / 2.
        var track = Ui.Panel(name + "Switch", row, Ui.RightCenter, Vector2.Zero, new Vector2(120, 56), Theme.Line, 28);
        Ui.Panel("OffKnob", track.SceneObject, Ui.LeftCenter, new Vector2(6, 0), new Vector2(44, 44), Theme.TextDim, 22);
        var on = Ui.Fill("On", track.SceneObject).AddComponent<Image>(i =>
        {
            i.Color = Theme.Accent;
            i.CornerRadius = 28;
            // Lets a press on the lit fill reach the track, which carries the Toggle.
            i.RaycastTarget = false;
        });
        Ui.Panel("Knob", on.SceneObject, Ui.RightCenter, new Vector2(-6, 0), new Vector2(44, 44), Theme.TextColor, 22).RaycastTarget = false;
        Ui.Label("OnText", on.SceneObject, "ON", Ui.LeftCenter, new Vector2(12, 0), new Vector2(50, 56), 22, color: Theme.Backdrop);
        return track.SceneObject.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = track;
            t.Checkmark = on;
        });
    }
}
