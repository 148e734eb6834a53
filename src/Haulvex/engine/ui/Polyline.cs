using System.Numerics;

namespace Haulvex.Engine;

/// <summary>A line through points in the element's rectangle, each point from (0, 0) bottom left to (1, 1) top right.</summary>
public sealed class Polyline : Graphic
{
    public readonly List<Vector2> Points = [];
    public float Width = 3f;

    public Polyline() => RaycastTarget = false;
}
