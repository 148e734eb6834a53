using System.Globalization;
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The interface nodes of the dyno screen that other parts drive.</summary>
public sealed record DynoPanelNodes(Visibility Page, Dyno Dyno, Graph Graph, Button Back, Button Start, DynamicIntText GoldText, DynamicIntText DiamondText);

/// <summary>Builds the dyno screen: the rev gauge, the power chart with its peak marker, and the start control with its price.</summary>
public static class DynoPanel
{
    /// <summary>The dial's engine speed at full sweep; the needle turns 258 degrees over it.</summary>
    private const float DialRpm = 8000f;

    private static readonly Vector2 ChartCardSize = new(610, 352);

    /// <summary>The rev gauge's diameter; its numbers and needle are laid out for this size.</summary>
    private const float GaugeSize = 232;

    public static DynoPanelNodes Build(SceneObject canvas, DynoSetNodes set)
    {
        var page = Ui.Fill("PanelDyno", canvas, active: false);
        var fade = page.AddComponent<Visibility>();
        var header = GarageFeatures.Header(page, "DYNO", "DynoBack");

        // The instruments stand in a column on the right, so the truck on the rollers has the left of the screen.
        var chartCard = Ui.Panel("PowerChart", page, Ui.TopRight, new Vector2(-20, -112), ChartCardSize, Theme.Panel, 18).SceneObject;
        Ui.Label("Caption", chartCard, "POWER CURVE", Ui.TopLeft, new Vector2(22, -10), new Vector2(300, 34), 20, TextAlign.MiddleLeft, Theme.TextDim);
        Ui.Label("Gear", chartCard, "3RD GEAR · FULL THROTTLE", Ui.TopRight, new Vector2(-22, -10), new Vector2(300, 34), 16, TextAlign.MiddleRight, Theme.TextDim);
        var graph = Chart(chartCard);
        var gauge = RevGauge(page);

        var marker = Ui.Node("DynoResult", page, Ui.BottomLeft, Vector2.Zero, new Vector2(24, 24), active: false);
        Ui.Icon("Dot", marker, Icons.Circle, Ui.Center, Vector2.Zero, 22, Theme.TextColor);
        Ui.Icon("Core", marker, Icons.Circle, Ui.Center, Vector2.Zero, 12, Theme.Accent);
        var tag = Ui.Panel("Tag", marker, Ui.BottomCenter, new Vector2(0, 22), new Vector2(186, 54), Theme.Accent, 12).SceneObject;
        var figure = Ui.Label("Figure", tag, string.Empty, Ui.LeftCenter, new Vector2(10, 0), new Vector2(118, 54), 32, TextAlign.MiddleRight, Theme.Backdrop);
        Ui.Label("Unit", tag, "HP", Ui.RightCenter, new Vector2(-12, -2), new Vector2(44, 54), 22, TextAlign.MiddleLeft, Theme.Backdrop);
        var typing = figure.SceneObject.AddComponent<DynamicText>(d => d.text = figure);

        var start = Ui.Button("DynoStart", page, "START RUN", Ui.BottomRight, new Vector2(-20, 24), new Vector2(330, 80), fontSize: 32);
        if (start.Transform.Find("Text")?.SceneObject.GetComponent<RectTransform>() is { } caption)
            caption.AnchorMax = new Vector2(0.72f, 1);

        var fee = Ui.Panel("Fee", start.SceneObject, Ui.RightCenter, new Vector2(-10, 0), new Vector2(86, 58), Theme.Backdrop.WithAlpha(0.35f), 12).SceneObject;
        fee.GetComponent<Image>()!.RaycastTarget = false;
        Ui.Icon("Gem", fee, Icons.Gem, Ui.LeftCenter, new Vector2(6, 0), 40);
        Ui.Label("Amount", fee, Dyno.RunPrice.ToString(CultureInfo.InvariantCulture), Ui.RightCenter, new Vector2(-10, 0), new Vector2(36, 58), 30, color: Theme.Backdrop);

        var notice = Ui.Label("DynoNotice", page, string.Empty, Ui.BottomRight, new Vector2(-20, 112), new Vector2(330, 110), 20, TextAlign.MiddleRight, Theme.Bad);
        notice.SceneObject.SetActive(false);

        var hum = page.AddComponent<AudioSource>(a =>
        {
            a.Clip = Sounds.DynoRollers;
            a.Loop = true;
        });
        var dyno = page.AddComponent<Dyno>(d =>
        {
            d.RollerSound = hum;
            d.dynoWheels = set.Rollers;
            d.rollerHome = set.RollerHome;
            d.targetCar = set.Truck;
            d.RPMGauge = gauge;
            d.StartPullButton = start;
            d.Result = marker;
            d.ResultText = typing;
            d.Notice = notice;
            d.Enabled = false;
        });
        start.Interactable = false;
        start.OnClick.AddListener(dyno.StartPull);
        return new DynoPanelNodes(fade, dyno, graph, header.Back, start, header.Gold, header.Gems);
    }

    /// <summary>The dial with its numbers and the needle, left of the start control; returns the turned pointer the dyno drives.</summary>
    private static RectTransform RevGauge(SceneObject page)
    {
        const float dialSize = GaugeSize - 12;
        const float numbers = dialSize * 0.34f;
        var card = Ui.Panel("RevGauge", page, Ui.BottomRight, new Vector2(-366, 16), new Vector2(GaugeSize, GaugeSize), Theme.Panel, GaugeSize / 2).SceneObject;
        var dial = Ui.Node("Dial", card, Ui.Center, Vector2.Zero, new Vector2(dialSize, dialSize));
        dial.AddComponent<Image>(i =>
        {
            i.Sprite = DialFace();
            i.RaycastTarget = false;
        });
        for (int k = 0; k <= 8; k++)
        {
            float angle = (180f + 15f - 258f * k / 8f) * MathUtil.Deg2Rad;
            var at = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * numbers;
            Ui.Label("Mark" + k, dial, k.ToString(CultureInfo.InvariantCulture), Ui.Center, at, new Vector2(32, 26), 20, color: k >= 7 ? Theme.Bad : Theme.TextColor);
        }

        Ui.Label("Unit", dial, "RPM x1000", Ui.Center, new Vector2(0, -dialSize * 0.2f), new Vector2(140, 24), 14, color: Theme.TextDim);
        var pointer = Ui.Node("RPMGauge", dial, Ui.Center, Vector2.Zero, new Vector2(10, 10));
        var needle = Ui.Fill("Needle", dial).AddComponent<Polyline>(l =>
        {
            l.Color = Theme.Accent;
            l.Width = 5;
        });
        var rect = pointer.GetComponent<RectTransform>()!;
        rect.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 15f * MathUtil.Deg2Rad);
        needle.SceneObject.AddComponent<GaugeNeedle>(g =>
        {
            g.pointer = rect;
            g.line = needle;
        });
        Ui.Icon("Hub", dial, Icons.Circle, Ui.Center, Vector2.Zero, 28, Theme.PanelLight);
        Ui.Icon("HubCap", dial, Icons.Circle, Ui.Center, Vector2.Zero, 13, Theme.Accent);
        return rect;
    }

    /// <summary>The chart with its engine-speed and power axes, and the curve line over its plot; the dyno sets the axes for each truck.</summary>
    private static Graph Chart(SceneObject card)
    {
        var node = Ui.Node("ChartArea", card, Ui.BottomLeft, new Vector2(0, 6), new Vector2(ChartCardSize.X - 8, ChartCardSize.Y - 44));
        var chart = node.AddComponent<GraphWidget>(g =>
        {
            g.LeftMargin = 62;
            g.RightMargin = 20;
            g.BottomMargin = 48;
            g.TopMargin = 30;
            g.LabelSize = 16;
            g.LabelColor = Theme.TextDim;
            g.GridColor = Theme.Line.WithAlpha(0.7f);
            g.AxisColor = Theme.TextDim.WithAlpha(0.8f);
            g.PlotColor = Theme.Backdrop.WithAlpha(0.85f);
        });
        var lineObject = Ui.Fill("Curve", chart.Plot.SceneObject);
        lineObject.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        var line = lineObject.AddComponent<Polyline>(l =>
        {
            l.Color = Theme.Accent;
            l.Width = 4;
        });
        var graph = lineObject.AddComponent<Graph>(g =>
        {
            g.line = line;
            g.Chart = chart;
        });

        // Until a truck is on the rollers, the scale of a middling one.
        var (across, up, range) = Dyno.ChartScale(7500f, 6500f, 300f);
        graph.Fit(across, up, range);
        return graph;
    }

    /// <summary>The dial face: a dark disc, the sweep band with minor and major ticks, and the red zone from 7000.</summary>
    private static Sprite DialFace()
    {
        const int size = 256;
        float pixel = 2f / size;
        return Sprite.Create("dyno-dial", size, size, (x, y) =>
        {
            var p = new Vector2((x + 0.5f) * pixel - 1, 1 - (y + 0.5f) * pixel);
            float d = p.Length();
            if (d > 0.99f)
                return Color.Clear;
            var face = Color.Lerp(Theme.PanelLight, Theme.Backdrop, d);
            float angle = MathF.Atan2(p.Y, p.X) * MathUtil.Rad2Deg;
            // Unwind the angle onto the sweep: 0 at the 0 mark, growing clockwise to 258 at the 8 mark.
            float sweep = ((195f - angle) % 360f + 360f) % 360f;
            bool onScale = sweep <= 258f;
            float rpm = sweep / 258f * DialRpm;
            var c = face;
            if (onScale && d > 0.86f && d < 0.93f)
                c = rpm >= 7000f ? Theme.Bad : Theme.Line;
            if (onScale)
            {
                float step = rpm % 500f;
                float gap = MathF.Min(step, 500f - step) / DialRpm * 258f * MathUtil.Deg2Rad * d;
                bool major = MathF.Abs(((rpm + 500f) % 1000f) - 500f) < 250f;
                if (gap < 0.012f && d > (major ? 0.72f : 0.8f) && d < 0.93f)
                    c = rpm >= 7000f - 1f ? Theme.Bad : Theme.TextColor;
            }

            float edge = Math.Clamp((0.99f - d) / (1.5f * pixel), 0f, 1f);
            return c.WithAlpha(edge);
        });
    }
}
