namespace Haulvex.Engine;

/// <summary>Horizontal and vertical placement of text in its rectangle.</summary>
public enum TextAlign
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    public string text = string.Empty;
    public float FontSize = 28;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public bool Bold = true;

    /// <summary>Wraps long lines at the rectangle's width.</summary>
    public bool Wrap = true;

    /// <summary>Shrinks the font so the text fits its rectangle.</summary>
    public bool BestFit;

    public Text() => RaycastTarget = false;
}
