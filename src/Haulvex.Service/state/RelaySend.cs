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

    /// <summary>The receiver's queue holds as many messages or bytes as one queue may; nothing was queued.</summary>
    QueueFull,

    /// <summary>Messages sent from the sender's address and not yet taken hold as many bytes as one address may; nothing was queued.</summary>
    ClientFull,

    /// <summary>Messages sent from the sender's network and not yet taken hold as many bytes as one network may; nothing was queued.</summary>
    NetworkFull,
}
