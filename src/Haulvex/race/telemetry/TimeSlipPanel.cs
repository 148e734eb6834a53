/*
 * Creates the scene nodes of the tab in code and wires them to the components that fill them
 * later. Build makes the slip first, then the plot card with its legend and graph, and last the
 * TimeSlipView, which needs both the card and the graph. Slip can also be called by itself for a
 * lone printed slip; it leaves the race, truck, figure and margin texts blank or dashed and hands
 * them to a TimeSlipCard. The private helpers share one convention: y runs down from the card's
 * top as negative numbers, and column positions are written from the card's left edge, then
 * shifted by half of SlipSize.X.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The nodes of the result screen's time slip tab.</summary>
/// <param name="Root">The tab's content; it fills the node it was built in.</param>
public sealed record TimeSlipPanelNodes(SceneObject Root, TimeSlipView View, GraphWidget Graph);

/// <summary>Builds the time slip tab: the printed slip of both lanes on the left, the plot of the run on the right.</summary>
/// <remarks>Laid out for a tab of about 1180 x 470 units; the slip keeps its size and the plot takes the rest of the width.</remarks>
public static class TimeSlipPanel
{
    /// <summary>The player's colour on the slip and in the plot.</summary>
    public static readonly Color PlayerColor = Theme.Accent;

    /// <summary>The opponent's colour on the slip and in the plot.</summary>
    public static readonly Color OpponentColor = Theme.Gem;

    /// <summary>
    /// The plot's left inset, the dashes and the notches follow this width. The column places 211
    /// and 304 and the 340-wide centred texts are fixed numbers, so a new width needs those checked
    /// by hand.
    /// </summary>
    public static readonly Vector2 SlipSize = new(372, 470);

    // Thermal-paper white with a warm grey ink.
    private static readonly Color Paper = Color.FromBytes(0xF3, 0xEF, 0xE4);
    private static readonly Color Ink = Color.FromBytes(0x2A, 0x27, 0x23);
    private static readonly Color FadedInk = Color.FromBytes(0x7E, 0x77, 0x6C);
    private static readonly Color StampGreen = Color.FromBytes(0x2E, 0x8B, 0x45);

    /// <summary>
    /// Centre of the first figure row, measured down from the card's top edge; row n is centred at
    /// RowTop - n * RowStep, so row 2 is at -200.
    /// </summary>
    private const float RowTop = -146;
    private const float RowStep = 27;

    /// <summary>
    /// The host must already have a rectangle to fill, since the root stretches to it. The returned
    /// record gives the caller the view to feed and the graph itself.
    /// </summary>
    public static TimeSlipPanelNodes Build(SceneObject host)
    {
        var root = Ui.Fill("TimeSlipTab", host);
        var card = Slip(root, "TimeSlip", Ui.LeftCenter, Vector2.Zero);

        var chart = Ui.Fill("RunPlot", root).GetComponent<RectTransform>()!;
        // The slip's 372 plus a gap of 16 puts the plot's left edge at 388, which leaves it 792
        // units in a tab 1180 wide.
        Inset(chart, SlipSize.X + 16, 0, 0, 0);
        chart.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = Theme.Panel;
            i.CornerRadius = 18;
        });
        var plotCard = chart.SceneObject;
        Legend(plotCard);

        var graphNode = Ui.Fill("Graph", plotCard);
        // The 46 at the top keeps the graph below the legend, which hangs 10 down and is 34 high.
        Inset(graphNode.GetComponent<RectTransform>()!, 8, 8, 6, 46);
        var graph = graphNode.AddComponent<GraphWidget>(g =>
        {
            g.LabelColor = Theme.TextDim;
            g.GridColor = Theme.Line.WithAlpha(0.7f);
            g.AxisColor = Theme.TextDim.WithAlpha(0.8f);
            g.PlotColor = Theme.Backdrop.WithAlpha(0.85f);
        });

        // The view gets the same two colours as the legend and the column bars, so a plotted line
        // can be matched to its lane.
        var view = root.AddComponent<TimeSlipView>(v =>
        {
            v.Card = card;
            v.Graph = graph;
            v.PlayerColor = PlayerColor;
            v.OpponentColor = OpponentColor;
        });
        return new TimeSlipPanelNodes(root, view, graph);
    }

    /// <summary>The printed slip: the strip's name, the race, a column per lane, a row per figure, the win stamp and the margin.</summary>
    internal static TimeSlipCard Slip(SceneObject parent, string name, Vector2 anchor, Vector2 position)
    {
        var paper = Ui.Panel(name, parent, anchor, position, SlipSize, Paper, 4);
        paper.OutlineWidth = 1;
        paper.OutlineColor = Theme.Line;
        var card = paper.SceneObject;
        TearEdge(card, top: true);
        TearEdge(card, top: false);

        Print("Strip", card, "HAULVEX DRAGWAY", new Vector2(0, -22), new Vector2(340, 32), 24, TextAlign.MiddleCenter, Ink, bold: true);
        var race = Print("Event", card, string.Empty, new Vector2(0, -52), new Vector2(340, 22), 14, TextAlign.MiddleCenter, FadedInk);
        Dashes(card, -74);

        Column(card, "YOU", 211, PlayerColor);
        Column(card, "RIVAL", 304, OpponentColor);
        var playerTruck = Print("PlayerTruck", card, string.Empty, new Vector2(211 - SlipSize.X / 2, -122), new Vector2(96, 22), 13, TextAlign.MiddleCenter, FadedInk);
        var opponentTruck = Print("OpponentTruck", card, string.Empty, new Vector2(304 - SlipSize.X / 2, -122), new Vector2(96, 22), 13, TextAlign.MiddleCenter, FadedInk);
        playerTruck.BestFit = opponentTruck.BestFit = true;

        // Both arrays run parallel to RowNames: the figure at an index belongs to the row name at
        // that index, and a row added there gets its texts here without further change.
        var mine = new Text[TimeSlipCard.RowNames.Length];
        var theirs = new Text[TimeSlipCard.RowNames.Length];
        for (int row = 0; row < TimeSlipCard.RowNames.Length; row++)
        {
            float y = RowTop - row * RowStep;
            // Speed rows are told by their name's ending and printed fainter than the times, so
            // renaming a row can change its ink.
            bool speed = TimeSlipCard.RowNames[row].EndsWith("MPH", StringComparison.Ordinal);
            // The position is the middle of a 120-wide box, so adding 60 starts the name 22 from
            // the card's left edge.
            Print("Row" + row, card, TimeSlipCard.RowNames[row], new Vector2(22 - SlipSize.X / 2 + 60, y), new Vector2(120, 26), 17, TextAlign.MiddleLeft, speed ? FadedInk : Ink, bold: true);
            // Right-aligned so the figures line up at their last digit: the box's right edge is
            // 211 + 8 + 50 = 269 from the card's left, and 362 of 372 for the rival.
            mine[row] = Print("Player" + row, card, "\u2013", new Vector2(211 - SlipSize.X / 2 + 8, y), new Vector2(100, 26), 19, TextAlign.MiddleRight, speed ? FadedInk : Ink);
            theirs[row] = Print("Opponent" + row, card, "\u2013", new Vector2(304 - SlipSize.X / 2 + 8, y), new Vector2(100, 26), 19, TextAlign.MiddleRight, speed ? FadedInk : Ink);
        }

        // What follows hangs from the row count, so more rows push the dashes, stamps and margin
        // down together. The card's height is fixed and must still hold them.
        Dashes(card, RowTop - TimeSlipCard.RowNames.Length * RowStep + 6);
        float stampY = RowTop - TimeSlipCard.RowNames.Length * RowStep - 20;
        var playerWin = Stamp(card, "PlayerWin", 211, stampY);
        var opponentWin = Stamp(card, "OpponentWin", 304, stampY);
        var margin = Print("Margin", card, string.Empty, new Vector2(0, stampY - 36), new Vector2(340, 24), 16, TextAlign.MiddleCenter, Ink, bold: true);

        return card.AddComponent<TimeSlipCard>(c =>
        {
            c.Event = race;
            c.PlayerTruck = playerTruck;
            c.OpponentTruck = opponentTruck;
            c.PlayerFigures = mine;
            c.OpponentFigures = theirs;
            c.PlayerWin = playerWin;
            c.OpponentWin = opponentWin;
            c.Margin = margin;
        });
    }

    /// <summary>Sets a rectangle to fill its parent less the given insets.</summary>
    internal static void Inset(RectTransform rect, float left, float right, float bottom, float top)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // With the anchors on the parent's corners, SizeDelta is the difference from the parent's
        // size, and the position shifts the centre by half the difference of opposite insets.
        // Insets of 8, 8, 6 and 46 give a size of (-16, -52) and a position of (0, -20).
        rect.SizeDelta = new Vector2(-left - right, -bottom - top);
        rect.AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
    }

    // Slip text hangs from the card's top centre; x is measured from the centre.
    private static Text Print(string name, SceneObject card, string text, Vector2 position, Vector2 size, float fontSize, TextAlign align, Color color, bool bold = false)
    {
        var label = Ui.Label(name, card, text, Ui.TopCenter, position, size, fontSize, align, color);
        // The pivot in the middle makes the position the centre of the text's box, whatever its
        // size.
        label.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        label.Bold = bold;
        label.Wrap = false;
        return label;
    }

    private static void Column(SceneObject card, string title, float x, Color colour)
    {
        Print(title + "Head", card, title, new Vector2(x - SlipSize.X / 2, -94), new Vector2(96, 24), 17, TextAlign.MiddleCenter, Ink, bold: true);
        Ui.Panel(title + "Colour", card, Ui.TopCenter, new Vector2(x - SlipSize.X / 2, -108), new Vector2(58, 4), colour, 2).RaycastTarget = false;
    }

    private static SceneObject Stamp(SceneObject card, string name, float x, float y)
    {
        var stamp = Ui.Panel(name, card, Ui.TopCenter, new Vector2(x - SlipSize.X / 2, y), new Vector2(78, 30), StampGreen.WithAlpha(0.08f), 6);
        stamp.OutlineWidth = 2;
        stamp.OutlineColor = StampGreen;
        stamp.RaycastTarget = false;
        stamp.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        Ui.Label("Text", stamp.SceneObject, "WIN", Ui.Center, Vector2.Zero, new Vector2(78, 30), 18, color: StampGreen);
        // Starts hidden, so a slip without a result shows no winner; the card holds the node to
        // switch it on.
        stamp.SceneObject.SetActive(false);
        return stamp.SceneObject;
    }

    private static void Dashes(SceneObject card, float y)
    {
        const int count = 26;
        // Leaves 20 units free at both ends: 332 / 26 gives a pitch of about 12.8, with a dash on
        // 55 percent of it.
        float pitch = (SlipSize.X - 40) / count;
        for (int i = 0; i < count; i++)
        {
            float x = -SlipSize.X / 2 + 20 + pitch * (i + 0.5f);
            Ui.Panel("Dash", card, Ui.TopCenter, new Vector2(x, y), new Vector2(pitch * 0.55f, 2), FadedInk.WithAlpha(0.6f), 0).RaycastTarget = false;
        }
    }

    // Notches along the edge, as the slip was torn from the printer's roll.
    private static void TearEdge(SceneObject card, bool top)
    {
        const int count = 19;
        float pitch = SlipSize.X / count;
        for (int i = 0; i < count; i++)
        {
            // The circles are painted over the paper in the panel colour and centred on the edge,
            // so half of each bites into the slip. Taking off 5, half the circle's size, centres
            // it in its pitch, as the pivot is at its left.
            var notch = Ui.Icon("Notch", card, Icons.Circle, top ? Ui.TopLeft : Ui.BottomLeft, new Vector2(pitch * (i + 0.5f) - 5, 0), 10, Theme.Panel);
            notch.RectTransform.Pivot = new Vector2(0, 0.5f);
        }
    }

    private static void Legend(SceneObject plotCard)
    {
        var legend = Ui.Node("Legend", plotCard, Ui.TopLeft, new Vector2(20, -10), new Vector2(560, 34));
        float x = 0;
        // Adds one entry at x and moves x past it, so the calls below run from left to right in
        // their order. The text's width is given, not measured; a longer text needs a larger
        // number.
        void Swatch(string text, Color colour, Vector2 size, float width)
        {
            Ui.Panel(text + "Swatch", legend, Ui.LeftCenter, new Vector2(x, 0), size, colour, 2).RaycastTarget = false;
            Ui.Label(text + "Label", legend, text, Ui.LeftCenter, new Vector2(x + size.X + 6, 0), new Vector2(width, 30), 14, TextAlign.MiddleLeft, Theme.TextDim);
            x += size.X + 6 + width + 14;
        }

        // The first entry takes 22 + 6 + 34 + 14 = 76 units, so the second starts at 76. The last
        // one's text ends at 524, within the legend's 560.
        Swatch("YOU", PlayerColor, new Vector2(22, 5), 34);
        Swatch("RIVAL", OpponentColor, new Vector2(22, 5), 50);
        // From here the swatches are grey because they explain shapes, not lanes: a thin line, an
        // upright mark for a shift and a shaded block for the nitro.
        Swatch("THICK SPEED, THIN RPM", Theme.TextDim.WithAlpha(0.6f), new Vector2(22, 2), 176);
        Swatch("SHIFT", Theme.TextDim.WithAlpha(0.6f), new Vector2(2, 18), 44);
        Swatch("NITRO", Theme.TextDim.WithAlpha(0.25f), new Vector2(16, 18), 50);
    }
}
