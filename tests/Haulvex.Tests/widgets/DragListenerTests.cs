/*
 * Simulates a mouse drag over a UI strip and checks that DragListener raises one begin and one end
 * event. Step feeds the pointer state into the static Input and then runs a frame, so the events
 * come from the engine's own dispatch.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Widgets;

public sealed class DragListenerTests
{
    private readonly Scene scene = Scene.Reset();

    [Fact]
    public void ADragAcrossTheControlRaisesBeginAndEndOnceEach()
    {
        Input.Reset();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>(r => r.Stretch());
        var strip = new SceneObject("Carousel", canvas);
        strip.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(600, 200));
        strip.AddComponent<Image>();
        var shown = new List<string>();
        strip.AddComponent<DragListener>(d =>
        {
            d.OnDragBegin.AddListener(() => shown.Add("begin"));
            d.OnDragEnd.AddListener(() => shown.Add("end"));
        });

        var centre = new Vector2(640, 360);
        Step(centre, down: true);
        Step(centre + new Vector2(60, 0), down: true);
        // The strip is 600 wide, so 120 right of its centre is still inside it. This second move
        // must not raise begin again.
        Step(centre + new Vector2(120, 0), down: true);
        Assert.Equal(["begin"], shown);

        Step(centre + new Vector2(120, 0), down: false);
        Assert.Equal(["begin", "end"], shown);
        Input.Reset();
    }

    private void Step(Vector2 at, bool down)
    {
        // The order matters: open the input frame, set the pointer, then let the scene read it.
        Input.BeginFrame();
        Input.SetMouse(at, down);
        scene.Frame(0.02f);
    }
}
