using Haulvex.Engine;

namespace Haulvex;

/// <summary>The kind of start tree the player races on, a setting kept in the preference store; anything else it holds reads as Sportsman.</summary>
public static class TreeSetting
{
    public const string PreferenceKey = "Tree";

    public static TreeKind Current
    {
        get => Prefs.GetInt(PreferenceKey, (int)TreeKind.Sportsman) == (int)TreeKind.Pro ? TreeKind.Pro : TreeKind.Sportsman;
        set => Prefs.SetInt(PreferenceKey, (int)value);
    }

    /// <summary>The kind as the settings and the time slips name it.</summary>
    public static string Label(TreeKind kind) => kind == TreeKind.Pro ? "PRO" : "SPORTSMAN";

    /// <summary>What the kind asks of the driver, in one line.</summary>
    public static string Hint(TreeKind kind) => kind == TreeKind.Pro
        ? "All three ambers at once, green 0.400 s later."
        : "Three ambers 0.500 s apart, green 0.500 s after the last.";
}

/// <summary>The settings dialog's tree control: each press switches between Sportsman and Pro and keeps it.</summary>
public sealed class TreeSwitch : Component
{
    public Button? Step;
    public Text? Value;
    public Text? Hint;

    protected internal override void Awake() => Step?.OnClick.AddListener(Next);

    protected internal override void OnEnable() => Show();

    public void Next()
    {
        TreeSetting.Current = TreeSetting.Current == TreeKind.Pro ? TreeKind.Sportsman : TreeKind.Pro;
        Show();
    }

    private void Show()
    {
        if (Value != null)
            Value.text = TreeSetting.Label(TreeSetting.Current);
        if (Hint != null)
            Hint.text = TreeSetting.Hint(TreeSetting.Current);
    }
}
