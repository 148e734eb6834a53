namespace Haulvex.Service;

/// <summary>Per-player queues of relayed messages, bounded in length and lifetime.</summary>
public interface IRelayStore
{
    /// <summary>Queues a message for the receiver; true when the oldest waiting message had to give way.</summary>
    bool Enqueue(long receiverId, RelayedMessage message);

    /// <summary>Takes every unexpired message waiting for the player, in the order they were queued.</summary>
    IReadOnlyList<RelayedMessage> Drain(long playerId);

    /// <summary>Throws away the player's queue.</summary>
    void Drop(long playerId);

    /// <summary>Removes expired messages and empty queues; returns the number of messages removed.</summary>
    int SweepExpired();
}
