using System.Globalization;

namespace Tarvo;

/// <summary>Which characters a user name may hold, the same on both sides: the game cleans what the player types by it and the service refuses the rest.</summary>
public static class UserNameRules
{
    /// <summary>The characters that name nothing: the game builds the opponent's picture address from the name, so path and query characters would break it.</summary>
    public const string Reserved = "/\\?#%";

    /// <summary>Whether <paramref name="c"/> may stand in a user name.</summary>
    public static bool IsAllowed(char c) =>
        !Reserved.Contains(c) && char.GetUnicodeCategory(c) is not (UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned);
}
