/*
 * Builds the daily hub, a dialog with four tiles that each lead to another dialog through an
 * action given by the caller. Build places the tiles with Tile, which closes the hub and then runs
 * the action on a click. The wheel's tile also carries a badge with the spin count; its label is
 * returned with the frame, since nothing here updates it after the initial 0.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The daily hub's nodes: its dialog and the spin count on the wheel's tile.</summary>
public sealed record DailyHubNodes(DialogNodes Frame, Text SpinCount);

/// <summary>Builds the one dialog the menu's daily button opens: a tile for the bonus, the goals, the prize wheel and the challenge.</summary>
public static class DailyHubPanel
{
    public static DailyHubNodes Build(SceneObject canvas, Action openBonus, Action openGoals, Action openWheel, Action openChallenge)
    {
        var frame = DialogFrame.Build(canvas, "DailyHubPanel", "DAILY", new Vector2(900, 400), DailyIcons.Gift);
        var card = frame.Dialog;
        var row = Ui.Node("Tiles", card, Ui.Center, new Vector2(0, -40), new Vector2(840, 230));
        // Tiles are 196 wide and 210 apart, so 14 stays free between neighbours; all four span 826
        // of the row's 840.
        Tile(row, frame, "HubBonus", "DAILY BONUS", DailyIcons.Gift, -315, openBonus);
        Tile(row, frame, "HubGoals", "DAILY GOALS", DailyIcons.Flag, -105, openGoals);
        var wheel = Tile(row, frame, "HubWheel", "PRIZE WHEEL", DailyIcons.Wheel, 105, openWheel);
        Tile(row, frame, "HubChallenge", "CHALLENGE", DailyIcons.Podium, 315, openChallenge);

        var badge = Ui.Panel("SpinBadge", wheel, Ui.TopRight, new Vector2(-10, -10), new Vector2(48, 48), Theme.Accent, 24);
        // The badge covers a corner of the tile, so it must let clicks through to the button
        // below.
        badge.RaycastTarget = false;
        var spins = Ui.Label("HubSpinCount", badge.SceneObject, "0", Ui.Center, Vector2.Zero, new Vector2(48, 48), 24, color: Theme.Backdrop);
        return new DailyHubNodes(frame, spins);
    }

    private static SceneObject Tile(SceneObject row, DialogNodes hub, string name, string caption, Sprite icon, float x, Action open)
    {
        var button = Ui.Button(name, row, string.Empty, Ui.Center, new Vector2(x, 0), new Vector2(196, 220), Theme.PanelLight);
        var o = button.SceneObject;
        Ui.Icon("Icon", o, icon, Ui.Center, new Vector2(0, 24), 104);
        Ui.Label("Caption", o, caption, Ui.BottomCenter, new Vector2(0, 16), new Vector2(186, 40), 22);
        // The hub is told to close before the chosen dialog opens, so the two are not left open
        // together.
        button.OnClick.AddListener(() =>
        {
            hub.Fade.Open(false);
            open();
        });
        return o;
    }
}
