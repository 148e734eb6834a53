/*
 * Checks that LoopingClip keeps its place between Render calls: with three samples, a block of
 * seven ends on sample 1, so the next starts at 2.
 */
using Haulvex.Desktop;
using Haulvex.Engine;

namespace Haulvex.Tests.Desktop;

public sealed class LoopingClipTests
{
    [Fact]
    public void BlocksRunOnAcrossTheEndOfTheClipWithoutAGap()
    {
        var loop = new LoopingClip(new AudioClip("beat", [1, 2, 3]));
        var first = new float[7];
        var second = new float[2];

        loop.Render(first);
        loop.Render(second);

        Assert.Equal([1, 2, 3, 1, 2, 3, 1], first);
        Assert.Equal([2, 3], second);
    }

    [Fact]
    public void AnEmptyClipPlaysSilence()
    {
        // Starts non-zero, so a Render that left the block untouched would fail.
        var block = new float[] { 5, 5, 5 };

        new LoopingClip(new AudioClip("nothing", [])).Render(block);

        Assert.Equal([0, 0, 0], block);
    }
}
