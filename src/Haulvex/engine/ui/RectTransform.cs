using System.Numerics;

namespace Haulvex.Engine;

/// <summary>A rectangle in canvas units (origin bottom left, y up) placed by anchors, pivot, size and the transform's local x and y.</summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Offset of the pivot from its anchor point; stored as the transform's local x and y.</summary>
    public Vector2 AnchoredPosition
    {
        get => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>Width and height in the parent's units, before any scale.</summary>
    public Vector2 Size => Layout().Size;

    /// <summary>The pivot's place in canvas units.</summary>
    public Vector2 WorldPivot => Layout().Pivot;

    /// <summary>The rectangle in canvas units, with the scales of this element and its parents applied around the pivots.</summary>
    public Rect WorldRect => Layout().Rect;

    /// <summary>Sets anchors so the element fills its parent, inset by <paramref name="inset"/> on every side.</summary>
    public void Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Corners in canvas units: bottom left, top left, top right, bottom right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var r = WorldRect;
        return [r.Min, new Vector2(r.Min.X, r.Max.Y), r.Max, new Vector2(r.Max.X, r.Min.Y)];
    }

    /// <summary>The world rectangle of <paramref name="rect"/> inside its parent's world rectangle and cumulative scale.</summary>
    /// <remarks>Anchors stretch over the parent's unscaled size; the result is scaled once by every scale above and its own.</remarks>
    internal static Rect Place(RectTransform rect, Rect parent, Vector2 parentScale, out Vector2 scale, out Vector2 pivot, out Vector2 size)
    {
        var anchorLo = parent.Min + parent.Size * rect.AnchorMin;
        var anchorHi = parent.Min + parent.Size * rect.AnchorMax;
        pivot = anchorLo + (anchorHi - anchorLo) * rect.Pivot + rect.AnchoredPosition * parentScale;
        var unscaledParent = parent.Size / new Vector2(parentScale.X == 0 ? 1 : parentScale.X, parentScale.Y == 0 ? 1 : parentScale.Y);
        size = unscaledParent * (rect.AnchorMax - rect.AnchorMin) + rect.SizeDelta;
        scale = parentScale * new Vector2(rect.Transform.LocalScale.X, rect.Transform.LocalScale.Y);
        var scaled = size * scale;
        return new Rect(pivot - scaled * rect.Pivot, scaled);
    }

    /// <summary>Places this element from its parent's placement, walking up once.</summary>
    private Placement Layout()
    {
        var parentRect = SceneObject.Parent?.Transform.Rect;
        Rect within;
        var parentScale = Vector2.One;
        if (parentRect != null)
        {
            var parent = parentRect.Layout();
            within = parent.Rect;
            parentScale = parent.Scale;
        }
        else
        {
            within = new Rect(Vector2.Zero, SceneObject.GetComponent<Canvas>()?.Size ?? Canvas.ReferenceSize);
        }

        var rect = Place(this, within, parentScale, out var scale, out var pivot, out var size);
        return new Placement(rect, size, pivot, scale);
    }

    private readonly record struct Placement(Rect Rect, Vector2 Size, Vector2 Pivot, Vector2 Scale);
}

/// <summary>An axis-aligned rectangle.</summary>
public readonly record struct Rect(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;

    public Vector2 Center => Min + Size / 2;

    public float Width => Size.X;

    public float Height => Size.Y;

    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    public bool Overlaps(Rect other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X && Min.Y <= other.Max.Y && other.Min.Y <= Max.Y;

    public Rect Intersect(Rect other)
    {
        var lo = Vector2.Max(Min, other.Min);
        var hi = Vector2.Min(Max, other.Max);
        return new Rect(lo, Vector2.Max(Vector2.Zero, hi - lo));
    }
}
