/*
 * Checks which component hears a press, click, drag or wheel turn when objects lie inside or on
 * top of each other. The tests build panels and buttons on a canvas, move a fake pointer through
 * scene.Pointer, Click or DragHeld, and compare the logs or counters that small handler components
 * and button listeners fill. A click takes a press and then a release; a drag starts once the
 * pointer has gone past the event system's threshold. Further tests cover button state and tint,
 * throwing listeners, and the order of click, Start and Update within a frame.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Engine.Ui;

public sealed class PointerRoutingTests
{
    /// <summary>Writes down every pointer event it hears, prefixed with its name.</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        /// <summary>
        /// Set in the AddComponent callback, to tell apart the logs of recorders in one tree.
        /// </summary>
        public string Tag = "";
        public List<string> Log = [];

        public void OnPointerDown(PointerEventData pointer) => Log.Add(Tag + " down");

        public void OnPointerUp(PointerEventData pointer) => Log.Add(Tag + " up");

        public void OnPointerClick(PointerEventData pointer) => Log.Add(Tag + " click");

        public void OnBeginDrag(PointerEventData pointer) => Log.Add(Tag + " begin");

        /// <summary>
        /// Writes the x position alone, so a purely vertical drag gives the same line at each step.
        /// </summary>
        public void OnDrag(PointerEventData pointer) => Log.Add($"{Tag} drag {pointer.Position.X:0}");

        public void OnEndDrag(PointerEventData pointer) => Log.Add(Tag + " end");

        public void OnScroll(PointerEventData pointer) => Log.Add($"{Tag} scroll {pointer.ScrollDelta.Y:0}");
    }

    /// <summary>Hears only a drag's start and end, like a designer's drag relay.</summary>
    private sealed class DragEnds : Component, IBeginDragHandler, IEndDragHandler
    {
        public List<string> Log = [];

        public void OnBeginDrag(PointerEventData pointer) => Log.Add("begin");

        public void OnEndDrag(PointerEventData pointer) => Log.Add("end");
    }

    /// <summary>
    /// Takes clicks without being a button, to notice a click that gets through to a panel lying
    /// behind.
    /// </summary>
    private sealed class ClickCounter : Component, IPointerClickHandler
    {
        public int Clicks;

        public void OnPointerClick(PointerEventData pointer) => Clicks++;
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(6f, true)]
    [InlineData(10f, true)]
    [InlineData(14f, false)]
    [InlineData(60f, false)]
    public void APressClicksOnlyIfItStaysWithinTheDragThreshold(float moved, bool clicks)
    {
        var canvas = Ui.NewScene(out var scene);
        var button = Ui.Button(canvas, "Button", 100, 100, 200, 100);
        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);

        // Presses at the first point and moves in steps to the second, leaving the button held;
        // the release is the separate call after it. Even 150 + 60 = 210 lies on the button, which
        // ends at 300, so only the distance moved decides. The cases place the threshold from 10
        // up to below 14.
        scene.DragHeld(new Vector2(150, 150), new Vector2(150 + moved, 150), steps: 2);
        scene.Pointer(150 + moved, 150, false);

        Assert.Equal(clicks ? 1 : 0, clicked);
    }

    [Theory]
    [InlineData(150, 150, 600, 150)]
    [InlineData(600, 150, 150, 150)]
    public void PressAndReleaseMustBeOverTheSameButton(float downX, float downY, float upX, float upY)
    {
        var canvas = Ui.NewScene(out var scene);
        var button = Ui.Button(canvas, "Button", 100, 100, 100, 100);
        var other = Ui.Button(canvas, "Other", 550, 100, 100, 100);
        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);
        other.OnClick.AddListener(() => clicked++);
        // The pointer travels 450, far past the normal threshold. Raising it keeps the move from
        // becoming a drag, so the click can fail only because press and release lie over different
        // buttons.
        scene.EventSystem.DragThreshold = 1000;

        scene.Pointer(downX, downY, true);
        scene.Pointer(upX, upY, true);
        scene.Pointer(upX, upY, false);

        // Both listeners share one counter, so neither the pressed button nor the one under the
        // release may fire.
        Assert.Equal(0, clicked);
    }

    [Fact]
    public void AClickOnALabelInsideAButtonReachesTheButton()
    {
        var canvas = Ui.NewScene(out var scene);
        var button = Ui.Button(canvas, "Button", 100, 100, 200, 80);
        var label = Ui.Box(button.SceneObject, "Label", 0, 0, 200, 80).SceneObject.AddComponent<Text>(t => t.text = "GO");
        var icon = Ui.Panel(button.SceneObject, "Icon", 10, 10, 30, 30);
        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);

        // Lands on the label. Nothing here changes its RaycastTarget, which is false, so the
        // button's own graphic below it is hit.
        scene.Click(200, 140);
        // The icon sits at (10, 10) inside a button at (100, 100), so it covers 110 to 140 both
        // ways. It is hit itself, and the click passes up to the button as the nearest parent that
        // handles it.
        scene.Click(20 + 100, 20 + 100);

        Assert.False(label.RaycastTarget);
        Assert.Same(icon, scene.EventSystem.Hit(new Vector2(120, 120)));
        Assert.Equal(2, clicked);
    }

    [Fact]
    public void TheNearestDragHandlerTakesTheDragAndKeepsItsOwnPressUntilRelease()
    {
        var canvas = Ui.NewScene(out var scene);
        var list = Ui.Panel(canvas, "List", 0, 0, 400, 400).SceneObject.AddComponent<Recorder>(r => r.Tag = "list");
        var row = Ui.Button(list.SceneObject, "Row", 50, 50, 300, 60);
        // On the same object as the button, so the drag handler found first is the pressed object
        // itself.
        var rowRecorder = row.SceneObject.AddComponent<Recorder>(r => r.Tag = "row");
        int clicked = 0;
        row.OnClick.AddListener(() => clicked++);

        scene.Pointer(100, 80, true);
        // Only 5 from the press, inside the threshold, so the log has no line for it.
        scene.Pointer(105, 80, true);
        // Now 30 from the press: the drag begins, and its first drag call comes in the same frame.
        scene.Pointer(130, 80, true);
        bool pressedWhileDragging = row.IsPressed;
        scene.Pointer(160, 80, true);
        scene.Pointer(160, 80, false);

        // The press survives because the dragged object is also the pressed one; it ends at
        // release, without a click.
        Assert.True(pressedWhileDragging);
        Assert.False(row.IsPressed);
        Assert.Equal(0, clicked);
        // Release reports up before end. The list around the row hears none of it, since the row
        // takes both the press and the drag.
        Assert.Equal(["row down", "row begin", "row drag 130", "row drag 160", "row up", "row end"], rowRecorder.Log);
        Assert.Empty(list.Log);
    }

    [Fact]
    public void DragsReachTheNearestDragHandlerAboveAPlainButton()
    {
        var canvas = Ui.NewScene(out var scene);
        var list = Ui.Panel(canvas, "List", 0, 0, 400, 400).SceneObject;
        var listRecorder = list.AddComponent<Recorder>(r => r.Tag = "list");
        // A button without a drag handler, so the search for one goes on to the list around it.
        var row = Ui.Button(list, "Row", 50, 50, 300, 60);
        int clicked = 0;
        row.OnClick.AddListener(() => clicked++);

        scene.Pointer(100, 80, true);
        bool pressedBeforeDrag = row.IsPressed;
        // The drag starts here and belongs to the list, not to the pressed row, so the row loses
        // its press at once and cannot click on release.
        scene.Pointer(100, 100, true);
        bool pressedWhileDragging = row.IsPressed;
        scene.Pointer(100, 120, true);
        scene.Pointer(100, 140, true);
        scene.Pointer(100, 140, false);

        Assert.True(pressedBeforeDrag);
        Assert.False(pressedWhileDragging);
        Assert.Equal(0, clicked);
        // No down or up for the list, as the row took the press. The three drag lines look alike
        // because only y changes.
        Assert.Equal(["list begin", "list drag 100", "list drag 100", "list drag 100", "list end"], listRecorder.Log);
    }

    [Fact]
    public void EveryDragListenerOnTheDraggedObjectHearsStartAndEnd()
    {
        var canvas = Ui.NewScene(out var scene);
        var view = Ui.Panel(canvas, "View", 0, 0, 400, 400).SceneObject;
        var scroll = view.AddComponent<Recorder>(r => r.Tag = "view");
        // Shares its object with a Recorder; both must hear the start and the end, not just the
        // first one found.
        var relay = view.AddComponent<DragEnds>();
        // Has no IDragHandler anywhere on it or above it, yet a drag must still begin and end
        // here.
        var lone = Ui.Panel(canvas, "Lone", 600, 0, 200, 200).SceneObject.AddComponent<DragEnds>();

        scene.DragHeld(new Vector2(100, 100), new Vector2(200, 100), steps: 2);
        scene.Pointer(200, 100, false);
        scene.DragHeld(new Vector2(650, 100), new Vector2(750, 100), steps: 2);
        scene.Pointer(750, 100, false);

        Assert.Equal(["view down", "view begin", "view drag 150", "view drag 200", "view up", "view end"], scroll.Log);
        Assert.Equal(["begin", "end"], relay.Log);
        Assert.Equal(["begin", "end"], lone.Log);
    }

    [Fact]
    public void TheWheelGoesToTheNearestScrollHandlerUnderThePointer()
    {
        var canvas = Ui.NewScene(out var scene);
        var list = Ui.Panel(canvas, "List", 0, 0, 400, 400).SceneObject.AddComponent<Recorder>(r => r.Tag = "list");
        Ui.Button(list.SceneObject, "Row", 50, 50, 300, 60);

        Input.BeginFrame();
        Input.SetMouse(new Vector2(100, 80), false);
        // Over the row, which does not handle scrolling, so the turn goes up to the list.
        Input.AddWheel(-2);
        scene.Frame(Ui.Dt);
        Input.BeginFrame();
        // Outside the list, with no scroll handler under the pointer, so this turn is dropped and
        // the log keeps its single line.
        Input.SetMouse(new Vector2(900, 80), false);
        Input.AddWheel(3);
        scene.Frame(Ui.Dt);

        Assert.Equal(["list scroll -2"], list.Log);
    }

    [Fact]
    public void ADisabledButtonTakesNoClickAndStillShieldsWhatIsBehindIt()
    {
        var canvas = Ui.NewScene(out var scene);
        var behind = Ui.Panel(canvas, "Behind", 0, 0, 400, 400).SceneObject.AddComponent<ClickCounter>();
        var button = Ui.Button(canvas, "Button", 100, 100, 100, 100);
        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);
        // The button still takes the pointer hit while disabled; otherwise the click would fall
        // through to the counter behind it.
        button.Interactable = false;

        scene.Click(150, 150);
        Assert.Equal(0, clicked);
        Assert.Equal(0, behind.Clicks);
        // A press from code is refused as well, and the return value says so.
        Assert.False(button.Press());

        button.Interactable = true;
        scene.Click(150, 150);
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void AButtonUnderAGreyedOutGroupRefusesClicks()
    {
        var canvas = Ui.NewScene(out var scene);
        var dialog = Ui.Box(canvas, "Dialog", 0, 0, 400, 400).SceneObject;
        // The button itself stays interactable; the group above it blocks the first click, and
        // switching the group back on is enough for the second.
        var group = dialog.AddComponent<OpacityGroup>(g => g.Interactable = false);
        var button = Ui.Button(dialog, "Ok", 100, 100, 100, 100);
        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);

        scene.Click(150, 150);
        group.Interactable = true;
        scene.Click(150, 150);

        Assert.Equal(1, clicked);
    }

    [Fact]
    public void AButtonTintsItsGraphicByStateOverTheColourCodeGaveIt()
    {
        var canvas = Ui.NewScene(out var scene);
        var button = Ui.Button(canvas, "Button", 100, 100, 100, 100);
        var image = (Image)button.TargetGraphic!;
        // Differs from white in its channels, so a tint that replaced the colour instead of
        // multiplying it would show up.
        var paint = new Color(0.5f, 1f, 0.25f, 0.5f);
        image.Color = paint;
        // Puts the pointer off the button first, so the state starts as Normal and the colour
        // reads back untinted.
        scene.Pointer(600, 600, false);
        Assert.Equal(paint, image.Color);

        scene.Pointer(150, 150, false);
        Assert.Equal((SelectionState.Highlighted, paint * button.HighlightedColor), (button.State, image.Color));

        scene.Pointer(150, 150, true);
        Assert.Equal((SelectionState.Pressed, paint * button.PressedColor), (button.State, image.Color));

        scene.Pointer(150, 150, false);
        // After the release the pointer still hovers over the button; only moving away brings back
        // Normal and the plain colour.
        scene.Pointer(600, 600, false);
        Assert.Equal((SelectionState.Normal, paint), (button.State, image.Color));

        button.Interactable = false;
        scene.Frame(Ui.Dt);
        Assert.Equal((SelectionState.Disabled, paint * button.DisabledColor), (button.State, image.Color));

        var repaint = new Color(1f, 0f, 0f);
        // Set while the disabled tint is in force. The new colour must become the base that tints
        // multiply, so once enabled the button shows it and not the earlier paint.
        image.Color = repaint;
        button.Interactable = true;
        scene.Frame(Ui.Dt);
        Assert.Equal(repaint, image.Color);
    }

    [Fact]
    public void AHandlerThatThrowsIsLoggedAndTheFrameGoesOn()
    {
        var canvas = Ui.NewScene(out var scene);
        var button = Ui.Button(canvas, "Button", 100, 100, 100, 100);
        var other = Ui.Button(canvas, "Other", 300, 100, 100, 100);
        button.OnClick.AddListener(() => throw new InvalidOperationException("broken handler"));
        // Announces the error that the first click is meant to log.
        LoggedErrors.Expect("InvalidOperationException: broken handler");
        int clicked = 0;
        other.OnClick.AddListener(() => clicked++);
        var lines = new List<string>();
        // A named local function, so that the very same handler can be taken off again.
        void Listen(string message, string trace, LogType type) => lines.Add(message);
        Log.MessageReceived += Listen;
        try
        {
            scene.Click(150, 150);
            scene.Click(350, 150);
        }
        finally
        {
            // The event is static and outlives this test, so the listener must come off even if a
            // click throws.
            Log.MessageReceived -= Listen;
        }

        Assert.Contains("InvalidOperationException: broken handler", lines);
        // The second button still works, so the exception neither left the frame nor upset later
        // input.
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void AClickIsHandledBeforeUpdateAndAPanelItOpensStartsFirst()
    {
        var canvas = Ui.NewScene(out var scene);
        var button = Ui.Button(canvas, "Button", 100, 100, 100, 100);
        // Starts inactive, so its component records nothing during the frame of the press.
        var panel = new SceneObject("Panel", canvas, active: false);
        var steps = panel.AddComponent<StepRecorder>();
        button.OnClick.AddListener(() => panel.SetActive(true));

        scene.Pointer(150, 150, true);
        // Within this one frame the click opens the panel, then Start runs, then Update. If clicks
        // were handled after Update, the list would lack its Update entry.
        scene.Pointer(150, 150, false);

        Assert.Equal(["Start", "Update"], steps.Steps);
    }

    private sealed class StepRecorder : Component
    {
        public List<string> Steps = [];

        protected internal override void Start() => Steps.Add("Start");

        protected internal override void Update() => Steps.Add("Update");
    }
}
