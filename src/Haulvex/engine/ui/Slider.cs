using System.Numerics;

namespace Haulvex.Engine;

/// <summary>A value between a minimum and a maximum, dragged by a handle along a fill; a press or drag sets it from the pointer's x.</summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public GameEvent<float> OnValueChanged = new();

    /// <summary>The picture whose fill shows the value.</summary>
    public Image? Fill;

    /// <summary>The handle moved along the slider's width.</summary>
    public RectTransform? Handle;

    private float value;

    public float Value
    {
        get => value;
        set
        {
            float v = Clamp(value);
            if (v == this.value)
                return;
            SetValueWithoutNotify(v);
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>The value as a fraction from 0 to 1 of the range.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SetValueWithoutNotify(value);
    }

    public void SetValueWithoutNotify(float v)
    {
        value = Clamp(v);
        if (Fill != null)
            Fill.FillAmount = NormalizedValue;
        if (Handle != null && Transform.Rect != null)
        {
            var w = Transform.Rect.Size.X;
            Handle.AnchoredPosition = new Vector2((NormalizedValue - 0.5f) * w, Handle.AnchoredPosition.Y);
        }
    }

    public override void OnPointerDown(PointerEventData pointer)
    {
        base.OnPointerDown(pointer);
        SetFromPointer(pointer);
    }

    public void OnInitializePotentialDrag(PointerEventData pointer) => pointer.UseDragThreshold = false;

    public void OnDrag(PointerEventData pointer) => SetFromPointer(pointer);

    private void SetFromPointer(PointerEventData pointer)
    {
        var rect = Transform.Rect;
        if (rect == null || !IsInteractable())
            return;
        var area = rect.WorldRect;
        if (area.Width > 0)
            NormalizedValue = (pointer.Position.X - area.Min.X) / area.Width;
    }

    private float Clamp(float v)
    {
        float lo = Math.Min(MinValue, MaxValue);
        float hi = Math.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }
}
