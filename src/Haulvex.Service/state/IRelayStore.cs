namespace Haulvex.Service;

/// <summary>Per-player queues of relayed messages, bounded in length and lifetime, bound to the lobby they were sent in.</summary>
/// <remarks>
/// Sending finds the receiver among the sender's lobby and queues in one step, and receiving takes the
/// queue and checks it against the player's lobby in one step, so a networked store answers each
/// relay request with one round trip.
/// </remarks>
public interface IRelayStore
{
    /// <summary>Queues <paramref name="text"/> for the other member of the sender's lobby named <paramref name="receiver"/>.</summary>
    ValueTask<RelaySend> SendAsync(Player sender, string receiver, string text);

    /// <summary>Takes every message waiting for the player, in the order they were queued, keeping the unexpired ones whose sender still shares the lobby they were sent in.</summary>
    ValueTask<IReadOnlyList<RelayedMessage>> ReceiveAsync(long playerId);

    /// <summary>Throws away the player's queue.</summary>
    ValueTask DropAsync(long playerId);

    /// <summary>Removes expired messages and empty queues that the store does not expire by itself; returns the number of messages removed.</summary>
    ValueTask<int> SweepExpiredAsync();
}
