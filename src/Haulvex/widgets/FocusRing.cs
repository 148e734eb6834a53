using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Draws a ring around the control the keyboard or gamepad focus is on, above every screen and break.</summary>
public sealed class FocusRing : Component
{
    /// <summary>How far the ring stands off the control's edge.</summary>
    public const float Margin = 5f;

    public Image? Ring;

    /// <summary>The ring's own canvas, above every screen and break, with the ring hidden until a control has the focus.</summary>
    public static FocusRing Build()
    {
        var canvas = Ui.Canvas("FocusCanvas", sortOrder: 60);
        var ring = Ui.Node("FocusRing", canvas, Ui.BottomLeft, Vector2.Zero, Vector2.One, active: false).AddComponent<Image>(i =>
        {
            i.Color = Color.Clear;
            i.OutlineWidth = 3;
            i.OutlineColor = Theme.Accent;
            i.RaycastTarget = false;
        });
        ring.RectTransform.Pivot = Vector2.Zero;
        return canvas.AddComponent<FocusRing>(f => f.Ring = ring);
    }

    protected internal override void LateUpdate()
    {
        if (Ring == null)
            return;
        var target = EventSystem.Current.Selected;
        var rect = target?.Transform.Rect;
        if (target == null || rect == null)
        {
            if (Ring.SceneObject.ActiveSelf)
                Ring.SceneObject.SetActive(false);
            return;
        }

        var area = rect.WorldRect;
        Ring.RectTransform.AnchoredPosition = area.Min - new Vector2(Margin);
        Ring.RectTransform.SizeDelta = area.Size + new Vector2(2 * Margin);
        Ring.CornerRadius = (target.GetComponent<Image>()?.CornerRadius ?? 8f) + Margin;
        if (!Ring.SceneObject.ActiveSelf)
            Ring.SceneObject.SetActive(true);
    }
}
