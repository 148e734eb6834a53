using Haulvex.Engine;

namespace Haulvex;

/// <summary>The settings' choice of shifting: lights the mode in the preference store and stores the one pressed.</summary>
public sealed class ShiftingSwitch : Component
{
    public const string AutoHint = "The gearbox shifts up by itself.";
    public const string ManualHint = "E, Right Shift or SHIFT shifts up; launch from the green.";

    public Button? Auto;
    public Button? Manual;
    public Text? Hint;

    protected internal override void OnEnable() => Show(Shifting.Current);

    /// <summary>Keeps <paramref name="mode"/> for the next races and lights it.</summary>
    public void Choose(Shifting.Mode mode)
    {
        Shifting.Current = mode;
        Show(mode);
    }

    private void Show(Shifting.Mode mode)
    {
        Light(Auto, mode == Shifting.Mode.Auto);
        Light(Manual, mode == Shifting.Mode.Manual);
        if (Hint != null)
            Hint.text = mode == Shifting.Mode.Manual ? ManualHint : AutoHint;
    }

    private static void Light(Button? button, bool on)
    {
        if (button?.GetComponent<Image>() is { } face)
            face.Color = on ? Theme.Accent : Theme.Line;
        if (button?.GetComponentInChildren<Text>() is { } caption)
            caption.Color = on ? Theme.Backdrop : Theme.TextColor;
    }
}
