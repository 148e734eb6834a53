using System.Numerics;
using System.Text;

namespace Haulvex.Desktop;

/// <summary>A label broken into lines, in canvas units, at the font size that fits its rectangle; rebuilt only when an input changes.</summary>
internal sealed class TextLayout
{
    public const float LineSpacing = 1.08f;

    /// <summary>Best fit never shrinks a label below this size, so it stays readable even when it overflows.</summary>
    public const float MinBestFitSize = 8f;

    private readonly List<string> lines = [];
    private readonly List<float> widths = [];
    private ITextMeasure? face;
    private string text = string.Empty;
    private float fontSize;
    private bool wrap;
    private bool bestFit;
    private Vector2 box;

    public IReadOnlyList<string> Lines => lines;

    public IReadOnlyList<float> Widths => widths;

    /// <summary>The font size the lines were laid out at.</summary>
    public float Size { get; private set; }

    public float LineHeight => Size * LineSpacing;

    public float Height => lines.Count * LineHeight;

    /// <summary>Lays the text out again unless nothing that shapes it has changed.</summary>
    public void Update(ITextMeasure face, string text, float fontSize, bool wrap, bool bestFit, Vector2 box)
    {
        if (ReferenceEquals(face, this.face) && text == this.text && fontSize == this.fontSize && wrap == this.wrap
            && bestFit == this.bestFit && box == this.box)
            return;
        this.face = face;
        this.text = text;
        this.fontSize = fontSize;
        this.wrap = wrap;
        this.bestFit = bestFit;
        this.box = box;

        Build(fontSize);
        if (!bestFit || Fits() || fontSize <= MinBestFitSize)
            return;

        // Whole sizes between the minimum and the asked size; the largest that fits wins.
        int lo = (int)MinBestFitSize, hi = (int)MathF.Ceiling(fontSize) - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            Build(mid);
            if (Fits())
                lo = mid;
            else
                hi = mid - 1;
        }

        Build(lo);
    }

    private bool Fits()
    {
        const float slack = 0.5f;
        if (Height > box.Y + slack)
            return false;
        foreach (var w in widths)
        {
            if (w > box.X + slack)
                return false;
        }

        return true;
    }

    private void Build(float size)
    {
        Size = size;
        lines.Clear();
        widths.Clear();
        // Most labels are one short line that changes often (a speed, a count, a clock): they are laid out without garbage.
        if (!text.Contains('\n'))
        {
            var single = text.TrimEnd('\r');
            if (!wrap || box.X <= 0 || (!single.Contains(' ') && face!.Measure(single, size) <= box.X))
                Add(single);
            else
                WrapParagraph(single, size);
            return;
        }

        foreach (var raw in text.Split('\n'))
        {
            var paragraph = raw.TrimEnd('\r');
            if (!wrap || box.X <= 0)
                Add(paragraph);
            else
                WrapParagraph(paragraph, size);
        }
    }

    private void WrapParagraph(string paragraph, float size)
    {
        var line = new StringBuilder();
        foreach (var word in paragraph.Split(' '))
        {
            if (line.Length > 0)
            {
                if (face!.Measure($"{line} {word}", size) <= box.X)
                {
                    line.Append(' ').Append(word);
                    continue;
                }

                Add(line.ToString());
                line.Clear();
            }

            var rest = word;
            while (rest.Length > 1 && face!.Measure(rest, size) > box.X)
            {
                int cut = LongestFittingPrefix(rest, size);
                Add(rest[..cut]);
                rest = rest[cut..];
            }

            line.Append(rest);
        }

        Add(line.ToString());
    }

    /// <summary>The longest start of a word too wide for the line, at least one character.</summary>
    private int LongestFittingPrefix(string word, float size)
    {
        int cut = 1;
        while (cut < word.Length && face!.Measure(word.AsSpan(0, cut + 1), size) <= box.X)
            cut++;
        if (char.IsHighSurrogate(word[cut - 1]) && cut < word.Length)
            cut++;
        return cut;
    }

    private void Add(string line)
    {
        lines.Add(line);
        widths.Add(face!.Measure(line, Size));
    }
}
