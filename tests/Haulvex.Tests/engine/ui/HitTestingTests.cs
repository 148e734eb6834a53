/*
 * Checks which graphic the EventSystem finds under a point, given draw order, nesting, masks,
 * opacity groups and several canvases. The scenes are made of named panels at fixed places, and
 * the tests compare the name or the object that Hit and RaycastAll return. The rule behind them is
 * that the graphic drawn last wins, provided that it takes hits and nothing above it in the tree
 * rules it out. Canvas order comes first in that, by sort order and then by place in the scene.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Engine.Ui;

public sealed class HitTestingTests
{
    /// <summary>
    /// Each value selects one arrangement in the switch of the test below; a new one needs both a
    /// case there and an InlineData row with the expected name.
    /// </summary>
    public enum Layering
    {
        ChildOverParent,
        LaterSiblingOverEarlier,
        PointOutsideMask,
        PointInsideMask,
        InactiveObject,
        FadedGroup,
        GroupNotBlockingRaycasts,
        GroupNotInteractable,
        NoRaycastTarget,
        DisabledGraphic,
        ClearColourStillCatches,
        HigherSortOrderFirstInScene,
        SameSortOrderLaterInScene,
        InactiveCanvas,
    }

    /// <summary>
    /// "Top" is expected where the upper graphic takes the hit, and "Back" where it must let the
    /// point through to the panel behind it.
    /// </summary>
    [Theory]
    [InlineData(Layering.ChildOverParent, "Top")]
    [InlineData(Layering.LaterSiblingOverEarlier, "Top")]
    [InlineData(Layering.PointOutsideMask, "Back")]
    [InlineData(Layering.PointInsideMask, "Top")]
    [InlineData(Layering.InactiveObject, "Back")]
    [InlineData(Layering.FadedGroup, "Back")]
    [InlineData(Layering.GroupNotBlockingRaycasts, "Back")]
    [InlineData(Layering.GroupNotInteractable, "Top")]
    [InlineData(Layering.NoRaycastTarget, "Back")]
    [InlineData(Layering.DisabledGraphic, "Back")]
    [InlineData(Layering.ClearColourStillCatches, "Top")]
    [InlineData(Layering.HigherSortOrderFirstInScene, "Top")]
    [InlineData(Layering.SameSortOrderLaterInScene, "Top")]
    [InlineData(Layering.InactiveCanvas, "Back")]
    public void TheLastDrawnGraphicThatTakesHitsWins(Layering layering, string expected)
    {
        var canvas = Ui.NewScene(out var scene);
        var point = new Vector2(150, 150);
        // Covers the tested point (150, 150) in every arrangement, so a graphic that lets the hit
        // through leaves this one to be found.
        Ui.Panel(canvas, "Back", 0, 0, 400, 400);
        switch (layering)
        {
            case Layering.ChildOverParent:
                // A child's place counts from its parent, so "Top" covers 100..200 in the canvas
                // and holds the point.
                Ui.Panel(Ui.Panel(canvas, "Parent", 100, 100, 200, 200).SceneObject, "Top", 0, 0, 100, 100);
                break;
            case Layering.LaterSiblingOverEarlier:
                Ui.Panel(canvas, "Under", 100, 100, 100, 100);
                Ui.Panel(canvas, "Top", 100, 100, 100, 100);
                break;
            case Layering.PointOutsideMask or Layering.PointInsideMask:
                // "Top" spans x 100..200 either way. A mask 200 wide keeps the point at x 150
                // visible, while one 120 wide cuts it off.
                var mask = Ui.Box(canvas, "Mask", 0, 0, layering == Layering.PointInsideMask ? 200 : 120, 400);
                mask.SceneObject.AddComponent<RectMask>();
                Ui.Panel(mask.SceneObject, "Top", 100, 100, 100, 100);
                break;
            case Layering.InactiveObject:
                Ui.Panel(canvas, "Top", 100, 100, 100, 100).SceneObject.SetActive(false);
                break;
            case Layering.FadedGroup:
                var faded = Ui.Box(canvas, "Faded", 0, 0, 400, 400).SceneObject;
                // Zero alpha on a group takes its graphics out of hit testing, unlike a clear
                // colour on the graphic itself, which still catches the pointer.
                faded.AddComponent<OpacityGroup>(g => g.Alpha = 0);
                Ui.Panel(faded, "Top", 100, 100, 100, 100);
                break;
            case Layering.GroupNotBlockingRaycasts:
                var passing = Ui.Box(canvas, "Passing", 0, 0, 400, 400).SceneObject;
                passing.AddComponent<OpacityGroup>(g => g.BlocksRaycasts = false);
                Ui.Panel(passing, "Top", 100, 100, 100, 100);
                break;
            case Layering.GroupNotInteractable:
                var greyed = Ui.Box(canvas, "Greyed", 0, 0, 400, 400).SceneObject;
                // Being greyed out does not let the pointer through: the graphic is still hit and
                // shields what lies behind it.
                greyed.AddComponent<OpacityGroup>(g => g.Interactable = false);
                Ui.Panel(greyed, "Top", 100, 100, 100, 100);
                break;
            case Layering.NoRaycastTarget:
                Ui.Panel(canvas, "Top", 100, 100, 100, 100).RaycastTarget = false;
                break;
            case Layering.DisabledGraphic:
                Ui.Panel(canvas, "Top", 100, 100, 100, 100).Enabled = false;
                break;
            case Layering.ClearColourStillCatches:
                Ui.Panel(canvas, "Top", 100, 100, 100, 100).Color = Color.Clear;
                break;
            case Layering.HigherSortOrderFirstInScene:
                // This canvas was created first and would lose on scene order alone, so only its
                // sort order can put it in front. Its panel is renamed to "Top" and the other
                // canvas supplies "Back".
                canvas.GetComponent<Canvas>()!.SortOrder = 1;
                canvas.Transform.Find("Back")!.SceneObject.Name = "Top";
                Ui.Panel(Ui.Canvas("Lower", sortOrder: 0), "Back", 0, 0, 400, 400);
                break;
            case Layering.SameSortOrderLaterInScene:
                Ui.Panel(Ui.Canvas("Later"), "Top", 100, 100, 100, 100);
                break;
            case Layering.InactiveCanvas:
                var hidden = Ui.Canvas("Hidden");
                Ui.Panel(hidden, "Top", 100, 100, 100, 100);
                // Switches off the whole canvas after its panel is in place; the panel itself
                // stays active, so the hit must be refused because of its parent.
                hidden.SetActive(false);
                break;
        }

        scene.Frame(Ui.Dt);

        Assert.Equal(expected, scene.EventSystem.Hit(point)?.Name);
    }

    [Fact]
    public void RaycastAllListsEveryHitTopMostFirst()
    {
        var canvas = Ui.NewScene(out var scene);
        var back = Ui.Panel(canvas, "Back", 0, 0, 400, 400);
        var middle = Ui.Panel(back.SceneObject, "Middle", 50, 50, 200, 200);
        Ui.Panel(canvas, "Elsewhere", 500, 500, 50, 50);
        var top = Ui.Panel(canvas, "Top", 100, 100, 50, 50);

        var hits = scene.EventSystem.RaycastAll(new Vector2(120, 120));

        // The point lies in three panels, and "Elsewhere" is left out. "Top" comes before "Middle"
        // because a later sibling is drawn after the whole subtree of an earlier one.
        Assert.Equal([top, middle, back], hits);
        Assert.Same(top, scene.EventSystem.Hit(new Vector2(120, 120)));
        Assert.Empty(scene.EventSystem.RaycastAll(new Vector2(900, 700)));
    }

    /// <summary>
    /// u and v are fractions of the target's world rectangle, so 0.01 and 0.99 fall just inside its
    /// edges while -0.01 and 1.01 fall just outside.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.01f, 0.01f, true)]
    [InlineData(0.99f, 0.99f, true)]
    [InlineData(-0.01f, 0.5f, false)]
    [InlineData(0.5f, 1.01f, false)]
    public void HitsFollowTheRectangleThroughScaledAndStretchedParents(float u, float v, bool inside)
    {
        var canvas = Ui.NewScene(out _);
        var outer = Ui.Box(canvas, "Outer", 300, 200, 400, 200);
        // With the pivot in the middle, the uneven scale below works about the centre instead of a
        // corner.
        outer.Pivot = new Vector2(0.5f, 0.5f);
        outer.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1);
        // Anchors that differ make this box stretch with its parent, so the target sits below a
        // scaled parent and a stretched one, and is scaled itself.
        var middle = new SceneObject("Middle", outer.SceneObject).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0.1f, 0.2f);
            r.AnchorMax = new Vector2(0.9f, 0.6f);
            r.SizeDelta = new Vector2(-20, 10);
            r.AnchoredPosition = new Vector2(15, -5);
        });
        var target = Ui.Panel(middle.SceneObject, "Target", 10, 5, 60, 30);
        target.Transform.LocalScale = new Vector3(2, 1, 1);

        var rect = target.RectTransform.WorldRect;
        var point = rect.Min + rect.Size * new Vector2(u, v);

        // The tested point comes from WorldRect, so this ties hit testing to the same rectangle
        // that the layout reports. Comparing with the target also covers a miss, where Hit gives
        // null.
        Assert.Equal(inside, EventSystem.Current.Hit(point) == target);
    }

    [Fact]
    public void AMaskClipsEverythingBelowItAtAnyDepth()
    {
        var canvas = Ui.NewScene(out var scene);
        var mask = Ui.Box(canvas, "Mask", 100, 100, 100, 100);
        mask.SceneObject.AddComponent<RectMask>();
        var holder = Ui.Box(mask.SceneObject, "Holder", 0, 0, 100, 100);
        // Reaches from 50 to 450 on both axes, well past the mask's 100..200. The points (250,
        // 150) and (80, 80) are therefore inside the panel and outside the mask, and the box
        // between them shows that clipping is not limited to direct children.
        var deep = Ui.Panel(holder.SceneObject, "Deep", -50, -50, 400, 400);

        Assert.Same(deep, scene.EventSystem.Hit(new Vector2(150, 150)));
        Assert.Null(scene.EventSystem.Hit(new Vector2(250, 150)));
        Assert.Null(scene.EventSystem.Hit(new Vector2(80, 80)));
    }

    [Fact]
    public void PointerOverUiIsTrueOnlyOverAGraphicThatTakesHits()
    {
        var canvas = Ui.NewScene(out var scene);
        Ui.Panel(canvas, "Panel", 0, 0, 200, 200);
        Ui.Panel(canvas, "Decoration", 300, 0, 200, 200).RaycastTarget = false;

        // The three positions are over a panel, over one that takes no hits, and over empty
        // canvas. The pointer only moves, with the button up.
        scene.Pointer(100, 100, false);
        Assert.True(scene.EventSystem.IsPointerOverUI);
        scene.Pointer(400, 100, false);
        Assert.False(scene.EventSystem.IsPointerOverUI);
        scene.Pointer(700, 100, false);
        Assert.False(scene.EventSystem.IsPointerOverUI);
    }

    [Fact]
    public void CanvasesDrawBySortOrderThenScenePlace()
    {
        var first = Ui.NewScene(out var scene).GetComponent<Canvas>()!;
        var holder = new SceneObject("Holder");
        var nested = Ui.Canvas("Nested").GetComponent<Canvas>()!;
        // The canvas now sits below a plain object rather than at the root. It must still be
        // listed, at its holder's place between the first and second canvas.
        nested.Transform.SetParent(holder.Transform);
        var raised = Ui.Canvas("Raised", sortOrder: 2).GetComponent<Canvas>()!;
        var second = Ui.Canvas("Second").GetComponent<Canvas>()!;
        var lowered = Ui.Canvas("Lowered", sortOrder: -1).GetComponent<Canvas>()!;

        // The list runs from the back to the front: -1 first, then the three canvases with equal
        // sort order by scene place, then 2.
        Assert.Equal([lowered, first, nested, second, raised], scene.EventSystem.CanvasesInDrawOrder());
    }
}
