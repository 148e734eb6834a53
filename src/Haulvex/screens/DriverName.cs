using Haulvex.Engine;
using Tarvo;

namespace Haulvex;

/// <summary>The player's driver name: the one name on the global boards and online, kept with the online name the game always stored.</summary>
public static class DriverName
{
    /// <summary>Present once the first start has asked for the name, whether the player gave one or skipped.</summary>
    public const string AskedKey = "driverNameAsked";

    /// <summary>Most characters a name may have; the service's suffix for a taken name must still fit.</summary>
    public const int MaxLength = 16;

    /// <summary>The name the player chose, or an empty string.</summary>
    public static string Current => Clean(Prefs.GetString(Manager.OnlineUsernameKey, string.Empty));

    /// <summary>Whether this start should ask for the name: never asked, and no online name chosen before.</summary>
    public static bool NeedsAsking => !Prefs.HasKey(AskedKey) && Current.Length == 0;

    /// <summary><paramref name="typed"/> as the service takes it: only the characters a user name may hold, no blanks around, at most <see cref="MaxLength"/> characters.</summary>
    public static string Clean(string typed)
    {
        var name = new string([.. typed.Where(UserNameRules.IsAllowed)]).Trim();
        return name[..Math.Min(name.Length, MaxLength)].TrimEnd();
    }

    /// <summary>Keeps <paramref name="typed"/> as the driver name; false when nothing of it is left to keep.</summary>
    /// <remarks>The online entry shows it at once, and the boards take it with the next scores they send.</remarks>
    public static bool Choose(string typed)
    {
        var name = Clean(typed);
        Prefs.SetInt(AskedKey, 1);
        if (name.Length == 0)
            return false;
        Prefs.SetString(Manager.OnlineUsernameKey, name);
        if (ScreenManager.Instance?.UsernameInput is { } online)
            online.Text = name;
        return true;
    }

    /// <summary>The first start's question was answered without a name.</summary>
    public static void Skip() => Prefs.SetInt(AskedKey, 1);
}
