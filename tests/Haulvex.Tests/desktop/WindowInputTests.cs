/*
 * Checks that ToCanvas scales window pixels to a canvas 720 units high and flips y.
 */
using System.Numerics;
using Haulvex.Desktop;

namespace Haulvex.Tests.Desktop;

public sealed class WindowInputTests
{
    /// <summary>
    /// In the third row the scale is 720 / 1440, so (640, 720) becomes (320, 360).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 720, 0, 720)]
    [InlineData(1280, 720, 720, 1280, 0)]
    [InlineData(640, 720, 1440, 320, 360)]
    [InlineData(100, 0, 360, 200, 720)]
    public void WindowPixelsBecomeCanvasUnitsFromTheBottomLeft(float px, float py, int screenHeight, float cx, float cy)
    {
        Assert.Equal(new Vector2(cx, cy), WindowInput.ToCanvas(new Vector2(px, py), screenHeight));
    }
}
