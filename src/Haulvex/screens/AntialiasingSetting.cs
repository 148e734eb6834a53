using Haulvex.Engine;

namespace Haulvex;

/// <summary>The settings dialog's anti-aliasing control: each press steps to the next choice and keeps it; the window applies it from the next frame.</summary>
public sealed class AntialiasingSetting : Component
{
    public Button? Step;
    public Text? Value;

    protected internal override void Awake() => Step?.OnClick.AddListener(Next);

    protected internal override void OnEnable() => Show();

    public void Next()
    {
        Antialiasing.Choice = Antialiasing.Next(Antialiasing.Choice);
        Show();
    }

    private void Show()
    {
        if (Value != null)
            Value.text = Antialiasing.Label(Antialiasing.Choice);
    }
}
