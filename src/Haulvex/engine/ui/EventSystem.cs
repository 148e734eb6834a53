using System.Numerics;

namespace Haulvex.Engine;

/// <summary>Routes the pointer, the wheel and the keyboard to the interface: hit tests in draw order and sends each event up the parents.</summary>
/// <remarks>
/// The frame loop runs it once per frame after the physics steps and before the start calls and Update, so a panel a click
/// opens starts before its first Update. A graphic takes hits when its object is active, it is enabled with
/// <see cref="Graphic.RaycastTarget"/> set, the point lies inside it and inside every <see cref="RectMask"/> above it, and no
/// fade group above it has faded to zero or turned off <see cref="OpacityGroup.BlocksRaycasts"/>. The graphic's own colour does
/// not matter: a clear image is how a designer makes an invisible hit area. A group that only turns off
/// <see cref="OpacityGroup.Interactable"/> still catches the pointer, so a greyed-out dialog does not let clicks fall through;
/// its controls refuse them themselves.
/// </remarks>
public sealed class EventSystem
{
    /// <summary>The keys a focused text control is told about.</summary>
    public static readonly IReadOnlyList<Key> EditingKeys = [Key.Backspace, Key.Delete, Key.Enter, Key.Escape, Key.Tab];

    /// <summary>Canvas units the pointer may move from where it went down and still click; past it a drag starts.</summary>
    public float DragThreshold = 10f;

    private readonly List<Canvas> canvases = [];
    private readonly List<Graphic> hits = [];
    private List<Component> hovered = [];
    private Vector2 lastPosition;
    private bool seenPointer;

    public static EventSystem Current => Scene.Current.EventSystem;

    public bool HasCanvases => canvases.Count > 0;

    /// <summary>The pointer's state, including the press in progress.</summary>
    public PointerEventData Pointer { get; } = new();

    /// <summary>The control that takes typed text and the editing keys, such as a text field being edited.</summary>
    public Component? Focused { get; private set; }

    /// <summary>True when an interface graphic is under the pointer; camera controls ignore such touches.</summary>
    public bool IsPointerOverUI => Hit(Input.MousePosition) != null;

    /// <summary>The live canvases in the order they draw: by sort order, then by their place in the scene.</summary>
    public IReadOnlyList<Canvas> CanvasesInDrawOrder()
    {
        var ordered = canvases.ToArray();
        if (ordered.Length > 1)
        {
            var paths = ordered.ToDictionary(c => c, c => ScenePath(c.SceneObject));
            Array.Sort(ordered, (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : ComparePaths(paths[a], paths[b]));
        }

        return ordered;
    }

    /// <summary>The top-most graphic that takes hits at <paramref name="point"/> (canvas units), or null.</summary>
    public Graphic? Hit(Vector2 point)
    {
        Collect(point);
        return hits.Count == 0 ? null : hits[^1];
    }

    /// <summary>Every graphic that takes hits at <paramref name="point"/>, the top-most first.</summary>
    public IReadOnlyList<Graphic> RaycastAll(Vector2 point)
    {
        Collect(point);
        var all = hits.ToArray();
        Array.Reverse(all);
        return all;
    }

    /// <summary>Gives the keyboard focus to <paramref name="target"/> (null for none), telling the old and the new holder.</summary>
    public void SetFocus(Component? target)
    {
        if (ReferenceEquals(Focused, target))
            return;
        var old = Focused;
        Focused = target;
        if (old is IFocusHandler blurred)
            Guard(blurred.OnBlur);
        if (target is IFocusHandler focused && ReferenceEquals(Focused, target))
            Guard(focused.OnFocus);
    }

    internal void SetCanvasLive(Canvas canvas, bool live)
    {
        if (live)
            canvases.Add(canvas);
        else
            canvases.Remove(canvas);
    }

    /// <summary>Reads this frame's input and sends the pointer and keyboard events.</summary>
    internal void Process()
    {
        if (Focused != null && !Focused.IsActiveAndEnabled)
            SetFocus(null);

        var position = Input.MousePosition;
        bool held = Input.GetMouseButton();
        bool down = Input.GetMouseButtonDown();
        float wheel = Input.MouseWheel;
        bool moved = !seenPointer || position != lastPosition;
        Pointer.Delta = seenPointer ? position - lastPosition : Vector2.Zero;
        Pointer.Position = position;
        lastPosition = position;
        seenPointer = true;

        bool releasing = Pointer.IsPressed && (!held || down);
        if (moved || down || releasing || wheel != 0)
        {
            Pointer.Hit = Hit(position);
            UpdateHover(Pointer.Hit?.SceneObject);
        }

        if (releasing)
            Release(clickable: Input.GetMouseButtonUp());
        if (down)
            Press();
        else if (Pointer.IsPressed && moved)
            Move();

        if (wheel != 0)
        {
            Pointer.ScrollDelta = new Vector2(0, wheel);
            Send<IScrollHandler>(Find<IScrollHandler>(Pointer.Hit?.SceneObject), h => h.OnScroll(Pointer));
            Pointer.ScrollDelta = Vector2.Zero;
        }

        // Checked here: the keyboard step's callbacks capture its locals, which would cost an allocation every frame.
        if (Focused is ITextInputHandler)
            Keyboard();
    }

    private void Press()
    {
        var target = Pointer.Hit?.SceneObject;
        Pointer.IsPressed = true;
        Pointer.PressPosition = Pointer.Position;
        Pointer.Delta = Vector2.Zero;
        Pointer.Dragging = false;
        Pointer.EligibleForClick = true;
        Pointer.UseDragThreshold = true;

        if (Focused != null && Find<IFocusHandler>(target) != Focused.SceneObject)
            SetFocus(null);

        Pointer.PressObject = Find<IPointerDownHandler>(target);
        Pointer.ClickObject = Find<IPointerClickHandler>(target);
        Pointer.DragObject = FindDragObject(target);
        Send<IPointerDownHandler>(Pointer.PressObject, h => h.OnPointerDown(Pointer));
        Send<IInitializePotentialDragHandler>(Pointer.DragObject, h => h.OnInitializePotentialDrag(Pointer));
    }

    private void Move()
    {
        bool pastThreshold = Vector2.Distance(Pointer.Position, Pointer.PressPosition) > DragThreshold;
        if (pastThreshold)
            Pointer.EligibleForClick = false;
        if (Pointer.DragObject == null)
            return;

        if (!Pointer.Dragging && (pastThreshold || !Pointer.UseDragThreshold))
        {
            Pointer.Dragging = true;
            if (Pointer.PressObject != null && Pointer.PressObject != Pointer.DragObject)
            {
                // The drag takes the press over: the button under the finger lets go instead of clicking.
                Send<IPointerUpHandler>(Pointer.PressObject, h => h.OnPointerUp(Pointer));
                Pointer.PressObject = null;
                Pointer.EligibleForClick = false;
            }

            Send<IBeginDragHandler>(Pointer.DragObject, h => h.OnBeginDrag(Pointer));
        }

        if (Pointer.Dragging)
            Send<IDragHandler>(Pointer.DragObject, h => h.OnDrag(Pointer));
    }

    private void Release(bool clickable)
    {
        Send<IPointerUpHandler>(Pointer.PressObject, h => h.OnPointerUp(Pointer));
        if (clickable && Pointer.EligibleForClick && Pointer.ClickObject != null
            && Find<IPointerClickHandler>(Pointer.Hit?.SceneObject) == Pointer.ClickObject)
            Send<IPointerClickHandler>(Pointer.ClickObject, h => h.OnPointerClick(Pointer));
        if (Pointer.Dragging)
            Send<IEndDragHandler>(Pointer.DragObject, h => h.OnEndDrag(Pointer));

        Pointer.IsPressed = false;
        Pointer.Dragging = false;
        Pointer.EligibleForClick = false;
        Pointer.PressObject = Pointer.ClickObject = Pointer.DragObject = null;
    }

    private void UpdateHover(SceneObject? target)
    {
        var now = new List<Component>();
        for (var o = target; o != null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if (c is IPointerEnterHandler or IPointerExitHandler && c.IsActiveAndEnabled)
                    now.Add(c);
            }
        }

        var before = hovered;
        hovered = now;
        foreach (var c in before)
        {
            if (!now.Contains(c) && c is IPointerExitHandler exit && c.IsActiveAndEnabled)
                Guard(() => exit.OnPointerExit(Pointer));
        }

        foreach (var c in now)
        {
            if (!before.Contains(c) && c is IPointerEnterHandler enter && c.IsActiveAndEnabled)
                Guard(() => enter.OnPointerEnter(Pointer));
        }
    }

    private void Keyboard()
    {
        if (Focused is not ITextInputHandler)
            return;
        var typed = Input.TypedText;
        if (typed.Length > 0 && Focused is ITextInputHandler text)
            Guard(() => text.OnTextInput(typed));
        foreach (var key in EditingKeys)
        {
            if (Input.GetKeyDown(key) && Focused is ITextInputHandler handler)
                Guard(() => handler.OnKey(key));
        }
    }

    /// <summary>The nearest object from <paramref name="o"/> up whose live components include a <typeparamref name="T"/>.</summary>
    private static SceneObject? Find<T>(SceneObject? o)
        where T : class
    {
        for (; o != null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if (c is T && c.IsActiveAndEnabled)
                    return o;
            }
        }

        return null;
    }

    /// <summary>The nearest object that takes any part of a drag, so a listener for only its start and end still hears it.</summary>
    private static SceneObject? FindDragObject(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if (c is IDragHandler or IBeginDragHandler or IEndDragHandler && c.IsActiveAndEnabled)
                    return o;
            }
        }

        return null;
    }

    /// <summary>Sends an event to every live <typeparamref name="T"/> on <paramref name="o"/>, as components beside each other all hear it.</summary>
    private static void Send<T>(SceneObject? o, Action<T> call)
        where T : class
    {
        if (o == null)
            return;
        foreach (var c in o.Components.ToArray())
        {
            if (c is T handler && c.IsActiveAndEnabled)
                Guard(() => call(handler));
        }
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void Collect(Vector2 point)
    {
        hits.Clear();
        foreach (var canvas in CanvasesInDrawOrder())
        {
            var root = canvas.SceneObject;
            float alpha = 1f;
            bool blocked = false;
            Rect? clip = null;
            for (var p = root.Parent; p != null; p = p.Parent)
            {
                var group = p.GetComponent<OpacityGroup>();
                if (group is { Enabled: true })
                {
                    alpha *= group.Alpha;
                    blocked |= !group.BlocksRaycasts;
                }

                if (p.GetComponent<RectMask>() is { Enabled: true } && p.Transform.Rect != null)
                    clip = clip is { } c ? c.Intersect(p.Transform.Rect.WorldRect) : p.Transform.Rect.WorldRect;
            }

            if (blocked || alpha <= 0 || clip is { } outer && !outer.Contains(point))
                continue;

            var parentRect = root.Parent?.Transform.Rect;
            var space = parentRect != null
                ? new Space(parentRect.WorldRect, UiGeometry.WorldScale(parentRect))
                : Space.Screen(canvas.Size);
            Visit(root, root, space, clip, alpha, point);
        }
    }

    private readonly record struct Space(Rect? Rect, Vector2 Scale)
    {
        public static Space Screen(Vector2 size) => new(new Rect(Vector2.Zero, size), Vector2.One);
    }

    private void Visit(SceneObject o, SceneObject canvasRoot, Space parent, Rect? clip, float alpha, Vector2 point)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
            return;
        if (o != canvasRoot && o.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
            return;

        var group = o.GetComponent<OpacityGroup>();
        if (group is { Enabled: true })
        {
            alpha *= group.Alpha;
            if (!group.BlocksRaycasts || alpha <= 0)
                return;
        }

        var own = new Space(null, Vector2.One);
        var rect = o.Transform.Rect;
        if (rect != null)
        {
            // Below an object without a rectangle, a rectangle is placed in its canvas or the reference screen.
            var within = parent.Rect ?? new Rect(Vector2.Zero, o.GetComponent<Canvas>()?.Size ?? Canvas.ReferenceSize);
            var world = UiGeometry.WorldRect(rect, within, parent.Rect != null ? parent.Scale : Vector2.One, out var scale);
            own = new Space(world, scale);
            if (o.GetComponent<RectMask>() is { Enabled: true })
            {
                clip = clip is { } c ? c.Intersect(world) : world;
                if (!clip.Value.Contains(point))
                    return;
            }

            if (world.Contains(point))
            {
                foreach (var c in o.Components)
                {
                    if (c is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } g)
                        hits.Add(g);
                }
            }
        }

        foreach (var child in o.Children)
            Visit(child, canvasRoot, own, clip, alpha, point);
    }

    private static List<int> ScenePath(SceneObject o)
    {
        var path = new List<int>();
        for (; o.Parent != null; o = o.Parent)
            path.Add(o.Transform.SiblingIndex);
        path.Add(IndexOf(o.Scene.Roots, o));
        path.Reverse();
        return path;
    }

    private static int IndexOf(IReadOnlyList<SceneObject> list, SceneObject o)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == o)
                return i;
        }

        return -1;
    }

    private static int ComparePaths(List<int> a, List<int> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
        {
            if (a[i] != b[i])
                return a[i].CompareTo(b[i]);
        }

        return a.Count.CompareTo(b.Count);
    }
}
