namespace Haulvex.Service;

/// <summary>How sending a relayed message ended.</summary>
public enum RelaySend
{
    /// <summary>The token is unknown, expired or given up.</summary>
    UnknownToken,

    /// <summary>The sender's lobby has no other member of that name.</summary>
    NoSuchPeer,

    /// <summary>The message waits for the receiver.</summary>
    Queued,

    /// <summary>The message waits for the receiver; the oldest waiting message gave way to it.</summary>
    QueuedOldestDropped,
}
