/*
 * Checks how a scroll view moves its content by drag, glide, wheel, scrollbar and code. Most tests
 * take the list from BuildList, act on it through the fake pointer or wheel or by setting
 * Velocity, run the scene for a while and read the content's anchored y through Y. That y grows as
 * the list moves up and shows lower rows, whereas the normalised position runs the other way, from
 * 1 at the top to 0 at the bottom.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Engine.Ui;

public sealed class ScrollViewTests
{
    /// <summary>A 200 x 300 viewport at (100, 100) over a 200 x 900 list pinned at its top: anchored y runs from 0 (top shown) to 600 (bottom shown).</summary>
    private static ScrollView BuildList(out Scene scene, ScrollMovement movement = ScrollMovement.Elastic, float contentHeight = 900)
    {
        var canvas = Ui.NewScene(out scene);
        var view = Ui.Panel(canvas, "View", 100, 100, 200, 300).SceneObject;
        var content = new SceneObject("Content", view).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
            r.SizeDelta = new Vector2(200, contentHeight);
        });
        var scroll = view.AddComponent<ScrollView>(s =>
        {
            s.Content = content;
            s.Horizontal = false;
            s.MovementType = movement;
        });
        scene.Frame(Ui.Dt);
        return scroll;
    }

    private static float Y(ScrollView scroll) => scroll.Content!.AnchoredPosition.Y;

    [Fact]
    public void PulledPastTheTopItStretchesLessThanTheFingerAndSpringsBackWhenReleased()
    {
        var scroll = BuildList(out var scene);

        // Pulls the finger down by 200 while the list is already at its top, so y turns negative;
        // the resistance keeps it short of the finger's 200.
        scene.DragHeld(new Vector2(200, 350), new Vector2(200, 150), steps: 4);
        float held = Y(scroll);
        scene.Pointer(200, 150, false);
        scene.Run(2f);

        Assert.InRange(held, -149f, -1f);
        // Two seconds are enough for the spring to bring the list back to the top and for the
        // velocity to reach zero.
        Assert.Equal(0f, Y(scroll), 2);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void AFlickGlidesOnAfterReleaseThenStopsWithinTheEnds()
    {
        var scroll = BuildList(out var scene);

        // An upward move of 150 in three steps, which leaves the list with speed when the finger
        // lets go.
        scene.DragHeld(new Vector2(200, 120), new Vector2(200, 270), steps: 3);
        scene.Pointer(200, 270, false);
        float released = Y(scroll);
        scene.Run(0.1f);
        float gliding = Y(scroll);
        scene.Run(5f);

        Assert.True(gliding > released + 10, $"kept moving: {released} then {gliding}");
        // The hair above 600 allows for float rounding at the bottom end.
        Assert.InRange(Y(scroll), 0f, 600.01f);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void AHardFlickPastTheBottomComesToRestAtTheBottom()
    {
        var scroll = BuildList(out var scene);

        scene.DragHeld(new Vector2(200, 110), new Vector2(200, 390), steps: 2);
        scene.Pointer(200, 390, false);
        // Set after the release, so the speed is known and large enough to run past the bottom;
        // the elastic spring must then bring the list back to 600.
        scroll.Velocity = new Vector2(0, 5000);
        scene.Run(3f);

        Assert.Equal(600f, Y(scroll), 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void AClampedListNeverPassesItsEnds()
    {
        var scroll = BuildList(out var scene, ScrollMovement.Clamped);
        var seen = new List<float>();

        scene.Pointer(200, 350, true);
        for (int i = 1; i <= 5; i++)
        {
            // Pulls down 40 more each time from the top, where a clamped list has nowhere to go,
            // so y must stay at 0.
            scene.Pointer(200, 350 - 40 * i, true);
            seen.Add(Y(scroll));
        }

        scene.Pointer(200, 150, false);
        scroll.Velocity = new Vector2(0, 9000);
        for (int i = 0; i < 100; i++)
        {
            scene.Run(Ui.Dt);
            // Sampled at each step, so an overshoot that lasts a single frame would also be
            // caught.
            seen.Add(Y(scroll));
        }

        Assert.All(seen, y => Assert.InRange(y, 0f, 600f));
        Assert.Equal(600f, seen[^1]);
    }

    [Fact]
    public void StopMovementEndsAGlide()
    {
        var scroll = BuildList(out var scene);
        // Starts mid-list, with 300 free on either side, so no end of the list can be what stops
        // the glide.
        scroll.Content!.AnchoredPosition = new Vector2(0, 300);
        scroll.Velocity = new Vector2(0, 400);
        scene.Run(0.1f);
        scroll.StopMovement();
        float stopped = Y(scroll);
        scene.Run(0.5f);

        Assert.True(stopped > 300);
        // Exact equality: after StopMovement not even a small drift is allowed.
        Assert.Equal(stopped, Y(scroll));
    }

    [Theory]
    [InlineData(-1f, 40f)]
    [InlineData(-3f, 120f)]
    [InlineData(2f, 0f)]
    [InlineData(-100f, 600f)]
    public void TheWheelScrollsTheListAndStopsAtItsEnds(float notches, float expected)
    {
        // One notch moves the list by 40, and a negative turn goes down: -3 gives 120. Turning up
        // at the top stays at 0, and -100 would ask for 4000 but is cut to 600 in the same frame,
        // although the list is elastic.
        var scroll = BuildList(out var scene);

        Input.BeginFrame();
        Input.SetMouse(new Vector2(200, 250), false);
        Input.AddWheel(notches);
        scene.Frame(Ui.Dt);

        Assert.Equal(expected, Y(scroll), 2);
    }

    [Fact]
    public void TheWheelScrollsAStripThatOnlyMovesSideways()
    {
        var canvas = Ui.NewScene(out var scene);
        var view = Ui.Panel(canvas, "Carousel", 0, 0, 400, 200).SceneObject;
        var content = new SceneObject("Holder", view).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
            r.SizeDelta = new Vector2(2000, 200);
        });
        view.AddComponent<ScrollView>(s =>
        {
            s.Content = content;
            s.Vertical = false;
        });
        // Well inside the sideways travel of 2000 - 400 = 1600, so the wheel step is not cut at an
        // end.
        content.AnchoredPosition = new Vector2(-500, 0);

        Input.BeginFrame();
        Input.SetMouse(new Vector2(200, 100), false);
        Input.AddWheel(1);
        scene.Frame(Ui.Dt);

        // With vertical movement off, the vertical wheel drives x instead: one notch up adds 40,
        // from -500 to -460.
        Assert.Equal(new Vector2(-460, 0), content.AnchoredPosition);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 300f)]
    [InlineData(0f, 600f)]
    [InlineData(-2f, 600f)]
    public void TheNormalisedPositionRunsFromTheBottomEndToTheTopEnd(float normalised, float y)
    {
        var scroll = BuildList(out _);

        // The setter clamps to 0 to 1 and moves the content at once, without a frame: y = (1 -
        // value) * 600, so 0.5 gives 300 and -2 counts as 0 and gives 600.
        scroll.VerticalNormalizedPosition = normalised;

        Assert.Equal(y, Y(scroll), 2);
        Assert.Equal(Math.Clamp(normalised, 0f, 1f), scroll.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void ContentShorterThanTheViewStaysPinnedAtItsPivotSide()
    {
        // 200 of content in a view of 300 leaves no travel, so the drag can only stretch it, and
        // it must spring back to its pinned top.
        var scroll = BuildList(out var scene, contentHeight: 200);

        scene.DragHeld(new Vector2(200, 200), new Vector2(200, 350), steps: 3);
        scene.Pointer(200, 350, false);
        scene.Run(2f);

        Assert.Equal(0f, Y(scroll), 2);
        // With nothing to scroll, the normalised position reads 0, even though the content sits at
        // the top.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void ALinkedScrollbarFollowsTheListAndMovesIt()
    {
        var scroll = BuildList(out var scene);
        var track = Ui.Panel(scroll.SceneObject.Parent!, "Bar", 300, 100, 20, 300);
        var handle = Ui.Box(track.SceneObject, "Handle", 0, 0, 0, 0);
        handle.AnchorMax = Vector2.One;
        var bar = track.SceneObject.AddComponent<Scrollbar>(b =>
        {
            b.Handle = handle;
            b.Direction = ScrollbarDirection.BottomToTop;
        });
        // The bar is assigned while the view is off, so the reference is already in place when the
        // view is enabled again.
        scroll.Enabled = false;
        scroll.VerticalScrollbar = bar;
        scroll.Enabled = true;
        var reported = new List<Vector2>();
        scroll.OnValueChanged.AddListener(reported.Add);

        scroll.Content!.AnchoredPosition = new Vector2(0, 150);
        scene.Frame(Ui.Dt);
        // The handle shows the visible share, 300 / 900. At y 150 the value is 1 - 150 / 600 =
        // 0.75, and the move is reported exactly once.
        Assert.Equal(1f / 3f, bar.Size, 3);
        Assert.Equal(0.75f, bar.Value, 3);
        Assert.Equal(0.75f, Assert.Single(reported).Y, 3);

        // The other direction works without a frame: a bar value of 0.5 moves the list to y 300
        // straight away.
        bar.Value = 0.5f;
        Assert.Equal(300f, Y(scroll), 2);
    }

    [Fact]
    public void DraggingOverARowScrollsWithoutClickingIt()
    {
        var scroll = BuildList(out var scene);
        // Without inertia the list stays where the drag left it, so the exact distance can be
        // checked.
        scroll.Inertia = false;

        // The content's bottom is at y -500, so the row spans y 200 to 280 on the canvas.
        var row = Ui.Button(scroll.Content!.SceneObject, "Row", 0, 700, 200, 80);
        int clicked = 0;
        row.OnClick.AddListener(() => clicked++);

        // Two steps of 25: the one to 265 passes the threshold and starts the drag, and the one to
        // 290 moves the list.
        scene.DragHeld(new Vector2(200, 240), new Vector2(200, 290), steps: 2);
        scene.Pointer(200, 290, false);
        Assert.Equal(0, clicked);
        // The row has moved up with the list and now spans y 225 to 305. The point 290 was above
        // it before the drag, so this click also shows that hit tests follow the scrolled content.
        scene.Click(200, 290);

        // The drag counts from where it started, past the threshold, so the list moved 25 rather than 50.
        Assert.Equal(25f, Y(scroll), 2);
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void TheViewportClipsItsContent()
    {
        var scroll = BuildList(out var scene);
        // With the list at its top this row spans y -400 to -300 on the canvas, far below the
        // view's lower edge at 100.
        var row = Ui.Panel(scroll.Content!.SceneObject, "Row", 0, 100, 200, 100);

        // BuildList adds no mask itself.
        Assert.NotNull(scroll.SceneObject.GetComponent<RectMask>());
        Assert.Null(scene.EventSystem.Hit(row.RectTransform.WorldRect.Center));
        scroll.VerticalNormalizedPosition = 0;
        // Scrolling to the bottom lifts the row by 600 to y 200 to 300, inside the view. Its
        // centre is read afresh here, and the same row can now be hit.
        Assert.Same(row, scene.EventSystem.Hit(row.RectTransform.WorldRect.Center));
    }
}
