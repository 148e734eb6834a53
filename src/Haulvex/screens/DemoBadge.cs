using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Builds the badge the attract mode shows over every screen: "DEMO", and how to end it.</summary>
public static class DemoBadge
{
    public const string Caption = "DEMO";
    public const string QuitHint = "ESC QUIT";

    /// <summary>Its own canvas above the screens and below the sponsor breaks, in the bottom strip that no screen uses there.</summary>
    public static SceneObject Build()
    {
        var canvas = Ui.Canvas("DemoCanvas", sortOrder: 40);
        var plate = Ui.Panel("DemoBadge", canvas, Ui.BottomLeft, new Vector2(640, 12), new Vector2(210, 44), Theme.Panel, 22);
        plate.OutlineWidth = 2;
        plate.OutlineColor = Theme.Accent;
        plate.RaycastTarget = false;
        var face = plate.SceneObject;
        Ui.Label("DemoCaption", face, Caption, Ui.LeftCenter, new Vector2(14, 0), new Vector2(80, 36), 24, TextAlign.MiddleLeft, Theme.Accent);
        var chip = Ui.Panel("DemoQuitChip", face, Ui.RightCenter, new Vector2(-8, 0), new Vector2(104, 30), Theme.Backdrop, 10);
        chip.RaycastTarget = false;
        Ui.Label("DemoQuit", chip.SceneObject, QuitHint, Ui.Center, Vector2.Zero, new Vector2(100, 28), 16, color: Theme.TextColor);
        return canvas;
    }
}
