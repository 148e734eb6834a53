using System.Collections.Concurrent;
using Microsoft.Extensions.Options;

namespace Haulvex.Service;

/// <summary>Lobbies held in this process; every change is short and behind one lock, and the reads of every relay request take none.</summary>
/// <remarks>
/// A lobby's member list is never changed in place but replaced whole, so a reader holding it sees a
/// lobby as it was at one moment, and copies of it share the list.
/// </remarks>
public sealed class InMemoryLobbyStore : ILobbyStore
{
    private readonly TimeProvider time;
    private readonly ServiceLimits limits;
    private readonly Lock gate = new();
    private readonly Dictionary<int, Lobby> lobbies = [];
    private readonly ConcurrentDictionary<long, Lobby> lobbyOf = new();
    private readonly Dictionary<long, DateTimeOffset> seenAt = [];

    // Waiting lobbies in the order they began to wait, so the one waiting longest is seated first.
    private readonly LinkedList<Lobby> waiting = new();
    private readonly ClientPool<int> waitingPool;

    // Addresses ("c:" + client) and networks ("n:" + network) barred from lobbies, until when; and each network's strikes.
    private readonly Dictionary<string, DateTimeOffset> barredUntil = [];
    private readonly Dictionary<string, Queue<DateTimeOffset>> strikes = [];
    private int lastId;

    /// <summary>Creates an empty store on the given clock and limits.</summary>
    public InMemoryLobbyStore(TimeProvider time, IOptions<ServiceLimits> limits)
    {
        this.time = time;
        this.limits = limits.Value;
        waitingPool = new ClientPool<int>(
            this.limits.MaxOpenLobbies, this.limits.MaxOpenLobbiesPerClient, this.limits.MaxOpenLobbiesPerNetwork, this.limits.NetworkOf);
    }

    /// <inheritdoc />
    public ValueTask<LobbyJoin> PlayAsync(Player player) => new(Play(player));

    private LobbyJoin Play(Player player)
    {
        lock (gate)
        {
            return PlayLocked(player, time.GetUtcNow(), null);
        }
    }

    // Asking to be placed again means another lobby, not a seat back in the one just left; a seat found again for a
    // newcomer avoids the network whose owner left it waiting.
    private LobbyJoin PlayLocked(Player player, DateTimeOffset now, string? avoidNetwork)
    {
        if (IsBarred(player.Client, now))
        {
            return new LobbyJoin(JoinOutcome.Barred, null);
        }

        var left = LeaveLocked(player.Id)?.Id;
        foreach (var lobby in waiting)
        {
            if (lobby.Id != left && IsOpen(lobby, now) && (avoidNetwork is null || limits.NetworkOf(lobby.Members[0].Client) != avoidNetwork))
            {
                return new LobbyJoin(JoinOutcome.Joined, Enter(player, lobby, now));
            }
        }

        return Open(player, now);
    }

    /// <inheritdoc />
    public ValueTask<LobbyJoin> CreateAsync(Player player) => new(Create(player));

    private LobbyJoin Create(Player player)
    {
        lock (gate)
        {
            var now = time.GetUtcNow();
            if (IsBarred(player.Client, now))
            {
                return new LobbyJoin(JoinOutcome.Barred, null);
            }

            LeaveLocked(player.Id);
            return Open(player, now);
        }
    }

    /// <inheritdoc />
    public ValueTask<LobbyJoin> JoinAsync(Player player, int lobbyId) => new(Join(player, lobbyId));

    private LobbyJoin Join(Player player, int lobbyId)
    {
        lock (gate)
        {
            var now = time.GetUtcNow();
            if (lobbyOf.TryGetValue(player.Id, out var current) && current.Id == lobbyId)
            {
                seenAt[player.Id] = now;
                return new LobbyJoin(JoinOutcome.Joined, current.Snapshot());
            }

            if (IsBarred(player.Client, now))
            {
                return new LobbyJoin(JoinOutcome.Barred, null);
            }

            if (!lobbies.TryGetValue(lobbyId, out var lobby))
            {
                return new LobbyJoin(JoinOutcome.NotFound, null);
            }

            if (lobby.Members.Length >= ILobbyStore.Seats)
            {
                return new LobbyJoin(JoinOutcome.Full, null);
            }

            if (lobby.Waiting is null || !IsOpen(lobby, now))
            {
                return new LobbyJoin(JoinOutcome.Quiet, null);
            }

            // Leaving first may close the player's old lobby, never the target: it has another member.
            LeaveLocked(player.Id);
            return new LobbyJoin(JoinOutcome.Joined, Enter(player, lobby, now));
        }
    }

    /// <inheritdoc />
    public ValueTask<LobbySnapshot?> FindAsync(long playerId) => new(Find(playerId));

    private LobbySnapshot? Find(long playerId) => lobbyOf.TryGetValue(playerId, out var lobby) ? lobby.Snapshot() : null;

    /// <inheritdoc />
    public ValueTask<LobbySnapshot?> TakenAsync(long playerId)
    {
        if (!lobbyOf.TryGetValue(playerId, out var lobby))
        {
            return new((LobbySnapshot?)null);
        }

        var snapshot = lobby.Snapshot();
        if (snapshot.Members[0].Id == playerId)
        {
            lobby.NoteTaken(time.GetUtcNow().UtcTicks);
        }

        return new(snapshot);
    }

    /// <inheritdoc />
    public ValueTask<LobbySnapshot?> PollAsync(long playerId) => new(Poll(playerId));

    private LobbySnapshot? Poll(long playerId)
    {
        lock (gate)
        {
            if (!lobbyOf.TryGetValue(playerId, out var lobby))
            {
                return null;
            }

            seenAt[playerId] = time.GetUtcNow();
            return lobby.Snapshot();
        }
    }

    /// <inheritdoc />
    public ValueTask<IReadOnlyList<LobbySnapshot>> ListOpenAsync(int limit, long? exceptPlayerId) => new(ListOpen(limit, exceptPlayerId));

    private IReadOnlyList<LobbySnapshot> ListOpen(int limit, long? exceptPlayerId)
    {
        lock (gate)
        {
            var own = exceptPlayerId is { } id && lobbyOf.TryGetValue(id, out var lobby) ? lobby.Id : 0;
            var now = time.GetUtcNow();
            return [.. waiting.Where(open => open.Id != own && IsOpen(open, now)).Take(limit).Select(open => open.Snapshot())];
        }
    }

    /// <inheritdoc />
    public ValueTask<long> CountWaitingAsync()
    {
        lock (gate)
        {
            return new(waiting.Count);
        }
    }

    /// <inheritdoc />
    public ValueTask<LobbySnapshot?> LeaveAsync(long playerId) => new(Leave(playerId));

    private LobbySnapshot? Leave(long playerId)
    {
        lock (gate)
        {
            return LeaveLocked(playerId);
        }
    }

    /// <inheritdoc />
    public ValueTask<LobbyPeer?> FindPeerAsync(long playerId, string name) => new(FindPeer(playerId, name));

    private LobbyPeer? FindPeer(long playerId, string name)
    {
        if (!lobbyOf.TryGetValue(playerId, out var lobby))
        {
            return null;
        }

        var members = lobby.Members;
        foreach (var member in members)
        {
            if (member.Id != playerId && string.Equals(member.Name, name, StringComparison.Ordinal))
            {
                lobby.NoteSend(members[0].Id == playerId, time.GetUtcNow().UtcTicks);
                return new LobbyPeer(member, lobby.Id);
            }
        }

        return null;
    }

    /// <inheritdoc />
    public ValueTask<IReadOnlyList<Reseat>> SweepUnansweredAsync() => new(SweepUnanswered());

    private IReadOnlyList<Reseat> SweepUnanswered()
    {
        lock (gate)
        {
            var now = time.GetUtcNow();
            var due = now.AddSeconds(-limits.OwnerAnswerSeconds).UtcTicks;
            var unanswered = lobbies.Values.Where(lobby => lobby.IsUnanswered(due) && lobby.Members.Length == ILobbyStore.Seats).ToList();
            var reseated = new List<Reseat>(unanswered.Count);
            foreach (var lobby in unanswered)
            {
                var (owner, newcomer) = (lobby.Members[0], lobby.Members[1]);
                LeaveLocked(owner.Id);
                var network = Strike(owner.Client, now);
                reseated.Add(new Reseat(owner, newcomer, PlayLocked(newcomer, now, network).Lobby));
            }

            return reseated;
        }
    }

    // Bars the owner's address, and its network once it has had enough strikes; the owner's network.
    private string Strike(string client, DateTimeOffset now)
    {
        var until = now.AddSeconds(limits.LobbyBarSeconds);
        barredUntil["c:" + client] = until;
        var network = limits.NetworkOf(client);
        if (!strikes.TryGetValue(network, out var times))
        {
            times = new Queue<DateTimeOffset>();
            strikes.Add(network, times);
        }

        while (times.TryPeek(out var first) && first <= now.AddSeconds(-limits.LobbyBarSeconds))
        {
            times.Dequeue();
        }

        times.Enqueue(now);
        if (times.Count >= limits.StrikesPerNetwork)
        {
            barredUntil["n:" + network] = until;
        }

        return network;
    }

    private bool IsBarred(string client, DateTimeOffset now) =>
        (barredUntil.TryGetValue("c:" + client, out var until) && until > now)
        || (barredUntil.TryGetValue("n:" + limits.NetworkOf(client), out var networkUntil) && networkUntil > now);

    /// <inheritdoc />
    public ValueTask<IReadOnlyList<Player>> SweepQuietAsync() => new(SweepQuiet());

    private IReadOnlyList<Player> SweepQuiet()
    {
        lock (gate)
        {
            var now = time.GetUtcNow();
            foreach (var (key, until) in barredUntil.Where(bar => bar.Value <= now).ToList())
            {
                barredUntil.Remove(key);
                strikes.Remove(key[2..]);
            }

            var since = now.AddSeconds(-limits.LobbyExpireSeconds);
            var quiet = lobbies.Values
                .Where(lobby => lobby.Members.Length == 1 && seenAt[lobby.Members[0].Id] < since)
                .Select(lobby => lobby.Members[0])
                .ToList();
            foreach (var owner in quiet)
            {
                LeaveLocked(owner.Id);
            }

            return quiet;
        }
    }

    // A waiting lobby takes a newcomer while its owner polls it and may hold a lobby.
    private bool IsOpen(Lobby lobby, DateTimeOffset now) =>
        now - seenAt[lobby.Members[0].Id] <= TimeSpan.FromSeconds(limits.LobbyIdleSeconds) && !IsBarred(lobby.Members[0].Client, now);

    private LobbyJoin Open(Player player, DateTimeOffset now)
    {
        var id = lastId + 1;
        var admission = waitingPool.TryAdd(player.Client, id, out var evicted);
        if (admission != Admission.Admitted)
        {
            return new LobbyJoin(admission switch
            {
                Admission.ClientFull => JoinOutcome.ClientFull,
                Admission.NetworkFull => JoinOutcome.NetworkFull,
                _ => JoinOutcome.PoolFull,
            }, null);
        }

        // The oldest waiting lobby of the client holding the most makes room, its owner left outside.
        if (evicted != 0 && lobbies.TryGetValue(evicted, out var displaced))
        {
            StopWaiting(displaced);
            LeaveLocked(displaced.Members[0].Id);
        }

        lastId = id;
        var lobby = new Lobby(id);
        lobbies.Add(id, lobby);
        lobby.Waiting = waiting.AddLast(lobby);
        return new LobbyJoin(JoinOutcome.Joined, Enter(player, lobby, now));
    }

    private LobbySnapshot Enter(Player player, Lobby lobby, DateTimeOffset now)
    {
        lobby.Members = [.. lobby.Members, player];
        lobbyOf[player.Id] = lobby;
        seenAt[player.Id] = now;
        if (lobby.Members.Length >= ILobbyStore.Seats)
        {
            StopWaiting(lobby);
            lobby.AwaitAnswer();
        }

        return lobby.Snapshot();
    }

    private LobbySnapshot? LeaveLocked(long playerId)
    {
        if (!lobbyOf.TryRemove(playerId, out var lobby))
        {
            return null;
        }

        seenAt.Remove(playerId);
        lobby.Members = [.. lobby.Members.Where(member => member.Id != playerId)];
        lobby.StopAwaiting();
        // The one left behind is not offered to anybody: the game leaves a lobby its opponent left, so a newcomer seated
        // there would find nobody.
        if (lobby.Members.Length == 0)
        {
            StopWaiting(lobby);
            lobbies.Remove(lobby.Id);
        }

        return lobby.Snapshot();
    }

    private void StopWaiting(Lobby lobby)
    {
        if (lobby.Waiting is { } node)
        {
            waiting.Remove(node);
            waitingPool.Remove(lobby.Id);
            lobby.Waiting = null;
        }
    }

    private sealed class Lobby(int id)
    {
        public int Id { get; } = id;

        private volatile Player[] members = [];

        /// <summary>The members, the master first; replaced whole on every change, never changed in place.</summary>
        public Player[] Members
        {
            get => members;
            set => members = value;
        }

        /// <summary>Its place in the waiting line; null while full, or while left behind without room in the pool.</summary>
        public LinkedListNode<Lobby>? Waiting { get; set; }

        public LobbySnapshot Snapshot() => new(Id, Members);

        // Since seating a newcomer: 0 while nobody has sent, the newcomer's first message's ticks until its owner answers.
        // Written by relay sends without the lobby lock, so only in single atomic steps.
        private long askedAt = Answered;
        private const long Awaiting = 0;
        private const long Answered = -1;

        // 1 once the owner has taken the newcomer's first message, which restarts its time to answer, once.
        private int taken;

        public void AwaitAnswer()
        {
            Interlocked.Exchange(ref taken, 0);
            Interlocked.Exchange(ref askedAt, Awaiting);
        }

        public void NoteTaken(long nowTicks)
        {
            var asked = Interlocked.Read(ref askedAt);
            if (asked > 0 && Interlocked.CompareExchange(ref taken, 1, 0) == 0)
            {
                Interlocked.CompareExchange(ref askedAt, nowTicks, asked);
            }
        }

        public void StopAwaiting() => Interlocked.Exchange(ref askedAt, Answered);

        // The owner's message answers only a newcomer that has spoken: the game's owner speaks only once asked.
        public void NoteSend(bool byOwner, long nowTicks)
        {
            if (byOwner)
            {
                if (Interlocked.Read(ref askedAt) > 0)
                {
                    Interlocked.Exchange(ref askedAt, Answered);
                }
            }
            else
            {
                Interlocked.CompareExchange(ref askedAt, nowTicks, Awaiting);
            }
        }

        public bool IsUnanswered(long dueTicks) => Interlocked.Read(ref askedAt) is > 0 and var at && at <= dueTicks;
    }
}
