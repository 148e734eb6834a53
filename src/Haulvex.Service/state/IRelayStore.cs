namespace Haulvex.Service;

/// <summary>Per-player queues of relayed messages, bounded in length and lifetime, bound to the lobby they were sent in.</summary>
/// <remarks>
/// A send takes the sender from its token, finds the receiver among the sender's lobby and queues, and
/// a poll takes the queue and checks it against the player's lobby, each in one step, so a networked
/// store answers each relay request, the hot path of a race, with one round trip.
/// </remarks>
public interface IRelayStore
{
    /// <summary>Queues <paramref name="text"/> from the player of <paramref name="token"/> for the other member of its lobby named <paramref name="receiver"/>.</summary>
    ValueTask<RelaySend> SendAsync(string token, string receiver, string text);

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
