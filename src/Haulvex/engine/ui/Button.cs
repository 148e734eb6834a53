namespace Haulvex.Engine;

/// <summary>A push button: raises <see cref="OnClick"/> when pressed and released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public GameEvent OnClick = new();

    /// <summary>Clicks the button as a pointer would; does nothing when it does not take input.</summary>
    public bool Press()
    {
        if (!IsInteractable())
            return false;
        Pressed?.Invoke();
        OnClick.Invoke();
        return true;
    }

    public void OnPointerClick(PointerEventData pointer) => Press();
}
