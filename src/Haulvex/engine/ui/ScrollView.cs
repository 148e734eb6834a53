using System.Numerics;

namespace Haulvex.Engine;

/// <summary>How a scroll view keeps its content in view.</summary>
public enum ScrollMovement
{
    /// <summary>The content may go anywhere.</summary>
    Unrestricted,

    /// <summary>The content may be pulled past its ends and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its ends.</summary>
    Clamped,
}

/// <summary>A viewport that clips and scrolls its content: dragged with inertia and elastic ends, turned by the wheel, optionally with scroll bars.</summary>
/// <remarks>
/// Positions and velocities are in the content's anchored units. A normalised position of 0 shows the content's left or
/// bottom end, 1 its right or top end. Content smaller than the viewport stays put at the side its pivot names.
/// </remarks>
public sealed class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;

    /// <summary>The clipping rectangle; the scroll view's own when not set. It gets a <see cref="RectMask"/> if it has none.</summary>
    public RectTransform? Viewport;

    public bool Horizontal = true;
    public bool Vertical = true;
    public ScrollMovement MovementType = ScrollMovement.Elastic;

    /// <summary>Seconds the content takes to spring back after being pulled past an end.</summary>
    public float Elasticity = 0.1f;

    public bool Inertia = true;

    /// <summary>Fraction of its speed a released content keeps after one second.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Content units one notch of the wheel scrolls.</summary>
    public float ScrollSensitivity = 40f;

    public Scrollbar? HorizontalScrollbar;
    public Scrollbar? VerticalScrollbar;

    /// <summary>Raised with the normalised position in every frame the content moved.</summary>
    public GameEvent<Vector2> OnValueChanged = new();

    private Vector2 velocity;
    private bool dragging;
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 previousPosition;
    private Rect previousContent;
    private Rect previousView;
    private Action<float>? horizontalBarChanged;
    private Action<float>? verticalBarChanged;

    /// <summary>The content's speed in anchored units per second while it glides.</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public bool IsDragging => dragging;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>The rectangle the content shows through.</summary>
    public RectTransform? View => Viewport ?? Transform.Rect;

    protected internal override void Awake()
    {
        if (View != null)
            View.SceneObject.GetOrAddComponent<RectMask>();
    }

    protected internal override void OnEnable()
    {
        horizontalBarChanged = v => SetNormalized(0, v);
        verticalBarChanged = v => SetNormalized(1, v);
        HorizontalScrollbar?.OnValueChanged.AddListener(horizontalBarChanged);
        VerticalScrollbar?.OnValueChanged.AddListener(verticalBarChanged);
        velocity = Vector2.Zero;
        dragging = false;
    }

    protected internal override void LateUpdate()
    {
        if (Content == null || View == null)
            return;
        float dt = GameClock.DeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (MovementType == ScrollMovement.Elastic && offset[axis] != 0)
                {
                    float speed = velocity[axis];
                    position[axis] = UiGeometry.SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, Elasticity, dt);
                    velocity[axis] = MathF.Abs(speed) < 1 ? 0 : speed;
                }
                else if (Inertia)
                {
                    velocity[axis] *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(velocity[axis]) < 1)
                        velocity[axis] = 0;
                    position[axis] += velocity[axis] * dt;
                }
                else
                {
                    velocity[axis] = 0;
                }
            }

            if (MovementType == ScrollMovement.Clamped)
            {
                offset = CalculateOffset(position - Content.AnchoredPosition);
                position += offset;
                if (offset.X != 0)
                    velocity.X = 0;
                if (offset.Y != 0)
                    velocity.Y = 0;
            }

            SetContentPosition(position);
        }

        if (dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - previousPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1f, dt * 10));
        }

        var (view, content) = Bounds(Vector2.Zero);
        if (Content.AnchoredPosition != previousPosition || content != previousContent || view != previousView)
        {
            UpdateScrollbars(view, content);
            OnValueChanged.Invoke(NormalizedPosition);
        }

        previousPosition = Content.AnchoredPosition;
        previousContent = content;
        previousView = view;
    }

    protected internal override void OnDisable()
    {
        if (horizontalBarChanged != null)
            HorizontalScrollbar?.OnValueChanged.RemoveListener(horizontalBarChanged);
        if (verticalBarChanged != null)
            VerticalScrollbar?.OnValueChanged.RemoveListener(verticalBarChanged);
        dragging = false;
        velocity = Vector2.Zero;
    }

    /// <summary>Stops a glide at once; the elastic ends still spring back.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData pointer) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData pointer)
    {
        if (Content == null)
            return;
        dragging = true;
        pointerStart = pointer.Position;
        contentStart = Content.AnchoredPosition;
        previousPosition = contentStart;
    }

    public void OnDrag(PointerEventData pointer)
    {
        if (!dragging || Content == null || View == null)
            return;
        var position = contentStart + (pointer.Position - pointerStart) / Scale();
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            var viewSize = View.WorldRect.Size / Scale();
            for (int axis = 0; axis < 2; axis++)
            {
                if (offset[axis] != 0)
                    position[axis] -= RubberDelta(offset[axis], viewSize[axis]);
            }
        }

        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData pointer) => dragging = false;

    public void OnScroll(PointerEventData pointer)
    {
        if (Content == null || View == null)
            return;
        var delta = pointer.ScrollDelta;
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            delta = new Vector2(0, delta.X);
        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            delta = new Vector2(delta.Y, 0);

        // Turning the wheel away brings the top of a list into view, so the content moves down.
        delta.Y = -delta.Y;
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;

        // The wheel never pulls past an end: without a finger to let go there is nothing to spring back from.
        if (MovementType != ScrollMovement.Unrestricted)
            position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content == null)
            return;
        var current = Content.AnchoredPosition;
        if (!Horizontal)
            position.X = current.X;
        if (!Vertical)
            position.Y = current.Y;
        if (position != current)
            Content.AnchoredPosition = position;
    }

    private Vector2 Scale() => UiGeometry.NonZero(Content != null ? UiGeometry.ParentScale(Content) : Vector2.One);

    /// <summary>The viewport and the content in canvas units, the content moved by <paramref name="delta"/> anchored units and widened to the viewport where smaller.</summary>
    private (Rect View, Rect Content) Bounds(Vector2 delta)
    {
        var view = View!.WorldRect;
        var content = Content!.WorldRect;
        var min = content.Min + delta * Scale();
        var size = content.Size;
        for (int axis = 0; axis < 2; axis++)
        {
            float excess = view.Size[axis] - size[axis];
            if (excess > 0)
            {
                min[axis] -= excess * Content.Pivot[axis];
                size[axis] = view.Size[axis];
            }
        }

        return (view, new Rect(min, size));
    }

    /// <summary>The anchored move that would bring the content, moved by <paramref name="delta"/>, back inside its limits.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovement.Unrestricted || Content == null || View == null)
            return offset;
        var (view, content) = Bounds(delta);
        var scale = Scale();
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical)
                continue;
            float minOffset = view.Min[axis] - content.Min[axis];
            float maxOffset = view.Max[axis] - content.Max[axis];
            if (minOffset < -0.001f)
                offset[axis] = minOffset / scale[axis];
            else if (maxOffset > 0.001f)
                offset[axis] = maxOffset / scale[axis];
        }

        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (Content == null || View == null)
            return 0;
        var (view, content) = Bounds(Vector2.Zero);
        float hidden = content.Size[axis] - view.Size[axis];
        if (hidden <= 0.001f)
            return view.Min[axis] > content.Min[axis] + 0.001f ? 1 : 0;
        return (view.Min[axis] - content.Min[axis]) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null || View == null)
            return;
        var (view, content) = Bounds(Vector2.Zero);
        float hidden = content.Size[axis] - view.Size[axis];
        float wantedMin = view.Min[axis] - Math.Clamp(value, 0f, 1f) * MathF.Max(0, hidden);
        float move = (wantedMin - content.Min[axis]) / Scale()[axis];
        if (MathF.Abs(move) < 0.0001f)
            return;
        var position = Content.AnchoredPosition;
        position[axis] += move;
        Content.AnchoredPosition = position;
        velocity[axis] = 0;
    }

    private void UpdateScrollbars(Rect view, Rect content)
    {
        var offset = CalculateOffset(Vector2.Zero) * Scale();
        if (HorizontalScrollbar != null)
        {
            HorizontalScrollbar.Size = content.Width > 0 ? Math.Clamp((view.Width - MathF.Abs(offset.X)) / content.Width, 0f, 1f) : 1f;
            HorizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }

        if (VerticalScrollbar != null)
        {
            VerticalScrollbar.Size = content.Height > 0 ? Math.Clamp((view.Height - MathF.Abs(offset.Y)) / content.Height, 0f, 1f) : 1f;
            VerticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    private static float RubberDelta(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);
}
