using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The dyno's power curve: a line through the points drawn so far, scaled into the chart it sits in.</summary>
public sealed class Graph : Component
{
    public static Graph? Instance
    {
        get => SingleInstance<Graph>.Current;
        set => SingleInstance<Graph>.Current = value;
    }

    /// <summary>The line; its rectangle is the chart area, its pivot the curve's origin.</summary>
    public Polyline? line;

    /// <summary>The chart whose axes read the curve in engine speed and power; the line fills its plot.</summary>
    public GraphWidget? Chart;

    /// <summary>The curve units the chart spans across and up; points beyond it are clipped by the chart.</summary>
    public Vector2 Range = new(45f, 34f);

    private readonly List<Vector2> points = [];

    /// <summary>The points drawn since the last clear, in curve units.</summary>
    public IReadOnlyList<Vector2> Points => points;

    /// <summary>The x and y of the line's position: the curve's origin on the canvas.</summary>
    public Vector2 GetLinePosition => line == null ? Vector2.Zero : new Vector2(line.Transform.Position.X, line.Transform.Position.Y);

    protected internal override void Awake() => Instance = this;

    protected internal override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Removes every point of the curve.</summary>
    public static void Clear()
    {
        if (Instance == null)
            return;
        Instance.points.Clear();
        Instance.line?.Points.Clear();
    }

    /// <summary>Appends the point (bottom ÷ bottomScale, left ÷ leftScale) after the existing points.</summary>
    public static void Draw(float bottom, float left, float bottomScale, float leftScale)
    {
        if (Instance == null)
            return;
        var point = new Vector2(bottom / bottomScale, left / leftScale);
        Instance.points.Add(point);
        Instance.line?.Points.Add(point / Instance.Range);
    }

    /// <summary>Labels the chart's axes and makes the curve span <paramref name="range"/> curve units across and up; the points drawn so far follow.</summary>
    public void Fit(GraphWidget.Axis across, GraphWidget.Axis up, Vector2 range)
    {
        Chart?.SetAxes(across, up);
        Range = range;
        if (line == null)
            return;
        line.Points.Clear();
        foreach (var point in points)
            line.Points.Add(point / Range);
    }

    /// <summary>The canvas position of a point given in curve units.</summary>
    public Vector2 ToCanvas(Vector2 point)
    {
        var size = line == null ? Vector2.Zero : line.RectTransform.WorldRect.Size;
        return GetLinePosition + point / Range * size;
    }
}
