namespace Haulvex.Service;

/// <summary>Numbered two-seat lobbies; a player is in at most one.</summary>
/// <remarks>Entering a lobby leaves the one the player was in, and a lobby whose last member leaves is closed.</remarks>
public interface ILobbyStore
{
    /// <summary>Seats in every lobby.</summary>
    const int Seats = 2;

    /// <summary>Puts the player into the oldest lobby with a free seat other than the one it is leaving, or into a new one.</summary>
    LobbySnapshot Play(Player player);

    /// <summary>Opens a new lobby with the player as its master.</summary>
    LobbySnapshot Create(Player player);

    /// <summary>Puts the player into the lobby numbered <paramref name="lobbyId"/>.</summary>
    LobbyJoin Join(Player player, int lobbyId);

    /// <summary>The lobby the player is in; null when none.</summary>
    LobbySnapshot? Find(long playerId);

    /// <summary>Lobbies with a free seat, oldest first, at most <paramref name="limit"/>, leaving out <paramref name="exceptPlayerId"/>'s own.</summary>
    IReadOnlyList<LobbySnapshot> ListOpen(int limit, long? exceptPlayerId);

    /// <summary>Takes the player out of its lobby; the lobby as it was left, or null when the player was in none.</summary>
    LobbySnapshot? Leave(long playerId);

    /// <summary>The other member of the player's lobby named <paramref name="name"/>; null when there is none.</summary>
    Player? FindPeer(long playerId, string name);

    /// <summary>Takes out every member for whom <paramref name="isActive"/> is false and closes emptied lobbies; returns those members.</summary>
    IReadOnlyList<Player> SweepAbandoned(Func<long, bool> isActive);
}
