namespace Haulvex.Engine;

/// <summary>Whether a content fitter sizes an axis.</summary>
public enum FitMode
{
    Unconstrained,

    /// <summary>The size the layout on the same object needs for its children.</summary>
    PreferredSize,
}

/// <summary>Sizes its rectangle to what the layout on the same object needs, so a list grows with its rows.</summary>
/// <remarks>The rectangle grows and shrinks about its pivot: a list pinned at its top has its pivot at the top.</remarks>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;

    protected internal override void LateUpdate() => Fit();

    /// <summary>Sizes the rectangle now on the fitted axes.</summary>
    public void Fit()
    {
        var rect = Transform.Rect;
        var layout = GetComponent<LayoutGroup>();
        if (rect == null || layout == null)
            return;
        var wanted = layout.PreferredSize;
        var size = rect.Size;
        var delta = rect.SizeDelta;
        if (HorizontalFit == FitMode.PreferredSize)
            delta.X += wanted.X - size.X;
        if (VerticalFit == FitMode.PreferredSize)
            delta.Y += wanted.Y - size.Y;
        if (delta != rect.SizeDelta)
            rect.SizeDelta = delta;
    }
}
