namespace Haulvex.Service;

/// <summary>Lobbies held in this process behind one lock; every operation is short and allocation-light.</summary>
public sealed class InMemoryLobbyStore : ILobbyStore
{
    private readonly Lock gate = new();
    private readonly Dictionary<int, Lobby> lobbies = [];
    private readonly SortedSet<int> open = [];
    private readonly Dictionary<long, Lobby> lobbyOf = [];
    private int lastId;

    /// <inheritdoc />
    public LobbySnapshot Play(Player player)
    {
        lock (gate)
        {
            // Asking to be placed again means another lobby, not a seat back in the one just left.
            var left = LeaveLocked(player.Id)?.Id;
            foreach (var id in open)
            {
                if (id != left)
                {
                    return Enter(player, lobbies[id]);
                }
            }

            return Open(player);
        }
    }

    /// <inheritdoc />
    public LobbySnapshot Create(Player player)
    {
        lock (gate)
        {
            LeaveLocked(player.Id);
            return Open(player);
        }
    }

    /// <inheritdoc />
    public LobbyJoin Join(Player player, int lobbyId)
    {
        lock (gate)
        {
            if (lobbyOf.TryGetValue(player.Id, out var current) && current.Id == lobbyId)
            {
                return new LobbyJoin(JoinOutcome.Joined, current.Snapshot());
            }

            if (!lobbies.TryGetValue(lobbyId, out var lobby))
            {
                return new LobbyJoin(JoinOutcome.NotFound, null);
            }

            if (lobby.Members.Count >= ILobbyStore.Seats)
            {
                return new LobbyJoin(JoinOutcome.Full, null);
            }

            // Leaving first may close the player's old lobby, never the target: it has another member.
            LeaveLocked(player.Id);
            return new LobbyJoin(JoinOutcome.Joined, Enter(player, lobby));
        }
    }

    /// <inheritdoc />
    public LobbySnapshot? Find(long playerId)
    {
        lock (gate)
        {
            return lobbyOf.TryGetValue(playerId, out var lobby) ? lobby.Snapshot() : null;
        }
    }

    /// <inheritdoc />
    public IReadOnlyList<LobbySnapshot> ListOpen(int limit, long? exceptPlayerId)
    {
        lock (gate)
        {
            var own = exceptPlayerId is { } id && lobbyOf.TryGetValue(id, out var lobby) ? lobby.Id : 0;
            return [.. open.Where(lobbyId => lobbyId != own).Take(limit).Select(lobbyId => lobbies[lobbyId].Snapshot())];
        }
    }

    /// <inheritdoc />
    public LobbySnapshot? Leave(long playerId)
    {
        lock (gate)
        {
            return LeaveLocked(playerId);
        }
    }

    /// <inheritdoc />
    public Player? FindPeer(long playerId, string name)
    {
        lock (gate)
        {
            if (!lobbyOf.TryGetValue(playerId, out var lobby))
            {
                return null;
            }

            foreach (var member in lobby.Members)
            {
                if (member.Id != playerId && string.Equals(member.Name, name, StringComparison.Ordinal))
                {
                    return member;
                }
            }

            return null;
        }
    }

    /// <inheritdoc />
    public IReadOnlyList<Player> SweepAbandoned(Func<long, bool> isActive)
    {
        List<Player> members;
        lock (gate)
        {
            members = [.. lobbyOf.Values.SelectMany(lobby => lobby.Members).Distinct()];
        }

        // The activity check may take another store's lock, so it runs outside ours.
        var gone = members.Where(member => !isActive(member.Id)).ToList();
        lock (gate)
        {
            gone.RemoveAll(member => LeaveLocked(member.Id) is null);
        }

        return gone;
    }

    private LobbySnapshot Open(Player player)
    {
        var lobby = new Lobby(++lastId);
        lobbies.Add(lobby.Id, lobby);
        return Enter(player, lobby);
    }

    private LobbySnapshot Enter(Player player, Lobby lobby)
    {
        lobby.Members.Add(player);
        lobbyOf[player.Id] = lobby;
        UpdateOpen(lobby);
        return lobby.Snapshot();
    }

    private LobbySnapshot? LeaveLocked(long playerId)
    {
        if (!lobbyOf.Remove(playerId, out var lobby))
        {
            return null;
        }

        lobby.Members.RemoveAll(member => member.Id == playerId);
        if (lobby.Members.Count == 0)
        {
            lobbies.Remove(lobby.Id);
            open.Remove(lobby.Id);
        }
        else
        {
            UpdateOpen(lobby);
        }

        return lobby.Snapshot();
    }

    private void UpdateOpen(Lobby lobby)
    {
        if (lobby.Members.Count < ILobbyStore.Seats)
        {
            open.Add(lobby.Id);
        }
        else
        {
            open.Remove(lobby.Id);
        }
    }

    private sealed class Lobby(int id)
    {
        public int Id { get; } = id;

        public List<Player> Members { get; } = new(ILobbyStore.Seats);

        public LobbySnapshot Snapshot() => new(Id, [.. Members]);
    }
}
