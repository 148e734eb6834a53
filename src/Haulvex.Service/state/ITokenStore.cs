namespace Haulvex.Service;

/// <summary>Login questions, tokens, the user names of logged-in players, and the end of each login.</summary>
/// <remarks>
/// Pending questions and sessions are shared pools, bounded in total and per client address. A session
/// ends whole, by logout, by expiry or by giving way to a newcomer: its tokens and name, its lobby
/// seat and its message queue go in one operation, which a networked store performs atomically.
/// After it nothing can read the queue, which a store may drop at once or let expire.
/// </remarks>
public interface ITokenStore
{
    /// <summary>Issues a question of ten digits to <paramref name="client"/>; null while the client holds too many or every place is taken.</summary>
    ValueTask<string?> NewQuestionAsync(string client);

    /// <summary>Consumes the pending question whose answer is <paramref name="answer"/>; false when none is pending or it is stale.</summary>
    ValueTask<bool> TakeQuestionAsync(int answer);

    /// <summary>Logs a player of <paramref name="client"/> in under <paramref name="name"/>, or under the name with a numeric suffix when it is taken.</summary>
    ValueTask<LoginOutcome> LoginAsync(string name, string client);

    /// <summary>A new token for the session of <paramref name="token"/>, which must be the session's newest; the old one keeps a short grace. Null otherwise.</summary>
    ValueTask<TokenGrant?> RefreshAsync(string token);

    /// <summary>The player of a valid token; null for unknown or expired tokens.</summary>
    ValueTask<Player?> FindAsync(string token);

    /// <summary>Logged-in players, for the metrics.</summary>
    ValueTask<long> CountAsync();

    /// <summary>True while the player's session lasts, whichever of its tokens is in use.</summary>
    ValueTask<bool> IsActiveAsync(long playerId);

    /// <summary>Ends the session of a valid token whole; how it ended, or null when the token is not valid.</summary>
    ValueTask<SessionEnd?> LogoutAsync(string token);

    /// <summary>Removes stale questions and ends whole every session whose tokens have all expired, each exactly once however many sweep.</summary>
    ValueTask<IReadOnlyList<SessionEnd>> SweepExpiredAsync();
}
