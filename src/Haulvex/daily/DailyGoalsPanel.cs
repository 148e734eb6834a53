/*
 * Lays out the daily-goals dialog and hands its changing parts to an InGameDailyDialog component.
 * Build makes the frame, gets two rows from GoalRow and adds a timer label, then wires the
 * description, bar and count of both rows into the component's arrays. That component fills them
 * in Awake and OnEnable and writes the timer in Update, so the blank texts and the 0/0 set here
 * are only starting values.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Builds the daily-goals dialog: a row per goal with its description, progress bar, count and prize, and the countdown to the next draw.</summary>
public static class DailyGoalsPanel
{
    public static DialogNodes Build(SceneObject canvas)
    {
        var frame = DialogFrame.Build(canvas, "DailyGoalsPanel", "DAILY GOALS", new Vector2(820, 500), DailyIcons.Flag);
        var card = frame.Dialog;

        // The rows are 130 high with centres 148 apart (64 to -84), which leaves a gap of 18
        // between them.
        var first = GoalRow(card, 1, "RACING GOAL", new Vector2(0, 64));
        var second = GoalRow(card, 2, "GARAGE GOAL", new Vector2(0, -84));

        var timerBack = Ui.Panel("TimerBack", card, Ui.BottomCenter, new Vector2(0, 26), new Vector2(420, 56), Theme.PanelLight, 28);
        var timer = Ui.Label("GoalsTimer", timerBack.SceneObject, string.Empty, Ui.Center, Vector2.Zero, new Vector2(400, 56), 24, color: Theme.TextDim);

        // Made while the dialog is hidden, so it first fills itself when opened, once the draw exists.
        frame.Root.AddComponent<InGameDailyDialog>(d =>
        {
            // Index 0 must hold slot 1 and index 1 slot 2, because the component fills row 0 from
            // slot1GoalID and Progress[0], and row 1 from the second pair.
            d.SlotDetails = [first.Details, second.Details];
            d.Gems = [first.Count, second.Count];
            d.GoalsProgress = [first.Bar, second.Bar];
            d.Timer = timer;
        });
        return frame;
    }

    /// <summary>
    /// Returns just the three controls that change with the draw; the badge, kind and prize keep
    /// what they are given here.
    /// </summary>
    private static (Text Details, Text Count, Slider Bar) GoalRow(SceneObject card, int slot, string kind, Vector2 position)
    {
        var row = Ui.Panel("Goal" + slot, card, Ui.Center, position, new Vector2(756, 130), Theme.PanelLight, 18).SceneObject;
        var badge = Ui.Panel("Badge", row, Ui.LeftCenter, new Vector2(18, 0), new Vector2(94, 94), Theme.Backdrop, 47).SceneObject;
        Ui.Icon("Icon", badge, slot == 1 ? DailyIcons.Flag : Icons.Gear, Ui.Center, Vector2.Zero, 60, slot == 1 ? Color.White : Theme.Accent);

        Ui.Label("Kind", row, kind, Ui.TopLeft, new Vector2(132, -10), new Vector2(400, 28), 18, TextAlign.MiddleLeft, Theme.TextDim);
        var details = Ui.Label("SlotDetails" + slot, row, string.Empty, Ui.TopLeft, new Vector2(132, -38), new Vector2(440, 40), 28, TextAlign.MiddleLeft);

        // The bar ends at 132 + 380 = 512 and the count starts at 524 from the same edge, so a bar
        // more than 12 wider would run into it.
        var barNode = Ui.Node("GoalProgress" + slot, row, Ui.BottomLeft, new Vector2(132, 20), new Vector2(380, 22));
        barNode.AddComponent<Image>(i =>
        {
            i.Color = Theme.Line;
            i.CornerRadius = 11;
        });
        var fill = Ui.Fill("Fill", barNode).AddComponent<Image>(i =>
        {
            i.Color = Theme.Accent;
            i.CornerRadius = 11;
            i.Filled = true;
            i.FillAmount = 0;
            i.RaycastTarget = false;
        });
        // Not interactable, so the player cannot drag the progress. The component sets MaxValue to
        // the goal before the value, such as 10 and then 3 for 3/10.
        var bar = barNode.AddComponent<Slider>(s =>
        {
            s.Fill = fill;
            s.WholeNumbers = true;
            s.Interactable = false;
        });
        var count = Ui.Label("SlotCount" + slot, row, "0/0", Ui.BottomLeft, new Vector2(524, 12), new Vector2(90, 38), 26, TextAlign.MiddleLeft);

        var prize = Ui.Panel("Prize", row, Ui.RightCenter, new Vector2(-18, 0), new Vector2(120, 56), Theme.Backdrop, 28).SceneObject;
        Ui.Icon("Coin", prize, Icons.Coin, Ui.LeftCenter, new Vector2(6, 0), 44);
        Ui.Label("Amount", prize, DailyGoalsMission.Prize.ToString(System.Globalization.CultureInfo.InvariantCulture), Ui.RightCenter, new Vector2(-12, 0), new Vector2(64, 56), 26, TextAlign.MiddleRight, Theme.Coin);
        return (details, count, bar);
    }
}
