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

    private static readonly Vector2 ChartSize = new(548, 244);

    public static DynoPanelNodes Build(SceneObject canvas, DynoSetNodes set)
    {
        var page = Ui.Fill("PanelDyno", canvas, active: false);
        var fade = page.AddComponent<Visibility>();
        var header = GarageFeatures.Header(page, "DYNO", "DynoBack");

        var gauge = RevGauge(page);

        var chartCard = Ui.Panel("PowerChart", page, Ui.TopRight, new Vector2(-20, -112), new Vector2(610, 352), Theme.Panel, 18).SceneObject;
        Ui.Label("Caption", chartCard, "POWER CURVE", Ui.TopLeft, new Vector2(22, -10), new Vector2(300, 34), 20, TextAlign.MiddleLeft, Theme.TextDim);
        Ui.Label("Gear", chartCard, "3RD GEAR · FULL THROTTLE", Ui.TopRight, new Vector2(-22, -10), new Vector2(300, 34), 16, TextAlign.MiddleRight, Theme.TextDim);
        var area = Ui.Node("ChartArea", chartCard, Ui.BottomLeft, new Vector2(42, 46), ChartSize);
        area.AddComponent<Image>(i =>
        {
            i.Color = Theme.Backdrop.WithAlpha(0.85f);
            i.CornerRadius = 6;
            i.RaycastTarget = false;
        });
        area.AddComponent<RectMask>();
        var graph = Grid(chartCard, area);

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

        var notice = Ui.Label("DynoNotice", page, string.Empty, Ui.BottomRight, new Vector2(-20, 114), new Vector2(610, 60), 22, TextAlign.MiddleRight, Theme.Bad);
        notice.SceneObject.SetActive(false);

        var dyno = page.AddComponent<Dyno>(d =>
        {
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

    /// <summary>The dial with its numbers and the needle; returns the turned pointer the dyno drives.</summary>
    private static RectTransform RevGauge(SceneObject page)
    {
        var card = Ui.Panel("RevGauge", page, Ui.BottomLeft, new Vector2(20, 24), new Vector2(312, 312), Theme.Panel, 156).SceneObject;
        var dial = Ui.Node("Dial", card, Ui.Center, Vector2.Zero, new Vector2(296, 296));
        dial.AddComponent<Image>(i =>
        {
            i.Sprite = DialFace();
            i.RaycastTarget = false;
        });
        for (int k = 0; k <= 8; k++)
        {
            float angle = (180f + 15f - 258f * k / 8f) * MathUtil.Deg2Rad;
            var at = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 100f;
            Ui.Label("Mark" + k, dial, k.ToString(CultureInfo.InvariantCulture), Ui.Center, at, new Vector2(40, 32), 24, color: k >= 7 ? Theme.Bad : Theme.TextColor);
        }

        Ui.Label("Unit", dial, "RPM x1000", Ui.Center, new Vector2(0, -58), new Vector2(160, 28), 16, color: Theme.TextDim);
        var pointer = Ui.Node("RPMGauge", dial, Ui.Center, Vector2.Zero, new Vector2(10, 10));
        var needle = Ui.Fill("Needle", dial).AddComponent<Polyline>(l =>
        {
            l.Color = Theme.Accent;
            l.Width = 6;
        });
        var rect = pointer.GetComponent<RectTransform>()!;
        rect.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 15f * MathUtil.Deg2Rad);
        needle.SceneObject.AddComponent<GaugeNeedle>(g =>
        {
            g.pointer = rect;
            g.line = needle;
        });
        Ui.Icon("Hub", dial, Icons.Circle, Ui.Center, Vector2.Zero, 34, Theme.PanelLight);
        Ui.Icon("HubCap", dial, Icons.Circle, Ui.Center, Vector2.Zero, 16, Theme.Accent);
        return rect;
    }

    /// <summary>Grid lines, the engine-speed scale under the chart, and the curve line over it.</summary>
    private static Graph Grid(SceneObject card, SceneObject area)
    {
        var range = new Vector2(45f, 34f);
        for (int row = 1; row < 5; row++)
            Ui.Panel("Row" + row, area, Ui.BottomLeft, new Vector2(0, ChartSize.Y * row / 5f), new Vector2(ChartSize.X, 1), Theme.Line, 0).RaycastTarget = false;

        // The curve's x is (rpm − 1000) ÷ 200, so the scale reads in engine speed.
        for (int k = 1; k <= 10; k++)
        {
            float x = (k * 1000 - 1000) / 200f / range.X * ChartSize.X;
            Ui.Panel("Col" + k, area, Ui.BottomLeft, new Vector2(x, 0), new Vector2(1, ChartSize.Y), Theme.Line, 0).RaycastTarget = false;
            Ui.Label("Rpm" + k, card, k + "k", Ui.BottomLeft, new Vector2(42 + x - 20, 14), new Vector2(40, 28), 16, color: Theme.TextDim);
        }

        Ui.Label("Axis", card, "HP", Ui.BottomLeft, new Vector2(6, 46 + ChartSize.Y - 30), new Vector2(34, 30), 16, color: Theme.TextDim);
        var lineObject = Ui.Fill("Curve", area);
        lineObject.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        var line = lineObject.AddComponent<Polyline>(l =>
        {
            l.Color = Theme.Accent;
            l.Width = 4;
        });
        return lineObject.AddComponent<Graph>(g =>
        {
            g.line = line;
            g.Range = range;
        });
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
