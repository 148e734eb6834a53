namespace Haulvex.Service;

/// <summary>A logged-in player: a service-wide id that is never reused, the unique user name, and the client it logged in from.</summary>
/// <remarks>Lobbies and relay queues key on the id, so a name freed and taken again never inherits old state.</remarks>
public sealed record Player(long Id, string Name, string Client = ClientAddress.Unknown);
