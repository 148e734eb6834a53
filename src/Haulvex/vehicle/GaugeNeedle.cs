using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Draws a gauge needle as a line from the dial's centre at the angle its pointer rectangle is turned to.</summary>
/// <remarks>The interface draws rectangles unturned, so the pointer's turn about the screen axis is shown through a line instead.</remarks>
public sealed class GaugeNeedle : Component
{
    /// <summary>The turned rectangle whose angle is shown; at no turn the needle points left.</summary>
    public RectTransform? pointer;

    /// <summary>The line; its rectangle is the dial, square, centred on the pivot.</summary>
    public Polyline? line;

    /// <summary>Needle length and its short tail behind the centre, as fractions of the dial's half width.</summary>
    public float Length = 0.82f;

    public float Tail = 0.16f;

    /// <summary>The needle's direction in degrees, counter-clockwise from the right.</summary>
    public float Angle { get; private set; }

    protected internal override void LateUpdate()
    {
        if (pointer == null || line == null)
            return;
        var q = pointer.Transform.LocalRotation;
        float turn = 2f * MathF.Atan2(q.Z, q.W) * MathUtil.Rad2Deg;
        Angle = 180f + turn;
        float rad = Angle * MathUtil.Deg2Rad;
        var direction = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * 0.5f;
        var centre = new Vector2(0.5f, 0.5f);
        line.Points.Clear();
        line.Points.Add(centre - direction * Tail);
        line.Points.Add(centre + direction * Length);
    }
}
