namespace Haulvex.Service;

/// <summary>Numbered two-seat lobbies; a player is in at most one.</summary>
/// <remarks>
/// Entering a lobby leaves the one the player was in, and a lobby whose last member leaves is closed.
/// A lobby with a free seat is waiting; it takes a player only while its owner, the member who waits,
/// keeps polling it. Waiting lobbies are a shared pool, bounded in total, per client address and per network.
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

    /// <summary>The lobby the player is in, for messages it has just taken from its queue; null when none.</summary>
    /// <remarks>
    /// An owner that takes its newcomer's first message has <see cref="ServiceLimits.OwnerAnswerSeconds"/> from then to answer,
    /// so an owner that polls but is slowed by a busy service is not taken for one that never answers.
    /// </remarks>
    ValueTask<LobbySnapshot?> TakenAsync(long playerId);

    /// <summary>The lobby the player is in, noting that the player still polls it; null when none.</summary>
    ValueTask<LobbySnapshot?> PollAsync(long playerId);

    /// <summary>Waiting lobbies whose owner still polls, longest waiting first, at most <paramref name="limit"/>, leaving out <paramref name="exceptPlayerId"/>'s own.</summary>
    ValueTask<IReadOnlyList<LobbySnapshot>> ListOpenAsync(int limit, long? exceptPlayerId);

    /// <summary>Lobbies waiting with a free seat, for the metrics.</summary>
    ValueTask<long> CountWaitingAsync();

    /// <summary>Takes the player out of its lobby; the lobby as it was left, or null when the player was in none.</summary>
    ValueTask<LobbySnapshot?> LeaveAsync(long playerId);

    /// <summary>The other member of the player's lobby named <paramref name="name"/>, with that lobby, for a message the player sends it; null when there is none.</summary>
    /// <remarks>
    /// A lobby that has just seated a newcomer notes the first message of each side: the newcomer's starts the time
    /// its owner has to answer (<see cref="ServiceLimits.OwnerAnswerSeconds"/>), the owner's answer ends it.
    /// </remarks>
    ValueTask<LobbyPeer?> FindPeerAsync(long playerId, string name);

    /// <summary>
    /// Closes each lobby whose owner did not answer the newcomer it seated in time: the owner is put out, its address may take
    /// no lobby for a while (its network too, past a number of such owners), and the newcomer is seated elsewhere at once.
    /// </summary>
    ValueTask<IReadOnlyList<Reseat>> SweepUnansweredAsync();

    /// <summary>Closes the waiting lobbies whose owner has not polled for a while; returns those owners, each once however many sweep.</summary>
    ValueTask<IReadOnlyList<Player>> SweepQuietAsync();
}
