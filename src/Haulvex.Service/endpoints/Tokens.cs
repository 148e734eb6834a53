namespace Haulvex.Service;

/// <summary>Turns the token of a path or body into its player, with the error text to answer otherwise.</summary>
public static class Tokens
{
    /// <summary>The player of <paramref name="token"/> with no error, or null with the error text to answer.</summary>
    public static async ValueTask<(Player? Player, string Error)> ResolveAsync(ITokenStore store, string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            return (null, Answers.MissingToken);
        }

        var player = await store.FindAsync(token);
        return (player, player is null ? Answers.UnknownToken : "");
    }
}
