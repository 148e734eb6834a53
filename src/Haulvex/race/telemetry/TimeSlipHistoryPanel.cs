/*
 * Builds the time slips screen once, as a page that starts hidden, and hands back the nodes that
 * the menu and the race features act on. Build lays out the bar and three columns; RecentList and
 * BestList fill the outer two with fixed sets of rows made by Row. A TimeSlipHistoryView on the
 * page receives the history, the rows and the card, and the export button and row presses call
 * into it. The back button and the race offer are only returned here; TimeSlipFeatures.Build
 * attaches their actions.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The nodes of the time slips screen that the menu and the features wire.</summary>
public sealed record TimeSlipHistoryPanelNodes(Visibility Page, TimeSlipHistoryView View, Button Back, Button Export, GhostOffer RaceYourBest);

/// <summary>Builds the time slips screen: the latest passes on the left, the chosen slip in print with its export in the middle, each truck's best on the right with the offer to race it under them.</summary>
public static class TimeSlipHistoryPanel
{
    /// <summary>
    /// Both row heights are the step from one row to the next; the rows themselves are 6 shorter,
    /// which leaves the gap between them.
    /// </summary>
    private const float RecentRowHeight = 64;
    private const float BestRowHeight = 46;
    /// <summary>
    /// Nine rows fill the panel: they start 50 down at 46 apiece, so the last ends at 50 + 9 × 46 −
    /// 6 = 458 of its 470. A tenth would end at 504, outside it, and this list does not scroll.
    /// </summary>
    private const int BestRows = 9;

    /// <summary>
    /// The columns share a top edge at 112 and a bottom edge at 656, where 112 + 544 equals 594 +
    /// 62, so a change to one panel's height has to be carried into the buttons and the reactions
    /// line at 660.
    /// </summary>
    public static TimeSlipHistoryPanelNodes Build(SceneObject canvas, TimeSlipHistory history)
    {
        var page = Ui.Fill("PanelTimeSlips", canvas, active: false);
        page.AddComponent<Image>(i => i.Color = Theme.Backdrop.WithAlpha(0.92f));
        // Returned as the page's handle: the node starts inactive, and callers show or hide the
        // screen by calling Open on this.
        var fade = page.AddComponent<Visibility>();

        var bar = Ui.Panel("TimeSlipsBar", page, Ui.TopCenter, new Vector2(0, -12), new Vector2(1240, 84), Theme.Panel, 18).SceneObject;
        var back = Ui.Button("TimeSlipsBack", bar, "\u2039  BACK", Ui.LeftCenter, new Vector2(14, 0), new Vector2(170, 60), Theme.PanelLight, 26);
        Ui.Label("Title", bar, "TIME SLIPS", Ui.Center, new Vector2(-80, 0), new Vector2(360, 64), 40, color: Theme.Accent);
        // The 50 is plain text; TimeSlipHistory.MaxRecent sets the real limit, so the two have to
        // change together.
        Ui.Label("Note", bar, "THE LAST 50 PASSES AND EACH TRUCK'S BEST", Ui.RightCenter, new Vector2(-250, 0), new Vector2(300, 40), 13, TextAlign.MiddleRight, Theme.TextDim);
        Ui.Button("PracticeTree", bar, "PRACTICE TREE", Ui.RightCenter, new Vector2(-14, 0), new Vector2(220, 60), Theme.PanelLight, 22);
        // The practice tree's reactions per kind of tree, under the offer to race the best.
        var reactions = Ui.Label("ReactionStatistics", page, string.Empty, Ui.TopRight, new Vector2(-20, -660), new Vector2(760, 44), 14, TextAlign.MiddleRight, Theme.TextDim);
        reactions.SceneObject.AddComponent<ReactionStatistics>(r => r.Label = reactions);

        var (recentContent, recent) = RecentList(page);
        var card = TimeSlipPanel.Slip(page, "ShownSlip", Ui.TopLeft, new Vector2(556, -112));
        var export = Ui.Button("TimeSlipExport", page, "EXPORT CSV", Ui.TopLeft, new Vector2(556, -594), new Vector2(TimeSlipPanel.SlipSize.X, 62), fontSize: 28);
        // As tall as the slip and the export button together, and built after them, so that while
        // active it covers both.
        var empty = Ui.Panel("NoSlips", page, Ui.TopLeft, new Vector2(556, -112), new Vector2(TimeSlipPanel.SlipSize.X, 544), Theme.Panel, 18).SceneObject;
        Ui.Label("Text", empty, "No time slips yet.\n\nFinish a drag race and its slip lands here, with every split and both trap speeds.", Ui.Center, Vector2.Zero, new Vector2(300, 300), 22, color: Theme.TextDim);
        var best = BestList(page);
        var raceYourBest = GhostRacePanel.Offer(page, Ui.TopRight, new Vector2(-20, -594), new Vector2(312, 62));

        var view = page.AddComponent<TimeSlipHistoryView>(v =>
        {
            v.History = history;
            v.Card = card;
            v.Export = export;
            v.RecentContent = recentContent;
            v.RowHeight = RecentRowHeight;
            v.Recent = recent;
            v.Best = best;
            v.EmptyNote = empty;
            v.WinColor = Theme.Good;
            v.LossColor = Theme.Bad;
        });
        export.OnClick.AddListener(view.ExportShown);
        for (int i = 0; i < recent.Length; i++)
        {
            // A lambda captures the variable, not its value, and a for loop has a single i:
            // without this copy every row would ask for index 50 once the loop had ended.
            int index = i;
            // Row puts a Button on every root it makes, so the lookup cannot come back null.
            recent[i].Root.GetComponent<Button>()!.OnClick.AddListener(() => view.ChooseRecent(index));
        }

        for (int i = 0; i < best.Length; i++)
        {
            int index = i;
            best[i].Root.GetComponent<Button>()!.OnClick.AddListener(() => view.ChooseBest(index));
        }

        return new TimeSlipHistoryPanelNodes(fade, view, back, export, raceYourBest);
    }

    /// <summary>
    /// Returns the scrolled node along with the rows, because the view needs both it and the row
    /// height.
    /// </summary>
    private static (RectTransform Content, TimeSlipHistoryView.Row[] Rows) RecentList(SceneObject page)
    {
        var list = Ui.Panel("LatestPasses", page, Ui.TopLeft, new Vector2(20, -112), new Vector2(520, 544), Theme.Panel, 18).SceneObject;
        Ui.Label("Caption", list, "LATEST PASSES", Ui.TopLeft, new Vector2(20, -10), new Vector2(300, 34), 20, TextAlign.MiddleLeft, Theme.TextDim);
        Ui.Label("Heads", list, "1/4 ET    TRAP", Ui.TopRight, new Vector2(-98, -10), new Vector2(200, 34), 16, TextAlign.MiddleRight, Theme.TextDim);

        var view = Ui.Node("RecentView", list, Ui.TopLeft, new Vector2(10, -50), new Vector2(500, 484));
        view.AddComponent<Image>(i => i.Color = Color.Clear);
        // Starts one row tall, while a full list needs 50 × 64 = 3200; the window above it is 484
        // high and shows about seven and a half rows.
        var content = Ui.Node("RecentContent", view, Ui.TopLeft, Vector2.Zero, new Vector2(500, RecentRowHeight));
        var holder = content.GetComponent<RectTransform>()!;
        view.AddComponent<ScrollView>(s =>
        {
            s.Content = holder;
            s.Horizontal = false;
            s.MovementType = ScrollMovement.Clamped;
            s.ScrollSensitivity = 60f;
        });

        // One row for every slip the history can keep, made up front, so row i can stand for the
        // slip at index i, newest first.
        var rows = new TimeSlipHistoryView.Row[TimeSlipHistory.MaxRecent];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = Row(content, "Pass" + i, new Vector2(0, -i * RecentRowHeight), new Vector2(500, RecentRowHeight - 6), withDate: true);
        return (holder, rows);
    }

    private static TimeSlipHistoryView.Row[] BestList(SceneObject page)
    {
        var list = Ui.Panel("BestByTruck", page, Ui.TopRight, new Vector2(-20, -112), new Vector2(312, 470), Theme.Panel, 18).SceneObject;
        Ui.Label("Caption", list, "BEST BY TRUCK", Ui.TopLeft, new Vector2(20, -10), new Vector2(280, 34), 20, TextAlign.MiddleLeft, Theme.TextDim);
        var rows = new TimeSlipHistoryView.Row[BestRows];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = Row(list, "Best" + i, new Vector2(10, -50 - i * BestRowHeight), new Vector2(292, BestRowHeight - 6), withDate: false);
        return rows;
    }

    // A pressable row: the truck and, for the latest passes, the date on the left; the quarter-mile time, trap speed and result on the right.
    private static TimeSlipHistoryView.Row Row(SceneObject parent, string name, Vector2 position, Vector2 size, bool withDate)
    {
        // Inactive until there is a slip to put in it, so an empty history shows no blank bars.
        var root = Ui.Node(name, parent, Ui.TopLeft, position, size, active: false);
        var back = root.AddComponent<Image>(i =>
        {
            i.Color = Theme.PanelLight;
            i.CornerRadius = 12;
        });
        root.AddComponent<Button>(b => b.TargetGraphic = back);
        var current = Ui.Fill("Current", root, active: false);
        current.AddComponent<Image>(i =>
        {
            i.Color = Theme.Accent.WithAlpha(0.16f);
            i.CornerRadius = 12;
            i.OutlineWidth = 2;
            i.OutlineColor = Theme.Accent;
            // The highlight lies over the whole row; if it took pointer hits it would keep presses
            // from the row's button.
            i.RaycastTarget = false;
        });

        float h = size.Y;
        // With a date the row is 58 high: the date takes 4 to 27 from the top and the truck 27 to
        // 56. Without one, the truck has the full height less 4 at either end.
        var truck = Ui.Label("Truck", root, string.Empty, Ui.TopLeft, new Vector2(16, withDate ? -h / 2 + 2 : -4), new Vector2(withDate ? 200 : 150, withDate ? h / 2 : h - 8), withDate ? 20 : 19, TextAlign.MiddleLeft);
        truck.BestFit = true;
        var date = Ui.Label("Date", root, string.Empty, Ui.TopLeft, new Vector2(16, -4), new Vector2(200, h / 2 - 6), 13, TextAlign.MiddleLeft, Theme.TextDim);
        // The date and result labels are made for both kinds of row and only switched off in the
        // best list, so a Row always holds real labels there.
        date.SceneObject.SetActive(withDate);
        // In the latest list time and speed sit side by side, the time ending 176 from the right
        // edge where the speed's 100 wide box begins; in the narrower best list they share a right
        // edge and the speed goes below.
        var time = Ui.Label("Time", root, string.Empty, Ui.RightCenter, new Vector2(withDate ? -176 : -70, withDate ? 0 : 6), new Vector2(110, withDate ? 30 : 24), withDate ? 26 : 21, TextAlign.MiddleRight);
        var speed = Ui.Label("Speed", root, string.Empty, Ui.RightCenter, new Vector2(withDate ? -76 : -70, withDate ? 0 : -12), new Vector2(100, withDate ? 24 : 18), 14, TextAlign.MiddleRight, Theme.TextDim);
        var result = Ui.Label("Result", root, string.Empty, Ui.RightCenter, new Vector2(-12, 0), new Vector2(60, 26), 16, TextAlign.MiddleRight);
        result.SceneObject.SetActive(withDate);

        // Stays null for the best list, where every row is a best already, so code that uses a
        // row's mark has to allow for null.
        SceneObject? bestMark = null;
        if (withDate)
        {
            bestMark = Ui.Label("BestMark", root, "\u2605 BEST", Ui.TopLeft, new Vector2(150, -4), new Vector2(80, h / 2 - 6), 13, TextAlign.MiddleLeft, Theme.Coin).SceneObject;
            bestMark.SetActive(false);
        }

        return new TimeSlipHistoryView.Row(root, date, truck, time, speed, result, current, bestMark);
    }
}
