/*
 * Drives toggles, sliders and scrollbars with simulated pointer input and checks the values they
 * take and the changes they report. Each test gets a canvas and a scene from Ui.NewScene, builds
 * one control at fixed coordinates, then clicks, presses or drags through the scene. The expected
 * numbers follow from those coordinates, so moving or resizing a panel in a Build helper changes
 * the results of the tests that use it.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Engine.Ui;

public sealed class ControlPointerTests
{
    [Fact]
    public void AClickFlipsAToggleAndReportsEachFlip()
    {
        var canvas = Ui.NewScene(out var scene);
        var image = Ui.Panel(canvas, "Sound", 100, 100, 60, 60);
        var mark = Ui.Panel(image.SceneObject, "Check", 10, 10, 40, 40);
        var toggle = image.SceneObject.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = image;
            t.Checkmark = mark;
        });
        var reported = new List<bool>();
        toggle.OnValueChanged.AddListener(reported.Add);

        scene.Click(130, 130);
        Assert.True(toggle.IsOn);
        Assert.True(mark.SceneObject.ActiveSelf);
        scene.Click(110, 110);
        Assert.False(toggle.IsOn);

        // A click on a disabled toggle must neither flip it nor report, so the list keeps its two
        // entries.
        toggle.Interactable = false;
        scene.Click(130, 130);

        Assert.False(toggle.IsOn);
        Assert.Equal([true, false], reported);
    }

    /// <summary>
    /// The track runs from x 200 to 600, so a pointer at x stands for the fraction (x - 200) / 400
    /// of the range from min to max.
    /// </summary>
    private static Slider BuildSlider(SceneObject canvas, float min, float max, bool whole)
    {
        var track = Ui.Panel(canvas, "Volume", 200, 100, 400, 40);
        var fill = Ui.Panel(track.SceneObject, "Fill", 0, 0, 400, 40);
        return track.SceneObject.AddComponent<Slider>(s =>
        {
            s.TargetGraphic = track;
            s.Fill = fill;
            s.MinValue = min;
            s.MaxValue = max;
            s.WholeNumbers = whole;
        });
    }

    /// <summary>
    /// At x 500 the fraction is 0.75, which in 10..20 gives 17.5. At x 310 it is 0.275, or 2.75 in
    /// 0..10, which whole numbers round to 3.
    /// </summary>
    [Theory]
    [InlineData(300f, 0f, 1f, false, 0.25f)]
    [InlineData(200f, 0f, 1f, false, 0f)]
    [InlineData(600f, 0f, 1f, false, 1f)]
    [InlineData(500f, 10f, 20f, false, 17.5f)]
    [InlineData(310f, 0f, 10f, true, 3f)]
    public void APressOnASliderSetsTheValueFromThePointersX(float x, float min, float max, bool whole, float expected)
    {
        var canvas = Ui.NewScene(out var scene);
        var slider = BuildSlider(canvas, min, max, whole);

        scene.Pointer(x, 120, true);

        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal(slider.NormalizedValue, slider.Fill!.FillAmount, 3);
    }

    [Fact]
    public void DraggingASliderFollowsThePointerFromTheFirstMoveAndClampsAtTheEnds()
    {
        var canvas = Ui.NewScene(out var scene);
        var slider = BuildSlider(canvas, 0, 1, false);
        var reported = new List<float>();
        slider.OnValueChanged.AddListener(reported.Add);

        // The press at 400 gives 0.5, and the move of only 4 units already gives 0.51, so no drag
        // threshold applies. At y 300 the pointer is below or above the track's 100..140 yet still
        // steers the value; 900 clamps to 1, and the release reports nothing more.
        scene.Pointer(400, 120, true);
        scene.Pointer(404, 120, true);
        scene.Pointer(500, 300, true);
        scene.Pointer(900, 300, true);
        scene.Pointer(900, 300, false);

        Assert.Equal([0.5f, 0.51f, 0.75f, 1f], reported.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void ADisabledSliderIgnoresThePointer()
    {
        var canvas = Ui.NewScene(out var scene);
        var slider = BuildSlider(canvas, 0, 1, false);
        slider.Interactable = false;

        // On an enabled slider this drag would start at 0.25 and end at 0.75, so a value of 0
        // shows that both press and moves were ignored.
        scene.DragHeld(new Vector2(300, 120), new Vector2(500, 120), steps: 3);

        Assert.Equal(0f, slider.Value);
    }

    /// <summary>
    /// The track is 400 units long along the bar's own axis and 20 across. The handle has no size
    /// of its own: its anchors mark the part of the track it covers, and the tests read them.
    /// </summary>
    private static Scrollbar BuildScrollbar(SceneObject canvas, ScrollbarDirection direction)
    {
        var vertical = direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
        var track = Ui.Panel(canvas, "Bar", 100, 100, vertical ? 20 : 400, vertical ? 400 : 20);
        var handle = Ui.Panel(track.SceneObject, "Handle", 0, 0, 0, 0).RectTransform;
        handle.AnchorMax = Vector2.One;
        return track.SceneObject.AddComponent<Scrollbar>(s =>
        {
            s.TargetGraphic = track;
            s.Handle = handle;
            s.Direction = direction;
        });
    }

    /// <summary>
    /// The handle starts at value * (1 - size) and ends one size further: 0.25 * 0.5 = 0.125, up to
    /// 0.625. The two reversed directions use 1 - value instead, so the same input gives 0.75 * 0.5
    /// = 0.375, up to 0.875.
    /// </summary>
    [Theory]
    [InlineData(ScrollbarDirection.LeftToRight, 0.25f, 0.5f, 0.125f, 0.625f)]
    [InlineData(ScrollbarDirection.RightToLeft, 0.25f, 0.5f, 0.375f, 0.875f)]
    [InlineData(ScrollbarDirection.BottomToTop, 1f, 0.2f, 0.8f, 1f)]
    [InlineData(ScrollbarDirection.TopToBottom, 1f, 0.2f, 0f, 0.2f)]
    public void TheHandleCoversItsSizeOfTheTrackAtTheValue(ScrollbarDirection direction, float value, float size, float from, float to)
    {
        var canvas = Ui.NewScene(out _);
        var bar = BuildScrollbar(canvas, direction);

        bar.Size = size;
        bar.Value = value;

        var vertical = direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
        var handle = bar.Handle!;
        Assert.Equal((from, to), vertical ? (handle.AnchorMin.Y, handle.AnchorMax.Y) : (handle.AnchorMin.X, handle.AnchorMax.X));
    }

    [Theory]
    [InlineData(1.4f, 1f)]
    [InlineData(-0.3f, 0f)]
    [InlineData(0.35f, 0.35f)]
    public void AScrollbarKeepsItsSizeWithinZeroAndOne(float asked, float kept)
    {
        var canvas = Ui.NewScene(out _);
        var bar = BuildScrollbar(canvas, ScrollbarDirection.LeftToRight);

        bar.Size = asked;

        Assert.Equal(kept, bar.Size);
    }

    [Fact]
    public void DraggingTheHandleMovesTheValueByTheHandlesTravel()
    {
        var canvas = Ui.NewScene(out var scene);
        var bar = BuildScrollbar(canvas, ScrollbarDirection.LeftToRight);
        bar.Size = 0.5f;
        var reported = new List<float>();
        bar.OnValueChanged.AddListener(reported.Add);

        // The handle spans x 100..300; its travel is 200 units. Grab it off centre and pull it 100 to the right.
        scene.DragHeld(new Vector2(150, 110), new Vector2(250, 110), steps: 2);
        // The pull covers 100 of the 200 units of travel. Its two steps add 0.25 each, which is
        // why 0.25 and 0.5 are both reported.
        Assert.Equal(0.5f, bar.Value, 3);
        // This point is off the track, which ends at x 500. The value still reaches 1 because
        // DragHeld leaves the button down and the same drag goes on.
        scene.Pointer(900, 110, true);
        Assert.Equal(1f, bar.Value);
        scene.Pointer(900, 110, false);

        Assert.Equal([0.25f, 0.5f, 1f], reported.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void APressOnTheTrackCentresTheHandleThere()
    {
        var canvas = Ui.NewScene(out var scene);
        var bar = BuildScrollbar(canvas, ScrollbarDirection.BottomToTop);
        // A quarter of 400 makes the handle 100 long and leaves 300 of travel. Half the handle,
        // 50, comes off the pointer's place because its centre, not its edge, goes there.
        bar.Size = 0.25f;

        scene.Pointer(110, 400, true);

        // Centre at 300 of 400: (300 - 50) / 300 of travel.
        Assert.Equal(250f / 300f, bar.Value, 3);
    }
}
