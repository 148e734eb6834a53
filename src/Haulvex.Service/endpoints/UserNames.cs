using Tarvo;

namespace Haulvex.Service;

/// <summary>The rules a user name must follow before the service takes it.</summary>
public static class UserNames
{
    /// <summary>The trimmed name, or null with <paramref name="error"/> saying what is wrong with it.</summary>
    public static string? Check(string? requested, int maxLength, out string error)
    {
        var name = requested?.Trim() ?? "";
        error = "";
        if (name.Length == 0)
        {
            error = "Enter a user name.";
        }
        else if (name.Length > maxLength)
        {
            error = $"A user name may have at most {maxLength} characters.";
        }
        else if (!name.All(UserNameRules.IsAllowed))
        {
            error = "A user name may not hold control characters or any of / \\ ? # %.";
        }

        return error.Length == 0 ? name : null;
    }
}
