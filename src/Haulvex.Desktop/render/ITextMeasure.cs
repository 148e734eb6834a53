namespace Haulvex.Desktop;

/// <summary>Measures a run of text at a font size, in the same units as the size.</summary>
internal interface ITextMeasure
{
    float Measure(ReadOnlySpan<char> text, float size);
}
