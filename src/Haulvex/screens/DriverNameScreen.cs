using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The driver-name dialog's nodes.</summary>
public sealed record DriverNameNodes(Visibility Panel, InputField Input, Text Hint, Button Save, Button Skip);

/// <summary>Builds the dialog that asks for the driver name: on the first start, where it can be skipped, and from the settings.</summary>
public static class DriverNameScreen
{
    public const string Header = "YOUR DRIVER NAME";
    public const string Explanation = "Shown on the global boards and to your online rivals. You can change it in Settings.";
    public const string EmptyHint = "Type a name, or SKIP to race as Driver.";

    public static DriverNameNodes Build(SceneObject canvas)
    {
        var shade = Ui.Fill("PanelDriverName", canvas, active: false);
        shade.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.6f));
        var fade = shade.AddComponent<Visibility>(v => v.aSpeed = 5f);
        var card = Ui.Panel("Dialog", shade, Ui.Center, Vector2.Zero, new Vector2(640, 400), Theme.Panel, 24);
        card.OutlineWidth = 2;
        card.OutlineColor = Theme.Line;
        var dialog = card.SceneObject;
        Ui.Label("DriverNameHeader", dialog, Header, Ui.TopCenter, new Vector2(0, -26), new Vector2(560, 56), 38, color: Theme.Accent);
        Ui.Label("DriverNameExplanation", dialog, Explanation, Ui.TopCenter, new Vector2(0, -88), new Vector2(560, 56), 22, color: Theme.TextDim);

        var input = Ui.TextField("DriverNameInput", dialog, "Your driver name", Ui.TopCenter, new Vector2(0, -160), new Vector2(480, 70), DriverName.MaxLength);
        var hint = Ui.Label("DriverNameHint", dialog, string.Empty, Ui.TopCenter, new Vector2(0, -236), new Vector2(560, 28), 20, color: Theme.Bad);

        var skip = Ui.Button("DriverNameSkip", dialog, "SKIP", Ui.BottomCenter, new Vector2(-140, 28), new Vector2(240, 72), Theme.PanelLight, 30);
        var save = Ui.Button("DriverNameSave", dialog, "SAVE", Ui.BottomCenter, new Vector2(140, 28), new Vector2(240, 72), fontSize: 32);
        var nodes = new DriverNameNodes(fade, input, hint, save, skip);

        save.OnClick.AddListener(() =>
        {
            if (DriverName.Choose(input.Text))
                fade.Open(false);
            else
                hint.text = EmptyHint;
        });
        skip.OnClick.AddListener(() => Close(nodes));
        input.OnEndEdit.AddListener(_ =>
        {
            // Enter in the field saves, as the SAVE control would; a click elsewhere only ends the typing.
            if (Input.GetKeyDown(Key.Enter))
                save.Press();
        });
        return nodes;
    }

    /// <summary>Opens the dialog with the name as it stands, in its turn.</summary>
    public static void Open(DriverNameNodes nodes) =>
        ScreenManager.ShowInTurn(new ScreenQueue.Entry("Driver name", () =>
        {
            nodes.Input.Text = DriverName.Current;
            nodes.Hint.text = string.Empty;
            nodes.Panel.Open(true);
            // The question is the name: what the player types goes straight into the field.
            nodes.Input.ActivateInputField();
        }, () => nodes.Panel.SceneObject.ActiveSelf));

    /// <summary>Closes the dialog without a new name; on the first start that answers the question too.</summary>
    public static void Close(DriverNameNodes nodes)
    {
        if (!Prefs.HasKey(DriverName.AskedKey))
            DriverName.Skip();
        nodes.Panel.Open(false);
    }
}
