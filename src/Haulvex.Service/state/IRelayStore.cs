namespace Haulvex.Service;

/// <summary>Per-player queues of relayed messages, bounded in length, bytes and lifetime, bound to the lobby they were sent in.</summary>
/// <remarks>
/// A send takes the sender from its token, finds the receiver among the sender's lobby and queues, and
/// a poll takes the queue and checks it against the player's lobby, each in one step, so a networked
/// store answers each relay request, the hot path of a race, with one round trip.
/// </remarks>
public interface IRelayStore
{
    /// <summary>Queues <paramref name="text"/> from the player of <paramref name="token"/> for the other member of its lobby named <paramref name="receiver"/>.</summary>
    /// <remarks>
    /// The bytes waiting are bounded per queue, and, for what <paramref name="client"/> (the address the request came from) sent,
    /// per client and per network; a send past a bound is refused whole.
    /// </remarks>
    ValueTask<RelaySend> SendAsync(string token, string receiver, string text, string client);

    /// <summary>
    /// Takes every message waiting for the player of <paramref name="token"/>, in the order they were queued, keeping the
    /// unexpired ones whose sender still shares the lobby they were sent in; null when the token is not valid.
    /// </summary>
    ValueTask<IReadOnlyList<RelayedMessage>?> ReceiveAsync(string token);

    /// <summary>Throws away the player's queue.</summary>
    ValueTask DropAsync(long playerId);

    /// <summary>Removes expired messages and empty queues that the store does not expire by itself; returns the number of messages removed.</summary>
    ValueTask<int> SweepExpiredAsync();
}
