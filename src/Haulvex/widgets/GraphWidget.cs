using System.Globalization;
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>A chart: a plot area with grid lines and labelled, ticked axes, lines through points in colours, vertical markers and shaded spans.</summary>
/// <remarks>
/// Values are given in the axes' own units; a line is scaled by the left axis or, when asked, by the right one. The parts are
/// made on first use and kept for the next drawing, so redrawing a chart does not grow the scene.
/// </remarks>
public sealed class GraphWidget : Component
{
    public float LeftMargin = 64;
    public float RightMargin = 64;
    public float BottomMargin = 50;
    public float TopMargin = 34;
    public float LabelSize = 15;
    public Color LabelColor = new(0.6f, 0.63f, 0.66f);
    public Color GridColor = new(1, 1, 1, 0.08f);
    public Color AxisColor = new(1, 1, 1, 0.35f);
    public Color PlotColor = new(0, 0, 0, 0.35f);

    private readonly List<Polyline> lines = [];
    private readonly List<Image> markers = [];
    private readonly List<Image> bands = [];
    private readonly List<Image> grid = [];
    private readonly List<Text> ticks = [];
    private RectTransform? plot;
    private SceneObject? bandLayer;
    private SceneObject? gridLayer;
    private SceneObject? lineLayer;
    private SceneObject? markerLayer;
    private Text? xTitle;
    private Text? leftTitle;
    private Text? rightTitle;
    private int linesUsed;
    private int markersUsed;
    private int bandsUsed;

    /// <summary>The horizontal axis.</summary>
    public Axis X { get; private set; } = new(string.Empty, 0, 1, 1);

    /// <summary>The vertical axis on the left, which lines use unless drawn on the right one.</summary>
    public Axis Left { get; private set; } = new(string.Empty, 0, 1, 1);

    /// <summary>The vertical axis on the right, or null for a chart with one.</summary>
    public Axis? Right { get; private set; }

    /// <summary>Lines drawn since the last <see cref="Clear"/>, in drawing order.</summary>
    public IEnumerable<Polyline> Lines => lines.Take(linesUsed);

    /// <summary>Markers drawn since the last <see cref="Clear"/>.</summary>
    public IEnumerable<Image> Markers => markers.Take(markersUsed);

    /// <summary>Shaded spans drawn since the last <see cref="Clear"/>.</summary>
    public IEnumerable<Image> Bands => bands.Take(bandsUsed);

    /// <summary>The plot area inside the axes, which clips what is drawn in it; a line of one's own goes under it.</summary>
    public RectTransform Plot
    {
        get
        {
            Build();
            return plot!;
        }
    }

    /// <summary>The text of every tick label shown, the horizontal axis first, then the left one, then the right one.</summary>
    public IEnumerable<string> TickLabels => ticks.Where(t => t.SceneObject.ActiveSelf).Select(t => t.text);

    protected internal override void Awake() => Build();

    /// <summary>Sets the axes and lays out their ticks, labels and grid; lines already drawn keep their old scale until drawn again.</summary>
    public void SetAxes(Axis x, Axis left, Axis? right = null)
    {
        Build();
        X = x;
        Left = left;
        Right = right;
        xTitle!.text = x.Title;
        leftTitle!.text = left.Title;
        rightTitle!.text = right?.Title ?? string.Empty;

        int tick = 0, line = 0;
        foreach (var value in x.Ticks())
        {
            float f = x.Fraction(value);
            var label = Tick(tick++, new Vector2(f, 0), new Vector2(0.5f, 1), new Vector2(0, -6), TextAlign.UpperCenter);
            label.text = x.Format(value);
            GridLine(line++, new Vector2(f, 0), new Vector2(f, 1), new Vector2(1, 0));
        }

        foreach (var value in left.Ticks())
        {
            float f = left.Fraction(value);
            var label = Tick(tick++, new Vector2(0, f), new Vector2(1, 0.5f), new Vector2(-8, 0), TextAlign.MiddleRight);
            label.text = left.Format(value);
            GridLine(line++, new Vector2(0, f), new Vector2(1, f), new Vector2(0, 1));
        }

        if (right is { } r)
        {
            foreach (var value in r.Ticks())
            {
                var label = Tick(tick++, new Vector2(1, r.Fraction(value)), new Vector2(0, 0.5f), new Vector2(8, 0), TextAlign.MiddleLeft);
                label.text = r.Format(value);
            }
        }

        // The axis lines: left and bottom always, right with a second axis.
        AxisLine(line++, Vector2.Zero, new Vector2(0, 1), new Vector2(2, 0));
        AxisLine(line++, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 2));
        if (right != null)
            AxisLine(line++, new Vector2(1, 0), Vector2.One, new Vector2(2, 0));

        for (int i = tick; i < ticks.Count; i++)
            ticks[i].SceneObject.SetActive(false);
        for (int i = line; i < grid.Count; i++)
            grid[i].SceneObject.SetActive(false);
    }

    /// <summary>Takes every line, marker and span off the chart; the axes stay.</summary>
    public void Clear()
    {
        Build();
        foreach (var l in lines)
            l.SceneObject.SetActive(false);
        foreach (var m in markers)
            m.SceneObject.SetActive(false);
        foreach (var b in bands)
            b.SceneObject.SetActive(false);
        linesUsed = markersUsed = bandsUsed = 0;
    }

    /// <summary>Draws a line through <paramref name="points"/>, each (x, y) in the axes' units, against the left axis or the right one.</summary>
    public Polyline Line(ReadOnlySpan<Vector2> points, Color color, float width, bool onRight = false)
    {
        Build();
        if (linesUsed == lines.Count)
        {
            var o = Fill("Line" + lines.Count, lineLayer!);
            lines.Add(o.AddComponent<Polyline>());
        }

        var line = lines[linesUsed++];
        line.SceneObject.SetActive(true);
        line.Color = color;
        line.Width = width;
        line.Points.Clear();
        var y = onRight && Right is { } r ? r : Left;
        foreach (var p in points)
            line.Points.Add(new Vector2(X.Fraction(p.X), y.Fraction(p.Y)));
        return line;
    }

    /// <summary>A vertical line across the plot at <paramref name="x"/>.</summary>
    public Image Marker(float x, Color color, float width = 2)
    {
        Build();
        var marker = Take(markers, ref markersUsed, markerLayer!, "Marker");
        var rect = marker.RectTransform;
        float f = X.Fraction(x);
        rect.AnchorMin = new Vector2(f, 0);
        rect.AnchorMax = new Vector2(f, 1);
        rect.SizeDelta = new Vector2(width, 0);
        marker.Color = color;
        return marker;
    }

    /// <summary>A shaded span across the plot from <paramref name="from"/> to <paramref name="to"/> on the horizontal axis.</summary>
    public Image Band(float from, float to, Color color)
    {
        Build();
        var band = Take(bands, ref bandsUsed, bandLayer!, "Band");
        var rect = band.RectTransform;
        rect.AnchorMin = new Vector2(X.Fraction(from), 0);
        rect.AnchorMax = new Vector2(X.Fraction(to), 1);
        rect.SizeDelta = Vector2.Zero;
        band.Color = color;
        return band;
    }

    // The parts are made at creation, or at first use when the chart is drawn before it was ever shown.
    private void Build()
    {
        if (plot != null)
            return;
        var area = new SceneObject("Plot", SceneObject);
        plot = area.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.Pivot = Vector2.Zero;
            r.SizeDelta = new Vector2(-LeftMargin - RightMargin, -BottomMargin - TopMargin);
        });
        plot.AnchoredPosition = new Vector2(LeftMargin, BottomMargin);
        area.AddComponent<Image>(i =>
        {
            i.Color = PlotColor;
            i.RaycastTarget = false;
        });
        area.AddComponent<RectMask>();
        bandLayer = Layer("Bands");
        gridLayer = Layer("Grid");
        lineLayer = Layer("Lines");
        markerLayer = Layer("Markers");

        xTitle = Label("XTitle", SceneObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2((LeftMargin - RightMargin) / 2, 2), TextAlign.LowerCenter);
        leftTitle = Label("LeftTitle", SceneObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(6, -6), TextAlign.UpperLeft);
        rightTitle = Label("RightTitle", SceneObject, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-6, -6), TextAlign.UpperRight);
    }

    private static SceneObject Fill(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Stretch();
        return o;
    }

    private static Image Take(List<Image> pool, ref int used, SceneObject layer, string name)
    {
        if (used == pool.Count)
        {
            var o = new SceneObject(name + pool.Count, layer);
            o.AddComponent<RectTransform>(r => r.Pivot = new Vector2(0.5f, 0.5f));
            pool.Add(o.AddComponent<Image>(i => i.RaycastTarget = false));
        }

        var image = pool[used++];
        image.SceneObject.SetActive(true);
        image.RectTransform.AnchoredPosition = Vector2.Zero;
        return image;
    }

    private SceneObject Layer(string name) => Fill(name, plot!.SceneObject);

    private Text Label(string name, SceneObject parent, Vector2 anchor, Vector2 pivot, Vector2 position, TextAlign align)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = anchor;
            r.Pivot = pivot;
            r.SizeDelta = new Vector2(260, LabelSize + 10);
        }).AnchoredPosition = position;
        return o.AddComponent<Text>(t =>
        {
            t.FontSize = LabelSize;
            t.Alignment = align;
            t.Color = LabelColor;
            t.Wrap = false;
        });
    }

    // Tick labels sit outside the plot, which clips, so they hang off the chart's own rectangle at the plot's edges;
    // anchored by fraction, they stay in place when the chart is resized.
    private Text Tick(int index, Vector2 at, Vector2 pivot, Vector2 offset, TextAlign align)
    {
        if (index == ticks.Count)
            ticks.Add(Label("Tick" + index, SceneObject, Vector2.Zero, Vector2.Zero, Vector2.Zero, align));
        var label = ticks[index];
        label.SceneObject.SetActive(true);
        label.Alignment = align;
        var rect = label.RectTransform;
        rect.AnchorMin = rect.AnchorMax = at;
        rect.Pivot = pivot;
        rect.SizeDelta = new Vector2(align == TextAlign.UpperCenter ? 80 : LeftMargin - 12, LabelSize + 8);
        var edge = new Vector2(LeftMargin * (1 - at.X) - RightMargin * at.X, BottomMargin * (1 - at.Y) - TopMargin * at.Y);
        rect.AnchoredPosition = edge + offset;
        return label;
    }

    private void GridLine(int index, Vector2 from, Vector2 to, Vector2 thickness) => Rule(index, from, to, thickness, GridColor);

    private void AxisLine(int index, Vector2 from, Vector2 to, Vector2 thickness) => Rule(index, from, to, thickness, AxisColor);

    private void Rule(int index, Vector2 from, Vector2 to, Vector2 thickness, Color color)
    {
        if (index == grid.Count)
        {
            var o = new SceneObject("Rule" + index, gridLayer!);
            o.AddComponent<RectTransform>();
            grid.Add(o.AddComponent<Image>(i => i.RaycastTarget = false));
        }

        var rule = grid[index];
        rule.SceneObject.SetActive(true);
        rule.Color = color;
        var rect = rule.RectTransform;
        rect.AnchorMin = from;
        rect.AnchorMax = to;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = thickness;
        rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>One axis: its title, the range it spans and the distance between its ticks.</summary>
    /// <param name="NumberFormat">How tick values are written, e.g. "0" or "0.0".</param>
    public readonly record struct Axis(string Title, float Min, float Max, float Step, string NumberFormat = "0")
    {
        /// <summary>Where <paramref name="value"/> falls along the axis, 0 at its minimum and 1 at its maximum.</summary>
        public float Fraction(float value) => Max == Min ? 0 : (value - Min) / (Max - Min);

        /// <summary>The tick values from the minimum to the maximum, one step apart.</summary>
        public IEnumerable<float> Ticks()
        {
            if (Step <= 0 || Max <= Min)
                yield break;
            int count = (int)MathF.Floor((Max - Min) / Step + 0.001f);
            for (int i = 0; i <= count; i++)
                yield return Min + i * Step;
        }

        public string Format(float value) => value.ToString(NumberFormat, CultureInfo.InvariantCulture);
    }
}
