using System.Text;

namespace Haulvex.Engine;

/// <summary>A one-line text input: a click focuses it, typed characters and Backspace edit it, Enter or a click elsewhere ends editing.</summary>
/// <remarks>The caret always sits at the end of the text; the window draws it after the label while <see cref="CaretVisible"/>.</remarks>
public sealed class InputField : Selectable, IPointerClickHandler, IFocusHandler, ITextInputHandler
{
    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent;

    /// <summary>Shown only while the text is empty.</summary>
    public Graphic? Placeholder;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit;

    /// <summary>Seconds the caret stays on, then off.</summary>
    public float CaretBlinkSeconds = 0.5f;

    public GameEvent<string> OnValueChanged = new();

    /// <summary>Raised with the text when editing ends, by Enter or by losing the focus.</summary>
    public GameEvent<string> OnEndEdit = new();

    private string text = string.Empty;
    private float caretShownAt;

    public string Text
    {
        get => text;
        set
        {
            var old = text;
            SetTextWithoutNotify(value);
            if (text != old)
                OnValueChanged.Invoke(text);
        }
    }

    public bool IsFocused => SceneObject.Scene.EventSystem.Focused == this;

    /// <summary>Whether the window draws the caret this frame: focused and in the on half of the blink, which restarts on every edit.</summary>
    public bool CaretVisible =>
        IsFocused && (CaretBlinkSeconds <= 0 || (int)((GameClock.Time - caretShownAt) / CaretBlinkSeconds) % 2 == 0);

    /// <summary>Where the caret stands, in characters from the start.</summary>
    public int CaretPosition => text.Length;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowText();
    }

    protected internal override void Update()
    {
        base.Update();
        if (IsFocused && !IsInteractable())
            DeactivateInputField();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    /// <summary>Sets the text, cut to the character limit, without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string? value)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            int cut = CharacterLimit;
            if (char.IsHighSurrogate(value[cut - 1]))
                cut--;
            value = value[..cut];
        }

        text = value;
        ShowText();
    }

    /// <summary>Gives the field the keyboard focus, as a click on it does.</summary>
    public void ActivateInputField()
    {
        if (IsInteractable())
            SceneObject.Scene.EventSystem.SetFocus(this);
    }

    /// <summary>Ends editing if the field has the focus.</summary>
    public void DeactivateInputField()
    {
        if (IsFocused)
            SceneObject.Scene.EventSystem.SetFocus(null);
    }

    public void OnPointerClick(PointerEventData pointer) => ActivateInputField();

    public void OnFocus() => caretShownAt = GameClock.Time;

    public void OnBlur() => OnEndEdit.Invoke(text);

    public void OnTextInput(string typed)
    {
        var edited = new StringBuilder(text);
        foreach (var rune in typed.EnumerateRunes())
        {
            if (Rune.IsControl(rune))
                continue;
            if (CharacterLimit > 0 && edited.Length + rune.Utf16SequenceLength > CharacterLimit)
                break;
            edited.Append(rune.ToString());
        }

        Edit(edited.ToString());
    }

    public void OnKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace when text.Length > 0:
                int cut = text.Length >= 2 && char.IsSurrogatePair(text[^2], text[^1]) ? 2 : 1;
                Edit(text[..^cut]);
                break;
            case Key.Enter:
                DeactivateInputField();
                break;
        }
    }

    private void Edit(string value)
    {
        caretShownAt = GameClock.Time;
        Text = value;
    }

    private void ShowText()
    {
        if (TextComponent != null)
            TextComponent.text = text;
        if (Placeholder != null && Placeholder.SceneObject.ActiveSelf != (text.Length == 0))
            Placeholder.SceneObject.SetActive(text.Length == 0);
    }
}
