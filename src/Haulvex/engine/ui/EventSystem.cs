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
/// The keyboard and the gamepad move a focus between the controls that can be reached on the screen now: Tab and
/// Shift+Tab in reading order, the arrows and the D-pad to the nearest control that way, Enter or A to press it, and
/// Left and Right to move a slider. A control can be reached when its own graphic is on top at its middle, so a dialog's
/// shade takes the controls under it out of reach; a control scrolled out of its list is reached through the list.
/// The first key only shows the focus, on the largest control; a press of the pointer hides it.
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

    /// <summary>The control the keyboard and the gamepad act on, drawn with a focus ring; null while the pointer is in use.</summary>
    public Selectable? Selected { get; private set; }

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

    /// <summary>Puts the keyboard and gamepad focus on <paramref name="target"/> (null for none) and scrolls its list to show it.</summary>
    public void Select(Selectable? target)
    {
        if (ReferenceEquals(Selected, target))
            return;
        Selected = target;
        if (target != null)
            ScrollIntoView(target);
    }

    /// <summary>Whether the keyboard and gamepad can reach <paramref name="control"/> now: it takes input and is on top on the screen, or in a list that is.</summary>
    public bool CanReach(Selectable control)
    {
        if (!control.Navigable || control is Scrollbar || !control.IsInteractable() || control.Transform.Rect is not { } rect)
            return false;
        var area = rect.WorldRect;
        if (area.Width < 1 || area.Height < 1)
            return false;
        if (Owns(control.SceneObject, Hit(area.Center)))
            return true;
        if (ListOf(control) is not { } list || list.View is not { } view)
            return false;
        // Scrolled out of sight: reachable when its list is on top where the control would come into view.
        var shown = view.WorldRect;
        var inside = Vector2.Clamp(area.Center, shown.Min + Vector2.One, shown.Max - Vector2.One);
        return !shown.Contains(area.Center) && Owns(view.SceneObject, Hit(inside));
    }

    /// <summary>Every control the keyboard and gamepad can reach now.</summary>
    public List<Selectable> Reachable()
    {
        var all = new List<Selectable>();
        foreach (var control in Scene.Current.FindAll<Selectable>())
        {
            if (CanReach(control))
                all.Add(control);
        }

        return all;
    }

    /// <summary>Where an arrow or the D-pad takes the focus from <paramref name="from"/> towards <paramref name="direction"/> (a unit axis), or null at the edge.</summary>
    public Selectable? Neighbour(Selectable from, Vector2 direction) => Nearest(Reachable(), from, direction);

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
        if (Focused is ITextInputHandler && !PadPressed())
        {
            // A field that took the typing on a new screen takes the keyboard's focus too, once the keyboard is in use.
            if (Selected != null && Focused is Selectable field && !ReferenceEquals(Selected, field) && !CanReach(Selected))
                Select(field);
            Keyboard();
            return;
        }

        // A gamepad cannot type: its buttons leave a field being edited and move on from it, as Tab does on the keyboard.
        if (Focused is ITextInputHandler and Selectable editing)
        {
            SetFocus(null);
            Select(editing);
        }

        Navigate();
    }

    private static bool PadPressed() =>
        Input.GetPadButtonDown(PadButton.DpadUp) || Input.GetPadButtonDown(PadButton.DpadDown) || Input.GetPadButtonDown(PadButton.DpadLeft)
        || Input.GetPadButtonDown(PadButton.DpadRight) || Input.GetPadButtonDown(PadButton.A) || Input.GetPadButtonDown(PadButton.B);

    private void Navigate()
    {
        if (Selected != null && !CanReach(Selected))
        {
            // The screen changed under the focus: it moves to the new screen's main control, if there is one.
            Selected = null;
            Select(Default(Reachable()));
        }

        bool next = Input.GetKeyDown(Key.Tab);
        bool submit = Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PadButton.A);
        var direction = NavigationDirection();
        if (!next && !submit && direction == Vector2.Zero)
            return;

        if (Selected == null)
        {
            Select(Default(Reachable()));
            return;
        }

        if (submit)
            Submit(Selected);
        else if (next)
            Select(Step(Reachable(), Selected, Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? -1 : 1));
        else if (Selected is Slider slider && direction.Y == 0)
            slider.Value += direction.X * MathF.Max((slider.MaxValue - slider.MinValue) / 10f, slider.WholeNumbers ? 1f : 0f);
        else if (Nearest(Reachable(), Selected, direction) is { } target)
            Select(target);
        else
            Nudge(Selected, direction);
    }

    private static Vector2 NavigationDirection()
    {
        if (Input.GetKeyDown(Key.Up) || Input.GetPadButtonDown(PadButton.DpadUp))
            return Vector2.UnitY;
        if (Input.GetKeyDown(Key.Down) || Input.GetPadButtonDown(PadButton.DpadDown))
            return -Vector2.UnitY;
        if (Input.GetKeyDown(Key.Left) || Input.GetPadButtonDown(PadButton.DpadLeft))
            return -Vector2.UnitX;
        if (Input.GetKeyDown(Key.Right) || Input.GetPadButtonDown(PadButton.DpadRight))
            return Vector2.UnitX;
        return Vector2.Zero;
    }

    private void Submit(Selectable control)
    {
        switch (control)
        {
            case Button button:
                Guard(() => button.Press());
                break;
            case Toggle toggle:
                Guard(() => toggle.Press());
                break;
            case InputField field:
                Guard(field.ActivateInputField);
                break;
        }
    }

    /// <summary>The screen's main control: the largest one, the first in reading order among equals.</summary>
    private static Selectable? Default(List<Selectable> reachable)
    {
        Selectable? best = null;
        float bestArea = 0;
        foreach (var control in ReadingOrder(reachable))
        {
            var size = control.Transform.Rect!.WorldRect.Size;
            if (size.X * size.Y > bestArea + 1f)
            {
                best = control;
                bestArea = size.X * size.Y;
            }
        }

        return best;
    }

    private static List<Selectable> ReadingOrder(List<Selectable> controls)
    {
        // Rows first, top down, then left to right; controls whose tops lie within a few units share a row.
        return [.. controls.OrderBy(c => -MathF.Round(c.Transform.Rect!.WorldRect.Max.Y / 12f)).ThenBy(c => c.Transform.Rect!.WorldRect.Min.X)];
    }

    private static Selectable? Step(List<Selectable> reachable, Selectable from, int by)
    {
        var order = ReadingOrder(reachable);
        if (order.Count == 0)
            return null;
        int at = order.IndexOf(from);
        return order[((at < 0 ? (by > 0 ? -1 : 0) : at) + by + order.Count) % order.Count];
    }

    /// <summary>The control nearest that way: among those in line with this one (sharing its row or column) if any, else the nearest at all.</summary>
    /// <remarks>Only controls whose middle lies past this one's edge that way count, so a press never goes sideways or back.</remarks>
    private static Selectable? Nearest(List<Selectable> reachable, Selectable from, Vector2 direction)
    {
        var here = from.Transform.Rect!.WorldRect;
        var across = new Vector2(MathF.Abs(direction.Y), MathF.Abs(direction.X));
        float edge = Vector2.Dot(here.Center, direction) + Vector2.Dot(here.Size, new Vector2(MathF.Abs(direction.X), MathF.Abs(direction.Y))) / 2f;
        Selectable? inLine = null, nearest = null;
        float inLineScore = float.MaxValue, nearestScore = float.MaxValue;
        foreach (var control in reachable)
        {
            if (control == from)
                continue;
            var there = control.Transform.Rect!.WorldRect;
            if (Vector2.Dot(there.Center, direction) <= edge)
                continue;
            float along = Vector2.Dot(there.Center - here.Center, direction);
            float offset = MathF.Abs(Vector2.Dot(there.Center - here.Center, across));
            // The gap between the two across the way of travel; below zero they overlap, as a row or a column does.
            float gap = MathF.Max(Vector2.Dot(there.Min - here.Max, across), Vector2.Dot(here.Min - there.Max, across));
            if (gap < 0f && along + 0.1f * offset < inLineScore)
            {
                inLineScore = along + 0.1f * offset;
                inLine = control;
            }

            float score = along + 2f * MathF.Max(0f, gap) + 0.2f * offset;
            if (score < nearestScore)
            {
                nearestScore = score;
                nearest = control;
            }
        }

        return inLine ?? nearest;
    }

    /// <summary>At the end of what is on show, a list scrolls on by one control's size so that the next ones come into reach.</summary>
    private static void Nudge(Selectable from, Vector2 direction)
    {
        if (ListOf(from) is not { Content: { } content } list)
            return;
        var size = from.Transform.Rect!.WorldRect.Size;
        var shift = -direction * size;
        if (!list.Horizontal)
            shift.X = 0;
        if (!list.Vertical)
            shift.Y = 0;
        list.StopMovement();
        content.AnchoredPosition += shift;
    }

    private static void ScrollIntoView(Selectable control)
    {
        if (ListOf(control) is not { Content: { } content, View: { } view } list || control.Transform.Rect is not { } rect)
            return;
        var area = rect.WorldRect;
        var shown = view.WorldRect;
        var shift = Vector2.Zero;
        if (list.Horizontal)
            shift.X = area.Min.X < shown.Min.X ? shown.Min.X - area.Min.X : area.Max.X > shown.Max.X ? shown.Max.X - area.Max.X : 0;
        if (list.Vertical)
            shift.Y = area.Min.Y < shown.Min.Y ? shown.Min.Y - area.Min.Y : area.Max.Y > shown.Max.Y ? shown.Max.Y - area.Max.Y : 0;
        if (shift == Vector2.Zero)
            return;
        list.StopMovement();
        content.AnchoredPosition += shift;
    }

    private static ScrollView? ListOf(Selectable control)
    {
        for (var o = control.SceneObject.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } list)
                return list;
        }

        return null;
    }

    private static bool Owns(SceneObject owner, Graphic? hit)
    {
        for (var o = hit?.SceneObject; o != null; o = o.Parent)
        {
            if (o == owner)
                return true;
        }

        return false;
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
        Select(null);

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

        // Tab leaves the field for the next control and Escape leaves it where it is, as Enter does.
        if (Focused is ITextInputHandler && (Input.GetKeyDown(Key.Tab) || Input.GetKeyDown(Key.Escape)))
        {
            var field = Focused as Selectable;
            SetFocus(null);
            if (field != null && Input.GetKeyDown(Key.Tab))
                Select(Step(Reachable(), field, 1));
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
