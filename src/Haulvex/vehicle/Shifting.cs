using Haulvex.Engine;

namespace Haulvex;

/// <summary>Who shifts the player's truck up in a drag race, a setting kept in the preference store.</summary>
/// <remarks>The computer opponent and the pull always leave it to the gearbox.</remarks>
public static class Shifting
{
    public enum Mode
    {
        /// <summary>The gearbox shifts up by itself near the red line.</summary>
        Auto = 0,

        /// <summary>The player shifts up and launches; the gearbox only shifts down off the gas.</summary>
        Manual = 1,
    }

    public const string PreferenceKey = "Shifting";

    /// <summary>The chosen mode; anything the store holds that is no mode reads as Auto.</summary>
    public static Mode Current
    {
        get => Prefs.GetInt(PreferenceKey, (int)Mode.Auto) == (int)Mode.Manual ? Mode.Manual : Mode.Auto;
        set => Prefs.SetInt(PreferenceKey, (int)value);
    }
}
