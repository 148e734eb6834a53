using System.Globalization;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The prize wheel's spin counter: the spins left in the preference store and every label that shows them.</summary>
public sealed class SpinCounter : Component
{
    /// <summary>Spins left.</summary>
    public const string SpinKey = "spin";

    /// <summary>1 once the new player's free spin has been given.</summary>
    public const string FirstTimeKey = "firsttime";

    /// <summary>How a spin is earned, under the spin control while spins are left.</summary>
    public const string EarnText = "Every daily bonus you claim adds a spin.";

    /// <summary>The same, when none is left and the spin control is greyed out.</summary>
    public const string NoSpinsText = "No spins left: claim a daily bonus to earn one.";

    public static SpinCounter? Instance
    {
        get => SingleInstance<SpinCounter>.Current;
        set => SingleInstance<SpinCounter>.Current = value;
    }

    public Text[] SpinTexts = [];

    /// <summary>The spin controls: usable only while a spin is left.</summary>
    public Button[] SpinButtons = [];

    /// <summary>Says how to earn a spin, and that none is left when so.</summary>
    public Text? EarnHint;

    public static int Spins => Prefs.GetInt(SpinKey);

    protected internal override void Awake() => Instance = this;

    protected internal override void Start()
    {
        if (Prefs.GetInt(FirstTimeKey) == 0)
        {
            Prefs.SetInt(SpinKey, 1);
            Prefs.SetInt(FirstTimeKey, 1);
        }

        UpdateLabels();
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Adds <paramref name="count"/> spins and shows the new count.</summary>
    public static void Grant(int count)
    {
        Prefs.SetInt(SpinKey, Spins + count);
        Refresh();
    }

    /// <summary>Shows the stored count on every spin label of the scene's counter.</summary>
    public static void Refresh() => Instance?.UpdateLabels();

    private void UpdateLabels()
    {
        int spins = Spins;
        var text = spins.ToString(CultureInfo.InvariantCulture);
        foreach (var label in SpinTexts)
            label.text = text;
        foreach (var button in SpinButtons)
            button.Interactable = spins > 0;
        if (EarnHint != null)
        {
            EarnHint.text = spins > 0 ? EarnText : NoSpinsText;
            EarnHint.Color = spins > 0 ? Theme.TextDim : Theme.Accent;
        }
    }
}
