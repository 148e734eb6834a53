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

    public static SpinCounter? Instance;

    public Text[] SpinTexts = [];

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
        var text = Spins.ToString(CultureInfo.InvariantCulture);
        foreach (var label in SpinTexts)
            label.text = text;
    }
}
