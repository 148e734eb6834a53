/*
 * Checks when a sprite's paint callback runs: not inside Create on the calling thread, and
 * afterwards once per pixel, whether the sprite's pixels are read or PaintWaiting is run from a
 * pool thread. The callbacks bump shared counters, which are interlocked because painting can
 * happen on another thread.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Engine.Ui;

public sealed class SpritePaintingTests
{
    [Fact]
    public async Task APictureIsPaintedOnceWhenFirstNeededOrByTheBackgroundPainterAndNotAtItsMaking()
    {
        // Other tests' start-ups paint waiting pictures at any moment, so only painting inside Create itself counts against it.
        int painted = 0, paintedBehind = 0, paintedInCreate = 0;
        int maker = Environment.CurrentManagedThreadId;
        bool creating = true;
        Color Count(ref int count, Color colour)
        {
            Interlocked.Increment(ref count);
            if (creating && Environment.CurrentManagedThreadId == maker)
                Interlocked.Increment(ref paintedInCreate);
            return colour;
        }

        var onFirstRead = Sprite.Create("first-read", 4, 3, (x, y) => Count(ref painted, new Color(x / 4f, y / 3f, 0, 1)));
        var behind = Sprite.Create("behind", 8, 8, (_, _) => Count(ref paintedBehind, Color.White));
        creating = false;
        Assert.Equal(0, paintedInCreate);

        // Index 2 * 4 + 1 is column 1 of row 2 in a picture 4 wide, hence 1/4 and 2/3.
        Assert.Equal(new Color(0.25f, 2 / 3f, 0, 1), onFirstRead.Pixels[2 * 4 + 1]);
        await Task.Run(Sprite.PaintWaiting);

        Assert.All(behind.Pixels, c => Assert.Equal(Color.White, c));
        // 4 × 3 and 8 × 8 pixels: painting either picture twice would double its count.
        Assert.Equal(12, painted);
        Assert.Equal(64, paintedBehind);
    }
}
