using System.Numerics;

namespace Haulvex.Engine;

/// <summary>Which way a scroll bar's value grows.</summary>
public enum ScrollbarDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>A bar whose handle covers <see cref="Size"/> of its track at <see cref="Value"/>; it doubles as a gauge.</summary>
/// <remarks>The track is the handle's parent rectangle; the handle is placed by its anchors, so its size delta is usually zero.
/// A press on the track away from the handle centres the handle on the pointer.</remarks>
public sealed class Scrollbar : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    public RectTransform? Handle;
    public ScrollbarDirection Direction = ScrollbarDirection.LeftToRight;
    public GameEvent<float> OnValueChanged = new();

    private float value;
    private float size = 0.2f;
    private float grabOffset;

    /// <summary>Position of the handle from 0 to 1 along the track.</summary>
    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == this.value)
                return;
            SetValueWithoutNotify(v);
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Length of the handle as a fraction from 0 to 1 of the track.</summary>
    public float Size
    {
        get => size;
        set
        {
            size = Math.Clamp(value, 0f, 1f);
            PlaceHandle();
        }
    }

    private bool Vertical => Direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;

    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        PlaceHandle();
    }

    public void SetValueWithoutNotify(float v)
    {
        value = Math.Clamp(v, 0f, 1f);
        PlaceHandle();
    }

    public override void OnPointerDown(PointerEventData pointer)
    {
        base.OnPointerDown(pointer);
        if (Handle == null || !IsInteractable())
            return;
        var handle = Handle.WorldRect;
        grabOffset = handle.Contains(pointer.Position) ? Along(pointer.Position - handle.Center) : 0f;
        SetFromPointer(pointer);
    }

    public void OnInitializePotentialDrag(PointerEventData pointer) => pointer.UseDragThreshold = false;

    public void OnDrag(PointerEventData pointer) => SetFromPointer(pointer);

    private void SetFromPointer(PointerEventData pointer)
    {
        var track = Track();
        if (track == null || !IsInteractable())
            return;
        var area = track.WorldRect;
        float length = Along(area.Size);
        float handleLength = length * size;
        float travel = length - handleLength;
        if (travel <= 0)
            return;
        float v = (Along(pointer.Position - area.Min) - grabOffset - handleLength / 2) / travel;
        Value = Reversed ? 1 - v : v;
    }

    private void PlaceHandle()
    {
        if (Handle == null)
            return;
        float start = (Reversed ? 1 - value : value) * (1 - size);
        var min = Handle.AnchorMin;
        var max = Handle.AnchorMax;
        if (Vertical)
        {
            Handle.AnchorMin = new Vector2(min.X, start);
            Handle.AnchorMax = new Vector2(max.X, start + size);
        }
        else
        {
            Handle.AnchorMin = new Vector2(start, min.Y);
            Handle.AnchorMax = new Vector2(start + size, max.Y);
        }
    }

    private RectTransform? Track() => Handle?.SceneObject.Parent?.Transform.Rect ?? Transform.Rect;

    private float Along(Vector2 v) => Vertical ? v.Y : v.X;
}
