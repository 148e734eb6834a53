using System.Numerics;

namespace Haulvex.Engine;

/// <summary>Places the active children in a column from top to bottom, each at its own size.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    /// <summary>Gap between neighbours, in the layout's units.</summary>
    public float Spacing;

    protected override void Arrange(IReadOnlyList<RectTransform> children, Rect inner, Vector2 scale)
    {
        var sizes = children.Select(c => c.WorldRect.Size).ToArray();
        float gap = Spacing * scale.Y;
        float total = sizes.Sum(s => s.Y) + gap * Math.Max(0, children.Count - 1);
        float top = AlignY(inner, total) + total;
        for (int i = 0; i < children.Count; i++)
        {
            top -= sizes[i].Y;
            UiGeometry.MoveMinTo(children[i], new Vector2(AlignX(inner, sizes[i].X), top));
            top -= gap;
        }
    }

    protected override Vector2 Measure(IReadOnlyList<RectTransform> children, Vector2 inner, Vector2 scale)
    {
        var sizes = children.Select(c => c.WorldRect.Size / scale).ToArray();
        return new Vector2(
            sizes.Length == 0 ? 0 : sizes.Max(s => s.X),
            sizes.Sum(s => s.Y) + Spacing * Math.Max(0, children.Count - 1));
    }
}
