namespace Haulvex.Engine;

/// <summary>How a control shows itself: the state picks the tint of its graphic.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>Base of the controls: an interactable flag, the pointer's hover and press, and the graphic tinted by the state.</summary>
/// <remarks>
/// The tint multiplies the colour the graphic had when the control last tinted it, so code that recolours the graphic
/// is kept: a colour found changed becomes the new base. In the normal state with a white tint the graphic keeps its colour exactly.
/// </remarks>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable = true;

    /// <summary>Whether the keyboard and the gamepad can move the focus to the control; off for controls that other keys already drive.</summary>
    public bool Navigable = true;

    /// <summary>The graphic tinted by the control's state; usually the control's own image.</summary>
    public Graphic? TargetGraphic;

    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(1f, 0.92f, 0.8f);
    public Color PressedColor = new(0.78f, 0.7f, 0.6f);
    public Color DisabledColor = new(0.45f, 0.45f, 0.45f, 0.6f);

    private bool hovered;
    private bool pressed;
    private bool tinted;
    private Graphic? tintedGraphic;
    private Color baseColor;
    private Color appliedColor;

    public SelectionState State { get; private set; }

    /// <summary>Runs on every press of a button or switch of the current host, before its handlers: the scene hangs the click on it.</summary>
    public static Action? Pressed
    {
        get => PerHost.Value.Pressed;
        set => PerHost.Value.Pressed = value;
    }

    private static readonly HostState<HostData> PerHost = new();

    public bool IsHovered => hovered;

    /// <summary>True while the keyboard and gamepad focus is on the control.</summary>
    public bool IsSelected => ReferenceEquals(SceneObject.Scene.EventSystem.Selected, this);

    /// <summary>True while a press that went down on the control lasts.</summary>
    public bool IsPressed => pressed;

    protected internal override void OnEnable()
    {
        hovered = pressed = false;
        RefreshState(force: true);
    }

    protected internal override void Update() => RefreshState();

    protected internal override void OnDisable()
    {
        hovered = pressed = false;
        State = SelectionState.Normal;
        Tint(NormalColor);
    }

    /// <summary>True when the control takes input now: interactable, live, and no fade group above it blocks it.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && OpacityGroup.AllowsInteraction(SceneObject);

    public virtual void OnPointerEnter(PointerEventData pointer)
    {
        hovered = true;
        RefreshState();
    }

    public virtual void OnPointerExit(PointerEventData pointer)
    {
        hovered = false;
        RefreshState();
    }

    public virtual void OnPointerDown(PointerEventData pointer)
    {
        pressed = IsInteractable();
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData pointer)
    {
        pressed = false;
        RefreshState();
    }

    /// <summary>Works out the state and tints the graphic when it changed.</summary>
    protected void RefreshState(bool force = false)
    {
        var state = !IsInteractable() ? SelectionState.Disabled
            : pressed && hovered ? SelectionState.Pressed
            : hovered || IsSelected ? SelectionState.Highlighted
            : SelectionState.Normal;
        if (!force && state == State && tinted && ReferenceEquals(tintedGraphic, TargetGraphic))
            return;
        State = state;
        Tint(state switch
        {
            SelectionState.Disabled => DisabledColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Highlighted => HighlightedColor,
            _ => NormalColor,
        });
    }

    private void Tint(Color tint)
    {
        var graphic = TargetGraphic;
        if (graphic == null)
            return;
        if (!tinted || !ReferenceEquals(graphic, tintedGraphic) || graphic.Color != appliedColor)
            baseColor = graphic.Color;
        tintedGraphic = graphic;
        tinted = true;
        appliedColor = baseColor * tint;
        graphic.Color = appliedColor;
    }

    /// <summary>One host's copy of this state.</summary>
    private sealed class HostData
    {
        public Action? Pressed;
    }
}
