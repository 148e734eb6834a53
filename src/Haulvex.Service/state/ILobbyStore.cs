namespace Haulvex.Service;

/// <summary>Numbered two-seat lobbies; a player is in at most one.</summary>
/// <remarks>
/// Entering a lobby leaves the one the player was in, and a lobby whose last member leaves is closed.
/// A lobby with a free seat is waiting; it takes a player only while its owner, the member who waits,
/// keeps polling it. Waiting lobbies are a shared pool, bounded in total and per client address.
/// </remarks>
public interface ILobbyStore
{
    /// <summary>Seats in every lobby.</summary>
    const int Seats = 2;

    /// <summary>Seats the player in the longest-waiting lobby whose owner still polls, other than the one it is leaving, or opens a new one.</summary>
    ValueTask<LobbyJoin> PlayAsync(Player player);

    /// <summary>Opens a new lobby with the player as its master.</summary>
    ValueTask<LobbyJoin> CreateAsync(Player player);

    /// <summary>Puts the player into the lobby numbered <paramref name="lobbyId"/>.</summary>
    ValueTask<LobbyJoin> JoinAsync(Player player, int lobbyId);

    /// <summary>The lobby the player is in; null when none.</summary>
    ValueTask<LobbySnapshot?> FindAsync(long playerId);

    /// <summary>The lobby the player is in, noting that the player still polls it; null when none.</summary>
    ValueTask<LobbySnapshot?> PollAsync(long playerId);

    /// <summary>Waiting lobbies whose owner still polls, longest waiting first, at most <paramref name="limit"/>, leaving out <paramref name="exceptPlayerId"/>'s own.</summary>
    ValueTask<IReadOnlyList<LobbySnapshot>> ListOpenAsync(int limit, long? exceptPlayerId);

    /// <summary>Takes the player out of its lobby; the lobby as it was left, or null when the player was in none.</summary>
    ValueTask<LobbySnapshot?> LeaveAsync(long playerId);

    /// <summary>The other member of the player's lobby named <paramref name="name"/>, with that lobby; null when there is none.</summary>
    ValueTask<LobbyPeer?> FindPeerAsync(long playerId, string name);

    /// <summary>Closes the waiting lobbies whose owner has not polled for a while; returns those owners, each once however many sweep.</summary>
    ValueTask<IReadOnlyList<Player>> SweepQuietAsync();
}
