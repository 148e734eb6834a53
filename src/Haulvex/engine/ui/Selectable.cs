namespace Haulvex.Engine;

/// <summary>Base of the controls: an interactable flag and the graphic that shows its state.</summary>
public abstract class Selectable : Component
{
    public bool Interactable = true;

    /// <summary>The graphic tinted by the control's state; usually the control's own image.</summary>
    public Graphic? TargetGraphic;

    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(1f, 0.92f, 0.8f);
    public Color PressedColor = new(0.78f, 0.7f, 0.6f);
    public Color DisabledColor = new(0.45f, 0.45f, 0.45f, 0.6f);

    /// <summary>True when the control takes input now: interactable, live, and no fade group above it blocks it.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && OpacityGroup.AllowsInteraction(SceneObject);
}
