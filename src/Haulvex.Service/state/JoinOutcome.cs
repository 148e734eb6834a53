namespace Haulvex.Service;

/// <summary>How a request to enter a lobby ended.</summary>
public enum JoinOutcome
{
    /// <summary>The player is a member of the lobby.</summary>
    Joined,

    /// <summary>No lobby has that number.</summary>
    NotFound,

    /// <summary>Every seat of the lobby is taken.</summary>
    Full,

    /// <summary>The lobby's owner has stopped polling, so it takes nobody.</summary>
    Quiet,

    /// <summary>The player's client already has as many waiting lobbies as one client may.</summary>
    ClientFull,

    /// <summary>The clients of the player's network already have as many waiting lobbies as one network may.</summary>
    NetworkFull,

    /// <summary>The player's address or network may take no lobby for a while: a lobby of its seated a newcomer and never raced.</summary>
    Barred,

    /// <summary>Every waiting place is taken and the player's client already holds some.</summary>
    PoolFull,
}
