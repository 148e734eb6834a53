/*
 * Tests UIContentHide, which switches off list entries that lie wholly outside the screen and
 * switches them on again when they return. The constructor builds a canvas, an inactive list view
 * and four entries placed by offset from the centre. Each test adds the component through Hider,
 * shows the view and steps frames. Checking runs while the view is active, after an initial wait.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Widgets;

public sealed class UIContentHideTests
{
    private const float Frame = 0.125f;

    private readonly Scene scene = Scene.Reset();
    private readonly SceneObject view;
    private readonly RectTransform content;

    public UIContentHideTests()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>(r => r.Stretch());
        // Starts inactive so that each test decides when the wait begins.
        view = new SceneObject("CareerStrip", canvas, active: false);
        view.AddComponent<RectTransform>(r => r.Stretch());
        content = new SceneObject("Content", view).AddComponent<RectTransform>(r => r.Stretch());
        // Entries are 100 wide about their x, so Edge covers 630 to 730 and still touches the
        // screen, while Far begins at 750 and Behind ends at -850.
        foreach (var (name, x) in new[] { ("Near", 0f), ("Edge", 680f), ("Far", 800f), ("Behind", -900f) })
        {
            new SceneObject(name, content.SceneObject).AddComponent<RectTransform>(r =>
            {
                r.SizeDelta = new Vector2(100, 100);
                r.AnchoredPosition = new Vector2(x, 0);
            });
        }

        // Makes 0.125 s the current frame time before the view is shown, so the first wait is 5 ×
        // 0.125 = 0.625 s.
        scene.Frame(Frame);
    }

    private UIContentHide Hider() => view.AddComponent<UIContentHide>(h => h.content = content);

    /// <summary>
    /// Reads each entry's own flag, which keeps its value when the whole view is hidden.
    /// </summary>
    private string[] Active() => [.. content.SceneObject.Children.Where(c => c.ActiveSelf).Select(c => c.Name)];

    [Fact]
    public void EntriesWhollyOffScreenAreSwitchedOffAfterFiveFramesAndBackOnWhenTheyReturn()
    {
        Hider();
        view.SetActive(true);

        // The first pass waits five frame times of the frame that showed the list.
        for (int i = 0; i < 4; i++)
            scene.Frame(Frame);
        Assert.Equal(["Near", "Edge", "Far", "Behind"], Active());
        scene.Frame(Frame);
        Assert.Equal(["Near", "Edge"], Active());

        // Child 2 is Far. After the first pass, one frame is enough to bring it back.
        content.Transform.GetChild(2).SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(200, 0);
        scene.Frame(Frame);
        Assert.Equal(["Near", "Edge", "Far"], Active());
    }

    [Fact]
    public void HidingTheListStopsTheChecks()
    {
        Hider();
        view.SetActive(true);
        for (int i = 0; i < 5; i++)
            scene.Frame(Frame);
        view.SetActive(false);

        content.Transform.GetChild(2).SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(200, 0);
        for (int i = 0; i < 10; i++)
            scene.Frame(Frame);
        // Far now sits on screen but stays off, because no check ran after the view was hidden.
        Assert.Equal(["Near", "Edge"], Active());
    }

    [Fact]
    public void TheListsOwnLayoutIsSwitchedOffSoEntriesStayWhereTheyWerePut()
    {
        var grid = view.AddComponent<GridLayout>();
        var fitter = view.AddComponent<ContentSizeFitter>();
        view.SetActive(true);

        // The view is already active, so the layouts must be off as soon as the component is
        // added. Left running, they could move entries whenever one is switched off.
        Hider();

        Assert.False(grid.Enabled);
        Assert.False(fitter.Enabled);
    }
}
