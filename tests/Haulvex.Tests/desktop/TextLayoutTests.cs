/*
 * Checks how TextLayout breaks text into lines, chooses a font size and reuses earlier work. The
 * tests call Update with a face, text, size and box, then read Lines, Widths, Size or Height from
 * the same object. HalfWidth stands in for a real font, so each expected width is plain
 * arithmetic: at size 10 a character is 5 wide.
 */
using System.Numerics;
using Haulvex.Desktop;

namespace Haulvex.Tests.Desktop;

public sealed class TextLayoutTests
{
    /// <summary>Every character is half the font size wide, so widths are easy to reckon.</summary>
    private sealed class HalfWidth : ITextMeasure
    {
        public float Measure(ReadOnlySpan<char> text, float size) => text.Length * size / 2;
    }

    private static readonly HalfWidth Face = new();

    public static TheoryData<string, bool, float, string[]> Breaks => new()
    {
        // "aa bb" is 25 wide at size 10 and fits 30; adding " cc" would make 40.
        { "aa bb cc", true, 30, ["aa bb", "cc"] },
        { "aa bb cc", true, 25, ["aa bb", "cc"] },
        { "aa bb cc", true, 24, ["aa", "bb", "cc"] },
        // A word wider than the line is cut where it stops fitting.
        { "abcdefgh", true, 22, ["abcd", "efgh"] },
        { "go abcdefgh", true, 22, ["go", "abcd", "efgh"] },
        // Line breaks always count; without wrapping nothing else breaks.
        { "one two\nthree", false, 10, ["one two", "three"] },
        { "one\r\ntwo", true, 100, ["one", "two"] },
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AOneLineLabelThatChangesEveryFrameIsLaidOutWithoutGarbage(bool wrap)
    {
        var layout = new TextLayout();
        // The strings are made before counting starts, so that only what Update allocates is
        // measured.
        string[] readings = [.. Enumerable.Range(0, 200).Select(mph => mph.ToString(System.Globalization.CultureInfo.InvariantCulture))];
        // A first layout outside the measured stretch lets one-time allocations happen before the
        // count begins.
        layout.Update(Face, "0", 10, wrap, bestFit: false, new Vector2(100, 20));

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var reading in readings)
            layout.Update(Face, reading, 10, wrap, bestFit: false, new Vector2(100, 20));

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(["199"], layout.Lines);
    }

    [Theory]
    [MemberData(nameof(Breaks))]
    public void LinesBreakAtSpacesWithinTheWidthAndLongWordsAreCut(string text, bool wrap, float width, string[] expected)
    {
        var layout = new TextLayout();
        layout.Update(Face, text, 10, wrap, bestFit: false, new Vector2(width, 1000));

        Assert.Equal(expected, layout.Lines);
        // The space at a break belongs to neither line: "aa bb" counts 25, not 30.
        Assert.Equal(expected.Select(l => l.Length * 5f), layout.Widths);
    }

    [Fact]
    public void BestFitPicksTheLargestWholeSizeThatFitsTheBox()
    {
        var layout = new TextLayout();

        // At 23 the text wraps into two lines 46 wide and 49.7 high; at 24 two lines are 51.8 high.
        layout.Update(Face, "aaaa bbbb", 40, wrap: true, bestFit: true, new Vector2(100, 50));

        // At 22 the text would fit on one line, 99 wide. At 23 that line would be 103.5, so this
        // size is reached only by wrapping.
        Assert.Equal(23, layout.Size);
        Assert.Equal(["aaaa", "bbbb"], layout.Lines);
        Assert.True(layout.Height <= 50.5f);
    }

    /// <summary>
    /// In the roomy box the 36 characters are 504 wide at size 28 and stay as asked. In the small
    /// one the size stops at 8, although the text still does not fit.
    /// </summary>
    [Theory]
    [InlineData(true, 28)]
    [InlineData(false, 8)]
    public void BestFitLeavesFittingTextAloneAndStopsAtTheSmallestSize(bool roomy, float expectedSize)
    {
        var layout = new TextLayout();
        var box = roomy ? new Vector2(1000, 1000) : new Vector2(10, 5);

        layout.Update(Face, "a label far too long for a small box", 28, wrap: true, bestFit: true, box);

        Assert.Equal(expectedSize, layout.Size);
    }

    [Fact]
    public void WithoutBestFitTheSizeStaysEvenWhenTheTextOverflows()
    {
        var layout = new TextLayout();
        // Eleven characters at size 40 are 220 wide in a box of 20, yet neither the size nor the
        // line may change.
        layout.Update(Face, "overflowing", 40, wrap: false, bestFit: false, new Vector2(20, 10));

        Assert.Equal(40, layout.Size);
        Assert.Equal(["overflowing"], layout.Lines);
    }

    [Fact]
    public void ANewTextOrBoxLaysTheLabelOutAgain()
    {
        var layout = new TextLayout();
        layout.Update(Face, "aa bb", 10, wrap: true, bestFit: false, new Vector2(100, 100));

        // First only the text changes, then only the box, so lines wrongly kept from the previous
        // call would show in either step.
        layout.Update(Face, "aa bb cc", 10, wrap: true, bestFit: false, new Vector2(100, 100));
        Assert.Equal(["aa bb cc"], layout.Lines);

        layout.Update(Face, "aa bb cc", 10, wrap: true, bestFit: false, new Vector2(12, 100));
        Assert.Equal(["aa", "bb", "cc"], layout.Lines);
    }
}
