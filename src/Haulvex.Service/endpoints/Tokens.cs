namespace Haulvex.Service;

/// <summary>Turns the token of a path or body into its player, with the error text to answer otherwise.</summary>
public static class Tokens
{
    /// <summary>The player of <paramref name="token"/>; null with <paramref name="error"/> set when there is none.</summary>
    public static Player? Resolve(ITokenStore store, string? token, out string error)
    {
        if (string.IsNullOrEmpty(token))
        {
            error = Answers.MissingToken;
            return null;
        }

        var player = store.Find(token);
        error = player is null ? Answers.UnknownToken : "";
        return player;
    }
}
