/*
 * Builds the node tree of the tuning page once, switched off, and hands its labels, bars and lines
 * to a TruckTuning and a GearPlot, which fill them in later. Build lays out the control rows, the
 * predicted figures, the plot and the slips, then adds TruckTuning, and only then connects the
 * buttons, because their handlers call that component. Texts that depend on the truck start empty
 * and get their content when the page's opening event runs TruckTuning.Open. After that each press
 * goes through Step, TestPass or ResetToStock, which rewrite the same nodes.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The interface nodes of the TUNE screen that other parts drive.</summary>
public sealed record TunePanelNodes(Visibility Page, TruckTuning Tuning, Button Back, DynamicIntText GoldText, DynamicIntText DiamondText);

/// <summary>Builds the TUNE screen: the gearing controls on the left, the predicted pass and the gear plot in the middle, the test slips on the right.</summary>
public static class TunePanel
{
    /// <summary>
    /// Indexed by gear, first gear first. Plot reads one entry for each of TruckTraits.MostGears
    /// lines, so a higher MostGears needs more colours here, or building the page fails with an
    /// index out of range.
    /// </summary>
    private static readonly Color[] GearColours =
    [
        Color.FromBytes(0xFF, 0x8A, 0x1E),
        Color.FromBytes(0xFF, 0xC8, 0x3A),
        Color.FromBytes(0x8B, 0xD3, 0x4E),
        Color.FromBytes(0x3C, 0xC8, 0xE6),
        Color.FromBytes(0x7A, 0x8C, 0xFF),
        Color.FromBytes(0xD0, 0x7C, 0xF0),
    ];

    /// <summary>
    /// The order must match the lines TruckTuning.Slip joins: sixty, three-thirty, eighth and its
    /// speed, thousand, quarter and its speed. Nothing ties the two together but position, so a
    /// mark added or moved here needs the same change there.
    /// </summary>
    private static readonly string[] SlipMarks = ["60 FT", "330 FT", "1/8 ET", "1/8 MPH", "1000 FT", "1/4 ET", "1/4 MPH"];

    /// <summary>
    /// Call it once for a canvas: each call makes another page with its own components and
    /// listeners. The order inside matters, since TruckTuning takes the finished nodes and the
    /// listeners take TruckTuning.
    /// </summary>
    public static TunePanelNodes Build(SceneObject canvas)
    {
        var page = Ui.Fill("PanelTune", canvas, active: false);
        var fade = page.AddComponent<Visibility>();
        var header = GarageFeatures.Header(page, "TUNE", "TuneBack");

        var controls = Ui.Panel("TuneControls", page, Ui.TopLeft, new Vector2(20, -108), new Vector2(420, 596), Theme.Panel, 18).SceneObject;
        var truck = Ui.Label("TuneTruck", controls, string.Empty, Ui.TopLeft, new Vector2(20, -8), new Vector2(380, 32), 22, TextAlign.MiddleLeft, Theme.Accent);
        var rows = new TruckTuning.TuneRow[TruckTuning.TuneRowCount];
        // Collects the step buttons while the rows are made, because the TruckTuning they must
        // call does not exist until the whole page is laid out.
        var buttons = new List<(Button Button, int Row, int Direction)>();
        for (int i = 0; i < rows.Length; i++)
        {
            // Row 0 is the final drive, rows 1 to MostGears are the gears, and the last two are
            // shift and launch. With six gears there are nine rows: 6 is GEAR 6, 7 is SHIFT AT and
            // 8 is LAUNCH AT. TruckTuning.Step reads row numbers the same way, so both must change
            // together.
            string caption = i == 0 ? "FINAL DRIVE" : i <= TruckTraits.MostGears ? "GEAR " + i : i == rows.Length - 2 ? "SHIFT AT" : "LAUNCH AT";
            string name = i == 0 ? "FinalDrive" : i <= TruckTraits.MostGears ? "Gear" + i : i == rows.Length - 2 ? "ShiftRpm" : "LaunchRpm";
            // Rows are 60 apart and 54 high, which leaves a gap of 6; row 8 starts at -44 - 480 =
            // -524 in a panel 596 high. Places are fixed, so hiding the gear rows a truck does not
            // use leaves a gap and does not move the shift and launch rows.
            rows[i] = Row(controls, name, caption, -44 - i * 60, buttons);
        }

        var predicted = Ui.Panel("TunePredicted", page, Ui.TopLeft, new Vector2(456, -108), new Vector2(520, 132), Theme.Panel, 18).SceneObject;
        Ui.Label("Caption", predicted, "PREDICTED PASS", Ui.TopLeft, new Vector2(18, -6), new Vector2(240, 26), 16, TextAlign.MiddleLeft, Theme.TextDim);
        // The colour given here lasts only until TruckTuning.Show sets it by result: dim for stock
        // gearing, good for an equal or quicker time, bad for a slower one.
        var against = Ui.Label("TuneAgainstStock", predicted, string.Empty, Ui.TopRight, new Vector2(-18, -6), new Vector2(260, 26), 16, TextAlign.MiddleRight, Theme.Good);
        Text Figure(string name, string caption, float x)
        {
            Ui.Label(name + "Caption", predicted, caption, Ui.TopLeft, new Vector2(x, -34), new Vector2(160, 24), 16, TextAlign.MiddleLeft, Theme.TextDim);
            return Ui.Label(name, predicted, string.Empty, Ui.TopLeft, new Vector2(x, -58), new Vector2(170, 42), 32, TextAlign.MiddleLeft, Theme.TextColor);
        }

        var et = Figure("TuneET", "1/4 ET", 18);
        var sixty = Figure("TuneSixty", "60 FT", 190);
        var trap = Figure("TuneTrap", "TRAP", 340);
        var mode = Ui.Label("TuneMode", predicted, string.Empty, Ui.BottomLeft, new Vector2(18, 4), new Vector2(490, 24), 14, TextAlign.MiddleLeft, Theme.TextDim);

        var plot = Plot(page);

        var slips = Ui.Panel("TuneSlips", page, Ui.TopRight, new Vector2(-20, -108), new Vector2(268, 440), Theme.Panel, 18).SceneObject;
        Ui.Label("Caption", slips, "TEST PASSES", Ui.TopLeft, new Vector2(16, -6), new Vector2(240, 26), 16, TextAlign.MiddleLeft, Theme.TextDim);
        Ui.Label("ThisCaption", slips, "THIS TUNE", Ui.TopLeft, new Vector2(84, -34), new Vector2(90, 40), 14, TextAlign.MiddleRight, Theme.Accent);
        Ui.Label("PreviousCaption", slips, "PREVIOUS\nTUNE", Ui.TopLeft, new Vector2(170, -34), new Vector2(86, 40), 14, TextAlign.MiddleRight, Theme.TextDim);
        Ui.Label("Marks", slips, string.Join("\n", SlipMarks), Ui.TopLeft, new Vector2(16, -80), new Vector2(80, 300), 16, TextAlign.UpperLeft, Theme.TextDim);
        // Both slip columns share the top and font size of the marks, which keeps each figure
        // level with its mark; change all three labels together.
        var thisSlip = Ui.Label("TuneThisSlip", slips, string.Empty, Ui.TopLeft, new Vector2(84, -80), new Vector2(90, 300), 16, TextAlign.UpperRight, Theme.TextColor);
        var previousSlip = Ui.Label("TunePreviousSlip", slips, string.Empty, Ui.TopLeft, new Vector2(170, -80), new Vector2(86, 300), 16, TextAlign.UpperRight, Theme.TextDim);

        var test = Ui.Button("TuneTestPass", page, "TEST PASS", Ui.BottomRight, new Vector2(-20, 94), new Vector2(268, 64), fontSize: 28);
        var reset = Ui.Button("TuneReset", page, "RESET TO STOCK", Ui.BottomRight, new Vector2(-20, 16), new Vector2(268, 64), Theme.PanelLight, 24);

        var tuning = page.AddComponent<TruckTuning>(t =>
        {
            t.Rows = rows;
            t.Truck = truck;
            t.ET = et;
            t.Sixty = sixty;
            t.Trap = trap;
            t.AgainstStock = against;
            t.Mode = mode;
            t.ThisSlip = thisSlip;
            t.PreviousSlip = previousSlip;
            t.Plot = plot;
        });
        // Each turn of the loop has its own row and direction, so every handler keeps the pair of
        // its button. The minus button of the final drive calls Step(0, -1), which takes 3.50 to
        // 3.45 if the bounds allow it.
        foreach (var (button, row, direction) in buttons)
            button.OnClick.AddListener(() => tuning.Step(row, direction));
        test.OnClick.AddListener(tuning.TestPass);
        reset.OnClick.AddListener(tuning.ResetToStock);
        // Reads the truck in use at every opening, so a truck or tune changed elsewhere is picked
        // up; without it the labels would stay empty.
        fade.onOpening.AddListener(tuning.Open);
        return new TunePanelNodes(fade, tuning, header.Back, header.Gold, header.Gems);
    }

    /// <summary>One control row: caption, value, a bar showing where the value sits in its bounds, and − and + buttons.</summary>
    private static TruckTuning.TuneRow Row(SceneObject parent, string name, string caption, float y, List<(Button, int, int)> buttons)
    {
        var row = Ui.Node("Tune" + name + "Row", parent, Ui.TopLeft, new Vector2(12, y), new Vector2(396, 54));
        Ui.Label("Caption", row, caption, Ui.TopLeft, new Vector2(8, -2), new Vector2(140, 26), 17, TextAlign.MiddleLeft, Theme.TextDim);
        var value = Ui.Label("Tune" + name, row, string.Empty, Ui.TopLeft, new Vector2(150, -2), new Vector2(130, 26), 20, TextAlign.MiddleLeft, Theme.TextColor);
        var back = Ui.Panel("BarBack", row, Ui.BottomLeft, new Vector2(8, 8), new Vector2(272, 10), Theme.Line, 5).SceneObject;
        // The half fill is a placeholder until TruckTuning.ShowRow sets the value's place between
        // its bounds, 0 at the low end and 1 at the high end.
        var bar = Ui.Fill("Fill", back).AddComponent<Image>(i =>
        {
            i.Color = Theme.Accent;
            i.CornerRadius = 5;
            i.Filled = true;
            i.FillAmount = 0.5f;
            i.RaycastTarget = false;
        });
        // Each row adds two buttons, so half the count is this row's number: the fourth row finds
        // 6 and gets 3. It must be read before the two Add calls, and rows must be built in order.
        int index = buttons.Count / 2;
        var down = Ui.Button("Tune" + name + "Down", row, "\u2212", Ui.RightCenter, new Vector2(-56, 0), new Vector2(50, 46), Theme.PanelLight, 30);
        var up = Ui.Button("Tune" + name + "Up", row, "+", Ui.RightCenter, new Vector2(-2, 0), new Vector2(50, 46), Theme.PanelLight, 30);
        buttons.Add((down, index, -1));
        buttons.Add((up, index, 1));
        return new TruckTuning.TuneRow { Row = row, Value = value, Bar = bar };
    }

    /// <summary>
    /// Makes empty lines and labels only; GearPlot.Show supplies the points each time the tune is
    /// shown.
    /// </summary>
    private static GearPlot Plot(SceneObject page)
    {
        var card = Ui.Panel("TuneGearPlot", page, Ui.TopLeft, new Vector2(456, -252), new Vector2(520, 452), Theme.Panel, 18).SceneObject;
        Ui.Label("Caption", card, "GEAR PLOT  ·  ROAD SPEED AGAINST ENGINE SPEED", Ui.TopLeft, new Vector2(18, -6), new Vector2(480, 26), 15, TextAlign.MiddleLeft, Theme.TextDim);
        var legend = Ui.Label("TunePlotLegend", card, string.Empty, Ui.TopLeft, new Vector2(18, -28), new Vector2(480, 22), 14, TextAlign.MiddleLeft, Theme.Good);
        var area = Ui.Panel("PlotArea", card, Ui.TopLeft, new Vector2(58, -56), new Vector2(444, 350), Theme.Backdrop.WithAlpha(0.6f), 6).SceneObject;
        // Every line gets a node filling the same area, because GearPlot writes points as
        // fractions of the plot's width and height; lines of different extents would no longer
        // agree with each other.
        Polyline Line(string name, Color colour, float width)
        {
            var node = Ui.Fill(name, area);
            return node.AddComponent<Polyline>(l =>
            {
                l.Color = colour;
                l.Width = width;
            });
        }

        var power = Line("PowerCurve", Theme.Good.WithAlpha(0.55f), 4f);
        var peak = Line("PeakMarker", Theme.Good.WithAlpha(0.7f), 2f);
        var shift = Line("ShiftMarker", Theme.Accent, 2f);
        var trap = Line("TrapLine", Theme.TextDim, 1.5f);
        // One line for each gear a truck may have; GearPlot.Show switches off those beyond the
        // truck's own gears.
        var gears = new Polyline?[TruckTraits.MostGears];
        for (int i = 0; i < gears.Length; i++)
            gears[i] = Line("GearLine" + (i + 1), GearColours[i].WithAlpha(0.45f), 2f);
        var path = Line("ShiftPath", Theme.TextColor, 3f);

        var top = Ui.Label("SpeedTop", card, string.Empty, Ui.TopLeft, new Vector2(4, -50), new Vector2(56, 20), 12, TextAlign.MiddleLeft, Theme.TextDim);
        var low = Ui.Label("RpmLow", card, string.Empty, Ui.BottomLeft, new Vector2(52, 24), new Vector2(80, 18), 12, TextAlign.MiddleLeft, Theme.TextDim);
        var high = Ui.Label("RpmHigh", card, string.Empty, Ui.BottomRight, new Vector2(-18, 24), new Vector2(120, 18), 12, TextAlign.MiddleRight, Theme.TextDim);
        // Names the line colours in words, so it must be edited by hand when a colour passed to
        // Line above, or its Theme entry, changes.
        Ui.Label("Key", card, "WHITE: THE PASS  ·  ORANGE: SHIFT  ·  GREEN: POWER, PEAK  ·  GREY: TRAP", Ui.BottomLeft, new Vector2(18, 4), new Vector2(490, 20), 12, TextAlign.MiddleLeft, Theme.TextDim);
        return card.AddComponent<GearPlot>(p =>
        {
            p.Gears = gears;
            p.Path = path;
            p.Power = power;
            p.PeakMarker = peak;
            p.ShiftMarker = shift;
            p.TrapLine = trap;
            p.SpeedTop = top;
            p.RpmLow = low;
            p.RpmHigh = high;
            p.Legend = legend;
        });
    }
}
