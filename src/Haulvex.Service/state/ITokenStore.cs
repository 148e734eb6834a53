namespace Haulvex.Service;

/// <summary>Login questions, tokens and the user names of logged-in players.</summary>
/// <remarks>Pending questions and sessions are shared pools, bounded in total and per client address.</remarks>
public interface ITokenStore
{
    /// <summary>Issues a question of ten digits to <paramref name="client"/>; null while the client holds too many or every place is taken.</summary>
    string? NewQuestion(string client);

    /// <summary>Consumes the pending question whose answer is <paramref name="answer"/>; false when none is pending or it is stale.</summary>
    bool TakeQuestion(int answer);

    /// <summary>Logs a player of <paramref name="client"/> in under <paramref name="name"/>, or under the name with a numeric suffix when it is taken.</summary>
    LoginOutcome Login(string name, string client);

    /// <summary>A new token for the session of <paramref name="token"/>, which must be the session's newest; the old one keeps a short grace. Null otherwise.</summary>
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
