using System.Collections;
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Switches off the entries of a long scrolling list that lie wholly outside the screen.</summary>
public sealed class UIContentHide : Component
{
    public RectTransform? content;

    private TaskHandle? task;

    // The entries stay where the layout put them, so showing and hiding them never reflows the list.
    protected internal override void Awake()
    {
        var grid = GetComponent<GridLayout>();
        if (grid != null)
            grid.Enabled = false;
        var fitter = GetComponent<ContentSizeFitter>();
        if (fitter != null)
            fitter.Enabled = false;
    }

    protected internal override void OnEnable() => task = StartTask(HideOffscreen());

    protected internal override void OnDisable() => StopTask(task);

    private IEnumerator HideOffscreen()
    {
        // Give the list's layout a few frames to place the entries before judging them.
        yield return Wait.Seconds(5 * GameClock.DeltaTime);
        while (true)
        {
            if (content != null)
            {
                var screen = new Rect(Vector2.Zero, ScreenSize());
                foreach (var child in content.SceneObject.Children.ToArray())
                {
                    var rect = child.Transform.Rect;
                    if (rect != null)
                        child.SetActive(rect.GetWorldCorners().Any(screen.Contains));
                }
            }

            yield return Wait.Seconds(GameClock.DeltaTime);
        }
    }

    private Vector2 ScreenSize()
    {
        Canvas? canvas = null;
        for (var o = SceneObject; o != null; o = o.Parent)
            canvas = o.GetComponent<Canvas>() ?? canvas;
        return canvas?.Size ?? Canvas.ReferenceSize;
    }
}
