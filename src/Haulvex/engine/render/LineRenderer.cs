using System.Numerics;

namespace Haulvex.Engine;

/// <summary>A line through points, in world space or relative to its object.</summary>
public sealed class LineRenderer : Component
{
    public readonly List<Vector3> Points = [];
    public Color Color = Color.White;
    public float Width = 0.05f;
    public bool UseWorldSpace;

    public int PositionCount => Points.Count;

    public void SetPositions(IEnumerable<Vector3> points)
    {
        Points.Clear();
        Points.AddRange(points);
    }
}
