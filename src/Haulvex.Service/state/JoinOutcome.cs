namespace Haulvex.Service;

/// <summary>How a request to join a numbered lobby ended.</summary>
public enum JoinOutcome
{
    /// <summary>The player is a member of the lobby.</summary>
    Joined,

    /// <summary>No lobby has that number.</summary>
    NotFound,

    /// <summary>Every seat of the lobby is taken.</summary>
    Full,
}
