/*
 * Checks where row, column and grid layouts put their children, and how large fitted layouts
 * become. Positions are read from WorldRect with y running upwards, so a first row at the top has
 * the largest y. The table-driven test looks a Case up by name, has Build create it, runs one
 * frame and compares corners and sizes. The other tests build their own trees and run frames to
 * let the layout act, except where RefreshAll or PreferredSize gives the answer without a frame.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Engine.Ui;

public sealed class LayoutTests
{
    /// <summary>
    /// Add attaches and sets up the layout; Sizes and Corners run in parallel, one entry per child
    /// in child order. In the padded row, the first child lands at x 10 (left padding) and y 200 -
    /// 5 - 30 = 165, and the second at x 10 + 50 + 4 = 64. In the centred row, two widths of 100
    /// and a gap of 10 leave (400 - 210) / 2 = 95 on the left.
    /// </summary>
    private sealed record Case(Func<SceneObject, LayoutGroup> Add, Vector2[] Sizes, Vector2[] Corners);

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Each case lays children of the given sizes out in a 400 x 200 rectangle; corners are bottom-left, relative to the rectangle's.</summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["row upper left with padding"] = new(
            o => o.AddComponent<HorizontalLayout>(l => (l.Padding, l.Spacing) = (new Padding(10, 20, 5, 15), 4)),
            [V(50, 30), V(60, 40)],
            [V(10, 165), V(64, 155)]),
        ["row middle centre"] = new(
            o => o.AddComponent<HorizontalLayout>(l => (l.ChildAlignment, l.Spacing) = (TextAlign.MiddleCenter, 10)),
            [V(100, 50), V(100, 50)],
            [V(95, 75), V(205, 75)]),
        ["row lower right"] = new(
            o => o.AddComponent<HorizontalLayout>(l => (l.ChildAlignment, l.Padding) = (TextAlign.LowerRight, Padding.All(10))),
            [V(50, 20), V(30, 40)],
            [V(310, 10), V(360, 10)]),
        ["column upper left"] = new(
            o => o.AddComponent<VerticalLayout>(l => (l.Padding, l.Spacing) = (new Padding(10, 0, 10, 0), 5)),
            [V(50, 30), V(80, 20)],
            [V(10, 160), V(10, 135)]),
        ["column middle right"] = new(
            o => o.AddComponent<VerticalLayout>(l => l.ChildAlignment = TextAlign.MiddleRight),
            [V(50, 50), V(100, 50)],
            [V(350, 100), V(300, 50)]),
        ["column lower centre"] = new(
            o => o.AddComponent<VerticalLayout>(l => (l.ChildAlignment, l.Spacing) = (TextAlign.LowerCenter, 10)),
            [V(40, 20), V(60, 20)],
            [V(180, 30), V(170, 0)]),
        ["grid flexible wraps at the width"] = new(
            o => o.AddComponent<GridLayout>(l => (l.CellSize, l.Spacing) = (V(100, 50), V(10, 10))),
            [V(30, 30), V(30, 30), V(30, 30), V(30, 30), V(30, 30)],
            [V(0, 150), V(110, 150), V(220, 150), V(0, 90), V(110, 90)]),
        ["grid two columns centred"] = new(
            o => o.AddComponent<GridLayout>(l =>
            {
                // The block of two columns and two rows measures 200 x 100, so centring leaves 100
                // at each side and 50 above and below. The third child starts the second row at
                // the block's left edge, x 100, and is not centred on its own.
                l.CellSize = V(100, 50);
                l.Constraint = GridConstraint.FixedColumnCount;
                l.ConstraintCount = 2;
                l.ChildAlignment = TextAlign.MiddleCenter;
            }),
            [V(10, 10), V(10, 10), V(10, 10)],
            [V(100, 100), V(200, 100), V(100, 50)]),
        ["grid two rows filled by column"] = new(
            o => o.AddComponent<GridLayout>(l =>
            {
                // Filling runs down a column first: the first two children take y 150 and y 100 at
                // x 0, and the third opens a new column at x 100 + 10 = 110.
                l.CellSize = V(100, 50);
                l.Spacing = V(10, 0);
                l.Constraint = GridConstraint.FixedRowCount;
                l.ConstraintCount = 2;
                l.StartAxis = GridAxis.Vertical;
            }),
            [V(10, 10), V(10, 10), V(10, 10)],
            [V(0, 150), V(0, 100), V(110, 150)]),
    };

    /// <summary>
    /// Hands out only the keys, so each test run is named by a plain string and the test fetches
    /// the Case itself.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    private static (RectTransform Layout, List<RectTransform> Children) Build(SceneObject canvas, Case c)
    {
        // Sits away from the canvas corner, which is why the test subtracts the rectangle's own
        // corner before comparing.
        var rect = Ui.Box(canvas, "Layout", 100, 100, 400, 200);
        c.Add(rect.SceneObject);
        var children = c.Sizes.Select((s, i) =>
        {
            var child = Ui.Box(rect.SceneObject, "Child" + i, 0, 0, s.X, s.Y);
            // An odd mix of pivot and anchors, so that the expected corners come out only if the
            // layout places children correctly whatever these were set to.
            child.Pivot = new Vector2(0.5f, 0.5f);
            child.AnchorMin = child.AnchorMax = new Vector2(0.3f, 0.8f);
            return child;
        }).ToList();
        return (rect, children);
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void ChildrenLandWhereTheLayoutPutsThem(string name)
    {
        var canvas = Ui.NewScene(out var scene);
        var c = Cases[name];
        var (layout, children) = Build(canvas, c);

        scene.Frame(Ui.Dt);

        var origin = layout.WorldRect.Min;
        // Exact float comparison; the cases use numbers that come out without rounding.
        Assert.Equal(c.Corners, children.Select(ch => ch.WorldRect.Min - origin));
        // A grid forces its cell size on the children, whatever size they had, while rows and
        // columns leave the sizes alone.
        if (layout.GetComponent<GridLayout>() is { } grid)
            Assert.All(children, ch => Assert.Equal(grid.CellSize, ch.Size));
        else
            Assert.Equal(c.Sizes, children.Select(ch => ch.Size));
    }

    [Fact]
    public void InactiveChildrenAreLeftOutAndTheLayoutFollowsWhenOneComesBack()
    {
        var canvas = Ui.NewScene(out var scene);
        var row = Ui.Box(canvas, "Row", 0, 0, 400, 100);
        row.SceneObject.AddComponent<HorizontalLayout>(l => l.Spacing = 10);
        var a = Ui.Box(row.SceneObject, "A", 0, 0, 50, 100);
        var b = Ui.Box(row.SceneObject, "B", 0, 0, 50, 100);
        var c = Ui.Box(row.SceneObject, "C", 0, 0, 50, 100);
        // Switched off before the first frame, so the row closes up: C follows A at 50 + 10 = 60,
        // with no gap kept for B.
        b.SceneObject.SetActive(false);

        scene.Frame(Ui.Dt);
        Assert.Equal([0f, 60f], new[] { a, c }.Select(r => r.WorldRect.Min.X));

        // Nothing asks for a new layout here; the next frame must notice the child by itself and
        // push C on to 120.
        b.SceneObject.SetActive(true);
        scene.Frame(Ui.Dt);
        Assert.Equal([0f, 60f, 120f], new[] { a, b, c }.Select(r => r.WorldRect.Min.X));
    }

    [Fact]
    public void ARowCopiedInIsPlacedByTheEndOfTheFrame()
    {
        var canvas = Ui.NewScene(out var scene);
        var list = Ui.Box(canvas, "List", 0, 0, 200, 600);
        list.SceneObject.AddComponent<VerticalLayout>();
        var template = Ui.Box(list.SceneObject, "Template", 0, 0, 200, 50);
        // Settles the list with the template alone, so the copy is a change to a finished layout.
        scene.Frame(Ui.Dt);

        var copy = Component.Instantiate(template.SceneObject, list.Transform).Transform.Rect!;
        scene.Frame(Ui.Dt);

        // Rows of 50 stack down from the top of a 600 high list: 600 - 50 = 550, then 500.
        Assert.Equal((550f, 500f), (template.WorldRect.Min.Y, copy.WorldRect.Min.Y));
    }

    [Fact]
    public void ADisabledLayoutLeavesItsChildrenWhereTheyAre()
    {
        var canvas = Ui.NewScene(out var scene);
        var row = Ui.Box(canvas, "Row", 0, 0, 400, 100);
        var layout = row.SceneObject.AddComponent<HorizontalLayout>();
        Ui.Box(row.SceneObject, "A", 0, 0, 50, 100);
        var b = Ui.Box(row.SceneObject, "B", 0, 0, 50, 100);
        // Lets the layout place its children once before it is switched off.
        scene.Frame(Ui.Dt);
        layout.Enabled = false;

        // Moves B by hand and then adds a child, a change that would make an active layout arrange
        // the row again and pull B back to x 50.
        b.AnchoredPosition = new Vector2(300, 0);
        Ui.Box(row.SceneObject, "C", 0, 0, 50, 100);
        scene.Frame(Ui.Dt);

        Assert.Equal(300f, b.WorldRect.Min.X);
    }

    [Fact]
    public void AFittedListGrowsWithItsRowsAboutItsPinnedTop()
    {
        var canvas = Ui.NewScene(out var scene);
        var list = Ui.Box(canvas, "List", 0, 700, 300, 10);
        // Puts the pivot on the top edge, so the anchored y of 700 now names the top of the list,
        // and a change of height moves only the bottom.
        list.Pivot = new Vector2(0, 1);
        list.SceneObject.AddComponent<VerticalLayout>(l => (l.Spacing, l.Padding) = (10, new Padding(0, 0, 5, 5)));
        list.SceneObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        for (int i = 0; i < 3; i++)
            Ui.Box(list.SceneObject, "Row" + i, 0, 0, 300, 40);
        scene.Frame(Ui.Dt);
        // Padding 5 + 5, three rows of 40 and two gaps of 10 make 150. The width keeps its 300
        // because only the vertical fit is set.
        Assert.Equal(new Vector2(300, 150), list.Size);

        // Added after the list has settled: a fourth row and a third gap add 50, giving 200.
        var last = Ui.Box(list.SceneObject, "Row3", 0, 0, 300, 40);
        scene.Frame(Ui.Dt);
        scene.Frame(Ui.Dt);

        Assert.Equal(new Vector2(300, 200), list.Size);
        Assert.Equal(700f, list.WorldRect.Max.Y);
        // Down from the top: 5 of padding, three rows each with its gap, then the height of the
        // last row itself, so 505.
        Assert.Equal(700f - 5 - 3 * 50 - 40, last.WorldRect.Min.Y);
    }

    [Fact]
    public void RefreshAllSettlesNestedFittedLayoutsAtOnce()
    {
        var canvas = Ui.NewScene(out _);
        var outer = Ui.Box(canvas, "Outer", 0, 0, 600, 600);
        outer.SceneObject.AddComponent<VerticalLayout>(l => l.Spacing = 20);
        var rows = new List<RectTransform>();
        foreach (var count in new[] { 2, 3 })
        {
            // Starts at 1 x 1, so the outer column gets its places right only if each row has
            // taken its fitted size first.
            var row = Ui.Box(outer.SceneObject, "Row" + count, 0, 0, 1, 1);
            row.SceneObject.AddComponent<HorizontalLayout>(l => l.Spacing = 5);
            row.SceneObject.AddComponent<ContentSizeFitter>(f => (f.HorizontalFit, f.VerticalFit) = (FitMode.PreferredSize, FitMode.PreferredSize));
            for (int i = 0; i < count; i++)
                Ui.Box(row.SceneObject, "Cell" + i, 0, 0, 40, 30 + 10 * count);
            rows.Add(row);
        }

        // No frame runs in this test; this one call has to settle the inner rows and the outer
        // column together.
        LayoutGroup.RefreshAll(outer.SceneObject);

        // Two cells of 40 and a gap of 5 make 85, three cells and two gaps make 130. Cell heights
        // are 30 + 10 * 2 = 50 and 30 + 10 * 3 = 60.
        Assert.Equal([new Vector2(85, 50), new Vector2(130, 60)], rows.Select(r => r.Size));
        // From the top of 600: 600 - 50 = 550, then 550 - 20 - 60 = 470.
        Assert.Equal([new Vector2(0, 550), new Vector2(0, 470)], rows.Select(r => r.WorldRect.Min));
        var lastCell = rows[1].Transform.GetChild(2).Rect!;
        // The third cell stands after two cells and two gaps, at 2 * 45 = 90.
        Assert.Equal(new Vector2(90, 470), lastCell.WorldRect.Min);
    }

    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, 7, 340f, 180f)]
    [InlineData(GridConstraint.FixedRowCount, 2, 7, 460f, 115f)]
    [InlineData(GridConstraint.FixedColumnCount, 4, 2, 220f, 50f)]
    [InlineData(GridConstraint.FixedColumnCount, 4, 0, 0f, 0f)]
    public void AGridWantsRoomForItsUsedCellsAndGaps(GridConstraint constraint, int count, int children, float width, float height)
    {
        var canvas = Ui.NewScene(out _);
        var rect = Ui.Box(canvas, "Grid", 0, 0, 100, 100);
        // Seven cells in 3 columns need 3 rows: 3 * 100 + 2 * 20 = 340 wide and 3 * 50 + 2 * 15 =
        // 180 high. With 2 rows they need 4 columns, so 460 x 115. Two cells under a 4 column
        // limit count just the 2 columns in use, 220 x 50, and an empty grid wants nothing.
        var grid = rect.SceneObject.AddComponent<GridLayout>(g =>
        {
            g.CellSize = new Vector2(100, 50);
            g.Spacing = new Vector2(20, 15);
            g.Constraint = constraint;
            g.ConstraintCount = count;
        });
        for (int i = 0; i < children; i++)
            Ui.Box(rect.SceneObject, "Cell" + i, 0, 0, 10, 10);

        // Read without running a frame, so the size is worked out from the children at the moment
        // of asking; their own 10 x 10 does not matter.
        Assert.Equal(new Vector2(width, height), grid.PreferredSize);
    }
}
