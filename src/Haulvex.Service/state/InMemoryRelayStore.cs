/*
 * Carries text messages between players of one lobby through an in-memory inbox per receiver.
 * SendAsync resolves the token to a sender and the name to a lobby peer, then Enqueue charges the
 * message's bytes to the inbox, the sending client and its network. ReceiveAsync empties the inbox
 * through Drain and returns what is unexpired and belongs to the player's present lobby. Whatever
 * takes a message out gives its bytes back through Forget. An inbox changes only under its Gate,
 * while the totals in pinned span inboxes and change by atomic dictionary updates.
 */
using System.Collections.Concurrent;
using System.Text;
using Microsoft.Extensions.Options;

namespace Haulvex.Service;

/// <summary>Relay queues held in this process, one lock per queue so players never wait on each other.</summary>
/// <remarks>The queue of a session that has ended can no longer be read, and the sweep removes it once its messages expire.</remarks>
public sealed class InMemoryRelayStore : IRelayStore
{
    private readonly TimeProvider time;
    private readonly ServiceLimits limits;
    private readonly ILobbyStore lobbies;
    private readonly ITokenStore tokens;
    private readonly ConcurrentDictionary<long, Inbox> inboxes = new();

    // Bytes waiting, by the address ("c:" + client) and network ("n:" + network) they were sent from.
    private readonly ConcurrentDictionary<string, long> pinned = new(StringComparer.Ordinal);

    /// <summary>Creates an empty store on the given clock and limits, whose messages go between the players of <paramref name="tokens"/> in <paramref name="lobbies"/>.</summary>
    public InMemoryRelayStore(TimeProvider time, IOptions<ServiceLimits> limits, ILobbyStore lobbies, ITokenStore tokens)
    {
        this.time = time;
        this.limits = limits.Value;
        this.lobbies = lobbies;
        this.tokens = tokens;
    }

    /// <inheritdoc />
    public async ValueTask<RelaySend> SendAsync(string token, string receiver, string text, string client)
    {
        if (await tokens.FindAsync(token) is not { } sender)
        {
            return RelaySend.UnknownToken;
        }

        if (await lobbies.FindPeerAsync(sender.Id, receiver) is not { } peer)
        {
            return RelaySend.NoSuchPeer;
        }

        return Enqueue(peer.Player.Id, new RelayedMessage(sender.Id, sender.Name, peer.LobbyId, text), client);
    }

    /// <inheritdoc />
    public async ValueTask<IReadOnlyList<RelayedMessage>?> ReceiveAsync(string token)
    {
        if (await tokens.FindAsync(token) is not { } player)
        {
            return null;
        }

        var waiting = Drain(player.Id);
        if (waiting.Count == 0)
        {
            return waiting;
        }

        // Called only when something was drained: the in-memory lobby store may restart the
        // owner's time to answer here, which an empty poll must not do.
        var lobby = await lobbies.TakenAsync(player.Id);
        // Messages from a lobby the player has since left are discarded; they are already out of
        // the inbox and will not come back.
        return lobby is null ? [] : [.. waiting.Where(message => RelayedMessage.IsFrom(message, lobby))];
    }

    private RelaySend Enqueue(long receiverId, RelayedMessage message, string client)
    {
        var expires = time.GetUtcNow().AddSeconds(limits.MessageSeconds);
        var bytes = Encoding.UTF8.GetByteCount(message.Text);
        var (clientKey, networkKey) = ("c:" + client, "n:" + limits.NetworkOf(client));
        // Repeats only when the inbox found was already closed; GetOrAdd then finds or makes its
        // replacement.
        while (true)
        {
            var inbox = inboxes.GetOrAdd(receiverId, static _ => new Inbox());
            lock (inbox.Gate)
            {
                // A closed inbox was swept or dropped after we found it; take the one that replaces it.
                if (inbox.Closed)
                {
                    continue;
                }

                // These checks come before any bytes are pinned, so a refusal has nothing to undo.
                // With a cap of 100 bytes and 90 held, 10 more fit and 11 do not.
                if (inbox.Items.Count >= limits.MaxQueuedMessages || inbox.Bytes + bytes > limits.MaxQueuedBytes)
                {
                    return RelaySend.QueueFull;
                }

                if (!Pin(clientKey, bytes, limits.MaxQueuedBytesPerClient))
                {
                    return RelaySend.ClientFull;
                }

                if (!Pin(networkKey, bytes, limits.MaxQueuedBytesPerNetwork))
                {
                    // The client's charge was already made, so it is returned when the network
                    // refuses.
                    Unpin(clientKey, bytes);
                    return RelaySend.NetworkFull;
                }

                inbox.Items.Enqueue(new Waiting(message, expires, clientKey, networkKey, bytes));
                inbox.Bytes += bytes;
                return RelaySend.Queued;
            }
        }
    }

    /// <summary>
    /// Adds first and tests the new total, so two parallel senders cannot both pass on the same old
    /// value. With a cap of 100 and 90 held, 20 more gives 110, which is taken back to 90 and
    /// refused.
    /// </summary>
    private bool Pin(string key, int bytes, int cap)
    {
        if (pinned.AddOrUpdate(key, bytes, (_, held) => held + bytes) <= cap)
        {
            return true;
        }

        Unpin(key, bytes);
        return false;
    }

    private void Unpin(string key, int bytes)
    {
        // Drops the key at zero so idle addresses do not pile up. The removal requires the value
        // still to be 0, so a charge added in between survives.
        if (pinned.AddOrUpdate(key, 0, (_, held) => held - bytes) <= 0)
        {
            pinned.TryRemove(new KeyValuePair<string, long>(key, 0));
        }
    }

    // The caller holds the inbox's lock.
    private void Forget(Inbox inbox, Waiting waiting)
    {
        inbox.Bytes -= waiting.Bytes;
        Unpin(waiting.ClientKey, waiting.Bytes);
        Unpin(waiting.NetworkKey, waiting.Bytes);
    }

    private IReadOnlyList<RelayedMessage> Drain(long playerId)
    {
        if (!inboxes.TryGetValue(playerId, out var inbox))
        {
            return [];
        }

        var now = time.GetUtcNow();
        lock (inbox.Gate)
        {
            if (inbox.Items.Count == 0)
            {
                return [];
            }

            var messages = new List<RelayedMessage>(inbox.Items.Count);
            // Expired messages are left out of the result but still give their bytes back. Forget
            // touches only counters, so the queue can be enumerated meanwhile and cleared
            // afterwards.
            foreach (var waiting in inbox.Items)
            {
                Forget(inbox, waiting);
                if (waiting.ExpiresAt > now)
                {
                    messages.Add(waiting.Message);
                }
            }

            inbox.Items.Clear();
            return messages;
        }
    }

    /// <inheritdoc />
    public ValueTask DropAsync(long playerId)
    {
        Drop(playerId);
        return ValueTask.CompletedTask;
    }

    private void Drop(long playerId)
    {
        // Taken out of the dictionary first, then closed under its lock: a sender already holding
        // this inbox sees Closed and retries, instead of queueing where nobody will read.
        if (inboxes.TryRemove(playerId, out var inbox))
        {
            lock (inbox.Gate)
            {
                inbox.Closed = true;
                foreach (var waiting in inbox.Items)
                {
                    Forget(inbox, waiting);
                }

                inbox.Items.Clear();
            }
        }
    }

    /// <inheritdoc />
    public ValueTask<int> SweepExpiredAsync() => new(SweepExpired());

    private int SweepExpired()
    {
        var now = time.GetUtcNow();
        var removed = 0;
        foreach (var (playerId, inbox) in inboxes)
        {
            lock (inbox.Gate)
            {
                // Messages get the same lifetime, so the front expires first, or nearly so when
                // senders race, and the loop stops at the first live one. Any straggler behind it
                // waits for a later sweep or a drain, which checks each expiry.
                while (inbox.Items.TryPeek(out var waiting) && waiting.ExpiresAt <= now)
                {
                    Forget(inbox, inbox.Items.Dequeue());
                    removed++;
                }

                if (inbox.Items.Count == 0)
                {
                    // Closing and removing happen under the lock that found the inbox empty, so no
                    // message can slip in between. Matching the pair spares an inbox that has
                    // replaced this one.
                    inbox.Closed = true;
                    inboxes.TryRemove(new KeyValuePair<long, Inbox>(playerId, inbox));
                }
            }
        }

        return removed;
    }

    /// <summary>
    /// Carries the keys and byte count charged at enqueue, so Forget returns exactly what was
    /// pinned.
    /// </summary>
    private readonly record struct Waiting(RelayedMessage Message, DateTimeOffset ExpiresAt, string ClientKey, string NetworkKey, int Bytes);

    private sealed class Inbox
    {
        public Lock Gate { get; } = new();

        public Queue<Waiting> Items { get; } = new();

        public long Bytes { get; set; }

        /// <summary>
        /// Once true it stays true; a closed inbox is replaced, not reopened.
        /// </summary>
        public bool Closed { get; set; }
    }
}
