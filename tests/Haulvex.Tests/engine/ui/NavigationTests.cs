/*
 * Presses keys and pad buttons on small layouts and checks which control the scene's EventSystem
 * has selected. Each test places its controls with the Ui helpers and runs a frame so the scene
 * takes them in, then sends input, mostly through Tap, and reads Events. Positions count from the
 * parent's bottom-left corner, so a larger y is higher up. Input is static and the constructor
 * resets it with the scene, so a key held in one test does not reach the next.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Engine.Ui;

/// <summary>The keyboard and gamepad focus: where the first key puts it, where the arrows, the D-pad and Tab take it, what Enter and A do, and what is out of its reach.</summary>
public sealed class NavigationTests
{
    private readonly Scene scene;
    private readonly SceneObject canvas;

    public NavigationTests() => canvas = Ui.NewScene(out scene);

    private EventSystem Events => scene.EventSystem;

    /// <summary>
    /// A tap takes two frames, one with the key down and one with it up. Without the second the key
    /// would stay held, and the next Tap of it would not be a new press.
    /// </summary>
    private void Tap(Key key)
    {
        Input.BeginFrame();
        Input.SetKey(key, true);
        scene.Frame(Ui.Dt);
        Input.BeginFrame();
        Input.SetKey(key, false);
        scene.Frame(Ui.Dt);
    }

    private void Tap(PadButton button)
    {
        Input.BeginFrame();
        Input.SetPadButton(button, true);
        scene.Frame(Ui.Dt);
        Input.BeginFrame();
        Input.SetPadButton(button, false);
        scene.Frame(Ui.Dt);
    }

    // Three by two buttons with a wide one underneath:  A B C / D E F / WIDE.
    private Dictionary<string, Button> Grid()
    {
        var buttons = new Dictionary<string, Button>();
        string[] names = ["A", "B", "C", "D", "E", "F"];
        // Column is i % 3 and row is i / 3: E has i = 4, so it sits at x = 100 + 150 = 250 and y =
        // 500 - 100 = 400.
        for (int i = 0; i < names.Length; i++)
            buttons[names[i]] = Ui.Button(canvas, names[i], 100 + (i % 3) * 150, 500 - (i / 3) * 100);
        // At 400 by 80 it is far larger than the default 100 by 40, which makes it the first
        // focus. Its middle is at x = 300, the same as that of B and E.
        buttons["WIDE"] = Ui.Button(canvas, "WIDE", 100, 200, 400, 80);
        scene.Frame(Ui.Dt);
        return buttons;
    }

    [Fact]
    public void TheFirstKeyShowsTheFocusOnTheLargestControlWithoutMovingOrPressing()
    {
        var buttons = Grid();
        int pressed = 0;
        buttons["WIDE"].OnClick.AddListener(() => pressed++);

        // With nothing selected, Enter only brings up the focus; the same key presses the control
        // the second time.
        Tap(Key.Enter);
        Assert.Same(buttons["WIDE"], Events.Selected);
        Assert.Equal(0, pressed);
        Assert.Equal(SelectionState.Highlighted, buttons["WIDE"].State);

        Tap(Key.Enter);
        Assert.Equal(1, pressed);
    }

    /// <summary>
    /// WIDE lies under the whole row, and Up from it gives E because their middles line up. The
    /// last two rows show that the focus does not wrap at an edge.
    /// </summary>
    [Theory]
    [InlineData("E", Key.Up, "B")]
    [InlineData("E", Key.Left, "D")]
    [InlineData("E", Key.Right, "F")]
    [InlineData("E", Key.Down, "WIDE")]
    [InlineData("WIDE", Key.Up, "E")]
    [InlineData("A", Key.Up, "A")]
    [InlineData("C", Key.Right, "C")]
    public void AnArrowMovesToTheNearestControlThatWayAndStaysAtTheEdge(string from, Key key, string to)
    {
        var buttons = Grid();
        Events.Select(buttons[from]);
        Tap(key);
        Assert.Same(buttons[to], Events.Selected);
    }

    [Theory]
    [InlineData(PadButton.DpadUp, "B")]
    [InlineData(PadButton.DpadLeft, "D")]
    [InlineData(PadButton.DpadRight, "F")]
    [InlineData(PadButton.DpadDown, "WIDE")]
    public void TheDpadMovesAsTheArrowsDoAndAPresses(PadButton button, string to)
    {
        var buttons = Grid();
        var pressed = new List<string>();
        // Each button records its own name, so a press that lands on the wrong one, or on two,
        // shows in the list.
        foreach (var (name, b) in buttons)
            b.OnClick.AddListener(() => pressed.Add(name));
        Events.Select(buttons["E"]);

        Tap(button);
        Tap(PadButton.A);
        Assert.Equal([to], pressed);
    }

    [Fact]
    public void TabGoesInReadingOrderAndRoundShiftTabBack()
    {
        var buttons = Grid();
        Events.Select(buttons["A"]);
        var order = new List<string>();
        // Seven tabs for seven controls, so the last one has to come round to A again.
        for (int i = 0; i < 7; i++)
        {
            Tap(Key.Tab);
            order.Add(Events.Selected!.SceneObject.Name);
        }

        Assert.Equal(["B", "C", "D", "E", "F", "WIDE", "A"], order);

        // Both keys must be down in the same frame, which Tap cannot do as it handles a single
        // key.
        Input.BeginFrame();
        Input.SetKey(Key.LeftShift, true);
        Input.SetKey(Key.Tab, true);
        scene.Frame(Ui.Dt);
        Input.BeginFrame();
        Input.SetKey(Key.LeftShift, false);
        Input.SetKey(Key.Tab, false);
        scene.Frame(Ui.Dt);
        Assert.Same(buttons["WIDE"], Events.Selected);
    }

    [Fact]
    public void ADialogsShadeTakesTheControlsUnderItOutOfReachAndTheFocusMovesIntoTheDialog()
    {
        var buttons = Grid();
        Events.Select(buttons["A"]);
        // Covers the whole canvas and is added after the grid. The dialog's buttons are its
        // children, so they stay in reach.
        var shade = Ui.Panel(canvas, "Shade", 0, 0, 1280, 720);
        var ok = Ui.Button(shade.SceneObject, "Ok", 600, 300, 200, 70);
        Ui.Button(shade.SceneObject, "Close", 900, 500, 50, 50);
        scene.Frame(Ui.Dt);

        // No key was pressed: the frame alone moves the focus off the covered button, to the
        // larger of the dialog's two.
        Assert.Same(ok, Events.Selected);
        Assert.Equal(["Close", "Ok"], Events.Reachable().Select(c => c.SceneObject.Name).Order());

        shade.SceneObject.SetActive(false);
        scene.Frame(Ui.Dt);
        // The focus goes to the largest control again, not back to A, where it was before the
        // dialog.
        Assert.Same(buttons["WIDE"], Events.Selected);
    }

    [Fact]
    public void ControlsThatCannotTakeInputOrAreLeftOutAreNotReached()
    {
        var buttons = Grid();
        // Four separate ways to be left out: not interactable, not navigable, inactive, and inside
        // a group with zero opacity.
        buttons["B"].Interactable = false;
        buttons["C"].Navigable = false;
        buttons["D"].SceneObject.SetActive(false);
        var faded = Ui.Box(canvas, "Faded", 700, 100, 200, 200);
        faded.SceneObject.AddComponent<OpacityGroup>(g => g.Alpha = 0f);
        Ui.Button(faded.SceneObject, "Hidden", 0, 0, 200, 200);
        scene.Frame(Ui.Dt);

        Assert.Equal(["A", "E", "F", "WIDE"], Events.Reachable().Select(c => c.SceneObject.Name).Order());
    }

    [Fact]
    public void AControlScrolledOutOfItsListIsReachedAndScrolledIntoView()
    {
        var view = Ui.Panel(canvas, "View", 100, 100, 300, 200);
        // The content's top is at -400 + 600 = 200, level with the view's top. Row0 and Row1 are
        // in sight, and Row2, at 300 - 400 = -100, is already below the view.
        var content = Ui.Box(view.SceneObject, "Content", 0, -400, 300, 600);
        view.SceneObject.AddComponent<ScrollView>(s =>
        {
            s.Content = content;
            s.Horizontal = false;
            s.MovementType = ScrollMovement.Unrestricted;
        });
        var rows = Enumerable.Range(0, 6).Select(i => Ui.Button(content.SceneObject, "Row" + i, 0, 500 - i * 100, 300, 90)).ToList();
        scene.Frame(Ui.Dt);
        // Being scrolled out of sight does not make a row unreachable, unlike being covered by a
        // shade.
        Assert.Equal(new[] { true, true, true, true, true, true }, rows.Select(Events.CanReach));

        Events.Select(rows[1]);
        for (int i = 0; i < 3; i++)
            Tap(Key.Down);
        Assert.Same(rows[4], Events.Selected);
        var shown = view.RectTransform.WorldRect;
        var row = rows[4].Transform.Rect!.WorldRect;
        // Only the vertical edges are checked, as the list scrolls that way; 0.01 allows for
        // rounding.
        Assert.True(row.Min.Y >= shown.Min.Y - 0.01f && row.Max.Y <= shown.Max.Y + 0.01f, $"row 4 at {row} is outside the view {shown}");
    }

    [Fact]
    public void LeftAndRightMoveASliderAndUpAndDownLeaveIt()
    {
        // Gives Down somewhere to go, since the focus stays put when no control lies that way.
        Grid();
        var track = Ui.Panel(canvas, "Volume", 700, 500, 300, 40);
        var slider = track.SceneObject.AddComponent<Slider>(s =>
        {
            s.TargetGraphic = track;
            s.Value = 0.5f;
        });
        scene.Frame(Ui.Dt);
        Events.Select(slider);

        Tap(Key.Right);
        // One press moves the value by 0.1, so it goes from 0.5 to 0.6, and two presses back give
        // 0.4.
        Assert.Equal(0.6f, slider.Value, 3);
        Tap(Key.Left);
        Tap(Key.Left);
        Assert.Equal(0.4f, slider.Value, 3);
        Tap(Key.Down);
        Assert.NotSame(slider, Events.Selected);
    }

    [Fact]
    public void EnterEditsAFieldTabLeavesItForTheNextControlAndAPointerPressHidesTheFocus()
    {
        var back = Ui.Panel(canvas, "Name", 100, 500, 400, 60);
        var field = back.SceneObject.AddComponent<InputField>();
        var save = Ui.Button(canvas, "Save", 100, 400, 400, 60);
        scene.Frame(Ui.Dt);
        Events.Select(field);

        Tap(Key.Enter);
        Assert.True(field.IsFocused);
        Input.BeginFrame();
        // Typed after BeginFrame, so that the character belongs to the frame that follows.
        Input.AddTyped('R');
        scene.Frame(Ui.Dt);
        // Save lies right below the field, so Down would go there if the field were not being
        // edited.
        Tap(Key.Down);
        Assert.True(field.IsFocused, "an arrow left the field being edited");
        Tap(Key.Tab);
        Assert.False(field.IsFocused);
        Assert.Equal("R", field.Text);
        Assert.Same(save, Events.Selected);

        // The point (5, 5) is clear of both controls, which begin at x = 100, so the click presses
        // nothing and only drops the focus.
        scene.Click(5, 5);
        Assert.Null(Events.Selected);
        Assert.Equal(SelectionState.Normal, save.State);
    }
}
