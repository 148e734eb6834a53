using Haulvex.Engine;

namespace Haulvex.Tests.Engine.Ui;

public sealed class SpritePaintingTests
{
    [Fact]
    public async Task APictureIsPaintedOnceWhenFirstNeededOrByTheBackgroundPainterAndNotAtItsMaking()
    {
        int painted = 0, paintedBehind = 0;
        var onFirstRead = Sprite.Create("first-read", 4, 3, (x, y) =>
        {
            Interlocked.Increment(ref painted);
            return new Color(x / 4f, y / 3f, 0, 1);
        });
        var behind = Sprite.Create("behind", 8, 8, (_, _) =>
        {
            Interlocked.Increment(ref paintedBehind);
            return Color.White;
        });
        Assert.Equal(0, painted + paintedBehind);

        Assert.Equal(new Color(0.25f, 2 / 3f, 0, 1), onFirstRead.Pixels[2 * 4 + 1]);
        Assert.Equal(12, painted);

        await Task.Run(Sprite.PaintWaiting);
        Assert.Equal(64, paintedBehind);
        Assert.All(behind.Pixels, c => Assert.Equal(Color.White, c));
        Assert.Equal(12, painted);
        Assert.Equal(64, paintedBehind);
    }
}
