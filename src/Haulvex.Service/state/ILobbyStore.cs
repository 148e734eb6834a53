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
    LobbyJoin Play(Player player);

    /// <summary>Opens a new lobby with the player as its master.</summary>
    LobbyJoin Create(Player player);

    /// <summary>Puts the player into the lobby numbered <paramref name="lobbyId"/>.</summary>
    LobbyJoin Join(Player player, int lobbyId);

    /// <summary>The lobby the player is in; null when none.</summary>
    LobbySnapshot? Find(long playerId);

    /// <summary>The lobby the player is in, noting that the player still polls it; null when none.</summary>
    LobbySnapshot? Poll(long playerId);

    /// <summary>Waiting lobbies whose owner still polls, longest waiting first, at most <paramref name="limit"/>, leaving out <paramref name="exceptPlayerId"/>'s own.</summary>
    IReadOnlyList<LobbySnapshot> ListOpen(int limit, long? exceptPlayerId);

    /// <summary>Takes the player out of its lobby; the lobby as it was left, or null when the player was in none.</summary>
    LobbySnapshot? Leave(long playerId);

    /// <summary>The other member of the player's lobby named <paramref name="name"/>, with that lobby; null when there is none.</summary>
    LobbyPeer? FindPeer(long playerId, string name);

    /// <summary>Takes out every member for whom <paramref name="isActive"/> is false and closes emptied lobbies; returns those members.</summary>
    IReadOnlyList<Player> SweepAbandoned(Func<long, bool> isActive);

    /// <summary>Closes the waiting lobbies whose owner has not polled for a while; returns those owners.</summary>
    IReadOnlyList<Player> SweepQuiet();
}
