namespace Haulvex.Engine;

/// <summary>An on/off switch; a click flips it and raises <see cref="OnValueChanged"/>.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public GameEvent<bool> OnValueChanged = new();

    /// <summary>Shown when the switch is on.</summary>
    public Graphic? Checkmark;

    private bool isOn;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
                return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        if (Checkmark != null)
            Checkmark.SceneObject.SetActive(value);
    }

    /// <summary>Flips the switch as a click would; does nothing when it does not take input.</summary>
    public bool Press()
    {
        if (!IsInteractable())
            return false;
        Pressed?.Invoke();
        IsOn = !IsOn;
        return true;
    }

    public void OnPointerClick(PointerEventData pointer) => Press();
}
