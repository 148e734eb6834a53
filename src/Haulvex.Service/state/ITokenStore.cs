namespace Haulvex.Service;

/// <summary>Login questions, tokens and the user names of logged-in players.</summary>
public interface ITokenStore
{
    /// <summary>Issues a question of ten digits; null while too many are pending.</summary>
    string? NewQuestion();

    /// <summary>Consumes the pending question whose answer is <paramref name="answer"/>; false when none is pending or it is stale.</summary>
    bool TakeQuestion(int answer);

    /// <summary>Logs a player in under <paramref name="name"/>, or under the name with a numeric suffix when it is taken.</summary>
    TokenGrant Login(string name);

    /// <summary>A new token for the player of <paramref name="token"/>; the old one keeps working for a short grace. Null when the token is not valid.</summary>
    TokenGrant? Refresh(string token);

    /// <summary>The player of a valid token; null for unknown or expired tokens.</summary>
    Player? Find(string token);

    /// <summary>Ends the session of a valid token, all its tokens with it; the player, or null when the token is not valid.</summary>
    Player? Logout(string token);

    /// <summary>True while the player holds a valid token.</summary>
    bool IsActive(long playerId);

    /// <summary>Removes stale questions and tokens and ends the sessions whose tokens have all expired; returns their players.</summary>
    IReadOnlyList<Player> SweepExpired();
}
