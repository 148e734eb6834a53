namespace Haulvex.Service;

/// <summary>The outcome of a join and, when joined, the lobby.</summary>
public sealed record LobbyJoin(JoinOutcome Outcome, LobbySnapshot? Lobby);
