using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The parts of a dialog every daily screen shares: the dimmed backdrop with its fade, the dialog card and its close control.</summary>
public sealed record DialogNodes(SceneObject Root, Visibility Fade, SceneObject Dialog, Button Close);

/// <summary>Builds the common dialog: a dimmed full-screen backdrop that fades, a card with an icon and a title, and a close button at the top right.</summary>
public static class DialogFrame
{
    public static DialogNodes Build(SceneObject canvas, string name, string title, Vector2 size, Sprite? icon = null)
    {
        var root = Ui.Fill(name, canvas, active: false);
        root.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.6f));
        var fade = root.AddComponent<Visibility>(v => v.aSpeed = 5f);

        var dialog = Ui.Panel("Dialog", root, Ui.Center, Vector2.Zero, size, Theme.Panel, 24);
        dialog.OutlineWidth = 2;
        dialog.OutlineColor = Theme.Line;
        var card = dialog.SceneObject;
        Ui.Panel("AccentBar", card, Ui.TopCenter, new Vector2(0, -84), new Vector2(size.X - 64, 3), Theme.Accent, 1).RaycastTarget = false;
        float titleX = 0;
        if (icon != null)
        {
            Ui.Icon("TitleIcon", card, icon, Ui.TopLeft, new Vector2(30, -16), 52);
            titleX = 96;
        }

        Ui.Label("Title", card, title, Ui.TopLeft, new Vector2(titleX == 0 ? 32 : titleX, -14), new Vector2(size.X - 200, 60), 38, TextAlign.MiddleLeft, Theme.Accent);
        var close = Ui.Button(name + "Close", card, "\u00D7", Ui.TopRight, new Vector2(-18, -18), new Vector2(56, 56), Theme.PanelLight, 40);
        close.OnClick.AddListener(() => fade.Open(false));
        return new DialogNodes(root, fade, card, close);
    }
}
