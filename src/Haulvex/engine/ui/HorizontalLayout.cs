using System.Numerics;

namespace Haulvex.Engine;

/// <summary>Places the active children in a row from left to right, each at its own size.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    /// <summary>Gap between neighbours, in the layout's units.</summary>
    public float Spacing;

    protected override void Arrange(IReadOnlyList<RectTransform> children, Rect inner, Vector2 scale)
    {
        var sizes = children.Select(c => c.WorldRect.Size).ToArray();
        float gap = Spacing * scale.X;
        float total = sizes.Sum(s => s.X) + gap * Math.Max(0, children.Count - 1);
        float x = AlignX(inner, total);
        for (int i = 0; i < children.Count; i++)
        {
            UiGeometry.MoveMinTo(children[i], new Vector2(x, AlignY(inner, sizes[i].Y)));
            x += sizes[i].X + gap;
        }
    }

    protected override Vector2 Measure(IReadOnlyList<RectTransform> children, Vector2 inner, Vector2 scale)
    {
        var sizes = children.Select(c => c.WorldRect.Size / scale).ToArray();
        return new Vector2(
            sizes.Sum(s => s.X) + Spacing * Math.Max(0, children.Count - 1),
            sizes.Length == 0 ? 0 : sizes.Max(s => s.Y));
    }
}
