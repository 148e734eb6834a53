namespace Haulvex.Service;

/// <summary>Per-player queues of relayed messages, bounded in length and lifetime.</summary>
public interface IRelayStore
{
    /// <summary>Queues a message for the receiver; true when the oldest waiting message had to give way.</summary>
    ValueTask<bool> EnqueueAsync(long receiverId, RelayedMessage message);

    /// <summary>Takes every unexpired message waiting for the player, in the order they were queued.</summary>
    ValueTask<IReadOnlyList<RelayedMessage>> DrainAsync(long playerId);

    /// <summary>Throws away the player's queue.</summary>
    ValueTask DropAsync(long playerId);

    /// <summary>Removes expired messages and empty queues that the store does not expire by itself; returns the number of messages removed.</summary>
    ValueTask<int> SweepExpiredAsync();
}
