using System.Numerics;

namespace Haulvex.Engine;

/// <summary>Space kept free inside a layout's rectangle, in its units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float inset) => new(inset, inset, inset, inset);
}

/// <summary>Base of the layouts: places the active children of its rectangle inside the padding, aligned as <see cref="ChildAlignment"/> says.</summary>
/// <remarks>
/// It lays out again at the end of a frame when marked dirty or when its children, their sizes or its own size changed;
/// a child moved by code stays where it was put until then. <see cref="RefreshNow"/> and <see cref="RefreshAll"/> do it at once.
/// </remarks>
public abstract class LayoutGroup : Component
{
    public Padding Padding;

    /// <summary>Where the block of children sits when it does not fill the rectangle.</summary>
    public TextAlign ChildAlignment = TextAlign.UpperLeft;

    private readonly List<ChildShape> laidOut = [];
    private Vector2 laidOutSize;
    private bool dirty = true;

    private readonly record struct ChildShape(RectTransform Rect, Vector2 SizeDelta, Vector2 AnchorMin, Vector2 AnchorMax, Vector3 Scale);

    protected internal override void OnEnable() => dirty = true;

    protected internal override void LateUpdate()
    {
        if (dirty || Changed())
            RefreshNow();
    }

    /// <summary>Asks for a layout at the end of this frame.</summary>
    public void MarkDirty() => dirty = true;

    /// <summary>Lays the children out now, first sizing the rectangle if it carries an enabled <see cref="ContentSizeFitter"/>.</summary>
    public void RefreshNow()
    {
        var rect = Transform.Rect;
        if (rect == null)
            return;
        var fitter = GetComponent<ContentSizeFitter>();
        if (fitter is { Enabled: true })
            fitter.Fit();

        var children = ActiveChildren();
        var scale = UiGeometry.WorldScale(rect);
        var area = rect.WorldRect;
        var inner = new Rect(
            area.Min + new Vector2(Padding.Left, Padding.Bottom) * scale,
            area.Size - new Vector2(Padding.Left + Padding.Right, Padding.Top + Padding.Bottom) * scale);
        Arrange(children, inner, scale);

        laidOut.Clear();
        foreach (var child in children)
            laidOut.Add(Shape(child));
        laidOutSize = rect.Size;
        dirty = false;
    }

    /// <summary>The size that holds the active children with the padding and spacing, in the rectangle's own units.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var rect = Transform.Rect;
            if (rect == null)
                return Vector2.Zero;
            var scale = UiGeometry.NonZero(UiGeometry.WorldScale(rect));
            var inner = rect.Size - new Vector2(Padding.Left + Padding.Right, Padding.Top + Padding.Bottom);
            return Measure(ActiveChildren(), inner, scale) + new Vector2(Padding.Left + Padding.Right, Padding.Top + Padding.Bottom);
        }
    }

    /// <summary>Brings every enabled layout below <paramref name="root"/> up to date, the deepest first, so that nested sizes are final.</summary>
    public static void RefreshAll(SceneObject root)
    {
        var layouts = root.GetComponentsInChildren<LayoutGroup>()
            .Where(l => l.Enabled)
            .Select(l => (Layout: l, Depth: Depth(l.SceneObject)))
            .OrderByDescending(x => x.Depth)
            .ToList();
        foreach (var (layout, _) in layouts)
            layout.RefreshNow();
    }

    /// <summary>Places <paramref name="children"/> inside <paramref name="inner"/> (canvas units); <paramref name="scale"/> turns the layout's units into canvas units.</summary>
    protected abstract void Arrange(IReadOnlyList<RectTransform> children, Rect inner, Vector2 scale);

    /// <summary>The extent of the children with spacing, in the layout's units, for a padded inside of <paramref name="inner"/>.</summary>
    protected abstract Vector2 Measure(IReadOnlyList<RectTransform> children, Vector2 inner, Vector2 scale);

    /// <summary>The left edge of a block <paramref name="width"/> wide placed in <paramref name="inner"/> by the alignment.</summary>
    protected float AlignX(Rect inner, float width) => ((int)ChildAlignment % 3) switch
    {
        0 => inner.Min.X,
        1 => inner.Center.X - width / 2,
        _ => inner.Max.X - width,
    };

    /// <summary>The bottom edge of a block <paramref name="height"/> high placed in <paramref name="inner"/> by the alignment.</summary>
    protected float AlignY(Rect inner, float height) => ((int)ChildAlignment / 3) switch
    {
        0 => inner.Max.Y - height,
        1 => inner.Center.Y - height / 2,
        _ => inner.Min.Y,
    };

    private List<RectTransform> ActiveChildren()
    {
        var children = new List<RectTransform>();
        foreach (var child in SceneObject.Children)
        {
            if (child.ActiveSelf && !child.IsDestroyed && !child.DestroyPending && child.Transform.Rect is { } rect)
                children.Add(rect);
        }

        return children;
    }

    private bool Changed()
    {
        var rect = Transform.Rect;
        if (rect == null)
            return false;
        int i = 0;
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed || child.DestroyPending || child.Transform.Rect is not { } r)
                continue;
            if (i >= laidOut.Count || laidOut[i] != Shape(r))
                return true;
            i++;
        }

        return i != laidOut.Count || rect.Size != laidOutSize;
    }

    private static ChildShape Shape(RectTransform r) => new(r, r.SizeDelta, r.AnchorMin, r.AnchorMax, r.Transform.LocalScale);

    private static int Depth(SceneObject o)
    {
        int depth = 0;
        for (var p = o.Parent; p != null; p = p.Parent)
            depth++;
        return depth;
    }
}
