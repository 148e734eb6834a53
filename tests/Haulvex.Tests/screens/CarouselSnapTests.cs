/*
 * Checks how ScreenManager glides the dealer list to the current car. The constructor builds a
 * 1000-wide view, a 3000-wide holder and three entries whose buttons write their id to shown. Each
 * test picks a car through CurrentCar, calls one of the two snaps and then runs frames, comparing
 * the holder's position with the target in anchoredPos.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Screens;

public sealed class CarouselSnapTests : IDisposable
{
    private readonly HostContext world = HostContext.Begin();

    private readonly Scene scene;
    private readonly RectTransform holder;
    private readonly ScreenManager screens;
    private readonly List<string> shown = [];

    public CarouselSnapTests()
    {
        Input.Reset();
        scene = Scene.Reset();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var view = new SceneObject("DealerScrollView", canvas);
        view.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(1000, 200));
        var content = new SceneObject("DealerHolder", view);
        holder = content.AddComponent<RectTransform>(r =>
        {
            // Anchors and pivot share the left middle point, so AnchoredPosition.X is the holder's
            // offset from the view's left edge and starts at 0.
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 0.5f);
            r.SizeDelta = new Vector2(3000, 200);
        });
        foreach (var (id, x) in new[] { ("Beater", 100f), ("Night Hauler", 1300f), ("Dominance", 2700f) })
        {
            var entry = new SceneObject(id.Replace("/", string.Empty), content);
            entry.AddComponent<RectTransform>(r =>
            {
                r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 0.5f);
                r.SizeDelta = new Vector2(200, 180);
            }).AnchoredPosition = new Vector2(x, 0);
            var button = entry.AddComponent<Button>();
            button.OnClick.AddListener(() => shown.Add(id));
        }

        // CurrentCar is an index into this list, which has the same order as the entries above: 0
        // is the Beater at 100, 2 the Dominance at 2700.
        UserData.User = new UserData { CarList = [new UserData.Car("Beater"), new UserData.Car("Night Hauler"), new UserData.Car("Dominance")] };
        screens = new SceneObject("Screens").AddComponent<ScreenManager>(s =>
        {
            s.DealerHolder = holder;
            s.DealerScrollView = view.AddComponent<ScrollView>();
        });
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Runs n frames of 0.02 s, so 50 of them make one second.
    /// </summary>
    private void Steps(int n)
    {
        for (int i = 0; i < n; i++)
            scene.Frame(0.02f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANearTargetIsReachedExactlyAtTheFirstPhysicsStep(bool miniGame)
    {
        UserData.User!.CurrentCar = 0;
        // The Beater's entry sits 100 in; its target is −100 + 287, within either stop distance of 0.
        Assert.Equal(0f, holder.AnchoredPosition.X);

        if (miniGame)
            screens.SnapToMiniGame();
        else
            screens.SnapToCurrentCar();

        Assert.Equal(["Beater"], shown);
        Assert.Equal(new Vector2(187f, 0f), screens.anchoredPos);
        Steps(1);
        Assert.Equal(screens.anchoredPos, holder.AnchoredPosition);
    }

    [Fact]
    public void AFarTargetStillFarAfterOneSecondLeavesTheHolderPartOfTheWay()
    {
        UserData.User!.CurrentCar = 2;
        // Each step closes a fifth of the gap, so only a gap of millions is still open after the second's fifty steps.
        holder.AnchoredPosition = new Vector2(3e7f, 0);

        screens.SnapToCurrentCar();
        Steps(55);

        Assert.Equal(["Dominance"], shown);
        Assert.Equal(-2700f + 287f, screens.anchoredPos.X);
        float x = holder.AnchoredPosition.X;
        // Fifty steps leave 0.8^50 of the gap, about 428 of 3e7, so x ends near -1985: more than
        // 200 short of -2413, yet far below the upper bound of 30000.
        Assert.InRange(x, screens.anchoredPos.X + 200f, 3e7f * 0.001f);
        // Another second without movement shows that the glide has ended, not merely slowed.
        Steps(50);
        Assert.Equal(x, holder.AnchoredPosition.X);
    }

    [Fact]
    public void TheMiniGameSnapStopsFurtherOut()
    {
        UserData.User!.CurrentCar = 1;
        // −1300 + 287 = −1013: a glide that ends once within 300 rather than 200.
        screens.SnapToMiniGame();
        int steps = 0;
        // The cap of 60 stops the loop if the target is never hit; the equality check after it
        // then fails.
        while (holder.AnchoredPosition != screens.anchoredPos && steps < 60)
        {
            Steps(1);
            steps++;
        }

        Assert.Equal(screens.anchoredPos, holder.AnchoredPosition);
        // Both glides must start from the same gap of 1013. Shrinking by a fifth per step, it
        // falls below 300 after six steps (266) and below 200 after eight (170).
        holder.AnchoredPosition = Vector2.Zero;
        screens.SnapToCurrentCar();
        int plain = 0;
        while (holder.AnchoredPosition != screens.anchoredPos && plain < 60)
        {
            Steps(1);
            plain++;
        }

        Assert.True(plain > steps, $"the plain snap took {plain} steps, the mini-game one {steps}");
    }
}
